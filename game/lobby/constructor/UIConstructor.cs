using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// The car builder's screen: the grid of drop slots with one view per part of the car, and the parts
/// list from which new parts are dragged. It reports what the player does (a view placed in a slot, a
/// view taken out of its slot, a view turned) and writes only a part's cell (on a drop) and rotation
/// (on a turn); the constructor controller keeps the car.
/// </summary>
public partial class UIConstructor : Behaviour, IConstructorScreen
{
    public const string PartViewPoolTag = "UISparePart";
    /// <summary>
    /// BeginPlay finds the holder by this exact name below the builder, so the object in the scene
    /// must keep it.
    /// </summary>
    public const string DragHolderName = "TempDraggableIsHere";

    public event OnUISparePartEvent? Event_UISparePart_Equiped;
    public event OnUISparePartEvent? Event_UISparePart_UNEquiped;
    public event OnUISparePartEvent? Event_UISparePart_Rotated;

    [NonSerializedField] public UIConstructorGrid? UIGrid;
    [NonSerializedField] public UIInventory? UIInv;
    /// <summary>The drag holder: a view being dragged, or displaced, lives here.</summary>
    [NonSerializedField] public Transform? TempDraggableIsHere;
    /// <summary>Parent of every view placed in a slot.</summary>
    public RectTransform? SparePartParent;
    /// <summary>
    /// Null until BeginPlay has found both grid and inventory. Change it through ToggleEquipedPart,
    /// because being listed also means that the view's drag and click handlers are attached.
    /// </summary>
    [NonSerializedField] public List<UISparePart>? EquipedParts;
    /// <summary>
    /// Filled when a drag starts, emptied by an accepted drop or the end of the drag. The drop
    /// handler takes the view from here, since the grid's event passes only the slot.
    /// </summary>
    [NonSerializedField] public UISparePart? CurrentDraggablePart;
    [NonSerializedField] public UISparePartInfoPanels? InfoPanels;

    // ---- start and stop ----------------------------------------------------------------------------

    public void BeginPlay(FSparePart?[,] Grid, List<Item> UserItems)
    {
        UIGrid = GetComponentInChildren<UIConstructorGrid>(true);
        UIInv = GetComponentInChildren<UIInventory>(true);
        UIDiscPartInd = GetComponent<UIDisconnectedPartController>();
        TempDraggableIsHere = transform.FindDeep(DragHolderName);
        if (UIGrid != null && UIInv != null)
        {
            // Must exist before the grid is filled: ToggleEquipedPart ignores views while the list
            // is null, so the starting parts would get no handlers.
            EquipedParts = new List<UISparePart>();
            UIGridInitialization(Grid);
            UIInvInitialization(UserItems);
        }
        else
        {
            Log.Error("Something totally wrong here!", gameObject);
        }
        ToggleSubsToCarClick(true);
        ToggleBackButton(true);
        ToggleNewPartsLabel();
    }

    public void EndPlay()
    {
        if (UIGrid != null)
        {
            UIGrid.ToggleSubToSlots(false);
            ToggleSubsToGrid(false);
        }
        if (UIInv != null)
        {
            UIInv.ToggleSubToDraggingEvent(false);
            ToggleSubsToInventory(false);
        }
        ToggleSubsToCarClick(false);
        ToggleBackButton(false);
    }

    /// <summary>
    /// The first index of the grid is the column, the second the row. Each part placed here raises
    /// the equip event as a player's drop does, so a listener attached before BeginPlay hears of
    /// the starting car too.
    /// </summary>
    private void UIGridInitialization(FSparePart?[,] Grid)
    {
        if (UIGrid == null) return;
        int columns = Grid.GetLength(0), rows = Grid.GetLength(1);
        UIGrid.InitUIGrid(new Vector2Int(columns, rows));
        UIGrid.ToggleSubToSlots(true);
        ToggleSubsToGrid(true);
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                if (Grid[x, y] is not { } part) continue;
                InitNewDraggable(part);
                UIGrid_EventOnDrop(UIGrid.GetSlot(x, y));
            }
    }

    private void UIInvInitialization(List<Item> UserItems)
    {
        if (UIInv == null) return;
        UIInv.BeginPlay(UserItems);
        ToggleSubsToInventory(true);
    }

    private void ToggleSubsToGrid(bool bSub)
    {
        if (UIGrid == null) return;
        // Detaching first makes a repeated call harmless: removing an absent handler does nothing,
        // and a second attach cannot make one drop run twice.
        UIGrid.EventOnDrop -= UIGrid_EventOnDrop;
        UIGrid.EventOnPointerEnter -= UIGrid_EventOnPointerEnter;
        UIGrid.EventOnPointerExit -= UIGrid_EventOnPointerExit;
        if (!bSub) return;
        UIGrid.EventOnDrop += UIGrid_EventOnDrop;
        UIGrid.EventOnPointerEnter += UIGrid_EventOnPointerEnter;
        UIGrid.EventOnPointerExit += UIGrid_EventOnPointerExit;
    }

    private void ToggleSubsToInventory(bool bSub)
    {
        if (UIInv == null) return;
        UIInv.EventStartDrag -= UIInv_EventStartDrag;
        UIInv.EventDragging -= UIInv_EventDragging;
        UIInv.EventEndDrag -= UIInv_EventEndDrag;
        UIInv.EventOnClick -= UIInv_EventOnClick;
        if (!bSub) return;
        UIInv.EventStartDrag += UIInv_EventStartDrag;
        UIInv.EventDragging += UIInv_EventDragging;
        UIInv.EventEndDrag += UIInv_EventEndDrag;
        UIInv.EventOnClick += UIInv_EventOnClick;
    }

    public void RefreshInv(List<Item>? Items) => UIInv?.Refresh(Items);

    public void RefreshInvItem(Item? I) => UIInv?.RefreshItem(I);

    void IConstructorScreen.RefreshInventoryItem(Item? I) => RefreshInvItem(I);

    // ---- views -------------------------------------------------------------------------------------------

    /// <summary>A pooled view for the record, in the drag holder, grown to its drag scale; nothing without a free view.</summary>
    private void InitNewDraggable(FSparePart? Record)
    {
        if (Record == null) return;
        GameObject? go = TheObjectPool.Get(PartViewPoolTag, false);
        UISparePart? view = go != null ? go.GetComponent<UISparePart>() : null;
        if (view == null) return;
        // Putting the view in the holder first means that a drop which is refused, or never comes,
        // leaves it where ClearTempDraggables will find it and return it to the pool.
        go!.transform.SetParent(TempDraggableIsHere, false);
        CurrentDraggablePart = view;
        view.BeginPlay(Record);
        view.ToggleRaycastBlock(false);
        view.ScaleUp();
    }

    private void ToggleEquipedPart(UISparePart? View, bool bOn)
    {
        if (View == null || EquipedParts == null) return;
        // The list guards against double subscription. A view moved from one slot to another stays
        // listed during the drag, so its next drop finds it here and attaches nothing again.
        bool listed = EquipedParts.Contains(View);
        if (bOn && !listed)
        {
            View.EventStartDrag += EquipedPart_EventOnStartDrag;
            View.EventEndDrag += EquipedPart_EventOnEndDrag;
            View.EventOnClick += EquipedPart_EventOnClick;
            EquipedParts.Add(View);
        }
        else if (!bOn && listed)
        {
            View.EventStartDrag -= EquipedPart_EventOnStartDrag;
            View.EventEndDrag -= EquipedPart_EventOnEndDrag;
            View.EventOnClick -= EquipedPart_EventOnClick;
            EquipedParts.Remove(View);
        }
    }

    private static bool IsPilot(UISparePart? View) =>
        EngineObject.Exists(View) && View!.MyPart is { MyType: EType.PILOT };

    /// <summary>
    /// Placed views stop blocking the pointer during a drag so that the slots beneath them can
    /// receive the drop, and block it again afterwards so that they can be tapped or dragged.
    /// </summary>
    private void ToggleEquipedPartsRaycastBlock(bool bBlock)
    {
        if (EquipedParts == null) return;
        foreach (UISparePart view in EquipedParts)
            if (EngineObject.Exists(view)) view.ToggleRaycastBlock(bBlock);
    }

    /// <summary>
    /// Views left in the drag holder: the pilot goes back to its own cell, any other view leaves the grid
    /// and returns to the pool (its part is already back in the inventory).
    /// </summary>
    private void ClearTempDraggables()
    {
        if (TempDraggableIsHere != null && TempDraggableIsHere.childCount > 0)
        {
            // Copied first, because returning the pilot or pooling a view can change the holder's
            // children during the loop.
            var children = Enumerable.Range(0, TempDraggableIsHere.childCount).Select(i => TempDraggableIsHere.GetChild(i)).ToList();
            foreach (Transform child in children)
            {
                // An earlier step (the pilot's return) may have cleared this one already.
                if (!EngineObject.Exists(child) || child.parent != TempDraggableIsHere) continue;
                UISparePart? view = child.GetComponent<UISparePart>();
                if (IsPilot(view))
                {
                    // The view has already lost its slot when its drag began, so the way home
                    // comes from the cell in its record.
                    UISparePartSlot? home = UIGrid?.GetSlot(view!.MyPart!.Slot);
                    // This check also stops endless recursion. The drop handler would refuse a
                    // missing cell or one held by a pilot, then call this method again with the
                    // same view still in the holder.
                    if (home == null || IsPilot(home.EquipedPart))
                    {
                        Log.Error("The pilot has no cell to return to! " + view!.MyPart!.Slot, gameObject);
                        continue;
                    }
                    CurrentDraggablePart = view;
                    // The drop runs this cleanup again from inside. A part sitting in the pilot's
                    // cell is displaced into the holder and pooled by that inner pass, which is
                    // why the outer loop rechecks each child.
                    UIGrid_EventOnDrop(home);
                    continue;
                }
                // Handlers come off before the view is pooled, otherwise its next user would still
                // report drags to this builder.
                ToggleEquipedPart(view, false);
                child.gameObject.CustomDestroy();
            }
        }
        ToggleEquipedPartsRaycastBlock(true);
    }

    // ---- drops and drags ------------------------------------------------------------------------------------

    private void UIGrid_EventOnDrop(UISparePartSlot? Slot)
    {
        UISparePart? part = CurrentDraggablePart;
        // A drop is refused without a slot, with an empty hand, or on the pilot's cell. The view
        // then stays in the holder, and the cleanup below returns it to the pool, or home if it is
        // the pilot.
        if (Slot != null && EngineObject.Exists(part) && !IsPilot(Slot.EquipedPart))
        {
            Slot.EquipMe(SparePartParent, part, out UISparePart? prev);
            ToggleEquipedPart(part, true);
            // Start-up placement and whole-car moves have no end-of-drag call after the drop, so
            // the hand has to be emptied here.
            CurrentDraggablePart = null;
            if (prev != null)
            {
                // The displaced view is reported out before the new one is reported in, so
                // listeners see the cell freed before it is taken. It is pooled only in the
                // cleanup below, after both events.
                prev.transform.SetParent(TempDraggableIsHere, false);
                Event_UISparePart_UNEquiped?.Invoke(prev);
            }
            OnAcceptedDrop();
            Event_UISparePart_Equiped?.Invoke(part!);
        }
        ClearTempDraggables();
        ToggleEquipedPartsRaycastBlock(true);
    }

    private void UIGrid_EventOnPointerEnter(UISparePartSlot Slot)
    {
        if (CurrentDraggablePart != null) Slot.ToggleSelection(true);
    }

    /// <summary>
    /// Unconditional, unlike the enter handler: an accepted drop may have emptied the hand before
    /// the pointer leaves, and the slot must still lose its highlight.
    /// </summary>
    private void UIGrid_EventOnPointerExit(UISparePartSlot Slot) => Slot.ToggleSelection(false);

    private void EquipedPart_EventOnStartDrag(UISparePart View)
    {
        if (View == null) return;
        CurrentDraggablePart = View;
        m_dragHome = View.MySlot;
        View.transform.SetParent(TempDraggableIsHere, true);
        View.MySlot?.Unequip(View);
        View.MySlot = null;
        Event_UISparePart_UNEquiped?.Invoke(View);
        ToggleEquipedPartsRaycastBlock(false);
    }

    private void EquipedPart_EventOnEndDrag(UISparePart View)
    {
        UISparePartSlot? home = m_dragHome;
        m_dragHome = null;
        // A drag called off (Esc) puts the part back on the cell it was taken from.
        if (View != null && View.DNDComp is { bCancelled: true } && EngineObject.Exists(home) && home!.EquipedPart == null
            && ReferenceEquals(CurrentDraggablePart, View))
            UIGrid_EventOnDrop(home);
        if (View != null) ClearTempDraggables();
        CurrentDraggablePart = null;
        DeselectSlots();
    }

    /// <summary>No cell stays marked once the part is let go (a drag called off gets no pointer exit).</summary>
    private void DeselectSlots()
    {
        if (UIGrid?.DropSlots == null) return;
        foreach (UISparePartSlot? slot in UIGrid.DropSlots)
            if (EngineObject.Exists(slot)) slot!.ToggleSelection(false);
    }

    /// <summary>The cell the part being dragged was taken from.</summary>
    private UISparePartSlot? m_dragHome;

    private void EquipedPart_EventOnClick(UISparePart View) => RotatePart(View, -90f);

    private void UIInv_EventStartDrag(UIInventorySparePart Entry)
    {
        InitNewDraggable(OrmundStatics.AsPart(Entry?.MyItem));
        ToggleEquipedPartsRaycastBlock(false);
    }

    /// <summary>
    /// The drag began on the list entry, not on the pooled view, so the pointer's movement has to
    /// be passed on to the view.
    /// </summary>
    private void UIInv_EventDragging(Vector2 Position)
    {
        if (EngineObject.Exists(CurrentDraggablePart)) CurrentDraggablePart!.OnDrag(Position);
    }

    private void UIInv_EventEndDrag(UIInventorySparePart Entry)
    {
        ClearTempDraggables();
        CurrentDraggablePart = null;
        DeselectSlots();
    }

    private void UIInv_EventOnClick(UIInventorySparePart Entry)
    {
        if (EngineObject.Exists(Entry)) InfoPanels?.ShowInfoPanel(Entry.transform, Entry.MyItem?.UID);
    }

    // ---- turning ----------------------------------------------------------------------------------------------

    /// <summary>Turns the view and its record by the angle (a tap turns by -90, so the record gains 90 degrees).</summary>
    public void RotatePart(UISparePart? Part, float Angle)
    {
        if (!CanTurn(Part)) return;
        // Minus, so a tap's -90 adds: 0 - (-90) gives 90. From 270 the sum is 360, which is stored
        // as 0.
        ApplyRotation(Part!, Part!.MyPart!.Rotation - Angle);
    }

    public void SetPartRotation(UISparePart? Part, float Angle)
    {
        if (!CanTurn(Part)) return;
        ApplyRotation(Part!, Angle);
    }

    /// <summary>
    /// A view of another type becomes null in the cast and is then turned down by CanTurn.
    /// </summary>
    void IConstructorScreen.SetPartRotation(IConstructorPartView Part, float Angle) => SetPartRotation(Part as UISparePart, Angle);

    /// <summary>Parts without connectors, or with links on every side, have no turn that matters.</summary>
    private static bool CanTurn(UISparePart? Part) =>
        EngineObject.Exists(Part) && Part!.MyPart?.Connectors is { } connectors && !connectors.Contains(ESide.ALL);

    private void ApplyRotation(UISparePart Part, float Angle)
    {
        Part.transform.localRotation = Transform.FromEuler(0f, 0f, Angle);
        // The record is written before the event and the car update, so both read the new angle.
        Part.MyPart!.Rotation = NormalisedAngle(Part.transform.localEulerAngles.Z);
        Event_UISparePart_Rotated?.Invoke(Part);
        LobbySeams.Driver?.UpdateCar();
    }

    /// <summary>
    /// The angle read back from a transform, in [0, 360). Read-back carries float noise (89.99998); the
    /// record keeps whole hundredths so that quarter turns compare exactly.
    /// </summary>
    public static float NormalisedAngle(float Degrees)
    {
        // Examples: 89.99998 rounds to 90; 359.998 rounds to 360 and wraps to 0; -90 keeps its
        // sign through the remainder and becomes 270.
        float a = MathF.Round(Degrees, 2) % 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? 0f : a;
    }

    // ---- the whole car ------------------------------------------------------------------------------------------

    public void MoveAllParts(FSparePart?[,] Grid, ESide MoveDirection)
    {
        if (Grid == null) return;
        int X = Grid.GetLength(0), Y = Grid.GetLength(1);
        switch (MoveDirection)
        {
            case ESide.LEFT:
                for (int y = 0; y < Y; y++)
                    for (int x = 1; x < X; x++) ShiftPart(new Vector2Int(x, y), new Vector2Int(-1, 0));
                break;
            case ESide.TOP:
                for (int y = Y - 2; y >= 0; y--)
                    for (int x = 0; x < X; x++) ShiftPart(new Vector2Int(x, y), new Vector2Int(0, 1));
                break;
            case ESide.RIGHT:
                for (int y = 0; y < Y; y++)
                    for (int x = X - 2; x >= 0; x--) ShiftPart(new Vector2Int(x, y), new Vector2Int(1, 0));
                break;
            case ESide.BOTTOM:
                for (int y = 1; y < Y; y++)
                    for (int x = 0; x < X; x++) ShiftPart(new Vector2Int(x, y), new Vector2Int(0, -1));
                break;
        }
    }

    private void ShiftPart(Vector2Int Cell, Vector2Int Delta) =>
        MovePartToANewSlot(UIGrid?.GetSlot(Cell), UIGrid?.GetSlot(Cell + Delta));

    private void MovePartToANewSlot(UISparePartSlot? From, UISparePartSlot? To)
    {
        if (To == null || EngineObject.Exists(To.EquipedPart))
        {
            Log.Error("Bad slot for equipping! Null or not empty!", To);
            return;
        }
        if (From == null)
        {
            Log.Error("Something went wrong!", gameObject);
            return;
        }
        if (!EngineObject.Exists(From.EquipedPart)) return;
        // Replays a drag and a drop, so listeners get an unequip followed by an equip for the same
        // view, and the pilot moves like any other part.
        EquipedPart_EventOnStartDrag(From.EquipedPart!);
        UIGrid_EventOnDrop(To);
    }

    /// <summary>Every part but the pilot back to the inventory, one unequip per part.</summary>
    public void Clear()
    {
        if (EquipedParts == null) return;
        // Iterates over a copy, because ending each drag removes the view from EquipedParts. With
        // no drop between start and end, the view is still in the holder and goes to the pool.
        foreach (UISparePart view in EquipedParts.ToList())
        {
            if (!EngineObject.Exists(view) || view.MyPart == null || view.MyPart.MyType == EType.PILOT) continue;
            EquipedPart_EventOnStartDrag(view);
            EquipedPart_EventOnEndDrag(view);
        }
    }
}
