using Engine;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// The controller of the lobby's car builder. Holds the working layout of the player's car and two item
/// stores that split the player's parts into those on the car and those in the inventory, and applies
/// every change the constructor screen reports: a part equipped into a cell, taken off, turned. After
/// each change the lobby driver stores and saves the car.
/// </summary>
public class Constructor : AManager<Constructor>
{
    public delegate void OnSparePartSomething(FSparePart Part);

    /// <summary>Item types that are never spare parts: their changes do not reach the constructor's inventory.</summary>
    private static readonly HashSet<string> NotParts = new(StringComparer.Ordinal)
    {
        "adsfree", Constants.ItemTypes.Resource, Constants.ItemTypes.LootBox,
    };

    /// <summary>Raised at the end of every equip.</summary>
    public event OnSparePartSomething? EventOnSparePartEquiped;

    /// <summary>Columns and rows of the working grid; must equal the car record's 8 by 6.</summary>
    public Vector2Int ConstructionGridSize = new(FCar.GridWidth, FCar.GridHeight);

    /// <summary>[x, y]: the same part records as the car; null for an empty cell.</summary>
    [NonSerializedField]
    public FSparePart?[,]? ConstructionGrid;

    /// <summary>The player data's car record itself, edited in place.</summary>
    [NonSerializedField]
    public FCar? CarBlueprint;

    /// <summary>The constructor screen.</summary>
    [NonSerializedField]
    public IConstructorScreen? UIConstr;

    /// <summary>The lobby driver that owns the car; found among the parents when not set.</summary>
    [NonSerializedField]
    public ILobbyCarHost? LobbyHost;

    [NonSerializedField]
    public ItemStore? EquippedItems;

    [NonSerializedField]
    public ItemStore? UnequippedItems;

    [NonSerializedField]
    public bool bMovingAllPartsIsInProgress;

    private ItemStore? m_listenedInventory;
    private IGameHub? m_listenedHub;

    // The pilot while the player holds it: off the grid, but never off the stored car.
    private FSparePart? m_pilotInHand;
    private Vector2Int m_pilotHome;

    /// <summary>The player's parts that are not on the car; shared with the surprise cube.</summary>
    public ItemStore? GetUnequippedItems => UnequippedItems;

    // ---- start and stop ----------------------------------------------------------------------------

    public void BeginPlay()
    {
        LobbyHost ??= GetComponentInParent<ILobbyCarHost>();
        CarBlueprint = LobbyHost?.GetCurrentCar();
        DropMisplacedParts();
        InitItems();
        ConstructionGrid = new FSparePart?[Math.Max(0, ConstructionGridSize.x), Math.Max(0, ConstructionGridSize.y)];
        InitCurrentCarItems();
        InitUIConstr();
        ToggleSubsToInventory(true);
        ToggleSubsToNewItems(true);
    }

    public void EndPlay()
    {
        ToggleSubsToUIConstructoEvents(false);
        UIConstr?.EndPlay();
        ToggleSubsToInventory(false);
        ToggleSubsToNewItems(false);
    }

    /// <summary>
    /// A saved car may hold a part outside the grid or a second part in a taken cell: such a part has no
    /// place on the builder, so it leaves the car (logged) and counts as unequipped from the start.
    /// </summary>
    private void DropMisplacedParts()
    {
        if (CarBlueprint?.Parts == null) return;
        CarBlueprint.InitGrid();
        CarBlueprint.Parts.RemoveAll(part =>
        {
            if (part != null && ReferenceEquals(CarBlueprint.GetPart(part.Slot), part)) return false;
            Log.Error("Misplaced part on the car, taken off: " + part?.MyType + " : " + part?.UID + " " + part?.Slot, this);
            return true;
        });
    }

    private void InitItems()
    {
        List<Item> equipped = LobbyHost?.GetEquipedItems() ?? new List<Item>();
        UnequippedItems = new ItemStore();
        UnequippedItems.Add(LobbyHost?.GetPlayerSpareParts());
        foreach (Item item in equipped) UnequippedItems.Remove(item, out _, false);
        EquippedItems = new ItemStore();
        EquippedItems.Add(equipped);
    }

    private void InitCurrentCarItems()
    {
        if (CarBlueprint?.Parts == null || ConstructionGrid == null) return;
        foreach (FSparePart part in CarBlueprint.Parts)
            if (InGrid(part.Slot)) ConstructionGrid[part.Slot.x, part.Slot.y] = part;
    }

    private void InitUIConstr()
    {
        if (UIConstr == null || ConstructionGrid == null) return;
        UIConstr.BeginPlay(ConstructionGrid, OrmundStatics.AllSpareParts(UnequippedItems));
        ToggleSubsToUIConstructoEvents(true);
    }

    // ---- subscriptions ----------------------------------------------------------------------------------

    private void ToggleSubsToUIConstructoEvents(bool bSub)
    {
        if (UIConstr == null) return;
        UIConstr.Event_UISparePart_Equiped -= UIConstr_Event_UISparePart_Equiped;
        UIConstr.Event_UISparePart_UNEquiped -= UIConstr_Event_UISparePart_UNEquiped;
        UIConstr.Event_UISparePart_Rotated -= UIConstr_Event_UISparePart_Rotated;
        if (!bSub) return;
        UIConstr.Event_UISparePart_Equiped += UIConstr_Event_UISparePart_Equiped;
        UIConstr.Event_UISparePart_UNEquiped += UIConstr_Event_UISparePart_UNEquiped;
        UIConstr.Event_UISparePart_Rotated += UIConstr_Event_UISparePart_Rotated;
    }

    /// <summary>Follows the player's inventory while the game-wide manager exists.</summary>
    private void ToggleSubsToInventory(bool bSub)
    {
        if (m_listenedInventory != null) m_listenedInventory.EventOnItemChanged -= Inv_EventOnItemChanged;
        m_listenedInventory = null;
        if (!bSub) return;
        m_listenedInventory = GameSeams.Hub?.MyUser?.Data?.Inv;
        if (m_listenedInventory != null) m_listenedInventory.EventOnItemChanged += Inv_EventOnItemChanged;
    }

    private void ToggleSubsToNewItems(bool bSub)
    {
        if (m_listenedHub != null) m_listenedHub.EventOnNewItemsChange -= CGame_EventOnNewItemChange;
        m_listenedHub = null;
        if (!bSub) return;
        m_listenedHub = GameSeams.Hub;
        if (m_listenedHub != null) m_listenedHub.EventOnNewItemsChange += CGame_EventOnNewItemChange;
    }

    /// <summary>
    /// The car as it is to be stored: the car itself, or, while the player holds the pilot, a copy with the
    /// pilot where it was taken from, so that a run stopped mid-drag never comes back with a car without one.
    /// </summary>
    public FCar? CarToStore()
    {
        if (CarBlueprint == null || m_pilotInHand == null) return CarBlueprint;
        if (CarBlueprint.Parts?.Any(p => p?.MyType == EType.PILOT) == true) return CarBlueprint;
        var stored = new FCar(CarBlueprint);
        var pilot = new FSparePart(m_pilotInHand) { Slot = m_pilotHome };
        if (!stored.AddPart(pilot))
        {
            pilot.Slot = m_pilotInHand.Slot;
            if (!stored.AddPart(pilot)) Log.Error("The pilot in hand has no free cell to be stored in! " + m_pilotHome, this);
        }
        return stored;
    }

    // ---- the screen's events ------------------------------------------------------------------------------

    private void UIConstr_Event_UISparePart_Equiped(IConstructorPartView View)
    {
        FSparePart? part = View?.MyPart;
        if (part == null || !Equip(part)) return;
        LobbyHost?.UpdateCar();
        if (bMovingAllPartsIsInProgress || CarBlueprint == null) return;
        if (!CarBlueprint.IsConnected(part.Slot, out float rotation) && rotation != -1)
            UIConstr?.SetPartRotation(View!, rotation);
        CheckDisconnectedParts();
    }

    private void UIConstr_Event_UISparePart_UNEquiped(IConstructorPartView View)
    {
        if (!Unequip(View?.MyPart)) return;
        LobbyHost?.UpdateCar();
    }

    private void UIConstr_Event_UISparePart_Rotated(IConstructorPartView View)
    {
        GameSeams.Hub?.HapticPositiveLight();
        CheckDisconnectedParts();
    }

    /// <summary>Mirrors a change of the player's inventory into the constructor's inventory.</summary>
    private void Inv_EventOnItemChanged(Item a_current, int a_delta, bool a_newItem)
    {
        if (a_current == null || UnequippedItems == null) return;
        if (a_current.Type != null && NotParts.Contains(a_current.Type)) return;
        UnequippedItems.Add(new Item(a_current) { Amount = a_delta });
        UIConstr?.RefreshInventoryItem(UnequippedItems.Get(a_current));
    }

    private void CGame_EventOnNewItemChange() => UIConstr?.ToggleNewPartsLabel();

    // ---- equipping ------------------------------------------------------------------------------------------

    /// <summary>
    /// Puts the part into its cell, first taking off a part that holds the cell. A cell outside the grid
    /// is refused (logged) before anything changes, so the stores never count a part the car lacks.
    /// </summary>
    private bool Equip(FSparePart Part)
    {
        Item? item = OrmundStatics.AsItem(Part);
        if (item == null || ConstructionGrid == null || EquippedItems == null || UnequippedItems == null) return false;
        if (!InGrid(Part.Slot))
        {
            Log.Error("Trying to equip part outside the grid! " + Part.Slot, this);
            return false;
        }
        FSparePart? occupant = ConstructionGrid[Part.Slot.x, Part.Slot.y];
        if (ReferenceEquals(occupant, Part)) return false;

        EquippedItems.Add(item);
        UnequippedItems.Remove(item, out _, false);
        UIConstr?.RefreshInventoryItem(UnequippedItems.Get(item));
        if (occupant != null) Unequip(occupant);
        ConstructionGrid[Part.Slot.x, Part.Slot.y] = Part;
        CarBlueprint?.AddPart(Part);
        if (Part.MyType == EType.PILOT) m_pilotInHand = null;
        GameSeams.Hub?.HapticPositiveLight();
        GameSeams.PlayInGameSound?.Invoke("PartEquiped");
        EventOnSparePartEquiped?.Invoke(Part);
        return true;
    }

    /// <summary>
    /// Takes the part off its cell and back into the inventory. A part that the grid does not hold at its
    /// cell is refused (logged) before the stores change, so no part is counted twice.
    /// </summary>
    private bool Unequip(FSparePart? Part)
    {
        Item? item = OrmundStatics.AsItem(Part);
        if (item == null || ConstructionGrid == null || EquippedItems == null || UnequippedItems == null) return false;
        if (!InGrid(Part!.Slot) || !ReferenceEquals(ConstructionGrid[Part.Slot.x, Part.Slot.y], Part))
        {
            Log.Error("Trying to unequip part that's not in the slot!", this);
            return false;
        }
        EquippedItems.Remove(item, out _, true);
        UnequippedItems.Add(item);
        UIConstr?.RefreshInventoryItem(UnequippedItems.Get(item));
        ConstructionGrid[Part.Slot.x, Part.Slot.y] = null;
        CarBlueprint?.RemovePart(Part.Slot);
        // The screen never leaves the pilot off the grid: taken off, it is in the player's hand.
        if (Part.MyType == EType.PILOT)
        {
            m_pilotInHand = Part;
            m_pilotHome = Part.Slot;
        }
        GameSeams.PlayInGameSound?.Invoke("PartEquiped");
        return true;
    }

    /// <summary>Tints every part of the car that no chain of links leads to from the pilot.</summary>
    private void CheckDisconnectedParts()
    {
        if (CarBlueprint?.Parts == null || UIConstr == null) return;
        foreach (FSparePart part in CarBlueprint.Parts.ToList())
            UIConstr.TogglePartDisconnectionIndication(part.Slot, CarBlueprint.IsPartConnectedToThePilot(part.Slot));
    }

    // ---- the whole construction ---------------------------------------------------------------------------------

    /// <summary>Whether every part can shift one cell that way: the edge column or row it moves into is empty.</summary>
    public bool CanMoveToDirection(ESide Side)
    {
        if (ConstructionGrid == null) return false;
        int width = ConstructionGrid.GetLength(0), height = ConstructionGrid.GetLength(1);
        return Side switch
        {
            ESide.LEFT => CheckColumn(0),
            ESide.RIGHT => CheckColumn(width - 1),
            ESide.TOP => CheckRow(height - 1),
            ESide.BOTTOM => CheckRow(0),
            _ => false,
        };
    }

    public void MoveAllParts(ESide Side)
    {
        if (!CanMoveToDirection(Side) || ConstructionGrid == null) return;
        bMovingAllPartsIsInProgress = true;
        try
        {
            UIConstr?.MoveAllParts(ConstructionGrid, Side);
        }
        finally
        {
            bMovingAllPartsIsInProgress = false;
        }
    }

    /// <summary>Takes every part but the pilot off the car.</summary>
    public void ClearConstr() => UIConstr?.Clear();

    public bool HasUnequipedParts() =>
        UnequippedItems?.Data != null && UnequippedItems.Data.Values.Any(ofType => ofType != null && ofType.Values.Any(i => i != null && i.Amount > 0));

    public bool HasEquipedPart(EType Type, string? UID) => EquippedItems != null && EquippedItems.Has(Type.ToString(), UID, 1);

    private bool CheckColumn(int i)
    {
        if (ConstructionGrid == null || i < 0 || i >= ConstructionGrid.GetLength(0)) return false;
        for (int y = 0; y < ConstructionGrid.GetLength(1); y++)
            if (ConstructionGrid[i, y] != null) return false;
        return true;
    }

    private bool CheckRow(int j)
    {
        if (ConstructionGrid == null || j < 0 || j >= ConstructionGrid.GetLength(1)) return false;
        for (int x = 0; x < ConstructionGrid.GetLength(0); x++)
            if (ConstructionGrid[x, j] != null) return false;
        return true;
    }

    private bool InGrid(Vector2Int Slot) =>
        ConstructionGrid != null && Slot.x >= 0 && Slot.y >= 0
        && Slot.x < ConstructionGrid.GetLength(0) && Slot.y < ConstructionGrid.GetLength(1);
}
