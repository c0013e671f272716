using System.Diagnostics;

namespace Desktop;

/// <summary>
/// Keeps frames at least one period apart on average, for displays that give no vsync (a virtual
/// display, a driver that ignores the swap interval). Where vsync already paces the window, frames come
/// a period apart anyway and the limiter never waits. A frame that ran late starts a new rhythm rather
/// than being caught up.
/// </summary>
internal sealed class FrameLimiter
{
    public const int DefaultRate = 60;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _next;

    public FrameLimiter(int framesPerSecond) => Period = TimeSpan.FromSeconds(1.0 / Math.Max(1, framesPerSecond));

    public TimeSpan Period { get; }

    /// <summary>The rate for a display refreshing <paramref name="refreshRate"/> times a second (0 = unknown): never below 60.</summary>
    public static int RateFor(int refreshRate) => Math.Max(DefaultRate, refreshRate);

    /// <summary>How long the frame that ends at <paramref name="now"/> should wait before the next one starts.</summary>
    public TimeSpan WaitAt(TimeSpan now)
    {
        if (now >= _next)
        {
            _next = now - _next > Period ? now + Period : _next + Period;
            return TimeSpan.Zero;
        }
        var wait = _next - now;
        _next += Period;
        return wait;
    }

    /// <summary>Sleeps out the rest of this frame's period.</summary>
    public void Wait()
    {
        var wait = WaitAt(_clock.Elapsed);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }
}
