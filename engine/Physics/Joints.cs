using System.Reflection;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

/// <summary>
/// Welds two bodies at the pose they have when the joint is made: the anchors meet and the relative
/// angle at that moment is kept. Frequency 0 is rigid.
/// </summary>
public sealed class FixedJoint2D : AnchoredJoint2D
{
    [SerializeField] private float m_DampingRatio;
    [SerializeField] private float m_Frequency;

    /// <summary>Damping of the weld's give (has no effect while <see cref="frequency"/> is 0).</summary>
    public float dampingRatio
    {
        get => m_DampingRatio;
        set
        {
            m_DampingRatio = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (_joint is WeldJoint w && _shareKey == null) w.DampingRatio = m_DampingRatio;
        }
    }

    /// <summary>Spring frequency in Hz of the weld's give; 0 is rigid.</summary>
    public float frequency
    {
        get => m_Frequency;
        set
        {
            value = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (m_Frequency == value) return;
            m_Frequency = value;
            Rebuild();
        }
    }

    /// <summary>The relative angle (connected minus own, degrees) the weld keeps; set when it is made.</summary>
    public float referenceAngle => _joint is WeldJoint w ? Sense * w.ReferenceAngle * PoseMath.Rad2Deg : 0f;

    internal override long? ShareKey(Rigidbody2D own, Rigidbody2D? connected)
    {
        if (connected == null || m_Frequency != 0f) return null;
        long key = PhysicsWorld.PairKey(own.InstanceId, connected.InstanceId);
        return enableCollision ? key | long.MinValue : key;
    }

    internal override Joint? Create(in JointBodies bodies)
    {
        var (a, b) = Anchors(bodies);
        return new WeldJoint(bodies.A, bodies.B, a, b, false)
        {
            ReferenceAngle = bodies.RelativeAngle,
            FrequencyHz = m_Frequency,
            DampingRatio = m_DampingRatio,
        };
    }
}

/// <summary>
/// A wheel on a suspension: the connected body turns freely about the anchor and slides along the
/// suspension axis (an angle in the own object's local space, 90 = up) against a spring. A motor with a
/// positive speed turns the wheel clockwise, so a car drives toward +x.
/// </summary>
public sealed class WheelJoint2D : MotorizedJoint2D
{
    [SerializeField] private JointSuspension2D m_Suspension = new(0.7f, 2f, 90f);

    public JointSuspension2D suspension
    {
        get => m_Suspension;
        set
        {
            bool axisChanged = value.angle != m_Suspension.angle;
            m_Suspension = value;
            if (axisChanged) Rebuild();
            else if (_joint is WheelJoint w) ApplySpring(w);
        }
    }

    /// <summary>How far the wheel sits along the suspension axis from its rest point.</summary>
    public float jointTranslation => _joint is WheelJoint w ? w.JointTranslation : 0f;

    /// <summary>The wheel's turning speed relative to the own body, degrees per second, in motor terms.</summary>
    public float jointSpeed => _joint is WheelJoint w ? -w.JointSpeed * PoseMath.Rad2Deg : 0f;

    internal override Joint? Create(in JointBodies bodies)
    {
        var (a, b) = Anchors(bodies);
        float angle = m_Suspension.angle * PoseMath.Deg2Rad;
        var localDir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var worldDir = bodies.TransformA.TransformVector(new Vector3(localDir, 0f));
        var axis = new Vector2(worldDir.X, worldDir.Y);
        if (axis.LengthSquared() < 1e-12f) axis = Vector2.UnitY;
        axis = Vector2.Normalize(bodies.FrameA.ToLocalVector(axis));
        // Aether takes the axis in world terms from body A's current angle.
        var w = new WheelJoint(bodies.A, bodies.B, Vector2.Zero, PoseMath.Rotate(axis, bodies.A.Rotation), true)
        {
            LocalAnchorA = a,
            LocalAnchorB = b,
        };
        ApplySpring(w);
        ApplyMotor(w);
        return w;
    }

    private void ApplySpring(WheelJoint w)
    {
        w.Frequency = MathF.Max(0f, m_Suspension.frequency);
        w.DampingRatio = MathF.Max(0f, m_Suspension.dampingRatio);
    }

    private protected override void ApplyMotor(Joint joint)
    {
        if (joint is not WheelJoint w) return;
        w.MotorEnabled = useMotor;
        w.MotorSpeed = -motor.motorSpeed * PoseMath.Deg2Rad;
        w.MaxMotorTorque = MathF.Max(0f, motor.maxMotorTorque);
    }
}

/// <summary>
/// A hinge about the anchor. <see cref="jointAngle"/> is the connected body's angle relative to the own
/// body, from where it was when the hinge was made; a positive motor speed raises it, which with the
/// connected body held turns the own body clockwise (its local angle falls).
/// </summary>
public sealed class HingeJoint2D : MotorizedJoint2D
{
    [SerializeField] private bool m_UseLimits;
    [SerializeField] private JointAngleLimits2D m_Limits = new(0f, 359f);

    public bool useLimits
    {
        get => m_UseLimits;
        set
        {
            m_UseLimits = value;
            if (_joint is RevoluteJoint r) r.LimitEnabled = value;
        }
    }

    public JointAngleLimits2D limits
    {
        get => m_Limits;
        set
        {
            m_Limits = value;
            if (_joint is RevoluteJoint r) ApplyLimits(r);
        }
    }

    /// <summary>Degrees turned since the hinge was made (connected relative to own).</summary>
    public float jointAngle => _joint is RevoluteJoint r ? r.JointAngle * PoseMath.Rad2Deg : 0f;

    /// <summary>Degrees per second, in the sense of <see cref="jointAngle"/>.</summary>
    public float jointSpeed => _joint is RevoluteJoint r ? r.JointSpeed * PoseMath.Rad2Deg : 0f;

    public float referenceAngle => _joint is RevoluteJoint r ? r.ReferenceAngle * PoseMath.Rad2Deg : 0f;

    internal override Joint? Create(in JointBodies bodies)
    {
        var (a, b) = Anchors(bodies);
        var r = new RevoluteJoint(bodies.A, bodies.B, a, b, false) { ReferenceAngle = bodies.RelativeAngle };
        ApplyMotor(r);
        ApplyLimits(r);
        r.LimitEnabled = m_UseLimits;
        return r;
    }

    private protected override void ApplyMotor(Joint joint)
    {
        if (joint is not RevoluteJoint r) return;
        r.MotorEnabled = useMotor;
        r.MotorSpeed = motor.motorSpeed * PoseMath.Deg2Rad;
        r.MaxMotorTorque = MathF.Max(0f, motor.maxMotorTorque);
    }

    private void ApplyLimits(RevoluteJoint r)
    {
        float lo = m_Limits.min, hi = m_Limits.max;
        if (lo > hi) (lo, hi) = (hi, lo);
        r.SetLimits(lo * PoseMath.Deg2Rad, hi * PoseMath.Deg2Rad);
    }
}

/// <summary>
/// Drives the connected body toward an offset from the own body (position in the own body's frame, angle
/// in degrees) with at most <see cref="maxForce"/> and <see cref="maxTorque"/>. The offsets are written to
/// the simulation every step, so they can be animated.
/// </summary>
public sealed class RelativeJoint2D : Joint2D
{
    private static readonly FieldInfo? CorrectionField =
        typeof(MotorJoint).GetField("<CorrectionFactor>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);

    [SerializeField] private Vector2 m_LinearOffset;
    [SerializeField] private float m_AngularOffset;
    [SerializeField] private float m_MaxForce = 10000f;
    [SerializeField] private float m_MaxTorque = 10000f;
    [SerializeField] private float m_CorrectionScale = 0.3f;
    [SerializeField] private bool m_AutoConfigureOffset = true;

    public Vector2 linearOffset
    {
        get => m_LinearOffset;
        set { if (PoseMath.IsFinite(value)) m_LinearOffset = value; }
    }

    public float angularOffset
    {
        get => m_AngularOffset;
        set { if (float.IsFinite(value)) m_AngularOffset = value; }
    }

    public float maxForce
    {
        get => m_MaxForce;
        set { if (float.IsFinite(value)) m_MaxForce = MathF.Max(0f, value); }
    }

    public float maxTorque
    {
        get => m_MaxTorque;
        set { if (float.IsFinite(value)) m_MaxTorque = MathF.Max(0f, value); }
    }

    /// <summary>How much of the position error is corrected per step, 0..1.</summary>
    public float correctionScale
    {
        get => m_CorrectionScale;
        set
        {
            m_CorrectionScale = Math.Clamp(float.IsFinite(value) ? value : 0.3f, 0f, 1f);
            if (_joint is MotorJoint m) SetCorrection(m);
        }
    }

    /// <summary>When set, the offsets are taken from the bodies' placement each time the joint is made.</summary>
    public bool autoConfigureOffset
    {
        get => m_AutoConfigureOffset;
        set => m_AutoConfigureOffset = value;
    }

    internal override Joint? Create(in JointBodies bodies)
    {
        if (m_AutoConfigureOffset)
        {
            m_LinearOffset = bodies.FrameA.ToLocal(bodies.FrameB.Position);
            m_AngularOffset = bodies.RelativeAngle * PoseMath.Rad2Deg;
        }
        var m = new MotorJoint(bodies.A, bodies.B, false);
        SetCorrection(m);
        Write(m);
        return m;
    }

    internal override void BeforeStep()
    {
        if (_joint is MotorJoint m) Write(m);
    }

    private void Write(MotorJoint m)
    {
        m.LinearOffset = m_LinearOffset;
        m.AngularOffset = m_AngularOffset * PoseMath.Deg2Rad;
        m.MaxForce = m_MaxForce;
        m.MaxTorque = m_MaxTorque;
    }

    private void SetCorrection(MotorJoint m) => CorrectionField?.SetValue(m, m_CorrectionScale);
}

/// <summary>A spring between the two anchors that tries to keep them <see cref="distance"/> apart.</summary>
public sealed class SpringJoint2D : AnchoredJoint2D
{
    [SerializeField] private float m_Distance = 1f;
    [SerializeField] private bool m_AutoConfigureDistance = true;
    [SerializeField] private float m_Frequency = 1f;
    [SerializeField] private float m_DampingRatio;

    public float distance
    {
        get => m_Distance;
        set
        {
            m_Distance = DistanceJoint2D.ValidDistance(value, m_Distance);
            if (_joint is DistanceJoint d) d.Length = m_Distance;
        }
    }

    public bool autoConfigureDistance
    {
        get => m_AutoConfigureDistance;
        set => m_AutoConfigureDistance = value;
    }

    /// <summary>Spring frequency in Hz (0 is rigid).</summary>
    public float frequency
    {
        get => m_Frequency;
        set
        {
            m_Frequency = float.IsFinite(value) ? MathF.Max(0f, value) : m_Frequency;
            if (_joint is DistanceJoint d) d.Frequency = m_Frequency;
        }
    }

    public float dampingRatio
    {
        get => m_DampingRatio;
        set
        {
            m_DampingRatio = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (_joint is DistanceJoint d) d.DampingRatio = m_DampingRatio;
        }
    }

    internal override Joint? Create(in JointBodies bodies)
    {
        var (a, b) = Anchors(bodies);
        if (m_AutoConfigureDistance)
            m_Distance = DistanceJoint2D.ValidDistance(Vector2.Distance(bodies.FrameA.ToWorld(a), bodies.FrameB.ToWorld(b)), m_Distance);
        return new DistanceJoint(bodies.A, bodies.B, a, b, false)
        {
            Length = m_Distance,
            Frequency = m_Frequency,
            DampingRatio = m_DampingRatio,
        };
    }
}

/// <summary>Keeps the two anchors <see cref="distance"/> apart (or at most that far, as a rope).</summary>
public sealed class DistanceJoint2D : AnchoredJoint2D
{
    /// <summary>Shortest distance a distance joint keeps; shorter ones are unstable.</summary>
    internal const float MinDistance = 0.005f;

    [SerializeField] private float m_Distance = 1f;
    [SerializeField] private bool m_AutoConfigureDistance = true;
    [SerializeField] private bool m_MaxDistanceOnly;

    public float distance
    {
        get => m_Distance;
        set
        {
            m_Distance = ValidDistance(value, m_Distance);
            if (_joint is DistanceJoint d) d.Length = m_Distance;
            else if (_joint is RopeJoint r) r.MaxLength = m_Distance;
        }
    }

    public bool autoConfigureDistance
    {
        get => m_AutoConfigureDistance;
        set => m_AutoConfigureDistance = value;
    }

    /// <summary>A rope: the anchors may come closer, never further apart.</summary>
    public bool maxDistanceOnly
    {
        get => m_MaxDistanceOnly;
        set
        {
            if (m_MaxDistanceOnly == value) return;
            m_MaxDistanceOnly = value;
            Rebuild();
        }
    }

    internal static float ValidDistance(float value, float fallback)
        => float.IsFinite(value) ? MathF.Max(MinDistance, value) : fallback;

    internal override Joint? Create(in JointBodies bodies)
    {
        var (a, b) = Anchors(bodies);
        if (m_AutoConfigureDistance)
            m_Distance = ValidDistance(Vector2.Distance(bodies.FrameA.ToWorld(a), bodies.FrameB.ToWorld(b)), m_Distance);
        if (m_MaxDistanceOnly)
            return new RopeJoint(bodies.A, bodies.B, a, b, false) { MaxLength = m_Distance };
        return new DistanceJoint(bodies.A, bodies.B, a, b, false) { Length = m_Distance, Frequency = 0f, DampingRatio = 0f };
    }
}
