using Microsoft.Xna.Framework;

namespace Engine;

[Flags]
public enum FlipMode { None = 0, Horizontal = 1, Vertical = 2 }

/// <summary>
/// What renderers draw into. Coordinates are those of the current pass: world units (y up) in the world
/// pass, canvas pixels (y up from the bottom-left) in screen passes; the host maps them to the window.
/// </summary>
public interface IDrawSink
{
    /// <summary>
    /// Draws the source rectangle of a texture onto the unit square [0,1]×[0,1] (y up, (0,0) = the
    /// source's bottom-left) carried by <paramref name="quadToSpace"/>.
    /// </summary>
    void DrawQuad(Texture texture, Rectangle source, in Matrix quadToSpace, Color color);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/> (pass space, y up).</summary>
    void DrawText(Font? font, float size, string text, Vector2 topLeft, Color color, float rotationDegrees = 0f, float scale = 1f);

    /// <summary>Limits drawing to a rectangle in pass space until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectangleF clip);

    void PopClip();

    /// <summary>
    /// Fills the unit square carried by <paramref name="quadToSpace"/> with a colour at each corner,
    /// blended across it. A sink without coloured vertices lays it down as a grid of flat cells.
    /// </summary>
    void DrawGradientQuad(in Matrix quadToSpace, Color bottomLeft, Color bottomRight, Color topLeft, Color topRight)
    {
        const int Cells = 16;
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                float u = (i + 0.5f) / Cells, v = (j + 0.5f) / Cells;
                var c = DrawExt.Bilinear(bottomLeft, bottomRight, topLeft, topRight, u, v);
                var cell = Matrix.CreateScale(1f / Cells, 1f / Cells, 1) * Matrix.CreateTranslation(i / (float)Cells, j / (float)Cells, 0) * quadToSpace;
                DrawQuad(Texture.White, new Rectangle(0, 0, 1, 1), cell, c);
            }
    }
}

/// <summary>An axis-aligned rectangle in floats: x, y of the bottom-left corner, width, height.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float xMin => X;
    public float yMin => Y;
    public float xMax => X + Width;
    public float yMax => Y + Height;
    public Vector2 center => new(X + Width / 2, Y + Height / 2);
    public Vector2 size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public RectangleF Intersect(RectangleF o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        return new RectangleF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static RectangleF MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);
}

/// <summary>Helpers that renderers share.</summary>
public static class DrawExt
{
    /// <summary>Draws a sprite with its pivot at the origin of <paramref name="spriteToSpace"/> (sprite units = world units).</summary>
    public static void DrawSprite(this IDrawSink sink, Sprite sprite, in Matrix spriteToSpace, Color color, FlipMode flip = FlipMode.None, Color? tint = null)
    {
        var s = sprite.size;
        float sx = (flip & FlipMode.Horizontal) != 0 ? -1 : 1;
        float sy = (flip & FlipMode.Vertical) != 0 ? -1 : 1;
        // Unit quad → sprite rectangle around the pivot, mirrored about the pivot for flips: a scale and a
        // move in x and y, so the product with the sprite's matrix is written out row by row.
        float ax = s.X * sx, ay = s.Y * sy;
        float tx = -sprite.pivot.X * ax, ty = -sprite.pivot.Y * ay;
        var m = spriteToSpace;
        m.M11 *= ax; m.M12 *= ax; m.M13 *= ax; m.M14 *= ax;
        m.M21 *= ay; m.M22 *= ay; m.M23 *= ay; m.M24 *= ay;
        m.M41 += tx * spriteToSpace.M11 + ty * spriteToSpace.M21;
        m.M42 += tx * spriteToSpace.M12 + ty * spriteToSpace.M22;
        m.M43 += tx * spriteToSpace.M13 + ty * spriteToSpace.M23;
        m.M44 += tx * spriteToSpace.M14 + ty * spriteToSpace.M24;
        sink.DrawQuad(sprite.texture, sprite.rect, m, color);
        if (tint is { } t && sprite.tintMask != null)
            sink.DrawQuad(sprite.tintMask, new Rectangle(0, 0, sprite.tintMask.width, sprite.tintMask.height), m, Multiply(t, color));
    }

    /// <summary>The colour at (u, v) of a square with these corner colours (u right, v up, both 0..1).</summary>
    public static Color Bilinear(Color bottomLeft, Color bottomRight, Color topLeft, Color topRight, float u, float v)
    {
        var bottom = Color.Lerp(bottomLeft, bottomRight, u);
        var top = Color.Lerp(topLeft, topRight, u);
        return Color.Lerp(bottom, top, v);
    }

    public static Color Multiply(Color a, Color b) => new(a.R * b.R / 255, a.G * b.G / 255, a.B * b.B / 255, a.A * b.A / 255);

    /// <summary>A solid rectangle in pass space.</summary>
    public static void FillRect(this IDrawSink sink, RectangleF r, Color color)
    {
        var m = Matrix.CreateScale(r.Width, r.Height, 1) * Matrix.CreateTranslation(r.X, r.Y, 0);
        sink.DrawQuad(Texture.White, new Rectangle(0, 0, 1, 1), m, color);
    }

    /// <summary>A straight line of a width in pass space.</summary>
    public static void DrawLine(this IDrawSink sink, Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        float ang = MathF.Atan2(d.Y, d.X);
        var m = Matrix.CreateScale(len, width, 1) * Matrix.CreateTranslation(0, -width / 2, 0) * Matrix.CreateRotationZ(ang) * Matrix.CreateTranslation(a.X, a.Y, 0);
        sink.DrawQuad(Texture.White, new Rectangle(0, 0, 1, 1), m, color);
    }
}
