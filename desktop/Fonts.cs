using Engine;
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Microsoft.Xna.Framework;

namespace Desktop;

/// <summary>
/// One FontStashSharp font system per engine <see cref="Font"/> (kept in its GpuHandle), glyphs in
/// straight alpha to match the sprite blending. A system takes the fallback fonts (the fonts folder's
/// "fallback" folder: Chinese, Japanese and Korean), which draw the glyphs the font lacks, when the first
/// text with such a glyph comes: they are large and most players never need them. Sizes are rounded to
/// whole pixels, the rest made up by scaling, so a handful of glyph sizes serve all text.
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

    /// <summary>The font system of a font (the default one for null), with the fallback fonts if <paramref name="text"/> needs them.</summary>
    public static FontSystem? SystemOf(Font? font, string? text = null)
    {
        font ??= Font.Default;
        if (font == null)
        {
            if (!_warnedNoFont) { _warnedNoFont = true; Log.Warning("Text without a font: nothing drawn."); }
            return null;
        }
        if (font.GpuHandle is BrokenFont) return null;
        if (font.GpuHandle is not LoadedFont loaded)
        {
            try
            {
                var settings = new FontSystemSettings { PremultiplyAlpha = false, TextureWidth = 1024, TextureHeight = 1024 };
                // The loader FontStashSharp would make itself, kept, so the font's face can be asked too.
                var loader = new KeepingLoader(new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings
                {
                    KernelWidth = settings.KernelWidth,
                    KernelHeight = settings.KernelHeight,
                    UseOldRasterizer = settings.StbTrueTypeUseOldRasterizer,
                }));
                settings.FontLoader = loader;
                var fs = new FontSystem(settings);
                fs.AddFont(font.Data);
                font.GpuHandle = loaded = new LoadedFont(fs, loader.Last!);
            }
            catch (Exception e)
            {
                Log.Error($"Font '{font.name}' could not be loaded: {e.Message}");
                font.GpuHandle = new BrokenFont();
                return null;
            }
        }
        if (text != null && !loaded.WithFallbacks && !loaded.Covers(text)) AddFallbacks(loaded);
        return loaded.System;
    }

    /// <summary>
    /// Gives a system the fallback fonts, before it was ever asked for a glyph its own font lacks (it would
    /// remember that glyph as missing).
    /// </summary>
    private static void AddFallbacks(LoadedFont loaded)
    {
        loaded.WithFallbacks = true;
        foreach (var (path, data) in Fallbacks)
        {
            try { loaded.System.AddFont(data); }
            catch (Exception e) { Log.Error($"Fallback font '{path}' could not be loaded: {e.Message}"); }
        }
    }

    /// <summary>Whether a system took the fallback fonts (tests).</summary>
    public static bool HasFallbacks(Font font) => font.GpuHandle is LoadedFont { WithFallbacks: true };

    private sealed class BrokenFont { }

    /// <summary>Loads faces as the inner loader does and keeps the last (a face holds its own copy of the font file).</summary>
    private sealed class KeepingLoader : IFontLoader
    {
        private readonly IFontLoader _inner;
        public IFontSource? Last;
        public KeepingLoader(IFontLoader inner) { _inner = inner; }
        public IFontSource Load(byte[] data) => Last = _inner.Load(data);
    }

    /// <summary>A font's system and its own face, which says which characters it draws (remembered for the first plane).</summary>
    private sealed class LoadedFont
    {
        public readonly FontSystem System;
        private readonly IFontSource _own;
        private readonly ulong[] _known = new ulong[65536 / 64];
        public bool WithFallbacks;

        public LoadedFont(FontSystem system, IFontSource own)
        {
            System = system;
            _own = own;
        }

        /// <summary>Whether the font itself has a glyph for every character of the text (control characters aside).</summary>
        public bool Covers(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c < ' ' || (_known[c >> 6] & (1UL << (c & 63))) != 0) continue;
                int cp = c;
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
                if (_own.GetGlyphId(cp) is not > 0) return false;
                if (cp < 65536) _known[cp >> 6] |= 1UL << (cp & 63);
            }
            return true;
        }
    }

    /// <summary>The whole-pixel size a font is rasterised at for a wanted size, and the scale that makes up the rest.</summary>
    public static (int pixels, float scale) Quantise(float size)
    {
        if (!(size > 0) || !float.IsFinite(size)) return (0, 0);
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        return (px, size / px);
    }

    /// <summary>The font at a size for drawing or measuring <paramref name="text"/> (null: its line height only).</summary>
    public static SpriteFontBase? Get(Font? font, float size, string? text, out float scale)
    {
        scale = 0;
        var fs = SystemOf(font, text);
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
        var f = Fonts.Get(font, size, text, out float scale);
        if (f == null) return TextMetrics.Fallback.Measure(font, size, text);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, f.LineHeight * scale);
        var m = f.MeasureString(text);
        return new Vector2(m.X * scale, MathF.Max(m.Y, f.LineHeight) * scale);
    }

    public float LineHeight(Font? font, float size)
    {
        var f = Fonts.Get(font, size, null, out float scale);
        return f == null ? TextMetrics.Fallback.LineHeight(font, size) : f.LineHeight * scale;
    }
}
