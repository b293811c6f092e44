using Engine;
using Engine.Net;

namespace WebSocketWrapper;

/// <summary>
/// A wrapper over the event-based client. Every client event, messages included, goes through the record
/// queue, so scripts see them in arrival order. The connect's <c>async</c> flag picks the non-blocking or
/// blocking forms for the life of the connection. Liveness is an explicit ping with a time-out.
/// </summary>
public class WebSocketSharpImp : WrapperBase
{
    EventWebSocket? _webSocket;

    public WebSocketSharpImp(string uri, CALLBACK cb) : base(uri, cb) { }

    /// <summary>The Origin header sent: the address text cut before its last "/".</summary>
    public string Origin
    {
        get
        {
            string s = UriText;
            int slash = s.LastIndexOf('/');
            return slash > 0 ? s[..slash] : s;
        }
    }

    public override void Connect(bool async, int connectTimeout, int readWriteTimeout)
    {
        _asyncMode = async;
        if (isConnected()) return;
        if (_webSocket == null)
        {
            var ws = new EventWebSocket(UriText)
            {
                LogLevel = WebSocketLogLevel.Debug,
                RequestDeflate = true,
                ConnectTimeout = connectTimeout,
                ReadWriteTimeout = readWriteTimeout,
                Origin = Origin,
                EmitOnPing = true,
            };
            ws.OnOpen += QueueOpen;
            ws.OnError += (message, _) => QueueError(message);
            ws.OnMessage += OnMessage;
            ws.OnClose += (code, reason) => QueueClose(code, reason);
            _webSocket = ws;
        }
        if (_asyncMode) _webSocket.ConnectAsync();
        else _webSocket.Connect();
    }

    void OnMessage(WebSocketMessage m)
    {
        _waitForPongTime = 0;
        _activeTime = Now;
        if (m.IsPing) return;
        QueueMessage(m.RawData);
    }

    public override bool isConnected()
    {
        var ws = _webSocket;
        return ws != null && ws.ReadyState is WebSocketReadyState.Open or WebSocketReadyState.Closing;
    }

    public override bool isAlive()
    {
        var ws = _webSocket;
        if (ws == null || !isConnected()) return false;
        if (!_asyncMode)
        {
            if (!ws.Ping()) return false;
            _activeTime = Now;
            _waitForPongTime = 0;
            return true;
        }
        int now = Now;
        if (_waitForPongTime == 0)
        {
            int allowed = unchecked(EngineTime.TickDiff(now, _activeTime) + ws.ReadWriteTimeout);
            _waitForPongTime = allowed == 0 ? 1 : allowed;
            ws.PingAsync(OnPingResult);
        }
        return EngineTime.TickDiff(now, _activeTime) < _waitForPongTime;
    }

    void OnPingResult(bool ok)
    {
        if (ok)
        {
            _activeTime = Now;
            _waitForPongTime = 0;
        }
        else QueueError("ping failed network maybe broken.");
    }

    public override void Send(string data)
    {
        var ws = _webSocket;
        if (ws == null || !isConnected()) return;
        try
        {
            if (_asyncMode) ws.SendAsync(data);
            else ws.Send(data);
        }
        catch (Exception e)
        {
            QueueError(e.ToString());
        }
    }

    public override void Close()
    {
        var ws = _webSocket;
        if (ws == null || !isConnected()) return;
        if (_asyncMode) ws.CloseAsync(1000, "user close");
        else ws.Close(1000, "user close");
    }

    public override void Update() => ProcCmdQueue();

    protected override void AbandonPendingConnect()
    {
        var ws = _webSocket;
        if (ws != null && ws.ReadyState == WebSocketReadyState.Connecting) ws.Abort();
    }

    protected override void DropClient() => _webSocket = null;
}
