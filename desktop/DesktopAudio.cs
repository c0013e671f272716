using Engine;
using Microsoft.Xna.Framework.Audio;

namespace Desktop;

/// <summary>
/// The audio device through MonoGame: a sound effect per clip, an instance per playing voice. While the
/// game is in the background every voice holds, and sounds started then wait for it to come back. Every
/// voice's gain passes through the master limiter, so that the summed mix never clips.
/// </summary>
internal sealed class DesktopAudio : IAudioDevice
{
    private sealed class Voice : IAudioVoice
    {
        private readonly DesktopAudio _device;
        public readonly SoundEffectInstance Instance;
        public readonly MixLimiter.Voice Mix;
        /// <summary>Held by the background pause (not stopped): still counts as playing.</summary>
        public bool Held
        {
            get => Mix.Held;
            set => Mix.Held = value;
        }
        public Voice(DesktopAudio device, SoundEffectInstance i, MixLimiter.Voice mix) { _device = device; Instance = i; Mix = mix; }
        public bool IsPlaying => !Instance.IsDisposed && (Instance.State == SoundState.Playing || (Held && Instance.State == SoundState.Paused));
        public float Volume
        {
            set
            {
                Mix.Volume = Math.Clamp(value, 0f, 1f);
                _device.Limit();
            }
        }
        public void Stop() { if (!Instance.IsDisposed) Instance.Stop(); }
        public void ApplyGain(float master) { if (!Instance.IsDisposed) Instance.Volume = Math.Clamp(Mix.Volume * master, 0f, 1f); }
    }

    private readonly List<Voice> _voices = new();
    private readonly MixLimiter _limiter = new();
    // The peak envelope of every clip the device holds, made from its samples before they are let go.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SoundEffect, float[]> _envelopes = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastUpdate;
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
            _envelopes.AddOrUpdate(fx, MixLimiter.Envelope(clip.Samples, clip.channels, clip.frequency));
            clip.Handle = fx;
            clip.ReleaseSamples(); // the device holds them now
        }
        // A clip whose samples went before its envelope was made counts as full scale all through.
        if (!_envelopes.TryGetValue(fx, out var envelope))
            _envelopes.AddOrUpdate(fx, envelope = Enumerable.Repeat(1f, Math.Max(1, (int)Math.Ceiling(fx.Duration.TotalSeconds / MixLimiter.BlockSeconds))).ToArray());
        var inst = fx.CreateInstance();
        inst.IsLooped = loop;
        var v = new Voice(this, inst, _limiter.Add(envelope, loop, Math.Clamp(volume, 0f, 1f)));
        _voices.Add(v);
        // The master gain has made room for the new voice before it sounds.
        Limit();
        inst.Play();
        if (_paused) Hold(v);
        return v;
    }

    /// <summary>Gives every voice its gain under the master limiter's gain.</summary>
    private void Limit()
    {
        float gain = _limiter.Gain;
        foreach (var v in _voices) v.ApplyGain(gain);
    }

    /// <summary>The master gain now (1 while the mix has room).</summary>
    public float MasterGain => _limiter.Gain;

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

    /// <summary>Releases finished voices and moves the master limiter on to the coming stretch.</summary>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Instance.IsDisposed || v.Instance.State == SoundState.Stopped)
            {
                v.Instance.Dispose();
                _voices.RemoveAt(i);
                _limiter.Remove(v.Mix);
            }
        }
        double now = _clock.Elapsed.TotalSeconds;
        _limiter.Advance(now - _lastUpdate);
        _lastUpdate = now;
        Limit();
    }
}
