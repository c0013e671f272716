using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>A game-wide manager that holds the player's lootbox controller.</summary>
public interface ILootBoxHub
{
    LootBoxController? LBCtr { get; }
}

/// <summary>The lootbox controller of the game-wide manager: its own, or the one on its object; none without.</summary>
public static class HubLootBoxes
{
    public static LootBoxController? Get()
    {
        IGameHub? hub = GameSeams.Hub;
        LootBoxController? ctr = hub switch
        {
            ILootBoxHub lb => lb.LBCtr,
            Component c => c.GetComponent<LootBoxController>(),
            _ => null,
        };
        return EngineObject.Exists(ctr) ? ctr : null;
    }
}
