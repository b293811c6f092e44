using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Engine.Net;

public enum TaskWebSocketState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>
/// A task-based WebSocket client over the platform's <see cref="ClientWebSocket"/>: connect, send and close
/// return tasks; open, error and close are raised on pool threads; received messages wait in a queue of the
/// client's own until <see cref="DispatchMessageQueue"/> delivers them on the calling thread. Sends are written
/// one at a time in call order. A connect that fails only fails its task: no close event follows, since nothing opened. The object can connect again after a close (each connection gets a new socket).
/// </summary>
public sealed class TaskWebSocket : IDisposable
{
    readonly object _lock = new();
    readonly ConcurrentQueue<byte[]> _received = new();
    ClientWebSocket? _ws;
    System.Net.Http.HttpMessageInvoker? _invoker;
    CancellationTokenSource? _life;
    Channel<PendingSend>? _sends;
    TaskWebSocketState _state = TaskWebSocketState.Closed;
    int _closeRaised;
    TaskCompletionSource? _closed;

    readonly record struct PendingSend(byte[] Data, TaskCompletionSource Done);

    public TaskWebSocket(string url)
    {
        Url = new Uri(url, UriKind.Absolute);
    }

    public Uri Url { get; }
    /// <summary>Milliseconds allowed for the connect (TCP, TLS and handshake).</summary>
    public int ConnectTimeout { get; set; } = 5000;
    /// <summary>Milliseconds allowed for each send to be written; a send that overruns drops the connection.</summary>
    public int SendTimeout { get; set; } = 5000;
    public System.Security.Cryptography.X509Certificates.X509Certificate2? TrustedCertificate { get; set; } = CertificateTrust.TrustedCertificate;

    public TaskWebSocketState State { get { lock (_lock) return _state; } }

    public event Action? OnOpen;
    public event Action<string>? OnError;
    public event Action<byte[]>? OnMessage;
    /// <summary>Close code of RFC 6455, or 0 when the peer sent none.</summary>
    public event Action<int>? OnClose;

    public async Task Connect()
    {
        ClientWebSocket ws;
        CancellationTokenSource life;
        lock (_lock)
        {
            if (_state != TaskWebSocketState.Closed) throw new InvalidOperationException("the websocket is already " + _state.ToString().ToLowerInvariant());
            _state = TaskWebSocketState.Connecting;
            _ws?.Dispose();
            _life?.Dispose();
            _ws = ws = new ClientWebSocket();
            _life = life = new CancellationTokenSource();
            _closeRaised = 0;
            _closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        var trusted = TrustedCertificate;
        CloseFrameWatch? watch = null;
        // Our own connection, so the server's bytes can be watched for a close frame without a status code.
        var handler = new System.Net.Http.SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, errors) => CertificateTrust.Validate(trusted, cert, errors) },
            PlaintextStreamFilter = (ctx, _) => new ValueTask<Stream>(watch = new CloseFrameWatch(ctx.PlaintextStream)),
        };
        var invoker = new System.Net.Http.HttpMessageInvoker(handler);
        lock (_lock)
        {
            _invoker?.Dispose();
            _invoker = invoker;
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(life.Token);
        timeout.CancelAfter(Math.Max(1, ConnectTimeout));
        try
        {
            await ws.ConnectAsync(Url, invoker, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A connection that never opened has nothing to close: the failure is the task's alone.
            lock (_lock) if (_ws == ws) _state = TaskWebSocketState.Closed;
            if (life.IsCancellationRequested) throw new OperationCanceledException("connect abandoned", e);
            if (timeout.IsCancellationRequested) throw new TimeoutException($"websocket connect timed out after {ConnectTimeout} ms", e);
            throw;
        }
        Channel<PendingSend> sends;
        lock (_lock)
        {
            if (_ws != ws || life.IsCancellationRequested)
            {
                ws.Abort();
                _state = TaskWebSocketState.Closed;
                throw new OperationCanceledException("connect abandoned");
            }
            _state = TaskWebSocketState.Open;
            _sends = sends = Channel.CreateUnbounded<PendingSend>(new UnboundedChannelOptions { SingleReader = true });
        }
        RaiseOpen();
        _ = Task.Run(() => ReceiveLoop(ws, watch, life.Token));
        _ = Task.Run(() => SendLoop(ws, sends, life.Token));
    }

    async Task ReceiveLoop(ClientWebSocket ws, CloseFrameWatch? watch, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), ct).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    lock (_lock) if (_state == TaskWebSocketState.Open) _state = TaskWebSocketState.Closing;
                    // 0 when the close frame had no status code (the platform client calls that a normal closure)
                    int code = watch is { SawClose: true, CloseWithoutCode: true } || !ws.CloseStatus.HasValue ? 0 : (int)ws.CloseStatus.Value;
                    try
                    {
                        if (ws.State == WebSocketState.CloseReceived)
                        {
                            using var t = new CancellationTokenSource(Math.Max(1, SendTimeout));
                            await ws.CloseOutputAsync(ws.CloseStatus ?? WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
                        }
                    }
                    catch (Exception) { /* the close itself has been seen; the reply is a courtesy */ }
                    Finish(ws);
                    RaiseClose(code);
                    return;
                }
                if (r.EndOfMessage && message.Length == 0)
                {
                    _received.Enqueue(buffer.AsSpan(0, r.Count).ToArray());
                    continue;
                }
                message.Write(buffer, 0, r.Count);
                if (r.EndOfMessage)
                {
                    _received.Enqueue(message.ToArray());
                    message.SetLength(0);
                }
            }
        }
        catch (Exception e)
        {
            bool quiet;
            lock (_lock) quiet = _ws != ws || _state is TaskWebSocketState.Closing or TaskWebSocketState.Closed;
            // After a protocol failure the platform client has sent its close but keeps the TCP connection:
            // nothing more will be read from it, so it goes now rather than at dispose.
            try { ws.Abort(); } catch (Exception) { }
            Finish(ws);
            if (!quiet) RaiseError(e.Message);
            RaiseClose(1006);
        }
    }

    async Task SendLoop(ClientWebSocket ws, Channel<PendingSend> sends, CancellationToken ct)
    {
        try
        {
            await foreach (var s in sends.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    using var t = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    t.CancelAfter(Math.Max(1, SendTimeout));
                    await ws.SendAsync(s.Data, WebSocketMessageType.Text, true, t.Token).ConfigureAwait(false);
                    s.Done.TrySetResult();
                }
                catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
                {
                    s.Done.TrySetException(new TimeoutException($"websocket send timed out after {SendTimeout} ms", e));
                }
                catch (Exception e)
                {
                    s.Done.TrySetException(e);
                }
            }
        }
        catch (OperationCanceledException) { }
        while (sends.Reader.TryRead(out var left)) left.Done.TrySetException(new WebSocketException("the websocket closed before the message was sent"));
    }

    /// <summary>Queues a text message; the task ends when it is written, or fails.</summary>
    public Task SendText(string text)
    {
        Channel<PendingSend>? sends;
        lock (_lock)
        {
            if (_state != TaskWebSocketState.Open) return Task.FromException(new InvalidOperationException("the websocket is not open"));
            sends = _sends;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (sends == null || !sends.Writer.TryWrite(new PendingSend(Encoding.UTF8.GetBytes(text), done)))
            return Task.FromException(new InvalidOperationException("the websocket is not open"));
        return done.Task;
    }

    /// <summary>Closes in any state: a connect in progress is abandoned; an open connection does the closing
    /// handshake (at most the send time-out, then it is dropped). Ends when the connection is closed.</summary>
    public async Task Close()
    {
        ClientWebSocket? ws;
        TaskCompletionSource? closed;
        lock (_lock)
        {
            ws = _ws;
            closed = _closed;
            switch (_state)
            {
                case TaskWebSocketState.Closed: return;
                case TaskWebSocketState.Connecting:
                    _life?.Cancel();
                    return;
                case TaskWebSocketState.Open:
                    _state = TaskWebSocketState.Closing;
                    break;
                case TaskWebSocketState.Closing:
                    break;
            }
        }
        if (ws == null) return;
        try
        {
            using var t = new CancellationTokenSource(Math.Max(1, SendTimeout));
            if (ws.State == WebSocketState.Open)
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
            if (closed != null) await closed.Task.WaitAsync(t.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            ws.Abort();
            Finish(ws);
            RaiseClose(1006);
            throw;
        }
    }

    /// <summary>Delivers the messages received so far to <see cref="OnMessage"/> on the calling thread.</summary>
    public void DispatchMessageQueue()
    {
        int n = _received.Count;
        while (n-- > 0 && _received.TryDequeue(out var m)) OnMessage?.Invoke(m);
    }

    public int PendingMessages => _received.Count;

    void Finish(ClientWebSocket ws)
    {
        lock (_lock)
        {
            if (_ws != ws) return;
            _state = TaskWebSocketState.Closed;
            _sends?.Writer.TryComplete();
            _sends = null;
            try { _life?.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    void RaiseOpen()
    {
        try { OnOpen?.Invoke(); } catch (Exception e) { EngineLog.Exception(e); }
    }

    void RaiseError(string text)
    {
        try { OnError?.Invoke(text); } catch (Exception e) { EngineLog.Exception(e); }
    }

    void RaiseClose(int code)
    {
        if (Interlocked.Exchange(ref _closeRaised, 1) != 0) return;
        try { OnClose?.Invoke(code); } catch (Exception e) { EngineLog.Exception(e); }
        finally { _closed?.TrySetResult(); }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _life?.Cancel();
            _ws?.Abort();
            _ws?.Dispose();
            _ws = null;
            _invoker?.Dispose();
            _invoker = null;
            _state = TaskWebSocketState.Closed;
        }
    }
}
