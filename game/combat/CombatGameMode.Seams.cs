using TovrinPlugin;

namespace Ormund;

/// <summary>The transition loader as the fight uses it: Show calls back once the screen is covered.</summary>
public interface ICombatLoader
{
    void Show(Action? OnShown, bool bHint);
    void Hide(Action? OnHidden, bool bHint);
}

/// <summary>The reward roulette of the end screen: Show calls back with the won item, null for a lost reward.</summary>
public interface IRewardRoulette
{
    void Show(Action<Item?> OnStop);
    void Hide();
}

/// <summary>
/// The fight's screen as the driver uses it: the leave confirmation, the end screen and the roulette.
/// The screen registers itself on the driver; a fight without one simply shows none of them.
/// </summary>
public interface ICombatUI
{
    void ShowLeavePanel();
    void ShowCombatEnd(CombatGameMode.CombatEndData CED);
    IRewardRoulette? RRoulette { get; }
}
