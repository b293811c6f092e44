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
        AsyncMode = async;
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
        if (AsyncMode) _webSocket.ConnectAsync();
        else _webSocket.Connect();
    }

    void OnMessage(WebSocketMessage m)
    {
        WaitForPongTime = 0;
        ActiveTime = Now;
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
        if (!AsyncMode)
        {
            if (!ws.Ping()) return false;
            ActiveTime = Now;
            WaitForPongTime = 0;
            return true;
        }
        int now = Now;
        if (WaitForPongTime == 0)
        {
            int allowed = unchecked(EngineTime.TickDiff(now, ActiveTime) + ws.ReadWriteTimeout);
            WaitForPongTime = allowed == 0 ? 1 : allowed;
            ws.PingAsync(OnPingResult);
        }
        return EngineTime.TickDiff(now, ActiveTime) < WaitForPongTime;
    }

    void OnPingResult(bool ok)
    {
        if (ok)
        {
            ActiveTime = Now;
            WaitForPongTime = 0;
        }
        else QueueError("ping failed network maybe broken.");
    }

    public override void Send(string data)
    {
        var ws = _webSocket;
        if (ws == null || !isConnected()) return;
        try
        {
            if (AsyncMode) ws.SendAsync(data);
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
        if (AsyncMode) ws.CloseAsync(1000, "user close");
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
