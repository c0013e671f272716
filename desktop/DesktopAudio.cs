using Engine;
using Microsoft.Xna.Framework.Audio;

namespace Desktop;

/// <summary>
/// The audio device through MonoGame: a sound effect per clip, an instance per playing voice. While the
/// game is in the background every voice holds, and sounds started then wait for it to come back.
/// </summary>
internal sealed class DesktopAudio : IAudioDevice
{
    private sealed class Voice : IAudioVoice
    {
        public readonly SoundEffectInstance Instance;
        /// <summary>Held by the background pause (not stopped): still counts as playing.</summary>
        public bool Held;
        public Voice(SoundEffectInstance i) { Instance = i; }
        public bool IsPlaying => !Instance.IsDisposed && (Instance.State == SoundState.Playing || (Held && Instance.State == SoundState.Paused));
        public float Volume { set { if (!Instance.IsDisposed) Instance.Volume = Math.Clamp(value, 0f, 1f); } }
        public void Stop() { if (!Instance.IsDisposed) Instance.Stop(); }
    }

    private readonly List<Voice> _voices = new();
    private bool _paused;

    private DesktopAudio() { }

    /// <summary>The device, or null (logged) when the machine has no sound output.</summary>
    public static DesktopAudio? TryOpen()
    {
        try
        {
            // Making a tiny effect proves the device is there (MonoGame opens it on first use).
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
            return new DesktopAudio();
        }
        catch (Exception e)
        {
            Log.Warning($"No audio device ({e.GetType().Name}: {e.Message}); sounds are silent.");
            return null;
        }
    }

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Handle is not SoundEffect fx || fx.IsDisposed)
        {
            fx = new SoundEffect(clip.ToPcm16Bytes(), clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            clip.Handle = fx;
            clip.ReleaseSamples(); // the device holds them now
        }
        var inst = fx.CreateInstance();
        inst.IsLooped = loop;
        inst.Volume = Math.Clamp(volume, 0f, 1f);
        inst.Play();
        var v = new Voice(inst);
        if (_paused) Hold(v);
        _voices.Add(v);
        return v;
    }

    /// <summary>Holds every voice while the game is in the background and lets them go on when it returns.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var v in _voices)
        {
            if (v.Instance.IsDisposed) continue;
            if (paused) Hold(v);
            else if (v.Held)
            {
                v.Held = false;
                v.Instance.Resume();
            }
        }
    }

    private static void Hold(Voice v)
    {
        if (v.Instance.State != SoundState.Playing) return;
        v.Instance.Pause();
        v.Held = true;
    }

    /// <summary>Releases finished voices.</summary>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Instance.IsDisposed || v.Instance.State == SoundState.Stopped)
            {
                v.Instance.Dispose();
                _voices.RemoveAt(i);
            }
        }
    }
}
