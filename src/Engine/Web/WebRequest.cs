using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;

namespace Engine.Web;

/// <summary>
/// One HTTP request over <see cref="HttpClient"/>. Redirects are never followed: a 301 or 302 and its
/// "Location" reach the caller. The body goes to the <see cref="downloadHandler"/> on the main thread in chunks;
/// <see cref="timeout"/> limits the whole transfer, <see cref="idleTimeout"/> the time without a received byte. <see cref="Send"/> gives an operation that a routine
/// can yield on. Disposing aborts a request in flight.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result
    {
        InProgress,
        Success,
        /// <summary>No answer: the host was unreachable, the connection broke, the time ran out, the request was aborted, TLS failed.</summary>
        NetworkError,
        /// <summary>The server answered with a code outside 200-299.</summary>
        HttpError,
        /// <summary>The download handler stopped the transfer of a successful answer.</summary>
        HandlerStopped,
    }

    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";
    public const string MethodHead = "HEAD";
    public const string MethodDelete = "DELETE";

    public const string AbortedText = "request aborted";
    const string StoppedText = "the download handler stopped the transfer";

    /// <summary>Chunks the network may read ahead of the main thread before it waits.</summary>
    const int MaxQueuedChunks = 8;
    /// <summary>A partly filled chunk is handed over after this long, so a slow body still shows progress.</summary>
    const int ChunkFlushMs = 50;

    static readonly Lazy<HttpClient> _sharedClient = new(() => new HttpClient(CreateHandler(null), disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string>? _responseHeaders;
    readonly ConcurrentQueue<Item> _items = new();
    readonly SemaphoreSlim _slots = new(MaxQueuedChunks, MaxQueuedChunks);
    CancellationTokenSource? _cts;
    CancellationTokenSource? _idleCts, _linkedCts;
    WebRequestOperation? _operation;
    int _drainPosted;
    volatile bool _abortRequested;
    volatile bool _stoppedByHandler;
    bool _finished;
    ulong _contentLength;
    // Set by SendAndWait: the waiting thread takes the network side's items itself, not the main-thread queue.
    ManualResetEventSlim? _wake;
    Func<bool>? _finishWaiting;

    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method ?? throw new ArgumentNullException(nameof(method));
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new MemoryDownloadHandler());

    /// <summary>A POST of <paramref name="body"/> (UTF-8) whose answer is kept in memory.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, MethodPost, new MemoryDownloadHandler(), new BytesUploadHandler(body) { contentType = contentType });

    public string url { get; set; }
    public string method { get; set; }
    /// <summary>Seconds the whole transfer may take, headers and body; 0 for no limit.</summary>
    public int timeout { get; set; }
    /// <summary>Seconds the transfer may go without receiving anything (the answer's headers, a body byte);
    /// 0 for no limit. A long download on a slow link runs as long as bytes keep coming.</summary>
    public int idleTimeout { get; set; }
    public DownloadHandler? downloadHandler { get; set; }
    public UploadHandler? uploadHandler { get; set; }
    public CertificateHandler? certificateHandler { get; set; }
    public bool disposeDownloadHandler { get; set; } = true;
    public bool disposeUploadHandler { get; set; } = true;
    public bool disposeCertificateHandler { get; set; } = true;

    public long responseCode { get; private set; }
    public Result result { get; private set; } = Result.InProgress;
    /// <summary>Why the request failed; null while it runs and on success.</summary>
    public string? error { get; private set; }
    public bool isDone { get; private set; }
    public bool isNetworkError => result is Result.NetworkError or Result.HandlerStopped;
    public bool isHttpError => result == Result.HttpError;
    public bool canChange => _operation == null;
    /// <summary>Body bytes handed to the download handler so far.</summary>
    public ulong receivedBytes { get; private set; }
    public float receiveProgress => isDone ? 1f : _contentLength == 0 ? 0f : (float)((double)receivedBytes / _contentLength);
    public bool IsDisposed { get; private set; }

    public void SetRequestHeader(string name, string value)
    {
        if (!canChange) throw new InvalidOperationException("request headers cannot change once the request is sent");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("header name is empty", nameof(name));
        _requestHeaders[name] = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>A response header by name (any letter case); null when absent or before the headers are in.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer; call on the main thread, once.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_operation != null) throw new InvalidOperationException("a request can be sent only once");
        _operation = new WebRequestOperation(this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            FinishNow(Result.NetworkError, "not an absolute http or https URL: " + url);
            return _operation;
        }
        _cts = new CancellationTokenSource();
        if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = _cts.Token;
        if (idleTimeout > 0)
        {
            _idleCts = new CancellationTokenSource();
            ArmIdle();
            _linkedCts = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token, _idleCts.Token);
            token = _linkedCts.Token;
        }
        _ = Task.Run(() => TransferAsync(uri, token));
        return _operation;
    }

    /// <summary>
    /// Sends and blocks the calling thread until the request is done; the download handler gets the body on that
    /// thread, and no frame needs to pass. Bounded by <see cref="timeout"/> when it is set (without one, by the server).
    /// </summary>
    public WebRequestOperation SendAndWait()
    {
        _wake = new ManualResetEventSlim(false);
        var op = Send();
        try
        {
            while (!_finished)
            {
                _wake.Wait(50);
                _wake.Reset();
                Drain();
                if (Interlocked.Exchange(ref _finishWaiting, null) is { } finish)
                {
                    finish();
                    op.FinishHere();
                }
            }
        }
        finally
        {
            _wake.Dispose();
            _wake = null;
        }
        return op;
    }

    /// <summary>Ends the transfer at once with the error "request aborted"; nothing more reaches the download handler.</summary>
    public void Abort()
    {
        if (_operation == null || _finished) return;
        _abortRequested = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { /* the transfer already ended */ }
        FinishNow(Result.NetworkError, AbortedText);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Abort();
        IsDisposed = true;
        if (disposeDownloadHandler) downloadHandler?.Dispose();
        if (disposeUploadHandler) uploadHandler?.Dispose();
        if (disposeCertificateHandler) certificateHandler?.Dispose();
    }

    // ---- network side (thread pool) ----

    abstract record Item;
    sealed record HeadersItem(long Code, Dictionary<string, string> Headers, ulong ContentLength) : Item;
    sealed record ChunkItem(byte[] Buffer, int Length) : Item;

    async Task TransferAsync(Uri uri, CancellationToken token)
    {
        Result outcome = Result.Success;
        string? failure = null;
        HttpClient? ownClient = null;
        try
        {
            using var msg = BuildMessage(uri);
            var client = _sharedClient.Value;
            if (certificateHandler != null)
            {
                ownClient = new HttpClient(CreateHandler(certificateHandler), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
                client = ownClient;
            }
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            ArmIdle();
            ulong length = resp.Content.Headers.ContentLength is long cl && cl > 0 ? (ulong)cl : 0;
            long code = (long)resp.StatusCode;
            Enqueue(new HeadersItem(code, headers, length));
            if (code < 200 || code > 299) { outcome = Result.HttpError; failure = StatusText(resp); }
            if (method != MethodHead)
            {
                await using var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await PumpBodyAsync(body, token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            if (_stoppedByHandler && outcome == Result.HttpError) { /* the handler refused an error page: the HTTP error stands */ }
            else if (_stoppedByHandler) { outcome = Result.HandlerStopped; failure = StoppedText; }
            else if (e is OperationCanceledException && !_abortRequested && _idleCts is { IsCancellationRequested: true } && !_cts!.IsCancellationRequested)
            { outcome = Result.NetworkError; failure = "no data received for " + idleTimeout + " s"; }
            else if (e is OperationCanceledException && !_abortRequested) { outcome = Result.NetworkError; failure = "request timed out after " + timeout + " s"; }
            else if (e is OperationCanceledException) { outcome = Result.NetworkError; failure = AbortedText; }
            else { outcome = Result.NetworkError; failure = NetworkText(e); }
        }
        finally
        {
            ownClient?.Dispose();
        }
        if (_stoppedByHandler && outcome == Result.Success) { outcome = Result.HandlerStopped; failure = StoppedText; }
        Func<bool> publish = () =>
        {
            _cts?.Dispose(); // the transfer is over: its time limits need not fire
            _linkedCts?.Dispose();
            _idleCts?.Dispose();
            Drain();
            if (_finished) return false;
            if (outcome == Result.Success && _stoppedByHandler) { outcome = Result.HandlerStopped; failure = StoppedText; }
            if (outcome == Result.Success && downloadHandler != null && !downloadHandler.IsDisposed) downloadHandler.CompleteContent();
            Complete(outcome, failure);
            return true;
        };
        if (_wake is { } wake)
        {
            _finishWaiting = publish;
            wake.Set();
        }
        else _operation!.Publish(publish);
    }

    async Task PumpBodyAsync(Stream body, CancellationToken token)
    {
        int size = downloadHandler?.BufferSize ?? DownloadHandler.DefaultBufferSize;
        var pool = ArrayPool<byte>.Shared;
        byte[] buf = pool.Rent(size);
        int filled = 0;
        long lastFlush = Environment.TickCount64;
        try
        {
            while (true)
            {
                int n = await body.ReadAsync(buf.AsMemory(filled, size - filled), token).ConfigureAwait(false);
                if (n == 0) break;
                ArmIdle();
                filled += n;
                if (filled == size || Environment.TickCount64 - lastFlush >= ChunkFlushMs)
                {
                    // Waiting for the main thread to take chunks is no silence of the network.
                    PauseIdle();
                    await _slots.WaitAsync(token).ConfigureAwait(false);
                    ArmIdle();
                    Enqueue(new ChunkItem(buf, filled));
                    buf = pool.Rent(size);
                    filled = 0;
                    lastFlush = Environment.TickCount64;
                }
            }
        }
        finally
        {
            // Bytes read before the end or a break still reach the handler: a resumable download keeps them.
            if (filled > 0 && !_abortRequested && !_stoppedByHandler)
            {
                await _slots.WaitAsync(CancellationToken.None).ConfigureAwait(false);
                Enqueue(new ChunkItem(buf, filled));
            }
            else pool.Return(buf);
        }
    }

    void ArmIdle() => _idleCts?.CancelAfter(TimeSpan.FromSeconds(idleTimeout));

    void PauseIdle() => _idleCts?.CancelAfter(Timeout.InfiniteTimeSpan);

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var msg = new HttpRequestMessage(new HttpMethod(method), uri) { Version = HttpVersion.Version11 };
        if (uploadHandler != null)
        {
            msg.Content = new ByteArrayContent(uploadHandler.bytes);
            if (!string.IsNullOrEmpty(uploadHandler.contentType))
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadHandler.contentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
            msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
            msg.Content.Headers.Remove(name);
            if (!msg.Content.Headers.TryAddWithoutValidation(name, value))
                throw new InvalidOperationException("header cannot be sent: " + name);
        }
        return msg;
    }

    void Enqueue(Item item)
    {
        _items.Enqueue(item);
        if (_wake is { } wake)
        {
            wake.Set();
            return;
        }
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0)
            MainThread.Post(() =>
            {
                Volatile.Write(ref _drainPosted, 0);
                Drain();
            });
    }

    // ---- main thread ----

    void Drain()
    {
        while (_items.TryDequeue(out var item))
        {
            switch (item)
            {
                case HeadersItem h:
                    if (_finished) break;
                    responseCode = h.Code;
                    _responseHeaders = h.Headers;
                    _contentLength = h.ContentLength;
                    if (downloadHandler != null && !downloadHandler.IsDisposed) downloadHandler.ReceiveContentLengthHeader(h.ContentLength);
                    break;
                case ChunkItem c:
                    try
                    {
                        if (_finished || _stoppedByHandler) break;
                        receivedBytes += (ulong)c.Length;
                        _operation?.SetProgress(receiveProgress);
                        if (downloadHandler == null || downloadHandler.IsDisposed) break;
                        if (!downloadHandler.ReceiveData(c.Buffer, c.Length))
                        {
                            _stoppedByHandler = true;
                            try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
                        }
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(c.Buffer);
                        _slots.Release();
                    }
                    break;
            }
        }
    }

    void FinishNow(Result r, string? failure)
    {
        Complete(r, failure);
        _operation!.FinishHere();
    }

    void Complete(Result r, string? failure)
    {
        if (_finished) return;
        _finished = true;
        result = r;
        error = r == Result.Success ? null : failure ?? r.ToString();
        isDone = true;
    }

    static string StatusText(HttpResponseMessage resp) =>
        $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {(int)resp.StatusCode} {resp.ReasonPhrase}".TrimEnd();

    static string NetworkText(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is System.Security.Authentication.AuthenticationException) return "TLS handshake failed: " + x.Message;
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError })
            return "cannot connect: " + e.Message;
        return e.InnerException is { } inner && e is HttpRequestException ? e.Message + " (" + inner.Message + ")" : e.Message;
    }

    static SocketsHttpHandler CreateHandler(CertificateHandler? cert)
    {
        var h = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (cert != null)
        {
            h.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                if (certificate == null) return false;
                cert.platformErrors = errors;
                try { return cert.ValidateCertificate(certificate.GetRawCertData()); }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    return false;
                }
            };
        }
        return h;
    }
}

/// <summary>The running send of a <see cref="WebRequest"/>; done on the main thread once the request has its result.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => this.request = request;

    public WebRequest request { get; }

    internal void FinishHere() => Finish();

    internal void SetProgress(float p) => progress = p;

    /// <summary>From the network side: runs <paramref name="publish"/> on the main thread, then finishes.</summary>
    internal void Publish(Func<bool> publish) => FinishOnMainThread(() => publish());
}
