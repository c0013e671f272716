namespace SoundGen;

public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>
/// The building blocks: oscillators with a frequency curve, seeded noise, envelopes, a state-variable
/// filter with a moving cutoff, mixing and the loop seam. A sound is a float array at 44.1 kHz, -1..1.
/// </summary>
public static class Dsp
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>An oscillator whose frequency (Hz) and level follow curves over time t in seconds.</summary>
    public static float[] Tone(double dur, Func<double, double> freq, Wave wave, Func<double, double> env, double duty = 0.5, double phase0 = 0)
    {
        var x = new float[Samples(dur)];
        double phase = phase0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            double dt = freq(t) / Rate;
            x[i] = (float)(Osc(wave, phase, duty, dt) * env(t));
            phase += dt;
            phase -= Math.Floor(phase);
        }
        return x;
    }

    /// <summary>One oscillator sample; dt (cycles per sample) smooths the jumps of square and saw against aliasing.</summary>
    public static double Osc(Wave wave, double phase, double duty = 0.5, double dt = 0) => wave switch
    {
        Wave.Sine => Math.Sin(phase * 2 * Math.PI),
        // centred, so that narrow pulses add no offset
        Wave.Square => (phase < duty ? 1 : -1) - (2 * duty - 1) + Blep(phase, dt) - Blep((phase - duty + 1) % 1, dt),
        Wave.Saw => 2 * phase - 1 - Blep(phase, dt),
        _ => 1 - 4 * Math.Abs(phase - 0.5),
    };

    /// <summary>The polynomial correction of a unit jump near phase 0.</summary>
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>White noise from a fixed seed (xorshift), shaped by an envelope.</summary>
    public static float[] Noise(double dur, Func<double, double> env, uint seed)
    {
        var x = new float[Samples(dur)];
        uint s = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < x.Length; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            x[i] = (float)((s / (double)uint.MaxValue * 2 - 1) * env((double)i / Rate));
        }
        return x;
    }

    public enum Pass { Low, Band, High }

    /// <summary>A two-pole state-variable filter; the cutoff may move over time.</summary>
    public static float[] Filter(float[] x, Pass pass, Func<double, double> cutoff, double q = 0.707)
    {
        var y = new float[x.Length];
        double ic1 = 0, ic2 = 0, k = 1 / q;
        for (int i = 0; i < x.Length; i++)
        {
            double fc = Math.Clamp(cutoff((double)i / Rate), 10, Rate * 0.45);
            double g = Math.Tan(Math.PI * fc / Rate);
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            double v0 = x[i], v3 = v0 - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            y[i] = (float)(pass switch { Pass.Low => v2, Pass.Band => v1, _ => v0 - k * v1 - v2 });
        }
        return y;
    }

    public static float[] Filter(float[] x, Pass pass, double cutoff, double q = 0.707) => Filter(x, pass, _ => cutoff, q);

    /// <summary>Filters a loop as if it had been playing already, so that its start carries on from its end.</summary>
    public static float[] FilterLoop(float[] x, Pass pass, double cutoff)
    {
        var twice = Filter([.. x, .. x], pass, cutoff);
        return twice[x.Length..];
    }

    // ---- envelopes ----

    /// <summary>A quick attack, then an exponential fall with time constant tau.</summary>
    public static Func<double, double> Hit(double tau, double attack = 0.002) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>Attack, hold at full level, release to silence by the end.</summary>
    public static Func<double, double> Adsr(double attack, double decay, double sustain, double release, double length) => t =>
    {
        double v = t < attack ? t / attack : t < attack + decay ? 1 - (1 - sustain) * (t - attack) / decay : sustain;
        if (t > length - release) v *= Math.Max(0, (length - t) / release);
        return v;
    };

    public static Func<double, double> Const(double v) => _ => v;

    /// <summary>An exponential glide from a to b over dur seconds (held at b afterwards).</summary>
    public static Func<double, double> Sweep(double a, double b, double dur) => t => a * Math.Pow(b / a, Math.Min(1, t / dur));

    // ---- mixing ----

    public static float[] Mix(params (float[] X, double Gain, double At)[] parts)
    {
        int n = parts.Max(p => Samples(p.At) + p.X.Length);
        var y = new float[n];
        foreach (var (x, gain, at) in parts)
        {
            int o = Samples(at);
            for (int i = 0; i < x.Length; i++) y[o + i] += (float)(x[i] * gain);
        }
        return y;
    }

    public static float[] Mix(params (float[] X, double Gain)[] parts) => Mix(parts.Select(p => (p.X, p.Gain, 0.0)).ToArray());

    /// <summary>Scales to a peak level, after a gentle soft clip so that stacked parts never crack.</summary>
    public static float[] Master(float[] x, double peak = 0.89)
    {
        var y = x.Select(v => (float)Math.Tanh(v)).ToArray();
        double max = y.Length == 0 ? 0 : y.Max(v => Math.Abs(v));
        if (max < 1e-9) return y;
        for (int i = 0; i < y.Length; i++) y[i] = (float)(y[i] / max * peak);
        return y;
    }

    /// <summary>Short fades at both ends so that a one-shot starts and stops without a click.</summary>
    public static float[] Fade(float[] x, double inSec = 0.002, double outSec = 0.01)
    {
        int a = Math.Min(x.Length, Samples(inSec)), b = Math.Min(x.Length, Samples(outSec));
        for (int i = 0; i < a; i++) x[i] *= (float)i / a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= (float)i / b;
        return x;
    }

    /// <summary>
    /// Makes a seamless loop of the given length from a longer take: the take's overhang past the loop
    /// end is cross-faded into the loop start, so the last sample runs on into the first.
    /// </summary>
    public static float[] Loop(float[] take, int length, int overlap)
    {
        if (take.Length < length + overlap) throw new ArgumentException("take too short for the loop and its overlap");
        var y = new float[length];
        Array.Copy(take, y, length);
        for (int i = 0; i < overlap; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(Math.PI * i / overlap);
            y[i] = (float)(take[i] * w + take[length + i] * (1 - w));
        }
        return y;
    }

    /// <summary>Adds a rendered note into a loop buffer, wrapping its tail round to the start.</summary>
    public static void AddWrapped(float[] loop, float[] x, int at, double gain)
    {
        for (int i = 0; i < x.Length; i++) loop[(at + i) % loop.Length] += (float)(x[i] * gain);
    }

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);
}
