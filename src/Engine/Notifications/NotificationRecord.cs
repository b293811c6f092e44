namespace Engine.Notifications;

/// <summary>What the notification service shows: all zero or empty when created.</summary>
public sealed class NotificationRecord
{
    public string? Title { get; set; }
    public string? Text { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public DateTime FireTime { get; set; }
    public int Number { get; set; }
    public bool ShouldAutoCancel { get; set; }
    public string? Group { get; set; }
    public string? IntentData { get; set; }

    public NotificationRecord Copy() => (NotificationRecord)MemberwiseClone();
}

/// <summary>A channel as the service keeps it.</summary>
public sealed class NotificationChannelInfo
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>0 none, 2 low, 3 default, 4 high.</summary>
    public int Importance { get; set; }
    public bool CanBypassDnd { get; set; }
    public bool CanShowBadge { get; set; }
    public bool EnableLights { get; set; }
    public bool EnableVibration { get; set; }
    public long[]? VibrationPattern { get; set; }
    /// <summary>-1 secret, 0 private, 1 public.</summary>
    public int LockScreenVisibility { get; set; }
}

/// <summary>A notification the service holds: scheduled until its time, then displayed.</summary>
public sealed class ServiceNotification
{
    public int Id { get; set; }
    public string Channel { get; set; } = "";
    public NotificationRecord Record { get; set; } = new();
}
