namespace Engine;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, optionally looping) and any number of
/// overlapping one-shots. Volume 0..1 and mute apply to everything playing. Disabling the component
/// stops its sounds.
/// </summary>
public class AudioSource : Behaviour
{
    private float _volume = 1f;
    private bool _mute;
    private IAudioVoice? _main;
    private readonly List<(IAudioVoice voice, float scale)> _shots = new();

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; Refresh(); }
    }

    private float Effective => _mute ? 0f : _volume;

    /// <summary>The main clip or any one-shot is sounding.</summary>
    public bool isPlaying
    {
        get
        {
            if (_main != null && _main.IsPlaying) return true;
            for (int i = 0; i < _shots.Count; i++)
                if (_shots[i].voice.IsPlaying) return true;
            return false;
        }
    }

    public override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    /// <summary>Starts the main clip from its beginning (a playing one restarts).</summary>
    public void Play()
    {
        _main?.Stop();
        _main = null;
        if (clip == null) return;
        _main = AudioBackend.Play(clip, Effective, loop);
    }

    /// <summary>Plays a clip once over whatever is playing, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        Prune();
        float scale = Math.Clamp(volumeScale, 0f, 1f);
        var v = AudioBackend.Play(oneShot, Effective * scale, false);
        if (v != null) _shots.Add((v, scale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var (v, _) in _shots) v.Stop();
        _shots.Clear();
    }

    private void Prune()
    {
        for (int i = _shots.Count - 1; i >= 0; i--)
            if (!_shots[i].voice.IsPlaying) _shots.RemoveAt(i);
    }

    private void Refresh()
    {
        float v = Effective * AudioBackend.MasterVolume;
        if (_main != null) _main.Volume = v;
        foreach (var (voice, scale) in _shots) voice.Volume = v * scale;
    }
}
