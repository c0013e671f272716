using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>Keeps a pop-up placed at a point (a part, a button) wholly inside the visible canvas.</summary>
public static class ScreenFit
{
    public const float Margin = 16f;

    /// <summary>The part of the canvas the UI may use, in canvas pixels: the window less a banner's strip.</summary>
    public static RectangleF VisibleCanvas => Canvas.safeRect;

    /// <summary>
    /// Moves <paramref name="rt"/> by the least distance that brings its rectangle at rest size (a show
    /// animation may still be scaling it) inside <paramref name="area"/>, less the margin.
    /// </summary>
    public static Vector2 Fit(RectTransform rt, RectangleF area, float margin = Margin)
    {
        var r = rt.rect;
        var p = rt.position;
        float x0 = p.X + r.xMin, x1 = p.X + r.xMax, y0 = p.Y + r.yMin, y1 = p.Y + r.yMax;
        float dx = Shift(x0, x1, area.xMin + margin, area.xMax - margin);
        float dy = Shift(y0, y1, area.yMin + margin, area.yMax - margin);
        if (dx != 0 || dy != 0) rt.position = new Vector3(p.X + dx, p.Y + dy, p.Z);
        return new Vector2(dx, dy);
    }

    public static Vector2 Fit(RectTransform rt) => Fit(rt, VisibleCanvas);

    /// <summary>How far [lo, hi] moves to lie within [min, max]; too long a span keeps its low end at min.</summary>
    public static float Shift(float lo, float hi, float min, float max)
    {
        if (hi - lo > max - min || lo < min) return min - lo;
        if (hi > max) return max - hi;
        return 0;
    }
}
