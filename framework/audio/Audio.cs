using System.Collections;
using Engine;

namespace TovrinPlugin;

/// <summary>
/// The sound manager: short effects by sound name on two channels (UI and in-game) and one looping music
/// track. Each scene hands over its clips through a <see cref="SceneAudio"/>; a clip named "S_Click" or
/// "S_Click_2" belongs to the sound name "Click", and one clip of a name is picked per play. A name does
/// not restart before <see cref="GlobalSoundDelayValue"/> has passed. Volumes live in the preference store.
/// The game manager's object carries it; <see cref="I"/> is set by <see cref="Init"/>.
/// </summary>
public class Audio : Behaviour
{
    public enum ESFXType
    {
        UI = 0,
        INGAME = 1,
    }

    public const string SoundVolumeKey = "SOUND_VOLUME";
    public const string MusicVolumeKey = "BG_MUSIC_VOLUME";
    public const string LastActiveSFXVolumeKey = "LastActiveSFXVolume";
    public const string LastActiveBGVolumeKey = "LastActiveBGVolume";
    private const string ClipPrefix = "S_";

    /// <summary>Plays in-game effects; its volume follows the stored effect volume.</summary>
    public AudioSource? SFXSource;
    /// <summary>Plays UI effects at its own volume, which code never changes.</summary>
    public AudioSource? UISource;
    /// <summary>Plays the scene's music.</summary>
    public AudioSource? MusicSource;
    /// <summary>Clips by sound name, built per scene; none before the first scene's table.</summary>
    [NonSerializedField] public Dictionary<string, List<AudioClip>>? TypeClipTable;
    /// <summary>Seconds since scene load of the last play of each name.</summary>
    [NonSerializedField] public Dictionary<string, float>? SoundDelayTable;
    /// <summary>Repeat delay per sound name; 0 or less waits for the played clip's length.</summary>
    public float GlobalSoundDelayValue = 0.1f;

    private static Audio? _instance;

    /// <summary>The live sound manager, set by <see cref="Init"/>; null before (or once its object is gone).</summary>
    public static Audio? I
    {
        get => EngineObject.Exists(_instance) && EngineObject.Exists(_instance!.gameObject) ? _instance : null;
        private set => _instance = value;
    }

    /// <summary>Whether a live sound manager has been started.</summary>
    public static bool Exist => I != null;

    public static Audio? Get() => I;

    // ---- stored volumes ---------------------------------------------------------------------------

    /// <summary>The stored effect volume (reads and writes the store only).</summary>
    public float SFXVolume
    {
        get => Prefs.GetFloat(SoundVolumeKey, 1f);
        set => Prefs.SetFloat(SoundVolumeKey, value);
    }

    /// <summary>The stored music volume (reads and writes the store only).</summary>
    public float BGMusicVolume
    {
        get => Prefs.GetFloat(MusicVolumeKey, 1f);
        set => Prefs.SetFloat(MusicVolumeKey, value);
    }

    /// <summary>The effect volume before the last mute.</summary>
    public static float LastActiveSFXVolume
    {
        get => Prefs.GetFloat(LastActiveSFXVolumeKey, 1f);
        set => Prefs.SetFloat(LastActiveSFXVolumeKey, value);
    }

    /// <summary>The music volume before the last mute.</summary>
    public static float LastActiveBGVolume
    {
        get => Prefs.GetFloat(LastActiveBGVolumeKey, 1f);
        set => Prefs.SetFloat(LastActiveBGVolumeKey, value);
    }

    public bool IsMuted => SFXVolume == 0f;
    public bool IsMusicMuted => BGMusicVolume == 0f;

    // ---- set-up -----------------------------------------------------------------------------------

    /// <summary>Applies the stored volumes to the sources and makes this the live sound manager.</summary>
    public void Init()
    {
        SoundDelayTable = new Dictionary<string, float>(StringComparer.Ordinal);
        if (SFXSource != null) SFXSource.volume = SFXVolume;
        if (MusicSource != null) MusicSource.volume = BGMusicVolume;
        I = this;
    }

    /// <summary>Builds the scene's clip table and starts or stops its music.</summary>
    public void InitSoundTableForScene(SceneAudio? sceneAudio)
    {
        TypeClipTable = new Dictionary<string, List<AudioClip>>(StringComparer.Ordinal);
        SoundDelayTable = new Dictionary<string, float>(StringComparer.Ordinal);
        if (!EngineObject.Exists(sceneAudio))
        {
            Log.Error("Unable to load sounds for Current Scene! " + SceneManager.GetActiveScene().name, gameObject);
            return;
        }
        foreach (var clip in sceneAudio!.AllClips)
        {
            if (clip == null) continue;
            string name = SoundNameOf(clip.name);
            if (name.Length == 0) continue;
            if (!TypeClipTable.TryGetValue(name, out var list)) TypeClipTable[name] = list = new List<AudioClip>();
            list.Add(clip);
        }
        if (MusicSource == null) return;
        if (sceneAudio.BGMusic != null) MusicSource.clip = sceneAudio.BGMusic;
        if (sceneAudio.bSetBGMusicAtStart) MusicSource.Play();
        else MusicSource.Stop();
    }

    /// <summary>The sound name a clip name belongs to: "S_Hit_2" is "Hit", "S_Hit" is "Hit", "Hit" is none ("").</summary>
    public static string SoundNameOf(string? clipName)
    {
        if (string.IsNullOrEmpty(clipName) || !clipName.StartsWith(ClipPrefix, StringComparison.Ordinal)) return "";
        string rest = clipName.Substring(ClipPrefix.Length);
        int cut = rest.IndexOf('_');
        return cut > 0 ? rest.Substring(0, cut) : rest;
    }

    // ---- effects ----------------------------------------------------------------------------------

    /// <summary>
    /// Plays one clip of the name on the channel: a random one for an index below 0, else the one at the
    /// index. False when effects are muted, there is no table, source, name or clip, or the name's repeat
    /// delay has not passed.
    /// </summary>
    public bool PlaySound(string? name, int Index, ESFXType channel)
    {
        if (SFXVolume == 0f || TypeClipTable == null) return false;
        AudioSource? source = channel switch
        {
            ESFXType.UI => UISource,
            ESFXType.INGAME => SFXSource,
            _ => null,
        };
        if (!EngineObject.Exists(source)) return false;
        if (name == null || !TypeClipTable.TryGetValue(name, out var clips)) return false;
        AudioClip? clip = Index < 0 ? clips.Random() : clips.GetSafe(Index);
        if (clip == null) return false;

        float now = Time.timeSinceLevelLoad;
        SoundDelayTable ??= new Dictionary<string, float>(StringComparer.Ordinal);
        float delay = GlobalSoundDelayValue > 0f ? GlobalSoundDelayValue : clip.length;
        // A last play later than now was recorded in an earlier scene (the clock restarts with each
        // scene); it must not hold the name back until the new scene's clock catches up.
        if (SoundDelayTable.TryGetValue(name, out float last) && last <= now && !(last + delay < now)) return false;

        SoundDelayTable[name] = now;
        source!.PlayOneShot(clip);
        return true;
    }

    /// <summary>Plays a clip once on the in-game source, without volume or delay tests.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (EngineObject.Exists(SFXSource)) SFXSource!.PlayOneShot(clip);
    }

    /// <summary>After <paramref name="delay"/> seconds of game time, plays the name on the in-game channel.</summary>
    public void PlaySoundWithDelay(string? name, int Index, float delay) => StartCoroutine(PlayLater(name, Index, delay));

    private IEnumerator PlayLater(string? name, int index, float delay)
    {
        yield return new WaitForSeconds(delay);
        PlaySound(name, index, ESFXType.INGAME);
    }

    // ---- volumes ----------------------------------------------------------------------------------

    public void SetSFXVolume(float v)
    {
        SFXVolume = v;
        if (SFXSource != null) SFXSource.volume = v;
    }

    public void SetMusicVolume(float v)
    {
        BGMusicVolume = v;
        if (MusicSource == null) return;
        MusicSource.volume = v;
        if (v > 0f && !MusicSource.isPlaying) MusicSource.Play();
    }

    /// <summary>
    /// Silences the sources (around full-screen ads) or gives them back their stored volumes; a stored
    /// volume of 0 is left alone, and the store is never touched.
    /// </summary>
    public void TemporaryDisableSounds(bool bDisable)
    {
        float sfx = SFXVolume, music = BGMusicVolume;
        if (SFXSource != null && sfx != 0f) SFXSource.volume = bDisable ? 0f : sfx;
        if (MusicSource != null && music != 0f) MusicSource.volume = bDisable ? 0f : music;
    }

    /// <summary>Stops the music, or plays it when music is not muted; nothing without a music clip.</summary>
    public void PlayBGMusic(bool bPlay)
    {
        if (MusicSource == null || MusicSource.clip == null) return;
        if (!bPlay) MusicSource.Stop();
        else if (BGMusicVolume != 0f) MusicSource.Play();
    }

    /// <summary>Mutes the stored effect volume, keeping the last one, or puts it back. The sources are not touched.</summary>
    public static void ToggleSFXMute(bool bMute) => ToggleMute(bMute, SoundVolumeKey, LastActiveSFXVolumeKey);

    /// <summary>The same as <see cref="ToggleSFXMute"/> for the music.</summary>
    public static void ToggleMusicMute(bool bMute) => ToggleMute(bMute, MusicVolumeKey, LastActiveBGVolumeKey);

    private static void ToggleMute(bool mute, string volumeKey, string lastKey)
    {
        if (I == null) return;
        float volume = Prefs.GetFloat(volumeKey, 1f);
        if (mute)
        {
            // Muting twice must not lose the volume to come back to.
            if (volume != 0f) Prefs.SetFloat(lastKey, volume);
            Prefs.SetFloat(volumeKey, 0f);
        }
        else Prefs.SetFloat(volumeKey, Prefs.GetFloat(lastKey, 1f));
    }
}
