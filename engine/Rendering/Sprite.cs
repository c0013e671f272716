using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// A region of a texture drawn as one picture. <see cref="rect"/> is in texture pixels from the top-left;
/// <see cref="pivot"/> is 0..1 from the bottom-left; <see cref="border"/> (left, bottom, right, top
/// pixels) marks the fixed edges of a 9-slice. A sprite with a <see cref="tintMask"/> has areas that
/// take the player's or enemy's colour: the mask (same size as the rect) is drawn over it multiplied by
/// the recolour colour.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, Rectangle rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        this.name = name ?? texture.name;
    }

    /// <summary>The whole texture as one sprite, pivot at the centre.</summary>
    public static Sprite Whole(Texture t, float pixelsPerUnit = 100f, string? name = null)
        => new(t, new Rectangle(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    public Texture texture { get; }
    public Rectangle rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; set; }
    public Texture? tintMask { get; set; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.Width / pixelsPerUnit, rect.Height / pixelsPerUnit);

    /// <summary>Bounds in the sprite's local space (world units, pivot at the origin): min and max corners.</summary>
    public (Vector2 min, Vector2 max) LocalBounds
    {
        get
        {
            var s = size;
            var min = new Vector2(-pivot.X * s.X, -pivot.Y * s.Y);
            return (min, min + s);
        }
    }
}
