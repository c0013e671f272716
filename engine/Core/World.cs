/*
 * Keeps game objects in scenes and drives the life cycle of their behaviours, from Awake to
 * OnDestroy. Creating, cloning, reparenting and switching objects lead to Activate or Deactivate,
 * and these go through RunEnable and RunDisable, which also put behaviours into the per-frame hook
 * lists and take them out. Shared state steers this: _assetBuild and _building choose the scene
 * for new roots, and _deferAwake holds awakes back until a scope ends. QueueDestroy and
 * RequestLoad only note the wish; RunDestroys and ApplyPendingLoad carry it out when the frame
 * calls them. A HookList stores each behaviour's index in the behaviour itself, so a removal
 * during a walk leaves a null that Compact closes afterwards.
 */
namespace Engine;

/// <summary>
/// The object world: scenes and their roots, activation and the hooks it raises, the per-frame hook
/// lists, destroys, and scene loads.
/// </summary>
internal sealed class World
{
    private Scene _active;
    private readonly Scene _survivors = new("DontDestroyOnLoad");
    private readonly Scene _assets = new("Assets", isAsset: true);
    /// <summary>
    /// Set only while a builder runs. New roots then go here instead of into _active, and lookups
    /// search this scene as well.
    /// </summary>
    private Scene? _building;
    /// <summary>
    /// A depth, not a flag, so that asset scopes can nest; while it is above zero it wins over
    /// _building.
    /// </summary>
    private int _assetBuild;

    internal readonly RoutineRunner Routines = new();
    internal readonly InvokeScheduler Invokes = new();

    private readonly HookList _update = new(HookKind.Update), _fixed = new(HookKind.Fixed), _late = new(HookKind.Late);
    /// <summary>
    /// Behaviours enabled but not yet started. Their _startQueued flag keeps one from being listed
    /// twice when it is switched off and on before RunStarts.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, double due)> _destroyLater = new();

    private int _deferAwake;
    private readonly List<GameObject> _deferredRoots = new();

    /// <summary>
    /// Holds one request: a second one before the load begins replaces the first.
    /// </summary>
    private (string name, LoadSceneMode mode)? _pendingLoad;

    /// <summary>A scene being built over several frames while the old one runs on.</summary>
    private sealed class SpreadLoad
    {
        public SpreadLoad(Scene scene, Func<IEnumerable<bool>> steps) { Scene = scene; MakeSteps = steps; }
        public readonly Scene Scene;
        public readonly Func<IEnumerable<bool>> MakeSteps;
        /// <summary>
        /// Made at the first step, inside that step's try, so a builder that fails while creating
        /// its steps ends the build in the same way as one that fails later.
        /// </summary>
        public IEnumerator<bool>? Steps;
        public bool Built;
        /// <summary>Roots and clones made by the build, awoken when the scene takes over.</summary>
        public readonly List<GameObject> Asleep = new();
    }

    private SpreadLoad? _loading;

    public World()
    {
        // A scene exists from the start, so objects made before any load have somewhere to go.
        _active = new Scene("");
    }

    public Scene ActiveScene => _active;
    public Scene SurvivorScene => _survivors;
    public int HierarchyVersion { get; private set; }
    public void HierarchyChanged() => HierarchyVersion++;

    /// <summary>The hierarchy changed at <paramref name="go"/> (made, moved, activated, destroyed): layouts over it rebuild.</summary>
    public void HierarchyChanged(GameObject go)
    {
        HierarchyVersion++;
        LayoutRebuilder.MarkDirty(go._transform);
    }

    // ---- creation -------------------------------------------------------------------------------

    private Scene PlacementScene => _assetBuild > 0 ? _assets : _building ?? _active;

    /// <summary>
    /// A new object starts as a root and raises no hook here; Awake and OnEnable follow as
    /// behaviours are added. In the asset scene the flag stays false whatever activeSelf says, and
    /// that keeps templates asleep.
    /// </summary>
    public void OnCreated(GameObject go)
    {
        go._scene = PlacementScene;
        go._scene._roots.Add(go);
        go._activeInHierarchy = !go._scene.IsAsset && go.activeSelf;
        HierarchyChanged(go);
    }

    /// <summary>Everything created inside runs its Awake/OnEnable only when the scope ends (scene build, clone).</summary>
    public DeferScope DeferAwake() { _deferAwake++; return new DeferScope(this); }

    /// <summary>
    /// Each Dispose takes one level off the depth, so a scope must be disposed exactly once, copies
    /// included.
    /// </summary>
    internal readonly struct DeferScope : IDisposable
    {
        private readonly World _w;
        public DeferScope(World w) { _w = w; }
        public void Dispose() => _w.EndDefer();
    }

    private void EndDefer()
    {
        // Only the outermost scope wakes anything: with two nested scopes the first Dispose goes
        // from 2 to 1 and returns, the second reaches 0 and goes on.
        if (--_deferAwake > 0) return;
        // Copied and cleared before the first hook runs, because an Awake may open a defer scope
        // itself and fill and empty the same list.
        var roots = _deferredRoots.ToArray();
        _deferredRoots.Clear();
        foreach (var r in roots)
            if (!r.IsDestroyed) Activate(r);
    }

    /// <summary>Objects built inside go to the template store: never awake, never found.</summary>
    public AssetScope BuildingAssets() { _assetBuild++; return new AssetScope(this); }

    internal readonly struct AssetScope : IDisposable
    {
        private readonly World _w;
        public AssetScope(World w) { _w = w; }
        public void Dispose() => _w._assetBuild--;
    }

    public void OnComponentAdded(GameObject go, Component c)
    {
        if (c is not Behaviour b) return;
        if (!go._activeInHierarchy) return;
        // The object is noted rather than the behaviour: Activate later walks all its components,
        // so several added in one scope need a single entry.
        if (_deferAwake > 0) { DeferRoot(go); return; }
        RunAwake(b);
        // Awake is user code and may have disabled the behaviour, switched its object off or
        // destroyed it, so all three are tested again.
        if (b.enabled && go._activeInHierarchy && !b.IsDestroyed) RunEnable(b);
    }

    private void DeferRoot(GameObject go)
    {
        if (!_deferredRoots.Contains(go)) _deferredRoots.Add(go);
    }

    /// <summary>Places a freshly cloned tree, lets <paramref name="pose"/> set its pose, then wakes it unless awakes are deferred.</summary>
    public void AdoptCloneDeferred(GameObject root, Transform? parent, Action? pose)
    {
        // A clone under a parent belongs to the parent's scene, even during a build or an asset
        // scope; only a clone without a parent uses the placement rule.
        var scene = parent != null ? parent.gameObject._scene : PlacementScene;
        root._scene = scene;
        if (parent != null) root.transform.LinkParent(parent);
        else scene._roots.Add(root);
        SetSceneRecursive(root, scene);
        root.transform.ForceDirty();
        // The pose is set before any hook runs, so Awake and OnEnable already see the clone where
        // it belongs.
        pose?.Invoke();
        HierarchyChanged(root);
        // Flags of the whole tree are settled before the first hook, since Activate skips whatever
        // is not flagged active. A parentless clone counts as having an active parent, except in
        // the asset scene.
        UpdateActiveFlags(root, parent?.gameObject._activeInHierarchy ?? !scene.IsAsset);
        if (!root._activeInHierarchy) return;
        if (_deferAwake > 0) { DeferRoot(root); return; }
        Activate(root);
    }

    private static void SetSceneRecursive(GameObject go, Scene s)
    {
        // Each object holds its own scene reference, so the whole subtree must be rewritten. The
        // scenes' root lists are left to the caller.
        go._scene = s;
        foreach (var c in go._transform._children) SetSceneRecursive(c.gameObject, s);
    }

    // ---- activation -----------------------------------------------------------------------------

    public void RefreshActive(GameObject go)
    {
        // The effective state is worked out from the parent and activeSelf. Under an inactive
        // parent the result stays false, so toggling activeSelf there raises no hook until the
        // parent wakes.
        bool parentActive = go._transform._parent?.gameObject._activeInHierarchy ?? !go._scene.IsAsset;
        bool now = parentActive && go.activeSelf;
        if (now == go._activeInHierarchy) return;
        if (now)
        {
            // Flags go up before the hooks, because Activate returns at once on an object whose
            // flag is still off.
            UpdateActiveFlags(go, parentActive);
            if (_deferAwake > 0) { DeferRoot(go); return; }
            Activate(go);
        }
        else
        {
            // Here the hooks come first: Deactivate descends only into children still flagged
            // active, so clearing the flags earlier would leave their OnDisable out.
            Deactivate(go);
            UpdateActiveFlags(go, parentActive);
        }
    }

    private static void UpdateActiveFlags(GameObject go, bool parentActive)
    {
        // A false spreads downwards: with an active parent, an object with activeSelf on and a
        // child with it off, the object gets true, while the child and everything below it get
        // false.
        go._activeInHierarchy = parentActive && go.activeSelf;
        foreach (var c in go._transform._children) UpdateActiveFlags(c.gameObject, go._activeInHierarchy);
    }

    /// <summary>Awake (first time) and OnEnable for every enabled behaviour of an active subtree, depth first.</summary>
    private void Activate(GameObject go)
    {
        if (!go._activeInHierarchy || go.IsDestroyed) return;
        var comps = go._components;
        // Walked by index over the live list, so a component that a hook adds is reached too;
        // _awoken and _enableCalled keep it from getting its hooks a second time if
        // OnComponentAdded has already run them.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (!go._activeInHierarchy) return; // a hook switched the object off again
            if (!b._awoken) RunAwake(b);
            if (b.enabled && !b._enableCalled && go._activeInHierarchy && !b.IsDestroyed) RunEnable(b);
        }
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) Activate(children[i].gameObject);
    }

    /// <summary>OnDisable for every enabled behaviour of the subtree; their routines stop.</summary>
    private void Deactivate(GameObject go)
    {
        // Testing _enableCalled rather than enabled pairs each OnDisable with an earlier OnEnable,
        // so a behaviour that never got the one does not get the other.
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { _enableCalled: true } b) RunDisable(b);
        RoutineRunner.StopAllOf(go);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject._activeInHierarchy) Deactivate(children[i].gameObject);
    }

    public void OnEnabledChanged(Behaviour b)
    {
        // Before Awake, or on an inactive object, the change needs no hook: Activate reads enabled
        // when the object wakes. Comparing with _enableCalled below makes a repeated call with the
        // same value do nothing.
        if (b.IsDestroyed || b._gameObject == null || !b._gameObject._activeInHierarchy || !b._awoken) return;
        if (b.enabled && !b._enableCalled) RunEnable(b);
        else if (!b.enabled && b._enableCalled) RunDisable(b);
    }

    private static void RunAwake(Behaviour b)
    {
        // Set before the call, so an Awake that throws, or that switches its own object off and
        // on, does not run again.
        b._awoken = true;
        try { b.Awake(); } catch (Exception e) { Log.Exception(e, b); }
    }

    private void RunEnable(Behaviour b)
    {
        // The flag and list entries are made before the hooks, so an OnEnable that disables its
        // own behaviour lets RunDisable undo all of them.
        b._enableCalled = true;
        var h = b._hooks;
        if ((h & HookMask.Update) != 0) _update.Add(b);
        if ((h & HookMask.FixedUpdate) != 0) _fixed.Add(b);
        if ((h & HookMask.LateUpdate) != 0) _late.Add(b);
        // _started stays true once set, so Start runs once in a lifetime, however often the
        // behaviour is enabled again.
        if (!b._started && !b._startQueued) { b._startQueued = true; _pendingStart.Add(b); }
        // The engine's part comes before the user's, and RunDisable mirrors the order. Each has
        // its own try, so a failure in one still lets the other run.
        try { b.EngineEnable(); } catch (Exception e) { Log.Exception(e, b); }
        try { b.OnEnable(); } catch (Exception e) { Log.Exception(e, b); }
    }

    private void RunDisable(Behaviour b)
    {
        b._enableCalled = false;
        _update.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
        try { b.OnDisable(); } catch (Exception e) { Log.Exception(e, b); }
        try { b.EngineDisable(); } catch (Exception e) { Log.Exception(e, b); }
    }

    // ---- per-frame hooks ------------------------------------------------------------------------

    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts queued by a Start run in this same pass too (objects made in Start start this frame).
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsDestroyed) { b._startQueued = false; continue; }
            // Dropped without being marked as started: the next RunEnable can queue it again, and
            // Start then runs late instead of being lost.
            if (!b.isActiveAndEnabled) { b._startQueued = false; continue; }
            b._startQueued = false;
            // Both flags change before Start is called, so a Start that disables and enables its
            // own behaviour does not queue itself again.
            b._started = true;
            try { b.Start(); } catch (Exception e) { Log.Exception(e, b); }
        }
        _pendingStart.Clear();
    }

    public void RunFixedUpdate()
    {
        var items = _fixed.Items;
        // The count is taken up front, so behaviours enabled during the walk wait for the next
        // pass: with 3 entries, one added by a hook lands at index 3 and is not reached. The list
        // cannot shrink meanwhile, as a removal only nulls its slot.
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b._started) continue;
            try { b.FixedUpdate(); } catch (Exception e) { Log.Exception(e, b); }
        }
        // Only after the walk, since compacting shifts entries to lower indices and the loop would
        // skip some.
        _fixed.Compact();
    }

    public void RunUpdate()
    {
        var items = _update.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b._started) continue;
            try { b.Update(); } catch (Exception e) { Log.Exception(e, b); }
        }
        _update.Compact();
    }

    public void RunLateUpdate()
    {
        var items = _late.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            // A behaviour enabled during the update pass is already listed here, but is passed
            // over until RunStarts has marked it as started.
            if (b == null || !b._started) continue;
            try { b.LateUpdate(); } catch (Exception e) { Log.Exception(e, b); }
        }
        _late.Compact();
    }

    /// <summary>Calls a hook on every enabled behaviour of the live scenes (application pause and quit).</summary>
    public void Broadcast(Action<Behaviour> hook)
    {
        var all = new List<Behaviour>();
        foreach (var s in LiveScenes())
            foreach (var r in s._roots.ToArray()) r.CollectInChildren(all, false);
        foreach (var b in all)
        {
            // Everything was gathered before the first call, so an earlier hook may have disabled
            // or destroyed this one.
            if (!b.isActiveAndEnabled) continue;
            try { hook(b); } catch (Exception e) { Log.Exception(e, b); }
        }
    }

    // ---- destroy --------------------------------------------------------------------------------

    public void QueueDestroy(EngineObject o)
    {
        // The flag keeps an object from being queued twice. MarkDying sets it too, so a destroy
        // asked for again from within a hook of a dying tree is ignored.
        if (o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        _destroyQueue.Add(o);
    }

    /// <summary>True while objects or components wait for the end-of-frame destroy.</summary>
    internal bool HasQueuedDestroys => _destroyQueue.Count > 0;

    /// <summary>
    /// The due time is fixed now: at time 10 with a delay of 2.5, the first RunDestroys at 12.5 or
    /// later takes it. Until then the object is not marked as pending.
    /// </summary>
    public void DestroyLater(EngineObject o, float delay) => _destroyLater.Add((o, Time._time + delay));

    public void RunDestroys()
    {
        if (_destroyLater.Count > 0)
        {
            // Walked backwards so that RemoveAt shifts only entries already looked at.
            for (int i = _destroyLater.Count - 1; i >= 0; i--)
                if (Time._time >= _destroyLater[i].due)
                {
                    var o = _destroyLater[i].obj;
                    _destroyLater.RemoveAt(i);
                    if (!o.IsDestroyed) QueueDestroy(o);
                }
        }
        // Destroys asked for by OnDestroy run in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            // An entry may already be gone, for instance a child whose parent stood earlier in the
            // queue.
            if (!o.IsDestroyed) DestroyNow(o);
        }
        _destroyQueue.Clear();
    }

    public void DestroyNow(EngineObject o)
    {
        switch (o)
        {
            case GameObject go: DestroyObject(go); break;
            // An object cannot lose its transform alone, so this is refused with an error and
            // nothing changes.
            case Transform t: Log.Error("Destroying the transform component is not permitted. Destroy its game object instead.", t); break;
            case Component c: DestroyComponent(c); break;
            default: o.IsDestroyed = true; break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // First every OnDisable of the subtree, then every OnDestroy, then the object is gone.
        if (go._activeInHierarchy) Deactivate(go);
        // Deactivate has done this only for an active object; the repeat covers one that was
        // inactive when destroyed.
        RoutineRunner.StopAllOf(go);
        // Marked before any OnDestroy runs, but IsDestroyed is set only in FinishDestroy, so the
        // hooks can still use the whole tree.
        MarkDying(go);
        CallDestroyHooks(go);
        var t = go._transform;
        HierarchyChanged(go); // while it still sits under its parent
        if (t._parent != null) t.LinkParent(null);
        else go._scene._roots.Remove(go);
        FinishDestroy(go);
    }

    private static void MarkDying(GameObject go)
    {
        go.IsDestroyPending = true;
        foreach (var c in go._transform._children) MarkDying(c.gameObject);
    }

    /// <summary>
    /// OnDestroy of the object's awake behaviours, then of its children's, each over a copy of the list as it
    /// stood (a hook may add or remove some); the copies are borrowed, so a destroy allocates nothing.
    /// </summary>
    private static void CallDestroyHooks(GameObject go)
    {
        var comps = ListPool<Component>.Rent();
        comps.AddRange(go._components);
        try
        {
            foreach (var c in comps)
                if (c is Behaviour { _awoken: true } b)
                {
                    try { b.OnDestroy(); } catch (Exception e) { Log.Exception(e, b); }
                }
        }
        finally { ListPool<Component>.Return(comps); }
        // Taken after this object's own hooks have run, so children they added or removed are
        // accounted for.
        var children = ListPool<Transform>.Rent();
        children.AddRange(go._transform._children);
        try
        {
            foreach (var c in children) CallDestroyHooks(c.gameObject);
        }
        finally { ListPool<Transform>.Return(children); }
    }

    private void FinishDestroy(GameObject go)
    {
        go.IsDestroyed = true;
        go._activeInHierarchy = false;
        foreach (var c in go._components)
        {
            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                b.CancelDestroyToken();
                Invokes.Cancel(b, null);
                // Normally already done by RunDisable; this catches a behaviour that a destroy
                // hook enabled again. Removing one that is not listed does nothing.
                _update.Remove(b);
                _fixed.Remove(b);
                _late.Remove(b);
            }
            try { c.OnDetached(); } catch (Exception e) { Log.Exception(e, c); }
        }
        foreach (var child in go._transform._children) FinishDestroy(child.gameObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c._gameObject == null) return;
        if (c is Behaviour b)
        {
            // The same order as for a whole object: OnDisable, routines, OnDestroy, and only then
            // the destroyed mark. A behaviour that never awoke gets neither hook.
            if (b._enableCalled) RunDisable(b);
            if (b._routines != null) foreach (var r in b._routines.ToArray()) r.Stop();
            if (b._awoken) { try { b.OnDestroy(); } catch (Exception e) { Log.Exception(e, b); } }
            b.CancelDestroyToken();
            Invokes.Cancel(b, null);
        }
        c.IsDestroyed = true;
        c._gameObject._components.Remove(c);
        try { c.OnDetached(); } catch (Exception e) { Log.Exception(e, c); }
    }

    // ---- hierarchy ------------------------------------------------------------------------------

    public void Reparent(Transform t, Transform? newParent)
    {
        var go = t.gameObject;
        bool wasActive = go._activeInHierarchy;
        // Reported once before and once after the move, so layouts over the old parent and the new
        // one both rebuild.
        HierarchyChanged(go); // the place it leaves
        // An object is in its scene's root list exactly when it has no parent; each change of
        // parent has to keep the two in step.
        if (t._parent == null) go._scene._roots.Remove(go);
        t.LinkParent(newParent);
        if (newParent == null)
        {
            go._scene._roots.Add(go);
        }
        else if (newParent.gameObject._scene != go._scene)
        {
            SetSceneRecursive(go, newParent.gameObject._scene);
        }
        HierarchyChanged(go);
        bool parentActive = newParent?.gameObject._activeInHierarchy ?? !go._scene.IsAsset;
        bool now = parentActive && go.activeSelf;
        // A move between two active places, or two inactive ones, raises no hook; only the flags
        // below are refreshed.
        if (now == wasActive) { UpdateActiveFlags(go, parentActive); return; }
        if (now)
        {
            UpdateActiveFlags(go, parentActive);
            if (_deferAwake > 0) DeferRoot(go); else Activate(go);
        }
        else
        {
            Deactivate(go);
            UpdateActiveFlags(go, parentActive);
        }
    }

    public void MoveToSurvivors(GameObject root)
    {
        // The object must be a root, as it goes straight into the root list. Its active state does
        // not change, so no hook is raised, and unloading the old scene no longer reaches it.
        if (root._scene == _survivors || root._scene.IsAsset) return;
        root._scene._roots.Remove(root);
        _survivors._roots.Add(root);
        SetSceneRecursive(root, _survivors);
        HierarchyChanged(root);
    }

    // ---- lookups --------------------------------------------------------------------------------

    private IEnumerable<Scene> LiveScenes()
    {
        // The order decides which match the single lookups return first. The asset scene is not
        // yielded, and so templates are not found.
        yield return _active;
        if (_building != null && _building != _active) yield return _building;
        yield return _survivors;
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in LiveScenes())
            for (int i = 0; i < s._roots.Count; i++)
            {
                var r = s._roots[i];
                if (r.IsDestroyed) continue;
                var f = r.GetComponentInChildren<T>(includeInactive);
                // T may be an interface, so the destroyed test goes through Component, and a hit
                // of another kind passes.
                if (f != null && f is not Component { IsDestroyed: true }) return f;
            }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var r = new List<T>();
        foreach (var s in LiveScenes())
            foreach (var root in s._roots.ToArray()) root.CollectInChildren(r, includeInactive);
        return r;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var s in LiveScenes())
            foreach (var r in s._roots)
            {
                var f = FindIn(r, g => g.name == name);
                if (f != null) return f;
            }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var s in LiveScenes())
            foreach (var r in s._roots)
            {
                var f = FindIn(r, g => g.CompareTag(tag));
                if (f != null) return f;
            }
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in LiveScenes())
            foreach (var r in s._roots) CollectIn(r, g => g.CompareTag(tag), list);
        return list.ToArray();
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        // An inactive object hides its whole subtree, whatever its children's own flags say. A
        // parent is tested before its children, so the match nearest the root of a branch wins.
        if (!go._activeInHierarchy || go.IsDestroyed) return null;
        if (match(go)) return go;
        foreach (var c in go._transform._children)
        {
            var f = FindIn(c.gameObject, match);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectIn(GameObject go, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!go._activeInHierarchy || go.IsDestroyed) return;
        if (match(go)) into.Add(go);
        // Goes on below a match, unlike FindIn, so a tagged parent and its tagged child are both
        // collected.
        foreach (var c in go._transform._children) CollectIn(c.gameObject, match, into);
    }

    /// <summary>Every live root of the active and surviving scenes, for drawing and tools.</summary>
    public void CollectRoots(List<GameObject> into)
    {
        // Adds to the list without clearing it. A scene still being built in steps is left out
        // until it takes over.
        into.AddRange(_active._roots);
        into.AddRange(_survivors._roots);
    }

    // ---- scenes ---------------------------------------------------------------------------------

    public void RequestLoad(string name, LoadSceneMode mode)
    {
        // Checked at the request, so an unknown name is reported at once and an earlier valid
        // request stays in place.
        if (SceneManager.FindBuilder(name) == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return;
        }
        _pendingLoad = (name, mode);
    }

    public bool HasPendingLoad => _pendingLoad != null || _loading != null;

    /// <summary>
    /// End of a frame with a load asked for or under way. Without a build budget (or for a scene built in
    /// code) the load happens now, in full. With one, this frame builds the next scene for that long (one
    /// object at least), and the frame after the last step and the decoding of its pictures switches to it.
    /// </summary>
    public void ApplyPendingLoad()
    {
        if (_loading != null) { ContinueLoad(); return; }
        if (_pendingLoad is not { } p) return;
        // Cleared before the load runs, so a load requested by one of its hooks is kept for the
        // next call.
        _pendingLoad = null;
        if (SceneManager.BuildBudget != null && p.mode == LoadSceneMode.Single && SceneManager.FindStepBuilder(p.name) is { } steps)
        {
            _loading = new SpreadLoad(new Scene(p.name), steps);
            ContinueLoad();
            return;
        }
        ApplyLoad(p.name, p.mode);
    }

    private void ContinueLoad()
    {
        var l = _loading!;
        if (!l.Built)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The loop tests the time after each step, so at least one runs: with a budget of 4 ms
            // and steps of 3 ms, two run. If the budget has been taken away during the load, zero
            // still gives one step per frame.
            var budget = SceneManager.BuildBudget ?? TimeSpan.Zero;
            // Set for this slice only. Between slices the old scene runs on, and what it creates
            // must go into _active and awake normally.
            _building = l.Scene;
            _deferAwake++;
            try
            {
                do
                {
                    bool more;
                    try { more = (l.Steps ??= l.MakeSteps().GetEnumerator()).MoveNext(); }
                    catch (Exception e) { Log.Exception(e); more = false; }
                    if (!more) { l.Built = true; break; }
                } while (clock.Elapsed < budget);
            }
            finally
            {
                // What the build made sleeps until the scene takes over; the old scene's frames go on meanwhile.
                l.Asleep.AddRange(_deferredRoots);
                _deferredRoots.Clear();
                // Lowered directly instead of through EndDefer, which would wake the new objects
                // while the old scene is still running.
                _deferAwake--;
                _building = null;
            }
            return; // the work still pending and the switch come in later frames, each in a frame of its own
        }
        if (SceneManager.LoadWorkPending?.Invoke() == true) return;
        _loading = null;
        (l.Steps as IDisposable)?.Dispose();
        var old = _active;
        // Preferences are saved and the unloading event is raised while the old scene's objects
        // still exist.
        Prefs.Save();
        SceneManager.RaiseUnloading(old);
        UnloadScene(old);
        Spawn.ReleaseDestroyed();
        // Switched before the sleeping roots wake, because their Awake may create or look up
        // objects, which must happen in the new scene.
        _active = l.Scene;
        foreach (var r in l.Asleep)
            if (!r.IsDestroyed) Activate(r);
        SceneStarted(old, l.Scene, LoadSceneMode.Single);
    }

    public bool ApplyLoad(string name, LoadSceneMode mode)
    {
        var build = SceneManager.FindBuilder(name);
        if (build == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            // False only for an unknown name. A builder that throws is logged, and the scene takes
            // over with whatever was made up to then.
            return false;
        }
        var old = _active;
        Prefs.Save();
        if (mode == LoadSceneMode.Single)
        {
            SceneManager.RaiseUnloading(old);
            UnloadScene(old);
            Spawn.ReleaseDestroyed();
        }
        var scene = new Scene(name);
        _building = scene;
        using (DeferAwake())
        {
            try { build(scene); }
            catch (Exception e) { Log.Exception(e); }
            _building = null;
            if (mode == LoadSceneMode.Additive)
            {
                // The old scene's objects join the new one, which becomes active.
                foreach (var r in old._roots.ToArray()) { SetSceneRecursive(r, scene); scene._roots.Insert(0, r); }
                old._roots.Clear();
            }
            // Must stay inside the defer scope: the new objects wake when it closes, and by then
            // their scene has to be the active one.
            _active = scene;
        }
        SceneStarted(old, scene, mode);
        return true;
    }

    /// <summary>
    /// The one place where a new scene, built and awake, becomes the running one (a load in one frame and
    /// one spread over frames both end here): its clock and fixed steps start afresh, the scene events are
    /// raised, and the next frame runs its first Start and Update.
    /// </summary>
    private void SceneStarted(Scene old, Scene scene, LoadSceneMode mode)
    {
        Runtime.StartSceneClock();
        HierarchyChanged();
        LayoutRebuilder.MarkDirty();
        SceneManager.RaiseActiveChanged(old, scene);
        SceneManager.RaiseLoaded(scene, mode);
    }

    private void UnloadScene(Scene s)
    {
        var roots = s._roots.ToArray();
        // Each phase finishes for all roots before the next begins, so an OnDestroy in one root
        // can still reach another root's objects before they are marked as destroyed.
        foreach (var r in roots) if (r._activeInHierarchy) Deactivate(r);
        foreach (var r in roots) { RoutineRunner.StopAllOf(r); MarkDying(r); }
        foreach (var r in roots) CallDestroyHooks(r);
        foreach (var r in roots) FinishDestroy(r);
        s._roots.Clear();
        s.isLoaded = false;
        // Pending destroys of that scene are moot now.
        _destroyQueue.RemoveAll(o => o.IsDestroyed);
    }

    /// <summary>Destroys everything (tests and shutdown), running the hooks.</summary>
    public void Shutdown()
    {
        if (_loading is { } l)
        {
            _loading = null;
            // These objects are still asleep, so they are finished without hooks; the asset
            // templates below are treated likewise.
            foreach (var r in l.Scene._roots.ToArray()) FinishDestroy(r);
            l.Scene._roots.Clear();
        }
        UnloadScene(_active);
        UnloadScene(_survivors);
        foreach (var r in _assets._roots.ToArray()) FinishDestroy(r);
        _assets._roots.Clear();
        Spawn.ReleaseDestroyed();
        Routines.Clear();
        Invokes.Clear();
    }
}

internal enum HookKind { Update, Fixed, Late }

/// <summary>A list of behaviours that can lose members while it is being walked (slots are nulled, then compacted).</summary>
internal sealed class HookList
{
    public readonly List<Behaviour?> Items = new(256);
    private readonly HookKind _kind;
    private bool _holes;

    public HookList(HookKind kind) { _kind = kind; }

    /// <summary>
    /// The index lives in the behaviour, one field per kind, so a behaviour can be in all three
    /// lists but in only one of each kind. A negative value means not listed, and the fields must
    /// start that way or Add would ignore the behaviour. Returned by reference so that callers can
    /// write it.
    /// </summary>
    private ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case HookKind.Fixed: return ref b._fixedSlot;
            case HookKind.Late: return ref b._lateSlot;
            default: return ref b._updateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        // A second Add is ignored, so a behaviour is called once per pass, in the order of
        // enabling.
        if (slot >= 0) return;
        slot = Items.Count;
        Items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        // The stored index makes this a direct write without a search, and the unchanged count
        // keeps a walk in progress valid.
        Items[slot] = null;
        slot = -1;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        int w = 0;
        // Shifts the survivors down in order and rewrites their indices: from A, null, C, D, C
        // moves to 1 and D to 2, w ends at 3 and the last entry is cut off. Without the index
        // update, a later Remove would null the wrong slot.
        for (int r = 0; r < Items.Count; r++)
        {
            var b = Items[r];
            if (b == null) continue;
            Items[w] = b;
            Slot(b) = w;
            w++;
        }
        Items.RemoveRange(w, Items.Count - w);
    }

    public void Clear() => Items.Clear();
}
