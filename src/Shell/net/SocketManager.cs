using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine;
using Engine.Net;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;
using WebSocketWrapper;

/// <summary>
/// The scripts' entry to the network: a registry of sockets (one per address), pumped once a frame so network
/// events reach the scripts on the main thread; bug reports from the log worker sent over the first socket;
/// a JSON POST with a callback and a blocking GET.
/// </summary>
public class SocketManager : Vardel.SocketManager.Singleton<SocketManager>, IDisposable
{
    public enum WrapperType
    {
        Sharp = 1,
        Native = 2,
    }

    const int HttpTimeoutMs = 5000;

    // Readable by scripts under these names; bugQueue is the log worker's too, so only read it, never change it.
    public readonly List<Socket> sockets = new();
    readonly object _reporterLock = new();
    public readonly Queue<string> bugQueue = new();
    public int _readWriteTimeout = 5000;
    public int _connectTimeout = 5000;
    public string last_send_bug { get; private set; } = "";
    // The log worker asks whether any socket exists; it reads this count, never the list.
    volatile int _socketCount;
    CancellationTokenSource _life = new();

    static readonly HttpClient _http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        SslOptions = { RemoteCertificateValidationCallback = (_, cert, chain, errors) => CertificateTrust.Validate(cert, chain, errors) },
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public int ConnectTimeout { get => _connectTimeout; set => _connectTimeout = value; }
    public int ReadWriteTimeout { get => _readWriteTimeout; set => _readWriteTimeout = value; }

    /// <summary>Development: a certificate file (PEM or DER) trusted besides the system roots for wss and https;
    /// empty trusts only the system roots.</summary>
    public string TrustedCertificatePath
    {
        get => _trustedPath;
        set
        {
            CertificateTrust.TrustCertificateFile(value);
            _trustedPath = value ?? "";
        }
    }
    string _trustedPath = "";

    /// <summary>The registered sockets, in creation order.</summary>
    public IReadOnlyList<Socket> Sockets => sockets;

    public Socket? CreateSocket(WrapperType type, string uri, Action<string>? onOpen, Action<int, string>? onClose, Action<string>? onMsg, Action<string>? onErr)
    {
        var existing = Get(uri);
        if (existing != null) return existing;
        var cb = new CALLBACK(onOpen, onClose, onMsg, onErr);
        IWrapper ws;
        switch (type)
        {
            case WrapperType.Native: ws = new WebSocketNativeImp(uri, cb); break;
            case WrapperType.Sharp: ws = new WebSocketSharpImp(uri, cb); break;
            default: return null;
        }
        var s = new Socket(ws);
        sockets.Add(s);
        _socketCount = sockets.Count;
        return s;
    }

    public Socket? Create(string uri, Action<string>? onOpen, Action<int, string>? onClose, Action<string>? onMsg, Action<string>? onErr) =>
        CreateSocket(WrapperType.Sharp, uri, onOpen, onClose, onMsg, onErr);

    /// <summary>The socket of an address, compared in the canonical form its key has ("WS://h:9" finds "ws://h:9/").</summary>
    public Socket? Get(string uri)
    {
        string key = Canonical(uri);
        foreach (var s in sockets)
            if (string.Equals(s.Uri(), key, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>An address text in the form sockets are keyed by; a text that does not parse stays as it is.</summary>
    public static string Canonical(string uri) =>
        uri != null && System.Uri.TryCreate(uri, UriKind.Absolute, out var u) ? u.AbsoluteUri : uri ?? "";

    public void Remove(Socket socket)
    {
        if (socket == null) return;
        try { socket.Clear(); }
        finally
        {
            sockets.Remove(socket);
            _socketCount = sockets.Count;
        }
    }

    /// <summary>Clears every socket; a client that fails to close is logged and the rest still cleared.</summary>
    public void Clear()
    {
        foreach (var s in sockets.ToArray())
        {
            try { s.Clear(); }
            catch (Exception e) { EngineLog.Warning("socket clear failed: " + e.Message); }
        }
        sockets.Clear();
        _socketCount = 0;
    }

    public void Dispose()
    {
        Clear();
        _life.Cancel();
        _life = new CancellationTokenSource();
    }

    protected override void OnUpdate()
    {
        for (int i = sockets.Count - 1; i >= 0; i--)
        {
            if (sockets.Count == 0) break;
            if (i >= sockets.Count) i = sockets.Count - 1;
            sockets[i].Update();
        }
        SendQueuedBugs();
    }

    void SendQueuedBugs()
    {
        lock (_reporterLock)
        {
            while (bugQueue.Count > 0)
            {
                string one = bugQueue.Dequeue();
                if (sockets.Count == 0 || one == last_send_bug) continue;
                EngineLog.Info("bug report:" + one);
                sockets[0].Send(one);
                last_send_bug = one;
            }
        }
    }

    /// <summary>Any thread: queues a report for the first socket. False (nothing queued) when no socket exists.</summary>
    public bool BugReport(string one)
    {
        if (_socketCount == 0) return false;
        lock (_reporterLock) bugQueue.Enqueue(one);
        return true;
    }

    /// <summary>Reports waiting for the next frame.</summary>
    public int PendingBugReports { get { lock (_reporterLock) return bugQueue.Count; } }

    /// <summary>POSTs <paramref name="data"/> as JSON; <paramref name="cb"/> gets (0, body) on success, else
    /// (HTTP status or -1, error text), on the main thread. Never called if the manager is disposed first.</summary>
    public void SendHttpRequest(string uri, string data, Action<long, string> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        StartRoutine(PostRoutine(uri, data ?? "", cb));
    }

    IEnumerator PostRoutine(string uri, string data, Action<long, string> cb)
    {
        var task = PostAsync(uri, data, _life.Token);
        while (!task.IsCompleted) yield return null;
        if (task.IsCanceled) yield break;
        var (code, body, error) = task.Result;
        if (error != null)
        {
            EngineLog.Error("PostHttpQuery failed! uri:" + uri + " error:" + error + " retCode:" + code);
            cb(code == 0 ? -1 : code, error);
        }
        else cb(0, body);
    }

    static async Task<(long code, string body, string? error)> PostAsync(string uri, string data, CancellationToken life)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(life);
        cts.CancelAfter(HttpTimeoutMs);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, uri)
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(data)),
            };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var resp = await _http.SendAsync(req, cts.Token).ConfigureAwait(false);
            string body = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) return ((long)resp.StatusCode, body, StatusError(resp));
            return ((long)resp.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (life.IsCancellationRequested) { throw; }
        catch (OperationCanceledException) { return (0, "", "Request timeout"); }
        catch (Exception e) { return (0, "", TransportError(e)); }
    }

    /// <summary>GETs <paramref name="uri"/> and waits on the calling thread (at most about 5 seconds); returns the
    /// finished engine web request (error, responseCode, downloadHandler.text). Needs no frame to pass, so it can
    /// be called from the main thread.</summary>
    public WebRequest SyncWebGet(string uri)
    {
        var r = WebRequest.Get(uri);
        r.timeout = HttpTimeoutMs / 1000;
        r.certificateHandler = new TrustingCertificateHandler();
        r.SendAndWait();
        return r;
    }

    /// <summary>The platform's verdict, or the development certificate of <see cref="TrustedCertificatePath"/>.</summary>
    sealed class TrustingCertificateHandler : CertificateHandler
    {
        protected override bool ValidateCertificate(byte[] certificateData)
        {
            if (PassedPlatformValidation) return true;
            using var cert = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(certificateData);
            return CertificateTrust.Validate(CertificateTrust.TrustedCertificate, cert, platformErrors);
        }
    }

    static string StatusError(HttpResponseMessage resp) =>
        $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {(int)resp.StatusCode} {resp.ReasonPhrase}";

    static string TransportError(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : e.Message + " (" + inner.Message + ")";
    }
}
