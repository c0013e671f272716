using Engine;

namespace TovrinPlugin;

/// <summary>A table of level thresholds: level n is reached at <c>Levels[n].Required</c>; the table must rise.</summary>
public class ProgressConfigSO : ConfigAsset
{
    /// <summary>The next threshold above the last level.</summary>
    public const int TopSentinel = 999999999;

    /// <summary>Stem of the three save keys; no saving when empty.</summary>
    public string Key = "";
    /// <summary>Template of the interval item: its type and UID name what is counted.</summary>
    public Item? ProgressItem;
    public List<AProgress.Level>? Levels;

    /// <summary>
    /// The level an amount reaches (-1 below the first threshold), with the threshold of that level
    /// (0 below the first) and of the next one (<see cref="TopSentinel"/> after the last).
    /// </summary>
    public int GetLevel(int CurrentProgress, out int CurrentRequired, out int NextRequired)
    {
        CurrentRequired = 0;
        NextRequired = TopSentinel;
        if (Levels == null || Levels.Count == 0) return -1;
        for (int i = 0; i < Levels.Count; i++)
        {
            int required = Required(i);
            if (CurrentProgress < required)
            {
                NextRequired = required;
                return i - 1;
            }
            CurrentRequired = required;
        }
        return Levels.Count - 1;
    }

    /// <summary>(threshold of the level, threshold of the next level); none for a negative level or the last one.</summary>
    public (int, int)? GetExpValesForLevel(int Level)
    {
        if (Levels == null || Level < 0 || Level >= Levels.Count - 1) return null;
        return (Required(Level), Required(Level + 1));
    }

    public Item? GetReward(int LevelIndex)
    {
        if (Levels == null || LevelIndex < 0 || LevelIndex >= Levels.Count) return null;
        return Levels[LevelIndex]?.Reward;
    }

    /// <summary>A missing row can never be reached.</summary>
    private int Required(int index) => Levels![index]?.Required ?? int.MaxValue;
}

/// <summary>
/// A live progress track: an ever-growing amount turned into levels by its configuration's table, and
/// the highest level whose reward was claimed (claiming a level counts every lower one as claimed).
/// Its three numbers are saved enciphered under the configuration's key plus "_Progress", "_Level" and
/// "_RwdIndex". The owner sets <see cref="Config"/>, calls <see cref="Init"/>, then <see cref="Load"/>.
/// </summary>
public class AProgress
{
    /// <summary>One level: the amount at which it is reached and what it gives (absent when nothing).</summary>
    [Serializable]
    public class Level
    {
        public int Required;
        public Item? Reward;
    }

    public delegate void OnProgressChange(Item CurrentInterval, int CurrentAmount, int CurrentLevel, int DeltaLevel, List<Item>? Reward);

    public event OnProgressChange? EventOnProgressChange;

    /// <summary>A copy of the counted item: <c>Amount</c> = the current level's threshold, <c>MaxAmount</c> = the next one's.</summary>
    public Item CurrentInterval = new();
    public int CurrentAmount;
    /// <summary>The level reached; -1 below the first threshold.</summary>
    public int CurrentLevel;
    /// <summary>The highest claimed level; -1 when none.</summary>
    public int ClaimedReward;
    public ProgressConfigSO? Config;
    public string KeyProgress = "";
    public string KeyLevel = "";
    public string KeyClaimedRewardIndex = "";

    /// <summary>Sets the track to an amount (the claimed mark stays) and derives the save keys.</summary>
    public void Init(int Amount)
    {
        CurrentInterval = new Item(Config?.ProgressItem);
        CurrentLevel = LevelOf(Amount, out int current, out int next);
        SetInterval(current, next);
        CurrentAmount = Amount;
        if (Config == null || string.IsNullOrEmpty(Config.Key)) return;
        KeyProgress = Config.Key + "_Progress";
        KeyLevel = Config.Key + "_Level";
        KeyClaimedRewardIndex = Config.Key + "_RwdIndex";
    }

    /// <summary>
    /// Adds to the amount and returns the change of level. The level only ever rises; a rise passes the
    /// rewards of the levels passed over (strictly between the old and the new level).
    /// </summary>
    public int ReportProgress(int DeltaProgress)
    {
        CurrentAmount = (int)Math.Clamp((long)CurrentAmount + DeltaProgress, int.MinValue, int.MaxValue);
        int level = LevelOf(CurrentAmount, out int current, out int next);
        int deltaLevel = level - CurrentLevel;
        List<Item>? rewards = null;
        if (deltaLevel > 0)
        {
            SetInterval(current, next);
            rewards = RewardsOf(CurrentLevel + 1, level - 1);
            CurrentLevel = level;
        }
        EventOnProgressChange?.Invoke(CurrentInterval, CurrentAmount, CurrentLevel, deltaLevel, rewards);
        return deltaLevel;
    }

    /// <summary>Marks every level up to the index as claimed; the mark never goes down. Reaching is the owner's check.</summary>
    public void ClaimReward(int RewardIndex) => ClaimedReward = Math.Max(ClaimedReward, RewardIndex);

    public Item? GetReward(int Level) => Config?.GetReward(Level);

    /// <summary>The rewards of the reached levels above the claimed mark, in level order; none when all are claimed.</summary>
    public List<Item>? GetUnclaimedRewards() =>
        ClaimedReward >= CurrentLevel ? null : RewardsOf(ClaimedReward + 1, CurrentLevel);

    public void SetLevel(int NewLevel)
    {
        CurrentLevel = NewLevel;
        if (Config?.GetExpValesForLevel(NewLevel) is var (current, next)) SetInterval(current, next);
        else Log.Error("Something went wrong here!");
    }

    public void Save()
    {
        if (!HasKeys()) return;
        Persistence.SaveEncrypted(KeyProgress, CurrentAmount);
        Persistence.SaveEncrypted(KeyLevel, CurrentLevel);
        Persistence.SaveEncrypted(KeyClaimedRewardIndex, ClaimedReward);
    }

    /// <summary>Reads the three numbers as stored (the level is not recomputed from the amount).</summary>
    public void Load()
    {
        if (!HasKeys()) return;
        CurrentAmount = Persistence.GetEncrypted(KeyProgress, 0);
        CurrentLevel = Persistence.GetEncrypted(KeyLevel, 0);
        ClaimedReward = Persistence.GetEncrypted(KeyClaimedRewardIndex, -1);
        if (Config?.GetExpValesForLevel(CurrentLevel) is var (current, next))
        {
            SetInterval(current, next);
            return;
        }
        Log.Error(string.Format("Unable to initialize AProgress from save data!  Amount: {0}  Level: {1}  ClaimedReward: {2}",
            CurrentAmount, CurrentLevel, ClaimedReward));
    }

    private bool HasKeys()
    {
        if (!string.IsNullOrEmpty(KeyProgress) && !string.IsNullOrEmpty(KeyLevel)) return true;
        Log.Error("Empty save keys! Check progress config!");
        return false;
    }

    private int LevelOf(int amount, out int current, out int next)
    {
        if (Config != null) return Config.GetLevel(amount, out current, out next);
        current = 0;
        next = ProgressConfigSO.TopSentinel;
        return -1;
    }

    private void SetInterval(int current, int next)
    {
        CurrentInterval.Amount = current;
        CurrentInterval.MaxAmount = next;
    }

    /// <summary>The configured rewards of the levels from..to, leaving out levels without one.</summary>
    private List<Item> RewardsOf(int from, int to)
    {
        var rewards = new List<Item>();
        int last = Math.Min(to, (Config?.Levels?.Count ?? 0) - 1);
        for (int level = Math.Max(0, from); level <= last; level++)
            if (GetReward(level) is { } reward) rewards.Add(reward);
        return rewards;
    }
}
