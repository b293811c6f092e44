/*
 * Runs the same scenarios against both wrappers, the event-based Sharp and the task-based Native,
 * over real local connections. Wrappers queue what the network brings and hand it to the callbacks
 * on the main thread as frames are stepped, so tests pump until a Recorder shows the awaited
 * event. Where the two differ, as in close reasons, missing status codes and failed connects, the
 * expected value is picked by type. Tests of failed connects wait with Failed and then check the
 * exact events with AssertFailedConnect.
 */
using Engine;
using Engine.Net;
using Korin.DevServers;
using static SocketManager;

namespace Shell.Tests.Net;

/// <summary>
/// Shares the game server with the other network tests and keeps them from running side by side, as
/// they count its connections and change static state.
/// </summary>
[Collection("net")]
public sealed class WrapperTests : NetTestBase
{
    public WrapperTests(GameServerFixture f) : base(f) { }

    /// <summary>
    /// Supplies the theories through MemberData, which finds it by name; it has to stay public and
    /// static.
    /// </summary>
    public static TheoryData<WrapperType> Both => new() { WrapperType.Sharp, WrapperType.Native };

    /// <summary>
    /// Returns once the open callback has run. An error ends the wait too, so a failed connect is
    /// shown as that error and not as a time-out.
    /// </summary>
    Socket Open(Recorder r, WrapperType type, string path)
    {
        var s = r.Create(type, Server.WsUrl(path));
        s.Connect();
        Assert.True(Pump(() => r.Opens.Count > 0 || r.Errors.Count > 0), "no open within the deadline");
        Assert.Empty(r.Errors);
        return s;
    }

    [Theory, MemberData(nameof(Both))]
    public void EventsReachCallbacksOnTheMainThreadInArrivalOrder(WrapperType type)
    {
        var r = new Recorder();
        var s = Open(r, type, "/echo");
        Assert.Equal("websocket connected! uri:" + s.Uri(), r.Opens.Single());
        Assert.True(s.isConnected());
        foreach (var m in new[] { "a", "b", "ü ☃" }) s.Send(m);
        // All echoes are in before the close starts, which makes the order of events below
        // certain.
        Assert.True(Pump(() => r.Messages.Count == 3));
        s.Close();
        Assert.True(Pump(() => r.Closes.Count == 1));
        Assert.Equal(new[] { "open", "msg a", "msg b", "msg ü ☃", "close 1000" }, r.Events);
        // Recorder marks any callback that ran off the main thread, so one check at the end covers
        // them all.
        Assert.False(r.OffMainThread);
        // the event-based client passes on the reason the server echoed; the task-based one has none
        Assert.Equal(type == WrapperType.Sharp ? "user close" : "", r.Closes[0].reason);
        Assert.Contains("websocket closed code:1000 reason:" + r.Closes[0].reason, LogLines);
        Assert.False(s.isConnected());
    }

    [Theory, MemberData(nameof(Both))]
    public void TenThousandMessagesEachWayArriveCompleteAndInOrder(WrapperType type)
    {
        const int N = 10_000;
        var up = new Recorder();
        var s = Open(up, type, "/echo");
        // No frame is stepped while sending, so the wrapper has to hold a large backlog without
        // losing or reordering anything.
        for (int i = 0; i < N; i++) s.Send("m" + i);
        Assert.True(Pump(() => up.Messages.Count >= N, 60000), $"only {up.Messages.Count} echoes");
        Assert.Equal(Enumerable.Range(0, N).Select(i => "m" + i), up.Messages);

        var down = new Recorder();
        // Here the server sends on its own as soon as the socket opens, so messages may already
        // arrive while Open is still pumping.
        Open(down, type, $"/push?n={N}");
        Assert.True(Pump(() => down.Messages.Count >= N, 60000), $"only {down.Messages.Count} pushed");
        Assert.Equal(Enumerable.Range(0, N).Select(i => "push " + i), down.Messages);
        Assert.False(up.OffMainThread || down.OffMainThread);
    }

    [Theory, MemberData(nameof(Both))]
    public void LargeMessagesSurviveFragmentationAndCompression(WrapperType type)
    {
        var r = new Recorder();
        var s = Open(r, type, "/echo");
        // Steps of 7 through 26 letters give a, h, o, v, c and so on, repeating every 26
        // characters: long enough to be split, and easy to compress.
        var big = string.Concat(Enumerable.Range(0, 40_000).Select(i => (char)('a' + i * 7 % 26)));
        s.Send(big);
        // Differs from the first only in its last character, so a mix-up or a merge of the two
        // messages would show.
        s.Send(big + "!");
        Assert.True(Pump(() => r.Messages.Count == 2));
        Assert.Equal(big, r.Messages[0]);
        Assert.Equal(big + "!", r.Messages[1]);
    }

    [Theory, MemberData(nameof(Both))]
    public void ServerDroppingTheConnectionGivesErrorThenClose(WrapperType type)
    {
        var r = new Recorder();
        var s = Open(r, type, "/echo");
        // The server registers a connection just after the client sees it open, so drop until it is gone.
        Assert.True(Pump(() => { Server.DropAll(); return r.Closes.Count > 0; }));
        // DropAll may run on several frames, but the lost connection must be reported once.
        Assert.Single(r.Errors);
        // 1006 is never sent over the wire; it is the protocol's code for a connection that ended
        // without a close frame.
        Assert.Equal(new[] { "open", "err", "close 1006" }, r.Events);
        Assert.False(s.isConnected());
        Assert.False(s.isAlive());
    }

    [Theory, MemberData(nameof(Both))]
    public void ServerCloseReachesOnCloseWithItsCode(WrapperType type)
    {
        var r = new Recorder();
        // Codes from 4000 to 4999 are left to applications, so this one must come through
        // unchanged.
        Open(r, type, "/close?code=4001&reason=bye");
        Assert.True(Pump(() => r.Closes.Count > 0));
        Assert.Equal(4001, r.Closes[0].code);
        Assert.Equal(type == WrapperType.Sharp ? "bye" : "", r.Closes[0].reason);
        Assert.Empty(r.Errors);
    }

    [Theory, MemberData(nameof(Both))]
    public void AServerCloseWithoutAStatusCode(WrapperType type)
    {
        // The game server's library always writes a code, so a bare peer sends the empty close frame.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Plays the server by hand: it reads the upgrade request, answers it, sends two frames and
        // then waits for the client to leave.
        var peer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new System.Text.StringBuilder();
            var buf = new byte[4096];
            // The request may arrive in pieces, so reading goes on until the blank line that ends
            // the headers. A read of 0 means that the client has gone.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buf);
                if (n == 0) return;
                request.Append(System.Text.Encoding.ASCII.GetString(buf, 0, n));
            }
            string key = System.Text.RegularExpressions.Regex.Match(request.ToString(), @"Sec-WebSocket-Key:\s*(\S+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase).Groups[1].Value;
            // The WebSocket handshake requires the client's key joined with this fixed text,
            // hashed with SHA-1 and written as Base64. With a wrong value the client would reject
            // the upgrade.
            string accept = Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
            // Server frames are not masked, so the payload follows its length byte directly:
            // length 2 for "hi", and length 0 for the close, which leaves no room for a status
            // code.
            await stream.WriteAsync(new byte[] { 0x81, 0x02, (byte)'h', (byte)'i', 0x88, 0x00 }); // a text frame, then close without payload
            // Keeps the connection up until the client ends it, so that the client's reply to the
            // close does not hit a disposed socket. An abrupt end is accepted as well.
            try { while (await stream.ReadAsync(buf) > 0) { } } catch (IOException) { }
        });
        var r = new Recorder();
        var s = r.Create(type, $"ws://127.0.0.1:{port}/bare");
        s.Connect();
        Assert.True(Pump(() => r.Closes.Count > 0), string.Join(" / ", r.Events.Concat(r.Errors)));
        Assert.Equal(new[] { "hi" }, r.Messages);
        // the task-based wrapper gives 0 for "no code"; the event-based client reports 1005 ("no status received")
        Assert.Equal(type == WrapperType.Native ? 0 : 1005, r.Closes[0].code);
        Assert.Empty(r.Errors);
        s.Close();
        Pump(() => peer.IsCompleted);
        // An exception in the background task would otherwise go unnoticed, so it is raised in the
        // test itself.
        if (peer.IsFaulted) throw peer.Exception!;
    }

    // A failed connect reaches onErr; the event-based client also reports the abnormal close (1006),
    // the task-based one has no close for a connection that never opened.
    static bool Failed(Recorder r, WrapperType type) =>
        r.Errors.Count > 0 && (type == WrapperType.Native || r.Closes.Count > 0);

    /// <summary>
    /// Frames run on for 30 ms first, so that a late or repeated event is on record before the
    /// exact comparison.
    /// </summary>
    void AssertFailedConnect(Recorder r, WrapperType type)
    {
        PumpFor(30);
        Assert.Empty(r.Opens);
        Assert.Single(r.Errors);
        if (type == WrapperType.Sharp) Assert.Equal(new[] { "err", "close 1006" }, r.Events);
        else Assert.Empty(r.Closes);
    }

    [Theory, MemberData(nameof(Both))]
    public void ConnectTimeOutAgainstAStalledHandshake(WrapperType type)
    {
        // Short compared with the 4000 ms wait below, so the wrapper's own time-out has to be what
        // ends the connect.
        SocketManager.Instance.ConnectTimeout = 300;
        var r = new Recorder();
        var s = r.Create(type, Server.WsUrl("/stall"));
        s.Connect();
        Assert.True(Pump(() => Failed(r, type), 4000), "the connect did not time out");
        // The text separates a time-out from other failures, which would also satisfy Failed.
        Assert.Contains("timed out", r.Errors.Single());
        AssertFailedConnect(r, type);
    }

    [Theory, MemberData(nameof(Both))]
    public void RefusedConnectionGivesAnError(WrapperType type)
    {
        int port;
        // Takes a free port and gives it up at once, so nothing is listening when the socket
        // connects.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; }
        var r = new Recorder();
        var s = r.Create(type, $"ws://127.0.0.1:{port}/echo");
        s.Connect();
        Assert.True(Pump(() => Failed(r, type)));
        AssertFailedConnect(r, type);
    }

    [Theory, MemberData(nameof(Both))]
    public void WssWithTheTrustedCertificateWorksAndWithoutItIsRefused(WrapperType type)
    {
        // The base class has cleared the trust, so this first attempt runs without any
        // certificate.
        var refused = new Recorder();
        var s1 = refused.Create(type, Server.WssUrl("/echo"));
        s1.Connect();
        Assert.True(Pump(() => Failed(refused, type)));
        AssertFailedConnect(refused, type);
        // The registry is keyed by address. Without this removal the next Create would return the
        // old socket with the old callbacks, and the new Recorder would stay empty.
        SocketManager.Instance.Remove(s1);

        // Trusting some other certificate does not help.
        using (var other = DevCertificate.Create(TimeSpan.FromDays(1)))
        {
            CertificateTrust.TrustedCertificate = other;
            var wrong = new Recorder();
            var s2 = wrong.Create(type, Server.WssUrl("/echo"));
            s2.Connect();
            Assert.True(Pump(() => Failed(wrong, type)));
            AssertFailedConnect(wrong, type);
            SocketManager.Instance.Remove(s2);
        }

        // This is the certificate of the test server itself, so the address that failed twice now
        // connects.
        SocketManager.Instance.TrustedCertificatePath = Fixture.CertPath;
        var ok = new Recorder();
        var s = ok.Create(type, Server.WssUrl("/echo"));
        s.Connect();
        Assert.True(Pump(() => ok.Opens.Count > 0 || ok.Errors.Count > 0));
        Assert.Empty(ok.Errors);
        s.Send("secure");
        Assert.True(Pump(() => ok.Messages.Count > 0));
        Assert.Equal("secure", ok.Messages[0]);
    }

    [Theory, MemberData(nameof(Both))]
    public void ClearingASocketWhileItConnectsClosesThatConnection(WrapperType type)
    {
        // Far longer than the 3000 ms allowed below, so a connection that disappears was ended by
        // Remove and not by the connect time-out.
        SocketManager.Instance.ConnectTimeout = 20000;
        var r = new Recorder();
        var s = r.Create(type, Server.WsUrl("/stall"));
        s.Connect();
        // Removing the socket earlier could stop the connect before it reached the server, and
        // there would be no half-made connection to close.
        Assert.True(Pump(() => Server.StalledCount == 1), "the handshake did not reach the server");
        SocketManager.Instance.Remove(s);
        Assert.True(Pump(() => Server.StalledCount == 0, 3000), "the half-made connection was left open");
        // Removal is silent: the aborted connect reports neither an error nor a close.
        Assert.Empty(r.Events);
    }

    [Theory, MemberData(nameof(Both))]
    public void QuittingClosesAndForgetsCallbacks(WrapperType type)
    {
        var r = new Recorder();
        var s = Open(r, type, "/echo");
        // The server must have counted the connection first, or the check for 0 after quitting
        // would prove nothing.
        Assert.True(Pump(() => Server.ConnectionCount == 1));
        App.NotifyQuit();
        Assert.True(Pump(() => Server.ConnectionCount == 0));
        PumpFor(50);
        // Quitting drops the callbacks, so the extra frames bring no "close" although the
        // connection has ended.
        Assert.Equal(new[] { "open" }, r.Events);
        Assert.False(s.isConnected());
    }

    [Fact]
    public void ServerPingsRefreshActivityButNeverReachOnMsg()
    {
        int tick = 1000;
        EngineTime.TickSource = () => Volatile.Read(ref tick);
        var r = new Recorder();
        var s = Open(r, WrapperType.Sharp, "/echo?ping=30");
        // Moves the clock on by 8000 after the open. The interval stays there until incoming
        // traffic marks activity at the new tick and brings it to 0; the test sends nothing
        // itself.
        Interlocked.Exchange(ref tick, 9000);
        Assert.True(Pump(() => s.GetLastActiveTimeInterval() == 0, 3000), "no server ping seen");
        PumpFor(30);
        Assert.Empty(r.Messages);
    }

    [Fact]
    public void BlockingModeConnectsSendsPingsAndClosesOnTheCallingThread()
    {
        var r = new Recorder();
        var s = r.Create(WrapperType.Sharp, Server.WsUrl("/echo"));
        // The first argument, false, selects blocking mode; the other two are the connect and the
        // read-write time-outs in milliseconds.
        s.Wrapper!.Connect(false, 2000, 2000);
        Assert.True(s.isConnected()); // open before the call returned
        Assert.True(s.isAlive());     // a blocking ping answered by the server
        s.Send("sync");
        // Even in blocking mode the callbacks wait for a frame, so messages still have to be
        // pumped.
        Assert.True(Pump(() => r.Messages.Count == 1));
        s.Close();                    // waits for the server's close
        Assert.False(s.isConnected());
        // One frame is enough, because Close returned only after the server's answer and the close
        // event is already queued.
        FrameDriver.Step(1f / 60f);
        Assert.Equal(new[] { "open", "msg sync", "close 1000" }, r.Events);
    }

    [Fact]
    public void CloseOnAWrapperThatIsNotConnectedDoesNothing()
    {
        var r = new Recorder();
        var s = r.Create(WrapperType.Sharp, Server.WsUrl("/echo"));
        s.Close();
        // Unlike the bare EventWebSocket, which throws when sending after a close, the wrapper
        // drops the text without an error or an event.
        s.Send("dropped");
        PumpFor(30);
        Assert.Empty(r.Events);
        Assert.False(s.isAlive());
    }
}
