using Brinvale;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The offline-reward network as the ad routing asks it: it shows its ads only while the device is
/// offline. Each show answers whether it is showing; a showing rewarded ad or interstitial calls back
/// with its outcome.
/// </summary>
public interface IOfflineAdGlue
{
    bool ShowRewarded(Action<bool> OnResult);
    bool ShowInterstitial(Action<bool> OnResult);
    bool ShowBanner();
    void HideBanner();
}

/// <summary>The lobby's screen as the ad routing uses it: the info toast.</summary>
public interface ILobbyInfoPanel
{
    void ShowInfoPanel(InfoPanelType Type, int Seconds, string? LocaledText);
}

/// <summary>
/// Where every ad request goes: the offline-reward network first, the publisher's ad manager second.
/// A rewarded request without a rewarded ad gets an interstitial under the placement plus "_i"; one
/// that finds nothing at all shows the no-ads toast on the fight's screen, else on the lobby's. A
/// missing network or manager counts as showing nothing; a player with ads-free gets no interstitial
/// and no banner from either network. Holds no state.
/// </summary>
public sealed class OrmundAdRouting : IAdRouting
{
    public static readonly OrmundAdRouting Default = new();

    public void ShowBannerWithChecks(bool bShow)
    {
        bool allowed = bShow && GameSeams.Hub is { } hub && !hub.HasAdsFree() && hub.EnoughBattlesForBanners();
        var offline = GameSeams.OfflineAds;
        if (allowed)
        {
            if (offline != null && offline.ShowBanner()) return;
            if (AdsManager.Exist) AdsManager.ToggleBanner(true);
            return;
        }
        offline?.HideBanner();
        if (AdsManager.Exist) AdsManager.ToggleBanner(false);
    }

    public bool InterAdsRoutine(object Caller, Action<bool> OnResult, string Placement)
    {
        // Ads-free holds for the offline network too (the ad manager checks it by itself); and no
        // interstitial opens over another ad or a platform screen, which pause the app under them.
        if (GameSeams.Hub?.HasAdsFree() == true || Application.isPaused) return false;
        if (GameSeams.OfflineAds is { } offline && offline.ShowInterstitial(OnResult)) return true;
        if (!AdsManager.Exist) return false;
        return AdsManager.ShowInter(SceneObject(Caller), OnResult, Placement) == AdsManager.EResultCode.OK;
    }

    public bool RewardAdsRoutineWithSubstitution(object Caller, Action<bool> OnResult, string Placement)
    {
        if (GameSeams.OfflineAds is { } offline && offline.ShowRewarded(OnResult)) return true;
        if (AdsManager.Exist && AdsManager.ShowRewardedWithSubstitution(SceneObject(Caller), OnResult, Placement)) return true;
        ShowNoAdsInfo();
        return false;
    }

    /// <summary>The no-ads toast on the fight's screen while a fight runs, else on the lobby's; nowhere without either.</summary>
    public static void ShowNoAdsInfo()
    {
        if (CombatGameMode.Exist)
        {
            if (CombatGameMode.I.UI is UICombat ui && EngineObject.Exists(ui)) ui.ShowInfoPanel(InfoPanelType.NO_ADS, -1, null);
            return;
        }
        GameSeams.Lobby?.ShowInfoPanel(InfoPanelType.NO_ADS, -1, null);
    }

    /// <summary>The requesting scene object: a component stands for its object.</summary>
    private static EngineObject? SceneObject(object? Caller) => Caller switch
    {
        Component c => c.gameObject,
        EngineObject o => o,
        _ => null,
    };
}
