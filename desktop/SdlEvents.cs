using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Desktop;

/// <summary>A pointer, wheel or key event as the window reported it: positions in window points, y down.</summary>
internal readonly record struct RawEvent(Engine.InputEventKind Kind, int X, int Y, int Button, float Wheel, Keys Key);

/// <summary>
/// Watches the events of the SDL library that the MonoGame desktop build runs on, as they are queued,
/// so that every press, release, move, wheel step and key reaches the game, however short. The watch
/// may be called on any thread that queues an event: the callback only copies what it needs.
/// </summary>
internal sealed class SdlEvents : IDisposable
{
    private const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301;
    private const uint MouseMotionEvent = 0x400, MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402, MouseWheelEvent = 0x403;
    private const uint WheelFlipped = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFn(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowIdFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WindowDisplayFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayModeFn(int display, IntPtr mode);

    private readonly Action<RawEvent> _sink;
    private readonly EventFilter _filter;
    private readonly IntPtr _filterPtr;
    private readonly WatchFn _delWatch;
    private readonly uint _windowId;
    private bool _disposed;

    private SdlEvents(IntPtr library, IntPtr window, Action<RawEvent> sink)
    {
        _sink = sink;
        _filter = OnEvent;
        _filterPtr = Marshal.GetFunctionPointerForDelegate(_filter);
        _delWatch = Export<WatchFn>(library, "SDL_DelEventWatch");
        _windowId = Export<WindowIdFn>(library, "SDL_GetWindowID")(window);
        Export<WatchFn>(library, "SDL_AddEventWatch")(_filterPtr, IntPtr.Zero);
    }

    /// <summary>Starts watching the window's events; null, with the reason logged, where the library cannot be reached.</summary>
    public static SdlEvents? TryWatch(GameWindow window, Action<RawEvent> sink)
    {
        try
        {
            var library = Library();
            return library == IntPtr.Zero ? null : new SdlEvents(library, window.Handle, sink);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            Engine.Log.Warning($"Window events cannot be watched ({e.Message}): the input is read once a frame.");
            return null;
        }
    }

    /// <summary>The refresh rate of the display the window is on, in frames a second; 0 when unknown.</summary>
    public static int RefreshRate(GameWindow window)
    {
        try
        {
            var library = Library();
            if (library == IntPtr.Zero) return 0;
            int display = Export<WindowDisplayFn>(library, "SDL_GetWindowDisplayIndex")(window.Handle);
            if (display < 0) return 0;
            // SDL_DisplayMode: format, w, h, refresh_rate, driver data.
            IntPtr mode = Marshal.AllocHGlobal(32);
            try
            {
                return Export<DisplayModeFn>(library, "SDL_GetCurrentDisplayMode")(display, mode) == 0 ? Marshal.ReadInt32(mode, 12) : 0;
            }
            finally { Marshal.FreeHGlobal(mode); }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            return 0;
        }
    }

    /// <summary>The SDL library MonoGame loaded, found the way the program's own native libraries are.</summary>
    private static IntPtr Library()
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        if (NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var handle)) return handle;
        return NativeLibrary.TryLoad(name, out handle) ? handle : IntPtr.Zero;
    }

    private static T Export<T>(IntPtr library, string name) where T : Delegate
        => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(e, 0);
            if (type < KeyDownEvent || type > MouseWheelEvent) return 1;
            if ((uint)Marshal.ReadInt32(e, 8) != _windowId) return 1;
            if (Read(type, e) is { } raw) _sink(raw);
        }
        catch (Exception ex)
        {
            // Nothing may leave the callback into the library.
            Engine.Log.Error($"A window event could not be read: {ex.Message}");
        }
        return 1;
    }

    private static RawEvent? Read(uint type, IntPtr e)
    {
        switch (type)
        {
            case KeyDownEvent:
            case KeyUpEvent:
                // A held key's repeats are no new presses.
                if (type == KeyDownEvent && Marshal.ReadByte(e, 13) != 0) return null;
                var key = SdlKeys.ToKey(Marshal.ReadInt32(e, 20));
                if (key == Keys.None) return null;
                return new RawEvent(type == KeyDownEvent ? Engine.InputEventKind.KeyDown : Engine.InputEventKind.KeyUp, 0, 0, 0, 0, key);
            case MouseMotionEvent:
                return new RawEvent(Engine.InputEventKind.Move, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24), 0, 0, Keys.None);
            case MouseButtonDownEvent:
            case MouseButtonUpEvent:
                // SDL numbers the buttons left 1, middle 2, right 3.
                int button = Marshal.ReadByte(e, 16) switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button < 0) return null;
                return new RawEvent(type == MouseButtonDownEvent ? Engine.InputEventKind.ButtonDown : Engine.InputEventKind.ButtonUp,
                    Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24), button, 0, Keys.None);
            case MouseWheelEvent:
                int steps = Marshal.ReadInt32(e, 20);
                if ((uint)Marshal.ReadInt32(e, 24) == WheelFlipped) steps = -steps;
                return steps == 0 ? null : new RawEvent(Engine.InputEventKind.Wheel, 0, 0, 0, steps, Keys.None);
            default:
                return null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _delWatch(_filterPtr, IntPtr.Zero); }
        catch (Exception e) { Engine.Log.Info($"Window event watch: {e.Message}"); }
    }
}

/// <summary>SDL key codes to the framework's keys: printable keys go by their character, the rest by scan code.</summary>
internal static class SdlKeys
{
    private const int ScanCodeMask = 1 << 30;

    public static Keys ToKey(int sym)
    {
        if (sym >= 'a' && sym <= 'z') return Keys.A + (sym - 'a');
        if (sym >= '0' && sym <= '9') return Keys.D0 + (sym - '0');
        if ((sym & ScanCodeMask) == 0)
            return sym switch
            {
                8 => Keys.Back, 9 => Keys.Tab, 13 => Keys.Enter, 27 => Keys.Escape, 32 => Keys.Space, 127 => Keys.Delete,
                '\'' => Keys.OemQuotes, ',' => Keys.OemComma, '-' => Keys.OemMinus, '.' => Keys.OemPeriod, '/' => Keys.OemQuestion,
                ';' => Keys.OemSemicolon, '=' => Keys.OemPlus, '[' => Keys.OemOpenBrackets, '\\' => Keys.OemPipe,
                ']' => Keys.OemCloseBrackets, '`' => Keys.OemTilde, '<' => Keys.OemBackslash,
                _ => Keys.None,
            };
        int scan = sym & ~ScanCodeMask;
        if (scan >= 58 && scan <= 69) return Keys.F1 + (scan - 58);
        if (scan >= 104 && scan <= 115) return Keys.F13 + (scan - 104);
        if (scan >= 89 && scan <= 97) return Keys.NumPad1 + (scan - 89);
        return scan switch
        {
            57 => Keys.CapsLock, 70 => Keys.PrintScreen, 71 => Keys.Scroll, 72 => Keys.Pause, 73 => Keys.Insert,
            74 => Keys.Home, 75 => Keys.PageUp, 77 => Keys.End, 78 => Keys.PageDown,
            79 => Keys.Right, 80 => Keys.Left, 81 => Keys.Down, 82 => Keys.Up,
            83 => Keys.NumLock, 84 => Keys.Divide, 85 => Keys.Multiply, 86 => Keys.Subtract, 87 => Keys.Add, 88 => Keys.Enter,
            98 => Keys.NumPad0, 99 => Keys.Decimal, 101 => Keys.Apps,
            224 => Keys.LeftControl, 225 => Keys.LeftShift, 226 => Keys.LeftAlt, 227 => Keys.LeftWindows,
            228 => Keys.RightControl, 229 => Keys.RightShift, 230 => Keys.RightAlt, 231 => Keys.RightWindows,
            _ => Keys.None,
        };
    }
}
