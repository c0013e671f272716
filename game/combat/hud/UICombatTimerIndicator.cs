/*
 * Fills the two labels of the fight's HUD: the fight number is written once in Start from the
 * user's stats, and the time is rewritten by the ticks while the fight runs. Start also subscribes
 * to the fight's end, whose handler drops the subscription and stops the ticking, so the label
 * keeps the last time written to it.
 */
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>The fight number and the running fight time; the time stops at the fight's end.</summary>
public class UICombatTimerIndicator : WithTickingCoroutine
{
    public const string CombatKey = "SID_COMBAT";
    public const string TotalCombatsStat = "TotalCombats";

    public Text? CombatCountLabel;
    public Text? TimerLabel;

    /// <summary>
    /// The mode subscribed to, kept so the handler comes off that same object; null while there is
    /// no subscription, which makes a second Unsubscribe harmless.
    /// </summary>
    private CombatGameMode? m_mode;

    /// <summary>"Fight 5" for a player with four finished fights.</summary>
    public static string CombatCountText(int FinishedCombats) =>
        string.Format("{0} {1}", Locale.GetText(CombatKey), FinishedCombats + 1);

    /// <summary>The shown time: whole seconds, halves to even.</summary>
    public static string TimerText(float ElapsedSeconds) =>
        TimerFormat.OneDigitTime(MathF.Round(ElapsedSeconds, MidpointRounding.ToEven));

    public override void Start()
    {
        var hub = GameSeams.Hub;
        if (hub != null && CombatCountLabel != null)
        {
            // A missing hub user or missing stats count as zero finished fights, so the label then
            // shows fight 1.
            int total = hub.MyUser?.UserStats?.Get_INT(TotalCombatsStat) ?? 0;
            CombatCountLabel.text = CombatCountText(total);
        }
        if (CombatGameMode.Exist)
        {
            m_mode = CombatGameMode.I;
            m_mode.EventOnCombatEnd += OnCombatEnd;
        }
        ToggleTickCoroutine(true, 0f);
    }

    protected override void TickRoutine()
    {
        if (!CombatGameMode.Exist) return;
        var mode = CombatGameMode.I;
        if (mode.bRunning && TimerLabel != null) TimerLabel.text = TimerText(mode.ElpasedTime);
    }

    private void OnCombatEnd(CombatGameMode.CombatEndData CED)
    {
        Unsubscribe();
        ToggleTickCoroutine(false, 0f);
    }

    private void Unsubscribe()
    {
        if (m_mode != null) m_mode.EventOnCombatEnd -= OnCombatEnd;
        m_mode = null;
    }

    public override void OnDestroy() => Unsubscribe();
}
