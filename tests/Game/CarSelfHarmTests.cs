using System.Diagnostics;
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Game;

/// <summary>
/// The content check that no car of the game hurts itself: every blueprint of every pool, the new player's
/// car and the fight's own cars, each alone on flat ground for 15 s of game time with its drive on and every
/// weapon working, lose no hit points. The damage has no sides, so this is the templates' and the
/// blueprints' job. All cars run side by side in one world, far enough apart never to meet.
/// A content check (<c>Category=Content</c>): the quick everyday suite leaves it out, CI runs it.
/// </summary>
[Trait("Category", "Content")]
public class CarSelfHarmTests : CoreTestBase
{
    private const float Step = 0.02f;
    private const float Seconds = 15f;
    private const float Spacing = 150f;

    private readonly ITestOutputHelper _out;

    public CarSelfHarmTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void No_car_of_the_game_loses_hit_points_alone_on_flat_ground()
    {
        var configs = LoadGameConfigs();
        var template = Assets.Load<GameObject>(CarTestScene.PoolsAddress);
        Assert.NotNull(template);
        EngineObject.Instantiate(template!);
        var blueprints = AllBlueprints(configs).ToList();
        var ground = new GameObject("Ground").AddComponent<BoxCollider2D>();
        ground.size = new Vector2(blueprints.Count * Spacing + 400f, 2f);
        ground.offset = new Vector2(ground.size.X / 2f - 200f, -1f);

        var cars = new List<(string name, Car car, List<SparePartBase> parts)>();
        foreach (var (list, blueprint) in blueprints)
        {
            var record = OrmundStatics.AsFCar(blueprint);
            Assert.NotNull(record);
            record!.RemoveAllDisconnectedParts();
            // The player's cars drive as car 0, the opponents mirrored as car 1, as in a fight.
            bool player = list is "NewUserCar" or "PlayerLadder" || blueprint.UID == "TestCar_Player";
            var build = CarBuilder.Build(record, player ? 0 : 1, new Vector3(cars.Count * Spacing, 3.2f, 0f), Color.White, mirrored: !player);
            for (int i = 0; i < 200 && !build.IsCompleted; i++) Runtime.Frame(Step);
            var car = build.Result;
            Assert.NotNull(car);
            cars.Add(($"{list}/{blueprint.UID}", car!, car!.ActiveParts!.ToList()));
        }
        foreach (var (_, car, _) in cars)
        {
            car.BeginPlay();
            if (car.ID == 0) car.DirectionMF(1f);
        }

        var clock = Stopwatch.StartNew();
        Frames((int)(Seconds / Step), Step);
        _out.WriteLine($"{cars.Count} cars, {Seconds} s of game time in {clock.Elapsed.TotalSeconds:0.0} s");

        var harm = new List<string>();
        foreach (var (name, car, parts) in cars)
            foreach (var part in parts)
            {
                var health = part.MyHealth!;
                if (!part.IsPartDestroyed && health.CurrentHealth >= health.MaxHealth) continue;
                var by = health.LastDamage?.GetComponentInParent<SparePartBase>(true);
                harm.Add($"{name}: {part.gameObject.name} at {part.MyPart!.Slot.x},{part.MyPart.Slot.y} lost {health.MaxHealth - health.CurrentHealth}"
                         + $"{(part.IsPartDestroyed ? " and was destroyed" : "")}, last hit by {by?.gameObject.name ?? health.LastDamage?.gameObject.name ?? "nothing"}"
                         + $"{(by?.MyPart is { } bp ? $" at {bp.Slot.x},{bp.Slot.y}" : "")}");
            }
        Assert.True(harm.Count == 0, $"{harm.Count} parts hurt by their own car:\n" + string.Join("\n", harm));
    }
}
