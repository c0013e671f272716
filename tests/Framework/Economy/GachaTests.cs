/*
 * Exercises weighted reward drawing through a Gacha component fed by a configuration built in
 * memory. Tests compose boxes from entries, and Drawer wraps them in a configuration and hands
 * back an initialised component to draw from. xUnit creates the class anew for each test, so the
 * base constructor reseeds the random source and the statistical checks see the same sequence on
 * each run.
 */
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

public class GachaTests : EconomyTestBase
{
    private static GachaItem Entry(string uid, int min, int max, int weight) => new(new Item("WHEEL", uid, min, max), weight);

    private static BoxData Box(string uid, params GachaItem[] entries) => new() { BoxUID = uid, RewardsList = entries.ToList() };

    private static Gacha Drawer(params BoxData[] boxes) => Drawer(null, boxes);

    private static Gacha Drawer(List<GachaMultiBox>? multi, params BoxData[] boxes)
    {
        var config = new GachaConfigSO { Boxes = boxes.ToList(), MultiBoxes = multi };
        // OnLoaded has to come before Init, so that the component receives a configuration that
        // has already been processed.
        config.OnLoaded();
        var gacha = NewComponent<Gacha>();
        gacha.Init(config);
        return gacha;
    }

    [Fact]
    public void DrawsFollowTheWeightsAndEachEntrysAmountRange()
    {
        // The weights total 4, so A gets a quarter of the draws and C three quarters, while the
        // zero weight must keep Never out entirely.
        var gacha = Drawer(Box("B", Entry("A", 1, 3, 1), Entry("Never", 1, 1, 0), Entry("C", 5, 5, 3)));
        const int Draws = 8000;
        List<Item> rewards = gacha.OpenBox("B", Draws)!;

        Assert.Equal(Draws, rewards.Count);
        var byUid = rewards.GroupBy(r => r.UID!).ToDictionary(g => g.Key, g => g.ToList());
        Assert.False(byUid.ContainsKey("Never"));
        // Expected 2000 and 6000; the bounds are more than five standard deviations wide.
        Assert.InRange(byUid["A"].Count, 1800, 2200);
        Assert.InRange(byUid["C"].Count, 5800, 6200);
        Assert.Equal(new[] { 1, 2, 3 }, byUid["A"].Select(r => r.Amount).Distinct().Order());
        Assert.All(byUid["C"], r => Assert.Equal(5, r.Amount));
        // A weighted draw puts the rolled number in Amount and leaves MaxAmount at 0, so the
        // configured range does not travel with the reward.
        Assert.All(rewards, r => Assert.Equal(0, r.MaxAmount));
        Assert.All(rewards, r => Assert.Equal("WHEEL", r.Type));
    }

    [Fact]
    public void AnInvertedRangeYieldsItsMinimum()
    {
        var gacha = Drawer(Box("B", Entry("A", 5, 2, 1)));
        Assert.All(gacha.OpenBox("B", 50)!, r => Assert.Equal(5, r.Amount));
    }

    [Fact]
    public void EmptyAndUnknownBoxes()
    {
        var gacha = Drawer(Box("EMPTY"), Box("B", Entry("A", 1, 1, 1)));

        List<Item>? empty = gacha.OpenBox("EMPTY", 3);
        Assert.NotNull(empty);
        Assert.Empty(empty);
        // Each of the three draws fails and logs for itself, yet the result is an empty list; null
        // is what an unknown UID gives.
        Assert.Equal(3, Count(LogLevel.Error, "Rewards are null!"));
        Assert.Null(gacha.GetPossibleReward("EMPTY"));

        Assert.Empty(gacha.OpenBox("B", 0)!);
        Assert.Null(gacha.OpenBox("Nope", 1));
        Assert.Null(gacha.OpenBox("b", 1)); // box UIDs match case-sensitively
        Assert.Null(gacha.GetPossibleReward("Nope"));
    }

    [Fact]
    public void WithoutPositiveWeightsAnEntryIsHandedOutAsACopyOfItsConfiguration()
    {
        var configured = new Item("ARMOR", "Plate", 2, 9);
        // A single entry of weight 0 makes the total 0, which forces the fallback. That path keeps
        // both configured numbers, 2 and 9, instead of rolling an amount.
        var gacha = Drawer(Box("B", new GachaItem(configured, 0)));

        Item reward = gacha.OpenBox("B", 1)!.Single();

        Assert.Equal(1, Count(LogLevel.Error, "Couldn't generate reward by weight!"));
        Assert.NotSame(configured, reward);
        Assert.Equal(("ARMOR", "Plate", 2, 9), (reward.Type, reward.UID, reward.Amount, reward.MaxAmount));
        reward.Amount = 100;
        Assert.Equal(2, configured.Amount);
    }

    [Fact]
    public void PossibleRewardsListEachRewardOnceWithItsWidestRange()
    {
        // The two A entries, 1 to 2 and 3 to 5, merge into 1 to 5 at the place where A first
        // appeared.
        var gacha = Drawer(Box("B",
            Entry("A", 1, 2, 5), Entry("C", 4, 4, 1), Entry("A", 3, 5, 1),
            new GachaItem(new Item("WHEEL", "", 1, 1), 1), new GachaItem(new Item("WHEEL", "", 7, 7), 1)));

        List<Item> possible = gacha.GetPossibleReward("B")!;

        Assert.Equal(new[] { "A", "C", "", "" }, possible.Select(i => i.UID));
        Assert.Equal((1, 5), (possible[0].Amount, possible[0].MaxAmount));
        // Items without a UID never merge.
        Assert.Equal(new[] { 1, 7 }, possible.Skip(2).Select(i => i.Amount));
    }

    [Fact]
    public void MultiBoxDrawsFromEachListedBoxWithinItsExclusiveRange()
    {
        // MaxAmount is exclusive here: 1 to 3 means one or two draws from B. The missing box
        // contributes nothing, so the total is 1 or 2.
        var multi = new List<GachaMultiBox>
        {
            new() { UID = "M", GachaBoxes = new List<Item> { new("", "B", 1, 3), new("", "Missing", 1, 2) } },
        };
        var gacha = Drawer(multi, Box("B", Entry("A", 1, 1, 1)));

        var counts = Enumerable.Range(0, 200).Select(_ => gacha.OpenMultiBox("M").Count).ToHashSet();

        Assert.Equal(new HashSet<int> { 1, 2 }, counts);
        Assert.Empty(gacha.OpenMultiBox("Unknown"));
        Assert.Empty(gacha.OpenMultiBox(""));
        Assert.Same(multi[0], gacha.GetMultiBox("M"));
    }

    [Fact]
    public void ConfigurationTableKeepsTheFirstBoxOfAUidAndAnEmptyConfigurationIsReported()
    {
        // The second B has no rewards, so the index below would throw if it replaced the first.
        // The box with a null UID stays out of the table, leaving one entry.
        var config = ConfigAsset.FromJson<GachaConfigSO>("""
            {"Boxes": [
              {"BoxUID": "B", "RewardsList": [{"Item": {"Type": "WHEEL", "UID": "First", "Amount": 1, "MaxAmount": 1}, "Weight": 1}]},
              {"BoxUID": "B", "RewardsList": []},
              {"BoxUID": null, "RewardsList": []}
            ]}
            """, "test")!;
        Assert.Equal("First", config.Get("B")!.RewardsList![0].Item!.UID);
        Assert.Null(config.Get("Nope"));
        Assert.Single(config.Table!);

        ConfigAsset.FromJson<GachaConfigSO>("{}", "empty");
        Assert.Equal(1, Count(LogLevel.Error, "GACHA boxes config is empty!"));
    }
}
