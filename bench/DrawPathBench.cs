using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Desktop;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bench;

/// <summary>
/// The real draw path: one frame of 5,000 sprites on a few textures (a quarter of them recoloured
/// through a tint mask, some mirrored, over three sorting layers) through the desktop's sink and
/// MonoGame's SpriteBatch into a real window's back buffer, presented. Measures what a frame costs and
/// allocates. Needs a display (run it under Xvfb). Two jobs: "SoftwareGL" renders everything on the
/// CPU, its vertex stage on the drawing thread, so it shows the software GPU's work too; "NoGpuWork"
/// runs the same GL driver with its GPU discarding the work (Mesa's no-op driver), which leaves the
/// CPU cost of building and submitting the frame: the figure a real GPU would see.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GlJobs))]
public class DrawPathBench
{
    private sealed class GlJobs : ManualConfig
    {
        public GlJobs()
        {
            var soft = new EnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
            AddJob(Job.Default.WithId("SoftwareGL").WithEnvironmentVariables(soft));
            AddJob(Job.Default.WithId("NoGpuWork").WithEnvironmentVariables(soft, new EnvironmentVariable("GALLIUM_NOOP", "1")));
        }
    }

    /// <summary>A bare window that only owns the graphics device.</summary>
    private sealed class BenchWindow : Game
    {
        public BenchWindow()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }

        protected override void Update(GameTime gameTime) { }
        protected override void Draw(GameTime gameTime) { }
    }

    // Sprites a few pixels across: software GL fills every pixel on the CPU, and the fill is the GPU's
    // work, not the draw path's. The camera shows 36 pixels per unit.
    private const float PixelsPerUnit = 640f;

    private BenchWindow _window = null!;
    private GpuSink _sink = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _window = new BenchWindow();
        _window.RunOneFrame(); // creates the window and its graphics device
        _sink = new GpuSink(_window.GraphicsDevice);

        Runtime.Reset();
        Screen.width = 1280;
        Screen.height = 720;
        SortingLayers.Define("Background", "Default", "Parts");
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().orthographicSize = 10f;

        var mask = Pictures.Box("Mask", 64, 64, Color.White);
        Sprite[] sprites =
        {
            new(Pictures.Box("Armour", 64, 64, Color.Gray, Color.DarkGray, 4), new Rectangle(0, 0, 64, 64), new Vector2(0.5f, 0.5f), PixelsPerUnit) { tintMask = mask },
            Sprite.Whole(Pictures.Disc("Wheel", 64, Color.DimGray), PixelsPerUnit),
            Sprite.Whole(Pictures.SoftDot("Spark", 32), PixelsPerUnit / 2),
        };
        string[] layers = { "Background", "Default", "Parts" };
        var rng = new Random(1);
        for (int i = 0; i < 5000; i++)
        {
            var go = new GameObject("S" + i);
            go.transform.position = new Vector3(rng.Next(-17, 17), rng.Next(-9, 9), rng.Next(0, 3));
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)rng.NextDouble() * 6f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprites[i % sprites.Length];
            r.sortingLayerName = layers[i % 3];
            r.sortingOrder = rng.Next(0, 10);
            r.flipX = i % 5 == 0;
            if (i % 4 == 0) r.recolor = Color.Red;
        }
        Runtime.Frame(1f / 60f);
        Frame(); // uploads the textures
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sink.Dispose();
        _window.Dispose();
    }

    /// <summary>Builds and submits one frame (the world pass and the screen passes) and presents it.</summary>
    [Benchmark]
    public int Frame5000Sprites() => Frame();

    /// <summary>What the device costs with nothing drawn: a clear and a present (the floor under the frame).</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        _window.GraphicsDevice.Clear(Color.Black);
        _window.GraphicsDevice.Present();
    }

    private int Frame()
    {
        _sink.DrawFrame(1280, 720);
        _window.GraphicsDevice.Present();
        return _sink.QuadsLastFrame;
    }
}
