using SkiaSharp;

namespace ArtGen;

/// <summary>
/// The style library: every design draws through a pen. A sprite is drawn twice with the same seed:
/// once for the picture, once for its recolour mask. In the mask pass tinted shapes paint white and
/// every other shape erases what lies beneath it, so the mask holds exactly the visible tinted areas.
/// </summary>
public sealed class Pen(SKCanvas canvas, bool mask, int seed)
{
    public SKCanvas C { get; } = canvas;
    public bool MaskPass { get; } = mask;
    public Random Rng { get; } = new(seed);
    public float Line { get; set; } = Style.Line;
    public SKColor Outline { get; set; } = Style.Ink;

    public float Rand(float lo, float hi) => lo + (float)Rng.NextDouble() * (hi - lo);

    // ---- solid bodies ----

    /// <summary>A shaded body: top-light gradient, a soft highlight under the top edge, a rim shadow, a bold outline.</summary>
    public void Body(SKPath p, SKColor c, float? line = null) => Shaded(p, c, Gradient(p, c), false, line);

    /// <summary>A body that takes the car's colour: light neutral grey in the picture, white in the mask.</summary>
    public void Tinted(SKPath p, float? line = null) => Shaded(p, Style.Neutral, Gradient(p, Style.Neutral), true, line);

    /// <summary>A polished metal body with diagonal bands (rarity trim, bolts, blades).</summary>
    public void Metal(SKPath p, Metal m, float? line = null)
    {
        var b = p.Bounds;
        var bands = m.Bands;
        var stops = Enumerable.Range(0, bands.Length).Select(i => (float)i / (bands.Length - 1)).ToArray();
        var shader = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom), bands, stops, SKShaderTileMode.Clamp);
        Shaded(p, m.Mid, shader, false, line);
    }

    /// <summary>A flat fill with no outline or shading (details painted on a body).</summary>
    public void Flat(SKPath p, SKColor c, bool tinted = false)
    {
        using var paint = Fill(c);
        Draw(p, paint, tinted);
    }

    /// <summary>A flat fill with a shader (glass, glows, gradients of backgrounds).</summary>
    public void Flat(SKPath p, SKShader shader, bool tinted = false)
    {
        using var paint = Fill(SKColors.White);
        paint.Shader = shader;
        Draw(p, paint, tinted);
    }

    /// <summary>A plain stroke (seams, grooves, motion lines).</summary>
    public void Stroke(SKPath p, SKColor c, float width, bool tinted = false)
    {
        using var paint = StrokePaint(c, width);
        Draw(p, paint, tinted);
    }

    public void Stroke(SKColor c, float width, params float[] xy)
    {
        using var p = Shapes.Open(xy);
        Stroke(p, c, width);
    }

    /// <summary>Just the bold outline of a path.</summary>
    public void Ink(SKPath p, float? line = null)
    {
        using var paint = StrokePaint(Outline, line ?? Line);
        Draw(p, paint, false);
    }

    // ---- small pieces ----

    /// <summary>A round bolt head with a slot.</summary>
    public void Bolt(float x, float y, float r, Metal m)
    {
        Metal(Shapes.Circle(x, y, r), m, MathF.Max(2f, Line * 0.6f));
        Stroke(Style.Alpha(Style.Ink, 0.7f), MathF.Max(1.5f, r * 0.3f), x - r * 0.5f, y + r * 0.5f, x + r * 0.5f, y - r * 0.5f);
    }

    /// <summary>A soft radial glow (additive in look, plain alpha in the file).</summary>
    public void Glow(float cx, float cy, float r, SKColor c, float alpha = 1f)
    {
        var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
            [Style.Alpha(c, alpha), Style.Alpha(c, alpha * 0.45f), Style.Alpha(c, 0)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        Flat(Shapes.Circle(cx, cy, r), shader);
    }

    /// <summary>A soft blurred shadow shape (under boxes, buttons, cars).</summary>
    public void SoftShadow(SKPath p, float blur, float alpha = 0.35f)
    {
        using var paint = Fill(Style.Alpha(Style.Ink, alpha));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        Draw(p, paint, false);
    }

    /// <summary>A four-point twinkle, used for shine and the shimmering finish.</summary>
    public void Sparkle(float x, float y, float r, SKColor c)
    {
        Flat(Shapes.Star(x, y, r, r * 0.22f, 4), c);
        Flat(Shapes.Circle(x, y, r * 0.25f), SKColors.White);
    }

    /// <summary>Text in the shipped bold face with a bold outline.</summary>
    public void Text(string s, float x, float y, float size, SKColor c, float? line = null)
    {
        using var font = new SKFont(Fonts.Bold, size);
        using var path = font.GetTextPath(s, new SKPoint(0, 0));
        var b = path.Bounds;
        path.Offset(x - b.MidX, y - b.MidY);
        using var o = StrokePaint(Outline, line ?? Line * 1.6f);
        Draw(path, o, false);
        Body(path, c, 0);
    }

    /// <summary>Adds the sparkles of the shimmering (MAGIC) finish over a region.</summary>
    public void Shimmer(SKRect area, int count, float size)
    {
        for (int i = 0; i < count; i++)
        {
            float x = Rand(area.Left, area.Right), y = Rand(area.Top, area.Bottom);
            Sparkle(x, y, size * Rand(0.6f, 1.1f), i % 2 == 0 ? new SKColor(0xC8, 0xFF, 0xFF) : new SKColor(0xFF, 0xD8, 0xFA));
        }
    }

    // ---- plumbing ----

    void Shaded(SKPath p, SKColor c, SKShader shader, bool tinted, float? line)
    {
        float w = line ?? Line;
        using (var fill = Fill(c))
        {
            fill.Shader = shader;
            Draw(p, fill, tinted);
        }
        var b = p.Bounds;
        float h = Math.Clamp(MathF.Min(b.Width, b.Height) * 0.12f, 2f, 10f);
        using (var hi = Shapes.Intersect(Shapes.Moved(Shapes.Minus(p, Shapes.Moved(p, 0, h)), 0, w * 0.45f), p))
        using (var paint = Fill(Style.Alpha(SKColors.White, 0.38f)))
            Draw(hi, paint, tinted);
        using (var lo = Shapes.Minus(p, Shapes.Moved(p, 0, -h * 1.2f)))
        using (var paint = Fill(Style.Alpha(Style.Darken(c, 0.45f), 0.55f)))
            Draw(lo, paint, tinted);
        if (w > 0)
        {
            using var o = StrokePaint(Outline, w);
            Draw(p, o, false);
        }
    }

    static SKShader Gradient(SKPath p, SKColor c)
    {
        var b = p.Bounds;
        return SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            [Style.Lighten(c, 0.28f), c, Style.Darken(c, 0.16f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
    }

    void Draw(SKPath p, SKPaint paint, bool tinted)
    {
        if (MaskPass)
        {
            if (tinted)
            {
                // Translucent shading on a tinted body leaves the mask alone; anything opaque marks it white.
                if (paint.Shader is null && paint.Color.Alpha < 255) return;
                using var white = paint.Clone();
                white.Shader = null;
                white.Color = SKColors.White;
                C.DrawPath(p, white);
            }
            else
            {
                using var erase = paint.Clone();
                erase.BlendMode = SKBlendMode.DstOut;
                C.DrawPath(p, erase);
            }
            return;
        }
        C.DrawPath(p, paint);
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint StrokePaint(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };
}

/// <summary>The shipped font faces, loaded once from content/fonts.</summary>
public static class Fonts
{
    static SKTypeface? bold;
    public static string Dir { get; set; } = "content/fonts";
    public static SKTypeface Bold => bold ??= SKTypeface.FromFile(Path.Combine(Dir, "DejaVuSans-Bold.ttf")) ?? SKTypeface.Default;
}
