using System.Diagnostics;
using System.Globalization;
using Engine;
using Ormund;
using TovrinPlugin;

namespace Bench;

/// <summary>
/// Many fights in one process, one after another, the way a long session plays them: each loads the
/// "Combat" scene in place of the last (the game's own test cars, a seeded random source), runs to its
/// end and shows its end screen. Every <c>every</c> fights it steps into an empty scene and prints a row
/// of <see cref="MemoryReport"/> (heap, resident set, held instances, loaded assets), then the frames and seconds so far.
/// With "lobby" the lobby is loaded and shown for two seconds after each fight.
/// <c>dotnet run -c Release --project bench -- fights 200 [every] [lobby]</c>; with FIGHTS_HOLD=SECONDS the process
/// waits that long after the last fight, between fights, for a heap dump (<c>dotnet-gcdump collect -p PID</c>).
/// </summary>
public static class FightSeries
{
    private const float Step = 1f / 60f;
    private const int MaxFramesPerFight = 60 * 60 * 5;
    private const int EndScreenFrames = 60 * 3;
    private const string Between = "BetweenFights";
    private const string LobbyScene = "Lobby";
    private const int LobbyFrames = 60 * 2;

    public static int Run(string[] args)
    {
        int fights = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 200;
        int every = args.Length > 2 && int.TryParse(args[2], out int e) && e > 0 ? e : 20;
        bool withLobby = args.Contains("lobby");

        Runtime.Reset();
        SceneManager.Register(Between, _ => { });
        Log.ConsoleEnabled = false;
        Log.CaptureEnabled = false;
        Prefs.Store = new MemoryPrefsStore();
        Catalog.Load(Catalog.FindContentRoot(AppContext.BaseDirectory)!);
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        MainThreadContext.Install();
        Rng.InitState(7);

        var clock = Stopwatch.StartNew();
        var memory = new MemoryReport(Console.Out, $" {"frames",7} {"seconds",7}");
        void Report(int fight, long frames) =>
            memory.Row(fight, string.Format(CultureInfo.InvariantCulture, " {0,7} {1,7:0.0}", frames, clock.Elapsed.TotalSeconds));
        Report(0, 0);
        long frames = 0;
        int unfinished = 0;
        for (int n = 1; n <= fights; n++)
        {
            if (!SceneManager.LoadSceneNow(CombatGameMode.SceneName)) { Console.Error.WriteLine("no Combat scene"); return 1; }
            int i = 0;
            for (; i < MaxFramesPerFight && !(CombatGameMode.Exist && CombatGameMode.I.bCombatOver); i++) Runtime.Frame(Step);
            if (i == MaxFramesPerFight) unfinished++;
            for (int k = 0; k < EndScreenFrames; k++) Runtime.Frame(Step);
            frames += i + EndScreenFrames;
            if (withLobby)
            {
                // Back to the lobby between fights, as a session goes.
                SceneManager.LoadSceneNow(LobbyScene);
                for (int k = 0; k < LobbyFrames; k++) Runtime.Frame(Step);
                frames += LobbyFrames;
            }
            if (n % every == 0)
            {
                // Measured between fights, with the last one unloaded: what stays is what a session keeps.
                SceneManager.LoadSceneNow(Between);
                for (int k = 0; k < 60; k++) Runtime.Frame(Step);
                Report(n, frames);
            }
        }
        if (unfinished > 0) Console.WriteLine($"{unfinished} fights reached the frame limit without an end");
        if (Environment.GetEnvironmentVariable("FIGHTS_HOLD") is { } hold && int.TryParse(hold, out int seconds))
        {
            // Time to take a heap dump of the process between fights.
            Console.WriteLine($"holding {seconds} s, process {Environment.ProcessId}");
            Thread.Sleep(seconds * 1000);
        }
        Runtime.Reset();
        return 0;
    }
}
