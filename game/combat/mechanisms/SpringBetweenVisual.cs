using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// Stretches the spring's picture between two ends: it stays centred between them, turned along them,
/// and its length scale follows their distance. The picture's length runs along its local y axis.
/// </summary>
public class SpringBetweenVisual : Behaviour
{
    public Transform? P1;
    public Transform? P2;

    /// <summary>The length scale (local y) at the first frame.</summary>
    public float InitialZScale = 1f;

    /// <summary>The distance between the ends at the first frame.</summary>
    public float InitialDistanceBetween = 1f;

    public override void Start()
    {
        InitialZScale = transform.localScale.Y;
        if (P1 != null && P2 != null)
        {
            float d = Vector3.Distance(P1.position, P2.position);
            if (d > 1e-5f) InitialDistanceBetween = d;
        }
    }

    public override void Update()
    {
        // Only a picture: a run without a window skips it, and the first drawn frame stretches it afresh.
        if (Application.isHeadless || !EngineObject.Exists(P1) || !EngineObject.Exists(P2)) return;
        var a = P1!.position;
        var b = P2!.position;
        var s = transform.localScale;
        transform.localScale = new Vector3(s.X, InitialZScale * Vector3.Distance(a, b) / InitialDistanceBetween, s.Z);
        transform.position = (a + b) * 0.5f;
        // Turn so the picture's length (local y) runs from the second end to the first. The turn is worked
        // out in the parent's space, so a mirrored car draws the spring where its ends are.
        var along = a - b;
        var parent = transform.parent;
        var local = parent != null ? parent.InverseTransformVector(along) : along;
        if (local.X * local.X + local.Y * local.Y > 1e-10f)
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-local.X, local.Y));
    }
}
