/*
 * Checks how ad requests are routed between an offline-reward network, the ad manager and a no-ads
 * toast, with fakes standing in for the network and the lobby. Most tests first call Start, which
 * brings the ad services up and plugs the fakes into GameSeams, then send requests through
 * OrmundStatics and let simulated time run. The outcome is read from three places: what the fakes
 * recorded, which ads the manager reported as started, and what the request itself returned.
 * Flipping the offline flag in the middle of a test changes who serves the next request.
 */
using Brinvale;
using Engine;
using Ormund;
using Tests.Game;
using TovrinPlugin;
using Xunit;

namespace Tests.Publisher;

/// <summary>The offline-reward network as the routing sees it: shows only while it is told it is offline.</summary>
public sealed class FakeOfflineAds : IOfflineAdGlue
{
    /// <summary>
    /// Doubles as the answer to a show request: true means the network takes it, false means it
    /// declines and the routing has to look further.
    /// </summary>
    public bool Offline;
    public bool BannerShown;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled only for requests that were taken. The fake never invokes them, so an ad it takes
    /// never reports a result.
    /// </summary>
    public readonly List<Action<bool>> Callbacks = new();

    public bool ShowRewarded(Action<bool> OnResult) => Show("rewarded", OnResult);
    public bool ShowInterstitial(Action<bool> OnResult) => Show("inter", OnResult);

    private bool Show(string what, Action<bool> OnResult)
    {
        // Recorded before the answer is decided, so a declined request leaves a trace too and a
        // test can tell "asked and declined" from "never asked".
        Calls.Add(what);
        if (Offline) Callbacks.Add(OnResult);
        return Offline;
    }

    public bool ShowBanner()
    {
        Calls.Add("banner");
        // A show request while online also clears the flag, so it reflects the latest request and
        // not an earlier success.
        BannerShown = Offline;
        return Offline;
    }

    public void HideBanner()
    {
        Calls.Add("hide banner");
        BannerShown = false;
    }
}

public sealed class FakeLobbyInfo : ILobbyInfoPanel
{
    /// <summary>
    /// Grows in step with Texts: the same index in both lists belongs to one toast.
    /// </summary>
    public readonly List<InfoPanelType> Shown = new();
    public readonly List<string?> Texts = new();
    public void ShowInfoPanel(InfoPanelType Type, int Seconds, string? LocaledText)
    {
        Shown.Add(Type);
        Texts.Add(LocaledText);
    }
}

/// <summary>Every ad request through the game's routing: the offline network, the ad manager, the no-ads toast.</summary>
public class AdRoutingTests : ServicesGameTestBase
{
    private readonly FakeOfflineAds _offline = new();
    private readonly FakeLobbyInfo _lobby = new();
    private readonly List<string> _started = new();
    private readonly List<bool> _results = new();
    private GameObject _caller = null!;

    /// <summary>
    /// The fill is chosen before the services start, and readiness is asserted before Instance is
    /// used. Started ads are logged as type and placement, for example "REWARDED combat_lootbox".
    /// </summary>
    private void Start(AdFill fill = AdFill.Always)
    {
        SimAds.Fill = fill;
        StartAccepted();
        Assert.True(AdsManager.Ready());
        Seconds(0.5f);
        AdsManager.Instance.OnAdStarted += i => _started.Add($"{i.AdType} {i.Placement}");
        GameSeams.OfflineAds = _offline;
        GameSeams.Lobby = _lobby;
        _caller = new GameObject("Caller");
    }

    [Fact]
    public void Offline_the_rewarded_request_goes_to_the_offline_network_although_the_ad_manager_has_one_loaded()
    {
        Start();
        _offline.Offline = true;
        Assert.True(AdsManager.HasLoadedAd(AdsManager.EAdType.REWARDED));
        Assert.True(OrmundStatics.RewardAdsRoutineWithSubstitution(_caller, _results.Add, "roulette_play"));
        Assert.Single(_offline.Callbacks);
        // Waits past a full ad countdown, so an ad the manager had started by mistake would have
        // shown up in the log by now.
        Seconds(SimAds.Countdown + 0.5f);
        Assert.Empty(_started);
        Assert.Empty(_lobby.Shown);
    }

    [Theory]
    [InlineData(AdFill.Always, "REWARDED combat_lootbox")]
    [InlineData(AdFill.Never, null)]
    public void Online_the_ad_manager_serves_it_or_the_player_sees_the_no_ads_toast(AdFill fill, string? started)
    {
        Start(fill);
        bool shown = OrmundStatics.RewardAdsRoutineWithSubstitution(_caller.AddComponent<RoutineHost>(), _results.Add, "combat_lootbox");
        Assert.Equal(started != null, shown);
        // Holds for both fills: the offline network is asked once, declines because Offline is
        // false, and only then does the manager's fill decide the outcome.
        Assert.Equal(new[] { "rewarded" }, _offline.Calls);
        Seconds(SimAds.Countdown + 0.5f);
        if (started != null)
        {
            Assert.Equal(new[] { started }, _started);
            Assert.Equal(new[] { true }, _results);
            Assert.Empty(_lobby.Shown);
        }
        else
        {
            // No call back when nothing showed.
            Assert.Empty(_results);
            Assert.Equal(new[] { InfoPanelType.NO_ADS }, _lobby.Shown);
        }
    }

    [Fact]
    public void A_rewarded_request_in_a_fight_puts_the_no_ads_toast_on_the_fight_screen()
    {
        Start(AdFill.Never);
        EngineSetup.InstallContent(typeof(Configs).Assembly, typeof(Panel).Assembly);
        var canvas = UIFactory.Canvas("FightCanvas");
        var ui = canvas.gameObject.AddComponent<UICombat>();
        ui.InfoPanelRef = "Assets/_Ormund/Prefabs/UI/UIInfoPopUp.prefab";
        var mode = new GameObject("Combat").AddComponent<CombatGameMode>();
        mode.enabled = false;
        // The toast is looked for on this screen below, so the game mode must be holding this very
        // instance.
        Assert.Same(ui, mode.UI);

        Assert.False(OrmundStatics.RewardAdsRoutineWithSubstitution(_caller, _results.Add, "roulette_play"));
        Frames(3);
        Assert.Equal("SID_NO_ADS", Assert.Single(ui.InfoPanels).Description!.text);
        // The lobby fake is plugged in as well, so an empty list shows that the fight screen took
        // the toast instead of sharing it.
        Assert.Empty(_lobby.Shown);
    }

    [Fact]
    public void Interstitials_go_offline_first_and_answer_false_on_the_ad_managers_cooldown()
    {
        Start();
        _offline.Offline = true;
        Assert.True(OrmundStatics.InterAdsRoutine(_caller, _results.Add, "inter"));
        _offline.Offline = false;
        Assert.True(OrmundStatics.InterAdsRoutine(_caller, _results.Add, "inter"));
        Seconds(SimAds.Countdown + 0.5f);
        // Two requests succeeded but only one is logged: the offline network took the first, so
        // the manager served just the second.
        Assert.Equal(new[] { "INTER inter" }, _started);
        // The offline network declines and the manager is still cooling down after the ad above.
        // Unlike a rewarded request, this failure brings no toast.
        Assert.False(OrmundStatics.InterAdsRoutine(_caller, _results.Add, "inter"));
        Assert.Empty(_lobby.Shown);
    }

    [Fact]
    public void The_offline_networks_banner_keeps_the_ad_managers_off_and_hiding_hides_both()
    {
        Start();
        var hub = MakeHub();
        hub.Banners = true;
        _offline.Offline = true;
        OrmundStatics.ShowBannerWithChecks(true);
        Seconds(0.5f);
        Assert.True(_offline.BannerShown);
        Assert.False(SimAds.BannerVisible);

        _offline.Offline = false;
        OrmundStatics.ShowBannerWithChecks(true);
        Seconds(0.5f);
        Assert.True(SimAds.BannerVisible);

        OrmundStatics.ShowBannerWithChecks(false);
        Seconds(0.5f);
        Assert.False(SimAds.BannerVisible);
        Assert.Equal("hide banner", _offline.Calls[^1]);

        // Too few fights: a show request hides.
        hub.Banners = false;
        // The network would accept now, so a banner that stays hidden can only come from the hub's
        // setting.
        _offline.Offline = true;
        OrmundStatics.ShowBannerWithChecks(true);
        Assert.False(_offline.BannerShown);
    }

    [Fact]
    public void Ads_free_players_get_no_interstitial_and_no_banner_from_the_offline_network_either()
    {
        Start();
        var hub = MakeHub();
        hub.Banners = true;
        hub.AdsFree = true;
        _offline.Offline = true;

        Assert.False(OrmundStatics.InterAdsRoutine(_caller, _results.Add, "inter"));
        OrmundStatics.ShowBannerWithChecks(true);
        Seconds(0.5f);
        Assert.False(_offline.BannerShown);
        Assert.False(SimAds.BannerVisible);
        // Stronger than a hidden banner: the network was willing, yet it was not even asked.
        Assert.DoesNotContain("inter", _offline.Calls);
        Assert.DoesNotContain("banner", _offline.Calls);
        // A rewarded ad is the player's own choice and still shows.
        Assert.True(OrmundStatics.RewardAdsRoutineWithSubstitution(_caller, _results.Add, "roulette_play"));
    }

    [Fact]
    public void The_lobby_asks_for_its_next_interstitial_one_period_after_the_last_one_closed()
    {
        Start();
        MakeHub().Inters = true;
        var started = new List<float>();
        var closed = new List<float>();
        AdsManager.Instance.OnAdStarted += _ => started.Add(Time.time);
        AdsManager.Instance.OnAdShown += _ => closed.Add(Time.time);
        var counter = new GameObject("LobbyGameMode").AddComponent<InterstitialCounter>();
        Assert.Equal(AdsManager.GetCooldownBetweenInters(), counter.SecondsBetween);

        Seconds(75f);
        Assert.Equal(2, started.Count);
        // The gap runs from the first ad's close, not its start, so the ad's own length does not
        // count. The second start may come up to 1.1 seconds after the period ends.
        Assert.InRange(started[1] - closed[0], counter.SecondsBetween, counter.SecondsBetween + 1.1f);
    }

    [Fact]
    public void The_ads_free_pop_up_is_due_after_enough_fights_and_again_after_its_cooldown()
    {
        LoadGameConfigs();
        Configs.I.CombatsForRateUsShow = 2;
        Configs.I.ADSFreePopupCooldownInHours = 24;
        var hub = MakeHub();
        GameSeams.Lobby = _lobby;
        hub.Stats.Set_INT(OrmundStatics.StatTotalCombats, 2);
        // The count must exceed the setting: with 2 configured, 2 fights are not enough and 3 are.
        // No show time is saved yet, so the cooldown does not hold the pop-up back.
        Assert.False(OrmundStatics.ShowAdsFreeConditions());
        hub.Stats.Set_INT(OrmundStatics.StatTotalCombats, 3);
        Assert.True(OrmundStatics.ShowAdsFreeConditions());

        Persistence.SaveEncrypted(OrmundStatics.ADSFreeLastShowKey, Clock.UtcNow);
        ClockNow.Advance(TimeSpan.FromHours(23.9));
        Assert.False(OrmundStatics.ShowAdsFreeConditions());
        // 23.9 and 0.1 hours add up to the configured 24, so the pop-up is due as soon as the
        // cooldown is reached, not only after it.
        ClockNow.Advance(TimeSpan.FromHours(0.1));
        Assert.True(OrmundStatics.ShowAdsFreeConditions());

        hub.AdsFree = true;
        Assert.False(OrmundStatics.ShowAdsFreeConditions());
        // Cleared again so that the missing lobby is the only thing left that can make the next
        // answer false.
        hub.AdsFree = false;
        GameSeams.Lobby = null;
        Assert.False(OrmundStatics.ShowAdsFreeConditions());
    }
}
