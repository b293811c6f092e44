using WebSocketWrapper;

/// <summary>One server connection as the scripts see it: a thin face over its wrapper.</summary>
public class Socket
{
    IWrapper? _socket;

    public Socket(IWrapper ws)
    {
        _socket = ws ?? throw new ArgumentNullException(nameof(ws));
    }

    /// <summary>The wrapper; none once the socket has been cleared.</summary>
    public IWrapper? Wrapper => _socket;

    /// <summary>Connects with the manager's time-outs as they are now; a cleared socket does nothing.</summary>
    public void Connect()
    {
        var ws = _socket;
        if (ws == null) return;
        var m = SocketManager.Instance;
        ws.Connect(true, m.ConnectTimeout, m.ReadWriteTimeout);
    }

    public void Send(string data) => _socket?.Send(data);
    public bool isConnected() => _socket?.isConnected() ?? false;
    public bool isAlive() => _socket?.isAlive() ?? false;
    public int GetLastActiveTimeInterval() => _socket?.GetLastActiveTimeInterval() ?? 0;
    public void Close() => _socket?.Close();

    public void Clear()
    {
        var ws = _socket;
        if (ws == null) return;
        try { ws.Clear(); }
        finally { _socket = null; }
    }

    /// <summary>The address in canonical text form (escaped, lower-case scheme and host), the socket's key in the registry; empty once cleared.</summary>
    public string Uri() => _socket?.Uri.AbsoluteUri ?? "";

    public void Update() => _socket?.Update();

    public void SendHttpRequest(string uri, string data, Action<long, string> cb) =>
        SocketManager.Instance.SendHttpRequest(uri, data, cb);
}
