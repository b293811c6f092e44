/*
 * Gives scripts one entry point to local notifications and forwards their requests to an Android
 * platform object. Init must come first: it creates the platform, registers the channels and
 * subscribes to arrivals. Before that, requests are silently ignored, and creating or sending
 * yields null or -1. Arriving notifications go to the single script callback, or to the log when
 * none is set. OnDestroy undoes the subscription and disposes the platform.
 */
using Engine;
using Engine.Notifications;

namespace Korin;

/// <summary>The component scripts schedule, cancel and hear local notifications through.</summary>
public sealed class NotificationManager : Component
{
    public const string DefaultChannelId = "default";

    public INotificationPlatform? Platform { get; private set; }
    public bool Initialized { get; private set; }
    Action<INotification>? _notifyCallback;

    public void Init() => Init([new NotificationChannel(DefaultChannelId, "Default Notify Channel", "Generic notifications")]);

    public void Init(IEnumerable<NotificationChannel> channels) => Init(channels, null);

    /// <summary>With <paramref name="service"/> the platform runs on that service (tests); otherwise on the
    /// process's own.</summary>
    public void Init(IEnumerable<NotificationChannel> channels, NotificationService? service)
    {
        // A second call changes nothing: the first platform and its channels stay in use.
        if (Initialized)
        {
            EngineLog.Error("NotificationManager already initialized.");
            return;
        }
        Initialized = true;
        var platform = service == null ? new AndroidNotificationPlatform() : new AndroidNotificationPlatform(service);
        Platform = platform;
        bool first = true;
        foreach (var c in channels ?? [])
        {
            // The first channel of the sequence becomes the platform's default whatever its id:
            // with "news" then "chat", it is "news". An empty or null sequence leaves the
            // platform's own default.
            if (first) platform.DefaultChannelId = c.Id;
            first = false;
            // Styles and privacy cross over as numbers: a channel from the three-argument
            // constructor has Popup and Public, which give Importance 4 and LockScreenVisibility
            // 1.
            platform.Service.RegisterChannel(new NotificationChannelInfo
            {
                Id = c.Id,
                Name = c.Name,
                Description = c.Description,
                Importance = (int)c.Style,
                CanBypassDnd = c.HighPriority,
                CanShowBadge = c.ShowsBadge,
                EnableLights = c.ShowLights,
                EnableVibration = c.Vibrates,
                VibrationPattern = c.VibrationPattern == null ? null : Array.ConvertAll(c.VibrationPattern, v => (long)v),
                LockScreenVisibility = (int)c.Privacy,
            });
        }
        platform.NotificationReceived += OnNotificationReceived;
    }

    public void SetNotifyCallback(Action<INotification>? cb)
    {
        // A callback given before Init is dropped, not remembered, so call Init first. Null
        // removes the current callback, and arrivals are logged again.
        if (Platform != null) _notifyCallback = cb;
    }

    /// <summary>
    /// Turns the delay into a local clock time at the moment of the call: 90 at 10:00:00 gives
    /// 10:01:30.
    /// </summary>
    public int SendNotification(string title, string body, int delaySec, int? badgeNumber = null, string channelId = "", string smallIcon = "", string largeIcon = "") =>
        SendNotification(title, body, DateTime.Now.AddSeconds(delaySec), badgeNumber, channelId, smallIcon, largeIcon);

    public int SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber = null, string channelId = "", string smallIcon = "", string largeIcon = "")
    {
        var n = CreateNotification();
        // Null here means Init has not run, and -1 tells the script that nothing was scheduled.
        if (n == null) return -1;
        n.Title = title;
        n.Body = body;
        n.Group = string.IsNullOrEmpty(channelId) ? DefaultChannelId : channelId;
        n.DeliveryTime = deliveryTime;
        n.SmallIcon = smallIcon;
        n.LargeIcon = largeIcon;
        // Without a number the badge keeps whatever the platform put in the new object.
        if (badgeNumber.HasValue) n.BadgeNumber = badgeNumber;
        ScheduleNotification(n);
        // Read after scheduling, so an id assigned during that step is returned too; -1 also
        // stands for a notification still without one.
        return n.Id ?? -1;
    }

    public INotification? CreateNotification() => Initialized ? Platform?.CreateNotification() : null;

    public void ScheduleNotification(INotification? notification)
    {
        if (notification == null || !Initialized || Platform == null) return;
        Platform.ScheduleNotification(notification);
    }

    public void CancelNotification(int notificationId)
    {
        if (Initialized) Platform?.CancelNotification(notificationId);
    }

    public void CancelAllNotifications()
    {
        if (Initialized) Platform?.CancelAllScheduledNotifications();
    }

    public void DismissNotification(int notificationId)
    {
        if (Initialized) Platform?.DismissNotification(notificationId);
    }

    public void DismissAllNotifications()
    {
        if (Initialized) Platform?.DismissAllDisplayedNotifications();
    }

    void OnNotificationReceived(INotification n)
    {
        if (_notifyCallback != null) _notifyCallback(n);
        else EngineLog.Info("OnNotificationReceived " + n);
    }

    protected override void OnDestroy()
    {
        if (Platform == null) return;
        // Detached before disposal, so the platform no longer holds a reference to this destroyed
        // component through its event.
        Platform.NotificationReceived -= OnNotificationReceived;
        (Platform as IDisposable)?.Dispose();
        _notifyCallback = null;
    }
}
