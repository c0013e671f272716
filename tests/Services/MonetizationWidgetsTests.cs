/*
 * Tests the lobby's monetization widgets: the ads-free button and pop-up, the restore button and
 * the tile that trades an ad for a part. The widgets reach the game through static seams, so each
 * test puts fakes there for the lobby, the hub or the rewarded ads and then reads what the fakes
 * recorded. Purchases travel from the simulated store through the purchaser to the hub, which
 * raises the result event the widgets listen to. Time is simulated: Seconds and Frames run the
 * widgets, while the cooldown is tested by moving ClockNow.
 */
using Brinvale;
using Engine;
using Ormund;
using Tests.Game;
using TovrinPlugin;
using Xunit;

namespace Tests.Publisher;

/// <summary>Stands in for the lobby driver: only its ads-free pop-up matters here.</summary>
internal sealed class FakeAdsLobby : ILobbyDriver, IAdsFreeLobby
{
    /// <summary>
    /// Stays null until Panel() fills it in. The ads-free button finds the pop-up through this
    /// property, so a test builds the panel before the button.
    /// </summary>
    public UIAdsFreePanel? AdsFreePanel { get; set; }
    public FCar? GetCurrentCar() => null;
    public List<Item> GetPlayerSpareParts() => new();
    public List<Item> GetEquipedItems() => new();
    public void UpdateCar() { }
    public Constructor? GetConstructor() => null;
    public void ToggleConstructionMode(bool bShow) { }
    public void ShowSureClearPanel() { }
}

public class MonetizationWidgetsTests : ServicesGameTestBase
{
    private const string AdsFree = "com.kelvara.adsfree";
    private readonly FakeHub _hub;
    private readonly FakeAdsLobby _lobby = new();

    public MonetizationWidgetsTests()
    {
        _hub = MakeHub();
        // The driver is static and would outlive the test, which is why Dispose resets it.
        LobbySeams.Driver = _lobby;
    }

    public override void Dispose()
    {
        LobbySeams.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The pop-up needs more fights than the given number: with the default 5, the sixth makes it
    /// due. A high number such as 100 keeps it from opening by itself, leaving only the click to
    /// open it.
    /// </summary>
    private static void MakeAdsConfigs(int combatsForRateUs = 5)
    {
        Configs c = MakeConfigs();
        c.CombatsForRateUsShow = combatsForRateUs;
        c.ADSFreePopupCooldownInHours = 24;
    }

    private UIAdsFreePanel Panel()
    {
        var go = new GameObject("UIAdsFreePanel");
        // Kept inactive while its parts are attached, so that it doesn't wake up half wired.
        go.SetActive(false);
        UIAdsFreePanel panel = go.AddComponent<UIAdsFreePanel>();
        // Keeps the object after closing, so tests can still read IsPanelShown and open it again.
        panel.DeleteOnClose = false;
        panel.BuyButton = new GameObject("Buy").AddComponent<Button>();
        panel.PriceText = new GameObject("Price").AddComponent<Text>();
        _lobby.AdsFreePanel = panel;
        return panel;
    }

    /// <summary>
    /// Adding the component to an active object enables it at once, and enabling runs the
    /// entitlement and pop-up checks. Configs, fight count and panel must therefore be in place
    /// first.
    /// </summary>
    private static UIAdsFreeButton AdsFreeButton()
    {
        var go = new GameObject("AdsFreeButton");
        go.AddComponent<Button>();
        return go.AddComponent<UIAdsFreeButton>();
    }

    /// <summary>
    /// Repeats the checks made on enabling, as when the player returns to the lobby, without
    /// building a new button.
    /// </summary>
    private static void Reenable(Component c)
    {
        c.gameObject.SetActive(false);
        c.gameObject.SetActive(true);
    }

    private MobileInAppPurchaser StartedPurchaser()
    {
        var p = Spawn(ServicePrefabs.Purchaser).GetComponent<MobileInAppPurchaser>()!;
        // The game manager relays every purchase result after granting it.
        p.OnPurchaseResult += _hub.RaisePurchaseResult;
        p.Init(AdsFree, new List<string> { "com.kelvara.offer" }, null, null);
        // Initialization completes only after some simulated time, so the purchaser isn't usable
        // right after Init.
        Seconds(1.5f);
        Assert.True(p.IsInitialized());
        return p;
    }

    [Fact]
    public void With_the_entitlement_owned_the_ads_free_button_goes_away_when_enabled()
    {
        _hub.AdsFree = true;
        UIAdsFreeButton button = AdsFreeButton();
        Frames(1);
        Assert.False(EngineObject.Exists(button));
    }

    /// <summary>
    /// The first row meets all conditions, and each other row breaks just one: 5 fights don't
    /// exceed the limit of 5, the lobby is absent, or the entitlement is owned.
    /// </summary>
    [Theory]
    [InlineData(6, true, false, true)]
    [InlineData(5, true, false, false)]
    [InlineData(6, false, false, false)]
    [InlineData(6, true, true, false)]
    public void The_pop_up_is_due_only_in_the_lobby_after_enough_fights_without_the_entitlement(int combats, bool inLobby, bool owned, bool due)
    {
        MakeAdsConfigs();
        _hub.Stats.Set_INT(OrmundStatics.StatTotalCombats, combats);
        _hub.AdsFree = owned;
        // Removing the driver is how the test leaves the lobby.
        if (!inLobby) LobbySeams.Reset();
        Assert.Equal(due, AdsFreeOffer.ShowAdsFreeConditions());
    }

    [Fact]
    public void The_pop_up_opens_by_itself_once_per_cooldown()
    {
        MakeAdsConfigs();
        _hub.Stats.Set_INT(OrmundStatics.StatTotalCombats, 6);
        UIAdsFreePanel panel = Panel();
        UIAdsFreeButton button = AdsFreeButton();
        Assert.True(panel.IsPanelShown);
        Seconds(1f);
        panel.Close();
        Seconds(1f);
        Assert.False(panel.IsPanelShown);

        // 23.9 hours is just short of the 24-hour cooldown, so enabling again opens nothing. The
        // 0.1 added later completes it.
        ClockNow.Utc += TimeSpan.FromHours(23.9);
        Reenable(button);
        Assert.False(panel.IsPanelShown);

        // Counted from the stored time, which survives a restart of the game.
        Persistence.ReloadSettings();
        ClockNow.Utc += TimeSpan.FromHours(0.1);
        Reenable(button);
        Assert.True(panel.IsPanelShown);
        // Opening by itself also stores the new time, which starts the next cooldown. Both sides
        // are compared in UTC because the stored value may come back as local time.
        Assert.Equal(ClockNow.Utc, Persistence.GetEncrypted(AdsFreeOffer.LastShowKey, default(DateTime)).ToUniversalTime());
    }

    [Fact]
    public void The_pop_up_shows_the_store_price_and_closes_on_a_cancelled_purchase_leaving_the_button()
    {
        MakeAdsConfigs(100);
        StartedPurchaser();
        UIAdsFreePanel panel = Panel();
        UIAdsFreeButton button = AdsFreeButton();
        // A click opens the pop-up even though its automatic conditions aren't met.
        button.OnButtonClick();
        Assert.True(panel.IsPanelShown);
        Assert.Equal(Services.Store.Product(AdsFree)!.LocalizedPriceString, panel.PriceText!.text);
        Assert.NotEqual("", panel.PriceText.text);
        Seconds(1f);

        Services.SimStore.ScriptedChoice = SheetChoice.Cancel;
        panel.BuyButton!.onClick.Invoke();
        // The panel listens to the hub only while its own purchase is pending. The cancelled
        // result ends the listening and closes the panel, while the button stays because nothing
        // was bought.
        Assert.Equal(1, _hub.PurchaseListeners);
        Seconds(2f);
        Assert.Equal(0, _hub.PurchaseListeners);
        Assert.False(panel.IsPanelShown);
        Assert.True(EngineObject.Exists(button));
    }

    [Fact]
    public void Without_the_store_the_pop_up_offers_to_buy_and_a_buy_that_cannot_start_keeps_it_open()
    {
        UIAdsFreePanel panel = Panel();
        panel.Init();
        // With no purchaser to give a price, the label falls back to this text key.
        Assert.Equal("SID_BUY", panel.PriceText!.text);
        Seconds(1f);
        panel.OnButtonClick();
        Seconds(1f);
        Assert.True(panel.IsPanelShown);
        // Nothing started, so nothing is awaited: a later purchase of something else leaves it open.
        Assert.Equal(0, _hub.PurchaseListeners);
        _hub.RaisePurchaseResult(new StoreProduct { Id = "com.kelvara.offer" });
        Seconds(1f);
        Assert.True(panel.IsPanelShown);
        panel.Close();
        Seconds(1f);
        // Asking for the price never made a bare purchaser.
        Assert.False(MobileInAppPurchaser.Exist);
    }

    [Fact]
    public void The_restore_button_asks_the_store_and_restored_products_arrive_as_results()
    {
        StartedPurchaser();
        var results = new List<string?>();
        _hub.OnPurchaseResultEvent += r => results.Add(r?.Id);
        // Buys the product first so that the store has something to restore. The result of that
        // purchase is cleared, leaving only what the restore delivers.
        MobileInAppPurchaser.BuyProduct(AdsFree);
        Seconds(1f);
        results.Clear();

        var go = new GameObject("Restore");
        go.AddComponent<Button>();
        go.AddComponent<UIRestorePurchasesButton>();
        go.GetComponent<Button>()!.onClick.Invoke();
        Seconds(1f);
        Assert.Equal(new[] { AdsFree }, results);
    }

    /// <summary>The part-for-an-ad tile with its views, past its first frames.</summary>
    internal static UIGetPartForAd PartTile()
    {
        var go = new GameObject("GetPartForAd");
        UIGetPartForAd tile = go.AddComponent<UIGetPartForAd>();
        tile.MyGacha = go.AddComponent<Gacha>();
        tile.ItemView = new GameObject("Tile").AddComponent<UIItemView>();
        tile.AdButtton = new GameObject("Watch").AddComponent<Button>();
        // The tile draws its part during these frames, so configs and the ad seam must be set
        // before this helper is called.
        Frames(2);
        return tile;
    }

    [Fact]
    public void A_finished_ad_grants_the_offered_part_and_offers_the_next_one_and_an_unfinished_one_grants_nothing()
    {
        LoadGameConfigs();
        var ads = new FakeRewardedAds();
        GameSeams.Ads = ads;
        UIGetPartForAd tile = PartTile();
        Item offered = tile.MyItem!;
        Assert.True(OrmundStatics.IsSparePart(offered));
        Assert.True(tile.gameObject.activeSelf);

        tile.AdButtton!.onClick.Invoke();
        // The button is locked while a request is open, which prevents a second one. It is
        // released on either result.
        Assert.False(tile.AdButtton.interactable);
        var (placement, onResult) = Assert.Single(ads.Requests);
        Assert.Equal("lobby_part_for_ad", placement);
        // An unfinished ad keeps the same part on offer, so the player can try again for it.
        onResult(false);
        Assert.Empty(_hub.Granted);
        Assert.Same(offered, tile.MyItem);
        Assert.True(tile.AdButtton.interactable);

        // An interstitial shown in the rewarded ad's place reports success too.
        tile.OnAdClick();
        ads.Requests[1].OnResult(true);
        var (granted, amount) = Assert.Single(_hub.Granted);
        // The grant is matched by type and UID with an amount of 1, and the inventory is checked
        // as well, so a grant that was only announced would not pass.
        Assert.Equal((offered.Type, offered.UID, 1), (granted.Type, granted.UID, amount));
        Assert.Equal(1, _hub.MyUser!.Data!.Inv!.Get(offered)!.Amount);
        // A new draw follows the grant, so the part just given isn't the object still on offer.
        Assert.NotSame(offered, tile.MyItem);
        Assert.True(tile.AdButtton.interactable);

        // No ad to show: the button comes back at once and nothing is granted.
        ads.Available = false;
        tile.OnAdClick();
        Assert.True(tile.AdButtton.interactable);
        Assert.Single(_hub.Granted);
    }

    [Fact]
    public void An_empty_draw_hides_the_part_tile()
    {
        // These configs, unlike the loaded game configs above, leave the draw without a part. The
        // tile then has a null item and deactivates itself instead of showing an empty offer.
        MakeConfigs();
        UIGetPartForAd tile = PartTile();
        Assert.Null(tile.MyItem);
        Assert.False(tile.gameObject.activeSelf);
    }
}
