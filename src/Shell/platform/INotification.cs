/*
 * Lets callers create, fill in, schedule, cancel and dismiss local notifications without naming a
 * concrete platform. NotificationManager takes an object from CreateNotification, sets its
 * properties and hands it back to ScheduleNotification. Arrivals come back through the
 * NotificationReceived event.
 */
namespace Korin;

/// <summary>A local notification as scripts see it.</summary>
public interface INotification
{
    int? Id { get; set; }
    string? Title { get; set; }
    string? Body { get; set; }
    string? Subtitle { get; set; }
    string? Group { get; set; }
    int? BadgeNumber { get; set; }
    bool ShouldAutoCancel { get; set; }
    DateTime? DeliveryTime { get; set; }
    /// <summary>
    /// Without a setter here, code holding this interface can read the state but not change it.
    /// </summary>
    bool Scheduled { get; }
    string? SmallIcon { get; set; }
    string? LargeIcon { get; set; }
}

/// <summary>What a notification platform offers the manager.</summary>
public interface INotificationPlatform
{
    event Action<INotification>? NotificationReceived;
    INotification CreateNotification();
    void ScheduleNotification(INotification gameNotification);
    void CancelNotification(int notificationId);
    void DismissNotification(int notificationId);
    void CancelAllScheduledNotifications();
    void DismissAllDisplayedNotifications();
    void OnForeground();
    void OnBackground();
}

/// <summary>The typed form of <see cref="INotificationPlatform"/>.</summary>
public interface INotificationPlatform<TNotification> : INotificationPlatform where TNotification : INotification
{
    /// <summary>
    /// Hides the untyped method of the same name, so the variable's static type decides which one
    /// runs; an implementation supplies both.
    /// </summary>
    new TNotification CreateNotification();
    void ScheduleNotification(TNotification notification);
}
