/*
 * Registers three scenes that put a service's overlay above the same plain screen. Each builder
 * first makes the services interactive, then fills the canvas and drives its services. The ad and
 * store scenes run on events: initialising leads to a load or a purchase, and the outcome goes to
 * the status text that GameScreen returned. The panel scene waits for no event and makes its calls
 * straight through, in an order that matters for consent.
 */
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Scenes for looking at the stand-ins' overlays: "ServicesTest" shows a rewarded test ad with its
/// countdown over a game screen, with the bottom banner and a delivered notification's toast;
/// "ServicesTestStore" opens the store sheet for a product. Both use the interactive stand-ins.
/// </summary>
public static class ServicesTestScene
{
    public const string SceneName = "ServicesTest";
    public const string StoreSceneName = "ServicesTestStore";
    public const string PanelSceneName = "ServicesTestPanel";
    /// <summary>
    /// One id ties together the price entry, the product definition, the purchase call and the
    /// revenue report, so they must keep sharing it.
    /// </summary>
    public const string ProductId = "com.example.adsfree";

    [AppLoadHook]
    public static void Register()
    {
        SceneManager.Register(SceneName, _ => BuildAd());
        SceneManager.Register(StoreSceneName, _ => BuildStore());
        SceneManager.Register(PanelSceneName, _ => BuildPanel());
    }

    /// <summary>A plain game screen under the overlays, with a button the overlays keep from being pressed.</summary>
    private static Text GameScreen(string caption)
    {
        var canvas = UIFactory.Canvas("ServicesTestCanvas");
        UIFactory.Image("Background", canvas.transform, Vector2.Zero, new Vector2(1920, 1080), new Color(40, 90, 140));
        UIFactory.Text("Caption", canvas.transform, new Vector2(0, 420), new Vector2(1600, 90), caption, 56);
        var status = UIFactory.Text("Status", canvas.transform, new Vector2(0, -420), new Vector2(1600, 60), "", 36);
        UIFactory.Button("GameButton", canvas.transform, new Vector2(0, 0), new Vector2(420, 120), "Game button",
            () => status.text = "The game button was pressed");
        return status;
    }

    private static void BuildAd()
    {
        Services.Interactive = true;
        var status = GameScreen("Service stand-ins: test ad");
        var ads = Services.SimAds;
        ads.InitDelay = 0;
        ads.LoadDelay = 0;
        // Showing waits for the load of the same format, so the rewarded ad and the banner each
        // appear when their own load ends, in whichever order that happens.
        ads.Loaded += f =>
        {
            if (f == AdFormat.Rewarded) ads.Show(AdFormat.Rewarded, "speed_up");
            if (f == AdFormat.Banner) ads.ShowBanner(true);
        };
        ads.Rewarded += _ => status.text = "Rewarded";
        ads.Closed += f => status.text = $"{f} closed";
        ads.Initialized += () =>
        {
            ads.Load(AdFormat.Rewarded, "test-rewarded");
            ads.LoadBanner("test-banner", top: false);
        };
        // Comes after the subscriptions above, so no handler misses its event even if Init raises
        // it before returning.
        ads.Init("test-key");
        // Due at the current clock time, so the toast needs no waiting.
        Services.Notifications.Schedule(new LocalNotification { Id = 1, Title = "Lootbox ready", Body = "Your box is open: come and see!", DeliveryTime = Clock.Now });
    }

    private static void BuildStore()
    {
        Services.Interactive = true;
        var status = GameScreen("Service stand-ins: store");
        var store = Services.SimStore;
        store.Delay = 0;
        store.Prices[ProductId] = 2.99m;
        var listener = new Listener(status);
        store.Init(new[] { new ProductDefinition(ProductId, ProductType.NonConsumable) }, listener);
    }

    /// <summary>The developer panel's analytics tab over a few events, the first ones sent before consent.</summary>
    private static void BuildPanel()
    {
        Services.Interactive = true;
        GameScreen("Service stand-ins: developer panel");
        Services.Analytics.Activate("test-key");
        Services.Analytics.ReportEvent("level_start", "{\"lvl\":1}");
        // Splits the events in two: level_start is reported before the terms key is set, level_end
        // and the later ones after it. Moving this line changes which events count as sent before
        // consent.
        Prefs.SetInt(AnalyticsSink.TermsAcceptedKey, 1);
        Services.Analytics.ReportEvent("level_end", "{\"lvl\":1,\"result\":\"win\"}");
        Services.Analytics.ReportEvent("playgap", "{\"impression\":0}");
        Services.Analytics.ReportRevenue(1.99, "USD", 1, ProductId, "data", "SIG");
        Services.Haptics.LightImpact();
        Services.Overlays.ToggleDeveloperPanel()?.Show(DeveloperPanel.Tab.Analytics);
    }

    private sealed class Listener : IStoreListener
    {
        private readonly Text _status;
        public Listener(Text status) => _status = status;

        /// <summary>
        /// Buying starts as soon as the store is ready, with no press on the game screen, and its
        /// result comes back through ProcessPurchase or OnPurchaseFailed.
        /// </summary>
        public void OnInitialized() => Services.Store.Purchase(ProductId);
        public void OnInitializeFailed(string reason, string? message) => _status.text = $"Store failed: {reason}";

        public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
        {
            _status.text = $"Bought {product.Id}";
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason, string? message) => _status.text = $"Not bought: {reason}";
    }
}
