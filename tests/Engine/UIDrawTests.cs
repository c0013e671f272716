/*
 * Checks what the UI asks to have drawn, without a graphics device. A test builds canvases and
 * elements through UIFactory, and DrawScreen runs all the screen passes into a fresh
 * UIRecordingSink, whose lists are then compared with worked-out positions, colours and order.
 * Coordinates are canvas units with y pointing up, in a design area of 1920 × 1080 centred on
 * (960, 540). An element of 300 × 100 in the middle therefore starts at (810, 490).
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

/// <summary>Keeps every draw call: quads as the pass-space rectangle they cover.</summary>
public sealed class UIRecordingSink : IDrawSink
{
    public readonly List<(Texture tex, Rectangle src, RectangleF rect, Color color)> Quads = new();
    public readonly List<(string text, Vector2 topLeft, Color color, float size)> Texts = new();
    public readonly List<RectangleF> Clips = new();
    /// <summary>
    /// Depth is the number of clips still open and must be back at 0 after a full draw; MaxDepth
    /// keeps the deepest nesting reached.
    /// </summary>
    public int Depth, MaxDepth;

    /// <summary>
    /// Takes opposite corners of the unit quad through the matrix and sorts them, so a mirrored
    /// quad still gets a positive size. The result is the covered area only for quads that are not
    /// turned at an angle.
    /// </summary>
    public void DrawQuad(Texture texture, Rectangle source, in Matrix m, Color color)
    {
        var a = Vector3.Transform(Vector3.Zero, m);
        var b = Vector3.Transform(new Vector3(1, 1, 0), m);
        Quads.Add((texture, source, RectangleF.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)), color));
    }

    public void DrawText(Font? font, float size, string text, Vector2 topLeft, Color color, float rotationDegrees = 0, float scale = 1)
        => Texts.Add((text, topLeft, color, size));

    /// <summary>
    /// Clips keeps each rectangle after it is popped, in the order of the pushes, so nesting can be
    /// checked once drawing is over.
    /// </summary>
    public void PushClip(RectangleF clip) { Clips.Add(clip); Depth++; MaxDepth = Math.Max(MaxDepth, Depth); }
    public void PopClip() => Depth--;

    /// <summary>
    /// Each call starts with an empty sink, so counts belong to one pass and a test can change an
    /// element and draw again.
    /// </summary>
    public static UIRecordingSink DrawScreen()
    {
        var s = new UIRecordingSink();
        ScreenPasses.DrawAll(s);
        return s;
    }
}

public class UIDrawTests : UITestBase
{
    /// <summary>
    /// Builds a blank sprite, four bytes to a pixel, with the same border on all four sides. With
    /// the defaults a border of 10 leaves a middle of 20 × 20.
    /// </summary>
    private static Sprite Panel(int w = 40, int h = 40, float border = 10)
        => new(new Texture("P", w, h, new byte[w * h * 4]), new Rectangle(0, 0, w, h), new Vector2(0.5f, 0.5f)) { border = new Vector4(border) };

    private static void AssertRect(RectangleF expected, RectangleF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAndStretchesTheMiddle()
    {
        var canvas = UIFactory.Canvas();
        var img = UIFactory.Image("P", canvas.transform, Vector2.Zero, new Vector2(300, 100), Color.White, Panel());
        img.type = Image.Type.Sliced;
        var s = UIRecordingSink.DrawScreen();
        // Three rows of three pieces, from the bottom left to the top right, so 0, 4 and 8 are the
        // first corner, the middle and the last corner. The middle is 300 - 2 × 10 wide and 100 -
        // 2 × 10 high.
        Assert.Equal(9, s.Quads.Count);
        var r = s.Quads.Select(q => q.rect).ToList();
        AssertRect(new RectangleF(810, 490, 10, 10), r[0]);              // bottom-left corner
        AssertRect(new RectangleF(820, 500, 280, 80), r[4]);             // stretched middle
        AssertRect(new RectangleF(1100, 580, 10, 10), r[8]);             // top-right corner
        // Source rectangles count y from the top of the texture while the screen counts it from
        // the bottom, hence y 30 (40 - 10) for the bottom row.
        Assert.Equal(new Rectangle(0, 30, 10, 10), s.Quads[0].src);      // its source: the sprite's bottom-left, from the top
        Assert.Equal(new Rectangle(30, 0, 10, 10), s.Quads[8].src);

        // Only the middle piece goes; the eight around the edge stay.
        img.fillCenter = false;
        Assert.Equal(8, UIRecordingSink.DrawScreen().Quads.Count);
    }

    /// <summary>
    /// Origin 0 is the left or bottom edge and 1 the right or top. Half of a width of 300 is 150,
    /// so a fill from the right starts at 810 + 150 = 960.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 810f, 490f, 150f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 960f, 490f, 150f, 100f)]
    [InlineData(Image.FillMethod.Vertical, 0, 810f, 490f, 300f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 1, 810f, 540f, 300f, 50f)]
    public void FilledImageShowsItsFillAmountFromItsOrigin(Image.FillMethod method, int origin, float x, float y, float w, float h)
    {
        var canvas = UIFactory.Canvas();
        var img = UIFactory.Image("Bar", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.5f;
        var s = UIRecordingSink.DrawScreen();
        AssertRect(new RectangleF(x, y, w, h), Assert.Single(s.Quads).rect);
        // An empty fill must issue no quad at all, not one of zero width.
        img.fillAmount = 0f;
        Assert.Empty(UIRecordingSink.DrawScreen().Quads);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void RadialFillCoversItsShareOfTheArea(float amount)
    {
        var canvas = UIFactory.Canvas();
        var img = UIFactory.Image("Timer", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillAmount = amount;
        var s = UIRecordingSink.DrawScreen();
        // The wedge is built from upright rectangles that only approximate its slanted edge, so
        // their summed area may miss by 3 % of the square, or 1200 units. A quarter fill must come
        // to 10000 within that.
        float area = s.Quads.Sum(q => q.rect.Width * q.rect.Height);
        Assert.Equal(amount * 200 * 200, area, 200 * 200 * 0.03f);
    }

    /// <summary>
    /// The text box spans x 660 to 1260 and y 490 to 590. Only the first row is complete as given;
    /// the others depend on the measured text and are finished in the body.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 660f, 590f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 1260f, 0f)]
    public void TextSitsWhereItsAlignmentSays(TextAnchor alignment, float expectX, float expectTop)
    {
        var canvas = UIFactory.Canvas();
        var t = UIFactory.Text("T", canvas.transform, Vector2.Zero, new Vector2(600, 100), "Hello", 20, alignment);
        var s = UIRecordingSink.DrawScreen();
        var (text, topLeft, _, size) = Assert.Single(s.Texts);
        Assert.Equal("Hello", text);
        float w = TextMetrics.Measurer.Measure(null, 20, "Hello").X, lh = TextMetrics.Measurer.LineHeight(null, 20);
        // With y pointing up, the top of a line lies above its reference: half a line above the
        // centre for middle alignment, a whole line above the lower edge of 490 for lower.
        if (alignment == TextAnchor.MiddleCenter) { expectX = 960 - w / 2; expectTop = 540 + lh / 2; }
        if (alignment == TextAnchor.LowerRight) { expectX -= w; expectTop = 490 + lh; }
        Assert.Equal(expectX, topLeft.X, 2);
        Assert.Equal(expectTop, topLeft.Y, 2);
        Assert.Equal(20f, size);
    }

    [Fact]
    public void TextWrapsAtWordsBreaksAtNewLinesAndBestFitPicksTheLargestSizeThatFits()
    {
        var canvas = UIFactory.Canvas();
        // At 11 px a character a width of 100 holds nine. "one two" takes 77, and adding " three"
        // would take 143, so it wraps; the new line in the text then ends "three".
        var t = UIFactory.Text("T", canvas.transform, Vector2.Zero, new Vector2(100, 200), "one two three\nfour", 20, TextAnchor.UpperLeft);
        // The estimate: 11 px a character at size 20.
        Assert.Equal(new[] { "one two", "three", "four" }, t.lines);

        t.text = "a long line of text";
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 60;
        // Overflow stops the text from wrapping, so best fit has to shrink the whole line to the
        // width and cannot gain room by breaking it.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(9, t.resolvedFontSize); // 19 characters × 0.55 × 9 < 100 < × 10
        Assert.Single(t.lines);
    }

    [Theory]
    // Nine characters a line: a stop that would open the second line takes the last character with it,
    // and an opening bracket that would end the first line moves down.
    [InlineData("あいうえおかきくけ。こさ", "あいうえおかきく|け。こさ")]
    [InlineData("あいうえおかきく「けこ」", "あいうえおかきく|「けこ」")]
    [InlineData("あいうえおかきくけこさし", "あいうえおかきくけ|こさし")]
    public void TextWithoutBlanksBreaksByCharactersButNotAtItsMarks(string text, string expected)
    {
        var canvas = UIFactory.Canvas();
        var t = UIFactory.Text("T", canvas.transform, Vector2.Zero, new Vector2(100, 200), text, 20, TextAnchor.UpperLeft);
        // The bar in the expected text marks the line breaks and is not part of the text.
        Assert.Equal(expected.Split('|'), t.lines);
        Assert.True(t.fitsRect);
        t.rectTransform.sizeDelta = new Vector2(100, 30); // room for one line only
        Assert.False(t.fitsRect);
    }

    [Fact]
    public void GroupsFadeMasksClipAndTintsShowOnTheDrawnColour()
    {
        var canvas = UIFactory.Canvas();
        var win = UIFactory.Image("Win", canvas.transform, Vector2.Zero, new Vector2(200, 200), new Color(255, 255, 255, 200));
        // The group's alpha reaches the children: 255 × 0.5 rounds to 128 for Inner. The 200 in
        // the colour of Win is its own and does not.
        win.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        win.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var inner = UIFactory.Image("Inner", win.transform, Vector2.Zero, new Vector2(100, 100), new Color(255, 0, 0, 255));
        var nested = UIFactory.Element("Nested", win.transform, Vector2.Zero, new Vector2(50, 50));
        nested.gameObject.AddComponent<RectMask2D>();
        // Spans x 975 to 1025 while its clip ends at 985, so most of it is cut off, yet its quad
        // is still recorded: the sink notes clips and does not apply them.
        UIFactory.Image("Deep", nested, new Vector2(40, 0), new Vector2(50, 50));

        var s = UIRecordingSink.DrawScreen();
        Assert.Equal(2, s.Quads.Count); // the mask's own graphic is hidden
        Assert.Equal(new Color(255, 0, 0, 128), s.Quads[0].color);
        AssertRect(new RectangleF(860, 440, 200, 200), s.Clips[0]);
        AssertRect(new RectangleF(935, 515, 50, 50), s.Clips[1]); // nested clips intersect
        Assert.Equal(0, s.Depth);

        var button = inner.gameObject.AddComponent<Button>();
        // The disabled tint multiplies with what is already there: red goes from 255 to 200, and
        // the alpha of 128 is halved again to 64. It shows in the very next draw, with no frame in
        // between.
        button.interactable = false;
        Assert.Equal(new Color(200, 0, 0, 64), UIRecordingSink.DrawScreen().Quads[0].color);
    }

    [Fact]
    public void GradientShadesFromBottomToTop()
    {
        var canvas = UIFactory.Canvas();
        var img = UIFactory.Image("G", canvas.transform, Vector2.Zero, new Vector2(100, 80));
        var g = img.gameObject.AddComponent<Gradient>();
        g.topColor = Color.White;
        g.bottomColor = Color.Black;
        var s = UIRecordingSink.DrawScreen();
        // The gradient is drawn as strips from the bottom up, so the first is nearly black and the
        // last nearly white. Their heights must add up to the image's 80, with no gap or overlap.
        Assert.True(s.Quads.Count > 2);
        Assert.True(s.Quads[0].color.R < 40 && s.Quads[^1].color.R > 215);
        Assert.Equal(80f, s.Quads.Sum(q => q.rect.Height), 2);
    }

    [Fact]
    public void CanvasesDrawBySortingOrderAndTheCanvasFollowsTheWindow()
    {
        // Created first but with the higher sorting order, so red coming last shows that the order
        // decides and not the time of creation.
        var top = UIFactory.Canvas("Top", 3);
        var bottom = UIFactory.Canvas("Bottom", 1);
        UIFactory.Image("OnTop", top.transform, Vector2.Zero, new Vector2(10, 10), Color.Red);
        UIFactory.Image("Below", bottom.transform, Vector2.Zero, new Vector2(10, 10), Color.Blue);
        var s = UIRecordingSink.DrawScreen();
        Assert.Equal(new[] { Color.Blue, Color.Red }, s.Quads.Select(q => q.color));

        // The width is the tighter fit: 1280 / 1920 = 0.667 against 1000 / 1080 = 0.926. The
        // design then takes 720 of the 1000 pixels in height, leaving 140 above and below, so y
        // 500 maps to (500 - 140) / 0.667 = 540.
        Screen.width = 1280;
        Screen.height = 1000;
        Assert.Equal(1280f / 1920f, Canvas.scaleFactor, 5);
        Assert.Equal(new Vector2(0, (1000 - 720) / 2f), Canvas.letterboxOffset);
        Assert.Equal(new Vector2(960, 540), Canvas.ScreenToCanvas(new Vector2(640, 500)));
        Assert.Equal(new Vector2(640, 500), Canvas.CanvasToScreen(new Vector2(960, 540)));
    }

    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(800, 600, 90f)]
    [InlineData(700, 1100, 0f)]
    [InlineData(700, 1100, 90f)]
    [InlineData(2100, 900, 90f)]
    public void AScreenCanvasCoversTheWholeWindowLessABannersStripAndKeepsTheReferenceAreaInside(int width, int height, float banner)
    {
        Screen.width = width;
        Screen.height = height;
        Canvas.ReserveStrips(banner, 0);
        var canvas = UIFactory.Canvas();
        var fill = UIFactory.Stretch("Dim", canvas.transform);
        var corner = UIFactory.Element("TopRight", canvas.transform, new Vector2(-10, -10), new Vector2(100, 100), Vector2.One, Vector2.One, Vector2.One);
        // The window and the strip have just changed, so a frame and a layout pass must run before
        // any rectangle is read.
        Frames(1);
        LayoutRebuilder.EnsureUpToDate();

        // A stretched child reaches every edge of the window but the banner's strip at the bottom.
        float strip = banner * MathF.Min(width / 1920f, height / 1080f);
        var r = fill.rect;
        Vector2 lo = Canvas.CanvasToScreen(new Vector2(fill.position.X + r.xMin, fill.position.Y + r.yMin));
        Vector2 hi = Canvas.CanvasToScreen(new Vector2(fill.position.X + r.xMax, fill.position.Y + r.yMax));
        Assert.Equal(new Vector2(0, strip), lo, new Vec2Near(0.5f));
        Assert.Equal(new Vector2(width, height), hi, new Vec2Near(0.5f));
        // An element anchored to the top-right corner sits 10 canvas pixels in from that corner of the window.
        Vector2 tr = Canvas.CanvasToScreen(new Vector2(corner.position.X, corner.position.Y));
        // The inset is in canvas units, so it is scaled before it is taken off the window's corner
        // in pixels.
        Assert.Equal(new Vector2(width, height) - new Vector2(10, 10) * Canvas.scaleFactor, tr, new Vec2Near(0.5f));
        // The 1920 × 1080 design always fits: the scale follows the width or the height, whichever is tighter.
        var safe = Canvas.safeRect;
        Assert.True(safe.Width >= 1919.9f && safe.Height >= 1079.9f, $"{safe}");
        // One side must match the design and the other may only be larger. Together with the
        // centre check below, this means spare room is shared evenly around the design and never
        // cuts into it.
        Assert.True(MathF.Abs(safe.Width - 1920) < 0.5f || MathF.Abs(safe.Height - 1080) < 0.5f, $"{safe}");
        Assert.Equal(new Vector2(960, 540), safe.center, new Vec2Near(0.5f));
    }

    /// <summary>
    /// Compares by distance, since the conversions between window and canvas leave small rounding
    /// errors. Points that count as equal may differ in value, so they all share one hash code; a
    /// hash of the coordinates would break that rule.
    /// </summary>
    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void TheUITestScreenBuildsEveryKindOfElementAndDraws()
    {
        // The scene has to be registered before it can be loaded by name, and one frame runs
        // before the first draw.
        UITestScreen.Register();
        Assert.True(SceneManager.LoadSceneNow("UITest"));
        Runtime.Frame(1f / 60);
        var s = UIRecordingSink.DrawScreen();
        Assert.Contains(s.Texts, t => t.text == "Left aligned");
        Assert.Contains(s.Texts, t => t.text == "Centred");
        Assert.Contains(s.Texts, t => t.text == "Right aligned");
        Assert.Contains(s.Texts, t => t.text == "Entry 1");
        // The sink records text whatever the clip, so its absence means that the draw call was
        // left out and not merely hidden.
        Assert.DoesNotContain(s.Texts, t => t.text == "Entry 24"); // scrolled out, clipped away by the list
        Assert.True(s.Clips.Count >= 1);
        Assert.True(s.Quads.Count > 40);

        var button = GameObject.Find("Button")!;
        var centre = new Vector2(button.transform.position.X, button.transform.position.Y);
        // Clicks at the button's own canvas position. The counter must read exactly 1, so a click
        // that fired twice would fail here too.
        PointerSim.Click(centre);
        Assert.Equal("Pressed 1 times", GameObject.Find("Counter")!.GetComponent<Text>()!.text);
        Assert.Equal(0, Errors());
    }
}
