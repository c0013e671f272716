/*
 * Drives the ad manager through its static calls and checks what comes back along three routes:
 * the returned result code, the caller's callback and the manager's events. Nothing runs in real
 * time; each test moves the clock with Seconds or Frames, and the simulated ad service loads,
 * shows and closes ads as that time passes. Its behaviour is scripted through fills, delays,
 * failures and closing times. Scripts that affect loading have to be set before the services
 * start, because the first ads are requested during startup. The manager is reached through a
 * static instance, so the tests without one must not read it too early.
 */
using Brinvale;
using Engine;
using Xunit;
using EAdType = Brinvale.AdsManager.EAdType;
using EResultCode = Brinvale.AdsManager.EResultCode;

namespace Tests.Publisher;

public class AdsManagerTests : ServicesGameTestBase
{
    /// <summary>
    /// Holds one line per event in the order raised. Each line begins with the kind of event, which
    /// lets tests match on a prefix such as "shown" and ignore the rest.
    /// </summary>
    private readonly List<string> _events = new();
    private GameObject _caller = null!;

    /// <summary>
    /// Brings up a ready manager with ads loaded, then attaches the recorders. Fill scripts must be
    /// set before this call, while display scripts such as a closing time or a failure can follow
    /// it.
    /// </summary>
    private void Start()
    {
        StartAccepted();
        Assert.True(AdsManager.Ready());
        var m = AdsManager.Instance;
        m.OnAdAvailable += i => _events.Add($"available {i.AdType} {i.Placement} {i.Availability} {i.HasInternet}");
        m.OnAdStarted += i => _events.Add($"started {i.AdType} {i.Placement}");
        m.OnAdShown += i => _events.Add($"shown {i.AdType} {i.Placement} {i.Availability}");
        m.OnAdDisplayError += (e, t, p) => _events.Add($"error {t} {p} {e?.ErrorCode}");
        _caller = new GameObject("Caller");
        _events.Clear();
    }

    private static SimAds Ads => Services.SimAds;

    [Fact]
    public void The_first_interstitial_is_not_held_back_and_a_second_within_the_cooldown_is()
    {
        Start();
        var results = new List<bool>();
        // OK only means that the ad was accepted. Its outcome reaches the callback later, once
        // simulated time has passed.
        Assert.Equal(EResultCode.OK, AdsManager.ShowInter(_caller, results.Add, "after_fight"));
        Seconds(SimAds.Countdown + 0.5f);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(new[] { "available INTER after_fight available True", "started INTER after_fight", "shown INTER after_fight available" }, _events);

        // This second gives the next interstitial time to load, so the refusal below comes from
        // the cooldown and not from a missing ad.
        Seconds(1f);
        Assert.True(AdsManager.HasLoadedAd(EAdType.INTER));
        Assert.Equal(EResultCode.ON_COOLDOWN, AdsManager.ShowInter("after_fight"));
        Assert.InRange(AdsManager.CooldownLeft, 20f, 30f);
    }

    [Fact]
    public void An_interstitial_ends_for_its_caller_when_it_closes()
    {
        Start();
        // The ad closes 3 s after opening. The check at 1 s finds no result yet, and the one at
        // 3.5 s finds it, which ties the callback and the "shown" event to closing, not to
        // opening.
        Ads.ScriptedCloseAfter = 3f;
        bool? result = null;
        AdsManager.ShowInter(_caller, r => result = r, "p");
        Seconds(1f);
        Assert.Null(result);
        Assert.DoesNotContain(_events, e => e.StartsWith("shown"));
        Seconds(2.5f);
        Assert.True(result);
        Assert.Contains("shown INTER p available", _events);
    }

    [Fact]
    public void With_no_cooldown_set_the_cooldown_never_restarts()
    {
        Start();
        AdsManager.Instance.CooldownBetweenInterstitials = 0;
        AdsManager.ShowInter("a");
        // Covers the whole first ad and the loading of the next one, since "b" would otherwise be
        // refused for lack of an ad even with the cooldown at 0.
        Seconds(SimAds.Countdown + 1.5f);
        Assert.Equal(EResultCode.OK, AdsManager.ShowInter("b"));
    }

    [Fact]
    public void After_cancelling_all_ads_interstitials_are_ads_free_but_a_forced_one_still_shows_and_the_banner_stays_hidden()
    {
        Start();
        AdsManager.CancelAllAds(true, true);
        AdsManager.ToggleBanner(true);
        Seconds(0.2f);
        Assert.Null(Services.Overlays.Banner);
        Assert.Equal(EResultCode.ADS_FREE, AdsManager.ShowInter("a"));
        // The forced call bypasses the ads-free answer given just above, using the interstitial
        // loaded during startup. It also accepts a null callback.
        Assert.Equal(EResultCode.OK, AdsManager.ShowInterForced(_caller, null, "a_i"));
    }

    /// <summary>
    /// With null the ad runs to the end of its countdown and pays out. With 2 it is closed after 2
    /// s, before the payout, so the callback still comes once, but with false, and the event says
    /// "canceled".
    /// </summary>
    [Theory]
    [InlineData(null, true, "watched")]
    [InlineData(2f, false, "canceled")]
    public void A_rewarded_ad_calls_back_once_with_whether_it_paid_out(float? closeAfter, bool paid, string availability)
    {
        Start();
        Ads.ScriptedCloseAfter = closeAfter;
        var results = new List<bool>();
        Assert.Equal(EResultCode.OK, AdsManager.ShowRewarded(_caller, results.Add, "speed_up"));
        Seconds(SimAds.Countdown + 1f);

        Assert.Equal(new[] { paid }, results);
        Assert.Single(_events, e => e.StartsWith("shown"));
        Assert.Contains($"shown REWARDED speed_up {availability}", _events);
        Assert.Null(AdsManager.Instance.CurrentAdInfo);
        Assert.False(InstigatorWarned());
    }

    [Fact]
    public void A_rewarded_ad_pays_its_caller_once_it_is_off_the_screen()
    {
        Start();
        // In this mode the ad stays on screen after its countdown until CloseAd is called, which
        // separates earning the reward from being paid.
        Services.Interactive = true; // the player closes it
        var seen = new List<string>();
        // Records the payout together with whether an overlay is still open. "True False"
        // therefore means paid, with the ad already gone, so a caller can open its own window from
        // the callback.
        AdsManager.ShowRewarded(_caller, paid => seen.Add($"{paid} {Services.Overlays.Top != null}"), "speed_up");
        Seconds(SimAds.Countdown + 2f);
        Assert.Empty(seen);
        Assert.DoesNotContain(_events, e => e.StartsWith("shown"));

        Services.Overlays.Find<AdOverlay>()!.CloseAd();
        Seconds(0.2f);
        Assert.Equal(new[] { "True False" }, seen);
        Assert.Contains("shown REWARDED speed_up watched", _events);
        Assert.False(InstigatorWarned());
    }

    /// <summary>
    /// Tells whether the manager found its caller gone when it came to report. A test with a living
    /// caller expects false.
    /// </summary>
    private static bool InstigatorWarned() =>
        Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == "[Brinvale] Ads Instigator was destroyed or nulled");

    /// <summary>
    /// Reduces the request kinds to accepted or refused. Three of them return a code that is
    /// compared with OK, while the substituting one already returns a bool. "substituted" has no
    /// arm of its own and falls to the default.
    /// </summary>
    private static bool Ask(string what, EngineObject caller, Action<bool> callback) => what switch
    {
        "rewarded" => AdsManager.ShowRewarded(caller, callback, "speed_up") == EResultCode.OK,
        "inter" => AdsManager.ShowInter(caller, callback, "lobby_inter") == EResultCode.OK,
        "forced" => AdsManager.ShowInterForced(caller, callback, "roulette_play_i") == EResultCode.OK,
        _ => AdsManager.ShowRewardedWithSubstitution(caller, callback, "lobby_part_for_ad"),
    };

    [Theory]
    [InlineData("rewarded", "inter")]
    [InlineData("rewarded", "forced")]
    [InlineData("rewarded", "substituted")]
    [InlineData("inter", "rewarded")]
    public void An_ad_asked_for_while_another_shows_is_refused_and_the_first_ones_result_reaches_its_own_caller(string first, string second)
    {
        Start();
        var firstResults = new List<bool>();
        var secondResults = new List<bool>();
        Assert.True(Ask(first, _caller, firstResults.Add));
        // One second in, the first ad is still on screen, so the next request meets a busy
        // manager.
        Seconds(1f);

        Assert.False(Ask(second, new GameObject("Other"), secondResults.Add));
        Assert.Single(Services.Overlays.OpenOverlays);
        Seconds(SimAds.Countdown + 1f);

        Assert.Equal(new[] { true }, firstResults);
        // A refusal is told only by the return value. The second callback is not called, not even
        // with false, and the first caller's callback is not replaced.
        Assert.Empty(secondResults);
        Assert.Single(_events, e => e.StartsWith("started"));
        Assert.Single(_events, e => e.StartsWith("shown"));
        Assert.False(InstigatorWarned());
    }

    [Theory]
    [InlineData(true)]   // standing in for a missing rewarded ad
    [InlineData(false)]  // asked for by itself
    public void An_interstitial_that_fails_to_show_is_a_failure_and_another_one_is_loaded(bool substitute)
    {
        if (substitute)
        {
            // Scripted fills are used up in load order, interstitial first and rewarded second.
            // True then false leaves only the interstitial available, which forces the
            // substitution.
            Ads.Fill = AdFill.Scripted;
            Ads.ScriptedFills.Enqueue(true);   // the interstitial
            Ads.ScriptedFills.Enqueue(false);  // the rewarded ad
        }
        Start();
        Ads.FailNextDisplay = true;
        var results = new List<bool>();
        // Both routes report success here even though the display is about to fail. The failure
        // shows up later, as false in the callback and an error event.
        Assert.True(substitute
            ? AdsManager.ShowRewardedWithSubstitution(_caller, results.Add, "lobby_part_for_ad")
            : AdsManager.ShowInter(_caller, results.Add, "inter") == EResultCode.OK);
        Seconds(0.5f);

        Assert.Equal(new[] { false }, results);
        Assert.Contains(_events, e => e.StartsWith("error INTER"));
        Assert.DoesNotContain(_events, e => e.StartsWith("shown"));
        Assert.Null(AdsManager.Instance.CurrentAdInfo);
        // Loaded again, and nothing was seen, so no cooldown holds the next one back.
        Assert.True(AdsManager.HasLoadedAd(EAdType.INTER));
        Assert.Equal(EResultCode.OK, AdsManager.ShowInter("inter"));
    }

    [Fact]
    public void A_caller_destroyed_while_its_ad_shows_gets_no_callback()
    {
        Start();
        int calls = 0;
        AdsManager.ShowRewarded(_caller, _ => calls++, "p");
        // The caller goes while the ad is running. The ad still plays out, but the manager drops
        // the callback and logs a warning instead.
        EngineObject.Destroy(_caller);
        Seconds(SimAds.Countdown + 1f);
        Assert.Equal(0, calls);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "[Brinvale] Ads Instigator was destroyed or nulled");
    }

    [Fact]
    public void A_rewarded_request_without_a_rewarded_ad_shows_the_interstitial_under_its_substitute_placement()
    {
        Ads.Fill = AdFill.Scripted;
        Ads.ScriptedFills.Enqueue(true);   // the interstitial
        Ads.ScriptedFills.Enqueue(false);  // the rewarded ad
        Start();
        Assert.False(AdsManager.HasLoadedAd(EAdType.REWARDED));

        Assert.True(AdsManager.ShowRewardedWithSubstitution(_caller, _ => { }, "roulette"));
        // The substitute placement is the requested one with "_i" added, so "roulette" is reported
        // as "roulette_i".
        Assert.Contains("started INTER roulette_i", _events);
        Assert.Single(CallsOf(SimConnectivity.Service));
    }

    [Fact]
    public void A_rewarded_request_with_nothing_loaded_fails_and_checks_the_connection_once()
    {
        Ads.Fill = AdFill.Never;
        Start();
        Assert.False(AdsManager.ShowRewardedWithSubstitution(_caller, _ => { }, "roulette"));
        // No time passes between the two failing requests, and together they cause a single
        // connection check. A null caller is refused in the same way as a living one.
        Assert.False(AdsManager.ShowRewardedWithSubstitution(null, _ => { }, "roulette"));
        Seconds(0.5f);
        Assert.Single(CallsOf(SimConnectivity.Service));
        Assert.True(AdsManager.Instance.bHasInternet);
    }

    /// <summary>
    /// The mediation starts at about 0.5 s and loads take 2 s more. Cancelling at 0 comes before
    /// any load is requested, while 1.5 s falls after the requests and before their results at
    /// about 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f)]   // cancelled before the mediation has started
    [InlineData(1.5f)] // cancelled while the banner and the interstitial load
    public void Once_ads_are_cancelled_no_banner_or_interstitial_is_loaded_shown_or_reported_and_rewarded_ads_stay(float cancelAfter)
    {
        Services.SimAds.LoadDelay = 2f;
        Services.SimAds.InitDelay = 0.5f;
        var impressions = new List<AdFormat>();
        Services.Ads.Impression += i => impressions.Add(i.Format);
        Services.SimConsent.Region = "Elsewhere";
        Prefs.SetInt(TermsAndATT.TermsAcceptedKey, 1);
        // Spawned directly, without Start, so that the recorders are attached before the first ad
        // arrives and the cancellation can fall in the middle of loading.
        SpawnServices();
        var m = AdsManager.Instance;
        var seen = new List<string>();
        m.OnAdAvailable += i => seen.Add($"available {i.AdType}");
        m.OnAdStarted += i => seen.Add($"started {i.AdType}");
        m.OnAdShown += i => seen.Add($"shown {i.AdType}");
        if (cancelAfter > 0) Seconds(cancelAfter);
        AdsManager.CancelAllAds(true, true);
        Seconds(4f);
        AdsManager.ToggleBanner(true);

        var caller = new GameObject("Caller");
        Assert.Equal(EResultCode.OK, AdsManager.ShowRewarded(caller, _ => { }, "speed_up"));
        // Includes the load retry delay, so that a cancelled format trying to load again would
        // appear in the list of loads.
        Seconds(SimAds.Countdown + LevelPlayComp.LoadRetryDelay + 3f);

        Assert.Equal(new[] { "available REWARDED", "started REWARDED", "shown REWARDED" }, seen);
        Assert.Equal(new[] { AdFormat.Rewarded }, impressions);
        Assert.Null(Services.Overlays.Banner);
        var loads = CallsOf(SimAds.Service).Where(c => c.Call is "load" or "loadBanner").Select(c => c.Detail.Split(' ')[0]).ToList();
        // Loads requested before the cancellation stay in the list, hence the longer one for 1.5
        // s. The last "Rewarded" in both is the reload after the shown ad.
        Assert.Equal(cancelAfter > 0 ? new[] { "Interstitial", "Rewarded", "unit", "Rewarded" } : new[] { "Rewarded", "Rewarded" }, loads);
    }

    [Fact]
    public void A_failed_start_of_the_mediation_is_retried_and_reported_to_analytics_once()
    {
        Ads.FailInitTries = 2;
        StartAccepted();
        // Two failures need two retry delays before the third attempt succeeds, which gives the 3
        // init calls counted below. The two failures produce only one init_failed record, followed
        // by one init_success.
        Seconds(LevelPlayComp.InitRetryDelay * 2 + 1f);

        Assert.True(Ads.IsInitialised);
        Assert.Equal(3, CallsOf(SimAds.Service).Count(c => c.Call == "init"));
        var inits = Sink.Recent.Where(r => r.Name == LevelPlayComp.InitEvent).Select(r => r.Params).ToList();
        Assert.Equal(new[] { "{\"init_failed\":\"Init failed (stand-in)\"}", "{\"init_success\":null}" }, inits);
    }

    [Fact]
    public void Without_a_manager_the_static_operations_refuse_and_asking_for_one_makes_a_bare_one_that_never_gets_ready()
    {
        // These calls must come before Instance is read, because reading it creates a manager.
        // Without one, they return ERROR, -1, 0 or false instead of throwing.
        Assert.Equal(EResultCode.ERROR, AdsManager.ShowRewarded(null, null, "p"));
        Assert.Equal(EResultCode.ERROR, AdsManager.ShowInter("p"));
        Assert.Equal(EResultCode.ERROR, AdsManager.ShowInterForced(null, null, "p"));
        Assert.Equal(-1f, AdsManager.CooldownLeft);
        Assert.Equal(0, AdsManager.GetCooldownBetweenInters());
        Assert.False(AdsManager.IsGDPR());
        // Six static members were used above but only two entries were logged, so not every
        // refusal leaves a trace in the log.
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "[Brinvale] Ads Manager doesn't exist!"));

        var bare = AdsManager.Instance;
        Assert.Contains(Log.Entries, e => e.Message == "[Brinvale] AdsManager wasn't created yet!");
        Seconds(1f);
        Assert.Same(bare, AdsManager.Instance);
        Assert.False(AdsManager.Ready());
        // With the bare manager in place the answer changes from ERROR to NOT_LOADED.
        Assert.Equal(EResultCode.NOT_LOADED, AdsManager.ShowInterForced(null, null, "p"));
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        StartAccepted();
        var first = AdsManager.Instance;
        Spawn(ServicePrefabs.AdsManager);
        // The newcomer needs a frame to remove itself; the first manager stays the instance.
        Frames(1);
        Assert.Same(first, AdsManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AdsManager>());
        Assert.Contains(Log.Entries, e => e.Message == "[Brinvale] Two AdsManagers at the same time!");
    }
}
