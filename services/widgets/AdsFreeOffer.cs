using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>What the monetization widgets need of the lobby driver: its screen's ads-free pop-up.</summary>
public interface IAdsFreeLobby
{
    UIAdsFreePanel? AdsFreePanel { get; }
}

/// <summary>
/// The ads-free product and the rule for opening its pop-up by itself: never for an owner of the
/// entitlement, only in the lobby after enough fights, and at most once per cooldown.
/// </summary>
public static class AdsFreeOffer
{
    public const string SKU = "com.kelvara.adsfree";
    /// <summary>The UTC time the pop-up last opened by itself, stored enciphered.</summary>
    public const string LastShowKey = "ADSFreeLastShow";

    public static IAdsFreeLobby? Lobby => LobbySeams.Driver as IAdsFreeLobby;

    /// <summary>Whether the ads-free pop-up is due.</summary>
    public static bool ShowAdsFreeConditions()
    {
        IGameHub? hub = GameSeams.Hub;
        if (hub == null || hub.HasAdsFree || !Configs.Exist || LobbySeams.Driver == null) return false;
        int combats = hub.MyUser?.UserStats?.Get_INT(OrmundStatics.StatTotalCombats) ?? 0;
        if (combats <= Configs.I.CombatsForRateUsShow) return false;
        DateTime last = Persistence.GetEncrypted(LastShowKey, default(DateTime));
        if (last == default) return true;
        return (Clock.UtcNow - last.ToUniversalTime()).TotalHours >= Configs.I.ADSFreePopupCooldownInHours;
    }

    public static void MarkShown() => Persistence.SaveEncrypted(LastShowKey, Clock.UtcNow);
}
