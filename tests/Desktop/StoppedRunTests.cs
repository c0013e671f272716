using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine;
using Tests.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Desktop;

/// <summary>
/// The real program, stopped from outside while it changes a saved value every frame (the host's
/// "SaveCheck" scene): what it printed is compared with what is on disk afterwards.
/// </summary>
public sealed partial class StoppedRunTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly TempFolder _data = new();

    public StoppedRunTests(ITestOutputHelper output)
    {
        _out = output;
        Log.ConsoleEnabled = false;
    }

    public void Dispose() => _data.Dispose();

    private static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Ormund.dll");

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, so the signals a program can handle have to go through
    /// libc's kill, which returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Digits must follow the name directly, so "SaveCheck 57" matches while "SaveCheck at quit 57"
    /// and "SaveCheck starts from 57" do not.
    /// </summary>
    [GeneratedRegex(@"SaveCheck (\d+)$")]
    private static partial Regex Progress();

    [GeneratedRegex(@"SaveCheck at quit (\d+)$")]
    private static partial Regex AtQuit();

    /// <summary>The program, headless, on the check scene, with its lines gathered as they come.</summary>
    private sealed class Run : IDisposable
    {
        public readonly Process Process;
        /// <summary>
        /// WaitForProgress uses these lines up, while All keeps a copy of each for Output and the
        /// failure messages. Output callbacks fill both from other threads, hence the concurrent
        /// collections.
        /// </summary>
        public readonly BlockingCollection<string> Lines = new();
        public readonly ConcurrentQueue<string> All = new();

        public Run(string dataDir, params string[] extra)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ProgramDll, "--headless", "--scene", "SaveCheck", "--data-dir", dataDir }.Concat(extra))
                psi.ArgumentList.Add(a);
            // Only this run's own console lines matter here.
            psi.Environment.Remove("ORMUND_DATA_DIR");
            Process = new Process { StartInfo = psi };
            Process.OutputDataReceived += (_, e) => Add(e.Data);
            Process.ErrorDataReceived += (_, e) => Add(e.Data);
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            // A null line marks the end of a redirected stream and carries no text.
            if (line == null) return;
            All.Enqueue(line);
            Lines.Add(line);
        }

        /// <summary>The first printed value at or above <paramref name="atLeast"/>.</summary>
        public int WaitForProgress(int atLeast)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                // The short timeout lets the loop notice a run that has ended, or the deadline,
                // even when no line arrives.
                if (!Lines.TryTake(out string? line, TimeSpan.FromMilliseconds(200)))
                {
                    if (Process.HasExited && Lines.Count == 0) break;
                    continue;
                }
                var m = Progress().Match(line);
                // With atLeast 20, the lines for 18 and 19 are taken and dropped, and 20 is
                // returned.
                if (m.Success && int.Parse(m.Groups[1].Value) is var n && n >= atLeast) return n;
            }
            throw new TimeoutException("the run printed no progress: " + string.Join("\n", All));
        }

        /// <summary>
        /// The timed wait can return before the last redirected lines have been handled; the
        /// untimed one also waits for both streams to end.
        /// </summary>
        public void WaitForExit()
        {
            if (!Process.WaitForExit(60_000)) { Process.Kill(true); throw new TimeoutException("the run did not stop"); }
            Process.WaitForExit(); // the rest of its output
        }

        public string Output => string.Join("\n", All);

        /// <summary>
        /// Ends a run that a failed assertion left going, before the test class deletes the data
        /// folder it writes to.
        /// </summary>
        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(true);
            Process.Dispose();
        }
    }

    /// <summary>
    /// A missing value reads as -1, below any number the run can print, so it cannot pass for a
    /// saved one.
    /// </summary>
    private int OnDisk(string file) => new FilePrefsStore(_data.File(file)).GetInt("SaveCheck", -1);

    /// <summary>The value on disk while the run writes it: -1 before the first save (its temp file is the run's).</summary>
    private int OnDiskWhileRunning() => File.Exists(_data.File("prefs.json")) ? OnDisk("prefs.json") : -1;

    [Fact]
    public void A_change_reaches_the_disk_while_the_run_goes_on_and_a_kill_then_keeps_it()
    {
        int printed;
        using (var run = new Run(_data.Path))
        {
            printed = run.WaitForProgress(20);
            // The store writes a change within a second of it; a loaded machine may take longer, so wait for it.
            var clock = Stopwatch.StartNew();
            while (OnDiskWhileRunning() < printed && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            _out.WriteLine($"{printed} on disk {clock.ElapsedMilliseconds} ms after it was read from the run's output");
            Assert.False(run.Process.HasExited, "the run must still be going when it is killed");
            run.Process.Kill(); // SIGKILL: no handler, no quit hook, no save of its own
            run.WaitForExit();
            _out.WriteLine(run.Output);
            Assert.DoesNotContain("at quit", run.Output);
        }
        Assert.True(OnDisk("prefs.json") >= printed, $"on disk {OnDisk("prefs.json")}, printed {printed} before the kill");
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void A_stop_signal_saves_everything_and_the_backup_alone_keeps_it(string name, int signal)
    {
        int atQuit;
        using (var run = new Run(_data.Path))
        {
            run.WaitForProgress(20);
            Assert.Equal(0, SendSignal(run.Process.Id, signal));
            run.WaitForExit();
            _out.WriteLine(run.Output);
            Assert.Equal(0, run.Process.ExitCode);
            Assert.Contains($"{name}: preferences saved; stopping", run.Output);
            atQuit = int.Parse(AtQuit().Match(run.Output.Split('\n').First(l => AtQuit().IsMatch(l))).Groups[1].Value);
        }
        Assert.Equal(atQuit, OnDisk("prefs.json"));
        Assert.Equal(atQuit, OnDisk("prefs.json.bak"));
        Assert.True(File.Exists(_data.File(Log.RunLogName)));

        // With the main file gone the next run goes on from the backup, says so, and keeps the old log.
        File.Delete(_data.File("prefs.json"));
        using (var again = new Run(_data.Path, "--frames", "20"))
        {
            again.WaitForExit();
            _out.WriteLine(again.Output);
            Assert.Contains($"SaveCheck starts from {atQuit}", again.Output);
            Assert.Contains("Preferences restored from the backup", again.Output);
        }
        // The value grows by one per frame: from 57 at the first quit, 20 more frames end at 77.
        Assert.Equal(atQuit + 20, OnDisk("prefs.json"));
        Assert.Contains($"SaveCheck at quit {atQuit}", File.ReadAllText(_data.File(Log.PreviousRunLogName)));
        Assert.Contains($"SaveCheck starts from {atQuit}", File.ReadAllText(_data.File(Log.RunLogName)));
    }
}
