/*
 * Builds the parts, cars, cells and stat items that record tests start from. Part leaves Stats
 * untouched for the test to fill, and Car adds its parts in argument order through AddPart, so a
 * refused part fails during setup.
 */
using Engine;
using Ormund;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Records;

/// <summary>Small builders for parts and cars.</summary>
internal static class RecordFixtures
{
    /// <summary>
    /// Passing no connectors gives an empty list, not null, and FSparePart treats the two
    /// differently.
    /// </summary>
    public static FSparePart Part(EType type, int x, int y, float rotation = 0, params ESide[] connectors) => new()
    {
        UID = type + "_" + x + "_" + y,
        MyType = type,
        Slot = new Vector2Int(x, y),
        Rotation = rotation,
        Connectors = connectors.ToList(),
    };

    public static FSparePart Pilot(int x, int y) => Part(EType.PILOT, x, y, 0, ESide.ALL);

    public static FCar Car(params FSparePart[] parts)
    {
        var car = new FCar { UID = "TestCar" };
        foreach (FSparePart part in parts) Assert.True(car.AddPart(part), "fixture part refused: " + part.Slot);
        return car;
    }

    public static Vector2Int Cell(int x, int y) => new(x, y);

    public static Item Stat(string uid, int amount, string type = FSparePart.StatType) => new(type, uid, amount, 0);
}
