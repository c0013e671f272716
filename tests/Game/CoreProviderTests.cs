/*
 * Checks how CarBlueprintsProvider chooses an opponent from the fight counters, the player's parts
 * and the history of beaten cars. Setup builds the provider with small known pools, Record and
 * OwnParts then shape the player, and GetCar gives a car whose UID tells which pool it came from.
 * The other tests cover the history: adding, replacing, saving, and loading a damaged save. Record
 * and OwnParts work through the hub, so Setup has to run first with one.
 */
using Engine;
using Ormund;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

public class CoreProviderTests : CoreTestBase
{
    /// <summary>
    /// Stays null after Setup(withHub: false), where Record and OwnParts would throw.
    /// </summary>
    private FakeHub _hub = null!;
    private CarBlueprintsProvider _provider = null!;

    /// <summary>A car of n parts, all of kind "A", so that its key depends only on its size and tag.</summary>
    private static FCarShort Car(string uid, int parts, string tag = "A") =>
        Blueprint(uid, Enumerable.Range(0, parts).Select(i => Placed(EType.ARMOR, tag, i % 8, i / 8)).ToArray());

    /// <summary>
    /// Pools and start UIDs are set before BeginPlay, and the hub is made before it too. A saved
    /// history must therefore already be stored when Setup is called.
    /// </summary>
    private void Setup(bool withHub = true, params string[] startUIDs)
    {
        if (withHub) _hub = MakeHub();
        var template = PrefabJson.BuildTemplate("""
            { "name": "Provider", "components": [ { "type": "Ormund.CarBlueprintsProvider", "m_startCarsUID": [] } ] }
            """, "provider.json")!;
        _provider = EngineObject.Instantiate(template).GetComponent<CarBlueprintsProvider>()!;
        _provider.EasyCars = Blueprints(Car("Start1", 3), Car("Start2", 4), Car("Start3", 5), Car("Easy", 2));
        _provider.HardCars = Blueprints(Car("Hard", 40));
        // One car per size bucket, with the bucket's number in its UID, so a general pick can be
        // checked by name even though picks are random.
        _provider.AllEnemyCarsAvailable = Blueprints(
            Car("B0", 5), Car("B1", 12), Car("B2", 17), Car("B3", 22), Car("B4", 27), Car("B5", 32), Car("B6", 40));
        // The field is private, so it is written by reflection. Renaming it breaks this line only
        // when the tests run, not when they compile.
        typeof(CarBlueprintsProvider).GetField("m_startCarsUID", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(_provider, startUIDs.ToList());
        _provider.BeginPlay();
        if (withHub) _hub.CarProvider = _provider;
    }

    private void Record(int combats, int wins)
    {
        _hub.Stats.Set_INT("TotalCombats", combats);
        _hub.Stats.Set_INT("TotalWins", wins);
    }

    private void OwnParts(int kinds, int total)
    {
        var inv = _hub.MyUser!.Data!.Inv!;
        // The first kind takes whatever the others leave. For 8 kinds and 20 parts W0 gets 20 - 8
        // + 1 = 13 and the other seven get 1 each.
        for (int i = 0; i < kinds; i++) inv.Add(PartItem(EType.WHEEL, "W" + i, i == 0 ? total - kinds + 1 : 1));
        // Not a spare part. If its 500 were counted, the expected buckets below would no longer
        // hold.
        inv.Add(new Item("Resource", "RATING", 500, 0));
    }

    [Fact]
    public void WithoutTheGameManagerThereIsNoChoice()
    {
        Setup(withHub: false);
        Assert.Null(_provider.GetCar());
    }

    [Fact]
    public void TheFirstFightsMeetTheStartCarsInOrder()
    {
        Setup(true, "Start1", "Start2", "Start3");
        var met = new List<string?>();
        // The number of fights already recorded selects the start car: 0 gives Start1, 2 gives
        // Start3. At 3 the list is used up and any easy car may come.
        for (int combats = 0; combats < 3; combats++)
        {
            Record(combats, combats);
            met.Add(_provider.GetCar()!.UID);
        }
        Assert.Equal(new[] { "Start1", "Start2", "Start3" }, met);

        Record(3, 3);
        Assert.Contains(_provider.GetCar()!.UID, new[] { "Start1", "Start2", "Start3", "Easy" });
    }

    /// <summary>
    /// Both sides of the cap are covered: 10 wins still give an easy car, 11 a general one. The
    /// pick is random, so each row is drawn twenty times.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(0, false)]
    [InlineData(11, true)]
    [InlineData(49, true)]
    public void UpToTheEasyWinsCapTheOpponentIsAnEasyCarThenFromTheGeneralPool(int wins, bool general)
    {
        Setup();
        Record(60, wins);
        for (int i = 0; i < 20; i++)
            Assert.Equal(general, _provider.GetCar()!.UID!.StartsWith('B'));
    }

    [Fact]
    public void StrongPlayersMeetAHardCarAboutHalfTheTime()
    {
        Setup();
        Record(100, 80);
        int hard = Enumerable.Range(0, 400).Count(_ => _provider.GetCar()!.UID == "Hard");
        // An even chance over 400 draws gives 200 with a standard deviation of 10, so these limits
        // lie four deviations out and a chance failure is very rare.
        Assert.InRange(hard, 160, 240);
    }

    /// <summary>
    /// In the worked rows r fits the wins beyond 10 divided by the fights, and k is 1.5 times r: 30
    /// wins in 40 fights give 20 / 40 = 0.5 and 0.75.
    /// </summary>
    [Theory]
    // 20 parts of 8 kinds, 30 wins in 40 fights: r = 0.5, k = 0.75, n = 28 -> 21 -> bucket 3.
    [InlineData(40, 30, 8, 20, "B3")]
    // Fewer fights than the rise, so kinds do not count: r = 10/20, k = 0.75, n = 20 -> 15 -> bucket 2.
    [InlineData(20, 20, 8, 20, "B2")]
    // Every one of 40 fights won: r = 0.75, k = 1.125, n = 40 parts + 1 kind -> 46 -> bucket 6.
    [InlineData(40, 40, 1, 40, "B6")]
    // Every win within the easy cap: k = 0 -> bucket 0.
    [InlineData(60, 11, 5, 30, "B0")]
    public void TheGeneralPoolBucketFollowsThePartsCountAndTheWinRate(int combats, int wins, int kinds, int total, string car)
    {
        Setup();
        Record(combats, wins);
        OwnParts(kinds, total);
        Assert.Equal(car, _provider.GetCar()!.UID);
    }

    [Fact]
    public void WinningCarsJoinAShortHistoryOnceEachAndTheOldestMakesRoom()
    {
        Setup();
        // AsFCar drops parts that the catalogue lacks, so each tag used below needs an entry or
        // the won car would arrive without parts.
        MakeConfigs(Catalogue(CataloguePart(EType.ARMOR, "A"), CataloguePart(EType.ARMOR, "B"),
            CataloguePart(EType.ARMOR, "C"), CataloguePart(EType.ARMOR, "D"), CataloguePart(EType.ARMOR, "E"),
            CataloguePart(EType.ARMOR, "F")));
        // The second "A" has the same size and tag, hence the same key, and is not stored again.
        // Six calls leave five cars.
        foreach (string tag in new[] { "A", "A", "B", "C", "D", "E" })
            _provider.CountCar(OrmundStatics.AsFCar(Car("Won" + tag, 2, tag)));
        Assert.Equal(new[] { "WonA", "WonB", "WonC", "WonD", "WonE" }, _provider.History!.UsersCarHistory!.Select(c => c.UID));

        // The history is full at five, so the sixth car overwrites slot 0, where the oldest was.
        // The list keeps slot order, not age order.
        _provider.CountCar(OrmundStatics.AsFCar(Car("WonF", 2, "F")));
        Assert.Equal(new[] { "WonF", "WonB", "WonC", "WonD", "WonE" }, _provider.History.UsersCarHistory!.Select(c => c.UID));
        Assert.Equal(0, _provider.History.CurrentIndex);

        _provider.Save();
        // A second provider reads the save in its BeginPlay, which shows that the cars and their
        // parts survive the round trip.
        var again = new GameObject("Again").AddComponent<CarBlueprintsProvider>();
        again.BeginPlay();
        Assert.Equal(5, again.History!.UsersCarHistory!.Count);
        Assert.Equal(2, again.History.UsersCarHistory[1].PartsCount);
    }

    [Fact]
    public void ACarOfTheHistoryCanBeTheOpponent()
    {
        Setup();
        // With the general pool empty, the history is the only source left for a player with 20
        // wins.
        _provider.AllEnemyCarsAvailable = Blueprints();
        Record(60, 20);
        _provider.History!.Add(Car("Mine", 3, "M"));
        Assert.Equal("Mine", _provider.GetCar()!.UID);
    }

    [Fact]
    public void CountingNoCarIsReported()
    {
        Setup();
        _provider.CountCar(null);
        Assert.True(Log.Has(LogLevel.Error, "Unable to count the car!"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 7)]
    [InlineData(5, 9)]
    public void ADamagedHistoryIsPutBackInRange(int maxAmount, int currentIndex)
    {
        // Stored before Setup because BeginPlay reads it. The rows cover a zero size, a negative
        // size, and an index past the end of the five cars.
        Persistence.SaveEncrypted("CarBPProviderSaveKey", new CarBlueprintsProvider.FCarBlueprintsSaveData
        {
            MaxAmount = maxAmount, CurrentIndex = currentIndex,
            UsersCarHistory = Enumerable.Range(0, 5).Select(i => Car("H" + i, 1, "T" + i)).ToList(),
        });
        Setup();
        Assert.True(_provider.History!.Add(Car("New", 1, "N")));
        Assert.Equal(5, _provider.History.MaxAmount);
        // Only presence is checked, since the slot that gets replaced depends on how the index was
        // brought back into range.
        Assert.Contains(_provider.History.UsersCarHistory!, c => c.UID == "New");
        Assert.InRange(_provider.History.CurrentIndex, 0, 4);
    }
}
