using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// The trophy road model: a progress track over the player's rating (the "Resource"/"RATING" item).
/// It follows the rating while the lobby runs, pays claimed levels and saves the track. Claiming a level
/// pays and claims every unclaimed level below it too.
/// </summary>
public class TrophyRoad : Behaviour
{
    public const string RatingType = "Resource";
    public const string RatingUID = "RATING";

    /// <summary>The level table; set in the scene.</summary>
    public ProgressConfigSO? Config;

    [NonSerializedField] public AProgress? Progress;

    /// <summary>Every change of the track, and every claim, with the track's state.</summary>
    public event AProgress.OnProgressChange? EventOnProgressChange;

    /// <summary>The inventory subscribed to, so the same one is left however the player data changes.</summary>
    private ItemStore? _subscribedInv;
    private AProgress? _subscribedProgress;

    public static int CurrentRating() =>
        GameSeams.Hub?.MyUser?.GetRes(RatingType, RatingUID)?.Amount ?? 0;

    public void BeginPlay()
    {
        Progress = new AProgress { Config = Config };
        Progress.Init(0);
        LoadClaimed(Progress);
        // The rating item is the truth for rating and level; only the claimed mark comes from the save.
        Progress.Init(CurrentRating());
        ToggleSubsToInv(true);
        ToggleSubsToAProgress(true);
    }

    public void EndPlay()
    {
        ToggleSubsToInv(false);
        ToggleSubsToAProgress(false);
    }

    public void ToggleSubsToInv(bool bSubscribe)
    {
        if (_subscribedInv != null)
        {
            _subscribedInv.EventOnItemChanged -= Inv_EventOnItemChanged;
            _subscribedInv = null;
        }
        if (!bSubscribe || GameSeams.Hub?.MyUser?.Data?.Inv is not { } inv) return;
        inv.EventOnItemChanged += Inv_EventOnItemChanged;
        _subscribedInv = inv;
    }

    public void ToggleSubsToAProgress(bool bSubscribe)
    {
        if (_subscribedProgress != null)
        {
            _subscribedProgress.EventOnProgressChange -= Progress_EventOnProgressChange;
            _subscribedProgress = null;
        }
        if (!bSubscribe || Progress == null) return;
        Progress.EventOnProgressChange += Progress_EventOnProgressChange;
        _subscribedProgress = Progress;
    }

    /// <summary>
    /// Claims a reached, unclaimed level: pays it and every unclaimed level below it (with the game manager),
    /// in level order, marks them all and saves. The saved mark is one index, "claimed up to here", so a
    /// level below it can never be claimed afterwards: it is paid now or never.
    /// </summary>
    public void ClaimReward(int RewardIndex)
    {
        if (Progress == null) return;
        if (Progress.CurrentLevel < RewardIndex || Progress.ClaimedReward >= RewardIndex) return;
        if (Progress.GetReward(RewardIndex) == null) return;
        if (GameSeams.HubExists)
            for (int level = Math.Max(0, Progress.ClaimedReward + 1); level <= RewardIndex; level++)
                if (Progress.GetReward(level) is { } reward) MetaSeams.Rewards?.AddReward(new Item(reward), 1);
        Progress.ClaimReward(RewardIndex);
        Progress.Save();
        EventOnProgressChange?.Invoke(Progress.CurrentInterval, Progress.CurrentAmount, Progress.CurrentLevel, 0,
            Progress.GetUnclaimedRewards());
    }

    /// <summary>Something reached and not yet claimed.</summary>
    public bool HasUnclaimed() => Progress?.GetUnclaimedRewards() is { Count: > 0 };

    public override void OnDestroy() => EndPlay();

    private void Inv_EventOnItemChanged(Item a_current, int a_delta, bool a_newItem)
    {
        if (a_current == null || a_current.Type != RatingType || a_current.UID != RatingUID || Progress == null) return;
        Progress.ReportProgress(a_delta);
        MetaSeams.Lobby?.TrophyRoadScreen?.RefreshProgress();
        Progress.Save();
    }

    private void Progress_EventOnProgressChange(Item CurrentInterval, int CurrentAmount, int CurrentLevel, int DeltaLevel, List<Item>? Reward) =>
        EventOnProgressChange?.Invoke(CurrentInterval, CurrentAmount, CurrentLevel, DeltaLevel, Reward);

    /// <summary>
    /// Reads the claimed mark (-1 when nothing is saved). The saved rating and level are not needed: the
    /// rating item replaces them at once, and reading them would report a saved level of -1 or of the
    /// top entry as damaged data on every lobby start.
    /// </summary>
    private static void LoadClaimed(AProgress track)
    {
        track.ClaimedReward = -1;
        if (string.IsNullOrEmpty(track.KeyClaimedRewardIndex))
        {
            Log.Error("Empty save keys! Check progress config!");
            return;
        }
        track.ClaimedReward = Persistence.GetEncrypted(track.KeyClaimedRewardIndex, -1);
    }
}
