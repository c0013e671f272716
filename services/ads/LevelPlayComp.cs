using Engine;

namespace Brinvale;

/// <summary>
/// The ad mediation adapter on the ad manager's object: it starts the mediation SDK with the settings'
/// app key, keeps a rewarded and an interstitial ad loaded (and the banner, when banners are used),
/// retries failed loads and a failed start, and passes the ads' outcomes on to the manager: each ad
/// ends once, a rewarded one when it closes (paid or not), an interstitial when it closes or fails.
/// Once the manager stops interstitials or the banner (ads-free), none is loaded again.
/// </summary>
public class LevelPlayComp : Behaviour
{
    public const float LoadRetryDelay = 5f;
    public const float InitRetryDelay = 10f;
    public const string InitEvent = "LevelPlayInit";

    public bool bIsDebug;
    /// <summary>
    /// Has an effect only together with bIsDebug, and then only adds log lines.
    /// </summary>
    public bool bUseTestSuite;

    [NonSerializedField] public MAXCustomSettings? customSettings;
    /// <summary>
    /// Once a banner has loaded, a later load failure no longer destroys it or requests it again
    /// here.
    /// </summary>
    [NonSerializedField] public bool m_isBannerLoadedOnce;
    /// <summary>
    /// Keeps repeated start failures down to one analytics event, though the retries go on.
    /// </summary>
    [NonSerializedField] public bool m_sdkFailedToInitSent;

    /// <summary>The rewarded ad on screen has paid out; its close reports it.</summary>
    [NonSerializedField] public bool m_rewardEarned;

    /// <summary>Interstitials, or the banner, are no longer loaded (the player is ads-free).</summary>
    [NonSerializedField] public bool m_intersStopped, m_bannerStopped;

    /// <summary>The ad units of the SDK's ad objects; none until the SDK has started.</summary>
    [NonSerializedField] public string? rewardedAd, interstitialAd, bannerAd;

    /// <summary>A rewarded ad is over (closed, or failed to show): true when it paid out.</summary>
    public event Action<bool>? onFinishAdsEvent;
    public event Action<LevelPlayAdError?, AdsManager.EAdType>? onErrorEvent;
    /// <summary>An interstitial is over: true when it was shown and closed, false when it failed to show.</summary>
    public event Action<bool>? onInterDismissedEvent;
    public event Action<AdsManager.EAdType>? onAdLoadedEvent;
    public event Action<string>? onBannerAdLoadedEvent;

    /// <summary>
    /// Record which SDK events are subscribed, so that a repeated Init or start event does not add
    /// handlers twice, which would report each ad twice.
    /// </summary>
    private bool _sdkSubs, _adSubs;

    private static IAdMediation Sdk => Services.Ads;

    private void Debug(string line)
    {
        if (bIsDebug) Log.Info(line);
    }

    /// <summary>
    /// The handlers are attached before the SDK is started, so an answer given during the call is
    /// not lost.
    /// </summary>
    public void Init(MAXCustomSettings? settings)
    {
        customSettings = settings;
        if (bIsDebug && bUseTestSuite) Debug("[Brinvale] test suite metadata: is_test_suite = enable");
        if (!_sdkSubs)
        {
            _sdkSubs = true;
            Sdk.Initialized += OnSdkInitialized;
            Sdk.InitFailed += OnSdkInitFailed;
            Sdk.Impression += OnImpression;
        }
        TryToInit();
        if (bIsDebug) Debug("[Brinvale] integration check: mediation adapter on the desktop stand-in");
    }

    /// <summary>
    /// Also the target of the timer in OnSdkInitFailed, which finds it by name, so it must stay
    /// free of parameters.
    /// </summary>
    public void TryToInit()
    {
        Debug("[Brinvale] Try to init");
        Sdk.Init(customSettings?.levelPlayKey ?? "");
    }

    /// <summary>
    /// Setting the ids opens the null tests in IsReady and the load methods, so nothing is loaded
    /// or shown before this point.
    /// </summary>
    private void OnSdkInitialized()
    {
        // The SDK's events can still arrive when the engine object is gone; each handler drops
        // them then.
        if (!EngineObject.Exists(this)) return;
        Debug("[Brinvale] I got SdkInitializationCompletedEvent");
        if (bIsDebug && bUseTestSuite) Debug("[Brinvale] launching the test suite");
        interstitialAd = customSettings?.InterstitialID ?? "";
        rewardedAd = customSettings?.RewardedID ?? "";
        if (!_adSubs)
        {
            _adSubs = true;
            Sdk.Loaded += OnLoaded;
            Sdk.LoadFailed += OnLoadFailed;
            Sdk.Displayed += OnDisplayed;
            Sdk.DisplayFailed += OnDisplayFailed;
            Sdk.Rewarded += OnRewarded;
            Sdk.Closed += OnClosed;
        }
        // Loading starts after the ad handlers are attached, so an ad that loads at once is still
        // announced.
        LoadInter();
        LoadRewarded();
        // Without settings no banner is requested, while the two full-screen formats are.
        if (customSettings is { bUseBanners: true }) LoadBannerFirstTime();
        AnalyticsManager.CustomEvent(InitEvent, new Dictionary<string, object?> { ["init_success"] = null }, false);
    }

    private void OnSdkInitFailed(int code, string message)
    {
        if (!EngineObject.Exists(this)) return;
        Log.Error($"[Brinvale] I got SdkInitializationFailedEvent {code}: {message}");
        if (!m_sdkFailedToInitSent)
        {
            m_sdkFailedToInitSent = true;
            AnalyticsManager.CustomEvent(InitEvent, new Dictionary<string, object?> { ["init_failed"] = message }, false);
        }
        // Each failure schedules the next try, so the start is repeated every 10 seconds or so
        // until it succeeds.
        Invoke(nameof(TryToInit), InitRetryDelay);
    }

    /// <summary>
    /// The id is tested first, so the SDK is not asked about ads before it has started. Banners
    /// fall to the default and are never ready here.
    /// </summary>
    public bool IsReady(AdsManager.EAdType type) => type switch
    {
        AdsManager.EAdType.REWARDED => rewardedAd != null && Sdk.IsLoaded(AdFormat.Rewarded),
        AdsManager.EAdType.INTER => interstitialAd != null && Sdk.IsLoaded(AdFormat.Interstitial),
        _ => false,
    };

    public bool ShowRewarded()
    {
        if (!IsReady(AdsManager.EAdType.REWARDED)) return false;
        m_rewardEarned = false;
        Sdk.Show(AdFormat.Rewarded);
        return true;
    }

    public bool ShowInter()
    {
        if (!IsReady(AdsManager.EAdType.INTER)) return false;
        Sdk.Show(AdFormat.Interstitial);
        return true;
    }

    /// <summary>
    /// Called at start, after each rewarded ad and by the retry timer, which finds it by name.
    /// </summary>
    public void LoadRewarded()
    {
        if (rewardedAd == null) return;
        Debug("[Brinvale] I called LoadRewarded");
        Sdk.Load(AdFormat.Rewarded, rewardedAd);
    }

    public void LoadInter()
    {
        if (interstitialAd == null || m_intersStopped) return;
        Debug("[Brinvale] I called LoadInter");
        Sdk.Load(AdFormat.Interstitial, interstitialAd);
    }

    /// <summary>
    /// Ignored while there is no banner: before the SDK starts, with banners off, or between a
    /// failed first load and its retry.
    /// </summary>
    public void ToggleBanner(bool bShow)
    {
        if (bannerAd != null) Sdk.ShowBanner(bShow);
    }

    /// <summary>No interstitial is loaded from now on (one loaded already is never asked for).</summary>
    public void StopInters()
    {
        m_intersStopped = true;
        CancelInvoke(nameof(LoadInter));
    }

    /// <summary>The banner is taken down and never loaded again.</summary>
    public void StopBanner()
    {
        m_bannerStopped = true;
        CancelInvoke(nameof(LoadBannerFirstTime));
        if (bannerAd == null) return;
        Sdk.DestroyBanner();
        bannerAd = null;
    }

    public void LoadBannerFirstTime()
    {
        if (m_bannerStopped) return;
        bannerAd = customSettings?.BannerID ?? "";
        Sdk.LoadBanner(bannerAd, customSettings?.useTopBannerPosition ?? false);
    }

    // ---- the SDK's ad events -----------------------------------------------------------------------

    private void OnLoaded(AdFormat format)
    {
        if (!EngineObject.Exists(this)) return;
        switch (format)
        {
            case AdFormat.Rewarded:
                Debug("[Brinvale] I got Rewarded_OnAdLoaded " + rewardedAd);
                onAdLoadedEvent?.Invoke(AdsManager.EAdType.REWARDED);
                break;
            case AdFormat.Interstitial:
                Debug("[Brinvale] I got InterstitialOnAdReadyEvent With AdInfo " + interstitialAd);
                onAdLoadedEvent?.Invoke(AdsManager.EAdType.INTER);
                break;
            case AdFormat.Banner:
                if (m_bannerStopped) break;
                Debug("[Brinvale] I got BannerOnAdLoadedEvent With AdInfo " + bannerAd);
                m_isBannerLoadedOnce = true;
                onBannerAdLoadedEvent?.Invoke(bannerAd ?? "");
                break;
        }
    }

    private void OnLoadFailed(AdFormat format, int code, string message)
    {
        if (!EngineObject.Exists(this)) return;
        switch (format)
        {
            case AdFormat.Rewarded:
                Debug("[Brinvale] I got Rewarded_OnAdLoadFailed");
                Invoke(nameof(LoadRewarded), LoadRetryDelay);
                break;
            case AdFormat.Interstitial:
                Debug($"[Brinvale] I got InterstitialOnAdLoadFailed With Error {code}: {message}");
                Invoke(nameof(LoadInter), LoadRetryDelay);
                break;
            case AdFormat.Banner:
                Debug($"[Brinvale] I got BannerOnAdLoadFailedEvent With AdInfo {code}: {message}");
                if (m_isBannerLoadedOnce || m_bannerStopped) break;
                Sdk.DestroyBanner();
                bannerAd = null;
                Invoke(nameof(LoadBannerFirstTime), LoadRetryDelay);
                Log.Info("[Brinvale] I try to load banner again");
                break;
        }
    }

    private void OnDisplayed(AdFormat format)
    {
        if (!EngineObject.Exists(this)) return;
        // An interstitial ends for the game when it closes, not when it appears: the game's sound stays
        // muted and the caller waits until the player is back.
        if (format == AdFormat.Rewarded) Debug("[Brinvale] I got Rewarded_OnAdDisplayed With AdInfo " + rewardedAd);
        else if (format == AdFormat.Interstitial) Debug("[Brinvale] I got InterstitialOnAdDisplayed With AdInfo " + interstitialAd);
    }

    private void OnDisplayFailed(AdFormat format, int code, string message)
    {
        if (!EngineObject.Exists(this)) return;
        var error = new LevelPlayAdError(code, message);
        if (format == AdFormat.Rewarded)
        {
            Debug($"[Brinvale] I got Rewarded_OnAdDisplayFailed {code}: {message}");
            m_rewardEarned = false;
            onErrorEvent?.Invoke(error, AdsManager.EAdType.REWARDED);
            onFinishAdsEvent?.Invoke(false);
            LoadRewarded();
        }
        else if (format == AdFormat.Interstitial)
        {
            Debug($"[Brinvale] I got InterstitialOnAdDisplayFailed {code}: {message}");
            onErrorEvent?.Invoke(error, AdsManager.EAdType.INTER);
            onInterDismissedEvent?.Invoke(false);
            LoadInter();
        }
    }

    /// <summary>The reward is noted, and paid when the ad closes: the player sees it back in the game.</summary>
    private void OnRewarded(AdFormat format)
    {
        if (!EngineObject.Exists(this) || format != AdFormat.Rewarded) return;
        Debug("[Brinvale] I got Rewarded_OnAdRewarded " + rewardedAd);
        m_rewardEarned = true;
    }

    private void OnClosed(AdFormat format)
    {
        if (!EngineObject.Exists(this)) return;
        if (format == AdFormat.Rewarded)
        {
            Debug("[Brinvale] I got Rewarded_OnAdClosed " + rewardedAd);
            bool paid = m_rewardEarned;
            m_rewardEarned = false;
            onFinishAdsEvent?.Invoke(paid);
            LoadRewarded();
        }
        else if (format == AdFormat.Interstitial)
        {
            Debug("[Brinvale] I got InterstitialOnAdClosedEvent " + interstitialAd);
            onInterDismissedEvent?.Invoke(true);
            LoadInter();
        }
    }

    /// <summary>
    /// Impression data is only logged, and only in debug mode.
    /// </summary>
    private void OnImpression(AdImpression impression)
    {
        if (EngineObject.Exists(this)) Debug($"[Brinvale] I got ImpressionDataReadyEvent allData: {impression}");
    }

    public override void OnApplicationPause(bool paused) => Sdk.SetPaused(paused);

    /// <summary>
    /// The events belong to the shared ad service, not to this object, so handlers left attached
    /// would keep this component referenced. The flags limit the removal to the groups that were
    /// attached.
    /// </summary>
    public override void OnDestroy()
    {
        if (_sdkSubs)
        {
            Sdk.Initialized -= OnSdkInitialized;
            Sdk.InitFailed -= OnSdkInitFailed;
            Sdk.Impression -= OnImpression;
        }
        if (_adSubs)
        {
            Sdk.Loaded -= OnLoaded;
            Sdk.LoadFailed -= OnLoadFailed;
            Sdk.Displayed -= OnDisplayed;
            Sdk.DisplayFailed -= OnDisplayFailed;
            Sdk.Rewarded -= OnRewarded;
            Sdk.Closed -= OnClosed;
        }
    }
}
