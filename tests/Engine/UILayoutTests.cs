/*
 * Checks how the UI engine turns anchors, pivots and offsets into rectangles, and how layout
 * groups, fitters and grids then size and move them. Most tests hang elements under the centred
 * panel from Parent, change something, and compare the result with coordinates worked out by hand
 * from the canvas centre at (960, 540), with y growing upward. Tests of layout components call
 * LayoutRebuilder.EnsureUpToDate first, so that pending layout work is done before rectangles are
 * read. The last two instead run whole frames for a world-space canvas and press a button
 * directly. Errors, inherited from UITestBase, gives the number of errors reported on the way.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class UILayoutTests : UITestBase
{
    /// <summary>
    /// Each call makes its own canvas and centres the panel on it, so the panel's middle is at
    /// (960, 540). A 400 by 200 panel therefore spans x 760 to 1160 and y 440 to 640, and the
    /// expected positions in the tests are counted from such edges.
    /// </summary>
    private static RectTransform Parent(Vector2 size)
    {
        var canvas = UIFactory.Canvas();
        return UIFactory.Element("Parent", canvas.transform, Vector2.Zero, size);
    }

    [Fact]
    public void AnchorsPivotAndSizeDeltaPlaceTheRectangle()
    {
        var p = Parent(new Vector2(400, 200));
        // Anchors from (0, 0) to (1, 1) stretch the element over its parent, so sizeDelta is added
        // to the parent's size: 400 - 20 = 380 and 200 - 40 = 160. With the pivot in the middle,
        // rect starts at minus half of that, and the position is the parent's centre plus (10,
        // -5).
        var c = UIFactory.Element("C", p, new Vector2(10, -5), new Vector2(-20, -40), Vector2.Zero, Vector2.One);
        Assert.Equal(new RectangleF(-190, -80, 380, 160), c.rect);
        Assert.Equal(new Vector3(970, 535, 0), c.position);
        // The offsets are the distances of the lower left and upper right corners from their
        // anchors. Half the sizeDelta is (-10, -20), so the minimum is (10 + 10, -5 + 20) and the
        // maximum is (10 - 10, -5 - 20).
        Assert.Equal(new Vector2(20, 15), c.offsetMin);
        Assert.Equal(new Vector2(0, -25), c.offsetMax);

        // Setting one offset must leave the opposite corner where it was, so size and anchored
        // position both have to change. The size becomes 400 + 0 - 0 by 200 - 25 - 0.
        c.offsetMin = new Vector2(0, 0);
        Assert.Equal(new Vector2(0, -25), c.offsetMax);
        Assert.Equal(new Vector2(400, 175), c.rect.size);

        // Anchors and pivot all sit at the upper right, so the element's own upper right corner
        // lies (5, 5) beyond the parent's at (1160, 640). Index 2 of the corners is that point,
        // and index 0 is the lower left one, 50 and 20 less.
        var corner = UIFactory.Element("Corner", p, new Vector2(5, 5), new Vector2(50, 20), new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1));
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1115, 625, 0), corners[0]);
        Assert.Equal(new Vector3(1165, 645, 0), corners[2]);
    }

    [Fact]
    public void ChildrenFollowTheirParentsSizeAndSettingPositionsMovesTheAnchoredPosition()
    {
        var p = Parent(new Vector2(400, 200));
        var right = UIFactory.Element("R", p, new Vector2(-10, 0), new Vector2(20, 20), new Vector2(1, 0.5f));
        var fill = UIFactory.Stretch("F", p, 10);
        // Growing the parent after its children exist shows that positions are derived from the
        // anchors when read: the right edge moves from 1160 to 1260 while the child's anchored
        // position stays -10. The stretched child keeps its margin of 10 on each side, hence 600 -
        // 20 by 300 - 20.
        p.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector3(960 + 300 - 10, 540, 0), right.position);
        Assert.Equal(new Vector2(580, 280), fill.rect.size);
        Assert.Equal(new Vector2(-10, 0), right.anchoredPosition);

        // Writing a position is converted back to a distance from the anchor, which is at (1260,
        // 540) now: 1000 - 1260 = -260 and 600 - 540 = 60. The local position counts from the
        // parent's pivot instead, 300 left of that anchor.
        right.position = new Vector3(1000, 600, 0);
        Assert.Equal(new Vector2(-260, 60), right.anchoredPosition);
        right.localPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(-300, 0), right.anchoredPosition);
    }

    [Fact]
    public void ReparentingKeepsTheAnchoredValuesOrTheWorldPose()
    {
        var a = Parent(new Vector2(400, 200));
        var b = UIFactory.Element("B", a.parent, new Vector2(500, 0), new Vector2(100, 100));
        // The anchor is the middle of the parent's left edge at x 760, so the element starts at
        // 770. The other parent is centred at 1460 and 100 wide, which puts its left edge at 1410,
        // the number used below.
        var c = UIFactory.Element("C", a, new Vector2(10, 0), new Vector2(30, 30), new Vector2(0, 0.5f));
        var world = c.position;

        c.SetParent(b, true);
        Assert.Equal(world, c.position);

        Assert.Equal(new Vector2(770 - 1410, 0), c.anchoredPosition);

        // Without keeping the world pose the anchored values stay and the position follows the new parent.
        c.SetParent(a, false);
        Assert.Equal(new Vector2(-640, 0), c.anchoredPosition);
        Assert.Equal(new Vector3(760 - 640, 540, 0), c.position);
        // Instantiating with false follows the same rule as SetParent with false: the copy takes
        // over -640 unchanged and measures it from its new parent's left edge, which gives 1410 -
        // 640 = 770.
        var clone = EngineObject.Instantiate(c.gameObject, b, false);
        var ct = (RectTransform)clone.transform;
        Assert.Equal(c.anchoredPosition, ct.anchoredPosition);
        Assert.Equal(new Vector3(1410 - 640, 540, 0), ct.position);
        Assert.Equal(b.transform, ct.parent);
    }

    [Fact]
    public void AddingARectTransformKeepsTheLocalPosition()
    {
        var p = Parent(new Vector2(200, 200));
        var go = new GameObject("Plain");
        go.transform.SetParent(p, false);
        go.transform.localPosition = new Vector3(30, 40, 0);
        // Adding the component replaces the object's plain transform, so go.transform must return
        // the new instance from here on. The local position (30, 40) has to survive the swap as
        // the anchored position, which puts the object at (960 + 30, 540 + 40).
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Equal(new Vector2(30, 40), rt.anchoredPosition);
        Assert.Equal(new Vector3(990, 580, 0), rt.position);
    }

    [Fact]
    public void PrefabJsonSetsRectTransformFields()
    {
        var json = """
        { "name": "Panel", "transform": { "type": "RectTransform", "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [-40, -40] },
          "components": [ { "type": "Image", "color": [255, 0, 0, 255], "_type": 1, "_fillAmount": 3 } ],
          "children": [ { "name": "Label", "transform": { "type": "RectTransform", "_anchoredPosition": [0, 12], "_sizeDelta": [100, 30] },
                          "components": [ { "type": "Text", "_text": "Hi", "fontSize": 20 } ] } ] }
        """;
        // The JSON becomes a template first, and only the instance under the panel has a parent to
        // stretch to: 400 - 40 by 300 - 40. The label is centred with an offset of 12, hence y
        // 552. The number 1 for _type must arrive as the Sliced enum value.
        var template = PrefabJson.BuildTemplate(json, "test");
        Assert.NotNull(template);
        var p = Parent(new Vector2(400, 300));
        var panel = EngineObject.Instantiate(template!, p, false);
        var rt = (RectTransform)panel.transform;
        Assert.Equal(new Vector2(360, 260), rt.rect.size);
        var label = (RectTransform)rt.Find("Label")!;
        Assert.Equal(new Vector3(960, 552, 0), label.position);
        Assert.Equal("Hi", label.GetComponent<Text>()!.text);
        var img = panel.GetComponent<Image>()!;
        Assert.Equal(Image.Type.Sliced, img.type);
        Assert.Equal(Color.Red, img.color);
        Assert.Equal(1f, img.fillAmount); // out-of-range data reads clamped
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void VerticalGroupStacksChildrenAndTheFitterSizesTheContent()
    {
        var p = Parent(new Vector2(300, 500));
        // Anchored along the parent's top edge with the pivot at the top, the content takes the
        // full width of 300 and grows downward. Its position.Y is therefore its top edge, which
        // the row positions below are measured from.
        var content = UIFactory.Element("Content", p, Vector2.Zero, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 5);
        group.spacing = 4;
        // With height control off, the children keep their own heights of 40, 50 and 60, and these
        // feed the fitter's preferred height. Width is left at the group's defaults, which stretch
        // each child to 300 - 10 - 10.
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var kids = new List<RectTransform>();
        for (int i = 0; i < 3; i++) kids.Add(UIFactory.Element("K" + i, content, Vector2.Zero, new Vector2(50, 40 + 10 * i)));
        var hidden = UIFactory.Element("Hidden", content, Vector2.Zero, new Vector2(50, 500));
        hidden.gameObject.SetActive(false);
        var ignored = UIFactory.Element("Ignored", content, new Vector2(7, 7), new Vector2(50, 500));
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        LayoutRebuilder.EnsureUpToDate();
        Assert.Equal(20 + 40 + 4 + 50 + 4 + 60 + 5, content.rect.Height, 3);
        Assert.Equal(280f, kids[0].rect.Width, 3); // width controlled and expanded inside the padding
        float top = content.position.Y;
        // A child's position is its centre, so half its height comes off after the top padding.
        // The second one lies below the padding, the first child and one gap: 20 + 40 + 4 + 25 =
        // 89 under the top.
        Assert.Equal(top - 20 - 20, kids[0].position.Y, 3);
        Assert.Equal(top - 20 - 40 - 4 - 25, kids[1].position.Y, 3);
        Assert.Equal(new Vector2(7, 7), ignored.anchoredPosition);

        // An inactive child takes neither height nor a gap. Activating it must add both, 4 + 500,
        // with no explicit request for a rebuild, while the child with ignoreLayout stays out of
        // the sum.
        hidden.gameObject.SetActive(true);
        LayoutRebuilder.EnsureUpToDate();
        Assert.Equal(20 + 40 + 4 + 50 + 4 + 60 + 4 + 500 + 5, content.rect.Height, 3);
    }

    /// <summary>
    /// A fight's screen: a hit-point bar and a moving label outside any layout, projectiles and debris coming
    /// and going in the world, and one list with a layout group. Only what happens in or under the list
    /// rebuilds the layout.
    /// </summary>
    [Fact]
    public void OnlyChangesInOrUnderALayoutRebuildIt()
    {
        var p = Parent(new Vector2(300, 500));
        var list = UIFactory.Element("List", p, Vector2.Zero, new Vector2(200, 300));
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        var row = UIFactory.Text("Row", list, Vector2.Zero, new Vector2(100, 40), "one");
        var label = UIFactory.Text("Label", p, Vector2.Zero, new Vector2(100, 40), "0");
        var world = new GameObject("Car");
        LayoutRebuilder.EnsureUpToDate();

        // Returns how many rebuilds one change caused. The counter keeps running, so the
        // difference is taken, and the flush after the change means the next call starts with
        // nothing pending. The flush before this function does the same for the scene's
        // construction.
        int Rebuilt(Action change)
        {
            int before = LayoutRebuilder.Rebuilds;
            change();
            LayoutRebuilder.EnsureUpToDate();
            return LayoutRebuilder.Rebuilds - before;
        }

        Assert.Equal(0, Rebuilt(() => { }));
        Assert.Equal(0, Rebuilt(() => label.rectTransform.anchoredPosition = new Vector2(5, 5)));
        Assert.Equal(0, Rebuilt(() => label.text = "12"));
        Assert.Equal(0, Rebuilt(() => { var shot = new GameObject("Shot"); shot.transform.SetParent(world.transform); EngineObject.DestroyImmediate(shot); }));
        Assert.Equal(0, Rebuilt(() => label.gameObject.SetActive(false)));
        Assert.Equal(0, Rebuilt(() => UIFactory.Image("Flash", p, Vector2.Zero, new Vector2(10, 10))));

        Assert.Equal(0, Rebuilt(() => { row.transform.localScale = new Vector3(1.1f, 1.1f, 1); row.transform.localEulerAngles = new Vector3(0, 0, 5); })); // a pulse

        // The changes pile up on one scene, so their order matters: the label has to move into the
        // list before destroying it can count as a change there, and the group is disabled last,
        // after which a new child in the list no longer causes a rebuild.
        Assert.NotEqual(0, Rebuilt(() => row.text = "one, longer"));
        Assert.NotEqual(0, Rebuilt(() => row.rectTransform.anchoredPosition = new Vector2(3, 0)));
        Assert.NotEqual(0, Rebuilt(() => UIFactory.Element("Row2", list, Vector2.Zero, new Vector2(100, 40))));
        Assert.NotEqual(0, Rebuilt(() => row.gameObject.SetActive(false)));
        Assert.NotEqual(0, Rebuilt(() => label.transform.SetParent(list, false)));
        Assert.NotEqual(0, Rebuilt(() => EngineObject.DestroyImmediate(label.gameObject)));
        Assert.NotEqual(0, Rebuilt(() => list.sizeDelta = new Vector2(250, 300)));
        Assert.NotEqual(0, Rebuilt(() => p.sizeDelta = new Vector2(320, 500))); // the list's rectangle follows its parent's
        Assert.NotEqual(0, Rebuilt(() => list.GetComponent<VerticalLayoutGroup>()!.enabled = false));
        Assert.Equal(0, Rebuilt(() => UIFactory.Element("Row3", list, Vector2.Zero, new Vector2(100, 40)))); // no layout there now
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f)]
    [InlineData(TextAnchor.UpperCenter, 85f)]
    [InlineData(TextAnchor.UpperRight, 160f)]
    public void HorizontalGroupAlignsWhenChildrenDoNotFill(TextAnchor alignment, float firstLeft)
    {
        var p = Parent(new Vector2(300, 100));
        var group = p.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 0, 0);
        group.childAlignment = alignment;
        group.childControlWidth = group.childForceExpandWidth = false;
        group.spacing = 10;
        var a = UIFactory.Element("A", p, Vector2.Zero, new Vector2(60, 20));
        UIFactory.Element("B", p, Vector2.Zero, new Vector2(60, 20));
        LayoutRebuilder.EnsureUpToDate();
        // The panel's left edge is at 960 - 150 = 810, and 30 is half the child's width. Two
        // children and the gap take 130 of the 280 inside the padding, leaving 150: none, half or
        // all of it is added to the left padding of 10, giving 10, 85 or 160.
        Assert.Equal(810 + firstLeft + 30, a.position.X, 3);
    }

    [Fact]
    public void FlexibleChildrenShareTheSpaceLeft()
    {
        var p = Parent(new Vector2(300, 100));
        var group = p.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        var a = UIFactory.Element("A", p, Vector2.Zero, Vector2.Zero);
        var le = a.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 100;
        var b = UIFactory.Element("B", p, Vector2.Zero, Vector2.Zero);
        var lb = b.gameObject.AddComponent<LayoutElement>();
        lb.preferredWidth = 50;
        // The preferred widths take 100 + 50 of 300, and the remaining 150 goes to the child with
        // a flexible width, making it 200. The other has no flexible share and stays at 100,
        // because forced expansion is off.
        lb.flexibleWidth = 1;
        LayoutRebuilder.EnsureUpToDate();
        Assert.Equal(100f, a.rect.Width, 3);
        Assert.Equal(200f, b.rect.Width, 3);
        Assert.Equal(100f, b.rect.Height, 3);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, 0, 1)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, 2, 0)]
    public void GridFillsRowsFromItsStartCorner(GridLayoutGroup.Corner corner, int col, int row)
    {
        var p = Parent(new Vector2(340, 220));
        var grid = p.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        grid.startCorner = corner;
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var cells = Enumerable.Range(0, 4).Select(i => UIFactory.Element("C" + i, p, Vector2.Zero, Vector2.Zero)).ToList();
        LayoutRebuilder.EnsureUpToDate();
        // The fourth cell starts the second row.
        float left = 960 - 170, top = 540 + 110; // 320 wide in 340: aligned to the upper left
        // From the upper left, cell four falls to column 0 of the lower row, centred at (840,
        // 490). From the lower right, the first three fill the bottom row leftward, so cell four
        // starts the upper row at column 2, centred at (1060, 600).
        var expected = new Vector2(left + 50 + 110 * col, top - 50 - 110 * row);
        Assert.Equal(expected.X, cells[3].position.X, 3);
        Assert.Equal(expected.Y, cells[3].position.Y, 3);
        Assert.Equal(new Vector2(100, 100), cells[0].rect.size);
        Assert.Equal(320f, LayoutUtility.GetPreferredWidth(p), 3);
        Assert.Equal(210f, LayoutUtility.GetPreferredHeight(p), 3);
    }

    [Fact]
    public void TextPreferredSizeDrivesAFitter()
    {
        var p = Parent(new Vector2(600, 600));
        var t = UIFactory.Text("T", p, Vector2.Zero, new Vector2(10, 10), "abcd", 20);
        var fit = t.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.EnsureUpToDate();
        // The expected width comes from the same measurer the text uses, so the test holds for
        // whatever font metrics are installed. Changing the text afterwards must reach the fitter
        // through the text alone.
        Assert.Equal(TextMetrics.Measurer.Measure(null, 20, "abcd").X, t.rectTransform.rect.Width, 3);
        t.text = "abcdefgh";
        LayoutRebuilder.EnsureUpToDate();
        Assert.Equal(TextMetrics.Measurer.Measure(null, 20, "abcdefgh").X, t.rectTransform.rect.Width, 3);
    }

    [Fact]
    public void WorldCanvasStaysUprightAndUnmirroredUnderATurnedMirroredBody()
    {
        var body = new GameObject("Body").transform;
        body.localScale = new Vector3(-1, 1, 1);
        body.localRotation = Transform.FromEuler(0, 0, 30);
        var go = new GameObject("Bar", typeof(RectTransform));
        go.transform.SetParent(body, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        go.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        var img = UIFactory.Image("Fill", go.transform, Vector2.Zero, new Vector2(100, 20));
        Runtime.Frame(1f / 60);
        var m = go.transform.localToWorldMatrix;
        // The parent is mirrored in x and turned, yet the canvas matrix must hold just its own
        // scale of 0.01 on the diagonal. A frame runs after each turn of the body and before the
        // matrix is read.
        Assert.Equal(0.01f, m.M11, 5); // x axis points right: unmirrored and not turned
        Assert.Equal(0f, m.M12, 5);
        Assert.Equal(0.01f, m.M22, 5);
        body.localRotation = Transform.FromEuler(0, 0, -75);
        Runtime.Frame(1f / 60);
        m = go.transform.localToWorldMatrix;
        Assert.Equal(0.01f, m.M11, 5);
        Assert.Equal(0f, m.M21, 5);

        var s = new UIRecordingSink();
        canvas.Render(s);
        var q = Assert.Single(s.Quads);
        // The quad is recorded in world units: 100 by 20 scaled by 0.01 gives 1 by 0.2.
        Assert.Equal(1f, q.rect.Width, 3);
        Assert.Equal(0.2f, q.rect.Height, 3);
        Assert.Empty(UIRecordingSink.DrawScreen().Quads); // not drawn in the screen pass
        Assert.Contains(canvas, Renderer.All);
        _ = img;
    }

    [Fact]
    public void ButtonListenersAddAndRemoveByTheSameDelegate()
    {
        var b = new GameObject("B", typeof(RectTransform)).AddComponent<Button>();
        int n = 0;
        void Handler() => n++;
        b.onClick.AddListener(Handler);
        // Each use of Handler may create a new delegate object, so removal has to compare method
        // and target, not references. Were the first entry left in place, the press would count
        // Handler twice and give 12 rather than 11.
        b.onClick.RemoveListener(Handler);
        b.onClick.AddListener(Handler);
        // A listener that throws must not stop those after it: the total of 1 + 10 shows the last
        // one still ran, and the exception is reported as one error.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => n += 10);
        b.Press();
        Assert.Equal(11, n);
        Assert.Equal(1, Errors());

        var copy = EngineObject.Instantiate(b);
        Assert.Equal(0, copy.onClick.ListenerCount); // listeners stay with their button
        b.onClick.RemoveAllListeners();
        b.Press();
        Assert.Equal(11, n);
    }
}
