using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>
/// A thruster pushes its car: the same small car, once with a thruster at its back and once with a frame
/// there, thrown into the air side by side; in one second of falling the thruster's car moves forward
/// (away from its nozzle, the other way on a mirrored car) as far as its force and mass say, the other not at all.
/// </summary>
public class CarThrusterTests : CoreTestBase
{
    private const float Step = 0.02f;

    private static FCar SmallCar(string back)
    {
        FSparePartShort Part(EType type, string uid, int x, int y) => new() { MyType = type, UID = uid, Slot = new Vector2Int(x, y) };
        var blueprint = new FCarShort
        {
            UID = "thruster-test-" + back,
            PartsShort = new List<FSparePartShort>
            {
                Part(EType.PILOT, "Pilot0_COMMON", 2, 1),
                Part(back.StartsWith("Thruster", StringComparison.Ordinal) ? EType.FORCE : EType.ARMOR, back, 0, 1),
                Part(EType.ARMOR, "Frame_COMMON", 1, 1),
                Part(EType.ARMOR, "Frame_COMMON", 3, 1),
                Part(EType.WHEEL, "WheelSmall_COMMON", 1, 0),
                Part(EType.WHEEL, "WheelSmall_COMMON", 3, 0),
            },
        };
        var record = OrmundStatics.AsFCar(blueprint)!;
        record.RemoveAllDisconnectedParts();
        return record;
    }

    [Theory]
    [InlineData("Thruster_COMMON", false)]
    [InlineData("Thruster_RARE", false)]
    [InlineData("Thruster_COMMON", true)]
    public void AThrusterPushesItsCarForward(string thruster, bool mirrored)
    {
        LoadGameConfigs();
        var template = Assets.Load<GameObject>(CarTestScene.PoolsAddress);
        EngineObject.Instantiate(template!);
        var cars = new List<Car>();
        foreach (var (back, x) in new[] { (thruster, 0f), ("Frame_COMMON", 50f) })
        {
            var build = CarBuilder.Build(SmallCar(back), mirrored ? 1 : 0, new Vector3(x, 200f, 0f), Color.White, mirrored);
            for (int i = 0; i < 200 && !build.IsCompleted; i++) Runtime.Frame(Step);
            Assert.NotNull(build.Result);
            cars.Add(build.Result!);
        }
        float Pilot(Car car) => car.GetComponentInChildren<SparePartCharacter>(true)!.transform.position.X;
        var start = cars.Select(Pilot).ToList();
        foreach (var car in cars) car.BeginPlay();
        Frames((int)(1f / Step), Step);

        float forward = mirrored ? -1f : 1f;
        float pushed = (Pilot(cars[0]) - start[0]) * forward, still = (Pilot(cars[1]) - start[1]) * forward;
        float mass = cars[0].GetComponentsInChildren<Rigidbody2D>(true).Sum(b => b.mass);
        float force = OrmundStatics.AsFCar(new FCarShort { PartsShort = new() { new() { MyType = EType.FORCE, UID = thruster } } })!
            .Parts!.First()!.GetForce();
        // Half of force over mass in one second, give or take what the falling parts do to each other.
        float expected = 0.5f * force / mass;
        Assert.InRange(still, -0.05f, 0.05f);
        Assert.InRange(pushed, 0.7f * expected, 1.3f * expected);
        // Enough to see and to tip a shove: at least half a cell in that second.
        Assert.True(pushed > 0.5f, $"{thruster} moved its car {pushed:0.00} units in a second");
    }
}
