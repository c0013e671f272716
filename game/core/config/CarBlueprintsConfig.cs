using Engine;

namespace Ormund;

/// <summary>
/// A list of premade cars in their blueprint form, looked up by UID and grouped in buckets by the
/// number of parts.
/// </summary>
public class CarBlueprintsConfig : ConfigAsset
{
    /// <summary>Upper bounds (excluded) of the parts-count buckets 0 to 5; anything larger is bucket 6.</summary>
    private static readonly int[] BucketBounds = { 10, 15, 20, 25, 30, 35 };

    public List<FCarShort>? Data;

    /// <summary>Bucket index → blueprints of that size, in list order; built on load.</summary>
    [NonSerializedField]
    public Dictionary<int, List<FCarShort>>? TableByPartsCount;

    private Dictionary<string, FCarShort>? TableByUID;

    public override void OnLoaded() => BuildTables();

    /// <summary>Builds the tables once; the first blueprint of a UID wins.</summary>
    public void BuildTables()
    {
        TableByUID = null;
        TableByPartsCount = null;
        if (Data == null || Data.Count == 0) return;
        TableByUID = new Dictionary<string, FCarShort>(StringComparer.Ordinal);
        TableByPartsCount = new Dictionary<int, List<FCarShort>>();
        foreach (FCarShort? bp in Data)
        {
            if (bp == null) continue;
            string uid = bp.UID ?? "";
            if (!TableByUID.TryAdd(uid, bp))
            {
                Log.Error("Duplicated Car blueprint UID! " + uid + " -> Skip...");
                continue;
            }
            int bucket = GetIndexByPartsCount(bp.PartsCount);
            if (!TableByPartsCount.TryGetValue(bucket, out var list)) TableByPartsCount[bucket] = list = new List<FCarShort>();
            list.Add(bp);
        }
    }

    /// <summary>The blueprint with that UID; for an empty or unknown UID a random one (none for an empty list).</summary>
    public FCarShort? Get(string? UID)
    {
        if (!string.IsNullOrEmpty(UID) && TableByUID != null && TableByUID.TryGetValue(UID, out var bp)) return bp;
        if (Data == null || Data.Count == 0) return null;
        return Data[Rng.Range(0, Data.Count)];
    }

    /// <summary>The blueprints of that count's bucket, or the whole list when the bucket is empty.</summary>
    public List<FCarShort>? GetAvailableByPartsCount(int PartsCount)
    {
        if (TableByPartsCount != null && TableByPartsCount.TryGetValue(GetIndexByPartsCount(PartsCount), out var list))
            return list;
        return Data;
    }

    /// <summary>0 below 10 parts, 1 below 15, … 5 below 35, 6 for anything larger.</summary>
    public int GetIndexByPartsCount(int PartsCount)
    {
        for (int i = 0; i < BucketBounds.Length; i++)
            if (PartsCount < BucketBounds[i]) return i;
        return BucketBounds.Length;
    }
}
