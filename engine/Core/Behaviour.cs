using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled switch and the engine's hooks. Derive game components from this and
/// override only the hooks you need: an object pays per frame only for the hooks its types override.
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

    // ---- hooks -------------------------------------------------------------------------------
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    // Physics callbacks, dispatched after each physics step.
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnCollisionExit2D(Collision2D collision) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerStay2D(Collider2D other) { }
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

