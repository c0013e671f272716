using BenchmarkDotNet.Attributes;
using Desktop;
using Engine;
using Ormund;
using TovrinPlugin;

namespace Bench;

/// <summary>
/// The real fight: the host's own start-up (every assembly the game installs, its content, a fresh data
/// folder), then the "Combat" scene with two hard blueprints of about 30 parts each, guns and rocket
/// launchers among them, stepped as the headless host steps it (60 frames per simulated second).
/// Each iteration starts a fresh fight and plays it, untimed, up to one of its first
/// <see cref="SimulatedSeconds"/> seconds (the next one each iteration, round and round); the operation is
/// the second that follows, so the mean is the wall-clock cost of a second of fighting over the fight's
/// opening. <see cref="BarePhysics"/> starts from the very same states and steps only the physics world,
/// as many steps, so the Ratio column reads as the cost of the whole fight over its bare physics.
/// The log stays on: an error in the fight fails the bench, and so does a series of fights in which no
/// projectile flew or no part was destroyed.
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
    /// <summary>The second of the fight the next iteration measures (per benchmark, so both see the same states).</summary>
    private int _nextSecond;
    private bool _sawFire, _sawDestroyed;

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

    /// <summary>A fresh fight played up to the second the coming iteration measures.</summary>
    [IterationSetup]
    public void StartFightAtNextSecond()
    {
        StartFight();
        PlaySeconds(_nextSecond);
        _nextSecond = (_nextSecond + 1) % SimulatedSeconds;
        if (_errors > 0) throw new InvalidOperationException($"The bench fight logged {_errors} errors before its measured second, the first: {_firstError}");
    }

    /// <summary>Errors fail the fight at once; whether weapons fired and parts broke is told over the whole series.</summary>
    [IterationCleanup(Target = nameof(Fight))]
    public void CheckFight()
    {
        _sawDestroyed |= _partsAtStart - LiveParts() > 0;
        // A projectile taken from its pool is in use, or back at the end of the idle queue.
        _sawFire |= _projectilePools.Exists(p => Array.Exists(p.Pool.ObjectsInUse, o => o != null)
            || (p.Pool.AvailableObjects.Count > 0 ? p.Pool.AvailableObjects.Peek() : null) != p.Head);
        string? fault = _errors > 0 ? $"{_errors} errors logged, the first: {_firstError}" : null;
        Runtime.Reset();
        if (fault != null) throw new InvalidOperationException("The bench fight is not a real fight: " + fault);
    }

    [IterationCleanup(Target = nameof(BarePhysics))]
    public void EndWorld() => Runtime.Reset();

    [GlobalCleanup(Target = nameof(Fight))]
    public void CheckSeries()
    {
        TearDown();
        string? fault = !_sawFire ? "no projectile was fired" : !_sawDestroyed ? "no part was destroyed" : null;
        if (fault != null) throw new InvalidOperationException("The bench fights are not real fights: " + fault);
    }

    [GlobalCleanup(Target = nameof(BarePhysics))]
    public void TearDown()
    {
        try { if (_dataDir != null) Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>One second of the real fight.</summary>
    [Benchmark]
    public void Fight() => PlaySeconds(1);

    /// <summary>The physics world of the same fight at the same moment alone: as many steps as a second of
    /// <see cref="Fight"/> makes, and nothing else.</summary>
    [Benchmark(Baseline = true)]
    public void BarePhysics()
    {
        var world = PhysicsWorld.Current.Aether;
        float step = Time.fixedDeltaTime;
        int steps = (int)MathF.Round(1f / step);
        for (int i = 0; i < steps; i++) world.Step(step);
    }

    /// <summary>Plays whole seconds of the fight as the headless host does.</summary>
    public static void PlaySeconds(int seconds)
    {
        for (int s = 0; s < seconds; s++)
            for (int i = 0; i < FramesPerSecond; i++) Runtime.Frame(Host.HeadlessStep);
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
