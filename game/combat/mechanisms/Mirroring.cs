using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// Whether a part is seen mirrored (the computer's car is mirrored as a whole, a part may be flipped
/// too): the handedness of its world matrix. Unlike the sign of the world x scale, it does not change
/// when the part is turned by a quarter turn or swings past 45 degrees.
/// </summary>
public static class Mirroring
{
    public static bool IsMirrored(Transform t)
    {
        var m = t.localToWorldMatrix;
        return m.M11 * m.M22 - m.M12 * m.M21 < 0;
    }

    /// <summary>+1, or -1 while the transform is mirrored.</summary>
    public static float Sign(Transform t) => IsMirrored(t) ? -1f : 1f;

    /// <summary>The world direction in which the transform's picture points its own +x axis (unit length).</summary>
    public static Vector2 PictureRight(Transform t)
    {
        var v = t.TransformVector(Vector3.UnitX);
        var d = new Vector2(v.X, v.Y);
        return d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitX;
    }
}
