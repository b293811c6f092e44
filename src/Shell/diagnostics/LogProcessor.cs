using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using ConsoleUtils;
using Engine;
using Engine.Net;

namespace Korin;

/// <summary>
/// Turns the log lines that matter into bug reports, over the game socket or as signed HTTP posts. The
/// logging thread only filters and enqueues; a worker thread of its own formats and sends.
/// </summary>
public sealed class LogProcessor
{
    /// <summary>The Player sets this: scripts' processors then mirror the log to the terminal it runs in.</summary>
    public static bool ConsoleAllowed { get; set; }

    public ConsoleWindow? console;
    Queue<LogData> _waitQueue = new();
    Queue<LogData> _procQueue = new();
    public readonly Thread workThread;
    volatile BugReportConfig? _config;
    volatile bool _workThreadExiting;
    readonly object _syncLock = new();
    int _posts;
    bool _workerWaiting; // guarded by syncLock
    bool _subscribed;

    const int PostTimeoutMs = 10_000;
    static readonly JsonWriterOptions _jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly HttpClient _http = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = false,
        SslOptions = { RemoteCertificateValidationCallback = (_, cert, chain, errors) => CertificateTrust.Validate(cert, chain, errors) },
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public LogProcessor(string conf) : this(conf, null) { }

    /// <summary>With <paramref name="terminal"/> the console lines go there (hosts and tests with a terminal
    /// of their own); otherwise the Player's terminal is used when it has one.</summary>
    public LogProcessor(string conf, TextWriter? terminal)
    {
        Setup(conf);
        EngineLog.MessageReceivedThreaded += handleLogCallbackThreaded;
        App.quitting += OnAppQuit;
        _subscribed = true;
        _workThreadExiting = false;
        workThread = new Thread(Processor) { IsBackground = true, Name = "LogProcessor" };
        workThread.Start();
        if (terminal != null || ConsoleAllowed)
        {
            var window = new ConsoleWindow();
            if (window.Initialize(terminal))
            {
                console = window;
                window.WriteLine(Console.OutputEncoding.WebName, "", LogType.Log);
                EngineLog.Info("debug console start.");
            }
        }
    }

    /// <summary>The configuration in force, absent when none could be read.</summary>
    public BugReportConfig? config => _config;

    /// <summary>HTTP posts started and not yet finished.</summary>
    public int PendingPosts => Volatile.Read(ref _posts);

    public void Setup(string conf)
    {
        _config = null;
        try { _config = BugReportConfig.Parse(conf); }
        catch (JsonException e) { EngineLog.Error(e.ToString()); }
    }

    public void Clear()
    {
        console?.Shutdown();
        console = null;
        if (_subscribed)
        {
            EngineLog.MessageReceivedThreaded -= handleLogCallbackThreaded;
            App.quitting -= OnAppQuit;
            _subscribed = false;
        }
        _workThreadExiting = true;
        lock (_syncLock) Monitor.Pulse(_syncLock);
    }

    void OnAppQuit()
    {
        EngineLog.Warning("app quit!");
        Clear();
    }

    /// <summary>Called on the thread that wrote the line.</summary>
    public void handleLogCallbackThreaded(string log, string stackTrace, LogType type)
    {
        console?.WriteLine(log, stackTrace, type);
        // Lines the worker itself causes (say a codec error while encoding a report) must not be reported
        // again, or a failing report would feed itself.
        if (Thread.CurrentThread == workThread) return;
        var c = _config;
        if (c == null) return;
        if (App.isEditor && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())) return;
        if (!c.Reports((int)type)) return;
        if (c.Filters(log)) return;
        var data = new LogData(log, stackTrace, (int)type);
        lock (_syncLock)
        {
            _waitQueue.Enqueue(data);
            // Waking the worker is a system call; it is only needed when the worker sleeps.
            if (_workerWaiting) Monitor.Pulse(_syncLock);
        }
    }

    /// <summary>The worker's loop.</summary>
    public void Processor()
    {
        while (!_workThreadExiting)
        {
            if (_procQueue.Count == 0)
            {
                lock (_syncLock)
                {
                    while (_waitQueue.Count == 0 && !_workThreadExiting)
                    {
                        _workerWaiting = true;
                        Monitor.Wait(_syncLock);
                        _workerWaiting = false;
                    }
                    (_waitQueue, _procQueue) = (_procQueue, _waitQueue);
                }
                continue;
            }
            while (_procQueue.TryDequeue(out var entry))
            {
                try { Report(entry); }
                catch (Exception e) { ConsoleLine("logProcessor report err:" + e.Message, LogType.Exception); }
            }
        }
        ConsoleLine("LogProcessor workThread exit!", LogType.Warning);
    }

    void Report(LogData entry)
    {
        var c = _config;
        if (c == null) return;
        if (c.aid <= 0)
        {
            PostAsync(c, entry);
            return;
        }
        string msg = SocketMessage(c, entry);
        if (Sec.MsgKey is { Length: > 0 } key) msg = Sec.Pack1Encode(msg, key, 100);
        // A failed encoding gives the empty text: send nothing over the socket and let HTTP carry the report.
        bool sent = msg.Length > 0 && SocketManager.IsInst() && SocketManager.Instance.BugReport(msg);
        if (!sent || entry.type == (int)LogType.Exception) PostAsync(c, entry);
    }

    /// <summary>"[" + cmd + "," + {"buildv","updatev","content","err_t"} + "]".</summary>
    public static string SocketMessage(BugReportConfig c, LogData entry)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, _jsonOptions))
        {
            w.WriteStartObject();
            w.WriteString("buildv", c.buildv);
            w.WriteString("updatev", c.updatev);
            w.WriteString("content", entry.log + "\n" + entry.track);
            w.WriteNumber("err_t", entry.type == (int)LogType.Exception ? 1 : 0);
            w.WriteEndObject();
        }
        return "[" + c.cmd.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length) + "]";
    }

    /// <summary>The HTTP bug body, signed with MD5 of ts + key.</summary>
    public static byte[] HttpBody(BugReportConfig c, LogData entry, long unixSeconds)
    {
        string ts = unixSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, _jsonOptions))
        {
            w.WriteStartObject();
            w.WriteString("version", c.updatev);
            w.WriteNumber("aid", c.aid);
            w.WriteNumber("uid", c.uid);
            w.WriteNumber("err_type", entry.type switch { (int)LogType.Warning => 1, (int)LogType.Error => 2, _ => 3 });
            w.WriteString("content", entry.log + "\n" + entry.track);
            w.WriteString("client_b", c.client_b);
            w.WriteString("ts", ts);
            w.WriteString("sign", Sign(ts, c.sign));
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public static string Sign(string ts, string key) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(ts + key)));

    void PostAsync(BugReportConfig c, LogData entry)
    {
        var state = new AsyncRequestState { log = entry };
        try
        {
            state.request = new HttpRequestMessage(HttpMethod.Post, c.url) { Content = new LateBody(c, entry) };
        }
        catch (Exception e)
        {
            ConsoleLine("logProcessor postAsync err:" + e.Message, LogType.Exception);
            return;
        }
        Interlocked.Increment(ref _posts);
        _ = SendAsync(state);
    }

    async Task SendAsync(AsyncRequestState state)
    {
        using var cts = new CancellationTokenSource(PostTimeoutMs);
        try
        {
            HttpResponseMessage response;
            try { response = await _http.SendAsync(state.request!, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false); }
            catch (Exception e)
            {
                ConsoleLine("logProcessor postAsync GetRequestStreamCallback err:" + Reason(e, cts), LogType.Exception);
                return;
            }
            using (response)
            {
                try
                {
                    string body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode)
                        throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}: {body}");
                    ConsoleLine("logProcessor postAsync ok response:" + body, LogType.Warning);
                }
                catch (Exception e)
                {
                    ConsoleLine("logProcessor postAsync GetResponseCallback err:" + Reason(e, cts), LogType.Exception);
                }
            }
        }
        finally
        {
            state.request?.Dispose();
            Interlocked.Decrement(ref _posts);
        }
    }

    static string Reason(Exception e, CancellationTokenSource cts) =>
        cts.IsCancellationRequested ? $"no answer within {PostTimeoutMs / 1000} s" : e.Message;

    /// <summary>Diagnostics of the processor itself: the console only (stderr on a Player without one), never
    /// the engine log, so reporting cannot feed its own capture.</summary>
    void ConsoleLine(string message, LogType type)
    {
        var cw = console;
        if (cw != null) cw.WriteLine(message, "", type);
        else if (EngineLog.EchoToStderr) Console.Error.WriteLine($"[{type}] {message}");
        ConsoleLineWritten?.Invoke(message, type);
    }

    /// <summary>Raised for each of the processor's own diagnostic lines (on the thread that wrote it).</summary>
    public event Action<string, LogType>? ConsoleLineWritten;

    /// <summary>The body is made when the connection is ready to take it, so "ts" is the time of sending.</summary>
    sealed class LateBody : HttpContent
    {
        readonly BugReportConfig _config;
        readonly LogData _entry;

        public LateBody(BugReportConfig config, LogData entry)
        {
            _config = config;
            _entry = entry;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }

        byte[]? _bytes;

        // Made on first need, which is when the request is about to be written.
        byte[] Bytes => _bytes ??= HttpBody(_config, _entry, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            stream.WriteAsync(Bytes).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            length = Bytes.Length;
            return true;
        }
    }
}
