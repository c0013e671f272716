using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brinvale;

/// <summary>
/// The second analytics service's wrapper: ad impressions with revenue, once its dependencies check out.
/// No scene or template of the game holds it, so it never runs: kept as the third analytics wrapper, active in a scene that holds it.
/// </summary>
public class FirebaseComp : Behaviour
{
    public const string MediationName = "levelplay";

    public static bool bInitialized { get; private set; }

    private bool _listening;

    public override void Start() => Services.SecondaryAnalytics.CheckDependencies(OnDependencies);

    private void OnDependencies(bool available)
    {
        if (!EngineObject.Exists(this)) return;
        if (!available)
        {
            Log.Error("[Brinvale] Could not resolve all second analytics dependencies: unavailable");
            return;
        }
        bInitialized = true;
        if (_listening) return;
        _listening = true;
        Services.Ads.Impression += OnImpression;
    }

    public override void OnDestroy()
    {
        if (_listening) Services.Ads.Impression -= OnImpression;
        _listening = false;
    }

    private void OnImpression(AdImpression impression)
    {
        if (impression.RevenueUsd <= 0) return;
        Services.SecondaryAnalytics.LogEvent("ad_impression", new JObject
        {
            ["ad_platform"] = MediationName,
            ["ad_source"] = impression.Network,
            ["ad_unit_name"] = impression.AdUnit,
            ["ad_format"] = impression.Format.ToString(),
            ["value"] = impression.RevenueUsd,
            ["currency"] = "USD",
        }.ToString(Formatting.None));
    }
}
