/*
 * Tests the forge that turns three spare parts into a new one, in two layers. The first class
 * builds a cube and an item store in code and calls the cube directly, which checks slot order,
 * store counts and the choice of the new part. The second loads a scene, waits until its driver is
 * ready, and works the screen through a simulated pointer or the driver's own toggle. There the
 * cube's slots, the store of free parts, the inventory list and the slot views have to agree, so a
 * test acts, lets a frame pass and compares them.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using ERarity = Ormund.FSparePart.ERarity;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>The forge's rules on a catalogue made in code, without a screen.</summary>
public class SurpriseCubeRulesTests : CoreTestBase
{
    /// <summary>
    /// Counting NONE as 0, COMMON as 1 and so on up, COMMON, COMMON and RARE sum to 5; the mean of
    /// 1.67 rounds to 2, and one more gives 3, RARE. Cutting the fraction off would give UNCOMMON
    /// instead. Two NONE and a COMMON have a mean of 0.33, which rounds to 0 and gives COMMON.
    /// </summary>
    [Theory]
    [InlineData(ERarity.COMMON, ERarity.COMMON, ERarity.COMMON, ERarity.UNCOMMON)]
    [InlineData(ERarity.COMMON, ERarity.COMMON, ERarity.RARE, ERarity.RARE)]
    [InlineData(ERarity.COMMON, ERarity.UNCOMMON, ERarity.UNCOMMON, ERarity.RARE)]
    [InlineData(ERarity.NONE, ERarity.NONE, ERarity.COMMON, ERarity.COMMON)]
    [InlineData(ERarity.EPIC, ERarity.EPIC, ERarity.LEGENDARY, ERarity.LEGENDARY)]
    [InlineData(ERarity.LEGENDARY, ERarity.LEGENDARY, ERarity.LEGENDARY, ERarity.MAGIC)]
    [InlineData(ERarity.MAGIC, ERarity.MAGIC, ERarity.MAGIC, ERarity.MAGIC)]
    public void The_forged_rarity_is_one_above_the_rounded_mean_and_never_above_magic(ERarity a, ERarity b, ERarity c, ERarity expected) =>
        Assert.Equal(expected, SurpriseCube.TargetRarity(new[] { a, b, c }));

    private static SurpriseCube Cube(ItemStore store)
    {
        var cube = new GameObject("SCube").AddComponent<SurpriseCube>();
        cube.BeginPlay();
        cube.UnequippedItems = store;
        return cube;
    }

    private static ItemStore Store(params Item[] items)
    {
        var store = new ItemStore();
        foreach (Item i in items) store.Add(i);
        return store;
    }

    /// <summary>
    /// Five puts meet three slots, so the turn wraps: slots 0, 1, 2, then 0 and 1 again.
    /// </summary>
    [Fact]
    public void A_full_cube_replaces_its_parts_in_turn_and_every_replaced_part_goes_back_to_the_store()
    {
        MakeConfigs(Catalogue(CataloguePart(EType.WHEEL, "A"), CataloguePart(EType.WHEEL, "B"), CataloguePart(EType.WHEEL, "C"),
            CataloguePart(EType.WHEEL, "D"), CataloguePart(EType.WHEEL, "E")));
        ItemStore store = Store(PartItem(EType.WHEEL, "A"), PartItem(EType.WHEEL, "B"), PartItem(EType.WHEEL, "C"),
            PartItem(EType.WHEEL, "D"), PartItem(EType.WHEEL, "E"));
        SurpriseCube cube = Cube(store);
        var added = new List<(string?, int)>();
        cube.EventOnSlotItemAdded += (i, k) => added.Add((i?.UID, k));

        // The items carry an amount of 5, yet a put moves a single unit: the slot's item has
        // Amount 1 and the store gives up one.
        foreach (string uid in new[] { "A", "B", "C", "D", "E" }) cube.PutItem(PartItem(EType.WHEEL, uid, 5));
        Assert.Equal(new (string?, int)[] { ("A", 0), ("B", 1), ("C", 2), ("D", 0), ("E", 1) }, added);
        Assert.Equal(new[] { "D", "E", "C" }, cube.ItemsInCube!.Select(i => i!.UID));
        Assert.All(cube.ItemsInCube!, i => Assert.Equal(1, i!.Amount));
        // D and E pushed out A and B, which are back at 1. C, D and E are in the cube and stand at
        // 0; a used-up entry stays in the store, so Get still finds it.
        Assert.Equal(new[] { 1, 1, 0, 0, 0 }, new[] { "A", "B", "C", "D", "E" }.Select(u => store.Get("WHEEL", u)!.Amount));

        // An emptied slot is filled first, whatever was filled last.
        Assert.Equal("E", cube.RemoveItem(1)!.UID);
        // After slot 1 the turn alone would go on to slot 2 and push out C; the hole at slot 1
        // wins.
        cube.PutItem(PartItem(EType.WHEEL, "A"));
        Assert.Equal("A", cube.ItemsInCube![1]!.UID);
        // Slots run from 0 to 2; this index past them gives null and no exception.
        Assert.Null(cube.RemoveItem(3));
    }

    /// <summary>
    /// The first put takes the single unit. The second finds the entry at 0, logs and leaves the
    /// cube as it was, so nothing can be forged from units the player does not have.
    /// </summary>
    [Fact]
    public void A_part_the_store_has_no_unit_of_stays_out_of_the_cube()
    {
        MakeConfigs(Catalogue(CataloguePart(EType.WHEEL, "A")));
        ItemStore store = Store(PartItem(EType.WHEEL, "A"));
        SurpriseCube cube = Cube(store);
        cube.PutItem(PartItem(EType.WHEEL, "A"));
        cube.PutItem(PartItem(EType.WHEEL, "A"));
        Assert.Equal(1, cube.FilledSlots);
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("No free part to put in the cube"));
        // Taking it out hands back the one unit there was, never two.
        cube.RemoveItem(0);
        Assert.Equal(1, store.Get("WHEEL", "A")!.Amount);
    }

    [Fact]
    public void Types_without_a_part_of_the_target_rarity_give_way_to_the_other_inputs_then_to_a_random_kind()
    {
        // WHEEL, WHEEL, WEAPON at COMMON forge an UNCOMMON part: only the weapon has one.
        MakeConfigs(Catalogue(CataloguePart(EType.WHEEL, "W1"), CataloguePart(EType.WEAPON, "G1"),
            CataloguePart(EType.WEAPON, "G2", ERarity.UNCOMMON)));
        SurpriseCube cube = Cube(Store(PartItem(EType.WHEEL, "W1", 2), PartItem(EType.WEAPON, "G1")));
        cube.PutItem(PartItem(EType.WHEEL, "W1"));
        cube.PutItem(PartItem(EType.WHEEL, "W1"));
        cube.PutItem(PartItem(EType.WEAPON, "G1"));
        // Repeated because the type is drawn. If a wheel pick gave up instead of moving on to the
        // weapon, a call would still pass about one time in three, but ten in a row only once in
        // 59049. GenerateNewItem leaves the parts in place, so the same cube serves for all the
        // calls.
        for (int i = 0; i < 10; i++) Assert.Equal("G2", cube.GenerateNewItem()!.UID);

        // No input type has one: the fallback draws among the four kinds, never a pilot.
        Configs.Destroy(true);
        MakeConfigs(Catalogue(CataloguePart(EType.PILOT, "P1"), CataloguePart(EType.WHEEL, "W1"),
            CataloguePart(EType.PILOT, "P2", ERarity.UNCOMMON), CataloguePart(EType.ARMOR, "A2", ERarity.UNCOMMON)));
        cube = Cube(Store(PartItem(EType.WHEEL, "W1", 3)));
        for (int i = 0; i < 3; i++) cube.PutItem(PartItem(EType.WHEEL, "W1"));
        // ARMOR is the one fallback kind with an UNCOMMON part here, so a draw gives A2 or, for
        // another kind, null. At equal odds among four kinds, forty draws miss A2 about once in
        // 100000 runs. P2 is UNCOMMON too, so a draw that let pilots in would soon show it.
        var forged = Enumerable.Range(0, 40).Select(_ => cube.GenerateNewItem()?.UID).ToList();
        Assert.Contains("A2", forged);
        Assert.Contains(null, forged);
        Assert.DoesNotContain("P2", forged);
        Assert.Contains(Log.Entries, e => e.Message == "Unable to generate part! Something went wrong! Check AllParts config or input Rarity: UNCOMMON...");
    }

    [Fact]
    public void Forging_needs_three_parts_and_without_the_game_manager_empties_the_cube_and_grants_nothing()
    {
        // W2 gives three COMMON wheels something to become, so the empty list at the end comes
        // from the absent game manager and not from a failed draw.
        MakeConfigs(Catalogue(CataloguePart(EType.WHEEL, "W1"), CataloguePart(EType.WHEEL, "W2", ERarity.UNCOMMON)));
        SurpriseCube cube = Cube(Store(PartItem(EType.WHEEL, "W1", 3)));
        var generated = new List<Item>();
        cube.EventOnPartGenerated += generated.Add;
        cube.PutItem(PartItem(EType.WHEEL, "W1"));
        cube.PutItem(PartItem(EType.WHEEL, "W1"));
        cube.OnGenerateClick();
        Assert.Contains(Log.Entries, e => e.Message == "Not enough items in cube!");
        Assert.Equal(2, cube.FilledSlots);

        cube.PutItem(PartItem(EType.WHEEL, "W1"));
        cube.OnGenerateClick();
        Assert.Equal(0, cube.FilledSlots);
        Assert.Empty(generated);
        // The three units moved from the store into the cube and are spent there: forging does not
        // hand them back, unlike RemoveItem.
        Assert.Equal(0, cube.UnequippedItems!.Get("WHEEL", "W1")!.Amount);
    }
}

/// <summary>The forge screen of the "CubeTest" scene: three parts in the cube, the player's pointer on it.</summary>
public class SurpriseCubeScreenTests : LobbyScreenTestBase
{
    private readonly CubeTestDriver _driver;
    private UISurpriseCube Scr => _driver.Screen!;
    private SurpriseCube Cube => _driver.Cube!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one loads the scene anew and starts
    /// with the same three parts in the cube.
    /// </summary>
    public SurpriseCubeScreenTests()
    {
        // The lobby strip's item tile is made from a template holding framework components.
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        CubeTestScene.Register();
        SceneManager.LoadScene(CubeTestScene.SceneName);
        // The driver may appear some frames after LoadScene, and its start takes more. The frame
        // limits on both loops turn a start that hangs into a failed test instead of an endless
        // loop.
        for (int i = 0; i < 3 && EngineObject.FindObjectOfType<CubeTestDriver>() == null; i++) Frames(1);
        _driver = EngineObject.FindObjectOfType<CubeTestDriver>()!;
        for (int i = 0; i < 60 && !_driver.bReady; i++) Frames(1);
        Assert.True(_driver.bReady, "the cube did not start");
        Frames(30);
    }


    /// <summary>
    /// Counts free units in the cube's store. Owned, below, counts the player's whole inventory, so
    /// a part lying in the cube is owned but not stored. A missing entry reads as 0 in both.
    /// </summary>
    private int Stored(EType type, string uid) => Cube.UnequippedItems!.Get(type.ToString(), uid)?.Amount ?? 0;

    private int Owned(EType type, string uid) => _driver.Data!.Inv!.Get(type.ToString(), uid)?.Amount ?? 0;

    private UIInventorySparePart Entry(EType type, string uid) => Scr.Inventory!.GetPartUI(type, uid)!;

    /// <summary>
    /// Reads the slot's first child and not the cube's records, so it can disagree with the cube
    /// when a view was not updated; null for an empty slot.
    /// </summary>
    private UISparePart? ViewIn(int slot)
    {
        Transform place = Scr.ItemsSlots[slot];
        return place.childCount == 0 ? null : place.GetChild(0).GetComponent<UISparePart>();
    }

    private string?[] Slots() => Cube.ItemsInCube!.Select(i => i?.UID).ToArray();

    /// <summary>Every slot with a part shows one registered view of it; nothing is left in the drag holder.</summary>
    private void AssertViewsMatchSlots()
    {
        Assert.Equal(0, Scr.TempForDraggable!.childCount);
        Assert.Null(Scr.CurrentDraggable);
        for (int k = 0; k < 3; k++)
        {
            string? uid = Cube.ItemsInCube![k]?.UID;
            Assert.Equal(uid == null ? 0 : 1, Scr.ItemsSlots[k].childCount);
            if (uid != null) Assert.Equal(uid, ViewIn(k)!.MyPart!.UID);
        }
        // EquipedParts may be null, which counts as none. A view taken off the screen but still
        // registered would make this count too high.
        Assert.Equal(Cube.FilledSlots, Scr.EquipedParts?.Count ?? 0);
        Assert.Equal(Cube.FilledSlots == 3, Scr.GenerateButton!.interactable);
    }

    /// <summary>
    /// Plays a whole drag. Three small moves come first, so the drag starts in a direction the
    /// caller chooses: (6, 0) pulls 18 units to the right. Eight even moves then lead to the
    /// target, the last with a factor of 8 / 8, so the release happens where the pointer already
    /// is.
    /// </summary>
    private void Drag(Vector2 from, Vector2 step, Vector2 to)
    {
        PointerSim.Down(from);
        for (int i = 1; i <= 3; i++) PointerSim.Move(from + step * i);
        Vector2 start = PointerSim.Position;
        for (int i = 1; i <= 8; i++) PointerSim.Move(Vector2.Lerp(start, to, i / 8f));
        PointerSim.Up(to);
        Frames(1);
    }

    private static readonly Vector2 AwayFromCube = new(-900f, 480f);

    [Fact]
    public void Taps_put_parts_in_turn_and_take_them_out_and_the_list_follows()
    {
        Assert.Equal(new[] { "WheelBig_COMMON", "Engine_UNCOMMON", "Flamethrower_RARE" }, Slots());
        AssertViewsMatchSlots();
        int wheels = Stored(EType.WHEEL, "WheelBig_COMMON");

        // The scene filled slots 0 to 2, so the turn is back at slot 0 and the armour pushes the
        // wheel out. The next tap goes on to slot 1.
        PointerSim.Click(At(Entry(EType.ARMOR, "ArmorHeavy_EPIC")));
        Frames(1);
        Assert.Equal(new[] { "ArmorHeavy_EPIC", "Engine_UNCOMMON", "Flamethrower_RARE" }, Slots());
        Assert.Equal(wheels + 1, Stored(EType.WHEEL, "WheelBig_COMMON"));
        Assert.Equal(wheels + 1, Entry(EType.WHEEL, "WheelBig_COMMON").MyItem!.Amount);
        Assert.Equal(0, Entry(EType.ARMOR, "ArmorHeavy_EPIC").MyItem!.Amount);
        PointerSim.Click(At(Entry(EType.ARMOR, "ArmorPlate_COMMON")));
        Frames(1);
        Assert.Equal(new[] { "ArmorHeavy_EPIC", "ArmorPlate_COMMON", "Flamethrower_RARE" }, Slots());
        AssertViewsMatchSlots();

        // A tap on a slot takes its part out; the next part fills that slot.
        PointerSim.Click(At(ViewIn(1)!));
        Frames(1);
        Assert.Null(Slots()[1]);
        Assert.False(Scr.GenerateButton!.interactable);
        PointerSim.Click(At(Entry(EType.WHEEL, "WheelBig_COMMON")));
        Frames(1);
        Assert.Equal("WheelBig_COMMON", Slots()[1]);
        AssertViewsMatchSlots();
        // An entry at 0 puts nothing.
        PointerSim.Click(At(Entry(EType.ARMOR, "ArmorHeavy_EPIC")));
        Frames(1);
        Assert.Equal(new[] { "ArmorHeavy_EPIC", "WheelBig_COMMON", "Flamethrower_RARE" }, Slots());
        Assert.Empty(Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void Dragging_slot_views_and_list_entries_moves_parts_in_and_out_of_the_cube()
    {
        Vector2 cube = At(Scr.DropSlot!);
        // Slot 1 emptied, then the view of slot 0 dropped back on the cube: it lands in slot 0 again.
        Cube.RemoveItem(1);
        Drag(At(ViewIn(0)!), new Vector2(6, 0), cube + new Vector2(0, -60));
        Assert.Equal(new[] { "WheelBig_COMMON", null, "Flamethrower_RARE" }, Slots());
        AssertViewsMatchSlots();

        // Released away from the cube, a slot view leaves it.
        int flames = Stored(EType.WEAPON, "Flamethrower_RARE");
        Drag(At(ViewIn(2)!), new Vector2(6, 0), AwayFromCube);
        Assert.Null(Slots()[2]);
        Assert.Equal(flames + 1, Stored(EType.WEAPON, "Flamethrower_RARE"));
        AssertViewsMatchSlots();

        // A list drag released away moves nothing; one released on the cube puts the part.
        Drag(At(Entry(EType.ARMOR, "ArmorPlate_COMMON")), new Vector2(-6, 0), AwayFromCube);
        Assert.Equal(new[] { "WheelBig_COMMON", null, null }, Slots());
        AssertViewsMatchSlots();
        // Slot 0 is filled and slots 1 and 2 are empty, so the dropped part takes the lower hole,
        // slot 1.
        Drag(At(Entry(EType.ARMOR, "ArmorPlate_COMMON")), new Vector2(-6, 0), cube + new Vector2(0, -60));
        Assert.Equal(new[] { "WheelBig_COMMON", "ArmorPlate_COMMON", null }, Slots());
        AssertViewsMatchSlots();
        // Slot views take taps again after the drags.
        PointerSim.Click(At(ViewIn(0)!));
        Frames(1);
        Assert.Equal(new[] { null, "ArmorPlate_COMMON", null }, Slots());
        AssertViewsMatchSlots();
        Assert.Empty(Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void Forging_consumes_each_input_once_and_grants_the_new_part()
    {
        // The wheel in the cube has already left the store, so forging lowers the owned count by
        // one and leaves the stored count alone. Taking a unit from the store again would charge
        // the player twice.
        int wheelsOwned = Owned(EType.WHEEL, "WheelBig_COMMON");
        int wheelsStored = Stored(EType.WHEEL, "WheelBig_COMMON");
        var generated = new List<Item>();
        Cube.EventOnPartGenerated += generated.Add;

        PointerSim.Click(At(Scr.GenerateButton!));
        Frames(1);

        Assert.Equal(new string?[] { null, null, null }, Slots());
        AssertViewsMatchSlots();
        Assert.Equal(wheelsOwned - 1, Owned(EType.WHEEL, "WheelBig_COMMON"));
        Assert.Equal(wheelsStored, Stored(EType.WHEEL, "WheelBig_COMMON"));
        Assert.Equal(0, Owned(EType.FORCE, "Engine_UNCOMMON"));
        Assert.Equal(0, Stored(EType.FORCE, "Engine_UNCOMMON"));
        // COMMON + UNCOMMON + RARE: 6 / 3 + 1 = RARE.
        var (item, amount) = Assert.Single(_driver.Rewards);
        Assert.Equal(1, amount);
        Assert.Equal(ERarity.RARE, Configs.I.AllSpares!.GetByUID(item.UID)!.Rarity);
        Assert.Equal(item.UID, Assert.Single(generated).UID);
        // The granted part reaches the store and the list through the constructor's mirror.
        Assert.Equal(Stored(OrmundStatics.SpareType(item), item.UID!), Owned(OrmundStatics.SpareType(item), item.UID!) - EquippedCount(item));
        Assert.Equal(Stored(OrmundStatics.SpareType(item), item.UID!), Entry(OrmundStatics.SpareType(item), item.UID!).MyItem!.Amount);
    }

    /// <summary>
    /// Equipped units are owned but not free, so the mirror check above subtracts them: with two
    /// owned and one equipped, one is stored. No entry counts as 0.
    /// </summary>
    private int EquippedCount(Item i) => _driver.Controller!.EquippedItems!.Get(i)?.Amount ?? 0;

    [Fact]
    public void Hiding_returns_the_parts_to_the_store_and_a_show_during_the_hide_keeps_the_screen()
    {
        // Leaves slot 2 empty, so hiding is tried with a hole among the parts.
        Cube.RemoveItem(2);
        int wheels = Stored(EType.WHEEL, "WheelBig_COMMON");
        _driver.ToggleSurpriseBox(false);
        Frames(1);
        Assert.Equal(new string?[] { null, null, null }, Slots());
        Assert.Equal(wheels + 1, Stored(EType.WHEEL, "WheelBig_COMMON"));
        Assert.Equal(1, Stored(EType.FORCE, "Engine_UNCOMMON"));
        Assert.Equal(1, Entry(EType.FORCE, "Engine_UNCOMMON").MyItem!.Amount);
        AssertViewsMatchSlots();
        // The parts go back within a frame of the hide, while the screen object gets 30 frames to
        // switch itself off.
        Frames(30);
        Assert.False(Scr.gameObject.activeSelf);

        _driver.ToggleSurpriseBox(true);
        Assert.True(Scr.gameObject.activeSelf);
        // This hide is interrupted after five frames. If it kept running, it would switch the
        // screen off during the next 30 frames, as the first one did, so the wait after the show
        // has to be as long.
        _driver.ToggleSurpriseBox(false);
        Frames(5);
        _driver.ToggleSurpriseBox(true);
        Frames(30);
        Assert.True(Scr.gameObject.activeSelf);
    }

    /// <summary>
    /// 15 fights already count as enough; 9 are too few and fill the bar to 9 / 15 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(15, true)]
    public void The_lobby_button_opens_the_cube_only_after_enough_fights(int combats, bool unlocked)
    {
        // Closed first, or a screen that was still open would pass for one the button opened.
        _driver.ToggleSurpriseBox(false);
        Frames(30);
        UISurpriseCubeButton button = _driver.CubeButton!;
        _driver.Player!.UserStats!.Set_INT(OrmundStatics.StatTotalCombats, combats);
        // The button takes over the count when it is switched on, so it goes off and on after the
        // stat is set.
        button.gameObject.SetActive(false);
        button.gameObject.SetActive(true);
        Assert.Equal(unlocked, button.bEnabled);
        Assert.Equal(unlocked, button.ForgeImage!.activeSelf);
        if (!unlocked)
        {
            Assert.Equal("9/15", button.ProgressText!.text);
            Assert.Equal(0.6f, button.ProgressBar!.fillAmount, 4);
        }
        else
        {
            Assert.False(button.ProgressParent!.activeSelf);
        }

        button.OnButtonClick();
        Frames(1);
        Assert.Equal(unlocked, Scr.gameObject.activeSelf);
        if (unlocked) Assert.Empty(_driver.Toasts);
        else Assert.Equal((InfoPanelType.COMING_SOON, -1f, "SID_PLAY_MORE_COMBATS"), Assert.Single(_driver.Toasts));
    }
}
