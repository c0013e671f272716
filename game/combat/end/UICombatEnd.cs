using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The fight's end screen: the result, the lootbox the fight earned and the lootbox road. A full road
/// opens the reward roulette, whose result replaces the box. Then the OK button comes, and half a second
/// later, while a box is still to be granted, the pop-up that opens it at once for an ad. OK leads back
/// through the fight driver.
/// </summary>
public class UICombatEnd : Behaviour
{
    public const string WinKey = "SID_YOU_WIN";
    public const string LoseKey = "SID_YOU_LOSE";
    public const string WinSound = "Victory";
    public const string LoseSound = "Defeat";
    public const float RoadAnimTime = 1f;
    public const float OpenForAdDelay = 0.5f;
    public static readonly Vector3 BoxPunch = new(0.25f, 0.25f, 0.25f);
    public const float BoxPunchTime = 0.5f;

    public Button? OKButton;
    public Color WinTitleColor = new(255, 214, 64);
    public Color LoseTitleColor = new(235, 80, 70);
    public Text? ResultLabel;
    public Text? WastedLabel;
    public Image? LootBoxShadowImage;
    public Image? LootBoxFillImage;
    public UIProgressSlider? PSlider;
    public List<UIShowHideElement> ShowHideEl = new();
    /// <summary>Address of the open-now pop-up (<see cref="UILootboxesFullPanel"/>).</summary>
    public string FullSlotsPanelRef = "";
    /// <summary>Address of the reward reveal panel.</summary>
    public string m_rewardPanelRef = "";

    [NonSerializedField] public bool bShowRoulette;
    [NonSerializedField] public bool bHasSlotsAvailable = true;

    /// <summary>The record shown when no fight driver holds one (the screen on its own).</summary>
    [NonSerializedField] public CombatGameMode.CombatEndData LocalCED;

    private LootBoxController? m_lbCtr;
    private bool m_bButtonShown;

    /// <summary>The fight's record: the driver's, which the screen changes in place, else the shown copy.</summary>
    public CombatGameMode.CombatEndData CED
    {
        get => CombatGameMode.Exist ? CombatGameMode.I.CED : LocalCED;
        set
        {
            if (CombatGameMode.Exist) CombatGameMode.I.CED = value;
            else LocalCED = value;
        }
    }

    private Item? RewardBox
    {
        get => CED.LootBoxRewardItem;
        set
        {
            if (CombatGameMode.Exist)
            {
                CombatGameMode.I.SetRewardBox(value);
                return;
            }
            var ced = CED;
            ced.LootBoxRewardItem = value;
            CED = ced;
        }
    }

    public void Show(CombatGameMode.CombatEndData CED)
    {
        LocalCED = CED;
        m_lbCtr = HubLootBoxes.Get();
        if (m_lbCtr != null)
        {
            m_lbCtr.EventOnLootBoxOpenReward -= OnBoxOpened;
            m_lbCtr.EventOnLootBoxOpenReward += OnBoxOpened;
        }
        bHasSlotsAvailable = m_lbCtr == null || m_lbCtr.FreeSlotIndex() >= 0;
        gameObject.SetActive(true);

        if (ResultLabel != null)
        {
            ResultLabel.color = CED.bWin ? WinTitleColor : LoseTitleColor;
            ResultLabel.text = Locale.GetText(CED.bWin ? WinKey : LoseKey) ?? "";
        }
        InitLootboxSprite(CED.LootBoxRewardItem?.UID);

        Item? progress = CED.LootBoxProgress;
        bShowRoulette = progress != null && progress.Amount == progress.MaxAmount;
        if (progress != null && PSlider != null)
        {
            PSlider.EventOnProgressAnimComplete += PSlider_EventOnProgressAnimComplete;
            PSlider.Set(progress, RoadAnimTime);
            LootBoxFillImage?.DOFillAmount(1f, RoadAnimTime);
        }
        else
        {
            // Without a road nothing would ever bring the OK button: show it at once.
            bShowRoulette = false;
            ShowButton();
        }
        foreach (var el in ShowHideEl)
            if (Exists(el)) el.Show(false);
        if (OKButton != null && !m_bButtonShown) OKButton.transform.localScale = Vector3.Zero;
        if (Audio.Exist) Audio.I!.PlaySound(CED.bWin ? WinSound : LoseSound, -1, Audio.ESFXType.INGAME);
    }

    /// <summary>The box picture for both box images; a failed load leaves them as they are.</summary>
    public void InitLootboxSprite(string? UID)
    {
        if (string.IsNullOrEmpty(UID)) return;
        this.LoadSpriteAsync(UIRouletteSector.LootBoxPicturePath + UID + ".png", sprite =>
        {
            if (Exists(LootBoxShadowImage)) LootBoxShadowImage!.sprite = sprite;
            if (!Exists(LootBoxFillImage)) return;
            LootBoxFillImage!.sprite = sprite;
            LootBoxFillImage.transform.DOPunchScale(BoxPunch, BoxPunchTime, 1, 1f);
        });
    }

    private void PSlider_EventOnProgressAnimComplete()
    {
        if (PSlider != null) PSlider.EventOnProgressAnimComplete -= PSlider_EventOnProgressAnimComplete;
        if (!Exists(LootBoxFillImage))
        {
            AfterRoad();
            return;
        }
        Transform box = LootBoxFillImage!.transform;
        Tweens.Kill(box);
        box.DOPunchScale(BoxPunch, BoxPunchTime, 1, 1f).OnComplete(AfterRoad);
    }

    private void AfterRoad()
    {
        if (!Exists(this)) return;
        var ctr = CombatGameMode.Exist ? CombatGameMode.I.RouletteCTR : null;
        // A roulette that can't open would never answer: the box stays and OK comes.
        if (!bShowRoulette || !Exists(ctr) || CombatGameMode.I.UI?.RRoulette == null)
        {
            ShowButton();
            return;
        }
        ctr!.EventOnRouletteStop -= RouletteCTR_EventOnRouletteStop;
        ctr.EventOnRouletteStop += RouletteCTR_EventOnRouletteStop;
        ctr.Show();
    }

    public void RouletteCTR_EventOnRouletteStop(Item? NewRewardItem)
    {
        var ctr = CombatGameMode.Exist ? CombatGameMode.I.RouletteCTR : null;
        if (ctr != null) ctr.EventOnRouletteStop -= RouletteCTR_EventOnRouletteStop;
        if (NewRewardItem != null) InitLootboxSprite(NewRewardItem.UID);
        else WastedSequence();
        RewardBox = NewRewardItem;
        if (PSlider != null) PSlider.gameObject.SetActive(false);
        if (ResultLabel != null) ResultLabel.gameObject.SetActive(false);
        if (Exists(ctr)) ctr!.Hide();
        ShowButton();
    }

    public void ShowButton()
    {
        if (m_bButtonShown) return;
        m_bButtonShown = true;
        if (RewardBox is { } box) StartCoroutine(ShowOpenForAdPanel(box.UID));
        if (OKButton == null) return;
        var she = OKButton.GetComponent<UIShowHideElement>();
        if (she != null) she.Show(false);
        else OKButton.transform.localScale = Vector3.One;
        OKButton.onClick.AddListener(OnOKClick);
    }

    private IEnumerator ShowOpenForAdPanel(string? BoxUID)
    {
        yield return new WaitForSeconds(OpenForAdDelay);
        if (string.IsNullOrEmpty(FullSlotsPanelRef)) yield break;
        Spawn.InstantiateAsync(FullSlotsPanelRef, transform, go =>
        {
            if (!Exists(go) || go!.GetComponent<UILootboxesFullPanel>() is not { } panel) return;
            panel.ShowPanel(Exists(LootBoxFillImage) ? LootBoxFillImage!.sprite : null, bHasSlotsAvailable, BoxUID, OnClosedPanel);
        });
    }

    public void OnClosedPanel(bool bSuccess)
    {
        // With a free slot a declined box is granted at OK; with none it is lost.
        if (!bHasSlotsAvailable && !bSuccess) WastedSequence();
    }

    public void WastedSequence()
    {
        if (!Exists(LootBoxFillImage))
        {
            ShowWastedLabel();
            return;
        }
        LootBoxFillImage!.DOFillAmount(0f, 0.5f).SetDelay(0.5f).OnComplete(ShowWastedLabel);
    }

    private void ShowWastedLabel()
    {
        if (!Exists(WastedLabel)) return;
        var label = WastedLabel!;
        label.gameObject.SetActive(true);
        label.transform.localScale = new Vector3(2f, 2f, 2f);
        label.transform.DOScale(Vector3.One, 0.5f);
        label.SetAlpha(0f);
        label.DOFade(1f, 0.5f);
    }

    /// <summary>The lootbox controller opened a box (after the ad): its contents are revealed.</summary>
    public void OnBoxOpened(FLootBox Box, int Amount, List<Item>? Rewards)
    {
        if (string.IsNullOrEmpty(m_rewardPanelRef) || !Exists(this)) return;
        Spawn.InstantiateAsync(m_rewardPanelRef, transform, go =>
        {
            if (!Exists(go)) return;
            go!.GetComponent<UILootboxRewardPanel>()?.Show(Rewards);
        });
    }

    public void OnOKClick()
    {
        UnsubscribeBoxOpened();
        if (CombatGameMode.Exist) CombatGameMode.I.OnCombatEndOKClick();
    }

    private void UnsubscribeBoxOpened()
    {
        if (m_lbCtr != null) m_lbCtr.EventOnLootBoxOpenReward -= OnBoxOpened;
    }

    public override void OnDestroy()
    {
        UnsubscribeBoxOpened();
        if (PSlider != null) PSlider.EventOnProgressAnimComplete -= PSlider_EventOnProgressAnimComplete;
        if (LootBoxFillImage != null)
        {
            Tweens.Kill(LootBoxFillImage);
            Tweens.Kill(LootBoxFillImage.transform);
        }
        if (WastedLabel != null)
        {
            Tweens.Kill(WastedLabel);
            Tweens.Kill(WastedLabel.transform);
        }
    }
}

/// <summary>
/// A button that runs the fight driver's OK path.
/// The end screen's own OK listener runs the OK path, so its button does not carry this: kept for a scene that wires the button this way (not both, or one press runs the path twice).
/// </summary>
public class UICombatEndOKButton : UIButtonClick
{
    public override void OnButtonClick()
    {
        if (CombatGameMode.Exist) CombatGameMode.I.OnCombatEndOKClick();
    }
}
