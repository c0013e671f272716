using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using Tests.Engine;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game.Combat;

/// <summary>
/// A headless world with the game's real content: the car and part templates load by address from
/// content/, so what the tests build is what a fight builds.
/// </summary>
public abstract class CombatTestBase : EngineTestBase
{
    protected CombatTestBase()
    {
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
        Catalog.Load(Catalog.FindContentRoot(AppContext.BaseDirectory)!);
        EngineSetup.InstallContent(typeof(Car).Assembly, typeof(TheObjectPool).Assembly);
        UseMainThreadContext();
        CombatLinks.Clear();
    }

    public override void Dispose()
    {
        CombatLinks.Clear();
        base.Dispose();
        Assets.Reset();
        Catalog.Reset();
    }

    /// <summary>Runs frames until the task is done (at most <paramref name="limit"/>).</summary>
    protected static T Await<T>(Task<T> task, int limit = 200)
    {
        for (int i = 0; i < limit && !task.IsCompleted; i++) Runtime.Frame(1f / 60f);
        Assert.True(task.IsCompletedSuccessfully, "the task did not finish");
        return task.Result;
    }

    protected static void Await(Task task, int limit = 200)
    {
        for (int i = 0; i < limit && !task.IsCompleted; i++) Runtime.Frame(1f / 60f);
        Assert.True(task.IsCompletedSuccessfully, "the task did not finish");
    }

    /// <summary>A car from the car template, built from the records, placed and coloured like a fight's car; not started.</summary>
    protected static Car BuildCar(int index, params FSparePart[] parts) => BuildCar(index, Vector3.Zero, parts);

    protected static Car BuildCar(int index, Vector3 spawn, params FSparePart[] parts)
    {
        var record = new FCar { UID = "TestCar", Parts = parts.ToList() };
        var car = Await(CarBuilder.Build(record, index, spawn, Color.Blue, mirrored: index == 1));
        Assert.NotNull(car);
        return car!;
    }

    /// <summary>The combat pools from content (hit sparks, explosions, ragdoll, projectiles).</summary>
    protected static TheObjectPool MakePools()
    {
        var template = Assets.Load<GameObject>(CarTestScene.PoolsAddress);
        Assert.NotNull(template);
        var pools = EngineObject.Instantiate(template!).GetComponent<TheObjectPool>();
        Assert.NotNull(pools);
        return pools!;
    }

    /// <summary>Flat static ground with its top at y = 0.</summary>
    protected static GameObject Ground(float halfWidth = 30f)
    {
        var g = new GameObject("Ground");
        var box = g.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2 * halfWidth, 2f);
        box.offset = new Vector2(0, -1f);
        return g;
    }

    protected static int JointsIn(Car car) => car.GetComponentsInChildren<FixedJoint2D>(true).Length;

    protected static T Kind<T>(Car car) where T : SparePartBase => car.ActiveParts!.OfType<T>().First();

    protected static FSparePart P(EType type, string uid, int x, int y, float rotation = 0, bool flip = false, ESide[]? connectors = null, int health = 100,
        int damage = 5, int speed = 300, int force = 10, float percent = 0)
        => StarterCars.Part(type, uid, x, y, rotation, flip, connectors, health, damage, speed, force, percent);
}
