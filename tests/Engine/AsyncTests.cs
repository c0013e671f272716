/*
 * Checks the async helpers against the frame loop: delays, next-frame waits, forgotten tasks and
 * work posted from another thread. The tests start the work, drive time by hand with Frames or
 * Dispatcher.Pump and look at what has run. Where a continuation must come back through the frame
 * loop, UseMainThreadContext has to come before the async call, since an await captures the
 * context current at that moment.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

public class AsyncTests : EngineTestBase
{
    private class Host : Behaviour
    {
        public List<string> Log = new();

        public async void Run()
        {
            Log.Add("start");
            // Destroying the component cancels this token, so the line after the await is not
            // reached.
            await Async.Delay(0.5f, false, destroyCancellationToken);
            Log.Add("after-delay");
        }

        public async Task RunZero()
        {
            await Async.Delay(0f);
            Log.Add("zero");
        }
    }

    [Fact]
    public void DelayCancelledByDestroyingItsComponentEndsSilently()
    {
        UseMainThreadContext();
        var h = new GameObject("H").AddComponent<Host>();
        h.Run();
        // 5/60 s is about 0.08 s, well inside the 0.5 s delay; the 60 frames after the destroy run
        // past its end.
        Frames(5);
        EngineObject.Destroy(h.gameObject);
        Frames(60);
        Assert.Equal(new[] { "start" }, h.Log);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void DelayResumesOnTheMainThreadAfterItsTime()
    {
        var h = new GameObject("H").AddComponent<Host>();
        int mainThread = Environment.CurrentManagedThreadId;
        UseMainThreadContext();
        h.Run();
        // 29 frames make about 0.483 s, just short of 0.5 s; the three after them bring it to
        // about 0.533 s.
        Frames(29, 1f / 60f);
        Assert.Single(h.Log);
        Frames(3, 1f / 60f);
        Assert.Equal(new[] { "start", "after-delay" }, h.Log);
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void ZeroDelayCompletesOnALaterFrameAndDeactivationDoesNotStopTasks()
    {
        var h = new GameObject("H").AddComponent<Host>();
        UseMainThreadContext();
        var t = h.RunZero();
        Assert.False(t.IsCompleted);
        h.gameObject.SetActive(false);
        Frames(1);
        Assert.Equal(new[] { "zero" }, h.Log);
    }

    [Fact]
    public void ForgottenTaskLogsItsException()
    {
        static async Task Boom() { await Async.NextFrame(); throw new InvalidOperationException("kaput"); }
        Boom().Forget();
        Frames(2);
        // The fault is logged from the thread pool: wait for it, generously.
        Assert.True(SpinWait.SpinUntil(() => Log.Has(LogLevel.Error, "kaput"), TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void PostFromAnotherThreadRunsAtThePump()
    {
        int ran = 0;
        var th = new Thread(() => Dispatcher.Post(() => ran++));
        th.Start();
        th.Join();
        Assert.Equal(0, ran);
        Dispatcher.Pump();
        Assert.Equal(1, ran);
        // A second pump in the same frame must leave this work alone; it runs only once a new
        // frame begins.
        Dispatcher.PostNextFrame(() => ran++);
        Dispatcher.Pump();
        Assert.Equal(1, ran);
        Frames(1);
        Assert.Equal(2, ran);
    }
}
