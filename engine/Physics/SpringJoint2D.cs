using System.Reflection;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

/// <summary>
/// A spring between the two anchors that tries to keep them <see cref="distance"/> apart.
/// No template of the game uses one yet: kept as one of the engine's joints, for content that needs a spring.
/// </summary>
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
