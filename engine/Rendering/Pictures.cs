using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Simple pictures drawn in code: solid boxes, discs and soft dots (placeholders, particles, tests).</summary>
public static class Pictures
{
    /// <summary>A box of one colour with an optional border of another, <paramref name="border"/> pixels wide.</summary>
    public static Texture Box(string name, int width, int height, Color fill, Color? edge = null, int border = 0)
        => Paint(name, width, height, (x, y) =>
        {
            bool onEdge = edge != null && (x < border || y < border || x >= width - border || y >= height - border);
            return onEdge ? edge!.Value : fill;
        });

    /// <summary>A disc filling the square, with a one-pixel soft rim.</summary>
    public static Texture Disc(string name, int size, Color fill)
        => Paint(name, size, size, (x, y) =>
        {
            float r = size / 2f, dx = x + 0.5f - r, dy = y + 0.5f - r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(r - d, 0f, 1f);
            return new Color(fill.R, fill.G, fill.B, (byte)(fill.A * a));
        });

    /// <summary>A white dot whose alpha falls off smoothly to the edge.</summary>
    public static Texture SoftDot(string name, int size)
        => Paint(name, size, size, (x, y) =>
        {
            float r = size / 2f, dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
            float t = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            return new Color((byte)255, (byte)255, (byte)255, (byte)(255 * t * t * (3 - 2 * t)));
        });

    /// <summary>A texture whose pixels (x right, y down from the top-left) come from a function.</summary>
    public static Texture Paint(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
            }
        return new Texture(name, width, height, data);
    }
}
