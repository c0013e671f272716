using Engine;
using Microsoft.Xna.Framework;

namespace Tests.Engine;

/// <summary>A sink that keeps every draw call, for checking what renderers ask for.</summary>
public sealed class RecordingSink : IDrawSink
{
    public readonly record struct Quad(global::Engine.Texture Texture, Rectangle Source, Matrix Matrix, Color Color)
    {
        /// <summary>Where a corner of the unit quad lands (0,0 = the source's bottom-left).</summary>
        public Vector2 Corner(float u, float v) => Vector2.Transform(new Vector2(u, v), Matrix);
        public Vector2 Centre => Corner(0.5f, 0.5f);
    }

    public readonly List<Quad> Quads = new();
    public readonly List<string> Texts = new();
    public int Clips;

    public void DrawQuad(global::Engine.Texture texture, Rectangle source, in Matrix quadToSpace, Color color) => Quads.Add(new Quad(texture, source, quadToSpace, color));

    public void DrawText(Font? font, float size, string text, Vector2 topLeft, Color color, float rotationDegrees = 0, float scale = 1) => Texts.Add(text);

    public void PushClip(RectangleF clip) => Clips++;

    public void PopClip() => Clips--;

    /// <summary>Gradient quads as asked for (the sink's own grid fallback is not used here).</summary>
    public readonly List<(Matrix Matrix, Color BottomLeft, Color BottomRight, Color TopLeft, Color TopRight)> Gradients = new();

    public void DrawGradientQuad(in Matrix quadToSpace, Color bottomLeft, Color bottomRight, Color topLeft, Color topRight) =>
        Gradients.Add((quadToSpace, bottomLeft, bottomRight, topLeft, topRight));
}

public static class RenderFixtures
{
    public static Sprite Square(int pixels = 100, float ppu = 100f, string name = "Square")
        => Sprite.Whole(Pictures.Box(name, pixels, pixels, Color.White), ppu, name);

    public static T Make<T>(string name, Vector3 position = default) where T : Component
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent<T>();
    }
}
