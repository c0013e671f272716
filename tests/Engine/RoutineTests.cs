/*
 * Checks when coroutines and named invokes run, wait and end. Starting a routine runs its first
 * step inside the call, and later steps come from the frames that Frames runs. Most tests start a
 * routine that notes its steps in a list, let frames pass, and compare the list with the expected
 * steps.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Tests.Engine;

public class RoutineTests : EngineTestBase
{
    private class Host : Behaviour { }

    /// <summary>
    /// Never ends by itself, so the list length is the number of steps run. The same wait object is
    /// yielded each time, so a wait must start afresh on each yield.
    /// </summary>
    private static IEnumerator Count(List<int> into, object? wait)
    {
        for (int i = 0; ; i++)
        {
            into.Add(i);
            yield return wait;
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    [InlineData("stopAll")]
    public void RoutineStopsAndReadsNotRunning(string how)
    {
        var host = new GameObject("H").AddComponent<Host>();
        var seen = new List<int>();
        var c = host.StartCoroutine(Count(seen, null))!;
        Assert.Equal(new[] { 0 }, seen); // the first step runs inside the call
        Frames(2);
        Assert.Equal(3, seen.Count);
        // One step in the call and two in frames make three. Destroy takes effect only after the
        // next frame's step, which adds a fourth.
        switch (how)
        {
            case "deactivate": host.gameObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(host.gameObject); break;
            case "stop": host.StopCoroutine(c); break;
            case "stopAll": host.StopAllCoroutines(); break;
        }
        Frames(3);
        Assert.Equal(how == "destroy" ? 4 : 3, seen.Count); // a destroyed object still runs its frame
        Assert.False(c.IsRunning);
        if (how == "deactivate")
        {
            // Being deactivated does not spoil the host: once active again, it can run a new
            // routine.
            host.gameObject.SetActive(true);
            var again = host.StartCoroutine(Count(seen, null));
            Assert.True(again!.IsRunning);
        }
    }

    [Fact]
    public void ZeroSecondWaitNeverResumesInsideTheCall()
    {
        var host = new GameObject("H").AddComponent<Host>();
        var seen = new List<int>();
        // Count has no end, so resuming a zero wait at once would keep StartCoroutine from ever
        // returning.
        host.StartCoroutine(Count(seen, new WaitForSeconds(0)));
        Assert.Equal(new[] { 0 }, seen);
        Frames(1);
        Assert.Equal(new[] { 0, 1 }, seen);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        var host = new GameObject("H").AddComponent<Host>();
        var game = new List<int>();
        var real = new List<int>();
        host.StartCoroutine(Count(game, new WaitForSeconds(0.5f)));
        host.StartCoroutine(Count(real, new WaitForSecondsRealtime(0.5f)));
        Time.timeScale = 0;
        // 3 s holds six waits of 0.5 s, which with the first step makes seven; six allows for
        // waits that end a frame late.
        Frames(60, 0.05f); // three real seconds
        Assert.Single(game);
        Assert.InRange(real.Count, 6, 7);
        Time.timeScale = 1;
        // 0.55 s of game time covers one 0.5 s wait but not two.
        Frames(11, 0.05f);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void WaitsForAnotherRoutineAndNestedEnumerators()
    {
        var host = new GameObject("H").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner0"); yield return null; log.Add("inner1"); }
        IEnumerator Outer()
        {
            // A yielded enumerator runs to its end before the outer routine goes on, just like the
            // started routine below.
            yield return Inner();
            log.Add("after-nested");
            yield return host.StartCoroutine(Inner());
            log.Add("after-routine");
            yield return new WaitUntil(() => Time.frameCount >= 10);
            log.Add("until");
        }
        host.StartCoroutine(Outer());
        Frames(12);
        Assert.Equal(new[] { "inner0", "inner1", "after-nested", "inner0", "inner1", "after-routine", "until" }, log);
    }

    [Fact]
    public void StepThatDeactivatesItsObjectRunsOnToItsNextYield()
    {
        var host = new GameObject("H").AddComponent<Host>();
        var log = new List<string>();
        // Deactivating does not cut into a running step: the code goes on to its next yield, and
        // after that it is not resumed.
        IEnumerator Hide() { yield return null; host.gameObject.SetActive(false); log.Add("after-hide"); yield return null; log.Add("never"); }
        var c = host.StartCoroutine(Hide());
        Frames(3);
        Assert.Equal(new[] { "after-hide" }, log);
        Assert.False(c!.IsRunning);
    }

    [Fact]
    public void InvokeByNameRunsOnGameTimeAndCanBeCancelled()
    {
        var host = new GameObject("H").AddComponent<Invoked>();
        host.Invoke("Ping", 0.1f);
        host.Invoke("Pong", 0.1f);
        host.CancelInvoke("Pong");
        Assert.True(host.IsInvoking("Ping"));
        Frames(10);
        Assert.Equal(1, host.Pings);
        Assert.Equal(0, host.Pongs);
        // An unknown method name is logged at the call itself, without waiting for a frame.
        host.Invoke("Missing", 0);
        Assert.True(Log.Has(LogLevel.Error, "Missing"));
    }

    /// <summary>
    /// Ping and Pong are private and found by their name as text, so renaming one still compiles
    /// but breaks its Invoke.
    /// </summary>
    private class Invoked : Behaviour
    {
        public int Pings, Pongs;
        private void Ping() => Pings++;
        private void Pong() => Pongs++;
    }
}
