/*
 * Connects the game's notification interface to a NotificationService. Outgoing notifications pass
 * their record, channel and id to the service, and deliveries come back through its event, wrapped
 * as AndNotify for NotificationReceived. The subscription lasts from construction until Dispose.
 */
using Engine.Notifications;

namespace Korin;

/// <summary>The notification platform over the local notification service (on the desktop: the engine's,
/// with toasts in the window and scheduled notifications kept in the data folder).</summary>
public sealed class AndroidNotificationPlatform : INotificationPlatform<AndNotify>, IDisposable
{
    readonly NotificationService _service;
    bool _disposed;

    public event Action<INotification>? NotificationReceived;
    public string DefaultChannelId { get; set; } = "";

    public AndroidNotificationPlatform() : this(NotificationService.Default) { }

    public AndroidNotificationPlatform(NotificationService service)
    {
        _service = service;
        _service.NotificationReceived += OnServiceReceived;
    }

    public NotificationService Service => _service;

    /// <summary>
    /// One wrapper is built per delivery and shared by all subscribers, so a change made by one is
    /// seen by the next.
    /// </summary>
    void OnServiceReceived(int id, string channel, NotificationRecord record)
    {
        var handlers = NotificationReceived;
        if (handlers != null) handlers(new AndNotify(record, id, channel));
    }

    /// <summary>
    /// Copies the default channel at creation, so changing DefaultChannelId later does not affect
    /// notifications already made.
    /// </summary>
    public AndNotify CreateNotification() => new() { DeliveredChannel = DefaultChannelId };

    INotification INotificationPlatform.CreateNotification() => CreateNotification();

    public void ScheduleNotification(AndNotify notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // A preset id is passed on; otherwise the service's id is stored, so scheduling the same
        // object again reuses it. Marking comes last, so a send that throws does not set
        // Scheduled.
        if (notification.Id is int id) _service.SendNotification(notification.Record, notification.DeliveredChannel, id);
        else notification.Id = _service.SendNotification(notification.Record, notification.DeliveredChannel);
        notification.MarkScheduled();
    }

    public void ScheduleNotification(INotification gameNotification)
    {
        ArgumentNullException.ThrowIfNull(gameNotification);
        // Only AndNotify carries the record the service needs. The cast variable also selects the
        // typed overload below; passing the interface would call this method again.
        if (gameNotification is not AndNotify n) throw new InvalidOperationException("Notification provided to ScheduleNotification isn't an AndNotify");
        ScheduleNotification(n);
    }

    public void CancelNotification(int notificationId) => _service.CancelScheduledNotification(notificationId);
    public void DismissNotification(int notificationId) => _service.CancelDisplayedNotification(notificationId);
    public void CancelAllScheduledNotifications() => _service.CancelAllScheduledNotifications();
    public void DismissAllDisplayedNotifications() => _service.CancelAllDisplayedNotifications();
    public void OnForeground() { }
    public void OnBackground() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unsubscribing stops deliveries and lets the service release this object. The service
        // itself is left running, as it came from outside.
        _service.NotificationReceived -= OnServiceReceived;
    }
}
