using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Xunit;

namespace Tests.Desktop;

/// <summary>A test that mounts a small memory disk (a tmpfs): skipped where the tests do not run as root.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "A tmpfs can only be mounted on Linux.";
        else if (GetEffectiveUserId() != 0) Skip = "Mounting a tmpfs needs root: the full-disk tests are skipped.";
    }
}

/// <summary>The real program on a data folder it shares with another copy, or on a disk that is full.</summary>
public sealed partial class StoppedRunTests
{
    private static (int code, string output) RunToEnd(params string[] args) => GameProcess.RunToEnd(args);

    private string[] FilesOf(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_changes_nothing_of_the_first()
    {
        int atQuit;
        using (var first = new Run(_data.Path))
        {
            first.WaitForProgress(20);
            var files = FilesOf(_data.Path);
            string logStart = File.ReadLines(_data.File(Log.RunLogName)).First();

            var (code, output) = RunToEnd("--headless", "--frames", "60", "--data-dir", _data.Path);
            _out.WriteLine(output);
            Assert.Equal(5, code);
            Assert.Contains($"already running with the data folder {_data.Path}", output);
            // Not even the log was touched: the first copy's is where it was, with its own first line.
            Assert.Equal(files, FilesOf(_data.Path));
            Assert.False(File.Exists(_data.File(Log.PreviousRunLogName)));
            Assert.Equal(logStart, File.ReadLines(_data.File(Log.RunLogName)).First());
            Assert.DoesNotContain("frames of", File.ReadAllText(_data.File(Log.RunLogName)));

            // The first copy goes on, and its save is its own.
            int after = first.WaitForProgress(first.WaitForProgress(0) + 20);
            Assert.Equal(0, SendSignal(first.Process.Id, 15));
            first.WaitForExit();
            Assert.Equal(0, first.Process.ExitCode);
            atQuit = int.Parse(AtQuit().Match(first.Output.Split('\n').First(l => AtQuit().IsMatch(l))).Groups[1].Value);
            Assert.True(atQuit >= after);
        }
        Assert.Equal(atQuit, OnDisk("prefs.json"));

        // Once the first copy has ended, the folder is free again.
        var (again, text) = RunToEnd("--headless", "--scene", "SaveCheck", "--frames", "10", "--data-dir", _data.Path);
        Assert.Equal(0, again);
        Assert.Contains($"SaveCheck starts from {atQuit}", text);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_falls_back_to_the_console_once_and_the_run_saves()
    {
        // A folder where the log file should be: no file can be opened there.
        Directory.CreateDirectory(_data.File(Log.RunLogName));
        var (code, output) = RunToEnd("--headless", "--scene", "SaveCheck", "--frames", "30", "--data-dir", _data.Path);
        _out.WriteLine(output);
        Assert.Equal(0, code);
        Assert.Single(output.Split('\n'), l => l.Contains("the log goes on here, on the console only"));
        Assert.Contains("SaveCheck at quit 30", output);
        Assert.Equal(30, OnDisk("prefs.json"));
    }

    /// <summary>A tmpfs of the given size in KiB mounted on a new folder; unmounted when disposed.</summary>
    private sealed class SmallDisk : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("ormund-disk-").FullName;

        public SmallDisk(int kib)
        {
            var (code, output) = Tool("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", Path);
            if (code != 0) throw new InvalidOperationException($"mount failed ({code}): {output}");
        }

        /// <summary>Writes a file until the disk is full.</summary>
        public void Fill(string name = "filler")
        {
            using var f = new FileStream(System.IO.Path.Combine(Path, name), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
            var block = new byte[4096];
            try { while (true) f.Write(block); }
            catch (IOException) { }
        }

        public void Free(string name = "filler") => File.Delete(System.IO.Path.Combine(Path, name));

        public void Dispose()
        {
            Tool("umount", "-l", Path);
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }

        private static (int, string) Tool(string name, params string[] args)
        {
            var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text);
        }
    }

    [MountFact]
    public void On_a_disk_full_from_the_start_the_game_starts_runs_and_ends_normally()
    {
        using var disk = new SmallDisk(48);
        string data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        disk.Fill();
        var (code, output) = RunToEnd("--headless", "--frames", "300", "--data-dir", data);
        _out.WriteLine(output);
        Assert.Equal(0, code);
        Assert.Contains("Scene 'Lobby' loaded", output);
        Assert.Contains("the log goes on here, on the console only", output);
        Assert.Contains("values kept in memory", output);
    }

    [MountFact]
    public void A_disk_that_fills_during_play_stops_nothing_and_the_saves_resume_when_there_is_room()
    {
        using var disk = new SmallDisk(512);
        string data = Path.Combine(disk.Path, "data");
        int atQuit;
        using (var run = new Run(data))
        {
            int before = run.WaitForProgress(20);
            disk.Fill();
            // The log's last page fills first; from then on its lines go to the console, and the run goes on.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!run.Output.Contains("the log goes on here, on the console only") && DateTime.UtcNow < deadline)
                run.WaitForProgress(0);
            Assert.Contains("the log goes on here, on the console only", run.Output);
            int during = run.WaitForProgress(before + 300);
            Assert.False(run.Process.HasExited);
            disk.Free();
            run.WaitForProgress(during + 100);
            Assert.Equal(0, SendSignal(run.Process.Id, 15));
            run.WaitForExit();
            _out.WriteLine(run.Output);
            Assert.Equal(0, run.Process.ExitCode);
            atQuit = int.Parse(AtQuit().Match(run.Output.Split('\n').First(l => AtQuit().IsMatch(l))).Groups[1].Value);
        }
        Assert.Equal(atQuit, new FilePrefsStore(Path.Combine(data, "prefs.json")).GetInt("SaveCheck", -1));
    }
}
