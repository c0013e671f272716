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
