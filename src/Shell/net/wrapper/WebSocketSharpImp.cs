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
        async_mode = async;
        if (isConnected()) return;
        if (!async)
        {
            ConnectNow(connectTimeout, readWriteTimeout);
            return;
        }
        // Non-blocking: never raises (a "reconnect if not connected" timer calls this during a slow connect);
        // what cannot start reaches onErr.
        if (_webSocket?.ReadyState == WebSocketReadyState.Connecting)
        {
            EngineLog.Info("websocket is connecting, Connect ignored! uri:" + UriText);
            return;
        }
        try { ConnectNow(connectTimeout, readWriteTimeout); }
        catch (Exception e) { QueueError(e.Message); }
    }

    void ConnectNow(int connectTimeout, int readWriteTimeout)
    {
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
        if (async_mode) _webSocket.ConnectAsync();
        else _webSocket.Connect();
    }

    void OnMessage(WebSocketMessage m)
    {
        wait_for_pong_time = 0;
        active_time = Now;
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
        if (!async_mode)
        {
            if (!ws.Ping()) return false;
            active_time = Now;
            wait_for_pong_time = 0;
            return true;
        }
        int now = Now;
        if (wait_for_pong_time == 0)
        {
            int allowed = unchecked(EngineTime.TickDiff(now, active_time) + ws.ReadWriteTimeout);
            wait_for_pong_time = allowed == 0 ? 1 : allowed;
            ws.PingAsync(OnPingResult);
        }
        return EngineTime.TickDiff(now, active_time) < wait_for_pong_time;
    }

    void OnPingResult(bool ok)
    {
        if (ok)
        {
            active_time = Now;
            wait_for_pong_time = 0;
        }
        else QueueError("ping failed network maybe broken.");
    }

    public override void Send(string data)
    {
        var ws = _webSocket;
        if (ws == null || !isConnected()) return;
        try
        {
            if (async_mode) ws.SendAsync(data);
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
        if (async_mode) ws.CloseAsync(1000, "user close");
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
