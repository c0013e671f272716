using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Local notifications: sets up the game channel, schedules the retention messages at the player's most
/// visited hour whenever the app goes to the background, and cancels them and counts the visit hour when
/// it comes back.
/// </summary>
public class GameNotificationsManager : Behaviour
{
    /// <summary>Ids of the retention messages.</summary>
    public enum NotificationType
    {
        DAY_NEXT = 1,
        DAY_2 = 2,
        DAY_3 = 3,
        DAY_7 = 4,
        HOURS = 5,
    }

    public const string ChannelName = "Game Channel";
    public const string ChannelDescription = "Generic notifications";
    public const string SmallIconName = "ic_stat_mail";
    public const string LargeIconName = "big";
    public static readonly Color AccentColor = new(0f, 179f / 255f, 2f / 255f, 1f);

    /// <summary>The ten keys of the full retention set, title and text for each delivery time.</summary>
    public static readonly string[] RetentionKeys =
    {
        "SID_NOTIF_DAY1_T", "SID_NOTIF_DAY1_D", "SID_NOTIF_DAY2_T", "SID_NOTIF_DAY2_D",
        "SID_NOTIF_DAY3_T", "SID_NOTIF_DAY3_D", "SID_NOTIF_DAY7_T", "SID_NOTIF_DAY7_D",
        "SID_NOTIF_8HOURS_T", "SID_NOTIF_8HOURS_D",
    };

    [NonSerializedField] public IGameNotificationsPlatform? Platform;
    [NonSerializedField] public bool Initialized;
    [NonSerializedField] public bool inForeground = true;
    /// <summary>Read in pairs: title, body.</summary>
    [NonSerializedField] public string[]? NotificationTexts;
    [NonSerializedField] public string? GameChannelString;

    public override void OnDestroy()
    {
        Platform?.Dispose();
        Platform = null;
        inForeground = false;
    }

    /// <summary>Sets up with the ten retention texts read from localisation; an empty id names the channel after the app.</summary>
    public void Initialize(string? NChannel)
    {
        if (string.IsNullOrEmpty(NChannel)) NChannel = Application.identifier;
        Initialize(NChannel, RetentionKeys.Select(k => Locale.GetText(k) ?? k).ToArray());
    }

    public void Initialize(string NChannel, string[]? Texts)
    {
        if (Initialized)
        {
            Log.Error("NotificationsManager already initialized.", this);
            return;
        }
        NotificationTexts = Texts?.ToArray();
        GameChannelString = NChannel;
        Initialized = true;
        var platform = new DesktopNotificationsPlatform();
        Platform = platform;
        var channel = new GameNotificationChannel(NChannel, ChannelName, ChannelDescription)
        {
            Style = NotificationStyle.Popup,
            ShowsBadge = false,
            ShowLights = true,
            Vibrates = true,
            HighPriority = true,
            Privacy = PrivacyMode.Public,
        };
        platform.DefaultChannelId = channel.Id;
        platform.RegisterChannel(channel);
        OnForegrounding();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (Platform == null || !Initialized) return;
        inForeground = !paused;
        if (paused) OnBackgrounding();
        else OnForegrounding();
    }

    public virtual void OnForegrounding()
    {
        Platform?.OnForeground();
        Persistence.AddVisitedTime(Clock.Now);
        CancelNotification((int)NotificationType.HOURS);
        CancelNotification((int)NotificationType.DAY_NEXT);
        CancelNotification((int)NotificationType.DAY_2);
        CancelNotification((int)NotificationType.DAY_3);
        CancelNotification((int)NotificationType.DAY_7);
    }

    public virtual void OnBackgrounding()
    {
        Platform?.OnBackground();
        ScheduleAllNotifications();
    }

    /// <summary>The retention set: 1, 2, 3 and 7 days ahead at the most visited hour, and 8 hours ahead with ten texts.</summary>
    public void ScheduleAllNotifications()
    {
        string[]? texts = NotificationTexts;
        if (!Initialized || texts == null || texts.Length < 8)
        {
            Log.Error("Cant show notifications!", this);
            return;
        }
        int hour = Persistence.GetMostVisitedTime();
        DateTime today = Clock.Today;
        CreateAndSchedule((int)NotificationType.DAY_NEXT, texts[0], texts[1], today.AddDays(1).AddHours(hour));
        CreateAndSchedule((int)NotificationType.DAY_2, texts[2], texts[3], today.AddDays(2).AddHours(hour));
        CreateAndSchedule((int)NotificationType.DAY_3, texts[4], texts[5], today.AddDays(3).AddHours(hour));
        CreateAndSchedule((int)NotificationType.DAY_7, texts[6], texts[7], today.AddDays(7).AddHours(hour));
        if (texts.Length >= 10)
            CreateAndSchedule((int)NotificationType.HOURS, texts[8], texts[9], Clock.Now.AddHours(8));
    }

    /// <summary>Schedules one message with the game's icons and colour; escape sequences in the body are read.</summary>
    public void CreateAndSchedule(int ID, string? Title, string? Body, DateTime DeliveryTime)
    {
        IGameNotification? n = CreateNotification();
        if (n == null) return;
        n.Id = ID;
        n.Title = Title;
        n.Body = Unescape(Body);
        n.DeliveryTime = DeliveryTime;
        n.SmallIcon = SmallIconName;
        n.LargeIcon = LargeIconName;
        if (n is DesktopGameNotification dn) dn.Color = AccentColor;
        ScheduleNotification(n);
    }

    /// <summary>
    /// Reads escape sequences (a backslash-n becomes a line break). A text with a broken sequence keeps
    /// its line breaks read and the rest as written.
    /// </summary>
    public static string? Unescape(string? Text)
    {
        if (string.IsNullOrEmpty(Text)) return Text;
        try
        {
            return Regex.Unescape(Text);
        }
        catch (ArgumentException)
        {
            return Text.Replace("\\n", "\n");
        }
    }

    public IGameNotification? CreateNotification()
    {
        if (!Ready()) return null;
        return Platform!.CreateNotification();
    }

    /// <summary>Schedules a record; one without an id gets one from the current time. The id used, none before set-up.</summary>
    public int? ScheduleNotification(IGameNotification? Notification)
    {
        if (Notification == null || !Ready()) return null;
        Notification.Id ??= TimeId(Clock.Now);
        Platform!.ScheduleNotification(Notification);
        return Notification.Id;
    }

    /// <summary>
    /// An id from the time stamp "yyMMddHHmmssffffff". The stamp has eighteen digits, more than an int
    /// holds, so it is folded into the positive int range.
    /// </summary>
    public static int TimeId(DateTime Time)
    {
        long stamp = long.Parse(Time.ToString("yyMMddHHmmssffffff", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return (int)(stamp % int.MaxValue);
    }

    public void CancelNotification(int Id)
    {
        if (Ready()) Platform!.CancelNotification(Id);
    }

    public void CancelAllNotifications()
    {
        if (Ready()) Platform!.CancelAllScheduledNotifications();
    }

    public void DismissNotification(int Id)
    {
        if (Ready()) Platform!.DismissNotification(Id);
    }

    public void DismissAllNotifications()
    {
        if (Ready()) Platform!.DismissAllDisplayedNotifications();
    }

    private bool Ready()
    {
        if (Initialized && Platform != null) return true;
        Log.Error("Must call Initialize() first.", this);
        return false;
    }
}
