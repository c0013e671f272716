using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>One SpriteBatch draw: where the source's top-left lands, the turn, the per-pixel scale and a flip.</summary>
internal readonly record struct BatchPlacement(Vector2 Position, float Rotation, Vector2 Scale, SpriteEffects Effects);

internal static class QuadMath
{
    /// <summary>
    /// Splits a quad's matrix (unit square, y up, (0,0) = the source's bottom-left, already carried into
    /// window pixels with y down) into SpriteBatch terms for a source of <paramref name="srcW"/> ×
    /// <paramref name="srcH"/> pixels. A mirrored matrix becomes a vertical flip; skew is dropped. False
    /// for a quad collapsed to nothing.
    /// </summary>
    public static bool Decompose(in Matrix quadToWindow, int srcW, int srcH, out BatchPlacement placement)
    {
        placement = default;
        if (srcW <= 0 || srcH <= 0) return false;
        var o = new Vector2(quadToWindow.M41, quadToWindow.M42);
        var a = new Vector2(quadToWindow.M11, quadToWindow.M12); // unit quad x axis
        var b = new Vector2(quadToWindow.M21, quadToWindow.M22); // unit quad y axis (up in the picture)
        var ex = a / srcW;          // one source pixel to the right
        var ey = -b / srcH;         // one source pixel down
        float sx = ex.Length();
        if (sx < 1e-9f || !float.IsFinite(sx)) return false;
        float rot = MathF.Atan2(ex.Y, ex.X);
        var n = new Vector2(-ex.Y / sx, ex.X / sx); // the turned x axis's normal, without the trigonometry
        float sy = Vector2.Dot(ey, n);
        if (MathF.Abs(sy) < 1e-9f || !float.IsFinite(sy)) return false;
        var topLeft = o + b;
        placement = sy > 0
            ? new BatchPlacement(topLeft, rot, new Vector2(sx, sy), SpriteEffects.None)
            : new BatchPlacement(topLeft + ey * srcH, rot, new Vector2(sx, -sy), SpriteEffects.FlipVertically);
        return true;
    }

    /// <summary>Where a source pixel corner (x right, y down from the source's top-left) lands for a placement (as SpriteBatch draws it).</summary>
    public static Vector2 Map(in BatchPlacement p, float px, float py, int srcH)
    {
        float gy = (p.Effects & SpriteEffects.FlipVertically) != 0 ? srcH - py : py;
        var local = new Vector2(px * p.Scale.X, gy * p.Scale.Y);
        float c = MathF.Cos(p.Rotation), s = MathF.Sin(p.Rotation);
        return p.Position + new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
    }

    /// <summary>
    /// <paramref name="quad"/> × <paramref name="pass"/> for what a quad on the window needs: the x and y
    /// of its axes and origin (M11, M12, M21, M22, M41, M42); the other entries are left at zero.
    /// </summary>
    public static Matrix CarryXY(in Matrix quad, in Matrix pass)
    {
        Matrix m = default;
        m.M11 = quad.M11 * pass.M11 + quad.M12 * pass.M21 + quad.M13 * pass.M31 + quad.M14 * pass.M41;
        m.M12 = quad.M11 * pass.M12 + quad.M12 * pass.M22 + quad.M13 * pass.M32 + quad.M14 * pass.M42;
        m.M21 = quad.M21 * pass.M11 + quad.M22 * pass.M21 + quad.M23 * pass.M31 + quad.M24 * pass.M41;
        m.M22 = quad.M21 * pass.M12 + quad.M22 * pass.M22 + quad.M23 * pass.M32 + quad.M24 * pass.M42;
        m.M41 = quad.M41 * pass.M11 + quad.M42 * pass.M21 + quad.M43 * pass.M31 + quad.M44 * pass.M41;
        m.M42 = quad.M41 * pass.M12 + quad.M42 * pass.M22 + quad.M43 * pass.M32 + quad.M44 * pass.M42;
        return m;
    }

    /// <summary>(x, y) with y up from the bottom of a target <paramref name="height"/> pixels tall → y down.</summary>
    public static Matrix FlipY(float height) => Matrix.CreateScale(1, -1, 1) * Matrix.CreateTranslation(0, height, 0);

    /// <summary>The window rectangle (y down, whole pixels) around a pass-space rectangle carried by a matrix.</summary>
    public static Rectangle WindowRect(Engine.RectangleF r, in Matrix passToWindow)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), passToWindow);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), passToWindow);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), passToWindow);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), passToWindow);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0);
        return new Rectangle(ix0, iy0, Math.Max(0, (int)MathF.Ceiling(x1) - ix0), Math.Max(0, (int)MathF.Ceiling(y1) - iy0));
    }
}
