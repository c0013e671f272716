using System.Text;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Desktop;

/// <summary>Reads the mouse, touches, keys and typed text of the window once a frame into the engine's input.</summary>
internal sealed class InputPump
{
    private readonly StringBuilder _typed = new();
    private Keys[] _keys = new Keys[16];
    private Vector2[] _touches = Array.Empty<Vector2>();
    private int _lastWheel;
    private bool _wheelKnown;
    private bool _touchBroken;

    /// <summary>Hooks the window's text input (typed characters, with the keyboard layout applied).</summary>
    public void Attach(GameWindow window) => window.TextInput += (_, e) =>
    {
        // Backspace and return reach text fields as characters, like printable ones.
        if (!char.IsControl(e.Character) || e.Character is '\b' or '\n' or '\r') _typed.Append(e.Character);
    };

    public void Feed(int windowHeight, bool active)
    {
        var frame = new InputFrame();
        var ms = Mouse.GetState();
        frame.MousePosition = new Vector2(ms.X, windowHeight - ms.Y);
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

        frame.Touches = ReadTouches(windowHeight);
        if (_typed.Length > 0)
        {
            frame.Typed = _typed.ToString();
            _typed.Clear();
        }
        Input.Feed(frame);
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
}
