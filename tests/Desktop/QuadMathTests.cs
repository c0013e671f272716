/*
 * Checks how a transformed quad is broken down for sprite drawing, how rectangles turn into window
 * coordinates, and that encoded PNGs read back unchanged. The corner test has Decompose split a
 * matrix, then compares Map's points with the matrix's own, so the expected values don't depend on
 * Decompose. FlipY supplies the step from y up to y down.
 */
using Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using Xunit;

namespace Tests.Desktop;

public class QuadMathTests
{
    // Quads as renderers build them: scale, optional mirror, turn, move; carried into a 720-pixel-tall window.
    [Theory]
    [InlineData(64f, 32f, 0f, 1f, 1f)]
    [InlineData(64f, 32f, 30f, 1f, 1f)]
    [InlineData(64f, 32f, 0f, -1f, 1f)]
    [InlineData(64f, 32f, 0f, 1f, -1f)]
    [InlineData(40f, 80f, 135f, -1f, 1f)]
    [InlineData(40f, 80f, -60f, -1f, -1f)]
    [InlineData(10f, 10f, 90f, 1f, -1f)]
    public void Every_source_corner_lands_where_the_matrix_puts_it(float w, float h, float degrees, float mx, float my)
    {
        const int srcW = 16, srcH = 8;
        // Row vectors apply the factors from left to right: scale and mirror, then turn, then
        // move.
        var quad = Matrix.CreateScale(w * mx, h * my, 1) * Matrix.CreateRotationZ(MathHelper.ToRadians(degrees)) * Matrix.CreateTranslation(300, 200, 0);
        var toWindow = quad * QuadMath.FlipY(720);
        Assert.True(QuadMath.Decompose(toWindow, srcW, srcH, out var p));
        Assert.True(p.Scale.X > 0 && p.Scale.Y > 0);

        // Source pixel corners (x right, y down from the top-left) against the unit quad (y up from the bottom-left).
        foreach (var (px, py) in new[] { (0f, 0f), (srcW, 0f), (0f, srcH), (srcW, srcH), (4f, 2f) })
        {
            // Source pixel (4, 2) of 16 by 8 is (0.25, 0.75) on the unit quad.
            var expected = Vector2.Transform(new Vector2(px / srcW, 1 - py / srcH), toWindow);
            var got = QuadMath.Map(p, px, py, srcH);
            Assert.Equal(expected.X, got.X, 2);
            Assert.Equal(expected.Y, got.Y, 2);
        }
    }

    [Fact]
    public void A_mirrored_quad_becomes_a_vertical_flip_and_a_collapsed_one_is_skipped()
    {
        var mirrored = Matrix.CreateScale(-10, 10, 1) * QuadMath.FlipY(100);
        Assert.True(QuadMath.Decompose(mirrored, 4, 4, out var p));
        // A left-right mirror equals an upside-down flip with a half turn.
        Assert.Equal(SpriteEffects.FlipVertically, p.Effects);
        Assert.False(QuadMath.Decompose(Matrix.CreateScale(0, 10, 1), 4, 4, out _));
        Assert.False(QuadMath.Decompose(Matrix.CreateScale(10, 0, 1), 4, 4, out _));
        Assert.False(QuadMath.Decompose(Matrix.Identity, 0, 4, out _));
    }

    [Fact]
    public void A_pass_rectangle_becomes_a_window_rectangle_with_y_down()
    {
        // The rectangle's top edge is at 20 + 50 = 70 with y up, which lands at 720 - 70 = 650.
        var r = QuadMath.WindowRect(new global::Engine.RectangleF(10, 20, 100, 50), QuadMath.FlipY(720));
        Assert.Equal(new Rectangle(10, 650, 100, 50), r);
    }

    [Fact]
    public void Png_files_read_back_with_their_pixels()
    {
        var rgba = new byte[3 * 2 * 4];
        // The largest value is 23 * 11 = 253, so the bytes don't wrap and all differ.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11);
        var png = Png.Encode(3, 2, rgba);
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(3, img.Width);
        Assert.Equal(2, img.Height);
        Assert.Equal(rgba, img.Data);
        // 3 by 3 pixels need 36 bytes; the array has 24.
        Assert.Throws<ArgumentException>(() => Png.Encode(3, 3, rgba));
    }
}
