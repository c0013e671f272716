/*
 * Checks the static helpers that turn parts, items, blueprints and cars into one another, and
 * those that pick the fighting cars and build the record at a fight's end. SmallConfigs installs a
 * three-part catalogue and four blueprints, which the conversions look up through Configs.I. The
 * later tests compare play with and without a game manager: MakeHub supplies one, and
 * GameSeams.Fight supplies test cars by UID. The last tests also look at the stored preferences,
 * to see when the counters are written.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using ERarity = Ormund.FSparePart.ERarity;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

public class CoreStaticsTests : CoreTestBase
{
    /// <summary>
    /// A UID that is not set stays null, which means the fight names no test car for that side.
    /// </summary>
    private sealed class TestCars : ICombatTestCars
    {
        public string? UserTestCarUID { get; init; }
        public string? EnemyTestCarUID { get; init; }
    }

    /// <summary>
    /// Most callers drop the result, because MakeConfigs also makes these the configurations behind
    /// Configs.I. "Broken" names a wheel that the catalogue lacks, so it cannot become a usable
    /// car.
    /// </summary>
    private static Configs SmallConfigs()
    {
        var parts = Catalogue(
            CataloguePart(EType.PILOT, "P", health: 100),
            CataloguePart(EType.WHEEL, "W", health: 30, connectors: ESide.TOP),
            CataloguePart(EType.WEAPON, "S", ERarity.RARE, 40, ESide.LEFT));
        var cars = Blueprints(
            Blueprint("AIDefaultCar", Placed(EType.PILOT, "P", 3, 1), Placed(EType.WHEEL, "W", 3, 0)),
            Blueprint("Player", Placed(EType.PILOT, "P", 2, 1), Placed(EType.WEAPON, "S", 3, 1)),
            Blueprint("Enemy", Placed(EType.PILOT, "P", 4, 1)),
            Blueprint("Broken", Placed(EType.WHEEL, "Missing", 4, 1)));
        return MakeConfigs(parts, cars);
    }

    [Fact]
    public void PartsAsItemsAndBack()
    {
        SmallConfigs();
        FSparePart catalogueSaw = Configs.I.AllSpares!.Get(EType.WEAPON, "S")!;
        Item item = OrmundStatics.AsItem(catalogueSaw)!;
        // The type travels as the enum member's name, which is what lets AsPart find the catalogue
        // entry again.
        Assert.Equal(("WEAPON", "S", 1, 0), (item.Type, item.UID, item.Amount, item.MaxAmount));
        Assert.Null(OrmundStatics.AsItem(null));

        FSparePart copy = OrmundStatics.AsPart(item)!;
        Assert.NotSame(catalogueSaw, copy);
        Assert.Equal((ERarity.RARE, 40), (copy.Rarity, copy.GetHealth()));
        // Writing to the copy's stats must leave the catalogue at 40. If the list were shared, one
        // damaged part would weaken all later ones of its kind.
        copy.Stats![0].Amount = 1;
        Assert.Equal(40, catalogueSaw.GetHealth());
    }

    /// <summary>
    /// Names match by exact case. Anything that is not a part also yields TBA, so SpareType alone
    /// cannot tell a TBA part from a resource; IsSparePart has to be asked.
    /// </summary>
    [Theory]
    [InlineData("WEAPON", true)]
    [InlineData("TBA", true)]
    [InlineData("weapon", false)]
    [InlineData("Resource", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheExactTypeNamesAreSpareParts(string? type, bool isPart)
    {
        var item = new Item(type, "RATING", 1, 0);
        Assert.Equal(isPart, OrmundStatics.IsSparePart(item));
        Assert.Equal(isPart ? Enum.Parse<EType>(type!) : EType.TBA, OrmundStatics.SpareType(item));
    }

    [Fact]
    public void ACarFromABlueprintKeepsTheFirstPartOfACellAndDropsPartsTheCatalogueLacks()
    {
        SmallConfigs();
        // Traced in order: the pilot and the wheel at (3,1) stay, and the weapon loses to the
        // wheel already in its cell. "Unknown" and an ARMOR called "S" are not in the catalogue
        // and give the two errors. The last wheel is known, but column 9 rules it out without an
        // error.
        FCar car = OrmundStatics.AsFCar(Blueprint("Car",
            Placed(EType.PILOT, "P", 3, 2),
            Placed(EType.WHEEL, "W", 3, 1, 90),
            Placed(EType.WEAPON, "S", 3, 1),
            Placed(EType.WHEEL, "Unknown", 4, 2),
            Placed(EType.ARMOR, "S", 5, 2),
            Placed(EType.WHEEL, "W", 9, 0)))!;

        Assert.Equal(new[] { "P", "W" }, car.Parts!.Select(p => p.UID));
        Assert.Equal(90f, car.GetPart(new Vector2Int(3, 1))!.Rotation);
        Assert.Null(car.GetPart(new Vector2Int(4, 2)));
        // A dropped part must not leave an empty pilot entry behind in the list.
        Assert.DoesNotContain(car.Parts!, p => p.MyType == EType.PILOT && string.IsNullOrEmpty(p.UID));
        Assert.Equal(2, Log.Count(LogLevel.Error, "Unknown spare part:"));
        Assert.Null(OrmundStatics.AsFCar(null));
        // A blueprint without a part list gives a car whose Parts is null, not empty. The other
        // direction gives an empty list, so callers have to check for null only here.
        Assert.Null(OrmundStatics.AsFCar(new FCarShort { UID = "Bare" })!.Parts);
    }

    [Fact]
    public void ABlueprintOfACarRestoresItWithTheCataloguesStats()
    {
        SmallConfigs();
        FCar car = OrmundStatics.AsFCar(Configs.I.CarBPs!.Get("Player"))!;
        // The blueprint carries type, UID, slot and rotation but no stats. The 180 therefore comes
        // back, while the 999 is lost and the catalogue's 40 returns.
        car.Parts![1].Stats![0].Amount = 999;
        car.Parts[1].Rotation = 180;

        FCarShort bp = OrmundStatics.AsFCarShort(car)!;
        FCar back = OrmundStatics.AsFCar(bp)!;
        Assert.Equal("Player", back.UID);
        Assert.Equal(new[] { (EType.PILOT, "P", 2, 0f), (EType.WEAPON, "S", 3, 180f) },
            back.Parts!.Select(p => (p.MyType, p.UID!, p.Slot.x, p.Rotation)));
        Assert.Equal(40, back.Parts![1].GetHealth());
        Assert.Empty(OrmundStatics.AsFCarShort(new FCar { UID = "X" })!.PartsShort!);
    }

    [Fact]
    public void TheInventorysPartsComeInTypeOrderWithoutTBA()
    {
        var store = new ItemStore();
        // Added out of order on purpose. The result is grouped as pilot, armor, wheel, weapon,
        // force, with W1 before W2 as they were added; TBA and the resource are left out.
        foreach (var (type, uid) in new[] { ("WEAPON", "S"), ("TBA", "T"), ("Resource", "RATING"), ("WHEEL", "W1"), ("PILOT", "P"), ("WHEEL", "W2"), ("FORCE", "F"), ("ARMOR", "A") })
            store.Add(new Item(type, uid, 1, 0));
        List<Item> parts = OrmundStatics.AllSpareParts(store);
        Assert.Equal(new[] { "P", "A", "W1", "W2", "S", "F" }, parts.Select(i => i.UID));
        // The list holds the store's own items, not copies, so changing one changes the inventory.
        Assert.Same(store.Get("WHEEL", "W1"), parts[2]);
        Assert.Empty(OrmundStatics.AllSpareParts(null));
    }

    [Fact]
    public void AddressesOfIconsAndTemplates()
    {
        // Type and UID are built into the address, so renaming either one means renaming the asset
        // to match.
        Assert.Equal("T_Icons_SpareParts[T_Icon_WHEEL_W01]", OrmundStatics.GetSparePartIconAddrPath("WHEEL", "W01"));
        Assert.Equal("Assets/_Ormund/Prefabs/Combat/SpareParts/SparePart_FORCE_Jet.prefab",
            OrmundStatics.GetSparePartPrefabPath(new FSparePart { MyType = EType.FORCE, UID = "Jet" }));
        Assert.Null(OrmundStatics.GetSparePartPrefabPath(null));
    }

    /// <summary>
    /// A value without an opposite of its own, such as the cast 9, comes back as ALL and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(ESide.LEFT, ESide.RIGHT)]
    [InlineData(ESide.TOP, ESide.BOTTOM)]
    [InlineData(ESide.BOTTOM, ESide.TOP)]
    [InlineData(ESide.ALL, ESide.ALL)]
    [InlineData((ESide)9, ESide.ALL)]
    public void OppositeSides(ESide side, ESide opposite) => Assert.Equal(opposite, OrmundStatics.Opposite(side));

    [Fact]
    public void RarityAndCarColours()
    {
        // These two calls come before MakeConfigs, so they show the colours used when no
        // configurations are installed. Moving them below it would test something else.
        Assert.Equal(new Color(0f, 0f, 0f, 1f), OrmundStatics.GetRarityColor(ERarity.RARE));
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), Configs.GetColor(true));

        var configs = MakeConfigs();
        // The colour is picked by rarity from this list. EPIC finds the purple, while MAGIC has no
        // entry among the five and gives Transparent.
        configs.RarityColors = new List<Color> { Color.Gray, Color.White, Color.Green, Color.Blue, Color.Purple };
        configs.PlayerColor = Color.Blue;
        configs.EnemyColor = Color.Red;
        Assert.Equal(Color.Purple, OrmundStatics.GetRarityColor(ERarity.EPIC));
        Assert.Equal(Color.Transparent, OrmundStatics.GetRarityColor(ERarity.MAGIC));
        Assert.Equal((Color.Blue, Color.Red), (Configs.GetColor(true), Configs.GetColor(false)));
    }

    [Fact]
    public void WithoutTheGameManagerTheFightUsesItsTestCars()
    {
        SmallConfigs();
        GameSeams.Fight = new TestCars { UserTestCarUID = "Player", EnemyTestCarUID = "Enemy" };
        Assert.Equal("Player", OrmundStatics.GetCombatCar(true)!.UID);
        Assert.Equal("Enemy", OrmundStatics.GetCombatCar(false)!.UID);

        // With neither a manager nor a fight there is still a car to work with, not null.
        GameSeams.Fight = null;
        Assert.NotNull(OrmundStatics.GetUserCarData());
    }

    [Fact]
    public void WithTheGameManagerThePlayersOwnCarAndTheProvidersChoiceOrTheDefaultAICar()
    {
        SmallConfigs();
        var userCar = new FCar { UID = "Mine" };
        FakeHub hub = MakeHub(new FUserData { UserCar = userCar, Inv = new ItemStore() });
        GameSeams.Fight = new TestCars { EnemyTestCarUID = "Enemy" };
        // The very same object is returned, so changes made through it reach the user's data.
        Assert.Same(userCar, OrmundStatics.GetUserCarData());

        // The hub has no provider yet, and the default car wins even though the fight names
        // "Enemy".
        Assert.Equal("AIDefaultCar", OrmundStatics.GetAICarData()!.UID);

        var provider = new GameObject("Provider").AddComponent<CarBlueprintsProvider>();
        // With no wins recorded the provider picks from the easy cars, and this is the only one.
        // Its single part is missing from the catalogue, so the choice is unusable and the fight's
        // test car is taken.
        provider.EasyCars = Blueprints(Blueprint("Broken", Placed(EType.WHEEL, "Missing", 4, 1)));
        provider.BeginPlay();
        hub.CarProvider = provider;
        Assert.Equal("Enemy", OrmundStatics.GetAICarData()!.UID);
    }

    [Fact]
    public void WithoutTheGameManagerTheEndRecordIsTheDefaultsAndNoCounterIsWritten()
    {
        // The configured box "X" does not appear in the result: without a manager the record is
        // built from fixed defaults, a COMMON box, a full road of 3 and a rating of 7.
        MakeConfigs(rewards: new CombatRewardConfig { DefaultLootBoxReward = new Item("LootBox", "X", 1, 0) });
        var data = OrmundStatics.GetCombatEndData(true, false);
        Assert.True(data.bWin);
        Assert.Equal(("LootBox", "COMMON", 1, 1), (data.LootBoxRewardItem!.Type, data.LootBoxRewardItem.UID, data.LootBoxRewardItem.Amount, data.LootBoxRewardItem.MaxAmount));
        Assert.Equal((3, 3), (data.LootBoxProgress!.Amount, data.LootBoxProgress.MaxAmount));
        Assert.Equal(("Resource", "RATING", 7), (data.RatingReward!.Type, data.RatingReward.UID, data.RatingReward.Amount));
        Assert.True(data.HasLootbox());
        Assert.False(Prefs.HasKey("DefaultStatsSaveKey_cr"));
        // A lobby on its own shows the default road as a lobby shows any full road: empty.
        var road = OrmundStatics.GetCombatEndData(true, true).LootBoxProgress!;
        Assert.Equal((0, 3), (road.Amount, road.MaxAmount));
    }

    /// <summary>
    /// The road is the fight count within a cycle of 3: fight 4 shows 1, and fight 3 shows a full 3
    /// after the fight but 0 from the lobby. The wins left are 3 minus the road. A -1 marks the
    /// lobby rows, where nothing may be saved.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, "FIRST_COMBAT_REWARD", 1, 20, 2)]
    [InlineData(2, false, false, "COMMON", 2, 5, 1)]
    [InlineData(3, true, false, "UNCOMMON", 3, 20, 0)]
    [InlineData(3, true, true, "UNCOMMON", 0, 20, -1)]
    [InlineData(4, false, true, "COMMON", 1, 5, -1)]
    public void TheEndRecordFollowsTheFightCountAndTheResult(int totalCombats, bool win, bool fromLobby, string box,
        int road, int rating, int winsTillReward)
    {
        // The rating is the default 10 times the first coefficient for a win, 20, or times the
        // second for a loss, 5. The roulette box replaces the default one on every third fight.
        MakeConfigs(rewards: new CombatRewardConfig
        {
            CombatsTillRolette = 3,
            DefaultLootBoxReward = new Item("LootBox", "COMMON", 1, 0),
            RouletteDefaultLootBoxReward = new Item("LootBox", "UNCOMMON", 1, 0),
            DefaultRatingReward = new Item("Resource", "RATING", 10, 0),
            WinLoseRatingRewardCoefs = new Vector2(2f, 0.5f),
        });
        FakeHub hub = MakeHub();
        // The count already includes the fight that just ended, so 1 means the first fight and
        // earns its special box.
        hub.Stats.Set_INT("TotalCombats", totalCombats);

        var data = OrmundStatics.GetCombatEndData(win, fromLobby);

        Assert.Equal(win, data.bWin);
        Assert.Equal(box, data.LootBoxRewardItem!.UID);
        Assert.Equal((road, 3), (data.LootBoxProgress!.Amount, data.LootBoxProgress.MaxAmount));
        Assert.Equal(rating, data.RatingReward!.Amount);
        // From the lobby the record is only shown, so the stats key must still be absent.
        if (winsTillReward < 0)
        {
            Assert.False(Prefs.HasKey("DefaultStatsSaveKey_cr"));
            return;
        }
        Assert.Equal(winsTillReward, hub.Stats.Get_INT("WinsTillReward"));
        // A fresh Stats reads the value back from storage, which proves that it was saved and not
        // just set in the hub's memory.
        var stored = new GameObject("Reader").AddComponent<Stats>();
        stored.BeginPlay(User.StatsSaveKey);
        Assert.Equal(winsTillReward, stored.Get_INT("WinsTillReward"));
    }
}
