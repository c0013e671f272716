using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>
/// A sprite drawn again and again in a row (or a column), centred on the object: ground, backdrops,
/// stacked wall panels and rows of spikes wider or taller than one picture.
/// </summary>
public class SpriteStrip : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>How many copies are drawn.</summary>
    public int Count = 1;

    /// <summary>Local offset from one copy to the next; zero puts the copies side by side along x.</summary>
    public Vector2 Step;

    /// <summary>Every other copy is mirrored, so that pictures whose two edges differ still join without a seam.</summary>
    public bool MirrorAlternate;

    public override void Render(IDrawSink sink)
    {
        if (sprite == null || color.A == 0 || Count <= 0) return;
        var step = Step == Vector2.Zero ? new Vector2(sprite.size.X, 0) : Step;
        var world = transform.localToWorldMatrix;
        var first = -step * (Count - 1) / 2f;
        for (int i = 0; i < Count; i++)
        {
            var at = first + step * i;
            var flip = MirrorAlternate && i % 2 == 1 ? FlipMode.Horizontal : FlipMode.None;
            sink.DrawSprite(sprite, Matrix.CreateTranslation(at.X, at.Y, 0) * world, color, flip);
        }
    }
}
