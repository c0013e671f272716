using Engine;
using Tests.Engine;
using TovrinPlugin;

namespace Tests.Framework.UI;

/// <summary>A device that only records what it was asked to play.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed class Voice : IAudioVoice
    {
        public bool Playing = true;
        public float Volume { get; set; }
        public bool IsPlaying => Playing;
        public void Stop() => Playing = false;
    }

    public readonly List<(AudioClip clip, float volume, bool loop, Voice voice)> Plays = new();

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice { Volume = volume };
        Plays.Add((clip, volume, loop, v));
        return v;
    }

    public void Update() { }

    /// <summary>Names of the clips played once (not looping), in order.</summary>
    public List<string> Shots => Plays.Where(p => !p.loop).Select(p => p.clip.name).ToList();
}

/// <summary>A sound manager with its three sources and a recording device.</summary>
public abstract class AudioTestBase : EngineTestBase
{
    protected readonly RecordingAudioDevice Device = new();

    protected AudioTestBase() => AudioBackend.Device = Device;

    public override void Dispose()
    {
        AudioBackend.Device = null;
        base.Dispose();
    }

    protected static AudioClip Clip(string name, float seconds = 0.05f) => AudioClip.Tone(name, 440f, seconds);

    /// <summary>The sound manager, started (unless told otherwise) with the given volumes on its sources.</summary>
    protected static Audio MakeAudio(bool init = true, float uiVolume = 0.8f)
    {
        var go = new GameObject("Sound");
        var audio = go.AddComponent<Audio>();
        audio.SFXSource = go.AddComponent<AudioSource>();
        audio.UISource = go.AddComponent<AudioSource>();
        audio.UISource.volume = uiVolume;
        audio.MusicSource = go.AddComponent<AudioSource>();
        audio.MusicSource.loop = true;
        if (init) audio.Init();
        return audio;
    }

    /// <summary>A scene audio component with the clips; started on the next frame.</summary>
    protected static SceneAudio MakeSceneAudio(AudioClip? music, params AudioClip?[] clips)
    {
        var s = new GameObject("SceneAudio").AddComponent<SceneAudio>();
        s.AllClips.AddRange(clips);
        s.BGMusic = music;
        return s;
    }

    /// <summary>A started manager with a scene table of these clips (no music).</summary>
    protected Audio ReadyAudio(params AudioClip?[] clips)
    {
        var audio = MakeAudio();
        MakeSceneAudio(null, clips);
        Runtime.Frame(1f / 60f);
        return audio;
    }
}
