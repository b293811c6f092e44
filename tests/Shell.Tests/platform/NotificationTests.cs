/*
 * Drives notifications from scheduling to delivery and dismissal without real waiting. Manager
 * creates the component callers use and links it to a NotificationService, which reads its time
 * from _now and does its work when a frame is stepped. A test therefore moves _now first and then
 * calls FrameDriver.Step. Services made in one test share a folder, which is how a restart is
 * simulated.
 */
using Engine;
using Engine.Notifications;
using Korin;

namespace Shell.Tests.Platform;

/// <summary>Notifications on the desktop service, with a clock the test moves and stepped frames.</summary>
public sealed class NotificationTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own folder and cannot
    /// pick up notifications stored by another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "korin-notify-" + Guid.NewGuid().ToString("N"));
    DateTime _now = new(2027, 1, 1, 12, 0, 0);

    IEnumerable<string> Logged => _host.Log.Select(l => l.Text);

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The clock is passed as a function, so later changes to _now reach a service that already
    /// exists. Without AttachToFrames, stepping frames would not deliver anything.
    /// </summary>
    NotificationService Service()
    {
        var s = new NotificationService(_dir, () => _now);
        s.AttachToFrames();
        return s;
    }

    NotificationManager Manager(NotificationService s, bool init = true)
    {
        var m = new SceneObject("Notifications").AddComponent<NotificationManager>();
        if (init) m.Init([new NotificationChannel(NotificationManager.DefaultChannelId, "Default Notify Channel", "Generic notifications")], s);
        return m;
    }

    [Fact]
    public void ADelayedNotificationGoesOnTheDefaultChannelAndArrivesWhenDue()
    {
        var s = Service();
        var m = Manager(s);
        var got = new List<INotification>();
        m.SetNotifyCallback(got.Add);
        // A delay in seconds is counted from the real clock, not from _now, so the due time can
        // only be checked as a range around it.
        var before = DateTime.Now;
        int id = m.SendNotification("Energy full", "Come back and play", 60, null, "");
        var n = Assert.Single(s.Scheduled);
        Assert.Equal((id, "default"), (n.Id, n.Channel));
        Assert.InRange(n.Record.FireTime, before.AddSeconds(59), DateTime.Now.AddSeconds(61));
        Assert.Equal(0, n.Record.Number);

        // One second early must deliver nothing, while the exact due time already counts as due.
        _now = n.Record.FireTime.AddSeconds(-1);
        FrameDriver.Step(0.1f);
        Assert.Empty(got);
        _now = n.Record.FireTime;
        FrameDriver.Step(0.1f);
        var delivered = Assert.Single(got);
        Assert.Equal(("Energy full", "Come back and play", id), (delivered.Title, delivered.Body, delivered.Id));
        Assert.Empty(s.Scheduled);
        FrameDriver.Step(0.1f); // the toast is drawn from the frame after it arrived
        Assert.Contains(FrameDriver.DrawList.Commands, c => c.Text == "Energy full");
        // 60 steps of 0.1 are 6 seconds, enough for the toast to disappear.
        for (int i = 0; i < 60; i++) FrameDriver.Step(0.1f);
        Assert.DoesNotContain(FrameDriver.DrawList.Commands, c => c.Text == "Energy full");
    }

    [Fact]
    public void ScheduledNotificationsSurviveARestartOfTheServiceAndCancelledOnesDoNot()
    {
        var s = Service();
        var m = Manager(s);
        int keep = m.SendNotification("Keep", "b", _now.AddMinutes(5));
        int drop = m.SendNotification("Drop", "b", _now.AddMinutes(5));
        m.CancelNotification(drop);
        HeadlessHost.Reset();
        _host.CaptureLog();

        // The new service reads the same folder, so Keep can only come from what the first one
        // stored there, and Drop must be gone from it.
        var again = Service();
        Assert.Equal([keep], again.Scheduled.Select(n => n.Id));
        Assert.Contains(again.Channels, c => c.Id == "default" && c.Importance == 4 && c.CanShowBadge);
        var m2 = Manager(again);
        int next = m2.SendNotification("Next", "b", 10);
        // Ids given out after a restart must not collide with restored ones, or the new
        // notification could take the place of Keep.
        Assert.NotEqual(keep, next);
        _now = _now.AddMinutes(10);
        FrameDriver.Step(0.1f);
        Assert.Contains("OnNotificationReceived AndNotify channel:default id:" + keep + " title:Keep", Logged);
        m2.CancelAllNotifications();
        Assert.Empty(again.Scheduled);
        m2.DismissAllNotifications();
        Assert.Empty(again.Displayed);
    }

    [Fact]
    public void BeforeInitNothingIsScheduledAndASecondInitOnlyLogs()
    {
        var s = Service();
        var m = Manager(s, init: false);
        // Before Init, sending reports -1 and creating gives null; neither throws.
        Assert.Equal(-1, m.SendNotification("t", "b", 5));
        Assert.Null(m.CreateNotification());
        Assert.Empty(s.Scheduled);
        // An empty channel list is accepted and leaves the default channel id empty, and the
        // manager still counts as initialized, so the next Init only logs.
        m.Init([], s);
        Assert.Equal("", ((AndroidNotificationPlatform)m.Platform!).DefaultChannelId);
        m.Init();
        Assert.Contains("NotificationManager already initialized.", Logged);
    }

    [Fact]
    public void ANotificationWithItsOwnIdKeepsItAndBadgeAndDeliveryRulesHold()
    {
        var s = Service();
        var m = Manager(s);
        var n = (AndNotify)m.CreateNotification()!;
        Assert.Equal(0, n.BadgeNumber);
        // Null is a value of its own here, distinct from the initial 0. DeliveryTime is also
        // nullable, but its setter rejects null.
        n.BadgeNumber = null;
        Assert.Null(n.BadgeNumber);
        Assert.Throws<ArgumentNullException>(() => n.DeliveryTime = null);
        n.Id = 42;
        n.Title = "Mine";
        n.DeliveryTime = _now.AddHours(1);
        Assert.False(n.Scheduled);
        m.ScheduleNotification(n);
        Assert.True(n.Scheduled);
        Assert.Equal(42, n.Id);
        Assert.Equal(42, Assert.Single(s.Scheduled).Id);
        Assert.Null(n.Subtitle);
        Assert.Equal("AndNotify channel:default id:42 title:Mine", n.ToString());
        var platform = (AndroidNotificationPlatform)m.Platform!;
        // The cast selects the overload for the interface, which has to check the type at run
        // time: a foreign implementation and null fail with different exceptions.
        Assert.Throws<InvalidOperationException>(() => platform.ScheduleNotification((INotification)new OtherNotification()));
        Assert.Throws<ArgumentNullException>(() => platform.ScheduleNotification((INotification)null!));
    }

    /// <summary>
    /// Implements the interface without being an AndNotify, only to be refused by the platform.
    /// </summary>
    sealed class OtherNotification : INotification
    {
        public int? Id { get; set; }
        public string? Title { get; set; }
        public string? Body { get; set; }
        public string? Subtitle { get; set; }
        public string? Group { get; set; }
        public int? BadgeNumber { get; set; }
        public bool ShouldAutoCancel { get; set; }
        public DateTime? DeliveryTime { get; set; }
        public bool Scheduled => false;
        public string? SmallIcon { get; set; }
        public string? LargeIcon { get; set; }
    }
}
