/*
 * Turns the command line into fights and their tables, and returns the exit code. Run parses the
 * options, starts the world and hands over to RunMatchups or RunCareers. Both either play their
 * seeds in this process or call RunWorkers, which starts this same program several times, each
 * copy on its own range of seeds. A worker prints each fight as one line made by Encode and no
 * table; the parent turns these lines back into results with Decode and alone prints the report.
 * Encode and Decode must therefore change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Ormund;

namespace Arena;

/// <summary>
/// Plays fights of the game without a window and prints how they went: a player's car against a list of
/// opponents or one opponent on a range of seeds, or the careers of new players. Exit code 0 when the
/// fights were played, 2 for a bad command line or an unknown car, 1 when a worker process failed.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returned for wrong options, and also when the world does not start, or a car, pool or ladder
    /// is missing.
    /// </summary>
    public const int BadArguments = 2;
    /// <summary>
    /// Returned in place of the report: when one worker fails, no table is printed, even if the
    /// others finished.
    /// </summary>
    public const int WorkerFailed = 1;
    /// <summary>
    /// Marks a result line in a worker's output, so that Decode can tell it from other text there.
    /// The tab belongs to the prefix, so the first field starts right behind it.
    /// </summary>
    public const string LinePrefix = "FIGHT\t";
    public const int MemoryReportEvery = 20;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters; Main passes the console's. Results go to output and
    /// complaints to errors, which the parent relies on when it captures the two streams of a
    /// worker separately.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var o = ArenaOptions.Parse(args);
        if (o.Help)
        {
            output.WriteLine(ArenaOptions.Usage);
            return 0;
        }
        if (o.Errors.Count > 0)
        {
            foreach (var e in o.Errors) errors.WriteLine("arena: " + e);
            errors.WriteLine(ArenaOptions.Usage);
            return BadArguments;
        }
        ArenaWorld.FixedFrames = o.FixedFrames;
        // Needed even when workers will play the fights: the parent itself looks up the cars in
        // ResolveMatchup and reads the ladder in RunCareers.
        if (!ArenaWorld.Start(o.ContentDir, out string startError))
        {
            errors.WriteLine("arena: " + startError);
            return BadArguments;
        }
        // Career holds the number of fights per career; when it is null, the run is a matchup.
        return o.Career is { } fights ? RunCareers(o, fights, args, output, errors) : RunMatchups(o, args, output, errors);
    }

    // ---- a player's car against opponents ----------------------------------------------------------------

    /// <summary>The player's car and its opponents; an error text for an unknown car or list.</summary>
    public static string? ResolveMatchup(ArenaOptions o, out FCarShort? player, out List<FCarShort> opponents)
    {
        // The return value is the error, null for success; only then may the caller use player as
        // non-null. A named enemy takes precedence over the pool, which is not looked at in that
        // case.
        opponents = new List<FCarShort>();
        player = ArenaWorld.FindCar(o.Player!);
        if (player == null) return $"unknown player car '{o.Player}': no blueprint list holds it";
        if (o.Enemy != null)
        {
            var enemy = ArenaWorld.FindCar(o.Enemy);
            if (enemy == null) return $"unknown enemy car '{o.Enemy}': no blueprint list holds it";
            opponents.Add(enemy);
            return null;
        }
        var pool = ArenaWorld.Pool(o.Pool!, o.PoolBucket);
        if (pool == null) return $"unknown pool '{o.Pool}': the pools are {string.Join(", ", ArenaWorld.ListNames)}";
        if (pool.Count == 0) return $"pool '{o.Pool}'{(o.PoolBucket is { } b ? $" bucket {b}" : "")} holds no car";
        opponents.AddRange(pool);
        return null;
    }

    /// <summary>
    /// Plays every seed against every opponent, seeds in the outer loop, then prints one table over
    /// all results.
    /// </summary>
    private static int RunMatchups(ArenaOptions o, string[] args, TextWriter output, TextWriter errors)
    {
        string? error = ResolveMatchup(o, out var player, out var opponents);
        if (error != null)
        {
            errors.WriteLine("arena: " + error);
            return BadArguments;
        }
        var results = new List<FightResult>();
        // The work is divided by seeds, so a single seed stays in this process whatever the number
        // of jobs. The test of Worker keeps a worker from starting workers of its own.
        if (o.Worker || o.Jobs <= 1 || o.SeedCount <= 1)
        {
            var memory = o.ReportMemory ? new MemoryReport(output) : null;
            foreach (int seed in o.Seeds)
                foreach (var enemy in opponents)
                {
                    // Each fight in a world of its own, so that its outcome depends on its seed alone; the
                    // memory report keeps one world and reloads the fight scene, as the game does.
                    if (!o.ReportMemory && !ArenaWorld.Start(o.ContentDir, out string startError))
                    {
                        errors.WriteLine("arena: " + startError);
                        return BadArguments;
                    }
                    var r = ArenaWorld.PlayFight(player!, enemy, seed, o.MaxSeconds, o.ReportMemory);
                    // A worker writes each fight as soon as it ends and keeps none, so its results
                    // list stays empty.
                    if (o.Worker) output.WriteLine(Encode(r));
                    else results.Add(r);
                    memory?.AfterFight();
                }
            // The parent prints the table from the gathered lines; a table from a worker would
            // cover its own seeds only.
            if (o.Worker) return 0;
        }
        else if (!RunWorkers(o, args, results, errors)) return WorkerFailed;

        string against = o.Enemy != null ? o.Enemy : o.Pool + (o.PoolBucket is { } b ? $" bucket {b}" : "");
        Report.Matchups(output, player!, against, opponents, results, o);
        return 0;
    }

    // ---- careers -----------------------------------------------------------------------------------------

    private static int RunCareers(ArenaOptions o, int fights, string[] args, TextWriter output, TextWriter errors)
    {
        var rungs = Ladder.Rungs();
        // Rungs puts the new player's car before the ladder's list, so with fewer than two rungs
        // there is no bigger car to move up to.
        if (rungs.Count < 2)
        {
            errors.WriteLine($"arena: the ladder of reference player cars 'Blueprints/{ArenaWorld.LadderList}' is missing or empty");
            return BadArguments;
        }
        var results = new List<FightResult>();
        if (o.Worker || o.Jobs <= 1 || o.SeedCount <= 1)
        {
            var memory = o.ReportMemory ? new MemoryReport(output) : null;
            foreach (int seed in o.Seeds)
            {
                // Play starts a world of its own for each seed, so none is started here. The
                // fights inside one career build on each other through the inventory, which is why
                // a career is never split between workers.
                string? error = Career.Play(seed, fights, o, r =>
                {
                    if (o.Worker) output.WriteLine(Encode(r));
                    else results.Add(r);
                    memory?.AfterFight();
                });
                if (error != null)
                {
                    errors.WriteLine("arena: " + error);
                    return BadArguments;
                }
            }
            if (o.Worker) return 0;
        }
        else if (!RunWorkers(o, args, results, errors)) return WorkerFailed;

        Report.Careers(output, fights, results, o);
        return 0;
    }

    // ---- worker processes ----------------------------------------------------------------------------------

    /// <summary>Splits the seeds among worker processes of this program and gathers their fights.</summary>
    private static bool RunWorkers(ArenaOptions o, string[] args, List<FightResult> results, TextWriter errors)
    {
        // No more workers than seeds, so that each has at least one to play.
        int jobs = Math.Min(o.Jobs, o.SeedCount);
        // These options are taken out because each worker gets its own seeds and job count below;
        // all other arguments reach it unchanged.
        var baseArgs = WithoutOptions(args, "--seeds", "--jobs", "--in-process");
        var workers = new List<(Process Process, Task<string> Output, Task<string> Errors, string Seeds)>();
        for (int j = 0; j < jobs; j++)
        {
            // Bounds computed from the total leave no gap or overlap. Ten seeds from 1 on three
            // jobs give 1-3, 4-6 and 7-10. The product is taken as long so that a large seed count
            // cannot overflow it.
            int first = o.SeedFirst + (int)((long)o.SeedCount * j / jobs);
            int last = o.SeedFirst + (int)((long)o.SeedCount * (j + 1) / jobs) - 1;
            if (last < first) continue;
            var info = WorkerStart();
            foreach (var a in baseArgs) info.ArgumentList.Add(a);
            foreach (var a in new[] { "--seeds", $"{first}-{last}", "--jobs", "1", "--worker" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            // Both streams are read from the start. A worker whose pipe filled up while the parent
            // waited for another one would otherwise stall.
            workers.Add((p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync(), $"{first}-{last}"));
        }
        bool ok = true;
        // Workers are collected in the order of their seed ranges, not as they finish, so the
        // results come out in seed order.
        foreach (var w in workers)
        {
            w.Process.WaitForExit();
            string text = w.Output.Result;
            foreach (var line in text.Split('\n'))
                if (Decode(line.TrimEnd('\r')) is { } r) results.Add(r);
            // A failure does not end the loop: the remaining workers are still awaited and
            // disposed, and each failed one is reported with its own error text.
            if (w.Process.ExitCode != 0)
            {
                ok = false;
                errors.WriteLine($"arena: the worker for seeds {w.Seeds} failed with exit code {w.Process.ExitCode}");
                errors.Write(w.Errors.Result);
            }
            w.Process.Dispose();
        }
        return ok;
    }

    /// <summary>
    /// Prepares the command that runs this program again; the caller appends the arguments.
    /// Redirecting the streams requires UseShellExecute to be false.
    /// </summary>
    private static ProcessStartInfo WorkerStart()
    {
        string? exe = Environment.ProcessPath;
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet Arena.dll", the workers are started the same way.
        if (exe == null || Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            // Without a known process path, "dotnet" is left to be found by the system.
            info.FileName = exe ?? "dotnet";
            // Must come before the caller's arguments, as dotnet expects the program's path ahead
            // of the program's own options.
            info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        else info.FileName = exe;
        return info;
    }

    /// <summary>
    /// Drops the named options along with their values. "--player A --seeds 1-9 --in-process"
    /// becomes "--player A".
    /// </summary>
    internal static List<string> WithoutOptions(IReadOnlyList<string> args, params string[] names)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (names.Contains(args[i]))
            {
                // "--in-process" is a bare switch, so the argument behind it is kept; the others
                // take their value with them, if there is one.
                if (args[i] != "--in-process" && i + 1 < args.Count) i++;
                continue;
            }
            kept.Add(args[i]);
        }
        return kept;
    }

    /// <summary>
    /// Eleven tab-separated fields in the order Decode reads them by index. The invariant culture
    /// makes the text independent of system settings, and "R" lets the seconds come back exactly,
    /// which Report.SeedNote needs for its equality test.
    /// </summary>
    internal static string Encode(FightResult r) => LinePrefix + string.Join('\t',
        r.Player, r.Opponent, r.Seed.ToString(CultureInfo.InvariantCulture), r.Won ? "1" : "0",
        r.Seconds.ToString("R", CultureInfo.InvariantCulture), r.How,
        r.Index.ToString(CultureInfo.InvariantCulture), r.Source, r.PartsOwned.ToString(CultureInfo.InvariantCulture),
        r.OpponentParts.ToString(CultureInfo.InvariantCulture), r.Standstill ? "1" : "0");

    /// <summary>
    /// Gives null for a line without the prefix, with a field count other than eleven, or with a
    /// number that does not parse; RunWorkers skips such lines.
    /// </summary>
    internal static FightResult? Decode(string line)
    {
        if (!line.StartsWith(LinePrefix, StringComparison.Ordinal)) return null;
        var f = line[LinePrefix.Length..].Split('\t');
        if (f.Length != 11
            || !int.TryParse(f[2], CultureInfo.InvariantCulture, out int seed)
            || !float.TryParse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
            || !int.TryParse(f[6], CultureInfo.InvariantCulture, out int index)
            || !int.TryParse(f[8], CultureInfo.InvariantCulture, out int owned)
            || !int.TryParse(f[9], CultureInfo.InvariantCulture, out int opponentParts))
            return null;
        return new FightResult(f[0], f[1], seed, f[3] == "1", seconds, f[5], index, f[7], owned, opponentParts, f[10] == "1");
    }

    /// <summary>The engine's memory table (<see cref="Engine.MemoryReport"/>), a row every so many fights.</summary>
    private sealed class MemoryReport(TextWriter output)
    {
        /// <summary>
        /// Written with its namespace because the plain name would mean this nested class itself.
        /// </summary>
        private readonly Engine.MemoryReport m_report = new(output);
        private int m_fights;

        public void AfterFight()
        {
            // Counts first, then tests, so the rows come after fights 20, 40, 60 and not before
            // the first one.
            if (++m_fights % MemoryReportEvery == 0) m_report.Row(m_fights);
        }
    }
}
