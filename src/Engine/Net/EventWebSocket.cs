/*
 * Runs one websocket connection at a time, which can be connected again once it is back to closed.
 * ConnectCore has Open do the TCP, TLS and handshake steps, raises the open event and then starts
 * ReadLoop, which joins frames into messages and answers pings and close frames. Sends pass
 * through SendMessage to WriteFrame, where the write lock keeps frames whole on the stream.
 * Endings meet in TearDown, which disposes the stream and so releases a blocked reader, and in
 * RaiseClose, which lets one close event out per connect and wakes a waiting Close.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;
using System.Text.Unicode;

namespace Engine.Net;

/// <summary>
/// A WebSocket client (RFC 6455, with the permessage-deflate extension of RFC 7692) that raises its events on
/// threads of its own: open on the connecting thread, messages, errors and close on its reader thread. Offers
/// blocking and non-blocking connect, send, close and ping. The non-blocking forms run the blocking ones on
/// a worker; sends made with <see cref="SendAsync"/> keep their order.
/// </summary>
public sealed class EventWebSocket : IDisposable
{
    /// <summary>
    /// Compared with the encoded byte count: 63 bytes go out plain and 64 are compressed. Mixing is
    /// allowed because the compression bit is set per message.
    /// </summary>
    const int CompressMinBytes = 64;

    readonly object _stateLock = new();
    /// <summary>
    /// Held for one whole frame, so bytes of two senders, or of a sender and the reader's pong,
    /// cannot interleave. SendMessage takes it around WriteFrame, which takes it again; that works
    /// because the lock is reentrant.
    /// </summary>
    readonly object _writeLock = new();
    readonly object _pongLock = new();
    readonly ConcurrentQueue<(byte[] payload, Action<bool>? done)> _sendQueue = new();
    /// <summary>
    /// 1 while a worker owns the send queue, else 0; changed by compare-and-swap so that two
    /// workers never drain at once and reorder messages.
    /// </summary>
    int _sendDrainer;

    WebSocketReadyState _state = WebSocketReadyState.Closed;
    CancellationTokenSource? _connectCts;
    TcpClient? _tcp;
    Stream? _stream;
    Thread? _reader;
    /// <summary>
    /// One reader serves the handshake and then ReadLoop, and is kept across connects, so Open must
    /// reset it to the new stream before the handshake runs.
    /// </summary>
    readonly FrameReader _in = new();
    /// <summary>
    /// 0 until the close event of the current connect is raised, then 1; EnterConnecting sets it
    /// back.
    /// </summary>
    int _closeRaised;
    /// <summary>
    /// Tells OnCloseFrame whether the server's close frame still needs a reply, and ReadLoop
    /// whether a dropped connection was to be expected.
    /// </summary>
    bool _closeSent;
    /// <summary>
    /// Starts set because a new socket is closed; reset on entering connecting and set again once
    /// the close handlers have returned.
    /// </summary>
    readonly ManualResetEventSlim _closedSignal = new(true);
    /// <summary>
    /// A running count rather than a flag, so a Ping can tell a new pong from one that came before
    /// it.
    /// </summary>
    long _pongs;

    // permessage-deflate, as agreed in the handshake
    bool _deflate;
    /// <summary>
    /// The server's flag goes to the inflater and the client's to the deflater; each says whether
    /// that direction's window is dropped between messages.
    /// </summary>
    bool _serverNoContextTakeover, _clientNoContextTakeover;
    MessageDeflater? _deflater;
    MessageInflater? _inflater;

    public EventWebSocket(string url, params string[] protocols)
    {
        Url = new Uri(url, UriKind.Absolute);
        if (Url.Scheme != "ws" && Url.Scheme != "wss") throw new ArgumentException("websocket address must use ws or wss: " + url, nameof(url));
        Protocols = protocols ?? [];
    }

    public Uri Url { get; }
    public IReadOnlyList<string> Protocols { get; }
    public WebSocketLogLevel LogLevel { get; set; } = WebSocketLogLevel.Error;
    /// <summary>Ask for the per-message deflate extension at the next connect.</summary>
    public bool RequestDeflate { get; set; }
    /// <summary>Time allowed for the TCP connect, TLS and the opening handshake, in milliseconds.</summary>
    public int ConnectTimeout { get; set; } = 5000;
    /// <summary>Time allowed for a write, a ping's pong and the closing handshake, in milliseconds.</summary>
    public int ReadWriteTimeout { get; set; } = 5000;
    public string? Origin { get; set; }
    /// <summary>Largest message taken in, after inflating; a bigger one fails the connection with 1009.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024 * 1024;
    /// <summary>Raise received ping frames as message events (they are answered either way).</summary>
    public bool EmitOnPing { get; set; }
    public SslProtocols EnabledSslProtocols { get; set; } = SslProtocols.Tls12 | SslProtocols.Tls13;
    /// <summary>Development: a certificate trusted besides the system roots; defaults to <see cref="CertificateTrust.TrustedCertificate"/>.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? TrustedCertificate { get; set; } = CertificateTrust.TrustedCertificate;

    /// <summary>
    /// Filled from the handshake's result and kept after the connection ends, until a later
    /// handshake replaces it.
    /// </summary>
    public string Extensions { get; private set; } = "";

    public WebSocketReadyState ReadyState { get { lock (_stateLock) return _state; } }
    /// <summary>
    /// Reports the local state without any traffic, so a silently dead peer still counts as alive;
    /// Ping asks the peer itself.
    /// </summary>
    public bool IsAlive => ReadyState == WebSocketReadyState.Open;

    public event Action? OnOpen;
    public event Action<WebSocketMessage>? OnMessage;
    /// <summary>
    /// The exception is null for protocol errors, which are found by checks rather than thrown.
    /// </summary>
    public event Action<string, Exception?>? OnError;
    /// <summary>
    /// Raised at most once per connect, also for a connect that failed, on the thread that ended
    /// the connection: the reader, the connecting thread, or the caller of a failed send, Abort or
    /// Close.
    /// </summary>
    public event Action<ushort, string>? OnClose;

    // ---------------------------------------------------------------- connect

    /// <summary>Connects and waits until the connection is open or has failed (failures come as error and close events).</summary>
    public void Connect() => ConnectCore(EnterConnecting());

    /// <summary>Moves from closed to connecting, or throws when the socket is not closed.</summary>
    CancellationTokenSource EnterConnecting()
    {
        // Test and change happen under one lock, so of two threads connecting at once, one gets
        // the source and the other throws.
        lock (_stateLock)
        {
            if (_state != WebSocketReadyState.Closed) throw new InvalidOperationException("the websocket is already " + _state.ToString().ToLowerInvariant());
            _state = WebSocketReadyState.Connecting;
            _connectCts?.Dispose();
            var cts = _connectCts = new CancellationTokenSource();
            _closeRaised = 0;
            _closeSent = false;
            _closedSignal.Reset();
            return cts;
        }
    }

    void ConnectCore(CancellationTokenSource cts)
    {
        try
        {
            // The floor of 1 matters: a delay of -1 would mean no time limit at all, and 0 would
            // cancel before the first step.
            cts.CancelAfter(Math.Max(1, ConnectTimeout));
            Open(cts.Token);
        }
        catch (Exception e)
        {
            // Comes before the events, so that error and close handlers find the socket closed and
            // its resources released.
            TearDown();
            // The "or" belongs to the type pattern, so the cancellation test covers the three
            // exception kinds together. A refused connection gives a SocketException with the
            // token not cancelled and keeps its own message; the same exception after the time ran
            // out is reported as a time-out.
            string text = cts.IsCancellationRequested && e is OperationCanceledException or IOException or SocketException
                ? (_abortRequested ? "connect aborted" : $"connect timed out after {ConnectTimeout} ms")
                : e.Message;
            _abortRequested = false;
            Log(WebSocketLogLevel.Debug, "connect failed: " + text);
            RaiseError(text, e);
            RaiseClose(1006, "");
            return;
        }
        // Close or Abort may have moved the state to closing just as the handshake succeeded, too
        // late for the cancellation to stop it. Checking and opening under one lock means such a
        // connection is never announced as open; it ends with a close event and no error.
        bool abandoned;
        lock (_stateLock)
        {
            abandoned = _state != WebSocketReadyState.Connecting;
            if (abandoned) TearDownLocked();
            else _state = WebSocketReadyState.Open;
        }
        if (abandoned)
        {
            _abortRequested = false;
            RaiseClose(1006, "");
            return;
        }
        Log(WebSocketLogLevel.Debug, "connected to " + Url);
        RaiseOpen();
        // Started after the open handlers have returned, so no message event can come before or
        // during the open event.
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "ws reader " + Url.Authority };
        _reader.Start();
    }

    /// <summary>Connects on a thread of the client's own; returns at once.</summary>
    public void ConnectAsync()
    {
        // The state is connecting before this returns, so a second call right after sees it.
        var cts = EnterConnecting();
        var t = new Thread(() => ConnectCore(cts)) { IsBackground = true, Name = "ws connect " + Url.Authority };
        t.Start();
    }

    /// <summary>
    /// Set together with the cancellation to tell a deliberate stop from a time-out, as both cancel
    /// the same token; ConnectCore clears it after use.
    /// </summary>
    volatile bool _abortRequested;

    /// <summary>Drops the connection at once, also one still being made; raises close (1006) if it was not closed yet.</summary>
    public void Abort()
    {
        lock (_stateLock)
        {
            if (_state == WebSocketReadyState.Closed) return;
            // The connecting thread owns the half-made connection, so this branch just marks and
            // cancels it; ConnectCore then tears down and raises the close event.
            if (_state == WebSocketReadyState.Connecting)
            {
                _abortRequested = true;
                _state = WebSocketReadyState.Closing;
                try { _connectCts?.Cancel(); } catch (ObjectDisposedException) { }
                return;
            }
            _state = WebSocketReadyState.Closing;
        }
        TearDown();
        RaiseClose(1006, "");
    }

    void Open(CancellationToken ct)
    {
        var tcp = new TcpClient { NoDelay = true };
        // Stored before connecting, so that TearDown can dispose the socket when the attempt
        // fails.
        lock (_stateLock) _tcp = tcp;
        // Waiting through the awaiter rethrows the exception itself, not wrapped in an
        // AggregateException, which the type test in ConnectCore relies on.
        tcp.ConnectAsync(Url.IdnHost, Url.Port, ct).AsTask().GetAwaiter().GetResult();
        Stream stream = tcp.GetStream();
        if (Url.Scheme == "wss")
        {
            // The false makes the TLS stream own the network stream, so disposing the outer one
            // closes both.
            var ssl = new SslStream(stream, false);
            var trusted = TrustedCertificate;
            ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = Url.IdnHost,
                EnabledSslProtocols = EnabledSslProtocols,
                CertificateRevocationCheckMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck,
                RemoteCertificateValidationCallback = (_, cert, _, errors) => CertificateTrust.Validate(trusted, cert, errors),
            }, ct).GetAwaiter().GetResult();
            stream = ssl;
        }
        lock (_stateLock) _stream = stream;
        _in.Reset(stream);
        var agreed = WebSocketHandshake.Run(stream, _in, Url, Origin, Protocols, RequestDeflate, ct);
        Extensions = agreed.Extensions;
        _deflate = agreed.Deflate;
        _serverNoContextTakeover = agreed.ServerNoContextTakeover;
        _clientNoContextTakeover = agreed.ClientNoContextTakeover;
        if (_deflate)
        {
            // Windows belong to one connection, so old ones are replaced here; a window kept from
            // an earlier connection would not match the new peer's.
            _deflater?.Dispose();
            _inflater?.Dispose();
            _deflater = new MessageDeflater();
            _inflater = new MessageInflater();
        }
        // Makes a blocking write fail when the peer stops taking data. The floor of 1 is needed
        // because 0 means wait forever. The value is taken at connect, so changing
        // ReadWriteTimeout later does not alter it for this connection.
        tcp.SendTimeout = Math.Max(1, ReadWriteTimeout);
    }

    // ---------------------------------------------------------------- reading

    void ReadLoop()
    {
        // Collects the payloads of one message's fragments. Control frames may arrive between
        // fragments and leave it and the two variables below untouched.
        var message = new ArrayBufferWriter<byte>(4096);
        // -1 means no message is in progress; otherwise 1 for text or 2 for binary, taken from the
        // first fragment.
        int messageOpcode = -1;
        bool messageCompressed = false;
        try
        {
            while (true)
            {
                var start = _in.ReadStart();
                bool fin = start.Fin, rsv1 = start.Rsv1;
                int opcode = start.Opcode;
                if (start.OtherRsv) { ProtocolFail(1002, "reserved bits set"); return; }
                if (start.Masked) { ProtocolFail(1002, "server frames must not be masked"); return; }
                long len = _in.ReadLength(start.LengthCode);
                bool control = start.IsControl;
                if (control && (len > 125 || !fin)) { ProtocolFail(1002, "bad control frame"); return; }
                // Tested before the payload is read. With a limit of 100 and 60 bytes collected, a
                // 50-byte fragment makes 110 and fails. For compressed messages this bounds the
                // compressed size, and Inflate applies the limit again to its output.
                if (len < 0 || message.WrittenCount + len > MaxMessageBytes) { ProtocolFail(1009, "message too big"); return; }

                if (control)
                {
                    var payload = _in.ReadPayload((int)len);
                    switch (opcode)
                    {
                        case 0x8: OnCloseFrame(payload); return;
                        case 0x9:
                            // A pong must carry the ping's own payload, and it is written before
                            // the handlers run so that they cannot delay it.
                            WriteFrame(0xA, payload, false);
                            if (EmitOnPing) RaiseMessage(new WebSocketMessage(payload, false, true));
                            break;
                        case 0xA:
                            lock (_pongLock) { _pongs++; Monitor.PulseAll(_pongLock); }
                            break;
                        default: ProtocolFail(1002, "unknown control opcode"); return;
                    }
                    continue;
                }

                if (opcode == 0)
                {
                    if (messageOpcode < 0) { ProtocolFail(1002, "continuation without a message"); return; }
                    // The extension marks a message as compressed on its first frame alone, so the
                    // bit is an error on later ones.
                    if (rsv1) { ProtocolFail(1002, "compression bit on a continuation"); return; }
                }
                else if (opcode is 1 or 2)
                {
                    if (messageOpcode >= 0) { ProtocolFail(1002, "new message inside a fragmented one"); return; }
                    if (rsv1 && !_deflate) { ProtocolFail(1002, "compressed frame without the extension"); return; }
                    messageOpcode = opcode;
                    messageCompressed = rsv1;
                }
                else { ProtocolFail(1002, "unknown opcode"); return; }

                // GetSpan may return more room than asked for, so the slice limits the read to
                // this frame's bytes; Advance then counts them as written.
                _in.ReadPayloadInto((int)len, message.GetSpan((int)len).Slice(0, (int)len));
                message.Advance((int)len);
                if (!fin) continue;

                byte[] data;
                if (!messageCompressed) data = message.WrittenSpan.ToArray();
                else
                {
                    try { data = _inflater!.Inflate(message.WrittenSpan, _serverNoContextTakeover, MaxMessageBytes); }
                    // RFC 6455 7.4.1: data that cannot be taken in fails the connection with a code that says why.
                    catch (MessageTooBigException) { ProtocolFail(1009, "inflated message too big"); return; }
                    catch (InvalidDataException) { ProtocolFail(1007, "compressed message does not inflate"); return; }
                }
                bool isText = messageOpcode == 1;
                // Checked on the joined message, since a fragment may end inside a character: C3
                // in one frame and A9 in the next are valid only together.
                if (isText && !Utf8.IsValid(data)) { ProtocolFail(1007, "text message is not valid UTF-8"); return; }
                messageOpcode = -1;
                message.ResetWrittenCount();
                // Resetting keeps the buffer's capacity, so one that grew past 1 MiB is replaced,
                // or a single large message would hold that memory for the rest of the connection.
                if (message.Capacity > 1024 * 1024) message = new ArrayBufferWriter<byte>(4096);
                // Handlers run on this thread, so no further frame is read, and no ping answered,
                // until they return.
                RaiseMessage(new WebSocketMessage(data, isText, false));
            }
        }
        catch (Exception e)
        {
            bool expected;
            // Must be read before TearDown, which sets the state to closed. A read that fails
            // after a local teardown, or after our close frame went out, is a normal ending and
            // raises no error.
            lock (_stateLock) expected = _state == WebSocketReadyState.Closed || (_state == WebSocketReadyState.Closing && _closeSent);
            TearDown();
            if (!expected)
            {
                Log(WebSocketLogLevel.Debug, "connection lost: " + e.Message);
                RaiseError(e is InvalidDataException ? "bad compressed data: " + e.Message : e.Message, e);
            }
            RaiseClose(1006, "");
        }
    }

    void OnCloseFrame(byte[] payload)
    {
        // 1005 stands for "no code given" and is what listeners get when the payload is empty. A
        // single byte cannot hold the two-byte code; the bytes 03 E8 give 1000.
        ushort code = 1005;
        string reason = "";
        if (payload.Length == 1) { ProtocolFail(1002, "close frame with a 1-byte payload"); return; }
        if (payload.Length >= 2)
        {
            code = BinaryPrimitives.ReadUInt16BigEndian(payload);
            if (!IsValidCloseCode(code)) { ProtocolFail(1002, $"close code {code} may not be sent"); return; }
            if (!Utf8.IsValid(payload.AsSpan(2))) { ProtocolFail(1007, "close reason is not valid UTF-8"); return; }
            reason = Encoding.UTF8.GetString(payload, 2, payload.Length - 2);
        }
        bool reply;
        lock (_stateLock)
        {
            reply = !_closeSent;
            _state = WebSocketReadyState.Closing;
        }
        if (reply)
        {
            // 1005 may not appear in a frame, so a close without a code is answered with 1000;
            // other codes are echoed.
            try { WriteClose(code == 1005 ? (ushort)1000 : code, ""); }
            catch (Exception) { /* the peer is going away anyway */ }
        }
        TearDown();
        Log(WebSocketLogLevel.Debug, $"closed by the server: {code} {reason}");
        RaiseClose(code, reason);
    }

    /// <summary>Codes a peer may put in a close frame (RFC 6455 7.4): the defined ones and 3000-4999.</summary>
    internal static bool IsValidCloseCode(int code) =>
        code is (>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999);

    /// <summary>
    /// Sends the close frame if it still can, without waiting for an answer, and gives listeners
    /// the same code. The stream is gone afterwards, so ReadLoop must return right after calling
    /// it.
    /// </summary>
    void ProtocolFail(ushort code, string why)
    {
        Log(WebSocketLogLevel.Warn, "protocol error: " + why);
        lock (_stateLock) _state = WebSocketReadyState.Closing;
        try { WriteClose(code, why); } catch (Exception) { }
        TearDown();
        RaiseError("websocket protocol error: " + why, null);
        RaiseClose(code, why);
    }

    // ---------------------------------------------------------------- writing

    /// <summary>Sends a text message and waits until it is written. False when not open or the write failed.</summary>
    public bool Send(string data) => SendMessage(0x1, Encoding.UTF8.GetBytes(data));

    public bool Send(byte[] data) => SendMessage(0x2, data);

    /// <summary>Queues a text message; messages queued this way are written in order on a worker.</summary>
    public void SendAsync(string data, Action<bool>? completed = null)
    {
        // Covers the moment of queuing; if the connection ends before the message's turn,
        // DrainSends reports false to its callback.
        if (ReadyState != WebSocketReadyState.Open) throw new InvalidOperationException("the websocket is not open");
        _sendQueue.Enqueue((Encoding.UTF8.GetBytes(data), completed));
        if (Interlocked.CompareExchange(ref _sendDrainer, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => DrainSends(), null);
    }

    void DrainSends()
    {
        while (true)
        {
            while (_sendQueue.TryDequeue(out var item))
            {
                bool ok = ReadyState == WebSocketReadyState.Open && SendMessage(0x1, item.payload);
                // Runs on the draining worker, so a slow callback holds back the messages queued
                // behind it.
                try { item.done?.Invoke(ok); } catch (Exception e) { EngineLog.Exception(e); }
            }
            Volatile.Write(ref _sendDrainer, 0);
            // A message queued after the last TryDequeue but before the flag was cleared started
            // no worker, as its sender still saw 1. Looking again picks it up, unless another
            // sender has taken the flag meanwhile.
            if (_sendQueue.IsEmpty || Interlocked.CompareExchange(ref _sendDrainer, 1, 0) != 0) return;
        }
    }

    bool SendMessage(int opcode, byte[] payload)
    {
        if (ReadyState != WebSocketReadyState.Open) throw new InvalidOperationException("the websocket is not open");
        try
        {
            if (_deflate && payload.Length >= CompressMinBytes)
            {
                // Compress and write under one lock: with a kept window the peer must see messages in compression order.
                lock (_writeLock) WriteFrame(opcode, _deflater!.Deflate(payload, _clientNoContextTakeover), true);
            }
            else WriteFrame(opcode, payload, false);
            return true;
        }
        catch (Exception e)
        {
            bool wasOpen;
            lock (_stateLock) wasOpen = _state == WebSocketReadyState.Open;
            // When the state has already left open, another path is ending the connection and
            // raises its events, so the failure is not reported twice.
            if (!wasOpen) return false;
            Log(WebSocketLogLevel.Debug, "send failed: " + e.Message);
            RaiseError("send failed: " + e.Message, e);
            lock (_stateLock) _state = WebSocketReadyState.Closing;
            TearDown();
            RaiseClose(1006, "");
            return false;
        }
    }

    void WriteFrame(int opcode, ReadOnlySpan<byte> payload, bool compressed)
    {
        // The rented array may be longer than asked for, so the count from Encode decides how much
        // is written.
        byte[] frame = ArrayPool<byte>.Shared.Rent(FrameWriter.EncodedLength(payload.Length));
        try
        {
            int n = FrameWriter.Encode(opcode, payload, compressed, frame);
            lock (_writeLock)
            {
                var s = _stream ?? throw new IOException("not connected");
                s.Write(frame, 0, n);
                s.Flush();
            }
        }
        finally { ArrayPool<byte>.Shared.Return(frame); }
    }

    void WriteClose(ushort code, string reason)
    {
        var r = Encoding.UTF8.GetBytes(reason);
        // A control frame holds at most 125 bytes: 2 for the code leave 123 for the reason.
        if (r.Length > 123) r = r[..123];
        var p = new byte[2 + r.Length];
        BinaryPrimitives.WriteUInt16BigEndian(p, code);
        r.CopyTo(p, 2);
        // Set before the write, because the server's answer may reach the reader thread before
        // WriteFrame returns and must not be answered again.
        lock (_stateLock) _closeSent = true;
        WriteFrame(0x8, p, false);
    }

    // ---------------------------------------------------------------- close and ping

    /// <summary>Starts the closing handshake and waits for the server's answer (at most the read/write time-out).
    /// A connection still being made is abandoned. Does nothing when already closing or closed.</summary>
    public void Close(ushort code = 1000, string reason = "")
    {
        lock (_stateLock)
        {
            if (_state == WebSocketReadyState.Connecting)
            {
                _abortRequested = true;
                _state = WebSocketReadyState.Closing;
                try { _connectCts?.Cancel(); } catch (ObjectDisposedException) { }
                return;
            }
            if (_state != WebSocketReadyState.Open) return;
            _state = WebSocketReadyState.Closing;
        }
        try { WriteClose(code, reason); }
        catch (Exception e)
        {
            TearDown();
            RaiseError("close failed: " + e.Message, e);
            RaiseClose(1006, "");
            return;
        }
        // Normally the reader thread gets the server's close frame and sets the signal through
        // RaiseClose, so this returns after the close handlers. Without an answer in time, the
        // connection is dropped with 1006.
        if (!_closedSignal.Wait(Math.Max(1, ReadWriteTimeout)))
        {
            TearDown();
            RaiseClose(1006, "");
        }
    }

    /// <summary>
    /// The state changes when the worker runs, so it may still read as open right after this
    /// returns.
    /// </summary>
    public void CloseAsync(ushort code = 1000, string reason = "") =>
        ThreadPool.UnsafeQueueUserWorkItem(_ => Close(code, reason), null);

    /// <summary>Sends a ping and waits for a pong for at most the read/write time-out.</summary>
    public bool Ping()
    {
        if (ReadyState != WebSocketReadyState.Open) return false;
        long before;
        // Read before the ping is sent, so that a fast pong is not missed: if the count was 4 and
        // is 5 by the time the loop starts, the wait is skipped.
        lock (_pongLock) before = _pongs;
        try { WriteFrame(0x9, "korin"u8, false); }
        catch (Exception) { return false; }
        var deadline = Environment.TickCount64 + Math.Max(1, ReadWriteTimeout);
        lock (_pongLock)
        {
            while (_pongs == before)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || ReadyState != WebSocketReadyState.Open) return false;
                // Waits in steps of at most 100 ms, so that the state and the deadline are looked
                // at again even without a pulse.
                Monitor.Wait(_pongLock, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

    /// <summary>Pings on a worker and reports whether a pong came back in time.</summary>
    public void PingAsync(Action<bool> completed) =>
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            bool ok = Ping();
            try { completed(ok); } catch (Exception e) { EngineLog.Exception(e); }
        }, null);

    // ---------------------------------------------------------------- plumbing

    void TearDown()
    {
        lock (_stateLock) TearDownLocked();
    }

    /// <summary>
    /// The caller must hold the state lock. A repeated call finds the fields null and does no harm.
    /// </summary>
    void TearDownLocked()
    {
        _state = WebSocketReadyState.Closed;
        try { _stream?.Dispose(); } catch (Exception) { }
        try { _tcp?.Dispose(); } catch (Exception) { }
        _stream = null;
        _tcp = null;
        // Wakes waiting pings, which then see that the socket is no longer open and give up early.
        lock (_pongLock) Monitor.PulseAll(_pongLock);
    }

    void RaiseOpen()
    {
        // A handler's exception is logged here, since on the connecting or reader thread it would
        // otherwise be taken for a connection failure or go unhandled.
        try { OnOpen?.Invoke(); } catch (Exception e) { EngineLog.Exception(e); }
    }

    void RaiseMessage(WebSocketMessage m)
    {
        try { OnMessage?.Invoke(m); } catch (Exception e) { EngineLog.Exception(e); }
    }

    void RaiseError(string text, Exception? e)
    {
        try { OnError?.Invoke(text, e); } catch (Exception x) { EngineLog.Exception(x); }
    }

    void RaiseClose(ushort code, string reason)
    {
        // Several paths can end the same connection, such as a Close that timed out and the reader
        // whose stream it disposed; the first one here decides the code listeners see.
        if (Interlocked.Exchange(ref _closeRaised, 1) != 0) return;
        try { OnClose?.Invoke(code, reason); } catch (Exception e) { EngineLog.Exception(e); }
        finally { _closedSignal.Set(); }
    }

    void Log(WebSocketLogLevel level, string text)
    {
        if (level < LogLevel) return;
        string line = "websocket " + Url + ": " + text;
        if (level >= WebSocketLogLevel.Error) EngineLog.Error(line);
        else if (level == WebSocketLogLevel.Warn) EngineLog.Warning(line);
        else EngineLog.Info(line);
    }

    public void Dispose()
    {
        // Ends the connection first, raising close if it was still open; one still connecting is
        // cancelled and finished by its own thread.
        Abort();
        _deflater?.Dispose();
        _inflater?.Dispose();
    }
}
