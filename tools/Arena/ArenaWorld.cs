using System.Reflection;
using Engine;
using Ormund;
using TovrinPlugin;

namespace Arena;

/// <summary>How a fight was decided: how the loser lost its pilot, or why there was no winner.</summary>
public static class Decision
{
    public const string BeforeSpikes = "before the spikes";
    public const string AfterSpikes = "after the spikes";
    /// <summary>No pilot fell within the time limit: not a win.</summary>
    public const string Timeout = "undecided";
    /// <summary>The fight never started (a car could not be built): not a win.</summary>
    public const string NoStart = "not started";

    public static bool Decided(string how) => how is not (Timeout or NoStart);
}

/// <summary>One played fight.</summary>
public sealed record FightResult(
    string Player, string Opponent, int Seed, bool Won, float Seconds, string How,
    int Index = 0, string Source = "", int PartsOwned = 0, int OpponentParts = 0, bool Standstill = false);

/// <summary>
/// The game's world without a window, set up as the game sets itself up: the content catalogue, every
/// game assembly's component types (so that every part's behaviour loads), the configuration object,
/// and preferences in memory. Fights load the game's own "Combat" scene and are stepped with a window's
/// frame lengths drawn from the fight's seed (<see cref="WindowFrameTimes"/>), or with exact 1/60 s
/// frames when <see cref="FixedFrames"/> is set.
/// </summary>
public static class ArenaWorld
{
    public const float FrameSeconds = 1f / 60f;
    public const string PlayerSlotUID = "__ArenaPlayer";
    public const string EnemySlotUID = "__ArenaEnemy";
    public const string NewUserCarUID = "NewUserCar";
    public const string LadderList = "PlayerLadder";

    /// <summary>Every blueprint list the arena knows by name, the ladder of reference player cars last.</summary>
    public static readonly string[] ListNames = { "EasyCars", "HardCars", "AllEnemyCars", "CarBPs", LadderList };

    private static FCarShort? s_playerSlot, s_enemySlot;

    /// <summary>Fights step exact 1/60 s frames instead of a window's (--fixed-frames).</summary>
    public static bool FixedFrames { get; set; }

    /// <summary>The frame lengths of one fight, drawn from its seed unless the frames are fixed.</summary>
    public static Func<float> FrameLengths(int seed)
    {
        if (FixedFrames) return () => FrameSeconds;
        var frames = new WindowFrameTimes(seed);
        return frames.Next;
    }

    /// <summary>The game's assemblies as the desktop host installs them.</summary>
    public static Assembly[] GameAssemblies() =>
        new[] { typeof(Runtime).Assembly, typeof(Item).Assembly, typeof(Configs).Assembly };

    /// <summary>A fresh world with the configuration loaded; false (reported) when the content is missing.</summary>
    public static bool Start(string? contentDir, out string error)
    {
        error = "";
        Runtime.Reset();
        Log.ConsoleEnabled = false;
        Log.CaptureEnabled = false;
        Prefs.Store = new MemoryPrefsStore();
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
        GameSeams.Reset();
        string? root = contentDir != null ? Path.GetFullPath(contentDir) : Catalog.FindContentRoot(AppContext.BaseDirectory)
                                                                         ?? Catalog.FindContentRoot(Environment.CurrentDirectory);
        if (root == null || !File.Exists(Path.Combine(root, "catalog.json")))
        {
            error = $"no content folder with a catalog.json found{(contentDir != null ? $" at '{contentDir}'" : "")}";
            return false;
        }
        Catalog.Load(root);
        var assemblies = GameAssemblies();
        EngineSetup.InstallContent(assemblies);
        MainThreadContext.Install();
        Application.isHeadless = true;
        Services.Interactive = false;
        AudioBackend.Device = null;
        Runtime.RunAppLoadHooks(assemblies);

        var loader = new GameObject("ArenaConfigLoader").AddComponent<LoaderBehaviour>();
        loader.StartCoroutine(Configs.Load());
        for (int i = 0; i < 600 && !Configs.Exist; i++) Runtime.Frame(FrameSeconds);
        EngineObject.Destroy(loader.gameObject);
        if (!Configs.Exist || Configs.I.CarBPs == null)
        {
            error = "the game's configuration did not load";
            return false;
        }
        // Two fixed entries of the test-car list carry the fighting blueprints of a fight without a game manager.
        var list = Configs.I.CarBPs;
        list.Data ??= new List<FCarShort>();
        s_playerSlot = new FCarShort { UID = PlayerSlotUID };
        s_enemySlot = new FCarShort { UID = EnemySlotUID };
        list.Data.Add(s_playerSlot);
        list.Data.Add(s_enemySlot);
        list.BuildTables();
        return true;
    }

    /// <summary>A blueprint list by name (as the provider's content names them), or none.</summary>
    public static CarBlueprintsConfig? List(string name) =>
        ListNames.Contains(name, StringComparer.Ordinal) ? ConfigAssets.Load<CarBlueprintsConfig>("Blueprints/" + name) : null;

    /// <summary>
    /// A car by UID: the new player's car, else the first list that holds it. Unknown is none, never a
    /// random car.
    /// </summary>
    public static FCarShort? FindCar(string uid)
    {
        if (uid == NewUserCarUID) return Configs.Exist ? Configs.I.NewUserCar : null;
        if (uid is PlayerSlotUID or EnemySlotUID) return null;
        foreach (string name in ListNames)
        {
            var bp = List(name)?.Data?.FirstOrDefault(c => c?.UID == uid);
            if (bp != null) return bp;
        }
        return null;
    }

    /// <summary>The cars of a list, or of one of its buckets; none for an unknown list.</summary>
    public static List<FCarShort>? Pool(string name, int? bucket)
    {
        var list = List(name);
        if (list?.Data == null) return null;
        var cars = list.Data.Where(c => c != null && c.UID is not (PlayerSlotUID or EnemySlotUID)).ToList();
        return bucket is { } b ? cars.Where(c => list.GetIndexByPartsCount(c.PartsCount) == b).ToList() : cars;
    }

    /// <summary>A fight of two blueprints without a game manager, as the fight scene runs on its own.</summary>
    public static FightResult PlayFight(FCarShort player, FCarShort enemy, int seed, float maxSeconds, bool playEnd)
    {
        s_playerSlot!.PartsShort = player.PartsShort;
        s_enemySlot!.PartsShort = enemy.PartsShort;
        // The stand-alone fight scene loads its configuration itself, in its first frames: so it does here.
        if (Configs.Exist) EngineObject.DestroyImmediate(Configs.I.gameObject);
        var outcome = Fight(seed, maxSeconds, playEnd, mode =>
        {
            mode.UserTestCarUID = PlayerSlotUID;
            mode.EnemyTestCarUID = EnemySlotUID;
        }, null);
        return new FightResult(player.UID ?? "", enemy.UID ?? "", seed, outcome.Won, outcome.Seconds, outcome.How,
            Standstill: outcome.Standstill);
    }

    /// <summary>
    /// What one fight came to; the opponent's built car is passed on once the fight runs. A standstill: the
    /// spikes decided it after <see cref="StandstillSeconds"/> before they came out in which neither car lost a hit point.
    /// </summary>
    public readonly record struct Outcome(bool Won, float Seconds, string How, CombatGameMode.CombatEndData End, bool Standstill = false);

    public const float StandstillSeconds = 10f;

    /// <summary>
    /// Loads the fight scene (the previous scene goes, as in the game), steps it until a pilot falls or the
    /// time is up, and, with <paramref name="playEnd"/>, on through the wait before the end screen.
    /// </summary>
    public static Outcome Fight(int seed, float maxSeconds, bool playEnd, Action<CombatGameMode>? setUp, Action<Car>? onOpponentReady)
    {
        Rng.InitState(seed);
        var frame = FrameLengths(seed);
        if (!SceneManager.LoadSceneNow(CombatGameMode.SceneName) || !CombatGameMode.Exist)
            return new Outcome(false, 0f, Decision.NoStart, default);
        var mode = CombatGameMode.I;
        setUp?.Invoke(mode);
        bool? won = null;
        CombatGameMode.CombatEndData end = default;
        mode.EventOnCombatEnd += ced => { won = ced.bWin; end = ced; };

        for (int i = 0; i < 600 && !mode.bRunning && !mode.bCombatOver; i++) Runtime.Frame(frame());
        if (!mode.bRunning || mode.CState?.Cars is not { Count: 2 } cars)
            return new Outcome(false, 0f, Decision.NoStart, default);
        onOpponentReady?.Invoke(cars[1]);

        // The cars' hit points, to tell a fight of blows from one of two cars standing until the spikes came.
        var health = cars.Where(c => EngineObject.Exists(c)).SelectMany(c => c.GetComponentsInChildren<Health>(true)).ToList();
        float safe = EngineObject.Exists(mode.Env) ? mode.Env!.SideSafeTime : 20f;
        long HitPoints() => health.Sum(h => EngineObject.Exists(h) ? (long)Math.Max(0, h.CurrentHealth) : 0L);
        long hitPoints = HitPoints();
        float lastLoss = 0f;

        // Up to the time limit in game time, whatever the frames' lengths.
        for (int i = 0; i < MaxFrames(maxSeconds) && !mode.bCombatOver && mode.ElpasedTime < maxSeconds; i++)
        {
            Runtime.Frame(frame());
            if (mode.ElpasedTime > safe) continue;
            long now = HitPoints();
            if (now < hitPoints) lastLoss = mode.ElpasedTime;
            hitPoints = now;
        }
        if (!mode.bCombatOver)
            return new Outcome(false, mode.ElpasedTime, Decision.Timeout, default);

        float seconds = mode.ElpasedTime;
        // The car tells how it lost its pilot (a weapon, the spikes, a fall...); else the clock does.
        var loser = mode.CState?.GetCar(won == true ? 1 : 0);
        string how = loser?.PilotLostTo ?? (seconds < safe ? Decision.BeforeSpikes : Decision.AfterSpikes);
        if (playEnd)
        {
            float endAt = Time.unscaledTime + CombatGameMode.EndScreenDelay + 0.25f;
            for (int i = 0; i < MaxFrames(CombatGameMode.EndScreenDelay + 0.25f) && Time.unscaledTime < endAt; i++) Runtime.Frame(frame());
        }
        bool standstill = how == Car.BySpikes && lastLoss <= safe - StandstillSeconds;
        return new Outcome(won == true, seconds, how, end, standstill);
    }

    /// <summary>A bound on the frames of so many seconds, for frames of any length.</summary>
    private static int MaxFrames(float seconds) => (int)MathF.Ceiling(seconds / FrameSeconds) * 2 + 60;

    /// <summary>The part UIDs of a blueprint in order, as the fight builds it (parts off the pilot dropped).</summary>
    public static string BuiltSignature(FCarShort blueprint)
    {
        FCar? car = OrmundStatics.AsFCar(blueprint);
        car?.RemoveAllDisconnectedParts();
        return string.Join(",", car?.Parts?.Where(p => p != null).Select(p => p!.UID) ?? Array.Empty<string?>());
    }

    /// <summary>The part UIDs of a built car in order.</summary>
    public static string BuiltSignature(Car car) =>
        string.Join(",", car.ActiveParts?.Select(p => p.MyPart?.UID) ?? Array.Empty<string?>());

    private sealed class LoaderBehaviour : Behaviour { }
}
