/*
 * Drives the car builder's test scene with simulated pointer input and checks that the grid, the
 * parts list and the car record stay in agreement. The base constructor registers and loads the
 * scene, then runs frames until its driver reports ready. Tests press, drag and release through
 * PointerSim or call the controller, let frames run where needed, and read the car's parts, the
 * unequipped amounts and the driver's count of car updates. AssertInvariants compares views with
 * records and holds only between drags, because it demands that no part is in hand.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>
/// The builder's test scene on the game's content: the starter car on the grid, the parts list beside
/// it, and the player's pointer driven through the event system.
/// </summary>
public abstract class ConstructorSceneTestBase : LobbyScreenTestBase
{
    protected readonly ConstructorTestDriver Driver;
    protected UIConstructor Screen_ => Driver.Screen!;
    protected Constructor Controller => Driver.Controller!;
    protected FCar Car => Driver.Data!.UserCar!;

    /// <summary>
    /// The test runner creates a new instance for each test, so each starts from a freshly loaded
    /// scene and may change the car freely.
    /// </summary>
    protected ConstructorSceneTestBase()
    {
        ConstructorTestScene.Register();
        SceneManager.LoadScene(ConstructorTestScene.SceneName);
        // The driver may appear only some frames after the load call, so it is looked for over up
        // to three frames.
        for (int i = 0; i < 3 && EngineObject.FindObjectOfType<ConstructorTestDriver>() == null; i++) Frames(1);
        Driver = EngineObject.FindObjectOfType<ConstructorTestDriver>()!;
        Assert.NotNull(Driver);
        // Start-up takes several frames; 60 is the limit before the test fails with a message
        // instead of hanging.
        for (int i = 0; i < 60 && !Driver.bReady; i++) Frames(1);
        Assert.True(Driver.bReady, "the builder did not start");
        Frames(2);
    }


    /// <summary>
    /// Only for cells inside the grid: GetSlot gives null outside it, and the operator here merely
    /// silences the compiler.
    /// </summary>
    protected UISparePartSlot Slot(int x, int y) => Screen_.UIGrid!.GetSlot(x, y)!;

    protected UIInventorySparePart Entry(EType type, string uid) => Screen_.UIInv!.GetPartUI(type, uid)!;

    /// <summary>
    /// A part with no entry counts as 0, so this does not tell a missing entry from a used-up one.
    /// </summary>
    protected int Unequipped(EType type, string uid) => Controller.UnequippedItems!.Get(type.ToString(), uid)?.Amount ?? 0;

    /// <summary>Presses at a point and moves by even steps, the first of which starts the drag; the button stays down.</summary>
    protected static void StartDrag(Vector2 from, Vector2 step, int steps = 3)
    {
        PointerSim.Down(from);
        // Two small steps stay under the drag threshold, the third crosses it with a step of exactly `step`.
        for (int i = 1; i <= steps; i++) PointerSim.Move(from + step * i);
    }

    /// <summary>
    /// Starts wherever the pointer is now, so it continues a StartDrag. The cast keeps the
    /// fractions, as integer division would hold the pointer still until the last step; at i =
    /// steps the fraction is 1 and the pointer ends on the target.
    /// </summary>
    protected static void DragTo(Vector2 to, int steps = 8)
    {
        Vector2 from = PointerSim.Position;
        for (int i = 1; i <= steps; i++) PointerSim.Move(Vector2.Lerp(from, to, i / (float)steps));
    }

    /// <summary>Drags an entry out of the list (a horizontal first step) and releases it at a point.</summary>
    protected void DragFromList(EType type, string uid, Vector2 to)
    {
        // The first step must be mostly horizontal, or the list would scroll instead of giving up
        // the part.
        StartDrag(At(Entry(type, uid)), new Vector2(-5, 0));
        DragTo(to);
        PointerSim.Up(to);
        Frames(1);
    }

    /// <summary>
    /// Call it only after a release: a part in hand sits in the drag holder and fails the first two
    /// checks.
    /// </summary>
    protected void AssertInvariants()
    {
        Assert.Null(Screen_.CurrentDraggablePart);
        Assert.Equal(0, Screen_.TempDraggableIsHere!.childCount);
        // The link must hold both ways: the view knows its slot, the slot knows the view, and the
        // record stores that slot's index.
        foreach (UISparePart view in Screen_.EquipedParts!)
        {
            Assert.NotNull(view.MySlot);
            Assert.Same(view, view.MySlot!.EquipedPart);
            Assert.Equal(view.MySlot.SlotIndex, view.MyPart!.Slot);
        }
        // Equal counts close the gap left by the two loops, which would both miss a car with two
        // records sharing one cell.
        Assert.Equal(Car.Parts!.Count, Screen_.EquipedParts.Count);
        foreach (FSparePart part in Car.Parts)
            Assert.Same(part, Slot(part.Slot.x, part.Slot.y).EquipedPart!.MyPart);
    }

}

/// <summary>
/// The tests rely on the starter car: six parts, with the pilot at (3,1), a frame at (2,1), the saw
/// at (5,1) and a small wheel at (2,0). Changing that car means revisiting the cells and amounts
/// used here.
/// </summary>
public class ConstructorScreenTests : ConstructorSceneTestBase
{
    [Fact]
    public void The_screen_starts_with_every_part_of_the_car_in_its_cell_and_lists_the_rest_in_type_order()
    {
        Assert.Equal(8 * 6, Screen_.UIGrid!.DropSlots!.Length);
        Assert.Equal(6, Screen_.EquipedParts!.Count);
        AssertInvariants();
        // The placement at start reaches the controller before it listens: nothing is saved twice.
        Assert.Equal(0, Driver.CarUpdates);

        // Amounts count only spare copies, and a part whose copies are all on the car stays listed
        // at 0.
        var listed = Screen_.UIInv!.Entries().Select(e => (e.MyItem!.UID ?? "", e.MyItem.Amount)).ToList();
        Assert.Equal(new[]
        {
            ("Pilot0_COMMON", 0), ("Frame_COMMON", 0), ("ArmorPlate_COMMON", 1), ("ArmorHeavy_EPIC", 1),
            ("WheelSmall_COMMON", 1), ("WheelBig_COMMON", 2), ("Saw_COMMON", 0), ("Gun_COMMON", 1),
            ("Flamethrower_RARE", 1), ("Engine_UNCOMMON", 1), ("Thruster_LEGENDARY", 1),
        }, listed);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void Dragging_a_part_from_the_list_onto_an_empty_cell_equips_it_there()
    {
        UIInventorySparePart entry = Entry(EType.ARMOR, "ArmorHeavy_EPIC");
        StartDrag(At(entry), new Vector2(-5, 0));
        DragTo(At(Slot(6, 1)));

        // Mid-drag: the new view follows the pointer in the drag holder and lets drops through.
        UISparePart dragged = Screen_.CurrentDraggablePart!;
        Assert.NotNull(dragged);
        Assert.NotNull(dragged.DNDComp);
        Assert.NotNull(dragged.DNDComp!.MyCanvasGroup);
        Assert.Same(Screen_.TempDraggableIsHere, dragged.transform.parent);
        Assert.Equal(At(Slot(6, 1)), At(dragged));
        // The dragged view lies under the pointer, so if it caught raycasts the cell below would
        // never receive the drop.
        Assert.False(dragged.DNDComp!.MyCanvasGroup!.blocksRaycasts);
        // Placed parts are made transparent to the pointer as well, so a drop on an occupied cell
        // reaches the cell.
        Assert.All(Screen_.EquipedParts!, v => Assert.False(v.DNDComp!.MyCanvasGroup!.blocksRaycasts));

        PointerSim.Up();
        Frames(1);

        FSparePart heavy = Car.GetPart(new Vector2Int(6, 1))!;
        Assert.Equal("ArmorHeavy_EPIC", heavy.UID);
        Assert.Same(heavy, Slot(6, 1).EquipedPart!.MyPart);
        Assert.Equal(0, entry.MyItem!.Amount);
        // The only spare copy is now on the car, so the entry drops from 1 to 0 and goes inactive.
        Assert.False(entry.bActive);
        Assert.True(Controller.HasEquipedPart(EType.ARMOR, "ArmorHeavy_EPIC"));
        Assert.True(Driver.CarUpdates >= 1);
        // Without this restoration placed parts could no longer be tapped or dragged after the
        // first drop.
        Assert.All(Screen_.EquipedParts!, v => Assert.True(v.DNDComp!.MyCanvasGroup!.blocksRaycasts));
        AssertInvariants();
    }

    /// <summary>
    /// The larger axis of the first step wins, whatever its sign: (-5, 3) drags the part out, (3,
    /// 5) scrolls. A tie such as (4, 4) goes to scrolling.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true)]
    [InlineData(-5, 3, true)]
    [InlineData(3, 5, false)]
    [InlineData(4, 4, false)]
    public void The_first_drag_step_decides_between_dragging_the_part_out_and_scrolling_the_list(int dx, int dy, bool dragsPart)
    {
        UIInventorySparePart entry = Entry(EType.WHEEL, "WheelBig_COMMON");
        StartDrag(At(entry), new Vector2(dx, dy));
        Assert.Equal(dragsPart, entry.DragComp!.bReadyToDrag);
        Assert.Equal(dragsPart, Screen_.CurrentDraggablePart != null);
        // Either kind of drag stops the entry listening for clicks, so the release is not taken
        // for a tap; listening resumes after it.
        Assert.False(entry.bClickListen);
        PointerSim.Up();
        Frames(1);
        Assert.True(entry.bClickListen);
        AssertInvariants();
    }

    [Fact]
    public void A_vertical_drag_scrolls_the_list_instead()
    {
        RectTransform content = Screen_.UIInv!.Scroll!.content!;
        float before = content.anchoredPosition.Y;
        StartDrag(At(Entry(EType.WHEEL, "WheelSmall_COMMON")), new Vector2(0, 6));
        // StartDrag has already moved the pointer 18 units up, so this goes on from there.
        DragTo(PointerSim.Position + new Vector2(0, 200));
        Assert.NotEqual(before, content.anchoredPosition.Y);
        PointerSim.Up();
        Frames(1);
        Assert.Null(Screen_.CurrentDraggablePart);
    }

    [Fact]
    public void A_part_dropped_outside_the_grid_or_onto_the_pilot_changes_nothing()
    {
        int views = Screen_.EquipedParts!.Count;
        DragFromList(EType.ARMOR, "ArmorHeavy_EPIC", new Vector2(100, 1000));
        // Also shows that the first drop gave the part back: an entry at 0 would not start a
        // second drag.
        DragFromList(EType.ARMOR, "ArmorHeavy_EPIC", At(Slot(3, 1)));

        Assert.Equal(views, Screen_.EquipedParts.Count);
        Assert.Equal(1, Unequipped(EType.ARMOR, "ArmorHeavy_EPIC"));
        Assert.Equal(EType.PILOT, Car.GetPart(new Vector2Int(3, 1))!.MyType);
        // A refused drop must not trigger a save.
        Assert.Equal(0, Driver.CarUpdates);
        AssertInvariants();
    }

    [Fact]
    public void A_part_dropped_onto_another_part_takes_its_cell_and_sends_it_back_to_the_list()
    {
        DragFromList(EType.ARMOR, "ArmorPlate_COMMON", At(Slot(2, 1)));

        Assert.Equal("ArmorPlate_COMMON", Car.GetPart(new Vector2Int(2, 1))!.UID);
        // The replaced frame goes from 0 to 1 spare while the plate goes from 1 to 0, and the
        // controller and the list entry must both show it.
        Assert.Equal(1, Unequipped(EType.ARMOR, "Frame_COMMON"));
        Assert.Equal(1, Entry(EType.ARMOR, "Frame_COMMON").MyItem!.Amount);
        Assert.Equal(0, Unequipped(EType.ARMOR, "ArmorPlate_COMMON"));
        Assert.Equal(0, Errors());
        AssertInvariants();
    }

    [Fact]
    public void A_placed_part_moves_to_an_empty_cell_and_leaves_the_car_when_dropped_off_the_grid()
    {
        Vector2 saw = At(Slot(5, 1));
        StartDrag(saw, new Vector2(5, 0));
        DragTo(At(Slot(6, 2)));
        PointerSim.Up();
        Frames(1);
        Assert.Equal("Saw_COMMON", Car.GetPart(new Vector2Int(6, 2))!.UID);
        Assert.Null(Car.GetPart(new Vector2Int(5, 1)));
        AssertInvariants();

        // The saw is picked up again from its new cell, which shows that a moved part can still be
        // dragged.
        StartDrag(At(Slot(6, 2)), new Vector2(5, 0));
        DragTo(new Vector2(60, 1000));
        PointerSim.Up();
        Frames(1);
        Assert.Null(Car.GetPart(new Vector2Int(6, 2)));
        Assert.Equal(1, Unequipped(EType.WEAPON, "Saw_COMMON"));
        // One of the six parts has left the car.
        Assert.Equal(5, Screen_.EquipedParts!.Count);
        AssertInvariants();
    }

    [Fact]
    public void The_pilot_released_off_the_grid_returns_to_its_cell_and_dropped_on_a_part_takes_that_cell()
    {
        // Unlike other parts, the pilot cannot be taken off the car, so releasing it outside
        // brings it back.
        StartDrag(At(Slot(3, 1)), new Vector2(5, 0));
        DragTo(new Vector2(60, 1000));
        PointerSim.Up();
        Frames(1);
        Assert.Equal(EType.PILOT, Car.GetPart(new Vector2Int(3, 1))!.MyType);
        AssertInvariants();

        StartDrag(At(Slot(3, 1)), new Vector2(-5, 0));
        DragTo(At(Slot(2, 1)));
        PointerSim.Up();
        Frames(1);
        Assert.Equal(EType.PILOT, Car.GetPart(new Vector2Int(2, 1))!.MyType);
        Assert.Equal(1, Unequipped(EType.ARMOR, "Frame_COMMON"));
        AssertInvariants();
    }

    [Fact]
    public void While_the_pilot_is_in_hand_the_car_to_store_keeps_it_where_it_was()
    {
        // With nothing in hand the edited car itself is handed out, not a copy.
        Assert.Same(Car, Controller.CarToStore());
        StartDrag(At(Slot(3, 1)), new Vector2(5, 0));
        DragTo(new Vector2(60, 1000));

        // Off the grid and off the car being edited, but stored in its cell, with the rest of the car.
        Assert.DoesNotContain(Car.Parts!, p => p.MyType == EType.PILOT);
        FCar stored = Controller.CarToStore()!;
        // A separate record is needed here: putting the pilot back into the edited car would
        // disturb the drag in progress.
        Assert.NotSame(Car, stored);
        Assert.Equal(EType.PILOT, stored.GetPart(new Vector2Int(3, 1))!.MyType);
        Assert.Equal(Car.Parts!.Count + 1, stored.Parts!.Count);

        PointerSim.Up();
        Frames(1);
        Assert.Same(Car, Controller.CarToStore());
        Assert.Equal(EType.PILOT, Car.GetPart(new Vector2Int(3, 1))!.MyType);
        AssertInvariants();
    }

    [Fact]
    public void Tapping_a_part_turns_it_a_quarter_and_saves_while_parts_linked_everywhere_stay_put()
    {
        UISparePart wheel = Slot(2, 0).EquipedPart!;
        // Record and view are set together so that they agree before the tap. A quarter turn from
        // 270 gives 360, which must be stored as 0.
        wheel.MyPart!.Rotation = 270;
        wheel.transform.localRotation = Transform.FromEuler(0, 0, 270);
        var rotated = new List<IConstructorPartView>();
        Screen_.Event_UISparePart_Rotated += v => rotated.Add(v);

        PointerSim.Click(At(wheel));
        Assert.Equal(0f, wheel.MyPart.Rotation);
        Assert.Single(rotated);
        Assert.Equal(1, Driver.CarUpdates);

        UISparePart frame = Slot(2, 1).EquipedPart!;
        // The frame links on every side, so turning it would change nothing: no rotation event and
        // no further save.
        PointerSim.Click(At(frame));
        Assert.Equal(0f, frame.MyPart!.Rotation);
        Assert.Single(rotated);
        Assert.Equal(1, Driver.CarUpdates);
        // Lets the tap animation finish; the part must return to exactly its normal size.
        Frames(40);
        Assert.Equal(Vector3.One, frame.transform.localScale);
    }

    /// <summary>
    /// Rounding comes before the final wrap: 359.999 rounds to 360 and then becomes 0, where
    /// wrapping first would leave 360. Negative angles gain a full turn, so -90 becomes 270.
    /// </summary>
    [Theory]
    [InlineData(90.00001f, 90f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(359.999f, 0f)]
    public void Read_back_angles_are_kept_in_whole_hundredths_within_a_turn(float read, float kept) =>
        Assert.Equal(kept, UIConstructor.NormalisedAngle(read));

    [Fact]
    public void A_wheel_dropped_beside_a_part_turns_to_face_it()
    {
        // Over the pilot, which links on every side: the wheel's one connector must face down.
        DragFromList(EType.WHEEL, "WheelBig_COMMON", At(Slot(3, 2)));
        FSparePart wheel = Car.GetPart(new Vector2Int(3, 2))!;
        Assert.Equal(180f, wheel.Rotation);
        Assert.True(Car.IsConnected(wheel.Slot, out _));
        // The angle read back from the view may be slightly off, so it is normalised before the
        // exact comparison.
        Assert.Equal(180f, UIConstructor.NormalisedAngle(Slot(3, 2).EquipedPart!.transform.localEulerAngles.Z));
    }

    [Fact]
    public void Shifting_the_car_moves_every_part_one_cell_and_clearing_leaves_only_the_pilot()
    {
        // Keyed by part, since the cells are what changes; each part is then compared with its own
        // starting cell.
        var before = Car.Parts!.ToDictionary(p => p, p => p.Slot);
        Controller.MoveAllParts(ESide.LEFT);
        Controller.MoveAllParts(ESide.TOP);
        foreach (var (part, slot) in before)
            Assert.Equal(new Vector2Int(slot.x - 1, slot.y + 1), part.Slot);
        Assert.Equal(0, Errors());
        AssertInvariants();

        var unequipped = new List<IConstructorPartView>();
        Screen_.Event_UISparePart_UNEquiped += v => unequipped.Add(v);
        Controller.ClearConstr();
        // Five of the six parts leave, one event for each; the pilot stays.
        Assert.Equal(5, unequipped.Count);
        Assert.Equal(EType.PILOT, Assert.Single(Car.Parts!).MyType);
        // One small wheel was spare and two come back from the car.
        Assert.Equal(3, Unequipped(EType.WHEEL, "WheelSmall_COMMON"));
        AssertInvariants();

        // Clearing a car that holds only its pilot must raise no further events.
        Controller.ClearConstr();
        Assert.Equal(5, unequipped.Count);
    }

    [Fact]
    public void Cells_outside_the_grid_have_no_slot()
    {
        // Columns run from 0 to 7 and rows from 0 to 5, so 8 and 6 are the first indexes past the
        // edge and (7,5) is the last cell.
        Assert.Null(Screen_.UIGrid!.GetSlot(-1, 0));
        Assert.Null(Screen_.UIGrid.GetSlot(8, 0));
        Assert.Null(Screen_.UIGrid.GetSlot(0, 6));
        Assert.NotNull(Screen_.UIGrid.GetSlot(7, 5));
    }

    [Fact]
    public void An_entry_at_zero_does_not_drag_but_still_takes_taps_and_a_tap_during_its_punch_is_not_lost()
    {
        // Despite the variable's name this is the frame's entry, listed at 0 because its only copy
        // is on the car.
        UIInventorySparePart saw = Entry(EType.ARMOR, "Frame_COMMON");
        StartDrag(At(saw), new Vector2(-5, 0));
        Assert.Null(Screen_.CurrentDraggablePart);
        PointerSim.Up();
        Frames(1);

        int clicks = 0;
        Screen_.UIInv!.EventOnClick += _ => clicks++;
        PointerSim.Click(At(saw));
        Assert.True(saw.bPunchTweenIsInProgress);
        // The second tap lands while the first one's animation is still running and must be
        // counted all the same.
        PointerSim.Click(At(saw));
        Assert.Equal(2, clicks);
        Frames(40);
        Assert.False(saw.bPunchTweenIsInProgress);
        Assert.Equal(Vector3.One, saw.transform.localScale);
    }

    [Fact]
    public void The_list_follows_new_parts_and_refuses_a_second_entry_for_one_part()
    {
        UIInventory list = Screen_.UIInv!;
        list.RefreshItem(new Item("WEAPON", "Hammer_COMMON", 1, 0));
        // A type name that matches no known part type goes to the end of the list and is found
        // under TBA.
        list.RefreshItem(new Item("Gadget", "Mystery", 1, 0));
        Assert.Equal(new[] { "Hammer_COMMON", "Mystery" }, list.Entries().TakeLast(2).Select(e => e.MyItem!.UID));
        Assert.NotNull(list.GetPartUI(EType.TBA, "Mystery"));

        // Two items with the same type and UID: the list logs an error rather than throwing.
        list.BeginPlay(new List<Item> { new("WHEEL", "W", 1, 0), new("WHEEL", "W", 2, 0) });
        Assert.True(Log.Has(LogLevel.Error, "Duplicated items with UID : W in WHEEL type"));
    }

    [Fact]
    public void A_pooled_view_shows_the_icon_of_the_part_it_shows_now_even_when_an_older_icon_arrives_late()
    {
        UISparePart view = Slot(2, 1).EquipedPart!;
        var held = new List<Action>();
        Action<Action> post = Assets.PostToNextFrame;
        // Holds back the icon callbacks so the test can choose their order. The hook is static, so
        // the finally block must restore it or later loads would never be delivered.
        Assets.PostToNextFrame = held.Add;
        try
        {
            view.BeginPlay(Car.GetPart(new Vector2Int(5, 1)));
            // The same view is reused for the wheel before the saw's icons arrive, leaving the
            // saw's two requests out of date.
            view.BeginPlay(Car.GetPart(new Vector2Int(2, 0)));
        }
        finally
        {
            Assets.PostToNextFrame = post;
        }
        // Each view asks for its tile and for the part over it. The wheel's pictures arrive first, the saw's
        // (asked for earlier) after them.
        Assert.Equal(4, held.Count);
        held[2]();
        held[3]();
        held[0]();
        held[1]();
        // The wheel's pictures must remain, although the saw's callbacks ran last.
        string icon = OrmundStatics.GetSparePartIconAddrPath("WHEEL", "WheelSmall_COMMON");
        Assert.Equal(Assets.Load<Sprite>(icon)!.texture, view.Plate!.sprite!.texture);
        Assert.Equal(Assets.Load<Sprite>(UISparePart.PartLayerAddress(icon))!.texture, view.Img!.sprite!.texture);
    }

    [Fact]
    public void A_part_not_linked_to_the_pilot_is_tinted_over_its_tile_which_keeps_its_colours()
    {
        var part = Car.GetPart(new Vector2Int(5, 1))!;
        UISparePart view = Slot(5, 1).EquipedPart!;
        Frames(2);
        // Calls the indication directly; the saw stays where it is, so only the colouring is under
        // test.
        Screen_.TogglePartDisconnectionIndication(new Vector2Int(5, 1), false);
        Assert.Equal(UIConstructor.UnlinkedTint, view.Img!.color);
        Assert.Equal(Color.White, view.Plate!.color);
        Assert.NotNull(view.Plate.sprite);
        // The tinted picture is the part alone, not its tile.
        Assert.EndsWith(UISparePart.PartLayerSuffix, view.Img.sprite!.name);
        Screen_.TogglePartDisconnectionIndication(new Vector2Int(5, 1), true);
        Assert.Equal(UIConstructor.LinkedTint, view.Img.color);
        Assert.NotNull(part);
    }

    [Fact]
    public void Releasing_a_placed_part_after_a_drag_is_no_tap_and_does_not_turn_it()
    {
        var rotated = 0;
        Screen_.Event_UISparePart_Rotated += _ => rotated++;
        FSparePart plate = Car.GetPart(new Vector2Int(5, 1))!;
        // A vertical first step is fine here: a placed part can be dragged in any direction,
        // unlike an entry in the scrolling list.
        StartDrag(At(Slot(5, 1)), new Vector2(0, 5));
        DragTo(At(Slot(5, 2)));
        PointerSim.Up();
        Frames(1);
        Assert.Equal(0, rotated);
        // The same record moves to the new cell instead of being replaced by a copy, so its other
        // values go with it.
        Assert.Same(plate, Car.GetPart(new Vector2Int(5, 2)));
        AssertInvariants();
    }

    [Fact]
    public void A_drag_that_cuts_a_tap_punch_short_leaves_the_next_tap_free_to_punch()
    {
        UISparePart wheel = Slot(2, 0).EquipedPart!;
        PointerSim.Click(At(wheel));
        Assert.True(wheel.bPunchTweenIsInProgress);
        // The drag begins while the tap's animation is running and interrupts it.
        StartDrag(At(wheel), new Vector2(5, 0));
        PointerSim.Up();
        Frames(30);
        // The flag must be cleared even though the animation was cut short; if it stayed set, the
        // tap below could not be told from one still in progress.
        Assert.False(wheel.bPunchTweenIsInProgress);
        Assert.Equal(Vector3.One, wheel.transform.localScale);
        PointerSim.Click(At(wheel));
        Assert.True(wheel.bPunchTweenIsInProgress);
    }
}
