using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>A TrueType font by its file bytes; the host rasterises it.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] ttf)
    {
        this.name = name;
        Data = ttf;
    }

    public byte[] Data { get; }

    /// <summary>The host's font system for this font.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>The game's default font, set at start-up from content.</summary>
    public static Font? Default { get; set; }
}

/// <summary>Measures text for layout (wrapping, best fit). The host installs a real one; the fallback estimates.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text at a size.</summary>
    Vector2 Measure(Font? font, float size, string text);

    /// <summary>Distance between baselines of two lines, in pixels.</summary>
    float LineHeight(Font? font, float size);
}

public static class TextMetrics
{
    private sealed class Estimate : ITextMeasurer
    {
        public Vector2 Measure(Font? font, float size, string text) => new(text.Length * size * 0.55f, size * 1.2f);
        public float LineHeight(Font? font, float size) => size * 1.2f;
    }

    public static ITextMeasurer Fallback { get; } = new Estimate();
    public static ITextMeasurer Measurer { get; set; } = Fallback;
}
