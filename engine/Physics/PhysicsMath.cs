using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>A rigid 2D frame: an origin and an angle in radians (a body's pose).</summary>
internal readonly struct Frame2D
{
    public readonly Vector2 Position;
    public readonly float Angle;
    private readonly float _cos, _sin;

    public Frame2D(Vector2 position, float angle)
    {
        Position = position;
        Angle = angle;
        _cos = MathF.Cos(angle);
        _sin = MathF.Sin(angle);
    }

    public Vector2 ToLocal(Vector2 world) => ToLocalVector(world - Position);
    public Vector2 ToLocalVector(Vector2 v) => new(_cos * v.X + _sin * v.Y, -_sin * v.X + _cos * v.Y);
    public Vector2 ToWorld(Vector2 local) => Position + ToWorldVector(local);
    public Vector2 ToWorldVector(Vector2 v) => new(_cos * v.X - _sin * v.Y, _sin * v.X + _cos * v.Y);
}

/// <summary>
/// A 2D affine map (rows: the images of the x and y axes, then the translation). It carries a
/// collider's local space into its body's frame, scale and mirroring included.
/// </summary>
internal readonly struct Affine2D
{
    public readonly Vector2 X, Y, T;

    public Affine2D(Vector2 x, Vector2 y, Vector2 t) { X = x; Y = y; T = t; }

    /// <summary>The map from an object's local space (its world matrix) into <paramref name="frame"/>.</summary>
    public static Affine2D Into(in Matrix world, in Frame2D frame) => new(
        frame.ToLocalVector(new Vector2(world.M11, world.M12)),
        frame.ToLocalVector(new Vector2(world.M21, world.M22)),
        frame.ToLocal(new Vector2(world.M41, world.M42)));

    public Vector2 Point(Vector2 p) => p.X * X + p.Y * Y + T;
    public Vector2 Vector(Vector2 v) => v.X * X + v.Y * Y;

    /// <summary>Negative when the map mirrors (polygon winding flips).</summary>
    public float Determinant => X.X * Y.Y - X.Y * Y.X;

    /// <summary>The larger axis scale: how a radius grows (circles stay circles).</summary>
    public float RadiusScale => MathF.Max(X.Length(), Y.Length());

    public bool NearlyEquals(in Affine2D o, float linear = 1e-4f, float translation = 1e-3f)
        => Near(X, o.X, linear) && Near(Y, o.Y, linear) && Near(T, o.T, translation);

    private static bool Near(Vector2 a, Vector2 b, float eps) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;
}

/// <summary>Angles and poses read from transforms.</summary>
internal static class PoseMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// The angle the object is seen at: the world matrix written as (mirror in local x, optional) then a
    /// rotation; read from the image of the local y axis, which a mirror in x leaves alone.
    /// </summary>
    public static float VisualAngle(in Matrix world) => MathF.Atan2(-world.M21, world.M22);

    /// <summary>The object's z angle composed from its local rotations (scale ignored), in radians.</summary>
    public static float RotationAngle(Transform t)
    {
        var q = t.rotation;
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f) return Wrap(2f * MathF.Atan2(q.Z, q.W));
        return Wrap(Transform.ToEuler(q).Z * Deg2Rad);
    }

    /// <summary>-1 when the parent's world matrix mirrors the plane (an odd number of flips above), else 1.</summary>
    public static float ParentMirror(Transform t)
    {
        var p = t.parent;
        if (p == null) return 1f;
        var m = p.localToWorldMatrix;
        return m.M11 * m.M22 - m.M12 * m.M21 < 0 ? -1f : 1f;
    }

    public static Vector2 Translation(in Matrix m) => new(m.M41, m.M42);

    /// <summary>An angle brought into (-π, π].</summary>
    public static float Wrap(float a)
    {
        if (a > -MathF.PI && a <= MathF.PI) return a;
        a %= 2f * MathF.PI;
        if (a <= -MathF.PI) a += 2f * MathF.PI;
        else if (a > MathF.PI) a -= 2f * MathF.PI;
        return a;
    }

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
