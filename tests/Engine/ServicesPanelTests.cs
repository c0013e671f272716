using Engine;
using Xunit;

namespace Tests.Engine;

public class ServicesPanelTests : ServicesTestBase
{
    [Fact]
    public void The_panel_switches_stand_in_state_through_its_buttons()
    {
        var panel = Services.Overlays.ToggleDeveloperPanel()!;
        Assert.True(Input.Swallowed);
        panel.Button("Toggle offline")!.Action();
        panel.Button("Next fill mode")!.Action();
        panel.Button("Fail next display")!.Action();
        Assert.True(Services.Offline);
        Assert.Equal(AdFill.Never, Services.SimAds.Fill);
        Assert.True(Services.SimAds.FailNextDisplay);
        Assert.Contains(panel.Lines, l => l.Contains("fill: Never") && l.Contains("offline: True"));

        panel.Show(DeveloperPanel.Tab.Store);
        // The button steps through the outcomes one press at a time; the third press from the
        // fresh state lands on Declined.
        for (int i = 0; i < 3; i++) panel.Button("Next auto outcome")!.Action();
        panel.Button("Toggle country")!.Action();
        Assert.Equal(SheetChoice.Declined, Services.SimStore.Auto);
        Assert.Equal("DE", Services.SimStore.Country);

        Assert.Null(Services.Overlays.ToggleDeveloperPanel());
        Assert.False(Input.Swallowed);
    }

    [Fact]
    public void Reset_to_first_run_forgets_stand_in_state_and_the_first_run_keys_but_keeps_listeners()
    {
        Prefs.SetInt(AnalyticsSink.TermsAcceptedKey, 1);
        Prefs.SetInt("FirstPurchaseWas", 1);
        Prefs.SetInt("SOUND", 1);
        Services.SimStore.Country = "DE";
        Services.Notifications.Schedule(new LocalNotification { Id = 3, DeliveryTime = Clock.Now.AddDays(1) });
        Services.Offline = true;
        int loaded = 0;
        // Subscribed before the reset on purpose: the single count at the end shows that the reset
        // cleared state without dropping this handler.
        Services.Ads.Loaded += _ => loaded++;

        DeveloperPanel.ResetToFirstRun(allGameData: false);
        Assert.False(Prefs.HasKey(AnalyticsSink.TermsAcceptedKey));
        Assert.False(Prefs.HasKey("FirstPurchaseWas"));
        Assert.True(Prefs.HasKey("SOUND"));
        Assert.Equal("US", Services.SimStore.Country);
        Assert.Empty(Services.Notifications.Scheduled);
        Assert.False(Services.Offline);
        // The reset also means ads must be started again, and Init needs time to finish before
        // Load is asked for.
        Services.Ads.Init("k");
        Seconds(1);
        Services.Ads.Load(AdFormat.Rewarded, "u");
        Seconds(1);
        Assert.Equal(1, loaded);

        // A restart keeps the preference store, so a country or offline flag that the reset had
        // cleared only in memory would come back here.
        Restart();
        Assert.Equal("US", Services.SimStore.Country);
        Assert.False(Services.Offline);
        DeveloperPanel.ResetToFirstRun(allGameData: true);
        Assert.False(Prefs.HasKey("SOUND"));
    }

    [Fact]
    public void Reset_all_game_data_asks_first_and_keeps_the_data_it_clears_beside_the_file()
    {
        using var folder = new TempFolder();
        var store = new FilePrefsStore(folder.File("prefs.json"));
        // A store on a real file is needed, because the test looks for the copies that appear
        // beside it.
        Prefs.Store = store;
        Prefs.SetInt("TrophyPoints", 40);
        var panel = Services.Overlays.ToggleDeveloperPanel()!;
        panel.Show(DeveloperPanel.Tab.Device);

        // One press only asks, with "No" where the press was; "No" keeps everything, and so does leaving the tab.
        panel.Layout();
        // Layout has to run before a Rect is read, here and again after the buttons change, or the
        // two positions could not be compared.
        var pressedAt = panel.Button("Reset all game data")!.Rect;
        panel.Button("Reset all game data")!.Action();
        Assert.Null(panel.Button("Reset all game data"));
        panel.Layout();
        Assert.Equal(pressedAt, panel.Button("No, keep the data")!.Rect);
        panel.Button("No, keep the data")!.Action();
        Assert.Equal(40, Prefs.GetInt("TrophyPoints"));
        panel.Button("Reset all game data")!.Action();
        // Showing the same tab again withdraws the open question, so the "Yes" button is gone and
        // the first press is needed again.
        panel.Show(DeveloperPanel.Tab.Device);
        Assert.Null(panel.Button("Yes, reset all data"));
        Assert.Equal(40, Prefs.GetInt("TrophyPoints"));

        Log.ClearCapture();
        panel.Button("Reset all game data")!.Action();
        panel.Button("Yes, reset all data")!.Action();
        Assert.False(Prefs.HasKey("TrophyPoints"));
        Prefs.SetInt("Other", 1);
        // After two saves the ordinary .bak no longer has TrophyPoints, so the default -1 comes
        // back. The reset copy still reads 40, which shows that later saves don't wear it away.
        Prefs.Save();
        Prefs.Save();
        var copy = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.reset-*"));
        Assert.True(Log.Has(LogLevel.Warning, "All saved data was cleared; the data as it was is kept in " + copy));
        Assert.Equal(40, new FilePrefsStore(copy).GetInt("TrophyPoints"));
        Assert.Equal(-1, new FilePrefsStore(folder.File("prefs.json.bak")).GetInt("TrophyPoints", -1));
        // Prefs.Store is static, so it lets go of the file store before the folder is disposed at
        // the end of the method.
        Prefs.Store = null;
    }

    [Fact]
    public void A_modal_overlay_keeps_the_back_key_from_the_game()
    {
        var esc = new InputFrame { KeysDown = new[] { Microsoft.Xna.Framework.Input.Keys.Escape } };
        // An empty frame comes first so that Escape goes from up to down and counts as a press.
        Input.Feed(default);
        Input.Feed(esc);
        Assert.True(Input.BackPressed);
        // No frame is fed between the toggles. The open panel only hides the press, so the same
        // press shows again once the panel closes.
        Services.Overlays.ToggleDeveloperPanel();
        Assert.False(Input.BackPressed);
        Services.Overlays.ToggleDeveloperPanel();
        Assert.True(Input.BackPressed);

        // A world reset never leaves the game's input swallowed by an overlay of the last world.
        Services.Overlays.ToggleDeveloperPanel();
        Runtime.Reset();
        Assert.False(Input.Swallowed);
    }

    [Fact]
    public void Advancing_the_clock_delivers_notifications_that_fall_due()
    {
        Services.Notifications.Schedule(new LocalNotification { Id = 1, Title = "x", DeliveryTime = Clock.Now.AddMinutes(30) });
        // The notification is due in 30 minutes and the clock jumps by 60. The frames then deliver
        // it, moving it from Scheduled to a toast.
        DeveloperPanel.AdvanceClock(TimeSpan.FromHours(1));
        Frames(2);
        Assert.Empty(Services.Notifications.Scheduled);
        Assert.Single(Services.Overlays.Toasts);
    }
}
