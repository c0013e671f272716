/*
 * Exercises the car builder screen through simulated clicks and drags. Toggle(false) closes it,
 * shrinking the car onto a shadow, and Toggle(true) or a tap on the car opens it again; since both
 * take time to play out, tests step 30 frames before reading the final state. Further tests cover
 * the drag hint, the tint and indicator of unlinked parts, and the shift and clear buttons.
 * MarksHub stands in as the game hub for the last class, which follows new-item marks from the hub
 * to the badges and the counter.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>The builder opened and closed: the car as a picture, the hint, the tint of unlinked parts, the buttons.</summary>
public class ConstructionModeTests : ConstructorSceneTestBase
{
    /// <summary>
    /// Inactive buttons are searched too, and a missing name throws at once.
    /// </summary>
    private Button ButtonNamed(string name) => EngineObject.FindObjectsOfType<Button>(true).First(b => b.name == name);

    /// <summary>
    /// The width is the last column minus the first, plus 2: 5 - 2 + 2 = 5, and a single column
    /// gives 2. It is capped at 99, which is what 500 columns run into.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5f)]
    [InlineData(3, 3, 2f)]
    [InlineData(0, 7, 9f)]
    [InlineData(0, 500, 99f)]
    public void The_shadow_spans_the_cars_columns_and_two_more(int minX, int maxX, float width) =>
        Assert.Equal(width, UIConstructor.ShadowWidth(minX, maxX));

    [Fact]
    public void Closing_the_builder_shrinks_the_car_onto_its_shadow_and_a_tap_on_the_car_opens_it_again()
    {
        Screen_.Toggle(false);
        Frames(30);
        GameObject shadow = Screen_.ShadowImage!;
        Assert.True(shadow.activeSelf);
        Assert.Equal(5f, shadow.transform.localScale.X);
        float lowest = Screen_.EquipedParts!.Min(v => v.transform.position.Y);
        Assert.Equal(lowest - UIConstructor.ShadowDrop, shadow.transform.position.Y, 3);
        // As the first sibling the shadow is drawn behind the parts.
        Assert.Equal(0, shadow.transform.GetSiblingIndex());
        // EquipedPartScales holds two sizes: Y for the closed builder, X for the open one.
        Assert.All(Screen_.EquipedParts!, v => Assert.Equal(Screen_.EquipedPartScales.Y, v.transform.localScale.X, 3));
        // Closed parts must let the pointer through, or they would catch the tap that is meant to
        // open the builder.
        Assert.All(Screen_.EquipedParts!, v => Assert.False(v.DNDComp!.MyCanvasGroup!.blocksRaycasts));
        // Parts further right and up are drawn over the others.
        var order = Screen_.EquipedParts!.OrderBy(v => v.transform.GetSiblingIndex()).Select(v => v.MyPart!.Slot.x + v.MyPart.Slot.y).ToList();
        // Only a non-falling sum of x and y is required: slot (3, 1) with 4 comes before (6, 4)
        // with 10, and parts with equal sums may be in either order.
        Assert.Equal(order.OrderBy(n => n), order);

        PointerSim.Click(At(Slot(6, 4)));
        Frames(30);
        Assert.False(shadow.activeSelf);
        Assert.False(Screen_.ClickListen!.gameObject.activeSelf);
        Assert.All(Screen_.EquipedParts!, v => Assert.Equal(Screen_.EquipedPartScales.X, v.transform.localScale.X, 3));
        Assert.All(Screen_.EquipedParts!, v => Assert.True(v.DNDComp!.MyCanvasGroup!.blocksRaycasts));
    }

    [Fact]
    public void The_builders_part_views_draw_their_tinted_areas_in_the_players_colour()
    {
        Color player = Configs.GetColor(true);
        Assert.All(Screen_.EquipedParts!, v => Assert.Equal(player, v.Img!.recolor));
        UISparePart view = Screen_.EquipedParts!.First(v => v.Img!.sprite?.tintMask != null);
        var mask = view.Img!.sprite!.tintMask!;
        // The tinted area is drawn as a quad of its own with the mask as its texture, so filtering
        // by that texture isolates it. Only red, green and blue are compared; alpha is left open.
        var drawn = Tests.Engine.UIRecordingSink.DrawScreen().Quads.Where(q => q.tex == mask).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, q => Assert.Equal((player.R, player.G, player.B), (q.color.R, q.color.G, q.color.B)));
    }

    [Theory]
    [InlineData(2)]   // two views gone
    [InlineData(-1)]  // every view gone
    public void The_shadow_is_placed_by_the_live_views_only(int removed)
    {
        Screen_.Toggle(false);
        Frames(30);
        Transform shadow = Screen_.ShadowImage!.transform;
        Vector3 before = shadow.position;
        List<UISparePart> views = Screen_.EquipedParts!;
        // The views are copied to a new list first, so that destroying them can't disturb the
        // loop.
        foreach (UISparePart gone in removed < 0 ? views.ToList() : views.Take(removed).ToList())
            EngineObject.DestroyImmediate(gone.gameObject);
        List<UISparePart> live = views.Where(v => EngineObject.Exists(v)).ToList();
        // Holds only if destroyed views stay in EquipedParts, so code that walks the list has to
        // test each view with Exists.
        Assert.Equal(removed < 0 ? 0 : views.Count - removed, live.Count);

        // Closing an already closed builder places the shadow anew, within the call, so no frames
        // are needed.
        Screen_.Toggle(false);
        // With no view left there is no average or minimum to take, and the shadow has to stay
        // where it was.
        if (live.Count == 0)
        {
            Assert.Equal(before, shadow.position);
            return;
        }
        Assert.Equal(live.Average(v => v.transform.position.X), shadow.position.X, 3);
        Assert.Equal(live.Min(v => v.transform.position.Y) - UIConstructor.ShadowDrop, shadow.position.Y, 3);
    }

    /// <summary>
    /// Fewer than 5 combats count as new. At 5 the hint is already hidden, so there the drop only
    /// has to leave it so.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_drag_hint_shows_for_new_players_until_the_first_accepted_drop(int combats, bool shown)
    {
        // The hub and its combat count are set before the builder opens, because opening decides
        // whether the hint shows.
        FakeHub hub = MakeHub();
        hub.Stats.Set_INT(OrmundStatics.StatTotalCombats, combats);
        Screen_.Toggle(true);
        Assert.Equal(shown, Screen_.DragToEquipHint!.activeSelf);

        DragFromList(EType.ARMOR, "ArmorPlate_COMMON", At(Slot(6, 1)));
        Assert.False(Screen_.DragToEquipHint.activeSelf);
    }

    [Fact]
    public void Without_a_player_the_hint_shows()
    {
        Screen_.Toggle(true);
        Assert.True(Screen_.DragToEquipHint!.activeSelf);
    }

    [Fact]
    public void A_part_not_linked_to_the_pilot_turns_black_with_one_indicator_until_it_links_again()
    {
        // Slot (0, 5) touches no part of the car, so the drop is accepted but the part stays
        // unlinked.
        DragFromList(EType.ARMOR, "ArmorPlate_COMMON", At(Slot(0, 5)));
        UISparePart view = Slot(0, 5).EquipedPart!;
        UIDisconnectedPartController keeper = Screen_.UIDiscPartInd!;
        Assert.Equal(UIConstructor.UnlinkedTint, view.Img!.color);
        // Reports the same part as unlinked a second time and clicks it; indicators are keyed by
        // view, so there must still be just one.
        Screen_.TogglePartDisconnectionIndication(new Vector2Int(0, 5), false);
        PointerSim.Click(At(view));
        Assert.Single(keeper.ActiveIndications);
        RectTransform indicator = keeper.ActiveIndications[view];
        Assert.Same(view.transform, indicator.parent);

        Screen_.TogglePartDisconnectionIndication(new Vector2Int(0, 5), true);
        Assert.Equal(UIConstructor.LinkedTint, view.Img.color);
        Assert.Empty(keeper.ActiveIndications);
        Assert.False(indicator.gameObject.activeSelf);
        // Once linked, the indicator is hidden and also taken off the view, not just switched off
        // in place.
        Assert.NotSame(view.transform, indicator.parent);
        // The pilot's tint serves as a control: another part's loss of link must not touch it.
        Assert.Equal(UIConstructor.LinkedTint, Slot(3, 1).EquipedPart!.Img!.color);
    }

    [Fact]
    public void A_shift_button_toward_a_full_edge_is_greyed_and_deaf_and_the_others_shift_the_car()
    {
        // The car starts on the lowest row, so there is no room below it.
        UIMoveConstructionButton down = ButtonNamed("MoveBOTTOM").GetComponent<UIMoveConstructionButton>()!;
        Assert.Equal(0.25f, down.MyCanvasGroup!.alpha);
        Assert.False(down.MyButton!.enabled);
        PointerSim.Click(At(down));
        // The pilot's slot stands for the whole car, because a shift moves all parts by the same
        // step; here it must not have moved.
        Assert.Equal(new Vector2Int(3, 1), Car.Parts!.First(p => p.MyType == EType.PILOT).Slot);

        UIMoveConstructionButton up = ButtonNamed("MoveTOP").GetComponent<UIMoveConstructionButton>()!;
        Assert.Equal(1f, up.MyCanvasGroup!.alpha);
        PointerSim.Click(At(up));
        Assert.Equal(new Vector2Int(3, 2), Car.Parts!.First(p => p.MyType == EType.PILOT).Slot);
        // The shift up freed the bottom row, so the down button has to come back to life without
        // the builder being reopened.
        Assert.Equal(1f, down.MyCanvasGroup.alpha);
        Assert.True(down.MyButton.enabled);
        AssertInvariants();
    }

    [Fact]
    public void The_clear_button_takes_every_part_but_the_pilot_off_and_close_leaves_the_builder()
    {
        PointerSim.Click(At(ButtonNamed("Clear")));
        Assert.Equal(EType.PILOT, Assert.Single(Car.Parts!).MyType);
        AssertInvariants();

        PointerSim.Click(At(ButtonNamed("Close")));
        Frames(30);
        Assert.True(Screen_.ShadowImage!.activeSelf);
        Assert.True(Screen_.ClickListen!.gameObject.activeSelf);
    }
}

/// <summary>A game manager stand-in that also keeps the new-item marks.</summary>
public sealed class MarksHub : IGameHub, INewItemMarks
{
    /// <summary>
    /// Marks are keyed by type and UID together, so equal UIDs of different types stay apart.
    /// </summary>
    public readonly HashSet<(string?, string?)> Marked = new();
    public User? MyUser => null;
    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight() { }
    public event Action? EventOnNewItemsChange;
    public bool IsNewItem(Item? I) => I != null && Marked.Contains((I.Type, I.UID));

    /// <summary>
    /// The event is raised after the set has changed, so a listener that counts the marks sees the
    /// new number. It is raised even if the mark was already there or already gone; a null item
    /// changes nothing and raises nothing.
    /// </summary>
    public void ToggleNewItem(bool bNew, Item? I)
    {
        if (I == null) return;
        if (bNew) Marked.Add((I.Type, I.UID));
        else Marked.Remove((I.Type, I.UID));
        EventOnNewItemsChange?.Invoke();
    }

    public int NewItemsAmount() => Marked.Count;
}

/// <summary>
/// Follows two marks from the hub to the badge and the counter, then clears one by dragging its
/// part onto the car.
/// </summary>
public class NewPartMarkTests : ConstructorSceneTestBase
{
    [Fact]
    public void Marked_parts_show_their_badge_and_the_counter_until_the_part_is_dragged_out()
    {
        Screen_.ToggleNewPartsLabel();
        Assert.False(Screen_.NewPartsLabelParent!.activeSelf);

        var hub = new MarksHub();
        hub.Marked.Add(("WHEEL", "WheelBig_COMMON"));
        hub.Marked.Add(("ARMOR", "ArmorPlate_COMMON"));
        GameSeams.Hub = hub;
        UIInventorySparePart wheel = Entry(EType.WHEEL, "WheelBig_COMMON");
        // The marks were written straight into the set, which raises no event, so the entry and
        // the label are refreshed by hand.
        wheel.RefreshState(wheel.MyItem);
        Screen_.ToggleNewPartsLabel();
        Assert.True(wheel.NewLabel!.activeSelf);
        Assert.True(Screen_.NewPartsLabelParent.activeSelf);
        Assert.Equal("2", Screen_.NewPartsAmountText!.text);

        DragFromList(EType.WHEEL, "WheelBig_COMMON", At(Slot(6, 4)));
        Assert.False(wheel.NewLabel.activeSelf);
        // The drag must clear the mark in the hub too, and only that of the dragged part; the
        // counter then drops from 2 to 1.
        Assert.Equal(("ARMOR", "ArmorPlate_COMMON"), Assert.Single(hub.Marked));
        Screen_.ToggleNewPartsLabel();
        Assert.Equal("1", Screen_.NewPartsAmountText.text);
    }
}
