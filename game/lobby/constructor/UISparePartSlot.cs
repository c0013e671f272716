/*
 * Reports pointer events to its listeners and keeps the two-way link between a cell and its view:
 * EquipedPart here, MySlot on the view. It decides nothing about a drop itself; EquipMe and
 * Unequip are there for the owner to call. BeginPlay has to come first, because equipping writes
 * SlotIndex into the part's record and deselecting restores the scale stored there.
 */
using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>One cell of the builder's grid: takes drops, highlights while a part hovers over it, holds one view.</summary>
public class UISparePartSlot : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public delegate void OnDropEvent(UISparePartSlot Slot);

    public event OnDropEvent? EventOnDrop;
    public event OnDropEvent? EventOnPointerEnter;
    public event OnDropEvent? EventOnPointerExit;

    [NonSerializedField] public UISparePart? EquipedPart;
    [NonSerializedField] public Vector2Int SlotIndex;
    public Image? SelectedImage;
    [NonSerializedField] public Vector3 InitialScale = Vector3.One;
    public Vector3 SelectedScale = new(1.1f);

    public void BeginPlay(Vector2Int SlotIndexToSet)
    {
        InitialScale = transform.localScale;
        SlotIndex = SlotIndexToSet;
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (eventData.pointerDrag != null) EventOnDrop?.Invoke(this);
    }

    public void OnPointerEnter(PointerEventData eventData) => EventOnPointerEnter?.Invoke(this);

    public void OnPointerExit(PointerEventData eventData) => EventOnPointerExit?.Invoke(this);

    /// <summary>Takes the view; the view it held before, if any, comes out in <paramref name="PrevPartEquiped"/>.</summary>
    public void EquipMe(Transform? Parent, UISparePart? Part, out UISparePart? PrevPartEquiped)
    {
        PrevPartEquiped = null;
        // A view equipped again on its own cell changes nothing, and the out value stays null, so
        // the caller has nothing to put away.
        if (Part == null || ReferenceEquals(Part, EquipedPart)) return;
        PrevPartEquiped = EngineObject.Exists(EquipedPart) ? EquipedPart : null;
        EquipedPart = Part;
        // The slot the view came from is not touched: it keeps its EquipedPart until Unequip is
        // called on it.
        Part.MySlot = this;
        if (PrevPartEquiped != null) PrevPartEquiped.MySlot = null;
        Part.OnDropToSlot(this, Parent);
    }

    public void Unequip(UISparePart? Part)
    {
        // A view this slot no longer holds is ignored, so a late call cannot empty a refilled
        // cell.
        if (ReferenceEquals(Part, EquipedPart)) EquipedPart = null;
    }

    public void ToggleSelection(bool bSelected)
    {
        transform.localScale = bSelected ? SelectedScale : InitialScale;
        if (EngineObject.Exists(SelectedImage)) SelectedImage!.gameObject.SetActive(bSelected);
    }
}
