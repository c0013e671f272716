/*
 * Gathers the game's custom events, purchases, ratings and ad events in one shared object and
 * passes them to two wrapper components on the same object. Awake claims the shared instance and
 * puts a delegate into GameSeams, Start subscribes to an AdsManager found in the scene, and Init
 * looks up and starts the wrappers. Events and ad handlers go through Metrica(), which checks the
 * instance and its analytics wrapper; PaymentSucceed does its own check because it needs both
 * wrappers. OnDestroy releases the instance, the delegate and the subscriptions.
 */
using Engine;
using Ormund;

namespace Brinvale;

/// <summary>
/// The publisher's analytics facade: one object that survives scene loads and forwards the game's events,
/// purchases and ad events to the analytics wrapper and the attribution wrapper on its object. The ad
/// manager starts it once consent is settled; until then events are dropped (with an error line).
/// </summary>
public class AnalyticsManager : Behaviour
{
    public const string VERSION = "1.0.8";

    private static AnalyticsManager? _instance;

    public bool bUseAutoInit = true;
    public bool bSubscribeOnStart = true;

    public AppMetricaComp? AppMetricaComp;
    public AppsFlyerComp? AppsFlyerComp;

    [NonSerializedField] public bool bInitialized;

    /// <summary>
    /// Kept so that OnDestroy detaches from the same object Start attached to, without searching
    /// the scene again.
    /// </summary>
    private AdsManager? _subscribedTo;
    /// <summary>
    /// Stored because OnDestroy compares it with the seam's current value; the same lambda written
    /// again there would be a different delegate.
    /// </summary>
    private Action<string, Dictionary<string, object>, bool>? _seamHook;

    public static bool Exist => EngineObject.Exists(_instance);

    private static AnalyticsManager? Live => Exist ? _instance : null;

    public static AnalyticsManager Instance => ServiceSingleton.Get(ref _instance, "AnalyticsManager wasn't created yet!");

    public static void Destroy(bool immediate) => ServiceSingleton.Destroy(ref _instance, immediate);

    public override void Awake()
    {
        // A rejected duplicate leaves before touching the seam, so the game's events keep going
        // through the delegate already there.
        if (!ServiceSingleton.Claim(ref _instance, this, "Already have Analytics on scene!")) return;
        // The fight reports its start and end through the game's seam.
        _seamHook = (name, parameters, buffer) => CustomEvent(name, parameters?.ToDictionary(p => p.Key, p => (object?)p.Value), buffer);
        GameSeams.CustomEvent = _seamHook;
    }

    public override void Start()
    {
        if (!bSubscribeOnStart) return;
        var ads = FindObjectOfType<AdsManager>();
        if (ads == null) return;
        _subscribedTo = ads;
        ads.OnAdAvailable += OnAdAvailable;
        // The manager's "shown" event counts as a watched ad and ends up as video_ads_watch; the
        // start of an ad is reported separately as video_ads_started.
        ads.OnAdShown += OnAdWatched;
        ads.OnAdDisplayError += OnAdError;
        ads.OnAdStarted += OnAdStarted;
    }

    public override void OnDestroy()
    {
        ServiceSingleton.Release(ref _instance, this);
        // Cleared only while it still holds this object's delegate, so a hook installed later by
        // other code survives.
        if (_seamHook != null && GameSeams.CustomEvent == _seamHook) GameSeams.CustomEvent = null;
        if (EngineObject.Exists(_subscribedTo))
        {
            _subscribedTo!.OnAdAvailable -= OnAdAvailable;
            _subscribedTo.OnAdShown -= OnAdWatched;
            _subscribedTo.OnAdDisplayError -= OnAdError;
            _subscribedTo.OnAdStarted -= OnAdStarted;
        }
        _subscribedTo = null;
    }

    public void Init()
    {
        if (bInitialized)
        {
            Log.Error("[Brinvale] Analytics is trying to initialize for the second time. Check if there is a logic error!");
            return;
        }
        // The wrappers are looked up independently: a missing one costs an error line and the
        // other still starts.
        AppMetricaComp = GetComponent<AppMetricaComp>();
        if (AppMetricaComp != null)
        {
            AppMetricaComp.Init();
            Log.Info("[Brinvale] AppMetrica is INITIALIZED!");
        }
        else Log.Error("[Brinvale] AppMetrica is NOT INITIALIZED!");

        AppsFlyerComp = GetComponent<AppsFlyerComp>();
        if (AppsFlyerComp != null)
        {
            AppsFlyerComp.Init();
            Log.Info("[Brinvale] AppsFlyer is INITIALIZED!");
        }
        else Log.Error("[Brinvale] AppsFlyer is NOT INITIALIZED!");
        // Set even when a wrapper was missing, so a later call stops at the check above and does
        // not search again.
        bInitialized = true;
    }

    /// <summary>The analytics wrapper, or none after the error line the static operations write.</summary>
    private static AppMetricaComp? Metrica()
    {
        if (Live is not { } m)
        {
            Log.Error("[Brinvale] Analytics Manager doesn't exist!");
            return null;
        }
        if (!EngineObject.Exists(m.AppMetricaComp))
        {
            Log.Error("[Brinvale] AppMetrica was not initialized!");
            return null;
        }
        return m.AppMetricaComp;
    }

    public static void CustomEvent(string eventName, Dictionary<string, object?>? parameters, bool bSendEventsBuffer)
        => Metrica()?.SendCustomEvent(eventName, parameters, bSendEventsBuffer);

    public static void RateUs(int rateResult) => Metrica()?.RateUs(rateResult);

    /// <summary>Reports a purchase to analytics and attribution.</summary>
    public static void PaymentSucceed(StoreProduct? product)
    {
        if (Live is not { } m)
        {
            Log.Error("[Brinvale] Analytics Manager doesn't exist!");
            return;
        }
        // Both wrappers are required before anything is sent: with either one missing, neither
        // service hears of the purchase.
        if (!EngineObject.Exists(m.AppMetricaComp) || !EngineObject.Exists(m.AppsFlyerComp))
        {
            Log.Error("[Brinvale] AppMetrica/AppsFlyer was not initialized!");
            return;
        }
        if (product == null) return;
        var receipt = BVReceipt.From(product);
        m.AppMetricaComp!.PurchaseSucceed(receipt);
        // The stored flag outlives the session. With it at 0 the first purchase sends the extra
        // event and writes 1; the second purchase reads 1 and skips this block. Saving at once
        // keeps a crash soon afterwards from repeating the event.
        if (Prefs.GetInt(AppsFlyerComp.FirstPurchaseKey) == 0)
        {
            m.AppsFlyerComp!.OnFirstInApp();
            Prefs.SetInt(AppsFlyerComp.FirstPurchaseKey, 1);
            Prefs.Save();
        }
        // With the purchase connector switched on, the explicit validation call is left out.
        if (!m.AppsFlyerComp!.UseInappConnector) m.AppsFlyerComp.VerificateAndSendPurchase(receipt);
    }

    public void OnAdStarted(AdInfo info) => Metrica()?.VideoAdStarted(info);

    public void OnAdWatched(AdInfo info) => Metrica()?.VideoAdWatched(info);

    public void OnAdAvailable(AdInfo info) => Metrica()?.VideoAdAvailable(info);

    public void OnAdError(LevelPlayAdError? error, AdsManager.EAdType type, string placement) => Metrica()?.VideoAdError(error, type, placement);
}
