/*
 * Checks the real lootbox configuration and language files for consistency with what the game code
 * expects. The constructor switches to the real content before each test, and the tests then read
 * the configuration through Config or the language files through SaveLoadData. Box tests compare
 * the configuration with the UIDs listed here, while language tests measure each language against
 * English.
 */
using Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework;

/// <summary>The shipped lootbox configuration and language files.</summary>
public class EconomyContentTests : EconomyTestBase
{
    /// <summary>Every box UID the game names somewhere.</summary>
    public static readonly string[] NamedBoxes =
    {
        "SUPPLY", "FIRST_COMBAT_REWARD", "COMMON", "UNCOMMON", "RARE", "EPIC", "LEGENDARY", "MAGIC",
        "ROULETTE_1", "ROULETTE_2", "ROULETTE_3",
    };

    /// <summary>
    /// The order is the rarity rank, and two checks rely on it: neighbours are compared with each
    /// other, and the index serves as a score. A reward UID ending in _EPIC scores 3, while an
    /// unknown ending scores -1 and pulls the average down.
    /// </summary>
    private static readonly string[] RarityBoxes = { "COMMON", "UNCOMMON", "RARE", "EPIC", "LEGENDARY", "MAGIC" };

    public EconomyContentTests() => UseRealContent();

    private static LootBoxConfigSO Config() => ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address)!;

    [Fact]
    public void TheCatalogueHasEveryNamedBoxWithATimerDrawsAndAGachaBoxThatExists()
    {
        LootBoxConfigSO config = Config();
        Assert.NotNull(config.GACHAData);
        // Read right after loading, so errors and unknown-field warnings can be pinned on the
        // configuration itself.
        Assert.Equal(0, Errors());
        Assert.False(Log.Has(LogLevel.Warning, "has no field"));

        foreach (string uid in NamedBoxes)
        {
            FLootBox box = config.GetBox(uid)!;
            Assert.NotNull(box);
            Assert.True(box.OpenConditions!.MaxAmount > 0, uid);
            Assert.True(box.RewardAmount >= 1, uid);
            Assert.Equal(FLootBox.EState.NONE, box.State);
            Assert.NotNull(config.GACHAData!.Get(box.GACHAuid));
            Assert.Equal(uid == "SUPPLY", box.IsSupply());
        }
        // The loop has found all 11 named boxes, so an equal number of distinct UIDs means the
        // configuration has no box missing from the list above. A new box must be added there too.
        Assert.Equal(NamedBoxes.Length, config.LootBoxes!.Select(b => b.UID).Distinct().Count());
    }

    [Fact]
    public void EveryBoxHasItsPictureAtTheAddressTheScreensUse()
    {
        // Walks the configured boxes, so a newly added one needs a picture as well. COMMON, for
        // example, needs T_LootBox_COMMON.png both in the catalogue and on disk.
        foreach (FLootBox box in Config().LootBoxes!)
        {
            Assert.True(Catalog.TryResolve("Assets/_Ormund/Art/UI/Lootboxes/T_LootBox_" + box.UID + ".png", out CatalogEntry? entry), box.UID);
            Assert.True(File.Exists(entry!.FullPath), entry.RelativePath);
        }
    }

    [Fact]
    public void RarerBoxesTakeLongerAndGiveMoreAndRarerParts()
    {
        LootBoxConfigSO config = Config();
        var gacha = NewComponent<Gacha>();
        gacha.Init(config.GACHAData);
        FLootBox[] boxes = RarityBoxes.Select(u => config.GetBox(u)!).ToArray();

        // Starts at 1 because each box is compared with the one before it. Opening time and mean
        // rarity must strictly rise, while the reward amount may stay level. The 2000 draws per
        // box keep chance from blurring the averages.
        for (int i = 1; i < boxes.Length; i++)
        {
            Assert.True(boxes[i].OpenConditions!.MaxAmount > boxes[i - 1].OpenConditions!.MaxAmount, boxes[i].UID);
            Assert.True(boxes[i].RewardAmount >= boxes[i - 1].RewardAmount, boxes[i].UID);
            Assert.True(MeanRarity(gacha, boxes[i]) > MeanRarity(gacha, boxes[i - 1]), boxes[i].UID);
        }
    }

    /// <summary>The average rarity rank of many draws (the rarity is the end of the reward UID).</summary>
    private static double MeanRarity(Gacha gacha, FLootBox box) =>
        gacha.OpenBox(box.GACHAuid, 2000)!.Average(r => Array.IndexOf(RarityBoxes, r.UID![(r.UID!.LastIndexOf('_') + 1)..]));

    [Fact]
    public void TheTemplateMakesASupplySlotAndFreeSlotsWithAnOpeningLimit()
    {
        FLootBoxStore template = Config().StoreSettings!;
        Assert.True(template.SimultaneousOpeningBoxesCount >= 1);
        // This also keeps the last assertion from passing on an empty selection. Each supply slot
        // must name a box that the configuration can find.
        Assert.Contains(template.Slots!, s => s!.IsSupply());
        Assert.Contains(template.Slots!, FLootBox.IsEmpty);
        Assert.All(template.Slots!.Where(s => s!.IsSupply()), s => Assert.NotNull(Config().GetBox(s!.UID)));
    }

    public static TheoryData<Constants.Lang> Languages()
    {
        var data = new TheoryData<Constants.Lang>();
        // Each value except NUM becomes a test case, so adding a language without its file makes
        // the theory fail.
        foreach (Constants.Lang lang in Enum.GetValues<Constants.Lang>())
            if (lang != Constants.Lang.NUM) data.Add(lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLanguageHasAFileOfItsOwnCodeWithTimeUnitsAndOnlyEnglishIds(Constants.Lang lang)
    {
        LocaleData file = SaveLoadData.LoadObjectFromJSONRes<LocaleData>(Locale.ResourcePrefix + lang)!;
        LocaleData english = SaveLoadData.LoadObjectFromJSONRes<LocaleData>(Locale.ResourcePrefix + "EN")!;

        Assert.Equal(lang.ToString(), file.LanguageCode);
        var ids = file.Data!.Select(e => e.SID!).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // English is the allowed superset: a translation may lack an id, but may not bring one
        // that English does not have.
        Assert.Subset(english.Data!.Select(e => e.SID!).ToHashSet(), ids.ToHashSet());
        Assert.All(file.Data!, e => Assert.False(string.IsNullOrWhiteSpace(e.LString), e.SID));
        // The time format must split at its commas into exactly four parts, so a stray comma in a
        // translation breaks it.
        Assert.Equal(4, file.Data!.Single(e => e.SID == Locale.TimeFormatSID).LString!.Split(',').Length);
    }

    /// <summary>
    /// Other languages may omit ids, so completeness is demanded of English alone. ROULETTE_1, for
    /// instance, needs SID_LB_ROULETTE_1.
    /// </summary>
    [Fact]
    public void EnglishNamesEveryBoxAndTheLootboxTexts()
    {
        var ids = SaveLoadData.LoadObjectFromJSONRes<LocaleData>("Locale_EN")!.Data!.Select(e => e.SID).ToHashSet();
        foreach (string uid in NamedBoxes) Assert.Contains("SID_LB_" + uid, ids);
        Assert.Contains("SID_OPENS_IN", ids);
        Assert.Contains("SID_PARTS", ids);
    }
}
