/*
 * Pins the behaviour of a car record that keeps its parts twice: in a list and in a grid of 8 by 6
 * cells. The first class covers the storage side, where adding and removing must keep list and
 * grid in step and InitGrid rebuilds the grid from a list that was set directly. The second covers
 * links, where two neighbours join when their turned connectors face each other and a part
 * survives if a chain of such links reaches the pilot. Cars are mostly built through the shared
 * fixtures, and the captured log is cleared before an error is asserted, so that messages from the
 * setup don't count.
 */
using Engine;
using Ormund;
using Xunit;
using static Tests.Records.RecordFixtures;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Records;

public class CarGridTests
{
    /// <summary>
    /// Probes both edges of each axis: x runs from 0 to 7 and y from 0 to 5, so (7, 5) is the last
    /// cell while (8, 0) and (0, 6) are the first ones outside.
    /// </summary>
    [Theory]
    [InlineData(8, 0, false)]
    [InlineData(0, 6, false)]
    [InlineData(-1, 2, false)]
    [InlineData(3, -1, false)]
    [InlineData(7, 5, true)]
    [InlineData(0, 0, true)]
    public void AddPartAcceptsOnlyCellsOfTheGrid(int x, int y, bool accepted)
    {
        var car = new FCar();
        var part = Part(EType.ARMOR, x, y, 0, ESide.ALL);

        Assert.Equal(accepted, car.AddPart(part));
        Assert.Equal(accepted ? part : null, car.GetPart(Cell(x, y)));
        // The list may still be null on a car that never accepted a part, so null counts as zero
        // here.
        Assert.Equal(accepted ? 1 : 0, car.GetParts()?.Count ?? 0);
    }

    [Fact]
    public void AnOccupiedCellRefusesTheSecondPart()
    {
        var first = Part(EType.ARMOR, 2, 2);
        var car = Car(first);

        Assert.False(car.AddPart(Part(EType.WEAPON, 2, 2)));
        // A null part is refused by the return value rather than by an exception.
        Assert.False(car.AddPart(null));
        Assert.Same(first, car.GetPart(Cell(2, 2)));
        Assert.Single(car.Parts!);
    }

    /// <summary>
    /// Removal has to clear both stores. If the part stayed in the list it would come back on the
    /// next InitGrid, and if it stayed in the grid it would still block its cell.
    /// </summary>
    [Fact]
    public void RemovePartTakesThePartOutOfGridAndList()
    {
        var pilot = Pilot(1, 1);
        var armour = Part(EType.ARMOR, 2, 1);
        var car = Car(pilot, armour);

        Assert.Same(armour, car.RemovePart(Cell(2, 1)));
        Assert.Null(car.GetPart(Cell(2, 1)));
        Assert.Equal(new[] { pilot }, car.Parts);

        Log.ClearCapture();
        Assert.Null(car.RemovePart(Cell(2, 1)));
        Assert.True(Log.Has(LogLevel.Error, "Can't remove part -> empty cell..."));

        // An empty cell inside the grid logs an error, but a cell outside it (x = 8) and a null
        // part give null with no log entry at all. The cast picks the overload that takes a part.
        Log.ClearCapture();
        Assert.Null(car.RemovePart(Cell(8, 1)));
        Assert.Null(car.RemovePart((FSparePart?)null));
        Assert.Empty(Log.Entries);

        Assert.Null(new FCar().RemovePart(Cell(0, 0)));
    }

    [Fact]
    public void NeighboursComeLeftTopRightBottomAndNoneIsNotAnEmptyList()
    {
        var left = Part(EType.ARMOR, 2, 2);
        var top = Part(EType.ARMOR, 3, 3);
        var right = Part(EType.ARMOR, 4, 2);
        var bottom = Part(EType.ARMOR, 3, 1);
        var centre = Part(EType.PILOT, 3, 2);
        // The parts go in scrambled, so the expected order can come only from the sides and not
        // from the list. The last three are decoys: (4, 3) touches the centre just diagonally, and
        // (0, 2) and (7, 2) share its row without being adjacent.
        var car = Car(bottom, right, centre, top, left, Part(EType.ARMOR, 4, 3), Part(EType.ARMOR, 0, 2), Part(EType.ARMOR, 7, 2));

        Assert.Equal(new[] { left, top, right, bottom }, car.GetNeighbors(centre));
        Assert.Same(top, car.GetNeighbor(Cell(3, 2), ESide.TOP));
        // The cells around (6, 5) are empty or, like (6, 6), outside the grid. The result is then
        // null and not an empty list, so callers must check for null before they loop.
        Assert.Null(car.GetNeighbors(Cell(6, 5)));
        Assert.Null(car.GetNeighbors(Cell(-1, 0)));
        // Cell (0, 2) is occupied and lies right of (-1, 2), so the null comes from the check of
        // the starting cell and not from an empty target.
        Assert.Null(car.GetNeighbor(Cell(-1, 2), ESide.RIGHT)); // an outside cell has no neighbours
        Assert.Null(car.GetNeighbor(Cell(7, 2), ESide.RIGHT));

        Log.ClearCapture();
        // ALL names no single direction, so asking for one neighbour on that side is a caller's
        // error and is logged.
        Assert.Null(car.GetNeighbor(Cell(3, 2), ESide.ALL));
        Assert.True(Log.Has(LogLevel.Error, "Unable to get ALL Side Neghbor!"));
    }

    /// <summary>
    /// Both conditions are needed: a null or empty UID fails even with a part, and a UID without a
    /// part fails too.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("Car1", true)]
    [InlineData("Car1", false)]
    public void ValidNeedsAUidAndAPart(string? uid, bool withPart)
    {
        var car = new FCar { UID = uid };
        if (withPart) car.AddPart(Pilot(0, 0));
        Assert.Equal(uid == "Car1" && withPart, car.IsValid());
    }

    [Fact]
    public void CopyDropsPartsWithoutACellAndSharesNothing()
    {
        // Setting Parts directly goes round the checks of AddPart, which lets the source hold a
        // second part in cell (1, 1) and a wheel at x = 9. The copy must drop both and keep the
        // pilot and the wheel at (2, 1), in list order.
        var stored = new FCar
        {
            UID = "Stored",
            Parts = new() { Pilot(1, 1), Part(EType.ARMOR, 1, 1), Part(EType.WHEEL, 9, 0), Part(EType.WHEEL, 2, 1) },
        };

        var copy = new FCar(stored);

        Assert.Equal("Stored", copy.UID);
        Assert.Equal(new[] { EType.PILOT, EType.WHEEL }, copy.Parts!.Select(p => p.MyType));
        Assert.NotSame(stored.Parts![0], copy.Parts![0]);
        // The copy fills its own grid, so cells can be looked up without a call to InitGrid.
        Assert.Same(copy.Parts![1], copy.GetPart(Cell(2, 1)));
        // An absent list stays absent and an empty list stays empty, so a copy doesn't blur the
        // two. A null source gives a blank car.
        Assert.Null(new FCar(new FCar()).Parts);
        Assert.Empty(new FCar(new FCar { Parts = new() }).Parts!);
        Assert.Null(new FCar(null).UID);
    }

    [Fact]
    public void InitGridKeepsTheFirstOfTwoPartsInOneCell()
    {
        var first = Part(EType.ARMOR, 2, 2);
        var second = Part(EType.WEAPON, 2, 2);
        var car = new FCar { UID = "Saved", Parts = new() { first, second } };

        car.InitGrid();

        Assert.Same(first, car.GetPart(Cell(2, 2)));
        // Removing by cell takes the part that the grid holds. The second part never got a cell,
        // so it remains in the list while (2, 2) becomes empty.
        Assert.Same(first, car.RemovePart(Cell(2, 2)));
        Assert.Equal(new[] { second }, car.Parts); // the second can't be removed by its cell
        Assert.Null(car.GetPart(Cell(2, 2)));
        // Removing by reference also goes through the grid: the cell of the second part is empty
        // now, so nothing is removed and the list stays as it was.
        Assert.Null(car.RemovePart(second));
        Assert.Equal(new[] { second }, car.Parts);
    }

    [Fact]
    public void InitGridLeavesOutOfGridPartsInTheListWithoutACell()
    {
        var pilot = Pilot(7, 3);
        var outside = Part(EType.ARMOR, 8, 3, 0, ESide.ALL);
        var below = Part(EType.WHEEL, 0, -1, 0, ESide.ALL);
        // The list mixes two parts outside the grid (x = 8 and y = -1), a pilot in the last column
        // and a null entry. InitGrid must get past all of them without shortening the list.
        var car = new FCar { UID = "Saved", Parts = new() { outside, pilot, below, null! } };

        car.InitGrid();

        Assert.Equal(3, car.Parts.Count(p => p != null));
        Assert.Same(pilot, car.GetPart(Cell(7, 3)));
        Assert.Null(car.GetNeighbors(pilot)); // the outside part at (8, 3) is nobody's neighbour
        Assert.Null(car.GetNeighbors(outside));
        // A part without a cell answers like an empty cell: not connected, with -1 for no proposed
        // rotation, even though its connector is ALL and the pilot stands right beside it.
        Assert.False(car.IsConnected(outside.Slot, out float rotation));
        Assert.Equal(-1f, rotation);
        Log.ClearCapture();
        Assert.False(car.IsPartConnectedToThePilot(outside.Slot));
        Assert.True(Log.Has(LogLevel.Error, "Don't have part in slot for checking connection! (8, 3)"));
        Assert.Null(car.RemovePart(below));
        Assert.Contains(below, car.Parts);
    }

    [Fact]
    public void InitGridRebuildsFromTheList()
    {
        var armour = Part(EType.ARMOR, 4, 4);
        var car = Car(Pilot(0, 0), armour);

        // Changing Slot moves nothing in the grid by itself. InitGrid must also empty the old
        // cell, or the armour would be found at both (4, 4) and (5, 4).
        armour.Slot = Cell(5, 4);
        car.InitGrid();

        Assert.Null(car.GetPart(Cell(4, 4)));
        Assert.Same(armour, car.GetPart(Cell(5, 4)));
    }

    [Fact]
    public void BlueprintKeyDependsOnPartUidsInOrderOnly()
    {
        // Builds a blueprint whose parts differ in UID, x and rotation, so that each test line can
        // change one aspect and see whether the key reacts.
        FCarShort Blueprint(params (string uid, int x, float rotation)[] parts) => new()
        {
            UID = "BP",
            PartsShort = parts.Select(p => new FSparePartShort { UID = p.uid, Slot = Cell(p.x, 0), Rotation = p.rotation }).ToList(),
        };

        var a = Blueprint(("P1", 0, 0), ("W1", 1, 0));
        // Moving the parts from x = 0 and 1 to 4 and 5 and turning them leaves the key alone,
        // while swapping the two UIDs changes it. The key therefore can't tell two layouts of the
        // same part sequence apart.
        Assert.Equal(a.GetKindaUniqueCarID(), Blueprint(("P1", 4, 90), ("W1", 5, 180)).GetKindaUniqueCarID());
        Assert.NotEqual(a.GetKindaUniqueCarID(), Blueprint(("W1", 0, 0), ("P1", 1, 0)).GetKindaUniqueCarID());
        // A missing part list and an empty one give the same key.
        Assert.Equal(new FCarShort().GetKindaUniqueCarID(), Blueprint().GetKindaUniqueCarID());
        Assert.Equal(2, a.PartsCount);
        Assert.Equal(0, new FCarShort().PartsCount);
    }
}

/// <summary>
/// Covers links between neighbours and the search for the pilot. FCar.RandomRange is static and one
/// test replaces it, so the class saves the delegate when it is constructed and puts it back in
/// Dispose; xUnit makes a new instance for each test case.
/// </summary>
public class CarLinkTests : IDisposable
{
    private readonly Func<int, int, int> _randomRange = FCar.RandomRange;

    public void Dispose() => FCar.RandomRange = _randomRange;

    /// <summary>
    /// Rotation turns connectors counterclockwise: TOP goes to LEFT at 90, to BOTTOM at 180 and to
    /// RIGHT at 270. So TOP at 270 meets a neighbour's LEFT, and a neighbour's TOP at 90 faces back
    /// at a RIGHT connector. ALL matches whatever side is asked for.
    /// </summary>
    [Theory]
    // the part at (3, 2) with one connector, its neighbour on the right at (4, 2)
    [InlineData(ESide.RIGHT, 0f, ESide.LEFT, 0f, true)]
    [InlineData(ESide.RIGHT, 0f, ESide.RIGHT, 0f, false)]
    [InlineData(ESide.TOP, 0f, ESide.LEFT, 0f, false)]
    [InlineData(ESide.ALL, 0f, ESide.LEFT, 0f, true)]
    [InlineData(ESide.RIGHT, 0f, ESide.ALL, 0f, true)]
    [InlineData(ESide.TOP, 270f, ESide.LEFT, 0f, true)]
    [InlineData(ESide.RIGHT, 0f, ESide.TOP, 90f, true)]
    [InlineData(ESide.RIGHT, 0f, ESide.TOP, -90f, false)]
    public void NeighboursLinkWhenTheirConnectorsFaceEachOther(
        ESide mine, float myRotation, ESide theirs, float theirRotation, bool linked)
    {
        var car = Car(Part(EType.ARMOR, 3, 2, myRotation, mine), Part(EType.WEAPON, 4, 2, theirRotation, theirs));

        // A link is mutual, so both ends must give the same answer.
        Assert.Equal(linked, car.IsConnected(Cell(3, 2), out _));
        Assert.Equal(linked, car.IsConnected(Cell(4, 2), out _));
    }

    [Fact]
    public void APartWithoutConnectorsHasNoLinks()
    {
        var bare = Part(EType.ARMOR, 4, 2);
        var car = Car(Pilot(3, 2), bare);
        var absent = Part(EType.ARMOR, 3, 3);
        // Null connectors must act like an empty set and not throw, both when the part itself is
        // asked and when its neighbour, the pilot, looks at it.
        absent.Connectors = null;
        car.AddPart(absent);

        Assert.False(car.IsConnected(Cell(3, 2), out float rotation));
        Assert.Equal(-1f, rotation);
        Assert.False(car.IsPartConnectedToThePilot(bare.Slot));
        Assert.False(car.IsPartConnectedToThePilot(absent.Slot));
    }

    [Fact]
    public void WheelUnderThePilotLinksOnlyWhenItsConnectorFacesUp()
    {
        var wheel = Part(EType.WHEEL, 3, 1, 0, ESide.TOP);
        var car = Car(Pilot(3, 2), wheel);

        Assert.True(car.IsConnected(wheel.Slot, out _));
        Assert.True(car.IsPartConnectedToThePilot(wheel.Slot));

        // At 180 the wheel's TOP connector points down, away from the pilot. The pilot still
        // offers a link from above, so IsConnected proposes 0, the rotation that brings TOP back
        // up.
        wheel.Rotation = 180;
        Assert.False(car.IsConnected(wheel.Slot, out float proposed));
        Assert.Equal(0f, proposed);
        Assert.False(car.IsPartConnectedToThePilot(wheel.Slot));

        wheel.Rotation = proposed;
        Assert.True(car.IsPartConnectedToThePilot(wheel.Slot));
    }

    [Fact]
    public void IsConnectedProposesNothingWhenNoNeighbourOffersALink()
    {
        // The neighbour's sole connector faces up, so it offers nothing toward (3, 2), and no
        // rotation of the asking part could help. The out value is then -1, which can't be
        // mistaken for the valid proposal 0.
        var car = Car(Part(EType.ARMOR, 3, 2, 0, ESide.ALL), Part(EType.ARMOR, 4, 2, 0, ESide.TOP));

        Assert.False(car.IsConnected(Cell(3, 2), out float rotation));
        Assert.Equal(-1f, rotation);
        Assert.False(car.IsConnected(Cell(0, 0), out rotation));
        Assert.Equal(-1f, rotation);
    }

    [Theory]
    [InlineData(0, 270f)] // turn BOTTOM to LEFT
    [InlineData(1, 180f)] // turn BOTTOM to TOP
    public void IsConnectedPicksOneOfTheOfferingSidesAtRandom(int pick, float expected)
    {
        var calls = new List<(int, int)>();
        // The stub records the bounds and returns a fixed pick. Two sides offer a link, so one
        // call with (0, 2) is expected, the upper bound being exclusive. Index 0 means LEFT and 1
        // means TOP, the same order in which neighbours are listed.
        FCar.RandomRange = (min, max) => { calls.Add((min, max)); return pick; };
        var car = Car(
            Part(EType.WEAPON, 3, 2, 0, ESide.BOTTOM),
            Part(EType.ARMOR, 2, 2, 0, ESide.RIGHT),  // offers toward it from the LEFT
            Part(EType.ARMOR, 3, 3, 0, ESide.BOTTOM), // and from the TOP
            Part(EType.ARMOR, 4, 2, 0, ESide.TOP));   // offers nothing toward it

        Assert.False(car.IsConnected(Cell(3, 2), out float rotation));
        Assert.Equal(expected, rotation);
        Assert.Equal(new[] { (0, 2) }, calls);
    }

    [Fact]
    public void ChainLinksThroughTheMiddlePartUntilItIsRemoved()
    {
        var armour = Part(EType.ARMOR, 2, 2, 0, ESide.LEFT, ESide.RIGHT);
        var weapon = Part(EType.WEAPON, 3, 2, 0, ESide.LEFT);
        var pilot = Pilot(1, 2);
        var car = Car(pilot, armour, weapon);

        // The weapon touches no pilot and is reached through the armour. The pilot is in the list
        // as well and counts as linked.
        Assert.All(car.Parts!, p => Assert.True(car.IsPartConnectedToThePilot(p.Slot)));

        // Taking out the middle part doesn't drop the weapon by itself; it stays on the car,
        // unlinked, until RemoveAllDisconnectedParts runs.
        car.RemovePart(armour);
        Assert.False(car.IsPartConnectedToThePilot(weapon.Slot));
        car.RemoveAllDisconnectedParts();
        Assert.Equal(new[] { pilot }, car.Parts);
        Assert.Null(car.GetPart(weapon.Slot));
    }

    [Fact]
    public void SearchFollowsLoopsAndTurnsAndNeedsLinksBothWays()
    {
        // A ring of four all-sided parts around the pilot's corner, then a turned weapon off the ring.
        var car = Car(
            Pilot(0, 0),
            Part(EType.ARMOR, 1, 0, 0, ESide.ALL),
            Part(EType.ARMOR, 0, 1, 0, ESide.ALL),
            Part(EType.ARMOR, 1, 1, 0, ESide.ALL),
            Part(EType.WEAPON, 1, 2, 90, ESide.LEFT),    // turned to face BOTTOM
            Part(EType.ARMOR, 2, 0, 0, ESide.RIGHT),     // offers nothing back toward the ring
            Part(EType.ARMOR, 3, 0, 0, ESide.ALL),       // beyond the one-way part
            Part(EType.ARMOR, 6, 5, 0, ESide.ALL));      // alone

        Assert.True(car.IsPartConnectedToThePilot(Cell(1, 1)));
        Assert.True(car.IsPartConnectedToThePilot(Cell(1, 2)));
        // The ring part at (1, 0) offers a link toward (2, 0), but that part faces only right, so
        // the link fails. Part (3, 0) does link with (2, 0), yet the pair has no way to the pilot.
        Assert.False(car.IsPartConnectedToThePilot(Cell(2, 0)));
        Assert.False(car.IsPartConnectedToThePilot(Cell(3, 0)));
        Assert.False(car.IsPartConnectedToThePilot(Cell(6, 5)));

        car.RemoveAllDisconnectedParts();
        // Of eight parts the pilot, the three others of the ring and the turned weapon stay; (2,
        // 0), (3, 0) and (6, 5) go.
        Assert.Equal(5, car.Parts!.Count);
        Assert.Null(car.GetPart(Cell(3, 0)));
    }

    /// <summary>
    /// The wheel stands directly under the second pilot and links with it. That is enough only if
    /// this pilot comes first in the list, because the search accepts just the first one as its
    /// goal.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void OnlyTheFirstPilotOfTheListIsTheRoot(bool secondPilotFirst, bool wheelLinked)
    {
        var firstPilot = Pilot(0, 0);
        var secondPilot = Pilot(5, 5);
        var wheel = Part(EType.WHEEL, 5, 4, 0, ESide.TOP);
        var car = secondPilotFirst ? Car(secondPilot, firstPilot, wheel) : Car(firstPilot, secondPilot, wheel);

        Assert.True(car.IsPartConnectedToThePilot(firstPilot.Slot));
        Assert.True(car.IsPartConnectedToThePilot(secondPilot.Slot)); // a pilot counts as linked to itself
        Assert.Equal(wheelLinked, car.IsPartConnectedToThePilot(wheel.Slot));
    }

    [Fact]
    public void CarWithoutAPilotLosesEveryPart()
    {
        var car = Car(Part(EType.ARMOR, 0, 0, 0, ESide.ALL), Part(EType.ARMOR, 1, 0, 0, ESide.ALL), Part(EType.WHEEL, 2, 0));
        Log.ClearCapture();

        car.RemoveAllDisconnectedParts();

        Assert.Empty(car.Parts!);
        // The two armours link with each other, but without a pilot there is nothing to reach. The
        // message appears three times, once for each part that was checked.
        Assert.Equal(3, Log.Count(LogLevel.Error, "Unable to Find pilot part!"));
    }

    [Fact]
    public void RemovingDisconnectedPartsKeepsTheLinkedOnesInOrder()
    {
        // The part to drop comes first in the list, so a removal that skips or reorders entries
        // while it walks the list would show in the expected sequence.
        var car = Car(
            Part(EType.WEAPON, 4, 4, 0, ESide.ALL),
            Pilot(0, 0),
            Part(EType.ARMOR, 1, 0, 0, ESide.LEFT, ESide.RIGHT),
            Part(EType.WHEEL, 2, 0, 0, ESide.LEFT));

        car.RemoveAllDisconnectedParts();

        Assert.Equal(new[] { EType.PILOT, EType.ARMOR, EType.WHEEL }, car.Parts!.Select(p => p.MyType));
    }

    [Fact]
    public void AskingForAnEmptyCellIsAnError()
    {
        var car = Car(Pilot(0, 0));
        Log.ClearCapture();

        Assert.False(car.IsPartConnectedToThePilot(Cell(3, 2)));
        Assert.True(Log.Has(LogLevel.Error, "Don't have part in slot for checking connection! (3, 2)"));
    }
}
