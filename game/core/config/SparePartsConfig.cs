using Engine;
using TovrinPlugin;
using ERarity = Ormund.FSparePart.ERarity;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// The parts catalogue: every part the game knows, with its stats, rarity, connectors and flip.
/// Cells and rotations of the entries mean nothing here. Catalogue entries are handed out as they are:
/// whoever places a part copies it first.
/// </summary>
public class SparePartsConfig : ConfigAsset
{
    public List<FSparePart>? Data;

    private Dictionary<EType, Dictionary<string, FSparePart>>? TableByTypeUID;
    private Dictionary<EType, List<FSparePart>>? TableByType;

    public override void OnLoaded() => BuildTables();

    /// <summary>Builds the lookup tables once; the first entry of a type and UID wins.</summary>
    public void BuildTables()
    {
        TableByTypeUID = null;
        TableByType = null;
        if (Data == null) return;
        TableByTypeUID = new Dictionary<EType, Dictionary<string, FSparePart>>();
        TableByType = new Dictionary<EType, List<FSparePart>>();
        foreach (FSparePart? part in Data)
        {
            if (part == null) continue;
            string uid = part.UID ?? "";
            if (TableByTypeUID.TryGetValue(part.MyType, out var ofType) && ofType.ContainsKey(uid))
            {
                Log.ErrorFormat("Duplicate part type and UID: {0} : {1}  Skip...", part.MyType, uid);
                continue;
            }
            if (ofType == null) TableByTypeUID[part.MyType] = ofType = new Dictionary<string, FSparePart>();
            ofType[uid] = part;
            if (!TableByType.TryGetValue(part.MyType, out var list)) TableByType[part.MyType] = list = new List<FSparePart>();
            list.Add(part);
        }
    }

    /// <summary>The catalogue part itself (not a copy), or none.</summary>
    public FSparePart? Get(EType Type, string? UID)
    {
        if (string.IsNullOrEmpty(UID) || TableByTypeUID == null) return null;
        return TableByTypeUID.TryGetValue(Type, out var ofType) && ofType.TryGetValue(UID, out var part) ? part : null;
    }

    /// <summary>The first catalogue part with that UID, of any type, in catalogue order.</summary>
    public FSparePart? GetByUID(string? UID)
    {
        if (string.IsNullOrEmpty(UID) || Data == null) return null;
        return Data.FirstOrDefault(p => p != null && string.Equals(p.UID, UID, StringComparison.Ordinal));
    }

    /// <summary>A new list of the parts of that type and exactly that rarity; none when the type has no parts.</summary>
    public List<FSparePart>? GetByTypeRarity(EType Type, ERarity Rarity)
    {
        if (TableByType == null || !TableByType.TryGetValue(Type, out var list)) return null;
        return list.Where(p => p.Rarity == Rarity).ToList();
    }

    /// <summary>The catalogue parts of a type in catalogue order (a new list, possibly empty).</summary>
    public List<FSparePart> GetByType(EType Type) =>
        TableByType != null && TableByType.TryGetValue(Type, out var list) ? new List<FSparePart>(list) : new List<FSparePart>();

    /// <summary>One item per catalogue part.</summary>
    public List<Item> GetAllPartsAsItems()
    {
        var items = new List<Item>();
        if (Data == null) return items;
        foreach (FSparePart? part in Data)
            if (OrmundStatics.AsItem(part) is { } item) items.Add(item);
        return items;
    }
}
