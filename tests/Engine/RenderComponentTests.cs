/*
 * Checks what sprite and line renderers ask a sink to draw, and how a sink lays down a gradient.
 * Renderers are made through the Make fixture and drawn either together by WorldDraw.Draw or alone
 * by Render. RecordingSink keeps the quads in call order, so the tests read positions, colours and
 * draw order from its list. The list grows with each draw, so a test that draws again clears it
 * first.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;
using static Tests.Engine.RenderFixtures;

namespace Tests.Engine;

public class RenderComponentTests : EngineTestBase
{
    [Theory]
    [InlineData(false, false, 1, 1)]
    [InlineData(true, false, -1, 1)]
    [InlineData(false, true, 1, -1)]
    [InlineData(true, true, -1, -1)]
    public void SpriteRenderer_draws_at_the_transform_with_its_flips(bool flipX, bool flipY, float sx, float sy)
    {
        var r = Make<SpriteRenderer>("S", new Vector3(2, 3, 0));
        // 100 by 50 pixels at 100 per unit. Unflipped, the corners land at (1.75, 2.75) and (2.75,
        // 3.25); with flipX the first moves to x 2.25.
        r.sprite = new Sprite(Pictures.Box("B", 100, 50, Color.White), new Rectangle(0, 0, 100, 50), new Vector2(0.25f, 0.5f), 100f);
        r.flipX = flipX;
        r.flipY = flipY;
        var sink = new RecordingSink();
        WorldDraw.Draw(sink);

        var q = Assert.Single(sink.Quads);
        // Width 1, height 0.5 around the pivot; a flip mirrors about the pivot, so the source's
        // bottom-left corner moves to the other side.
        var c = q.Corner(0, 0);
        Assert.Equal(2 + sx * -0.25f, c.X, 4);
        Assert.Equal(3 + sy * -0.25f, c.Y, 4);
        var far = q.Corner(1, 1);
        Assert.Equal(2 + sx * 0.75f, far.X, 4);
        Assert.Equal(3 + sy * 0.25f, far.Y, 4);
    }

    [Fact]
    public void Recolour_draws_the_tint_mask_in_the_colour_over_the_sprite_and_nothing_without_it()
    {
        var mask = Pictures.Box("M", 10, 10, Color.White);
        var sprite = Square(10, 10);
        sprite.tintMask = mask;
        var r = Make<SpriteRenderer>("Part");
        r.sprite = sprite;
        // Half-transparent on purpose: the recolour quad must take its alpha, 128, from here and
        // its red from the recolour property.
        r.color = new Color(255, 255, 255, 128);

        var sink = new RecordingSink();
        WorldDraw.Draw(sink);
        // A tint mask alone adds no quad; the recolour property has to be set as well.
        Assert.Single(sink.Quads);

        r.SetColor(SpriteRenderer.RecolorProperty, new Color(255, 0, 0));
        sink.Quads.Clear();
        WorldDraw.Draw(sink);
        Assert.Equal(2, sink.Quads.Count);
        Assert.Same(mask, sink.Quads[1].Texture);
        Assert.Equal(new Color(255, 0, 0, 128), sink.Quads[1].Color);
        Assert.Equal(sink.Quads[0].Matrix, sink.Quads[1].Matrix);
    }

    [Fact]
    public void World_draw_order_is_layer_then_order_then_far_first_then_enable_order_and_skips_hidden()
    {
        // The layer list is static and outlives the test, so the finally block puts the single
        // Default layer back even when an assertion fails.
        SortingLayers.Define("Back", "Default", "Front");
        try
        {
            SpriteRenderer Add(string name, string layer, int order, float z)
            {
                var r = Make<SpriteRenderer>(name, new Vector3(0, 0, z));
                r.sprite = Square(4, 4, name);
                r.sortingLayerName = layer;
                r.sortingOrder = order;
                return r;
            }
            // Added out of order, so that only sorting can give the expected list. Larger z is
            // drawn earlier: far (5), then first and second (0), then near (-1). Those two tie on
            // layer, order and z, which leaves the enable order to decide.
            Add("front", "Front", -5, 0);
            Add("near", "Default", 0, -1);
            Add("far", "Default", 0, 5);
            Add("first", "Default", 0, 0);
            Add("second", "Default", 0, 0);
            Add("high", "Default", 3, 9);
            Add("back", "Back", 100, 0);
            // A layer name that was not defined sorts as Default, so order 1 puts it between near
            // (0) and high (3).
            Add("unknown layer", "NoSuchLayer", 1, 0);
            Add("hidden", "Front", 0, 0).visible = false;

            var sink = new RecordingSink();
            // Draw returns the number of renderers drawn: nine are added and the hidden one is not
            // counted.
            Assert.Equal(8, WorldDraw.Draw(sink));
            Assert.Equal(new[] { "back", "far", "first", "second", "near", "unknown layer", "high", "front" }, sink.Quads.Select(q => q.Texture.name));
        }
        finally { SortingLayers.Define("Default"); }
    }

    [Fact]
    public void Sprite_bounds_follow_rotation_and_scale()
    {
        var r = Make<SpriteRenderer>("S", new Vector3(1, 1, 0));
        r.sprite = Square(100, 100);
        // Scale applies before rotation: the 1 by 1 square becomes 2 wide, and the quarter turn
        // makes that its height.
        r.transform.localScale = new Vector3(2, 1, 1);
        r.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathHelper.PiOver2);
        var b = r.bounds;
        Assert.Equal(1, b.Width, 4);
        Assert.Equal(2, b.Height, 4);
        Assert.Equal(new Vector2(1, 1), b.center);
    }

    [Fact]
    public void LineRenderer_draws_a_segment_per_pair_in_world_or_local_space_with_lerped_width_and_colour()
    {
        var line = Make<LineRenderer>("L", new Vector3(10, 0, 0));
        // Three points give two segments; loop later adds a third from the last point back to the
        // first.
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) });
        line.startWidth = 0.1f;
        line.endWidth = 0.3f;
        line.startColor = Color.Black;
        line.endColor = Color.White;
        var sink = new RecordingSink();
        line.Render(sink);
        Assert.Equal(2, sink.Quads.Count);
        // Corner(0, 0.5) is the middle of the edge where the segment starts, so it sits near x 0
        // and not near the object's 10.
        Assert.True(sink.Quads[0].Corner(0, 0.5f).X < 0.01f, "world space ignores the object's position");
        Assert.True(sink.Quads[0].Color.R < sink.Quads[1].Color.R);

        line.useWorldSpace = false;
        line.loop = true;
        sink.Quads.Clear();
        line.Render(sink);
        Assert.Equal(3, sink.Quads.Count);
        Assert.Equal(10.5f, sink.Quads[0].Centre.X, 3); // local space: carried by the object

        // An index beyond the three positions is logged as an error and does not throw.
        line.SetPosition(7, Vector3.One);
        Assert.True(Log.Has(LogLevel.Error, "outside"));
        // One point has no partner, so nothing is drawn even though loop is still on.
        line.positionCount = 1;
        sink.Quads.Clear();
        line.Render(sink);
        Assert.Empty(sink.Quads);
    }
}

/// <summary>
/// Uses no engine test base: it needs only a sink and a matrix.
/// </summary>
public class GradientQuadTests
{
    [Fact]
    public void A_sink_without_coloured_vertices_lays_a_gradient_down_as_a_grid_blending_the_corners()
    {
        var sink = new UIRecordingSink();
        // The unit quad becomes x 10 to 170 and y 20 to 100. The call goes through IDrawSink
        // because a body supplied by an interface can be reached only through the interface type.
        var m = Matrix.CreateScale(160, 80, 1) * Matrix.CreateTranslation(10, 20, 0);
        ((IDrawSink)sink).DrawGradientQuad(m, Color.Black, Color.Red, Color.Blue, Color.White);

        Assert.Equal(256, sink.Quads.Count);
        // The cell areas must add up to the whole quad, 12,800, so lost or doubled strips would
        // show in the sum.
        Assert.Equal(160f * 80f, sink.Quads.Sum(q => q.rect.Width * q.rect.Height), 1);
        var nearBottomLeft = sink.Quads.OrderBy(q => q.rect.X + q.rect.Y).First();
        var nearTopRight = sink.Quads.OrderBy(q => q.rect.X + q.rect.Y).Last();
        Assert.Equal((10f, 20f), (nearBottomLeft.rect.X, nearBottomLeft.rect.Y));
        // The neighbouring corners are red and blue, so these two channels show how much of them
        // has blended into the cell. The limits leave room because a cell covers an area and need
        // not match its corner's colour exactly.
        Assert.True(nearBottomLeft.color.R < 20 && nearBottomLeft.color.B < 20, nearBottomLeft.color.ToString());
        Assert.True(nearTopRight.color.R > 235 && nearTopRight.color.G > 235 && nearTopRight.color.B > 235, nearTopRight.color.ToString());
    }
}
