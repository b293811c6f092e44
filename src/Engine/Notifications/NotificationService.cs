using System.Text.Json;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Notifications;

/// <summary>
/// The desktop's local-notification service: channels and scheduled notifications kept in a file under the
/// data folder, so they survive a restart; a notification that falls due while the game runs (or fell due
/// while it was closed) is shown as a toast in the window's corner and reported through
/// <see cref="NotificationReceived"/>, on the main thread.
/// </summary>
public sealed class NotificationService
{
    const string FileName = "notifications.json";
    /// <summary>How long a toast stays, in real seconds.</summary>
    public const float ToastSeconds = 5f;
    const int MaxToasts = 3;

    readonly string _folder;
    readonly Func<DateTime> _clock;
    readonly List<NotificationChannelInfo> _channels = new();
    readonly List<ServiceNotification> _scheduled = new();
    readonly List<(ServiceNotification n, float until)> _displayed = new();
    int _nextId = 1;

    static NotificationService? _default;

    /// <summary>The service of this process, on the data folder, stepped by the frame loop.</summary>
    public static NotificationService Default
    {
        get
        {
            if (_default != null) return _default;
            var s = new NotificationService(Path.Combine(App.persistentDataPath, "notifications"), () => DateTime.Now);
            s.AttachToFrames();
            return _default = s;
        }
    }

    /// <summary>Raised for each notification that falls due: identifier, channel, record.</summary>
    public event Action<int, string, NotificationRecord>? NotificationReceived;

    public NotificationService(string folder, Func<DateTime> clock)
    {
        _folder = folder;
        _clock = clock;
        Load();
    }

    public IReadOnlyList<NotificationChannelInfo> Channels => _channels;
    public IReadOnlyList<ServiceNotification> Scheduled => _scheduled;
    public IEnumerable<ServiceNotification> Displayed => _displayed.Select(d => d.n);

    /// <summary>Steps this service once a frame and draws its toasts; until the next engine reset.</summary>
    public void AttachToFrames()
    {
        FrameDriver.EndOfFrame += Update;
        FrameDriver.Render += Draw;
        FrameDriver.Resetting += Detach;
    }

    void Detach()
    {
        FrameDriver.EndOfFrame -= Update;
        FrameDriver.Render -= Draw;
        FrameDriver.Resetting -= Detach;
        if (ReferenceEquals(_default, this)) _default = null;
    }

    public void RegisterChannel(NotificationChannelInfo channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
        Save();
    }

    /// <summary>Schedules with an identifier of the service's choosing, which it returns.</summary>
    public int SendNotification(NotificationRecord record, string channelId)
    {
        int id = _nextId;
        while (_scheduled.Any(s => s.Id == id) || _displayed.Any(d => d.n.Id == id)) id++;
        SendNotification(record, channelId, id);
        return id;
    }

    /// <summary>Schedules with the given identifier, replacing a scheduled one of the same identifier.</summary>
    public void SendNotification(NotificationRecord record, string channelId, int id)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!_channels.Any(c => c.Id == channelId))
            EngineLog.Warning($"notification {id}: no channel '{channelId}' is registered; it is shown anyway");
        _scheduled.RemoveAll(s => s.Id == id);
        _scheduled.Add(new ServiceNotification { Id = id, Channel = channelId ?? "", Record = record.Copy() });
        _nextId = Math.Max(_nextId, id + 1);
        Save();
    }

    public void CancelScheduledNotification(int id)
    {
        if (_scheduled.RemoveAll(s => s.Id == id) > 0) Save();
    }

    public void CancelDisplayedNotification(int id) => _displayed.RemoveAll(d => d.n.Id == id);

    public void CancelAllScheduledNotifications()
    {
        _scheduled.Clear();
        Save();
    }

    public void CancelAllDisplayedNotifications() => _displayed.Clear();

    /// <summary>Shows and reports what has fallen due; drops toasts whose time is over.</summary>
    public void Update()
    {
        float now = EngineTime.unscaledTime;
        _displayed.RemoveAll(d => d.until <= now);
        if (_scheduled.Count == 0) return;
        var clock = _clock();
        List<ServiceNotification>? due = null;
        foreach (var s in _scheduled)
            if (s.Record.FireTime <= clock) (due ??= new()).Add(s);
        if (due == null) return;
        foreach (var d in due.OrderBy(d => d.Record.FireTime)) _scheduled.Remove(d);
        Save();
        foreach (var d in due.OrderBy(d => d.Record.FireTime))
        {
            _displayed.Add((d, now + ToastSeconds));
            if (_displayed.Count > MaxToasts) _displayed.RemoveAt(0);
            try { NotificationReceived?.Invoke(d.Id, d.Channel, d.Record.Copy()); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    void Draw(DrawList list)
    {
        if (_displayed.Count == 0) return;
        const float W = 340, Pad = 10, TitleSize = 17, BodySize = 14;
        float y = 12;
        for (int i = _displayed.Count - 1; i >= 0; i--)
        {
            var r = _displayed[i].n.Record;
            var lines = TextMeasure.Wrap(r.Text ?? "", null, BodySize, W - 2 * Pad);
            if (lines.Count > 3) lines = lines.Take(3).ToList();
            float h = Pad * 2 + TitleSize * 1.3f + lines.Count * BodySize * 1.3f;
            float x = Screen.width - W - 12;
            list.Rect(new RectF(x, y, W, h), new Color(0.12f, 0.13f, 0.17f, 0.95f));
            list.Rect(new RectF(x, y, 4, h), new Color(0.98f, 0.75f, 0.25f));
            list.Text(r.Title ?? "", x + Pad + 4, y + Pad, TitleSize, new Color(0.97f, 0.97f, 1f));
            for (int l = 0; l < lines.Count; l++)
                list.Text(lines[l], x + Pad + 4, y + Pad + TitleSize * 1.3f + l * BodySize * 1.3f, BodySize, new Color(0.78f, 0.8f, 0.86f));
            y += h + 8;
        }
    }

    sealed class Stored
    {
        public int NextId { get; set; }
        public List<NotificationChannelInfo> Channels { get; set; } = new();
        public List<ServiceNotification> Scheduled { get; set; } = new();
    }

    static readonly JsonSerializerOptions _json = new() { WriteIndented = true };

    string FilePath => Path.Combine(_folder, FileName);

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(FilePath), _json);
            if (s == null) return;
            _nextId = Math.Max(1, s.NextId);
            _channels.AddRange(s.Channels.Where(c => c?.Id != null));
            _scheduled.AddRange(s.Scheduled.Where(n => n?.Record != null && n.Channel != null));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Warning($"notifications: {FilePath} could not be read ({e.Message}); starting with none");
        }
    }

    // Written aside and renamed into place, so a kill never leaves half a file.
    void Save()
    {
        try
        {
            Directory.CreateDirectory(_folder);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { NextId = _nextId, Channels = _channels, Scheduled = _scheduled }, _json);
            string tmp = FilePath + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"notifications: could not save {FilePath}: {e.Message}");
        }
    }
}
