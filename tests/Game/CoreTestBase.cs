using System.Collections;
using Engine;
using Ormund;
using Tests.Engine;
using TovrinPlugin;
using Xunit;
using ESide = Ormund.FSparePart.ESide;
using ERarity = Ormund.FSparePart.ERarity;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game;

/// <summary>
/// A fresh world on the game's real content catalogue, an empty preference store, no game-wide manager
/// and a seeded random source for every test.
/// </summary>
public abstract class CoreTestBase : EngineTestBase
{
    protected CoreTestBase()
    {
        ResetContent();
        Catalog.Load(Catalog.FindContentRoot(AppContext.BaseDirectory)!);
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        Rng.InitState(20240);
        UseMainThreadContext();
    }

    public override void Dispose()
    {
        ResetContent();
        base.Dispose();
    }

    private static void ResetContent()
    {
        Assets.Reset();
        Catalog.Reset();
        ConfigAssets.Clear();
        Persistence.ReloadSettings();
        GameSeams.Reset();
    }

    /// <summary>Runs a frame-stepped routine on a helper object until it ends.</summary>
    protected static void RunRoutine(IEnumerator routine, int maxFrames = 30)
    {
        var host = new GameObject("RoutineHost").AddComponent<RoutineHost>();
        var running = host.StartCoroutine(routine);
        for (int i = 0; i < maxFrames && running is { IsRunning: true }; i++) Frames(1);
        Assert.False(running is { IsRunning: true }, "the routine did not end");
        EngineObject.DestroyImmediate(host.gameObject);
    }

    /// <summary>The configuration object of the game's content, loaded by its address.</summary>
    protected static Configs LoadGameConfigs()
    {
        RunRoutine(Configs.Load());
        Assert.True(Configs.Exist, "the configuration did not load");
        return Configs.I;
    }

    /// <summary>The opponent-car provider of the game's content, loaded by its address.</summary>
    protected static CarBlueprintsProvider Provider()
    {
        var go = EngineObject.Instantiate(Assets.Load<GameObject>("Assets/_Ormund/Prefabs/CarBlueprintsProvider.prefab")!);
        return go.GetComponent<CarBlueprintsProvider>()!;
    }

    /// <summary>Every car blueprint of the game: the new player's car, the fight's own cars and every opponent pool.</summary>
    protected static IEnumerable<(string list, FCarShort car)> AllBlueprints(Configs configs)
    {
        CarBlueprintsProvider provider = Provider();
        yield return ("NewUserCar", configs.NewUserCar!);
        foreach (var (name, list) in new[] { ("CarBPs", configs.CarBPs), ("EasyCars", provider.EasyCars),
                     ("HardCars", provider.HardCars), ("AllEnemyCars", provider.AllEnemyCarsAvailable),
                     ("PlayerLadder", ConfigAssets.Load<CarBlueprintsConfig>("Blueprints/PlayerLadder")) })
            foreach (FCarShort car in list!.Data!) yield return (name, car);
    }

    /// <summary>A configuration object made in code, holding only what a test gives it.</summary>
    protected static Configs MakeConfigs(SparePartsConfig? parts = null, CarBlueprintsConfig? cars = null,
        CombatRewardConfig? rewards = null)
    {
        var configs = new GameObject("Configs").AddComponent<Configs>();
        configs.AllSpares = parts;
        configs.CarBPs = cars;
        configs.CombatRewards = rewards;
        return configs;
    }

    /// <summary>A game-wide manager stand-in with a player whose statistics are loaded.</summary>
    protected static FakeHub MakeHub(FUserData? data = null)
    {
        var go = new GameObject("CGame");
        var user = go.AddComponent<User>();
        user.UserStats = go.AddComponent<Stats>();
        user.UserStats.BeginPlay(User.StatsSaveKey);
        user.Data = data ?? new FUserData { Inv = new ItemStore() };
        var hub = new FakeHub(user);
        GameSeams.Hub = hub;
        return hub;
    }

    protected static SparePartsConfig Catalogue(params FSparePart[] parts)
    {
        var config = new SparePartsConfig { Data = parts.ToList() };
        config.OnLoaded();
        return config;
    }

    protected static CarBlueprintsConfig Blueprints(params FCarShort[] cars)
    {
        var config = new CarBlueprintsConfig { Data = cars.ToList() };
        config.OnLoaded();
        return config;
    }

    protected static FSparePart CataloguePart(EType type, string uid, ERarity rarity = ERarity.COMMON, int health = 10,
        params ESide[] connectors) => new()
    {
        UID = uid,
        MyType = type,
        Rarity = rarity,
        Stats = new List<Item> { new(FSparePart.StatType, FSparePart.HealthStat, health, 0) },
        Connectors = connectors.Length == 0 ? new List<ESide> { ESide.ALL } : connectors.ToList(),
    };

    protected static FSparePartShort Placed(EType type, string uid, int x, int y, float rotation = 0) =>
        new() { MyType = type, UID = uid, Slot = new Vector2Int(x, y), Rotation = rotation };

    protected static FCarShort Blueprint(string uid, params FSparePartShort[] parts) =>
        new() { UID = uid, PartsShort = parts.ToList() };

    protected static Item PartItem(EType type, string uid, int amount = 1) => new(type.ToString(), uid, amount, 0);
}

/// <summary>Holds routines for tests.</summary>
public class RoutineHost : Behaviour { }

/// <summary>Stands in for the game-wide manager.</summary>
public sealed class FakeHub : IGameHub
{
    public FakeHub(User user) => MyUser = user;

    public User? MyUser { get; }
    public CarBlueprintsProvider? CarProvider { get; set; }
    public int Haptics { get; private set; }
    public void HapticPositiveLight() => Haptics++;
    public event Action? EventOnNewItemsChange;
    public void RaiseNewItemsChange() => EventOnNewItemsChange?.Invoke();

    public Stats Stats => MyUser!.UserStats!;

    /// <summary>Enough fights were played for an interstitial.</summary>
    public bool Inters { get; set; }
    public bool EnoughBattlesForInters() => Inters;

    /// <summary>Enough fights were played for the banner.</summary>
    public bool Banners { get; set; }
    public bool EnoughBattlesForBanners() => Banners;

    public bool AdsFree { get; set; }
    public bool HasAdsFree() => AdsFree;

    /// <summary>Every reward granted, in order.</summary>
    public List<Item?> Rewards { get; } = new();
    public void AddCombatReward(Item? RewardItem) => Rewards.Add(RewardItem);

    /// <summary>Every item granted outside a fight, with its amount; added to the player's inventory.</summary>
    public List<(Item Item, int Amount)> Granted { get; } = new();
    public void AddReward(Item? RewardItem, int Amount)
    {
        if (RewardItem == null) return;
        Granted.Add((new Item(RewardItem), Amount));
        MyUser?.Data?.Inv?.Add(new Item(RewardItem) { Amount = Amount });
    }

    public event Action<StoreProduct?>? OnPurchaseResultEvent;
    public void RaisePurchaseResult(StoreProduct? Product) => OnPurchaseResultEvent?.Invoke(Product);
    public int PurchaseListeners => OnPurchaseResultEvent?.GetInvocationList().Length ?? 0;

    /// <summary>How often the way back from a fight was taken.</summary>
    public int BackFromFight { get; private set; }
    public void OnCombatEndOKClick() => BackFromFight++;
}
