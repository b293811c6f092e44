namespace WebSocketWrapper;

/// <summary>One WebSocket back-end as a socket sees it. Everything here is called on the main thread.</summary>
public interface IWrapper
{
    void Connect(bool async, int connectTimeout, int readWriteTimeout);
    bool isAlive();
    int GetLastActiveTimeInterval();
    bool isConnected();
    void Send(string data);
    void Close();
    void Update();
    void Clear();
    Uri Uri { get; set; }
}

/// <summary>The four script callbacks of a socket; any may be absent.</summary>
public struct CALLBACK
{
    public Action<string>? onOpen;
    public Action<int, string>? onClose;
    public Action<string>? onMsg;
    public Action<string>? onErr;

    public CALLBACK(Action<string>? onOpen, Action<int, string>? onClose, Action<string>? onMsg, Action<string>? onErr)
    {
        this.onOpen = onOpen;
        this.onClose = onClose;
        this.onMsg = onMsg;
        this.onErr = onErr;
    }
}

/// <summary>A network event waiting for the main thread: cmd 0 open, 1 close, 2 error, 3 message.</summary>
public struct STATECMD
{
    public const int Open = 0, Closed = 1, Error = 2, Message = 3;

    public int cmd;
    public int code;
    public string info;
    public byte[]? data;

    public STATECMD(int cmd, int code, string info, byte[]? data)
    {
        this.cmd = cmd;
        this.code = code;
        this.info = info;
        this.data = data;
    }
}
