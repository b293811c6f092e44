using Engine.Notifications;

namespace Korin;

/// <summary>A notification over the platform service's record.</summary>
public sealed class AndNotify : INotification
{
    NotificationRecord internalNotification;

    public int? Id { get; set; }
    public string DeliveredChannel { get; set; } = "";
    public bool Scheduled { get; private set; }

    public AndNotify()
    {
        internalNotification = new NotificationRecord();
    }

    /// <summary>From a notification the service delivered.</summary>
    internal AndNotify(NotificationRecord record, int id, string channel)
    {
        internalNotification = record;
        Id = id;
        DeliveredChannel = channel;
        Scheduled = true;
    }

    /// <summary>A copy of the platform record.</summary>
    public NotificationRecord InternalNotification => internalNotification.Copy();

    internal NotificationRecord Record => internalNotification;

    public string? Title { get => internalNotification.Title; set => internalNotification.Title = value; }
    public string? Body { get => internalNotification.Text; set => internalNotification.Text = value; }
    public string? SmallIcon { get => internalNotification.SmallIcon; set => internalNotification.SmallIcon = value; }
    public string? LargeIcon { get => internalNotification.LargeIcon; set => internalNotification.LargeIcon = value; }

    /// <summary>The channel the notification is sent on.</summary>
    public string? Group { get => DeliveredChannel; set => DeliveredChannel = value ?? ""; }

    public string? Subtitle { get => null; set { } }

    public int? BadgeNumber
    {
        get => internalNotification.Number == -1 ? null : internalNotification.Number;
        set => internalNotification.Number = value ?? -1;
    }

    public bool ShouldAutoCancel { get => internalNotification.ShouldAutoCancel; set => internalNotification.ShouldAutoCancel = value; }

    public DateTime? DeliveryTime
    {
        get => internalNotification.FireTime;
        set => internalNotification.FireTime = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal void MarkScheduled() => Scheduled = true;

    public override string ToString() => "AndNotify channel:" + DeliveredChannel + " id:" + (Id?.ToString() ?? "") + " title:" + Title;
}
