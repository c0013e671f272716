/*
 * Checks what AnalyticsManager sends to the simulated analytics and attribution services, read
 * back as records from Sink. Events come in through the static facade, through the
 * GameSeams.CustomEvent hook, or from ads that AdsManager shows. Nothing may be sent before
 * consent, so tests either start with StartAccepted or press the accept button themselves. The
 * payment tests obtain a product from the simulated store through Listener, and the receipt tests
 * overwrite its receipt by reflection.
 */
using Brinvale;
using Engine;
using Ormund;
using Xunit;
using EAdType = Brinvale.AdsManager.EAdType;

namespace Tests.Publisher;

public class AnalyticsFacadeTests : ServicesGameTestBase
{
    /// <summary>
    /// Filtering by service matters because attribution writes to the same Sink. The result is an
    /// array taken at the time of the call, in recorded order, so callers must ask again after new
    /// events.
    /// </summary>
    private static AnalyticsRecord[] Events(string name) => Sink.Recent.Where(r => r.Service == SimAnalytics.Service && r.Name == name).ToArray();

    [Fact]
    public void The_fight_events_reach_analytics_through_the_game_seam_only_after_consent_and_stop_when_the_facade_goes()
    {
        Services.SimConsent.Region = "Elsewhere";
        SpawnServices();
        Assert.NotNull(GameSeams.CustomEvent);
        // The seam is already connected before consent, but an event sent now is logged as an
        // error and dropped. It is not queued either: after consent, exactly one level_start is
        // found although two were sent.
        GameSeams.CustomEvent!("level_start", new Dictionary<string, object> { ["level"] = 1 }, false);
        Assert.Contains(Log.Entries, e => e.Message == "[Brinvale] AppMetrica was not initialized!");
        Assert.Empty(Events("level_start"));

        // The terms panel needs time to appear before it can be found, and the press needs a frame
        // to take effect.
        Seconds(1f);
        EngineObject.FindObjectOfType<UITermsPanel>()!.AcceptButton!.Press();
        Frames(1);
        GameSeams.CustomEvent!("level_start", new Dictionary<string, object> { ["level"] = 1 }, false);
        var start = Assert.Single(Events("level_start"));
        Assert.Equal("{\"level\":1}", start.Params);
        Assert.Empty(Sink.BeforeConsent);

        AnalyticsManager.Destroy(true);
        Assert.Null(GameSeams.CustomEvent);
    }

    [Fact]
    public void A_second_init_is_refused_and_changes_nothing()
    {
        StartAccepted();
        var facade = AnalyticsManager.Instance;
        var metrica = facade.AppMetricaComp;
        // StartAccepted has already initialized the facade. The repeated call must keep the same
        // AppMetricaComp and must not start attribution again; it only logs an error.
        facade.Init();
        Assert.Same(metrica, facade.AppMetricaComp);
        Assert.Single(CallsOf(SimAttribution.Service), c => c.Call == "init");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Brinvale] Analytics is trying to initialize for the second time."));
    }

    [Fact]
    public void An_event_without_parameters_goes_out_as_an_empty_object()
    {
        StartAccepted();
        // Null parameters become "{}", and with true as the last argument a sendEventsBuffer call
        // is expected as well.
        AnalyticsManager.CustomEvent("tutorial_done", null, true);
        Assert.Equal("{}", Assert.Single(Events("tutorial_done")).Params);
        Assert.Contains(CallsOf(SimAnalytics.Service), c => c.Call == "sendEventsBuffer");
    }

    [Theory]
    [InlineData(EAdType.INTER, false, "{\"ad_type\":\"interstitial\",\"placement\":\"p\",\"connection\":0,\"result\":\"not_available\"}")]
    [InlineData(EAdType.REWARDED, true, "{\"ad_type\":\"rewarded\",\"placement\":\"p\",\"connection\":1,\"result\":\"not_available\"}")]
    [InlineData(EAdType.BANNER, true, "{\"ad_type\":\"banner\",\"placement\":\"p\",\"connection\":1,\"result\":\"not_available\"}")]
    public void Ad_records_go_out_with_their_type_placement_connection_and_result(EAdType type, bool online, string json)
    {
        StartAccepted();
        // Startup may already have sent records of this name, so the test compares the count with
        // this one and reads the last entry. In the JSON, the online flag turns into connection 1
        // or 0.
        int before = Events("video_ads_available").Length;
        AnalyticsManager.Instance.OnAdAvailable(new AdInfo("p", type, online, AdInfo.NotAvailable));
        var all = Events("video_ads_available");
        Assert.Equal(before + 1, all.Length);
        Assert.Equal(json, all[^1].Params);
    }

    [Fact]
    public void A_display_error_goes_out_with_its_code_and_message_and_NULL_for_what_is_missing()
    {
        StartAccepted();
        var metrica = AnalyticsManager.Instance.AppMetricaComp!;
        // The numeric code 510 goes out as the string "510". With a null error, code and message
        // both become the text "NULL", so the event keeps all its keys.
        metrica.VideoAdError(new LevelPlayAdError(510, "failed"), EAdType.REWARDED, "p");
        metrica.VideoAdError(null, EAdType.INTER, "q");
        var errors = Events("ad_display_error").Select(r => r.Params).ToArray();
        Assert.Equal(new[]
        {
            "{\"network\":\"unknown\",\"error_message\":\"failed\",\"error_code\":\"510\",\"placement\":\"p\"}",
            "{\"network\":\"unknown\",\"error_message\":\"NULL\",\"error_code\":\"NULL\",\"placement\":\"q\"}",
        }, errors);
    }

    [Fact]
    public void Shown_ads_and_their_revenue_are_reported_after_consent_only()
    {
        StartAccepted();
        var caller = new GameObject("Caller");
        AdsManager.ShowRewarded(caller, _ => { }, "speed_up");
        Seconds(SimAds.Countdown + 1f);
        Assert.Single(Events("video_ads_started"), r => r.Params.Contains("speed_up"));
        Assert.Single(Events("video_ads_watch"), r => r.Params.Contains("\"speed_up\"") && r.Params.Contains("watched"));
        // One ad view reports its revenue twice, once to attribution and once to analytics, under
        // different call names.
        Assert.Contains(Sink.Recent, r => r.Service == SimAttribution.Service && r.Call == "logAdRevenue");
        Assert.Contains(Sink.Recent, r => r.Service == SimAnalytics.Service && r.Call == "reportAdRevenue");
        Assert.Empty(Sink.BeforeConsent);
    }

    [Fact]
    public void A_payment_is_reported_with_its_price_and_receipt_and_the_first_one_ever_once_to_attribution()
    {
        StartAccepted();
        var product = Purchased("com.kelvara.offer", 4.99m);
        AnalyticsManager.PaymentSucceed(product);
        AnalyticsManager.PaymentSucceed(product);
        // Two payments in one session give one Unique_PU, since it marks the first payment ever
        // and not each one.
        Assert.Equal(1, Sink.Count("Unique_PU"));
        Restart();
        StartAccepted();
        AnalyticsManager.PaymentSucceed(product);

        // Counts cover only the session after Restart: payment_succeed reads 1, not 3. Unique_PU
        // stays at 0, so the mark of the first payment must survive the restart.
        Assert.Equal(0, Sink.Count("Unique_PU"));
        Assert.Equal(1, Sink.Count("payment_succeed"));
        var payment = Events("payment_succeed")[^1];
        Assert.Equal("{\"inapp_id\":\"com.kelvara.offer\",\"currency\":\"USD\",\"price\":4.99}", payment.Params);
        var revenue = Sink.Recent.Last(r => r.Call == "reportRevenue");
        Assert.Equal(4.99, revenue.Revenue);
        Assert.Contains("\"receipt\":\"present\"", revenue.Params);
        // Validation of the purchase answers later than the payment event, hence the wait.
        Seconds(0.5f);
        Assert.Contains(Sink.Recent, r => r.Call == "validatePurchase" && r.Name == "valid");
    }

    /// <summary>
    /// The cases are no receipt, text that is not JSON, JSON without a Payload, and a Payload that
    /// is itself broken JSON. None may throw: the product id is kept, while data and signature read
    /// "empty".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"Store\":\"SimStore\"}")]
    [InlineData("{\"Payload\":\"{broken\"}")]
    public void A_missing_or_damaged_receipt_reads_as_empty(string? receipt)
    {
        var r = BVReceipt.From(new StoreProduct { Id = "x" }.WithReceipt(receipt));
        Assert.Equal(("x", "empty", "empty"), (r.SKU, r.Data, r.Signature));
    }

    [Fact]
    public void Without_a_facade_events_and_payments_are_dropped_with_an_error()
    {
        // No services are started, so both calls find no facade. They log one error each and send
        // nothing, even when given null.
        AnalyticsManager.CustomEvent("level_end", null, false);
        AnalyticsManager.PaymentSucceed(null);
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "[Brinvale] Analytics Manager doesn't exist!"));
        Assert.Empty(Sink.Recent);
    }

    /// <summary>A product bought from the store stand-in, with its signed receipt.</summary>
    private static StoreProduct Purchased(string id, decimal price)
    {
        // The price is set before Init so the store can offer it. Init and Purchase both finish
        // later, so each is followed by a wait; the product arrives through the listener in
        // between.
        Services.SimStore.Prices[id] = price;
        StoreProduct? got = null;
        var listener = new Listener(p => got = p);
        Services.Store.Init(new[] { new ProductDefinition(id, ProductType.Consumable) }, listener);
        Seconds(0.3f);
        Services.Store.Purchase(id);
        Seconds(0.5f);
        return got!;
    }

    /// <summary>
    /// Hands the bought product to the callback and answers Complete, which ends the purchase.
    /// Failures are ignored, so the caller's variable simply stays null.
    /// </summary>
    private sealed class Listener(Action<StoreProduct> bought) : IStoreListener
    {
        public void OnInitialized() { }
        public void OnInitializeFailed(string reason, string? message) { }
        public PurchaseProcessingResult ProcessPurchase(StoreProduct product) { bought(product); return PurchaseProcessingResult.Complete; }
        public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason, string? message) { }
    }
}

internal static class ProductTestExtensions
{
    public static StoreProduct WithReceipt(this StoreProduct p, string? receipt)
    {
        // Reflection can write Receipt even if its setter is not public. It changes the given
        // product itself and returns it for chaining.
        typeof(StoreProduct).GetProperty(nameof(StoreProduct.Receipt))!.SetValue(p, receipt);
        return p;
    }
}
