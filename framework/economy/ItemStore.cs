using Engine;

namespace TovrinPlugin;

/// <summary>
/// An inventory keyed by item type, then by UID. Adding sums amounts, removing one item is all or
/// nothing, and every change raises <see cref="EventOnItemChanged"/> with the stored item.
/// Types and UIDs keep the order in which they were first added, also across a save and a load.
/// </summary>
[Serializable]
public class ItemStore
{
    public delegate void OnItemChanged(Item a_current, int a_delta, bool a_newItem);

    /// <summary>Type → (UID → item); absent until the first add. Inner maps are never empty.</summary>
    public OrderedDictionary<string, OrderedDictionary<string, Item>>? Data;

    /// <summary>Raised on every add and every successful remove, before an item at zero is pruned.</summary>
    public event OnItemChanged? EventOnItemChanged;

    /// <summary>Stores a copy of the item, or adds its amount to the stored one (never its maximum).</summary>
    public void Add(Item? ItemToAdd)
    {
        if (ItemToAdd == null) return;
        if (ItemToAdd.Type == null || ItemToAdd.UID == null)
        {
            Log.Error("Unable to add item without type or UID! " + ItemToAdd);
            return;
        }

        Data ??= new OrderedDictionary<string, OrderedDictionary<string, Item>>();
        var copy = new Item(ItemToAdd);
        Item current;
        bool isNew;
        // A null map or item (a damaged save) counts as absent and is replaced in place.
        if (!Data.TryGetValue(copy.Type!, out var ofType) || ofType == null)
        {
            ofType = new OrderedDictionary<string, Item>();
            Data[copy.Type!] = ofType;
        }
        if (ofType.TryGetValue(copy.UID!, out var stored) && stored != null)
        {
            stored.Amount += copy.Amount;
            current = stored;
            isNew = false;
        }
        else
        {
            ofType[copy.UID!] = copy;
            current = copy;
            isNew = true;
        }
        EventOnItemChanged?.Invoke(current, copy.Amount, isNew);
    }

    public void Add(List<Item>? Items)
    {
        if (Items == null) return;
        foreach (Item item in Items) Add(item);
    }

    public OrderedDictionary<string, Item>? Get(string? Type)
    {
        if (string.IsNullOrEmpty(Type) || Data == null) return null;
        return Data.TryGetValue(Type, out var ofType) ? ofType : null;
    }

    public Item? Get(string? Type, string? UID)
    {
        if (string.IsNullOrEmpty(UID)) return null;
        var ofType = Get(Type);
        return ofType != null && ofType.TryGetValue(UID, out var item) ? item : null;
    }

    public Item? Get(Item? I) => I == null ? null : Get(I.Type, I.UID);

    /// <summary>
    /// Takes <paramref name="Amount"/> of the item, or nothing at all. <paramref name="Remained"/> holds
    /// what is left in the store after a removal, or the shortfall when there was not enough.
    /// A negative amount is refused.
    /// </summary>
    public bool Remove(string? Type, string? UID, int Amount, out Item Remained, bool bRemoveIfZero)
    {
        Remained = new Item(Type, UID, Amount, 0);
        Item? stored = Get(Type, UID);
        if (stored == null) return false;
        if (Amount < 0)
        {
            Log.Error("Unable to remove a negative amount! " + Remained);
            return false;
        }
        if (stored.Amount < Amount)
        {
            Remained.Amount = Amount - stored.Amount;
            return false;
        }

        stored.Amount -= Amount;
        Remained.Amount = stored.Amount;
        EventOnItemChanged?.Invoke(stored, -Amount, false);

        if (bRemoveIfZero) PruneIfEmpty(Type!, UID!, stored);
        return true;
    }

    public bool Remove(Item? I, out Item? Remained, bool bRemoveIfZero)
    {
        Remained = null;
        if (I == null) return false;
        bool removed = Remove(I.Type, I.UID, I.Amount, out Item remained, bRemoveIfZero);
        Remained = remained;
        return removed;
    }

    /// <summary>
    /// Removes item by item, each on its own: earlier removals stand when a later one fails.
    /// <paramref name="RemainedItems"/> gets one entry per input item, whatever its outcome.
    /// </summary>
    public void Remove(List<Item>? ItemsToRemove, out List<Item?> RemainedItems, bool bRemoveIfZero)
    {
        RemainedItems = new List<Item?>();
        if (ItemsToRemove == null) return;
        foreach (Item? item in ItemsToRemove)
        {
            Remove(item, out Item? remained, bRemoveIfZero);
            RemainedItems.Add(remained);
        }
    }

    public bool Has(string? Type, string? UID, int Amount)
    {
        Item? stored = Get(Type, UID);
        return stored != null && stored.Amount >= Amount;
    }

    public bool Has(Item? I) => I != null && Has(I.Type, I.UID, I.Amount);

    /// <summary>Empties the store; raises nothing.</summary>
    public void Clear() => Data?.Clear();

    /// <summary>
    /// Drops the item when nothing is left of it, and its type with its last item. Looked up again
    /// because the change handlers ran in between and may have changed the store.
    /// </summary>
    private void PruneIfEmpty(string type, string uid, Item stored)
    {
        if (Data == null || !Data.TryGetValue(type, out var ofType)) return;
        if (!ofType.TryGetValue(uid, out var current) || !ReferenceEquals(current, stored)) return;
        if (current.Amount != 0) return;
        ofType.Remove(uid);
        if (ofType.Count == 0) Data.Remove(type);
    }
}
