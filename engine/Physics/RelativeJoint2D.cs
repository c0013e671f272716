using System.Reflection;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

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
