using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work for the main thread: <see cref="Post(Action)"/> from any thread, drained once a frame by the loop
/// (tests call <see cref="Pump"/>). Async continuations of game code run here through
/// <see cref="MainThreadContext"/>.
/// </summary>
public static class Dispatcher
{
    private static readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> Queue = new();
    private static List<Action> _nextFrame = new();
    private static List<Action> _nextFrameSpare = new();
    private static readonly object NextGate = new();

    /// <summary>Runs at the next pump (this frame's, when it has not passed yet).</summary>
    public static void Post(Action action) => Queue.Enqueue((static s => ((Action)s!)(), action));

    internal static void Post(SendOrPostCallback cb, object? state) => Queue.Enqueue((cb, state));

    /// <summary>Runs on a later frame, never inside the current one.</summary>
    public static void PostNextFrame(Action action)
    {
        lock (NextGate)
        {
            _nextFrame.Add(action);
            _nextCount = _nextFrame.Count;
        }
    }

    /// <summary>How much next-frame work waits, read without the lock: most frames have none.</summary>
    private static volatile int _nextCount;

    /// <summary>Moves the next-frame work into the queue; the loop calls this at the start of a frame.</summary>
    internal static void BeginFrame()
    {
        if (_nextCount == 0) return;
        List<Action> list;
        lock (NextGate)
        {
            if (_nextFrame.Count == 0) return;
            list = _nextFrame;
            _nextFrame = _nextFrameSpare;
            _nextFrameSpare = list;
            _nextCount = 0;
        }
        foreach (var a in list) Post(a);
        list.Clear();
    }

    /// <summary>Runs queued work until the queue is empty (bounded, so a self-posting loop cannot hang a frame).</summary>
    public static int Pump(int limit = 100000)
    {
        int n = 0;
        while (n < limit && Queue.TryDequeue(out var item))
        {
            n++;
            try { item.cb(item.state); }
            catch (OperationCanceledException) { }
            catch (Exception e) { Log.Exception(e); }
        }
        return n;
    }

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
        lock (NextGate) { _nextFrame.Clear(); _nextFrameSpare.Clear(); _nextCount = 0; }
    }
}

/// <summary>Sends async continuations to the main thread's queue.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    public static readonly MainThreadContext Instance = new();

    public override void Post(SendOrPostCallback d, object? state) => Dispatcher.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) d(state); else Post(d, state);
    }

    public override SynchronizationContext CreateCopy() => this;

    public static void Install() => SetSynchronizationContext(Instance);
}

/// <summary>Frame-based awaitable waits. Each completes on a later frame, never inside the call.</summary>
public static class Async
{
    private sealed class Pending
    {
        public TaskCompletionSource Tcs = null!;
        public WaitKind Kind;
        public double Due;
        public int Frame;
        public Func<bool>? Until;
        public CancellationTokenRegistration Reg;
    }

    private static readonly List<Pending> Waits = new();

    /// <summary>Waits game seconds (or real seconds with <paramref name="realTime"/>).</summary>
    public static Task Delay(float seconds, bool realTime = false, CancellationToken token = default)
        => Add(new Pending { Kind = realTime ? WaitKind.RealTime : WaitKind.GameTime, Due = (realTime ? Time._unscaledTime : Time._time) + Math.Max(0f, seconds) }, token);

    public static Task DelayRealtime(float seconds, CancellationToken token = default) => Delay(seconds, true, token);

    public static Task NextFrame(CancellationToken token = default) => Add(new Pending { Kind = WaitKind.NextFrame }, token);

    public static Task WaitUntil(Func<bool> predicate, CancellationToken token = default) => Add(new Pending { Kind = WaitKind.Custom, Until = predicate }, token);

    public static Task WaitWhile(Func<bool> predicate, CancellationToken token = default) => WaitUntil(() => !predicate(), token);

    private static Task Add(Pending p, CancellationToken token)
    {
        p.Tcs = new TaskCompletionSource();
        p.Frame = Time._frameCount;
        if (token.IsCancellationRequested) { p.Tcs.TrySetCanceled(token); return p.Tcs.Task; }
        if (token.CanBeCanceled) p.Reg = token.Register(static o => ((Pending)o!).Tcs.TrySetCanceled(), p);
        Waits.Add(p);
        return p.Tcs.Task;
    }

    /// <summary>Completes every wait whose time has come; the loop calls this once a frame.</summary>
    internal static void Tick()
    {
        if (Waits.Count == 0) return;
        int n = Waits.Count;
        for (int i = 0; i < n; i++)
        {
            var p = Waits[i];
            if (p.Tcs.Task.IsCompleted) continue;
            if (Time._frameCount <= p.Frame) continue;
            bool done = p.Kind switch
            {
                WaitKind.GameTime => Time._time >= p.Due,
                WaitKind.RealTime => Time._unscaledTime >= p.Due,
                WaitKind.Custom => SafeUntil(p),
                _ => true,
            };
            if (done) p.Tcs.TrySetResult();
        }
        for (int i = Waits.Count - 1; i >= 0; i--)
            if (Waits[i].Tcs.Task.IsCompleted) { Waits[i].Reg.Dispose(); Waits.RemoveAt(i); }
    }

    private static bool SafeUntil(Pending p)
    {
        try { return p.Until!(); }
        catch (Exception e) { Log.Exception(e); p.Tcs.TrySetException(e); return false; }
    }

    internal static void Clear() => Waits.Clear();

    public static int PendingCount => Waits.Count;

    /// <summary>Runs a task without awaiting it: exceptions are logged, cancellation is silent.</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted) { Observe(task); return; }
        task.ContinueWith(static t => Observe(t), TaskScheduler.Default);
    }

    private static void Observe(Task t)
    {
        if (t.IsFaulted && t.Exception != null)
        {
            var e = t.Exception.GetBaseException();
            if (e is not OperationCanceledException) Log.Exception(e);
        }
    }
}
