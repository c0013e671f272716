using Brinvale;
using Engine;
using Ormund;
using Tests.Engine;
using Tests.Publisher;
using TovrinPlugin;
using Xunit;

namespace Tests.Game;

/// <summary>A game-wide manager stand-in with a player, the lootbox slots, and enough fights for interstitials.</summary>
public sealed class LobbyAdsHub : IGameHub, ILootBoxHub, ILootboxLobby
{
    public LobbyAdsHub(User user) => MyUser = user;
    public User? MyUser { get; }
    public LootBoxController? LBCtr { get; set; }
    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight() { }
    public event Action? EventOnNewItemsChange { add { } remove { } }
    public bool EnoughBattlesForInters() => true;

    public readonly List<Item> Granted = new();
    public void AddReward(Item? Reward, int Multiplier)
    {
        if (Reward != null) Granted.Add(new Item(Reward) { Amount = Multiplier });
    }

    public void ToggleLootboxInfoPanel(bool bShow, FLootBox Box, int Index) { }
    public void ShowLootboxInfoPanel(string? Box) { }
}

/// <summary>
/// The lobby's timed interstitial against the other screens that cover the game: a rewarded ad the
/// player asked for (the part-for-an-ad tile, the lootbox's "open now") and the store's purchase sheet.
/// </summary>
public class LobbyAdsTests : ServicesGameTestBase
{
    private readonly List<string> _started = new();
    private readonly List<FLootBox> _opened = new();
    private LobbyAdsHub _hub = null!;
    private InterstitialCounter _counter = null!;
    private int _mostOpen;

    public LobbyAdsTests() => EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);

    public override void Dispose()
    {
        LootboxLobby.Screen = null;
        base.Dispose();
    }

    /// <summary>The services started, a player, and the lobby's interstitial timer running.</summary>
    private void StartLobby()
    {
        LoadGameConfigs();
        StartAccepted();
        Seconds(0.5f);
        Assert.True(AdsManager.HasLoadedAd(AdsManager.EAdType.INTER));
        Assert.True(AdsManager.HasLoadedAd(AdsManager.EAdType.REWARDED));
        AdsManager.Instance.OnAdStarted += i => _started.Add($"{i.AdType} {i.Placement}");
        var go = new GameObject("CGame");
        var user = go.AddComponent<User>();
        user.Data = new FUserData { Inv = new ItemStore() };
        _hub = new LobbyAdsHub(user);
        GameSeams.Hub = _hub;
        LootboxLobby.Screen = _hub;
        _counter = new GameObject("LobbyGameMode").AddComponent<InterstitialCounter>();
        Frames(1);
        Assert.True(_counter.enabled);
    }

    /// <summary>Plays the lobby until its interstitial is due in <paramref name="seconds"/> of lobby time.</summary>
    private void UntilDueIn(float seconds) => Watch(_counter.TimeForInter - Time.time - seconds);

    /// <summary>Plays real seconds, noting the most stand-in screens open at once.</summary>
    private void Watch(float seconds)
    {
        for (int i = (int)MathF.Ceiling(seconds * 60f); i >= 0; i--)
        {
            Frames(1);
            _mostOpen = Math.Max(_mostOpen, Services.Overlays.OpenOverlays.Count);
        }
    }

    private static bool InstigatorWarned() =>
        Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == "[Brinvale] Ads Instigator was destroyed or nulled");

    [Fact]
    public void A_part_for_an_ad_started_just_before_the_interstitial_is_due_is_paid_and_the_interstitial_waits_its_turn()
    {
        StartLobby();
        UIGetPartForAd tile = MonetizationWidgetsTests.PartTile();
        Item offered = tile.MyItem!;
        UntilDueIn(3f);

        tile.AdButtton!.onClick.Invoke();
        Assert.Equal(new[] { "REWARDED lobby_part_for_ad" }, _started);
        Watch(SimAds.Countdown + 1f);

        // Watched to the end: the part is granted and the tile offers the next one.
        var granted = Assert.Single(_hub.Granted);
        Assert.Equal((offered.Type, offered.UID), (granted.Type, granted.UID));
        Assert.True(tile.AdButtton.interactable);
        Assert.Equal(new[] { "REWARDED lobby_part_for_ad" }, _started);
        Assert.Equal(1, _mostOpen);
        Assert.False(InstigatorWarned());

        // The lobby's interstitial comes later, on its own.
        Watch(2 * _counter.SecondsBetween);
        Assert.Equal(new[] { "REWARDED lobby_part_for_ad", "INTER lobby_inter" }, _started);
        Assert.Equal(1, _mostOpen);
    }

    [Fact]
    public void The_lootbox_opened_for_an_ad_just_before_the_interstitial_is_due_is_opened()
    {
        StartLobby();
        var canvas = UIFactory.Canvas();
        var ctr = new GameObject("LootBoxes").AddComponent<LootBoxController>();
        ctr.Data = LootSlotsTestScreen.TestConfig(ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address));
        ctr.EventOnLootBoxOpenReward += (box, _, _) => _opened.Add(box);
        ctr.BeginPlay();
        _hub.LBCtr = ctr;
        ctr.AddBox("EPIC");
        ctr.StartOpen(0);
        var go = EngineObject.Instantiate(Assets.Load<GameObject>(LootSlotsTestScreen.InfoPanelAddress)!, canvas.transform, false);
        var info = go.GetComponent<UILootboxInfoPanel>()!;
        info.Show(ctr.GetMyBox(0), 0);
        UntilDueIn(3f);

        info.SpeedupButton!.Press();
        Watch(SimAds.Countdown + 1f);

        Assert.Single(_opened);
        Assert.Null(ctr.GetMyBox(0));
        Assert.Equal(new[] { "REWARDED speed_up" }, _started);
        Assert.Equal(1, _mostOpen);
        Assert.False(InstigatorWarned());
    }

    [Fact]
    public void The_interstitial_never_opens_over_the_purchase_sheet_and_lobby_time_stands_still_under_it()
    {
        StartLobby();
        SimStore store = Services.SimStore;
        store.ScriptedChoice = SheetChoice.Cancel;
        Services.Store.Init(new[] { new ProductDefinition(CGame.AdsFreeProduct, ProductType.NonConsumable) }, new NoStoreListener());
        Seconds(0.5f);
        store.Delay = 8f; // the player looks at the sheet for 8 s
        UntilDueIn(2f);

        float lobbyTime = Time.time;
        Services.Store.Purchase(CGame.AdsFreeProduct);
        Assert.IsType<StoreSheet>(Services.Overlays.Top);
        Watch(7f);
        Assert.Empty(_started);
        Assert.True(Application.isPaused);
        Assert.Equal(lobbyTime, Time.time);

        // Cancelled: the lobby goes on, and its interstitial comes when its 2 s of lobby time have passed.
        Watch(1.5f);
        Assert.Null(Services.Overlays.Top);
        Assert.False(Application.isPaused);
        Assert.Empty(_started);
        Watch(2f);
        Assert.Equal(new[] { "INTER lobby_inter" }, _started);
        Assert.Equal(1, _mostOpen);
    }
}
