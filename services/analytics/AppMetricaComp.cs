/*
 * Turns game, ad and purchase data into named events with JSON parameters and hands them to the
 * analytics service. Init activates the service and, if ad revenue is wanted, listens to the ad
 * service's impressions until OnDestroy. Nearly all events go through SendCustomEvent, which
 * serialises the parameters and can also flush the buffer or log on the device; the test-group
 * attribute, ad revenue and purchase revenue call the service directly and so skip those two
 * options.
 */
using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brinvale;

/// <summary>The analytics service's wrapper: custom events, ad events, purchases and ad revenue.</summary>
public class AppMetricaComp : Behaviour
{
    public bool bSendAdRevenue = true;
    public bool bSendLatencyEvents;
    public bool bLogEventsOnDevice;

    /// <summary>
    /// True while the impression handler is attached. It keeps a repeated Init from adding the
    /// handler twice, which would report each impression's revenue twice.
    /// </summary>
    private bool _listening;

    private static IAnalyticsService Service => Services.Analytics;

    /// <summary>Activates the analytics service with the key from the settings (once).</summary>
    public static void Activate()
    {
        if (Service.IsActivated) return;
        // Without loadable settings the key passed on is an empty string, not null.
        Service.Activate(MAXCustomSettings.Load()?.appmetricaKey ?? "");
    }

    public void Init()
    {
        // The service is activated here, after consent, so that nothing reaches it before.
        Activate();
        if (bSendAdRevenue && !_listening)
        {
            _listening = true;
            Services.Ads.Impression += OnImpression;
        }
        if (bSendLatencyEvents) Log.Info("Sending Latency is deprecated");
    }

    public override void OnDestroy()
    {
        if (_listening) Services.Ads.Impression -= OnImpression;
        _listening = false;
    }

    private void OnImpression(AdImpression impression)
    {
        // Impressions with zero or negative revenue are not reported.
        if (impression.RevenueUsd > 0) Service.ReportAdRevenue(impression.RevenueUsd, impression.Network, impression.Format.ToString());
    }

    public void SendCustomEvent(string name, Dictionary<string, object?>? parameters, bool bSendEventsBuffer)
    {
        // A missing dictionary becomes an empty one, so the event is sent with "{}" and the
        // logging loop below has something to walk.
        parameters ??= new Dictionary<string, object?>();
        Service.ReportEvent(name, JsonConvert.SerializeObject(parameters, Formatting.None));
        if (bSendEventsBuffer) Service.SendEventsBuffer();
        if (!bLogEventsOnDevice) return;
        var line = new StringBuilder("Event: ").Append(name).Append(" and params: ");
        // The invariant culture keeps the log alike on every device: 4.99 stays "4.99" where the
        // player's language would write "4,99".
        foreach (var p in parameters) line.Append('\n').Append(p.Key).Append(": ").Append(Convert.ToString(p.Value, CultureInfo.InvariantCulture));
        Log.Info(line.ToString());
    }

    /// <summary>
    /// Builds the parameters shared by the three video ad events. A rewarded ad with a connection
    /// gives ad_type "rewarded" and connection 1; any type other than REWARDED or BANNER is
    /// reported as "interstitial".
    /// </summary>
    public static Dictionary<string, object?> GetAdAttributes(AdInfo info) => new()
    {
        ["ad_type"] = info.AdType switch
        {
            AdsManager.EAdType.REWARDED => "rewarded",
            AdsManager.EAdType.BANNER => "banner",
            _ => "interstitial",
        },
        ["placement"] = info.Placement,
        ["connection"] = info.HasInternet ? 1 : 0,
        ["result"] = info.Availability,
    };

    public void VideoAdAvailable(AdInfo info) => SendCustomEvent("video_ads_available", GetAdAttributes(info), false);

    public void VideoAdStarted(AdInfo info) => SendCustomEvent("video_ads_started", GetAdAttributes(info), false);

    public void VideoAdWatched(AdInfo info) => SendCustomEvent("video_ads_watch", GetAdAttributes(info), false);

    /// <summary>
    /// The error may be null: network then reads "unknown", and message and code both read "NULL".
    /// An error with an empty network or message gets the same replacements, but keeps its numeric
    /// code.
    /// </summary>
    public void VideoAdError(LevelPlayAdError? error, AdsManager.EAdType type, string placement) =>
        SendCustomEvent("ad_display_error", new Dictionary<string, object?>
        {
            ["network"] = string.IsNullOrEmpty(error?.AdNetwork) ? "unknown" : error!.AdNetwork,
            ["error_message"] = string.IsNullOrEmpty(error?.ErrorMessage) ? "NULL" : error!.ErrorMessage,
            ["error_code"] = error == null ? "NULL" : error.ErrorCode.ToString(CultureInfo.InvariantCulture),
            ["placement"] = placement,
        }, false);

    /// <summary>
    /// One purchase makes two reports: a payment_succeed event with id, currency and price, then a
    /// revenue report. A receipt without a product makes neither.
    /// </summary>
    public void PurchaseSucceed(BVReceipt receipt)
    {
        var product = receipt.Product;
        if (product == null) return;
        SendCustomEvent("payment_succeed", new Dictionary<string, object?>
        {
            ["inapp_id"] = product.Id,
            ["currency"] = product.IsoCurrencyCode,
            ["price"] = (double)product.Price,
        }, false);
        // Unlike the event above, this report carries the receipt's data and signature, each
        // "empty" when it could not be read from the store's receipt.
        HandlePurchase(product, receipt.Data, receipt.Signature);
    }

    /// <summary>Reports the purchase's revenue, with its cents, and its receipt.</summary>
    public void HandlePurchase(StoreProduct product, string data, string signature) =>
        Service.ReportRevenue((double)product.Price, product.IsoCurrencyCode, 1, product.Id, data, signature);

    public void RateUs(int rateResult) => SendCustomEvent("rate_us", new Dictionary<string, object?> { ["rate_result"] = rateResult }, false);

    /// <summary>Puts the player into an A/B test group (a user-profile attribute).</summary>
    public void ABTestInitMetricaAttributes(string value) =>
        Service.ReportEvent("user_profile", new JObject { ["ab_test_group"] = value }.ToString(Formatting.None));

    public bool IsFirstLaunch() => true;
}
