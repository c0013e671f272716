/*
 * Shows one spare part from a store and turns raw pointer input on it into events that carry the
 * entry itself. `BeginPlay` binds an item, its icon and its rarity; `RefreshState` can then be
 * called alone whenever the amount changes. Drag and scroll input arrives through `DragComp`,
 * whose handlers are attached only while the entry is enabled. Two flags shared by the handlers
 * decide what is passed on: `bActive` gates the drag events, `bClickListen` gates taps.
 */
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// One entry of the parts list: icon, amount, rarity and new-item badge. At amount 0 it is greyed and
/// cannot be dragged out; its taps still show the part's description.
/// </summary>
public class UIInventorySparePart : Behaviour, IPointerClickHandler
{
    public delegate void UIInvToggleDrag(UIInventorySparePart Entry);

    public event UIInvDrag.InvDrag? EventOnDrag;
    public event UIInvToggleDrag? EventOnStartDrag;
    public event UIInvToggleDrag? EventOnEndDrag;
    public event UIInvToggleDrag? EventOnClick;

    [NonSerializedField] public UIInvDrag? DragComp;
    public Image? ItemImage;
    public Text? AmountLabel;
    public Text? RarityLabel;
    public GameObject? NewLabel;
    /// <summary>The owner's store item itself: its amount is the store's.</summary>
    [NonSerializedField] public Item? MyItem;
    /// <summary>
    /// Derived from the amount on each `RefreshState`, so a value set from outside lasts only until
    /// the next refresh.
    /// </summary>
    [NonSerializedField] public bool bActive = true;
    /// <summary>
    /// False from the start of a scroll or drag until its end, so the gesture is not also taken as
    /// a tap.
    /// </summary>
    [NonSerializedField] public bool bClickListen = true;
    [NonSerializedField] public bool bPunchTweenIsInProgress;

    public void BeginPlay(Item? UserItem, ScrollRect? Scroll)
    {
        RefreshState(UserItem);
        if (UserItem != null)
        {
            ItemImage.LoadSpriteAsync(OrmundStatics.GetSparePartIconAddrPath(UserItem.Type, UserItem.UID));
        }
        // `OnEnable` may have found the component already; the lookup here covers an entry bound
        // before it was enabled.
        if (DragComp == null) SetDragComp(GetComponent<UIInvDrag>());
        if (DragComp != null) DragComp.MyScrollRect = Scroll;

        FSparePart? catalogued = Configs.Exist ? Configs.I.AllSpares?.GetByUID(UserItem?.UID) : null;
        // Rarity comes from the catalogue record with the item's UID, not from the item; with no
        // match the label keeps its earlier text and colour.
        if (catalogued != null && RarityLabel != null)
        {
            RarityLabel.text = Locale.GetText("SID_" + catalogued.Rarity) ?? "";
            RarityLabel.color = OrmundStatics.GetRarityColor(catalogued.Rarity);
        }
    }

    /// <summary>
    /// A null item counts as amount 0: label "0", alpha 0.25, no dragging. Amount 3 gives "3",
    /// alpha 1 and dragging on.
    /// </summary>
    public void RefreshState(Item? UserItem)
    {
        MyItem = UserItem;
        int amount = UserItem?.Amount ?? 0;
        if (AmountLabel != null) AmountLabel.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CanvasGroup? group = ItemImage != null ? ItemImage.GetComponent<CanvasGroup>() : null;
        if (group != null) group.alpha = amount <= 0 ? 0.25f : 1f;
        bActive = amount > 0;
        RefreshNewLabel();
    }

    private void RefreshNewLabel()
    {
        if (EngineObject.Exists(NewLabel)) NewLabel!.SetActive(LobbySeams.NewItems?.IsNewItem(MyItem) ?? false);
    }

    private void RemoveFromNewItem()
    {
        // A hidden badge means there is nothing to clear, so repeated taps do not report the item
        // again.
        if (!EngineObject.Exists(NewLabel) || !NewLabel!.activeSelf) return;
        LobbySeams.NewItems?.ToggleNewItem(false, MyItem);
        RefreshNewLabel();
    }

    public override void OnEnable()
    {
        if (DragComp == null) DragComp = GetComponent<UIInvDrag>();
        ToggleSubsToDrag(true);
    }

    public override void OnDisable() => ToggleSubsToDrag(false);

    private void SetDragComp(UIInvDrag? Comp)
    {
        // Must run before the reference changes, or the old component would keep calling this
        // entry.
        ToggleSubsToDrag(false);
        DragComp = Comp;
        // A disabled entry stays detached here; `OnEnable` attaches it later.
        if (isActiveAndEnabled) ToggleSubsToDrag(true);
    }

    private void ToggleSubsToDrag(bool bSub)
    {
        if (DragComp == null) return;
        // Removing a handler that is not attached does nothing, so detaching first keeps repeated
        // calls from attaching any handler twice.
        DragComp.Event_Scroll_OnStartDrag -= DragComp_Event_Scroll_OnStartDrag;
        DragComp.Event_Scroll_OnEndDrag -= DragComp_Event_Scroll_OnEndDrag;
        DragComp.Event_InvDrag_Begin -= DragComp_Event_InvDrag_Begin;
        DragComp.Event_InvDrag_OnDrag -= DragComp_Event_InvDrag_OnDrag;
        DragComp.Event_InvDrag_End -= DragComp_Event_InvDrag_End;
        if (!bSub) return;
        DragComp.Event_Scroll_OnStartDrag += DragComp_Event_Scroll_OnStartDrag;
        DragComp.Event_Scroll_OnEndDrag += DragComp_Event_Scroll_OnEndDrag;
        DragComp.Event_InvDrag_Begin += DragComp_Event_InvDrag_Begin;
        DragComp.Event_InvDrag_OnDrag += DragComp_Event_InvDrag_OnDrag;
        DragComp.Event_InvDrag_End += DragComp_Event_InvDrag_End;
    }

    private void DragComp_Event_Scroll_OnStartDrag(Vector2 Position) => bClickListen = false;

    private void DragComp_Event_Scroll_OnEndDrag(Vector2 Position) => bClickListen = true;

    private void DragComp_Event_InvDrag_Begin(Vector2 Position)
    {
        // Set before the `bActive` check, so dragging a greyed entry does not count as a tap
        // either.
        bClickListen = false;
        if (!bActive) return;
        EventOnStartDrag?.Invoke(this);
        RemoveFromNewItem();
    }

    private void DragComp_Event_InvDrag_OnDrag(Vector2 Position)
    {
        if (bActive) EventOnDrag?.Invoke(Position);
    }

    private void DragComp_Event_InvDrag_End(Vector2 Position)
    {
        if (bActive) EventOnEndDrag?.Invoke(this);
        bClickListen = true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!bClickListen) return;
        RemoveFromNewItem();
        EventOnClick?.Invoke(this);
        // Only the animation is skipped while a punch runs; the tap itself has already been
        // reported.
        if (bPunchTweenIsInProgress) return;
        bPunchTweenIsInProgress = true;
        transform.DOPunchScale(new Vector3(0.15f), 0.5f, 1, 1f).SetUpdate(true).OnComplete(() =>
        {
            transform.localScale = Vector3.One;
            bPunchTweenIsInProgress = false;
        });
    }
}
