/*
 * Builds a two-dimensional array of slots from one prefab and funnels their pointer events into
 * three events of its own, so a listener subscribes once instead of per cell. BeginPlay makes the
 * slots and then subscribes to them; EndPlay only unsubscribes, leaving the slots in place. An
 * array entry can be null or refer to a destroyed slot, so each walk over the array checks that
 * the slot exists.
 */
using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>The builder's drop slots, one per cell, relaying each slot's drop, enter and exit as its own.</summary>
public class UIConstructorGrid : Behaviour
{
    public event UISparePartSlot.OnDropEvent? EventOnDrop;
    public event UISparePartSlot.OnDropEvent? EventOnPointerEnter;
    public event UISparePartSlot.OnDropEvent? EventOnPointerExit;

    public UISparePartSlot? SlotPrefab;
    public RectTransform? SlotsParent;
    [NonSerializedField] public UISparePartSlot?[,]? DropSlots;

    public void BeginPlay(Vector2Int Size)
    {
        InitUIGrid(Size);
        ToggleSubToSlots(true);
    }

    public void EndPlay() => ToggleSubToSlots(false);

    /// <summary>Makes the slots column by column, centred on the slots' parent. A second call replaces the first grid.</summary>
    public void InitUIGrid(Vector2Int Size)
    {
        // Has to run before DropSlots is overwritten, since the old slots are reached through the
        // old array. The new ones start unsubscribed; BeginPlay sees to that next.
        RemoveSlots();
        // A negative size would make the array allocation throw, so it becomes 0 and gives an
        // empty grid.
        int columns = Math.Max(0, Size.x), rows = Math.Max(0, Size.y);
        DropSlots = new UISparePartSlot?[columns, rows];
        if (SlotPrefab == null) return;
        RectangleF rect = ((RectTransform)SlotPrefab.transform).rect;
        // Each position is the index less half the count, as a float, times the slot's size: 3
        // columns 100 wide get x = -150, -50 and 50, and 4 get -200, -100, 0 and 100.
        float w = rect.Width, h = rect.Height;
        for (int i = 0; i < columns; i++)
            for (int j = 0; j < rows; j++)
            {
                UISparePartSlot copy = EngineObject.Instantiate(SlotPrefab, SlotsParent, false);
                copy.name = "Slot_" + i + "_" + j;
                ((RectTransform)copy.transform).anchoredPosition = new Vector2(w * (i - columns / 2f), h * (j - rows / 2f));
                copy.BeginPlay(new Vector2Int(i, j));
                DropSlots[i, j] = copy;
            }
    }

    private void RemoveSlots()
    {
        if (DropSlots == null) return;
        ToggleSubToSlots(false);
        foreach (UISparePartSlot? slot in DropSlots)
            if (EngineObject.Exists(slot)) EngineObject.Destroy(slot!.gameObject);
        DropSlots = null;
    }

    public void ToggleSubToSlots(bool bSub)
    {
        if (DropSlots == null) return;
        foreach (UISparePartSlot? slot in DropSlots)
        {
            if (!EngineObject.Exists(slot)) continue;
            slot!.EventOnDrop -= Slot_EventOnDrop;
            slot.EventOnPointerEnter -= Slot_EventOnPointerEnter;
            slot.EventOnPointerExit -= Slot_EventOnPointerExit;
            if (!bSub) continue;
            slot.EventOnDrop += Slot_EventOnDrop;
            slot.EventOnPointerEnter += Slot_EventOnPointerEnter;
            slot.EventOnPointerExit += Slot_EventOnPointerExit;
        }
    }

    /// <summary>The slot of a cell; none outside the grid.</summary>
    public UISparePartSlot? GetSlot(int X, int Y)
    {
        // The bounds come from the array itself: in a 4 by 3 grid, (3, 2) is the last cell and (4,
        // 0) gives null.
        if (DropSlots == null || X < 0 || Y < 0 || X >= DropSlots.GetLength(0) || Y >= DropSlots.GetLength(1)) return null;
        UISparePartSlot? slot = DropSlots[X, Y];
        return EngineObject.Exists(slot) ? slot : null;
    }

    public UISparePartSlot? GetSlot(Vector2Int Cell) => GetSlot(Cell.x, Cell.y);

    /// <summary>Switches every slot but one, and the view it holds, on or off (a switched-off slot takes no pointer).</summary>
    public void ToggleSlots(bool bEnable, UISparePartSlot? ExceptMe)
    {
        if (DropSlots == null) return;
        foreach (UISparePartSlot? slot in DropSlots)
        {
            // With ExceptMe null the whole grid is switched; a spared slot keeps the state it had.
            if (!EngineObject.Exists(slot) || ReferenceEquals(slot, ExceptMe)) continue;
            slot!.enabled = bEnable;
            if (EngineObject.Exists(slot.EquipedPart) && slot.EquipedPart!.DNDComp != null) slot.EquipedPart.DNDComp.enabled = bEnable;
        }
    }

    private void Slot_EventOnDrop(UISparePartSlot Slot) => EventOnDrop?.Invoke(Slot);
    private void Slot_EventOnPointerEnter(UISparePartSlot Slot) => EventOnPointerEnter?.Invoke(Slot);
    private void Slot_EventOnPointerExit(UISparePartSlot Slot) => EventOnPointerExit?.Invoke(Slot);
}
