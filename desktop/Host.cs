using System.Reflection;
using System.Runtime;
using Engine;

namespace Desktop;

/// <summary>
/// Start-up shared by both ways of running: options, seed, data folder, scenes, app-load hooks; then the
/// window, or with --headless (or without a display) the same loop on a fixed step.
/// </summary>
internal static class Host
{
    public const int BadOption = 2;

    /// <summary>Exit code of a windowless run of a scene that should have ended itself (a fight not decided) but reached the frame cap.</summary>
    public const int NotEnded = 3;
    public const float HeadlessStep = 1f / 60f;
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Exit code of a run stopped by content it cannot go on without (the message names the file).</summary>
    public const int ContentMissing = 4;

    /// <summary>Exit code of a copy refused because another one runs on the same data folder.</summary>
    public const int AlreadyRunning = 5;

    /// <summary>Upper limit for a scene that runs until it quits: 20 minutes of game time.</summary>
    public const int MaxHeadlessFrames = 72000;

    /// <summary>The program's name: the data folder, its environment variable and the log files are named after it.</summary>
    public const string ProductName = "Ormund";

    /// <summary>The program's reverse-domain identifier (notification channel, store receipts).</summary>
    public const string ProductId = "com.kelvara.ormund";

    /// <summary>Gives the engine the program's name; first thing of every start (the data folder depends on it).</summary>
    public static void NameProduct()
    {
        Application.productName = ProductName;
        Application.identifier = ProductId;
    }

    public static int Run(string[] args)
    {
        NameProduct();
        var options = HostOptions.Parse(args);
        if (options.Help) { Console.WriteLine(HostOptions.Usage); return 0; }
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return BadOption;
        }

        if (options.Gallery != null && (options.Headless || !DisplayAvailable()))
        {
            Console.Error.WriteLine("--gallery draws its pictures in a window: it needs a display and no --headless.");
            return BadOption;
        }
        // Before anything is written to the data folder (the start-up profile, the log, the preferences).
        DataPaths.Override = options.DataDir;
        string dataFolder = DataPaths.Folder;
        using var folderLock = DataFolderLock.TryTake(dataFolder, out bool taken);
        if (taken) return Refuse(options, DataFolderLock.RefusedMessage(dataFolder));
        if (!options.Headless)
        {
            StartJitProfile(options.DataDir);
            HoldCollectionsUntilFirstScene();
        }
        using var stopSignals = StopSignals.Install();
        Prepare(options);
        using var contentWatch = WatchContent(options);
        if (!options.Headless && !DisplayAvailable())
        {
            Log.Warning("No display found: running without a window.");
            return RunHeadless(options);
        }
        if (options.Headless) return RunHeadless(options);

        OrmundGame? game = null;
        try
        {
            game = new OrmundGame(options);
            game.Run();
            return ContentFailure.Message != null && game.ExitCode == 0 ? ContentMissing : game.ExitCode;
        }
        catch (Exception e) when ((game == null || !game.Started) && options.Gallery == null)
        {
            // No window could be opened (no display, no GL): the game still runs, without one.
            Log.Warning($"The window could not be opened ({e.GetType().Name}: {e.Message}); running without a window.");
            try { game?.Dispose(); } catch (Exception d) { Log.Info($"Window clean-up: {d.Message}"); }
            return RunHeadless(options);
        }
        finally
        {
            game?.Dispose();
        }
    }

    /// <summary>
    /// A copy that must not run: the message on the console and, where there is a display, in a window of its
    /// own until a key closes it. Nothing is written anywhere: no log file, no preferences.
    /// </summary>
    private static int Refuse(HostOptions options, string message)
    {
        Console.Error.WriteLine(message);
        if (options.Headless || !DisplayAvailable() || options.Gallery != null) return AlreadyRunning;
        Runtime.Reset();
        AudioClips.Folder = null;
        MessageScreen.Register(message);
        var shown = new HostOptions { Scene = MessageScreen.SceneName, Window = options.Window, Fullscreen = options.Fullscreen };
        try
        {
            using var game = new OrmundGame(shown);
            game.Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The message could not be shown in a window ({e.GetType().Name}: {e.Message}).");
        }
        return AlreadyRunning;
    }

    /// <summary>The first error line of the run: for content that cannot load, it names the file that did not.</summary>
    private static string? _firstError;

    /// <summary>
    /// Content the game cannot go on without: in the window, one message naming the file and where the log
    /// is, until a key closes it; without a window, the run ends with the message and <see cref="ContentMissing"/>.
    /// </summary>
    private static IDisposable WatchContent(HostOptions options)
    {
        _firstError = Log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error).Message;
        void FirstError(LogEntry e) { if (e.Level == LogLevel.Error) _firstError ??= e.Message; }
        Log.MessageLogged += FirstError;
        string? logFile = Log.FilePath;
        string Compose(string failure)
        {
            var text = failure;
            // The first error says more when it names another file (the one the failing piece was built from).
            if (_firstError != null && ContentFailure.File is { } file && !_firstError.Contains(file, StringComparison.Ordinal)
                && !_firstError.Contains(Path.GetFileName(file), StringComparison.Ordinal) && !_firstError.StartsWith("The game cannot go on", StringComparison.Ordinal))
                text += "\nFirst error: " + _firstError;
            return text + "\nThe log is in " + (logFile ?? "the console output (no log file could be written)") + ".";
        }
        void Show(string failure)
        {
            string message = Compose(failure);
            Log.Error(message.Replace('\n', ' '));
            if (options.Headless || Application.isHeadless)
            {
                Application.Quit();
                return;
            }
            MessageScreen.Register(message);
            Dispatcher.PostNextFrame(() => SceneManager.LoadScene(MessageScreen.SceneName));
        }
        ContentFailure.Reported += Show;
        if (ContentFailure.Message is { } early) Show(early);
        // The end of the run (in-process runs follow each other in tests and tools): nothing of it stays.
        return new Undo(() =>
        {
            Log.MessageLogged -= FirstError;
            ContentFailure.Reset();
        });
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    private static double SinceStart()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception) { return Environment.TickCount64 / 1000.0; }
    }

    private static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>The file in the data folder where a windowed run records which methods its start compiled.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    /// <summary>
    /// Compiles on other threads, from the start, the methods the last run's start compiled (the runtime's
    /// start-up profile, kept in an existing data folder), and records this run's for the next: most of the
    /// time before the first frame went to compiling methods. Without the folder (a first run) there is none.
    /// </summary>
    private static void StartJitProfile(string? dataDir)
    {
        try
        {
            DataPaths.Override = dataDir;
            string folder = DataPaths.Folder;
            if (!Directory.Exists(folder)) return;
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    /// <summary>What the start may allocate before its first scene shows without a collection (it takes about 30 MB).</summary>
    private const long StartAllocationBudget = 64L << 20;

    /// <summary>
    /// The start reads content and builds the first scene, some 30 MB of objects that nearly all live until the
    /// scene is built: a collection in the middle of it copies them all and holds every thread (30 ms and more,
    /// before anything shows). So none runs until the first scene's first frame, which collects everything at
    /// once; past the budget the runtime collects as usual.
    /// </summary>
    private static void HoldCollectionsUntilFirstScene()
    {
        try { GC.TryStartNoGCRegion(StartAllocationBudget); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException) { }
    }

    private static void CollectBuildGarbage()
    {
        bool first = false;
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            first = true;
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { } // the budget ran out: the runtime collected already
        }
        // In a window a later scene change must not stop the frames: the build's garbage went before the
        // switch (see the window's scene loads), and what the old scene left goes in a background
        // collection beside the frames instead of holding the main thread for tens of milliseconds.
        if (!first && SceneManager.BuildBudget != null) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        else GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, true, true);
    }

    /// <summary>Everything before the first scene loads.</summary>
    public static void Prepare(HostOptions options)
    {
        NameProduct();
        Runtime.Reset();
        ContentFailure.Reset();
        // Start-up time, for the log and tools/startup-probe.sh: each scene's arrival since the process began.
        SceneManager.sceneLoaded += (scene, _) => Log.Info($"Scene '{scene.name}' loaded {SinceStart():F2} s after start.");
        // Building a scene leaves megabytes of parsed content behind: collect it in the scene's first frame,
        // where the pause counts as the scene's own time, not before it shows, and give the emptied
        // memory back to the system.
        SceneManager.sceneLoaded += (_, _) => Dispatcher.PostNextFrame(CollectBuildGarbage);
        if (options.Seed is { } seed) Rng.InitState(seed);
        if (options.DataDir is { } dir)
        {
            try
            {
                var full = Path.GetFullPath(dir);
                // Through the environment the folder reaches the preference store too.
                if (DataPaths.EnsureFolder(full)) Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, full);
            }
            catch (Exception e) { Log.Error($"Data folder '{dir}' cannot be used: {e.Message}"); }
        }
        TovrinPlugin.Locale.StartLanguage = null;
        if (options.Lang is { } lang)
        {
            if (TovrinPlugin.Locale.TryParseCode(lang.ToUpperInvariant(), out var chosen)) TovrinPlugin.Locale.StartLanguage = chosen;
            else Log.Error($"Unknown language '{lang}' for --lang: the device's language is used.");
        }
        AudioClips.Folder = ContentPaths.Folder("sounds");
        var assemblies = GameAssemblies();
        WarmUpContentReading(assemblies);
        EngineSetup.InstallContent(assemblies);
        DataPaths.Override = options.DataDir;
        Log.StartRunLog(DataPaths.Folder);
        EngineSetup.InstallPrefs(options.DataDir);
        ServiceSetup.Install(interactive: !options.Headless);
        // The game's start-up hooks register its scenes and services.
        Runtime.RunAppLoadHooks(assemblies);
        if (!SceneManager.IsRegistered("Loading") && SceneManager.FallbackBuilder?.Invoke("Loading") == null)
            SceneManager.Register("Loading", _ => { });
    }

    /// <summary>
    /// Prepares the reading of the first scenes on another thread while this one sets up and opens the
    /// window: most of the time before the first frame went to compiling and describing the content
    /// readers. A fault here is left for the real reading to report.
    /// </summary>
    private static void WarmUpContentReading(Assembly[] assemblies)
    {
        var scenes = ContentPaths.Folder("scenes");
        Task.Run(() =>
        {
            try
            {
                var texts = new[] { "Loading.json", "Lobby.json" }
                    .Select(f => scenes == null ? null : Path.Combine(scenes, f))
                    .Where(File.Exists).Select(f => File.ReadAllText(f!));
                PrefabJson.WarmUp(assemblies, texts);
            }
            catch (Exception) { }
        });
    }

    /// <summary>The engine, the framework, the game and whatever other game assemblies sit beside the program.</summary>
    private static Assembly[] GameAssemblies()
    {
        var list = new List<Assembly> { typeof(Runtime).Assembly };
        foreach (var name in new[] { "Framework", "Game", "Showcase" })
        {
            try { list.Add(Assembly.Load(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        return list.ToArray();
    }

    /// <summary>Loads the first scene; false for a name no one registered (the scene manager logs it).</summary>
    public static bool LoadFirstScene(HostOptions options) => SceneManager.LoadSceneNow(options.Scene ?? "Loading");

    /// <summary>
    /// The loop with no window: frames of 1/60 s (with --window-frames, of a window's lengths drawn from the
    /// seed) until --frames (600 unless given) or a quit.
    /// </summary>
    public static int RunHeadless(HostOptions options)
    {
        if (options.Screenshot != null) Log.Warning($"No screenshot without a window: '{options.Screenshot}' is not written.");
        GoHeadless();
        var windowFrames = options.WindowFrames ? new WindowFrameTimes(options.Seed ?? 0) : null;
        if (windowFrames != null) SceneManager.sceneLoaded += (_, _) => windowFrames.SceneLoaded();
        if (!LoadFirstScene(options)) return ContentFailure.Message != null ? ContentMissing : BadOption;
        Func<float> frame = windowFrames != null ? windowFrames.Next : () => HeadlessStep;
        Func<bool> stop = options.Frames != null ? () => false : () => !Application.runsUntilQuit && Time.frameCount >= DefaultHeadlessFrames;
        Runtime.RunHeadless(options.Frames ?? MaxHeadlessFrames, frame, stop);
        // Without --frames a scene that runs until it quits must have quit before the cap.
        bool notEnded = options.Frames == null && Application.runsUntilQuit && !Runtime.QuitRequested;
        string scene = SceneManager.GetActiveScene().name;
        Runtime.Shutdown();
        if (ContentFailure.Message != null) return ContentMissing;
        if (notEnded)
        {
            Log.Error($"'{scene}' did not end itself within {MaxHeadlessFrames} frames (the frame cap): the run ends undecided.");
            return NotEnded;
        }
        Log.Info($"Ran {Time.frameCount} frames of '{scene}' without a window.");
        return 0;
    }

    /// <summary>No sound device, no window: text measured from the font files, the stand-ins choosing by themselves.</summary>
    public static void GoHeadless()
    {
        AudioBackend.Device = null;
        TextMetrics.Measurer = TryMeasurer();
        Application.isHeadless = true;
        Services.Interactive = false;
    }

    /// <summary>The real font measurer when a font can be read without a GPU, else the estimate.</summary>
    public static ITextMeasurer TryMeasurer()
    {
        try
        {
            Fonts.EnsureDefault();
            var m = new FontMeasurer();
            m.Measure(null, 16, "Ag");
            return Font.Default != null ? m : TextMetrics.Fallback;
        }
        catch (Exception e)
        {
            Log.Info($"Text is measured by estimate: {e.Message}");
            return TextMetrics.Fallback;
        }
    }
}
