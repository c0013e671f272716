using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The end screen's offer to open the fight's lootbox at once for a rewarded ad. With every slot taken it
/// shows its full-slots variant, whose cancel button loses the box. The cancel button pops in late.
/// </summary>
public class UILootboxesFullPanel : PopupPanel
{
    public const string AdPlacement = "combat_lootbox";
    public const float CancelPopTime = 0.25f;

    public GameObject? FullSlotsBGTitle;
    public GameObject? DefaultBGTitle;
    public GameObject? FullSlotsLabel;
    public GameObject? FullSlotsCancelButton;
    public GameObject? DefaultCancelButton;
    public Image? LBImage;
    public Button? AdButton;
    public float NegativeButtonShowDealySec = 2f;
    /// <summary>The button that lists the box's possible contents.</summary>
    public Button? InfoButton;
    [NonSerializedField] public string? m_box;
    [NonSerializedField] public Action<bool>? OnClosedPanel;

    private bool m_bReported;

    /// <summary>The back key presses the shown cancel button, once it has popped in.</summary>
    public override Button? BackButton
        => (DefaultCancelButton is { activeInHierarchy: true } ? DefaultCancelButton : FullSlotsCancelButton)?.GetComponent<Button>();

    public override void Start()
    {
        base.Start();
        AdButton?.onClick.AddListener(OnAdClick);
        InfoButton?.onClick.AddListener(OnInfoClick);
        foreach (var cancel in new[] { FullSlotsCancelButton, DefaultCancelButton })
            cancel?.GetComponent<Button>()?.onClick.AddListener(OnLoseItClick);
    }

    public void ShowPanel(Sprite? LBSprite, bool bHasSlotsAvailable, string? BoxUID, Action<bool>? OnClosedPanelAction)
    {
        FullSlotsBGTitle?.SetActive(!bHasSlotsAvailable);
        FullSlotsLabel?.SetActive(!bHasSlotsAvailable);
        DefaultBGTitle?.SetActive(bHasSlotsAvailable);
        InitCancelButtons(bHasSlotsAvailable);
        Show();
        if (LBImage != null && LBSprite != null) LBImage.sprite = LBSprite;
        m_box = BoxUID;
        OnClosedPanel = OnClosedPanelAction;
    }

    private void InitCancelButtons(bool bHasSlotsAvailable)
    {
        foreach (var b in new[] { FullSlotsCancelButton, DefaultCancelButton })
            if (b != null) b.transform.localScale = Vector3.Zero;
        FullSlotsCancelButton?.SetActive(!bHasSlotsAvailable);
        DefaultCancelButton?.SetActive(bHasSlotsAvailable);
        var active = bHasSlotsAvailable ? DefaultCancelButton : FullSlotsCancelButton;
        active?.transform.DOScale(1f, CancelPopTime).SetDelay(NegativeButtonShowDealySec).SetUpdate(true);
    }

    public void OnLoseItClick()
    {
        Report(false);
        Close();
    }

    public void OnAdClick()
    {
        if (AdButton != null) AdButton.interactable = false;
        bool showing = OrmundStatics.RewardAdsRoutineWithSubstitution(gameObject, OnFinishAds, AdPlacement);
        if (!showing && AdButton != null) AdButton.interactable = true;
    }

    public void OnFinishAds(bool bSuccess)
    {
        if (bSuccess) OnAdSuccess();
        Close();
    }

    private void OnAdSuccess()
    {
        if (GameSeams.HubExists && HubLootBoxes.Get() is { } ctr && ctr.Data?.GetBox(m_box) is { } box)
            ctr.OpenBox(box, 1);
        // The box is the player's now: OK must not grant it again.
        if (CombatGameMode.Exist) CombatGameMode.I.SetRewardBox(null);
        Report(true);
    }

    /// <summary>The close callback runs once: a second cancel during the closing animation changes nothing.</summary>
    private void Report(bool bSuccess)
    {
        if (m_bReported) return;
        m_bReported = true;
        OnClosedPanel?.Invoke(bSuccess);
    }

    public void OnInfoClick()
    {
        if (!CombatGameMode.Exist || HubLootBoxes.Get()?.Data?.GetBox(m_box) is not { } box) return;
        if (CombatGameMode.I.UI is UICombat ui && Exists(ui)) ui.ShowLootboxInfoPanel(box.GACHAuid ?? "");
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var b in new[] { FullSlotsCancelButton, DefaultCancelButton })
            if (b != null) Tweens.Kill(b.transform);
    }
}
