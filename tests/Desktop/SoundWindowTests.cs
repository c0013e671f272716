using System.Diagnostics;
using System.Text;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Desktop;

/// <summary>A window test that also drives the pointer: needs a display and xdotool (CI installs both).</summary>
public sealed class PointerDisplayFactAttribute : FactAttribute
{
    public PointerDisplayFactAttribute()
    {
        if (new DisplayFactAttribute().Skip is { } why) Skip = why;
        else if (!SoundRun.HasXdotool) Skip = "xdotool is not installed: the pointer-driven window tests are skipped.";
    }
}

/// <summary>
/// The game in a window from its loading scene, its sound going to a WAV file through OpenAL's wave
/// writer instead of a sound card. The file grows in real time, so it is read while the game runs.
/// </summary>
internal sealed class SoundRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();
    private string? _window;
    private readonly string _folder, _dataDir;
    public readonly string Wav;

    /// <summary>Set ORMUND_KEEP_SOUND=1 to keep the written WAV files (their paths are in the test output).</summary>
    private static bool Keep => Environment.GetEnvironmentVariable("ORMUND_KEEP_SOUND") == "1";

    public static bool HasXdotool => Tool("xdotool", "version").code == 0;

    private static (int code, string output) Tool(string name, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return (p.ExitCode, text);
        }
        catch (System.ComponentModel.Win32Exception) { return (-1, ""); }
    }

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Ormund.dll");

    /// <summary>A data folder in which consent and terms were already given (a short run without a window).</summary>
    public static string PreparedDataDir()
    {
        var dir = Directory.CreateTempSubdirectory("ormund-sound-data-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameDll, "--headless", "--frames", "300", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the preparing run did not end"); }
        return dir;
    }

    public SoundRun(string dataDir, string folder)
    {
        _folder = folder;
        _dataDir = dataDir;
        Wav = Path.Combine(folder, "out.wav");
        var conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={Wav}\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameDll, "--frames", "1000000", "--seed", "1", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_CONF"] = conf;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Log { get { lock (_log) return _log.ToString(); } }

    public static void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    private void Until(Func<bool> done, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game ended while waiting for {what}:\n{Log}");
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no {what} after {seconds} s:\n{Log}");
            Thread.Sleep(100);
        }
    }

    public void WaitForLog(string text, double seconds = 30) => Until(() => Log.Contains(text, StringComparison.Ordinal), seconds, $"\"{text}\" in the log");

    /// <summary>Waits for the first sound: the scene music of the lobby. Returns the second it began at.</summary>
    public double WaitForSound(double seconds = 30)
    {
        double at = -1;
        Until(() => (at = FirstSound()) >= 0, seconds, "sound in the file");
        return at;
    }

    private double FirstSound()
    {
        var s = Samples();
        for (int i = 0; i < s.Length; i++)
            if (Math.Abs(s[i]) > 1e-4f) return i / (double)Rate;
        return -1;
    }

    public int Rate { get; private set; } = 48000;
    private int _channels = 2;

    /// <summary>Seconds written so far.</summary>
    public double Seconds => Samples().Length / (double)Rate;

    /// <summary>The file so far, as mono samples in -1..1 (the sizes in the header are only final when the device closes).</summary>
    public float[] Samples()
    {
        byte[] b;
        try
        {
            using var f = new FileStream(Wav, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            b = new byte[f.Length];
            f.ReadExactly(b);
        }
        catch (IOException) { return []; }
        int pos = 12, format = 0, bits = 16, data = -1;
        while (pos + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, pos, 4);
            int len = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt " && pos + 8 + 16 <= b.Length)
            {
                format = BitConverter.ToUInt16(b, pos + 8);
                _channels = BitConverter.ToUInt16(b, pos + 10);
                Rate = BitConverter.ToInt32(b, pos + 12);
                bits = BitConverter.ToUInt16(b, pos + 22);
                if (format == 0xFFFE && pos + 8 + 26 <= b.Length) format = BitConverter.ToUInt16(b, pos + 8 + 24);
            }
            if (id == "data") { data = pos + 8; break; }
            pos += 8 + len + (len & 1);
        }
        if (data < 0) return [];
        int frame = _channels * bits / 8;
        int n = (b.Length - data) / frame;
        var mono = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            for (int c = 0; c < _channels; c++)
            {
                int at = data + i * frame + c * bits / 8;
                sum += format == 3 && bits == 32 ? BitConverter.ToSingle(b, at) : BitConverter.ToInt16(b, at) / 32768f;
            }
            mono[i] = sum / _channels;
        }
        return mono;
    }

    /// <summary>Clicks at a point of the 1280 × 720 window: focus, move, press, hold long enough for a slow frame to see it, release.</summary>
    public void Click(int x, int y)
    {
        _window ??= FindWindow();
        Tool("xdotool", "windowfocus", "--sync", _window);
        Tool("xdotool", "mousemove", "--window", _window, x.ToString(), y.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
    }

    /// <summary>Clicks at a point every few seconds until the log shows <paramref name="text"/> (the first click may come before the screen takes it).</summary>
    public void ClickUntil(int x, int y, string text, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!Log.Contains(text, StringComparison.Ordinal))
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"no \"{text}\" after {seconds} s of clicks:\n{Log}");
            Click(x, y);
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalSeconds < 4 && !Log.Contains(text, StringComparison.Ordinal))
            {
                if (_process.HasExited) throw new InvalidOperationException($"the game ended while waiting for \"{text}\":\n{Log}");
                Thread.Sleep(100);
            }
        }
    }

    public int Pid => _process.Id;

    /// <summary>The game's X window.</summary>
    public ulong Window => ulong.Parse(_window ??= FindWindow());

    public void Kill() => _process.Kill();

    /// <summary>The exit code, once the game has ended by itself (within a minute).</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(60_000)) throw new TimeoutException("the game did not end:\n" + Log);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Key(string key)
    {
        _window ??= FindWindow();
        Tool("xdotool", "windowfocus", "--sync", _window);
        Tool("xdotool", "keydown", key, "sleep", "0.3", "keyup", key);
    }

    private string FindWindow()
    {
        string id = "";
        Until(() => (id = Tool("xdotool", "search", "--pid", _process.Id.ToString(), "--name", "Ormund").output.Split('\n')[0].Trim()).Length > 0, 30, "game window");
        return id;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(true); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
        _process.Dispose();
        if (Keep) return;
        foreach (var dir in new[] { _folder, _dataDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>Loudness of a stretch of samples, in dBFS.</summary>
internal static class Level
{
    public static float[] Between(float[] s, int rate, double from, double to)
    {
        int a = Math.Clamp((int)(from * rate), 0, s.Length), b = Math.Clamp((int)(to * rate), a, s.Length);
        return s[a..b];
    }

    public static double Db(double v) => v <= 0 ? double.NegativeInfinity : 20 * Math.Log10(v);

    public static double Rms(float[] s) => s.Length == 0 ? double.NegativeInfinity : Db(Math.Sqrt(s.Sum(v => (double)v * v) / s.Length));

    public static double Peak(float[] s) => s.Length == 0 ? double.NegativeInfinity : Db(s.Max(v => Math.Abs(v)));

    /// <summary>Sounds that start louder than <paramref name="floorDb"/>: 50 ms blocks above it that follow a block below it.</summary>
    public static int Onsets(float[] s, int rate, double floorDb)
    {
        int block = rate / 20, count = 0;
        bool loud = false;
        for (int i = 0; i + block <= s.Length; i += block)
        {
            bool now = Peak(s[i..(i + block)]) > floorDb;
            if (now && !loud) count++;
            loud = now;
        }
        return count;
    }
}

/// <summary>Window tests run one at a time: two games on one display take the focus from each other, and an unfocused game pauses.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}

/// <summary>A window test (<c>Category=Window</c>): the quick everyday suite leaves it out, CI runs it.</summary>
[Collection(DisplayCollection.Name)]
[Trait("Category", "Window")]
public class SoundWindowTests
{
    // Where the lobby's controls sit in the 1280 × 720 window.
    private const int FightX = 1112, FightY = 630, SettingsX = 1222, SettingsY = 141, CloseX = 870, CloseY = 135;
    private const int SoundsSwitchX = 803, SoundsSwitchY = 233, MusicSwitchX = 803, MusicSwitchY = 326, VibrationSwitchX = 803, VibrationSwitchY = 419;
    // The part-for-an-ad tile's watch button, and the test ad's close button.
    private const int PartForAdX = 1113, PartForAdY = 520, AdCloseX = 640, AdCloseY = 583;

    /// <summary>Above the music's own peaks (about -13.5 dBFS out of the device): an effect is sounding.</summary>
    private const double EffectFloorDb = -10;
    private const double SilenceDb = -90;

    private readonly ITestOutputHelper _out;

    public SoundWindowTests(ITestOutputHelper output) { _out = output; }

    private static string TempFolder() => Directory.CreateTempSubdirectory("ormund-sound-").FullName;

    /// <summary>Polls a condition on the file for a few seconds (a busy machine may draw few frames).</summary>
    private static bool Soon(Func<bool> condition, double seconds = 4)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>The last <paramref name="seconds"/> written.</summary>
    private static float[] Last(SoundRun run, double seconds)
    {
        var s = run.Samples();
        double end = s.Length / (double)run.Rate;
        return Level.Between(s, run.Rate, end - seconds, end);
    }

    [PointerDisplayFact]
    public void A_session_lobby_music_a_click_the_background_the_settings_switches_and_a_fight_full_of_impacts()
    {
        using var run = new SoundRun(SoundRun.PreparedDataDir(), TempFolder());
        double start = run.WaitForSound();
        SoundRun.Wait(3);
        var music = Level.Between(run.Samples(), run.Rate, start, start + 3);
        _out.WriteLine($"lobby music, 3 s: RMS {Level.Rms(music):F1} dBFS, peak {Level.Peak(music):F1} dBFS");
        Assert.True(Level.Rms(music) > -40, $"the lobby is too quiet: {Level.Rms(music):F1} dBFS");
        Assert.True(Level.Peak(music) < EffectFloorDb, "something besides the music played in the lobby");

        double before = run.Seconds;
        run.Click(SettingsX, SettingsY);
        Assert.True(Soon(() => Level.Peak(Level.Between(run.Samples(), run.Rate, before - 0.1, run.Seconds)) > EffectFloorDb), "no click heard");
        _out.WriteLine($"settings click: peak {Level.Peak(Level.Between(run.Samples(), run.Rate, before - 0.1, run.Seconds)):F1} dBFS");

        // F9 sends the game to the background: everything holds; F9 again brings it back.
        run.Key("F9");
        Assert.True(Soon(() => Level.Rms(Last(run, 0.3)) < SilenceDb), "sound went on in the background");
        SoundRun.Wait(0.5);
        var away = Last(run, 0.5);
        _out.WriteLine($"in the background: RMS {Level.Rms(away):F1} dBFS");
        Assert.True(Level.Rms(away) < SilenceDb, $"sound in the background: {Level.Rms(away):F1} dBFS");
        run.Key("F9");
        Assert.True(Soon(() => Level.Rms(Last(run, 0.3)) > -40), "the music did not come back from the background");

        // Sounds off and music off: nothing more is heard, not even the click of a further switch.
        run.Click(SoundsSwitchX, SoundsSwitchY);
        SoundRun.Wait(0.3);
        run.Click(MusicSwitchX, MusicSwitchY);
        Assert.True(Soon(() => Level.Peak(Last(run, 0.2)) < SilenceDb), "the music went on after its switch");
        double off = run.Seconds;
        run.Click(VibrationSwitchX, VibrationSwitchY);
        SoundRun.Wait(1);
        var s = run.Samples();
        var muted = Level.Between(s, run.Rate, off, s.Length / (double)run.Rate);
        _out.WriteLine($"sounds and music switched off, {muted.Length / (double)run.Rate:F1} s: RMS {Level.Rms(muted):F1} dBFS, peak {Level.Peak(muted):F1} dBFS");
        Assert.True(muted.Length > run.Rate, "the device wrote too little");
        Assert.True(Level.Peak(muted) < SilenceDb, $"sound with the switches off: peak {Level.Peak(muted):F1} dBFS");

        run.Click(SoundsSwitchX, SoundsSwitchY);
        SoundRun.Wait(0.3);
        run.Click(MusicSwitchX, MusicSwitchY);
        Assert.True(Soon(() => Level.Rms(Last(run, 0.3)) > -40), "the music did not come back with its switch");
        run.Click(CloseX, CloseY);
        SoundRun.Wait(0.5);
        run.Click(FightX, FightY);
        run.WaitForLog("reportEvent: level_start");
        double fightStart = run.Seconds;
        SoundRun.Wait(5);
        var fight = Level.Between(run.Samples(), run.Rate, fightStart, fightStart + 5);
        int onsets = Level.Onsets(fight, run.Rate, EffectFloorDb);
        _out.WriteLine($"fight, 5 s: RMS {Level.Rms(fight):F1} dBFS, peak {Level.Peak(fight):F1} dBFS, {onsets} loud onsets ({run.Wav})");
        Assert.True(onsets >= 4, $"only {onsets} loud sounds in 5 s of fighting");
    }

    [PointerDisplayFact]
    public void A_rewarded_ad_holds_the_music_from_its_start_to_its_close_past_its_countdown()
    {
        using var run = new SoundRun(SoundRun.PreparedDataDir(), TempFolder());
        run.WaitForSound();
        SoundRun.Wait(1);
        run.Click(PartForAdX, PartForAdY);
        run.WaitForLog("[Ads] show: Rewarded");
        Assert.True(Soon(() => Level.Rms(Last(run, 0.3)) < SilenceDb), "the music went on under the ad");

        // Past the 5 s countdown ("Reward earned") the ad is still on the screen, and so is the silence.
        SoundRun.Wait(SimAds.Countdown + 2);
        var under = Last(run, 1.5);
        _out.WriteLine($"under the ad after its countdown: RMS {Level.Rms(under):F1} dBFS");
        Assert.True(Level.Rms(under) < SilenceDb, $"the music came back under the ad: {Level.Rms(under):F1} dBFS");

        run.Click(AdCloseX, AdCloseY);
        run.WaitForLog("[Ads] closed: Rewarded");
        Assert.True(Soon(() => Level.Rms(Last(run, 0.3)) > -40), "the music did not come back when the ad closed");
        Assert.DoesNotContain("Ads Instigator was destroyed or nulled", run.Log);
    }
}
