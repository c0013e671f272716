using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// A background layer that follows the main camera by a share of its movement: 0 stays in the world,
/// 1 moves with the camera. Far layers follow more than near ones, which gives the arena its depth.
/// </summary>
public class ParallaxLayer : Behaviour
{
    /// <summary>Share of the camera's movement the layer follows, per axis.</summary>
    public Vector2 Follow = new(0.5f, 0.5f);

    /// <summary>The camera position at which the layer stands where the scene put it.</summary>
    public Vector2 CameraAnchor;

    private Vector3 m_home;
    private bool m_hasHome;

    public override void OnEnable()
    {
        if (m_hasHome) return;
        m_home = transform.position;
        m_hasHome = true;
    }

    public override void LateUpdate()
    {
        // Only the backdrop moves: a run without a window skips it, and the first drawn frame places it afresh.
        if (Application.isHeadless) return;
        var cam = Camera.main;
        if (!Exists(cam)) return;
        var c = cam!.transform.position;
        var d = new Vector2(c.X, c.Y) - CameraAnchor;
        transform.position = new Vector3(m_home.X + d.X * Follow.X, m_home.Y + d.Y * Follow.Y, m_home.Z);
    }
}
