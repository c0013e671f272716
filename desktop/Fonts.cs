using Engine;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Desktop;

/// <summary>
/// One FontStashSharp font system per engine <see cref="Font"/> (kept in its GpuHandle), glyphs in
/// straight alpha to match the sprite blending. Every system also holds the fallback fonts (the fonts
/// folder's "fallback" folder: Chinese, Japanese and Korean), which draw the glyphs the font lacks. Sizes are rounded to whole pixels, the rest made up by
/// scaling, so a handful of glyph sizes serve all text.
/// </summary>
internal static class Fonts
{
    private static bool _warnedNoFont;
    private static List<(string path, byte[] data)>? _fallbacks;

    /// <summary>The folder under the fonts folder whose fonts stand in for glyphs a font lacks.</summary>
    public const string FallbackFolder = "fallback";

    /// <summary>The fallback fonts, in name order: read once; an unreadable one is left out with an error.</summary>
    public static IReadOnlyList<(string path, byte[] data)> Fallbacks => _fallbacks ??= ReadFallbacks();

    private static List<(string, byte[])> ReadFallbacks()
    {
        var list = new List<(string, byte[])>();
        var fontsDir = ContentPaths.Folder("fonts");
        var dir = fontsDir == null ? null : Path.Combine(fontsDir, FallbackFolder);
        if (dir == null || !Directory.Exists(dir))
        {
            Log.Warning("No fallback fonts: Chinese, Japanese and Korean texts show no glyphs.");
            return list;
        }
        foreach (var path in FontFiles(dir))
        {
            try { list.Add((path, File.ReadAllBytes(path))); }
            catch (Exception e) { Log.Error($"Fallback font '{path}' could not be read: {e.Message}"); }
        }
        return list;
    }

    /// <summary>The TrueType and OpenType files of a folder, in name order.</summary>
    public static IEnumerable<string> FontFiles(string dir) =>
        Directory.GetFiles(dir).Where(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(p => p, StringComparer.Ordinal);

    /// <summary>Where the default font comes from when content sets none: the game's fonts folder, then a common system font.</summary>
    public static void EnsureDefault()
    {
        if (Font.Default != null) return;
        var candidates = new List<string>();
        var fontsDir = ContentPaths.Folder("fonts");
        if (fontsDir != null) candidates.AddRange(FontFiles(fontsDir));
        candidates.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        candidates.Add("/usr/share/fonts/TTF/DejaVuSans.ttf");
        candidates.Add("C:/Windows/Fonts/arial.ttf");
        candidates.Add("/System/Library/Fonts/Supplemental/Arial.ttf");
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            try
            {
                Font.Default = new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
                Log.Info($"Default font: {path}");
                return;
            }
            catch (Exception e) { Log.Warning($"Font '{path}' could not be read: {e.Message}"); }
        }
        Log.Warning("No font found: text is not drawn.");
    }

    public static FontSystem? SystemOf(Font? font)
    {
        font ??= Font.Default;
        if (font == null)
        {
            if (!_warnedNoFont) { _warnedNoFont = true; Log.Warning("Text without a font: nothing drawn."); }
            return null;
        }
        if (font.GpuHandle is FontSystem fs) return fs;
        if (font.GpuHandle is BrokenFont) return null;
        try
        {
            fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false, TextureWidth = 1024, TextureHeight = 1024 });
            fs.AddFont(font.Data);
            foreach (var (path, data) in Fallbacks)
            {
                try { fs.AddFont(data); }
                catch (Exception e) { Log.Error($"Fallback font '{path}' could not be loaded: {e.Message}"); }
            }
            font.GpuHandle = fs;
            return fs;
        }
        catch (Exception e)
        {
            Log.Error($"Font '{font.name}' could not be loaded: {e.Message}");
            font.GpuHandle = new BrokenFont();
            return null;
        }
    }

    private sealed class BrokenFont { }

    /// <summary>The whole-pixel size a font is rasterised at for a wanted size, and the scale that makes up the rest.</summary>
    public static (int pixels, float scale) Quantise(float size)
    {
        if (!(size > 0) || !float.IsFinite(size)) return (0, 0);
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        return (px, size / px);
    }

    public static SpriteFontBase? Get(Font? font, float size, out float scale)
    {
        scale = 0;
        var fs = SystemOf(font);
        var (px, s) = Quantise(size);
        if (fs == null || px == 0) return null;
        scale = s;
        return fs.GetFont(px);
    }
}

/// <summary>Text sizes from the real font, for layout.</summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    public Vector2 Measure(Font? font, float size, string text)
    {
        var f = Fonts.Get(font, size, out float scale);
        if (f == null) return TextMetrics.Fallback.Measure(font, size, text);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, f.LineHeight * scale);
        var m = f.MeasureString(text);
        return new Vector2(m.X * scale, MathF.Max(m.Y, f.LineHeight) * scale);
    }

    public float LineHeight(Font? font, float size)
    {
        var f = Fonts.Get(font, size, out float scale);
        return f == null ? TextMetrics.Fallback.LineHeight(font, size) : f.LineHeight * scale;
    }
}
