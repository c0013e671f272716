using Engine;
using Newtonsoft.Json;

namespace TovrinPlugin;

/// <summary>
/// A progress track whose level thresholds follow a quadratic formula: the level of a progress amount is
/// the formula solved for it. Every level gained goes on a list of unclaimed rewards; claiming takes a
/// level off and hands out a copy of its reward. The road saves itself after every change.
/// The game does not use it (its own trophy road, Ormund.TrophyRoad, is a table-based track): kept as part of the framework.
/// </summary>
[Serializable]
public class TrophyRoad
{
    public delegate void OnTrophyRoadLevel(int InCurrentLevel, int InDeltaLevel);

    /// <summary>Most levels put on the unclaimed list in one step; a formula that yields more is broken content.</summary>
    public const int MaxLevelsPerStep = 10000;

    public event OnTrophyRoadLevel? EventOnTrophyRoadLevel;

    public int CurrentLevel;
    /// <summary>x: the current level's threshold, y: the progress, z: the next level's threshold.</summary>
    public IntTriple CurrentProgress;
    /// <summary>Levels whose reward is not claimed yet, rising, without repeats.</summary>
    public List<int>? UnclaimedReward;

    /// <summary>Not stored: set again when the road is loaded.</summary>
    [JsonIgnore]
    public TrophyRoadConfig? MyConfig;

    public TrophyRoad() { }

    public TrophyRoad(TrophyRoad? InOther)
    {
        if (InOther == null) return;
        CurrentLevel = InOther.CurrentLevel;
        CurrentProgress = InOther.CurrentProgress;
        if (InOther.UnclaimedReward != null) UnclaimedReward = new List<int>(InOther.UnclaimedReward);
        MyConfig = InOther.MyConfig;
    }

    public void Init(TrophyRoadConfig? InConfig)
    {
        MyConfig = InConfig;
        Evaluate();
    }

    /// <summary>Adds to the progress; returns the change of level.</summary>
    public int UpdateProgress(int InDeltaItem)
    {
        CurrentProgress.y = (int)Math.Clamp((long)CurrentProgress.y + InDeltaItem, int.MinValue, int.MaxValue);
        return Evaluate();
    }

    /// <summary>Sets the progress; returns the change of level.</summary>
    public int SetProgress(int InNewProgress)
    {
        CurrentProgress.y = InNewProgress;
        return Evaluate();
    }

    /// <summary>A copy of the reward of every unclaimed level, in order (an empty item for a level without one).</summary>
    public List<Item> GetUnclaimedRewards()
    {
        var rewards = new List<Item>();
        if (UnclaimedReward == null) return rewards;
        foreach (int level in UnclaimedReward) rewards.Add(new Item(GetRewardItem(level)));
        return rewards;
    }

    public Item? GetRewardItem(int InLevelIndex) => MyConfig?.GetRewardForLevel(InLevelIndex);

    /// <summary>Takes the level off the unclaimed list and hands out a copy of its reward; false when it was not on the list or gives nothing.</summary>
    public bool ClaimReward(int InLevelIndex, out Item? OutReward)
    {
        OutReward = null;
        if (UnclaimedReward == null || !UnclaimedReward.Remove(InLevelIndex)) return false;
        Item? reward = GetRewardItem(InLevelIndex);
        if (reward == null) return false;
        OutReward = new Item(reward);
        Save();
        return true;
    }

    public void Save()
    {
        if (MyConfig == null)
        {
            Log.Error("Unable to save a trophy road without its configuration!");
            return;
        }
        Persistence.SaveEncrypted(MyConfig.SaveKey, this);
    }

    /// <summary>
    /// Re-evaluates the level once the progress reaches the next threshold, then saves. A root that is not
    /// a finite number (no real root, or a broken formula) changes no level.
    /// </summary>
    internal int Evaluate()
    {
        int delta = 0;
        float root = MyConfig?.Requirements?.GetPositiveRootFor(CurrentProgress.y) ?? float.NaN;
        if (CurrentProgress.y >= CurrentProgress.z && float.IsFinite(root))
        {
            delta = Rounding.Floor(root) - CurrentLevel;
            int listed = 0;
            for (long level = CurrentLevel + 1L; level <= (long)CurrentLevel + delta; level++)
            {
                if (++listed > MaxLevelsPerStep)
                {
                    Log.Warning($"Trophy road: {delta} levels at once; only the first {MaxLevelsPerStep} are listed as unclaimed");
                    break;
                }
                AddUnclaimed((int)level);
            }
            CurrentLevel += delta;
            (CurrentProgress.x, CurrentProgress.z) = MyConfig!.GetLevelBounds(CurrentLevel);
            EventOnTrophyRoadLevel?.Invoke(CurrentLevel, delta);
        }
        Save();
        return delta;
    }

    private void AddUnclaimed(int level)
    {
        UnclaimedReward ??= new List<int>();
        int at = UnclaimedReward.BinarySearch(level);
        if (at < 0) UnclaimedReward.Insert(~at, level);
    }

    /// <summary>A stored list put back in rising order without repeats.</summary>
    internal void NormaliseUnclaimed()
    {
        if (UnclaimedReward != null) UnclaimedReward = UnclaimedReward.Distinct().Order().ToList();
    }
}

/// <summary>
/// Loading and creating trophy roads for a configuration.
/// The game does not use it: kept with the framework's formula trophy road.
/// </summary>
public static class TrophyRoadStatics
{
    /// <summary>The stored road of the configuration, re-evaluated; a new one when none is stored or it is not valid.</summary>
    public static TrophyRoad? Load(TrophyRoadConfig? InMyConfig)
    {
        if (InMyConfig == null)
        {
            Log.Error("Something went wrong!");
            return null;
        }
        TrophyRoad? stored = Persistence.GetEncrypted<TrophyRoad?>(InMyConfig.SaveKey, null);
        if (!IsValid(stored)) return New(InMyConfig);
        stored!.NormaliseUnclaimed();
        stored.Init(InMyConfig);
        return stored;
    }

    /// <summary>A road at level 0 with no progress, evaluated (and so saved).</summary>
    public static TrophyRoad? New(TrophyRoadConfig? InMyConfig)
    {
        if (InMyConfig == null)
        {
            Log.Error("Unable to init Trophy road! Please fix it!");
            return null;
        }
        var road = new TrophyRoad
        {
            CurrentLevel = 0,
            CurrentProgress = InMyConfig.GetLevelBoundsVec3(0),
            UnclaimedReward = new List<int>(),
        };
        road.CurrentProgress.y = 0;
        road.Init(InMyConfig);
        return road;
    }

    public static bool IsValid(TrophyRoad? InRoad) =>
        InRoad != null && InRoad.CurrentLevel >= 0 && InRoad.CurrentProgress.x >= 0 && InRoad.CurrentProgress.z >= 0;

    /// <summary>How far y lies from x toward z (not clamped); 0 when x and z are equal.</summary>
    public static float NormalizedProgress(IntTriple InData) =>
        InData.z == InData.x ? 0f : (InData.y - InData.x) / (float)(InData.z - InData.x);
}
