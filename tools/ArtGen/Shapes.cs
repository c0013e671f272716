/*
 * Builds SkiaSharp paths from plain numbers and combines them, so drawing code can describe a
 * shape in one call. Star, Saw and Gear work out corner points by angle and pass them to Poly or
 * RoundPoly. The combining and moving methods return new paths and leave their inputs unchanged.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Path builders for the shapes the designs are made of. Angles are in degrees, y grows down.</summary>
public static class Shapes
{
    public static SKPath Rect(float x, float y, float w, float h, float r = 0)
    {
        using var b = new SKPathBuilder();
        if (r <= 0) b.AddRect(new SKRect(x, y, x + w, y + h), SKPathDirection.Clockwise);
        else b.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        using var b = new SKPathBuilder();
        b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise);
        return b.Detach();
    }

    /// <summary>
    /// The circles wind in opposite directions, so under the default winding fill they cancel
    /// inside the inner one and leave a hole.
    /// </summary>
    public static SKPath Ring(float cx, float cy, float r, float inner)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, r, SKPathDirection.Clockwise);
        b.AddCircle(cx, cy, inner, SKPathDirection.CounterClockwise);
        return b.Detach();
    }

    /// <summary>
    /// Needs at least one x, y pair; an odd count throws when the last x looks for its y.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) b.LineTo(xy[i], xy[i + 1]);
        b.Close();
        return b.Detach();
    }

    /// <summary>A polygon with rounded corners (the cartoon look: no sharp joins).</summary>
    public static SKPath RoundPoly(float r, params float[] xy)
    {
        int n = xy.Length / 2;
        using var p = new SKPathBuilder();
        for (int i = 0; i < n; i++)
        {
            // Adding n - 1 steps back a corner without a negative index: with 5 corners, corner 0
            // gets 4 % 5 = 4, read from xy[8] and xy[9].
            var prev = new SKPoint(xy[(i + n - 1) % n * 2], xy[(i + n - 1) % n * 2 + 1]);
            var cur = new SKPoint(xy[i * 2], xy[i * 2 + 1]);
            var next = new SKPoint(xy[(i + 1) % n * 2], xy[(i + 1) % n * 2 + 1]);
            // The cap of 45% of the shorter edge stops the cuts from both ends of an edge from
            // crossing. With r = 14 and a shortest edge of 20, rr is 9.
            float rr = MathF.Min(r, MathF.Min(Dist(prev, cur), Dist(cur, next)) * 0.45f);
            var a = Toward(cur, prev, rr);
            var b = Toward(cur, next, rr);
            if (i == 0) p.MoveTo(a); else p.LineTo(a);
            p.QuadTo(cur, b);
        }
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// Corners alternate between outer and inner, so 5 points give 10 corners, 36 degrees apart.
    /// The default of -90 puts the first tip straight up.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotDeg = -90)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = Rad(rotDeg + i * 180f / points);
            float r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return Poly(xy);
    }

    /// <summary>A cog: a disk with square-ish teeth.</summary>
    public static SKPath Gear(float cx, float cy, float outer, float root, int teeth)
    {
        var pts = new List<float>();
        for (int i = 0; i < teeth; i++)
        {
            float a0 = 360f * i / teeth, step = 360f / teeth;
            // f is a share of one tooth's step. With 8 teeth a step is 45 degrees: the flank rises
            // until 8.1, the tip runs to 22.5 and the flank falls until 30.6.
            foreach (var (f, r) in new[] { (0f, root), (0.18f, outer), (0.5f, outer), (0.68f, root) })
            {
                float a = Rad(a0 + f * step);
                pts.Add(cx + MathF.Cos(a) * r);
                pts.Add(cy + MathF.Sin(a) * r);
            }
        }
        return RoundPoly(3, [.. pts]);
    }

    /// <summary>Saw teeth: each tooth rises steeply on one side and slopes back on the other.</summary>
    public static SKPath Saw(float cx, float cy, float outer, float root, int teeth)
    {
        var pts = new List<float>();
        for (int i = 0; i < teeth; i++)
        {
            float a0 = 360f * i / teeth, step = 360f / teeth;
            // The slope back runs from 0.25 of the step to the next tooth's first point; Poly's
            // closing line supplies it for the last tooth.
            foreach (var (f, r) in new[] { (0f, root), (0.1f, outer), (0.25f, outer * 0.97f) })
            {
                float a = Rad(a0 + f * step);
                pts.Add(cx + MathF.Cos(a) * r);
                pts.Add(cy + MathF.Sin(a) * r);
            }
        }
        return Poly([.. pts]);
    }

    /// <summary>A thick polyline as a closed outline (for arms, handles, cross strokes).</summary>
    public static SKPath Stroke(float width, params float[] xy)
    {
        using var line = Open(xy);
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, IsAntialias = true };
        var outline = paint.GetFillPath(line);
        // Simplify merges overlaps in the outline; if it gives null, the raw outline is returned.
        return outline.Simplify() ?? outline;
    }

    /// <summary>An open polyline.</summary>
    public static SKPath Open(params float[] xy)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) b.LineTo(xy[i], xy[i + 1]);
        return b.Detach();
    }

    public static SKPath Union(params SKPath[] paths)
    {
        // Copying the first path means a single argument still yields a new path. A later step
        // that gives null is skipped, keeping what has been merged so far.
        var acc = new SKPath(paths[0]);
        for (int i = 1; i < paths.Length; i++) acc = acc.Op(paths[i], SKPathOp.Union) ?? acc;
        return acc;
    }

    /// <summary>
    /// A failed subtraction gives a copy of a, whereas a failed Intersect gives an empty path.
    /// </summary>
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPath();

    public static SKPath Moved(SKPath p, float dx, float dy)
    {
        var q = new SKPath(p);
        q.Offset(dx, dy);
        return q;
    }

    public static SKPath Turned(SKPath p, float deg, float cx, float cy)
    {
        var q = new SKPath(p);
        // With y growing down, a positive angle turns the shape clockwise on screen.
        q.Transform(SKMatrix.CreateRotationDegrees(deg, cx, cy));
        return q;
    }

    public static float Rad(float deg) => deg * MathF.PI / 180f;

    static float Dist(SKPoint a, SKPoint b) => SKPoint.Distance(a, b);

    static SKPoint Toward(SKPoint from, SKPoint to, float d)
    {
        float len = Dist(from, to);
        // Points closer than 0.0001 count as the same, which avoids dividing by zero.
        return len < 1e-4f ? from : new SKPoint(from.X + (to.X - from.X) / len * d, from.Y + (to.Y - from.Y) / len * d);
    }
}
