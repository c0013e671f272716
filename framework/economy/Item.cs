using System.Globalization;

namespace TovrinPlugin;

/// <summary>
/// The unit of everything the player has or gets: inventory entries, rewards, costs, part stats,
/// progress. Items are shared by reference: the item a store hands out is the stored object.
/// </summary>
[Serializable]
public class Item
{
    public string? Type;
    public string? UID;
    public int Amount;
    /// <summary>A second value whose meaning the user decides: a bound, a range end, a target, or 0.</summary>
    public int MaxAmount;

    public Item() { }

    public Item(string? TypeToSet, string? UIDToSet, int AmountToSet, int MaxAmountToSet)
    {
        Type = TypeToSet;
        UID = UIDToSet;
        Amount = AmountToSet;
        MaxAmount = MaxAmountToSet;
    }

    /// <summary>A copy of all four fields; an empty item when there is nothing to copy.</summary>
    public Item(Item? Other)
    {
        if (Other == null) return;
        Type = Other.Type;
        UID = Other.UID;
        Amount = Other.Amount;
        MaxAmount = Other.MaxAmount;
    }

    /// <summary>A copy of the left item with both amounts summed; type and UID stay the left one's.</summary>
    public static Item operator +(Item? a, Item? b) => Combine(a, b, 1);

    /// <summary>A copy of the left item with both amounts reduced by the right one's.</summary>
    public static Item operator -(Item? a, Item? b) => Combine(a, b, -1);

    private static Item Combine(Item? a, Item? b, int sign)
    {
        var result = new Item(a);
        if (b == null) return result;
        result.Amount += sign * b.Amount;
        result.MaxAmount += sign * b.MaxAmount;
        return result;
    }

    public override string ToString() => Describe(Type, UID, Amount, MaxAmount);

    internal static string Describe(object? type, object? uid, object? amount, object? maxAmount) =>
        string.Format(CultureInfo.InvariantCulture, "Item: {0}/{1} [{2}/{3}]", type, uid, amount, maxAmount);
}

/// <summary>An item with what it costs; <see cref="Cost"/> is absent when it is free or unpriced.</summary>
[Serializable]
public class ItemWithPrice
{
    public Item? Data;
    public Item? Cost;

    public ItemWithPrice() { }

    public ItemWithPrice(string? TypeToSet, string? UIDToSet, int AmountToSet)
    {
        Data = new Item(TypeToSet, UIDToSet, AmountToSet, 0);
    }

    /// <summary>Fresh copies of the other's item and, when it has one, of its cost.</summary>
    public ItemWithPrice(ItemWithPrice? Other)
    {
        if (Other == null) return;
        if (Other.Data != null) Data = new Item(Other.Data);
        if (Other.Cost != null) Cost = new Item(Other.Cost);
    }

    public static ItemWithPrice operator +(ItemWithPrice? a, ItemWithPrice? b) => Combine(a, b, 1);
    public static ItemWithPrice operator -(ItemWithPrice? a, ItemWithPrice? b) => Combine(a, b, -1);

    private static ItemWithPrice Combine(ItemWithPrice? a, ItemWithPrice? b, int sign)
    {
        var result = new ItemWithPrice(a);
        if (result.Data == null || b?.Data == null) return result;
        result.Data = sign > 0 ? result.Data + b.Data : result.Data - b.Data;
        return result;
    }

    public override string ToString() =>
        Data == null ? Item.Describe("", "", "", "") : Data.ToString();
}
