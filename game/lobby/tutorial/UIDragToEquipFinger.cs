using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// The first-run finger: it keeps dragging a given part from the parts list onto a given cell of the
/// builder's grid while every other cell is locked, until the hint ends.
/// </summary>
public class UIDragToEquipFinger : Behaviour
{
    /// <summary>Which part the finger drags and onto which cell.</summary>
    public struct FingerHintData
    {
        public EType SpareType;
        public string SpareUID;
        public Vector2Int SlotToSet;
    }

    public const float StartDelay = 0.5f;
    public const float PressScale = 1.5f;
    public const float PressTime = 0.5f;
    public const float MoveTime = 1f;

    /// <summary>Shown when the hint ends.</summary>
    public GameObject? BackFingerHintObject;
    /// <summary>Hidden when the hint ends.</summary>
    public GameObject? RaycastBlockerObj;
    /// <summary>The moving finger picture.</summary>
    public RectTransform? FingerMovable;
    /// <summary>Hidden while the finger runs, shown when it ends.</summary>
    public List<GameObject> BackRaycastBackBlockers = new();

    [NonSerializedField] public UIConstructorGrid? CGrid;
    [NonSerializedField] public UIInventory? Inv;

    private Coroutine? m_pendingStart;

    public void BeginPlay(FingerHintData HintData)
    {
        CGrid = FindBuilderGrid();
        Inv = FindBuilderInventory();
        if (CGrid == null || Inv == null) return;
        UIInventorySparePart? entry = Inv.GetPartUI(HintData.SpareType, HintData.SpareUID);
        UISparePartSlot? slot = CGrid.GetSlot(HintData.SlotToSet);
        if (entry == null || slot == null)
        {
            Log.Error("Unable to find spare part for hint!", this);
            return;
        }
        if (EngineObject.Exists(slot.EquipedPart))
        {
            EndDraggableHint();
            return;
        }
        CGrid.ToggleSlots(false, slot);
        gameObject.SetActive(true);
        SetAll(BackRaycastBackBlockers, false);
        CancelPendingStart();
        m_pendingStart = StartCoroutine(DelayedStart(StartDelay, slot.transform, entry.transform));
    }

    public void EndDraggableHint()
    {
        // An equip inside the start delay must not bring the finger back a moment later.
        StopFinger();
        if (EngineObject.Exists(RaycastBlockerObj)) RaycastBlockerObj!.SetActive(false);
        if (EngineObject.Exists(BackFingerHintObject)) BackFingerHintObject!.SetActive(true);
        SetAll(BackRaycastBackBlockers, true);
    }

    /// <summary>Stops the finger without ending the hint (the builder closed before an equip): no pending start, no locked cells.</summary>
    public void StopFinger()
    {
        CancelPendingStart();
        if (EngineObject.Exists(FingerMovable))
        {
            FingerMovable!.DOKill();
            FingerMovable!.gameObject.SetActive(false);
        }
        if (EngineObject.Exists(CGrid)) CGrid!.ToggleSlots(true, null);
    }

    /// <summary>A start still waiting out its delay; for tests.</summary>
    public bool IsStartPending => m_pendingStart != null;

    private IEnumerator DelayedStart(float Delay, Transform Slot, Transform Entry)
    {
        yield return new WaitForSeconds(Delay);
        m_pendingStart = null;
        if (!EngineObject.Exists(FingerMovable)) yield break;
        FingerMovable!.gameObject.SetActive(true);
        FingerAnimationRoutine(Slot, Entry);
    }

    /// <summary>Press on the entry, carry to the slot, let go; then again, from wherever the entry is now.</summary>
    public void FingerAnimationRoutine(Transform Slot, Transform Entry)
    {
        if (!EngineObject.Exists(FingerMovable) || !EngineObject.Exists(Slot) || !EngineObject.Exists(Entry)) return;
        RectTransform finger = FingerMovable!;
        finger.DOKill();
        finger.position = Entry.position;
        finger.localScale = new Vector3(PressScale);
        finger.DOScale(1f, PressTime).OnComplete(() =>
        {
            if (!EngineObject.Exists(Slot)) return;
            finger.DOMove(Slot.position, MoveTime).OnComplete(() =>
                finger.DOScale(PressScale, PressTime).OnComplete(() => FingerAnimationRoutine(Slot, Entry)));
        });
    }

    private void CancelPendingStart()
    {
        if (m_pendingStart == null) return;
        StopCoroutine(m_pendingStart);
        m_pendingStart = null;
    }

    // The lobby's own builder comes first: the surprise cube keeps a parts list of its own.
    private static UIConstructorGrid? FindBuilderGrid()
    {
        UIConstructorGrid? own = BuilderScreen()?.UIGrid;
        return IsActive(own) ? own : FindObjectOfType<UIConstructorGrid>();
    }

    private static UIInventory? FindBuilderInventory()
    {
        UIInventory? own = BuilderScreen()?.UIInv;
        return IsActive(own) ? own : FindObjectOfType<UIInventory>();
    }

    private static UIConstructor? BuilderScreen() =>
        LobbyGameMode.Exist && LobbyGameMode.I.UI is { } ui && EngineObject.Exists(ui) ? ui.UIConstr : null;

    private static bool IsActive(Behaviour? b) => EngineObject.Exists(b) && b!.isActiveAndEnabled;

    private static void SetAll(List<GameObject>? Objects, bool bActive)
    {
        if (Objects == null) return;
        foreach (GameObject go in Objects)
            if (EngineObject.Exists(go)) go.SetActive(bActive);
    }
}
