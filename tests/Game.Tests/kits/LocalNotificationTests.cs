using Funfair.Kits.NativeServices;

namespace Funfair.Game.Tests.Kits;

/// <summary>The desktop's local notifications: what a due one shows for the kinds the game registered.</summary>
public sealed class LocalNotificationTests
{
    // Without the alert kind a notification is silent, as on a phone; nothing registered is the desktop's default.
    [Theory]
    [InlineData(NotificationType.None, true)]
    [InlineData(NotificationType.Alert, true)]
    [InlineData(NotificationType.Alert | NotificationType.Sound, true)]
    [InlineData(NotificationType.Badge | NotificationType.Sound, false)]
    [InlineData(NotificationType.Badge, false)]
    public void A_due_notification_raises_its_event_and_shows_a_toast_only_with_alerts_registered(NotificationType registered, bool toast)
    {
        using var world = new KitWorld();
        var now = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        LocalNotifications.Clock = () => now;
        LocalNotifications.RegisterForNotifications(registered);
        var received = new List<LocalNotification>();
        LocalNotifications.LocalNotificationReceived += received.Add;
        var notification = new LocalNotification { FireDate = now.AddMinutes(5), AlertBody = "Come back", ContentTitle = "Park" };
        LocalNotifications.ScheduleLocalNotification(notification);

        LocalNotifications.DeliverDue();
        Assert.Empty(received);

        now = now.AddMinutes(5);
        LocalNotifications.DeliverDue();
        Assert.Equal([notification], received);
        Assert.Equal(toast ? [("Park", "Come back")] : [], NativeToast.History.Select(t => (t.Title, t.Message)));
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Equal([notification], LocalNotifications.Delivered);
    }
}
