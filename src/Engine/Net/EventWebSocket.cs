using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Net;

public enum WebSocketReadyState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>Log levels of the client's own diagnostics; lines at or above the level go to the engine log.</summary>
public enum WebSocketLogLevel
{
    Trace = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Fatal = 5,
}

public sealed class WebSocketMessage
{
    internal WebSocketMessage(byte[] rawData, bool isText, bool isPing)
    {
        RawData = rawData;
        IsText = isText;
        IsPing = isPing;
    }

    public byte[] RawData { get; }
    public bool IsText { get; }
    public bool IsPing { get; }
    public bool IsBinary => !IsText && !IsPing;
    public string Data => Encoding.UTF8.GetString(RawData);
}

/// <summary>
/// A WebSocket client (RFC 6455, with the permessage-deflate extension of RFC 7692) that raises its events on
/// threads of its own: open on the connecting thread, messages, errors and close on its reader thread. Offers
/// blocking and non-blocking connect, send, close and ping. The non-blocking forms run the blocking ones on
/// a worker; sends made with <see cref="SendAsync"/> keep their order.
/// </summary>
public sealed class EventWebSocket : IDisposable
{
    const int MaxMessageBytes = 64 * 1024 * 1024;
    const int CompressMinBytes = 64;
    static readonly byte[] DeflateTail = [0x00, 0x00, 0xFF, 0xFF];

    readonly object _stateLock = new();
    readonly object _writeLock = new();
    readonly object _pongLock = new();
    readonly ConcurrentQueue<(byte[] payload, Action<bool>? done)> _sendQueue = new();
    int _sendDrainer;

    WebSocketReadyState _state = WebSocketReadyState.Closed;
    CancellationTokenSource? _connectCts;
    TcpClient? _tcp;
    Stream? _stream;
    Thread? _reader;
    byte[] _inBuf = new byte[16 * 1024];
    int _inPos, _inLen;
    int _closeRaised;
    bool _closeSent;
    readonly ManualResetEventSlim _closedSignal = new(true);
    long _pongs;

    // permessage-deflate, as agreed in the handshake
    bool _deflate;
    bool _serverNoContextTakeover, _clientNoContextTakeover;
    Deflater? _deflater;
    Inflater? _inflater;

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
    /// <summary>Raise received ping frames as message events (they are answered either way).</summary>
    public bool EmitOnPing { get; set; }
    public SslProtocols EnabledSslProtocols { get; set; } = SslProtocols.Tls12 | SslProtocols.Tls13;
    /// <summary>Development: a certificate trusted besides the system roots; defaults to <see cref="CertificateTrust.TrustedCertificate"/>.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? TrustedCertificate { get; set; } = CertificateTrust.TrustedCertificate;

    public string Extensions { get; private set; } = "";

    public WebSocketReadyState ReadyState { get { lock (_stateLock) return _state; } }
    public bool IsAlive => ReadyState == WebSocketReadyState.Open;

    public event Action? OnOpen;
    public event Action<WebSocketMessage>? OnMessage;
    public event Action<string, Exception?>? OnError;
    public event Action<ushort, string>? OnClose;

    // ---------------------------------------------------------------- connect

    /// <summary>Connects and waits until the connection is open or has failed (failures come as error and close events).</summary>
    public void Connect()
    {
        CancellationTokenSource cts;
        lock (_stateLock)
        {
            if (_state != WebSocketReadyState.Closed) throw new InvalidOperationException("the websocket is already " + _state.ToString().ToLowerInvariant());
            _state = WebSocketReadyState.Connecting;
            _connectCts?.Dispose();
            _connectCts = cts = new CancellationTokenSource();
            _closeRaised = 0;
            _closeSent = false;
            _closedSignal.Reset();
        }
        try
        {
            cts.CancelAfter(Math.Max(1, ConnectTimeout));
            Open(cts.Token);
        }
        catch (Exception e)
        {
            TearDown();
            string text = cts.IsCancellationRequested && e is OperationCanceledException or IOException or SocketException
                ? (_abortRequested ? "connect aborted" : $"connect timed out after {ConnectTimeout} ms")
                : e.Message;
            _abortRequested = false;
            Log(WebSocketLogLevel.Debug, "connect failed: " + text);
            RaiseError(text, e);
            RaiseClose(1006, "");
            return;
        }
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
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "ws reader " + Url.Authority };
        _reader.Start();
    }

    /// <summary>Connects on a thread of the client's own; returns at once.</summary>
    public void ConnectAsync()
    {
        lock (_stateLock)
        {
            if (_state != WebSocketReadyState.Closed) throw new InvalidOperationException("the websocket is already " + _state.ToString().ToLowerInvariant());
        }
        var t = new Thread(() =>
        {
            try { Connect(); }
            catch (InvalidOperationException e) { RaiseError(e.Message, e); }
        }) { IsBackground = true, Name = "ws connect " + Url.Authority };
        t.Start();
    }

    volatile bool _abortRequested;

    /// <summary>Drops the connection at once, also one still being made; raises close (1006) if it was not closed yet.</summary>
    public void Abort()
    {
        lock (_stateLock)
        {
            if (_state == WebSocketReadyState.Closed) return;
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
        lock (_stateLock) _tcp = tcp;
        tcp.ConnectAsync(Url.IdnHost, Url.Port, ct).AsTask().GetAwaiter().GetResult();
        Stream stream = tcp.GetStream();
        if (Url.Scheme == "wss")
        {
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
        _inPos = _inLen = 0;
        Handshake(stream, ct);
        tcp.SendTimeout = Math.Max(1, ReadWriteTimeout);
    }

    void Handshake(Stream stream, CancellationToken ct)
    {
        var keyBytes = new byte[16];
        RandomNumberGenerator.Fill(keyBytes);
        string key = Convert.ToBase64String(keyBytes);
        var req = new StringBuilder();
        req.Append("GET ").Append(Url.PathAndQuery).Append(" HTTP/1.1\r\n");
        req.Append("Host: ").Append(Url.IsDefaultPort ? Url.IdnHost : Url.IdnHost + ":" + Url.Port).Append("\r\n");
        req.Append("Upgrade: websocket\r\nConnection: Upgrade\r\n");
        req.Append("Sec-WebSocket-Key: ").Append(key).Append("\r\n");
        req.Append("Sec-WebSocket-Version: 13\r\n");
        if (!string.IsNullOrEmpty(Origin)) req.Append("Origin: ").Append(Origin).Append("\r\n");
        if (Protocols.Count > 0) req.Append("Sec-WebSocket-Protocol: ").Append(string.Join(", ", Protocols)).Append("\r\n");
        if (RequestDeflate) req.Append("Sec-WebSocket-Extensions: permessage-deflate\r\n");
        req.Append("\r\n");
        var bytes = Encoding.ASCII.GetBytes(req.ToString());
        stream.WriteAsync(bytes, ct).AsTask().GetAwaiter().GetResult();
        stream.FlushAsync(ct).GetAwaiter().GetResult();

        // Read the response head byte by byte out of the input buffer; frames that follow stay buffered.
        var head = new StringBuilder();
        while (true)
        {
            if (_inPos == _inLen) FillAsync(stream, ct);
            char c = (char)_inBuf[_inPos++];
            head.Append(c);
            if (head.Length > 16 * 1024) throw new IOException("websocket handshake response too long");
            int n = head.Length;
            if (n >= 4 && head[n - 1] == '\n' && head[n - 2] == '\r' && head[n - 3] == '\n' && head[n - 4] == '\r') break;
        }
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || status[1] != "101")
            throw new IOException("websocket handshake refused: " + lines[0]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out var prev) ? prev + ", " + value : value;
        }
        if (!headers.TryGetValue("Upgrade", out var up) || !up.Equals("websocket", StringComparison.OrdinalIgnoreCase))
            throw new IOException("websocket handshake: missing Upgrade header");
        string expect = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        if (!headers.TryGetValue("Sec-WebSocket-Accept", out var accept) || accept != expect)
            throw new IOException("websocket handshake: bad Sec-WebSocket-Accept");
        _deflate = _serverNoContextTakeover = _clientNoContextTakeover = false;
        Extensions = headers.TryGetValue("Sec-WebSocket-Extensions", out var ext) ? ext : "";
        if (Extensions.Length > 0)
        {
            var parts = Extensions.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (!RequestDeflate || parts[0] != "permessage-deflate" || Extensions.Contains(','))
                throw new IOException("websocket handshake: extension not requested: " + Extensions);
            foreach (var p in parts.Skip(1))
            {
                if (p == "server_no_context_takeover") _serverNoContextTakeover = true;
                else if (p == "client_no_context_takeover") _clientNoContextTakeover = true;
                else if (p.StartsWith("server_max_window_bits", StringComparison.Ordinal)) { /* a smaller server window is fine for our inflater */ }
                else throw new IOException("websocket handshake: unsupported deflate parameter: " + p);
            }
            _deflate = true;
            _deflater?.Dispose();
            _inflater?.Dispose();
            _deflater = new Deflater();
            _inflater = new Inflater();
        }
    }

    void FillAsync(Stream stream, CancellationToken ct)
    {
        int n = stream.ReadAsync(_inBuf.AsMemory(_inLen, _inBuf.Length - _inLen), ct).AsTask().GetAwaiter().GetResult();
        if (n <= 0) throw new IOException("connection closed by the server");
        _inLen += n;
    }

    // ---------------------------------------------------------------- reading

    void ReadLoop()
    {
        var stream = _stream!;
        var message = new ArrayBufferWriter<byte>(4096);
        int messageOpcode = -1;
        bool messageCompressed = false;
        try
        {
            while (true)
            {
                Ensure(stream, 2);
                byte b0 = _inBuf[_inPos], b1 = _inBuf[_inPos + 1];
                _inPos += 2;
                bool fin = (b0 & 0x80) != 0, rsv1 = (b0 & 0x40) != 0;
                int opcode = b0 & 0x0F;
                if ((b0 & 0x30) != 0) { ProtocolFail(1002, "reserved bits set"); return; }
                if ((b1 & 0x80) != 0) { ProtocolFail(1002, "server frames must not be masked"); return; }
                long len = b1 & 0x7F;
                if (len == 126) { Ensure(stream, 2); len = BinaryPrimitives.ReadUInt16BigEndian(_inBuf.AsSpan(_inPos)); _inPos += 2; }
                else if (len == 127) { Ensure(stream, 8); len = BinaryPrimitives.ReadInt64BigEndian(_inBuf.AsSpan(_inPos)); _inPos += 8; }
                bool control = opcode >= 8;
                if (control && (len > 125 || !fin)) { ProtocolFail(1002, "bad control frame"); return; }
                if (len < 0 || message.WrittenCount + len > MaxMessageBytes) { ProtocolFail(1009, "message too big"); return; }

                if (control)
                {
                    var payload = ReadPayload(stream, (int)len);
                    switch (opcode)
                    {
                        case 0x8: OnCloseFrame(payload); return;
                        case 0x9:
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

                ReadPayloadInto(stream, (int)len, message.GetSpan((int)len).Slice(0, (int)len));
                message.Advance((int)len);
                if (!fin) continue;

                byte[] data = messageCompressed
                    ? _inflater!.Inflate(message.WrittenSpan, _serverNoContextTakeover, MaxMessageBytes)
                    : message.WrittenSpan.ToArray();
                bool isText = messageOpcode == 1;
                messageOpcode = -1;
                message.ResetWrittenCount();
                if (message.Capacity > 1024 * 1024) message = new ArrayBufferWriter<byte>(4096);
                RaiseMessage(new WebSocketMessage(data, isText, false));
            }
        }
        catch (Exception e)
        {
            bool expected;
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

    void Ensure(Stream stream, int count)
    {
        if (_inLen - _inPos >= count) return;
        if (_inPos > 0)
        {
            Buffer.BlockCopy(_inBuf, _inPos, _inBuf, 0, _inLen - _inPos);
            _inLen -= _inPos;
            _inPos = 0;
        }
        while (_inLen < count)
        {
            int n = stream.Read(_inBuf, _inLen, _inBuf.Length - _inLen);
            if (n <= 0) throw new IOException("connection closed by the server without a close frame");
            _inLen += n;
        }
    }

    byte[] ReadPayload(Stream stream, int len)
    {
        var p = new byte[len];
        ReadPayloadInto(stream, len, p);
        return p;
    }

    void ReadPayloadInto(Stream stream, int len, Span<byte> dest)
    {
        int have = Math.Min(len, _inLen - _inPos);
        _inBuf.AsSpan(_inPos, have).CopyTo(dest);
        _inPos += have;
        int done = have;
        while (done < len)
        {
            if (len - done >= _inBuf.Length / 2)
            {
                int n = stream.Read(dest.Slice(done));
                if (n <= 0) throw new IOException("connection closed by the server inside a frame");
                done += n;
            }
            else
            {
                _inPos = _inLen = 0;
                Ensure(stream, 1);
                int take = Math.Min(len - done, _inLen);
                _inBuf.AsSpan(0, take).CopyTo(dest.Slice(done));
                _inPos = take;
                done += take;
            }
        }
    }

    void OnCloseFrame(byte[] payload)
    {
        ushort code = 1005;
        string reason = "";
        if (payload.Length >= 2)
        {
            code = BinaryPrimitives.ReadUInt16BigEndian(payload);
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
            try { WriteClose(code == 1005 ? (ushort)1000 : code, ""); }
            catch (Exception) { /* the peer is going away anyway */ }
        }
        TearDown();
        Log(WebSocketLogLevel.Debug, $"closed by the server: {code} {reason}");
        RaiseClose(code, reason);
    }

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
                try { item.done?.Invoke(ok); } catch (Exception e) { EngineLog.Exception(e); }
            }
            Volatile.Write(ref _sendDrainer, 0);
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
        int headLen = 2 + (payload.Length < 126 ? 0 : payload.Length <= ushort.MaxValue ? 2 : 8) + 4;
        byte[] frame = ArrayPool<byte>.Shared.Rent(headLen + payload.Length);
        try
        {
            frame[0] = (byte)(0x80 | (compressed ? 0x40 : 0) | opcode);
            int i = 2;
            if (payload.Length < 126) frame[1] = (byte)(0x80 | payload.Length);
            else if (payload.Length <= ushort.MaxValue) { frame[1] = 0x80 | 126; BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length); i = 4; }
            else { frame[1] = 0x80 | 127; BinaryPrimitives.WriteInt64BigEndian(frame.AsSpan(2), payload.Length); i = 10; }
            Span<byte> mask = frame.AsSpan(i, 4);
            RandomNumberGenerator.Fill(mask);
            i += 4;
            var body = frame.AsSpan(i, payload.Length);
            payload.CopyTo(body);
            Mask(body, mask);
            lock (_writeLock)
            {
                var s = _stream ?? throw new IOException("not connected");
                s.Write(frame, 0, headLen + payload.Length);
                s.Flush();
            }
        }
        finally { ArrayPool<byte>.Shared.Return(frame); }
    }

    static void Mask(Span<byte> data, ReadOnlySpan<byte> mask)
    {
        uint m = BitConverter.ToUInt32(mask);
        ulong m8 = ((ulong)m << 32) | m;
        int i = 0;
        if (!BitConverter.IsLittleEndian)
        {
            for (; i < data.Length; i++) data[i] ^= mask[i & 3];
            return;
        }
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        for (int w = 0; w < words.Length; w++) words[w] ^= m8;
        i = words.Length * 8;
        for (; i < data.Length; i++) data[i] ^= mask[i & 3];
    }

    void WriteClose(ushort code, string reason)
    {
        var r = Encoding.UTF8.GetBytes(reason);
        if (r.Length > 123) r = r[..123];
        var p = new byte[2 + r.Length];
        BinaryPrimitives.WriteUInt16BigEndian(p, code);
        r.CopyTo(p, 2);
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
        if (!_closedSignal.Wait(Math.Max(1, ReadWriteTimeout)))
        {
            TearDown();
            RaiseClose(1006, "");
        }
    }

    public void CloseAsync(ushort code = 1000, string reason = "") =>
        ThreadPool.UnsafeQueueUserWorkItem(_ => Close(code, reason), null);

    /// <summary>Sends a ping and waits for a pong for at most the read/write time-out.</summary>
    public bool Ping()
    {
        if (ReadyState != WebSocketReadyState.Open) return false;
        long before;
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

    void TearDownLocked()
    {
        _state = WebSocketReadyState.Closed;
        try { _stream?.Dispose(); } catch (Exception) { }
        try { _tcp?.Dispose(); } catch (Exception) { }
        _stream = null;
        _tcp = null;
        lock (_pongLock) Monitor.PulseAll(_pongLock);
    }

    void RaiseOpen()
    {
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
        Abort();
        _deflater?.Dispose();
        _inflater?.Dispose();
    }

    /// <summary>Raw deflate with a sync flush per message; the 00 00 FF FF tail is dropped as RFC 7692 asks.</summary>
    sealed class Deflater : IDisposable
    {
        readonly MemoryStream _out = new();
        DeflateStream? _z;

        public byte[] Deflate(byte[] data, bool noContextTakeover)
        {
            if (_z == null || noContextTakeover)
            {
                _z?.Dispose();
                _out.SetLength(0);
                _z = new DeflateStream(_out, CompressionLevel.Fastest, leaveOpen: true);
            }
            _out.SetLength(0);
            _z.Write(data, 0, data.Length);
            _z.Flush();
            var buf = _out.GetBuffer();
            int n = (int)_out.Length;
            if (n >= 4 && buf[n - 4] == 0 && buf[n - 3] == 0 && buf[n - 2] == 0xFF && buf[n - 1] == 0xFF) n -= 4;
            return buf.AsSpan(0, n).ToArray();
        }

        public void Dispose() => _z?.Dispose();
    }

    /// <summary>Raw inflate that keeps its window between messages unless the server gives it up.</summary>
    sealed class Inflater : IDisposable
    {
        readonly FeedStream _feed = new();
        DeflateStream? _z;
        readonly byte[] _chunk = new byte[16 * 1024];

        public byte[] Inflate(ReadOnlySpan<byte> data, bool noContextTakeover, int limit)
        {
            if (_z == null || noContextTakeover)
            {
                _z?.Dispose();
                _z = new DeflateStream(_feed, CompressionMode.Decompress, leaveOpen: true);
            }
            var input = new byte[data.Length + 4];
            data.CopyTo(input);
            DeflateTail.CopyTo(input, data.Length);
            _feed.Set(input);
            var result = new MemoryStream();
            int n;
            while ((n = _z.Read(_chunk, 0, _chunk.Length)) > 0)
            {
                result.Write(_chunk, 0, n);
                if (result.Length > limit) throw new InvalidDataException("inflated message too big");
            }
            return result.ToArray();
        }

        public void Dispose() => _z?.Dispose();
    }

    /// <summary>A read-only stream over the current message's bytes; it reads as empty until the next message.</summary>
    sealed class FeedStream : Stream
    {
        byte[] _data = [];
        int _pos;

        public void Set(byte[] data) { _data = data; _pos = 0; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(count, _data.Length - _pos);
            Buffer.BlockCopy(_data, _pos, buffer, offset, n);
            _pos += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
