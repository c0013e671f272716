using System.Reflection;

namespace Engine;

/// <summary>Where a system (physics, input, tweens, drawing) plugs into the frame.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame: input and pointer events.</summary>
    Input,
    /// <summary>In each fixed step, after FixedUpdate: forces, the physics step, body sync, contact callbacks.</summary>
    FixedStep,
    /// <summary>After Update, routines and async work.</summary>
    PostUpdate,
    /// <summary>After LateUpdate: tweens, camera rigs.</summary>
    PostLateUpdate,
    /// <summary>End of the frame, after destroys and scene loads.</summary>
    EndOfFrame,
}

/// <summary>Marks a static method to run once before the first scene loads (service start-up).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AppLoadHookAttribute : Attribute { }

/// <summary>
/// The frame loop. One <see cref="Frame"/>, in order: the clocks advance; the <see cref="FramePhase.Input"/>
/// systems (input and pointer events, the stand-ins); Start of the components that are due; the fixed steps
/// that the frame's scaled time adds up to (at most <see cref="MaxFixedStepsPerFrame"/>), each: Start of
/// components made meanwhile, FixedUpdate, the <see cref="FramePhase.FixedStep"/> systems (queued forces, the
/// physics step, bodies to transforms, contact callbacks); Start of components made in the fixed steps;
/// Update; delayed calls (Invoke); routines; async waits; work posted to the main thread (async
/// continuations); the <see cref="FramePhase.PostUpdate"/> systems; LateUpdate; the
/// <see cref="FramePhase.PostLateUpdate"/> systems (tweens, camera rigs); routines waiting for the end of the
/// frame; destroys; a scene load asked for or under way (at once, or in a window a step of a build spread over
/// frames; a scene that starts starts its clock and fixed steps afresh); the
/// <see cref="FramePhase.EndOfFrame"/> systems; the preference store's save. The host draws after the frame.
/// tests/Engine/LifecycleTests.cs holds this order.
/// </summary>
public static class Runtime
{
    private static World? _world;
    private static readonly List<Action>[] Systems = Enumerable.Range(0, 5).Select(_ => new List<Action>()).ToArray();
    private static double _fixedAccumulator;

    internal static World World => _world ??= new World();

    /// <summary>Bumped by <see cref="Reset"/>, so modules that registered systems know to register again.</summary>
    public static int Generation { get; private set; } = 1;

    public static bool QuitRequested { get; internal set; }

    /// <summary>Most fixed steps run in one frame (a slow frame is not caught up in full).</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    static Runtime()
    {
        Log.TimeSource = () => Time._unscaledTime;
    }

    /// <summary>Adds a system to a phase of every frame, until the next <see cref="Reset"/>.</summary>
    public static void AddSystem(FramePhase phase, Action tick) => Systems[(int)phase].Add(tick);

    public static void RemoveSystem(FramePhase phase, Action tick) => Systems[(int)phase].Remove(tick);

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Frame(float realDelta)
    {
        var w = World;
        if (SynchronizationContext.Current != MainThreadContext.Instance) MainThreadContext.Install();
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;

        Time._frameCount++;
        Time._realtime += realDelta;
        float capped = Math.Min(realDelta, Time.maximumDeltaTime);
        Time._unscaledDeltaTime = realDelta;
        Time._unscaledTime += realDelta;
        // A paused app has no game time: on a phone it gets no frames at all.
        Time._deltaTime = Application.isPaused ? 0 : capped * Time._timeScale;
        Time._time += Time._deltaTime;

        Dispatcher.BeginFrame();
        RunSystems(FramePhase.Input);

        w.RunStarts();
        _fixedAccumulator += Time._deltaTime;
        float fdt = Time._fixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fdt - 1e-9)
        {
            _fixedAccumulator -= fdt;
            if (++steps > MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            FixedStep(w);
        }

        w.RunStarts();
        w.RunUpdate();
        w.Invokes.Tick();
        w.Routines.Tick();
        Async.Tick();
        Dispatcher.Pump();
        RunSystems(FramePhase.PostUpdate);
        w.RunLateUpdate();
        RunSystems(FramePhase.PostLateUpdate);
        w.Routines.TickEndOfFrame();
        w.RunDestroys();
        if (w.HasPendingLoad)
        {
            w.ApplyPendingLoad();
            w.RunDestroys();
        }
        RunSystems(FramePhase.EndOfFrame);
        Prefs.EndOfFrame();
    }

    /// <summary>
    /// A fresh scene starts running: its clock starts at zero and the fixed steps start on a whole step, so
    /// a scene's fixed steps fall on the same frames however long the scenes before it ran. Called where
    /// the new scene becomes the active one; whatever else the engine keeps per scene is cleared here too.
    /// </summary>
    internal static void StartSceneClock()
    {
        _fixedAccumulator = 0;
        Time._fixedTime = Time._time;
        Time._levelStart = Time._time;
    }

    private static void FixedStep(World w)
    {
        Time._fixedTime += Time._fixedDeltaTime;
        Time._inFixedStep = true;
        try
        {
            w.RunStarts();
            w.RunFixedUpdate();
            RunSystems(FramePhase.FixedStep);
        }
        finally { Time._inFixedStep = false; }
    }

    private static void RunSystems(FramePhase phase)
    {
        var list = Systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Runs frames with no window, each as long as <paramref name="frameSeconds"/> says, until a quit or <paramref name="stop"/>.</summary>
    public static void RunHeadless(int frames, Func<float> frameSeconds, Func<bool>? stop = null)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            Frame(frameSeconds());
            if (stop != null && stop()) break;
        }
    }

    /// <summary>Runs every [AppLoadHook] static method of the given assemblies once.</summary>
    public static void RunAppLoadHooks(params Assembly[] assemblies)
    {
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<AppLoadHookAttribute>() != null && m.GetParameters().Length == 0)
                    {
                        try { m.Invoke(null, null); }
                        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
                    }
        }
    }

    /// <summary>
    /// Ends the run: OnApplicationQuit on every live behaviour, then everything is destroyed, then the
    /// preferences are written a last time (with what the destroy hooks stored).
    /// </summary>
    public static void Shutdown()
    {
        Application.RaiseQuit();
        World.Shutdown();
        Prefs.Close();
    }

    /// <summary>A fresh world: every object destroyed (hooks run), time, systems, routines and waits cleared.</summary>
    public static void Reset()
    {
        try { _world?.Shutdown(); } catch (Exception e) { Log.Exception(e); }
        _world = new World();
        foreach (var l in Systems) l.Clear();
        _fixedAccumulator = 0;
        Time.Reset();
        Async.Clear();
        Dispatcher.Clear();
        SceneManager.ResetEvents();
        Application.ResetState();
        TextMetrics.Measurer = TextMetrics.Fallback;
        CameraView.Reset();
        QuitRequested = false;
        Generation++;
        MainThreadContext.Install();
    }
}

/// <summary>The application: pause, focus, quit, and facts about the program.</summary>
public static class Application
{
    public static bool isFocused { get; private set; } = true;

    /// <summary>The app is paused: in the background, or under a platform screen. Game time stands still.</summary>
    public static bool isPaused { get; private set; }

    /// <summary>The app is in the background (focus lost, F9): the platform's own screens stand still too.</summary>
    public static bool isInBackground { get; private set; }

    /// <summary>A platform screen (a full-screen ad, the store's sheet, the consent form) covers the app.</summary>
    public static bool isCovered { get; private set; }
    public static string version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    /// <summary>
    /// The program's name as the player meets it: the data folder, its environment variable and the run logs
    /// are named after it (<see cref="DataPaths"/>, <see cref="Log.RunLogName"/>). The host sets it at start,
    /// before anything reads the data folder; "Game" until then.
    /// </summary>
    public static string productName { get; set; } = "Game";

    /// <summary>The program's reverse-domain identifier (notification channel, store receipts); the host sets it at start.</summary>
    public static string identifier { get; set; } = "game";
    public static bool isDebugBuild { get; set; }
    public static bool isEditor => false;

    /// <summary>The host runs with no window (--headless): a scene may end the run itself with <see cref="Quit"/>.</summary>
    public static bool isHeadless { get; set; }

    /// <summary>
    /// Set by a scene that ends a windowless run itself (a fight played to its end): the host then keeps
    /// stepping past its usual frame count until <see cref="Quit"/>, up to its upper limit.
    /// </summary>
    public static bool runsUntilQuit { get; set; }
    public static string platform => "Desktop";

    public static event Action<bool>? focusChanged;
    public static event Action<bool>? paused;
    public static event Action? quitting;

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool value)
    {
        if (isInBackground == value) return;
        isInBackground = value;
        UpdatePause();
    }

    /// <summary>A platform screen opened over the app (true) or the last one closed (false): the app pauses under it.</summary>
    public static void SetCovered(bool value)
    {
        if (isCovered == value) return;
        isCovered = value;
        UpdatePause();
    }

    /// <summary>One pause for both causes: the game hears of it when the first begins and the last ends.</summary>
    private static void UpdatePause()
    {
        bool value = isInBackground || isCovered;
        if (isPaused == value) return;
        isPaused = value;
        Runtime.World.Broadcast(b => b.OnApplicationPause(value));
        if (value) Prefs.Save();
        try { paused?.Invoke(value); } catch (Exception e) { Log.Exception(e); }
    }

    public static void SetFocused(bool value)
    {
        if (isFocused == value) return;
        isFocused = value;
        Runtime.World.Broadcast(b => b.OnApplicationFocus(value));
        try { focusChanged?.Invoke(value); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public static void Quit() => Runtime.QuitRequested = true;

    internal static void RaiseQuit()
    {
        if (!isPaused) SetPaused(true);
        Runtime.World.Broadcast(b => b.OnApplicationQuit());
        try { quitting?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        Prefs.Save();
    }

    internal static void ResetState()
    {
        isHeadless = false;
        runsUntilQuit = false;
        isFocused = true;
        isPaused = isInBackground = isCovered = false;
        focusChanged = null;
        paused = null;
        quitting = null;
    }
}
