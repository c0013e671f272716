/*
 * Mirrors the forge's slots as draggable part views and turns taps, drags and drops into calls on
 * SurpriseCube. Input handlers change only the forge, through PutItem and RemoveItem; the forge's
 * added and removed events then come back here, and those handlers place or clear the views and
 * refresh the list entry. EquipedParts holds the views registered for slots and decides whether
 * the generate button works, while CurrentDraggable links a drag to the drop that ends it.
 * BeginPlay attaches the listeners and EndPlay detaches them. A part's Slot.x ties its view to its
 * slot index.
 */
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The forge screen: the list of parts that are not on the car, the cube's drop area, three slot places
/// with a part view each, and the generate button. A tap on a list entry puts the part into the cube,
/// a tap on a slot takes it out; parts can also be dragged in, out, and dropped back.
/// </summary>
public class UISurpriseCube : Behaviour
{
    /// <summary>
    /// Taken from the constructor screen, so both name the same pool of part views.
    /// </summary>
    public const string PartViewPoolTag = UIConstructor.PartViewPoolTag;
    public const float HideTime = 0.3f;

    /// <summary>The three slot places; slot k's view is a child of place k.</summary>
    public List<Transform> ItemsSlots = new();
    /// <summary>The drag holder: parent of the views while they are dragged.</summary>
    public Transform? TempForDraggable;
    public UISurpriseCubeDropSlot? DropSlot;
    public UIInventory? Inventory;
    /// <summary>The forge; the lobby driver's when not set.</summary>
    [NonSerializedField] public SurpriseCube? SCube;
    public Button? GenerateButton;
    public Color GenerateButtonEnabledColor = Color.White;
    public Color GenerateButtonDisabledColor = new(128, 128, 128);
    /// <summary>The registered slot views, in the order they were registered.</summary>
    [NonSerializedField] public List<UISparePart>? EquipedParts;
    /// <summary>
    /// The view being dragged, from the list or from a slot, else null. The added event reads it to
    /// choose between landing this view and making a new one, so a stale value would make the next
    /// tap fail the UID check.
    /// </summary>
    [NonSerializedField] public UISparePart? CurrentDraggable;
    public List<UIShowHideElement> ShoHide = new();

    /// <summary>
    /// The exact objects subscribed to are remembered here and in the next field, so the handlers
    /// come off the right one even if the hub's inventory or SCube has changed since.
    /// </summary>
    private ItemStore? m_listenedInventory;
    private SurpriseCube? m_listenedCube;
    /// <summary>Counts toggles, so that a hide overtaken by a show does not switch the screen off.</summary>
    private int m_toggleVersion;

    /// <summary>
    /// Looked up at each use, since the forge sets its store only in its own BeginPlay; it is null
    /// while there is no forge.
    /// </summary>
    private ItemStore? Store => EngineObject.Exists(SCube) ? SCube!.UnequippedItems : null;

    // ---- start and stop ----------------------------------------------------------------------------

    public void BeginPlay()
    {
        // Runs at once up to its delay. The cube's events are not yet listened to, so emptying a
        // preset cube here causes no view work.
        _ = Toggle(false);
        // Must come before the subscriptions and the list below: Store and the generate listener
        // both depend on SCube.
        if (!EngineObject.Exists(SCube)) SCube = CubeSeams.Lobby?.SCube;
        ToggleSubsToCube(true);
        if (Inventory != null)
        {
            Inventory.BeginPlay(OrmundStatics.AllSpareParts(Store));
            ToggleSubsToInventory(true);
            ToggleSubsToPlayerInventory(true);
        }
        if (GenerateButton != null && EngineObject.Exists(SCube)) GenerateButton.onClick.AddListener(SCube!.OnGenerateClick);
        RefreshGenerateButton();
    }

    public void EndPlay()
    {
        ToggleSubsToCube(false);
        if (Inventory != null)
        {
            Inventory.EndPlay();
            ToggleSubsToInventory(false);
        }
        ToggleSubsToPlayerInventory(false);
        if (GenerateButton != null && SCube != null) GenerateButton.onClick.RemoveListener(SCube.OnGenerateClick);
        // Iterates over a copy, because unregistering a view removes it from EquipedParts.
        if (EquipedParts != null)
            foreach (UISparePart view in EquipedParts.ToList()) ToggleEquipedPart(view, false);
    }

    /// <summary>Shows the screen at once, or returns the cube's parts to the store and hides it.</summary>
    public async Task Toggle(bool bShow)
    {
        // Each call takes a new number. If a hide gets 5 and a show follows within 0.3 seconds
        // with 6, the hide wakes, sees 5 against 6 and leaves the screen on.
        int version = ++m_toggleVersion;
        if (bShow)
        {
            Inventory?.Refresh(OrmundStatics.AllSpareParts(Store));
            foreach (UIShowHideElement element in ShoHide)
                if (EngineObject.Exists(element)) element.Show(false);
            gameObject.SetActive(true);
            return;
        }
        // RemoveItem raises its event for empty slots too, so each place is cleared of leftover
        // views; an index beyond the forge's slots is ignored there.
        if (EngineObject.Exists(SCube))
            for (int slot = 0; slot < 3; slot++) SCube!.RemoveItem(slot);
        foreach (UIShowHideElement element in ShoHide)
            if (EngineObject.Exists(element)) element.Hide(false);
        await Async.Delay(HideTime);
        if (version == m_toggleVersion && EngineObject.Exists(this)) gameObject.SetActive(false);
    }

    // ---- subscriptions ----------------------------------------------------------------------------------

    private void ToggleSubsToCube(bool bSub)
    {
        // Detaches from the remembered cube first, so repeated calls with true leave one
        // subscription, not several.
        if (m_listenedCube != null && EngineObject.Exists(m_listenedCube))
        {
            m_listenedCube.EventOnSlotItemAdded -= SCube_EventOnSlotItemAdded;
            m_listenedCube.EventOnSlotItemRemoved -= SCube_EventOnSlotItemRemoved;
        }
        m_listenedCube = null;
        if (!bSub || !EngineObject.Exists(SCube)) return;
        m_listenedCube = SCube;
        SCube!.EventOnSlotItemAdded += SCube_EventOnSlotItemAdded;
        SCube.EventOnSlotItemRemoved += SCube_EventOnSlotItemRemoved;
    }

    private void ToggleSubsToInventory(bool bSub)
    {
        if (Inventory == null) return;
        // Removing a handler that is not attached does nothing, so detaching first makes this
        // method repeatable without double calls.
        Inventory.EventOnClick -= UIInv_EventOnClick;
        Inventory.EventStartDrag -= UIInv_EventStartDrag;
        Inventory.EventDragging -= UIInv_EventDragging;
        Inventory.EventEndDrag -= UIInv_EventEndDrag;
        if (DropSlot != null) DropSlot.EventOnDrop -= DropSlot_EventOnDrop;
        if (!bSub) return;
        Inventory.EventOnClick += UIInv_EventOnClick;
        Inventory.EventStartDrag += UIInv_EventStartDrag;
        Inventory.EventDragging += UIInv_EventDragging;
        Inventory.EventEndDrag += UIInv_EventEndDrag;
        if (DropSlot != null) DropSlot.EventOnDrop += DropSlot_EventOnDrop;
    }

    private void ToggleSubsToPlayerInventory(bool bSub)
    {
        if (m_listenedInventory != null) m_listenedInventory.EventOnItemChanged -= Inv_EventOnItemChanged;
        m_listenedInventory = null;
        if (!bSub) return;
        m_listenedInventory = GameSeams.Hub?.MyUser?.Data?.Inv;
        if (m_listenedInventory != null) m_listenedInventory.EventOnItemChanged += Inv_EventOnItemChanged;
    }

    // ---- the forge's events --------------------------------------------------------------------------------

    private void SCube_EventOnSlotItemAdded(Item? SlotItem, int SlotIndex)
    {
        Transform? place = ItemsSlots.GetSafe(SlotIndex);
        if (SlotItem != null && EngineObject.Exists(place))
        {
            UISparePart? view = null;
            // A drop reaches this point with the dragged view still set, and that view is reused;
            // a tap has none and gets a view from the pool. A dragged view of another part is not
            // placed.
            if (EngineObject.Exists(CurrentDraggable))
            {
                if (CurrentDraggable!.MyPart?.UID == SlotItem.UID) view = CurrentDraggable;
                else Log.Error("Something wrong here!", this);
            }
            else
            {
                view = NewPooledView(OrmundStatics.AsPart(SlotItem));
            }
            if (view != null) PlaceView(view, SlotItem, SlotIndex, place!);
        }
        // PutItem has already taken the unit from the store, so the entry is refreshed with what
        // is left.
        Inventory?.RefreshItem(Store?.Get(SlotItem));
    }

    private void PlaceView(UISparePart View, Item SlotItem, int SlotIndex, Transform Place)
    {
        // Clears out any other view under the place while sparing the one that is landing.
        ClearPlace(Place, View);
        FSparePart? part = OrmundStatics.AsPart(SlotItem);
        // Clicks, drops and ended drags later read this index back to know which slot to empty.
        if (part != null) part.Slot = new Vector2Int(SlotIndex, 0);
        View.BeginPlay(part);
        // The view has to leave the drag holder before ClearTempDraggables runs below; still there
        // and registered, it would be taken for an abandoned drag and its part removed from the
        // slot just filled.
        View.transform.SetParent(Place, false);
        View.transform.localPosition = Vector3.Zero;
        ToggleEquipedPart(View, true);
        // A dragged view may still be growing to its drag scale: it lands at its own size, then punches.
        View.transform.DOKill();
        View.transform.localScale = Vector3.One;
        View.bPunchTweenIsInProgress = false;
        View.PunchScaleAnim();
        ToggleEquipedPartsRaycastBlock(true);
        ClearTempDraggables();
        CurrentDraggable = null;
    }

    private void SCube_EventOnSlotItemRemoved(Item? SlotItem, int SlotIndex)
    {
        // The forge returns the part to the store before raising this event, so the lookup already
        // sees the result.
        if (SlotItem != null) Inventory?.RefreshItem(Store?.Get(SlotItem));
        Transform? place = ItemsSlots.GetSafe(SlotIndex);
        if (EngineObject.Exists(place)) ClearPlace(place!, null);
    }

    /// <summary>Every view under the place but <paramref name="Keep"/> is unregistered and goes back to its pool.</summary>
    private void ClearPlace(Transform Place, UISparePart? Keep)
    {
        foreach (UISparePart view in ViewsUnder(Place))
        {
            if (ReferenceEquals(view, Keep)) continue;
            ToggleEquipedPart(view, false);
            view.gameObject.CustomDestroy();
        }
    }

    private void Inv_EventOnItemChanged(Item a_current, int a_delta, bool a_newItem)
    {
        if (!OrmundStatics.IsSparePart(a_current)) return;
        // The list shows parts that are not on the car, so the entry is read from the store and
        // not from the changed inventory item.
        Inventory?.RefreshItem(Store?.Get(a_current));
    }

    // ---- the list's input ------------------------------------------------------------------------------------

    private void UIInv_EventOnClick(UIInventorySparePart Entry)
    {
        // An entry without an item, or with an amount of 0, ignores the tap.
        if (Entry?.MyItem is { Amount: > 0 } item && EngineObject.Exists(SCube)) SCube!.PutItem(item);
    }

    private void UIInv_EventStartDrag(UIInventorySparePart Entry)
    {
        // Stays off for the whole drag; the drag's end or PlaceView turns it back on.
        ToggleEquipedPartsRaycastBlock(false);
        // Dragging from the list uses a new view and leaves the store untouched; a unit is taken
        // only when a drop calls PutItem.
        UISparePart? view = NewPooledView(OrmundStatics.AsPart(Entry?.MyItem));
        if (view == null) return;
        CurrentDraggable = view;
        view.OnStartDrag();
        view.PunchScaleAnim();
    }

    private void UIInv_EventDragging(Vector2 Position)
    {
        if (EngineObject.Exists(CurrentDraggable)) CurrentDraggable!.OnDrag(Position);
    }

    private void UIInv_EventEndDrag(UIInventorySparePart Entry)
    {
        // A view that landed has been moved to its slot place, so the cleanup of the holder below
        // does not reach it.
        CurrentDraggable = null;
        // A drag that ended away from the cube leaves its view in the holder.
        if (TempForDraggable != null)
            foreach (UISparePart view in ViewsUnder(TempForDraggable))
                if (EquipedParts == null || !EquipedParts.Contains(view)) view.gameObject.CustomDestroy();
        ToggleEquipedPartsRaycastBlock(true);
    }

    private void DropSlot_EventOnDrop(UISurpriseCubeDropSlot Slot)
    {
        UISparePart? dragged = EngineObject.Exists(CurrentDraggable) ? CurrentDraggable : null;
        if (dragged?.MyPart == null || !EngineObject.Exists(SCube)) return;
        Item? item = OrmundStatics.AsItem(dragged.MyPart);
        // PutItem refuses a part the store has no unit of, so a slot view's part goes back first.
        // The view itself survives the removal, as it hangs under the holder and not its place.
        // With slot 0 empty, a part dragged from slot 1 and dropped back lands in slot 0, the
        // first free one.
        if (EquipedParts != null && EquipedParts.Contains(dragged)) SCube!.RemoveItem(dragged.MyPart.Slot.x);
        SCube!.PutItem(item);
    }

    // ---- the slot views ----------------------------------------------------------------------------------------

    private void EquipedPart_EventOnClick(UISparePart View)
    {
        if (View?.MyPart != null && EngineObject.Exists(SCube)) SCube!.RemoveItem(View.MyPart.Slot.x);
    }

    private void EquipedPart_EventStartDrag(UISparePart View)
    {
        if (View == null) return;
        CurrentDraggable = View;
        // Keeps its position on screen while changing parent. The forge still holds the part in
        // its slot during the drag, and the view stays registered.
        View.transform.SetParent(TempForDraggable, true);
    }

    /// <summary>A slot view released away from the cube leaves it: its part goes back to the store.</summary>
    private void EquipedPart_EventEndDrag(UISparePart View)
    {
        // After a drop on the cube the view is back under a place and nothing is found here;
        // otherwise this call empties its slot.
        ClearTempDraggables();
        CurrentDraggable = null;
    }

    private void ClearTempDraggables()
    {
        if (TempForDraggable == null) return;
        foreach (UISparePart view in ViewsUnder(TempForDraggable))
        {
            // Asked before the view is unregistered, since only a registered view stands for a
            // filled slot; an unregistered one came from the list and took nothing from the store.
            if (EquipedParts != null && EquipedParts.Contains(view) && view.MyPart != null && EngineObject.Exists(SCube))
                SCube!.RemoveItem(view.MyPart.Slot.x);
            ToggleEquipedPart(view, false);
            if (EngineObject.Exists(view)) view.gameObject.CustomDestroy();
        }
    }

    /// <summary>
    /// Keeps list and handlers in step: a view has the three handlers exactly while it is listed.
    /// Turning on a listed view, as when a slot view is dropped back, only logs, so a click is not
    /// handled twice.
    /// </summary>
    private void ToggleEquipedPart(UISparePart? View, bool bOn)
    {
        if (View == null) return;
        EquipedParts ??= new List<UISparePart>();
        bool listed = EquipedParts.Contains(View);
        if (bOn)
        {
            if (listed)
            {
                Log.Warning("Already contains part!", this);
            }
            else
            {
                View.EventStartDrag += EquipedPart_EventStartDrag;
                View.EventEndDrag += EquipedPart_EventEndDrag;
                View.EventOnClick += EquipedPart_EventOnClick;
                EquipedParts.Add(View);
            }
        }
        else if (listed)
        {
            View.EventStartDrag -= EquipedPart_EventStartDrag;
            View.EventEndDrag -= EquipedPart_EventEndDrag;
            View.EventOnClick -= EquipedPart_EventOnClick;
            EquipedParts.Remove(View);
        }
        RefreshGenerateButton();
    }

    private void ToggleEquipedPartsRaycastBlock(bool bBlock)
    {
        if (EquipedParts == null) return;
        foreach (UISparePart view in EquipedParts)
            if (EngineObject.Exists(view)) view.ToggleRaycastBlock(bBlock);
    }

    /// <summary>
    /// Gives null for no part, an empty pool result or an object without the component. The view
    /// starts under the drag holder and unregistered; the caller must place it or leave it for the
    /// holder's cleanup.
    /// </summary>
    private UISparePart? NewPooledView(FSparePart? Part)
    {
        if (Part == null) return null;
        GameObject? go = TheObjectPool.Get(PartViewPoolTag, false);
        UISparePart? view = go != null ? go.GetComponent<UISparePart>() : null;
        if (view == null) return null;
        go!.transform.SetParent(TempForDraggable, false);
        go.transform.localPosition = Vector3.Zero;
        view.BeginPlay(Part);
        return view;
    }

    /// <summary>
    /// Returns a separate list of the direct children's views, so callers can destroy or move views
    /// while looping.
    /// </summary>
    private static List<UISparePart> ViewsUnder(Transform Parent) =>
        Enumerable.Range(0, Parent.childCount).Select(i => Parent.GetChild(i).GetComponent<UISparePart>())
            .Where(v => v != null && EngineObject.Exists(v)).Select(v => v!).ToList();

    public void RefreshGenerateButton()
    {
        if (GenerateButton == null) return;
        // Counts registered views, not the forge's slots: with 2 the button is off, with 3 on.
        // Forging clears the slots one by one, and the first view unregistered turns it off again.
        bool ready = EquipedParts != null && EquipedParts.Count >= 3;
        GenerateButton.interactable = ready;
        Image? img = GenerateButton.GetComponent<Image>();
        if (img != null) img.color = ready ? GenerateButtonEnabledColor : GenerateButtonDisabledColor;
    }
}
