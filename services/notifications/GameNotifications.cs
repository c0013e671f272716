using Engine;
using Microsoft.Xna.Framework;

namespace Ormund;

/// <summary>How a notification channel shows its messages.</summary>
public enum NotificationStyle
{
    None = 0,
    NoSound = 2,
    Default = 3,
    Popup = 4,
}

/// <summary>What a locked screen shows of a channel's messages.</summary>
public enum PrivacyMode
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>The description of one notification channel.</summary>
public struct GameNotificationChannel
{
    public string Id;
    public string Name;
    public string Description;
    public bool ShowsBadge;
    public bool ShowLights;
    public bool Vibrates;
    public bool HighPriority;
    public NotificationStyle Style;
    public PrivacyMode Privacy;

    public GameNotificationChannel(string id, string name, string description)
    {
        Id = id;
        Name = name;
        Description = description;
        ShowsBadge = true;
        ShowLights = false;
        Vibrates = true;
        HighPriority = false;
        Style = NotificationStyle.Default;
        Privacy = PrivacyMode.Public;
    }
}

/// <summary>One local notification as the game fills it in before scheduling.</summary>
public interface IGameNotification
{
    int? Id { get; set; }
    string? Title { get; set; }
    string? Body { get; set; }
    string? Subtitle { get; set; }
    string? Group { get; set; }
    int? BadgeNumber { get; set; }
    /// <summary>Local time of delivery; none delivers at once.</summary>
    DateTime? DeliveryTime { get; set; }
    bool Scheduled { get; }
    string? SmallIcon { get; set; }
    string? LargeIcon { get; set; }
}

/// <summary>The device's notification record, with the extras the device's service takes.</summary>
public class DesktopGameNotification : IGameNotification
{
    public int? Id { get; set; }
    public string? Title { get; set; }
    public string? Body { get; set; }
    public string? Subtitle { get; set; }
    public string? Group { get; set; }
    public int? BadgeNumber { get; set; }
    public DateTime? DeliveryTime { get; set; }
    public bool Scheduled { get; internal set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public Color? Color { get; set; }
    public TimeSpan? RepeatInterval { get; set; }
    public string? DeliveredChannel { get; set; }
}

/// <summary>The layer between the notifications manager and the device's notification service.</summary>
public interface IGameNotificationsPlatform : IDisposable
{
    event Action<IGameNotification>? NotificationReceived;
    IGameNotification CreateNotification();
    void ScheduleNotification(IGameNotification Notification);
    /// <summary>Cancels a scheduled notification.</summary>
    void CancelNotification(int Id);
    /// <summary>Removes a displayed notification.</summary>
    void DismissNotification(int Id);
    void CancelAllScheduledNotifications();
    void DismissAllDisplayedNotifications();
    void OnForeground();
    void OnBackground();
}

/// <summary>
/// The platform on the device's notification service (<see cref="Services.Notifications"/>): records go
/// out with their explicit id on the default channel, so a new one replaces a pending one of the same id.
/// </summary>
public sealed class DesktopNotificationsPlatform : IGameNotificationsPlatform
{
    private readonly INotificationService _service;
    private bool _listening;

    public string? DefaultChannelId { get; set; }

    public event Action<IGameNotification>? NotificationReceived;

    public DesktopNotificationsPlatform() : this(Services.Notifications) { }

    public DesktopNotificationsPlatform(INotificationService service)
    {
        _service = service;
        _service.Received += OnReceived;
        _listening = true;
    }

    /// <summary>Registers a channel with the device's notification service.</summary>
    public void RegisterChannel(GameNotificationChannel Channel) =>
        _service.RegisterChannel(new NotificationChannel(Channel.Id, Channel.Name, Channel.Description));

    public IGameNotification CreateNotification() => new DesktopGameNotification { DeliveredChannel = DefaultChannelId };

    public void ScheduleNotification(IGameNotification Notification)
    {
        if (Notification?.Id is not { } id) return;
        string channel = (Notification as DesktopGameNotification)?.DeliveredChannel ?? DefaultChannelId ?? "";
        _service.Schedule(new LocalNotification
        {
            Id = id,
            Title = Notification.Title ?? "",
            Body = Notification.Body ?? "",
            Subtitle = Notification.Subtitle ?? "",
            Group = Notification.Group ?? "",
            Channel = channel,
            SmallIcon = Notification.SmallIcon ?? "",
            LargeIcon = Notification.LargeIcon ?? "",
            DeliveryTime = Notification.DeliveryTime ?? Clock.Now,
        });
        if (Notification is DesktopGameNotification n) n.Scheduled = true;
    }

    public void CancelNotification(int Id) => _service.Cancel(Id);
    public void DismissNotification(int Id) => _service.Dismiss(Id);
    public void CancelAllScheduledNotifications() => _service.CancelAll();
    public void DismissAllDisplayedNotifications() => _service.DismissAll();
    public void OnForeground() { }
    public void OnBackground() { }

    private void OnReceived(LocalNotification n) => NotificationReceived?.Invoke(new DesktopGameNotification
    {
        Id = n.Id, Title = n.Title, Body = n.Body, Subtitle = n.Subtitle, Group = n.Group,
        DeliveryTime = n.DeliveryTime, SmallIcon = n.SmallIcon, LargeIcon = n.LargeIcon,
        DeliveredChannel = n.Channel, Scheduled = true,
    });

    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        _service.Received -= OnReceived;
    }
}
