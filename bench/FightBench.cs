using BenchmarkDotNet.Attributes;
using Desktop;
using Engine;
using Ormund;
using TovrinPlugin;

namespace Bench;

/// <summary>
/// The real fight: the host's own start-up (every assembly the game installs, its content, a fresh data
/// folder), then the "Combat" scene with two hard blueprints of about 30 parts each, guns and rocket
/// launchers among them, stepped as the headless host steps it (60 frames per simulated second). One operation is one simulated second of the first
/// <see cref="SimulatedSeconds"/> of a fight, so the mean is the wall-clock cost of a second of fighting.
/// <see cref="BarePhysics"/> steps only the physics world of the same fight, as many steps, so the Ratio
/// column reads as the cost of the whole fight over its bare physics.
/// The log stays on: an error in the fight fails the bench, and so does a fight in which no projectile
/// flew or no part was destroyed.
/// </summary>
[MemoryDiagnoser]
public class FightBench
{
    public const int SimulatedSeconds = 10;
    private const int FramesPerSecond = 60;
    private const int Seed = 7;
    public const string PlayerCar = "Hard_Hydra";
    public const string EnemyCar = "Hard_Colossus";
    private const string HardCarsAddress = "Blueprints/HardCars";

    private int _errors;
    private string? _firstError;
    /// <summary>Each projectile pool with the object at the head of its idle queue when the fight started.</summary>
    private readonly List<(TheObjectPool.GOPool Pool, PoolObject? Head)> _projectilePools = new();
    private int _partsAtStart;
    private string? _dataDir;

    [GlobalSetup]
    public void Prepare()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "ormund-bench-" + Environment.ProcessId);
        Log.ConsoleEnabled = false;
        Log.MessageLogged += e =>
        {
            if (e.Level != LogLevel.Error) return;
            _errors++;
            _firstError ??= e.Message;
        };
    }

    [IterationSetup]
    public void StartFight()
    {
        var options = HostOptions.Parse(new[] { "--headless", "--scene", CombatGameMode.SceneName, "--seed", Seed.ToString(), "--data-dir", _dataDir! });
        // Each fight starts from a fresh process's state: no templates or configuration kept from the last.
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
        Host.Prepare(options);
        Host.GoHeadless();
        _errors = 0;
        _firstError = null;
        // The configuration first (it outlives the scene load), so that the two hard cars join the
        // blueprints a fight on its own draws its test cars from.
        var loader = new GameObject("ConfigLoader").AddComponent<Loader>();
        loader.StartCoroutine(Configs.Load());
        for (int i = 0; i < 600 && !Configs.Exist; i++) Runtime.Frame(Host.HeadlessStep);
        var hard = ConfigAssets.Load<CarBlueprintsConfig>(HardCarsAddress);
        var blueprints = Configs.Exist ? Configs.I.CarBPs : null;
        if (blueprints?.Data == null || hard?.Data == null) throw new InvalidOperationException("the blueprints did not load");
        foreach (var uid in new[] { PlayerCar, EnemyCar })
            blueprints.Data.Add(hard.Data.Find(c => c?.UID == uid) ?? throw new InvalidOperationException($"no blueprint '{uid}'"));
        blueprints.BuildTables();
        if (!Host.LoadFirstScene(options)) throw new InvalidOperationException("the Combat scene did not load");
        CombatGameMode.I.UserTestCarUID = PlayerCar;
        CombatGameMode.I.EnemyTestCarUID = EnemyCar;
        for (int i = 0; i < 1200 && !(CombatGameMode.Exist && CombatGameMode.I.bRunning); i++) Runtime.Frame(Host.HeadlessStep);
        var cars = CombatGameMode.Exist ? CombatGameMode.I.CState?.Cars : null;
        if (cars is not { Count: 2 })
            throw new InvalidOperationException($"the bench fight did not start in '{SceneManager.GetActiveScene().name}' ({_errors} errors, the first: {_firstError})");
        _partsAtStart = LiveParts();
        _projectilePools.Clear();
        var pools = TheObjectPool.Exist ? TheObjectPool.I.PoolDict : null;
        foreach (var weapon in EngineObject.FindObjectsOfType<SpawnProjectiles>())
            if (pools != null && pools.TryGetValue(weapon.ProjectileUID, out var pool) && _projectilePools.TrueForAll(p => p.Pool != pool))
                _projectilePools.Add((pool, pool.AvailableObjects.Count > 0 ? pool.AvailableObjects.Peek() : null));
    }

    [IterationCleanup(Target = nameof(Fight))]
    public void CheckFight()
    {
        int destroyed = _partsAtStart - LiveParts();
        // A projectile taken from its pool is in use, or back at the end of the idle queue.
        bool fired = _projectilePools.Exists(p => Array.Exists(p.Pool.ObjectsInUse, o => o != null)
            || (p.Pool.AvailableObjects.Count > 0 ? p.Pool.AvailableObjects.Peek() : null) != p.Head);
        string? fault = _errors > 0 ? $"{_errors} errors logged, the first: {_firstError}"
            : !fired ? "no projectile was fired"
            : destroyed <= 0 ? "no part was destroyed"
            : null;
        Runtime.Reset();
        if (fault != null) throw new InvalidOperationException("The bench fight is not a real fight: " + fault);
    }

    [IterationCleanup(Target = nameof(BarePhysics))]
    public void EndWorld() => Runtime.Reset();

    [GlobalCleanup]
    public void TearDown()
    {
        try { if (_dataDir != null) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = SimulatedSeconds)]
    public void Fight()
    {
        for (int s = 0; s < SimulatedSeconds; s++)
            for (int i = 0; i < FramesPerSecond; i++) Runtime.Frame(Host.HeadlessStep);
    }

    /// <summary>The same fight's physics world alone: as many steps as <see cref="Fight"/> makes, and nothing else.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = SimulatedSeconds)]
    public void BarePhysics()
    {
        var world = PhysicsWorld.Current.Aether;
        float step = Time.fixedDeltaTime;
        int steps = (int)MathF.Round(SimulatedSeconds / step);
        for (int i = 0; i < steps; i++) world.Step(step);
    }

    private sealed class Loader : Behaviour { }

    private static int LiveParts()
    {
        int n = 0;
        foreach (var car in CombatGameMode.I.CState?.Cars ?? new List<Car>())
            foreach (var part in car.ActiveParts ?? new List<SparePartBase>())
                if (EngineObject.Exists(part) && !part.IsPartDestroyed) n++;
        return n;
    }
}
