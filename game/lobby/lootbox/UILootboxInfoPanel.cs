using System.Collections;
using Engine;
using TovrinPlugin;
using ERarity = Ormund.FSparePart.ERarity;

namespace Ormund;

/// <summary>
/// The pop-up of a box that is not ready: its title and picture, the time left, a button that starts
/// the opening (a box that waits) or one that opens it at once for a rewarded ad (a box that opens),
/// and a link to what the box may hold. A fresh pop-up is made for every click and goes when closed.
/// </summary>
public class UILootboxInfoPanel : PopupPanel
{
    public const string TitleKeyPrefix = "SID_LB_";
    public const string OpensInKey = "SID_OPENS_IN";
    public const string SpeedUpPlacement = "speed_up";

    private static readonly WaitForSeconds OneSecond = new(1f);

    public Button? StartOpenButton;
    public Button? SpeedupButton;
    public Text? TimerText;
    public Text? TitleText;
    public Image? BoxImage;

    /// <summary>The controller's live record of the slot's box.</summary>
    [NonSerializedField] public FLootBox? MyBox;
    [NonSerializedField] public int MyBoxIndex;
    [NonSerializedField] public Coroutine? TimerCor;

    private readonly BoxPicture _picture = new();

    public override void Awake()
    {
        StartOpenButton?.onClick.AddListener(OnStartOpenClick);
        SpeedupButton?.onClick.AddListener(OnSpeedupClick);
    }

    /// <summary>Fills the pop-up from the slot's box and shows it.</summary>
    public void Show(FLootBox? Box, int Index)
    {
        MyBox = Box;
        MyBoxIndex = Index;
        _picture.Load(UILootbox.BoxIconAddress(Box?.UID), BoxImage);

        FLootBox.EState state = Box?.State ?? FLootBox.EState.NONE;
        if (StartOpenButton != null) StartOpenButton.gameObject.SetActive(state is FLootBox.EState.NEW or FLootBox.EState.IDLE);
        if (SpeedupButton != null) SpeedupButton.gameObject.SetActive(state == FLootBox.EState.OPENING);

        if (TitleText != null)
        {
            // Boxes named after a rarity wear its colour.
            if (Box?.UID != null && Enum.GetNames<ERarity>().Contains(Box.UID, StringComparer.Ordinal))
                TitleText.color = OrmundStatics.GetRarityColor(Enum.Parse<ERarity>(Box.UID));
            TitleText.text = Locale.GetText(TitleKeyPrefix + Box?.UID) ?? "";
        }

        Show();
        if (TimerCor is not { IsRunning: true }) TimerCor = StartCoroutine(TimerRoutine());
    }

    /// <summary>Counts the time left down once a second, from what the controller's timer wrote.</summary>
    private IEnumerator TimerRoutine()
    {
        string prefix = Locale.GetText(OpensInKey) ?? "";
        while (true)
        {
            if (!gameObject.activeInHierarchy) yield break;
            Item? open = MyBox?.OpenConditions;
            if (open == null) yield break;
            int left = open.MaxAmount - open.Amount;
            if (left < 0)
            {
                // A pop-up still popping in refuses to close: ask again at the next second until it goes.
                CloseSelf();
                if (IsClosingAnim) yield break;
            }
            else if (TimerText != null)
            {
                TimerText.text = prefix + TimerFormat.ShortTime_ZeroesFree(left);
            }
            yield return OneSecond;
        }
    }

    /// <summary>Told when a start is refused because as many boxes as may open at once are opening.</summary>
    public const string OpeningLimitKey = "SID_LB_OPENING_LIMIT";

    /// <summary>
    /// Starts the box's opening. A start the opening limit refuses changes nothing here, but a toast tells the
    /// player why nothing started.
    /// </summary>
    public void OnStartOpenClick()
    {
        var ctr = LootboxLobby.Controller;
        if (ctr == null || MyBox == null || MyBox.State == FLootBox.EState.OPENING) return;
        if (!MyBox.IsSupply() && ctr.OpeningLimitReached()) GameSeams.Lobby?.ShowInfoPanel(InfoPanelType.ERROR, -1, OpeningLimitKey);
        ctr.StartOpen(MyBoxIndex);
    }

    /// <summary>Opens the opening box at once for a rewarded ad.</summary>
    public void OnSpeedupClick()
    {
        if (LootboxLobby.Controller == null || MyBox == null || MyBox.State != FLootBox.EState.OPENING) return;
        if (SpeedupButton != null) SpeedupButton.interactable = false;
        if (!OrmundStatics.RewardAdsRoutineWithSubstitution(gameObject, OnFinishAds, SpeedUpPlacement) && SpeedupButton != null)
            SpeedupButton.interactable = true;
    }

    /// <summary>The ad's outcome: a watched ad opens the box, whatever time was left, and closes the pop-up.</summary>
    public void OnFinishAds(bool bSuccess)
    {
        if (bSuccess)
        {
            var ctr = LootboxLobby.Controller;
            // The slot may have changed while the ad ran (the box opened, the slot refilled): only this
            // box is opened, never whatever the slot holds now.
            if (ctr != null && MyBox != null && ReferenceEquals(ctr.GetMyBox(MyBoxIndex), MyBox)) ctr.OpenSlot(MyBoxIndex);
            if (EngineObject.Exists(this)) CloseSelf();
        }
        if (EngineObject.Exists(SpeedupButton)) SpeedupButton!.interactable = true;
    }

    /// <summary>Asks the lobby screen for the list of what this kind of box may hold.</summary>
    /// <summary>
    /// Lists what the box may hold. The contents are kept under the box's gacha id, which the catalogue's
    /// record of the box names (as the end screen's info button does); a box without one asks by its own id.
    /// </summary>
    public void OnInfoClick()
    {
        if (MyBox == null) return;
        string? gacha = HubLootBoxes.Get()?.Data?.GetBox(MyBox.UID)?.GACHAuid ?? MyBox.GACHAuid;
        LootboxLobby.Screen?.ShowLootboxInfoPanel(string.IsNullOrEmpty(gacha) ? MyBox.UID ?? "" : gacha);
    }

    public override void Close()
    {
        // The timer stops only with a close that takes; one refused while popping in leaves it counting.
        base.Close();
        if (IsClosingAnim) StopTimer();
    }

    private void CloseSelf() => Close();

    private void StopTimer()
    {
        if (TimerCor != null) StopCoroutine(TimerCor);
        TimerCor = null;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        StartOpenButton?.onClick.RemoveListener(OnStartOpenClick);
        SpeedupButton?.onClick.RemoveListener(OnSpeedupClick);
        _picture.Release();
    }
}
