using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine;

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
}

/// <summary>
/// Polled input: the pointer (mouse, or the first touch), buttons, wheel and keys, with "down this
/// frame" and "up this frame" edges. The host feeds one <see cref="InputFrame"/> per frame before
/// <see cref="Runtime.Frame"/>; tests do the same.
/// </summary>
public static class Input
{
    private static InputFrame _now, _before;
    private static readonly HashSet<Keys> KeysNow = new(), KeysBefore = new();
    private static int _generation;

    /// <summary>Sets this frame's state (the previous one becomes "before", for the edges).</summary>
    public static void Feed(in InputFrame frame)
    {
        Sync();
        _before = _now;
        _now = frame;
        KeysBefore.Clear();
        foreach (var k in KeysNow) KeysBefore.Add(k);
        KeysNow.Clear();
        if (frame.KeysDown != null) foreach (var k in frame.KeysDown) KeysNow.Add(k);
        if (frame.Touches is { Length: > 0 } t)
        {
            // The first touch is the primary pointer.
            _now.MousePosition = t[0];
            _now.LeftButton = true;
        }
    }

    private static void Sync()
    {
        if (_generation == Runtime.Generation) return;
        _generation = Runtime.Generation;
        _now = _before = default;
        _swallowed = false;
        KeysNow.Clear();
        KeysBefore.Clear();
    }

    public static Vector2 mousePosition { get { Sync(); return _now.MousePosition; } }
    public static Vector2 mouseDelta { get { Sync(); return _now.MousePosition - _before.MousePosition; } }
    public static float mouseScrollDelta { get { Sync(); return _now.Wheel; } }
    public static string inputString { get { Sync(); return _now.Typed ?? ""; } }
    public static int touchCount { get { Sync(); return _now.Touches?.Length ?? 0; } }
    public static Vector2 GetTouch(int i) { Sync(); return _now.Touches is { } t && i < t.Length ? t[i] : default; }

    private static bool Button(in InputFrame f, int b) => b switch { 0 => f.LeftButton, 1 => f.RightButton, 2 => f.MiddleButton, _ => false };

    public static bool GetMouseButton(int button) { Sync(); return Button(_now, button); }
    public static bool GetMouseButtonDown(int button) { Sync(); return Button(_now, button) && !Button(_before, button); }
    public static bool GetMouseButtonUp(int button) { Sync(); return !Button(_now, button) && Button(_before, button); }

    public static bool GetKey(Keys k) { Sync(); return KeysNow.Contains(k); }
    public static bool GetKeyDown(Keys k) { Sync(); return KeysNow.Contains(k) && !KeysBefore.Contains(k); }
    public static bool GetKeyUp(Keys k) { Sync(); return !KeysNow.Contains(k) && KeysBefore.Contains(k); }

    /// <summary>Escape acts as the back key; a modal overlay (<see cref="Swallowed"/>) keeps it from the game.</summary>
    public static bool BackPressed => !Swallowed && GetKeyDown(Keys.Escape);

    /// <summary>Set by a modal overlay that swallows all input below it this frame; a world reset clears it.</summary>
    public static bool Swallowed
    {
        get { Sync(); return _swallowed; }
        set { Sync(); _swallowed = value; }
    }

    private static bool _swallowed;
}
