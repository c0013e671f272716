namespace Engine;

/// <summary>One playing sound on the device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();
}

/// <summary>What the host's audio device does: play a clip at a volume, once or looping.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip; null when the device could not play it (logged by the device).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once a frame: finished voices may be released.</summary>
    void Update();
}

/// <summary>
/// The seam between audio sources and the host's device. With no device (tests, headless, no sound
/// card) every play is a no-op, logged once.
/// </summary>
public static class AudioBackend
{
    private static bool _warned;
    private static IAudioDevice? _device;

    public static IAudioDevice? Device
    {
        get => _device;
        set { _device = value; _warned = false; }
    }

    /// <summary>Scales every source's volume (0..1).</summary>
    public static float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private static float _master = 1f;

    internal static IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        var d = _device;
        if (d == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Info("No audio device: sounds are silent.");
            }
            return null;
        }
        try { return d.Play(clip, volume * _master, loop); }
        catch (Exception e)
        {
            Log.Error($"Sound '{clip.name}' could not be played: {e.Message}");
            return null;
        }
    }
}
