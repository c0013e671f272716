/*
 * Exercises how a player record is made, stored, read back and repaired by User. A test first puts
 * a configuration in place, or leaves it out on purpose, then makes a User and calls BeginPlay, or
 * goes straight to the static User.LoadData. The outcome is read from the player's data, from the
 * encrypted preference under User.SaveKey, and from the log. Configuration has to exist before
 * either call, because a new player's car and inventory are taken from it.
 */
using Engine;
using Ormund;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

public class CoreUserTests : CoreTestBase
{
    /// <summary>
    /// Leaves Data and UserStats unset: BeginPlay fills the first and finds the Stats component
    /// added here on the same object.
    /// </summary>
    private static User MakeUser()
    {
        var go = new GameObject("CGame");
        var user = go.AddComponent<User>();
        go.AddComponent<Stats>();
        return user;
    }

    [Fact]
    public void ANewPlayerGetsTheConfiguredCarAndInventoryAndIsStoredAtOnce()
    {
        Configs configs = LoadGameConfigs();
        // Set to the opposite value first, so the 0 checked below can only come from BeginPlay.
        Persistence.Vibration = 1;
        User user = MakeUser();
        user.BeginPlay();

        Assert.True(Log.Has(LogLevel.Warning, "NEW USER!"));
        Assert.Equal(0, Persistence.Vibration);
        Assert.Equal("NewUserCar", user.Data!.UserCar!.UID);
        Assert.Equal(configs.NewUserCar!.PartsCount, user.Data.UserCar.Parts!.Count);
        // Compares summed amounts, not entry counts, because entries for the same part are merged
        // in the inventory.
        Assert.Equal(configs.InitialInventory!.WithCost!.Sum(e => e.Data!.Amount),
            OrmundStatics.AllSpareParts(user.Data.Inv).Sum(i => i.Amount));
        Assert.NotNull(user.UserStats);
        Assert.Equal("NewUserCar", User.LoadData().UserCar!.UID);
    }

    [Fact]
    public void AnUnreadablePlayerRecordIsNotReplacedByTheNewPlayer()
    {
        LoadGameConfigs();
        // Encrypted values are kept under the key plus "_cr". Writing plain text there goes round
        // the encryption, and "%" is not a base64 character, so decoding must fail.
        Prefs.SetString(User.SaveKey + "_cr", "%%% not base64 %%%");
        User user = MakeUser();
        user.BeginPlay();

        Assert.True(Log.Has(LogLevel.Warning, "NEW USER!"));
        Assert.True(Log.Has(LogLevel.Error, "\"UserData_cr\" is unreadable"));
        // Play goes on with a new player, but the unreadable text must stay as it was; storing the
        // new player here would destroy the old record for good.
        Assert.Equal("%%% not base64 %%%", Prefs.GetString(User.SaveKey + "_cr"));
    }

    [Fact]
    public void WithoutConfigurationANewPlayerHasAnEmptyInventoryAndNoCar()
    {
        FUserData data = User.LoadData();
        Assert.Null(data.UserCar);
        Assert.NotNull(data.Inv);
        // With no configuration nothing is added, so the store exists while its item list is still
        // null.
        Assert.Null(data.Inv!.Data);
    }

    [Fact]
    public void ANewPlayerMadeWithoutConfigurationIsNotStoredAndTheNextStartMakesTheRealOne()
    {
        User first = MakeUser();
        first.BeginPlay();
        Assert.Null(first.Data!.UserCar);
        // Had this carless player been stored, the next start would treat it as a saved one, give
        // it a car and keep its empty inventory instead of the configured one.
        Assert.False(Prefs.HasKey(User.SaveKey + "_cr"));
        Assert.True(Log.Has(LogLevel.Error, "The new player has no car"));

        Configs configs = LoadGameConfigs();
        User second = MakeUser();
        second.BeginPlay();
        Assert.Equal(configs.NewUserCar!.PartsCount, second.Data!.UserCar!.Parts!.Count);
        Assert.True(Prefs.HasKey(User.SaveKey + "_cr"));
    }

    /// <summary>
    /// A null car and a car with only a UID are both repaired, and only the logged wording differs.
    /// The 40 RATING points show that the repair leaves the inventory alone.
    /// </summary>
    [Theory]
    [InlineData(false, "no car")]
    [InlineData(true, "a car without parts")]
    public void AStoredPlayerWithoutACarGetsTheNewPlayersCarBackAndKeepsItsInventory(bool emptyCar, string said)
    {
        var inv = new ItemStore();
        inv.Add(new Item("Resource", "RATING", 40, 0));
        Persistence.SaveEncrypted(User.SaveKey, new FUserData { Inv = inv, UserCar = emptyCar ? new FCar { UID = "Old" } : null });
        Configs configs = LoadGameConfigs();

        User user = MakeUser();
        user.BeginPlay();
        Assert.Equal(configs.NewUserCar!.PartsCount, user.Data!.UserCar!.Parts!.Count);
        Assert.Equal(40, user.Data.Inv!.Get("Resource", "RATING")!.Amount);
        Assert.True(Log.Has(LogLevel.Warning, $"The saved player has {said}: the new player's car is given back."));
        Assert.False(Log.Has(LogLevel.Warning, "NEW USER!"));
        // Stored whole at once.
        Assert.Equal(configs.NewUserCar.PartsCount, Persistence.GetEncrypted<FUserData?>(User.SaveKey, null)!.UserCar!.Parts!.Count);
    }

    [Fact]
    public void AnInitialInventoryListingAPartTwiceSumsIt()
    {
        Configs configs = MakeConfigs(Catalogue(CataloguePart(EType.PILOT, "P")));
        configs.InitialInventory = new ItemsSO
        {
            WithCost = new List<ItemWithPrice> { new("WHEEL", "W", 2), new("ARMOR", "A", 1), new("WHEEL", "W", 3) },
        };
        // The two WHEEL "W" entries add up to 2 + 3 = 5, and ARMOR "A" stays apart, which leaves
        // two entries.
        FUserData data = User.LoadData();
        Assert.Equal(5, data.Inv!.Get("WHEEL", "W")!.Amount);
        Assert.Equal(2, data.Inv.Data!.Count);
    }

    [Fact]
    public void ASavedPlayerComesBackWithTheCarsGridRebuiltAndWithoutPartsTheCatalogueLacks()
    {
        // The catalogue knows only "P" and "W", so of the five saved parts "Gone" and the one with
        // an empty UID are dropped, each with its own error.
        MakeConfigs(Catalogue(CataloguePart(EType.PILOT, "P"), CataloguePart(EType.WHEEL, "W", connectors: ESide.TOP)));
        var car = new FCar
        {
            UID = "Saved",
            Parts = new List<FSparePart>
            {
                Part(EType.PILOT, "P", 3, 2), Part(EType.WHEEL, "W", 3, 1), Part(EType.WHEEL, "W", 3, 1),
                Part(EType.WHEEL, "Gone", 4, 1), Part(EType.PILOT, "", 5, 1),
            },
        };
        var inv = new ItemStore();
        inv.Add(new Item("WHEEL", "W", 2, 0));
        Persistence.SaveEncrypted(User.SaveKey, new FUserData { UserCar = car, Inv = inv });

        FUserData loaded = User.LoadData();

        Assert.False(Log.Has(LogLevel.Warning, "NEW USER!"));
        FCar back = loaded.UserCar!;
        Assert.Equal(new[] { "P", "W", "W" }, back.Parts!.Select(p => p.UID));
        // Two wheels share cell (3, 1); both stay in the list, and the grid answers with the
        // first, as the same object and not a copy.
        Assert.Same(back.Parts![1], back.GetPart(new Vector2Int(3, 1)));
        // The wheel connects only at its top and the pilot sits one cell higher in y, so the link
        // holds only if connectors and grid were both restored.
        Assert.True(back.IsPartConnectedToThePilot(new Vector2Int(3, 1)));
        Assert.Equal(2, Log.Count(LogLevel.Error, "Unknown spare part:"));
        Assert.Equal(2, loaded.Inv!.Get("WHEEL", "W")!.Amount);
    }

    [Fact]
    public void ADamagedRecordWithoutInventoryGetsAnEmptyOne()
    {
        // Neither the record nor a configuration supplies an inventory here, so LoadData has to
        // make one itself.
        Persistence.SaveEncrypted(User.SaveKey, new FUserData());
        Assert.NotNull(User.LoadData().Inv);
    }

    [Fact]
    public void SavingStoresTheDataAndTheStatistics()
    {
        User user = MakeUser();
        user.BeginPlay();
        user.Data!.Inv!.Add(new Item("ARMOR", "A", 1, 0));
        // UpdateStats adds to the counter and returns the new total, 1 and then 1 + 2 = 3, while
        // SetStats replaces the value.
        Assert.Equal(1, user.UpdateStats("TotalCombats", 1));
        Assert.Equal(3, user.UpdateStats("TotalCombats", 2));
        Assert.Equal(7, user.SetStats("TotalWins", 7));
        // BeginPlay stored nothing, as this player has no car; an explicit Save writes the record
        // all the same.
        user.Save();

        User again = MakeUser();
        again.BeginPlay();
        Assert.Equal(1, again.GetResAmount("ARMOR", "A"));
        Assert.Equal(3, again.UserStats!.Get_INT("TotalCombats"));
        Assert.Equal(7, again.UserStats.Get_INT("TotalWins"));
    }

    [Fact]
    public void WithoutStatisticsCountersReadZeroAndChangeNothing()
    {
        // BeginPlay is not called and there is no Stats component, so the counters have nowhere to
        // live; the calls must return 0 instead of throwing.
        var user = new GameObject("Bare").AddComponent<User>();
        Assert.Equal(0, user.UpdateStats("TotalCombats", 1));
        Assert.Equal(0, user.SetStats("TotalCombats", 4));
        user.SaveStats();
        Assert.False(Prefs.HasKey(User.StatsSaveKey + "_cr"));
    }

    [Fact]
    public void GetResGivesTheStoredItemItself()
    {
        User user = MakeUser();
        user.BeginPlay();
        user.Data!.Inv!.Add(new Item("Resource", "RATING", 5, 0));
        int events = 0;
        user.Data.Inv.EventOnItemChanged += (_, _, _) => events++;
        // Writing to the returned item changes the store directly and raises no
        // EventOnItemChanged, so listeners do not hear of such a change.
        user.GetRes("Resource", "RATING")!.Amount = 9;
        Assert.Equal(9, user.GetResAmount("Resource", "RATING"));
        Assert.Equal(0, events);
        Assert.Null(user.GetRes("Resource", "SOFT"));
        Assert.Equal(0, user.GetResAmount("Resource", "SOFT"));
    }

    /// <summary>
    /// Wheels connect only at the top and other parts on all sides, matching the catalogue built in
    /// the test of the saved car.
    /// </summary>
    private static FSparePart Part(EType type, string uid, int x, int y) => new()
    {
        UID = uid, MyType = type, Slot = new Vector2Int(x, y),
        Connectors = new List<ESide> { type == EType.WHEEL ? ESide.TOP : ESide.ALL },
    };
}
