using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine;

/// <summary>
/// The physics of one runtime world: the Aether world, the registered bodies, colliders, joints and
/// constant forces, and the fixed-step tick. Components never touch Aether directly while it steps:
/// they mark themselves dirty and <see cref="Flush"/> brings the simulation up to date, at the start of
/// every step and whenever a query or a body call needs it.
/// </summary>
internal sealed class PhysicsWorld
{
    private static PhysicsWorld? _current;

    /// <summary>The physics of the current runtime world, made on first use after every reset.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var c = _current;
            if (c == null || c.Generation != Runtime.Generation) _current = c = new PhysicsWorld();
            return c;
        }
    }

    public readonly int Generation;
    public readonly AetherWorld Aether;
    /// <summary>The static body that joints without a connected body hold on to.</summary>
    public readonly Body Ground;
    public readonly ContactTracker Contacts;
    public readonly PhysicsQueries Queries;
    public bool QueriesHitTriggers = true;

    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Joint2D> _joints = new();
    private readonly List<ConstantForce2D> _forces = new();
    private readonly List<Rigidbody2D> _dirtyBodies = new();
    private readonly List<Collider2D> _dirtyColliders = new();
    private readonly List<Joint2D> _dirtyJoints = new();
    private readonly List<Rigidbody2D> _massDirty = new();
    private readonly HashSet<long> _ignored = new();
    private readonly Dictionary<long, SharedJoint> _sharedWelds = new();
    private readonly uint[] _layerMasks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly List<Collider2D> _refilter = new();
    private Vector2? _pendingGravity;
    private readonly Action<Rigidbody2D> _syncBody;
    private readonly Action<Collider2D> _syncCollider;
    private readonly Action<Joint2D> _syncJoint;
    private int _hierarchyVersion = -1;
    private bool _flushing, _orderDirty;

    /// <summary>While set, contacts that end are real separations (a body or collider left the world).</summary>
    internal bool HardEnds;

    public int StepIndex { get; private set; }

    /// <summary>Where dynamic bodies may be; unset, anywhere.</summary>
    public WorldBounds Bounds;

    /// <summary>Bodies the guard took out in the last step, told after it.</summary>
    public event Action<Rigidbody2D, BodyLoss>? TakenOut;

    private readonly List<(Rigidbody2D body, BodyLoss loss)> _takenOut = new();

    private PhysicsWorld()
    {
        Generation = Runtime.Generation;
        Aether = new AetherWorld(new Vector2(0f, -9.81f));
        Ground = Aether.CreateBody(Vector2.Zero, 0f, BodyType.Static);
        Contacts = new ContactTracker(this);
        Queries = new PhysicsQueries(this);
        _syncBody = SyncBody;
        _syncCollider = SyncCollider;
        _syncJoint = SyncJoint;
        Aether.ContactManager.ContactFilter = ShouldCollide;
        Aether.ContactManager.BeginContact = Contacts.OnBegin;
        Aether.ContactManager.EndContact = Contacts.OnEnd;
        Runtime.AddSystem(FramePhase.FixedStep, Tick);
    }

    public Vector2 Gravity
    {
        get => _pendingGravity ?? Aether.Gravity;
        set
        {
            if (!PoseMath.IsFinite(value)) { Log.Error($"Gravity must be finite (got {value})."); return; }
            if (Aether.IsLocked) _pendingGravity = value;
            else Aether.Gravity = value;
        }
    }

    public bool IsLocked => Aether.IsLocked;

    // ---- registration ---------------------------------------------------------------------------

    public void Register(PhysicsComponent2D c)
    {
        if (c is Collider2D collider) _colliders.Add(collider);
        else if (c is Joint2D joint) _joints.Add(joint);
        MarkDirty(c);
    }

    public void AddForce(ConstantForce2D f)
    {
        if (!_forces.Contains(f)) _forces.Add(f);
    }

    public void RemoveForce(ConstantForce2D f) => _forces.Remove(f);

    public void MarkDirty(PhysicsComponent2D c)
    {
        if (c._queued) return;
        c._queued = true;
        switch (c)
        {
            case Rigidbody2D rb: _dirtyBodies.Add(rb); break;
            case Collider2D collider: _dirtyColliders.Add(collider); break;
            case Joint2D joint: _dirtyJoints.Add(joint); break;
        }
    }

    public void MarkMass(Rigidbody2D rb)
    {
        if (rb._massQueued) return;
        rb._massQueued = true;
        _massDirty.Add(rb);
    }

    /// <summary>A collider's shape must be made again; a hard rebuild also ends its contacts for good.</summary>
    public void MarkRebuild(Collider2D c, bool hard)
    {
        c._rebuild = true;
        c._hardRebuild |= hard;
        MarkDirty(c);
    }

    /// <summary>Applies a component's wanted state now (simulation switched, object deactivated).</summary>
    public void SyncNow(PhysicsComponent2D c)
    {
        MarkDirty(c);
        if (!Aether.IsLocked && !_flushing) Flush();
    }

    public void Unregister(PhysicsComponent2D c)
    {
        switch (c)
        {
            case Rigidbody2D rb: Unregister(rb); break;
            case Collider2D collider: Unregister(collider); break;
            case Joint2D joint: Unregister(joint); break;
        }
    }

    private void Unregister(Rigidbody2D rb)
    {
        RemoveBody(rb);
        _dirtyBodies.Remove(rb);
        _massDirty.Remove(rb);
    }

    private void Unregister(Collider2D c)
    {
        RemoveFixtures(c, hard: true);
        if (c._staticBody != null)
        {
            HardEnds = true;
            try { if (c._staticBody.World != null) Aether.Remove(c._staticBody); }
            finally { HardEnds = false; }
            ForgetOwners(c._staticBody);
            c._staticBody = null;
        }
        _colliders.Remove(c);
        _dirtyColliders.Remove(c);
        if (_ignored.Count > 0) _ignored.RemoveWhere(k => (int)(k >> 32) == c.id || (int)k == c.id);
    }

    private void Unregister(Joint2D j)
    {
        RemoveJoint(j);
        _joints.Remove(j);
        _dirtyJoints.Remove(j);
    }

    // ---- bringing the simulation up to date -------------------------------------------------------

    public bool NeedsFlush => _dirtyBodies.Count + _dirtyColliders.Count + _dirtyJoints.Count + _massDirty.Count + _refilter.Count > 0
                              || _pendingGravity != null || Runtime.World.HierarchyVersion != _hierarchyVersion;

    /// <summary>
    /// Creates, enables, disables and removes what changed. A full flush (each step) also follows
    /// transforms that game code moved and colliders whose placement under their body changed.
    /// </summary>
    public void Flush(bool full = false)
    {
        if (_flushing || Aether.IsLocked) return;
        if (!full && !NeedsFlush) return;
        _flushing = true;
        try
        {
            for (int pass = 0; pass < 4; pass++)
            {
                bool check = full && pass == 0;
                bool hierarchy = Runtime.World.HierarchyVersion != _hierarchyVersion;
                _hierarchyVersion = Runtime.World.HierarchyVersion;

                Drain(_dirtyBodies, _syncBody);
                if (hierarchy) OnHierarchyChanged();
                if (check) FollowMovedTransforms();
                if (check) CheckColliderPlacement();
                if (check) DropJointsBeingDestroyed();
                Drain(_dirtyColliders, _syncCollider);
                DrainMass();
                Drain(_dirtyJoints, _syncJoint);
                DrainLockedChanges();
                if (_dirtyBodies.Count + _dirtyColliders.Count + _dirtyJoints.Count + _massDirty.Count == 0) break;
            }
        }
        finally { _flushing = false; }
    }

    /// <summary>Syncs every queued component, also those queued while syncing.</summary>
    private static void Drain<T>(List<T> queue, Action<T> sync) where T : PhysicsComponent2D
    {
        if (queue.Count == 0) return;
        var batch = ListPool<T>.Rent();
        try
        {
            while (queue.Count > 0)
            {
                batch.AddRange(queue);
                queue.Clear();
                foreach (var c in batch)
                {
                    c._queued = false;
                    sync(c);
                }
                batch.Clear();
            }
        }
        finally { ListPool<T>.Return(batch); }
    }

    private void DrainMass()
    {
        if (_massDirty.Count == 0) return;
        var batch = _massDirty.ToArray();
        _massDirty.Clear();
        foreach (var rb in batch)
        {
            rb._massQueued = false;
            rb.ApplyMass();
        }
    }

    /// <summary>Changes asked for while Aether was stepping.</summary>
    private void DrainLockedChanges()
    {
        if (_pendingGravity is Vector2 g)
        {
            Aether.Gravity = g;
            _pendingGravity = null;
        }
        if (_refilter.Count == 0) return;
        var batch = _refilter.ToArray();
        _refilter.Clear();
        foreach (var c in batch) Refilter(c);
    }

    private void OnHierarchyChanged()
    {
        _orderDirty = true;
        foreach (var rb in _bodies)
        {
            var b = rb._body;
            if (b == null) continue;
            if (rb.TransformMoved(out var frame))
            {
                if (b.Enabled && b.BodyType == BodyType.Kinematic) { rb.MoveTo(frame); continue; }
                b.SetTransform(frame.Position, frame.Angle);
                if (b.Enabled) b.Awake = true;
            }
            rb.Rebase();
        }
        foreach (var c in _colliders)
            if (c._built && !ReferenceEquals(c._host, c.FindHostRigidbody())) MarkRebuild(c, hard: false);
    }

    /// <summary>Bodies whose transform game code moved since the last step go where the transform says.</summary>
    private void FollowMovedTransforms()
    {
        foreach (var rb in _bodies)
        {
            var b = rb._body;
            if (b == null || !b.Enabled || !rb.TransformMoved(out var frame)) continue;
            if (b.BodyType == BodyType.Kinematic)
            {
                // A kinematic body moved by its transform sweeps there during the step, pushing what it meets.
                rb.MoveTo(frame);
            }
            else
            {
                b.SetTransform(frame.Position, frame.Angle);
                if (b.Enabled) b.Awake = true;
                rb.Rebase();
            }
        }
    }

    private void CheckColliderPlacement()
    {
        foreach (var c in _colliders)
            if (c._built && !c._rebuild && c.PlacementChanged()) MarkRebuild(c, hard: false);
    }

    /// <summary>A joint whose component or object is to be destroyed at the end of the frame acts no more.</summary>
    private void DropJointsBeingDestroyed()
    {
        if (!Runtime.World.HasQueuedDestroys) return;
        foreach (var j in _joints)
            if (j._joint != null && j.IsBeingDestroyed) MarkDirty(j);
    }

    // ---- bodies ---------------------------------------------------------------------------------

    private void SyncBody(Rigidbody2D rb)
    {
        if (rb.IsDestroyed) { RemoveBody(rb); return; }
        if (rb._body == null)
        {
            if (!rb._awoken) return;
            CreateBody(rb);
        }
        var b = rb._body!;
        if (b.BodyType != Rigidbody2D.ToAether(rb.bodyType)) rb.ApplyBodyType();
        bool want = rb.WantsSimulation;
        if (want && !b.Enabled)
        {
            var frame = rb.FrameFromTransform();
            b.SetTransform(frame.Position, frame.Angle);
            b.Enabled = true;
            if (rb._restOnEntry)
            {
                b.LinearVelocity = Vector2.Zero;
                b.AngularVelocity = 0f;
            }
            b.Awake = true;
            rb._restOnEntry = false;
            rb.Rebase();
        }
        else if (!want && b.Enabled)
        {
            HardEnds = true;
            try { b.Enabled = false; }
            finally { HardEnds = false; }
            rb.ClearMove();
        }
    }

    private void CreateBody(Rigidbody2D rb)
    {
        var frame = rb.FrameFromTransform();
        var b = Aether.CreateBody(frame.Position, frame.Angle, Rigidbody2D.ToAether(rb.bodyType));
        b.Tag = rb;
        rb._body = b;
        rb.ApplySettings();
        rb.ApplyInitialMotion();
        rb._restOnEntry = false;
        rb.Rebase();
        if (!rb.WantsSimulation) b.Enabled = false;
        _bodies.Add(rb);
        _orderDirty = true;
        MarkMass(rb);
        foreach (var c in rb.GetComponentsInChildren<Collider2D>(true)) MarkRebuild(c, hard: false);
        foreach (var j in _joints) if (j._joint == null) MarkDirty(j);
    }

    /// <summary>
    /// A body out of the world no longer names its components: Aether's solver keeps stale entries of
    /// the bodies it saw (past its counts), and through them the destroyed objects would stay reachable.
    /// </summary>
    private static void ForgetOwners(Body b)
    {
        foreach (var f in b.FixtureList) f.Tag = null;
        b.Tag = null;
    }

    private void RemoveBody(Rigidbody2D rb)
    {
        var b = rb._body;
        if (b == null) return;
        HardEnds = true;
        try { if (b.World != null) Aether.Remove(b); }
        finally { HardEnds = false; }
        ForgetOwners(b);
        rb._body = null;
        _bodies.Remove(rb);
        // Aether took the body's joints with it; colliders fall back to the next body up or to static.
        foreach (var j in _joints)
            if (ReferenceEquals(j._bodyA, rb) || ReferenceEquals(j._bodyB, rb))
            {
                ForgetJoint(j);
                MarkDirty(j);
            }
        foreach (var c in _colliders)
            if (ReferenceEquals(c._host, rb))
            {
                c._fixtures.Clear();
                c._built = false;
                c._host = null;
                MarkDirty(c);
            }
    }

    // ---- colliders ------------------------------------------------------------------------------

    private void SyncCollider(Collider2D c)
    {
        bool want = c.IsLive;
        var host = want ? c.FindHostRigidbody() : null;
        if (host != null && host._body == null)
        {
            // The body is not made yet (it wakes later in this same activation): wait for it.
            if (host._awoken) MarkDirty(host);
            return;
        }
        if (c._built && (!want || !ReferenceEquals(c._host, host) || c._rebuild))
            RemoveFixtures(c, hard: !want || c._hardRebuild);
        c._rebuild = c._hardRebuild = false;
        if (want && !c._built) BuildFixtures(c, host);
    }

    private void BuildFixtures(Collider2D c, Rigidbody2D? host)
    {
        Body body;
        Frame2D frame;
        var world = c.transform.localToWorldMatrix;
        if (host != null)
        {
            body = host._body!;
            frame = host.FrameFromTransform();
        }
        else
        {
            frame = new Frame2D(PoseMath.Translation(world), PoseMath.RotationAngle(c.transform));
            if (c._staticBody == null)
            {
                c._staticBody = Aether.CreateBody(frame.Position, frame.Angle, BodyType.Static);
                c._staticBody.Tag = c;
            }
            else c._staticBody.SetTransform(frame.Position, frame.Angle);
            body = c._staticBody;
        }
        c.RecordPlacement(world, host != null && ReferenceEquals(host.gameObject, c.gameObject));
        var map = Affine2D.Into(world, frame);
        var shapes = new List<nkast.Aether.Physics2D.Collision.Shapes.Shape>(2);
        try { c.BuildShapes(map, shapes); }
        catch (Exception e) { Log.Exception(e, c); shapes.Clear(); }
        var material = c.material;
        foreach (var s in shapes)
        {
            var f = new Fixture(s)
            {
                Friction = material.friction,
                Restitution = material.bounciness,
                IsSensor = c.isTrigger,
                Tag = c,
            };
            body.Add(f);
            c._fixtures.Add(f);
        }
        c._map = map;
        c._host = host;
        c._built = true;
        if (host != null) MarkMass(host);
    }

    private void RemoveFixtures(Collider2D c, bool hard)
    {
        if (c._built && c._fixtures.Count > 0)
        {
            HardEnds = hard;
            try
            {
                foreach (var f in c._fixtures)
                    if (f.Body?.World != null) f.Body.Remove(f);
            }
            finally { HardEnds = false; }
            foreach (var f in c._fixtures) f.Tag = null;
        }
        c._fixtures.Clear();
        if (c._host != null && c._host._body != null) MarkMass(c._host);
        c._host = null;
        c._built = false;
    }

    /// <summary>Friction and bounciness of live fixtures follow their material (new contacts only).</summary>
    public void RefreshMaterial(Collider2D c)
    {
        var m = c.material;
        foreach (var f in c._fixtures)
        {
            f.Friction = m.friction;
            f.Restitution = m.bounciness;
        }
    }

    public void RefreshMaterials(Rigidbody2D rb)
    {
        foreach (var c in _colliders)
            if (ReferenceEquals(c._host, rb)) RefreshMaterial(c);
    }

    /// <summary>The colliders whose fixtures live on this body.</summary>
    public void CollidersOf(Rigidbody2D rb, List<Collider2D> into)
    {
        foreach (var c in _colliders)
            if (c._built && ReferenceEquals(c._host, rb)) into.Add(c);
    }

    // ---- joints ---------------------------------------------------------------------------------

    private void SyncJoint(Joint2D j)
    {
        var own = j.IsDestroyed ? null : j.GetComponent<Rigidbody2D>();
        var conn = j.connectedBody;
        bool connOk = conn is null || (EngineObject.Exists(conn) && conn._body != null);
        if (own != null && ReferenceEquals(own, conn))
        {
            j.ReportSelfConnection();
            connOk = false;
        }
        bool want = j.IsLive && !j.IsBeingDestroyed && own?._body != null && connOk;
        if (j._joint != null && (!want || j._rebuild || !ReferenceEquals(j._bodyA, own) || !ReferenceEquals(j._bodyB, conn)))
            RemoveJoint(j);
        j._rebuild = false;
        if (!want || j._joint != null) return;
        // Rigid welds between the same two bodies are one constraint: they share one Aether weld
        // (the car welds every touching pair from both sides).
        long? key = j.ShareKey(own!, conn);
        if (key is long k && _sharedWelds.TryGetValue(k, out var shared) && shared.Joint.World != null)
        {
            shared.Users++;
            Attach(j, shared.Joint, own, conn, k);
            return;
        }
        var joint = j.Create(new JointBodies(own!, conn, this));
        if (joint == null) return;
        joint.CollideConnected = j.enableCollision;
        Aether.Add(joint);
        if (key is long nk) _sharedWelds[nk] = new SharedJoint(joint);
        Attach(j, joint, own, conn, key);
    }

    private static void Attach(Joint2D j, Joint joint, Rigidbody2D? own, Rigidbody2D? conn, long? key)
    {
        j._joint = joint;
        j._bodyA = own;
        j._bodyB = conn;
        j._shareKey = key;
    }

    private void RemoveJoint(Joint2D j)
    {
        if (j._joint != null && !ReleaseShared(j) && j._joint.World != null) Aether.Remove(j._joint);
        ForgetJoint(j);
    }

    /// <summary>True while other components still use the shared weld (so it stays).</summary>
    private bool ReleaseShared(Joint2D j)
    {
        if (j._shareKey is not long k || !_sharedWelds.TryGetValue(k, out var shared) || !ReferenceEquals(shared.Joint, j._joint)) return false;
        if (--shared.Users > 0 && shared.Joint.World != null) return true;
        _sharedWelds.Remove(k);
        return false;
    }

    /// <summary>Drops the component's hold on its Aether joint (already gone, or released).</summary>
    private void ForgetJoint(Joint2D j)
    {
        if (j._shareKey is long k && _sharedWelds.TryGetValue(k, out var shared) && shared.Joint.World == null) _sharedWelds.Remove(k);
        j._joint = null;
        j._bodyA = j._bodyB = null;
        j._shareKey = null;
    }

    private sealed class SharedJoint
    {
        public readonly Joint Joint;
        public int Users = 1;
        public SharedJoint(Joint joint) { Joint = joint; }
    }

    // ---- filtering ------------------------------------------------------------------------------

    private bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider2D ca || b.Tag is not Collider2D cb) return true;
        if (!LayersCollide(ca.gameObject.layer & 31, cb.gameObject.layer & 31)) return false;
        return _ignored.Count == 0 || !_ignored.Contains(PairKey(ca.id, cb.id));
    }

    public static long PairKey(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return ((long)a << 32) | (uint)b;
    }

    public bool IsIgnored(int a, int b) => _ignored.Contains(PairKey(a, b));

    public void SetIgnore(Collider2D a, Collider2D b, bool ignore)
    {
        bool changed = ignore ? _ignored.Add(PairKey(a.id, b.id)) : _ignored.Remove(PairKey(a.id, b.id));
        if (!changed) return;
        Refilter(a);
        Refilter(b);
    }

    public bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (LayersCollide(a, b) == collide) return;
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        foreach (var c in _colliders) Refilter(c);
    }

    /// <summary>Makes Aether ask the filter again for every contact of the collider's fixtures.</summary>
    private void Refilter(Collider2D c)
    {
        if (Aether.IsLocked)
        {
            if (!_refilter.Contains(c)) _refilter.Add(c);
            return;
        }
        foreach (var f in c._fixtures)
        {
            if (f.Body?.World == null) continue;
            short g = f.CollisionGroup;
            f.CollisionGroup = (short)(g == 1 ? 2 : 1);
            f.CollisionGroup = g;
        }
    }

    // ---- the step -------------------------------------------------------------------------------

    private void Tick()
    {
        Flush(full: true);
        StepIndex++;
        float dt = Time.fixedDeltaTime;
        var gravity = Aether.Gravity;
        foreach (var rb in _bodies) rb.BeforeStep(dt, gravity);
        for (int i = 0; i < _forces.Count; i++) _forces[i].Apply();
        foreach (var j in _joints) if (j._joint != null) j.BeforeStep();

        var iterations = new nkast.Aether.Physics2D.Dynamics.SolverIterations
        {
            VelocityIterations = Physics2D.velocityIterations,
            PositionIterations = Physics2D.positionIterations,
            TOIVelocityIterations = Physics2D.velocityIterations,
            TOIPositionIterations = 20,
            AutoClearForces = true,
        };
        Aether.Step(dt, ref iterations);

        Guard();
        if (_orderDirty) SortBodies();
        foreach (var rb in _bodies) rb.AfterStep();
        Contacts.Dispatch(StepIndex);
        ReportTakenOut();
    }

    /// <summary>
    /// Takes out of the simulation every body whose state broke or that left the world's bounds, before
    /// its state reaches the transforms, the joints or the contacts of the next step.
    /// </summary>
    private void Guard()
    {
        bool bounded = Bounds.IsSet;
        foreach (var rb in _bodies)
        {
            var b = rb._body;
            if (b == null || !b.Enabled || b.BodyType == BodyType.Static) continue;
            bool finite = PoseMath.IsFinite(b.Position) && float.IsFinite(b.Rotation)
                          && PoseMath.IsFinite(b.LinearVelocity) && float.IsFinite(b.AngularVelocity);
            if (finite && (!bounded || b.BodyType != BodyType.Dynamic || Bounds.Contains(b.Position))) continue;
            var loss = !finite ? BodyLoss.NotFinite : b.Position.Y < Bounds.MinY ? BodyLoss.BelowWorld : BodyLoss.OutOfWorld;
            var at = rb.LastSoundPose();
            b.SetTransform(at.Position, at.Angle);
            b.LinearVelocity = Vector2.Zero;
            b.AngularVelocity = 0f;
            if (b.BodyType != BodyType.Dynamic)
            {
                Log.Error($"The body '{rb.LogPath}' had a broken state and was put back at {at.Position}.", rb);
                continue;
            }
            Log.Error(loss == BodyLoss.NotFinite
                ? $"The body '{rb.LogPath}' was taken out of the physics: its state is not finite; it was last sound at {at.Position}."
                : $"The body '{rb.LogPath}' was taken out of the physics: it left the world ({Bounds}) at {b.Position}.", rb);
            HardEnds = true;
            try { b.Enabled = false; }
            finally { HardEnds = false; }
            rb.TakeOut();
            _takenOut.Add((rb, loss));
        }
    }

    private void ReportTakenOut()
    {
        if (_takenOut.Count == 0) return;
        var batch = _takenOut.ToArray();
        _takenOut.Clear();
        foreach (var (rb, loss) in batch)
        {
            try { TakenOut?.Invoke(rb, loss); }
            catch (Exception e) { Log.Exception(e, rb); }
        }
    }

    /// <summary>Parents are written back before their children, so a child's world pose is final.</summary>
    private void SortBodies()
    {
        _orderDirty = false;
        foreach (var rb in _bodies) rb._depth = Depth(rb.transform);
        // Stable, in place, and nearly free for a list that is still almost in order.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int j = i - 1;
            for (; j >= 0 && _bodies[j]._depth > rb._depth; j--) _bodies[j + 1] = _bodies[j];
            _bodies[j + 1] = rb;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }
}

/// <summary>The two bodies a joint is being made between, with their frames as the transforms place them.</summary>
internal readonly struct JointBodies
{
    public readonly Body A, B;
    public readonly Frame2D FrameA, FrameB;
    public readonly Transform TransformA;
    public readonly Transform? TransformB;

    public JointBodies(Rigidbody2D own, Rigidbody2D? connected, PhysicsWorld world)
    {
        A = own._body!;
        FrameA = own.FrameFromTransform();
        TransformA = own.transform;
        if (connected != null)
        {
            B = connected._body!;
            FrameB = connected.FrameFromTransform();
            TransformB = connected.transform;
        }
        else
        {
            B = world.Ground;
            FrameB = new Frame2D(Vector2.Zero, 0f);
            TransformB = null;
        }
    }

    /// <summary>A point in the own object's local space, in body A's frame.</summary>
    public Vector2 LocalA(Vector2 anchor) => FrameA.ToLocal(WorldA(anchor));

    public Vector2 WorldA(Vector2 anchor) => Xy(TransformA.TransformPoint(new Vector3(anchor, 0f)));

    /// <summary>A point in the connected object's local space (a world point without one), in body B's frame.</summary>
    public Vector2 LocalB(Vector2 anchor) => FrameB.ToLocal(WorldB(anchor));

    public Vector2 WorldB(Vector2 anchor) => TransformB != null ? Xy(TransformB.TransformPoint(new Vector3(anchor, 0f))) : anchor;

    /// <summary>A world point in the connected object's local space (the point itself without one).</summary>
    public Vector2 ToConnectedLocal(Vector2 world) => TransformB != null ? Xy(TransformB.InverseTransformPoint(new Vector3(world, 0f))) : world;

    /// <summary>Body B's angle minus body A's, the relative angle a joint keeps or measures from.</summary>
    public float RelativeAngle => FrameB.Angle - FrameA.Angle;

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
