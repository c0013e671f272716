using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// A rectangle in the world with a colour at each corner, blended across it: <see cref="size"/> wide and
/// high around its object's position (before the object's scale).
/// </summary>
public class GradientQuadRenderer : Renderer
{
    public Vector2 size = Vector2.One;
    public Color topLeft = Color.White, topRight = Color.White, bottomLeft = Color.White, bottomRight = Color.White;

    public override void Render(IDrawSink sink)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var m = Matrix.CreateScale(size.X, size.Y, 1) * Matrix.CreateTranslation(-size.X / 2, -size.Y / 2, 0) * transform.localToWorldMatrix;
        sink.DrawGradientQuad(m, bottomLeft, bottomRight, topLeft, topRight);
    }
}
