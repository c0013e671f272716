/*
 * Tests the start, delay, period and stop of WithTickingCoroutine through a small subclass that
 * notes the clock at each tick. RunUntil advances the game clock in frames of 0.05 s, and the
 * noted times are compared with absolute seconds, so the tests rely on a clock that starts at 0.
 * Targets such as 5.01 lie just past a tick, so that the frame due at 5 is surely included.
 */
using Engine;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Game.Combat;

/// <summary>The periodic base that shooters and flamethrowers tick on.</summary>
public class CombatTickingTests : EngineTestBase
{
    private class Ticker : WithTickingCoroutine
    {
        public readonly List<double> Ticks = new();
        public Action? OnTick;

        protected override void TickRoutine()
        {
            // Noted before the callback runs, so a tick that stops its own routine is still
            // counted.
            Ticks.Add(Time.timeAsDouble);
            OnTick?.Invoke();
        }
    }

    private static Ticker Make(float period = 1f)
    {
        var t = new GameObject("Ticker").AddComponent<Ticker>();
        t.TickDeltaTimeInSec = period;
        return t;
    }

    /// <summary>Runs frames of 0.05 s until the game clock reaches <paramref name="seconds"/>.</summary>
    private static void RunUntil(double seconds)
    {
        while (Time.timeAsDouble < seconds - 1e-6) Runtime.Frame(0.05f);
    }

    [Fact]
    public void FirstTickAfterTheDelayThenOnePerPeriod()
    {
        var t = Make();
        t.ToggleTickCoroutine(true, 2f);
        RunUntil(5.01);
        // A delay of 2 and a period of 1 give ticks at 2, 3, 4 and 5.
        Assert.Equal(4, t.Ticks.Count);
        for (int i = 0; i < 4; i++) Assert.Equal(2 + i, t.Ticks[i], 1);
    }

    [Fact]
    public void ZeroDelayNeverTicksInsideTheStartCall()
    {
        var t = Make();
        t.ToggleTickCoroutine(true, 0f);
        Assert.Empty(t.Ticks);
        // Even without a delay the tick waits for the next frame, so the caller can finish its
        // setup first.
        Frames(1);
        Assert.Single(t.Ticks);
    }

    [Fact]
    public void SecondStartLogsAndKeepsTheRunningRoutine()
    {
        var t = Make();
        t.ToggleTickCoroutine(true, 1f);
        var first = t.TickCoroutineHandle;
        t.TickDeltaTimeInSec = 0.25f; // not read by the running routine
        t.ToggleTickCoroutine(true, 5f);
        Assert.True(Log.Has(LogLevel.Error, "Coroutine is already running!"));
        Assert.Same(first, t.TickCoroutineHandle);
        Assert.Equal(5f, t.InitialDelayTimeInSec); // overwritten all the same
        RunUntil(3.01);
        // The routine keeps the delay and period it started with; had it picked up 0.25, a tick at
        // 1.25 would show.
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, t.Ticks.Select(x => Math.Round(x, 1)));
    }

    [Fact]
    public void StopCancelsThePendingTickAndRestartUsesTheNewDelay()
    {
        var t = Make();
        t.ToggleTickCoroutine(true, 1f);
        RunUntil(1.5);
        Assert.Single(t.Ticks);
        // Stop and start in one frame: a fresh routine, the old one never ticks again.
        t.ToggleTickCoroutine(false, 0f);
        Assert.Null(t.TickCoroutineHandle);
        Assert.False(t.bTickCoroutineIsRunning);
        t.ToggleTickCoroutine(true, 1f);
        RunUntil(4.01);
        // The restart at 1.5 gives 2.5 and 3.5; a surviving old routine would have added a tick at
        // 2.
        Assert.Equal(new[] { 1.0, 2.5, 3.5 }, t.Ticks.Select(x => Math.Round(x, 1)));
        t.ToggleTickCoroutine(false, 0f);
        t.ToggleTickCoroutine(false, 0f); // silent
        RunUntil(6);
        Assert.Equal(3, t.Ticks.Count);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void TicksHoldStillWhileTheGameClockIsStopped()
    {
        var t = Make();
        t.ToggleTickCoroutine(true, 1f);
        Time.timeScale = 0f;
        // Frames are counted here because RunUntil would never return while the clock stands
        // still.
        Frames(200);
        Assert.Empty(t.Ticks);
        Time.timeScale = 1f;
        RunUntil(1.01);
        Assert.Single(t.Ticks);
    }

    [Fact]
    public void DeactivationEndsTheRoutineAndAllowsARestart()
    {
        var t = Make();
        t.ToggleTickCoroutine(true, 0.5f);
        t.gameObject.SetActive(false);
        RunUntil(2);
        Assert.Empty(t.Ticks);
        // Nobody called the stop; deactivation alone must clear the running state, or the restart
        // below would be refused with an error.
        Assert.False(t.IsTicking);
        t.gameObject.SetActive(true);
        t.ToggleTickCoroutine(true, 0.5f);
        Assert.False(Log.Has(LogLevel.Error, "Coroutine is already running!"));
        RunUntil(2.51);
        Assert.Single(t.Ticks);
    }

    [Fact]
    public void ATickMayStopItsOwnTicking()
    {
        var t = Make();
        t.OnTick = () => t.ToggleTickCoroutine(false, 0f);
        t.ToggleTickCoroutine(true, 0.1f);
        RunUntil(3);
        // With the period of 1 s, ticks at 0.1, 1.1 and 2.1 would be there had the stop not
        // worked.
        Assert.Single(t.Ticks);
        Assert.False(t.IsTicking);
    }

    [Fact]
    public void DestroyedComponentTicksNoMore()
    {
        var t = Make();
        t.ToggleTickCoroutine(true, 0.5f);
        EngineObject.Destroy(t.gameObject);
        RunUntil(3);
        // The list belongs to the C# object, which can still be read after the engine has
        // destroyed the component.
        Assert.Empty(t.Ticks);
    }
}
