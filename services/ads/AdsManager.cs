using System.Collections;
using Engine;

namespace Brinvale;

/// <summary>
/// The publisher's ad manager: one object that survives scene loads and owns the rewarded, interstitial
/// and banner ads. It waits for the consent gate on its object, then starts the mediation adapter and
/// the analytics facade and reports ready. Game code asks for ads through the static operations; every
/// ad is described by an <see cref="AdInfo"/> raised through the events below.
/// One ad at a time: while one shows, or while the app is paused (in the background, or under the
/// store's sheet or another platform screen), every request is refused with <see cref="EResultCode.BUSY"/>
/// and nothing waits for later; so the one pending callback is always that of the ad on the screen.
/// </summary>
public class AdsManager : Behaviour
{
    /// <summary>A show request's answer; <c>BUSY</c>: another ad shows, or the app is paused.</summary>
    public enum EResultCode { OK = 0, NOT_LOADED = 1, ADS_FREE = 2, ON_COOLDOWN = 3, ERROR = 4, BUSY = 5 }

    public enum EAdType { REWARDED = 0, INTER = 1, BANNER = 2 }

    public const string VersionText = "1.2.9";

    /// <summary>The connectivity check's time-out, in seconds.</summary>
    public const float PingTimeout = 3f;

    private static AdsManager? _instance;

    /// <summary>
    /// When false, Awake claims the slot and finds the adapter but never starts the consent gate,
    /// so OnTermsAccepted is not hooked up.
    /// </summary>
    public bool bInitializeOnStart = true;
    /// <summary>
    /// In seconds, compared with Time.time. Below 1, finished ads no longer move LastInterShown.
    /// </summary>
    public int CooldownBetweenInterstitials = 30;
    public bool bCanShowBanner = true;
    public bool bIntersOn = true;
    /// <summary>
    /// The last connectivity answer; it starts as true and is copied into the banner's ad record.
    /// </summary>
    public bool bHasInternet = true;

    [NonSerializedField] public TermsAndATT? terms;
    [NonSerializedField] public MAXCustomSettings? brinvaleSettings;
    [NonSerializedField] public LevelPlayComp? LPComp;
    /// <summary>
    /// The full-screen ad in progress, set by ShowInner and cleared when its outcome arrives.
    /// Banners use a record of their own and leave this one alone.
    /// </summary>
    [NonSerializedField] public AdInfo? CurrentAdInfo;
    /// <summary>
    /// The Time.time from which the cooldown counts. A finished rewarded ad moves it too, so an
    /// interstitial does not follow straight after one.
    /// </summary>
    [NonSerializedField] public float LastInterShown;
    /// <summary>
    /// The object on whose behalf the ad was requested. The pending callback runs only while this
    /// object still exists, so a caller destroyed during the ad is not called back.
    /// </summary>
    [NonSerializedField] public EngineObject? AdsInstigatorObj;
    [NonSerializedField] public Action<bool>? CallbackPending;

    /// <summary>Set once the adapter has been started.</summary>
    public bool bReady { get; private set; }

    public Action? OnAdsManagerInitialized;
    public Action<EAdType>? OnNewAdLoaded;
    public Action<LevelPlayAdError?, EAdType, string>? OnAdDisplayError;
    public Action<AdInfo>? OnAdShown;
    public Action<AdInfo>? OnAdAvailable;
    public Action<AdInfo>? OnAdStarted;

    // ---- the instance ----------------------------------------------------------------------------

    public static bool Exist => EngineObject.Exists(_instance);

    /// <summary>The live manager; a bare one (logged) when none was created.</summary>
    public static AdsManager Instance => ServiceSingleton.Get(ref _instance, "[Brinvale] AdsManager wasn't created yet!");

    /// <summary>
    /// Gives null for a missing or destroyed manager, where Instance would create a bare one. The
    /// static operations use it so that a mere question has no such side effect.
    /// </summary>
    private static AdsManager? Live => Exist ? _instance : null;

    public static bool Ready() => Live is { bReady: true };

    /// <summary>
    /// Seconds until the cooldown ends: shown at 100 with a cooldown of 30, it gives 20 at time
    /// 110. It goes below zero once the cooldown is over, and is -1 without a manager.
    /// </summary>
    public static float CooldownLeft => Live is { } m ? m.LastInterShown + m.CooldownBetweenInterstitials - Time.time : -1f;

    public static string Version => VersionText;

    public static void Destroy(bool immediate) => ServiceSingleton.Destroy(ref _instance, immediate);

    /// <summary>
    /// A duplicate stops at the claim, before it touches the adapter or the consent gate. The
    /// handler is attached before BeginPlay so that an acceptance raised during that call is heard.
    /// </summary>
    public override void Awake()
    {
        if (!ServiceSingleton.Claim(ref _instance, this, "[Brinvale] Two AdsManagers at the same time!")) return;
        LPComp = GetComponent<LevelPlayComp>();
        if (!bInitializeOnStart) return;
        terms = GetComponent<TermsAndATT>();
        if (terms == null) return;
        terms.EventOnTermsAccepted += OnTermsAccepted;
        terms.BeginPlay();
    }

    /// <summary>
    /// Release empties the slot only if it holds this object, so a destroyed duplicate does not
    /// unseat the live manager. Removing handlers that were never added does nothing in C#.
    /// </summary>
    public override void OnDestroy()
    {
        ServiceSingleton.Release(ref _instance, this);
        ToggleAdapterSubs(false);
    }

    /// <summary>
    /// The ad manager is made ready first, so its own listeners have run before analytics starts.
    /// </summary>
    private void OnTermsAccepted()
    {
        Initialize();
        if (AnalyticsManager.Exist)
        {
            var analytics = AnalyticsManager.Instance;
            if (analytics.bUseAutoInit) analytics.Init();
        }
        else Log.Error("[Brinvale] Error in initializing Analytics! It doesn't exist on Scene!");
    }

    private void Initialize()
    {
        // Sets the start one full cooldown in the past, so the first interstitial need not wait:
        // with 30, at time 5 the elapsed time is 5 + 30 = 35, which is more than 30.
        LastInterShown = -CooldownBetweenInterstitials;
        brinvaleSettings = MAXCustomSettings.Load();
        if (LPComp != null)
        {
            LPComp.Init(brinvaleSettings);
            ToggleAdapterSubs(true);
        }
        // Means that start-up has run, not that an ad is loaded; it is set without an adapter too.
        // It comes before the event so that listeners calling Ready() get true.
        bReady = true;
        OnAdsManagerInitialized?.Invoke();
    }

    /// <summary>
    /// The two branches must list the same events; a handler added to only one would leak or never
    /// fire.
    /// </summary>
    private void ToggleAdapterSubs(bool on)
    {
        if (LPComp == null) return;
        if (on)
        {
            LPComp.onFinishAdsEvent += LPComp_EventOnFinishAds;
            LPComp.onAdLoadedEvent += LPComp_EventOnAdLoaded;
            LPComp.onInterDismissedEvent += LPComp_EventOnInterDismissed;
            LPComp.onErrorEvent += LPComp_EventOnError;
            LPComp.onBannerAdLoadedEvent += LPComp_EventOnBannerAdLoaded;
        }
        else
        {
            LPComp.onFinishAdsEvent -= LPComp_EventOnFinishAds;
            LPComp.onAdLoadedEvent -= LPComp_EventOnAdLoaded;
            LPComp.onInterDismissedEvent -= LPComp_EventOnInterDismissed;
            LPComp.onErrorEvent -= LPComp_EventOnError;
            LPComp.onBannerAdLoadedEvent -= LPComp_EventOnBannerAdLoaded;
        }
    }

    // ---- showing ---------------------------------------------------------------------------------

    public static EResultCode ShowRewarded(EngineObject? ObjectRef, Action<bool>? OnFinishAds, string Placement)
    {
        if (Live is not { } m)
        {
            Log.Error("[Brinvale] Ads Manager doesn't exist!");
            return EResultCode.ERROR;
        }
        if (m.IsBusy) return EResultCode.BUSY;
        if (m.LPComp != null && m.LPComp.IsReady(EAdType.REWARDED))
        {
            m.SetCallback(OnFinishAds, ObjectRef);
            m.ShowInner(EAdType.REWARDED, Placement);
            return EResultCode.OK;
        }
        m.StartCoroutine(m.Ping());
        return EResultCode.NOT_LOADED;
    }

    /// <summary>
    /// With no object to answer to, no callback is run; the cooldown and the events work as usual.
    /// </summary>
    public static EResultCode ShowInter(string Placement) => ShowInter(null, null, Placement);

    public static EResultCode ShowInter(EngineObject? ObjectRef, Action<bool>? OnAdDismissed, string Placement)
    {
        if (Live is not { } m)
        {
            Log.Error("[Brinvale] Ads Manager doesn't exist!");
            return EResultCode.ERROR;
        }
        if (!m.bIntersOn) return EResultCode.ADS_FREE;
        // A due interstitial that meets another ad or a paused app is skipped, not kept for later.
        if (m.IsBusy) return EResultCode.BUSY;
        if (!m.IsCooldownElapsed()) return EResultCode.ON_COOLDOWN;
        return m.ShowLoadedInter(ObjectRef, OnAdDismissed, Placement);
    }

    /// <summary>An interstitial without the ads-free and cooldown tests (the stand-in for a missing rewarded ad).</summary>
    public static EResultCode ShowInterForced(EngineObject? ObjectRef, Action<bool>? OnAdDismissed, string Placement)
    {
        if (Live is not { } m) return EResultCode.ERROR;
        if (m.IsBusy) return EResultCode.BUSY;
        return m.ShowLoadedInter(ObjectRef, OnAdDismissed, Placement);
    }

    /// <summary>
    /// The shared end of the normal and the forced request. Nothing is stored unless the ad is
    /// loaded, so a refusal leaves the state of an earlier request untouched.
    /// </summary>
    private EResultCode ShowLoadedInter(EngineObject? ObjectRef, Action<bool>? OnAdDismissed, string Placement)
    {
        if (LPComp == null || !LPComp.IsReady(EAdType.INTER)) return EResultCode.NOT_LOADED;
        SetCallback(OnAdDismissed, ObjectRef);
        ShowInner(EAdType.INTER, Placement);
        return EResultCode.OK;
    }

    /// <summary>
    /// A rewarded ad, or an interstitial in its place when none is loaded; an ads-free player gets no
    /// interstitial, in its place neither.
    /// </summary>
    public static bool ShowRewardedWithSubstitution(EngineObject? GO, Action<bool>? Callback, string Placement)
    {
        if (!EngineObject.Exists(GO)) return false;
        return ShowRewarded(GO, Callback, Placement) switch
        {
            EResultCode.OK => true,
            EResultCode.NOT_LOADED => Live is { bIntersOn: true } && ShowInterForced(GO, Callback, Placement + "_i") == EResultCode.OK,
            _ => false,
        };
    }

    /// <summary>
    /// Only NOT_LOADED leads to a rewarded ad, with "_r" added to the placement. ADS_FREE and
    /// ON_COOLDOWN give false, so a player who should see no interstitial now is not given a
    /// rewarded ad instead.
    /// </summary>
    public static bool ShowInterWithSubstitution(EngineObject? GO, Action<bool>? Callback, string Placement)
    {
        return ShowInter(GO, Callback, Placement) switch
        {
            EResultCode.OK => true,
            EResultCode.NOT_LOADED => ShowRewarded(GO, Callback, Placement + "_r") == EResultCode.OK,
            _ => false,
        };
    }

    /// <summary>
    /// False for BANNER, as the adapter reports readiness only for the two full-screen formats.
    /// </summary>
    public static bool HasLoadedAd(EAdType type) => Live?.LPComp is { } lp && lp.IsReady(type);

    /// <summary>An ad is on the screen, or the app is paused under something else: no ad can start now.</summary>
    public bool IsBusy => CurrentAdInfo != null || Application.isPaused;

    public static void CancelAllAds(bool bDisableInters, bool bDisableBanners)
    {
        if (Live is not { } m)
        {
            Log.Error("[Brinvale] Ads Manager doesn't exist!");
            return;
        }
        // Nothing of them is loaded again either: an ads-free player's banner and interstitials are never
        // loaded, shown or reported.
        if (bDisableInters)
        {
            m.bIntersOn = false;
            m.LPComp?.StopInters();
        }
        if (bDisableBanners)
        {
            m.bCanShowBanner = false;
            ToggleBanner(false);
            m.LPComp?.StopBanner();
        }
    }

    public static void ToggleBanner(bool bShow)
    {
        if (Live is not { } m)
        {
            Log.Error("[Brinvale] Ads Manager doesn't exist!");
            return;
        }
        // A request to hide passes through, while a request to show needs bCanShowBanner as well.
        m.LPComp?.ToggleBanner(bShow && m.bCanShowBanner);
    }

    public static int GetCooldownBetweenInters() => Live?.CooldownBetweenInterstitials ?? 0;

    public static void RestartInterstitialCooldown()
    {
        // With no manager or a cooldown below 1 there is nothing to restart.
        if (Live is { CooldownBetweenInterstitials: >= 1 } m) m.LastInterShown = Time.time;
    }

    /// <summary>
    /// Holds one request: a new one replaces the callback and object of the one before.
    /// </summary>
    public void SetCallback(Action<bool>? callback, EngineObject? objectRef)
    {
        CallbackPending = callback;
        AdsInstigatorObj = objectRef;
    }

    /// <summary>
    /// The comparison is strict: with a cooldown of 30, exactly 30 seconds is still too early.
    /// </summary>
    public bool IsCooldownElapsed() => Time.time - LastInterShown > CooldownBetweenInterstitials;

    private void ShowInner(EAdType type, string placement)
    {
        // The record must exist before the adapter is called, because the outcome handlers read
        // the placement from it and skip their reports when it is null.
        CurrentAdInfo = new AdInfo(placement, type, true, AdInfo.Available);
        OnAdAvailable?.Invoke(CurrentAdInfo);
        OnAdStarted?.Invoke(CurrentAdInfo);
        if (type == EAdType.INTER) LPComp?.ShowInter();
        else if (type == EAdType.REWARDED) LPComp?.ShowRewarded();
    }

    // ---- the adapter's events --------------------------------------------------------------------

    /// <summary>The end of a rewarded ad (once per ad, at its close or its failure to show).</summary>
    private void LPComp_EventOnFinishAds(bool IsFinished)
    {
        // Only the rewarded ad on the screen is paid, never the caller of another ad.
        if (CurrentAdInfo is { AdType: not EAdType.REWARDED }) return;
        if (EngineObject.Exists(AdsInstigatorObj))
        {
            AdsInstigatorObj = null;
            var callback = CallbackPending;
            CallbackPending = null;
            callback?.Invoke(IsFinished);
        }
        else Log.Warning("[Brinvale] Ads Instigator was destroyed or nulled");

        if (CurrentAdInfo is { } info)
        {
            info.Availability = IsFinished ? AdInfo.Watched : AdInfo.Canceled;
            OnAdShown?.Invoke(info);
            if (CooldownBetweenInterstitials >= 1) LastInterShown = Time.time;
            CurrentAdInfo = null;
        }
    }

    /// <summary>
    /// The end of an interstitial. One that failed to show is a failure for its caller: it gets false,
    /// the cooldown does not restart and the ad is not reported as shown.
    /// </summary>
    private void LPComp_EventOnInterDismissed(bool bShown)
    {
        if (CurrentAdInfo is { AdType: not EAdType.INTER }) return;
        if (EngineObject.Exists(AdsInstigatorObj))
        {
            AdsInstigatorObj = null;
            var callback = CallbackPending;
            CallbackPending = null;
            callback?.Invoke(bShown);
        }
        if (bShown && CooldownBetweenInterstitials >= 1) LastInterShown = Time.time;
        if (CurrentAdInfo is { } info)
        {
            if (bShown) OnAdShown?.Invoke(info);
            CurrentAdInfo = null;
        }
    }

    private void LPComp_EventOnAdLoaded(EAdType type) => OnNewAdLoaded?.Invoke(type);

    private void LPComp_EventOnError(LevelPlayAdError? error, EAdType type)
    {
        // Needs the record of the running ad for its placement, so the adapter must raise the
        // error before the event that ends the ad.
        if (CurrentAdInfo is { } info) OnAdDisplayError?.Invoke(error, type, info.Placement);
    }

    /// <summary>
    /// A loaded banner is reported as available in any case, but as started and shown only while
    /// banners are allowed.
    /// </summary>
    private void LPComp_EventOnBannerAdLoaded(string bannerInfo)
    {
        var info = new AdInfo("banner", EAdType.BANNER, bHasInternet, AdInfo.Available);
        OnAdAvailable?.Invoke(info);
        if (!bCanShowBanner) return;
        OnAdStarted?.Invoke(info);
        OnAdShown?.Invoke(info);
    }

    // ---- connectivity and privacy options --------------------------------------------------------

    /// <summary>Asks a public page whether the device is online and reports the missing ad with the answer.</summary>
    public IEnumerator Ping()
    {
        // Filled in by the callback below; the loop waits a frame at a time until it is set. Any
        // outcome but Success counts as offline.
        ProbeResult? result = null;
        string url = brinvaleSettings?.connectivityCheckUrl is { Length: > 0 } u ? u : "https://example.com/";
        Services.Connectivity.Head(url, PingTimeout, r => result = r);
        while (result == null) yield return null;
        bool online = result.Outcome == ProbeOutcome.Success;
        if (!online) Log.Warning("[Brinvale] Some problem with connection.");
        if (CurrentAdInfo is { } info)
        {
            info.Availability = AdInfo.NotAvailable;
            info.HasInternet = online;
            OnAdAvailable?.Invoke(info);
        }
        bHasInternet = online;
    }

    /// <summary>
    /// False before the manager is ready, whatever the consent service would answer.
    /// </summary>
    public static bool IsGDPR()
    {
        if (!Ready()) return false;
        var consent = Services.Consent;
        Log.Warning($"[Brinvale] My status: {(consent.PrivacyOptionsRequired ? "Required" : "NotRequired")}");
        return consent.PrivacyOptionsRequired;
    }

    public static void ShowCMPFlow()
    {
        if (!Ready()) return;
        // The callback runs when the form is done; after an error the ad service keeps the consent
        // it had.
        Services.Consent.ShowPrivacyOptionsForm(error =>
        {
            if (error != null) Log.Error($"Error: {error}");
            // A changed answer reaches the ad service at once.
            else Services.Ads.SetConsent(TermsAndATT.PersonalisedAdsAllowed());
        });
    }
}
