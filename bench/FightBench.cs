using BenchmarkDotNet.Attributes;
using Engine;
using Ormund;
using TovrinPlugin;
using EType = Ormund.FSparePart.EType;

namespace Bench;

/// <summary>
/// A whole fight without a window: the game's "Combat" scene with two cars of 30 parts each (four
/// wheels, three full rows of frames, the pilot and a saw), stepped as fast as the machine goes at the
/// headless host's 60 frames per simulated second. One operation is one simulated second, so the mean
/// is the wall-clock time per simulated second: 10 ms or less is 100 simulated seconds per second.
/// </summary>
[MemoryDiagnoser]
public class FightBench
{
    public const int SimulatedSeconds = 20;
    private const int FramesPerSecond = 60;
    private const string CarUID = "Bench30";

    [IterationSetup]
    public void StartFight()
    {
        Runtime.Reset();
        Log.ConsoleEnabled = false;
        Prefs.Store = new MemoryPrefsStore();
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
        Catalog.Load(Catalog.FindContentRoot(AppContext.BaseDirectory)!);
        EngineSetup.InstallContent(typeof(Configs).Assembly);
        MainThreadContext.Install();
        Rng.InitState(7);

        // The configuration first (it outlives the scene load), so the bench car can join its blueprints.
        var loader = new GameObject("ConfigLoader").AddComponent<Loader>();
        loader.StartCoroutine(Configs.Load());
        for (int i = 0; i < 600 && !Configs.Exist; i++) Runtime.Frame(1f / FramesPerSecond);
        var blueprints = Configs.I.CarBPs!;
        blueprints.Data!.Add(ThirtyPartCar());
        blueprints.BuildTables();

        SceneManager.LoadSceneNow(CombatGameMode.SceneName);
        var mode = CombatGameMode.I;
        mode.UserTestCarUID = mode.EnemyTestCarUID = CarUID;
        for (int i = 0; i < 600 && !mode.bRunning; i++) Runtime.Frame(1f / FramesPerSecond);
        if (!mode.bRunning || mode.CState?.Cars?.Count != 2)
            throw new InvalidOperationException("the bench fight did not start");
    }

    [IterationCleanup]
    public void TearDown() => Runtime.Reset();

    [Benchmark(OperationsPerInvoke = SimulatedSeconds)]
    public void Fight()
    {
        for (int i = 0; i < SimulatedSeconds * FramesPerSecond; i++) Runtime.Frame(1f / FramesPerSecond);
    }

    private sealed class Loader : Behaviour { }

    /// <summary>Wheels under the four corners, frames in rows 1 to 3, the pilot on top with a saw beside it.</summary>
    public static FCarShort ThirtyPartCar()
    {
        var parts = new List<FSparePartShort>();
        void Put(EType type, string uid, int x, int y) =>
            parts.Add(new FSparePartShort { MyType = type, UID = uid, Slot = new Vector2Int(x, y) });
        foreach (int x in new[] { 0, 1, 6, 7 }) Put(EType.WHEEL, "WheelSmall_RARE", x, 0);
        for (int y = 1; y <= 3; y++)
            for (int x = 0; x < 8; x++) Put(EType.ARMOR, "Frame_RARE", x, y);
        Put(EType.PILOT, "Pilot2_RARE", 3, 4);
        Put(EType.WEAPON, "Saw_RARE", 4, 4);
        return new FCarShort { UID = CarUID, PartsShort = parts };
    }
}
