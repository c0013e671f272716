using Engine;
using Newtonsoft.Json;

namespace TovrinPlugin;

/// <summary>
/// A configuration asset listing priced items (the new player's inventory is one). The asset loader
/// calls <see cref="OnEnable"/> once the asset's data is in place.
/// </summary>
public class ItemsSO
{
    public List<ItemWithPrice>? WithCost;
    /// <summary>When set, replaces the type of every listed item.</summary>
    public string? OverrideItemsType;

    /// <summary>UID → entry, built by <see cref="OnEnable"/>; the first entry of a UID wins.</summary>
    [JsonIgnore]
    public Dictionary<string, ItemWithPrice>? Table;

    public void OnEnable()
    {
        if (WithCost == null || WithCost.Count == 0)
        {
            Log.Error("Empty item list!");
            return;
        }
        Table = new Dictionary<string, ItemWithPrice>();
        foreach (ItemWithPrice entry in WithCost)
        {
            if (entry?.Data == null) continue;
            if (!string.IsNullOrEmpty(OverrideItemsType)) entry.Data.Type = OverrideItemsType;
            // An entry without a UID could never be asked for.
            if (entry.Data.UID != null) Table.TryAdd(entry.Data.UID, entry);
        }
    }

    /// <summary>The listed entry itself (not a copy), or none.</summary>
    public ItemWithPrice? Get(string? UID)
    {
        if (string.IsNullOrEmpty(UID) || Table == null) return null;
        return Table.TryGetValue(UID, out var entry) ? entry : null;
    }
}
