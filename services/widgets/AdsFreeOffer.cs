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
    public const string LastShowKey = OrmundStatics.ADSFreeLastShowKey;

    public static IAdsFreeLobby? Lobby => LobbySeams.Driver as IAdsFreeLobby;

    /// <summary>Whether the ads-free pop-up is due.</summary>
    public static bool ShowAdsFreeConditions() => OrmundStatics.ShowAdsFreeConditions();

    public static void MarkShown() => Persistence.SaveEncrypted(LastShowKey, Clock.UtcNow);
}
