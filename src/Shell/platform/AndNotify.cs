/*
 * Presents a platform notification record through the game's notification interface. Text, icons,
 * badge and fire time are read from and written to the wrapped record, while the id, channel and
 * scheduled flag live on this object. AndroidNotificationPlatform creates instances, sends the
 * live record and then marks them scheduled.
 */
using Engine.Notifications;

namespace Korin;

/// <summary>A notification over the platform service's record.</summary>
public sealed class AndNotify : INotification
{
    NotificationRecord _internalNotification;

    /// <summary>
    /// Null until the platform schedules the notification and stores the id the service returned,
    /// unless a caller chose one first.
    /// </summary>
    public int? Id { get; set; }
    public string DeliveredChannel { get; set; } = "";
    public bool Scheduled { get; private set; }

    public AndNotify()
    {
        _internalNotification = new NotificationRecord();
    }

    /// <summary>From a notification the service delivered.</summary>
    internal AndNotify(NotificationRecord record, int id, string channel)
    {
        _internalNotification = record;
        Id = id;
        DeliveredChannel = channel;
        Scheduled = true;
    }

    /// <summary>A copy of the platform record.</summary>
    public NotificationRecord InternalNotification => _internalNotification.Copy();

    /// <summary>
    /// The live record, for sending; changes made through it show in the properties here, unlike
    /// those made to InternalNotification.
    /// </summary>
    internal NotificationRecord Record => _internalNotification;

    public string? Title { get => _internalNotification.Title; set => _internalNotification.Title = value; }
    public string? Body { get => _internalNotification.Text; set => _internalNotification.Text = value; }
    public string? SmallIcon { get => _internalNotification.SmallIcon; set => _internalNotification.SmallIcon = value; }
    public string? LargeIcon { get => _internalNotification.LargeIcon; set => _internalNotification.LargeIcon = value; }

    /// <summary>The channel the notification is sent on.</summary>
    public string? Group { get => DeliveredChannel; set => DeliveredChannel = value ?? ""; }

    /// <summary>
    /// Has no counterpart in the record: written values are dropped and reads give null.
    /// </summary>
    public string? Subtitle { get => null; set { } }

    public int? BadgeNumber
    {
        // The record marks a missing number with -1, so null is stored as -1 and read back as
        // null, while 0 remains a real value.
        get => _internalNotification.Number == -1 ? null : _internalNotification.Number;
        set => _internalNotification.Number = value ?? -1;
    }

    public bool ShouldAutoCancel { get => _internalNotification.ShouldAutoCancel; set => _internalNotification.ShouldAutoCancel = value; }

    public DateTime? DeliveryTime
    {
        get => _internalNotification.FireTime;
        // A fire time cannot be cleared through this property; assigning null throws and leaves
        // the record unchanged.
        set => _internalNotification.FireTime = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal void MarkScheduled() => Scheduled = true;

    public override string ToString() => "AndNotify channel:" + DeliveredChannel + " id:" + (Id?.ToString() ?? "") + " title:" + Title;
}
