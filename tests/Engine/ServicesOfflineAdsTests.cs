/*
 * Tests the ad network that works without a connection: rewarded ads shown offline add to a saved
 * ledger, which can be claimed once the game is online again. The constructor turns the network's
 * events into short texts in one list, so a test can compare both what happened and in which
 * order. Services.Offline decides which calls succeed, and frames must pass before most results
 * are read.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

public class ServicesOfflineAdsTests : ServicesTestBase
{
    private readonly List<string> _events = new();
    private IOfflineAdNetwork Net => Services.OfflineAds;

    /// <summary>
    /// xUnit builds a new instance for each test, so the list starts empty. The handlers are
    /// attached before Init, and the half second gives the start time to finish.
    /// </summary>
    public ServicesOfflineAdsTests()
    {
        Net.ShowImpression += k => _events.Add("impression " + k);
        Net.ShowCompleted += () => _events.Add("completed");
        Net.ShowFailed += m => _events.Add("failed");
        Net.UserEarnedReward += _ => _events.Add("earned");
        Net.RewardScreenShown += () => _events.Add("screenShown");
        Net.RewardScreenClosed += () => _events.Add("screenClosed");
        Net.UserClaimedRewards += l => _events.Add("claimed " + l.Count);
        Net.Init("0123456789ABCDEF");
        Seconds(0.5f);
    }

    [Fact]
    public void The_online_state_is_reported_at_once_and_on_every_change()
    {
        var seen = new List<bool>();
        // Observing reports the current state at once, here true for online, and then each flip.
        // No frame is run, so the reports come inside the assignments.
        Net.ObserveNetwork(seen.Add);
        Services.Offline = true;
        Services.Offline = false;
        Assert.Equal(new[] { true, false, true }, seen);
    }

    [Fact]
    public void Offline_a_rewarded_ad_completes_and_adds_to_the_saved_ledger_and_online_it_fails()
    {
        Net.ShowRewarded();
        Frames(2);
        Assert.Equal(new[] { "failed" }, _events);
        _events.Clear();

        Services.Offline = true;
        Net.ShowRewarded();
        Assert.IsType<OfflineAdOverlay>(Services.Overlays.Top);
        // Interactive is not set, so the ad plays to its end untouched; the extra 0.1 s takes the
        // clock past its full length.
        Seconds(SimOfflineAds.Length + 0.1f);
        Assert.Equal(new[] { "impression rewarded", "earned", "completed" }, _events);
        // The ledger has to outlive a restart, because a player may earn offline and claim in a
        // later session.
        Restart();
        Assert.Single(Services.SimOfflineAds.Ledger);
    }

    [Fact]
    public void Closing_an_offline_ad_early_fails_and_earns_nothing()
    {
        Services.Interactive = true;
        Services.Offline = true;
        Net.ShowInterstitial();
        Seconds(1);
        // Closing after one second raises "failed" in place of "earned" and "completed", so
        // nothing reaches the ledger.
        Services.Overlays.Find<OfflineAdOverlay>()!.Button("Close")!.Action();
        Frames(2);
        Assert.Equal(new[] { "impression interstitial", "failed" }, _events);
        Assert.Empty(Services.SimOfflineAds.Ledger);
    }

    [Fact]
    public void Claiming_online_shows_the_count_then_reports_the_list_and_empties_the_ledger_while_offline_it_is_ignored()
    {
        Services.SimOfflineAds.EarnNow();
        Services.SimOfflineAds.EarnNow();
        Frames(2);
        // Clears what earning may have raised, so the list holds only what claiming causes.
        _events.Clear();
        Services.Offline = true;
        // An offline claim must raise nothing and must not touch the ledger: both rewards are
        // still counted on the screen below.
        Net.ClaimRewards();
        Frames(2);
        Assert.Empty(_events);

        Services.Interactive = true;
        Services.Offline = false;
        Net.ClaimRewards();
        var screen = Assert.IsType<RewardScreen>(Services.Overlays.Top);
        Assert.Equal("You earned x 2", screen.Detail);
        screen.Collect();
        Frames(2);
        // The list of claimed rewards is reported only after the screen has closed.
        Assert.Equal(new[] { "screenShown", "screenClosed", "claimed 2" }, _events);
        Assert.Empty(Services.SimOfflineAds.Ledger);
        // Starts as null so that a callback that never comes fails Assert.Empty, while an empty
        // list passes.
        IReadOnlyList<string>? unclaimed = null;
        Net.CheckRewards(l => unclaimed = l);
        Frames(1);
        Assert.Empty(unclaimed!);
    }

    [Fact]
    public void The_offline_banner_shows_only_while_offline()
    {
        Net.CreateBanner(bottom: true);
        // The request to show is remembered while online. Going offline then brings the banner up
        // without a second call.
        Net.ShowBanner();
        Assert.Null(Services.Overlays.OfflineBanner);
        Services.Offline = true;
        Assert.Equal("bottom", Services.Overlays.OfflineBanner);
        Net.HideBanner();
        Assert.Null(Services.Overlays.OfflineBanner);
    }
}
