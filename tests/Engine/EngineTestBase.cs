using Engine;

namespace Tests.Engine;

/// <summary>Gives each test a fresh world and an empty log capture; the window's size is put back after it.</summary>
public abstract class EngineTestBase : IDisposable
{
    private readonly int _screenWidth = Screen.width, _screenHeight = Screen.height;

    protected EngineTestBase()
    {
        Runtime.Reset();
        Prefs.Store = new MemoryPrefsStore();
        Log.ClearCapture();
        Log.ConsoleEnabled = false;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Clock.Current = new SystemClock();
        Screen.width = _screenWidth;
        Screen.height = _screenHeight;
    }

    /// <summary>A window the size of the reference resolution, so canvas pixels are window pixels.</summary>
    protected static void UseReferenceScreen()
    {
        Screen.width = 1920;
        Screen.height = 1080;
    }

    /// <summary>
    /// The test runner puts its own synchronization context on the test thread; call this before
    /// starting async game code so its continuations come back through the frame loop.
    /// </summary>
    protected static void UseMainThreadContext() => MainThreadContext.Install();

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(dt);
    }

    /// <summary>A tap of Esc (the back key) between two frames, then one frame with nothing pressed.</summary>
    protected static void TapBack()
    {
        Input.Feed(new InputFrame { Events = new[] { InputEvent.KeyDown(Microsoft.Xna.Framework.Input.Keys.Escape), InputEvent.KeyUp(Microsoft.Xna.Framework.Input.Keys.Escape) } });
        Runtime.Frame(1f / 60f);
        Input.Feed(new InputFrame { Events = Array.Empty<InputEvent>() });
    }

    protected static int Errors() => Log.Entries.Count(e => e.Level == LogLevel.Error);
}

/// <summary>Records its hooks into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal = new();
    public string Label = "";

    private void Add(string hook) => Journal.Add($"{(Label.Length > 0 ? Label : name)}.{hook}");

    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void Update() => Add("Update");
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
}
