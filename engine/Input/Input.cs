using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine;

/// <summary>What one window event reports.</summary>
public enum InputEventKind { Move, ButtonDown, ButtonUp, Wheel, KeyDown, KeyUp }

/// <summary>One pointer, wheel or key event of the window, in the order it arrived.</summary>
public readonly struct InputEvent
{
    public readonly InputEventKind Kind;
    /// <summary>Pointer position in window pixels, y up from the bottom-left (pointer and wheel events).</summary>
    public readonly Vector2 Position;
    /// <summary>0 left, 1 right, 2 middle (button events).</summary>
    public readonly int Button;
    /// <summary>Wheel steps, positive = away from the user (wheel events).</summary>
    public readonly float Wheel;
    public readonly Keys Key;

    private InputEvent(InputEventKind kind, Vector2 position, int button = 0, float wheel = 0, Keys key = Keys.None)
    {
        Kind = kind;
        Position = position;
        Button = button;
        Wheel = wheel;
        Key = key;
    }

    public static InputEvent Move(Vector2 at) => new(InputEventKind.Move, at);
    public static InputEvent Down(Vector2 at, int button = 0) => new(InputEventKind.ButtonDown, at, button);
    public static InputEvent Up(Vector2 at, int button = 0) => new(InputEventKind.ButtonUp, at, button);
    public static InputEvent Scroll(Vector2 at, float steps) => new(InputEventKind.Wheel, at, wheel: steps);
    public static InputEvent KeyDown(Keys key) => new(InputEventKind.KeyDown, default, key: key);
    public static InputEvent KeyUp(Keys key) => new(InputEventKind.KeyUp, default, key: key);

    public override string ToString() => Kind switch
    {
        InputEventKind.KeyDown or InputEventKind.KeyUp => $"{Kind} {Key}",
        InputEventKind.Wheel => $"{Kind} {Wheel} at {Position}",
        InputEventKind.Move => $"{Kind} to {Position}",
        _ => $"{Kind} {Button} at {Position}",
    };
}

/// <summary>One frame of raw input as the host (or a test) reports it.</summary>
public struct InputFrame
{
    /// <summary>Pointer position in window pixels, y up from the bottom-left.</summary>
    public Vector2 MousePosition;
    public bool LeftButton, RightButton, MiddleButton;
    /// <summary>Wheel steps this frame (positive = away from the user).</summary>
    public float Wheel;
    /// <summary>Keys held down this frame.</summary>
    public Keys[]? KeysDown;
    /// <summary>Characters typed this frame (text fields).</summary>
    public string? Typed;
    /// <summary>Touch points in window pixels, y up; null when the OS gives none.</summary>
    public Vector2[]? Touches;
    /// <summary>
    /// The window's events since the last frame, in arrival order. When given, they alone make the
    /// pointer, button, wheel and key state (applied to the last frame's), and the fields above except
    /// <see cref="Typed"/> and <see cref="Touches"/> are not read.
    /// </summary>
    public InputEvent[]? Events;
}

/// <summary>Where the pointer was after one of this frame's pointer events, and whether the left button was held.</summary>
public readonly record struct PointerStep(Vector2 Position, bool Held);

/// <summary>
/// Polled input: the pointer (mouse, or the first touch), buttons, wheel and keys, with "down this
/// frame" and "up this frame" edges. The host feeds one <see cref="InputFrame"/> per frame before
/// <see cref="Runtime.Frame"/>; tests do the same. Fed with events, a press and release between two
/// frames still read as down and up in the same frame, and the UI walks every pointer step in order.
/// </summary>
public static class Input
{
    /// <summary>More pointer steps than this in one frame (after a stall) are thinned to the button changes.</summary>
    public const int MaxPointerSteps = 64;

    private static InputFrame _now, _before;
    /// <summary>The state the events made, before a touch took over the pointer: the next frame's events go on from it.</summary>
    private static InputFrame _events;
    private static readonly HashSet<Keys> KeysNow = new(), KeysBefore = new(), KeysPressed = new(), KeysReleased = new();
    private static readonly List<PointerStep> Steps = new();
    private static int _pressed, _released;
    private static int _generation;
    private static bool _fed;

    /// <summary>Sets this frame's state (the previous one becomes "before", for the edges).</summary>
    public static void Feed(in InputFrame frame)
    {
        Sync();
        _fed = true;
        _before = _now;
        KeysBefore.Clear();
        foreach (var k in KeysNow) KeysBefore.Add(k);
        KeysPressed.Clear();
        KeysReleased.Clear();
        Steps.Clear();
        _pressed = _released = 0;
        _backUsed = false;

        if (frame.Events is { } events) _now = _events = Apply(events, frame);
        else
        {
            _now = _events = frame;
            _now.Events = null;
            KeysNow.Clear();
            if (frame.KeysDown != null) foreach (var k in frame.KeysDown) KeysNow.Add(k);
        }
        if (frame.Touches is { Length: > 0 } t)
        {
            // The first touch is the primary pointer.
            _now.MousePosition = t[0];
            _now.LeftButton = true;
            Steps.Clear();
        }

        // Edges the events did not report (a frame of state, or a touch) come from the change of state.
        for (int b = 0; b < 3; b++)
        {
            if (Button(_now, b) && !Button(_before, b)) _pressed |= 1 << b;
            if (!Button(_now, b) && Button(_before, b)) _released |= 1 << b;
        }
        foreach (var k in KeysNow) if (!KeysBefore.Contains(k)) KeysPressed.Add(k);
        foreach (var k in KeysBefore) if (!KeysNow.Contains(k)) KeysReleased.Add(k);

        if (Steps.Count == 0) Steps.Add(new PointerStep(_now.MousePosition, _now.LeftButton));
        else if (Steps.Count > MaxPointerSteps) Thin();
    }

    private static InputFrame Apply(InputEvent[] events, in InputFrame frame)
    {
        var s = _events;
        s.Wheel = 0;
        s.KeysDown = null;
        s.Events = null;
        s.Typed = frame.Typed;
        s.Touches = frame.Touches;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.Move:
                    s.MousePosition = e.Position;
                    Steps.Add(new PointerStep(s.MousePosition, s.LeftButton));
                    break;
                case InputEventKind.ButtonDown:
                case InputEventKind.ButtonUp:
                    bool down = e.Kind == InputEventKind.ButtonDown;
                    s.MousePosition = e.Position;
                    if (e.Button is >= 0 and < 3 && Button(s, e.Button) != down)
                    {
                        SetButton(ref s, e.Button, down);
                        if (down) _pressed |= 1 << e.Button;
                        else _released |= 1 << e.Button;
                    }
                    Steps.Add(new PointerStep(s.MousePosition, s.LeftButton));
                    break;
                case InputEventKind.Wheel:
                    s.Wheel += e.Wheel;
                    break;
                case InputEventKind.KeyDown:
                    if (KeysNow.Add(e.Key)) KeysPressed.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (KeysNow.Remove(e.Key)) KeysReleased.Add(e.Key);
                    break;
            }
        }
        return s;
    }

    /// <summary>Keeps the first and last step of every run with the same button state: each press and release where it happened.</summary>
    private static void Thin()
    {
        int w = 0, last = Steps.Count - 1;
        for (int i = 0; i <= last; i++)
            if (i == 0 || i == last || Steps[i - 1].Held != Steps[i].Held || Steps[i + 1].Held != Steps[i].Held) Steps[w++] = Steps[i];
        Steps.RemoveRange(w, Steps.Count - w);
    }

    private static void Sync()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        _now = _before = _events = default;
        _fed = false;
        _swallowed = false;
        _backUsed = false;
        _pressed = _released = 0;
        KeysNow.Clear();
        KeysBefore.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Steps.Clear();
    }

    /// <summary>
    /// Whether anyone reports a pointer in this world: false until the host (or a test) feeds a frame. A run
    /// without a window has none, so nothing can be under it or pressed.
    /// </summary>
    public static bool hasPointer { get { Sync(); return _fed; } }

    public static Vector2 mousePosition { get { Sync(); return _now.MousePosition; } }
    public static Vector2 mouseDelta { get { Sync(); return _now.MousePosition - _before.MousePosition; } }
    public static float mouseScrollDelta { get { Sync(); return _now.Wheel; } }
    public static string inputString { get { Sync(); return _now.Typed ?? ""; } }
    public static int touchCount { get { Sync(); return _now.Touches?.Length ?? 0; } }
    public static Vector2 GetTouch(int i) { Sync(); return _now.Touches is { } t && i < t.Length ? t[i] : default; }

    /// <summary>The pointer after each of this frame's pointer events, in order; at least one (the pointer as it is now).</summary>
    public static IReadOnlyList<PointerStep> PointerSteps
    {
        get
        {
            Sync();
            if (Steps.Count == 0) Steps.Add(new PointerStep(_now.MousePosition, _now.LeftButton));
            return Steps;
        }
    }

    private static bool Button(in InputFrame f, int b) => b switch { 0 => f.LeftButton, 1 => f.RightButton, 2 => f.MiddleButton, _ => false };

    private static void SetButton(ref InputFrame f, int b, bool down)
    {
        if (b == 0) f.LeftButton = down;
        else if (b == 1) f.RightButton = down;
        else f.MiddleButton = down;
    }

    /// <summary>Whether the button is held now (a press and release within the frame reads as not held).</summary>
    public static bool GetMouseButton(int button) { Sync(); return Button(_now, button); }
    /// <summary>Whether the button went down during this frame.</summary>
    public static bool GetMouseButtonDown(int button) { Sync(); return button is >= 0 and < 3 && (_pressed & (1 << button)) != 0; }
    /// <summary>Whether the button came up during this frame.</summary>
    public static bool GetMouseButtonUp(int button) { Sync(); return button is >= 0 and < 3 && (_released & (1 << button)) != 0; }

    public static bool GetKey(Keys k) { Sync(); return KeysNow.Contains(k); }
    public static bool GetKeyDown(Keys k) { Sync(); return KeysPressed.Contains(k); }
    /// <summary>Some key went down this frame.</summary>
    public static bool anyKeyDown { get { Sync(); return KeysPressed.Count > 0; } }
    public static bool GetKeyUp(Keys k) { Sync(); return KeysReleased.Contains(k); }

    /// <summary>
    /// Escape acts as the back key; a modal overlay (<see cref="Swallowed"/>) keeps it from the game, and
    /// whoever acts on it first (a text field ending its edit) takes it with <see cref="UseBack"/>.
    /// </summary>
    public static bool BackPressed => !Swallowed && !_backUsed && GetKeyDown(Keys.Escape);

    /// <summary>Takes this frame's back press: <see cref="BackPressed"/> reads false until the next frame.</summary>
    public static void UseBack() { Sync(); _backUsed = true; }

    private static bool _backUsed;

    /// <summary>Set by a modal overlay that swallows all input below it this frame; a world reset clears it.</summary>
    public static bool Swallowed
    {
        get { Sync(); return _swallowed; }
        set { Sync(); _swallowed = value; }
    }

    private static bool _swallowed;
}
