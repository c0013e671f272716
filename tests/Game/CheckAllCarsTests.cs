/*
 * Builds small sets of blueprints through a CheckAllCars component and inspects the cars it leaves
 * in the scene. Each test loads the game configs, takes stored records out of them, destroys the
 * configs and passes the records to Check, which loads the configs again and wires the component.
 * RunUntilInstalled then steps frames until the finishing warning is logged, and only after that
 * are the cars read from CState. Records have to be fetched before the configs are destroyed,
 * because Stored reads the live singleton.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using Xunit;

namespace Tests.Game;

/// <summary>The blueprint check: every blueprint of a set built as the computer's car, one row each, never started.</summary>
public class CheckAllCarsTests : CoreTestBase
{
    private static CheckAllCars Check(params FCarShort[] blueprints)
    {
        LoadGameConfigs();
        var root = new GameObject("Check");
        var container = new GameObject("Cars");
        var check = root.AddComponent<CheckAllCars>();
        check.carBlueprintsConfig = Blueprints(blueprints);
        check.CarsContainer = container.transform;
        // The root doubles as the origin of the rows, which is why the first car is expected at
        // exactly (0, 0, 0).
        check.position = root.transform;
        return check;
    }

    private static FCarShort Stored(string uid) => Configs.I.CarBPs!.Get(uid)!;

    private static void RunUntilInstalled()
    {
        // Stops at the first frame that finds the warning, or after 2000 frames, so a build that
        // never finishes fails the assertion below and does not hang the run.
        for (int i = 0; i < 2000 && !Log.Has(LogLevel.Warning, "All cars installed"); i++) Frames(1);
        Assert.True(Log.Has(LogLevel.Warning, "All cars installed"));
    }

    [Fact]
    public void Blueprints_stand_in_rows_named_in_order_and_an_invalid_one_leaves_its_row_empty()
    {
        LoadGameConfigs();
        var player = Stored("TestCar_Player");
        var enemy = Stored("TestCar_Enemy");
        var empty = new FCarShort { UID = "Empty", PartsShort = new() };
        Configs.Destroy(true);
        var check = Check(player, empty, enemy);
        RunUntilInstalled();

        var cars = check.CState!.Cars!;
        Assert.Equal(2, cars.Count);
        Assert.Equal("Car 1 TestCar_Player", cars[0].gameObject.name);
        // Number and height follow the place in the set, not the count of built cars: the enemy is
        // third, so it is Car 3 at height 10, although only two cars exist.
        Assert.Equal("Car 3 TestCar_Enemy", cars[1].gameObject.name);
        Assert.Equal(new Vector3(0, 0, 0), cars[0].transform.position);
        Assert.Equal(new Vector3(0, 10, 0), cars[1].transform.position);
        Assert.Single(Log.Entries, e => e.Message == "CAR IS NOT VALID!");

        // Built as the computer's car (mirrored), shown, and never started: nothing falls.
        Assert.All(cars, c => Assert.True(c.transform.localScale.X < 0 && c.ID == 1));
        Assert.All(cars.SelectMany(c => c.ActiveParts!), p => Assert.True(p.gameObject.activeInHierarchy));
        var before = cars.SelectMany(c => c.ActiveParts!).Select(p => p.transform.position).ToArray();
        Frames(60);
        Assert.Equal(before, cars.SelectMany(c => c.ActiveParts!).Select(p => p.transform.position).ToArray());
    }

    [Fact]
    public void An_empty_UID_shows_a_random_blueprint_and_unlinked_parts_are_left_out()
    {
        LoadGameConfigs();
        var player = Stored("TestCar_Player");
        // A frame far from the rest links to nothing: it must not appear.
        var withLoose = new FCarShort
        {
            UID = "Loose",
            PartsShort = player.PartsShort!
                .Append(new FSparePartShort { MyType = FSparePart.EType.ARMOR, UID = "Frame_RARE", Slot = new Vector2Int(0, 5) })
                .ToList(),
        };
        var enemy = Stored("TestCar_Enemy");
        Configs.Destroy(true);
        var check = Check(withLoose, enemy, new FCarShort { UID = "" });
        RunUntilInstalled();

        var cars = check.CState!.Cars!;
        Assert.Equal(3, cars.Count);
        // The loose record holds one part more than the player's, so equal counts show that the
        // far frame was dropped.
        Assert.Equal(player.PartsShort!.Count, cars[0].ActiveParts!.Count);
        Assert.Equal("Car 1 Loose", cars[0].gameObject.name);
        // The third row holds one of the set's blueprints, under its own name.
        Assert.Contains(cars[2].gameObject.name, new[] { "Car 3 Loose", "Car 3 TestCar_Enemy" });
        Assert.Equal(10f, cars[2].transform.position.Y);
    }
}
