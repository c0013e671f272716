/*
 * Follows local notifications from scheduling to delivery, driven by a clock that the tests move
 * by hand. One that falls due while the game runs gives a toast and then a Received event as
 * frames pass. One that falls due across a restart is listed in DeliveredWhileClosed instead.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

public class ServicesNotificationTests : ServicesTestBase
{
    /// <summary>
    /// The delivery time is fixed from the clock at the moment of this call, so moving the clock
    /// later brings it nearer.
    /// </summary>
    private LocalNotification At(int id, double hoursAhead, string title = "t")
        => new() { Id = id, Title = title, Body = "b", Channel = "game", DeliveryTime = ClockNow.Now.AddHours(hoursAhead) };

    [Fact]
    public void Scheduling_an_id_again_replaces_it_and_cancel_removes_it()
    {
        var n = Services.Notifications;
        n.Schedule(At(1, 24, "first"));
        n.Schedule(At(2, 48));
        n.Schedule(At(1, 30, "second"));
        // The list keeps scheduling order, not delivery order: id 1 is due at 30 hours and id 2 at
        // 48, yet the replaced id 1 comes last.
        Assert.Equal(new[] { 2, 1 }, n.Scheduled.Select(s => s.Id));
        Assert.Equal("second", n.Scheduled.Single(s => s.Id == 1).Title);
        n.Cancel(2);
        // Cancelling an id that was never scheduled does nothing.
        n.Cancel(99);
        Assert.Equal(new[] { 1 }, n.Scheduled.Select(s => s.Id));
    }

    [Fact]
    public void A_notification_due_while_running_is_delivered_with_a_toast_on_a_later_frame()
    {
        var got = new List<int>();
        Services.Notifications.Received += x => got.Add(x.Id);
        Services.Notifications.Schedule(At(7, 1, "Box ready"));
        Frames(5);
        Assert.Empty(got);
        ClockNow.Advance(TimeSpan.FromHours(1));
        // The toast is there after the first frame; the event is checked one frame later.
        Frames(1);
        Assert.Single(Services.Overlays.Toasts, t => t.Title == "Box ready");
        Frames(1);
        Assert.Equal(new[] { 7 }, got);
        Assert.Empty(Services.Notifications.Scheduled);
        Assert.Single(Services.Notifications.Displayed);
        Services.Notifications.Dismiss(7);
        Assert.Empty(Services.Notifications.Displayed);
    }

    [Fact]
    public void Those_due_while_the_game_was_closed_are_listed_at_the_next_start_and_the_rest_kept()
    {
        Services.Notifications.Schedule(At(1, 24));
        Services.Notifications.Schedule(At(2, 2));
        Services.Notifications.Schedule(At(3, 1));
        Restart();
        ClockNow.Advance(TimeSpan.FromHours(3));
        var n = Services.Notifications;
        // These come in order of delivery time, 1 hour before 2, although they were scheduled the
        // other way round. The third has 24 - 3 = 21 hours left.
        Assert.Equal(new[] { 3, 2 }, n.DeliveredWhileClosed.Select(x => x.Id));
        Assert.Equal(new[] { 1 }, n.Scheduled.Select(x => x.Id));
        Assert.Equal(ClockNow.Now.AddHours(21), n.Scheduled[0].DeliveryTime);
        // The list covers a single start, so another restart empties it.
        Restart();
        Assert.Empty(Services.Notifications.DeliveredWhileClosed);
    }
}
