using System.Text;
using Engine;
using Engine.Net;

namespace WebSocketWrapper;

/// <summary>
/// A wrapper over the task-based client. Connect, send and close run as fire-and-forget tasks whose failures
/// become error records. Received messages stay in the client until <see cref="Update"/> dispatches them,
/// ahead of the queued records. Liveness is a reply deadline armed by a send and cleared by any message.
/// </summary>
public class WebSocketNativeImp : WrapperBase
{
    TaskWebSocket? _webSocket;
    public int sendTimeout = 5000;

    public WebSocketNativeImp(string uri, CALLBACK cb) : base(uri, cb) { }

    /// <summary>The reply deadline in milliseconds (the read/write time-out of the last connect).</summary>
    public int SendTimeout => sendTimeout;

    public override void Connect(bool async, int connectTimeout, int readWriteTimeout)
    {
        async_mode = async;
        sendTimeout = readWriteTimeout;
        if (isConnected()) return;
        _ = ConnectAsync(connectTimeout, readWriteTimeout);
    }

    async Task ConnectAsync(int connectTimeout, int readWriteTimeout)
    {
        try
        {
            if (_webSocket == null)
            {
                var ws = new TaskWebSocket(UriText) { ConnectTimeout = connectTimeout, SendTimeout = readWriteTimeout };
                ws.OnOpen += QueueOpen;
                ws.OnError += QueueError;
                ws.OnClose += code => QueueClose(code, "");
                ws.OnMessage += OnMessage;
                _webSocket = ws;
            }
            await _webSocket.Connect();
        }
        catch (Exception e)
        {
            QueueError(e.ToString());
        }
    }

    void OnMessage(byte[] data)
    {
        active_time = Now;
        wait_for_pong_time = 0;
        callback.onMsg?.Invoke(Encoding.UTF8.GetString(data));
    }

    public override bool isConnected()
    {
        var ws = _webSocket;
        return ws != null && ws.State is TaskWebSocketState.Open or TaskWebSocketState.Closing;
    }

    public override bool isAlive()
    {
        if (!isConnected()) return false;
        int deadline = wait_for_pong_time;
        if (deadline == 0) return true;
        // Wrap-safe: the deadline may lie past the point where the tick turns negative.
        return EngineTime.TickDiff(deadline, Now) > 0;
    }

    public override void Send(string data)
    {
        if (!isConnected()) return;
        _ = SendAsync(data);
    }

    async Task SendAsync(string data)
    {
        try
        {
            if (wait_for_pong_time == 0)
            {
                int due = unchecked(Now + sendTimeout);
                wait_for_pong_time = due == 0 ? 1 : due; // 0 means "nothing awaited"
            }
            var ws = _webSocket;
            if (ws == null) return;
            await ws.SendText(data);
        }
        catch (Exception e)
        {
            QueueError(e.ToString());
        }
    }

    public override void Close()
    {
        var ws = _webSocket;
        if (ws == null) return;
        _ = CloseAsync(ws);
    }

    static async Task CloseAsync(TaskWebSocket ws, WebSocketNativeImp owner)
    {
        try { await ws.Close(); }
        catch (Exception e) { owner.QueueError(e.ToString()); }
    }

    Task CloseAsync(TaskWebSocket ws) => CloseAsync(ws, this);

    public override void Update()
    {
        _webSocket?.DispatchMessageQueue();
        ProcCmdQueue();
    }

    // The client's close already abandons a connect in progress.
    protected override void AbandonPendingConnect() { }

    protected override void DropClient() => _webSocket = null;
}
