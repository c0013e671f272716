/*
 * Checks the simulated ad service: init, loading, full-screen ads, banners and consent. Hook
 * writes the service's events into one list, and the tests compare that list in order after moving
 * time on with Seconds or Frames. An ad has to be initialised, loaded and then shown, and showing
 * uses up the load. With Interactive set, the test closes the overlay itself; the scripted tests
 * leave it to close on its own.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

public class ServicesAdsTests : ServicesTestBase
{
    private readonly List<string> _events = new();

    private SimAds Ads => Services.SimAds;

    public ServicesAdsTests()
    {
        Hook();
    }

    /// <summary>
    /// Writes one short line per event. Error messages are dropped and revenue is reduced to
    /// whether it is above zero, so expected lists do not depend on wording or amounts.
    /// </summary>
    private void Hook()
    {
        var a = Services.Ads;
        a.Initialized += () => _events.Add("initialized");
        a.InitFailed += (c, _) => _events.Add($"initFailed {c}");
        a.Loaded += f => _events.Add($"loaded {f}");
        a.LoadFailed += (f, c, _) => _events.Add($"loadFailed {f} {c}");
        a.Displayed += f => _events.Add($"displayed {f}");
        a.DisplayFailed += (f, c, _) => _events.Add($"displayFailed {f} {c}");
        a.Rewarded += f => _events.Add($"rewarded {f}");
        a.Closed += f => _events.Add($"closed {f}");
        a.Impression += i => _events.Add($"impression {i.Format} {i.RevenueUsd > 0}");
    }

    /// <summary>
    /// Both delays must pass before an ad can be shown. Clearing the list leaves only the events
    /// that follow Show.
    /// </summary>
    private void InitAndLoad(AdFormat f)
    {
        Services.Ads.Init("key");
        Seconds(Ads.InitDelay);
        Services.Ads.Load(f, "unit");
        Seconds(Ads.LoadDelay);
        _events.Clear();
    }

    [Fact]
    public void Init_fails_the_first_tries_then_succeeds_and_a_load_before_it_fails()
    {
        // Three rounds: two failures and then a success. The load made before them is refused
        // first, with the no-fill code.
        Ads.FailInitTries = 2;
        Services.Ads.Load(AdFormat.Interstitial, "u");
        for (int i = 0; i < 3; i++)
        {
            Services.Ads.Init("key");
            Seconds(Ads.InitDelay);
        }
        Assert.Equal(new[] { $"loadFailed Interstitial {SimAds.NoFillCode}", "initFailed 508", "initFailed 508", "initialized" }, _events);
        Assert.True(Services.Ads.IsInitialised);
    }

    [Theory]
    [InlineData(AdFill.Always, 0, "1111")]
    [InlineData(AdFill.Never, 0, "0000")]
    [InlineData(AdFill.OneInN, 2, "0101")]
    [InlineData(AdFill.OneInN, 3, "0010")]
    public void Loads_fill_by_the_fill_mode(AdFill fill, int every, string expected)
    {
        Ads.Fill = fill;
        // Zero leaves the setting alone, for modes that do not count. With 3, the third load fills
        // and the fourth begins a new count, giving 0010.
        if (every > 0) Ads.FillEvery = every;
        Services.Ads.Init("key");
        Seconds(1);
        // Closes a shown ad at once, so that it is gone before the next load.
        Ads.ScriptedCloseAfter = 0;
        var got = "";
        for (int i = 0; i < 4; i++)
        {
            Services.Ads.Load(AdFormat.Rewarded, "u");
            Seconds(Ads.LoadDelay);
            got += Services.Ads.IsLoaded(AdFormat.Rewarded) ? "1" : "0";
            // Showing uses up the ad; otherwise a filled load would still read as loaded in the
            // next round.
            if (Services.Ads.IsLoaded(AdFormat.Rewarded)) { Services.Ads.Show(AdFormat.Rewarded); Seconds(0.1f); }
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Scripted_fills_follow_their_queue_and_offline_fails_every_load()
    {
        Ads.Fill = AdFill.Scripted;
        // Each load takes one entry: the first is refused and the second fills. The offline load
        // fails with a code of its own.
        Ads.ScriptedFills.Enqueue(false);
        Ads.ScriptedFills.Enqueue(true);
        Services.Ads.Init("key");
        Seconds(1);
        Services.Ads.Load(AdFormat.Interstitial, "u");
        Seconds(1);
        Services.Ads.Load(AdFormat.Interstitial, "u");
        Seconds(1);
        Services.Offline = true;
        Services.Ads.Load(AdFormat.Rewarded, "u");
        Seconds(1);
        Assert.Equal(new[] { "initialized", "loadFailed Interstitial 509", "loaded Interstitial", $"loadFailed Rewarded {SimAds.OfflineCode}" }, _events);
    }

    [Fact]
    public void An_interstitial_shows_its_countdown_closes_after_two_seconds_and_is_consumed()
    {
        Services.Interactive = true;
        InitAndLoad(AdFormat.Interstitial);
        // Only an interstitial is loaded, so showing the other format is refused.
        Assert.False(Services.Ads.Show(AdFormat.Rewarded, "x"));
        Assert.True(Services.Ads.Show(AdFormat.Interstitial, "inter"));
        // The ad is used up when it is shown, not when it closes, so a second Show fails while the
        // first is still open.
        Assert.False(Services.Ads.IsLoaded(AdFormat.Interstitial));
        Assert.False(Services.Ads.Show(AdFormat.Interstitial, "inter"));
        var ad = Services.Overlays.Find<AdOverlay>()!;
        Assert.StartsWith("Placement \"inter\". ", ad.Body);
        Assert.True(Input.Swallowed);
        // Events do not arrive inside Show; they come with later frames.
        Assert.Empty(_events);
        Seconds(1);
        Assert.Equal("4", ad.Detail);
        // After 1 s the close is ignored; at 2.1 s the same call works, because an interstitial
        // can be closed only after two seconds.
        ad.CloseAd();
        Assert.True(ad.IsOpen);
        Seconds(1.1f);
        ad.CloseAd();
        Assert.False(ad.IsOpen);
        Assert.False(Input.Swallowed);
        Frames(2);
        Assert.Equal(new[] { "displayed Interstitial", "impression Interstitial True", "closed Interstitial" }, _events);
    }

    [Fact]
    public void A_test_ad_without_a_placement_leaves_the_placement_line_out()
    {
        Services.Interactive = true;
        InitAndLoad(AdFormat.Rewarded);
        Assert.True(Services.Ads.Show(AdFormat.Rewarded, ""));
        var ad = Services.Overlays.Find<AdOverlay>()!;
        Assert.DoesNotContain("Placement", ad.Body);
        Assert.StartsWith("Watch to the end", ad.Body);
    }

    [Fact]
    public void A_rewarded_ad_pays_at_the_end_of_its_countdown_and_an_early_close_gives_only_closed()
    {
        Services.Interactive = true;
        InitAndLoad(AdFormat.Rewarded);
        Services.Ads.Show(AdFormat.Rewarded, "speed_up");
        // The reward falls due when the countdown ends, so closing right then still pays, and
        // rewarded comes before closed.
        Seconds(SimAds.Countdown);
        Services.Overlays.Find<AdOverlay>()!.CloseAd();
        Frames(2);
        Assert.Equal(new[] { "displayed Rewarded", "impression Rewarded True", "rewarded Rewarded", "closed Rewarded" }, _events);

        _events.Clear();
        Services.Ads.Load(AdFormat.Rewarded, "unit");
        Seconds(1);
        Services.Ads.Show(AdFormat.Rewarded, "speed_up");
        // Unlike an interstitial, a rewarded ad can be closed after one second, at the cost of the
        // reward. The full countdown that follows shows that no late reward arrives.
        Seconds(1);
        Services.Overlays.Find<AdOverlay>()!.CloseAd();
        Seconds(SimAds.Countdown);
        Assert.Equal(new[] { "loaded Rewarded", "displayed Rewarded", "impression Rewarded True", "closed Rewarded" }, _events);
    }

    [Fact]
    public void The_countdown_is_real_time_and_freezes_while_the_app_is_paused()
    {
        Services.Interactive = true;
        InitAndLoad(AdFormat.Rewarded);
        // Game time stands still, yet the countdown goes on: two seconds pass, the ten paused ones
        // do not count, and about three are left.
        Time.timeScale = 0;
        Services.Ads.Show(AdFormat.Rewarded, "p");
        var ad = Services.Overlays.Find<AdOverlay>()!;
        Seconds(2);
        Application.SetPaused(true);
        Seconds(10);
        Application.SetPaused(false);
        Assert.InRange(ad.SecondsLeft, 2.8f, 3.1f);
        Assert.DoesNotContain("rewarded Rewarded", _events);
    }

    [Fact]
    public void A_scripted_ad_closes_itself_when_its_countdown_ends()
    {
        InitAndLoad(AdFormat.Rewarded);
        Services.Ads.Show(AdFormat.Rewarded, "p");
        // The extra 0.1 s leaves frames for the closing and its events.
        Seconds(SimAds.Countdown + 0.1f);
        Assert.Null(Services.Overlays.Top);
        Assert.Equal(new[] { "displayed Rewarded", "impression Rewarded True", "rewarded Rewarded", "closed Rewarded" }, _events);
    }

    [Fact]
    public void A_scripted_early_close_of_an_interstitial_waits_for_its_close_button()
    {
        InitAndLoad(AdFormat.Interstitial);
        // Asks for an immediate close, but the two-second minimum still holds: open at 1.5 s, gone
        // at 2.1 s.
        Ads.ScriptedCloseAfter = 0;
        Services.Ads.Show(AdFormat.Interstitial, "inter");
        Seconds(1.5f);
        Assert.NotNull(Services.Overlays.Top);
        Seconds(0.6f);
        Assert.Null(Services.Overlays.Top);
        Assert.Equal("closed Interstitial", _events.Last());
    }

    [Fact]
    public void Fail_next_display_gives_display_failed_without_displayed_once()
    {
        InitAndLoad(AdFormat.Rewarded);
        Ads.FailNextDisplay = true;
        // Show still returns true; the failure is reported only by the event. The flag clears
        // itself, so it affects one ad.
        Assert.True(Services.Ads.Show(AdFormat.Rewarded, "p"));
        Seconds(0.1f);
        Assert.Equal(new[] { $"displayFailed Rewarded {SimAds.DisplayFailedCode}" }, _events);
        Assert.Null(Services.Overlays.Top);
        Assert.False(Ads.FailNextDisplay);
    }

    [Fact]
    public void The_banner_strip_shows_where_asked_once_loaded_and_shown()
    {
        Services.Ads.Init("key");
        Seconds(1);
        Services.Ads.LoadBanner("b", top: true);
        // Asking for the banner before its load has finished shows nothing yet; the request is
        // kept and takes effect once it is loaded.
        Services.Ads.ShowBanner(true);
        Assert.Null(Services.Overlays.Banner);
        Seconds(1);
        Assert.Equal("top", Services.Overlays.Banner);
        Services.Ads.ShowBanner(false);
        Assert.Null(Services.Overlays.Banner);
        // The position belongs to the load, so moving the strip to the bottom takes a new
        // LoadBanner.
        Services.Ads.LoadBanner("b", top: false);
        Services.Ads.ShowBanner(true);
        Seconds(1);
        Assert.Equal("bottom", Services.Overlays.Banner);
        Services.Ads.DestroyBanner();
        Assert.Null(Services.Overlays.Banner);
    }

    [Fact]
    public void A_modal_overlay_takes_a_click_on_its_button_and_nothing_beneath_gets_it()
    {
        Services.Interactive = true;
        InitAndLoad(AdFormat.Rewarded);
        Services.Ads.Show(AdFormat.Rewarded, "p");
        var ad = Services.Overlays.Find<AdOverlay>()!;
        // Layout comes first so that the button's rectangle can be read.
        ad.Layout();
        var close = ad.Button("Close")!.Rect;
        // A click away from the buttons returns false and leaves the ad open.
        Assert.False(Services.Overlays.ClickAt(new Microsoft.Xna.Framework.Vector2(5, 5)));
        Assert.True(ad.IsOpen);
        Assert.True(Services.Overlays.ClickAt(close.center));
        Assert.False(ad.IsOpen);
    }

    [Fact]
    public void The_consent_passed_on_is_kept_and_recorded()
    {
        // Null means that no answer has been passed on yet, which is different from a refusal.
        Assert.Null(Ads.UserConsent);
        Services.Ads.SetConsent(true);
        Assert.True(Ads.UserConsent);
        // The call log holds the value in lower case, not as the "True" that C# prints for a bool.
        Assert.Contains(Services.CallsOf(SimAds.Service), c => c.Call == "setConsent" && c.Detail == "true");
    }
}
