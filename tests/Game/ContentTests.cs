/*
 * Checks that the game's content files agree with one another and with the code that reads them.
 * The constructor loads the configuration, and the tests compare it with the raw JSON, the address
 * catalogue and the inherited helpers. Some tests work through the typed configs, while others
 * sweep the JSON and prefab files under the content root, so a name used in one place has to exist
 * in the other. Most failure messages name the offending entry, because one test covers many
 * entries in a loop.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Ormund;
using TovrinPlugin;
using Xunit;
using ERarity = Ormund.FSparePart.ERarity;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>The game's content, checked as the game reads it.</summary>
public class ContentTests : CoreTestBase
{
    /// <summary>
    /// NONE is left out on purpose: a catalogue part may not carry it, and the type and rarity loop
    /// demands a part for each value listed here.
    /// </summary>
    private static readonly ERarity[] PlayableRarities =
        { ERarity.COMMON, ERarity.UNCOMMON, ERarity.RARE, ERarity.EPIC, ERarity.LEGENDARY, ERarity.MAGIC };

    /// <summary>
    /// The order matters as well as the names, since the achievement test compares this array with
    /// the configured ids as a sequence. A new achievement has to be inserted at the same position
    /// in both.
    /// </summary>
    private static readonly string[] AchievementIds =
    {
        "ACH_TOTAL_COMBATS", "ACH_WINS", "ACH_FAILS", "ACH_WIN_STREAK", "ACH_DAILY_RETENTION_STREAK", "ACH_DAYS_IN_GAME",
        "ACH_COLLECT_PARTS_TOTAL", "ACH_OPEN_LOOTBOXES_TOTAL", "ACH_ACHIEVEMENTS_AMOUNT", "ACH_ADS_VIEWER",
        "ACH_INAPP_PURCHASER", "ACH_CRAFT_PARTS",
    };

    private readonly Configs _configs;
    private readonly SparePartsConfig _parts;

    /// <summary>
    /// xUnit builds a new instance for each test, so the configuration is loaded again before every
    /// one and the fields are set when the test body starts.
    /// </summary>
    public ContentTests()
    {
        _configs = LoadGameConfigs();
        _parts = _configs.AllSpares!;
    }

    private static string ContentRoot => Catalog.ContentRoot!;

    /// <summary>The file behind an address, when the catalogue maps it to one that exists.</summary>
    private static bool ResolvesToAFile(string address) =>
        Catalog.TryResolve(address, out var entry) && entry.FullPath != null && File.Exists(entry.FullPath);

    /// <summary>
    /// A missing file, malformed JSON or a root that is not an object throws here, which fails the
    /// calling test.
    /// </summary>
    private static JObject Json(string relativePath) => JObject.Parse(File.ReadAllText(Path.Combine(ContentRoot, relativePath)));

    private IEnumerable<(string list, FCarShort car)> AllBlueprints() => AllBlueprints(_configs);

    [Fact]
    public void EveryTypeComesAtEveryRarityWithStatsThatGrowWithRarity()
    {
        // A floor, not an exact count, so parts can be added without touching this test.
        Assert.True(_parts.Data!.Count >= 40);
        Assert.Equal(0, Errors());
        // Pilots are left out because they need not cover every rarity; their number alone is
        // checked below, from 2 to 8 inclusive. The pattern on Count rejects a null list as well
        // as an empty one.
        foreach (EType type in new[] { EType.WHEEL, EType.ARMOR, EType.WEAPON, EType.FORCE })
            foreach (ERarity rarity in PlayableRarities)
                Assert.True(_parts.GetByTypeRarity(type, rarity) is { Count: > 0 }, $"no {rarity} {type}");
        Assert.InRange(_parts.GetByType(EType.PILOT).Count, 2, 8);

        JArray designs = (JArray)Json("config/SparePartDesigns.json")["Parts"]!;
        // ToDictionary throws on a repeated UID, and the indexer in the grouping throws for a part
        // without a design row, so either mistake fails the test.
        var designOf = designs.ToDictionary(d => (string)d["UID"]!, d => (string)d["Design"]!);
        foreach (var group in _parts.Data.GroupBy(p => designOf[p.UID!]))
        {
            // Parts that share a design are lined up from lowest to highest rarity. The stats to
            // compare come from the lowest one, so a stat that appears only at a higher rarity is
            // not looked at.
            var byRarity = group.OrderBy(p => p.Rarity).ToList();
            foreach (Item stat in byRarity[0].Stats!)
            {
                var values = byRarity.Select(p => p.GetStat(stat.Type!, stat.UID!)).ToList();
                // Growth must be strict: 10, 12, 15 passes, while 10, 12, 12 fails at i = 2. A
                // design with a single part has nothing to compare and passes.
                for (int i = 1; i < values.Count; i++)
                    Assert.True(values[i] > values[i - 1], $"{group.Key} {stat.UID} does not grow: {string.Join(", ", values)}");
            }
        }
    }

    [Fact]
    public void EveryPartHasItsStatsConnectorsIconTemplateAddressDesignAndTexts()
    {
        var texts = ((JArray)Json("locale/Locale_EN.json")["Data"]!)
            .ToDictionary(e => (string)e["SID"]!, e => (string)e["LString"]!);
        var designs = ((JArray)Json("config/SparePartDesigns.json")["Parts"]!).ToDictionary(d => (string)d["UID"]!);
        var uids = new HashSet<string>();
        foreach (FSparePart part in _parts.Data!)
        {
            string uid = part.UID!;
            // Add returns false for a value already in the set, so a UID must be unique across all
            // part types and not just within its own.
            Assert.True(uids.Add(uid), "UID used twice: " + uid);
            Assert.NotEqual(ERarity.NONE, part.Rarity);
            Assert.True(part.Connectors is { Count: > 0 }, uid + " has no connectors");
            Assert.True(part.GetHealth() > 1, uid + " has no health");
            // Only wheels and weapons have a stat of their own to check; other types need just the
            // health above. The limits differ: health or motor speed of exactly 1 fails, while
            // damage of exactly 1 passes.
            switch (part.MyType)
            {
                case EType.WHEEL: Assert.True(part.GetMotorSpeed() > 1, uid); break;
                case EType.WEAPON: Assert.True(part.GetDamage() >= 1, uid); break;
            }
            // Asked inside the loop, so an error raised by the stat getters stops the test at the
            // part that caused it.
            Assert.Equal(0, Errors());

            string icon = OrmundStatics.GetSparePartIconAddrPath(part.MyType.ToString(), uid);
            Assert.True(ResolvesToAFile(icon), "no icon picture for " + icon);
            string template = OrmundStatics.GetSparePartPrefabPath(part)!;
            // The path is spelled out here so that a change to the naming in
            // GetSparePartPrefabPath is noticed. A WHEEL with UID W1 must give a name ending in
            // SparePart_WHEEL_W1.prefab.
            Assert.Equal($"Assets/_Ormund/Prefabs/Combat/SpareParts/SparePart_{part.MyType}_{uid}.prefab", template);
            // This asks only for a mapping in the catalogue; EveryPartHasATemplate checks that a
            // file stands behind it.
            Assert.True(Catalog.Contains(template), "the catalogue does not map " + template);

            Assert.True(designs.TryGetValue(uid, out var design), uid + " has no design");
            Assert.Equal(template, (string)design!["Template"]!);
            // GetValueOrDefault yields null for an absent key, so a missing text and a blank one
            // fail alike.
            Assert.False(string.IsNullOrWhiteSpace(texts.GetValueOrDefault("SID_SP_DESC_" + uid)), "no description for " + uid);
            Assert.False(string.IsNullOrWhiteSpace(texts.GetValueOrDefault("SID_SP_NAME_" + uid)), "no name for " + uid);
        }
    }

    [Fact]
    public void EveryPartHasATemplate()
    {
        Assert.NotEmpty(_parts.Data!);
        // Gathers all the missing templates before asserting, so one run reports the whole list
        // instead of stopping at the first.
        var missing = _parts.Data!.Select(OrmundStatics.GetSparePartPrefabPath).Where(a => !ResolvesToAFile(a!)).ToList();
        Assert.True(missing.Count == 0, "no template for " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryBlueprintIsAValidCarWithOnePilotAndEveryPartLinked()
    {
        foreach (var (list, bp) in AllBlueprints())
        {
            string name = list + "/" + bp.UID;
            // Done before the conversion to a full car, so an unknown part is reported by type and
            // UID and not as a vaguer failure further on.
            foreach (FSparePartShort p in bp.PartsShort!)
                Assert.True(_parts.Get(p.MyType, p.UID) != null, $"{name}: {p.MyType} {p.UID} is not in the catalogue");
            FCar car = OrmundStatics.AsFCar(bp)!;
            Assert.True(car.IsValid(), name + " is not valid");
            // The blueprint's own count must match the converted car, which shows that the
            // conversion neither dropped nor added a part.
            Assert.Equal(bp.PartsCount, car.Parts!.Count);
            Assert.Single(car.Parts, p => p.MyType == EType.PILOT);
            Assert.True(car.Parts.Count(p => p.MyType == EType.WHEEL) >= 2, name + " can't drive");
            // The removal runs on a copy so that the original keeps its count for the comparison:
            // 9 parts against 8 means one was not linked. This depends on the copy having its own
            // part list, as a shared one would shrink for both.
            var copy = new FCar(car);
            copy.RemoveAllDisconnectedParts();
            Assert.True(car.Parts.Count == copy.Parts!.Count, name + " loses parts that are not linked to the pilot");
        }
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void TheOpponentListsCoverEverySizeAndGetTougherWithSize()
    {
        CarBlueprintsProvider provider = Provider();
        var general = provider.AllEnemyCarsAvailable!;
        int opponents = provider.EasyCars!.Data!.Count + provider.HardCars!.Data!.Count + general.Data!.Count;
        Assert.True(opponents >= 30, opponents + " opponents");
        // Taken over all the lists together, so the same UID in two different lists also fails.
        var uids = AllBlueprints().Select(b => b.car.UID).ToList();
        Assert.Equal(uids.Count, uids.Distinct().Count());

        double previous = 0;
        // Each of the seven size buckets, 0 to 6, needs at least two cars, and its mean rarity may
        // equal the previous one but not drop: 1.0, 1.5, 1.5 passes, while 1.5 followed by 1.4
        // fails.
        for (int bucket = 0; bucket <= 6; bucket++)
        {
            Assert.True(general.TableByPartsCount!.TryGetValue(bucket, out var cars) && cars.Count >= 2, "bucket " + bucket);
            // An average of the cars' own averages, so a car with many parts weighs no more than a
            // small one.
            double rarity = cars!.Average(MeanRarity);
            Assert.True(rarity >= previous, $"bucket {bucket} is weaker than the one before");
            previous = rarity;
        }
        Assert.All(provider.EasyCars.Data, c => Assert.True(general.GetIndexByPartsCount(c.PartsCount) <= 1, c.UID));
        // The two ranges may touch but not overlap: the hard car with the lowest mean rarity must
        // at least equal the easy car with the highest.
        Assert.True(provider.HardCars.Data.Min(MeanRarity) >= provider.EasyCars.Data.Max(MeanRarity));

        Assert.Equal(3, provider.StartCarsUID.Count);
        foreach (string uid in provider.StartCarsUID) Assert.Equal(uid, provider.EasyCars.Get(uid)!.UID);
        // Every opponent but the very first one fights back.
        foreach (FCarShort car in provider.EasyCars.Data.Concat(general.Data).Concat(provider.HardCars.Data))
            if (car.UID != provider.StartCarsUID[0])
                Assert.Contains(car.PartsShort!, p => p.MyType == EType.WEAPON);
    }

    /// <summary>
    /// Averages the numeric values of the rarities, so the order of the enum is what counts: values
    /// 1, 1, 2 and 4 give 2. A part missing from the catalogue throws here, and
    /// EveryBlueprintIsAValidCarWithOnePilotAndEveryPartLinked is the test that names it.
    /// </summary>
    private double MeanRarity(FCarShort car) => car.PartsShort!.Average(p => (int)_parts.Get(p.MyType, p.UID)!.Rarity);

    [Fact]
    public void TheFightsTestCarsAndTheDefaultAICarExist()
    {
        foreach (string uid in new[] { "AIDefaultCar", "TestCar_Player", "TestCar_Enemy" })
            Assert.Equal(uid, _configs.CarBPs!.Get(uid)!.UID);
    }

    [Fact]
    public void ANewPlayerStartsWithALinkedCarAndOwnsEveryPartOfIt()
    {
        // This test saves no user beforehand, so LoadData has to produce the starting state.
        FUserData player = User.LoadData();
        FCar car = player.UserCar!;
        Assert.True(car.IsValid());
        Assert.All(car.Parts!, p => Assert.True(car.IsPartConnectedToThePilot(p.Slot)));
        // Equal parts are grouped because ownership is by amount: a car with four identical wheels
        // needs four of them in the inventory, not one.
        foreach (var group in car.Parts!.GroupBy(p => (p.MyType, p.UID)))
            Assert.True(player.Inv!.Has(group.Key.MyType.ToString(), group.Key.UID, group.Count()), "not owned: " + group.Key);
        // Strictly more than the car uses, so at least one part is left over: a car of 7 parts
        // needs 8 or more owned.
        Assert.True(OrmundStatics.AllSpareParts(player.Inv).Sum(i => i.Amount) > car.Parts!.Count, "no spare part to build with");
    }

    [Fact]
    public void TheRewardsRoadAndRouletteAreUsable()
    {
        CombatRewardConfig rewards = _configs.CombatRewards!;
        Assert.True(rewards.CombatsTillRolette >= 1);
        Assert.True(rewards.RouletteConfig!.RoulettePossibleRewards!.Count >= 2);
        Assert.All(rewards.RouletteConfig.RoulettePossibleRewards, i => Assert.Equal("LootBox", i.Type));
        Assert.Equal(("Resource", "RATING"), (rewards.DefaultRatingReward!.Type, rewards.DefaultRatingReward.UID));
        // With the same first argument, passing true must pay more than passing false, and the
        // lower amount must still be above zero.
        Assert.True(rewards.GetRatingReward(5, true).Amount > rewards.GetRatingReward(5, false).Amount);
        Assert.True(rewards.GetRatingReward(5, false).Amount > 0);
        Assert.Equal("LootBox", rewards.GetLootBoxReward(2, out _).Type);
        Assert.Equal(7, _configs.RarityColors!.Count);
        Assert.True(_configs.CombatsForInterShow > 0 && _configs.CombatsForRateUsShow > 0 && _configs.CombatsForBannerShow > 0);
    }

    [Fact]
    public void TheOfferHoldsCataloguePartsOnly()
    {
        OffersConfig offer = _configs.offerConfig!;
        Assert.True(offer.offerPartsAmount >= 1);
        Assert.All(offer.availableParts!, i => Assert.NotNull(_parts.Get(OrmundStatics.SpareType(i), i.UID)));
        // The generated offer must be filled to the configured size, so the list of available
        // parts has to be able to supply that many.
        Assert.Equal(offer.offerPartsAmount, offer.GenerateRandomOffer().Count);
    }

    [Fact]
    public void EveryAchievementHasLevelsFromZeroThatFollowEachOtherWithAReward()
    {
        AchievementsConfig achievements = _configs.achievements!;
        Assert.Equal(AchievementIds, achievements.GetAllAchievementsIds());
        foreach (string id in AchievementIds)
        {
            // Level 0 is fetched and asserted ahead of the loop; otherwise an achievement without
            // levels would pass with no iterations.
            AchievementData? row = achievements.Get(id, 0, false);
            Assert.NotNull(row);
            // Climbs until Get returns null, so numbering must have no gaps: levels after a gap
            // would not be visited. Each level number also needs its own background picture.
            for (int level = 0; row != null; row = achievements.Get(id, ++level, false))
            {
                Assert.True(row.minMax.x < row.minMax.y, $"{id} level {level}");
                Assert.NotNull(row.reward?.UID);
                Assert.True(ResolvesToAFile($"Assets/_Ormund/_VESKAR/ART/Achievements/T_AchBGs_Atlas.spriteatlas[T_AchBG_{level}]"),
                    $"no background for level {level}");
                AchievementData? next = achievements.Get(id, level + 1, false);
                // Ranges must join exactly: if one level runs from 0 to 10, the next must start at
                // 10. The last level has no successor and skips this check.
                if (next != null) Assert.Equal(row.minMax.y, next.minMax.x);
            }
        }
    }

    /// <summary>The game's data files (the engine's test fixtures left out).</summary>
    private static IEnumerable<string> ContentFiles() =>
        Directory.EnumerateFiles(ContentRoot, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".json") || f.EndsWith(".prefab"))
            .Where(f => !f.StartsWith(Path.Combine(ContentRoot, "test") + Path.DirectorySeparatorChar));

    /// <summary>Every lootbox UID the content or the code names.</summary>
    private HashSet<string> NamedLootboxes()
    {
        // Starts with the names used directly in code and the configured first reward, then adds
        // those found in the files; the set merges repeats.
        var boxes = new HashSet<string> { "FIRST_COMBAT_REWARD", "COMMON", "UNCOMMON", _configs.CombatRewards!.FirstCombatRewardItemUID! };
        foreach (string file in ContentFiles())
        {
            // The query finds matching objects at any depth. JToken is parsed instead of JObject
            // because a file's root may be an array, and prefabs go through the same parser, so
            // they have to be valid JSON too.
            foreach (JObject item in JToken.Parse(File.ReadAllText(file)).SelectTokens("$..[?(@.Type == 'LootBox')]").OfType<JObject>())
                boxes.Add((string)item["UID"]!);
        }
        return boxes;
    }

    [Fact]
    public void EveryNamedLootboxIsInTheLootboxCatalogueWithItsPicture()
    {
        var lootboxes = ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address)!;
        HashSet<string> boxes = NamedLootboxes();
        // This name is not one of the literals that seed the set, so finding it is a sign that the
        // file sweep works.
        Assert.Contains("ROULETTE_1", boxes);
        foreach (string box in boxes)
        {
            FLootBox? entry = lootboxes.GetBox(box);
            Assert.True(entry != null, box + " is not in the lootbox catalogue");
            // Comparing the UID as well rules out a lookup that answers with some other box.
            Assert.Equal(box, entry!.UID);
            Assert.True(ResolvesToAFile("Assets/_Ormund/Art/UI/Lootboxes/T_LootBox_" + box + ".png"), "no picture for " + box);
        }
    }

    [Fact]
    public void EveryLootboxListsItsContentsAndPictureUnderItsGachaId()
    {
        var lootboxes = ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address)!;
        var gacha = new GameObject("Gacha").AddComponent<Gacha>();
        // Init has to come before the reward lists are queried, as it hands the component its
        // data.
        gacha.Init(lootboxes.GACHAData);
        Assert.NotEmpty(lootboxes.LootBoxes!);
        foreach (FLootBox box in lootboxes.LootBoxes!)
        {
            Assert.False(string.IsNullOrEmpty(box.GACHAuid), box.UID + " names no gacha box");
            Assert.True(gacha.GetPossibleReward(box.GACHAuid) is { Count: > 0 }, box.UID + ": nothing listed under " + box.GACHAuid);
            Assert.True(ResolvesToAFile("Assets/_Ormund/Art/UI/Lootboxes/T_LootBox_" + box.GACHAuid + ".png"), "no picture for " + box.GACHAuid);
        }
    }

    [Fact]
    public void ThePartForAnAdBoxDrawsCataloguePartsOnly()
    {
        BoxData box = _configs.PartsForAdConfig!.Get("ADS")!;
        Assert.NotEmpty(box.RewardsList!);
        // The whole list is checked before the draw, because opening the box once shows only one
        // entry.
        Assert.All(box.RewardsList!, g => Assert.NotNull(_parts.Get(OrmundStatics.SpareType(g.Item), g.Item!.UID)));
        var gacha = new GameObject("Gacha").AddComponent<Gacha>();
        gacha.Init(_configs.PartsForAdConfig);
        // Single fails on an empty result as well as on several items, and returns the one item
        // for the next check.
        Item drawn = Assert.Single(gacha.OpenBox("ADS", 1)!);
        Assert.True(OrmundStatics.IsSparePart(drawn));
    }

    [Fact]
    public void EveryPartThatContentNamesIsInTheCatalogue()
    {
        int named = 0;
        foreach (string file in ContentFiles())
            foreach (JObject item in JToken.Parse(File.ReadAllText(file)).SelectTokens("$..[?(@.Type)]").OfType<JObject>())
            {
                var asItem = new Item((string?)item["Type"], (string?)item["UID"], 0, 0);
                // The query matches objects of many kinds that have a Type, so whatever is not a
                // part is skipped before it is counted.
                if (!OrmundStatics.IsSparePart(asItem)) continue;
                named++;
                Assert.True(_parts.Get(OrmundStatics.SpareType(asItem), asItem.UID) != null,
                    $"{Path.GetFileName(file)} names {asItem.Type} {asItem.UID}, which the catalogue lacks");
            }
        // Guards against an empty pass: if the sweep matched nothing, the loop would assert
        // nothing and the test would still succeed.
        Assert.True(named > 100);
    }
}
