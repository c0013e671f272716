using Arena;
using Engine;
using Ormund;
using Tests.Engine;
using Xunit;
using EType = Ormund.FSparePart.EType;

namespace Tests.Tools;

/// <summary>The arena's command line, its car lookups, its output contract and the ladder of player cars.</summary>
public class ArenaTests : EngineTestBase
{
    // The arena sets the world up as a program run on its own does; the tests after these get theirs back.
    private readonly bool m_capture = Log.CaptureEnabled;
    private readonly bool m_interactive = Services.Interactive;
    private readonly IAudioDevice? m_audio = AudioBackend.Device;

    public override void Dispose()
    {
        Log.CaptureEnabled = m_capture;
        Services.Interactive = m_interactive;
        AudioBackend.Device = m_audio;
        GameSeams.Reset();
        base.Dispose();
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
    }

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
        var o = ArenaOptions.Parse("--player NewUserCar --pool AllEnemyCars:0 --seeds 3-7 --jobs 2 --max-seconds 60".Split(' '));
        Assert.Empty(o.Errors);
        Assert.Equal(("NewUserCar", "AllEnemyCars", 0), (o.Player, o.Pool, o.PoolBucket!.Value));
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, o.Seeds);
        Assert.Equal((2, 60f), (o.Jobs, o.MaxSeconds));
    }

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
        int code = Program.Run((line + " --in-process").Split(' '), output, errors);
        Assert.Equal(Program.BadArguments, code);
        Assert.Contains(expected, errors.ToString());
        Assert.DoesNotContain("won ", output.ToString());
    }

    [Fact]
    public void CarsAreFoundInEveryListAndABucketKeepsItsSizesOnly()
    {
        Assert.True(ArenaWorld.Start(null, out string error), error);
        Assert.Equal(Configs.I.NewUserCar, ArenaWorld.FindCar("NewUserCar"));
        Assert.Equal("Hard_Doom", ArenaWorld.FindCar("Hard_Doom")?.UID);
        Assert.Equal("Ladder_20", ArenaWorld.FindCar("Ladder_20")?.UID);
        var small = ArenaWorld.Pool("AllEnemyCars", 0)!;
        Assert.NotEmpty(small);
        Assert.All(small, c => Assert.True(c.PartsCount < 10, c.UID));
        Assert.DoesNotContain(ArenaWorld.Pool("CarBPs", null)!, c => c.UID!.StartsWith("__Arena", StringComparison.Ordinal));
    }

    [Fact]
    public void AFightEndsWithTheResultLine()
    {
        var output = new StringWriter();
        int code = Program.Run("--player NewUserCar --enemy E_START_1 --seeds 1 --in-process".Split(' '), output, new StringWriter());
        Assert.Equal(0, code);
        string[] lines = output.ToString().TrimEnd().Split('\n');
        Assert.Matches(@"^won [01] of 1$", lines[^1].TrimEnd('\r'));
        Assert.Contains(lines, l => l.StartsWith("E_START_1", StringComparison.Ordinal));
    }

    [Fact]
    public void AWorkersLineCarriesTheWholeFight()
    {
        var fight = new FightResult("Ladder_10", "Scrap_Bandit", 17, true, 23.516666f, "the spikes", 42, "pool", 31, 8);
        Assert.Equal(fight, Program.Decode(Program.Encode(fight)));
        Assert.Null(Program.Decode("arena: something else"));
    }

    // ---- the ladder of reference player cars ----------------------------------------------------------

    private static FCarShort Rung(string uid, int wheels, int armor, int weapons, int force)
    {
        var parts = new List<FSparePartShort> { new() { MyType = EType.PILOT, UID = "Pilot0_COMMON" } };
        void Add(EType type, int n) { for (int i = 0; i < n; i++) parts.Add(new FSparePartShort { MyType = type, UID = type + "_" + i }); }
        Add(EType.WHEEL, wheels);
        Add(EType.ARMOR, armor);
        Add(EType.WEAPON, weapons);
        Add(EType.FORCE, force);
        return new FCarShort { UID = uid, PartsShort = parts };
    }

    private static readonly FCarShort[] Rungs =
    {
        Rung("starter", 2, 2, 1, 0),
        Rung("ten", 3, 4, 2, 0),
        Rung("twenty", 4, 9, 4, 2),
    };

    [Theory]
    [InlineData(0, 0, 0, 0, 0, "starter")]
    [InlineData(1, 3, 3, 2, 0, "starter")]   // one armour short of the second car
    [InlineData(1, 3, 4, 2, 0, "ten")]
    [InlineData(1, 9, 30, 9, 1, "ten")]      // plenty of everything but force
    [InlineData(1, 4, 9, 4, 2, "twenty")]
    [InlineData(0, 4, 9, 4, 2, "starter")]   // no pilot, no bigger car
    public void ThePlayerDrivesTheBiggestCarTheOwnedPartsBuild(int pilots, int wheels, int armor, int weapons, int force, string expected)
    {
        var owned = new Dictionary<EType, int>
        {
            [EType.PILOT] = pilots, [EType.WHEEL] = wheels, [EType.ARMOR] = armor, [EType.WEAPON] = weapons, [EType.FORCE] = force,
        };
        Assert.Equal(expected, Rungs[Ladder.Pick(Rungs, owned)].UID);
    }

    [Fact]
    public void TheContentLadderClimbsFromTheNewPlayersCarAndEveryRungHoldsTogether()
    {
        Assert.True(ArenaWorld.Start(null, out string error), error);
        var rungs = Ladder.Rungs();
        Assert.Same(Configs.I.NewUserCar, rungs[0]);
        Assert.Equal(new[] { 6, 10, 20, 30 }, rungs.Select(r => r.PartsCount));
        foreach (var rung in rungs)
            Assert.Equal(rung.PartsCount, ArenaWorld.BuiltSignature(rung).Split(',').Length);
        // A new player owns exactly the parts of the first inventory: the starter car, nothing bigger.
        var inventory = User.LoadData().Inv;
        Assert.Equal(0, Ladder.Pick(rungs, Ladder.Owned(inventory)));
    }
}
