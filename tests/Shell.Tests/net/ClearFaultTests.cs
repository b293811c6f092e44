using Engine;
using WebSocketWrapper;

namespace Shell.Tests.Net;

/// <summary>A client whose close throws must not break clearing, removal or quitting.</summary>
public sealed class ClearFaultTests : IDisposable
{
    readonly HeadlessHost _host;
    sealed class ThrowingClose : WebSocketSharpImp
    {
        public int Closes;
        public ThrowingClose(string uri, CALLBACK cb) : base(uri, cb) { }
        public override void Close()
        {
            Closes++;
            throw new IOException("close failed on purpose");
        }
    }

    public ClearFaultTests()
    {
        if (SocketManager.IsInst()) SocketManager.DoDispose();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        if (SocketManager.IsInst()) SocketManager.DoDispose();
        _host.Dispose();
    }

    [Fact]
    public void ClearAndQuitSurviveAThrowingCloseAndStillDropTheCallbacks()
    {
        int opens = 0;
        var w = new ThrowingClose("ws://127.0.0.1:1/", new CALLBACK(_ => opens++, null, null, null));
        Assert.Throws<IOException>(() => w.Close()); // the wrapper's own Close lets it through
        var s = new Socket(w);
        s.Clear();                                   // ...but clearing does not
        Assert.Null(s.Wrapper);
        Assert.Equal(2, w.Closes);

        var q = new ThrowingClose("ws://127.0.0.1:2/", default);
        App.NotifyQuit();                            // the quit handler catches it too
        Assert.Equal(1, q.Closes);
        App.NotifyQuit();                            // and unsubscribed itself
        Assert.Equal(1, q.Closes);
    }
}
