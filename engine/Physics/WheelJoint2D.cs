using System.Reflection;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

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
