using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

/// <summary>A joint motor: target speed in degrees per second and the most torque it may use.</summary>
[Serializable]
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        this.motorSpeed = motorSpeed;
        this.maxMotorTorque = maxMotorTorque;
    }
}

/// <summary>Limits of a hinge's <see cref="HingeJoint2D.jointAngle"/>, in degrees.</summary>
[Serializable]
public struct JointAngleLimits2D
{
    public float min;
    public float max;

    public JointAngleLimits2D(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>A wheel's suspension: spring frequency (Hz), damping ratio, and the axis angle in degrees.</summary>
[Serializable]
public struct JointSuspension2D
{
    public float dampingRatio;
    public float frequency;
    public float angle;

    public JointSuspension2D(float dampingRatio, float frequency, float angle)
    {
        this.dampingRatio = dampingRatio;
        this.frequency = frequency;
        this.angle = angle;
    }
}

/// <summary>
/// Base of the joints. A joint ties the body on its own object (body A, "the joint's body") to
/// <see cref="connectedBody"/> (body B), or to a fixed point of the world when that is null. It exists in
/// the simulation while the component is enabled on an active object and both bodies exist; removing
/// the component or its object removes it. Angles are in degrees at this API.
/// </summary>
public abstract class Joint2D : PhysicsComponent2D
{
    [SerializeField] private Rigidbody2D? m_ConnectedBody;
    [SerializeField] private bool m_EnableCollision;

    internal Joint? _joint;
    internal Rigidbody2D? _bodyA, _bodyB;
    internal long? _shareKey;
    internal bool _rebuild;
    private bool _reportedSelf;

    private protected Joint2D() { }

    /// <summary>The joint's own body (body A).</summary>
    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The other body; null ties the joint to the world.</summary>
    public Rigidbody2D? connectedBody
    {
        get => m_ConnectedBody;
        set
        {
            if (ReferenceEquals(m_ConnectedBody, value)) return;
            m_ConnectedBody = value;
            _reportedSelf = false;
            Rebuild();
        }
    }

    /// <summary>Whether the two bodies still collide with each other (default false).</summary>
    public bool enableCollision
    {
        get => m_EnableCollision;
        set
        {
            if (m_EnableCollision == value) return;
            m_EnableCollision = value;
            Rebuild();
        }
    }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool isActive => _joint != null;

    /// <summary>The force the joint applied to the connected body in the last step.</summary>
    public Vector2 reactionForce => _joint != null ? Sense * _joint.GetReactionForce(1f / Time.fixedDeltaTime) : Vector2.Zero;

    /// <summary>The torque the joint applied to the connected body in the last step.</summary>
    public float reactionTorque => _joint != null ? Sense * _joint.GetReactionTorque(1f / Time.fixedDeltaTime) : 0f;

    /// <summary>-1 when the Aether joint runs the other way (a weld shared with the connected body's own weld).</summary>
    private protected float Sense => _joint != null && _bodyA != null && !ReferenceEquals(_joint.BodyA, _bodyA._body) ? -1f : 1f;

    // ---- internals ------------------------------------------------------------------------------

    /// <summary>Destroy was asked for this joint or its object (or a parent): it is gone at the end of the frame.</summary>
    internal bool IsBeingDestroyed
    {
        get
        {
            if (IsDestroyPending) return true;
            for (var t = _gameObject?.transform; t != null; t = t.parent)
                if (t.gameObject.IsDestroyPending) return true;
            return false;
        }
    }

    /// <summary>A joint needs its own body: one is added like a required component.</summary>
    private protected override void OnWake()
    {
        if (gameObject.GetComponent<Rigidbody2D>() == null) gameObject.AddComponent<Rigidbody2D>();
    }

    /// <summary>The joint is made again at the next flush (a setting that Aether fixes at creation changed).</summary>
    protected void Rebuild()
    {
        if (_world == null) return;
        _rebuild = true;
        _world.MarkDirty(this);
    }

    internal void ReportSelfConnection()
    {
        if (_reportedSelf) return;
        _reportedSelf = true;
        Log.Error($"The joint on '{name}' is connected to its own body and does nothing.", this);
    }

    /// <summary>Joints with the same key between the same bodies share one Aether joint (rigid welds).</summary>
    internal virtual long? ShareKey(Rigidbody2D own, Rigidbody2D? connected) => null;

    /// <summary>Makes the Aether joint between the two bodies as they are placed now.</summary>
    internal abstract Joint? Create(in JointBodies bodies);

    /// <summary>Per-step work before the physics step (values written every step).</summary>
    internal virtual void BeforeStep() { }
}

/// <summary>A joint with an anchor on each body, in each object's local space.</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    [SerializeField] private Vector2 m_Anchor;
    [SerializeField] private Vector2 m_ConnectedAnchor;
    [SerializeField] private bool m_AutoConfigureConnectedAnchor = true;

    private protected AnchoredJoint2D() { }

    /// <summary>The anchor on the own body, in the own object's local space.</summary>
    public Vector2 anchor
    {
        get => m_Anchor;
        set
        {
            if (!PoseMath.IsFinite(value) || m_Anchor == value) return;
            m_Anchor = value;
            Rebuild();
        }
    }

    /// <summary>The anchor on the connected body in its object's local space (a world point without one).</summary>
    public Vector2 connectedAnchor
    {
        get => m_ConnectedAnchor;
        set
        {
            if (!PoseMath.IsFinite(value) || m_ConnectedAnchor == value) return;
            m_ConnectedAnchor = value;
            Rebuild();
        }
    }

    /// <summary>When set, the connected anchor is put where the own anchor is each time the joint is made.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => m_AutoConfigureConnectedAnchor;
        set
        {
            if (m_AutoConfigureConnectedAnchor == value) return;
            m_AutoConfigureConnectedAnchor = value;
            Rebuild();
        }
    }

    /// <summary>The two anchors in the bodies' frames (the connected one configured first when asked).</summary>
    internal (Vector2 a, Vector2 b) Anchors(in JointBodies bodies)
    {
        var worldA = bodies.WorldA(m_Anchor);
        if (m_AutoConfigureConnectedAnchor) m_ConnectedAnchor = bodies.ToConnectedLocal(worldA);
        return (bodies.FrameA.ToLocal(worldA), bodies.LocalB(m_ConnectedAnchor));
    }
}

/// <summary>An anchored joint with a motor (wheels, hinges): speed in degrees per second, torque limit.</summary>
public abstract class MotorizedJoint2D : AnchoredJoint2D
{
    [SerializeField] private bool m_UseMotor;
    [SerializeField] private JointMotor2D m_Motor = new(0f, 10000f);

    private protected MotorizedJoint2D() { }

    public bool useMotor
    {
        get => m_UseMotor;
        set
        {
            m_UseMotor = value;
            if (_joint != null) ApplyMotor(_joint);
        }
    }

    public JointMotor2D motor
    {
        get => m_Motor;
        set
        {
            m_Motor = value;
            if (_joint != null) ApplyMotor(_joint);
        }
    }

    /// <summary>Writes the motor switch, speed and torque into the Aether joint.</summary>
    private protected abstract void ApplyMotor(Joint joint);
}
