using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// A physics body. It is in the simulation while its object is active and it is <see cref="simulated"/>;
/// when it joins, it takes its pose from the transform, and after every step the transform follows it
/// (world x, y and the z angle). Colliders on the object and on children without a body of their own
/// are its fixtures. Angles and angular speeds are in degrees at this API.
/// </summary>
public sealed class Rigidbody2D : PhysicsComponent2D
{
    [SerializeField] private RigidbodyType2D m_BodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float m_Mass = 1f;
    [SerializeField] private float m_GravityScale = 1f;
    [SerializeField] private float m_LinearDrag;
    [SerializeField] private float m_AngularDrag = 0.05f;
    [SerializeField] private bool m_Simulated = true;
    [SerializeField] private bool m_FreezeRotation;
    [SerializeField] private CollisionDetectionMode2D m_CollisionDetection;
    [SerializeField] private PhysicsMaterial2D? m_Material;

    internal Body? _body;
    internal bool _massQueued, _restOnEntry;
    internal int _depth;

    // How the transform maps to the body: the transform's seen angle and the body angle at the last
    // rebase, and the transform's world values as last written or read.
    private float _refVisual, _refAngle;
    private float _recX, _recY, _recZ, _recAngle;
    /// <summary>The transform's pose stamp when the values above were read from it.</summary>
    private long _recStamp;
    private Vector2 _lastPosition;
    private float _lastAngle;

    // A move toward a target during the next step (MovePosition, MoveRotation, kinematic transform moves).
    private bool _movePosition, _moveRotation, _restoreVelocity;
    private Vector2 _moveTarget, _savedVelocity;
    private float _moveAngle, _savedAngularVelocity;

    private bool _centerOfMassSet;
    private Vector2 _centerOfMass;
    private Vector2 _velocity;        // kept until the body exists
    private float _angularVelocity;   // radians per second, likewise

    // ---- settings -------------------------------------------------------------------------------

    public RigidbodyType2D bodyType
    {
        get => m_BodyType;
        set
        {
            if (m_BodyType == value) return;
            m_BodyType = value;
            if (_body == null || _world == null) return;
            if (_world.IsLocked) _world.MarkDirty(this);
            else ApplyBodyType();
        }
    }

    internal void ApplyBodyType()
    {
        if (_body == null || _world == null) return;
        _world.HardEnds = true;
        try { _body.BodyType = ToAether(m_BodyType); }
        finally { _world.HardEnds = false; }
        ApplySettings();
        _world.MarkMass(this);
    }

    public bool isKinematic
    {
        get => m_BodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>The body's mass (at least 0.0001); its colliders share it by area.</summary>
    public float mass
    {
        get => m_Mass;
        set
        {
            m_Mass = float.IsFinite(value) ? MathF.Max(value, 0.0001f) : m_Mass;
            if (_body != null) _world?.MarkMass(this);
        }
    }

    /// <summary>Multiplies gravity for this body (0 floats, 1 is the world's gravity).</summary>
    public float gravityScale
    {
        get => m_GravityScale;
        set
        {
            if (!float.IsFinite(value)) return;
            m_GravityScale = value;
            ApplySettings();
        }
    }

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => m_LinearDrag;
        set
        {
            m_LinearDrag = float.IsFinite(value) ? MathF.Max(0f, value) : m_LinearDrag;
            ApplySettings();
        }
    }

    /// <summary>Angular damping.</summary>
    public float angularDrag
    {
        get => m_AngularDrag;
        set
        {
            m_AngularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : m_AngularDrag;
            ApplySettings();
        }
    }

    /// <summary>
    /// Whether the body takes part in the simulation. Off: it keeps its place and velocity, forces do
    /// nothing and its contacts end; on again: it resumes from where its transform is and its contacts
    /// start anew.
    /// </summary>
    public bool simulated
    {
        get => m_Simulated;
        set
        {
            if (m_Simulated == value) return;
            m_Simulated = value;
            if (_world != null) _world.SyncNow(this);
        }
    }

    public bool freezeRotation
    {
        get => m_FreezeRotation;
        set
        {
            if (m_FreezeRotation == value) return;
            m_FreezeRotation = value;
            ApplySettings();
            if (_body != null) _world?.MarkMass(this);
        }
    }

    /// <summary>Continuous collision detection against other moving bodies (fast projectiles).</summary>
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => m_CollisionDetection;
        set
        {
            m_CollisionDetection = value;
            ApplySettings();
        }
    }

    /// <summary>The material of the body's colliders that have none of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => m_Material;
        set
        {
            m_Material = value;
            _world?.RefreshMaterials(this);
        }
    }

    // ---- state ----------------------------------------------------------------------------------

    /// <summary>True while the body is in the simulation (its object active, it simulated).</summary>
    public bool isInWorld => _body != null && _body.Enabled;

    public Vector2 velocity
    {
        get => _body?.LinearVelocity ?? _velocity;
        set
        {
            if (!PoseMath.IsFinite(value)) return;
            Sync();
            if (_body != null) _body.LinearVelocity = value;
            else _velocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => (_body?.AngularVelocity ?? _angularVelocity) * PoseMath.Rad2Deg;
        set
        {
            if (!float.IsFinite(value)) return;
            Sync();
            if (_body != null) _body.AngularVelocity = value * PoseMath.Deg2Rad;
            else _angularVelocity = value * PoseMath.Deg2Rad;
        }
    }

    /// <summary>The body's origin in world space (the transform's position while it is not in the world).</summary>
    public Vector2 position
    {
        get
        {
            if (_body != null && _body.Enabled) return _body.Position;
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (!PoseMath.IsFinite(value)) return;
            Sync();
            if (_body != null && !Locked)
            {
                _body.SetTransform(value, _body.Rotation);
                if (_body.Enabled) _body.Awake = true;
                WriteBack(force: true);
            }
            else transform.position = new Vector3(value, transform.position.Z);
        }
    }

    /// <summary>The body's angle in degrees (counter-clockwise).</summary>
    public float rotation
    {
        get => (_body != null && _body.Enabled ? _body.Rotation : FrameFromTransform().Angle) * PoseMath.Rad2Deg;
        set
        {
            if (!float.IsFinite(value)) return;
            Sync();
            if (_body != null && !Locked)
            {
                _body.SetTransform(_body.Position, value * PoseMath.Deg2Rad);
                if (_body.Enabled) _body.Awake = true;
                WriteBack(force: true);
            }
            else
            {
                var e = transform.eulerAngles;
                transform.eulerAngles = new Vector3(e.X, e.Y, value);
            }
        }
    }

    /// <summary>The centre of mass in the body's frame; setting it overrides the one the colliders give.</summary>
    public Vector2 centerOfMass
    {
        get
        {
            Sync();
            return _body?.LocalCenter ?? _centerOfMass;
        }
        set
        {
            if (!PoseMath.IsFinite(value)) return;
            _centerOfMass = value;
            _centerOfMassSet = true;
            if (_body != null) _world?.MarkMass(this);
        }
    }

    public Vector2 worldCenterOfMass
    {
        get
        {
            Sync();
            return _body?.WorldCenter ?? position;
        }
    }

    /// <summary>Rotational inertia about the centre of mass.</summary>
    public float inertia
    {
        get
        {
            Sync();
            if (_body == null) return 0f;
            var c = _body.LocalCenter;
            return _body.Inertia - _body.Mass * Vector2.Dot(c, c);
        }
    }

    public bool IsAwake() => _body != null && _body.Enabled && _body.Awake;
    public bool IsSleeping() => !IsAwake();

    public void WakeUp()
    {
        Sync();
        if (_body != null && _body.Enabled) _body.Awake = true;
    }

    public void Sleep()
    {
        Sync();
        if (_body != null && _body.Enabled) _body.Awake = false;
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) => _body?.GetLinearVelocityFromWorldPoint(worldPoint) ?? velocity;

    /// <summary>The colliders whose shapes belong to this body.</summary>
    public int GetAttachedColliders(List<Collider2D> results)
    {
        Sync();
        results.Clear();
        _world?.CollidersOf(this, results);
        return results.Count;
    }

    // ---- forces ---------------------------------------------------------------------------------

    /// <summary>A force (applied through the next step) or an impulse (now) at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        var b = ForceTarget(force);
        if (b == null) return;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(force);
        else b.ApplyForce(force, b.WorldCenter);
    }

    /// <summary>Like <see cref="AddForce"/> with the force given in the body's frame.</summary>
    public void AddRelativeForce(Vector2 relativeForce, ForceMode2D mode = ForceMode2D.Force)
    {
        var b = ForceTarget(relativeForce);
        if (b == null) return;
        var force = PoseMath.Rotate(relativeForce, b.Rotation);
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(force);
        else b.ApplyForce(force, b.WorldCenter);
    }

    /// <summary>A force or impulse at a world point (it also turns the body).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!PoseMath.IsFinite(position)) return;
        var b = ForceTarget(force);
        if (b == null) return;
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(force, position);
        else b.ApplyForce(force, position);
    }

    /// <summary>A torque through the next step, or an angular impulse now (counter-clockwise positive).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(torque)) return;
        var b = ForceTarget(Vector2.Zero);
        if (b == null) return;
        if (mode == ForceMode2D.Impulse) b.ApplyAngularImpulse(torque);
        else b.ApplyTorque(torque);
    }

    /// <summary>The Aether body that a force may act on now, or null (not simulated, not dynamic, bad value).</summary>
    private Body? ForceTarget(Vector2 value)
    {
        if (!PoseMath.IsFinite(value) || IsDestroyed || !WantsSimulation || m_BodyType != RigidbodyType2D.Dynamic) return null;
        Sync();
        return _body != null && _body.Enabled ? _body : null;
    }

    /// <summary>Moves the body to a position during the next step, pushing what is in the way (kinematic bodies).</summary>
    public void MovePosition(Vector2 target)
    {
        if (!PoseMath.IsFinite(target)) return;
        _moveTarget = target;
        _movePosition = true;
    }

    /// <summary>Turns the body to an angle (degrees) during the next step.</summary>
    public void MoveRotation(float angle)
    {
        if (!float.IsFinite(angle)) return;
        _moveAngle = angle * PoseMath.Deg2Rad;
        _moveRotation = true;
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    /// <summary>A body that was deactivated comes back at rest (a pooled object taken out again).</summary>
    private protected override void OnLeave() => _restOnEntry = true;

    // ---- internals ------------------------------------------------------------------------------

    internal bool WantsSimulation => _enableCalled && m_Simulated && !IsDestroyed;

    private void Sync() => _world?.Flush();

    /// <summary>Aether is stepping: changes to the world wait (the transform is moved instead).</summary>
    private bool Locked => _world != null && _world.IsLocked;

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal PhysicsMaterial2D? material => m_Material;

    internal void ApplySettings()
    {
        var b = _body;
        if (b == null) return;
        b.LinearDamping = m_LinearDrag;
        b.AngularDamping = m_AngularDrag;
        b.IgnoreGravity = m_GravityScale != 1f;
        b.IsBullet = m_CollisionDetection == CollisionDetectionMode2D.Continuous;
        if (b.FixedRotation != m_FreezeRotation) b.FixedRotation = m_FreezeRotation;
        b.SleepingAllowed = true;
    }

    internal void ApplyInitialMotion()
    {
        if (_body == null) return;
        _body.LinearVelocity = _velocity;
        _body.AngularVelocity = _angularVelocity;
    }

    /// <summary>The mass and inertia follow <see cref="mass"/>; the colliders only share it out.</summary>
    internal void ApplyMass()
    {
        var b = _body;
        if (b == null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float shapesMass = 0f;
        foreach (var f in b.FixtureList)
            if (f.Shape.Density > 0f) shapesMass += f.Shape.MassData.Mass;
        float inertiaAtOrigin = b.Inertia;
        b.Mass = m_Mass;
        if (!m_FreezeRotation)
        {
            // With no shape to spread the mass over, give it the inertia of a small box.
            float inertia = shapesMass > 0f ? inertiaAtOrigin * m_Mass / shapesMass : m_Mass * 0.1f;
            if (inertia > 0f) b.Inertia = inertia;
        }
        if (_centerOfMassSet)
        {
            float centred = b.Inertia - b.Mass * Vector2.Dot(b.LocalCenter, b.LocalCenter);
            b.LocalCenter = _centerOfMass;
            if (!m_FreezeRotation && centred > 0f) b.Inertia = centred + b.Mass * Vector2.Dot(_centerOfMass, _centerOfMass);
        }
    }

    /// <summary>
    /// The frame the transform puts the body at: its world position and, for a body that exists, the
    /// angle it had when the transform last matched it, turned by as much as the transform turned since.
    /// </summary>
    internal Frame2D FrameFromTransform()
    {
        var m = transform.localToWorldMatrix;
        var p = PoseMath.Translation(m);
        if (_body == null) return new Frame2D(p, PoseMath.RotationAngle(transform));
        return new Frame2D(p, _lastAngle + PoseMath.Wrap(PoseMath.VisualAngle(m) - _recAngle));
    }

    /// <summary>Takes the transform as it is now as the reference for writing the body back to it.</summary>
    internal void Rebase()
    {
        RecordTransform();
        _refVisual = _recAngle;
        _refAngle = _body!.Rotation;
        _lastPosition = _body.Position;
        _lastAngle = _body.Rotation;
    }

    private void RecordTransform()
    {
        var t = transform;
        // The same stamp, the same matrix: what was read from it still holds.
        if (t._poseStamp == _recStamp) return;
        var m = t.localToWorldMatrix;
        _recX = m.M41;
        _recY = m.M42;
        _recZ = m.M43;
        _recAngle = PoseMath.VisualAngle(m);
        _recStamp = t._poseStamp;
    }

    /// <summary>True when game code moved or turned the transform since the body was last written to it.</summary>
    internal bool TransformMoved(out Frame2D frame)
    {
        var t = transform;
        if (t._poseStamp == _recStamp)
        {
            // Nothing above or on the object changed since the pose was recorded.
            frame = default;
            return false;
        }
        var m = t.localToWorldMatrix;
        float turned = PoseMath.Wrap(PoseMath.VisualAngle(m) - _recAngle);
        if (Near(m.M41, _recX) && Near(m.M42, _recY) && MathF.Abs(turned) <= 1e-6f)
        {
            frame = default;
            return false;
        }
        frame = new Frame2D(new Vector2(m.M41, m.M42), _lastAngle + turned);
        return true;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(1f, MathF.Abs(a));

    /// <summary>A kinematic body whose transform was moved: it travels there during the next step.</summary>
    internal void MoveTo(Frame2D frame)
    {
        _moveTarget = frame.Position;
        _moveAngle = frame.Angle;
        _movePosition = _moveRotation = true;
        // The transform already shows the target: after the step the body is there and writes back the same.
        RecordTransform();
        _refVisual = _recAngle;
        _refAngle = frame.Angle;
        _lastPosition = frame.Position;
        _lastAngle = frame.Angle;
    }

    internal void ClearMove() => _movePosition = _moveRotation = false;

    /// <summary>The last pose written to the transform when it is finite, else the origin.</summary>
    internal Frame2D LastSoundPose() =>
        PoseMath.IsFinite(_lastPosition) && float.IsFinite(_lastAngle) ? new Frame2D(_lastPosition, _lastAngle) : new Frame2D(Vector2.Zero, 0f);

    /// <summary>The guard took the body out: it stays out until switched back on, at rest.</summary>
    internal void TakeOut()
    {
        m_Simulated = false;
        ClearMove();
        _restoreVelocity = false;
        _velocity = Vector2.Zero;
        _angularVelocity = 0f;
        _restOnEntry = true;
    }

    /// <summary>The body's object path, for log lines ("Car/SparePart_Wheel/Wheel").</summary>
    internal string LogPath
    {
        get
        {
            var names = new List<string>();
            for (var t = transform; t != null; t = t.parent) names.Add(t.gameObject.name);
            names.Reverse();
            return string.Join("/", names);
        }
    }

    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var b = _body;
        if (b == null || !b.Enabled) { ClearMove(); return; }
        if (b.BodyType == BodyType.Dynamic && m_GravityScale != 1f && m_GravityScale != 0f)
            b.ApplyForce(b.Mass * m_GravityScale * gravity, b.WorldCenter);
        if (!_movePosition && !_moveRotation) return;
        _savedVelocity = b.LinearVelocity;
        _savedAngularVelocity = b.AngularVelocity;
        _restoreVelocity = b.BodyType != BodyType.Static;
        var target = _movePosition ? _moveTarget : b.Position;
        float angle = _moveRotation ? _moveAngle : b.Rotation;
        b.LinearVelocity = (target - b.Position) / dt;
        b.AngularVelocity = (angle - b.Rotation) / dt;
        b.Awake = true;
        ClearMove();
    }

    internal void AfterStep()
    {
        var b = _body;
        if (b == null) return;
        if (_restoreVelocity)
        {
            _restoreVelocity = false;
            b.LinearVelocity = _savedVelocity;
            b.AngularVelocity = _savedAngularVelocity;
        }
        if (b.Enabled && b.BodyType != BodyType.Static) WriteBack(force: false);
    }

    /// <summary>
    /// The transform follows the body: world x and y, and the seen angle turned as far as the body turned
    /// since the rebase. The local z rotation changes by that much, reversed under a mirrored parent,
    /// measured against the parent as it is now (a parent that is a body itself may have turned too).
    /// </summary>
    private void WriteBack(bool force)
    {
        var b = _body!;
        var p = b.Position;
        float a = b.Rotation;
        var t = transform;
        bool unchanged = t._poseStamp == _recStamp;
        float seen = _recAngle;
        bool carried = false;
        if (!unchanged)
        {
            var m = t.localToWorldMatrix;
            seen = PoseMath.VisualAngle(m);
            carried = m.M41 != _recX || m.M42 != _recY || seen != _recAngle;
        }
        // Unmoved, and not carried along by a parent that is a body itself: nothing to write.
        if (!force && p == _lastPosition && a == _lastAngle && !carried) return;
        float turn = PoseMath.Wrap(_refVisual + (a - _refAngle) - seen);
        var parent = t.parent;
        var rotation = t.localRotation;
        if (MathF.Abs(turn) > 1e-7f)
            rotation = Quaternion.Concatenate(rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, PoseMath.ParentMirror(t) * turn));
        var world = new Vector3(p.X, p.Y, _recZ);
        t.SetLocal(parent == null ? world : Vector3.Transform(world, ParentInverse.Of(parent)), rotation, t.localScale);
        RecordTransform();
        _lastPosition = p;
        _lastAngle = a;
    }
}

/// <summary>
/// The inverse of a parent's world matrix, kept while the matrix stays the same: the parts of a car
/// share one parent, so writing their positions back inverts it once per step, not once per part.
/// </summary>
internal static class ParentInverse
{
    private static Transform? _parent;
    private static long _stamp;
    private static Matrix _world, _inverse;

    public static Matrix Of(Transform parent)
    {
        if (ReferenceEquals(parent, _parent) && parent._poseStamp == _stamp) return _inverse;
        var m = parent.localToWorldMatrix;
        if (!ReferenceEquals(parent, _parent) || m != _world)
        {
            _parent = parent;
            _world = m;
            _inverse = Matrix.Invert(m);
        }
        _stamp = parent._poseStamp;
        return _inverse;
    }
}
