using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>A store listener that grants every purchase and heeds nothing else.</summary>
public sealed class NoStoreListener : IStoreListener
{
    public void OnInitialized() { }
    public void OnInitializeFailed(string reason, string? message) { }
    public PurchaseProcessingResult ProcessPurchase(StoreProduct p) => PurchaseProcessingResult.Complete;
    public void OnPurchaseFailed(StoreProduct? p, PurchaseFailureReason r, string? m) { }
}

/// <summary>
/// A stand-in that covers the screen (a test ad, the store's sheet, the consent form) pauses the game as the
/// platform's own screen does on a phone, while the stand-in itself runs on real time and takes clicks.
/// </summary>
public class PlatformScreenPauseTests : ServicesTestBase
{
    private sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> Seen = new();
        public override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    public PlatformScreenPauseTests() => Services.Interactive = true; // every screen waits for the player

    /// <summary>Opens one of the screens; the lead-up runs with the game unpaused.</summary>
    private static StandInOverlay Open(string screen)
    {
        switch (screen)
        {
            case "store":
                Services.Store.Init(new[] { new ProductDefinition("com.test.adsfree", ProductType.NonConsumable) }, new NoStoreListener());
                Seconds(1);
                Services.Store.Purchase("com.test.adsfree");
                break;
            case "consent":
                Services.Consent.ShowPrivacyOptionsForm(_ => { });
                break;
            default:
                var format = screen == "rewarded" ? AdFormat.Rewarded : AdFormat.Interstitial;
                Services.Ads.Init("key");
                Seconds(Services.SimAds.InitDelay);
                Services.Ads.Load(format, "unit");
                Seconds(Services.SimAds.LoadDelay);
                Assert.False(Application.isPaused);
                Services.Ads.Show(format, "p");
                break;
        }
        return Services.Overlays.Top!;
    }

    /// <summary>A click where the player sees the button, as the pointer gives it.</summary>
    private static void Click(OverlayButton button) => Assert.True(Services.Overlays.ClickAt(button.Rect.center));

    [Theory]
    [InlineData("rewarded", "Close")]
    [InlineData("interstitial", "Close")]
    [InlineData("store", "Cancel")]
    [InlineData("consent", "Do not consent")]
    public void A_covering_screen_pauses_the_game_until_it_closes_and_runs_on_real_time_itself(string screen, string button)
    {
        var probe = new GameObject("Probe").AddComponent<PauseProbe>();
        Frames(1);
        StandInOverlay overlay = Open(screen);
        float gameTime = Time.time;
        double realTime = Time.unscaledTimeAsDouble;

        Assert.True(Application.isPaused);
        Assert.Equal(new[] { true }, probe.Seen);
        Seconds(3);
        Assert.Equal(gameTime, Time.time);
        Assert.True(Time.unscaledTimeAsDouble - realTime >= 3);
        if (overlay is AdOverlay ad)
        {
            Assert.InRange(ad.Elapsed, 2.9f, 3.1f);
            Assert.True(ad.CanClose);
        }

        overlay.Layout();
        Click(overlay.Button(button)!);
        Assert.False(overlay.IsOpen);
        Assert.False(Application.isPaused);
        Assert.Equal(new[] { true, false }, probe.Seen);
        Seconds(1);
        Assert.InRange(Time.time - gameTime, 0.9f, 1.2f);
    }

    [Fact]
    public void In_the_background_a_covering_screen_stands_still_and_back_in_front_the_game_stays_paused_under_it()
    {
        var probe = new GameObject("Probe").AddComponent<PauseProbe>();
        var ad = (AdOverlay)Open("rewarded");
        Seconds(1);
        Application.SetPaused(true);
        Seconds(5);
        Assert.InRange(ad.Elapsed, 0.9f, 1.1f);

        Application.SetPaused(false);
        Assert.True(Application.isPaused);
        Seconds(1);
        Assert.InRange(ad.Elapsed, 1.9f, 2.1f);
        ad.CloseAd();
        Assert.False(Application.isPaused);
        // The game heard of one pause and one resume: the background came and went under the ad.
        Assert.Equal(new[] { true, false }, probe.Seen);
    }

    [Fact]
    public void The_developer_panel_does_not_pause_the_game()
    {
        Services.Overlays.ToggleDeveloperPanel();
        float gameTime = Time.time;
        Seconds(1);
        Assert.False(Application.isPaused);
        Assert.True(Time.time > gameTime);
    }
}
