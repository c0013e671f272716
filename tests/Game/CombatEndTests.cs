/*
 * Checks the screen that follows a won fight, and the lootbox road on its own, by stepping frames
 * at a fixed rate. WinFight sets up a user and a lootbox controller, puts EndScreenHub and a fake
 * ad source into GameSeams before the fight scene loads, destroys the opponent's pilot and waits
 * for the end screen. The tests then let time pass with Seconds, invoke button handlers, and read
 * granted and kept rewards from the hub. Waits add up within a test, so each one counts from where
 * the last ended. The road tests need no fight and build a bare slider instead.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using TovrinPlugin;
using Xunit;
using EType = Ormund.FSparePart.EType;

namespace Tests.Game.Fight;

/// <summary>The game-wide manager as the end screen needs it: the player, the lootbox slots, the rewards and the way back.</summary>
public sealed class EndScreenHub : IGameHub, ILootBoxHub
{
    public EndScreenHub(User user, LootBoxController ctr)
    {
        MyUser = user;
        LBCtr = ctr;
    }

    public User? MyUser { get; }
    public LootBoxController? LBCtr { get; }
    public CarBlueprintsProvider? CarProvider => null;
    public void HapticPositiveLight() { }
    /// <summary>
    /// The empty accessors drop subscribers, so code under test may subscribe but is never called
    /// back.
    /// </summary>
    public event Action? EventOnNewItemsChange { add { } remove { } }
    /// <summary>
    /// Grants are kept in call order, and a null grant still adds an entry, so both order and count
    /// can be asserted.
    /// </summary>
    public List<Item?> Rewards { get; } = new();
    public void AddCombatReward(Item? RewardItem) => Rewards.Add(RewardItem);
    /// <summary>
    /// A count rather than a flag, so returning from the fight twice would show as 2.
    /// </summary>
    public int BackFromFight { get; private set; }
    public void OnCombatEndOKClick() => BackFromFight++;

    /// <summary>The reward kept in the save for a decided fight, as the box's UID and the rating; none once granted.</summary>
    public (string? Box, int Rating)? Kept { get; private set; }
    /// <summary>
    /// Each call replaces the whole pair. A missing box gives a null UID and a missing rating gives
    /// 0, so (null, 30) means "rating only", while a null Kept means nothing is waiting to be
    /// granted.
    /// </summary>
    public void KeepCombatReward(Item? Box, Item? Rating) => Kept = (Box?.UID, Rating?.Amount ?? 0);
    public void DropKeptCombatReward() => Kept = null;
}

/// <summary>
/// The end screen in the game's fight scene after a won fight: the road and its dots, the roulette of a
/// full road, the open-now pop-up with free and with full slots, and what OK grants.
/// </summary>
public class CombatEndTests : CoreTestBase
{
    private const float Dt = 1f / 60f;
    private EndScreenHub m_hub = null!;
    private FakeRewardedAds m_ads = null!;

    /// <summary>
    /// Rounds up to whole frames, so the wait is not cut short: 0.01 s is 0.6 of a frame and runs
    /// one full frame.
    /// </summary>
    private static void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt), Dt);

    /// <summary>A fight won after <paramref name="combatsBefore"/> earlier fights, run until its end screen opens.</summary>
    private UICombatEnd WinFight(int combatsBefore, bool fullSlots = false)
    {
        // Must come first, because the next line already reads the car blueprints from Configs.I.
        LoadGameConfigs();
        var car = OrmundStatics.AsFCar(Configs.I.CarBPs!.Get("TestCar_Player"));
        var fake = MakeHub(new FUserData { Inv = new ItemStore(), UserCar = car });
        var user = fake.MyUser!;
        // The number of earlier fights sets the place on the road: 0 fills the first of the three
        // dots, 2 completes the road and brings up the roulette.
        user.UserStats!.Set_INT(OrmundStatics.StatTotalCombats, combatsBefore);
        var ctr = user.gameObject.AddComponent<LootBoxController>();
        ctr.Data = ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address);
        ctr.BeginPlay();
        while (fullSlots && ctr.FreeSlotIndex() >= 0) ctr.AddBox("COMMON");
        // The user and its lootbox controller must outlive the scene load below, since the hub
        // keeps references to both.
        EngineObject.DontDestroyOnLoad(user.gameObject);
        m_hub = new EndScreenHub(user, ctr);
        // Replaces the hub whose user was borrowed above. It has to be in place before the scene
        // loads, so that the fight talks to this one from its start.
        GameSeams.Hub = m_hub;
        m_ads = new FakeRewardedAds();
        GameSeams.Ads = m_ads;

        Assert.True(SceneManager.LoadSceneNow(CombatGameMode.SceneName));
        var mode = CombatGameMode.I;
        // Gives the fight up to 600 frames, 10 s of game time, to start; the assertion after the
        // loop turns a stall into a failure instead of an endless wait.
        for (int i = 0; i < 600 && !mode.bRunning; i++) Frames(1, Dt);
        Assert.True(mode.bRunning);
        // Losing its pilot makes car 1, the opponent, lose the fight.
        mode.CState!.GetCar(1)!.ActiveParts!.First(p => p.MyPart?.MyType == EType.PILOT).DestroySparePart();
        // Searches inactive objects too, because the screen exists in the scene but stays hidden
        // until its delay has passed.
        var end = EngineObject.FindObjectOfType<UICombatEnd>(true)!;
        Assert.NotNull(end);
        Assert.False(end.gameObject.activeSelf);
        // The extra 0.05 s carries the clock just past the delay, so time in the tests starts
        // almost at the moment of opening.
        Seconds(CombatGameMode.EndScreenDelay + 0.05f);
        Assert.True(end.gameObject.activeSelf);
        return end;
    }

    /// <summary>
    /// The button appears by growing, so it counts as shown only near full scale.
    /// </summary>
    private static bool OKShown(UICombatEnd end) => end.OKButton!.transform.localScale.X > 0.99f;

    private static UILootboxesFullPanel? Popup() => EngineObject.FindObjectOfType<UILootboxesFullPanel>();

    /// <summary>
    /// Invokes the handler directly, without a pointer, so it does not prove that the button can be
    /// reached on screen.
    /// </summary>
    private static void Press(GameObject? button) => button!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Single throws on none or on two, so reading the rating also checks that it was granted
    /// exactly once.
    /// </summary>
    private static Item Rating(EndScreenHub hub) => hub.Rewards.Single(r => r!.Type == "Resource")!;

    [Fact]
    public void First_fight_of_a_cycle_fills_the_first_dot_then_OK_and_the_open_now_offer_whose_decline_keeps_the_box()
    {
        var end = WinFight(0);
        Assert.Equal(Locale.GetText("SID_YOU_WIN"), end.ResultLabel!.text);
        // The equality above would also hold if the lookup handed back the key itself; this shows
        // that a real translation exists.
        Assert.NotEqual("SID_YOU_WIN", end.ResultLabel.text);
        Assert.Equal(end.WinTitleColor, end.ResultLabel.color);
        Assert.False(end.bShowRoulette);
        Assert.True(end.bHasSlotsAvailable);
        var dots = end.PSlider!.Dots;
        Assert.Equal(3, dots.Count);
        Assert.False(OKShown(end));

        // The first dot's box fills from 0.5 s to 0.8 s; its check mark lands at 1.1 s; the others wait.
        Seconds(0.4f);
        Assert.Equal(0f, dots[0].RectImage!.fillAmount);
        // Now at 0.9 s: after the fill ends at 0.8 s and before the check mark lands at 1.1 s, so
        // the mark must still be moving.
        Seconds(0.5f);
        Assert.Equal(1f, dots[0].RectImage!.fillAmount);
        Assert.True(Tweens.IsTweening(dots[0].CheckMark!.transform));
        Assert.All(dots.Skip(1), d => Assert.False(d.CheckMark!.activeSelf));
        // The last dot is drawn a quarter larger than the others.
        Assert.Equal(1.25f * dots[0].transform.localScale.X, dots[2].transform.localScale.X, 3);
        // Each dot's right edge sits at its share of the road.
        var road = (RectTransform)end.PSlider.RewardRoadSlider!.transform;
        float dotWidth = ((RectTransform)dots[0].transform).rect.Width;
        // Positions count from the middle of the road. With a road 900 wide and a dot 60 wide, 300
        // - 480 = -180 puts the right edge at -150, which is 300 from the left end, a third of the
        // road.
        Assert.Equal(road.rect.Width / 3f - (road.rect.Width + dotWidth) / 2f, dots[0].transform.localPosition.X, 2);
        Assert.Equal(1f / 3f, end.PSlider.RewardRoadSlider.value, 2);

        // Road done (1 s), the box punch (0.5 s), then the button.
        Seconds(0.8f);
        Assert.True(OKShown(end));
        Assert.True(dots[0].CheckMark!.activeSelf);
        Assert.Null(Popup());
        // The offer follows the OK button: absent at 1.7 s, present by 2.3 s. Other tests skip
        // straight to 2.5 s for this reason.
        Seconds(0.6f);
        var popup = Popup()!;
        Assert.True(popup.DefaultBGTitle!.activeSelf);
        Assert.False(popup.FullSlotsBGTitle!.activeSelf);
        Assert.False(popup.FullSlotsLabel!.activeSelf);
        Assert.False(popup.FullSlotsCancelButton!.activeSelf);
        // The first fight of all earns its own box.
        Assert.Equal("FIRST_COMBAT_REWARD", popup.m_box);
        // The decline pops in after its delay.
        Assert.Equal(0f, popup.DefaultCancelButton!.transform.localScale.X);
        Seconds(popup.NegativeButtonShowDealySec + 0.3f);
        Assert.Equal(1f, popup.DefaultCancelButton.transform.localScale.X, 2);

        Press(popup.DefaultCancelButton);
        Seconds(1f);
        Assert.False(EngineObject.Exists(popup));
        // With a free slot, declining only refuses to open the box now, so it stays full and is
        // not marked as lost.
        Assert.False(end.WastedLabel!.gameObject.activeSelf);
        Assert.Equal(1f, end.LootBoxFillImage!.fillAmount);

        end.OKButton!.onClick.Invoke();
        Seconds(1.5f);
        Assert.Equal(1, m_hub.BackFromFight);
        Assert.Equal("FIRST_COMBAT_REWARD", m_hub.Rewards.Single(r => r!.Type == "LootBox")!.UID);
        Assert.Equal(Configs.I.CombatRewards!.GetRatingReward(1, true)!.Amount, Rating(m_hub).Amount);
        // Declining must not ask for an ad.
        Assert.Empty(m_ads.Requests);
    }

    [Fact]
    public void With_every_slot_taken_the_decline_drains_the_box_and_shows_it_lost()
    {
        var end = WinFight(0, fullSlots: true);
        Assert.False(end.bHasSlotsAvailable);
        Seconds(2.5f);
        var popup = Popup()!;
        Assert.True(popup.FullSlotsBGTitle!.activeSelf);
        Assert.True(popup.FullSlotsLabel!.activeSelf);
        Assert.False(popup.DefaultBGTitle!.activeSelf);
        Assert.True(popup.FullSlotsCancelButton!.activeSelf);
        Assert.False(popup.DefaultCancelButton!.activeSelf);

        Press(popup.FullSlotsCancelButton);
        // A second press while it closes reports nothing more.
        popup.OnLoseItClick();
        // The box is still draining at this point, so the label must wait; by 1.1 s the drain is
        // over and the label is out, and by 1.7 s it is at full size and opaque.
        Seconds(0.5f);
        Assert.False(end.WastedLabel!.gameObject.activeSelf);
        Seconds(0.6f);
        Assert.Equal(0f, end.LootBoxFillImage!.fillAmount);
        Assert.True(end.WastedLabel.gameObject.activeSelf);
        Seconds(0.6f);
        Assert.Equal(Vector3.One, end.WastedLabel.transform.localScale);
        Assert.Equal(255, end.WastedLabel.color.A);
    }

    [Fact]
    public void A_completed_ad_opens_the_box_at_once_and_OK_grants_only_the_rating()
    {
        // One earlier fight avoids the special box of the very first fight, so the reward here is
        // a plain COMMON one.
        var end = WinFight(1);
        // The reward is already kept when the screen opens, before any button is pressed.
        Assert.Equal(("COMMON", CombatGameMode.I.CED.RatingReward!.Amount), m_hub.Kept);
        Seconds(2.5f);
        var popup = Popup()!;
        Assert.Equal("COMMON", popup.m_box);
        Press(popup.AdButton!.gameObject);
        // The button is locked while the request is pending, so a second tap cannot ask for
        // another ad.
        Assert.False(popup.AdButton.interactable);
        var (placement, onResult) = Assert.Single(m_ads.Requests);
        Assert.Equal("combat_lootbox", placement);

        // The fake ad source only stores the callback; the test plays the ad's completion by
        // calling it.
        onResult(true);
        Seconds(1f);
        // The pending box is cleared once opened, which is why OK below grants the rating alone.
        Assert.Null(CombatGameMode.I.CED.LootBoxRewardItem);
        // Opened for the ad: a run stopped now must not grant the box a second time.
        Assert.Null(m_hub.Kept!.Value.Box);
        Assert.False(EngineObject.Exists(popup));
        var reveal = EngineObject.FindObjectOfType<UILootboxRewardPanel>()!;
        Assert.NotNull(reveal);
        Assert.Equal(m_hub.LBCtr!.Data!.GetBox("COMMON")!.RewardAmount, reveal.RewardViews.Count);
        Assert.False(end.WastedLabel!.gameObject.activeSelf);

        end.OKButton!.onClick.Invoke();
        Seconds(1.5f);
        Assert.Equal(new[] { "Resource" }, m_hub.Rewards.Select(r => r!.Type));
        // Granting also drops the kept reward, so it cannot be paid out again later.
        Assert.Null(m_hub.Kept);
    }

    [Fact]
    public void Without_an_ad_the_offer_stays_open_and_its_ad_button_usable()
    {
        WinFight(0);
        // Set after the fight but before the click, since availability matters when the ad is
        // requested.
        m_ads.Available = false;
        Seconds(2.5f);
        var popup = Popup()!;
        popup.OnAdClick();
        Assert.True(popup.AdButton!.interactable);
        Seconds(1f);
        Assert.True(EngineObject.Exists(popup));
        Assert.True(popup.gameObject.activeSelf);
        // The box is still pending, so the player can try again or decline.
        Assert.NotNull(CombatGameMode.I.CED.LootBoxRewardItem);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_road_opens_the_roulette_whose_result_replaces_the_box(bool won)
    {
        // Two earlier fights plus this one fill all three dots.
        var end = WinFight(2);
        Assert.True(end.bShowRoulette);
        var roulette = (UIRewardRoulette)CombatGameMode.I.UI!.RRoulette!;
        Assert.False(roulette.gameObject.activeSelf);
        Seconds(1.6f);
        Assert.True(roulette.gameObject.activeSelf);
        Assert.False(OKShown(end));

        if (won)
        {
            // Fixes the wheel at a known position and halts it, so the result does not depend on
            // frame timing. The assertions below expect this position to give the last entry of
            // PossibleRewards.
            roulette.CurrentRoulettePos = 180;
            roulette.bRunning = false;
            Assert.True(roulette.OnStopClick());
            // Stopping the wheel asks for an ad, and the prize comes only once that ad reports
            // success.
            m_ads.Requests.Single().OnResult(true);
            Seconds(UIRewardRoulette.RewardAnimDuration + 0.1f);
        }
        else
        {
            roulette.OnNoThanksClick();
        }
        Assert.False(end.PSlider!.gameObject.activeSelf);
        Assert.False(end.ResultLabel!.gameObject.activeSelf);
        Seconds(1.5f);
        Assert.True(OKShown(end));
        // Null after turning the prize down: the roulette's outcome replaces the box, and here the
        // outcome is nothing.
        string? box = CombatGameMode.I.CED.LootBoxRewardItem?.UID;
        Assert.Equal(box, m_hub.Kept!.Value.Box);
        if (won)
        {
            Assert.Equal(UIRewardRoulette.PossibleRewards![^1].UID, box);
            Assert.Equal(box, Popup()!.m_box);
            Assert.False(end.WastedLabel!.gameObject.activeSelf);
        }
        else
        {
            Assert.Null(box);
            Assert.Null(Popup());
            Assert.True(end.WastedLabel!.gameObject.activeSelf);
        }
        end.OKButton!.onClick.Invoke();
        Seconds(1.5f);
        // The box is granted before the rating, and the comparison is sensitive to that order.
        Assert.Equal(won ? new[] { "LootBox", "Resource" } : new[] { "Resource" }, m_hub.Rewards.Select(r => r!.Type));
        Assert.Null(m_hub.Kept);
        // A second OK grants nothing more.
        CombatGameMode.I.OnCombatEndOKClick();
        Seconds(1.5f);
        Assert.Equal(won ? 2 : 1, m_hub.Rewards.Count);
    }

    [Fact]
    public void The_info_button_lists_what_the_box_may_hold()
    {
        WinFight(1);
        Seconds(2.5f);
        Popup()!.OnInfoClick();
        Seconds(0.2f);
        var panel = EngineObject.FindObjectOfType<UILootboxContentPanel>()!;
        Assert.NotNull(panel);
        int possible = m_hub.LBCtr!.GACHA!.GetPossibleReward("GACHA_COMMON")!.Count;
        // Guards the count comparison below, which would pass on an empty panel if the gacha
        // listed nothing.
        Assert.True(possible > 0);
        Assert.Equal(possible, panel.m_content!.GetComponentsInChildren<UIItemView>().Length);
        // The pop-up is asked by gacha key; the picture is found under that key too.
        Assert.Equal("T_LootBox_GACHA_COMMON", panel.m_boxImage!.sprite?.name);
        Assert.True(Errors() == 0, string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }
}

/// <summary>The lootbox road on its own.</summary>
public class ProgressSliderTests : CoreTestBase
{
    private static UIProgressSlider MakeRoad(out int raised)
    {
        var canvas = UIFactory.Canvas();
        var root = UIFactory.Element("Road", canvas.transform, Vector2.Zero, new Vector2(900, 40));
        var slider = root.gameObject.AddComponent<Slider>();
        var road = root.gameObject.AddComponent<UIProgressSlider>();
        road.RewardRoadSlider = slider;
        road.ProgressDotPrefab = Assets.Load<GameObject>("Assets/_Ormund/Prefabs/UI/UIProgressDot.prefab")?.GetComponent<UIProgressDot>();
        raised = 0;
        return road;
    }

    public ProgressSliderTests() => EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Panel).Assembly);

    [Theory]
    [InlineData(0, 3, 0f)]
    [InlineData(2, 3, 2f / 3f)]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 0, 0f)]
    public void The_road_animates_to_its_share_and_always_reports_the_end(int amount, int max, float end)
    {
        var road = MakeRoad(out _);
        int raised = 0;
        // Attached before Set, so a report raised inside Set itself would be counted too.
        road.EventOnProgressAnimComplete += () => raised++;
        road.Set(new Item("", "", amount, max), 1f);
        Frames(70);
        // Exactly one report, even for a maximum of 0, where the share is taken as 0 instead of
        // being divided out.
        Assert.Equal(1, raised);
        Assert.Equal(end, road.RewardRoadSlider!.value, 3);
        // Without configuration there are no dots.
        Assert.Empty(road.Dots);
    }

    [Fact]
    public void Progress_zero_from_the_lobby_marks_no_dot_done()
    {
        // With the configuration loaded the road gets its three dots, unlike in the test above.
        LoadGameConfigs();
        var road = MakeRoad(out _);
        road.Set(new Item("", "", 0, 3), 1f);
        Frames(90);
        Assert.Equal(3, road.Dots.Count);
        Assert.All(road.Dots, d => Assert.False(d.CheckMark!.activeSelf));
        Assert.Equal(0f, road.RewardRoadSlider!.value);
    }
}
