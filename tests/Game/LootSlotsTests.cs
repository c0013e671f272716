/*
 * Checks the lobby's strip of lootbox slots and the lootbox pop-up against a real
 * LootBoxController running on a hand-moved clock. The constructor builds the controller, and
 * SlotsHub stands in for both the game manager and the lobby screen, recording what the views ask
 * for. A test puts boxes into slots, builds the views with Strip or Info, then presses buttons or
 * moves time with Pass. Results are read from the box records, the views, the log and the list of
 * opened boxes. The hub, screen, ads and lobby hooks are shared statics, so they have to be set
 * before the click that uses them.
 */
using Engine;
using Ormund;
using TovrinPlugin;
using Xunit;
using EState = TovrinPlugin.FLootBox.EState;

namespace Tests.Game;

/// <summary>The game-wide manager and the lobby screen, as far as the lootbox screens reach them.</summary>
public sealed class SlotsHub : IGameHub, ILootBoxHub, ILootboxLobby
{
    /// <summary>
    /// Set once the controller exists; clicks on the views reach the controller through the hub.
    /// </summary>
    public LootBoxController? LBCtr { get; set; }
    public User? MyUser => null;
    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight() { }
    /// <summary>
    /// Empty accessors take subscribers and drop them, so this event never fires in these tests.
    /// </summary>
    public event Action? EventOnNewItemsChange { add { } remove { } }

    /// <summary>
    /// Requests are only recorded and no panel opens, which is why tests build the pop-up
    /// themselves with Info.
    /// </summary>
    public readonly List<(FLootBox Box, int Index)> InfoAsked = new();
    public readonly List<string?> ContentsAsked = new();
    public void ToggleLootboxInfoPanel(bool bShow, FLootBox Box, int Index) => InfoAsked.Add((Box, Index));
    public void ShowLootboxInfoPanel(string? Box) => ContentsAsked.Add(Box);
}

public class LootSlotsTests : CoreTestBase
{
    private static readonly DateTime Start = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly ManualClock _clock = new(Start);
    private readonly Canvas _canvas;
    private readonly SlotsHub _hub = new();
    private readonly LootBoxController _ctr;
    /// <summary>
    /// Filled by the controller's reward event, so its count is the number of boxes really opened,
    /// whichever button or call opened them.
    /// </summary>
    private readonly List<FLootBox> _opened = new();

    public LootSlotsTests()
    {
        // Order matters: the content must be installed before the config is loaded from it, and
        // the clock replaced before the controller begins play.
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Locale).Assembly);
        Clock.Current = _clock;
        _canvas = UIFactory.Canvas();
        _ctr = new GameObject("LootBoxes").AddComponent<LootBoxController>();
        _ctr.Data = LootSlotsTestScreen.TestConfig(ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address));
        // Subscribed before BeginPlay, so an opening during start-up would be counted too.
        _ctr.EventOnLootBoxOpenReward += (box, _, _) => _opened.Add(box);
        _ctr.BeginPlay();
        _hub.LBCtr = _ctr;
        GameSeams.Hub = _hub;
        LootboxLobby.Screen = _hub;
    }

    public override void Dispose()
    {
        // The screen is static and would otherwise carry this test's hub into the next one.
        LootboxLobby.Screen = null;
        base.Dispose();
    }

    /// <summary>
    /// Puts the logged error texts into the failure message, so a failing run shows what was logged
    /// and not just a count.
    /// </summary>
    private static void NoErrors() =>
        Assert.True(Errors() == 0, string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));

    /// <summary>
    /// Builds the strip from its template. Surplus views are destroyed immediately and before
    /// BeginPlay, so the strip doesn't collect them; the template has five, so the default keeps
    /// them all.
    /// </summary>
    private UILootboxes Strip(int keepViews = 5)
    {
        var go = EngineObject.Instantiate(Assets.Load<GameObject>(LootSlotsTestScreen.StripAddress)!, _canvas.transform, false);
        var views = go.GetComponentsInChildren<UILootbox>(true);
        for (int i = keepViews; i < views.Length; i++) EngineObject.DestroyImmediate(views[i].gameObject);
        var strip = go.GetComponent<UILootboxes>()!;
        strip.BeginPlay(_ctr);
        Frames(2);
        return strip;
    }

    /// <summary>
    /// The slot number both picks the box and is handed to the panel, so the two can't disagree.
    /// </summary>
    private UILootboxInfoPanel Info(int slot)
    {
        var go = EngineObject.Instantiate(Assets.Load<GameObject>(LootSlotsTestScreen.InfoPanelAddress)!, _canvas.transform, false);
        var info = go.GetComponent<UILootboxInfoPanel>()!;
        info.Show(_ctr.GetMyBox(slot), slot);
        Frames(40); // past the pop-in
        return info;
    }

    /// <summary>
    /// Moves the clock in one jump and then runs frames, so the controller's timer meets the whole
    /// span at once, as after a pause, rather than second by second.
    /// </summary>
    private void Pass(int seconds)
    {
        _clock.Utc = _clock.Utc.AddSeconds(seconds);
        Frames(61);
    }

    /// <summary>
    /// Looks at the object's own active flag, not at its parents. A missing component counts as not
    /// shown.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.gameObject.activeSelf;

    [Fact]
    public void Each_slot_state_has_its_look_and_redraws_keep_one_quiet_tick()
    {
        // Fills the slots so that 0 is empty, 1 waits, 2 is opening and 3 is ready; the indexes
        // below rely on this layout.
        LootSlotsTestScreen.FillSlots(_ctr);
        var strip = Strip();
        var v = strip.UIBoxesList!;
        Assert.Equal(5, v.Count);

        // Empty: the empty picture only, not clickable, not ticking.
        Assert.Null(v[0].BoxData);
        Assert.True(v[0].EmptyImageGO!.activeSelf);
        Assert.False(Shown(v[0].BoxIcon));
        Assert.False(Shown(v[0].TimerSlider));
        Assert.False(v[0].MyButton!.interactable);
        Assert.False(v[0].IsTicking);

        // Waiting (NEW) and ready look alike: animation and checkmark, no timer.
        foreach (var k in new[] { 1, 3 })
        {
            Assert.True(v[k].ReadyToOpenAnim!.enabled);
            Assert.True(v[k].DoneCheckmark!.activeSelf);
            Assert.False(Shown(v[k].TimerSlider));
            Assert.False(v[k].EmptyImageGO!.activeSelf);
            Assert.True(v[k].MyButton!.interactable);
            Assert.Equal("T_LootBox_" + v[k].BoxData!.UID, v[k].BoxIcon!.sprite?.name);
        }
        Assert.Equal(EState.NEW, v[1].BoxData!.State);
        Assert.Equal(EState.READY_TO_OPEN, v[3].BoxData!.State);

        // Opening: the timer, ticking; the view holds the controller's own record.
        Assert.Same(_ctr.GetMyBox(2), v[2].BoxData);
        Assert.True(Shown(v[2].TimerSlider));
        Assert.True(v[2].IsTicking);
        Assert.False(v[2].ReadyToOpenAnim!.enabled);
        Assert.False(v[2].DoneCheckmark!.activeSelf);

        // A fifth view without a slot is left as placed.
        Assert.Null(v[4].ClickCallback);

        // Every change redraws every view; the running tick just goes on.
        _ctr.SetIdle(1);
        _ctr.SetIdle(1);
        Assert.True(v[2].IsTicking);
        NoErrors();
    }

    [Fact]
    public void An_opening_box_shows_what_the_controllers_timer_wrote()
    {
        _ctr.AddBox("UNCOMMON"); // 3600 seconds
        _ctr.StartOpen(0);
        _ctr.ToggleTickCoroutine(true);
        var view = Strip().UIBoxesList![0];
        // The slider shows the share of time left, so a box that has just started reads 3600 /
        // 3600 = 1.
        Assert.Equal(1f, view.TimerSlider!.value);
        Pass(90);
        // Amount counts the seconds gone by, while the slider and label show what is left: 3600 -
        // 90 = 3510, a slider value of 0.975.
        Assert.Equal(90, view.BoxData!.OpenConditions!.Amount);
        Assert.Equal(3510f / 3600f, view.TimerSlider.value, 5);
        Assert.Equal(TimerFormat.ShortTime_ZeroesFree(3510), view.TimerLabel!.text);
    }

    [Fact]
    public void A_box_that_finishes_in_the_lobby_turns_ready_and_a_click_opens_it_without_a_pop_up()
    {
        _ctr.AddBox("COMMON"); // 900 seconds
        _ctr.StartOpen(0);
        _ctr.ToggleTickCoroutine(true);
        var view = Strip().UIBoxesList![0];
        Assert.True(view.IsTicking);

        // Exactly the needed 900 seconds is enough for the controller to make the box ready.
        Pass(900);
        Assert.Equal(EState.READY_TO_OPEN, view.BoxData!.State);
        Assert.False(view.IsTicking);
        Assert.False(Shown(view.TimerSlider));
        Assert.True(view.ReadyToOpenAnim!.enabled);
        Assert.True(view.DoneCheckmark!.activeSelf);

        // A ready box goes straight to the controller; a waiting one would have added an entry to
        // InfoAsked instead.
        view.MyButton!.Press();
        Assert.Empty(_hub.InfoAsked);
        Assert.Equal("COMMON", Assert.Single(_opened).UID);
        Assert.Null(_ctr.GetMyBox(0));
        Assert.Null(view.BoxData);
        Assert.False(view.MyButton.interactable);
        Assert.True(view.EmptyImageGO!.activeSelf);
        // The ready animation works on the scale, so the view has to put it back when the slot
        // empties.
        Assert.Equal(Vector3One, view.ReadyToOpenAnim.transform.localScale);
    }

    private static readonly Microsoft.Xna.Framework.Vector3 Vector3One = Microsoft.Xna.Framework.Vector3.One;

    [Fact]
    public void With_fewer_views_than_slots_the_extra_slots_are_skipped_on_building_and_on_updates()
    {
        LootSlotsTestScreen.FillSlots(_ctr);
        var strip = Strip(keepViews: 3);
        Assert.Equal(3, strip.UIBoxesList!.Count);
        // Slot 3 has no view here, so opening it must not reach past the end of the list. The new
        // box then goes into slot 0, the first free one, which does have a view.
        _ctr.OpenSlot(3);
        _ctr.AddBox("RARE");
        Assert.Equal(new[] { 0, 1, 2 }, strip.UIBoxesList.Select(v => v.BoxSlotIndex));
        Assert.Equal("RARE", strip.UIBoxesList[0].BoxData!.UID);
        NoErrors();
    }

    [Fact]
    public void A_strip_without_slot_views_logs_and_stays_empty()
    {
        var strip = new GameObject("Strip").AddComponent<UILootboxes>();
        // The bare object has no slot views beneath it. Adding a box afterwards must neither throw
        // nor log the error again, since Assert.Single expects exactly one.
        strip.BeginPlay(_ctr);
        _ctr.AddBox("RARE");
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Boxes UI -> Went wrong!");
        Assert.Null(strip.UIBoxesList);
    }

    [Fact]
    public void A_waiting_box_asks_for_its_pop_up_which_shows_the_full_time_and_only_the_start_button()
    {
        _ctr.AddBox("RARE"); // 10800 seconds
        var view = Strip().UIBoxesList![0];
        view.MyButton!.Press();
        var (box, index) = Assert.Single(_hub.InfoAsked);
        Assert.Same(_ctr.GetMyBox(0), box);
        Assert.Equal(0, index);

        var info = Info(0);
        Assert.True(Shown(info.StartOpenButton));
        Assert.False(Shown(info.SpeedupButton));
        Assert.Equal("SID_LB_RARE", info.TitleText!.text);
        Assert.Equal(OrmundStatics.GetRarityColor(FSparePart.ERarity.RARE), info.TitleText.color);
        // Nothing has elapsed for a waiting box, so the time shown is the full 10800 seconds.
        Assert.Equal("SID_OPENS_IN" + TimerFormat.ShortTime_ZeroesFree(10800), info.TimerText!.text);

        info.StartOpenButton!.Press();
        Assert.Equal(EState.OPENING, _ctr.GetMyBox(0)!.State);
        Assert.True(Shown(info.StartOpenButton)); // the buttons stay as the box was when shown
        Assert.True(EngineObject.Exists(info));
        NoErrors();
    }

    [Fact]
    public void A_start_refused_by_the_opening_limit_changes_nothing_but_a_toast_says_why()
    {
        var lobby = new Tests.Publisher.FakeLobbyInfo();
        GameSeams.Lobby = lobby;
        // The finally block clears the lobby hook even when an assertion fails, so the fake
        // doesn't stay behind for later tests.
        try
        {
            LootSlotsTestScreen.FillSlots(_ctr);
            _ctr.PlayerBoxes!.SimultaneousOpeningBoxesCount = 1; // slot 2 opens: the limit
            var info = Info(1);
            info.StartOpenButton!.Press();
            Assert.Equal(EState.NEW, _ctr.GetMyBox(1)!.State);
            Assert.Single(Log.Entries, e => e.Message == "Simultaneous opening boxes limit reached!");
            Assert.Equal(new string?[] { UILootboxInfoPanel.OpeningLimitKey }, lobby.Texts);

            // With room to open, no toast.
            _ctr.PlayerBoxes.SimultaneousOpeningBoxesCount = 2;
            // Presses the same panel again, so the refusal must have left its button usable. The
            // single toast counted below is the one from the first press.
            info.StartOpenButton.Press();
            Assert.Equal(EState.OPENING, _ctr.GetMyBox(1)!.State);
            Assert.Single(lobby.Texts);
        }
        finally { GameSeams.Lobby = null; }
    }

    [Theory]
    [InlineData(true, true)]   // watched: open at once, close
    [InlineData(true, false)]  // ended without reward: keeps opening
    [InlineData(false, false)] // no ad at all: the button comes back at once
    public void The_speed_up_gives_its_button_back_and_opens_only_for_a_watched_ad(bool adShown, bool watched)
    {
        var ads = new FakeRewardedAds { Available = adShown };
        GameSeams.Ads = ads;
        _ctr.AddBox("EPIC");
        _ctr.StartOpen(0);
        var info = Info(0);
        Assert.False(Shown(info.StartOpenButton));
        Assert.True(Shown(info.SpeedupButton));

        info.SpeedupButton!.Press();
        // While an ad is pending the button is locked against a second request; with no ad to show
        // it is usable again as soon as the press returns.
        Assert.Equal(!adShown, info.SpeedupButton.interactable);
        if (adShown)
        {
            var (placement, result) = Assert.Single(ads.Requests);
            Assert.Equal("speed_up", placement);
            // Calling the stored callback stands for the end of the ad, with the flag telling
            // whether the reward was earned.
            result(watched);
        }
        Assert.True(info.SpeedupButton.interactable);
        Assert.Equal(watched ? 1 : 0, _opened.Count);
        // A watched ad empties the slot and starts closing the pop-up; in the other two cases the
        // box stays and the panel remains open.
        Assert.Equal(watched, _ctr.GetMyBox(0) == null);
        Assert.Equal(watched, info.IsClosingAnim);
    }

    [Fact]
    public void A_watched_ad_opens_only_the_box_it_was_for()
    {
        var ads = new FakeRewardedAds();
        GameSeams.Ads = ads;
        _ctr.AddBox("EPIC");
        _ctr.StartOpen(0);
        var info = Info(0);
        info.SpeedupButton!.Press();
        // While the ad runs the box is opened some other way and the slot gets a new box.
        _ctr.OpenSlot(0);
        _ctr.AddBox("MAGIC");
        // The late result belongs to the EPIC box. The one recorded opening comes from the
        // OpenSlot call, and the MAGIC box now in slot 0 has to be left alone.
        ads.Requests[0].OnResult(true);
        Assert.Single(_opened);
        Assert.Equal("MAGIC", _ctr.GetMyBox(0)!.UID);
    }

    [Fact]
    public void The_pop_up_stays_at_zero_and_closes_itself_only_past_the_needed_time()
    {
        _ctr.AddBox("COMMON"); // 900 seconds
        _ctr.StartOpen(0);
        var info = Info(0);
        var box = _ctr.GetMyBox(0)!;
        // Writes the elapsed time straight into the record: 900 of 900 leaves zero, which the
        // panel shows without closing.
        box.OpenConditions!.Amount = 900;
        Frames(61);
        Assert.Equal("SID_OPENS_IN" + TimerFormat.ShortTime_ZeroesFree(0), info.TimerText!.text);
        Assert.False(info.IsClosingAnim);
        Assert.True(info.IsPanelShown);
        box.OpenConditions.Amount = 901; // as after a return from the background
        // The first 61 frames let the panel notice the new time, as in the wait above; the other
        // 60 let the closing animation finish and the panel be destroyed.
        Frames(61 + 60);
        Assert.False(EngineObject.Exists(info));
    }

    [Fact]
    public void A_pop_up_whose_time_is_already_over_closes_once_it_has_popped_in()
    {
        _ctr.AddBox("COMMON");
        _ctr.StartOpen(0);
        _ctr.GetMyBox(0)!.OpenConditions!.Amount = 5000;
        // Built by hand because Info runs 40 frames after Show, and the first check needs the
        // state right after it.
        var go = EngineObject.Instantiate(Assets.Load<GameObject>(LootSlotsTestScreen.InfoPanelAddress)!, _canvas.transform, false);
        var info = go.GetComponent<UILootboxInfoPanel>()!;
        info.Show(_ctr.GetMyBox(0), 0);
        Assert.False(info.IsClosingAnim); // still popping in: the close waits
        Frames(70);
        Assert.True(info.IsClosingAnim);
    }

    [Fact]
    public void Without_the_game_manager_clicks_change_nothing_and_the_contents_link_asks_the_lobby_for_the_gacha_box()
    {
        LootSlotsTestScreen.FillSlots(_ctr);
        var strip = Strip();
        var info = Info(1);
        // Removed after the strip and the panel are built, so it is the clicks themselves that
        // meet a missing hub. Slot 3 is ready and slot 1 is waiting, so both presses would
        // otherwise have had an effect.
        GameSeams.Hub = null;
        strip.UIBoxesList![3].MyButton!.Press();
        info.StartOpenButton!.Press();
        Assert.Empty(_opened);
        Assert.Equal(EState.NEW, _ctr.GetMyBox(1)!.State);

        // This link goes through LootboxLobby.Screen, which is still set, so it works without the
        // hub.
        info.transform.Find("Window/Contents")!.GetComponent<Button>()!.Press();
        // The contents are kept under the box's gacha id, which the end screen asks by too.
        Assert.Equal("GACHA_RARE", Assert.Single(_hub.ContentsAsked));
    }
}
