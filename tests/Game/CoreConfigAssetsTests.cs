/*
 * Checks the configuration classes on small tables made in code: the part catalogue, car
 * blueprints, combat rewards, shop offers and achievements. Each test builds its config through a
 * base-class helper or one of the private factories (Rewards, Row), queries it, and compares the
 * answer or the exact text of a logged error. Achievement tables need OnLoaded after their data is
 * filled and before any lookup by id, level or progress. Two rules recur throughout: the first of
 * two duplicates wins, and items handed out are copies, so callers can change them without
 * changing the config.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using ERarity = Ormund.FSparePart.ERarity;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

public class CoreConfigAssetsTests : CoreTestBase
{
    [Fact]
    public void CatalogueKeepsTheFirstOfATypeAndUIDAndLooksPartsUpByTypeOrByUID()
    {
        // The two wheels differ only in health and the checks compare references, so keeping the
        // second instead of the first would fail. The WEAPON that shares UID W1 is no duplicate,
        // because the key is type plus UID.
        FSparePart first = CataloguePart(EType.WHEEL, "W1", health: 1);
        var catalogue = Catalogue(first, CataloguePart(EType.WHEEL, "W1", health: 2),
            CataloguePart(EType.ARMOR, "A1", ERarity.RARE), CataloguePart(EType.WEAPON, "W1"));

        Assert.Equal(1, Log.Count(LogLevel.Error, "Duplicate part type and UID: WHEEL : W1  Skip..."));
        Assert.Same(first, catalogue.Get(EType.WHEEL, "W1"));
        Assert.Null(catalogue.Get(EType.ARMOR, "W1"));
        Assert.Null(catalogue.Get(EType.WHEEL, ""));
        // W1 names both a wheel and a weapon; a lookup by UID alone gives the earlier one in the
        // catalogue.
        Assert.Same(first, catalogue.GetByUID("W1"));
        Assert.Equal(EType.ARMOR, catalogue.GetByUID("A1")!.MyType);
        Assert.Null(catalogue.GetByUID("nope"));

        // A type the catalogue holds gives an empty list for a rarity it lacks, while a type it
        // doesn't hold at all gives null. Callers have to handle both.
        Assert.Single(catalogue.GetByTypeRarity(EType.ARMOR, ERarity.RARE)!);
        Assert.Empty(catalogue.GetByTypeRarity(EType.ARMOR, ERarity.EPIC)!);
        Assert.Null(catalogue.GetByTypeRarity(EType.FORCE, ERarity.COMMON));
        Assert.Single(catalogue.GetByTypeRarity(EType.WHEEL, ERarity.COMMON)!);
        // The skipped duplicate is missing from the lookups only: four parts went in and four
        // items come out, the second W1 wheel included.
        Assert.Equal(new[] { "WHEEL", "WHEEL", "ARMOR", "WEAPON" }, catalogue.GetAllPartsAsItems().Select(i => i.Type));
    }

    [Fact]
    public void BlueprintsWithAnEmptyOrUnknownUIDGiveARandomOneAndDuplicatesAreSkipped()
    {
        var cars = Blueprints(Blueprint("A"), Blueprint("B"), Blueprint("A"), Blueprint("C"));
        Assert.Equal(1, Log.Count(LogLevel.Error, "Duplicated Car blueprint UID! A -> Skip..."));
        Assert.Equal("B", cars.Get("B")!.UID);

        // Superset demands that the 120 draws contain all of A, B and C. With even odds a given
        // blueprint is missed with probability (2/3)^120, so chance failures can be ignored.
        var drawn = Enumerable.Range(0, 60).Select(_ => cars.Get("")!.UID).Concat(
            Enumerable.Range(0, 60).Select(_ => cars.Get("nope")!.UID)).ToHashSet();
        Assert.Superset(new HashSet<string?> { "A", "B", "C" }, drawn);
        Assert.True(drawn.Count >= 2);
        // With no blueprints there is nothing to draw from, and the result is null instead of an
        // exception.
        Assert.Null(Blueprints().Get(""));
    }

    /// <summary>
    /// Neighbouring rows pin the edges: 9 and 10 separate buckets 0 and 1, 24 and 25 separate 3 and
    /// 4, 34 and 35 separate 5 and 6. The 48 row shows that the last bucket runs on.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 2)]
    [InlineData(24, 3)]
    [InlineData(25, 4)]
    [InlineData(34, 5)]
    [InlineData(35, 6)]
    [InlineData(48, 6)]
    public void PartsCountBuckets(int partsCount, int bucket) =>
        Assert.Equal(bucket, new CarBlueprintsConfig().GetIndexByPartsCount(partsCount));

    [Fact]
    public void ABucketWithoutBlueprintsGivesTheWholeList()
    {
        // Fills rows of eight so that no two parts share a cell: i = 7 lands on (7, 0) and i = 8
        // on (0, 1).
        FSparePartShort[] parts(int n) => Enumerable.Range(0, n).Select(i => Placed(EType.ARMOR, "A", i % 8, i / 8)).ToArray();
        var cars = Blueprints(Blueprint("Small", parts(9)), Blueprint("Mid", parts(10)), Blueprint("Empty"));
        // A count of 3 is in bucket 0, together with the blueprints of 9 and of 0 parts. 14 shares
        // its bucket with the blueprint of 10.
        Assert.Equal(new[] { "Small", "Empty" }, cars.GetAvailableByPartsCount(3)!.Select(c => c.UID));
        Assert.Equal(new[] { "Mid" }, cars.GetAvailableByPartsCount(14)!.Select(c => c.UID));
        // 40 falls in bucket 6, where none of the three belongs, so all of them are offered.
        Assert.Equal(3, cars.GetAvailableByPartsCount(40)!.Count);
    }

    /// <summary>
    /// The default and roulette boxes have different UIDs so that a test can tell from the reward
    /// which one was paid.
    /// </summary>
    private static CombatRewardConfig Rewards(int combatsTillRoulette = 3) => new()
    {
        CombatsTillRolette = combatsTillRoulette,
        DefaultLootBoxReward = new Item("LootBox", "COMMON", 1, 0),
        RouletteDefaultLootBoxReward = new Item("LootBox", "UNCOMMON", 1, 0),
        DefaultRatingReward = new Item("Resource", "RATING", 10, 0),
        WinLoseRatingRewardCoefs = new Vector2(1.5f, 0.25f),
    };

    /// <summary>
    /// On a road of three the progress runs 1, 2, 3 and starts again at 1: fight 3 shows 3 of 3 and
    /// pays the roulette box, fight 4 shows 1. Only zero fights show 0. Fight 1 pays the
    /// first-fight item instead of the default box.
    /// </summary>
    [Theory]
    [InlineData(0, "COMMON", 0)]
    [InlineData(1, "FIRST_COMBAT_REWARD", 1)]
    [InlineData(2, "COMMON", 2)]
    [InlineData(3, "UNCOMMON", 3)]
    [InlineData(4, "COMMON", 1)]
    [InlineData(6, "UNCOMMON", 3)]
    public void TheLootboxRoadGivesTheRouletteBoxWhenAFightFillsIt(int totalCombats, string box, int progress)
    {
        var rewards = Rewards();
        Item reward = rewards.GetLootBoxReward(totalCombats, out Item road);
        Assert.Equal(box, reward.UID);
        Assert.Equal("LootBox", reward.Type);
        Assert.Equal((progress, 3), (road.Amount, road.MaxAmount));
        // The reward must be a new item, or a caller changing it would change the config's default
        // for later fights.
        Assert.NotSame(rewards.DefaultLootBoxReward, reward);
    }

    [Fact]
    public void ARoadOfNoFightsCountsTheFightsAndTheFirstFightBoxCanBeSwitchedOff()
    {
        // A road length of 0 leaves no cycle to wrap around, so the progress is the plain fight
        // count with a maximum of 0.
        var rewards = Rewards(0);
        rewards.FirstCombatRewardItemUID = "";
        Item reward = rewards.GetLootBoxReward(1, out Item road);
        Assert.Equal(("COMMON", 1, 0), (reward.UID, road.Amount, road.MaxAmount));
    }

    /// <summary>
    /// 10 * 1.5 is 15, and 10 * 0.25 is 2.5, which goes to the even 2; rounding half up would give
    /// 3. The 7 passed in has no part in either number.
    /// </summary>
    [Theory]
    [InlineData(true, 15)]
    [InlineData(false, 2)]
    public void TheRatingIsScaledByTheWinOrLossFactorRoundedHalfToEven(bool win, int rating) =>
        Assert.Equal(rating, Rewards().GetRatingReward(7, win).Amount);

    [Fact]
    public void AnOfferIsMadeOfCopiesAndIsEmptyWithoutAnythingToOffer()
    {
        // Only Saw has both a type and a UID, so it is the sole candidate. Four are asked for,
        // which means that one part may be drawn repeatedly.
        var parts = new List<Item> { new("WEAPON", "Saw", 1, 0), new(null, "NoType", 1, 0), new("ARMOR", "", 1, 0) };
        var offer = new OffersConfig { availableParts = parts, offerPartsAmount = 4 }.GenerateRandomOffer();
        Assert.Equal(4, offer.Count);
        Assert.All(offer, i => Assert.Equal(("WEAPON", "Saw"), (i.Type, i.UID)));
        Assert.DoesNotContain(offer, i => ReferenceEquals(i, parts[0]));

        Assert.Empty(new OffersConfig { availableParts = new List<Item>(), offerPartsAmount = 3 }.GenerateRandomOffer());
        Assert.Empty(new OffersConfig { availableParts = null, offerPartsAmount = 3 }.GenerateRandomOffer());
    }

    private static AchievementData Row(string id, int level, int from, int to, string box = "COMMON") => new()
    {
        id = id, level = level, minMax = new Vector2Int(from, to), reward = new Item("LootBox", box, 1, 0),
    };

    /// <summary>
    /// A range includes its start: 10 ends level 1 and begins level 2, and counts as level 2.
    /// Progress past the last range, such as 200, stays at level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(75, 3)]
    [InlineData(200, 3)]
    public void TheLevelAProgressReaches(int progress, int level)
    {
        var config = new AchievementsConfig { data = new() { Row("A", 1, 0, 10), Row("A", 2, 10, 50), Row("A", 3, 50, 100) } };
        config.OnLoaded();
        AchievementData? row = config.GetByProgress("A", progress);
        Assert.Equal(level, row!.level);
        Assert.NotSame(config.Get("A", level, false), row);
    }

    [Fact]
    public void AchievementRowsKeepTheFirstOfAnIdAndLevelAndTheOrderOfIds()
    {
        // The two rows for B level 0 end at 5 and at 9, so reading 5 back proves the first was
        // kept. The ids come in order of first appearance, B before A, not sorted.
        var config = new AchievementsConfig { data = new() { Row("B", 0, 0, 5), Row("A", 0, 0, 5), Row("B", 0, 0, 9), Row("B", 1, 5, 9) } };
        config.OnLoaded();
        Assert.Equal(1, Log.Count(LogLevel.Error, "Duplicated achievement id and level: B - 0 Skip... "));
        Assert.Equal(new[] { "B", "A" }, config.GetAllAchievementsIds());
        Assert.Equal(5, config.Get("B", 0, false)!.minMax.y);
        Assert.Null(config.Get("B", 7, true));
        Assert.Null(config.GetByProgress("", 3));
        Assert.Null(config.GetRewardForLevel("C", 0));
        Assert.Empty(new AchievementsConfig().GetAllAchievementsIds());
    }

    [Fact]
    public void ClaimingPaysTheUnclaimedLevelsOldestFirst()
    {
        var configs = MakeConfigs();
        configs.achievements = new AchievementsConfig
        {
            data = new() { Row("A", 1, 0, 5, "COMMON"), Row("A", 2, 5, 9, "RARE"), Row("A", 3, 9, 20, "EPIC") },
        };
        configs.achievements.OnLoaded();
        // The entry stands at level 3, whose own reward is EPIC. The first claim still has to pay
        // level 2's RARE, which it can only find through the global configuration.
        var entry = new AchievementData(configs.achievements.Get("A", 3, false));
        entry.AddUnclaimedReward(2);
        entry.AddUnclaimedReward(3);
        entry.AddUnclaimedReward(3);
        Assert.Equal(1, Log.Count(LogLevel.Warning, "Already contains unclaimed reward level entry!"));
        Assert.Equal(2, entry.GetUnclaimedRewardsAmount());

        Assert.Equal("RARE", entry.ClaimReward()!.UID);
        Assert.Equal("EPIC", entry.ClaimReward()!.UID);
        Assert.Null(entry.ClaimReward());
        Assert.False(entry.HasUnclaimedReward());
        // With nothing left to claim, the current reward is that of the entry's own level.
        Assert.Equal("EPIC", entry.GetCurrentReward()!.UID);
    }

    [Fact]
    public void WithoutConfigurationTheCurrentRewardIsTheEntrysOwn()
    {
        var entry = Row("A", 1, 0, 5, "OWN");
        entry.AddUnclaimedReward(1);
        Assert.Equal("OWN", entry.GetCurrentReward()!.UID);
        Assert.True(Log.Has(LogLevel.Error, "Unable to get reward! Configs object doesn't exist!"));
    }

    [Fact]
    public void ACopiedAchievementEntryIsIndependent()
    {
        var entry = Row("A", 1, 0, 5);
        entry.AddUnclaimedReward(1);
        var copy = new AchievementData(entry);
        copy.reward!.Amount = 9;
        copy.unclaimedReward!.Add(4);
        Assert.Equal((1, 1), (entry.reward!.Amount, entry.unclaimedReward!.Count));
        // Copying an entry that was never filled in still yields a reward object.
        Assert.NotNull(new AchievementData(new AchievementData()).reward);
    }
}
