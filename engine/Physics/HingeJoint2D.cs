using System.Reflection;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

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
