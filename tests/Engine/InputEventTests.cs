/*
 * Feeds lists of pointer and key events into the input layer, runs one frame per list, and checks
 * both the polled state and the callbacks that UI objects receive. The local Frame helper feeds
 * before it steps, so whatever a test reads afterwards describes that last frame. UI elements are
 * made with a zero offset where a test presses at the centre, and pointer callbacks are read from
 * a shared journal.
 */
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Xunit;

namespace Tests.Engine;

/// <summary>Input fed as the window's events: nothing between two frames is lost.</summary>
public class InputEventTests : UITestBase
{
    /// <summary>
    /// Elements created with a zero offset are hit here, so they must stay centred for the presses
    /// in these tests to reach them.
    /// </summary>
    private static readonly Vector2 Mid = new(960, 540);

    private static void Frame(params InputEvent[] events)
    {
        Input.Feed(new InputFrame { Events = events });
        Runtime.Frame(1f / 60);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click_and_both_edges()
    {
        var canvas = UIFactory.Canvas();
        UIFactory.Image("A", canvas.transform, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<PointerProbe>();
        // Puts the pointer outside the 200 × 200 image first, so the Enter below comes from the
        // move inside the next frame's own list.
        Frame(InputEvent.Move(new Vector2(100, 100)));

        Frame(InputEvent.Move(Mid), InputEvent.Down(Mid), InputEvent.Up(Mid));
        Assert.Equal(new[] { "A.Enter", "A.Down", "A.Up", "A.Click" }, PointerProbe.Journal);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));

        // A frame with no events must clear both edges and must not repeat the click.
        Frame();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
        Assert.Single(PointerProbe.Journal, "A.Click");
    }

    [Theory]
    [InlineData(1)]  // the whole drag between two frames
    [InlineData(4)]  // a few moves in each frame
    public void A_drag_sees_every_move_and_drops_where_it_was_released(int framesForTheMoves)
    {
        var (slot, part) = UIPointerTests.SlotAndDraggedPart();
        Runtime.Frame(1f / 60);
        var from = Centre(part.rectTransform);
        var to = Centre(slot.rectTransform);

        const int moves = 12;
        var events = new List<InputEvent> { InputEvent.Move(from), InputEvent.Down(from) };
        // Steps run from 1/12 to 12/12 of the way, so the last move already reaches the release
        // point and the release itself adds no travel.
        for (int i = 1; i <= moves; i++) events.Add(InputEvent.Move(Vector2.Lerp(from, to, i / (float)moves)));
        events.Add(InputEvent.Up(to));
        // Rounds up: there are 2 + 12 + 1 = 15 events, so one frame takes all 15, while four
        // frames take (15 + 3) / 4 = 4 at a time, as 4, 4, 4 and 3.
        int perFrame = (events.Count + framesForTheMoves - 1) / framesForTheMoves;
        foreach (var chunk in events.Chunk(perFrame)) Frame(chunk);

        var j = PointerProbe.Journal;
        // The first move passes the threshold: it begins the drag and is its first step.
        Assert.Equal(moves, j.Count(e => e == "Part.Drag"));
        Assert.Equal(new[] { "Part.Up", "Slot.Drop", "Part.EndDrag" }, j.SkipWhile(e => e != "Part.Up").Take(3));
        Assert.DoesNotContain("Part.Click", j);
        Assert.Equal(to, Centre(part.rectTransform));
    }

    [Fact]
    public void A_flood_of_moves_is_thinned_but_keeps_every_press_and_release()
    {
        var canvas = UIFactory.Canvas();
        int clicks = 0;
        UIFactory.Button("B", canvas.transform, Vector2.Zero, new Vector2(200, 80), "Go", () => clicks++);
        var events = new List<InputEvent>();
        // Three times the step limit forces thinning. These moves stay at y = 10, away from the
        // button, so only the press and release at the centre can produce the click.
        for (int i = 0; i < 3 * Input.MaxPointerSteps; i++) events.Add(InputEvent.Move(new Vector2(i, 10)));
        events.Add(InputEvent.Down(Mid));
        events.Add(InputEvent.Up(Mid));
        events.Add(InputEvent.Move(new Vector2(10, 10)));
        Frame(events.ToArray());
        Assert.Equal(1, clicks);
        // Press, release and final move are the three steps that must survive; the limit caps the
        // rest.
        Assert.InRange(Input.PointerSteps.Count, 3, Input.MaxPointerSteps);
        Assert.Equal(new Vector2(10, 10), Input.mousePosition);
    }

    [Fact]
    public void The_button_state_made_by_events_lasts_until_its_release()
    {
        Frame(InputEvent.Down(Mid, 1));
        Frame();
        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButtonDown(1));
        Frame(InputEvent.Move(Mid + Vector2.One), InputEvent.Up(Mid + Vector2.One, 1));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
        // The press set the position to Mid and the empty frame left it there, so the move to Mid
        // + (1, 1) gives a delta of exactly (1, 1).
        Assert.Equal(Vector2.One, Input.mouseDelta);
    }

    [Theory]
    // A tap within one frame: down and up in that frame, never held.
    [InlineData(new[] { "D" }, true, true, false)]
    // Pressed in one frame, held in the next (a repeat changes nothing), released in the third.
    [InlineData(new[] { "d", "d", "u" }, false, true, false)]
    [InlineData(new[] { "d", "d" }, false, false, true)]
    [InlineData(new[] { "d" }, true, false, true)]
    public void Key_taps_and_holds_give_their_edges_in_the_frame_they_happen(string[] frames, bool down, bool up, bool held)
    {
        // Each string is one frame, and the checks read only the state after the last one. So "d",
        // "d" expects a held key without a down edge, because the edge belonged to the first
        // frame.
        foreach (var f in frames)
            Frame(f switch
            {
                "D" => new[] { InputEvent.KeyDown(Keys.Escape), InputEvent.KeyUp(Keys.Escape) },
                "d" => new[] { InputEvent.KeyDown(Keys.Escape) },
                _ => new[] { InputEvent.KeyUp(Keys.Escape) },
            });
        Assert.Equal(down, Input.GetKeyDown(Keys.Escape));
        // The back signal is compared with the down edge of Escape, so holding the key must not
        // raise it again.
        Assert.Equal(down, Input.BackPressed);
        Assert.Equal(up, Input.GetKeyUp(Keys.Escape));
        Assert.Equal(held, Input.GetKey(Keys.Escape));
    }
}
