/*
 * Checks the info toasts and the fight HUD by stepping frames at 60 a second. InfoToastTests hangs
 * a bare UICombat under a canvas and calls ShowInfoPanel; a toast arrives only some frames after
 * the request, so the tests run a few frames before they look at the queue. CombatHudTests loads
 * the whole fight scene through LoadFight, waits with RunUntil for the moment it needs and presses
 * buttons at their place on the screen. Saved settings and the number of finished fights have to
 * be in place before the scene loads.
 */
using Engine;
using Microsoft.Xna.Framework;
using Newtonsoft.Json.Linq;
using Ormund;
using TovrinPlugin;
using Xunit;

namespace Tests.Game.Hud;

/// <summary>The info toasts: their text, their time on screen and the combat screen's queue of three.</summary>
public class InfoToastTests : CoreTestBase
{
    private const float Dt = 1f / 60f;
    private const string ToastAddress = "Assets/_Ormund/Prefabs/UI/UIInfoPopUp.prefab";

    // The templates hold framework components too.
    public InfoToastTests() => EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Panel).Assembly);

    /// <summary>
    /// Builds only what toasts need. The template address has to be set before the first
    /// ShowInfoPanel, which spawns from it.
    /// </summary>
    private static UICombat MakeScreen()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var screen = new GameObject("HUD", typeof(RectTransform));
        screen.transform.SetParent(canvas.transform, false);
        var ui = screen.AddComponent<UICombat>();
        ui.InfoPanelRef = ToastAddress;
        return ui;
    }

    private static string Shown(UIInfoPopUp toast) => toast.Description!.text;

    /// <summary>
    /// A key that is not empty wins over everything else. Without one, COMING_SOON with a time
    /// above zero gives the opening time, and any other case gives "SID_" plus the name of the
    /// kind; NO_ADS therefore ignores its 90 seconds.
    /// </summary>
    [Theory]
    [InlineData(InfoPanelType.COMING_SOON, 90, null, "SID_OPENS_IN+90")]
    [InlineData(InfoPanelType.COMING_SOON, -1, null, "SID_COMING_SOON")]
    [InlineData(InfoPanelType.COMING_SOON, 0, "", "SID_COMING_SOON")]
    [InlineData(InfoPanelType.COMING_SOON, 90, "SID_SURPRISE_LOCKED", "SID_SURPRISE_LOCKED")]
    [InlineData(InfoPanelType.NO_ADS, 90, null, "SID_NO_ADS")]
    [InlineData(InfoPanelType.NO_INTERNET, -1, null, "SID_NO_INTERNET")]
    public void The_text_comes_from_the_key_the_kind_or_the_opening_time(InfoPanelType type, int seconds, string? key, string expected)
    {
        // Attribute arguments must be constants, so "+90" marks the place where the formatted time
        // goes; the other rows do not contain it and stay as they are.
        expected = expected.Replace("+90", TimerFormat.ShortTime(90));
        Assert.Equal(expected, UIInfoPopUp.MessageText(type, seconds, key));
    }

    [Fact]
    public void Every_kind_and_every_HUD_label_has_an_English_text()
    {
        var root = Catalog.FindContentRoot(AppContext.BaseDirectory)!;
        var english = JObject.Parse(File.ReadAllText(Path.Combine(root, "locale", "Locale_EN.json")));
        var sids = english["Data"]!.Select(e => (string)e["SID"]!).ToHashSet();
        // The message key is built from the enum name, so a new kind without a matching entry in
        // the locale fails here.
        foreach (var kind in Enum.GetNames<InfoPanelType>()) Assert.Contains("SID_" + kind, sids);

        var scene = File.ReadAllText(Path.Combine(root, "scenes", "Combat.json"));
        // Matches only keys of capitals and underscores; a key with a digit in it would not be
        // checked.
        var labels = System.Text.RegularExpressions.Regex.Matches(scene, "\"_text\": \"(SID_[A-Z_]+)\"").Select(m => m.Groups[1].Value).ToList();
        // Without this, a changed scene format that yields no matches would pass unnoticed.
        Assert.NotEmpty(labels);
        // CombatKey is added by hand because the scene text of that label is "Fight", which the
        // pattern does not match.
        Assert.All(labels.Append(UICombatTimerIndicator.CombatKey), sid => Assert.Contains(sid, sids));
    }

    [Fact]
    public void A_toast_hides_after_its_time_and_a_new_message_restarts_the_time()
    {
        var ui = MakeScreen();
        ui.ShowInfoPanel(InfoPanelType.NO_ADS, -1, null);
        Frames(3, Dt);
        var toast = Assert.Single(ui.InfoPanels);
        Assert.Equal("SID_NO_ADS", Shown(toast));
        Assert.True(toast.gameObject.activeSelf);

        // Brings the toast to just over 1 s, shortly before the first hide would run at 1.2 s.
        Frames(60, Dt);
        toast.Init(InfoPanelType.ERROR, -1, null);
        Assert.Equal("SID_ERROR", Shown(toast));
        // 1.1 s after the second show: still up, although 2.1 s passed since the first.
        Frames(66, Dt);
        Assert.True(toast.gameObject.activeSelf);
        // HideCall is set while a hide is scheduled and becomes null once it has run.
        Assert.NotNull(toast.HideCall);
        // The hide runs at 1.2 s, the shrink takes its short animation, then the toast switches off.
        Frames(30, Dt);
        Assert.Null(toast.HideCall);
        Assert.False(toast.gameObject.activeSelf);
        // The toast is only switched off, not destroyed, so a later message can use it again.
        Assert.True(EngineObject.Exists(toast));
        Assert.True(Errors() == 0, string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    [Fact]
    public void A_fourth_toast_reuses_the_oldest_and_draws_it_on_top()
    {
        var ui = MakeScreen();
        for (int i = 1; i <= 4; i++)
        {
            ui.ShowInfoPanel(InfoPanelType.ERROR, -1, "K" + i);
            // Lets each toast arrive before the next request, so the fourth request finds three in
            // the queue and reuses one.
            Frames(3, Dt);
        }
        Assert.Equal(3, ui.transform.childCount);
        var order = ui.InfoPanels.ToArray();
        // The queue runs from oldest to newest: the toast that showed K1 has moved to the end and
        // now shows K4.
        Assert.Equal(new[] { "K2", "K3", "K4" }, order.Select(Shown));
        // The last child is drawn last and so lies on top; with three children that is index 2.
        Assert.Same(order[2].transform, ui.transform.GetChild(2));
        Assert.True(order[2].gameObject.activeSelf);
    }

    [Fact]
    public void Requests_while_spawns_are_pending_make_more_toasts_and_later_ones_reuse_the_oldest()
    {
        var ui = MakeScreen();
        // No frame runs between the requests, so none sees the toasts still on their way and each
        // spawns its own: four instead of three.
        for (int i = 1; i <= 4; i++) ui.ShowInfoPanel(InfoPanelType.ERROR, -1, "K" + i);
        Frames(3, Dt);
        Assert.Equal(4, ui.InfoPanels.Count);

        // With four toasts present the limit is reached, so this request spawns nothing and K5
        // goes to the oldest one.
        ui.ShowInfoPanel(InfoPanelType.ERROR, -1, "K5");
        Frames(3, Dt);
        Assert.Equal(4, ui.transform.childCount);
        Assert.Equal("K5", Shown(ui.InfoPanels.Last()));
    }

    [Fact]
    public void A_missing_template_or_a_destroyed_toast_is_passed_over()
    {
        var ui = MakeScreen();
        ui.ShowInfoPanel(InfoPanelType.NO_ADS, -1, null);
        Frames(3, Dt);
        // The object is gone at once, but the queue still holds its reference; the next request
        // must drop that entry and spawn a new toast.
        EngineObject.DestroyImmediate(ui.InfoPanels.Peek().gameObject);
        ui.ShowInfoPanel(InfoPanelType.NO_ADS, -1, null);
        Frames(3, Dt);
        Assert.Single(ui.InfoPanels);

        ui.InfoPanelRef = "Assets/_Ormund/Prefabs/UI/NoSuchToast.prefab";
        ui.ShowInfoPanel(InfoPanelType.NO_ADS, -1, null);
        Frames(3, Dt);
        // The missing template adds no entry, and the toast already there stays.
        Assert.Single(ui.InfoPanels);
    }
}

/// <summary>The HUD in the game's "Combat" scene, pressed through the pointer as the player would.</summary>
public class CombatHudTests : CoreTestBase
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Stays null when LoadFight runs without the game manager.
    /// </summary>
    private FakeHub? m_hub;

    // The scene holds framework components too.
    public CombatHudTests() => EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Panel).Assembly);

    private CombatGameMode LoadFight(bool withHub = true, bool autoMove = true, int finishedFights = 0)
    {
        // Written before the scene loads, so the fight starts with this setting; stored as 1 or 0.
        Prefs.SetInt(CombatGameMode.AutoMoveKey, autoMove ? 1 : 0);
        if (withHub)
        {
            LoadGameConfigs();
            var car = OrmundStatics.AsFCar(Configs.I.CarBPs!.Get("TestCar_Player"));
            m_hub = MakeHub(new FUserData { Inv = new ItemStore(), UserCar = car });
            // Keeps the user object alive through the scene load below.
            EngineObject.DontDestroyOnLoad(m_hub.MyUser!.gameObject);
            // Counts only finished fights, and the label adds the current one: 4 gives "SID_COMBAT
            // 5".
            m_hub.Stats.Set_INT(UICombatTimerIndicator.TotalCombatsStat, finishedFights);
        }
        Assert.True(SceneManager.LoadSceneNow(CombatGameMode.SceneName));
        return CombatGameMode.I;
    }

    /// <summary>
    /// Tests the condition before each frame, so it stops right after the frame that fulfils it,
    /// and fails with a message once the limit is used up.
    /// </summary>
    private static void RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Frames(1, Dt);
        Assert.True(done(), $"not reached within {maxFrames} frames");
    }

    /// <summary>
    /// Finds the HUD even while it is inactive; the path is relative to the object that carries
    /// UICombat.
    /// </summary>
    private static GameObject Hud(string path) =>
        EngineObject.FindObjectOfType<UICombat>(true)!.transform.Find(path)!.gameObject;

    private static void Press(string path)
    {
        // Aims at the middle of the button: a rectangle at (100, 40) measuring 60 by 20 is clicked
        // at (130, 50).
        var r = ((RectTransform)Hud(path).transform).worldRect;
        PointerSim.Click(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    private static string Label(string path) => Hud(path).GetComponent<Text>()!.text;

    /// <summary>
    /// 2.5 lies midway and goes to the even 2, while 3.5 goes to the even 4; 2.49 is simply nearer
    /// to 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.49f, 2)]
    public void The_timer_shows_whole_seconds_with_halves_to_even(float elapsed, int seconds)
    {
        Assert.Equal(TimerFormat.OneDigitTime(seconds), UICombatTimerIndicator.TimerText(elapsed));
    }

    [Theory]
    [InlineData(true, "SID_COMBAT 5")]
    [InlineData(false, "Fight")]
    public void The_fight_number_counts_this_fight_and_keeps_the_scene_text_without_the_game_manager(bool withHub, string expected)
    {
        // Without the hub the number of finished fights is not stored anywhere, so the 4 has no
        // effect in that case.
        LoadFight(withHub, finishedFights: 4);
        Frames(2, Dt);
        Assert.Equal(expected, Label("TimerPanel/CombatCount"));
    }

    [Fact]
    public void The_loader_covers_the_start_and_uncovers_the_fight()
    {
        var mode = LoadFight();
        Assert.IsType<CombatLoader>(mode.Loader);
        Assert.IsType<UICombat>(mode.UI);
        var loader = EngineObject.FindObjectOfType<CombatLoader>(true)!.gameObject;
        Assert.True(loader.activeSelf);
        Assert.Equal(255, loader.GetComponent<Image>()!.color.A);
        RunUntil(() => mode.bRunning, 600);
        // Gives the loader half a second to clear away after the fight has started.
        Frames(30, Dt);
        Assert.False(loader.activeSelf);
    }

    [Fact]
    public void Leave_then_stay_resumes_the_fight_and_the_clock_holds_still_meanwhile_then_exit_leaves()
    {
        var mode = LoadFight();
        // Waits until the clock is well under way, so that the later checks compare a real time
        // and not zero.
        RunUntil(() => mode.ElpasedTime > 1.2f, 900);
        var panel = Hud("LeavePanel");
        Assert.False(panel.activeSelf);

        Press("LeaveButton");
        Assert.True(panel.activeSelf);
        Assert.False(mode.bRunning);
        float clock = mode.ElpasedTime;
        string shown = Label("TimerPanel/Timer");
        // Two seconds, in which a clock still running would have changed the label.
        Frames(120, Dt);
        Assert.Equal(clock, mode.ElpasedTime);
        Assert.Equal(shown, Label("TimerPanel/Timer"));

        Press("LeavePanel/Window/StayButton");
        Assert.False(panel.activeSelf);
        Assert.True(mode.bRunning);
        // 1.5 s move the clock on by more than a full second, so the rounded label must change as
        // well.
        Frames(90, Dt);
        Assert.True(mode.ElpasedTime > clock + 1f);
        Assert.NotEqual(shown, Label("TimerPanel/Timer"));

        Press("LeaveButton");
        Press("LeavePanel/Window/ExitButton");
        Assert.False(panel.activeSelf);
        Assert.True(mode.bCombatOver);
        Assert.True(mode.CState!.bLeaveFlag);
        // Over is over: the button that could no longer do anything is gone.
        Frames(1, Dt);
        Assert.False(Hud("LeaveButton").activeSelf);
        Assert.True(Errors() == 0, string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bars_switch_flips_the_bars_and_slides_its_knob(bool shownAtStart)
    {
        // Has to be stored before LoadFight, so that the switch starts on the chosen side: knob at
        // 40 for shown, -40 for hidden.
        Prefs.SetInt(CombatGameMode.ShowCarsHealthKey, shownAtStart ? 1 : 0);
        var mode = LoadFight();
        RunUntil(() => mode.bRunning, 600);
        var knob = (RectTransform)Hud("HealthBarsToggle/Track/Knob").transform;
        var toggle = Hud("HealthBarsToggle").GetComponent<UIToggleCarsUIButton>()!;
        Assert.Equal(shownAtStart ? 40f : -40f, knob.anchoredPosition.X, 2);

        Press("HealthBarsToggle");
        Frames(30, Dt);
        Assert.Equal(!shownAtStart, mode.bShowCarsHealth);
        Assert.Equal(shownAtStart ? -40f : 40f, knob.anchoredPosition.X, 2);
        // The colour follows the new state: bars shown at the start are now off, hence
        // DisableColor.
        Assert.Equal(shownAtStart ? toggle.DisableColor : toggle.EnableColor, knob.GetComponent<Image>()!.color);
    }

    [Fact]
    public void With_the_autopilot_off_the_tooltip_shows_at_the_start_and_again_when_it_is_switched_off()
    {
        var mode = LoadFight(autoMove: false);
        bool started = false;
        // Waiting for the event stops the run in the frame the fight starts, while the tooltip has
        // just come up.
        mode.EventOnCombatStart += () => started = true;
        var tooltip = Hud("AutopilotToggle/Tooltip");
        var check = Hud("AutopilotToggle/Box/CheckMark");
        Assert.False(tooltip.activeSelf);
        RunUntil(() => started, 600);
        Assert.True(tooltip.activeSelf);
        Assert.False(check.activeSelf);
        // Up, held for its duration, shrunk away, switched off.
        Frames(60 * 5, Dt);
        Assert.False(tooltip.activeSelf);

        Press("AutopilotToggle");
        Assert.True(mode.bAutoMove);
        Assert.True(check.activeSelf);
        // Switching the autopilot on brings no tooltip; only switching it off does.
        Assert.False(tooltip.activeSelf);

        Press("AutopilotToggle");
        Assert.False(mode.bAutoMove);
        Assert.False(check.activeSelf);
        Assert.True(tooltip.activeSelf);
        // Half a second lets the tooltip finish growing to full size.
        Frames(30, Dt);
        Assert.Equal(1f, tooltip.transform.localScale.X, 2);
    }
}
