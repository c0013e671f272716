/*
 * Turns a length setting into one of two Aether joints: a rope that only caps the distance, or a
 * rigid distance joint. Create picks the kind and may first measure the length from the bodies'
 * placement. Later length changes go straight into the live joint, while switching kind has it
 * made again.
 */
using System.Reflection;
using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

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
            // No rebuild is needed here, but while auto-configure is on the next Create measures
            // again and overwrites this length.
            if (_joint is DistanceJoint d) d.Length = m_Distance;
            else if (_joint is RopeJoint r) r.MaxLength = m_Distance;
        }
    }

    public bool autoConfigureDistance
    {
        get => m_AutoConfigureDistance;
        // Read only in Create, so a live joint keeps its length until it is next made.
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
            // The two kinds are different Aether types, so the live joint cannot be switched in
            // place.
            Rebuild();
        }
    }

    /// <summary>
    /// NaN or infinity gives the fallback; 0 or -2 becomes 0.005.
    /// </summary>
    internal static float ValidDistance(float value, float fallback)
        => float.IsFinite(value) ? MathF.Max(MinDistance, value) : fallback;

    internal override Joint? Create(in JointBodies bodies)
    {
        var (a, b) = Anchors(bodies);
        // The anchors are in body frames, so they go to world space before measuring: (0,0) and
        // (3,4) give 5.
        if (m_AutoConfigureDistance)
            m_Distance = ValidDistance(Vector2.Distance(bodies.FrameA.ToWorld(a), bodies.FrameB.ToWorld(b)), m_Distance);
        if (m_MaxDistanceOnly)
            return new RopeJoint(bodies.A, bodies.B, a, b, false) { MaxLength = m_Distance };
        // Zero frequency makes the joint rigid instead of a spring.
        return new DistanceJoint(bodies.A, bodies.B, a, b, false) { Length = m_Distance, Frequency = 0f, DampingRatio = 0f };
    }
}
