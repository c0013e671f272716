namespace Engine;

/// <summary>
/// Frame lengths like a real window's, for runs without one, drawn from a seed so that a seed repeats.
/// Measured in a window under vsync at 60 Hz: the median frame is 1/60 s, half of them within 0.35 ms of
/// it; about one in twenty is late by 1-45 ms (the frame after a late one comes early, as vsync catches
/// up); a few in a thousand stall for 33-66 ms. A freshly started scene's frames are unsettled: its first
/// frame lasts 11-44 ms and the next eleven spread 7-26 ms around the period (its code compiles and its
/// pictures reach the GPU; the scene itself was built behind the loader over earlier frames).
/// </summary>
public sealed class WindowFrameTimes
{
    public const float Period = 1f / 60f;

    /// <summary>Spread of an ordinary frame around the period (one standard deviation, seconds).</summary>
    public const float Jitter = 0.00035f;
    public const float LateShare = 0.05f;
    public const float StallShare = 0.003f;

    /// <summary>How many frames at the start of a scene are unsettled.</summary>
    public const int UnsettledFrames = 12;

    private readonly Random _random;
    private float _owed;
    private int _frame;

    /// <summary>The frames of one run; the seed is mixed so that the run's game seed draws other numbers.</summary>
    public WindowFrameTimes(int seed) => _random = new Random(unchecked(seed * 31 + 0x5EED));

    /// <summary>The length of the next frame in seconds.</summary>
    public float Next()
    {
        int frame = _frame++;
        if (frame == 0) return Uniform(0.011f, 0.044f);
        if (frame < UnsettledFrames) return Period + Uniform(-0.0095f, 0.0095f);
        if (_owed > 0)
        {
            // vsync catches up: the frame after a late one is shorter by part of the delay.
            float early = _owed * Uniform(0.3f, 1f);
            _owed = 0;
            return Period - early;
        }
        double roll = _random.NextDouble();
        if (roll < StallShare) return Uniform(0.033f, 0.066f);
        if (roll < StallShare + LateShare)
        {
            float late = Math.Min(0.045f, 0.001f + Exponential(0.003f));
            _owed = Math.Min(late, 0.006f);
            return Period + late;
        }
        return Period + Math.Clamp(Gaussian() * Jitter, -3 * Jitter, 3 * Jitter);
    }

    /// <summary>A new scene starts: its first frames are unsettled again.</summary>
    public void SceneLoaded()
    {
        _frame = 0;
        _owed = 0;
    }

    private float Uniform(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    private float Exponential(float mean) => -mean * MathF.Log(1f - (float)_random.NextDouble());

    private float Gaussian()
    {
        double u = 1.0 - _random.NextDouble(), v = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
