/*
 * Builds cars from hand-written part records and checks the result: the grid, the joints between
 * neighbours, the part counts, the drive and the shadow. BuildCar turns the records into a car
 * whose parts are still inactive, and BeginPlay then switches them on and starts the wheels and
 * engines, so what is checked before that call is the pure outcome of assembly. SmallCar is the
 * shared layout for the joint tests, with two welded pairs and one gun that stays loose. Several
 * tests provoke an error on purpose and look for its message in the captured log.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game.Combat;

/// <summary>Building a car from its record: templates by address, the grid, the welds, start and the shadow.</summary>
public class CombatCarAssemblyTests : CombatTestBase
{
    private static readonly ESide[] Left = { ESide.LEFT };
    private static readonly ESide[] Top = { ESide.TOP };

    /// <summary>
    /// The pilot in the middle, a wheel below it offering TOP, a gun beside it whose only connector faces
    /// away, and a saw above it turned so that its LEFT connector faces down onto the pilot.
    /// </summary>
    private static FSparePart[] SmallCar() => new[]
    {
        P(EType.PILOT, "StarterPilot", 1, 1),
        P(EType.WHEEL, "StarterWheel", 1, 0, connectors: Top),
        P(EType.WEAPON, "StarterGun", 0, 1, connectors: Left),
        P(EType.WEAPON, "StarterSaw", 1, 2, rotation: 90, connectors: Left),
    };

    /// <summary>
    /// Finds a part by its slot, x being the column and y the row. It throws when the cell is
    /// empty, and returns the first listed part when two share a cell.
    /// </summary>
    private static SparePartBase At(Car car, int x, int y) => car.ActiveParts!.First(p => p.MyPart!.Slot == new Vector2Int(x, y));

    [Fact]
    public void FacingConnectorsAreWeldedByTwoJointsAndExplodeLeavesNone()
    {
        var car = BuildCar(0, SmallCar());
        var pilot = At(car, 1, 1);
        var wheel = At(car, 1, 0);
        var gun = At(car, 0, 1);
        var saw = At(car, 1, 2);

        // The order counts in this comparison: the saw above the pilot comes before the wheel
        // below it.
        Assert.Equal(new[] { saw, wheel }, pilot.Connections.Neighbors!);
        Assert.Equal(new[] { pilot }, wheel.Connections.Neighbors!);
        Assert.Equal(new[] { pilot }, saw.Connections.Neighbors!);
        // A part that was never welded has a null list, not an empty one.
        Assert.Null(gun.Connections.Neighbors);
        // Two welded pairs, pilot with wheel and pilot with saw, with one joint from each side
        // give 4.
        Assert.Equal(4, JointsIn(car));

        // Each joint sits on the holder's root body and holds the neighbour's root body.
        var toWheel = pilot.Connections.ActiveJoints![wheel];
        Assert.Same(pilot.gameObject, toWheel.gameObject);
        Assert.Same(wheel.GetComponent<Rigidbody2D>(), toWheel.connectedBody);
        Assert.Equal(1f, toWheel.dampingRatio);
        Assert.Same(pilot.GetComponent<Rigidbody2D>(), wheel.Connections.ActiveJoints![pilot].connectedBody);

        car.BeginPlay();
        Frames(3);
        // Clears what building and starting logged, so that the error count at the end covers only
        // the explosion.
        Log.ClearCapture();
        car.Explode();
        Frames(1);
        Assert.Equal(0, JointsIn(car));
        Assert.All(car.ActiveParts!, p => Assert.Null(p.Connections.Neighbors));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void DestroyingAPartRemovesBothJointsOfEachPair()
    {
        var car = BuildCar(0, SmallCar());
        car.BeginPlay();
        var pilot = At(car, 1, 1);
        var wheel = At(car, 1, 0);
        wheel.DestroySparePart();
        Frames(1);
        // The pair of pilot and wheel loses its joint on either side, so 4 becomes 2.
        Assert.Equal(2, JointsIn(car)); // pilot and saw still hold each other
        Assert.DoesNotContain(wheel, pilot.Connections.Neighbors!);
        Assert.False(pilot.Connections.ActiveJoints!.ContainsKey(wheel));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void PilotLossInsideAnExplosionLogsNoMissingNeighbour()
    {
        // The fight explodes the car from inside the pilot's destruction: the neighbours have let go of
        // the pilot by the time its destroyed event reaches them.
        var car = BuildCar(0, SmallCar());
        car.BeginPlay();
        car.EventOnCarDestroyed += c => c.Explode();
        At(car, 1, 1).DestroySparePart();
        Frames(1);
        Assert.Equal(0, JointsIn(car));
        Assert.False(Log.Has(LogLevel.Error, "Unable to remove Neighbor!"));
        Assert.False(Log.Has(LogLevel.Error, "Something went wrong here!"));
    }

    [Fact]
    public void ANeighbourAddedTwiceKeepsOneJoint()
    {
        var car = BuildCar(0, SmallCar());
        var pilot = At(car, 1, 1);
        var wheel = At(car, 1, 0);
        // The build has already welded this pair, so the call meets a neighbour that is still
        // listed. It must log the error and leave both the list and the joints as they were.
        pilot.EstablishFixedJoints(new List<SparePartBase> { wheel });
        Frames(1);
        Assert.True(Log.Has(LogLevel.Error, "Already has connection!"));
        Assert.Equal(4, JointsIn(car));
        // This counts the entries equal to the wheel, not the whole list, which also holds the
        // saw.
        Assert.Single(pilot.Connections.Neighbors!, wheel);
    }

    [Fact]
    public void ASecondJointTowardANeighbourThatHasOneIsNotMade()
    {
        var car = BuildCar(0, SmallCar());
        var pilot = At(car, 1, 1);
        var wheel = At(car, 1, 0);
        // The neighbour is no longer listed but its joint is still recorded: welding again must not add a second joint.
        pilot.Connections.Neighbors!.Remove(wheel);
        pilot.EstablishFixedJoints(new List<SparePartBase> { wheel });
        Frames(1);
        Assert.True(Log.Has(LogLevel.Error, "Something went wrong here!"));
        Assert.Equal(4, JointsIn(car));
        // The pilot's own joints are the one to the wheel and the one to the saw; the other two of
        // the four sit on those neighbours.
        Assert.Equal(2, pilot.GetComponents<FixedJoint2D>().Length);
    }

    [Fact]
    public void GridSpansTheLargestSlotsAndTheCountsFollowTheBuild()
    {
        var car = BuildCar(0,
            P(EType.PILOT, "StarterPilot", 5, 2),
            P(EType.ARMOR, "StarterPlate", 4, 2));
        // Each side of the grid is the largest slot plus one: 5 + 1 = 6 columns and 2 + 1 = 3
        // rows. Empty columns to the left of the parts are kept.
        Assert.Equal(6, car.CarPartsGrid!.GetLength(0));
        Assert.Equal(3, car.CarPartsGrid.GetLength(1));
        // X is the number of parts the car still has and Y the number it was built with, so they
        // are equal until a part is lost.
        Assert.Equal(new Vector2(2, 2), car.CurrentMaxPartsAmount);
        // Parts stay inactive between building and BeginPlay.
        Assert.All(car.ActiveParts!, p => Assert.False(p.gameObject.activeSelf));
        Assert.All(car.ActiveParts!, p => Assert.Same(car.transform, p.transform.parent));
        Assert.NotNull(car.PILOT_TRANSFORM);
    }

    [Fact]
    public void ACarWithoutPartsHasNoGridAndZeroCounts()
    {
        var car = BuildCar(0);
        Assert.Null(car.CarPartsGrid);
        Assert.Null(car.ActiveParts);
        Assert.Equal(Vector2.Zero, car.CurrentMaxPartsAmount);
    }

    [Fact]
    public void AMissingTemplateIsSkippedWithItsAddressAndTheCarIsBuiltWithoutIt()
    {
        var car = BuildCar(0,
            P(EType.PILOT, "StarterPilot", 1, 1),
            P(EType.ARMOR, "NoSuchPart", 2, 1),
            P(EType.WHEEL, "StarterWheel", 1, 0, connectors: Top));
        Assert.Equal(2, car.ActiveParts!.Count);
        Assert.True(Log.Has(LogLevel.Error, "Assets/_Ormund/Prefabs/Combat/SpareParts/SparePart_ARMOR_NoSuchPart.prefab"));
        // The skipped record appears in neither count: two parts were built out of three records.
        Assert.Equal(new Vector2(2, 2), car.CurrentMaxPartsAmount);
        Assert.Equal(2, JointsIn(car));
    }

    [Fact]
    public void TwoRecordsOnOneCellKeepTheFirstInTheGridAndBothLive()
    {
        var car = BuildCar(0,
            P(EType.PILOT, "StarterPilot", 0, 0),
            P(EType.ARMOR, "StarterPlate", 0, 0));
        Assert.True(Log.Has(LogLevel.Error, "Something went wrong here!"));
        // The second record finds the cell taken, so the grid keeps the pilot. The plate is still
        // a live part, which means the grid can hold fewer parts than ActiveParts.
        Assert.Equal(EType.PILOT, car.CarPartsGrid![0, 0]!.MyPart!.MyType);
        Assert.Equal(2, car.ActiveParts!.Count);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, -1f)]
    public void StartDrivesCarZeroForwardAndTheComputersCarTheOtherWay(int index, float factor)
    {
        var car = BuildCar(index, P(EType.PILOT, "StarterPilot", 0, 1), P(EType.WHEEL, "StarterWheel", 0, 0, connectors: Top, speed: 300));
        car.BeginPlay();
        var wheel = Kind<SparePartWheel>(car);
        Assert.Equal(factor, wheel.MotorSpeedMF);
        // The motor speed is the wheel's stat times the direction factor: 300 for car 0 and 300 ×
        // -1 = -300 for car 1. A factor of 0, as set further down, stops the motor.
        Assert.Equal(300f * factor, wheel.CurrentMotorSpeed);
        Assert.All(car.ActiveParts!, p => Assert.True(p.gameObject.activeSelf));
        Assert.All(car.ActiveParts!.SelectMany(p => p.MyRigidBodies), rb => Assert.True(rb.simulated));
        car.DirectionMF(0f);
        Assert.Equal(0f, wheel.CurrentMotorSpeed);
    }

    [Theory]
    [InlineData(true, 300f)]   // the engine starts first: the later wheel starts from its plain stat
    [InlineData(false, 450f)]  // the wheel starts first and is boosted by 150 %
    public void AnEngineBoostsOnlyTheWheelsStartedBeforeIt(bool engineFirst, float expected)
    {
        var engine = P(EType.FORCE, "StarterEngine", 1, 1, percent: 150);
        var wheel = P(EType.WHEEL, "StarterWheel", 1, 0, connectors: Top, speed: 300);
        // The order of the records is the order in which the parts start. With the wheel first the
        // engine finds it running and gives 300 × 150 / 100 = 450; with the engine first the wheel
        // later starts from its stat of 300.
        var car = BuildCar(0, engineFirst ? new[] { engine, wheel } : new[] { wheel, engine });
        car.BeginPlay();
        Assert.Equal(expected, Kind<SparePartWheel>(car).CurrentMotorSpeed, 3);
        Assert.False(Log.Has(LogLevel.Error, "SOMething wrong with engine!"));
    }

    [Fact]
    public void AnEngineWithoutItsPercentageGivesNoBoostAndSaysSo()
    {
        var engine = P(EType.FORCE, "StarterEngine", 1, 1); // no "StatMF" "MotorSpeed"
        // The wheel is placed before the engine, so the order would allow a boost. That the speed
        // stays 300 is therefore due to the missing stat alone.
        var car = BuildCar(0, P(EType.WHEEL, "StarterWheel", 1, 0, connectors: Top, speed: 300), engine);
        car.BeginPlay();
        Assert.Equal(300f, Kind<SparePartWheel>(car).CurrentMotorSpeed, 3);
        Assert.True(Log.Has(LogLevel.Error, "SOMething wrong with engine! "));
    }

    [Theory]
    [InlineData(7, 7f)]
    [InlineData(1, 2f)]
    public void TheShadowIsAsWideAsTheGridLessOneWithinItsClamp(int rightmost, float scale)
    {
        var car = BuildCar(0, P(EType.PILOT, "StarterPilot", rightmost, 0));
        car.BeginPlay();
        // Slot 7 makes a grid 8 wide, and 8 - 1 = 7 is used as it is. Slot 1 makes a grid 2 wide,
        // and 2 - 1 = 1 is raised to the lower limit of 2.
        Assert.Equal(scale, car.MyShadow!.transform.localScale.X);
        Frames(2);
        // The shadow follows the pilot sideways only; its height is held at its own YPos.
        Assert.Equal(car.PILOT_TRANSFORM!.position.X, car.MyShadow.transform.position.X, 3);
        Assert.Equal(car.MyShadow.YPos, car.MyShadow.transform.position.Y, 3);
    }

    [Fact]
    public void PositionAdjustmentPutsTheMeanPartPositionOnTheSpawnPoint()
    {
        var spawn = new Vector3(3f, 2f, 0f);
        var car = BuildCar(0, spawn, P(EType.PILOT, "StarterPilot", 0, 0), P(EType.ARMOR, "StarterPlate", 2, 0), P(EType.ARMOR, "StarterPlate", 1, 1));
        // The mean of slots (0,0), (2,0) and (1,1) lies at a third of a cell in height, where no
        // part sits, so putting any single part on the spawn point would fail here. The divisor
        // must match the number of records.
        var mean = car.ActiveParts!.Aggregate(Vector3.Zero, (s, p) => s + p.transform.position) / 3f;
        Assert.Equal(spawn.X, mean.X, 3);
        Assert.Equal(spawn.Y, mean.Y, 3);
    }
}
