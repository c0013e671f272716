using Engine;
using TovrinPlugin;

namespace Ormund;

public delegate void OnToggleConstructionMode(bool bOn);

/// <summary>
/// The root of the lobby's screen: holds every lobby screen, switches construction mode, and opens the
/// lobby's pop-ups (toasts, the clear confirmation, lootbox information, the reward, the offer). Screens
/// that are not in the scene are simply not shown.
/// </summary>
public class UILobby : Behaviour, ILobbyInfoPanel, ILootboxLobby
{
    /// <summary>Toasts kept alive for reuse; a further request reuses the oldest.</summary>
    public const int MaxInfoPanels = 3;
    public const float ProgressSliderTime = 1f;

    /// <summary>Raised after every switch of construction mode (the tutorial listens).</summary>
    public event OnToggleConstructionMode? EventOnToggleConstructionMode;

    public UIConstructor? UIConstr;
    public List<UIShowHideElement> HideOnConstructorActive = new();
    public UILootboxRewardPanel? LBReward;
    public UIOfferPanel? offerPanel;

    // The lobby's screens: found among the children when the scene does not set them.
    public UILootboxes? UILootB;
    public UITrophyRoadButton? TRoadButton;
    public UIAdsFreePanel? AdsFreePanel;
    public UISettingsPanel? SettingsPanel;
    public UIProgressSlider? ProgressSlider;
    public UISurpriseCube? SurpriseCube;
    public UITrophyRoad? TrophyRoad;
    public UIAchievementPanel? achievements;

    /// <summary>Pop-ups made on demand, by address.</summary>
    public string LBInfoPanelRef = "";
    public string m_boxInfoPanelRef = "";
    public string SureClearPanelRef = "";
    public string InfoPanelRef = "";

    /// <summary>The toasts spawned so far, oldest first.</summary>
    [NonSerializedField] public Queue<UIInfoPopUp> InfoPanels = new();

    /// <summary>Where the rating fly-in lands: the rating-amount text of the trophy-road button.</summary>
    public Transform? TrophyRoadButtonTransform =>
        TRoadButton == null ? null : TRoadButton.RatingAmount != null ? TRoadButton.RatingAmount.transform : TRoadButton.transform;

    public override void Awake()
    {
        FindScreens();
        GameSeams.Lobby = this;
        LootboxLobby.Screen = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(GameSeams.Lobby, this)) GameSeams.Lobby = null;
        if (ReferenceEquals(LootboxLobby.Screen, this)) LootboxLobby.Screen = null;
    }

    /// <summary>Finds the screens that were not set in the scene among the children.</summary>
    public void FindScreens()
    {
        UIConstr ??= GetComponentInChildren<UILobbyConstructorLayout>(true)?.Build() ?? GetComponentInChildren<UIConstructor>(true);
        UILootB ??= GetComponentInChildren<UILootboxes>(true);
        TRoadButton ??= GetComponentInChildren<UITrophyRoadButton>(true);
        AdsFreePanel ??= GetComponentInChildren<UIAdsFreePanel>(true);
        SettingsPanel ??= GetComponentInChildren<UISettingsPanel>(true);
        ProgressSlider ??= GetComponentInChildren<UIProgressSlider>(true);
        SurpriseCube ??= GetComponentInChildren<UISurpriseCube>(true);
        TrophyRoad ??= GetComponentInChildren<UITrophyRoad>(true);
        achievements ??= GetComponentInChildren<UIAchievementPanel>(true);
    }

    public void BeginPlay()
    {
        FindScreens();
        bool hub = GameSeams.HubExists;
        if (hub) UILootB?.BeginPlay(HubLootBoxes.Get());
        ToggleConstructorMode(false);
        SurpriseCube?.BeginPlay();
        TRoadButton?.BeginPlay();
        TrophyRoad?.BeginPlay();
        if (hub) achievements?.BeginPlay();
        CombatGameMode.CombatEndData data = OrmundStatics.GetCombatEndData(true, true);
        if (data.LootBoxProgress != null) ProgressSlider?.Set(data.LootBoxProgress, ProgressSliderTime);
    }

    public void EndPlay()
    {
        if (GameSeams.HubExists) achievements?.EndPlay();
        SurpriseCube?.EndPlay();
        TRoadButton?.ToggleSubsToRatingChange(false);
    }

    /// <summary>In construction mode the rest of the lobby steps aside and the banner hides.</summary>
    public void ToggleConstructorMode(bool bOn)
    {
        foreach (UIShowHideElement element in HideOnConstructorActive)
        {
            if (element == null || !Exists(element)) continue;
            if (bOn) element.Hide(false);
            else element.Show(false);
        }
        if (UIConstr != null && Exists(UIConstr)) UIConstr.Toggle(bOn);
        OrmundStatics.ShowBannerWithChecks(!bOn);
        EventOnToggleConstructionMode?.Invoke(bOn);
    }

    // ---- pop-ups ---------------------------------------------------------------------------------------

    /// <summary>
    /// A short message. Up to three toasts are made; after that the oldest is reused, drawn over the
    /// others. Toasts still loading do not count, so a burst of requests may make a few more.
    /// </summary>
    public void ShowInfoPanel(InfoPanelType Type, int Seconds, string? LocaledText) =>
        UIInfoPopUp.ShowQueued(InfoPanels, MaxInfoPanels, cb => Spawn(InfoPanelRef, cb), Type, Seconds, LocaledText);

    /// <summary>Instantiates a template under the screen and hands over its panel when it arrives.</summary>
    public void Spawn(string? Ref, Action<Panel?> Callback)
    {
        if (string.IsNullOrEmpty(Ref)) return;
        Engine.Spawn.InstantiateAsync(Ref, transform, go =>
        {
            if (!Exists(go)) return;
            Panel? panel = go!.GetComponent<Panel>();
            if (panel != null) Callback(panel);
        });
    }

    /// <summary>Asks whether to clear the car; a new confirmation every time.</summary>
    public void ShowSureClearPanel() => Spawn(SureClearPanelRef, panel => panel?.Show());

    /// <summary>The information of a lootbox slot; every call makes a new panel.</summary>
    public void ToggleLootboxInfoPanel(bool bShow, FLootBox? Box, int Index)
    {
        if (string.IsNullOrEmpty(LBInfoPanelRef)) return;
        Engine.Spawn.InstantiateAsync(LBInfoPanelRef, transform, go =>
        {
            if (!Exists(go)) return;
            go!.GetComponent<UILootboxInfoPanel>()?.Show(Box, Index);
        });
    }

    /// <summary>What a lootbox may hold.</summary>
    public async Task ShowLootboxInfoPanel(string a_box)
    {
        if (string.IsNullOrEmpty(m_boxInfoPanelRef)) return;
        GameObject? go = await Engine.Spawn.InstantiateAsync(m_boxInfoPanelRef, transform);
        if (!Exists(go)) return;
        go!.GetComponent<UILootboxContentPanel>()?.Show(a_box);
    }

    void ILootboxLobby.ShowLootboxInfoPanel(string? Box)
    {
        if (!string.IsNullOrEmpty(Box)) ShowLootboxInfoPanel(Box).Forget();
    }

    public void ShowLootboxReward(List<Item>? Reward)
    {
        if (LBReward != null && Exists(LBReward)) LBReward.Show(Reward);
    }

    public void ShowOfferPanel(List<Item>? a_items)
    {
        if (offerPanel == null || !Exists(offerPanel)) return;
        offerPanel.InitOffer(a_items);
        offerPanel.InitPrice();
        offerPanel.Show();
    }

    public void ShowAdsFreePanel() => AdsFreePanel?.Init();

    public void OnSettingsClick() => SettingsPanel?.Show();

    public void ToggleTrophyRoad(bool bShow) => TrophyRoad?.Toggle(bShow).Forget();

    public void ToggleSurpriseBox(bool bShow) => SurpriseCube?.Toggle(bShow).Forget();

    public void ToggleAcievements(bool a_on) => achievements?.Toggle(a_on);

    public void RefreshTrophyRoad() => TrophyRoad?.RefreshProgress();
}
