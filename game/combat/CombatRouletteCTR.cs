using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>Opens the reward roulette for the end screen and passes on what it stopped at.</summary>
public class CombatRouletteCTR : Behaviour
{
    /// <param name="RewardItem">The won item; null when the reward is lost.</param>
    public delegate void OnRouletteStop(Item? RewardItem);

    public event OnRouletteStop? EventOnRouletteStop;

    public void Show()
    {
        if (CombatGameMode.Exist) CombatGameMode.I.UI?.RRoulette?.Show(OnRoulleteStopEvent);
    }

    public void Hide()
    {
        if (CombatGameMode.Exist) CombatGameMode.I.UI?.RRoulette?.Hide();
    }

    public void OnRoulleteStopEvent(Item? RewardItem) => EventOnRouletteStop?.Invoke(RewardItem);
}
