/*
 * Drives the Constructor, which edits the car on a grid of cells, without a real screen or lobby.
 * FakeScreen raises the equip, unequip and rotate events that player actions cause and records
 * what the controller asks for in return; FakeLobby supplies the car and inventory and counts
 * saves. The test class constructor installs the part catalogue first, because Part and Start look
 * parts up there. Start then wires the fakes together and begins play, so it has to run before a
 * test touches the screen, lobby or controller fields.
 */
using Engine;
using Ormund;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>A part view: shows one part record.</summary>
public sealed class FakeView : IConstructorPartView
{
    public FakeView(FSparePart part) => MyPart = part;
    public FSparePart? MyPart { get; }
}

/// <summary>
/// Plays the constructor screen: raises the events the screen raises for the player's drops, drags and
/// taps, and records what the controller asks of it.
/// </summary>
public sealed class FakeScreen : IConstructorScreen
{
    public event OnUISparePartEvent? Event_UISparePart_Equiped;
    public event OnUISparePartEvent? Event_UISparePart_UNEquiped;
    public event OnUISparePartEvent? Event_UISparePart_Rotated;

    /// <summary>
    /// One view per part record now on the screen. Drop, DragOff and MoveAllParts choose their
    /// parts from here and not from the controller's grid.
    /// </summary>
    public readonly Dictionary<FSparePart, FakeView> Views = new();
    /// <summary>
    /// Holds the last state reported for a cell, not for a part; an entry stays after the part has
    /// left, so tests can see that a display was not refreshed.
    /// </summary>
    public readonly Dictionary<Vector2Int, bool> Linked = new();
    /// <summary>
    /// Filled by each SetPartRotation call, whether it comes from the controller or from Tap. In
    /// tests that never tap, an entry means the controller turned the part.
    /// </summary>
    public readonly List<(FSparePart Part, float Angle)> RotationsSet = new();
    public readonly List<Item?> Refreshed = new();
    public List<Item>? Listed;
    public int NewPartsLabelRefreshes;
    public bool Ended;

    /// <summary>
    /// Raises an equip event for each part already on the grid, the same event as a player's drop.
    /// The controller must tell the two apart, or starting would count the car's parts twice and
    /// save the car.
    /// </summary>
    public void BeginPlay(FSparePart?[,] Grid, List<Item> UserItems)
    {
        Listed = UserItems;
        for (int x = 0; x < Grid.GetLength(0); x++)
            for (int y = 0; y < Grid.GetLength(1); y++)
                if (Grid[x, y] is { } part)
                {
                    FakeView view = ViewOf(part);
                    Event_UISparePart_Equiped?.Invoke(view);
                }
    }

    public void EndPlay() => Ended = true;

    /// <summary>The player drops a part (from the inventory or from its cell) onto a cell.</summary>
    public void Drop(FSparePart part, int x, int y, bool displaceFirst = true)
    {
        var cell = new Vector2Int(x, y);
        // The part itself is excluded, so dropping it back on its own cell displaces nothing.
        FSparePart? displaced = Views.Keys.FirstOrDefault(p => p != part && p.Slot == cell);
        if (displaceFirst && displaced != null) DragOff(displaced);
        // The event goes out while Slot still names the old cell, because the controller looks in
        // that cell for the part. Slot may change only after this.
        if (Views.ContainsKey(part)) Event_UISparePart_UNEquiped?.Invoke(Views[part]);
        // The old part leaves the screen without an unequip event, so the controller has to notice
        // the taken cell and return the part to the inventory itself.
        if (!displaceFirst && displaced != null) Views.Remove(displaced);
        part.Slot = cell;
        Event_UISparePart_Equiped?.Invoke(ViewOf(part));
    }

    /// <summary>The player drags a placed part off the grid.</summary>
    public void DragOff(FSparePart part)
    {
        // The view is fetched before the removal, since ViewOf would put a removed part back into
        // Views.
        FakeView view = ViewOf(part);
        Views.Remove(part);
        Event_UISparePart_UNEquiped?.Invoke(view);
    }

    /// <summary>The player taps a placed part: a quarter turn.</summary>
    public void Tap(FSparePart part) => SetPartRotation(ViewOf(part), part.Rotation + 90);

    /// <summary>Unequipped handler raised for a view whose record is not where the grid has it.</summary>
    public void ReportUnequip(FSparePart part) => Event_UISparePart_UNEquiped?.Invoke(new FakeView(part));

    public void SetPartRotation(IConstructorPartView Part, float Angle)
    {
        RotationsSet.Add((Part.MyPart!, Angle));
        // The new angle is stored before the event, so a handler that works out links already sees
        // the turned connectors.
        Part.MyPart!.Rotation = Angle;
        Event_UISparePart_Rotated?.Invoke(Part);
    }

    public void MoveAllParts(FSparePart?[,] Grid, ESide MoveDirection)
    {
        // Up is positive y. The last arm takes BOTTOM and any value not named above it.
        var delta = MoveDirection switch
        {
            ESide.LEFT => new Vector2Int(-1, 0), ESide.RIGHT => new Vector2Int(1, 0),
            ESide.TOP => new Vector2Int(0, 1), _ => new Vector2Int(0, -1),
        };
        // Parts nearest the edge they move toward go first, so none lands on a taken cell.
        foreach (FSparePart part in Views.Keys.OrderByDescending(p => p.Slot.x * delta.x + p.Slot.y * delta.y).ToList())
        {
            // Each part makes its own unequip and equip pair, with Slot changed in between, so a
            // shift of four parts raises eight events.
            Event_UISparePart_UNEquiped?.Invoke(Views[part]);
            part.Slot += delta;
            Event_UISparePart_Equiped?.Invoke(Views[part]);
        }
    }

    public void Clear()
    {
        // The list is a snapshot, because DragOff removes entries from Views during the loop.
        foreach (FSparePart part in Views.Keys.Where(p => p.MyType != EType.PILOT).ToList()) DragOff(part);
    }

    public void TogglePartDisconnectionIndication(Vector2Int Slot, bool bConnected) => Linked[Slot] = bConnected;
    public void ToggleNewPartsLabel() => NewPartsLabelRefreshes++;
    public void RefreshInventoryItem(Item? Item) => Refreshed.Add(Item);

    /// <summary>
    /// Returns the existing view of a part or creates and stores one, so that repeated events for a
    /// part carry the same view.
    /// </summary>
    private FakeView ViewOf(FSparePart part) => Views.TryGetValue(part, out var v) ? v : Views[part] = new FakeView(part);
}

/// <summary>Plays the lobby driver: the player data's car and inventory, and a count of car saves.</summary>
public sealed class FakeLobby : ILobbyCarHost
{
    public FakeLobby(FUserData data) => Data = data;
    public FUserData Data { get; }
    public int Saves { get; private set; }
    public FCar? GetCurrentCar() => Data.UserCar;
    public List<Item> GetPlayerSpareParts() => OrmundStatics.AllSpareParts(Data.Inv);
    /// <summary>
    /// Gives one item per placed part, so two frames are two items and not one with an amount of 2.
    /// A missing car or part list gives an empty list.
    /// </summary>
    public List<Item> GetEquipedItems() => Data.UserCar?.Parts?.Select(p => OrmundStatics.AsItem(p)!).ToList() ?? new List<Item>();
    public void UpdateCar() => Saves++;
}

public class CoreConstructorTests : CoreTestBase
{
    private FakeScreen _screen = null!;
    private FakeLobby _lobby = null!;
    private Constructor _constructor = null!;
    private readonly List<FSparePart> _equipEvents = new();

    private static readonly Vector2Int PilotCell = new(3, 2);

    public CoreConstructorTests()
    {
        // Wheel has only a TOP connector and Saw only a LEFT one. Without a turn a wheel links
        // only to a part above it and a saw only to a part on its left, which is what the cells
        // chosen in the tests rely on.
        MakeConfigs(Catalogue(
            CataloguePart(EType.PILOT, "Pilot"),
            CataloguePart(EType.ARMOR, "Frame"),
            CataloguePart(EType.WHEEL, "Wheel", connectors: ESide.TOP),
            CataloguePart(EType.WEAPON, "Saw", connectors: ESide.LEFT),
            CataloguePart(EType.ARMOR, "Plate", connectors: new[] { ESide.LEFT, ESide.RIGHT })));
    }

    private FSparePart Part(string uid, int x, int y)
    {
        // The type comes from the catalogue, so the UID must be one registered in the constructor
        // above.
        FSparePart part = OrmundStatics.AsPart(new Item(Configs.I.AllSpares!.GetByUID(uid)!.MyType.ToString(), uid, 1, 0))!;
        part.Slot = new Vector2Int(x, y);
        return part;
    }

    /// <summary>Pilot at (3, 2), a frame right of it, a wheel under the frame; a frame, a wheel and a saw spare.</summary>
    private void Start(bool withHub = false, FCar? car = null, params (string uid, int amount)[] inventory)
    {
        car ??= CarOf(Part("Pilot", 3, 2), Part("Frame", 4, 2), Part("Wheel", 4, 1));
        var inv = new ItemStore();
        // The amounts include the parts on the car: two frames owned and one placed leave one
        // spare.
        var amounts = inventory.Length > 0 ? inventory : new[] { ("Pilot", 1), ("Frame", 2), ("Wheel", 2), ("Saw", 1) };
        foreach (var (uid, amount) in amounts)
            inv.Add(new Item(Configs.I.AllSpares!.GetByUID(uid)!.MyType.ToString(), uid, amount, 0));
        var data = new FUserData { UserCar = car, Inv = inv };
        // The hub is made before BeginPlay; without one the controller doesn't follow inventory
        // changes.
        if (withHub) MakeHub(data);
        _screen = new FakeScreen();
        _lobby = new FakeLobby(data);
        _constructor = new GameObject("Constructor").AddComponent<Constructor>();
        _constructor.UIConstr = _screen;
        _constructor.LobbyHost = _lobby;
        // Subscribed before BeginPlay so that an equip event wrongly announced during the opening
        // layout would be caught.
        _constructor.EventOnSparePartEquiped += _equipEvents.Add;
        _constructor.BeginPlay();
    }

    private static FCar CarOf(params FSparePart[] parts)
    {
        var car = new FCar { UID = "Mine" };
        foreach (FSparePart p in parts) car.AddPart(p);
        return car;
    }

    /// <summary>
    /// Gives -1 when the store has no entry and 0 when the entry is there but used up, a difference
    /// the tests check. Equipped below reads both as 0.
    /// </summary>
    private int Unequipped(string uid) => _constructor.UnequippedItems!.Get(Configs.I.AllSpares!.GetByUID(uid)!.MyType.ToString(), uid)?.Amount ?? -1;
    private int Equipped(string uid) => _constructor.EquippedItems!.Get(Configs.I.AllSpares!.GetByUID(uid)!.MyType.ToString(), uid)?.Amount ?? 0;
    private FCar Car => _lobby.Data.UserCar!;
    private FSparePart At(int x, int y) => _constructor.ConstructionGrid![x, y]!;

    [Fact]
    public void StartingSplitsTheInventoryAndLaysOutTheCarWithoutEquippingItAgain()
    {
        Start();
        // Frame and Wheel: 2 owned minus 1 on the car is 1. The only pilot is on the car, yet its
        // entry stays with 0.
        Assert.Equal((1, 1, 0, 1), (Unequipped("Frame"), Unequipped("Wheel"), Unequipped("Pilot"), Unequipped("Saw")));
        Assert.Equal((1, 1, 1), (Equipped("Pilot"), Equipped("Frame"), Equipped("Wheel")));
        Assert.Same(Car.GetPart(PilotCell), At(3, 2));
        Assert.Same(Car, _constructor.CarBlueprint);
        Assert.Equal(new[] { "Pilot", "Frame", "Wheel", "Saw" }, _screen.Listed!.Select(i => i.UID));
        // The layout raised three equip events, and none of them may lead to a save or an
        // announcement.
        Assert.Equal(0, _lobby.Saves);
        Assert.Empty(_equipEvents);
        Assert.True(_constructor.HasUnequipedParts());
        Assert.True(_constructor.HasEquipedPart(EType.WHEEL, "Wheel"));
        Assert.False(_constructor.HasEquipedPart(EType.WEAPON, "Saw"));
    }

    [Fact]
    public void APartDroppedWhereItLinksKeepsItsTurnAndEveryPartIsShownLinked()
    {
        Start(withHub: true);
        FSparePart saw = Part("Saw", 0, 0);
        _screen.Drop(saw, 5, 2);

        Assert.Equal((1, 0), (Equipped("Saw"), Unequipped("Saw")));
        Assert.Same(saw, Car.GetPart(new Vector2Int(5, 2)));
        Assert.Equal(0f, saw.Rotation);
        Assert.Empty(_screen.RotationsSet);
        Assert.Equal(1, _lobby.Saves);
        Assert.Equal(new[] { saw }, _equipEvents);
        Assert.Equal(1, ((FakeHub)GameSeams.Hub!).Haptics);
        // Each part on the car is reported, not just the dropped one, because one new part can
        // change the links of others.
        Assert.Equal(4, _screen.Linked.Count);
        Assert.All(_screen.Linked.Values, Assert.True);
    }

    [Fact]
    public void APartDroppedBesideANeighbourItDoesNotFaceIsTurnedToFaceIt()
    {
        Start();
        FSparePart saw = Part("Saw", 0, 0);
        // Cell (3, 3) is directly above the pilot. A turn of 90 brings LEFT round to BOTTOM, so
        // positive angles run counter-clockwise.
        _screen.Drop(saw, 3, 3);
        // Its only connector, LEFT, is turned to face the pilot below.
        Assert.Equal(new[] { (saw, 90f) }, _screen.RotationsSet);
        Assert.True(Car.IsPartConnectedToThePilot(new Vector2Int(3, 3)));
        Assert.True(_screen.Linked[new Vector2Int(3, 3)]);
    }

    [Fact]
    public void APartDroppedWhereNoNeighbourOffersALinkKeepsItsTurnAndShowsUnlinked()
    {
        Start();
        FSparePart saw = Part("Saw", 0, 0);
        // Starting from 180 tells a part that was left alone from one reset to 0.
        saw.Rotation = 180;
        _screen.Drop(saw, 0, 5);
        Assert.Empty(_screen.RotationsSet);
        Assert.Equal(180f, saw.Rotation);
        Assert.False(_screen.Linked[new Vector2Int(0, 5)]);
    }

    /// <summary>
    /// The screen may announce the old part's removal before the drop or not at all; the final
    /// state must be the same either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DroppingOntoATakenCellSendsTheOldPartBackToTheInventory(bool screenDisplacesFirst)
    {
        Start();
        FSparePart oldWheel = At(4, 1);
        FSparePart saw = Part("Saw", 0, 0);
        _screen.Drop(saw, 4, 1, screenDisplacesFirst);

        Assert.Same(saw, At(4, 1));
        Assert.Same(saw, Car.GetPart(new Vector2Int(4, 1)));
        Assert.DoesNotContain(oldWheel, Car.Parts!);
        Assert.Equal((2, 0), (Unequipped("Wheel"), Equipped("Wheel")));
        Assert.Equal((1, 0), (Equipped("Saw"), Unequipped("Saw")));
        // An announced removal and the equip save once each. When the controller displaces the
        // part itself, both changes fall under one save.
        Assert.Equal(screenDisplacesFirst ? 2 : 1, _lobby.Saves);
        // The equipped amounts must add up to the number of parts on the car; a displaced part
        // still counted would break this.
        Assert.Equal(Car.Parts!.Count, _constructor.EquippedItems!.Data!.Values.Sum(t => t.Values.Sum(i => i.Amount)));
    }

    [Fact]
    public void TakingAPartOffReturnsItAndLeavesTheDisplayUntilTheNextEquip()
    {
        Start();
        _screen.Drop(Part("Saw", 0, 0), 5, 2);
        Assert.True(_screen.Linked[new Vector2Int(4, 1)]);

        _screen.DragOff(At(4, 2));
        Assert.Equal((2, 0), (Unequipped("Frame"), Equipped("Frame")));
        Assert.Null(Car.GetPart(new Vector2Int(4, 2)));
        Assert.Null(_constructor.ConstructionGrid![4, 2]);
        // One save for the drop and one for the drag.
        Assert.Equal(2, _lobby.Saves);
        // The wheel and the saw hung on the frame: still shown as linked until the next equip or turn.
        Assert.True(_screen.Linked[new Vector2Int(4, 1)]);
        // A turn of any part recomputes the links of the whole car. With the frame gone, neither
        // the wheel nor the saw has a path to the pilot.
        _screen.Tap(At(3, 2));
        Assert.False(_screen.Linked[new Vector2Int(4, 1)]);
        Assert.False(_screen.Linked[new Vector2Int(5, 2)]);
    }

    [Fact]
    public void AnUnequipOfAPartTheGridDoesNotHoldChangesNothing()
    {
        Start();
        // Has the UID and cell of the real frame but is another record, so matching kind and place
        // is not enough to unequip.
        FSparePart stranger = Part("Frame", 4, 2);
        _screen.ReportUnequip(stranger);
        Assert.True(Log.Has(LogLevel.Error, "Trying to unequip part that's not in the slot!"));
        Assert.Equal((1, 1), (Unequipped("Frame"), Equipped("Frame")));
        Assert.Equal(3, Car.Parts!.Count);
        Assert.Equal(0, _lobby.Saves);
    }

    [Fact]
    public void AnEquipOutsideTheGridChangesNothing()
    {
        Start();
        // The columns run from 0 to 7, which makes 8 the first one outside.
        _screen.Drop(Part("Saw", 0, 0), 8, 2);
        Assert.True(Log.Has(LogLevel.Error, "Trying to equip part outside the grid!"));
        Assert.Equal((0, 1), (Equipped("Saw"), Unequipped("Saw")));
        Assert.Equal(3, Car.Parts!.Count);
        Assert.Equal(0, _lobby.Saves);
    }

    [Fact]
    public void TurningAPartPlaysTheHapticAndRefreshesTheDisplay()
    {
        Start(withHub: true);
        // The quarter turn moves the wheel's TOP connector to LEFT, toward the empty cell (3, 1),
        // and so breaks its link to the frame.
        _screen.Tap(At(4, 1));
        Assert.Equal(1, ((FakeHub)GameSeams.Hub!).Haptics);
        Assert.False(_screen.Linked[new Vector2Int(4, 1)]);
        Assert.True(_screen.Linked[PilotCell]);
    }

    /// <summary>
    /// From (3, 2) there is room on each side. ALL is not a single direction and is refused.
    /// </summary>
    [Theory]
    [InlineData(ESide.LEFT, true)]
    [InlineData(ESide.RIGHT, true)]
    [InlineData(ESide.TOP, true)]
    [InlineData(ESide.BOTTOM, true)]
    [InlineData(ESide.ALL, false)]
    public void APilotAloneInTheMiddleCanShiftEveryWay(ESide side, bool can)
    {
        Start(car: CarOf(Part("Pilot", 3, 2)));
        Assert.Equal(can, _constructor.CanMoveToDirection(side));
    }

    [Theory]
    [InlineData(0, 2, ESide.LEFT)]
    [InlineData(7, 2, ESide.RIGHT)]
    [InlineData(3, 5, ESide.TOP)]
    [InlineData(3, 0, ESide.BOTTOM)]
    public void APartOnAnEdgeStopsAShiftThatWay(int x, int y, ESide blocked)
    {
        // Each row puts the frame on one border of the 8 by 6 grid; the pilot alone could still
        // move.
        Start(car: CarOf(Part("Pilot", 3, 2), Part("Frame", x, y)));
        Assert.False(_constructor.CanMoveToDirection(blocked));
        // The shift itself must refuse too, not just the query before it: a shift that went ahead
        // would have saved.
        _constructor.MoveAllParts(blocked);
        Assert.Equal(0, _lobby.Saves);
    }

    [Fact]
    public void ShiftingMovesEveryPartOneCellWithoutTurningAny()
    {
        Start();
        FSparePart saw = Part("Saw", 0, 0);
        // The saw is turned by 90 to face the pilot, so this car has a part whose angle a wrong
        // turn would spoil.
        _screen.Drop(saw, 3, 3);
        int savesBefore = _lobby.Saves, turnsBefore = _screen.RotationsSet.Count;
        _equipEvents.Clear();

        // Parts move one at a time, so midway a part can stand beside an empty cell or a passing
        // neighbour. The turning that a normal drop triggers must stay off until the shift is
        // over.
        _constructor.MoveAllParts(ESide.RIGHT);

        Assert.Equal(new[] { (4, 2), (4, 3), (5, 1), (5, 2) }, Car.Parts!.Select(p => (p.Slot.x, p.Slot.y)).OrderBy(c => c));
        Assert.Equal(turnsBefore, _screen.RotationsSet.Count);
        // Four parts with an unequip and an equip each make 8 saves, but only the 4 equips are
        // announced.
        Assert.Equal(savesBefore + 8, _lobby.Saves);
        Assert.Equal(4, _equipEvents.Count);
        Assert.False(_constructor.bMovingAllPartsIsInProgress);
        Assert.All(Car.Parts!, p => Assert.Same(p, _constructor.ConstructionGrid![p.Slot.x, p.Slot.y]));
        Assert.All(Car.Parts!, p => Assert.True(Car.IsPartConnectedToThePilot(p.Slot)));
    }

    [Fact]
    public void ClearingAPilotOnlyCarChangesNothing()
    {
        Start(car: CarOf(Part("Pilot", 3, 2)));
        _constructor.ClearConstr();
        Assert.Single(Car.Parts!);
        Assert.Equal(0, _lobby.Saves);
    }

    [Fact]
    public void ClearingTakesEveryPartButThePilotOff()
    {
        Start();
        _constructor.ClearConstr();
        Assert.Equal(new[] { "Pilot" }, Car.Parts!.Select(p => p.UID));
        Assert.Equal((2, 2), (Unequipped("Frame"), Unequipped("Wheel")));
    }

    [Fact]
    public void TheInventoryIsMirroredWhileTheGameManagerExists()
    {
        Start(withHub: true);
        ItemStore inv = _lobby.Data.Inv!;
        inv.Add(new Item("WEAPON", "Saw", 2, 0));
        // One spare plus the two added. The screen is sent the new total of 3, not the 2 that
        // arrived.
        Assert.Equal(3, Unequipped("Saw"));
        Assert.Equal(3, _screen.Refreshed.Last()!.Amount);

        // Boxes, resources and the ads-free entry are no spare parts and must not enter the
        // constructor's store.
        inv.Add(new Item("LootBox", "COMMON", 1, 0));
        inv.Add(new Item("Resource", "RATING", 10, 0));
        inv.Add(new Item("adsfree", "adsfree", 1, 0));
        Assert.Null(_constructor.UnequippedItems!.Get("LootBox", "COMMON"));
        Assert.Null(_constructor.UnequippedItems.Get("Resource"));
        Assert.Null(_constructor.UnequippedItems.Get("adsfree"));

        inv.Remove("WEAPON", "Saw", 1, out _, true);
        Assert.Equal(2, Unequipped("Saw"));

        ((FakeHub)GameSeams.Hub!).RaiseNewItemsChange();
        Assert.Equal(1, _screen.NewPartsLabelRefreshes);
    }

    [Fact]
    public void AfterTheEndNothingReachesTheController()
    {
        Start(withHub: true);
        _constructor.EndPlay();
        Assert.True(_screen.Ended);
        _lobby.Data.Inv!.Add(new Item("WEAPON", "Saw", 2, 0));
        // The screen still raises its equip event; nothing changes because the controller no
        // longer listens.
        _screen.Drop(Part("Saw", 0, 0), 5, 2);
        ((FakeHub)GameSeams.Hub!).RaiseNewItemsChange();
        Assert.Equal(1, Unequipped("Saw"));
        Assert.Equal(0, _lobby.Saves);
        Assert.Equal(0, _screen.NewPartsLabelRefreshes);
    }

    [Fact]
    public void WithoutTheGameManagerTheInventoryIsNotFollowed()
    {
        Start();
        _lobby.Data.Inv!.Add(new Item("WEAPON", "Saw", 2, 0));
        // The player now owns three saws, but the constructor keeps the count it took at the
        // start.
        Assert.Equal(1, Unequipped("Saw"));
    }

    [Fact]
    public void ASavedCarWithAPartOutsideTheGridOrInATakenCellStartsWithoutIt()
    {
        var car = CarOf(Part("Pilot", 3, 2), Part("Frame", 4, 2));
        FSparePart outside = Part("Wheel", 9, 1), overlapping = Part("Saw", 4, 2);
        // The bad parts are put straight into the list and the car's grid is rebuilt afterwards.
        // The wheel's column 9 is past the last one, and the saw shares the frame's cell.
        car.Parts!.Add(outside);
        car.Parts.Add(overlapping);
        car.InitGrid();

        Start(car: car, inventory: new[] { ("Pilot", 1), ("Frame", 1), ("Wheel", 1), ("Saw", 1) });

        Assert.Equal(new[] { "Pilot", "Frame" }, Car.Parts!.Select(p => p.UID));
        Assert.Equal(2, Log.Count(LogLevel.Error, "Misplaced part on the car"));
        // Both rejected parts count as spare again, so the player loses nothing.
        Assert.Equal((1, 1), (Unequipped("Wheel"), Unequipped("Saw")));
        Assert.Equal((0, 0), (Equipped("Wheel"), Equipped("Saw")));
        // Equipping the saw afterwards proves that the rejected one left no count or cell behind.
        _screen.Drop(Part("Saw", 0, 0), 5, 2);
        Assert.Equal((1, 0), (Equipped("Saw"), Unequipped("Saw")));
    }

    [Fact]
    public void AStoreWhoseEntriesAreAllZeroHasNoUnequippedParts()
    {
        // The inventory matches the car exactly, so the entries remain with amount 0. The check
        // must look at amounts and not at whether entries exist.
        Start(inventory: new[] { ("Pilot", 1), ("Frame", 1), ("Wheel", 1) });
        Assert.Equal(0, Unequipped("Frame"));
        Assert.False(_constructor.HasUnequipedParts());
    }
}
