using System.Text;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Desktop;

/// <summary>
/// Hands the window's input to the engine once a frame: the pointer, wheel and key events queued since
/// the last frame, in the order they came, with positions scaled from the window to its back buffer;
/// plus typed text and touches. Where the window's events cannot be watched, the mouse and keys are
/// read once a frame instead.
/// </summary>
internal sealed class InputPump : IDisposable
{
    private readonly StringBuilder _typed = new();
    private readonly object _gate = new();
    private List<RawEvent> _queued = new(), _taking = new();
    private readonly List<InputEvent> _events = new();
    private readonly HashSet<Keys> _heldKeys = new();
    private readonly bool[] _heldButtons = new bool[3];
    private Vector2 _pointer;
    private SdlEvents? _watch;
    private GameWindow? _window;
    private Vector2[] _touches = Array.Empty<Vector2>();
    private Keys[] _keys = new Keys[16];
    private int _lastWheel;
    private bool _wheelKnown, _touchBroken, _wasActive = true;

    /// <summary>Whether the window's events reach the game as they come (else once a frame).</summary>
    public bool Watching => _watch != null;

    /// <summary>Hooks the window's events and its text input (typed characters, with the keyboard layout applied).</summary>
    public void Attach(GameWindow window)
    {
        _window = window;
        window.TextInput += (_, e) =>
        {
            // Backspace and return reach text fields as characters, like printable ones.
            if (!char.IsControl(e.Character) || e.Character is '\b' or '\n' or '\r') _typed.Append(e.Character);
        };
        _watch = SdlEvents.TryWatch(window, Queue);
    }

    private void Queue(RawEvent e)
    {
        lock (_gate) _queued.Add(e);
    }

    /// <summary>
    /// One frame's input. Every event the window got counts, also while it is not active: X delivers
    /// presses only to the window under the pointer and keys only to the focused one, and the library
    /// reports a gained focus a little after the click that gave it, which must not be lost. A window
    /// that lost its focus lets go of whatever was still held.
    /// </summary>
    public void Feed(int width, int height, bool active)
    {
        var frame = _watch != null ? FromEvents(width, height, active) : Poll(height, active);
        frame.Touches = ReadTouches(height);
        if (_typed.Length > 0)
        {
            frame.Typed = _typed.ToString();
            _typed.Clear();
        }
        Input.Feed(frame);
    }

    private InputFrame FromEvents(int width, int height, bool active)
    {
        lock (_gate) (_queued, _taking) = (_taking, _queued);
        var bounds = _window?.ClientBounds ?? new Rectangle(0, 0, width, height);
        float sx = bounds.Width > 0 ? width / (float)bounds.Width : 1f;
        float sy = bounds.Height > 0 ? height / (float)bounds.Height : 1f;
        _events.Clear();
        foreach (var e in _taking)
        {
            if (e.Kind is InputEventKind.Move or InputEventKind.ButtonDown or InputEventKind.ButtonUp)
                _pointer = new Vector2(e.X * sx, height - e.Y * sy);
            switch (e.Kind)
            {
                case InputEventKind.Move: _events.Add(InputEvent.Move(_pointer)); break;
                case InputEventKind.ButtonDown: _heldButtons[e.Button] = true; _events.Add(InputEvent.Down(_pointer, e.Button)); break;
                case InputEventKind.ButtonUp: _heldButtons[e.Button] = false; _events.Add(InputEvent.Up(_pointer, e.Button)); break;
                case InputEventKind.Wheel: _events.Add(InputEvent.Scroll(_pointer, e.Wheel)); break;
                case InputEventKind.KeyDown: _heldKeys.Add(e.Key); _events.Add(InputEvent.KeyDown(e.Key)); break;
                case InputEventKind.KeyUp: _heldKeys.Remove(e.Key); _events.Add(InputEvent.KeyUp(e.Key)); break;
            }
        }
        _taking.Clear();
        if (!active && _wasActive) LetGo();
        _wasActive = active;
        return new InputFrame { Events = _events.Count == 0 ? Array.Empty<InputEvent>() : _events.ToArray() };
    }

    /// <summary>Releases the buttons and keys still held, so that nothing stays pressed while the window is away.</summary>
    private void LetGo()
    {
        for (int b = 0; b < _heldButtons.Length; b++)
            if (_heldButtons[b])
            {
                _heldButtons[b] = false;
                _events.Add(InputEvent.Up(_pointer, b));
            }
        foreach (var k in _heldKeys) _events.Add(InputEvent.KeyUp(k));
        _heldKeys.Clear();
    }

    private InputFrame Poll(int height, bool active)
    {
        var frame = new InputFrame();
        var ms = Mouse.GetState();
        frame.MousePosition = new Vector2(ms.X, height - ms.Y);
        frame.LeftButton = active && ms.LeftButton == ButtonState.Pressed;
        frame.RightButton = active && ms.RightButton == ButtonState.Pressed;
        frame.MiddleButton = active && ms.MiddleButton == ButtonState.Pressed;
        if (_wheelKnown) frame.Wheel = (ms.ScrollWheelValue - _lastWheel) / 120f;
        _lastWheel = ms.ScrollWheelValue;
        _wheelKnown = true;
        if (active)
        {
            var ks = Keyboard.GetState();
            int n = ks.GetPressedKeyCount();
            if (_keys.Length != n) _keys = new Keys[n];
            ks.GetPressedKeys(_keys);
            frame.KeysDown = _keys;
        }
        else frame.KeysDown = Array.Empty<Keys>();
        return frame;
    }

    private Vector2[]? ReadTouches(int windowHeight)
    {
        if (_touchBroken) return null;
        try
        {
            var tc = TouchPanel.GetState();
            int live = 0;
            foreach (var t in tc)
                if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved) live++;
            if (live == 0) return null;
            if (_touches.Length != live) _touches = new Vector2[live];
            int i = 0;
            foreach (var t in tc)
                if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved)
                    _touches[i++] = new Vector2(t.Position.X, windowHeight - t.Position.Y);
            return _touches;
        }
        catch (Exception e)
        {
            _touchBroken = true;
            Log.Info($"Touch input unavailable: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
    }
}
