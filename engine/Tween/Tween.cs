namespace Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended.</summary>
    Incremental,
}

/// <summary>
/// A timed change: a duration (0 completes on the next tween update), an optional delay, an ease,
/// loops, and callbacks. Tweens play as soon as they are made and run after LateUpdate on game time,
/// or on real time with <c>SetUpdate(true)</c>. A tween is gone once it completes or is killed; a killed
/// tween never completes. A tween whose target is a destroyed engine object stops silently.
/// Settings are chained: <c>t.SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(...)</c>.
/// </summary>
public abstract class Tween
{
    internal float _duration;
    internal float _delay;
    internal Ease _ease = Ease.Unset;
    internal EaseCurve? _curve;
    internal float _overshoot = Eases.DefaultOvershoot;
    internal int _loops = 1;
    internal LoopType _loopType = LoopType.Restart;
    internal bool _realTime;
    internal bool _playing = true;
    internal bool _killed, _started, _completed;
    internal double _elapsed;
    internal int _stepsDone;
    internal Sequence? _owner;

    internal Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    /// <summary>What the tween works on (for <see cref="Tweens.Kill"/>; a destroyed engine object ends it).</summary>
    public object? target { get; internal set; }

    /// <summary>A free key for <see cref="Tweens.Kill"/>.</summary>
    public object? id { get; internal set; }

    protected Tween(float duration)
    {
        _duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration(bool includeLoops = true) => includeLoops && _loops > 1 ? _duration * _loops : _duration;

    /// <summary>Seconds played so far, delay not counted.</summary>
    public float Elapsed() => (float)Math.Max(0, _elapsed - _delay);

    public bool IsActive() => !_killed;
    public bool IsPlaying() => !_killed && _playing && !_completed;
    public bool IsComplete() => _completed;

    public void Pause() => _playing = false;
    public void Play() => _playing = true;
    public void TogglePause() => _playing = !_playing;

    /// <summary>Whether the tween counts real time (ignores the game's time scale).</summary>
    public bool isRealTime => _realTime;

    /// <summary>Takes the start values (called when the delay has passed).</summary>
    protected abstract void Startup();

    /// <summary>Writes the value for an eased progress of the current loop (loop index for incremental loops).</summary>
    protected abstract void Apply(float eased, int loop);

    /// <summary>Total length, delay included; infinite loops count once.</summary>
    internal float FullDuration => _delay + _duration * Math.Max(1, _loops);

    private bool TargetGone => target is EngineObject eo && (eo.IsDestroyed || eo is Component { gameObject: null });

    internal float EaseOf(float t)
    {
        if (_curve != null) return _curve.Evaluate(t);
        return Eases.Evaluate(_ease, t, _overshoot);
    }

    /// <summary>Moves the root tween on by its clock; finishes (and removes) it at its end.</summary>
    internal void Step(float dt)
    {
        _elapsed += dt;
        if (Render(_elapsed)) Finish();
    }

    /// <summary>Shows the tween at a time since it began (delay included). True once it reached its end.</summary>
    internal bool Render(double time)
    {
        if (_killed) return true;
        if (TargetGone) { LoseTarget(); return true; }
        if (time < _delay - 1e-6) return false;
        if (!_started)
        {
            _started = true;
            try { Startup(); } catch (Exception e) { Log.Exception(e); }
            Call(_onStart);
            if (_killed) return true;
        }
        double local = Math.Max(0, time - _delay);
        bool infinite = _loops < 0;
        int loops = infinite ? int.MaxValue : Math.Max(1, _loops);
        bool done;
        int loop;
        double inLoop;
        if (_duration <= 0)
        {
            done = true;
            loop = infinite ? 0 : loops - 1;
            inLoop = 1;
        }
        else
        {
            double total = infinite ? double.PositiveInfinity : (double)_duration * loops;
            done = !infinite && local >= total - 1e-5;
            if (done) { loop = loops - 1; inLoop = 1; }
            else
            {
                loop = (int)Math.Min(int.MaxValue - 1, Math.Floor(local / _duration));
                inLoop = (local - (double)loop * _duration) / _duration;
            }
        }
        while (_stepsDone < loop && !_killed)
        {
            _stepsDone++;
            Call(_onStepComplete);
        }
        if (_killed) return true;
        float p = (float)inLoop;
        if (_loopType == LoopType.Yoyo && loop % 2 == 1) p = 1 - p;
        float eased = EaseOf(p);
        if (TargetGone) { LoseTarget(); return true; }
        try { Apply(eased, _loopType == LoopType.Incremental ? loop : 0); }
        catch (Exception e) { Log.Exception(e); }
        if (_killed) return true;
        Call(_onUpdate);
        if (_killed) return true;
        if (done && !_completed)
        {
            _completed = true;
            Call(_onStepComplete);
            Call(_onComplete);
        }
        return done;
    }

    private void Call(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    private void Finish()
    {
        if (_killed) return;
        _killed = true;
        Call(_onKill);
    }

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, at its end value with its completion).</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        Finish();
        KillChildren();
    }

    /// <summary>Jumps to the end: end value, completion callback, then the tween is gone. Infinite loops do nothing.</summary>
    public void Complete()
    {
        if (_killed || _loops < 0) return;
        _elapsed = FullDuration;
        Render(_elapsed);
        if (_owner == null) Finish();
    }

    /// <summary>Set when the tween ended because its target was destroyed.</summary>
    internal bool _targetLost;

    private void LoseTarget()
    {
        _targetLost = true;
        KillSilently();
    }

    internal void KillSilently()
    {
        _killed = true;
        KillChildren();
    }

    internal virtual void KillChildren() { }

    internal virtual void ResetForLoop()
    {
        _completed = false;
        _stepsDone = 0;
    }
}

/// <summary>A tween of one value through a start step and an apply step.</summary>
public sealed class Tweener : Tween
{
    private readonly Action _startup;
    private readonly Action<float, int> _apply;

    public Tweener(float duration, Action startup, Action<float, int> apply) : base(duration)
    {
        _startup = startup;
        _apply = apply;
    }

    protected override void Startup() => _startup();
    protected override void Apply(float eased, int loop) => _apply(eased, loop);
}

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> after everything so far, <see cref="Join"/>
/// with the last appended, <see cref="Insert"/> at a time, intervals, callbacks. Parts take their start
/// values when the sequence reaches them. Its own ease is linear unless set.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween tween, float start)> _items = new();
    private float _lastStart;
    private double _lastTime = -1;
    private int _lastLoop;

    internal Sequence() : base(0) { _ease = Ease.Linear; }

    private Sequence Add(Tween t, float at)
    {
        if (t == this || t._owner != null || t._killed)
        {
            Log.Error("A tween can be put into one sequence only, once, and while it is alive.");
            return this;
        }
        t._owner = this;
        t._elapsed = 0;
        _items.Add((t, at));
        _duration = MathF.Max(_duration, at + t.FullDuration);
        return this;
    }

    public Sequence Append(Tween t)
    {
        float at = _duration;
        _lastStart = at;
        return Add(t, at);
    }

    public Sequence Join(Tween t) => Add(t, _lastStart);

    public Sequence Insert(float atPosition, Tween t) => Add(t, MathF.Max(0, atPosition));

    public Sequence AppendInterval(float seconds)
    {
        _duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        seconds = MathF.Max(0, seconds);
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].tween, _items[i].start + seconds);
        _lastStart += seconds;
        _duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        var t = new Tweener(0, static () => { }, static (_, _) => { });
        t._onComplete = callback;
        return Add(t, MathF.Max(0, atPosition));
    }

    protected override void Startup() { }

    protected override void Apply(float eased, int loop)
    {
        if (loop != _lastLoop)
        {
            _lastLoop = loop;
            foreach (var (t, _) in _items) t.ResetForLoop();
            _lastTime = -1;
        }
        double time = eased * _duration;
        bool forward = time >= _lastTime;
        _lastTime = time;
        foreach (var (t, start) in _items)
        {
            if (t._killed) continue;
            double local = time - start;
            if (forward)
            {
                if (local < 0) continue;
                if (t._completed && local >= t.FullDuration) continue;
                t.Render(Math.Min(local, t.FullDuration));
            }
            else
            {
                if (!t._started) continue;
                t.Render(Math.Clamp(local, t._delay, t.FullDuration));
            }
            // A part whose target was destroyed ends the whole sequence, silently.
            if (t._targetLost) { KillSilently(); return; }
            if (_killed) return;
        }
    }

    internal override void KillChildren()
    {
        foreach (var (t, _) in _items) t.KillSilently();
    }

    internal override void ResetForLoop()
    {
        base.ResetForLoop();
        _lastLoop = 0;
        _lastTime = -1;
        foreach (var (t, _) in _items) t.ResetForLoop();
    }
}

/// <summary>The chained settings of tweens.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease, float overshoot = Eases.DefaultOvershoot) where T : Tween
    {
        t._ease = ease;
        t._curve = null;
        t._overshoot = overshoot;
        return t;
    }

    /// <summary>A custom curve in place of an ease.</summary>
    public static T SetEase<T>(this T t, EaseCurve curve) where T : Tween
    {
        t._curve = curve;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t._delay = float.IsNaN(seconds) ? 0 : MathF.Max(0, seconds);
        return t;
    }

    /// <summary>Loops (-1 = forever) and how they repeat.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t._loops = loops == 0 ? 1 : loops;
        t._loopType = type;
        return t;
    }

    /// <summary>True: the tween counts real time and keeps moving while the game's time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween
    {
        t._realTime = realTime;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    public static T OnStart<T>(this T t, Action? a) where T : Tween { t._onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t._onUpdate = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t._onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t._onKill = a; return t; }
    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t._onStepComplete = a; return t; }
}
