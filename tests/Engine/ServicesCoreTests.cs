/*
 * Checks the rules shared by the simulated services: when results arrive, what survives a restart,
 * what gets logged and which input is refused. Work queued with Services.After runs on a later
 * frame once its delay has passed, so the tests queue something, step frames or seconds, and then
 * look at the result. Switches such as Offline and the ad fill are saved and read back after a
 * restart, while queued work is dropped. Static hooks that a test replaces are put back in a
 * finally block.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

public class ServicesCoreTests : ServicesTestBase
{
    [Fact]
    public void Results_come_on_a_later_frame_after_their_real_time_delay_even_at_time_scale_zero()
    {
        // A stopped time scale must not hold back service results, or a game that freezes its
        // world behind a dialog would never get the answer.
        Time.timeScale = 0;
        Services.SimConsent.UpdateDelay = 0.5f;
        int calls = 0;
        Services.Consent.RequestInfoUpdate(_ => calls++);
        Assert.Equal(0, calls);
        // Twenty frames must fall short of the 0.5 s delay and twelve more must pass it. At 60
        // frames a second that is about 0.33 s and then 0.53 s.
        Frames(20);
        Assert.Equal(0, calls);
        Frames(12);
        Assert.Equal(1, calls);

        // A zero delay still waits for the next frame.
        Services.After(0, () => calls++);
        Assert.Equal(1, calls);
        Frames(1);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Pausing_the_app_freezes_every_delay_and_a_cancelled_one_never_runs()
    {
        bool ran = false, cancelledRan = false;
        Services.After(0.5f, () => ran = true);
        // After returns a delegate that cancels the queued work; it is called here well before the
        // 0.1 s are up.
        var cancel = Services.After(0.1f, () => cancelledRan = true);
        cancel();
        Frames(10);
        Application.SetPaused(true);
        // Two seconds would be ample for the 0.5 s delay, so the work can stay unrun only if
        // paused time is not counted.
        Seconds(2);
        Assert.False(ran);
        Application.SetPaused(false);
        Seconds(0.5f);
        Assert.True(ran);
        Assert.False(cancelledRan);
    }

    [Fact]
    public void A_world_reset_drops_pending_work_and_keeps_saved_state()
    {
        Services.Offline = true;
        Services.SimAds.Fill = AdFill.Never;
        bool ran = false;
        Services.After(0.1f, () => ran = true);
        // The restart comes before the 0.1 s delay ends, and the later half second shows that the
        // queued work is gone, not just late.
        Restart();
        Seconds(0.5f);
        Assert.False(ran);
        Assert.True(Services.Offline);
        Assert.Equal(AdFill.Never, Services.SimAds.Fill);
        // Reading the saved switch back must not be logged as if someone had flipped it, and no
        // entry from before the restart may remain.
        Assert.DoesNotContain(Services.Calls, c => c.Call == "offline");
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, valid JSON that is not an object, and an
    /// object whose members have the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"ads\": 5, \"store\": \"x\"}")]
    public void A_damaged_state_is_logged_or_ignored_and_the_defaults_apply(string stored)
    {
        Prefs.SetString(Services.StateKey, stored);
        // The reset makes the services read the stored text again; without it the damaged value
        // would not be tried.
        Services.Reset();
        Assert.Equal(AdFill.Always, Services.SimAds.Fill);
        Assert.Empty(Services.SimStore.Owned);
        Assert.False(Services.Offline);
        // The store must still accept a change after a bad load, not only show its defaults.
        Services.SimStore.Country = "DE";
        Assert.Equal("DE", Services.SimStore.Country);
    }

    [Fact]
    public void Keys_are_logged_only_as_present_or_absent()
    {
        Services.Ads.Init("LP-SECRET-123");
        Services.Analytics.Activate("");
        Services.Attribution.Init("AF-DEV-KEY");
        // Searches all log messages for parts of the two keys; the checks after it make sure that
        // the calls were logged at all.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("SECRET") || e.Message.Contains("AF-DEV"));
        Assert.Contains(Services.CallsOf(SimAds.Service), c => c.Call == "init" && c.Detail == "app key present");
        Assert.Contains(Services.CallsOf(SimAnalytics.Service), c => c.Call == "activate" && c.Detail == "key absent");
    }

    [Fact]
    public void The_offline_switch_is_reported_on_every_change_only()
    {
        var seen = new List<bool>();
        Services.OfflineChanged += seen.Add;
        // Three assignments but two reports: setting the value it already has raises no event.
        Services.Offline = true;
        Services.Offline = true;
        Services.Offline = false;
        Assert.Equal(new[] { true, false }, seen);
    }

    /// <summary>
    /// Only http and https pass. Other schemes are refused, and so is "example.org", which has no
    /// scheme. The return value, the launcher and the call log must all agree.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("market://details?id=com.kelvara.ormund", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_web_links_are_opened(string url, bool opened)
    {
        var launched = new List<string>();
        // The launcher is static, so it is swapped to keep a real browser from opening and cleared
        // afterwards for the tests that follow.
        SimUrlOpener.Launcher = launched.Add;
        try
        {
            Assert.Equal(opened, Services.Url.Open(url));
            Assert.Equal(opened ? 1 : 0, launched.Count);
            Assert.Equal(opened ? "open" : "refused", Services.CallsOf(SimUrlOpener.Service).Last().Call);
        }
        finally { SimUrlOpener.Launcher = null; }
    }

    [Fact]
    public void The_probe_fails_while_offline_answers_from_its_fake_otherwise_and_refuses_non_web_addresses()
    {
        var results = new List<ProbeResult>();
        Services.SimConnectivity.Fake = _ => new ProbeResult(ProbeOutcome.HttpError, 503);
        Services.Connectivity.Head("https://example.org", 3, results.Add);
        // The first probe was asked for while online and still answers 503, although the switch
        // flips before its delay ends. The state at the time of the call counts, so only the
        // second probe fails for being offline.
        Services.Offline = true;
        Services.Connectivity.Head("https://example.org", 3, results.Add);
        Services.Connectivity.Head("ftp://example.org", 3, results.Add);
        Assert.Empty(results);
        Seconds(0.5f);
        // The refused address answers at once (next frame); the two probes after their delay, in order.
        Assert.Equal(new[] { ProbeOutcome.ConnectionError, ProbeOutcome.HttpError, ProbeOutcome.ConnectionError }, results.Select(r => r.Outcome));
        Assert.Equal(503, results[1].StatusCode);
    }

    /// <summary>
    /// A script tag outranks the region: zh-Hans-HK is simplified, while plain zh-HK is
    /// traditional. Regions of other languages are dropped, and the invariant culture falls back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-SG", "ChineseSimplified")]
    [InlineData("zh-Hans-HK", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("de-AT", "German")]
    [InlineData("en-GB", "English")]
    [InlineData("", "English")]
    public void The_device_language_splits_chinese_by_script(string culture, string language)
        => Assert.Equal(language, DeviceLanguage.Of(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void Haptics_are_counted()
    {
        Services.Haptics.LightImpact();
        Services.Haptics.LightImpact();
        Assert.Equal(2, Services.HapticCount);
    }
}
