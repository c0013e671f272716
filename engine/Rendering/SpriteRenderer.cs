using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Anything that shows one sprite (world sprites, UI images): what a sprite animation swaps.</summary>
public interface ISpriteHolder
{
    Sprite? sprite { get; set; }
}

/// <summary>A transform with a UI anchored position; pose animations write it instead of the local position.</summary>
public interface IAnchoredTransform
{
    Vector2 anchoredPosition { get; set; }
}

/// <summary>
/// Draws a sprite at its object's transform. <see cref="recolor"/> tints the sprite's tint mask (the
/// player's or enemy's colour); null leaves the sprite as drawn.
/// </summary>
public class SpriteRenderer : Renderer, ISpriteHolder
{
    /// <summary>The name of the recolour property in the game's colour calls.</summary>
    public const string RecolorProperty = "_ColorChangeNewCol";

    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX, flipY;
    public Color? recolor;

    Sprite? ISpriteHolder.sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public FlipMode flip => (flipX ? FlipMode.Horizontal : FlipMode.None) | (flipY ? FlipMode.Vertical : FlipMode.None);

    /// <summary>Sets a named colour of the renderer: "_ColorChangeNewCol" is the recolour, "_Color" the colour.</summary>
    public void SetColor(string property, Color value)
    {
        if (property == RecolorProperty) recolor = value;
        else if (property == "_Color") color = value;
        else Log.Warning($"SpriteRenderer has no colour named '{property}'.", this);
    }

    public override void Render(IDrawSink sink)
    {
        if (sprite == null || color.A == 0) return;
        sink.DrawSprite(sprite, transform.localToWorldMatrix, color, flip, recolor);
    }

    /// <summary>The world-space box around the drawn sprite (a point at the position without a sprite).</summary>
    public RectangleF bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            if (sprite == null) return new RectangleF(m.Translation.X, m.Translation.Y, 0, 0);
            var (min, max) = sprite.LocalBounds;
            return WorldBox(m, min, max);
        }
    }

    /// <summary>The world box around a local rectangle carried by a matrix.</summary>
    public static RectangleF WorldBox(in Matrix m, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return RectangleF.MinMax(x0, y0, x1, y1);
    }
}
