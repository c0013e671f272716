/*
 * Starts the attribution service and sends it ad revenue, the first purchase, purchase checks and
 * a few game events. Init sets the key, attaches the conversion handler, starts the service and
 * then listens to ad impressions; OnDestroy detaches both handlers. The remaining methods each
 * make a single service call or write a log line, with event parameters built as compact JSON.
 */
using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brinvale;

/// <summary>The attribution service's wrapper: start-up, the first purchase, purchase checks and ad revenue.</summary>
public class AppsFlyerComp : Behaviour
{
    /// <summary>Preference key: 1 once the first purchase was reported.</summary>
    public const string FirstPurchaseKey = "FirstPurchaseWas";

    public bool bIsDebug;
    public bool bUsePurchaseConnector;

    /// <summary>The store's public key for purchase verification.</summary>
    public string monetizaionPubKey = "";

    public bool UseInappConnector => bUsePurchaseConnector;

    /// <summary>
    /// Covers the impression handler only, so that a repeated Init does not count the same ad
    /// revenue twice.
    /// </summary>
    private bool _listening;

    private static IAttributionService Service => Services.Attribution;

    public void Init()
    {
        if (bIsDebug) Log.Info("[Brinvale] attribution debug mode on");
        Service.Init(MAXCustomSettings.APPSFLYER_SDK_KEY);
        if (bUsePurchaseConnector) Log.Info("[Brinvale] attribution purchase connector: production, observing store transactions");
        // Attached before Start, so conversion data that arrives during start-up still finds its
        // handler.
        Service.ConversionData += onConversionDataSuccess;
        Service.Start();
        if (_listening) return;
        _listening = true;
        Services.Ads.Impression += LogAdPurchase;
    }

    public override void OnDestroy()
    {
        Service.ConversionData -= onConversionDataSuccess;
        if (_listening) Services.Ads.Impression -= LogAdPurchase;
        _listening = false;
    }

    public void OnFirstInApp() => Service.LogEvent("Unique_PU");

    public void VerificateAndSendPurchase(BVReceipt receipt)
    {
        // Without a public key, or without a product in the receipt, no check is requested and
        // nothing is logged.
        if (string.IsNullOrEmpty(monetizaionPubKey) || receipt.Product is not { } product) return;
        // Signature comes before data here, the reverse of AppMetricaComp.HandlePurchase; both are
        // strings, so the compiler would not catch a swap. The price is written with a point
        // whatever the device's language.
        Service.ValidatePurchase(monetizaionPubKey, receipt.Signature, receipt.Data,
            product.Price.ToString(CultureInfo.InvariantCulture), product.IsoCurrencyCode,
            (ok, message) => Log.Info("Purchase " + (ok ? message : "error: " + message)));
    }

    public void LogAdPurchase(AdImpression impression)
    {
        // Only impressions with revenue above zero are passed on.
        if (impression.RevenueUsd > 0) Service.LogAdRevenue(impression.RevenueUsd, impression.Network, impression.Format.ToString());
    }

    public void onConversionDataSuccess(string data) => Log.Info("onConversionDataSuccess " + data);
    public void onConversionDataFail(string error) => Log.Info("onConversionDataFail " + error);
    public void onAppOpenAttribution(string data) => Log.Info("onAppOpenAttribution " + data);
    public void onAppOpenAttributionFailure(string error) => Log.Info("onAppOpenAttributionFailure " + error);

    public void OnRewardedShown(string Placement) => Service.LogEvent("RV_finish", Json(new JObject { ["Placement"] = Placement }));
    public void OnInterShown() => Service.LogEvent("IT_finish");
    public void GameStart() => Service.LogEvent("CombatStart");

    /// <summary>
    /// Both numbers travel as JSON strings: GameEnd(3, 5) sends {"Place":"3","Kills":"5"}.
    /// </summary>
    public void GameEnd(int Place, int Kills) => Service.LogEvent("CombatEnd", Json(new JObject
    {
        ["Place"] = Place.ToString(CultureInfo.InvariantCulture),
        ["Kills"] = Kills.ToString(CultureInfo.InvariantCulture),
    }));

    private static string Json(JObject o) => o.ToString(Formatting.None);
}
