using Engine;
using TovrinPlugin;

namespace Ormund.Offline;

/// <summary>
/// The button that claims the rewards earned offline. It shows only while there is something to claim,
/// with the count ("x2"), and looks again every few seconds, also while hidden, so it comes back as soon
/// as new offline rewards appear.
/// </summary>
public class UIClaimPlaygapOnlineRewardButton : UIButtonClick
{
    public const float RefreshPeriod = 3f;

    /// <summary>The number of unclaimed rewards.</summary>
    public Text? m_rewardsAmount;

    public override void Start()
    {
        _ = RefreshRewardsAmountTask();
        UnclaimedAMountRoutine();
    }

    protected override void OnEnableRoutine()
    {
        base.OnEnableRoutine();
        UnclaimedAMountRoutine();
    }

    public override void OnButtonClick() => OnClick();

    public void OnClick()
    {
        if (PlayGapHelper.Exist) PlayGapHelper.I.ClaimOnlineReward();
    }

    /// <summary>
    /// Asks the network for the unclaimed rewards; when they arrive the button shows with their count, or
    /// hides when there are none.
    /// </summary>
    public void UnclaimedAMountRoutine() => Services.OfflineAds.CheckRewards(ApplyUnclaimed);

    private void ApplyUnclaimed(IReadOnlyList<string>? a_unclaimed)
    {
        if (!EngineObject.Exists(this) || !EngineObject.Exists(gameObject)) return;
        bool any = a_unclaimed is { Count: > 0 };
        if (any && m_rewardsAmount != null) m_rewardsAmount.text = string.Format("x{0}", a_unclaimed!.Count);
        if (gameObject.activeSelf != any) gameObject.SetActive(any);
    }

    /// <summary>Looks again every few seconds of game time until the button is destroyed.</summary>
    public async Task RefreshRewardsAmountTask()
    {
        var token = destroyCancellationToken;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await Async.Delay(RefreshPeriod, false, token);
                UnclaimedAMountRoutine();
            }
        }
        catch (OperationCanceledException) { }
    }
}
