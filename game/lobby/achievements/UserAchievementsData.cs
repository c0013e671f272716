using Engine;
using Newtonsoft.Json;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The player's achievements: one entry per achievement id, each the configured row of the level the
/// player is on with the player's progress and the levels whose rewards are still due. Saved whole.
/// </summary>
[Serializable]
public class UserAchievementsData
{
    public delegate void OnAchievementLevelUp(AchievementData NewData, int LevelsGained);

    /// <summary>Raised when an update raises an entry's level; not saved.</summary>
    public event OnAchievementLevelUp? EventOnAchievementLevelUp;

    public OrderedDictionary<string, AchievementData>? dataTable;

    /// <summary>The local date the daily rule last counted (default: never, or a table saved before it).</summary>
    public DateTime lastDailyDate;

    public AchievementData? Get(string? a_id)
    {
        if (a_id == null || dataTable == null) return null;
        return dataTable.TryGetValue(a_id, out var data) ? data : null;
    }

    /// <summary>Inserts or replaces the entry of the record's id.</summary>
    public void Add(AchievementData? a_data)
    {
        if (a_data == null) return;
        dataTable ??= new OrderedDictionary<string, AchievementData>(StringComparer.Ordinal);
        dataTable[a_data.id ?? ""] = a_data;
    }

    /// <summary>
    /// Adds to (or, with <paramref name="a_set"/>, sets) an entry's progress and moves it up to the level
    /// that progress reaches; every level passed becomes due. Levels never go down.
    /// </summary>
    public AchievementData? UpdateProgress(string? a_achId, int a_progressDelta, bool a_set)
    {
        if (string.IsNullOrEmpty(a_achId)) return null;
        AchievementData? data = Get(a_achId);
        if (data == null)
        {
            Log.Error("UpdateProgress -> Unable to find achievement! " + a_achId);
            return null;
        }
        data.currentProgress = a_set ? a_progressDelta : (int)Math.Clamp((long)data.currentProgress + a_progressDelta, int.MinValue, int.MaxValue);
        data.lastUpdateDT = Clock.UtcNow;

        AchievementData? row = Configs.Exist ? Configs.I.achievements?.GetByProgress(a_achId, data.currentProgress) : null;
        if (row != null && row.level > data.level)
        {
            int oldLevel = data.level;
            row.currentProgress = data.currentProgress;
            row.lastUpdateDT = data.lastUpdateDT;
            row.unclaimedReward = data.unclaimedReward == null ? null : new List<int>(data.unclaimedReward);
            for (int level = oldLevel; level < row.level; level++) row.AddUnclaimedReward(level);
            row.id = a_achId;
            Add(row);
            EventOnAchievementLevelUp?.Invoke(row, row.level - oldLevel);
        }
        return Get(a_achId);
    }

    /// <summary>The reward of the entry's oldest due level, which is no longer due; none when nothing is.</summary>
    public Item? ClaimReward(string? a_achId) => Get(a_achId)?.ClaimReward();

    public int GetUnclaimedRewardsAmount()
    {
        if (dataTable == null) return 0;
        int sum = 0;
        foreach (AchievementData data in dataTable.Values) sum += data?.GetUnclaimedRewardsAmount() ?? 0;
        return sum;
    }

    /// <summary>A new player's table: the level-0 row of every configured id, in configuration order.</summary>
    public static UserAchievementsData NewPlayer()
    {
        var table = new UserAchievementsData { dataTable = new OrderedDictionary<string, AchievementData>(StringComparer.Ordinal) };
        AchievementsConfig? config = Configs.Exist ? Configs.I.achievements : null;
        if (config == null) return table;
        foreach (string id in config.GetAllAchievementsIds())
            if (config.Get(id, 0, true) is { } row) table.Add(row);
        return table;
    }

    [JsonIgnore]
    public int Count => dataTable?.Count ?? 0;
}
