using Engine;

namespace TovrinPlugin;

/// <summary>One possible reward of a gacha box: the item's amount range and its relative weight.</summary>
[Serializable]
public class GachaItem
{
    /// <summary>Type and UID of the reward; <c>Amount</c> and <c>MaxAmount</c> are the lowest and highest amount, both included.</summary>
    public Item? Item;
    /// <summary>Relative weight; 0 means never drawn.</summary>
    public int Weight;

    public GachaItem() { }

    public GachaItem(Item? I, int W)
    {
        Item = I;
        Weight = W;
    }
}

/// <summary>A configured gacha box.</summary>
[Serializable]
public class BoxData
{
    public string? BoxUID;
    public List<GachaItem>? RewardsList;
}

/// <summary>
/// Several gacha boxes drawn at once: each listed item's <c>UID</c> names a box, and the number of draws
/// from it lies in [<c>Amount</c>, <c>MaxAmount</c>).
/// </summary>
[Serializable]
public class GachaMultiBox
{
    public string? UID;
    public List<Item>? GachaBoxes;
}

/// <summary>
/// A gacha configuration as a plain record: nothing acts on it and the game does not use it (its boxes are
/// in <see cref="GachaConfigSO"/>); kept as part of the framework's gacha records.
/// </summary>
[Serializable]
public class GachaConfig
{
    public List<Item>? MultiBoxes;
    public List<BoxData>? Data;
}

/// <summary>The gacha configuration asset: boxes and multi-boxes, with a lookup table built on load.</summary>
public class GachaConfigSO : ConfigAsset
{
    public List<GachaMultiBox>? MultiBoxes;
    public List<BoxData>? Boxes;

    /// <summary>BoxUID → box, built on load; the first box of a UID wins.</summary>
    [NonSerializedField]
    public Dictionary<string, BoxData>? Table;

    public override void OnLoaded() => OnEnable();

    public void OnEnable()
    {
        if (Boxes == null || Boxes.Count == 0)
        {
            Log.Error("GACHA boxes config is empty!", this);
            return;
        }
        Table = new Dictionary<string, BoxData>();
        foreach (BoxData box in Boxes)
            if (box?.BoxUID != null) Table.TryAdd(box.BoxUID, box);
    }

    public BoxData? Get(string? BoxUID)
    {
        if (BoxUID == null || Table == null) return null;
        return Table.TryGetValue(BoxUID, out var box) ? box : null;
    }

    public GachaMultiBox? GetMultiBox(string? UID) => Gacha.FindMultiBox(MultiBoxes, UID);
}

/// <summary>
/// The live drawing table of one box: entries with cumulative weights, so that a uniform number below
/// the total weight picks each entry with probability weight / total.
/// </summary>
[Serializable]
public class GachaBox
{
    public string? UID;
    private int TotalWeight;
    private List<GachaItem>? InnerRewardList;

    public void InitBoxWithData(BoxData? Data)
    {
        UID = Data?.BoxUID;
        TotalWeight = 0;
        InnerRewardList = new List<GachaItem>();
        if (Data?.RewardsList == null) return;
        foreach (GachaItem entry in Data.RewardsList)
        {
            if (entry?.Item == null)
            {
                Log.Error("Gacha box " + UID + " has an entry without an item; skipped");
                continue;
            }
            InnerRewardList.Add(new GachaItem(entry.Item, TotalWeight + entry.Weight));
            TotalWeight += entry.Weight;
        }
    }

    /// <summary><paramref name="Amount"/> draws; an empty list for an amount below 1.</summary>
    public List<Item> OpenBox(int Amount)
    {
        var rewards = new List<Item>();
        for (int i = 0; i < Amount; i++)
        {
            Item? reward = GenerateReward();
            if (reward != null) rewards.Add(reward);
        }
        return rewards;
    }

    /// <summary>One draw: a new item of the drawn entry with an amount from its range; none for an empty box.</summary>
    public Item? GenerateReward()
    {
        if (InnerRewardList == null || InnerRewardList.Count == 0)
        {
            Log.Error("Rewards are null!");
            return null;
        }
        int r = Rng.Range(0, TotalWeight);
        foreach (GachaItem entry in InnerRewardList)
        {
            if (entry.Weight <= r) continue;
            Item configured = entry.Item!;
            return new Item(configured.Type, configured.UID, DrawAmount(configured), 0);
        }
        // Only reached when no weight is positive: any entry will do, handed out as a copy so that the
        // caller can never change the configuration.
        Log.Error("Couldn't generate reward by weight!");
        return new Item(InnerRewardList[Rng.Range(0, InnerRewardList.Count)].Item);
    }

    /// <summary>A uniform amount in [Amount, MaxAmount]; the lowest amount when the range is inverted or empty.</summary>
    private static int DrawAmount(Item range)
    {
        if (range.MaxAmount <= range.Amount) return range.Amount;
        return range.MaxAmount == int.MaxValue
            ? Rng.Range(range.Amount, int.MaxValue)
            : Rng.Range(range.Amount, range.MaxAmount + 1);
    }

    /// <summary>
    /// Each distinct reward once, in order of first appearance, with the smallest lowest amount and the
    /// largest highest amount over its entries; none for an empty box.
    /// </summary>
    public List<Item>? GetPossibleRewards()
    {
        if (InnerRewardList == null || InnerRewardList.Count == 0) return null;
        var result = new List<Item>();
        foreach (GachaItem entry in InnerRewardList)
        {
            Item? item = entry.Item;
            if (item == null) continue;
            Item? known = result.Find(r => SameReward(r, item));
            if (known == null)
            {
                result.Add(new Item(item));
                continue;
            }
            if (item.Amount < known.Amount) known.Amount = item.Amount;
            if (item.MaxAmount > known.MaxAmount) known.MaxAmount = item.MaxAmount;
        }
        return result;
    }

    private static bool SameReward(Item a, Item b) =>
        !string.IsNullOrEmpty(a.Type) && !string.IsNullOrEmpty(a.UID)
        && string.Equals(a.Type, b.Type, StringComparison.Ordinal)
        && string.Equals(a.UID, b.UID, StringComparison.Ordinal);
}

/// <summary>The gacha drawer: drawing tables built from a configuration, and draws by box UID.</summary>
public class Gacha : Behaviour
{
    /// <summary>The configuration's own list.</summary>
    public List<GachaMultiBox>? MultiBoxes;

    /// <summary>Rebuilt by <see cref="Init"/>.</summary>
    [NonSerializedField]
    public List<GachaBox>? GachaBoxes;

    public void Init(GachaConfigSO? GConfig)
    {
        GachaBoxes = new List<GachaBox>();
        if (GConfig?.Boxes != null)
            foreach (BoxData data in GConfig.Boxes)
            {
                var box = new GachaBox();
                box.InitBoxWithData(data);
                GachaBoxes.Add(box);
            }
        MultiBoxes = GConfig?.MultiBoxes;
    }

    /// <summary><paramref name="Amount"/> draws from the box (UIDs match exactly); none when there is no such box.</summary>
    public List<Item>? OpenBox(string? BoxUID, int Amount) => Find(BoxUID)?.OpenBox(Amount);

    public List<Item>? GetPossibleReward(string? BoxUID) => Find(BoxUID)?.GetPossibleRewards();

    public GachaMultiBox? GetMultiBox(string? UID) => FindMultiBox(MultiBoxes, UID);

    /// <summary>Draws from every box the multi-box lists; an empty list when it is unknown or lists nothing.</summary>
    public List<Item> OpenMultiBox(string? UID)
    {
        var rewards = new List<Item>();
        GachaMultiBox? multi = GetMultiBox(UID);
        if (multi?.GachaBoxes == null) return rewards;
        foreach (Item entry in multi.GachaBoxes)
        {
            if (entry == null) continue;
            int draws = Rng.Range(entry.Amount, entry.MaxAmount);
            List<Item>? drawn = OpenBox(entry.UID, draws);
            if (drawn != null) rewards.AddRange(drawn);
        }
        return rewards;
    }

    private GachaBox? Find(string? BoxUID)
    {
        if (BoxUID == null || GachaBoxes == null) return null;
        return GachaBoxes.Find(b => string.Equals(b.UID, BoxUID, StringComparison.Ordinal));
    }

    internal static GachaMultiBox? FindMultiBox(List<GachaMultiBox>? list, string? UID)
    {
        if (string.IsNullOrEmpty(UID) || list == null) return null;
        return list.Find(m => m != null && string.Equals(m.UID, UID, StringComparison.Ordinal));
    }
}
