/*
 * Times WorldDraw.Draw without a graphics device. Setup builds the scene in the engine's static
 * world, and the benchmark passes a counting sink to the world pass. No frame is stepped between
 * calls, so they all draw the same unmoved sprites, and the sink's totals run on from call to call
 * without a reset.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Xna.Framework;

namespace Bench;

/// <summary>
/// One world pass of 5,000 sprites (some recoloured, some flipped, over three sorting layers) into a sink
/// that only counts: the CPU cost of ordering the renderers and building their quads, and what a frame
/// allocates (nothing, once warm).
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private sealed class CountingSink : IDrawSink
    {
        public int Quads;
        public float Checksum;
        public void DrawQuad(Engine.Texture texture, Rectangle source, in Matrix quadToSpace, Color color)
        {
            Quads++;
            // Reads the matrix's x translation, so the computed transform is consumed as well as
            // counted.
            Checksum += quadToSpace.M41;
        }
        public void DrawText(Font? font, float size, string text, Vector2 topLeft, Color color, float rotationDegrees = 0, float scale = 1) { }
        public void PushClip(RectangleF clip) { }
        public void PopClip() { }
    }

    private readonly CountingSink _sink = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Runtime.Reset();
        SortingLayers.Define("Background", "Default", "Parts");
        var tex = Pictures.Box("Part", 64, 64, Color.White);
        var sprite = new Sprite(tex, new Rectangle(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f) { tintMask = Pictures.Box("Mask", 64, 64, Color.White) };
        string[] layers = { "Background", "Default", "Parts" };
        // The fixed seed repeats the same positions, angles and orders from run to run.
        var rng = new Random(1);
        for (int i = 0; i < 5000; i++)
        {
            var go = new GameObject("S" + i);
            go.transform.position = new Vector3(rng.Next(-20, 20), rng.Next(-10, 10), rng.Next(0, 3));
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)rng.NextDouble() * 6f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            // The three remainders mix the cases: sprite 0 is Background, flipped and red, while
            // sprite 4 is Default, unflipped and red.
            r.sortingLayerName = layers[i % 3];
            r.sortingOrder = rng.Next(0, 10);
            r.flipX = i % 5 == 0;
            if (i % 4 == 0) r.recolor = Color.Red;
        }
        Runtime.Frame(1f / 60f);
        WorldDraw.Draw(_sink);
    }

    [Benchmark]
    public int WorldPass5000Sprites() => WorldDraw.Draw(_sink);
}
