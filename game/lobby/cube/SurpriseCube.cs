using Engine;
using TovrinPlugin;
using ERarity = Ormund.FSparePart.ERarity;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// The lobby's part forge: three spare parts that are not on the car go into the cube's slots and are
/// forged into one new catalogue part, one rarity above the rounded mean of the three. The slots borrow
/// their parts from the constructor's store of unequipped parts; nothing here is saved.
/// </summary>
public class SurpriseCube : Behaviour, ISurpriseCube
{
    public delegate void OnCubeSlotEvent(Item? SlotItem, int SlotIndex);

    /// <summary>The constructor's store of the player's parts that are not on the car: shared, not copied.</summary>
    [NonSerializedField] public ItemStore? UnequippedItems;
    /// <summary>One entry per slot; null is an empty slot, a filled one holds a one-unit part item.</summary>
    [NonSerializedField] public List<Item?>? ItemsInCube;
    /// <summary>The number of slots; the forge's rules are made for three.</summary>
    public int CubeItemsLimit = 3;
    [NonSerializedField] public int LastEquipedSlotIndex;
    /// <summary>The constructor whose store the cube shares; the lobby driver's when not set.</summary>
    [NonSerializedField] public Constructor? ConstructorController;

    public event OnCubeSlotEvent? EventOnSlotItemAdded;
    public event OnCubeSlotEvent? EventOnSlotItemRemoved;
    public event Action<Item>? EventOnPartGenerated;

    /// <summary>Called after the constructor started: takes its store and empties every slot.</summary>
    public void BeginPlay()
    {
        Constructor? constr = EngineObject.Exists(ConstructorController) ? ConstructorController : LobbySeams.Driver?.GetConstructor();
        UnequippedItems = constr?.GetUnequippedItems;
        ItemsInCube = new List<Item?>();
        for (int i = 0; i < CubeItemsLimit; i++) ItemsInCube.Add(null);
        LastEquipedSlotIndex = 0;
    }

    public void EndPlay() { }

    public int SlotCount => ItemsInCube?.Count ?? 0;

    public int FilledSlots => ItemsInCube?.Count(i => i != null) ?? 0;

    /// <summary>
    /// Puts one unit of the part into the first empty slot; a full cube replaces its parts in turn,
    /// starting after the slot filled last. A part the store has no unit of stays out (logged): the
    /// slot would otherwise hand back a part the player never had.
    /// </summary>
    public void PutItem(Item? NewItem)
    {
        Item? unit = OrmundStatics.AsItem(OrmundStatics.AsPart(NewItem));
        if (unit == null || ItemsInCube == null || ItemsInCube.Count == 0) return;
        if (UnequippedItems == null || !UnequippedItems.Remove(unit, out _, false))
        {
            Log.Error("No free part to put in the cube: " + unit.Type + " : " + unit.UID, this);
            return;
        }
        int slot = GetFreeSlotIndex();
        if (ItemsInCube[slot] != null) RemoveItem(slot);
        ItemsInCube[slot] = unit;
        LastEquipedSlotIndex = slot;
        EventOnSlotItemAdded?.Invoke(unit, slot);
        GameSeams.Hub?.HapticPositiveLight();
    }

    /// <summary>Empties a slot; its part goes back to the store. Returns the part, none for an empty slot.</summary>
    public Item? RemoveItem(int SlotIndex)
    {
        if (ItemsInCube == null || SlotIndex < 0 || SlotIndex >= ItemsInCube.Count) return null;
        Item? part = ItemsInCube[SlotIndex];
        if (part != null) UnequippedItems?.Add(new Item(part) { Amount = 1 });
        ItemsInCube[SlotIndex] = null;
        EventOnSlotItemRemoved?.Invoke(part, SlotIndex);
        return part;
    }

    private int GetFreeSlotIndex()
    {
        int index = ItemsInCube!.FindIndex(i => i == null);
        if (index >= 0) return index;
        LastEquipedSlotIndex = (LastEquipedSlotIndex + 1) % ItemsInCube.Count;
        return LastEquipedSlotIndex;
    }

    /// <summary>Forges: the inputs are consumed and the new part granted; nothing changes when no part can be made.</summary>
    public void OnGenerateClick()
    {
        Item? newItem = GenerateNewItem();
        if (newItem == null || ItemsInCube == null) return;
        IGameHub? hub = GameSeams.Hub;
        ItemStore? inv = hub?.MyUser?.Data?.Inv;
        for (int slot = 0; slot < ItemsInCube.Count; slot++)
        {
            Item? part = ItemsInCube[slot];
            if (part == null) continue;
            if (hub != null)
            {
                // Back to the store first: taking it from the player's inventory then reaches the store
                // through the constructor's mirror, so each input is consumed exactly once.
                UnequippedItems?.Add(new Item(part) { Amount = 1 });
                inv?.Remove(new Item(part) { Amount = 1 }, out _, true);
            }
            ItemsInCube[slot] = null;
            EventOnSlotItemRemoved?.Invoke(part, slot);
        }
        if (hub == null) return;
        hub.AddReward(newItem, 1);
        EventOnPartGenerated?.Invoke(newItem);
    }

    /// <summary>One above the rounded mean rarity of the inputs, never above MAGIC.</summary>
    public static ERarity TargetRarity(IEnumerable<ERarity> Inputs, int Count = 3)
    {
        int sum = Inputs.Sum(r => (int)r);
        int target = (int)MathF.Round(sum / (float)Count + 1f, MidpointRounding.ToEven);
        return (ERarity)Math.Min(target, (int)ERarity.MAGIC);
    }

    /// <summary>The forged part as a one-unit item; none when the cube is not full or no part fits (logged).</summary>
    public Item? GenerateNewItem()
    {
        if (ItemsInCube == null || FilledSlots < CubeItemsLimit)
        {
            Log.Error("Not enough items in cube!", this);
            return null;
        }
        var inputs = ItemsInCube.Select(OrmundStatics.AsPart).ToList();
        ERarity rarity = TargetRarity(inputs.Select(p => p?.Rarity ?? ERarity.NONE), CubeItemsLimit);

        // A type put twice is twice as likely.
        var types = ItemsInCube.Select(OrmundStatics.SpareType).ToList();
        FSparePart? result = null;
        while (result == null && types.Count > 0)
        {
            int index = Rng.Range(0, types.Count);
            EType type = types[index];
            types.RemoveAt(index);
            result = Pick(type, rarity);
        }
        // Pilots are forged only from a pilot put in.
        result ??= Pick(OrmundStatics.GetRandomSparePartType(), rarity);

        if (result == null)
        {
            Log.ErrorFormat("Unable to generate part! Something went wrong! Check AllParts config or input Rarity: {0}...", rarity);
            return null;
        }
        GameSeams.Hub?.HapticPositiveLight();
        return OrmundStatics.AsItem(result);
    }

    private static FSparePart? Pick(EType Type, ERarity Rarity)
    {
        List<FSparePart>? parts = Configs.Exist ? Configs.I.AllSpares?.GetByTypeRarity(Type, Rarity) : null;
        return parts is { Count: > 0 } ? parts.Random() : null;
    }
}
