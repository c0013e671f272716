using Brinvale;
using Engine;
using TovrinPlugin;

namespace Ormund.Offline;

public static class Constants
{
    public static class PlayGap
    {
        /// <summary>The offline-reward network's app key, from the services' settings ("" without them).</summary>
        public static string API_KEY => MAXCustomSettings.Load()?.playGapKey ?? "";
    }
}

/// <summary>
/// Our glue to the offline-reward ad network. It lives on the game manager's object, starts the network,
/// follows whether the device is online, shows the network's ads only while offline (the ad routing asks
/// it first for every ad), turns claimed offline rewards into uncommon lootboxes and reports the
/// network's events to analytics as "playgap".
/// </summary>
public class PlayGapHelper : AManager<PlayGapHelper>, IOfflineAdGlue, IOfflineRewardNetwork
{
    public const string AnalyticsEventName = "playgap";
    public const string RewardBoxUID = "UNCOMMON";

    /// <summary>The network state last reported by the network; online until told otherwise.</summary>
    [NonSerializedField] public bool m_online = true;

    /// <summary>Who waits for the ad being shown; answered once, then dropped.</summary>
    private Action<bool>? m_adResultCallback;

    private IOfflineAdNetwork? _net;
    private bool _bannerCreated;

    /// <summary>A claim asked of the network and not answered yet; a second tap waits for it.</summary>
    private bool _claimPending;

    public bool IsOnline => m_online;

    /// <summary>Puts the glue on the game manager's object (once); for scenes that do not hold it already.</summary>
    public static PlayGapHelper Install(GameObject GameManagerObject)
    {
        var helper = GameManagerObject.GetComponent<PlayGapHelper>();
        return helper != null ? helper : GameManagerObject.AddComponent<PlayGapHelper>();
    }

    protected override void Init()
    {
        base.Init();
        _net = Services.OfflineAds;
        ToggleSubsToNetwork(true);
        _net.ObserveNetwork(Network_OnlineChanged);
        _net.Init(Constants.PlayGap.API_KEY);
        GameSeams.OfflineAds = this;
    }

    public override void OnDestroy()
    {
        ToggleSubsToNetwork(false);
        if (ReferenceEquals(GameSeams.OfflineAds, this)) GameSeams.OfflineAds = null;
        m_adResultCallback = null;
    }

    private void ToggleSubsToNetwork(bool bOn)
    {
        if (_net == null) return;
        if (bOn)
        {
            _net.InitComplete += Network_EventOnInitComplete;
            _net.ShowImpression += Network_EventOnShowImpression;
            _net.ShowPlaybackEvent += Network_EventOnShowPlaybackEvent;
            _net.ShowCompleted += Network_EventOnShowCompleted;
            _net.ShowFailed += Network_EventOnShowFailed;
            _net.RewardScreenShown += Network_EventOnRewardScreenShown;
            _net.RewardScreenClosed += Network_EventOnRewardScreenClosed;
            _net.UserClaimedRewards += Network_EventOnUserClaimedRewards;
            _net.UserEarnedReward += Network_EventOnUserEarnedReward;
        }
        else
        {
            _net.InitComplete -= Network_EventOnInitComplete;
            _net.ShowImpression -= Network_EventOnShowImpression;
            _net.ShowPlaybackEvent -= Network_EventOnShowPlaybackEvent;
            _net.ShowCompleted -= Network_EventOnShowCompleted;
            _net.ShowFailed -= Network_EventOnShowFailed;
            _net.RewardScreenShown -= Network_EventOnRewardScreenShown;
            _net.RewardScreenClosed -= Network_EventOnRewardScreenClosed;
            _net.UserClaimedRewards -= Network_EventOnUserClaimedRewards;
            _net.UserEarnedReward -= Network_EventOnUserEarnedReward;
        }
    }

    // ---- ads -------------------------------------------------------------------------------------

    /// <summary>Offline: shows the network's rewarded ad and answers <paramref name="a_callback"/> with its outcome. Online: false, nothing shown.</summary>
    public bool ShowReward(Action<bool>? a_callback) => Show(a_callback, rewarded: true);

    /// <summary>The same with the network's interstitial.</summary>
    public bool ShowInter(Action<bool>? a_callback) => Show(a_callback, rewarded: false);

    private bool Show(Action<bool>? a_callback, bool rewarded)
    {
        if (m_online || _net == null) return false;
        m_adResultCallback = a_callback;
        if (rewarded) _net.ShowRewarded();
        else _net.ShowInterstitial();
        return true;
    }

    /// <summary>
    /// On while online: false, the caller uses the mediation banner. On while offline: the network's banner
    /// at the bottom centre, true. Off: hides the network's banner, true.
    /// </summary>
    public bool ToggleBanner(bool a_on)
    {
        if (_net == null) return false;
        if (!a_on)
        {
            _net.HideBanner();
            return true;
        }
        if (m_online) return false;
        if (!_bannerCreated)
        {
            _net.CreateBanner(true);
            _bannerCreated = true;
        }
        _net.ShowBanner();
        return true;
    }

    bool IOfflineAdGlue.ShowRewarded(Action<bool> OnResult) => ShowReward(OnResult);
    bool IOfflineAdGlue.ShowInterstitial(Action<bool> OnResult) => ShowInter(OnResult);
    bool IOfflineAdGlue.ShowBanner() => ToggleBanner(true);
    void IOfflineAdGlue.HideBanner() => ToggleBanner(false);

    /// <summary>Answers the waiting caller once; a repeated result from the network finds nobody waiting.</summary>
    private void AnswerShow(bool bResult)
    {
        var callback = m_adResultCallback;
        m_adResultCallback = null;
        callback?.Invoke(bResult);
    }

    // ---- offline rewards -------------------------------------------------------------------------

    /// <summary>
    /// Online: claims what was earned offline (the network shows its reward screen, then reports the
    /// claimed list); nothing to claim does nothing. Offline: the no-internet toast.
    /// </summary>
    public void ClaimOnlineReward()
    {
        if (_net == null) return;
        if (!m_online)
        {
            ShowNoInternetInfo();
            return;
        }
        if (_claimPending) return;
        _claimPending = true;
        _net.CheckRewards(unclaimed =>
        {
            if (!EngineObject.Exists(this) || _net == null) return;
            if (!m_online)
            {
                _claimPending = false;
                ShowNoInternetInfo();
                return;
            }
            if (unclaimed == null || unclaimed.Count == 0)
            {
                _claimPending = false;
                return;
            }
            _net.ClaimRewards();
        });
    }

    /// <summary>
    /// After <paramref name="a_delayInSec"/> seconds of game time, opens the uncommon lootbox
    /// <paramref name="a_rewardAmount"/> times through the game manager; without one nothing is granted.
    /// </summary>
    public async Task AddOnlineRewardTask(float a_delayInSec, int a_rewardAmount)
    {
        await Async.Delay(a_delayInSec);
        if (!CGame.Exist)
        {
            Log.Warning($"[PlayGap] No game manager: {a_rewardAmount} offline reward(s) were not granted.");
            return;
        }
        CGame.I.AddReward(new Item(CGame.LootBoxType, RewardBoxUID, 1, 0), a_rewardAmount);
    }

    /// <summary>Sends "playgap" with one parameter named after the network's event, valued 0.</summary>
    public void AnalyticsEvent(string a_event) =>
        AnalyticsManager.CustomEvent(AnalyticsEventName, new Dictionary<string, object?> { [a_event] = 0 }, false);

    /// <summary>The no-internet toast on the fight's screen while a fight runs, else on the lobby's; nowhere without either.</summary>
    public static void ShowNoInternetInfo()
    {
        if (CombatGameMode.Exist)
        {
            if (CombatGameMode.I.UI is UICombat ui && EngineObject.Exists(ui)) ui.ShowInfoPanel(InfoPanelType.NO_INTERNET, -1, null);
            return;
        }
        if (LobbyGameMode.Exist && LobbyGameMode.I.UI is { } lobby && EngineObject.Exists(lobby))
            lobby.ShowInfoPanel(InfoPanelType.NO_INTERNET, -1, null);
    }

    // ---- the network's notifications ---------------------------------------------------------------

    private void Network_OnlineChanged(bool bOnline)
    {
        if (!EngineObject.Exists(this)) return;
        if (m_online != bOnline) _claimPending = false;
        m_online = bOnline;
    }

    private void Network_EventOnInitComplete(string a_message) { }

    private void Network_EventOnShowImpression(string a_message) => AnalyticsEvent("impression");

    private void Network_EventOnShowPlaybackEvent(string a_message) { }

    private void Network_EventOnShowCompleted()
    {
        AnalyticsEvent("show_completed");
        AnswerShow(true);
    }

    private void Network_EventOnShowFailed(string a_message)
    {
        AnalyticsEvent("show_failed");
        AnswerShow(false);
    }

    private void Network_EventOnRewardScreenShown() { }

    private void Network_EventOnRewardScreenClosed() => _claimPending = false;

    internal void Network_EventOnUserClaimedRewards(IReadOnlyList<string>? a_rewards)
    {
        _claimPending = false;
        int count = Math.Max(1, a_rewards?.Count ?? 1);
        _ = AddOnlineRewardTask(0, count);
        AnalyticsEvent("user_claimed_rewards");
    }

    private void Network_EventOnUserEarnedReward(string a_reward) { }
}
