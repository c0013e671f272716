/*
 * Tests PlayGapHelper, which ties the offline ad network to the game: it serves ads while the
 * device is offline and turns the rewards earned there into lootboxes once it is online. MakeGame
 * builds the game object, with or without the player and lootboxes, installs the helper and gives
 * it time to start. An ad answers through the callback passed with the request, collected in
 * _results. A claim goes to the network, comes back as a claimed event and ends at the lootbox
 * controller, whose openings are collected in _openings. Services.Offline decides which of the two
 * sides acts.
 */
using Brinvale;
using Engine;
using Ormund;
using Ormund.Offline;
using TovrinPlugin;
using Xunit;

namespace Tests.Publisher;

/// <summary>The offline-reward network's glue on the game manager's object, over the desktop stand-in.</summary>
public class OfflineAdsGlueTests : ServicesGameTestBase
{
    /// <summary>
    /// Gets one entry per callback, so its length reveals a double answer as well as a wrong one.
    /// </summary>
    private readonly List<bool> _results = new();
    private readonly List<(string Box, int Amount)> _openings = new();

    /// <summary>
    /// MakeGame loads the lootbox config by its address and one test spawns a prefab, so the
    /// content of these assemblies has to be installed first.
    /// </summary>
    public OfflineAdsGlueTests() => EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Panel).Assembly);

    private static SimOfflineAds Net => Services.SimOfflineAds;

    /// <summary>The game manager with the player, the game's lootbox slots and the glue, as the loading scene holds them.</summary>
    private PlayGapHelper MakeGame(bool withGame = true)
    {
        var go = new GameObject("CGame");
        if (withGame)
        {
            var user = go.AddComponent<User>();
            user.UserStats = go.AddComponent<Stats>();
            // The config must be on the controller before StartLootBoxes runs further down.
            go.AddComponent<LootBoxController>().Data = ConfigAssets.Load<LootBoxConfigSO>(LootBoxConfigSO.Address);
            var game = go.AddComponent<CGame>();
            user.BeginPlay();
            game.StartLootBoxes();
            // LBCtr is read after StartLootBoxes, when the game manager must have its controller.
            // A reward of several boxes arrives as one entry with an amount.
            game.LBCtr!.EventOnLootBoxOpenReward += (box, amount, _) => _openings.Add((box.UID ?? "", amount));
        }
        var helper = PlayGapHelper.Install(go);
        // Half a second lets the network finish starting; the first test relies on it being
        // initialised when this returns.
        Seconds(0.5f);
        return helper;
    }

    private static string[] PlayGapEvents() =>
        Sink.Recent.Where(r => r.Service == SimAnalytics.Service && r.Name == PlayGapHelper.AnalyticsEventName).Select(r => r.Params).ToArray();

    [Fact]
    public void Installed_it_registers_for_the_ad_routing_and_the_game_manager_and_starts_the_network_with_the_key()
    {
        var helper = MakeGame(withGame: false);
        // Installing twice on one object must return the existing helper, as a second one would
        // handle the network's events again.
        Assert.Same(helper, PlayGapHelper.Install(helper.gameObject));
        Assert.Same(helper, GameSeams.OfflineAds);
        Assert.Same(helper, helper.GetComponent<IOfflineRewardNetwork>());
        Assert.True(Net.IsInitialised);
        // Checks just the shape of the key, 16 ASCII letters or digits, without repeating its
        // value.
        Assert.Equal(16, Ormund.Offline.Constants.PlayGap.API_KEY.Length);
        Assert.All(Ormund.Offline.Constants.PlayGap.API_KEY, c => Assert.True(char.IsAsciiLetterOrDigit(c)));

        // Destroying the helper has to clear the seam too, or ad requests would go on being routed
        // to a dead object.
        EngineObject.DestroyImmediate(helper.gameObject);
        Assert.Null(GameSeams.OfflineAds);
    }

    [Fact]
    public void Offline_a_rewarded_request_shows_the_networks_ad_although_the_ad_manager_has_one_and_answers_true_once()
    {
        StartAccepted();
        var helper = MakeGame(withGame: false);
        Services.Offline = true;
        Assert.False(helper.IsOnline);

        Assert.True(OrmundStatics.RewardAdsRoutineWithSubstitution(helper, _results.Add, "roulette_play"));
        Assert.IsType<OfflineAdOverlay>(Services.Overlays.Top);
        Assert.Null(Services.Overlays.Find<AdOverlay>());
        // Half a second more than the ad's length, so it runs to its end without being closed by
        // hand.
        Seconds(SimOfflineAds.Length + 0.5f);

        Assert.Equal(new[] { true }, _results);
        Assert.Equal(new[] { "{\"impression\":0}", "{\"show_completed\":0}" }, PlayGapEvents());

        // A repeated completion from the network must not pay the same caller twice.
        Net.DuplicateCompletion();
        Frames(2);
        Assert.Equal(new[] { true }, _results);
    }

    [Fact]
    public void An_offline_ad_closed_early_answers_false_and_reports_the_failure()
    {
        StartAccepted();
        var helper = MakeGame(withGame: false);
        Services.Offline = true;
        // True means that the request was taken, not that the ad was watched. The outcome follows
        // later through the callback.
        Assert.True(helper.ShowInter(_results.Add));
        Frames(2);
        Services.Overlays.Find<OfflineAdOverlay>()!.Finish(false);
        Frames(2);
        Assert.Equal(new[] { false }, _results);
        Assert.Contains("{\"show_failed\":0}", PlayGapEvents());
    }

    [Fact]
    public void Online_nothing_is_shown_and_the_banner_is_left_to_the_ad_manager_while_offline_it_is_the_networks()
    {
        var helper = MakeGame(withGame: false);
        // False hands the request back to the caller, which is then free to use the ad manager.
        // The callback must stay silent in that case, or the caller could be answered twice; the
        // empty _results below checks this.
        Assert.False(helper.ShowReward(_results.Add));
        Assert.False(helper.ShowInter(_results.Add));
        Assert.False(helper.ToggleBanner(true));
        Frames(2);
        Assert.DoesNotContain(CallsOf(SimOfflineAds.Service), c => c.Call.StartsWith("show"));
        Assert.Empty(_results);

        Services.Offline = true;
        Assert.True(helper.ToggleBanner(true));
        Assert.Equal("bottom", Services.Overlays.OfflineBanner);
        Assert.True(helper.ToggleBanner(false));
        Assert.Null(Services.Overlays.OfflineBanner);
    }

    [Fact]
    public void Claiming_three_offline_rewards_opens_the_uncommon_lootbox_three_times_once_however_often_it_is_pressed()
    {
        StartAccepted();
        var helper = MakeGame();
        for (int i = 0; i < 3; i++) Net.EarnNow();

        // Two presses fall in the same frame and a third comes two frames later. Together they
        // must lead to a single claim and to one opening of 3 boxes.
        helper.ClaimOnlineReward();
        helper.ClaimOnlineReward();
        Frames(2);
        helper.ClaimOnlineReward();
        Seconds(1f);

        Assert.Equal(new[] { ("UNCOMMON", 3) }, _openings);
        Assert.Single(CallsOf(SimOfflineAds.Service), c => c.Call == "claimRewards");
        Assert.Empty(Net.Ledger);
        Assert.Contains("{\"user_claimed_rewards\":0}", PlayGapEvents());

        // With nothing left the next claim asks for nothing.
        helper.ClaimOnlineReward();
        Seconds(1f);
        Assert.Single(CallsOf(SimOfflineAds.Service), c => c.Call == "claimRewards");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(2, 2)]
    public void A_claim_notification_grants_at_least_one_box(int listed, int granted)
    {
        var helper = MakeGame();
        // Raises the network's event by hand; -1 in the data stands for a null list. Null and an
        // empty list still pay one box, while two ids pay two.
        helper.Network_EventOnUserClaimedRewards(listed < 0 ? null : Enumerable.Range(0, listed).Select(i => $"r{i}").ToList());
        Frames(2);
        Assert.Equal(new[] { ("UNCOMMON", granted) }, _openings);
    }

    [Fact]
    public void Without_the_game_manager_a_claim_grants_nothing_and_says_so()
    {
        var helper = MakeGame(withGame: false);
        helper.Network_EventOnUserClaimedRewards(new[] { "r" });
        Frames(2);
        // The count in the message comes from the list, so the log tells how many rewards were
        // lost.
        Assert.True(Log.Has(LogLevel.Warning, "[PlayGap] No game manager: 1 offline reward(s) were not granted."));
    }

    [Fact]
    public void Offline_a_claim_puts_the_no_internet_toast_on_the_fight_screen_and_asks_the_network_nothing()
    {
        var helper = MakeGame(withGame: false);
        // A reward is waiting, so the missing claim call below is due to being offline and not to
        // an empty ledger.
        Net.EarnNow();
        Services.Offline = true;
        var canvas = UIFactory.Canvas("FightCanvas");
        var ui = canvas.gameObject.AddComponent<UICombat>();
        ui.InfoPanelRef = "Assets/_Ormund/Prefabs/UI/UIInfoPopUp.prefab";
        var mode = new GameObject("Combat").AddComponent<CombatGameMode>();
        // Disabled as soon as it is made, so its per-frame code does not run in this bare scene
        // while the object can still be found.
        mode.enabled = false;

        helper.ClaimOnlineReward();
        Frames(3);
        Assert.Equal("SID_NO_INTERNET", Assert.Single(ui.InfoPanels).Description!.text);
        Assert.DoesNotContain(CallsOf(SimOfflineAds.Service), c => c.Call == "claimRewards");
    }

    [Fact]
    public void The_claim_button_hides_with_nothing_to_claim_shows_the_count_within_three_seconds_and_claims_on_click()
    {
        var helper = MakeGame();
        var button = Spawn(OfflineAdsTestScene.ClaimButtonPrefab).GetComponent<UIClaimPlaygapOnlineRewardButton>()!;
        Frames(3);
        // Hiding switches off the whole game object, so the refresh that brings it back must not
        // depend on the button's own per-frame update, which stops while it is inactive.
        Assert.False(button.gameObject.activeSelf);

        Net.EarnNow();
        Net.EarnNow();
        // Slightly more than one period, so at least one refresh falls into the wait wherever the
        // cycle stood when the rewards were earned.
        Seconds(UIClaimPlaygapOnlineRewardButton.RefreshPeriod + 0.1f);
        Assert.True(button.gameObject.activeSelf);
        Assert.Equal("x2", button.m_rewardsAmount!.text);

        button.GetComponent<Button>()!.onClick.Invoke();
        Seconds(1f);
        Assert.Equal(new[] { ("UNCOMMON", 2) }, _openings);
        // The button hides again at a later refresh, once the claim has emptied the ledger.
        Seconds(UIClaimPlaygapOnlineRewardButton.RefreshPeriod + 0.1f);
        Assert.False(button.gameObject.activeSelf);
        Assert.True(helper.IsOnline);
    }
}
