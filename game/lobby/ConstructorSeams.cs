using Engine;
using TovrinPlugin;
using ESide = Ormund.FSparePart.ESide;

namespace Ormund;

/// <summary>A part view of the constructor screen: the view shows, and moves, one part record.</summary>
public interface IConstructorPartView
{
    FSparePart? MyPart { get; }
}

public delegate void OnUISparePartEvent(IConstructorPartView Part);

/// <summary>
/// What the constructor controller needs of the constructor screen. The screen raises its three events
/// for the player's drops, drags off the grid and turns, and writes only a part's slot (on a drop) and
/// rotation (on a turn); the controller keeps the car.
/// </summary>
public interface IConstructorScreen
{
    event OnUISparePartEvent? Event_UISparePart_Equiped;
    event OnUISparePartEvent? Event_UISparePart_UNEquiped;
    event OnUISparePartEvent? Event_UISparePart_Rotated;

    /// <summary>Places the grid's parts (reporting them as equipped) and lists the unequipped parts.</summary>
    void BeginPlay(FSparePart?[,] Grid, List<Item> UserItems);
    void EndPlay();
    /// <summary>Moves every part one cell as an unequip followed by an equip, never onto an occupied cell.</summary>
    void MoveAllParts(FSparePart?[,] Grid, ESide MoveDirection);
    /// <summary>Drags every part but the pilot off the grid, one unequip per part.</summary>
    void Clear();
    /// <summary>Turns the view and its record, then raises the rotated event.</summary>
    void SetPartRotation(IConstructorPartView Part, float Angle);
    void TogglePartDisconnectionIndication(Vector2Int Slot, bool bConnected);
    void ToggleNewPartsLabel();
    /// <summary>Redraws the inventory entry of the item's type and UID from the given record.</summary>
    void RefreshInventoryItem(Item? Item);
}

/// <summary>What the constructor controller needs of the lobby driver, which owns the player's car.</summary>
public interface ILobbyCarHost
{
    /// <summary>The player data's car record itself.</summary>
    FCar? GetCurrentCar();
    /// <summary>The player's spare-part items grouped by type.</summary>
    List<Item> GetPlayerSpareParts();
    /// <summary>One item of amount 1 per part of the car.</summary>
    List<Item> GetEquipedItems();
    /// <summary>Stores the constructor's car as the player's car and saves the player data.</summary>
    void UpdateCar();
}
