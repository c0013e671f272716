/*
 * Runs enumerator routines and delayed calls by method name, both driven by a Tick that compares
 * waits with the Time clock. RoutineRunner.Start runs a routine at once to its first yield; Step
 * records in the Coroutine what it waits for, and Tick steps it again when Ready says the wait is
 * over. Waits for the end of the frame are resumed by TickEndOfFrame instead. A stopped routine
 * ends at once but stays in the running list until Compact or Clear removes it. InvokeScheduler
 * works apart from this, on its own list of entries.
 */
using System.Collections;

namespace Engine;

/// <summary>Base of waits that a routine can yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game time, counted from the yield (reusable).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Read once, when the routine yields it; a later change does not move a wait already running.
    /// </summary>
    public float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits this many seconds of real time, counted from the yield (reusable).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float waitTime;
    public WaitForSecondsRealtime(float time) { waitTime = time; }
}

/// <summary>Resumes after the frame's late update, before destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait that asks every frame whether to keep waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>
    /// Asked by Ready, first in a frame after the yield, so a condition already met still costs one
    /// frame.
    /// </summary>
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => _predicate();
}

/// <summary>Anything a routine can wait on until it is done (asset loads, scene loads).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A running routine. Reads "not running" once it ends, is stopped, or its object goes inactive.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal object? WaitObject;
    internal int YieldFrame;
    private TaskCompletionSource? _done;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }

    public Behaviour Owner { get; }
    internal IEnumerator Root { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the routine where it stands.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        WaitObject = null;
        // Completes normally even after an exception in the routine, which Step only logs;
        // awaiters cannot tell how it ended.
        _done?.TrySetResult();
    }

    internal void Finish() => Stop();

    /// <summary>A task that completes when the routine ends, however it ends.</summary>
    public Task AsTask()
    {
        if (!IsRunning) return Task.CompletedTask;
        // Made only on first request; the option keeps awaiting code from running inside Stop.
        _done ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _done.Task;
    }

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();
}

internal enum WaitKind { NextFrame, GameTime, RealTime, Custom, Routine, Operation, Task, EndOfFrame }

/// <summary>Steps every running routine once a frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        (owner._routines ??= new List<Coroutine>(2)).Add(c);
        _running.Add(c);
        // The first stretch runs before Start returns, so a routine that never yields comes back
        // already ended.
        Step(c);
        return c;
    }

    /// <summary>Resumes every routine whose wait is over (not those started during this pass).</summary>
    public void Tick()
    {
        // Routines started while stepping are appended past n and wait for the next pass; the
        // second bound covers Clear emptying the list meanwhile.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.IsRunning) continue;
            if (Ready(c)) Step(c);
        }
        Compact();
    }

    public void TickEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Copied and cleared first: a routine that yields WaitForEndOfFrame again joins the
        // emptied list and resumes in the next pass, not this one.
        var list = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var c in list)
            if (c.IsRunning && c.Wait == WaitKind.EndOfFrame) Step(c);
        Compact();
    }

    /// <summary>
    /// Moves the running ones forward in order and cuts the tail. For A, B (ended), C: A stays at
    /// 0, C moves to 1, w is 2 and one entry is removed.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (c.IsRunning) _running[w++] = c;
            else c.Owner._routines?.Remove(c);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private static bool Ready(Coroutine c)
    {
        if (c.Wait == WaitKind.EndOfFrame) return false;
        // No other wait ends in the frame of its yield: a yield in frame 10 is looked at from
        // frame 11, even for zero seconds.
        if (Time._frameCount <= c.YieldFrame) return false;
        switch (c.Wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return Time._time >= c.WaitUntilTime;
            case WaitKind.RealTime: return Time._unscaledTime >= c.WaitUntilTime;
            case WaitKind.Custom: return !((CustomYieldInstruction)c.WaitObject!).keepWaiting;
            case WaitKind.Routine: return !((Coroutine)c.WaitObject!).IsRunning;
            case WaitKind.Operation: return ((IAsyncOperation)c.WaitObject!).IsDone;
            // A failed or cancelled task counts as completed too, and its exception is not
            // rethrown into the routine.
            case WaitKind.Task: return ((Task)c.WaitObject!).IsCompleted;
            default: return true;
        }
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    private void Step(Coroutine c)
    {
        while (c.IsRunning && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine, not just the nested
                // part.
                Log.Exception(e, c.Owner);
                c.Finish();
                return;
            }
            // The routine may have stopped itself during MoveNext, which empties the stack, so
            // popping it below would throw.
            if (!c.IsRunning) return;
            if (!moved)
            {
                // A finished nested enumerator hands back to the one below it within the same
                // step, without losing a frame.
                c.Stack.Pop();
                if (c.Stack.Count == 0) { c.Finish(); return; }
                continue;
            }
            object? y = top.Current;
            c.YieldFrame = Time._frameCount;
            c.WaitObject = null;
            switch (y)
            {
                case null:
                    c.Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    c.Wait = WaitKind.GameTime;
                    c.WaitUntilTime = Time._time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    c.Wait = WaitKind.RealTime;
                    c.WaitUntilTime = Time._unscaledTime + w.waitTime;
                    return;
                case WaitForEndOfFrame:
                    c.Wait = WaitKind.EndOfFrame;
                    _endOfFrame.Add(c);
                    return;
                case CustomYieldInstruction cy:
                    c.Wait = WaitKind.Custom;
                    c.WaitObject = cy;
                    return;
                case Coroutine other:
                    c.Wait = WaitKind.Routine;
                    c.WaitObject = other;
                    return;
                case IEnumerator nested:
                    // Runs in this same Step and shares the routine's stack, unlike a yielded
                    // Coroutine, which runs on its own and is only watched.
                    c.Stack.Push(nested);
                    continue;
                case IAsyncOperation op:
                    c.Wait = WaitKind.Operation;
                    c.WaitObject = op;
                    return;
                case Task t:
                    c.Wait = WaitKind.Task;
                    c.WaitObject = t;
                    return;
                default:
                    c.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Stops the routines of every behaviour on the object (it went inactive or was destroyed).</summary>
    public static void StopAllOf(GameObject go)
    {
        foreach (var comp in go._components)
            if (comp is Behaviour b && b._routines is { Count: > 0 })
            {
                foreach (var c in b._routines.ToArray()) c.Stop();
                // The runner still lists these routines until its next Compact, which then finds
                // nothing left to remove from the owner.
                b._routines.Clear();
            }
    }

    public void Clear()
    {
        foreach (var c in _running) c.Stop();
        _running.Clear();
        _endOfFrame.Clear();
    }
}

/// <summary>Delayed calls by method name, on game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Method = "";
        public double Due;
        public float Repeat;
        /// <summary>
        /// Marked instead of removed, so Cancel can be called from an invoked method while Tick
        /// walks the list.
        /// </summary>
        public bool Dead;
    }

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Misses are stored as null too, so a wrong name is searched for only once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> Methods = new();

    public void Add(Behaviour target, string method, float delay, float repeat)
    {
        // Checked here so that Tick can rely on the method being found.
        if (Find(target.GetType(), method) == null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.", target);
            return;
        }
        _entries.Add(new Entry { Target = target, Method = method, Due = Time._time + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Dead = true;
    }

    public bool IsInvoking(Behaviour target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Dead && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

    public void Tick()
    {
        if (_entries.Count == 0) return;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead) continue;
            if (e.Target.IsDestroyed) { e.Dead = true; continue; }
            if (Time._time < e.Due) continue;
            // Due grows from the planned time, not from now, so the rhythm does not drift: due
            // 1.0, repeat 0.5, called at 1.2 gives 1.5. An entry is called once per Tick at most,
            // so a late one catches up over the following Ticks. A single call is marked dead
            // before it runs, so IsInvoking no longer counts it.
            if (e.Repeat > 0) e.Due += e.Repeat; else e.Dead = true;
            // Reflection wraps what the method throws, so the inner exception is logged; a
            // repeating entry stays scheduled.
            try { Find(e.Target.GetType(), e.Method)!.Invoke(e.Target, null); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, e.Target); }
        }
        _entries.RemoveAll(x => x.Dead);
    }

    private static System.Reflection.MethodInfo? Find(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            // Climbs class by class because a search from the derived type does not return private
            // methods of base classes; the most derived match wins.
            for (var k = t; k != null && m == null; k = k.BaseType)
                m = k.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            Methods[(t, name)] = m;
            return m;
        }
    }

    public void Clear() => _entries.Clear();
}
