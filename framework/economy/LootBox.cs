using Engine;

namespace TovrinPlugin;

/// <summary>
/// One lootbox slot's box: its kind, its opening timer (elapsed and needed seconds) and its state.
/// A slot without a box is an absent entry or a box with an empty UID.
/// </summary>
[Serializable]
public class FLootBox
{
    public enum EState
    {
        NONE = 0,
        NEW = 1,
        IDLE = 2,
        OPENING = 3,
        READY_TO_OPEN = 4,
    }

    /// <summary>The box kind, a catalogue key; empty in a free slot.</summary>
    public string? UID;
    /// <summary><c>Amount</c>: seconds since the opening started; <c>MaxAmount</c>: seconds the box needs.</summary>
    public Item? OpenConditions;
    /// <summary>The gacha box the rewards are drawn from.</summary>
    public string? GACHAuid;
    public EState State;
    /// <summary>UTC moment the opening started; the zero date when none.</summary>
    public DateTime TimeLabel;
    /// <summary>Draws per opening.</summary>
    public int RewardAmount;

    public FLootBox() { }

    /// <summary>A copy of every field, with its own copy of the open conditions.</summary>
    public FLootBox(FLootBox? Other)
    {
        OpenConditions = new Item(Other?.OpenConditions);
        if (Other == null) return;
        UID = Other.UID;
        GACHAuid = Other.GACHAuid;
        State = Other.State;
        TimeLabel = Other.TimeLabel;
        RewardAmount = Other.RewardAmount;
    }

    /// <summary>A box whose UID begins with "SUPPLY": it always sits in its slot and reopens itself.</summary>
    public bool IsSupply() => !string.IsNullOrEmpty(UID) && UID.StartsWith(LootBoxConfigSO.SupplyBoxPrefix, StringComparison.Ordinal);

    /// <summary>Whether a slot holds no box: an absent entry and a box with an empty UID alike.</summary>
    public static bool IsEmpty(FLootBox? Slot) => Slot == null || string.IsNullOrEmpty(Slot.UID);

    public override string ToString() => $"LootBox {UID} [{State}] {OpenConditions?.Amount}/{OpenConditions?.MaxAmount}";
}

/// <summary>The player's lootbox slots and the most ordinary boxes that may open at once.</summary>
[Serializable]
public class FLootBoxStore
{
    /// <summary>One entry per slot; an absent entry, or a box with an empty UID, is a free slot.</summary>
    public List<FLootBox?>? Slots;
    public int SimultaneousOpeningBoxesCount;
}

/// <summary>The lootbox configuration: the slot template, the box catalogue and the gacha boxes they draw from.</summary>
public class LootBoxConfigSO : ConfigAsset
{
    /// <summary>Where the game's configuration lives in the catalogue.</summary>
    public const string Address = "Assets/_Ormund/Configs/LootBoxConfig.asset";

    public const string SupplyBoxPrefix = "SUPPLY";

    /// <summary>The slot template: a supply box UID makes a supply slot, anything else a free slot.</summary>
    public FLootBoxStore? StoreSettings;
    /// <summary>One authored box per kind.</summary>
    public List<FLootBox>? LootBoxes;
    public GachaConfigSO? GACHAData;

    /// <summary>The catalogue box itself (callers copy it before changing anything); UIDs match ignoring case.</summary>
    public FLootBox? GetBox(string? UID)
    {
        if (string.IsNullOrEmpty(UID) || LootBoxes == null) return null;
        return LootBoxes.Find(b => b != null && string.Equals(b.UID, UID, StringComparison.OrdinalIgnoreCase));
    }
}
