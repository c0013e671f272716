namespace Desktop;

/// <summary>
/// The master limiter of the game's sound. OpenAL sums the playing voices, out of the game's reach: all the
/// game sets is each voice's gain. Every clip's peak envelope is known (the loudest sample of each short
/// block), so at any moment the voices' envelopes times their gains, added up, bound the mix from above
/// (the sum of magnitudes is never below the magnitude of the sum). One master gain scales every voice so
/// that this bound stays under <see cref="Ceiling"/>: it drops at once, before a voice that would push the
/// mix over starts, and recovers gently once the loud stretch has passed.
/// </summary>
internal sealed class MixLimiter
{
    /// <summary>The loudest the mix may get: -1 dBFS, room for the device's resampling.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>Length of an envelope block, in seconds.</summary>
    public const float BlockSeconds = 0.01f;

    /// <summary>
    /// How far around a voice's position its envelope is read: gain changes reach the device a mix period
    /// late, and the next change comes a frame later.
    /// </summary>
    public const float Behind = 0.05f, Ahead = 0.12f;

    /// <summary>How fast the gain recovers, in dB per second.</summary>
    public const float ReleaseDbPerSecond = 18f;

    /// <summary>One playing voice as the limiter sees it.</summary>
    public sealed class Voice
    {
        public readonly float[] Envelope;
        public readonly bool Loop;
        /// <summary>The gain the game asked for (0..1), before the master gain.</summary>
        public float Volume;
        /// <summary>Seconds played so far; held voices do not advance.</summary>
        public double Position;
        public bool Held;

        public Voice(float[] envelope, bool loop, float volume)
        {
            Envelope = envelope;
            Loop = loop;
            Volume = volume;
        }
    }

    private readonly List<Voice> _voices = new();

    /// <summary>The master gain now (1 while the mix has room).</summary>
    public float Gain { get; private set; } = 1f;

    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>The peak of every <see cref="BlockSeconds"/> block of 16-bit samples, as a share of full scale.</summary>
    public static float[] Envelope(short[] samples, int channels, int frequency)
    {
        int frames = samples.Length / Math.Max(1, channels);
        int block = Math.Max(1, (int)(frequency * BlockSeconds));
        var env = new float[Math.Max(1, (frames + block - 1) / block)];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                float v = Math.Abs(samples[f * channels + c] / 32768f);
                if (v > env[f / block]) env[f / block] = v;
            }
        return env;
    }

    /// <summary>A new voice; the master gain drops first when the mix would not have room for it.</summary>
    public Voice Add(float[] envelope, bool loop, float volume)
    {
        var v = new Voice(envelope, loop, volume);
        _voices.Add(v);
        float target = Target();
        if (target < Gain) Gain = target;
        return v;
    }

    public void Remove(Voice v) => _voices.Remove(v);

    /// <summary>Moves the playing voices on by <paramref name="seconds"/> and sets the master gain for the next stretch.</summary>
    public void Advance(double seconds)
    {
        foreach (var v in _voices)
            if (!v.Held) v.Position += seconds;
        float target = Target();
        if (target <= Gain) Gain = target;
        else Gain = Math.Min(target, Gain * MathF.Pow(10f, ReleaseDbPerSecond * (float)seconds / 20f));
    }

    /// <summary>The highest master gain that keeps the bound of the coming stretch under the ceiling.</summary>
    public float Target()
    {
        float bound = Bound();
        return bound <= Ceiling ? 1f : Ceiling / bound;
    }

    /// <summary>The sum over the voices of their gain times their envelope's peak around where they play.</summary>
    public float Bound()
    {
        float sum = 0;
        foreach (var v in _voices)
            if (!v.Held) sum += v.Volume * Peak(v.Envelope, v.Position - Behind, v.Position + Ahead, v.Loop);
        return sum;
    }

    private static float Peak(float[] env, double from, double to, bool loop)
    {
        int a = (int)Math.Floor(from / BlockSeconds), b = (int)Math.Floor(to / BlockSeconds);
        if (!loop)
        {
            a = Math.Max(a, 0);
            b = Math.Min(b, env.Length - 1);
        }
        float peak = 0;
        for (int i = a; i <= b; i++)
        {
            int k = loop ? ((i % env.Length) + env.Length) % env.Length : i;
            if (env[k] > peak) peak = env[k];
        }
        return peak;
    }
}
