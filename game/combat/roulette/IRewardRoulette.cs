using TovrinPlugin;

namespace Ormund;

/// <summary>The reward roulette of the end screen: Show calls back with the won item, null for a lost reward.</summary>
public interface IRewardRoulette
{
    void Show(Action<Item?> OnStop);
    void Hide();
}
