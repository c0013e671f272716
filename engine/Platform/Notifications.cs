using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>One local notification; <see cref="DeliveryTime"/> is local time.</summary>
public sealed class LocalNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string Subtitle { get; set; } = "";
    public string Group { get; set; } = "";
    public string Channel { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public DateTime DeliveryTime { get; set; }

    internal JObject ToJson() => new()
    {
        ["id"] = Id, ["title"] = Title, ["body"] = Body, ["subtitle"] = Subtitle, ["group"] = Group,
        ["channel"] = Channel, ["smallIcon"] = SmallIcon, ["largeIcon"] = LargeIcon,
        // Ticks of the local time: no time-zone conversion on the way back.
        ["at"] = DeliveryTime.Ticks,
    };

    internal static LocalNotification? FromJson(JToken t)
    {
        if (t is not JObject o || o.Value<int?>("id") is not { } id) return null;
        long ticks = o.Value<long?>("at") ?? 0;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        return new LocalNotification
        {
            Id = id, Title = o.Value<string>("title") ?? "", Body = o.Value<string>("body") ?? "",
            Subtitle = o.Value<string>("subtitle") ?? "", Group = o.Value<string>("group") ?? "",
            Channel = o.Value<string>("channel") ?? "", SmallIcon = o.Value<string>("smallIcon") ?? "",
            LargeIcon = o.Value<string>("largeIcon") ?? "", DeliveryTime = new DateTime(ticks, DateTimeKind.Local),
        };
    }
}

public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>The system's local notifications: a table by id, delivery while running, those due while closed.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules by id: a notification with the id of a pending one replaces it.</summary>
    void Schedule(LocalNotification notification);
    void Cancel(int id);
    void Dismiss(int id);
    void CancelAll();
    void DismissAll();
    IReadOnlyList<LocalNotification> Scheduled { get; }

    /// <summary>Delivered and not dismissed.</summary>
    IReadOnlyList<LocalNotification> Displayed { get; }

    /// <summary>Those that fell due while the game was closed (found at start).</summary>
    IReadOnlyList<LocalNotification> DeliveredWhileClosed { get; }

    /// <summary>A notification delivered while the game runs.</summary>
    event Action<LocalNotification>? Received;
}

/// <summary>
/// Notifications stand-in: the table is saved with the stand-ins' state; due entries are delivered
/// while running (event and toast), through the dispatcher; at start, entries already due are listed
/// as delivered while closed. Time is the game's clock.
/// </summary>
public sealed class SimNotifications : INotificationService
{
    public const string Service = "Notifications";
    // Read through the hub each time, so forgetting the saved state reaches every stand-in.
    private static JObject _state => Services.Section("notifications");
    private readonly List<LocalNotification> _scheduled = new();
    private readonly List<LocalNotification> _displayed = new();
    private readonly List<LocalNotification> _whileClosed = new();
    private readonly List<NotificationChannel> _channels = new();

    internal SimNotifications()
    {
        if (_state["table"] is JArray table)
            foreach (var t in table)
                if (LocalNotification.FromJson(t) is { } n) _scheduled.Add(n);
        var now = Clock.Now;
        foreach (var n in _scheduled.Where(n => n.DeliveryTime <= now).OrderBy(n => n.DeliveryTime).ToList())
        {
            _scheduled.Remove(n);
            _whileClosed.Add(n);
            _displayed.Add(n);
        }
        if (_whileClosed.Count > 0) Save();
    }

    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;
    public IReadOnlyList<LocalNotification> Displayed => _displayed;
    public IReadOnlyList<LocalNotification> DeliveredWhileClosed => _whileClosed;
    public IReadOnlyList<NotificationChannel> Channels => _channels;
    public event Action<LocalNotification>? Received;

    public void RegisterChannel(NotificationChannel channel)
    {
        Services.Record(Service, "registerChannel", $"{channel.Id} \"{channel.Name}\"");
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
    }

    public void Schedule(LocalNotification n)
    {
        Services.Record(Service, "schedule", $"{n.Id} at {n.DeliveryTime:yyyy-MM-dd HH:mm:ss} \"{n.Title}\"");
        _scheduled.RemoveAll(s => s.Id == n.Id);
        _scheduled.Add(n);
        Save();
    }

    public void Cancel(int id)
    {
        Services.Record(Service, "cancel", id.ToString());
        if (_scheduled.RemoveAll(s => s.Id == id) > 0) Save();
    }

    public void Dismiss(int id)
    {
        Services.Record(Service, "dismiss", id.ToString());
        _displayed.RemoveAll(s => s.Id == id);
    }

    public void CancelAll()
    {
        Services.Record(Service, "cancelAll");
        _scheduled.Clear();
        Save();
    }

    public void DismissAll()
    {
        Services.Record(Service, "dismissAll");
        _displayed.Clear();
    }

    /// <summary>Delivers every scheduled notification now (the developer panel's "deliver now").</summary>
    public void DeliverAllNow()
    {
        foreach (var n in _scheduled) n.DeliveryTime = Clock.Now;
    }

    /// <summary>Forgets every notification (the first-run reset).</summary>
    internal void Forget()
    {
        _scheduled.Clear();
        _displayed.Clear();
        _whileClosed.Clear();
    }

    internal void Tick()
    {
        if (_scheduled.Count == 0) return;
        var now = Clock.Now;
        var due = _scheduled.Where(n => n.DeliveryTime <= now).OrderBy(n => n.DeliveryTime).ToList();
        if (due.Count == 0) return;
        foreach (var n in due)
        {
            _scheduled.Remove(n);
            _displayed.Add(n);
            Services.Record(Service, "delivered", $"{n.Id} \"{n.Title}\"");
            Services.Overlays.ShowToast(n.Title, n.Body);
            Dispatcher.Post(() => Received?.Invoke(n));
        }
        Save();
    }

    private void Save()
    {
        _state["table"] = new JArray(_scheduled.Select(n => n.ToJson()));
        Services.SaveState();
    }
}
