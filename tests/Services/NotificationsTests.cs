/*
 * Verifies which local notifications are planned when the game goes to the background and that
 * they are withdrawn when it returns. GameNotificationsManager is tested with plain text arrays,
 * and then CNotifications, which brings its own texts and adds messages for lootboxes being
 * opened. In the set planned on backgrounding, ids 1 to 4 are the retention days, 5 is the
 * eight-hour message and 6 to 12 are boxes. Set-up has to run before anything can be scheduled,
 * and it also counts a visit, which influences the delivery hour. Results are read from the
 * simulated scheduler, and the static game seams are reset before and after each test.
 */
using Engine;
using Ormund;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.GameServices;

/// <summary>A game-wide manager stand-in holding only the lootbox controller.</summary>
public sealed class LootBoxHub : IGameHub, ILootBoxHub
{
    public LootBoxController? LBCtr { get; set; }
    public User? MyUser => null;
    public CarBlueprintsProvider? CarProvider => null;
    public int Haptics { get; private set; }
    public void HapticPositiveLight() => Haptics++;
    /// <summary>
    /// The interface demands the event, but nothing here raises it, so the accessors keep no
    /// subscriber.
    /// </summary>
    public event Action? EventOnNewItemsChange { add { } remove { } }
}

public class NotificationsTests : ServicesTestBase
{
    /// <summary>
    /// Titles and bodies alternate, so the message with id n reads entries 2(n-1) and 2(n-1)+1. Id
    /// 3, for example, reads indexes 4 and 5, which are t3 and b3.
    /// </summary>
    private static readonly string[] Eight = { "t1", "b1", "t2", "b2", "t3", "b3", "t7", "b7" };
    /// <summary>
    /// The extra pair sits at indexes 8 and 9 and so belongs to id 5. Static fields are initialised
    /// in the order they are written, so this must stay below Eight.
    /// </summary>
    private static readonly string[] Ten = Eight.Concat(new[] { "t8h", "b8h" }).ToArray();

    /// <summary>
    /// Starts without a game hub, so box messages appear only in tests that install one.
    /// </summary>
    public NotificationsTests() => GameSeams.Reset();

    public override void Dispose()
    {
        GameSeams.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The global prefix is needed because inside a Tests namespace the bare name Engine would
    /// resolve to Tests.Engine.
    /// </summary>
    private static IReadOnlyList<LocalNotification> Scheduled => global::Engine.Services.Notifications.Scheduled;

    /// <summary>
    /// Single throws on a missing id and on a duplicate one, so reading a message this way also
    /// proves that its id is unique.
    /// </summary>
    private static LocalNotification ById(int id) => Scheduled.Single(n => n.Id == id);

    private static T NewManager<T>() where T : GameNotificationsManager => new GameObject("CGame").AddComponent<T>();

    [Fact]
    public void Going_to_the_background_schedules_the_retention_days_at_eleven_without_visit_history()
    {
        var m = NewManager<GameNotificationsManager>();
        Prefs.DeleteKey(Constants.UserPrefKeys.VisitedTime);
        m.Initialize("velmorra", Eight);
        // Set-up counts this visit: forget it, so no history is left.
        Prefs.DeleteKey(Constants.UserPrefKeys.VisitedTime);
        Application.SetPaused(true);

        Assert.False(m.inForeground);
        DateTime today = ClockNow.Now.Date;
        Assert.Equal(new[] { 1, 2, 3, 4 }, Scheduled.Select(n => n.Id).OrderBy(i => i));
        // With no visits to go by, delivery falls back to 11:00. The ids are not day counts: id 4
        // is due on day 7.
        Assert.Equal(today.AddDays(1).AddHours(11), ById(1).DeliveryTime);
        Assert.Equal(today.AddDays(2).AddHours(11), ById(2).DeliveryTime);
        Assert.Equal(today.AddDays(3).AddHours(11), ById(3).DeliveryTime);
        Assert.Equal(today.AddDays(7).AddHours(11), ById(4).DeliveryTime);
        Assert.Equal(("t3", "b3"), (ById(3).Title, ById(3).Body));
        Assert.All(Scheduled, n => Assert.Equal(("velmorra", "ic_stat_mail", "big"), (n.Channel, n.SmallIcon, n.LargeIcon)));
        var channel = Assert.Single(global::Engine.Services.SimNotifications.Channels);
        Assert.Equal(new NotificationChannel("velmorra", "Game Channel", "Generic notifications"), channel);
    }

    [Fact]
    public void The_most_visited_hour_sets_the_delivery_and_ten_texts_add_the_eight_hour_message()
    {
        var m = NewManager<GameNotificationsManager>();
        m.Initialize("velmorra", Ten);
        // Initialize has just counted a visit in the present hour, which makes this the most
        // visited one.
        int hour = ClockNow.Now.Hour;
        m.OnBackgrounding();

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Scheduled.Select(n => n.Id).OrderBy(i => i));
        Assert.Equal(ClockNow.Now.Date.AddDays(1).AddHours(hour), ById(1).DeliveryTime);
        // Two time bases are in play: the day messages fall on a full hour of a calendar date,
        // while this one counts eight hours from the present moment, minutes included.
        Assert.Equal(ClockNow.Now.AddHours(8), ById(5).DeliveryTime);
        Assert.Equal("t8h", ById(5).Title);
    }

    [Fact]
    public void Coming_back_cancels_the_retention_set_and_too_few_texts_schedule_nothing()
    {
        var m = NewManager<GameNotificationsManager>();
        m.Initialize("velmorra", Ten);
        Application.SetPaused(true);
        Assert.Equal(5, Scheduled.Count);
        Application.SetPaused(false);
        Assert.True(m.inForeground);
        Assert.Empty(Scheduled);

        var few = NewManager<GameNotificationsManager>();
        // Seven texts are one short of four title and body pairs. The whole set is then refused
        // with an error, and no partial set is planned.
        few.Initialize("other", Eight.Take(7).ToArray());
        // Called directly, because pausing the application would also reach the first manager and
        // schedule its five messages again.
        few.OnBackgrounding();
        Assert.Empty(Scheduled);
        Assert.True(Log.Has(LogLevel.Error, "Cant show notifications!"));
    }

    [Fact]
    public void A_second_set_up_is_refused_and_nothing_passes_before_the_first()
    {
        var m = NewManager<GameNotificationsManager>();
        // Before set-up both calls answer null and log an error; they do not throw.
        Assert.Null(m.CreateNotification());
        Assert.Null(m.ScheduleNotification(new DesktopGameNotification { Id = 3 }));
        Assert.True(Log.Has(LogLevel.Error, "Must call Initialize() first."));
        Assert.Empty(Scheduled);

        m.Initialize("velmorra", Eight);
        m.Initialize("again", Ten);
        Assert.True(Log.Has(LogLevel.Error, "NotificationsManager already initialized."));
        // The first set-up stays in force as a whole: its channel name, and its 8 texts and not
        // the 10 offered later.
        Assert.Equal("velmorra", m.GameChannelString);
        Assert.Equal(8, m.NotificationTexts!.Length);
    }

    [Fact]
    public void A_record_without_an_id_gets_one_from_the_clock_and_bodies_read_their_line_breaks()
    {
        var m = NewManager<GameNotificationsManager>();
        m.Initialize("velmorra", Eight);
        int? id = m.ScheduleNotification(m.CreateNotification()!);
        // The expected id is computed from the clock a second time, which works because the test
        // clock stands still between the two lines.
        Assert.Equal(GameNotificationsManager.TimeId(ClockNow.Now), id);
        Assert.InRange(id!.Value, 0, int.MaxValue);

        // The C# literal holds a backslash followed by the letter n, two characters that must
        // reach the player as one real line break.
        m.CreateAndSchedule(40, "T", "one\\ntwo", ClockNow.Now.AddHours(1));
        Assert.Equal("one\ntwo", ById(40).Body);
        // A broken escape keeps the text and still breaks its lines.
        m.CreateAndSchedule(41, "T", "Code \\u12\\nnow", ClockNow.Now.AddHours(1));
        Assert.Equal("Code \\u12\nnow", ById(41).Body);
    }

    [Fact]
    public void Destroying_the_manager_stops_it_listening()
    {
        var m = NewManager<GameNotificationsManager>();
        m.Initialize("velmorra", Eight);
        var got = 0;
        m.Platform!.NotificationReceived += _ => got++;
        EngineObject.DestroyImmediate(m.gameObject);
        // Due immediately, so a manager that was still listening would pass it on within the next
        // three frames.
        global::Engine.Services.Notifications.Schedule(new LocalNotification { Id = 9, DeliveryTime = ClockNow.Now });
        Frames(3);
        Assert.Equal(0, got);
        Assert.False(m.inForeground);
    }

    // ---- the game's lootbox messages -----------------------------------------------------------

    private static FLootBox Box(string uid, FLootBox.EState state, DateTime started, int seconds) => new()
    {
        UID = uid, State = state, TimeLabel = started,
        OpenConditions = new Item("LootBox", uid, 0, seconds),
    };

    /// <summary>
    /// Puts the boxes straight into the slots, so state and start time are exactly what the test
    /// wrote. A null stands for an empty slot.
    /// </summary>
    private LootBoxController Controller(params FLootBox?[] slots)
    {
        var ctr = new GameObject("LootBoxes").AddComponent<LootBoxController>();
        ctr.PlayerBoxes = new FLootBoxStore { Slots = slots.ToList(), SimultaneousOpeningBoxesCount = 1 };
        return ctr;
    }

    [Fact]
    public void Boxes_being_opened_get_ids_from_six_at_their_ready_times_and_the_rest_none()
    {
        var hub = new LootBoxHub();
        GameSeams.Hub = hub;
        // The start lies ten minutes back to show that the ready time counts from the start and
        // not from now: the box with 3600 seconds is due in 50 minutes.
        DateTime started = ClockNow.UtcNow.AddMinutes(-10);
        hub.LBCtr = Controller(
            Box("RARE", FLootBox.EState.OPENING, started, 3600),
            Box("COMMON", FLootBox.EState.READY_TO_OPEN, started, 900),
            Box("EPIC", FLootBox.EState.OPENING, started, 7200),
            null,
            Box("MAGIC", FLootBox.EState.IDLE, default, 86400));
        var n = NewManager<CNotifications>();
        n.Init();
        n.OnBackgrounding();

        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, Scheduled.Select(x => x.Id).OrderBy(i => i));
        Assert.Equal(ClockNow.ToLocal(started.AddSeconds(3600)), ById(6).DeliveryTime);
        // EPIC sits in the third slot but gets id 7, because the box that is already ready uses up
        // no number. Ready times are computed in UTC and delivered in local time.
        Assert.Equal(ClockNow.ToLocal(started.AddSeconds(7200)), ById(7).DeliveryTime);
        // No localisation: the ids stand for the texts.
        Assert.Equal("SID_NOTIF_CHEST_T", ById(6).Title);
        Assert.Equal("SID_NOTIF_CHEST_D", ById(6).Body);

        Application.SetPaused(false);
        n.OnForegrounding();
        Assert.Empty(Scheduled);
    }

    [Theory]
    [InlineData(1, "DAY1", 24)]
    [InlineData(2, "DAY2", 48)]
    [InlineData(3, "DAY3", 72)]
    [InlineData(4, "DAY7", 168)]
    [InlineData(5, "8HOURS", 8)]
    public void Each_retention_message_carries_the_text_of_its_own_delay(int id, string key, int hoursAhead)
    {
        // Visits at 09:00 make the retention messages due at 09:00, as now.
        for (int i = 0; i < 3; i++) Persistence.AddVisitedTime(ClockNow.Now.AddDays(-i - 1));
        var n = NewManager<CNotifications>();
        n.Init();
        n.OnBackgrounding();
        Assert.Equal(("SID_NOTIF_" + key + "_T", "SID_NOTIF_" + key + "_D"), (ById(id).Title, ById(id).Body));
        // A plain offset from now fits because the delivery hour equals the present hour. Id 4 is
        // then 168 hours, or seven days, ahead.
        Assert.Equal(ClockNow.Now.AddHours(hoursAhead), ById(id).DeliveryTime);
    }

    [Fact]
    public void Chest_texts_name_the_box_in_capitals_and_pick_one_of_the_bodies()
    {
        var locale = new GameObject("Locale").AddComponent<Locale>();
        locale.CurrentLocaleDictionary = new Dictionary<string, string>
        {
            ["SID_NOTIF_CHEST_T"] = "{0} is open! {1}",
            ["SID_NOTIF_CHEST_D"] = "A|B|C",
            ["SID_LB_RARE"] = "Rare Box",
        };
        SetLocale(locale);
        var n = NewManager<CNotifications>();
        n.Init();
        var bodies = new HashSet<string?>();
        // One body is picked at random per call. If the three are equally likely, the chance that
        // 40 calls miss one of them is about 3 × (2/3)^40, less than one in a million.
        for (int i = 0; i < 40; i++)
        {
            var chest = Assert.Single(n.GetChestsForNotifications(Controller(Box("RARE", FLootBox.EState.OPENING, ClockNow.UtcNow, 60))));
            // Just the box name is put in and capitalised. A placeholder with no value stays as
            // written, where string.Format would throw.
            Assert.Equal("RARE BOX is open! {1}", chest.Title);
            bodies.Add(chest.Body);
        }
        Assert.Equal(new HashSet<string?> { "A", "B", "C" }, bodies);
    }

    [Fact]
    public void At_most_seven_box_messages_are_scheduled_so_every_one_is_cancelled_on_return()
    {
        var hub = new LootBoxHub();
        GameSeams.Hub = hub;
        // Nine boxes are two more than the limit, with ready times one second apart.
        hub.LBCtr = Controller(Enumerable.Range(0, 9).Select(i => Box("RARE", FLootBox.EState.OPENING, ClockNow.UtcNow, 60 + i)).ToArray());
        var n = NewManager<CNotifications>();
        n.Init();
        Assert.Empty(n.GetChestsForNotifications(null));
        n.OnBackgrounding();
        // The second argument of Range is a count, so this expects ids 6 to 12.
        Assert.Equal(Enumerable.Range(6, 7), Scheduled.Select(x => x.Id).Where(i => i >= 6).OrderBy(i => i));
        n.OnForegrounding();
        Assert.Empty(Scheduled);
    }

    [Fact]
    public void Without_a_game_manager_no_box_messages_are_scheduled()
    {
        var n = NewManager<CNotifications>();
        n.Init();
        Assert.Empty(n.GetChestsForNotifications(null));
        // Test plans the messages at once, without a trip to the background. The constructor
        // cleared the hub, so the five retention ids are all that is left.
        n.Test();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Scheduled.Select(x => x.Id).OrderBy(i => i));
    }

    /// <summary>
    /// Writes the property through reflection; the null target works because Locale.I is static.
    /// The value therefore applies to the whole game and not to one manager.
    /// </summary>
    private static void SetLocale(Locale locale) =>
        typeof(Locale).GetProperty(nameof(Locale.I))!.SetValue(null, locale);
}
