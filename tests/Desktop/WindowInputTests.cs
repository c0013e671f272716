using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Desktop;

/// <summary>
/// The game in its window, driven by xdotool as a player would (the real window events, no shortcuts),
/// and read back from the window's pixels through the X server.
/// </summary>
public sealed class PlayedGame : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _game;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("ormund-input-").FullName;
    private readonly ITestOutputHelper _out;
    private readonly System.Text.StringBuilder _log = new();

    public string Window { get; }

    public PlayedGame(ITestOutputHelper output, string scene)
    {
        _out = output;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowTests.DesktopDll, "--scene", scene, "--seed", "1", "--data-dir", _dataDir })
            psi.ArgumentList.Add(a);
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        _game.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        string window = "";
        try
        {
            WaitFor("the game's window", () =>
            {
                var (code, text) = Run("xdotool", "search", "--onlyvisible", "--pid", _game.Id.ToString(), "--name", "Ormund");
                window = code == 0 ? text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "" : "";
                return window.Length > 0;
            });
        }
        catch
        {
            Dispose();
            throw;
        }
        Window = window;
        var (_, geometry) = Run("xdotool", "getwindowgeometry", "--shell", Window);
        int Field(string name) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(name + "=")).Substring(name.Length + 1));
        _origin = (Field("X"), Field("Y"));
    }

    private readonly (int x, int y) _origin;

    /// <summary>Gives the window the keyboard and the pointer, as a player's first click would.</summary>
    public void Focus() => Xdo("windowfocus", "--sync", Window);

    public void Xdo(params string[] args)
    {
        var (code, text) = Run("xdotool", args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)}: {text}");
    }

    /// <summary>Moves the pointer to a point of the window (window pixels from the top left) in one jump.</summary>
    public void MoveTo(int x, int y) => Xdo("mousemove", "--window", Window, x.ToString(), y.ToString());

    /// <summary>Waits, checking every 100 ms, until the condition holds; fails with what was awaited after <see cref="Patience"/>.</summary>
    public void WaitFor(string what, Func<bool> condition, Func<string>? seen = null) => WaitFor(what, condition, seen, Patience);

    private bool WaitFor(string what, Func<bool> condition, Func<string>? seen, TimeSpan patience, bool fail = true)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (_game.HasExited) Assert.Fail($"the game ended (code {_game.ExitCode}) while waiting for {what}");
            if (clock.Elapsed > patience)
            {
                if (fail) Assert.Fail($"{what} did not come within {patience.TotalSeconds} s{(seen != null ? "; saw " + seen() : "")}");
                return false;
            }
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>
    /// Does something a player does until it shows its effect, again every 3 s. The window is drawn a
    /// moment before the scene has started and takes clicks, and a pop-up refuses to close while it is
    /// still opening, as it does for a tap on its close button. An input the window loses is lost every
    /// time, so this still fails where clicks or keys go missing.
    /// </summary>
    public void Until(string what, Action act, Func<bool> effect)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            act();
            if (WaitFor(what, effect, null, TimeSpan.FromSeconds(3), fail: false)) return;
        } while (clock.Elapsed < Patience);
        Assert.Fail($"{what} did not come within {Patience.TotalSeconds} s");
    }

    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Xdo("click", "1");
    }

    /// <summary>The colour (r, g, b) of one pixel of the window, as the screen shows it.</summary>
    public (int r, int g, int b) Pixel(int x, int y) => XScreen.Pixel(_origin.x + x, _origin.y + y);

    private static (int code, string text) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(true); return (-1, "timed out"); }
            return (p.ExitCode, text.Trim());
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public void Dispose()
    {
        try { if (!_game.HasExited) _game.Kill(true); _game.WaitForExit(10_000); }
        catch (InvalidOperationException) { }
        lock (_log) _out.WriteLine(_log.ToString());
        _game.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>Reads pixels of the screen straight from the X server (libX11, which every X client has).</summary>
internal static class XScreen
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, UIntPtr drawable, int x, int y, uint width, uint height, UIntPtr planes, int format);
    [DllImport(X11)] private static extern UIntPtr XGetPixel(IntPtr image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);

    /// <summary>
    /// One pixel of the whole screen. The root window always exists, so reading it cannot fail the way
    /// reading a window that is being replaced can (an X error ends the reading process).
    /// </summary>
    public static (int r, int g, int b) Pixel(int x, int y)
    {
        IntPtr display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "the X display cannot be opened");
        try
        {
            IntPtr image = XGetImage(display, XDefaultRootWindow(display), x, y, 1, 1, UIntPtr.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) return (-1, -1, -1);
            ulong p = XGetPixel(image, 0, 0).ToUInt64();
            XDestroyImage(image);
            return ((int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF, (int)p & 0xFF);
        }
        finally { XCloseDisplay(display); }
    }
}

/// <summary>
/// Clicks, drags and keys through the window's real event path, in the lobby run on its own. A window test
/// (<c>Category=Window</c>): the quick everyday suite leaves it out, CI runs it.
/// </summary>
[Trait("Category", "Window")]
public class WindowInputTests
{
    // Window pixels of the 1280 × 720 lobby: the Fight button's green, the settings button, the car,
    // the builder's top-left cell and the third entry of its parts list.
    internal static readonly (int x, int y) FightButton = (1180, 600), SettingsButton = (1222, 142), Car = (430, 440);
    internal static readonly (int x, int y) TopLeftCell = (170, 130), ListEntry = (1025, 280);

    private readonly ITestOutputHelper _out;

    public WindowInputTests(ITestOutputHelper output) { _out = output; }

    internal static bool Green((int r, int g, int b) c) => c.g > 120 && c.g > c.r + 50 && c.g > c.b + 50;
    internal static bool Dimmed((int r, int g, int b) c) => c is { g: >= 0 and < 90 };

    /// <summary>The lobby in its window, shown and focused.</summary>
    internal static PlayedGame Lobby(ITestOutputHelper output)
    {
        var game = new PlayedGame(output, "Lobby");
        try
        {
            game.WaitFor("the lobby", () => Green(game.Pixel(FightButton.x, FightButton.y)), () => game.Pixel(FightButton.x, FightButton.y).ToString());
            game.Focus();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Opens the builder from the lobby by a tap on the car.</summary>
    internal static void OpenBuilder(PlayedGame game)
        => game.Until("the builder", () => game.Click(Car.x, Car.y), () => game.Pixel(TopLeftCell.x, TopLeftCell.y) is { b: > 100 } cell && !Dimmed(cell));

    private PlayedGame Lobby() => Lobby(_out);

    [PointerDisplayFact]
    public void A_zero_length_click_opens_the_settings_and_a_tap_of_Esc_closes_them()
    {
        using var game = Lobby();
        // The pop-up's dark backdrop lies over the whole lobby.
        game.Until("the settings pop-up", () => game.Click(SettingsButton.x, SettingsButton.y), () => Dimmed(game.Pixel(FightButton.x, FightButton.y)));
        game.Until("the settings pop-up to close", () => game.Xdo("key", "Escape"), () => Green(game.Pixel(FightButton.x, FightButton.y)));
    }

    [PointerDisplayFact]
    public void A_part_dragged_from_the_list_to_an_empty_cell_with_absolute_moves_is_equipped()
    {
        using var game = Lobby();
        OpenBuilder(game);
        // The parts list slides in: wait until its entry (a light card) stands still.
        (int r, int g, int b) entry = (-1, -1, -1);
        game.WaitFor("the parts list", () =>
        {
            var was = entry;
            entry = game.Pixel(ListEntry.x, ListEntry.y);
            Thread.Sleep(200);
            return entry == was && entry is { r: > 150, g: > 150 };
        });

        game.MoveTo(ListEntry.x, ListEntry.y);
        game.Xdo("mousedown", "1");
        // Leftwards first (a mostly sideways start drags the part out rather than scrolling the list), then
        // jumps across the screen: each a move to an absolute point, with no pause between them.
        foreach (int x in new[] { 1010, 990, 900, 700, 500, 300, TopLeftCell.x })
            game.MoveTo(x, ListEntry.y + (TopLeftCell.y - ListEntry.y) * (ListEntry.x - x) / (ListEntry.x - TopLeftCell.x));
        game.Xdo("mouseup", "1");
        // A part that links to nothing is drawn dark on its cell.
        game.WaitFor("the part on the top-left cell", () => game.Pixel(TopLeftCell.x, TopLeftCell.y) is { r: < 40, g: < 40, b: < 40 });
    }
}
