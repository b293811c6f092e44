/*
 * Covers the socket manager's registry and its work per frame: one socket per canonical address,
 * the wrapper chosen by type, queued bug reports, and removal from inside a callback. Sockets are
 * made through the manager, often with a Recorder's callbacks, and connected to the local server.
 * Callbacks and bug reports move on as frames are stepped, so a test must pump before it looks at
 * results. The base class disposes the manager around every test, which gives each one an empty
 * registry and default time-outs.
 */
using Engine;
using WebSocketWrapper;
using static SocketManager;

namespace Shell.Tests.Net;

[Collection("net")]
public sealed class SocketManagerTests : NetTestBase
{
    public SocketManagerTests(GameServerFixture f) : base(f) { }

    /// <summary>
    /// Looked up on each use and not kept in a field, because disposing the manager makes the next
    /// Instance a new object.
    /// </summary>
    static SocketManager M => SocketManager.Instance;

    [Fact]
    public void SameCanonicalAddressGivesTheSameSocketAndKeepsTheFirstCallbacks()
    {
        var first = new Recorder();
        var second = new Recorder();
        string uri = Server.WsUrl("/echo");
        var a = first.Create(WrapperType.Native, uri);
        var b = second.Create(WrapperType.Sharp, uri);
        Assert.Same(a, b);
        Assert.Single(M.Sockets);
        // The second call asked for Sharp, yet the first wrapper stays: the type is not part of
        // the key.
        Assert.IsType<WebSocketNativeImp>(a.Wrapper);
        a.Connect();
        Assert.True(Pump(() => first.Opens.Count > 0));
        // The second caller's callbacks are dropped, so code that shares an address hears nothing
        // through its own.
        Assert.Empty(second.Events);
    }

    // Each text names the same address as the canonical key; CreateSocket and Get compare in that form.
    [Theory]
    [InlineData("ws://127.0.0.1:{0}/a%20b", "ws://127.0.0.1:{0}/a%20b")]
    [InlineData("ws://127.0.0.1:{0}/a b", "ws://127.0.0.1:{0}/a%20b")]
    [InlineData("WS://127.0.0.1:{0}/a%20b", "ws://127.0.0.1:{0}/a%20b")]
    [InlineData("ws://127.0.0.1:{0}", "ws://127.0.0.1:{0}/")]
    [InlineData("ws://127.0.0.1:{0}/", "ws://127.0.0.1:{0}")]
    [InlineData("ws://LOCALHOST:{0}/x?q=1", "ws://localhost:{0}/x?q=1")]
    public void EveryTextOfOneAddressFindsTheSameSocket(string created, string asked)
    {
        // The port is known only at run time, so the attribute texts carry {0} for it.
        created = string.Format(created, Server.Port);
        asked = string.Format(asked, Server.Port);
        var a = M.Create(created, null, null, null, null)!;
        Assert.Same(a, M.Create(created, null, null, null, null));
        Assert.Same(a, M.Get(created));
        Assert.Same(a, M.Get(asked));
        Assert.Same(a, M.Create(asked, null, null, null, null));
        Assert.Single(M.Sockets);
        // The socket reports the canonical address, not the text it was created with.
        Assert.Equal(SocketManager.Canonical(asked), a.Uri());
    }

    [Fact]
    public void NamedFieldsAreReadableFromScripts()
    {
        using var env = new Scripting.LuaEnv();
        M.ConnectTimeout = 1234;
        M.Create(Server.WsUrl("/echo"), null, null, null, null);
        M.CreateSocket(WrapperType.Native, Server.WsUrl("/chat"), null, null, null, null);
        env.Global.Set("M", M);
        var r = env.DoString("""
            local s, n = M.sockets[0].Wrapper, M.sockets[1].Wrapper
            return M.sockets.Count, M.bugQueue.Count, M.last_send_bug, M._connectTimeout, M._readWriteTimeout,
                s.active_time, s.wait_for_pong_time, s.async_mode, n.sendTimeout, s.callback ~= nil
            """);
        // Lua integers arrive as long. Only the connect time-out was changed, so the two 5000
        // values are defaults, and the time fields are 0 because nothing has connected.
        Assert.Equal(new object?[] { 2L, 0L, "", 1234L, 5000L, 0L, 0L, true, 5000L, true }, r);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void UnknownWrapperTypeGivesNoneAndRegistersNothing(int type)
    {
        // C# allows any int to be cast to the enum, so the manager itself must turn away unknown
        // values. It answers null instead of throwing.
        Assert.Null(M.CreateSocket((WrapperType)type, Server.WsUrl("/echo"), null, null, null, null));
        Assert.Empty(M.Sockets);
    }

    [Fact]
    public void CreateMakesAnEventBasedSocket()
    {
        var s = M.Create(Server.WsUrl("/echo"), null, null, null, null)!;
        Assert.IsType<WebSocketSharpImp>(s.Wrapper);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("relative/path")]
    [InlineData("")]
    public void ATextThatIsNotAnAbsoluteAddressThrowsAndRegistersNothing(string uri)
    {
        // The address is parsed before anything is stored, so a failed call leaves no
        // half-registered socket.
        Assert.Throws<UriFormatException>(() => M.Create(uri, null, null, null, null));
        Assert.Empty(M.Sockets);
    }

    [Theory]
    [InlineData(WrapperType.Native)]
    [InlineData(WrapperType.Sharp)]
    public void AnHttpSchemeIsLoggedAndTheConnectThenFailsThroughTheCallbacks(WrapperType type)
    {
        var r = new Recorder();
        string uri = Server.HttpUrl("/echo");
        var s = r.Create(type, uri);
        // A wrong scheme is only logged on creation and the caller still gets a socket. The
        // failure comes later, as an error callback after Connect.
        Assert.Contains("websocket invalid uri scheme! uri:" + uri + " scheme:http", LogLines);
        s.Connect();
        Assert.True(Pump(() => r.Errors.Count > 0));
        Assert.Empty(r.Opens);
        Assert.Contains(LogLines, l => l.StartsWith("websocket error:"));
    }

    [Fact]
    public void ANonBlockingConnectWhileConnectingIsIgnoredWithALogLine()
    {
        var r = new Recorder();
        // The server leaves this handshake unanswered, so the second Connect is sure to find the
        // first still under way.
        var s = r.Create(WrapperType.Sharp, Server.WsUrl("/stall"));
        s.Connect();
        s.Connect(); // a reconnect timer firing during a slow connect
        Assert.Single(LogLines, "websocket is connecting, Connect ignored! uri:" + s.Uri());
        Assert.Empty(r.Errors);
    }

    [Theory]
    [InlineData("ws://host:1/", "ws://host:1")]
    [InlineData("ws://host:1/dir/", "ws://host:1/dir")]
    [InlineData("ws://host:1/a/b", "ws://host:1/a")]
    [InlineData("wss://host", "wss://host")]
    public void OriginIsTheAddressTextCutBeforeItsLastSlash(string uri, string origin)
    {
        Assert.Equal(origin, new WebSocketSharpImp(uri, default).Origin);
    }

    [Fact]
    public void BugReportsGoOverTheFirstSocketWithoutImmediateRepeats()
    {
        var a = new Recorder();
        var b = new Recorder();
        // Creation order decides which socket carries the reports: this one comes first in the
        // registry, so b must stay empty.
        var sa = a.Create(WrapperType.Sharp, Server.WsUrl("/chat"));
        var sb = b.Create(WrapperType.Native, Server.WsUrl("/echo"));
        sa.Connect();
        sb.Connect();
        Assert.True(Pump(() => a.Opens.Count > 0 && b.Opens.Count > 0));
        // A report equal to the one just before it is accepted but not sent, so X X Y X becomes X
        // Y X. Only neighbours are compared: the last X goes out because Y came between.
        foreach (var x in new[] { "X", "X", "Y", "X" }) Assert.True(M.BugReport(x));
        Assert.True(Pump(() => a.Messages.Count >= 3));
        // Further frames would bring in a fourth message if the repeated X had been sent.
        PumpFor(50);
        Assert.Equal(new[] { "X", "Y", "X" }, a.Messages);
        Assert.Empty(b.Messages);
        Assert.Equal(3, LogLines.Count(l => l.StartsWith("bug report:")));
    }

    [Fact]
    public void BugReportsOverAnUnconnectedFirstSocketAreDroppedByItsWrapper()
    {
        var a = new Recorder();
        var b = new Recorder();
        a.Create(WrapperType.Sharp, Server.WsUrl("/chat"));  // never connected
        var sb = b.Create(WrapperType.Sharp, Server.WsUrl("/echo"));
        sb.Connect();
        Assert.True(Pump(() => b.Opens.Count > 0));
        // True means that the report was queued, not that it was delivered. It is not passed on to
        // the second socket, though that one is open.
        Assert.True(M.BugReport("lost"));
        PumpFor(50);
        Assert.Equal(0, M.PendingBugReports);
        Assert.Empty(b.Messages);
    }

    [Fact]
    public void BugReportWithoutSocketsIsRefusedAndWorksFromAnotherThread()
    {
        // With no socket registered, the report is refused and nothing is queued for later.
        Assert.False(M.BugReport("nobody"));
        Assert.Equal(0, M.PendingBugReports);
        // A registered socket is enough for reports to be accepted; it need not be connected.
        M.Create(Server.WsUrl("/echo"), null, null, null, null);
        int refused = 0;
        var worker = new Thread(() =>
        {
            // Each text is different, so the filter for repeats plays no part here.
            for (int i = 0; i < 1000; i++) if (!M.BugReport("r" + i)) Interlocked.Increment(ref refused);
        });
        worker.Start();
        while (worker.IsAlive) FrameDriver.Step(1f / 60f); // the main thread drains while the worker writes
        worker.Join();
        // Drains reports written after the last step of the loop above.
        FrameDriver.Step(1f / 60f);
        Assert.Equal(0, refused);
        Assert.Equal(0, M.PendingBugReports);
    }

    [Fact]
    public void ACallbackThatRemovesItsOwnSocketDoesNotDisturbTheOthers()
    {
        var first = new Recorder();
        var last = new Recorder();
        var s0 = first.Create(WrapperType.Sharp, Server.WsUrl("/echo?n=0"));
        // Declared ahead of its creation because its own message callback refers to it.
        Socket? s1 = null;
        int removerCalls = 0;
        bool s1Open = false;
        s1 = M.CreateSocket(WrapperType.Sharp, Server.WsUrl("/echo?n=1"), _ => s1Open = true, null, _ => { removerCalls++; M.Remove(s1!); M.Remove(s0); }, null)!;
        var s2 = last.Create(WrapperType.Sharp, Server.WsUrl("/echo?n=2"));
        foreach (var s in M.Sockets) s.Connect();
        Assert.True(Pump(() => first.Opens.Count == 1 && s1Open && last.Opens.Count == 1));
        s2.Send("two");
        s1.Send("one");
        // Both echoes must be waiting before one frame pumps the sockets, last created first.
        Assert.True(SpinWait.SpinUntil(() => Pending(s1) == 1 && Pending(s2) == 1, 3000));
        // s2 is handled first. Then the callback of s1 removes s1 and s0 in the middle of the
        // walk, and s2 moves from index 2 to 0. The walk must neither deliver to s2 twice nor trip
        // over the missing entries.
        FrameDriver.Step(1f / 60f);
        Assert.Equal(1, removerCalls);
        Assert.Equal("two", last.Messages.Single());
        Assert.Same(s2, M.Sockets.Single());
        // Removing a socket also detaches its wrapper, so code that holds on to the socket must
        // expect null here.
        Assert.Null(s0.Wrapper);
        s2.Send("again");
        Assert.True(Pump(() => last.Messages.Count == 2));
    }

    /// <summary>
    /// Counts the events waiting in the wrapper, which lets a test see arrivals without stepping a
    /// frame.
    /// </summary>
    static int Pending(Socket s) => ((WrapperBase)s.Wrapper!).PendingCount;

    [Fact]
    public void ClearAndDisposeCloseEverySocketAndEmptyTheRegistry()
    {
        var r = new Recorder();
        var s = r.Create(WrapperType.Native, Server.WsUrl("/echo"));
        s.Connect();
        // Waits for both ends, because the later check for 0 connections would pass at once if the
        // server had not yet counted this one.
        Assert.True(Pump(() => Server.ConnectionCount == 1 && r.Opens.Count == 1));
        M.Create(Server.WsUrl("/chat"), null, null, null, null); // never connected
        SocketManager.DoDispose();
        Assert.False(SocketManager.IsInst());
        Assert.True(Pump(() => Server.ConnectionCount == 0));
        // Disposal drops the callbacks, so the closing connection adds no "close" event.
        Assert.Equal(new[] { "open" }, r.Events);
        // Reading Instance here creates a new manager, which must not inherit the old sockets.
        Assert.Empty(SocketManager.Instance.Sockets);
        Assert.Contains("'SocketManager (Singleton) Dispose!", LogLines);
    }

    [Fact]
    public void ConnectReadsTheTimeOutsAtEachCall()
    {
        var r = new Recorder();
        var s = r.Create(WrapperType.Native, Server.WsUrl("/silent"));
        // Set after the socket was created but before Connect, so a value copied at creation would
        // fail the test.
        M.ReadWriteTimeout = 1234;
        s.Connect();
        Assert.True(Pump(() => r.Opens.Count > 0));
        Assert.Equal(1234, ((WebSocketNativeImp)s.Wrapper!).SendTimeout);
    }
}
