/*
 * Makes spare-part records in code and assembles them into two cars, the starter car and an armour
 * wall. Part is the one place where a record is filled in; the short helpers call it with a fixed
 * type, template id, connector sides and stats. PlayerCar and Wall then place those parts by slot,
 * x counting columns and y counting rows upwards from 0. Each call makes new records, so a caller
 * can change a car without touching another.
 */
using Engine;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// The starter set of part templates ("SparePart_&lt;TYPE&gt;_Starter…") as records, and the small
/// cars the car test scene and the tests build from them.
/// </summary>
public static class StarterCars
{
    /// <summary>
    /// Without connectors the part gets ESide.ALL. The sides are copied into a new list, so
    /// changing one record's list does not reach the shared arrays below.
    /// </summary>
    public static FSparePart Part(EType type, string uid, int x, int y, float rotation = 0, bool flip = false, ESide[]? connectors = null,
        int health = 100, int damage = 0, int motorSpeed = 0, int force = 0, float motorSpeedMF = 0)
    {
        // Health is recorded even when it is 0; the other stats are left out when 0. Engine(2, 1)
        // therefore holds two entries: health 80 and a motor speed of 130 under StatMFType.
        var stats = new List<Item> { Stat(FSparePart.StatType, FSparePart.HealthStat, health) };
        if (damage != 0) stats.Add(Stat(FSparePart.StatType, FSparePart.DamageStat, damage));
        if (motorSpeed != 0) stats.Add(Stat(FSparePart.StatType, FSparePart.MotorSpeedStat, motorSpeed));
        if (force != 0) stats.Add(Stat(FSparePart.StatType, FSparePart.ForceStat, force));
        // This entry has the same uid as the plain motor speed above; only the type tells the two
        // apart.
        if (motorSpeedMF != 0) stats.Add(Stat(FSparePart.StatMFType, FSparePart.MotorSpeedStat, motorSpeedMF));
        return new FSparePart
        {
            UID = uid,
            MyType = type,
            Rarity = FSparePart.ERarity.COMMON,
            Stats = stats,
            Slot = new Vector2Int(x, y),
            Connectors = new List<ESide>(connectors ?? new[] { ESide.ALL }),
            Rotation = rotation,
            bFlipHorizontally = flip,
        };
    }

    /// <summary>
    /// Amounts are stored as whole numbers. MathF.Round takes halves to the even neighbour, so 2.5
    /// becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static Item Stat(string type, string uid, float amount) => new(type, uid, (int)MathF.Round(amount), 0);

    public static readonly ESide[] Top = { ESide.TOP };
    public static readonly ESide[] Left = { ESide.LEFT };
    public static readonly ESide[] Bottom = { ESide.BOTTOM };

    public static FSparePart Pilot(int x, int y) => Part(EType.PILOT, "StarterPilot", x, y, health: 120);
    public static FSparePart Wheel(int x, int y, int speed = 360) => Part(EType.WHEEL, "StarterWheel", x, y, connectors: Top, health: 60, motorSpeed: speed);
    public static FSparePart Plate(int x, int y, int health = 100) => Part(EType.ARMOR, "StarterPlate", x, y, health: health);
    public static FSparePart Engine(int x, int y, float percent = 130) => Part(EType.FORCE, "StarterEngine", x, y, health: 80, motorSpeedMF: percent);
    public static FSparePart Saw(int x, int y, float rotation = 0) => Part(EType.WEAPON, "StarterSaw", x, y, rotation, connectors: Left, health: 80, damage: 12);
    public static FSparePart Gun(int x, int y, float rotation = 0) => Part(EType.WEAPON, "StarterGun", x, y, rotation, connectors: Bottom, health: 60, damage: 6);
    public static FSparePart Thruster(int x, int y) => Part(EType.FORCE, "StarterThruster", x, y, connectors: new[] { ESide.BOTTOM, ESide.RIGHT }, health: 60, force: 6);

    /// <summary>
    /// The test car, four columns by three rows: a thruster and a gun on top; armour, the pilot, the
    /// engine and a saw facing forward in the middle; three wheels below.
    /// </summary>
    public static FCar PlayerCar()
    {
        // The connector sides fit the slots: each wheel's top meets a part in row 1, the saw's
        // left side meets the engine at (2, 1), and the gun's bottom meets the pilot at (1, 1).
        // Moving a part means checking its sides against its new neighbours.
        var car = new FCar { UID = "StarterCar" };
        car.AddPart(Wheel(0, 0));
        car.AddPart(Wheel(1, 0));
        car.AddPart(Wheel(2, 0));
        car.AddPart(Plate(0, 1));
        car.AddPart(Pilot(1, 1));
        car.AddPart(Engine(2, 1));
        car.AddPart(Saw(3, 1));
        car.AddPart(Thruster(0, 2));
        car.AddPart(Gun(1, 2));
        return car;
    }

    /// <summary>A wall of armour plates, one column high.</summary>
    public static FCar Wall(int height, int health)
    {
        var car = new FCar { UID = "ArmourWall" };
        // Wall(4, 300) puts plates in slots (0, 0) to (0, 3), each with health 300. A height of 0
        // or less gives a car without parts.
        for (int y = 0; y < height; y++) car.AddPart(Plate(0, y, health));
        return car;
    }
}
