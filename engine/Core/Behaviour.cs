using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled switch and the engine's hooks. Derive game components from this and
/// override only the hooks you need: an object pays per frame only for the hooks its types override.
/// The hooks, in the order a component meets them: Awake, OnEnable, Start, then every frame FixedUpdate
/// (per fixed step), Update, LateUpdate, and at the end OnDisable, OnDestroy; the physics callbacks come
/// inside the fixed steps, the application hooks when the program pauses or quits. The whole frame is in
/// <see cref="Runtime"/>'s summary and ARCHITECTURE.md; tests/Engine/LifecycleTests.cs holds it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enableCalled;
    internal bool _started;
    internal bool _startQueued;
    internal HookMask _hooks;
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1;
    /// <summary>The contact messages this behaviour's type overrides, found on first use (-1 before).</summary>
    internal int _contactMask = -1;
    internal List<Coroutine>? _routines;
    private CancellationTokenSource? _destroyCts;

    protected Behaviour() { _hooks = HookMaskExt.Of(GetType()); }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy (and awake).</summary>
    public bool isActiveAndEnabled => _enabled && _awoken && _gameObject != null && _gameObject.activeInHierarchy;

    /// <summary>Cancelled when this component is destroyed; async waits take it to end silently.</summary>
    public CancellationToken destroyCancellationToken
    {
        get
        {
            if (_destroyCts == null)
            {
                _destroyCts = new CancellationTokenSource();
                if (IsDestroyed) _destroyCts.Cancel();
            }
            return _destroyCts.Token;
        }
    }

    internal void CancelDestroyToken()
    {
        try { _destroyCts?.Cancel(); } catch (Exception e) { Log.Exception(e, this); }
    }

    /// <summary>Engine bookkeeping that runs just before OnEnable (renderers, bodies); not for game code.</summary>
    internal virtual void EngineEnable() { }

    /// <summary>Engine bookkeeping that runs just after OnDisable.</summary>
    internal virtual void EngineDisable() { }

    // ---- hooks, in the order a component meets them ------------------------------------------

    /// <summary>
    /// 1. Once, as soon as the component exists on an object active in the hierarchy: inside AddComponent or
    /// Instantiate, or when its object is first activated. A loading scene wakes all its objects before it
    /// raises the scene-loaded event.
    /// </summary>
    public virtual void Awake() { }

    /// <summary>2. Right after Awake, and again each time the component or its object is switched back on.</summary>
    public virtual void OnEnable() { }

    /// <summary>
    /// 3. Once, before the first FixedUpdate and Update: at the start of the first frame on which the component
    /// is active and enabled. One made during Update or LateUpdate starts on the next frame; one made during a
    /// fixed step starts before that frame's Update.
    /// </summary>
    public virtual void Start() { }

    /// <summary>
    /// 4. Every fixed step, before the physics step: the scaled time of the frame is cut into steps of
    /// <see cref="Time.fixedDeltaTime"/>, so a frame runs none, one or several (at most
    /// <see cref="Runtime.MaxFixedStepsPerFrame"/>). The contact callbacks of the step follow it.
    /// </summary>
    public virtual void FixedUpdate() { }

    /// <summary>5. Once a frame, after the fixed steps; delayed calls, routines and async work come after it.</summary>
    public virtual void Update() { }

    /// <summary>6. Once a frame, after every Update, routine and async continuation; tweens and camera rigs follow it.</summary>
    public virtual void LateUpdate() { }

    /// <summary>
    /// 7. When the component or its object is switched off, and before OnDestroy. Its routines stop when its
    /// object goes inactive (switching only the component off leaves them running); async tasks go on in both cases.
    /// </summary>
    public virtual void OnDisable() { }

    /// <summary>
    /// 8. Once, when destroyed: at the end of the frame for Destroy (after the end-of-frame routines), at once
    /// for DestroyImmediate; <see cref="destroyCancellationToken"/> is cancelled with it.
    /// </summary>
    public virtual void OnDestroy() { }

    /// <summary>The program goes to the background (true) or comes back (false); also once before it quits.</summary>
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>The window gains (true) or loses (false) the keyboard focus.</summary>
    public virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The run ends: after the last pause, before every object is destroyed.</summary>
    public virtual void OnApplicationQuit() { }

    // Physics callbacks: queued during each physics step and sent after it, inside the fixed step, to the
    // collider's object and its body's object.

    /// <summary>A collider of this object began touching another (after the step, inside the fixed step).</summary>
    public virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>A collider of this object stopped touching another.</summary>
    public virtual void OnCollisionExit2D(Collision2D collision) { }

    /// <summary>A trigger collider began overlapping <paramref name="other"/>.</summary>
    public virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Every fixed step while a trigger collider overlaps <paramref name="other"/>.</summary>
    public virtual void OnTriggerStay2D(Collider2D other) { }

    /// <summary>A trigger collider stopped overlapping <paramref name="other"/>.</summary>
    public virtual void OnTriggerExit2D(Collider2D other) { }

    // ---- routines ----------------------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs inside this call. Null when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator? routine)
    {
        if (routine == null) return null;
        if (_gameObject == null || !_gameObject.activeInHierarchy || IsDestroyed)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{name}' is inactive!", this);
            return null;
        }
        return Runtime.World.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null || _routines == null) return;
        foreach (var c in _routines.ToArray())
            if (c.Root == routine) c.Stop();
    }

    public void StopAllCoroutines()
    {
        if (_routines == null) return;
        foreach (var c in _routines.ToArray()) c.Stop();
        _routines.Clear();
    }

    // ---- delayed calls by method name ----------------------------------------------------------

    /// <summary>Calls the named method of this component after a delay in game time.</summary>
    public void Invoke(string methodName, float time) => Runtime.World.Invokes.Add(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate) => Runtime.World.Invokes.Add(this, methodName, time, repeatRate);

    public void CancelInvoke() => Runtime.World.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Runtime.World.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.World.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => Runtime.World.Invokes.IsInvoking(this, null);
}

/// <summary>Which hooks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8,

    All = Update | FixedUpdate | LateUpdate | Start,
}

internal static class HookMaskExt
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            if (Overrides(t, "Update")) m |= HookMask.Update;
            if (Overrides(t, "FixedUpdate")) m |= HookMask.FixedUpdate;
            if (Overrides(t, "LateUpdate")) m |= HookMask.LateUpdate;
            if (Overrides(t, "Start")) m |= HookMask.Start;
            Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}

