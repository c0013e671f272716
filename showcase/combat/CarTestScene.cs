using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using Showcase;

namespace Ormund;

/// <summary>
/// "CarTest": the starter car drives along the ground into an armour wall, its saw grinding and its gun
/// firing, with the combat pools, a framing camera and the backdrop. "CarTestBoom" is the same drive,
/// but the car loses its pilot after 1.2 seconds and blows apart. For looking at the car in a window:
///   dotnet run --project desktop -- --scene CarTest
/// </summary>
public static class CarTestScene
{
    public const string SceneName = "CarTest";
    public const string BoomSceneName = "CarTestBoom";
    public const string PoolsAddress = "Assets/_Ormund/Prefabs/Combat/CombatPools.prefab";

    public static readonly Color PlayerColor = new(40, 120, 235);
    public static readonly Color EnemyColor = new(225, 50, 40);
    public static readonly Vector3 CarSpawn = new(-2f, 1.4f, 0f);
    public static readonly Vector3 WallSpawn = new(3.6f, 2.02f, 0f);

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, _ => Build(-1f));
        if (!SceneManager.IsRegistered(BoomSceneName)) SceneManager.Register(BoomSceneName, _ => Build(1.2f));
    }

    /// <param name="pilotLostAfter">Seconds after the start at which the car loses its pilot; never when negative.</param>
    public static void Build(float pilotLostAfter)
    {
        Stage.Camera(new Color(150, 205, 245), 4.5f, new Vector3(0, 2.5f, -10)).gameObject.AddComponent<CameraBrain>();

        Backdrop.Build();

        var pools = Assets.Load<GameObject>(PoolsAddress);
        if (pools != null) EngineObject.Instantiate(pools);
        else Log.Error($"Unable to load the combat pools '{PoolsAddress}'.");

        var rig = new GameObject("CarTestDriver");
        var group = rig.AddComponent<CameraTargetGroup>();
        var vcam = new GameObject("FightCam").AddComponent<VirtualCamera>();
        vcam.targetGroup = group;
        vcam.orthographicSize = 4.5f;
        vcam.minOrthographicSize = 4f;
        vcam.maxOrthographicSize = 8f;
        vcam.framePadding = 1.4f;
        vcam.offset = new Vector2(0f, 0.6f);
        var driver = rig.AddComponent<CarTestDriver>();
        driver.Group = group;
        driver.PilotLostAfter = pilotLostAfter;
    }
}

/// <summary>Builds the test car and the wall, then lets the car drive into the wall.</summary>
public class CarTestDriver : Behaviour
{
    public CameraTargetGroup? Group;

    /// <summary>Seconds after the start at which the car's pilot is destroyed; never when negative.</summary>
    public float PilotLostAfter = -1f;

    [NonSerializedField] public Car? PlayerCar;
    [NonSerializedField] public Car? WallCar;

    public override void Start()
    {
        CombatLinks.TrackOnCamera = (t, r) => Group?.AddMember(t, 0.5f, r);
        Run().Forget();
    }

    public override void OnDestroy() => CombatLinks.Clear();

    private async Task Run()
    {
        PlayerCar = await CarBuilder.Build(StarterCars.PlayerCar(), 0, CarTestScene.CarSpawn, CarTestScene.PlayerColor, mirrored: false);
        WallCar = await CarBuilder.Build(StarterCars.Wall(4, 300), 2, CarTestScene.WallSpawn, CarTestScene.EnemyColor, mirrored: true);
        if (!EngineObject.Exists(this) || PlayerCar == null || WallCar == null) return;

        PlayerCar.BeginPlay();
        PlayerCar.DirectionMF(1f);
        PlayerCar.ToggleUI(true);
        WallCar.BeginPlay();
        WallCar.ToggleUI(true);
        // The wall stands fast: its plates are welded to the world.
        if (WallCar.ActiveParts != null)
            foreach (var part in WallCar.ActiveParts)
                foreach (var rb in part.MyRigidBodies) rb.bodyType = RigidbodyType2D.Static;

        if (Group != null)
        {
            Group.AddMember(PlayerCar.PILOT_TRANSFORM ?? PlayerCar.transform, 1f, 2.5f);
            Group.AddMember(WallCar.transform, 1f, 2f);
        }
        if (PilotLostAfter < 0) return;

        // As in a fight: the car that lost its pilot explodes inside that loss.
        PlayerCar.EventOnCarDestroyed += c => c.Explode();
        await Async.Delay(PilotLostAfter, token: destroyCancellationToken);
        var pilot = PlayerCar.ActiveParts?.FirstOrDefault(p => p.MyPart?.MyType == FSparePart.EType.PILOT);
        if (pilot != null) pilot.DestroySparePart();
        PlayerCar.DirectionMF(0f);
    }
}

/// <summary>Makes a car object from the car template and builds it from a record, the way a fight does.</summary>
public static class CarBuilder
{
    public static async Task<Car?> Build(FCar record, int index, Vector3 spawn, Color colour, bool mirrored)
    {
        var go = await Spawn.InstantiateAsync(Car.PrefabAddress);
        var car = go != null ? go.GetComponent<Car>() : null;
        if (car == null)
        {
            Log.Error($"Unable to make a car from '{Car.PrefabAddress}'.");
            return null;
        }
        await car.Construct(record, index);
        if (!EngineObject.Exists(car)) return null;
        car.SetColor(colour);
        if (mirrored)
        {
            var s = car.transform.localScale;
            car.transform.localScale = new Vector3(-s.X, s.Y, s.Z);
        }
        car.transform.position = spawn + car.InitialPositionAdjustment;
        return car;
    }
}
