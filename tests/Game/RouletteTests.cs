/*
 * Tests the reward roulette: how sectors are laid out, how the pointer swings, and what the stop
 * and decline buttons deliver. Open builds a roulette and passes Show a callback that stores each
 * outcome in _results, where null means no reward. FakeRewardedAds holds each ad request until the
 * test answers it, so the paused state in between can be examined. Whether GameSeams.Hub and
 * GameSeams.Ads are set decides if a stop asks for an ad, is free or is refused.
 */
using Engine;
using Microsoft.Xna.Framework;
using Ormund;
using Tests.GameServices;
using TovrinPlugin;
using Xunit;

namespace Tests.Game;

/// <summary>The ad routing's rewarded request, answered by the test.</summary>
public sealed class FakeRewardedAds : IAdRouting
{
    public bool Available = true;
    public readonly List<(string Placement, Action<bool> OnResult)> Requests = new();

    /// <summary>
    /// True means only that the request was accepted; the outcome comes later, when the test calls
    /// the stored OnResult. When Available is false nothing is stored and the callback is not
    /// called.
    /// </summary>
    public bool RewardAdsRoutineWithSubstitution(object Caller, Action<bool> OnResult, string Placement)
    {
        if (!Available) return false;
        Requests.Add((Placement, OnResult));
        return true;
    }

    public void ShowBannerWithChecks(bool bShow) { }
    public bool InterAdsRoutine(object Caller, Action<bool> OnResult, string Placement) => false;
}

public class RouletteTests : CoreTestBase
{
    private readonly List<Item?> _results = new();
    private int _calls;

    private UIRewardRoulette Open(bool withConfigs = true)
    {
        // Comes before Show because the sectors are made from the configured rewards; without them
        // none are built.
        if (withConfigs) LoadGameConfigs();
        var canvas = UIFactory.Canvas();
        var roulette = RouletteTestScreen.BuildRoulette(canvas.transform);
        ((IRewardRoulette)roulette).Show(r => { _calls++; _results.Add(r); });
        Frames(1);
        return roulette;
    }

    /// <summary>
    /// Reads the live configuration list, not a copy, so it needs loaded configs, and tests can use
    /// it to see whether the roulette altered its settings.
    /// </summary>
    private static List<Item> Rewards => Configs.I.CombatRewards!.RouletteConfig!.RoulettePossibleRewards!;

    /// <summary>
    /// Maps an angle into the range from -180 up to but not including 180, so that angles can be
    /// compared whichever way the engine reports them. For 270: 270 + 540 = 810, the remainder by
    /// 360 is 90, and minus 180 gives -90. Adding 540 keeps the sum positive for negative angles,
    /// as C# remainders keep the sign.
    /// </summary>
    private static float Signed(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    [Fact]
    public void Five_rewards_fan_out_from_minus_ninety_to_ninety_with_the_middle_largest()
    {
        var roulette = Open();
        Assert.Equal(5, Rewards.Count);
        Assert.Equal(new[] { -90f, -45f, 0f, 45f, 90f }, roulette.Sectors.Select(s => MathF.Round(Signed(s.transform.localEulerAngles.Z), 2)));
        // Each step away from the middle sector takes a twelfth off the picture's size: 11/12 is
        // 0.9167 and 10/12 is 0.8333.
        float[] coefs = { 0.8333f, 0.9167f, 1f, 0.9167f, 0.8333f };
        for (int i = 0; i < 5; i++)
            Assert.Equal(coefs[i], roulette.Sectors[i].RewardImage!.transform.localScale.X, 3);
        Assert.All(roulette.Sectors, s => Assert.False(s.RaysVisual!.activeSelf));
        Assert.All(roulette.Sectors, s => Assert.Equal("x1", s.PartsAmountLabel!.text));
        // The pictures stand upright in their tilted sectors once loaded.
        Assert.All(roulette.Sectors, s => Assert.Equal(0f, Signed(s.RewardImage!.transform.eulerAngles.Z), 2));
        Assert.Equal("T_LootBox_ROULETTE_3", roulette.Sectors[2].RewardImage!.sprite?.name);
    }

    /// <summary>
    /// The index is pos / 180 * (count - 1), rounded with halves going to the even number. With
    /// three sectors, 45 gives 0.5 and so 0, 135 gives 1.5 and so 2, while 46 gives 0.51 and so 1.
    /// With five, 23 gives 0.51 and so 1.
    /// </summary>
    [Theory]
    [InlineData(45, 3, 0)]
    [InlineData(135, 3, 2)]
    [InlineData(46, 3, 1)]
    [InlineData(0, 5, 0)]
    [InlineData(180, 5, 4)]
    [InlineData(23, 5, 1)]
    public void The_pointer_picks_the_nearest_sector_halves_to_even(int pos, int count, int index) =>
        Assert.Equal(index, UIRewardRoulette.RewardIndexAt(pos, 180, count));

    /// <summary>
    /// With a second argument of 1, the sine of PI / 6 is 0.5, and half of the 180 range is 90. At
    /// PI the sine is back at zero, and so is the pointer.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(MathF.PI / 2, 180)]
    [InlineData(MathF.PI, 0)]
    [InlineData(MathF.PI / 6, 90)]
    public void The_swing_is_the_folded_sine_of_the_elapsed_time(float time, int pos) =>
        Assert.Equal(pos, UIRewardRoulette.PointerPos(time, 1f, 180));

    [Fact]
    public void The_pointer_turns_with_its_position_and_freezes_when_stopped()
    {
        var roulette = Open();
        Frames(30);
        // Makes sure time has moved; at zero the position checks below would prove little.
        Assert.True(roulette.ElapsedTime > 0.45f);
        Assert.Equal(UIRewardRoulette.PointerPos(roulette.ElapsedTime, 1f, 180), roulette.CurrentRoulettePos);
        // Positions 0 to 180 become angles -90 to 90, the same span the sectors cover, so position
        // 135 points at 45 degrees.
        Assert.Equal(roulette.CurrentRoulettePos - 90f, Signed(roulette.RoulettePointer!.transform.eulerAngles.Z), 2);

        MakeHub();
        var ads = new FakeRewardedAds();
        GameSeams.Ads = ads;
        // The request is left unanswered, which holds the roulette in its waiting state: pointer
        // frozen and stop button disabled.
        roulette.StopButton!.Press();
        Assert.Equal("roulette_play", Assert.Single(ads.Requests).Placement);
        Assert.False(roulette.bRunning);
        Assert.False(roulette.StopButton.enabled);
        float frozen = roulette.ElapsedTime;
        Frames(10);
        Assert.Equal(frozen, roulette.ElapsedTime);
    }

    [Fact]
    public void A_completed_ad_wins_the_box_under_the_pointer_after_the_pick_animation()
    {
        var roulette = Open();
        var hub = MakeHub();
        var ads = new FakeRewardedAds();
        GameSeams.Ads = ads;
        roulette.CurrentRoulettePos = 135;
        // Stopped by hand so that a frame cannot overwrite the position just set. Position 135 of
        // 180 over five rewards is 3.0, so sector 3 wins.
        roulette.bRunning = false;
        // True says that an ad was asked for, not that anything was won.
        Assert.True(roulette.OnStopClick());
        Assert.Equal(1, hub.Haptics);

        ads.Requests[0].OnResult(true);
        Frames(2);
        Assert.False(roulette.StopButton!.gameObject.activeSelf);
        Assert.False(roulette.LoseButton!.gameObject.activeSelf);
        Assert.True(roulette.Sectors[3].RaysVisual!.activeSelf);
        // The rays are already on the winner, but the callback waits for the pick animation, which
        // the next 125 frames cover.
        Assert.Empty(_results);
        Frames(125);
        Assert.Equal(1, _calls);
        Assert.Equal("ROULETTE_2", _results[0]!.UID);
    }

    [Fact]
    public void The_box_won_is_a_copy_so_putting_it_in_a_slot_leaves_the_configuration_alone()
    {
        var roulette = Open();
        roulette.CurrentRoulettePos = 135;
        var won = roulette.GetRewardItem(out int index)!;
        // Same values but another instance: the winner is changed after it is handed over, and a
        // shared object would carry that change into the configured rewards.
        Assert.NotSame(Rewards[index], won);
        Assert.Equal((Rewards[index].Type, Rewards[index].UID, Rewards[index].Amount), (won.Type, won.UID, won.Amount));

        // The game manager writes the slot a box went into over the box's maximum.
        int before = Rewards[index].MaxAmount;
        won.MaxAmount = 3;
        Assert.Equal(before, Rewards[index].MaxAmount);
    }

    [Fact]
    public void A_failed_ad_lets_the_pointer_swing_again_and_no_ad_keeps_it_swinging()
    {
        var roulette = Open();
        MakeHub();
        var ads = new FakeRewardedAds();
        GameSeams.Ads = ads;
        roulette.StopButton!.Press();
        ads.Requests[0].OnResult(false);
        Assert.True(roulette.bRunning);
        Assert.True(roulette.StopButton.enabled);

        ads.Available = false;
        // With a hub present, a refused ad request leaves the roulette as it was, so the player
        // can try again.
        Assert.False(roulette.OnStopClick());
        roulette.StopButton.Press();
        Assert.True(roulette.bRunning);
        Assert.True(roulette.StopButton.enabled);

        // No ad routing running at all: the same.
        GameSeams.Ads = null;
        roulette.StopButton.Press();
        float t = roulette.ElapsedTime;
        // Longer than the 125 frames a win takes to arrive in the other tests, so a reward given
        // by mistake would have reached _results by now.
        Frames(130);
        Assert.True(roulette.ElapsedTime > t);
        Assert.Empty(_results);
    }

    [Fact]
    public void On_its_own_the_stop_is_free_and_declining_calls_back_with_nothing_at_once()
    {
        var roulette = Open();
        roulette.CurrentRoulettePos = 0;
        roulette.bRunning = false;
        // False here because no ad was requested. With neither hub nor ad routing set, the stop
        // still counts and the reward under position 0 arrives after the animation.
        Assert.False(roulette.OnStopClick());
        Frames(125);
        Assert.Equal("UNCOMMON", Assert.Single(_results)!.UID);

        _results.Clear();
        // The configs are still loaded from the first Open, so they need no second load.
        var other = Open(withConfigs: false);
        // The button starts at scale zero and pops in later; full size is set by hand so the test
        // need not wait.
        other.LoseButton!.transform.localScale = Vector3.One;
        other.LoseButton.Press();
        // No frame has run since the press, so declining calls back within the click itself, and
        // the line below shows that it does not stop the pointer.
        Assert.Equal(new Item?[] { null }, _results);
        Assert.True(other.bRunning);
    }

    [Fact]
    public void Without_configuration_no_sectors_are_built_and_the_stop_loses_the_reward()
    {
        var roulette = Open(withConfigs: false);
        Assert.Empty(roulette.Sectors);
        Assert.Null(roulette.GetRewardItem(out int index));
        Assert.Equal(-1, index);
        // The callback must still come, with null, or whoever opened the roulette would wait for
        // ever.
        roulette.OnStopClick();
        Frames(125);
        Assert.Equal(new Item?[] { null }, _results);
    }

    [Fact]
    public void The_decline_button_pops_in_after_its_delay_on_real_time()
    {
        var roulette = Open();
        // Freezes scaled time, so the button can appear only if its delay and pop-in run on
        // unscaled time.
        Time.timeScale = 0;
        Assert.Equal(0f, roulette.LoseButton!.transform.localScale.X);
        Frames(60 * 2 + 30);
        Assert.Equal(1f, roulette.LoseButton.transform.localScale.X, 3);
    }

    /// <summary>
    /// Up to four parts the label is just the number; from five it gains a line with the localized
    /// word. A UID missing from the catalogue falls back to x1.
    /// </summary>
    [Theory]
    [InlineData("EPIC", "x5\nparts")]
    [InlineData("RARE", "x4")]
    [InlineData("NOT_A_BOX", "x1")]
    public void The_label_shows_the_catalogue_box_parts_with_a_second_line_from_five(string uid, string label)
    {
        var locale = new GameObject("Locale").AddComponent<Locale>();
        locale.CurrentLocaleDictionary = new Dictionary<string, string> { ["SID_PARTS"] = "parts" };
        // Reflection puts this instance in place so that the sector's text lookup finds the
        // dictionary above; SetValue also reaches a setter that is not public.
        typeof(Locale).GetProperty(nameof(Locale.I))!.SetValue(null, locale);
        var ctr = new GameObject("LootBoxes").AddComponent<LootBoxController>();
        ctr.Data = ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address);
        GameSeams.Hub = new LootBoxHub { LBCtr = ctr };

        var sector = RouletteTestScreen.BuildSectorTemplate(UIFactory.Canvas().transform);
        sector.BeginPlay(new Item("LootBox", uid, 1, 0), 1f);
        Assert.Equal(label, sector.PartsAmountLabel!.text);
    }

    [Fact]
    public void A_button_outside_a_roulette_logs_and_its_clicks_do_nothing()
    {
        var canvas = UIFactory.Canvas();
        var stop = UIFactory.Button("Stop", canvas.transform, Vector2.Zero, new Vector2(100, 50), "");
        stop.gameObject.AddComponent<UIRouletteStopButton>();
        var lose = UIFactory.Button("Lose", canvas.transform, Vector2.Zero, new Vector2(100, 50), "");
        lose.gameObject.AddComponent<UIRouletteNoThanksButton>();
        // One error for each of the two buttons, logged as soon as the component is added, since
        // no frame has run.
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Unable to find UIRewardRoulette component!")));
        stop.Press();
        lose.Press();
        // Inside a roulette a press that starts an ad disables the stop button; here it must stay
        // usable.
        Assert.True(stop.enabled);
    }
}
