using System.Globalization;
using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>One lootbox message: delivered (local time) when the box is ready.</summary>
public class ChestNotification
{
    public DateTime DT;
    public string? Title;
    public string? Body;
}

/// <summary>
/// The game's notifications, on the game manager's object: the retention texts from localisation and
/// one message for every lootbox being opened, at the moment it will be ready.
/// </summary>
public class CNotifications : GameNotificationsManager
{
    public const string Channel = "velmorra";

    /// <summary>Lootbox messages take the ids from here on.</summary>
    public const int FirstChestId = 6;

    /// <summary>
    /// Lootbox messages managed at most: ids 6 to 12, all cancelled on return. A message with a higher id
    /// would never be cancelled and would arrive after the player came back.
    /// </summary>
    public const int MaxChestNotifications = 7;

    /// <summary>
    /// The retention texts in the order the scheduler reads them: the messages 1, 2, 3 and 7 days ahead,
    /// then the one 8 hours ahead (title and text each).
    /// </summary>
    public static readonly string[] GameTextKeys =
    {
        "SID_NOTIF_DAY1_T", "SID_NOTIF_DAY1_D", "SID_NOTIF_DAY2_T", "SID_NOTIF_DAY2_D",
        "SID_NOTIF_DAY3_T", "SID_NOTIF_DAY3_D", "SID_NOTIF_DAY7_T", "SID_NOTIF_DAY7_D",
        "SID_NOTIF_8HOURS_T", "SID_NOTIF_8HOURS_D",
    };

    /// <summary>Sets up the channel with the retention texts; run once localisation is ready.</summary>
    public void Init() => Initialize(Channel, GameTextKeys.Select(k => Locale.GetText(k) ?? k).ToArray());

    public override void OnBackgrounding()
    {
        base.OnBackgrounding();
        if (!GameSeams.HubExists) return;
        List<ChestNotification> chests = GetChestsForNotifications(HubLootBoxes.Get());
        for (int i = 0; i < chests.Count; i++)
            CreateAndSchedule(FirstChestId + i, chests[i].Title, chests[i].Body, chests[i].DT);
    }

    public override void OnForegrounding()
    {
        if (Initialized)
            for (int id = FirstChestId; id < FirstChestId + MaxChestNotifications; id++) CancelNotification(id);
        base.OnForegrounding();
    }

    /// <summary>One message per box being opened, in slot order; none before set-up or without the controller.</summary>
    public List<ChestNotification> GetChestsForNotifications(LootBoxController? Controller)
    {
        var result = new List<ChestNotification>();
        if (!EngineObject.Exists(Controller) || !Initialized) return result;
        List<FLootBox?>? slots = Controller!.PlayerBoxes?.Slots;
        if (slots == null) return result;
        foreach (FLootBox? box in slots)
        {
            if (FLootBox.IsEmpty(box) || box!.State != FLootBox.EState.OPENING) continue;
            if (result.Count == MaxChestNotifications) break;
            string boxName = (Locale.GetText("SID_LB_" + box.UID) ?? "").ToUpper(CultureInfo.CurrentCulture);
            string[] bodies = (Locale.GetText("SID_NOTIF_CHEST_D") ?? "").Split('|');
            result.Add(new ChestNotification
            {
                // Replace rather than format: a stray brace in a translation must not break the schedule.
                Title = (Locale.GetText("SID_NOTIF_CHEST_T") ?? "").Replace("{0}", boxName),
                Body = bodies[Rng.Range(0, bodies.Length)],
                DT = Clock.ToLocal(box.TimeLabel.AddSeconds(box.OpenConditions?.MaxAmount ?? 0)),
            });
        }
        return result;
    }

    /// <summary>Runs the background scheduling at once (a control for trying it out).</summary>
    public void Test() => OnBackgrounding();
}
