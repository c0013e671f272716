using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Engine;

/// <summary>
/// The touching state of two colliders. Aether may keep several contacts for one pair (a collider made
/// of several pieces); the pair counts them and reports one enter and one exit.
/// </summary>
internal sealed class ContactPair
{
    public readonly Collider2D A, B; // A has the lower id
    public readonly long Key;
    public int Count;
    public bool Reported, Trigger, HardEnd, Began, Queued;
    public bool ToA, ToB;            // which sides received the enter (and so get stay and exit)
    public int EnteredStep;
    public Rigidbody2D? BodyA, BodyB; // the bodies as the enter found them
    public bool Sensor;
    public Vector2 Normal;           // from A toward B
    public Vector2 RelativeVelocity; // B's velocity minus A's
    public Vector2[] Points = Array.Empty<Vector2>();

    public ContactPair(Collider2D a, Collider2D b, long key)
    {
        A = a;
        B = b;
        Key = key;
    }
}

/// <summary>
/// Collects Aether's contact begins and ends during a step and raises the engine's callbacks after it:
/// pairs in order of their collider ids, enter and exit once per pair, trigger stay every later step.
/// A callback whose receiver (or, for enter and stay, whose other collider) was deactivated or destroyed
/// earlier in the same dispatch is dropped.
/// </summary>
internal sealed class ContactTracker
{
    private readonly PhysicsWorld _world;
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private List<ContactPair> _queue = new(), _processing = new();
    private readonly List<ContactPair> _stays = new();
    private readonly List<ContactPair> _staysNow = new();
    private static readonly Comparison<ContactPair> ByKey = (x, y) => x.Key.CompareTo(y.Key);
    private static readonly IComparer<ContactPair> KeyOrder = Comparer<ContactPair>.Create(ByKey);

    public ContactTracker(PhysicsWorld world) { _world = world; }

    public bool IsTouching(Collider2D a, Collider2D b)
        => _pairs.TryGetValue(PhysicsWorld.PairKey(a.id, b.id), out var p) && p.Count > 0;

    // ---- from Aether (the world may be locked: record only) ------------------------------------------

    public bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb) return true;
        var pair = Get(ca, cb);
        if (pair.Count++ == 0)
        {
            pair.Sensor = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            Snapshot(pair, contact, ReferenceEquals(ca, pair.A));
        }
        pair.Began = true;
        Queue(pair);
        return true;
    }

    public void OnEnd(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb) return;
        if (!_pairs.TryGetValue(PhysicsWorld.PairKey(ca.id, cb.id), out var pair)) return;
        if (pair.Count > 0) pair.Count--;
        if (_world.HardEnds) pair.HardEnd = true;
        Queue(pair);
    }

    private ContactPair Get(Collider2D x, Collider2D y)
    {
        long key = PhysicsWorld.PairKey(x.id, y.id);
        if (_pairs.TryGetValue(key, out var p)) return p;
        p = x.id < y.id ? new ContactPair(x, y, key) : new ContactPair(y, x, key);
        _pairs[key] = p;
        return p;
    }

    private void Queue(ContactPair p)
    {
        if (p.Queued) return;
        p.Queued = true;
        _queue.Add(p);
    }

    private static void Snapshot(ContactPair pair, Contact contact, bool aIsFixtureA)
    {
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        int n = pair.Sensor ? 0 : contact.Manifold.PointCount;
        Vector2 normal = Vector2.Zero;
        // The pair's last points are copied out at each enter, so their array can be filled again.
        var points = n == 0 ? Array.Empty<Vector2>() : pair.Points.Length == n ? pair.Points : new Vector2[n];
        if (n > 0)
        {
            contact.GetWorldManifold(out normal, out FixedArray2<Vector2> world);
            for (int i = 0; i < n; i++) points[i] = world[i];
        }
        var at = n > 0 ? points[0] : (bodyA.WorldCenter + bodyB.WorldCenter) * 0.5f;
        var rel = bodyB.GetLinearVelocityFromWorldPoint(at) - bodyA.GetLinearVelocityFromWorldPoint(at);
        pair.Points = points;
        pair.Normal = aIsFixtureA ? normal : -normal;
        pair.RelativeVelocity = aIsFixtureA ? rel : -rel;
    }

    // ---- after the step ---------------------------------------------------------------------------

    public void Dispatch(int step)
    {
        if (_queue.Count > 0)
        {
            (_queue, _processing) = (_processing, _queue);
            _processing.Sort(ByKey);
            foreach (var p in _processing)
            {
                p.Queued = false;
                bool flash = !p.Reported && p.Count == 0 && p.Began; // began and ended inside one step
                if (p.Reported && (p.Count == 0 || p.HardEnd)) Exit(p);
                if ((p.Count > 0 && !p.Reported) || flash) Enter(p, step);
                if (flash) Exit(p);
                p.HardEnd = p.Began = false;
                if (!p.Reported && p.Count == 0 && !p.Queued) _pairs.Remove(p.Key);
            }
            _processing.Clear();
        }
        if (_stays.Count == 0) return;
        // A stay callback may end other pairs: go over the list as it stood.
        _staysNow.Clear();
        _staysNow.AddRange(_stays);
        foreach (var p in _staysNow)
            if (p.Reported && p.Count > 0 && p.EnteredStep != step) Stay(p);
        _staysNow.Clear();
    }

    private void Enter(ContactPair p, int step)
    {
        p.Reported = true;
        p.Trigger = p.Sensor;
        p.EnteredStep = step;
        p.BodyA = Body(p.A);
        p.BodyB = Body(p.B);
        p.ToA = p.ToB = false;
        if (p.Trigger)
        {
            int i = _stays.BinarySearch(p, KeyOrder);
            if (i < 0) _stays.Insert(~i, p);
        }
        if (Live(p.A) && Live(p.B))
        {
            p.ToA = true;
            if (p.Trigger) SendTrigger(p.A, p.BodyA, p.B, Message.TriggerEnter);
            else SendCollision(p, towardA: true, Message.CollisionEnter);
        }
        if (Live(p.A) && Live(p.B))
        {
            p.ToB = true;
            if (p.Trigger) SendTrigger(p.B, p.BodyB, p.A, Message.TriggerEnter);
            else SendCollision(p, towardA: false, Message.CollisionEnter);
        }
    }

    private void Stay(ContactPair p)
    {
        if (p.ToA && Live(p.A) && Live(p.B)) SendTrigger(p.A, p.BodyA, p.B, Message.TriggerStay);
        if (p.ToB && Live(p.A) && Live(p.B)) SendTrigger(p.B, p.BodyB, p.A, Message.TriggerStay);
    }

    private void Exit(ContactPair p)
    {
        p.Reported = false;
        if (p.Trigger) _stays.Remove(p);
        if (p.ToA)
        {
            if (p.Trigger) SendTrigger(p.A, p.BodyA, p.B, Message.TriggerExit);
            else SendCollision(p, towardA: true, Message.CollisionExit);
        }
        if (p.ToB)
        {
            if (p.Trigger) SendTrigger(p.B, p.BodyB, p.A, Message.TriggerExit);
            else SendCollision(p, towardA: false, Message.CollisionExit);
        }
        p.ToA = p.ToB = false;
    }

    private enum Message { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private void SendTrigger(Collider2D self, Rigidbody2D? body, Collider2D other, Message m)
    {
        if (AnyListener(self, body, m)) Send(self, body, m, other, null);
    }

    private void SendCollision(ContactPair p, bool towardA, Message m)
    {
        var self = towardA ? p.A : p.B;
        var selfBody = towardA ? p.BodyA : p.BodyB;
        // Most objects on a contact have no one listening: then no collision record is made at all.
        if (!AnyListener(self, selfBody, m)) return;
        var other = towardA ? p.B : p.A;
        var otherBody = towardA ? p.BodyB : p.BodyA;
        ContactPoint2D[]? points = null;
        var rel = Vector2.Zero;
        if (m == Message.CollisionEnter)
        {
            rel = towardA ? p.RelativeVelocity : -p.RelativeVelocity;
            var normal = towardA ? -p.Normal : p.Normal;
            points = new ContactPoint2D[p.Points.Length];
            for (int i = 0; i < points.Length; i++)
                points[i] = new ContactPoint2D { point = p.Points[i], normal = normal, relativeVelocity = rel, collider = other, otherCollider = self };
        }
        Send(self, selfBody, m, null, new Collision2D(other, self, otherBody, selfBody, points, rel));
    }

    /// <summary>Raised on the collider's object, then on its body's object when that is another one.</summary>
    private static void Send(Collider2D self, Rigidbody2D? body, Message m, Collider2D? other, Collision2D? collision)
    {
        if (!IsDead(self)) SendTo(self.gameObject, m, other, collision);
        if (OtherBodyObject(self, body) is { } bodyObject) SendTo(bodyObject, m, other, collision);
    }

    private static GameObject? OtherBodyObject(Collider2D self, Rigidbody2D? body) =>
        body != null && !body.IsDestroyed && !ReferenceEquals(body.gameObject, self._gameObject) ? body.gameObject : null;

    private static bool AnyListener(Collider2D self, Rigidbody2D? body, Message m) =>
        (!IsDead(self) && Listens(self.gameObject, m)) || (OtherBodyObject(self, body) is { } o && Listens(o, m));

    private static bool Listens(GameObject go, Message m)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && ListensTo(b, m)) return true;
        return false;
    }

    /// <summary>
    /// Tells the object's behaviours that listen for the message, in their order on the object as they
    /// stood when the call began; one that is gone or switched off by then is skipped, and nothing more is
    /// told once the object itself goes.
    /// </summary>
    private static void SendTo(GameObject go, Message m, Collider2D? other, Collision2D? collision)
    {
        if (!ObjectLive(go)) return;
        var receivers = ListPool<Behaviour>.Rent();
        try
        {
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b && ListensTo(b, m)) receivers.Add(b);
            foreach (var b in receivers)
            {
                if (!ObjectLive(go)) return;
                if (b.IsDestroyed || b.IsDestroyPending || !b.isActiveAndEnabled) continue;
                try
                {
                    switch (m)
                    {
                        case Message.CollisionEnter: b.OnCollisionEnter2D(collision!); break;
                        case Message.CollisionExit: b.OnCollisionExit2D(collision!); break;
                        case Message.TriggerEnter: b.OnTriggerEnter2D(other!); break;
                        case Message.TriggerStay: b.OnTriggerStay2D(other!); break;
                        default: b.OnTriggerExit2D(other!); break;
                    }
                }
                catch (Exception ex) { Log.Exception(ex, b); }
            }
        }
        finally { ListPool<Behaviour>.Return(receivers); }
    }

    /// <summary>For each behaviour type, a bit for each contact message it overrides.</summary>
    private static readonly ConcurrentDictionary<Type, int> ListenMasks = new();

    private static bool ListensTo(Behaviour b, Message m)
    {
        int mask = b._contactMask;
        if (mask < 0) b._contactMask = mask = ListenMasks.GetOrAdd(b.GetType(), ListenMaskOf);
        return (mask & (1 << (int)m)) != 0;
    }

    private static int ListenMaskOf(Type type)
    {
        int mask = 0;
        void Check(Message m, string name, Type argument)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, new[] { argument }, null);
            if (method != null && method.DeclaringType != typeof(Behaviour) && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                mask |= 1 << (int)m;
        }
        Check(Message.CollisionEnter, nameof(Behaviour.OnCollisionEnter2D), typeof(Collision2D));
        Check(Message.CollisionExit, nameof(Behaviour.OnCollisionExit2D), typeof(Collision2D));
        Check(Message.TriggerEnter, nameof(Behaviour.OnTriggerEnter2D), typeof(Collider2D));
        Check(Message.TriggerStay, nameof(Behaviour.OnTriggerStay2D), typeof(Collider2D));
        Check(Message.TriggerExit, nameof(Behaviour.OnTriggerExit2D), typeof(Collider2D));
        return mask;
    }

    private static Rigidbody2D? Body(Collider2D c)
    {
        var rb = c.attachedRigidbody;
        return rb != null && EngineObject.Exists(rb) ? rb : null;
    }

    private static bool IsDead(Collider2D c) => c.IsDestroyed || c._gameObject == null || c.gameObject.IsDestroyed;

    /// <summary>A collider that may still take part: alive, enabled, on a live, active object.</summary>
    private static bool Live(Collider2D c) => !IsDead(c) && !c.IsDestroyPending && c.enabled && ObjectLive(c.gameObject);

    /// <summary>Active and not destroyed, nor waiting to be destroyed (itself or a parent).</summary>
    internal static bool ObjectLive(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        // Only what waits in the destroy queue can be pending.
        if (!Runtime.World.HasQueuedDestroys) return true;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.IsDestroyPending) return false;
        return true;
    }
}
