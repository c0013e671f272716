using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The lobby's strip of lootbox slots: slot view k shows the controller's slot k and is redrawn on every
/// change the controller reports. A ready box opens on a click; any other box opens its info pop-up.
/// </summary>
public class UILootboxes : Behaviour
{
    public UIShowHideElement? ShowHide;
    [NonSerializedField] public LootBoxController? LBController;
    /// <summary>Every slot view under the strip, in hierarchy order.</summary>
    [NonSerializedField] public List<UILootbox>? UIBoxesList;

    public override void Awake() => ShowHide ??= GetComponent<UIShowHideElement>();

    /// <summary>Binds the strip to the controller's slots and draws them.</summary>
    public void BeginPlay(LootBoxController? MyController)
    {
        // Bound a second time (or to another controller), the strip listens once, to the newest.
        ToggleSubsToController(false);
        LBController = MyController;
        ToggleSubsToController(true);
        InitBoxesUI();
    }

    public void Show() => ShowHide?.Show(false);

    public void Hide() => ShowHide?.Hide(false);

    public override void OnDestroy() => ToggleSubsToController(false);

    private void ToggleSubsToController(bool bSubscribe)
    {
        if (!EngineObject.Exists(LBController)) return;
        if (bSubscribe) LBController!.EventOnUpdate += LBController_EventOnUpdate;
        else LBController!.EventOnUpdate -= LBController_EventOnUpdate;
    }

    private void InitBoxesUI()
    {
        var views = GetComponentsInChildren<UILootbox>(true);
        if (views.Length == 0)
        {
            Log.Error("Boxes UI -> Went wrong!", gameObject);
            return;
        }
        UIBoxesList = new List<UILootbox>(views);
        var slots = LBController?.PlayerBoxes?.Slots;
        if (slots == null) return;
        for (int k = 0; k < slots.Count; k++)
        {
            var view = UIBoxesList.GetSafe(k);
            if (view == null) continue;
            view.ClickCallback = OnBoxClickCallback;
            view.Refresh(slots[k], k);
        }
    }

    private void LBController_EventOnUpdate(FLootBoxStore PlayerBoxes)
    {
        if (PlayerBoxes?.Slots == null || UIBoxesList == null) return;
        for (int k = 0; k < PlayerBoxes.Slots.Count; k++)
        {
            var view = UIBoxesList.GetSafe(k);
            if (EngineObject.Exists(view)) view!.Refresh(PlayerBoxes.Slots[k], k);
        }
    }

    /// <summary>A ready box opens (the game-wide manager shows the rewards); any other asks for its info pop-up.</summary>
    public void OnBoxClickCallback(UILootbox? ClickedBox)
    {
        if (ClickedBox == null || ClickedBox.BoxData == null) return;
        if (ClickedBox.BoxData.State == FLootBox.EState.READY_TO_OPEN)
        {
            LootboxLobby.Controller?.OpenSlot(ClickedBox.BoxSlotIndex);
            return;
        }
        LootboxLobby.Screen?.ToggleLootboxInfoPanel(true, ClickedBox.BoxData, ClickedBox.BoxSlotIndex);
    }
}
