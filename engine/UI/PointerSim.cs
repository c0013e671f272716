using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Drives the pointer without a window: each call feeds one input frame (positions in canvas pixels,
/// turned into window pixels) and runs one engine frame. For tests of anything that takes pointer events.
/// </summary>
public static class PointerSim
{
    private static Vector2 _pos;
    private static bool _down;
    private static int _generation;

    /// <summary>Seconds each simulated frame lasts.</summary>
    public static float FrameSeconds { get; set; } = 1f / 60f;

    private static void Sync()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        _pos = Vector2.Zero;
        _down = false;
    }

    /// <summary>The simulated pointer position in canvas pixels.</summary>
    public static Vector2 Position { get { Sync(); return _pos; } }

    /// <summary>Runs one frame with the pointer at a canvas position, the button held or not, and wheel steps.</summary>
    public static void Frame(Vector2 canvasPos, bool down, float wheel = 0f, string? typed = null)
    {
        Sync();
        _pos = canvasPos;
        _down = down;
        Input.Feed(new InputFrame { MousePosition = Canvas.CanvasToScreen(canvasPos), LeftButton = down, Wheel = wheel, Typed = typed });
        Runtime.Frame(FrameSeconds);
    }

    /// <summary>Moves to a point (button state unchanged).</summary>
    public static void Move(Vector2 canvasPos) { Sync(); Frame(canvasPos, _down); }

    /// <summary>Presses at a point.</summary>
    public static void Down(Vector2 canvasPos) => Frame(canvasPos, true);

    /// <summary>Releases where the pointer is, or at a point.</summary>
    public static void Up(Vector2? canvasPos = null) { Sync(); Frame(canvasPos ?? _pos, false); }

    /// <summary>Press and release at a point, one frame each.</summary>
    public static void Click(Vector2 canvasPos)
    {
        Down(canvasPos);
        Up(canvasPos);
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in even steps (one frame each), release there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Down(from);
        for (int i = 1; i <= Math.Max(1, steps); i++) Move(Vector2.Lerp(from, to, i / (float)Math.Max(1, steps)));
        if (release) Up(to);
    }

    /// <summary>Turns the wheel over a point for one frame.</summary>
    public static void Wheel(Vector2 canvasPos, float steps) { Sync(); Frame(canvasPos, _down, steps); }

    /// <summary>Types characters in one frame (the focused text field takes them).</summary>
    public static void Type(string text) { Sync(); Frame(_pos, _down, 0, text); }

    /// <summary>An idle frame: the pointer stays, the button state stays.</summary>
    public static void Idle() { Sync(); Frame(_pos, _down); }
}
