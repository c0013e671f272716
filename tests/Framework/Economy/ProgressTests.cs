/*
 * Checks how a progress track turns an amount into a level and an interval, hands out level
 * rewards, and saves and reloads itself. Config makes a threshold table and Track creates a track
 * already initialised at an amount. Save tests write with one track and load into a second with
 * the same key, so the values must travel through the preference store.
 */
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class ProgressTests : EconomyTestBase
{
    /// <summary>
    /// Reward UIDs carry the level index, so R1 belongs to the second threshold and tests can read
    /// levels from reward names.
    /// </summary>
    private static ProgressConfigSO Config(string key, params int[] thresholds) => new()
    {
        Key = key,
        ProgressItem = new Item("Resource", "RATING", 0, 0),
        Levels = thresholds.Select((t, i) => new AProgress.Level { Required = t, Reward = new Item("LootBox", "R" + i, 1, 0) }).ToList(),
    };

    private static AProgress Track(ProgressConfigSO config, int amount)
    {
        var track = new AProgress { Config = config };
        track.Init(amount);
        return track;
    }

    /// <summary>
    /// The level is the index of the last threshold not above the amount: 45 passes 0, 10 and 30,
    /// giving 2. The interval runs from that threshold to the next, or to the sentinel at the top.
    /// Below the first threshold it runs from 0 to that threshold.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10)]
    [InlineData(9, 0, 0, 10)]
    [InlineData(10, 1, 10, 30)]
    [InlineData(45, 2, 30, ProgressConfigSO.TopSentinel)]
    [InlineData(-3, -1, 0, 0)] // below the first threshold of 0
    public void LevelsAndIntervalsFromTheThresholds(int amount, int level, int from, int to)
    {
        AProgress track = Track(Config("", 0, 10, 30), amount);
        Assert.Equal(level, track.CurrentLevel);
        Assert.Equal((from, to), (track.CurrentInterval.Amount, track.CurrentInterval.MaxAmount));
        Assert.Equal(("Resource", "RATING"), (track.CurrentInterval.Type, track.CurrentInterval.UID));
        Assert.Equal(amount, track.CurrentAmount);
    }

    [Fact]
    public void BelowAFirstThresholdAboveZeroTheLevelIsMinusOneAndAnEmptyTableHasNoLevels()
    {
        AProgress track = Track(Config("", 5, 10), 0);
        Assert.Equal(-1, track.CurrentLevel);
        Assert.Equal((0, 5), (track.CurrentInterval.Amount, track.CurrentInterval.MaxAmount));

        AProgress empty = Track(Config(""), 50);
        Assert.Equal(-1, empty.CurrentLevel);
        // With no thresholds there is no upper bound to take, so the interval runs from 0 to the
        // sentinel.
        Assert.Equal((0, ProgressConfigSO.TopSentinel), (empty.CurrentInterval.Amount, empty.CurrentInterval.MaxAmount));
    }

    [Fact]
    public void ReportsRaiseTheLevelNeverLowerItAndPassTheRewardsPassedOver()
    {
        AProgress track = Track(Config("", 0, 10, 30), 5);
        var seen = new List<(int amount, int level, int delta, List<Item>? reward)>();
        track.EventOnProgressChange += (_, amount, level, delta, reward) => seen.Add((amount, level, delta, reward));

        // 5 plus 30 is 35, which lifts the level from 0 to 2, and the return value is that
        // difference. Only R1 is passed along, because the level reached is not one passed over.
        Assert.Equal(2, track.ReportProgress(30));
        Assert.Equal((30, ProgressConfigSO.TopSentinel), (track.CurrentInterval.Amount, track.CurrentInterval.MaxAmount));
        // 35 less 20 is 15, which would be level 1. The return value is therefore -1, but level
        // and interval stay where they were, and the event carries null as the reward.
        Assert.Equal(-1, track.ReportProgress(-20));
        Assert.Equal(2, track.CurrentLevel);
        Assert.Equal(30, track.CurrentInterval.Amount);

        Assert.Equal(new[] { "R1" }, seen[0].reward!.Select(r => r.UID));
        Assert.Equal((35, 2, 2), (seen[0].amount, seen[0].level, seen[0].delta));
        Assert.Null(seen[1].reward);
        Assert.Equal((15, 2, -1), (seen[1].amount, seen[1].level, seen[1].delta));

        AProgress oneStep = Track(Config("", 0, 10, 30), 0);
        List<Item>? passed = null;
        oneStep.EventOnProgressChange += (_, _, _, _, reward) => passed = reward;
        oneStep.ReportProgress(10);
        // Rising by a single level passes over nothing, which gives an empty list; null is kept
        // for reports that do not raise the level.
        Assert.Empty(passed!);
    }

    [Fact]
    public void ClaimsMarkEveryLevelUpToTheIndexAndNeverGoDown()
    {
        AProgress track = Track(Config("", 0, 10, 30), 30);
        track.ClaimedReward = 0;

        Assert.Equal(new[] { "R1", "R2" }, track.GetUnclaimedRewards()!.Select(r => r.UID));
        // Claiming index 2 also settles index 1. With nothing left, the result is null and not an
        // empty list.
        track.ClaimReward(2);
        Assert.Null(track.GetUnclaimedRewards());
        track.ClaimReward(1);
        Assert.Equal(2, track.ClaimedReward);
        Assert.Equal("R1", track.GetReward(1)!.UID);
        Assert.Null(track.GetReward(3));
    }

    [Fact]
    public void NothingStoredLoadsAsLevelZeroWithNothingClaimed()
    {
        AProgress track = Track(Config("Trophy", 0, 10, 30), 0);
        track.Load();

        // A claimed index of -1 means that not even level 0 has been claimed, which is why R0 is
        // offered below.
        Assert.Equal((0, 0, -1), (track.CurrentAmount, track.CurrentLevel, track.ClaimedReward));
        Assert.Equal(new[] { "R0" }, track.GetUnclaimedRewards()!.Select(r => r.UID));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void SavedNumbersComeBackAsStoredUnderTheirThreeKeys()
    {
        AProgress track = Track(Config("Trophy", 0, 10, 30, 60), 12);
        track.ClaimReward(0);
        track.Save();
        Assert.True(Prefs.HasKey("Trophy_Progress_cr"));
        Assert.True(Prefs.HasKey("Trophy_Level_cr"));
        Assert.True(Prefs.HasKey("Trophy_RwdIndex_cr"));

        // Starting at 0 makes each expected number differ from what Init alone would give, so it
        // must have come from the store.
        AProgress again = Track(Config("Trophy", 0, 10, 30, 60), 0);
        again.Load();

        Assert.Equal((12, 1, 0), (again.CurrentAmount, again.CurrentLevel, again.ClaimedReward));
        Assert.Equal((10, 30), (again.CurrentInterval.Amount, again.CurrentInterval.MaxAmount));
    }

    [Fact]
    public void AStoredLastLevelLeavesTheIntervalOfTheInitAndIsReported()
    {
        AProgress track = Track(Config("Trophy", 0, 10, 30), 45);
        track.ClaimReward(1);
        track.Save();

        // Init at 15 gives an interval of 10 to 30, unlike the one 45 would give, so the check
        // below can tell which call set it.
        AProgress again = Track(Config("Trophy", 0, 10, 30), 15);
        again.Load();

        Assert.Equal(1, Count(LogLevel.Error, "Unable to initialize AProgress from save data!  Amount: 45  Level: 2  ClaimedReward: 1"));
        Assert.Equal((10, 30), (again.CurrentInterval.Amount, again.CurrentInterval.MaxAmount));
        Assert.Equal(2, again.CurrentLevel);
    }

    [Fact]
    public void WithoutSaveKeysATrackWorksInMemoryAndReportsEachSaveAndLoad()
    {
        AProgress track = Track(Config("", 0, 10), 3);
        track.Save();
        track.Load();
        // Save and Load log one error each, and the amount in memory survives both.
        Assert.Equal(2, Count(LogLevel.Error, "Empty save keys! Check progress config!"));
        Assert.Equal(3, track.CurrentAmount);

        track.SetLevel(0);
        Assert.Equal((0, 10), (track.CurrentInterval.Amount, track.CurrentInterval.MaxAmount));
        track.SetLevel(1);
        Assert.Equal(1, Count(LogLevel.Error, "Something went wrong here!"));
        Assert.Equal(1, track.CurrentLevel);
    }
}
