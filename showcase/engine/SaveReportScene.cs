using System.Globalization;
using Engine;
using Ormund;
using TovrinPlugin;

namespace Showcase;

/// <summary>
/// "SaveReport": prints, in one line, what the data folder holds for the player and quits:
/// <c>SaveReport trophies=40 fights=3 wins=2 slots=COMMON,- car=7 parts=12 kept=-</c> (car: its parts, "none" for a
/// player without a car, "no-player" when no player is stored). It reads the saved records
/// the way the game does and writes nothing, so a run stopped or started in any way can be checked from outside:
///   Ormund --headless --scene SaveReport --data-dir DIR
/// </summary>
public static class SaveReportScene
{
    public const string Name = "SaveReport";

    /// <summary>The saved record of a decided fight's reward not yet granted (see <c>CGame</c>).</summary>
    public const string KeptRewardKey = "KeptCombatReward";

    [AppLoadHook]
    public static void Register()
    {
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, _ => new GameObject(Name).AddComponent<Reporter>());
    }

    /// <summary>The line, from the current preference store.</summary>
    public static string Report()
    {
        var user = Persistence.GetEncrypted<FUserData?>(User.SaveKey, null);
        var stats = Persistence.GetEncrypted<FStats?>(User.StatsSaveKey, null);
        var boxes = Persistence.GetEncrypted<FLootBoxStore?>("LootBoxesKey", null);
        int trophies = user?.Inv?.Get(Constants.ItemTypes.Resource, "RATING")?.Amount ?? 0;
        int Stat(string key) => (int)Math.Round(stats?.GetFloat(key) ?? 0);
        string slots = boxes?.Slots == null ? "none"
            : string.Join(",", boxes.Slots.Select(s => string.IsNullOrEmpty(s?.UID) ? "-" : s!.UID));
        string car = user == null ? "no-player" : user.UserCar?.Parts?.Count.ToString(CultureInfo.InvariantCulture) ?? "none";
        int parts = user?.Inv?.Data?.Values.SelectMany(t => t?.Values ?? Enumerable.Empty<Item>())
            .Where(OrmundStatics.IsSparePart).Sum(i => i.Amount) ?? 0;
        bool kept = Prefs.HasKey(KeptRewardKey + Persistence.EncryptedSuffix);
        return $"SaveReport trophies={trophies} fights={Stat(OrmundStatics.StatTotalCombats)} wins={Stat(OrmundStatics.StatTotalWins)}"
               + $" slots={slots} car={car} parts={parts} kept={(kept ? "yes" : "-")}";
    }

    internal sealed class Reporter : Behaviour
    {
        public override void Start()
        {
            Log.Info(Report());
            Application.Quit();
        }
    }
}
