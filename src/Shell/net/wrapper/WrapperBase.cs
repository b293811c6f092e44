using System.Text;
using Engine;

namespace WebSocketWrapper;

/// <summary>
/// What both wrappers share: the event queue filled on the clients' threads and emptied into the script
/// callbacks on the main thread, the liveness fields, clearing and quit handling.
/// </summary>
public abstract class WrapperBase : IWrapper
{
    protected readonly Queue<STATECMD> Cmds = new();
    protected readonly object RecvLock = new();
    // The fields below are readable by scripts under these names.
    public bool async_mode = true;
    // Written by client threads without a lock: each is one aligned 32-bit write.
    public volatile int active_time;
    public volatile int wait_for_pong_time;
    public CALLBACK callback;
    bool _quitSubscribed;

    protected WrapperBase(string uri, CALLBACK cb)
    {
        Uri = new Uri(uri, UriKind.Absolute);
        callback = cb;
        if (Uri.Scheme != "ws" && Uri.Scheme != "wss")
            EngineLog.Info("websocket invalid uri scheme! uri:" + uri + " scheme:" + Uri.Scheme);
        App.quitting += OnQuit;
        _quitSubscribed = true;
    }

    public Uri Uri { get; set; }

    /// <summary>The address as text, as the registry keys it.</summary>
    protected string UriText => Uri.AbsoluteUri;

    protected static int Now => EngineTime.TickCount;

    public abstract void Connect(bool async, int connectTimeout, int readWriteTimeout);
    public abstract bool isAlive();
    public abstract bool isConnected();
    public abstract void Send(string data);
    public abstract void Close();
    public abstract void Update();

    public int GetLastActiveTimeInterval() => EngineTime.TickDiff(Now, active_time);

    /// <summary>Closes, forgets the callbacks and the client. A connection still being made is abandoned.</summary>
    public void Clear()
    {
        try { Close(); }
        catch (Exception e) { EngineLog.Warning("websocket close failed while clearing: " + e.Message); }
        try { AbandonPendingConnect(); }
        catch (Exception e) { EngineLog.Warning("websocket abort failed while clearing: " + e.Message); }
        callback = default;
        DropClient();
        Unsubscribe(); // a cleared wrapper is gone for good: the quit event must not keep it alive
    }

    void Unsubscribe()
    {
        if (!_quitSubscribed) return;
        App.quitting -= OnQuit;
        _quitSubscribed = false;
    }

    /// <summary>Stops a connect still in progress so it cannot open with nobody listening.</summary>
    protected abstract void AbandonPendingConnect();
    protected abstract void DropClient();

    void OnQuit()
    {
        try { Close(); }
        catch (Exception e) { EngineLog.Warning("websocket close failed while quitting: " + e.Message); }
        try { AbandonPendingConnect(); }
        catch (Exception e) { EngineLog.Warning("websocket abort failed while quitting: " + e.Message); }
        DropClient();
        callback = default;
        Unsubscribe();
    }

    protected void Enqueue(in STATECMD record)
    {
        lock (RecvLock) Cmds.Enqueue(record);
    }

    protected void QueueOpen()
    {
        active_time = Now;
        wait_for_pong_time = 0;
        Enqueue(new STATECMD(STATECMD.Open, 0, "websocket connected! uri:" + UriText, null));
    }

    protected void QueueError(string text) => Enqueue(new STATECMD(STATECMD.Error, 0, text, null));

    protected void QueueClose(int code, string reason) => Enqueue(new STATECMD(STATECMD.Closed, code, reason, null));

    protected void QueueMessage(byte[] data) => Enqueue(new STATECMD(STATECMD.Message, 0, "", data));

    /// <summary>Delivers queued records in arrival order. Callbacks run under the lock, which a client thread
    /// then waits for; records queued meanwhile (also by the callback itself) are delivered in this call.</summary>
    protected void ProcCmdQueue()
    {
        while (true)
        {
            lock (RecvLock)
            {
                if (Cmds.Count == 0) return;
                var c = Cmds.Dequeue();
                switch (c.cmd)
                {
                    case STATECMD.Open:
                        callback.onOpen?.Invoke(c.info);
                        break;
                    case STATECMD.Closed:
                        EngineLog.Info("websocket closed code:" + c.code + " reason:" + c.info);
                        callback.onClose?.Invoke(c.code, c.info);
                        break;
                    case STATECMD.Error:
                        EngineLog.Info("websocket error:" + c.info);
                        callback.onErr?.Invoke(c.info);
                        break;
                    case STATECMD.Message:
                        callback.onMsg?.Invoke(c.data == null ? "" : Encoding.UTF8.GetString(c.data));
                        break;
                }
            }
        }
    }

    /// <summary>Records waiting for the next <see cref="Update"/>.</summary>
    public int PendingCount { get { lock (RecvLock) return Cmds.Count; } }
}
