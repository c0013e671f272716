/*
 * Drives the UI event system with a simulated pointer and checks which objects receive which
 * events, and in what order. PointerSim feeds presses, moves, wheel steps and typed keys, and
 * components on the target objects react: PointerProbe writes "name.event" entries to the shared
 * Journal, while ListEntry, DraggedView and MoveCounter act as small sample handlers. Tests then
 * compare the Journal, a counter or the state of a control. Positions are canvas units with the
 * centre at Mid. Where a list is involved, a frame runs after building it, before entry positions
 * are read. Tests that check two gestures in one scene clear the Journal between them.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

/// <summary>An inventory-style entry: a mostly horizontal first drag step drags it out, anything else scrolls its list.</summary>
public class ListEntry : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Decided once per drag in OnBeginDrag and left as it is afterwards, so the whole gesture goes
    /// one way and a test can still read the decision after release.
    /// </summary>
    public bool DraggingOut;
    public int DragSteps;
    /// <summary>
    /// Looked up afresh on each use and starting at the parent, so an entry moved elsewhere follows
    /// its new surroundings. Without a list above it the result is null, and the forwarding calls
    /// below do nothing.
    /// </summary>
    private ScrollRect? List => transform.parent?.GetComponentInParent<ScrollRect>();

    public void OnBeginDrag(PointerEventData d)
    {
        // The comparison is strict, so a tie such as (4, 4) scrolls the list. The sign does not
        // matter: (-5, 3) drags the entry out just like (5, 3).
        DraggingOut = MathF.Abs(d.delta.X) > MathF.Abs(d.delta.Y);
        // The entry handles the drag events itself, so the list gets them by being passed them
        // here. Begin, drag and end must all be forwarded or none, or the list would see a drag
        // without its start or its end.
        if (!DraggingOut) List?.OnBeginDrag(d);
    }

    public void OnDrag(PointerEventData d)
    {
        if (DraggingOut) DragSteps++;
        else List?.OnDrag(d);
    }

    public void OnEndDrag(PointerEventData d)
    {
        if (!DraggingOut) List?.OnEndDrag(d);
    }
}

/// <summary>A view that follows the pointer and lets the drop reach what lies under it.</summary>
public class DraggedView : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// The null-forgiving mark makes a CanvasGroup on the same object a precondition: without one,
    /// the first press would throw.
    /// </summary>
    private CanvasGroup Group => GetComponent<CanvasGroup>()!;
    /// <summary>
    /// Hits are let through from the press on, not from the start of the drag, so the pointer
    /// leaves this view at once and finds what lies beneath while the view travels along with it.
    /// </summary>
    public void OnPointerDown(PointerEventData d) => Group.blocksRaycasts = false;
    public void OnPointerUp(PointerEventData d) => Group.blocksRaycasts = true;
    public void OnBeginDrag(PointerEventData d) { }
    /// <summary>
    /// Puts the view's pivot on the pointer, without keeping the distance between the pointer and
    /// the pivot at the press. Tests rely on this when they expect the view's centre at the release
    /// point.
    /// </summary>
    public void OnDrag(PointerEventData d) => transform.position = new Vector3(d.position, 0);
    /// <summary>
    /// Restores the same flag as OnPointerUp, so the view ends up catching hits again whichever of
    /// the two comes last.
    /// </summary>
    public void OnEndDrag(PointerEventData d) => Group.blocksRaycasts = true;
}

public class UIPointerTests : UITestBase
{
    /// <summary>A slot on the left that records drops, and a part on the right that follows a drag.</summary>
    internal static (Image slot, Image part) SlotAndDraggedPart()
    {
        var canvas = UIFactory.Canvas();
        // The slot is centred at (660, 540) and the part at (1260, 540), so they do not overlap at
        // first. The part is the later sibling and would cover the slot when dragged over it,
        // which is why its group has to let hits through.
        var slot = UIFactory.Image("Slot", canvas.transform, new Vector2(-300, 0), new Vector2(200, 200));
        slot.gameObject.AddComponent<PointerProbe>();
        var part = UIFactory.Image("Part", canvas.transform, new Vector2(300, 0), new Vector2(100, 100));
        part.gameObject.AddComponent<CanvasGroup>();
        part.gameObject.AddComponent<DraggedView>();
        part.gameObject.AddComponent<PointerProbe>();
        return (slot, part);
    }

    /// <summary>
    /// Middle of the 1920 by 1080 canvas, where an element with offset zero is centred.
    /// </summary>
    private static readonly Vector2 Mid = new(960, 540);

    private static (ScrollRect list, RectTransform first) BuildList()
    {
        var canvas = UIFactory.Canvas();
        var list = UIFactory.ScrollList("List", canvas.transform, Vector2.Zero, new Vector2(400, 600));
        RectTransform first = null!;
        for (int i = 0; i < 20; i++)
        {
            // The width of 380 does not last: the list's layout sets it, and a test reads 384
            // after a frame. The height of 100 stays and sets the spacing of the rows together
            // with the gaps.
            var e = UIFactory.Image("Entry" + i, list.content, Vector2.Zero, new Vector2(380, 100), Color.Gray);
            e.gameObject.AddComponent<ListEntry>();
            if (i == 0) first = e.rectTransform;
        }
        return (list, first);
    }

    [Theory]
    [InlineData(5f, 3f, true)]
    [InlineData(-5f, 3f, true)]
    [InlineData(3f, 5f, false)]
    [InlineData(4f, 4f, false)]
    [InlineData(3f, -5f, false)]
    public void FirstDragStepDecidesBetweenDraggingTheEntryAndScrollingTheList(float dx, float dy, bool dragsOut)
    {
        var (list, first) = BuildList();
        Runtime.Frame(1f / 60);
        var start = Centre(first);
        // The list's top edge is at 540 + 300 = 840. Taking off 8 of padding and half of the
        // entry's height of 100 gives 782.
        Assert.Equal(new Vector2(960, 782), start);
        Assert.Equal(384f, first.rect.Width);
        var entry = first.GetComponent<ListEntry>()!;
        float before = list.content!.anchoredPosition.Y;

        PointerSim.Down(start);
        var step = new Vector2(dx, dy);
        // One step is shorter than the drag threshold and two are longer: (5, 3) measures about
        // 5.8, then 11.7. The drag therefore begins at the second of the 20 moves, which leaves 19
        // drag steps for the entry. The list counts from that second position, so it travels 18
        // steps, 90 units for a dy of 5.
        for (int i = 1; i <= 20; i++) PointerSim.Move(start + step * i);
        // Read before the release, so that neither gliding nor springing back can alter the value
        // being compared.
        float held = list.content!.anchoredPosition.Y;
        PointerSim.Up();

        Assert.Equal(dragsOut, entry.DraggingOut);
        if (dragsOut)
        {
            Assert.Equal(19, entry.DragSteps);
            Assert.Equal(before, list.content.anchoredPosition.Y, 3);
        }
        else if (dy > 0)
        {
            // The list follows the pointer from where the drag began (the second step).
            Assert.Equal(before + dy * 18, held, 1);
        }
        else
        {
            // Pulling down at the top stretches elastically and springs back.
            Assert.True(held < before);
            // Gives the elastic return two seconds' worth of frames at 60 per second. The
            // comparison after it rounds to whole units, so a small remainder of the spring motion
            // does not matter.
            for (int i = 0; i < 120; i++) PointerSim.Idle();
            Assert.Equal(before, list.content.anchoredPosition.Y, 0);
        }
    }

    [Fact]
    public void PressAndReleaseInPlaceIsAClickAndNoDrag()
    {
        var canvas = UIFactory.Canvas();
        var img = UIFactory.Image("A", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        img.gameObject.AddComponent<PointerProbe>();
        // Parks the pointer outside the image, which spans 860 to 1060 in x, so that the click
        // itself brings the Enter event. The four entries then stand in the order the event system
        // sends them.
        PointerSim.Move(new Vector2(100, 100));
        PointerSim.Click(Mid);
        Assert.Equal(new[] { "A.Enter", "A.Down", "A.Up", "A.Click" }, PointerProbe.Journal);
    }

    [Fact]
    public void ADragNeverEndsInAClickAndUpReachesThePressedObjectWhereverReleased()
    {
        var canvas = UIFactory.Canvas();
        UIFactory.Image("A", canvas.transform, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<PointerProbe>();
        UIFactory.Image("B", canvas.transform, new Vector2(500, 0), new Vector2(200, 200)).gameObject.AddComponent<PointerProbe>();

        // Three steps of 10 units, all inside the first image. It is its own drop target because
        // it lies under the pointer at release, so its Journal shows Drop between Up and EndDrag.
        PointerSim.Drag(Mid, Mid + new Vector2(30, 0), 3);
        Assert.DoesNotContain("A.Click", PointerProbe.Journal);
        // The first step reaches the threshold: begin drag and the first drag step come in that frame.
        Assert.Equal(new[] { "A.Enter", "A.Down", "A.BeginDrag", "A.Drag", "A.Drag", "A.Drag", "A.Up", "A.Drop", "A.EndDrag" }, PointerProbe.Journal);

        // Clears the first gesture's entries, so that the checks below speak of the second one
        // alone. That drag ends on the other image, which gets the drop, while Up goes back to the
        // object that was pressed.
        PointerProbe.Journal.Clear();
        PointerSim.Drag(Mid, Mid + new Vector2(500, 0), 5);
        Assert.Contains("A.Up", PointerProbe.Journal);
        Assert.DoesNotContain("B.Up", PointerProbe.Journal);
        Assert.DoesNotContain("A.Click", PointerProbe.Journal);
        Assert.DoesNotContain("B.Click", PointerProbe.Journal);
        Assert.Contains("B.Drop", PointerProbe.Journal);
    }

    [Fact]
    public void EscDuringADragCallsItOffWithoutADropAndTheRestOfTheGestureDoesNothing()
    {
        var canvas = UIFactory.Canvas();
        UIFactory.Image("A", canvas.transform, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<PointerProbe>();
        UIFactory.Image("B", canvas.transform, new Vector2(500, 0), new Vector2(200, 200)).gameObject.AddComponent<PointerProbe>();
        bool? cancelled = null;

        // Stops at x 1210 with the button held, past the first image's edge at 1060 and short of
        // the second's at 1360. Clearing the Journal next leaves just what the cancelling causes.
        PointerSim.Drag(Mid, Mid + new Vector2(250, 0), 5, release: false);
        Assert.Contains("A.BeginDrag", PointerProbe.Journal);
        PointerProbe.Journal.Clear();
        // Esc while the button is still held, then on to another target and let go there.
        Input.Feed(new InputFrame { MousePosition = Canvas.CanvasToScreen(PointerSim.Position), LeftButton = true,
            Events = new[] { InputEvent.KeyDown(Microsoft.Xna.Framework.Input.Keys.Escape) } });
        // Records BackPressed in the first frame that runs this system; later frames find a value
        // and leave it. Since the variable starts as null, the check for false also fails if the
        // system never ran.
        Runtime.AddSystem(FramePhase.PostUpdate, () => cancelled ??= Input.BackPressed);
        Runtime.Frame(1f / 60f);
        Assert.Equal(new[] { "A.Up", "A.EndDrag" }, PointerProbe.Journal);
        Assert.False(cancelled); // the drag took the back press
        PointerSim.Move(Mid + new Vector2(500, 0));
        PointerSim.Up();
        // Entering the second image is still allowed, as the pointer really moves there. What must
        // be missing are drops, clicks, further drag steps and a release event on an object that
        // was never pressed.
        Assert.DoesNotContain(PointerProbe.Journal, e => e.EndsWith(".Drop") || e.EndsWith(".Click") || e == "A.Drag" || e.StartsWith("B.Up"));
        Assert.False(EventSystem.current.CancelDrag()); // nothing left to call off
    }

    [Fact]
    public void AClickNeedsNoDragHandlerAndMovingWithinThresholdStaysAClick()
    {
        var canvas = UIFactory.Canvas();
        int clicks = 0;
        UIFactory.Button("B", canvas.transform, Vector2.Zero, new Vector2(200, 80), "Go", () => clicks++);
        PointerSim.Down(Mid);
        // A shift of 6 units stays below the drag threshold, while the 10-unit steps of another
        // test reach it. The release therefore still counts as a click.
        PointerSim.Move(Mid + new Vector2(6, 0));
        PointerSim.Up();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DropLandsOnTheSlotUnderTheDraggedViewOnlyWhenItLetsHitsThrough(bool releaseOnSlot, bool _)
    {
        var (slot, part) = SlotAndDraggedPart();

        var from = Centre(part.rectTransform);
        var over = Centre(slot.rectTransform);
        var to = releaseOnSlot ? over : new Vector2(200, 900);
        PointerSim.Down(from);
        // Carries the part onto the slot in five steps, then on to the release point in five more.
        // For a release on the slot the second leg stays in place; otherwise it ends at (200,
        // 900), outside the slot's span of 560 to 760 in x, so the slot must be entered and left
        // again.
        for (int i = 1; i <= 5; i++) PointerSim.Move(Vector2.Lerp(from, over, i / 5f));
        for (int i = 1; i <= 5; i++) PointerSim.Move(Vector2.Lerp(over, to, i / 5f));
        PointerSim.Up();

        var j = PointerProbe.Journal;
        // The view lets hits through from the press on, so the pointer "leaves" it at once.
        Assert.Equal(new[] { "Part.Enter", "Part.Down", "Part.Exit", "Part.BeginDrag" }, j.Take(4));
        int up = j.IndexOf("Part.Up"), end = j.IndexOf("Part.EndDrag");
        Assert.True(up > 0 && end > up);
        if (releaseOnSlot)
        {
            // The drop directly follows Up, although DraggedView has already switched its hits
            // back on in OnPointerUp. It still has to reach the slot and not the dragged part.
            Assert.Equal("Slot.Drop", j[up + 1]);
            Assert.True(j.IndexOf("Slot.Enter") < up);
            Assert.Equal(to, Centre(part.rectTransform));
        }
        else
        {
            Assert.DoesNotContain("Slot.Drop", j);
            Assert.True(j.IndexOf("Slot.Enter") < j.IndexOf("Slot.Exit"));
            Assert.True(j.IndexOf("Slot.Exit") < up);
        }
        Assert.True(part.GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Fact]
    public void DropSkipsADisabledHandlerAndReachesTheParentsHandler()
    {
        var canvas = UIFactory.Canvas();
        var outer = UIFactory.Image("Outer", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        outer.gameObject.AddComponent<PointerProbe>();
        var inner = UIFactory.Image("Inner", outer.transform, Vector2.Zero, new Vector2(200, 200));
        // A disabled probe must be passed over as if it were absent, so the search for a drop
        // handler goes on from the inner image to its parent. DraggedView on the source keeps the
        // source itself from being hit at release.
        inner.gameObject.AddComponent<PointerProbe>().enabled = false;
        var src = UIFactory.Image("Src", canvas.transform, new Vector2(600, 0), new Vector2(100, 100));
        src.gameObject.AddComponent<CanvasGroup>();
        src.gameObject.AddComponent<DraggedView>();

        PointerSim.Drag(Centre(src.rectTransform), Mid, 8);
        Assert.Contains("Outer.Drop", PointerProbe.Journal);
        Assert.DoesNotContain("Inner.Drop", PointerProbe.Journal);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void TransparentBlockerSwallowsTheClickUnlessItsGroupLetsHitsThrough(bool blocks, int expectedClicks)
    {
        var canvas = UIFactory.Canvas();
        int clicks = 0;
        UIFactory.Button("B", canvas.transform, Vector2.Zero, new Vector2(200, 80), "Go", () => clicks++);
        // Created after the button, so it covers it, and full transparency alone does not let hits
        // through: the click count depends on the group's flag. In both cases something is under
        // the pointer, either the blocker or the button.
        var blocker = UIFactory.Image("Blocker", canvas.transform, Vector2.Zero, new Vector2(1920, 1080), new Color(0, 0, 0, 0));
        blocker.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = blocks;

        PointerSim.Click(Mid);
        Assert.Equal(expectedClicks, clicks);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void InactiveObjectsDisabledButtonsAndSwallowedInputGetNothing()
    {
        var canvas = UIFactory.Canvas();
        int clicks = 0;
        var b = UIFactory.Button("B", canvas.transform, Vector2.Zero, new Vector2(200, 80), "Go", () => clicks++);
        var cover = UIFactory.Image("Cover", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        // The cover would lie over the button if it were active, so the first click arriving
        // proves that inactive objects are skipped. It also sets the count to 1, which each later
        // obstacle must leave unchanged.
        cover.gameObject.SetActive(false);

        PointerSim.Click(Mid);
        Assert.Equal(1, clicks);

        b.enabled = false;
        PointerSim.Click(Mid);
        b.enabled = true;
        b.interactable = false;
        PointerSim.Click(Mid);
        Assert.Equal(1, clicks);

        // Makes the button usable again, so that swallowing is the one thing that can stop the
        // next click.
        b.interactable = true;
        try
        {
            // The flag is static and would reach into other tests if it stayed set after a failed
            // assertion, hence the finally block.
            Input.Swallowed = true;
            PointerSim.Click(Mid);
            Assert.False(EventSystem.current.IsPointerOverGameObject());
        }
        finally { Input.Swallowed = false; }
        Assert.Equal(1, clicks);

        var group = b.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        PointerSim.Click(Mid);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HigherSortingOrderAndLaterSiblingsAreOnTop()
    {
        var low = UIFactory.Canvas("Low", 0);
        var high = UIFactory.Canvas("High", 5);
        string last = "";
        UIFactory.Button("InHigh", high.transform, Vector2.Zero, new Vector2(100, 100), "", () => last = "high");
        // Larger and created later than the button above, yet on the canvas with the lower order,
        // so it loses at first. Once the other canvas drops to -1, below 0, it wins. Within one
        // canvas the order of siblings decides, as the third button shows.
        UIFactory.Button("InLow", low.transform, Vector2.Zero, new Vector2(300, 300), "", () => last = "low");
        PointerSim.Click(Mid);
        Assert.Equal("high", last);

        high.sortingOrder = -1;
        PointerSim.Click(Mid);
        Assert.Equal("low", last);

        UIFactory.Button("LaterSibling", low.transform, Vector2.Zero, new Vector2(50, 50), "", () => last = "later");
        PointerSim.Click(Mid);
        Assert.Equal("later", last);
    }

    [Fact]
    public void MaskedOutChildrenTakeNoHits()
    {
        var canvas = UIFactory.Canvas();
        var window = UIFactory.Image("Window", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        window.gameObject.AddComponent<RectMask2D>();
        window.gameObject.AddComponent<PointerProbe>();
        var inside = UIFactory.Image("Inside", window.transform, Vector2.Zero, new Vector2(100, 100));
        inside.gameObject.AddComponent<PointerProbe>();
        var outside = UIFactory.Image("Outside", window.transform, new Vector2(300, 0), new Vector2(100, 100));
        outside.gameObject.AddComponent<PointerProbe>();

        // The outer child spans x 1210 to 1310, while the window that masks it ends at 1060. The
        // click lands inside the child's own rectangle but outside the mask, so it must not count.
        // The second click, at the centre, shows that children within the mask are still hit.
        PointerSim.Click(Mid + new Vector2(300, 0));
        PointerSim.Click(Mid);
        Assert.DoesNotContain("Outside.Click", PointerProbe.Journal);
        Assert.Contains("Inside.Click", PointerProbe.Journal);
    }

    [Fact]
    public void MoveArrivesWhileOverAndWheelScrollsTheList()
    {
        var (list, first) = BuildList();
        Runtime.Frame(1f / 60);
        var mover = first.gameObject.AddComponent<MoveCounter>();
        PointerSim.Move(Centre(first));
        PointerSim.Move(Centre(first) + new Vector2(2, 0));
        PointerSim.Move(Centre(first) + new Vector2(4, 0));
        Assert.Equal(3, mover.Moves); // arriving is a move too

        PointerSim.Wheel(Centre(first), -1);
        // One wheel step of -1 moves the content up by exactly scrollSensitivity, as the list
        // started at its top. The normalized position is 1 at the top, so it has to fall below
        // that.
        Assert.Equal(list.scrollSensitivity, list.content!.anchoredPosition.Y, 2);
        Assert.True(list.verticalNormalizedPosition < 1f);
    }

    [Fact]
    public void WithoutAReportedPointerNothingIsUnderItUntilTheFirstReport()
    {
        var canvas = UIFactory.Canvas();
        var screen = UIFactory.Image("Screen", canvas.transform, Vector2.Zero, new Vector2(1920, 1080));
        screen.gameObject.AddComponent<PointerProbe>();
        var mover = screen.gameObject.AddComponent<MoveCounter>();
        // Frames run here without any pointer input having been fed, so the event system has no
        // position it could test for hits.
        for (int i = 0; i < 3; i++) Runtime.Frame(1f / 60);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        Assert.Empty(PointerProbe.Journal);

        // The first report answers at once, and is a move from where the unreported pointer rested.
        PointerSim.Move(Mid);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        Assert.Same(screen.gameObject, EventSystem.current.pointer.pointerCurrentRaycast.gameObject);
        Assert.Equal(1, mover.Moves);
        // The pointer is already over the image, so this click adds no second Enter: the one in
        // the Journal comes from the move above.
        PointerSim.Click(Mid);
        Assert.Equal(new[] { "Screen.Enter", "Screen.Down", "Screen.Up", "Screen.Click" }, PointerProbe.Journal);
    }

    private sealed class MoveCounter : Behaviour, IPointerMoveHandler
    {
        public int Moves;
        public void OnPointerMove(PointerEventData d) => Moves++;
    }

    [Fact]
    public void ScrollPositionIsClampedAndGlidesAfterAFling()
    {
        var (list, first) = BuildList();
        Runtime.Frame(1f / 60);
        list.verticalNormalizedPosition = 2f;
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        Assert.Equal(0f, list.content!.anchoredPosition.Y, 2);
        list.verticalNormalizedPosition = -3f;
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        float bottom = list.content.anchoredPosition.Y;
        // The content is 2168 high, which is 20 entries of 100 with gaps and padding of 8. Less
        // the 600 of the view, that leaves 1568 to scroll, so the normalized position 0
        // corresponds to an offset of 1568.
        Assert.Equal(2168f - 600f, bottom, 1);

        list.verticalNormalizedPosition = 0.5f;
        // Halfway down, the first entry has left the view, so the press uses the entry at index
        // 10, which is inside it. The moves go straight up, which makes ListEntry pass the drag to
        // the list.
        var start = Centre(first.parent!.GetChild(10) as RectTransform ?? first);
        PointerSim.Down(start);
        for (int i = 1; i <= 6; i++) PointerSim.Move(start + new Vector2(0, 30 * i));
        PointerSim.Up();
        float released = list.content.anchoredPosition.Y;
        Assert.True(list.velocity.Y > 0);
        // Idle frames feed no movement, so a further change in the offset can come just from the
        // velocity left at release.
        for (int i = 0; i < 10; i++) PointerSim.Idle();
        Assert.True(list.content.anchoredPosition.Y > released, "the list glides on after release");
    }

    [Fact]
    public void InputFieldTakesTypedTextAndEndsEditOnEnterOrClickElsewhere()
    {
        var canvas = UIFactory.Canvas();
        var bg = UIFactory.Image("Field", canvas.transform, Vector2.Zero, new Vector2(400, 60));
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = UIFactory.Text("Text", bg.transform, Vector2.Zero, new Vector2(380, 50), "", 24, TextAnchor.MiddleLeft);
        field.placeholder = UIFactory.Text("Hint", bg.transform, Vector2.Zero, new Vector2(380, 50), "Name...", 24, TextAnchor.MiddleLeft);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        PointerSim.Click(Mid);
        Assert.True(field.isFocused);
        PointerSim.Type("Car 7x");
        // Backspace arrives as a typed character and removes the trailing x, so field and text
        // component both show "Car 7". With text present, the placeholder is switched off.
        PointerSim.Type("\b");
        Assert.Equal("Car 7", field.text);
        Assert.Equal("Car 7", field.textComponent.text);
        Assert.False(field.placeholder.enabled);
        PointerSim.Type("\n");
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Car 7" }, ended);

        PointerSim.Click(Mid);
        // The field keeps its text between edits, and new input goes to the end, giving "Car 7!".
        // Clicking at (100, 100), outside the field, ends the edit just as Enter does and reports
        // the text once.
        PointerSim.Type("!");
        PointerSim.Click(new Vector2(100, 100));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Car 7", "Car 7!" }, ended);
    }

    [Fact]
    public void SliderValueIsClampedRoundedAndFollowsThePointer()
    {
        var canvas = UIFactory.Canvas();
        var root = UIFactory.Element("Slider", canvas.transform, Vector2.Zero, new Vector2(400, 40));
        var slider = root.gameObject.AddComponent<Slider>();
        var fillArea = UIFactory.Stretch("Fill Area", root);
        var fill = UIFactory.Stretch("Fill", fillArea);
        fill.gameObject.AddComponent<Image>();
        // Gives the slider a full-width area to hit, since the fill covers just the share up to
        // the current value. Moving it to the front of the sibling list places it behind the fill.
        UIFactory.Image("Back", root, Vector2.Zero, new Vector2(400, 40)).transform.SetAsFirstSibling();
        slider.fillRect = fill;
        slider.minValue = 0;
        slider.maxValue = 10;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 42;
        Assert.Equal(10, slider.value);
        slider.value = -1;
        Assert.Equal(0, slider.value);
        slider.wholeNumbers = true;
        // The tie at 2.5 goes to 2 and the one at 7.5 in the click below goes to 8, which matches
        // rounding halves to the even number. The fill's right anchor then is 2 / 10 = 0.2.
        slider.value = 2.5f;
        Assert.Equal(2, slider.value);
        Assert.Equal(new Vector2(0.2f, 1f), fill.anchorMax);

        // The slider spans x 760 to 1160, so a click at 1060 is 300 / 400 = 0.75 of the way, or
        // 7.5 of 10. The listener saw the clamped and rounded values, one for each change.
        PointerSim.Click(Mid + new Vector2(100, 0));
        Assert.Equal(8, slider.value);
        Assert.Equal(new[] { 10f, 0f, 2f, 8f }, seen);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var canvas = UIFactory.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UIFactory.Image("A", canvas.transform, new Vector2(-200, 0), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
        var b = UIFactory.Image("B", canvas.transform, new Vector2(200, 0), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
        // Switched off before joining the group, so that the click on it has something to switch
        // on. Joining comes after that for both toggles.
        b.isOn = false;
        a.group = group;
        b.group = group;
        PointerSim.Click(Mid + new Vector2(200, 0));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // Without the group a second click would switch the toggle off. The group refuses this
        // because none would be left on.
        PointerSim.Click(Mid + new Vector2(200, 0));
        Assert.True(b.isOn); // the last one on stays on
    }
}
