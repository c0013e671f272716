/*
 * Tests TrophyRoad, which turns a progress number into levels through a quadratic requirement and
 * keeps a list of levels whose rewards are unclaimed. TrophyRoadStatics.New creates and saves a
 * road, and Load restores one or makes a new one if the stored road is invalid. UpdateProgress and
 * SetProgress solve the requirement for the level, extend the list and raise the level event.
 * CurrentProgress holds the level's threshold in x, the progress in y and the next threshold in z.
 */
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class TrophyRoadTests : EconomyTestBase
{
    /// <summary>Thresholds 0, 10, 40, 90, ... (10·n²); level n gives n soft coins.</summary>
    private static TrophyRoadConfig Config(float a = 10, float b = 0) => new()
    {
        SaveKey = "FrameworkTrophyRoad",
        Requirements = new QuadraticFunction { A = a, B = b },
        Rewards = Enumerable.Range(0, 5).Select(n => new Item("Resource", "SOFT", n, 0)).ToList(),
    };

    [Fact]
    public void ANewRoadStartsAtLevelZeroAndIsSaved()
    {
        TrophyRoad road = TrophyRoadStatics.New(Config())!;

        Assert.Equal(0, road.CurrentLevel);
        Assert.Equal(new IntTriple(0, 0, 10), road.CurrentProgress);
        Assert.Empty(road.UnclaimedReward!);
        Assert.Empty(road.GetUnclaimedRewards());
        Assert.True(Prefs.HasKey("FrameworkTrophyRoad_cr"));
    }

    [Fact]
    public void ProgressPastThresholdsGainsLevelsAndListsTheirRewards()
    {
        TrophyRoad road = TrophyRoadStatics.New(Config())!;
        var raised = new List<(int level, int delta)>();
        road.EventOnTrophyRoadLevel += (level, delta) => raised.Add((level, delta));

        // The root of 10·n² = 45 is about 2.12, so the level is 2. The return value is the number
        // of levels gained.
        Assert.Equal(2, road.UpdateProgress(45));
        Assert.Equal(new[] { 1, 2 }, road.UnclaimedReward);
        Assert.Equal(2, road.CurrentLevel);
        Assert.Equal(new IntTriple(40, 45, 90), road.CurrentProgress);
        // Raised once for the whole jump, with the new level and the gain, not once per level.
        Assert.Equal(new[] { (2, 2) }, raised);

        // Progress drops to 5, below the level's own threshold of 40, but a level once reached is
        // kept and nothing is raised.
        Assert.Equal(0, road.UpdateProgress(-40));
        Assert.Equal(2, road.CurrentLevel);
        Assert.Equal(new IntTriple(40, 5, 90), road.CurrentProgress);
        Assert.Single(raised);

        // SetProgress takes the total, not a change: 95 gives a root of about 3.08, one level
        // more.
        Assert.Equal(1, road.SetProgress(95));
        Assert.Equal(new[] { 1, 2, 3 }, road.UnclaimedReward);
    }

    [Fact]
    public void ClaimingTakesALevelOffOnceAndHandsOutACopy()
    {
        TrophyRoadConfig config = Config();
        TrophyRoad road = TrophyRoadStatics.New(config)!;
        road.UpdateProgress(45);

        Assert.True(road.ClaimReward(1, out Item? reward));
        Assert.Equal(("SOFT", 1), (reward!.UID, reward.Amount));
        // A copy protects the configuration's reward from changes made by the receiver.
        Assert.NotSame(config.Rewards![1], reward);
        Assert.False(road.ClaimReward(1, out Item? again));
        Assert.Null(again);
        Assert.Equal(new[] { 2 }, road.UnclaimedReward);

        // Leaves rewards for levels 0 and 1. The road sees this because it holds the same
        // configuration object.
        config.Rewards!.RemoveRange(2, 3);
        Assert.False(road.ClaimReward(2, out _)); // a level without a reward is taken off all the same
        Assert.Empty(road.UnclaimedReward!);
    }

    [Fact]
    public void NormalizedProgressIsHowFarYLiesFromXTowardZ()
    {
        // (45 - 40) / (90 - 40) = 0.1. An empty span gives 0 instead of dividing by zero, and a y
        // below x gives a negative result, as nothing is clamped.
        Assert.Equal(0.1f, TrophyRoadStatics.NormalizedProgress(new IntTriple(40, 45, 90)), 5);
        Assert.Equal(0f, TrophyRoadStatics.NormalizedProgress(new IntTriple(7, 9, 7)));
        Assert.Equal(-0.5f, TrophyRoadStatics.NormalizedProgress(new IntTriple(10, 5, 20)));
    }

    [Fact]
    public void ARoadIsLoadedBackWithItsConfigurationOrMadeAnewWhenInvalid()
    {
        // No explicit save follows, so the Load below also proves that UpdateProgress stores the
        // road itself.
        TrophyRoadStatics.New(Config())!.UpdateProgress(45);

        TrophyRoad loaded = TrophyRoadStatics.Load(Config())!;
        Assert.Equal(2, loaded.CurrentLevel);
        Assert.Equal(new IntTriple(40, 45, 90), loaded.CurrentProgress);
        Assert.Equal(new[] { 1, 2 }, loaded.UnclaimedReward);
        // The configuration isn't part of the stored form; Load has to attach it, or the next
        // level couldn't be computed.
        Assert.NotNull(loaded.MyConfig);

        // A negative level makes the stored road invalid, so Load starts over from level 0.
        Persistence.SaveEncrypted("FrameworkTrophyRoad", new TrophyRoad { CurrentLevel = -1 });
        TrophyRoad fresh = TrophyRoadStatics.Load(Config())!;
        Assert.Equal(0, fresh.CurrentLevel);
        Assert.Equal(new IntTriple(0, 0, 10), fresh.CurrentProgress);

        Assert.Null(TrophyRoadStatics.Load(null));
        Assert.Null(TrophyRoadStatics.New(null));
        Assert.Equal(1, Count(LogLevel.Error, "Something went wrong!"));
        Assert.Equal(1, Count(LogLevel.Error, "Unable to init Trophy road! Please fix it!"));
    }

    [Fact]
    public void TheStoredFormIsLevelProgressAndUnclaimedLevels()
    {
        TrophyRoadStatics.New(Config())!.UpdateProgress(45);
        string json = XOREncryption.Decrypt(Prefs.GetString("FrameworkTrophyRoad_cr", ""), Persistence.CryptoKey);
        Assert.Equal("""{"CurrentLevel":2,"CurrentProgress":{"x":40,"y":45,"z":90},"UnclaimedReward":[1,2]}""", json);
    }

    [Fact]
    public void ARootThatIsNotAFiniteNumberChangesNoLevel()
    {
        // -n² + 10n peaks at 25: progress beyond it has no real root.
        var config = new TrophyRoadConfig { SaveKey = "Peaked", Requirements = new QuadraticFunction { A = -1, B = 10 } };
        TrophyRoad road = TrophyRoadStatics.New(config)!;
        int raised = 0;
        road.EventOnTrophyRoadLevel += (_, _) => raised++;
        // Both 2 and 8 solve -n² + 10n = 16; the smaller root counts, giving level 2.
        Assert.Equal(2, road.SetProgress(16));

        Assert.Equal(0, road.SetProgress(30));

        Assert.Equal(2, road.CurrentLevel);
        // Just y changes. The bounds stay those of level 2: 16, and 21 from -9 + 30 for level 3.
        Assert.Equal(new IntTriple(16, 30, 21), road.CurrentProgress);
        Assert.Equal(new[] { 1, 2 }, road.UnclaimedReward);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void CopiesHaveTheirOwnUnclaimedList()
    {
        TrophyRoad road = TrophyRoadStatics.New(Config())!;
        road.UpdateProgress(45);
        // The copy gets its own list but shares MyConfig, so clearing the one leaves the other
        // road's rewards claimable.
        var copy = new TrophyRoad(road);
        copy.UnclaimedReward!.Clear();
        Assert.Equal(2, road.UnclaimedReward!.Count);
        Assert.Same(road.MyConfig, copy.MyConfig);
    }
}
