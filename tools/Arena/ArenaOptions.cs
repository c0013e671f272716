/*
 * Turns the arena's arguments into one options object and checks that they fit together. Parse
 * walks the arguments once, hands pool and seed texts to their own parsers, and finally calls
 * Check for the rules that span several options. Mistakes are gathered in Errors instead of
 * thrown, so one run can report several, and a caller must find Errors empty before relying on the
 * values. Car and pool names are not looked up here, as that needs the loaded content.
 */
namespace Arena;

/// <summary>The arena's command line: who fights whom, on which seeds, and how the fights are run.</summary>
public sealed class ArenaOptions
{
    public const string Usage =
        "usage: Arena --player UID (--pool NAME[:BUCKET] | --enemy UID) [--seeds A-B] [options]\n" +
        "       Arena --career N [--seeds A-B] [options]\n" +
        "  --player UID       the player's car: NewUserCar or any blueprint UID\n" +
        "  --pool NAME        every car of a list: EasyCars, HardCars, AllEnemyCars, CarBPs, PlayerLadder;\n" +
        "                     NAME:B keeps bucket B of the list only (0: under 10 parts, 1: 10-14, ... 6: 35 and more)\n" +
        "  --enemy UID        one opponent\n" +
        "  --seeds A-B        the seeds, one fight per seed and opponent (default 1-25); for --career, one career per seed\n" +
        "  --career N         N fights as a new player: the opponent-car provider picks from the player's statistics,\n" +
        "                     the player's car climbs the ladder of reference cars as the boxes give parts\n" +
        "  --jobs N           parallel worker processes (default: up to 8, one per core); 1 plays every fight in this process\n" +
        "  --in-process       the same as --jobs 1\n" +
        "  --report-memory    in this process: the managed heap after a full collection and the resident set every 20 fights\n" +
        "  --fixed-frames     step exact 1/60 s frames; by default each fight runs on a window's frame lengths drawn from its seed\n" +
        "  --max-seconds S    a fight still undecided after S seconds of game time counts as not won (default 180)\n" +
        "  --content DIR      the content folder (default: the nearest 'content' above the program)";

    public const int DefaultMaxSeconds = 180;
    public const int MaxJobs = 8;

    public string? Player;
    public string? Pool;
    /// <summary>
    /// Null means the whole list; 0 is a bucket of its own, so test for null and not for zero.
    /// </summary>
    public int? PoolBucket;
    public string? Enemy;
    public int SeedFirst = 1;
    public int SeedLast = 25;
    public int? Career;
    /// <summary>
    /// One worker per core up to the limit: 4 cores give 4 and 32 cores give 8.
    /// </summary>
    public int Jobs = Math.Clamp(Environment.ProcessorCount, 1, MaxJobs);
    public bool ReportMemory;
    public bool FixedFrames;
    public float MaxSeconds = DefaultMaxSeconds;
    public string? ContentDir;
    public bool Help;

    /// <summary>Set in a worker process: print one machine line per fight, no table.</summary>
    public bool Worker;

    public List<string> Errors { get; } = new();

    /// <summary>
    /// Both ends count, so seeds 3-7 are five fights per opponent and a single seed is one.
    /// </summary>
    public int SeedCount => SeedLast - SeedFirst + 1;

    public IEnumerable<int> Seeds => Enumerable.Range(SeedFirst, SeedCount);

    public static ArenaOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ArenaOptions();
        // Tells a job count the user asked for from the default, which is often above 1 as well;
        // Check needs the difference for --report-memory.
        bool jobsGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop past it. An argument starting with "--"
            // is left alone, so a forgotten value does not swallow the following option. A single
            // dash is accepted, so "--career -5" gets the message about the number.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--player": o.Player = Value(); break;
                case "--enemy": o.Enemy = Value(); break;
                case "--pool":
                    // A null has already been reported by Value, so the parser is simply skipped.
                    if (Value() is { } pool) o.ParsePool(pool);
                    break;
                case "--seeds":
                    if (Value() is { } seeds) o.ParseSeeds(seeds);
                    break;
                case "--career":
                    if (Value() is { } career)
                    {
                        if (int.TryParse(career, out int n) && n > 0) o.Career = n;
                        else o.Errors.Add($"--career needs a number of fights above 0, not '{career}'");
                    }
                    break;
                case "--jobs":
                    if (Value() is { } jobs)
                    {
                        if (int.TryParse(jobs, out int j) && j > 0) { o.Jobs = j; jobsGiven = true; }
                        else o.Errors.Add($"--jobs needs a number above 0, not '{jobs}'");
                    }
                    break;
                // Writes the same field as --jobs, so when both are given the later one wins.
                case "--in-process": o.Jobs = 1; jobsGiven = true; break;
                case "--report-memory": o.ReportMemory = true; break;
                case "--fixed-frames": o.FixedFrames = true; break;
                case "--max-seconds":
                    if (Value() is { } max)
                    {
                        // The invariant culture reads "0.5" alike on every machine. The comparison
                        // also turns away zero, negative numbers and NaN.
                        if (float.TryParse(max, System.Globalization.NumberStyles.Float,
                                System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0) o.MaxSeconds = s;
                        else o.Errors.Add($"--max-seconds needs a number of seconds above 0, not '{max}'");
                    }
                    break;
                case "--content": o.ContentDir = Value(); break;
                case "--worker": o.Worker = true; break;
                case "--help" or "-h": o.Help = true; break;
                // A stray value lands here too: in "--seeds 1 2" the 2 is reported as an unknown
                // option.
                default: o.Errors.Add($"unknown option '{a}'"); break;
            }
        }
        // Must follow the loop, because options may come in any order and the checks compare
        // several of them.
        o.Check(jobsGiven);
        return o;
    }

    /// <summary>
    /// "AllEnemyCars:0" becomes the list AllEnemyCars and bucket 0. For "EasyCars:7" the name is
    /// kept, the bucket stays null and an error is added. An empty name, as in ":3", is left for
    /// Check to report as missing.
    /// </summary>
    private void ParsePool(string text)
    {
        int colon = text.IndexOf(':');
        if (colon < 0)
        {
            Pool = text;
            return;
        }
        Pool = text[..colon];
        if (int.TryParse(text[(colon + 1)..], out int b) && b is >= 0 and <= 6) PoolBucket = b;
        else Errors.Add($"--pool {text}: the bucket must be a number from 0 to 6");
    }

    private void ParseSeeds(string text)
    {
        // "5" sets both ends to 5, and "3-7" sets 3 and 7. "9-3" fails because the end lies below
        // the start, and "-3" because its first piece is empty. On failure the default range stays
        // in place beside the error.
        string[] ends = text.Split('-');
        if (ends.Length == 1 && int.TryParse(ends[0], out int one) && one >= 0)
        {
            SeedFirst = SeedLast = one;
            return;
        }
        if (ends.Length == 2 && int.TryParse(ends[0], out int a) && int.TryParse(ends[1], out int b) && a >= 0 && b >= a)
        {
            SeedFirst = a;
            SeedLast = b;
            return;
        }
        Errors.Add($"--seeds needs A-B with 0 <= A <= B, not '{text}'");
    }

    private void Check(bool jobsGiven)
    {
        // A request for help needs no cars, so the missing-option errors are not raised; errors
        // found in the loop remain.
        if (Help) return;
        if (Career != null)
        {
            if (Player != null || Pool != null || Enemy != null)
                Errors.Add("--career picks both cars itself: leave out --player, --pool and --enemy");
        }
        else
        {
            if (string.IsNullOrEmpty(Player)) Errors.Add("--player UID is missing");
            // The else keeps this to one message: either both were given or neither was.
            if (Pool != null && Enemy != null) Errors.Add("give --pool or --enemy, not both");
            else if (string.IsNullOrEmpty(Pool) && string.IsNullOrEmpty(Enemy)) Errors.Add("--pool NAME or --enemy UID is missing");
        }
        if (ReportMemory)
        {
            // Only a count the user gave can conflict. "--report-memory --jobs 4" is an error,
            // while a default of 8 is quietly lowered to 1, since the figures describe this
            // process alone.
            if (jobsGiven && Jobs != 1) Errors.Add("--report-memory measures this process: it cannot go with --jobs above 1");
            Jobs = 1;
        }
    }
}
