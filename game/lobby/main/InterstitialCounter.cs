using Engine;

namespace Ormund;

/// <summary>
/// The lobby's interstitial timer: every <see cref="SecondsBetween"/> seconds it asks the ad routing for
/// an interstitial, and counts again from the moment the ad's result comes back (or at once when no ad
/// could be shown). Runs only for players who have fought enough; the play button stops it for good.
/// </summary>
public class InterstitialCounter : Behaviour
{
    public const string Placement = "lobby_inter";

    public int SecondsBetween = 30;
    [NonSerializedField] public int TimeForInter;
    [NonSerializedField] public bool bShowingAd;

    private Action<bool>? m_onAdResult;

    private static int Now => (int)Time.time;

    public override void Start()
    {
        TimeForInter = SecondsBetween + Now;
        enabled = GameSeams.Hub?.EnoughBattlesForInters() ?? false;
    }

    public override void Update()
    {
        if (Time.time <= TimeForInter || bShowingAd) return;
        bShowingAd = true;
        m_onAdResult ??= OnAdResult;
        if (!OrmundStatics.InterAdsRoutine(gameObject, m_onAdResult, Placement)) RestartCountdown();
    }

    /// <summary>
    /// Counts again from now, rounded up to the next whole second: rounded down, the next attempt would
    /// come a little before the ad manager's cooldown (restarted at the same moment) is over, be refused,
    /// and the player would wait two periods.
    /// </summary>
    public void RestartCountdown()
    {
        TimeForInter = SecondsBetween + (int)MathF.Ceiling(Time.time);
        bShowingAd = false;
    }

    public void OnAdResult(bool bResult) => RestartCountdown();
}
