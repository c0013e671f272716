using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Desktop;

/// <summary>
/// The window: 1280 × 720 unless --window says otherwise, resizable, vsync, F11 full screen. Each update
/// feeds input and runs one engine frame; each draw renders the cameras and screen passes, and where
/// vsync does not pace the window a limiter holds it to the display's rate (60 frames a second at least).
/// Focus changes reach the application, closing the window shuts the engine down, and
/// <see cref="Application.Quit"/> closes the window.
/// </summary>
internal sealed class OrmundGame : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private readonly InputPump _input = new();
    private FrameLimiter _limiter = new(FrameLimiter.DefaultRate);
    private GpuSink? _sink;
    private DesktopAudio? _audio;
    private FrameTimes? _frameTimes;
    private int _frames;
    private bool _finishing, _shutDown, _resizing;

    /// <summary>
    /// Stays 0 unless the gallery returns another code, the first scene cannot be loaded
    /// (BadOption) or the screenshot fails (1).
    /// </summary>
    public int ExitCode { get; private set; }

    /// <summary>The window exists: failures from here on are the game's, not a missing display.</summary>
    public bool Started { get; private set; }

    /// <summary>The window's size outside full screen: the --window size until the player drags the window's edge.</summary>
    private (int Width, int Height) _windowSize;

    public OrmundGame(HostOptions options)
    {
        _options = options;
        _windowSize = options.Window ?? (1280, 720);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowSize.Width,
            PreferredBackBufferHeight = _windowSize.Height,
            SynchronizeWithVerticalRetrace = true,
            IsFullScreen = options.Fullscreen,
            HardwareModeSwitch = false,
        };
        if (options.Fullscreen) SizeBackBuffer(true);
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Ormund";
    }

    /// <summary>
    /// Handlers are attached before base.Initialize because that call runs LoadContent, which
    /// already loads the first scene. Started is set first, so a failure from here on no longer
    /// makes Host fall back to a windowless run.
    /// </summary>
    protected override void Initialize()
    {
        Started = true;
        _input.Attach(Window);
        _limiter = new FrameLimiter(FrameLimiter.RateFor(SdlEvents.RefreshRate(Window)));
        Window.ClientSizeChanged += (_, _) => OnResize();
        Activated += (_, _) => { Application.SetFocused(true); Application.SetPaused(false); };
        Deactivated += (_, _) => { Application.SetFocused(false); Application.SetPaused(true); };
        Exiting += (_, _) => ShutDown();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _sink = new GpuSink(GraphicsDevice);
        Fonts.EnsureDefault();
        TextMetrics.Measurer = new FontMeasurer();
        SyncScreen();
        if (_options.Gallery is { } folder)
        {
            ExitCode = Gallery.Run(GraphicsDevice, _sink, _options, folder);
            _finishing = true;
            Exit();
            return;
        }
        if (_options.FrameTimes is { } report) _frameTimes = new FrameTimes(report);
        SpreadSceneLoads();
        _audio = DesktopAudio.TryOpen();
        AudioBackend.Device = _audio;
        if (!Host.LoadFirstScene(_options))
        {
            ExitCode = Host.BadOption;
            _finishing = true;
            Exit();
        }
    }

    /// <summary>
    /// How long a frame spends building the next scene. The loader covers the screen and holds still
    /// meanwhile, so such a frame may take longer than a period (30 to 40 ms in all with software GL):
    /// the fewer frames, the sooner the scene comes (the start reaches the lobby later with less).
    /// </summary>
    public static readonly TimeSpan SceneBuildBudget = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// A scene change keeps frames coming: the next scene is built a few milliseconds a frame behind the
    /// old one's loader, its pictures decode on other threads and upload a few at a time, and then, in one
    /// frame of the loader holding still, what the build left behind (megabytes of parsed content) is
    /// collected and the memory given back to the system; the frame after, the new scene takes over.
    /// </summary>
    private void SpreadSceneLoads()
    {
        var sink = _sink!;
        bool collected = false;
        Assets.DecodeAhead = true;
        Assets.TextureDecodingAhead += sink.QueueUpload;
        SceneManager.BuildBudget = SceneBuildBudget;
        SceneManager.sceneLoaded += (_, _) => collected = false;
        SceneManager.LoadWorkPending = () =>
        {
            if (sink.UploadAhead(SceneBuildBudget) || Engine.Texture.DecodesUnderWay > 0) return true;
            if (collected) return false;
            collected = true;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, true, true);
            return true;
        };
    }

    private void SyncScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        // At least 1, so that code dividing by the screen size never meets zero.
        Screen.width = Math.Max(1, pp.BackBufferWidth);
        Screen.height = Math.Max(1, pp.BackBufferHeight);
        Screen.fullScreen = _graphics.IsFullScreen;
    }

    private void OnResize()
    {
        if (_resizing || _graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        _windowSize = (b.Width, b.Height);
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
        SyncScreen();
    }

    private void ToggleFullScreen()
    {
        _resizing = true;
        try
        {
            bool full = !_graphics.IsFullScreen;
            if (full)
            {
                // The size the player left the window at, whether or not a resize event told us.
                var b = Window.ClientBounds;
                if (b.Width > 0 && b.Height > 0) _windowSize = (b.Width, b.Height);
            }
            SizeBackBuffer(full);
            _graphics.IsFullScreen = full;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
        SyncScreen();
        Log.Info($"Full screen {(Screen.fullScreen ? "on" : "off")}: {Screen.width}x{Screen.height}");
    }

    /// <summary>Full screen takes the display's size (borderless); a window goes back to the size the player last gave it.</summary>
    private void SizeBackBuffer(bool fullScreen)
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _graphics.PreferredBackBufferWidth = fullScreen ? mode.Width : _windowSize.Width;
        _graphics.PreferredBackBufferHeight = fullScreen ? mode.Height : _windowSize.Height;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_finishing || _shutDown) return;
        SyncScreen();
        _input.Feed(Screen.width, Screen.height, IsActive);
        // Read after Feed, which brings in this frame's keys, and before the engine frame, which
        // then sees the new size.
        if (Engine.Input.GetKeyDown(Keys.F11)) ToggleFullScreen();
        Runtime.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
        _audio?.SetPaused(Application.isPaused);
        _audio?.Update();
        _frames++;
        // Tested after the frame has run: with --frames 3 the third update sets the flag, and the
        // draw after it shows frame 3 and exits.
        if (Runtime.QuitRequested || (_options.Frames is { } n && _frames >= n)) _finishing = true;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_sink == null || _shutDown) return;
        int w = Screen.width, h = Screen.height;
        // A non-zero code means the run already failed, so no picture is written.
        if (_finishing && _options.Screenshot is { } path && ExitCode == 0)
        {
            if (!Screenshot.Take(GraphicsDevice, _sink, w, h, path)) ExitCode = 1;
        }
        _sink.DrawFrame(w, h);
        base.Draw(gameTime);
        if (_finishing) Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _frameTimes?.Presented();
        _limiter.Wait();
    }

    private void ShutDown()
    {
        if (_shutDown) return;
        _shutDown = true;
        try { Runtime.Shutdown(); }
        catch (Exception e) { Log.Exception(e); }
        Log.Info($"Ran {Time.frameCount} frames.");
        _frameTimes?.Write();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _sink?.Dispose();
            // Cleared because Host may dispose the game twice when it falls back to a windowless
            // run.
            _sink = null;
            _input.Dispose();
            if (AudioBackend.Device == _audio) AudioBackend.Device = null;
        }
        base.Dispose(disposing);
    }
}
