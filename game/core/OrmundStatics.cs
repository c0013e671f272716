using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;
using ERarity = Ormund.FSparePart.ERarity;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Ormund;

/// <summary>
/// Helpers the whole game shares: conversions between spare parts, inventory items and blueprints, the
/// cars a fight uses, part asset addresses, rarity colours and the end-of-fight record.
/// </summary>
public static class OrmundStatics
{
    private static readonly string CombatSparesFolderPath = "Assets/_Ormund/Prefabs/Combat/SpareParts/";

    /// <summary>The blueprint that stands in for an opponent the provider could not choose.</summary>
    public const string AIDefaultCarUID = "AIDefaultCar";

    public const string StatTotalCombats = "TotalCombats";
    public const string StatTotalWins = "TotalWins";
    public const string StatConsecutiveVictories = "ConsecutiveVictories";
    public const string StatWinsTillReward = "WinsTillReward";

    /// <summary>The order in which the inventory lists part types; TBA parts are never listed.</summary>
    private static readonly EType[] ListedTypes = { EType.PILOT, EType.ARMOR, EType.WHEEL, EType.WEAPON, EType.FORCE };

    private static readonly Dictionary<string, EType> TypesByName =
        Enum.GetValues<EType>().ToDictionary(t => t.ToString(), t => t, StringComparer.Ordinal);

    // ---- parts and items ------------------------------------------------------------------------

    /// <summary>The inventory item of a part: its type name, its UID, amount 1.</summary>
    public static Item? AsItem(FSparePart? Part) => Part == null ? null : new Item(Part.MyType.ToString(), Part.UID, 1, 0);

    /// <summary>The item's type is exactly one of the part-type names.</summary>
    public static bool IsSparePart(Item? I) => I?.Type != null && TypesByName.ContainsKey(I.Type);

    /// <summary>The part type the item's type names; TBA when it names none.</summary>
    public static EType SpareType(Item? I) =>
        I?.Type != null && TypesByName.TryGetValue(I.Type, out EType type) ? type : EType.TBA;

    /// <summary>A copy of the catalogue part the item stands for; none when the catalogue lacks it (logged).</summary>
    public static FSparePart? AsPart(Item? UserItem)
    {
        if (UserItem == null || !Configs.Exist) return null;
        return CopyFromCatalogue(SpareType(UserItem), UserItem.UID);
    }

    /// <summary>
    /// A new car from a blueprint. Parts the catalogue lacks are dropped (logged); a part that overlaps an
    /// earlier one or stands outside the grid is dropped silently.
    /// </summary>
    public static FCar? AsFCar(FCarShort? CShort)
    {
        if (CShort == null) return null;
        var car = new FCar { UID = CShort.UID };
        if (CShort.PartsShort == null) return car;
        foreach (FSparePartShort? shortPart in CShort.PartsShort)
            car.AddPart(AsSparePart(shortPart));
        return car;
    }

    /// <summary>A new blueprint of a car: type, UID, cell and rotation of every part.</summary>
    public static FCarShort? AsFCarShort(FCar? CarData)
    {
        if (CarData == null) return null;
        var parts = new List<FSparePartShort>();
        if (CarData.Parts != null)
            foreach (FSparePart? part in CarData.Parts)
                if (part != null) parts.Add(AsSparePartShort(part));
        return new FCarShort { UID = CarData.UID, PartsShort = parts };
    }

    /// <summary>The store's spare-part items (the stored objects), PILOT, ARMOR, WHEEL, WEAPON, FORCE in turn.</summary>
    public static List<Item> AllSpareParts(ItemStore? MyStore)
    {
        var result = new List<Item>();
        if (MyStore == null) return result;
        foreach (EType type in ListedTypes)
        {
            var ofType = MyStore.Get(type.ToString());
            if (ofType == null) continue;
            foreach (Item item in ofType.Values)
                if (item != null) result.Add(item);
        }
        return result;
    }

    private static FSparePart? AsSparePart(FSparePartShort? Short)
    {
        if (Short == null || !Configs.Exist) return null;
        FSparePart? part = CopyFromCatalogue(Short.MyType, Short.UID);
        if (part == null) return null;
        part.Slot = Short.Slot;
        part.Rotation = Short.Rotation;
        return part;
    }

    private static FSparePartShort AsSparePartShort(FSparePart Part) => new()
    {
        MyType = Part.MyType,
        UID = Part.UID,
        Slot = Part.Slot,
        Rotation = Part.Rotation,
    };

    /// <summary>
    /// A copy of the catalogue part. A part the catalogue does not know is no part at all: an empty record
    /// would count as a pilot and strip or stall the car that holds it.
    /// </summary>
    private static FSparePart? CopyFromCatalogue(EType Type, string? UID)
    {
        FSparePart? entry = Configs.I.AllSpares?.Get(Type, UID);
        if (entry != null) return new FSparePart(entry);
        ReportUnknownPart(Type, UID);
        return null;
    }

    internal static void ReportUnknownPart(EType Type, string? UID) =>
        Log.ErrorFormat("Unknown spare part: {0} : {1} -> Skip...", Type, UID);

    // ---- the cars of a fight ----------------------------------------------------------------------

    public static FCar? GetCombatCar(bool bUser) => bUser ? GetUserCarData() : GetAICarData();

    /// <summary>The player's car record itself; in a fight run on its own, the fight's test car.</summary>
    public static FCar? GetUserCarData()
    {
        if (GameSeams.Hub is { } hub) return hub.MyUser?.Data?.UserCar;
        return CarFromBlueprint(GameSeams.Fight?.UserTestCarUID);
    }

    /// <summary>A new car for the opponent: the provider's choice, else the default AI car, else the fight's test car.</summary>
    public static FCar? GetAICarData()
    {
        if (GameSeams.Hub is { } hub && Configs.Exist)
        {
            FCarShort? bp = hub.CarProvider?.GetCar() ?? Configs.I.CarBPs?.Get(AIDefaultCarUID);
            FCar? car = AsFCar(bp);
            if (car != null && car.IsValid()) return car;
        }
        return CarFromBlueprint(GameSeams.Fight?.EnemyTestCarUID);
    }

    private static FCar? CarFromBlueprint(string? UID) => Configs.Exist ? AsFCar(Configs.I.CarBPs?.Get(UID)) : null;

    // ---- small helpers --------------------------------------------------------------------------------

    /// <summary>LEFT and RIGHT, TOP and BOTTOM swapped; ALL for anything else.</summary>
    public static ESide Opposite(ESide Side) => FCar.Opposite(Side);

    /// <summary>WHEEL, ARMOR, WEAPON or FORCE, uniformly.</summary>
    public static EType GetRandomSparePartType() => (EType)Rng.Range((int)EType.WHEEL, (int)EType.FORCE + 1);

    /// <summary>The ad routing in use: the override when one is set, else the game's own.</summary>
    public static IAdRouting Ads => GameSeams.Ads ?? OrmundAdRouting.Default;

    /// <summary>Key of the time the ads-free pop-up was last shown (UTC).</summary>
    public const string ADSFreeLastShowKey = "ADSFreeLastShow";

    /// <summary>
    /// The ads-free pop-up is due: the player is not ads-free, fought more than the rate-us count of
    /// fights, and it was never shown or not within the configured cooldown. Never outside the lobby.
    /// </summary>
    public static bool ShowAdsFreeConditions()
    {
        if (GameSeams.Hub is not { } hub || hub.HasAdsFree() || !Configs.Exist || (GameSeams.Lobby == null && LobbySeams.Driver == null)) return false;
        int total = hub.MyUser?.UserStats?.Get_INT(StatTotalCombats) ?? 0;
        if (total <= Configs.I.CombatsForRateUsShow) return false;
        DateTime last = Persistence.GetEncrypted(ADSFreeLastShowKey, default(DateTime));
        if (last == default) return true;
        return (Clock.UtcNow - last.ToUniversalTime()).TotalHours >= Configs.I.ADSFreePopupCooldownInHours;
    }

    /// <summary>Shows or hides the banner: the offline network's first, the ad manager's second.</summary>
    public static void ShowBannerWithChecks(bool bShow) => Ads.ShowBannerWithChecks(bShow);

    /// <summary>
    /// Asks for an interstitial; true when one is being shown and <paramref name="OnResult"/> will
    /// follow, false (and no call back) when there is none to show.
    /// </summary>
    public static bool InterAdsRoutine(object Caller, Action<bool> OnResult, string Placement) =>
        Ads.InterAdsRoutine(Caller, OnResult, Placement);

    /// <summary>
    /// Asks for a rewarded ad (an interstitial in its place when none is ready); false, and no call
    /// back, when nothing can be shown: the player then sees the no-ads toast.
    /// </summary>
    public static bool RewardAdsRoutineWithSubstitution(object Caller, Action<bool> OnResult, string Placement) =>
        Ads.RewardAdsRoutineWithSubstitution(Caller, OnResult, Placement);

    /// <summary>The character index of the player's pilot.</summary>
    public static int GetPlayerCharacterID() => 0;

    /// <summary>The part's icon in the sprite atlas "T_Icons_SpareParts".</summary>
    public static string GetSparePartIconAddrPath(string? Type, string? UID) =>
        "T_Icons_SpareParts[T_Icon_" + Type + "_" + UID + "]";

    /// <summary>The address of the part's combat template; none for no part.</summary>
    public static string? GetSparePartPrefabPath(FSparePart? PartData) =>
        PartData == null ? null : CombatSparesFolderPath + "SparePart_" + PartData.MyType + "_" + PartData.UID + ".prefab";

    /// <summary>The configured colour of a rarity; transparent black when none is configured, black without configuration.</summary>
    public static Color GetRarityColor(ERarity Rar)
    {
        if (!Configs.Exist) return new Color(0f, 0f, 0f, 1f);
        List<Color>? colors = Configs.I.RarityColors;
        int index = (int)Rar;
        return colors != null && index >= 0 && index < colors.Count ? colors[index] : Color.Transparent;
    }

    // ---- the end of a fight -----------------------------------------------------------------------------

    /// <summary>
    /// The record of a fight that has just ended (the fight count includes it), or, from the lobby, the
    /// state of the lootbox road, where a full road shows as empty. After a fight the counter
    /// "WinsTillReward" is written and the statistics saved.
    /// </summary>
    public static CombatGameMode.CombatEndData GetCombatEndData(bool bWin, bool bFromLobby)
    {
        var data = new CombatGameMode.CombatEndData
        {
            bWin = bWin,
            LootBoxProgress = new Item("", "", 3, 3),
            LootBoxRewardItem = new Item(Constants.ItemTypes.LootBox, "COMMON", 1, 1),
            RatingReward = new Item(Constants.ItemTypes.Resource, "RATING", 7, 7),
        };
        if (GameSeams.Hub is not { } hub || !Configs.Exist || Configs.I.CombatRewards is not { } rewards)
        {
            // The lobby shows a full road as empty, the default road too (a lobby started on its own).
            if (bFromLobby) data.LootBoxProgress.Amount = 0;
            return data;
        }

        User? user = hub.MyUser;
        int totalCombats = user?.UserStats?.Get_INT(StatTotalCombats) ?? 0;
        data.LootBoxRewardItem = rewards.GetLootBoxReward(totalCombats, out Item progress);
        data.LootBoxProgress = progress;
        data.RatingReward = rewards.GetRatingReward(totalCombats, bWin);
        if (bFromLobby)
        {
            if (progress.Amount >= progress.MaxAmount) progress.Amount = 0;
        }
        else if (user != null)
        {
            user.SetStats(StatWinsTillReward, progress.MaxAmount - progress.Amount);
            user.SaveStats();
        }
        return data;
    }
}
