using TovrinPlugin;

namespace Ormund;

public partial class CombatGameMode
{
    /// <summary>
    /// The record of one finished fight, copied by value: the result, the lootbox it gives, the lootbox
    /// road's progress and the rating it gives. Built by <see cref="OrmundStatics.GetCombatEndData"/>.
    /// </summary>
    public struct CombatEndData
    {
        public bool bWin;
        /// <summary>Type "LootBox"; cleared when the box was opened for an ad or lost in the roulette.</summary>
        public Item? LootBoxRewardItem;
        /// <summary>Amount fights of MaxAmount on the lootbox road; type and UID empty.</summary>
        public Item? LootBoxProgress;
        /// <summary>Type "Resource", UID "RATING".</summary>
        public Item? RatingReward;

        public readonly bool HasLootbox() => LootBoxRewardItem != null;
    }
}
