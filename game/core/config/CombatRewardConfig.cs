using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>What a fight pays: the lootbox of the lootbox road and the rating.</summary>
public class CombatRewardConfig : ConfigAsset
{
    /// <summary>Fights per lootbox road: the fight that fills the road gives the roulette box.</summary>
    public int CombatsTillRolette = 3;
    public Item? DefaultLootBoxReward;
    public Item? RouletteDefaultLootBoxReward;
    public RewardRouletteConfig? RouletteConfig;
    /// <summary>When not empty, the lootbox UID of the very first fight.</summary>
    public string? FirstCombatRewardItemUID = "FIRST_COMBAT_REWARD";
    /// <summary>The rating of a fight (type "Resource", UID "RATING") before the win or loss factor.</summary>
    public Item? DefaultRatingReward;
    /// <summary>x: factor for a win; y: factor for a loss.</summary>
    public Vector2 WinLoseRatingRewardCoefs;

    /// <summary>The lootbox of a fight and the road's progress for a fight count (this fight included).</summary>
    public Item GetLootBoxReward(int TotalCombats, out Item Progress)
    {
        int r = CombatsTillRolette == 0 ? TotalCombats : TotalCombats % CombatsTillRolette;
        Progress = new Item("", "", r, CombatsTillRolette);
        Item result;
        if (TotalCombats > 0 && r == 0)
        {
            Progress.Amount = CombatsTillRolette;
            result = new Item(RouletteDefaultLootBoxReward);
        }
        else
        {
            result = new Item(DefaultLootBoxReward);
        }
        if (TotalCombats == 1 && !string.IsNullOrEmpty(FirstCombatRewardItemUID)) result.UID = FirstCombatRewardItemUID;
        return result;
    }

    /// <summary>The rating of a won or lost fight: the default amount times the factor, rounded half to even.</summary>
    public Item GetRatingReward(int TotalCombats, bool bWin)
    {
        var result = new Item(DefaultRatingReward);
        float coef = bWin ? WinLoseRatingRewardCoefs.X : WinLoseRatingRewardCoefs.Y;
        result.Amount = (int)MathF.Round(result.Amount * coef, MidpointRounding.ToEven);
        return result;
    }
}

/// <summary>The roulette's sectors: lootbox items whose UIDs name catalogue boxes.</summary>
public class RewardRouletteConfig : ConfigAsset
{
    public List<Item>? RoulettePossibleRewards;
    /// <summary>Not read by the game.</summary>
    public float RouletteSpeed = 1;
    /// <summary>Not read by the game.</summary>
    public int RouletteFreeSpins = 1;
}
