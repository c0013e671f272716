using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Desktop;

/// <summary>
/// The game in a window: a fight won, then the run ended on the end screen, before OK, the ways a player
/// ends it (the window's close button, a stop signal, a kill). The box and the trophy points are the
/// player's all the same, granted by the next start, once. What the data folder holds is read by the
/// "SaveReport" scene, the way the game reads it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class EndScreenStopTests
{
    private const int FightX = 1112, FightY = 630;

    private readonly ITestOutputHelper _out;

    public EndScreenStopTests(ITestOutputHelper output) { _out = output; }

    [GeneratedRegex(@"SaveReport trophies=(\d+) fights=(\d+) wins=(\d+) slots=(\S+) car=(\S+) parts=(\d+) kept=(\S+)")]
    private static partial Regex ReportLine();

    private sealed record Report(int Trophies, int Fights, string Slots, bool Kept)
    {
        public int Boxes => Slots.Split(',').Count(s => s != "-");
    }

    private static (int code, string output) Headless(string dataDir, params string[] args) =>
        GameProcess.RunToEnd(new[] { "--headless", "--data-dir", dataDir }.Concat(args).ToArray());

    private static Report Read(string dataDir)
    {
        var (code, output) = Headless(dataDir, "--scene", "SaveReport");
        var m = ReportLine().Match(output);
        Assert.True(code == 0 && m.Success, "no report: " + output);
        return new Report(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), m.Groups[4].Value, m.Groups[7].Value == "yes");
    }

    public enum Stop { CloseButton, Sigterm, Sigkill }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [PointerDisplayFact]
    public void Closing_the_window_on_the_end_screen_keeps_the_box_and_the_trophy_points() => StopOnTheEndScreen(Stop.CloseButton);

    [PointerDisplayFact]
    public void A_stop_signal_on_the_end_screen_keeps_the_box_and_the_trophy_points() => StopOnTheEndScreen(Stop.Sigterm);

    [PointerDisplayFact]
    public void A_kill_on_the_end_screen_then_a_start_grants_the_box_and_the_trophy_points_once() => StopOnTheEndScreen(Stop.Sigkill);

    private void StopOnTheEndScreen(Stop how)
    {
        string data = SoundRun.PreparedDataDir();
        try
        {
            var start = Read(data);
            Assert.Equal(0, start.Fights);
            using (var game = new SoundRun(data, Directory.CreateTempSubdirectory("ormund-end-").FullName))
            {
                // The lobby is up and running once its music plays.
                game.WaitForLog("Scene 'Lobby' loaded", 60);
                game.WaitForSound(60);
                game.ClickUntil(FightX, FightY, "reportEvent: level_start", 90);
                game.WaitForLog("The end screen opens: a win", 180);
                int rating = int.Parse(Regex.Match(game.Log, @"The end screen opens: a win, box \S+, rating (\d+)").Groups[1].Value);
                Assert.True(rating > 0);
                switch (how)
                {
                    case Stop.CloseButton: Assert.True(X11.AskToClose(game.Window), "no X display for the close request"); break;
                    case Stop.Sigterm: Assert.Equal(0, SendSignal(game.Pid, 15)); break;
                    case Stop.Sigkill: game.Kill(); break;
                }
                int code = game.WaitForExit();
                _out.WriteLine(game.Log);
                if (how != Stop.Sigkill) Assert.Equal(0, code);

                // The fight counts, and its reward waits in the save, whatever ended the run.
                var stopped = Read(data);
                Assert.Equal(1, stopped.Fights);
                Assert.True(stopped.Kept);
                Assert.Equal(start.Trophies, stopped.Trophies);

                // The next start grants it: the trophy points and one more box in a slot.
                var (next, text) = Headless(data, "--frames", "300");
                Assert.Equal(0, next);
                Assert.Contains("is granted now", text);
                var granted = Read(data);
                _out.WriteLine($"before {start}\nstopped {stopped}\ngranted {granted}");
                Assert.Equal(start.Trophies + rating, granted.Trophies);
                Assert.Equal(start.Boxes + 1, granted.Boxes);
                Assert.False(granted.Kept);

                // And only once.
                Assert.Equal(0, Headless(data, "--frames", "300").code);
                Assert.Equal(granted, Read(data));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The one X call the tests need beyond xdotool: a close request, as a window manager sends it.</summary>
    internal static class X11
    {
        private const string Lib = "libX11.so.6";

        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessage e);
        [DllImport(Lib)] private static extern int XFlush(IntPtr display);

        [StructLayout(LayoutKind.Sequential)]
        private struct ClientMessage
        {
            public int type;
            public ulong serial;
            public int send_event;
            public IntPtr display;
            public ulong window;
            public ulong message_type;
            public int format;
            public long data0, data1, data2, data3, data4;
            // The rest of the event union (24 longs in all).
            public long pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7, pad8, pad9, pad10, pad11, pad12;
        }

        public static bool AskToClose(ulong window)
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            try
            {
                var e = new ClientMessage
                {
                    type = 33, // ClientMessage
                    window = window,
                    message_type = XInternAtom(display, "WM_PROTOCOLS", false),
                    format = 32,
                    data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
                };
                XSendEvent(display, window, false, 0, ref e);
                XFlush(display);
                return true;
            }
            finally { XCloseDisplay(display); }
        }
    }
}
