/*
 * Tests the arena tool from its command line to its fights and its ladder of player cars. The
 * parsing tests need no world, the lookup and content tests first build one with ArenaWorld.Start,
 * and the output tests go through Program.Run with in-memory writers. One theory plays the same
 * fight in the desktop host and in the arena and compares length, cause and winner. Much of the
 * state involved is static, so Dispose restores the changed globals and drops the loaded content
 * after a test.
 */
using System.Text.RegularExpressions;
using Arena;
using Engine;
using Ormund;
using Tests.Engine;
using Xunit;
using ERarity = Ormund.FSparePart.ERarity;
using EType = Ormund.FSparePart.EType;

namespace Tests.Tools;

/// <summary>The arena's command line, its car lookups, its output contract and the ladder of player cars.</summary>
public class ArenaTests : EngineTestBase
{
    // The arena sets the world up as a program run on its own does; the tests after these get theirs back.
    private readonly bool m_capture = Log.CaptureEnabled;
    /// <summary>
    /// xUnit creates a new instance for each test, so these initialisers read the globals before
    /// the test body runs. ArenaWorld.Start then sets Interactive to false and the audio device to
    /// null.
    /// </summary>
    private readonly bool m_interactive = Services.Interactive;
    private readonly IAudioDevice? m_audio = AudioBackend.Device;

    public override void Dispose()
    {
        Log.CaptureEnabled = m_capture;
        Services.Interactive = m_interactive;
        AudioBackend.Device = m_audio;
        GameSeams.Reset();
        base.Dispose();
        // Drops the content ArenaWorld.Start loaded, once the base class has torn its world down,
        // so that a later test loads its own.
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
    }

    /// <summary>
    /// The expected text is only looked for among the errors, because one mistake can cause
    /// several. "--player NewUserCar --enemy" reports the missing value and then, as Enemy stayed
    /// null, that a pool or enemy is missing.
    /// </summary>
    [Theory]
    [InlineData("--enemy E_START_1", "--player UID is missing")]
    [InlineData("--player NewUserCar", "--pool NAME or --enemy UID is missing")]
    [InlineData("--player NewUserCar --pool EasyCars --enemy E_START_1", "give --pool or --enemy, not both")]
    [InlineData("--player NewUserCar --enemy E_START_1 --seeds 9-3", "--seeds needs A-B")]
    [InlineData("--player NewUserCar --enemy E_START_1 --seeds x", "--seeds needs A-B")]
    [InlineData("--player NewUserCar --pool EasyCars:7", "the bucket must be a number from 0 to 6")]
    [InlineData("--player NewUserCar --enemy", "--enemy needs a value")]
    [InlineData("--career 0", "--career needs a number of fights above 0")]
    [InlineData("--career 60 --player NewUserCar", "--career picks both cars itself")]
    [InlineData("--player NewUserCar --enemy E_START_1 --report-memory --jobs 4", "--report-memory measures this process")]
    [InlineData("--player NewUserCar --enemy E_START_1 --fast", "unknown option '--fast'")]
    public void BadCommandLinesAreErrors(string line, string expected)
    {
        var o = ArenaOptions.Parse(line.Split(' '));
        Assert.Contains(o.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AGoodCommandLineReadsEveryOption()
    {
        // Bucket 0 is used on purpose: it is a real bucket, and must not be confused with null,
        // which means the whole list.
        var o = ArenaOptions.Parse("--player NewUserCar --pool AllEnemyCars:0 --seeds 3-7 --jobs 2 --max-seconds 60".Split(' '));
        Assert.Empty(o.Errors);
        Assert.Equal(("NewUserCar", "AllEnemyCars", 0), (o.Player, o.Pool, o.PoolBucket!.Value));
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, o.Seeds);
        Assert.Equal((2, 60f), (o.Jobs, o.MaxSeconds));
    }

    /// <summary>
    /// These lines parse without error and fail only against the loaded content. __ArenaPlayer is
    /// an entry that Start itself adds to a list, yet FindCar refuses it, and EasyCars:6 names a
    /// known list and a valid bucket with no car in it.
    /// </summary>
    [Theory]
    [InlineData("--player NoSuchCar --enemy E_START_1", "unknown player car 'NoSuchCar'")]
    [InlineData("--player NewUserCar --enemy NoSuchCar", "unknown enemy car 'NoSuchCar'")]
    [InlineData("--player __ArenaPlayer --enemy E_START_1", "unknown player car '__ArenaPlayer'")]
    [InlineData("--player NewUserCar --pool NoSuchPool", "unknown pool 'NoSuchPool'")]
    [InlineData("--player NewUserCar --pool EasyCars:6", "holds no car")]
    public void AnUnknownCarOrPoolIsAnErrorAndNoFightIsPlayed(string line, string expected)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // --in-process sets one job, so no worker process is started and everything is written to
        // the two writers given here.
        int code = Program.Run((line + " --in-process").Split(' '), output, errors);
        Assert.Equal(Program.BadArguments, code);
        Assert.Contains(expected, errors.ToString());
        // The summary line begins with "won ", so its absence shows that the run stopped before
        // any summary.
        Assert.DoesNotContain("won ", output.ToString());
    }

    [Fact]
    public void CarsAreFoundInEveryListAndABucketKeepsItsSizesOnly()
    {
        // Arguments are evaluated from left to right, so error is already filled when it is passed
        // on as the assertion's message. A null folder makes Start search for the content itself.
        Assert.True(ArenaWorld.Start(null, out string error), error);
        Assert.Equal(Configs.I.NewUserCar, ArenaWorld.FindCar("NewUserCar"));
        Assert.Equal("Hard_Doom", ArenaWorld.FindCar("Hard_Doom")?.UID);
        Assert.Equal("Ladder_20", ArenaWorld.FindCar("Ladder_20")?.UID);
        var small = ArenaWorld.Pool("AllEnemyCars", 0)!;
        Assert.NotEmpty(small);
        // Bucket 0 holds cars of under 10 parts, so a car of exactly 10 parts would fail here.
        Assert.All(small, c => Assert.True(c.PartsCount < 10, c.UID));
        // Start appends its two slot entries to the configuration's CarBPs list; they carry the
        // fighters' parts and must not turn up as opponents.
        Assert.DoesNotContain(ArenaWorld.Pool("CarBPs", null)!, c => c.UID!.StartsWith("__Arena", StringComparison.Ordinal));
    }

    [Fact]
    public void AFightEndsWithTheResultLine()
    {
        var output = new StringWriter();
        int code = Program.Run("--player NewUserCar --enemy E_START_1 --seeds 1 --in-process".Split(' '), output, new StringWriter());
        Assert.Equal(0, code);
        string[] lines = output.ToString().TrimEnd().Split('\n');
        // One seed against one enemy is one fight, and either outcome passes. Splitting on '\n'
        // leaves a '\r' on platforms that end lines with both, which would stop the pattern from
        // matching.
        Assert.Matches(@"^won [01] of 1$", lines[^1].TrimEnd('\r'));
        Assert.Contains(lines, l => l.StartsWith("E_START_1", StringComparison.Ordinal));
    }

    [Fact]
    public void AWorkersLineCarriesTheWholeFight()
    {
        // Records compare by value, so a field lost or rounded on the way through the text fails
        // the test. 23.516666 needs its full precision, and the cause contains a space.
        var fight = new FightResult("Ladder_10", "Scrap_Bandit", 17, true, 23.516666f, "the spikes", 42, "pool", 31, 8, Standstill: true);
        Assert.Equal(fight, Program.Decode(Program.Encode(fight)));
        // Text that is not a fight line gives null instead of an exception, so a reader of worker
        // output can skip it.
        Assert.Null(Program.Decode("arena: something else"));
    }

    // ---- the arena plays the game's fight ------------------------------------------------------------------

    /// <summary>The stand-alone fight's log line, as the game's own headless run prints it.</summary>
    private static readonly Regex OverLine =
        new(@"The fight is over after ([0-9.]+) s, decided by (.+?): the (player|opponent) won\.");

    /// <summary>
    /// The arena's fight of the stand-alone test cars and the game's own headless fight of them, on the same
    /// seeds, in both frame modes: the same length, the same cause, the same winner.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    [InlineData(false, 11)]
    [InlineData(true, 11)]
    public void TheArenasFightIsTheGamesHeadlessFight(bool fixedFrames, int seed)
    {
        var args = new List<string> { "--headless", "--scene", "Combat", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // The two sides have opposite defaults: the host needs a flag to use window frames, while
        // the arena uses them unless FixedFrames is set.
        if (!fixedFrames) args.Add("--window-frames");
        string dataDir = Directory.CreateTempSubdirectory("arena-tie-").FullName;
        args.AddRange(new[] { "--data-dir", dataDir });
        Match game;
        try
        {
            // Empties the captured log first, so the line found below belongs to this run and not
            // to an earlier fight.
            Log.ClearCapture();
            Log.CaptureEnabled = true;
            Log.ConsoleEnabled = false;
            Assert.Equal(0, global::Desktop.Host.Run(args.ToArray()));
            var line = Log.Entries.Select(e => OverLine.Match(e.Message)).FirstOrDefault(m => m.Success);
            Assert.True(line != null, "the game's fight did not end");
            game = line!;
        }
        finally
        {
            // The host's world must be gone before the arena builds its own in the same process. A
            // temporary folder that cannot be deleted does not affect the comparison, so that
            // error is ignored.
            Runtime.Reset();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }

        // FrameLengths reads this static switch when the fight begins, so it is set before
        // PlayFight, and reset in the finally block even when an assertion fails.
        ArenaWorld.FixedFrames = fixedFrames;
        try
        {
            Assert.True(ArenaWorld.Start(null, out string error), error);
            var player = ArenaWorld.FindCar("TestCar_Player")!;
            var enemy = ArenaWorld.FindCar("TestCar_Enemy")!;
            var arena = ArenaWorld.PlayFight(player, enemy, seed, ArenaOptions.DefaultMaxSeconds, playEnd: false);
            // Compared as text with one decimal, so an arena fight of 23.516666 s matches a logged
            // "23.5". The invariant culture keeps the decimal point a point.
            Assert.Equal(game.Groups[1].Value, arena.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(game.Groups[2].Value, arena.How);
            Assert.Equal(game.Groups[3].Value == "player", arena.Won);
        }
        finally { ArenaWorld.FixedFrames = false; }
    }

    // ---- the ladder of reference player cars ----------------------------------------------------------

    /// <summary>A rung of the pilot and the given parts, each "TYPE RARITY".</summary>
    private static FCarShort Rung(string uid, params string[] parts)
    {
        // The pilot is added here, so a rung has one part more than its list names: the three
        // rungs below have 5, 10 and 12 parts.
        var list = new List<FSparePartShort> { new() { MyType = EType.PILOT, UID = "PILOT_COMMON" } };
        foreach (var p in parts)
        {
            var (type, rarity) = Kind(p);
            list.Add(new FSparePartShort { MyType = type, UID = type + "_" + rarity });
        }
        return new FCarShort { UID = uid, PartsShort = list };
    }

    /// <summary>
    /// Enum.Parse throws on an unknown name, so a misspelt part in a table fails the test instead
    /// of being dropped.
    /// </summary>
    private static (EType, ERarity) Kind(string text)
    {
        var w = text.Split(' ');
        return (Enum.Parse<EType>(w[0]), Enum.Parse<ERarity>(w[1]));
    }

    /// <summary>
    /// Reverses the UID made in Rung: "WEAPON_UNCOMMON" gives UNCOMMON. It works only for type
    /// names without an underscore.
    /// </summary>
    private static ERarity FixtureRarity(FSparePartShort p) => Enum.Parse<ERarity>(p.UID!.Split("_")[1]);

    /// <summary>
    /// Ordered from smallest to biggest, because Ladder.Pick returns an index and the first rung is
    /// also the answer when no rung can be built.
    /// </summary>
    private static readonly FCarShort[] Rungs =
    {
        Rung("starter", "WHEEL COMMON", "WHEEL COMMON", "ARMOR COMMON", "WEAPON COMMON"),
        Rung("ten", "WHEEL COMMON", "WHEEL COMMON", "WHEEL COMMON", "ARMOR COMMON", "ARMOR COMMON", "ARMOR COMMON",
            "WEAPON COMMON", "WEAPON UNCOMMON", "FORCE COMMON"),
        Rung("rare", "WHEEL RARE", "WHEEL COMMON", "WHEEL COMMON", "ARMOR RARE", "ARMOR COMMON", "ARMOR COMMON",
            "ARMOR COMMON", "WEAPON RARE", "WEAPON UNCOMMON", "WEAPON COMMON", "FORCE COMMON"),
    };

    /// <summary>
    /// A rarer part may fill a commoner place, but not the other way round. In the "rare" row the
    /// epic armor fills the rare place, and of the two rare weapons one fills the rare place and
    /// the other the uncommon one.
    /// </summary>
    [Theory]
    [InlineData("", "starter")]
    [InlineData("PILOT COMMON 1, WHEEL COMMON 3, ARMOR COMMON 3, WEAPON COMMON 1, WEAPON UNCOMMON 1", "starter")] // no force
    [InlineData("PILOT COMMON 1, WHEEL COMMON 3, ARMOR COMMON 3, WEAPON COMMON 2, FORCE COMMON 1", "starter")]     // no uncommon weapon
    [InlineData("PILOT COMMON 1, WHEEL COMMON 3, ARMOR COMMON 3, WEAPON COMMON 1, WEAPON EPIC 1, FORCE RARE 1", "ten")] // rarer stands in
    [InlineData("PILOT COMMON 1, WHEEL COMMON 9, ARMOR COMMON 20, WEAPON UNCOMMON 5, FORCE COMMON 3", "ten")]     // many, none rare
    [InlineData("PILOT COMMON 1, WHEEL RARE 1, WHEEL COMMON 2, ARMOR EPIC 1, ARMOR COMMON 3, WEAPON RARE 2, WEAPON COMMON 1, FORCE COMMON 1", "rare")]
    [InlineData("WHEEL RARE 1, WHEEL COMMON 2, ARMOR EPIC 1, ARMOR COMMON 3, WEAPON RARE 2, WEAPON COMMON 1, FORCE COMMON 1", "starter")] // no pilot
    public void ThePlayerDrivesTheBiggestCarTheOwnedPartsBuild(string owned, string expected)
    {
        var counts = new Dictionary<(EType, ERarity), int>();
        foreach (var entry in owned.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            // The count follows the last space: "WHEEL COMMON 3" splits at index 12 into the kind
            // "WHEEL COMMON" and the number 3.
            int at = entry.LastIndexOf(' ');
            counts[Kind(entry[..at])] = int.Parse(entry[(at + 1)..]);
        }
        Assert.Equal(expected, Rungs[Ladder.Pick(Rungs, counts, FixtureRarity)].UID);
    }

    [Fact]
    public void TheContentLadderClimbsFromTheNewPlayersCarAndEveryRungHoldsTogether()
    {
        Assert.True(ArenaWorld.Start(null, out string error), error);
        var rungs = Ladder.Rungs();
        Assert.Same(Configs.I.NewUserCar, rungs[0]);
        Assert.Equal(new[] { 6, 10, 20, 30 }, rungs.Select(r => r.PartsCount));
        // BuiltSignature drops parts not connected to the pilot and joins the remaining UIDs with
        // commas, so a rung with a loose part yields fewer entries than its PartsCount.
        foreach (var rung in rungs)
            Assert.Equal(rung.PartsCount, ArenaWorld.BuiltSignature(rung).Split(',').Length);
        // A new player owns exactly the parts of the first inventory: the starter car, nothing bigger.
        var inventory = User.LoadData().Inv;
        Assert.Equal(0, Ladder.Pick(rungs, Ladder.Owned(inventory)));
    }
}
