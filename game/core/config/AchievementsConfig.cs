using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>The achievement levels: one row per achievement id and level.</summary>
public class AchievementsConfig : ConfigAsset
{
    public List<AchievementData>? data;

    /// <summary>id → (level → row), ids and levels in the order first met.</summary>
    private OrderedDictionary<string, OrderedDictionary<int, AchievementData>>? m_dataTable;

    public override void OnLoaded() => BuildTable();

    /// <summary>Builds the table once; the first row of an id and level wins.</summary>
    public void BuildTable()
    {
        m_dataTable = null;
        if (data == null) return;
        m_dataTable = new OrderedDictionary<string, OrderedDictionary<int, AchievementData>>(StringComparer.Ordinal);
        foreach (AchievementData? row in data)
        {
            if (row == null) continue;
            string id = row.id ?? "";
            if (!m_dataTable.TryGetValue(id, out var levels))
                m_dataTable[id] = levels = new OrderedDictionary<int, AchievementData>();
            if (!levels.TryAdd(row.level, row))
                Log.ErrorFormat("Duplicated achievement id and level: {0} - {1} Skip... ", id, row.level);
        }
    }

    /// <summary>The configured ids in the order first seen; empty when nothing was loaded.</summary>
    public List<string> GetAllAchievementsIds() => m_dataTable?.Keys.ToList() ?? new List<string>();

    /// <summary>The row of that id and level (a copy when asked), or none.</summary>
    public AchievementData? Get(string? a_id, int a_level, bool a_copy)
    {
        if (a_id == null || m_dataTable == null) return null;
        if (!m_dataTable.TryGetValue(a_id, out var levels) || !levels.TryGetValue(a_level, out var row)) return null;
        return a_copy ? new AchievementData(row) : row;
    }

    /// <summary>A copy of the row whose level a progress value reaches, or none.</summary>
    public AchievementData? GetByProgress(string? a_achId, int a_currentProgress)
    {
        if (string.IsNullOrEmpty(a_achId) || m_dataTable == null) return null;
        if (!m_dataTable.TryGetValue(a_achId, out var levels)) return null;
        int level = 0;
        foreach (AchievementData row in levels.Values)
        {
            if (row.minMax.x <= a_currentProgress) level = row.level;
            if (row.minMax.y > a_currentProgress) break;
        }
        return Get(a_achId, level, true);
    }

    /// <summary>A copy of the reward of that level, or none.</summary>
    public Item? GetRewardForLevel(string? a_achId, int a_level)
    {
        Item? reward = Get(a_achId, a_level, false)?.reward;
        return reward == null ? null : new Item(reward);
    }
}

/// <summary>
/// One achievement level: a configuration row, and, in the player's saved achievements, the player's
/// entry with its progress and the levels whose rewards are still to be claimed.
/// </summary>
[Serializable]
public class AchievementData
{
    public string? id;
    public int level;
    /// <summary>x: the progress at which this level is reached; y: the progress at which the next one is.</summary>
    public Vector2Int minMax;
    public int currentProgress;
    public Item? reward;
    /// <summary>Carried with the row, never interpreted.</summary>
    public string? payLoad;
    public DateTime lastUpdateDT;
    /// <summary>Levels reached whose rewards are not claimed yet, oldest first.</summary>
    public List<int>? unclaimedReward;

    public AchievementData() { }

    public AchievementData(AchievementData? Other)
    {
        if (Other == null) return;
        id = Other.id;
        level = Other.level;
        minMax = Other.minMax;
        currentProgress = Other.currentProgress;
        reward = new Item(Other.reward);
        payLoad = Other.payLoad;
        lastUpdateDT = Other.lastUpdateDT;
        if (Other.unclaimedReward != null) unclaimedReward = new List<int>(Other.unclaimedReward);
    }

    public void AddUnclaimedReward(int a_level)
    {
        unclaimedReward ??= new List<int>();
        if (unclaimedReward.Contains(a_level))
        {
            Log.Warning("Already contains unclaimed reward level entry!");
            return;
        }
        unclaimedReward.Add(a_level);
    }

    public bool HasUnclaimedReward() => unclaimedReward is { Count: > 0 };

    public int GetUnclaimedRewardsAmount() => unclaimedReward?.Count ?? 0;

    /// <summary>The reward of the oldest unclaimed level, or this entry's own reward when nothing is due.</summary>
    public Item? GetCurrentReward()
    {
        if (!HasUnclaimedReward()) return reward;
        if (!Configs.Exist)
        {
            Log.Error("Unable to get reward! Configs object doesn't exist!");
            return reward;
        }
        return Configs.I.achievements?.GetRewardForLevel(id, unclaimedReward![0]);
    }

    /// <summary>The reward of the oldest unclaimed level, which leaves the list; none when nothing is due.</summary>
    public Item? ClaimReward()
    {
        if (!HasUnclaimedReward()) return null;
        Item? result = GetCurrentReward();
        unclaimedReward!.RemoveAt(0);
        return result;
    }
}
