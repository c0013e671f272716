/*
 * Measures UI frames and tween frames in two independent benchmark classes, each of which resets
 * the static Runtime and builds its own world. The UI methods step a frame, then hand a counting
 * sink to the screen passes and return the number of draw calls; the tween method only steps
 * frames.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Xna.Framework;

namespace Bench;

/// <summary>A lobby-sized screen: a scroll list of 200 entries with labels, over a panel of 100 images.</summary>
[MemoryDiagnoser]
public class UIFrameBench
{
    private sealed class NullSink : IDrawSink
    {
        /// <summary>
        /// Zeroed before each draw, so the returned count covers one pass.
        /// </summary>
        public int Calls;
        public void DrawQuad(Texture texture, Rectangle source, in Matrix quadToSpace, Color color) => Calls++;
        public void DrawText(Font? font, float size, string text, Vector2 topLeft, Color color, float rotationDegrees = 0, float scale = 1) => Calls++;
        public void PushClip(RectangleF clip) { }
        public void PopClip() { }
    }

    private readonly NullSink _sink = new();
    private ScrollRect _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Runtime.Reset();
        Screen.width = 1920;
        Screen.height = 1080;
        var canvas = UIFactory.Canvas();
        for (int i = 0; i < 100; i++)
            UIFactory.Image("Deco" + i, canvas.transform, new Vector2(-900 + i * 9, -500 + i * 5), new Vector2(40, 40));
        _list = UIFactory.ScrollList("List", canvas.transform, new Vector2(500, 0), new Vector2(500, 900));
        for (int i = 0; i < 200; i++)
        {
            var e = UIFactory.Image("Entry" + i, _list.content, Vector2.Zero, new Vector2(480, 90));
            UIFactory.Text("Label", e.transform, Vector2.Zero, new Vector2(400, 80), "Entry " + i, 30);
            e.gameObject.AddComponent<Button>();
        }
        Runtime.Frame(1f / 60);
    }

    /// <summary>One idle frame: pointer processing (layout check, raycast) and drawing every canvas.</summary>
    [Benchmark]
    public int IdleFrameAndDraw()
    {
        // 1460 is half the screen width, 960, plus the list's x offset of 500, and 540 is half the
        // height, so the pointer rests over the list.
        Input.Feed(new InputFrame { MousePosition = new Vector2(1460, 540) });
        Runtime.Frame(1f / 60);
        _sink.Calls = 0;
        ScreenPasses.DrawAll(_sink);
        return _sink.Calls;
    }

    /// <summary>Scrolling the list a step: the content moves, layout is rebuilt, then drawn.</summary>
    [Benchmark]
    public int ScrollStepAndDraw()
    {
        // Alternates between 0.8 and 0.2 so that each call really moves the content; a constant
        // target would leave nothing to scroll from the second call on.
        _list.verticalNormalizedPosition = _list.verticalNormalizedPosition > 0.5f ? 0.2f : 0.8f;
        LayoutRebuilder.MarkDirty();
        Runtime.Frame(1f / 60);
        _sink.Calls = 0;
        ScreenPasses.DrawAll(_sink);
        return _sink.Calls;
    }
}

/// <summary>A frame of 1,000 running tweens on 500 transforms.</summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Runtime.Reset();
        for (int i = 0; i < 500; i++)
        {
            var t = new GameObject("T" + i).transform;
            // A loop count of -1 repeats without end. One 10-second pass lasts only 600 frames at
            // this step, so finite tweens would run out and later calls would time idle
            // transforms.
            t.DOLocalMoveX(100, 10).SetLoops(-1, LoopType.Yoyo);
            t.DOScale(2, 10).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }

    [Benchmark]
    public void Frame() => Runtime.Frame(1f / 60);
}
