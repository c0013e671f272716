using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace FightSweep;

/// <summary>
/// Runs the stand-alone fight without a window for a range of seeds, several at once, and prints how the
/// fights went: decided or not, the exit codes, non-finite physics, the median length, the share decided
/// before the spikes came out, the share a car's own weapon decided and how each was decided.
///
///   dotnet run --project tools/FightSweep -- [--seeds 1-300] [--jobs N] [--game Ormund.dll] [--fixed-frames] [--list] [--check]
///
/// Each fight runs on a window's frame lengths drawn from its seed (the game's --window-frames), as a
/// player's window plays it; --fixed-frames steps exact 1/60 s frames instead.
/// The game must be built first (dotnet build). --check makes the exit code 1 when a fight was not decided,
/// exited non-zero or had a body whose state stopped being finite.
/// </summary>
public static class Program
{
    /// <summary>Wall-clock limit of one fight run; a run that takes longer is stopped and counted undecided.</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    /// <summary>The desktop program's assembly, as the desktop project builds it.</summary>
    public const string GameAssembly = "Ormund.dll";

    public static int Main(string[] args)
    {
        int first = 1, last = 300, jobs = Environment.ProcessorCount;
        string? game = null;
        bool list = false, check = false, fixedFrames = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--seeds": (first, last) = ParseRange(Next()); break;
                    case "--jobs": jobs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                    case "--game": game = Next(); break;
                    case "--list": list = true; break;
                    case "--check": check = true; break;
                    case "--fixed-frames": fixedFrames = true; break;
                    default: throw new ArgumentException($"unknown option '{a}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine("usage: FightSweep [--seeds A-B] [--jobs N] [--game Ormund.dll] [--fixed-frames] [--list] [--check]");
                return 2;
            }
        }
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("The game is not built: run 'dotnet build Ormund.sln' first, or give --game PATH/Ormund.dll.");
            return 2;
        }

        var seeds = Enumerable.Range(first, last - first + 1).ToArray();
        var results = new FightResult[seeds.Length];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => results[i] = RunFight(game, seeds[i], fixedFrames));
        clock.Stop();

        if (list)
        {
            Console.WriteLine($"{"seed",5} {"exit",4} {"length",7} {"spikes",6}  decided by");
            foreach (var r in results)
                Console.WriteLine($"{r.Seed,5} {r.ExitCode,4} {(r.Length is float l ? l.ToString("0.0", CultureInfo.InvariantCulture) : "-"),7} {(r.SpikesAt is float s ? s.ToString("0.0", CultureInfo.InvariantCulture) : "-"),6}  {r.DecidedBy ?? "(undecided)"}{(r.NonFinite > 0 ? $"  [{r.NonFinite} bodies with non-finite state]" : "")}");
            Console.WriteLine();
        }
        var summary = Summary.Of(results);
        string frames = fixedFrames ? "fixed 1/60 s frames" : "a window's frame lengths";
        Console.WriteLine($"Fights of seeds {first}-{last} ({seeds.Length} runs, {frames}, {jobs} at once, {clock.Elapsed.TotalSeconds:0} s):");
        Console.Write(summary.Table());
        return check && !summary.AllSound ? 1 : 0;
    }

    public static (int, int) ParseRange(string s)
    {
        var parts = s.Split('-', 2);
        int a = int.Parse(parts[0], CultureInfo.InvariantCulture);
        int b = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a;
        if (b < a) throw new ArgumentException($"empty seed range '{s}'");
        return (a, b);
    }

    /// <summary>The built game beside this tool's repository: Release when there is one, else Debug.</summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Ormund.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var path = Path.Combine(dir.FullName, "desktop", "bin", config, "net10.0", GameAssembly);
                if (File.Exists(path)) return path;
            }
            return null;
        }
        return null;
    }

    private static FightResult RunFight(string game, int seed, bool fixedFrames)
    {
        string data = Directory.CreateTempSubdirectory("fightsweep-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { game, "--headless", "--scene", "Combat", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
                start.ArgumentList.Add(a);
            if (!fixedFrames) start.ArgumentList.Add("--window-frames");
            var parser = new LogReader(seed);
            using var p = new Process { StartInfo = start };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (parser) parser.Read(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (parser) parser.Read(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(RunLimit))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return parser.Result(exitCode: -1);
            }
            p.WaitForExit();
            return parser.Result(p.ExitCode);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>One fight as its log told it.</summary>
public sealed record FightResult(int Seed, int ExitCode, float? Length, string? DecidedBy, float? SpikesAt, int NonFinite)
{
    public bool Decided => DecidedBy != null;

    /// <summary>Decided before the spikes came out (a fight whose spikes never came out ended before them).</summary>
    public bool BeforeSpikes => Decided && SpikesAt == null;
}

/// <summary>Reads the lines of one fight's log.</summary>
public sealed class LogReader
{
    // "The fight is over after 12.3 s, decided by a weapon: the player won."
    private static readonly Regex Decided = new(@"The fight is over after ([0-9.,]+) s, decided by (.+?): the (player|opponent) won\.", RegexOptions.Compiled);
    // "The spikes are out after 20.0 s."
    private static readonly Regex Spikes = new(@"The spikes are out after ([0-9.,]+) s\.", RegexOptions.Compiled);
    // The physics guard: "... was taken out of the physics: its state is not finite ..." (or "... it left the world ...").
    private const string NotFinite = "its state is not finite";
    private const string BrokenKinematic = "had a broken state";

    private readonly int _seed;
    private float? _length, _spikes;
    private string? _by;
    private int _lost;

    public LogReader(int seed) { _seed = seed; }

    public void Read(string line)
    {
        if (line.Contains(NotFinite, StringComparison.Ordinal) || line.Contains(BrokenKinematic, StringComparison.Ordinal)) _lost++;
        var m = Decided.Match(line);
        if (m.Success && _by == null)
        {
            _length = float.Parse(m.Groups[1].Value.Replace(",", "."), CultureInfo.InvariantCulture);
            _by = m.Groups[2].Value;
            return;
        }
        var s = Spikes.Match(line);
        if (s.Success && _spikes == null && _by == null) _spikes = float.Parse(s.Groups[1].Value.Replace(",", "."), CultureInfo.InvariantCulture);
    }

    public FightResult Result(int exitCode) => new(_seed, exitCode, _length, _by, _spikes, _lost);
}

/// <summary>The table over all fights.</summary>
public sealed class Summary
{
    /// <summary>How the log names a pilot lost to its own car's weapon.</summary>
    public const string OwnWeapon = "its own weapon";

    public int Runs, Decided, ExitZero, NonFinite, BeforeSpikes, ByOwnWeapon;
    public float? Median;
    public List<(string how, int count)> By = new();
    public List<int> Undecided = new(), BadExit = new(), Broken = new();

    public bool AllSound => Decided == Runs && ExitZero == Runs && NonFinite == 0;

    public static Summary Of(IReadOnlyList<FightResult> results)
    {
        var s = new Summary { Runs = results.Count };
        var lengths = new List<float>();
        foreach (var r in results)
        {
            if (r.Decided) { s.Decided++; lengths.Add(r.Length ?? 0); } else s.Undecided.Add(r.Seed);
            if (r.ExitCode == 0) s.ExitZero++; else s.BadExit.Add(r.Seed);
            if (r.NonFinite > 0) { s.NonFinite++; s.Broken.Add(r.Seed); }
            if (r.BeforeSpikes) s.BeforeSpikes++;
            if (r.DecidedBy == OwnWeapon) s.ByOwnWeapon++;
        }
        lengths.Sort();
        if (lengths.Count > 0)
            s.Median = lengths.Count % 2 == 1 ? lengths[lengths.Count / 2] : (lengths[lengths.Count / 2 - 1] + lengths[lengths.Count / 2]) / 2f;
        s.By = results.Where(r => r.Decided).GroupBy(r => r.DecidedBy!).Select(g => (g.Key, g.Count())).OrderByDescending(g => g.Item2).ToList();
        return s;
    }

    public string Table()
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        string Pct(int n) => Runs == 0 ? "-" : (100.0 * n / Runs).ToString("0.0", CultureInfo.InvariantCulture) + " %";
        string Seeds(List<int> l) => l.Count == 0 ? "" : "  seeds " + string.Join(", ", l.Take(20)) + (l.Count > 20 ? ", ..." : "");
        w.WriteLine($"  {"decided",-30} {Decided,5} / {Runs}{Seeds(Undecided)}");
        w.WriteLine($"  {"exit 0",-30} {ExitZero,5} / {Runs}{Seeds(BadExit)}");
        w.WriteLine($"  {"non-finite physics",-30} {NonFinite,5}{Seeds(Broken)}");
        w.WriteLine($"  {"median length",-30} {(Median is float m ? m.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "-"),7}");
        w.WriteLine($"  {"decided before the spikes",-30} {BeforeSpikes,5}   {Pct(BeforeSpikes)}");
        w.WriteLine($"  {"decided by a car's own weapon",-30} {ByOwnWeapon,5}   {Pct(ByOwnWeapon)}");
        foreach (var (how, count) in By)
            w.WriteLine($"  {"  by " + how,-30} {count,5}   {Pct(count)}");
        return w.ToString();
    }
}
