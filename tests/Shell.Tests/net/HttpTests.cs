/*
 * Checks the socket manager's two ways to make HTTP requests against the local game server.
 * SendHttpRequest answers through a callback while frames are stepped, and Post turns that into a
 * (code, text) pair; SyncWebGet has finished by the time it returns. In the callback form 0 means
 * success, an error status is passed on as it is, and -1 means that no HTTP answer came. The HTTPS
 * tests first fail without a trusted certificate, then set its path on the manager and repeat the
 * same request.
 */
using Engine;

namespace Shell.Tests.Net;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which these need because the manager, the
/// engine and the certificate trust are static.
/// </summary>
[Collection("net")]
public sealed class HttpTests : NetTestBase
{
    public HttpTests(GameServerFixture f) : base(f) { }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is disposed on return, so a later
    /// connect to that port is refused.
    /// </summary>
    static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    (long code, string text)? Post(string uri, string data)
    {
        (long, string)? got = null;
        // Calls are counted, and frames run on for 20 ms after the first answer, so that a second
        // callback would be caught.
        int calls = 0;
        SocketManager.Instance.SendHttpRequest(uri, data, (c, t) => { Assert.True(MainThread.IsCurrent); calls++; got = (c, t); });
        Assert.True(Pump(() => got != null, 8000));
        PumpFor(20);
        Assert.Equal(1, calls);
        return got;
    }

    [Fact]
    public void APostAnsweredWith200Reports0AndTheBody()
    {
        // The ö checks that the body's encoding survives both directions. Success is reported as
        // 0, not as 200.
        var got = Post(Server.HttpUrl("/api/echo"), "{\"hello\":\"wörld\"}")!.Value;
        Assert.Equal(0, got.code);
        Assert.Equal("{\"echo\":{\"hello\":\"wörld\"}}", got.text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void APostAnsweredWithAnErrorStatusReportsThatStatus(int status)
    {
        string uri = Server.HttpUrl("/api/status/" + status);
        var got = Post(uri, "{}")!.Value;
        Assert.Equal(status, got.code);
        // For an error status the text is the status line instead of the body, and the log line
        // repeats that same text.
        Assert.StartsWith("HTTP/1.1 " + status, got.text);
        Assert.Contains(LogLines, l => l == "PostHttpQuery failed! uri:" + uri + " error:" + got.text + " retCode:" + status);
    }

    [Fact]
    public void APostToAnUnreachableHostReportsMinusOne()
    {
        var got = Post($"http://127.0.0.1:{FreePort()}/api/echo", "{}")!.Value;
        Assert.Equal(-1, got.code);
        Assert.False(string.IsNullOrEmpty(got.text));
        // The callback gets -1, but the log keeps the response code, which is 0 when there was no
        // response.
        Assert.Contains(LogLines, l => l.StartsWith("PostHttpQuery failed!") && l.EndsWith(" retCode:0"));
    }

    [Fact]
    public void APostStillRunningWhenTheManagerIsDisposedNeverCallsBack()
    {
        bool called = false;
        SocketManager.Instance.SendHttpRequest(Server.HttpUrl("/stall"), "{}", (_, _) => called = true);
        FrameDriver.Step(1f / 60f);
        SocketManager.DoDispose();
        // Frames go on after the disposal to give a late callback the chance to show itself.
        PumpFor(100);
        Assert.False(called);
    }

    [Fact]
    public void SyncWebGetFinishesWithoutAnyFramePassing()
    {
        // Compared again after all three requests below: an equal count proves that none of them
        // stepped a frame.
        int frame = EngineTime.frameCount;
        var ok = SocketManager.Instance.SyncWebGet(Server.HttpUrl("/api/status/200"));
        Assert.True(ok.isDone);
        Assert.Null(ok.error);
        Assert.Equal(200, ok.responseCode);
        Assert.Equal("status 200", ok.downloadHandler!.text);

        var missing = SocketManager.Instance.SyncWebGet(Server.HttpUrl("/api/status/404"));
        Assert.Equal(404, missing.responseCode);
        Assert.StartsWith("HTTP/1.1 404", missing.error);

        var refused = SocketManager.Instance.SyncWebGet($"http://127.0.0.1:{FreePort()}/");
        Assert.True(refused.isDone);
        // A refused connection still counts as done. Code 0 together with an error marks a request
        // that got no HTTP answer, unlike the 404 above.
        Assert.Equal(0, refused.responseCode);
        Assert.NotNull(refused.error);
        Assert.Equal(frame, EngineTime.frameCount);

        // scripts read the engine's request as they would any other
        using var env = new Scripting.LuaEnv();
        env.Global.Set("M", SocketManager.Instance);
        env.Global.Set("url", Server.HttpUrl("/api/status/200"));
        // Lua integers come back as long, hence 200L; a plain 200 would not compare equal as an
        // object.
        Assert.Equal(new object?[] { 200L, "status 200", true },
            env.DoString("local r = M:SyncWebGet(url) return r.responseCode, r.downloadHandler.text, r.isDone"));
    }

    [Fact]
    public void SyncWebGetOverHttpsTrustsTheDevelopmentCertificateWhenSet()
    {
        string uri = $"https://localhost:{Server.WssPort}/api/status/200";
        // This must fail first, or the success below would not show that the certificate made the
        // difference.
        Assert.NotNull(SocketManager.Instance.SyncWebGet(uri).error);
        SocketManager.Instance.TrustedCertificatePath = Fixture.CertPath;
        var ok = SocketManager.Instance.SyncWebGet(uri);
        Assert.Null(ok.error);
        Assert.Equal("status 200", ok.downloadHandler!.text);
    }

    [Fact]
    public void HttpsPostNeedsTheTrustedCertificate()
    {
        string uri = $"https://localhost:{Server.WssPort}/api/echo";
        var refused = Post(uri, "1")!.Value;
        // A rejected certificate gives the same -1 as an unreachable host.
        Assert.Equal(-1, refused.code);
        SocketManager.Instance.TrustedCertificatePath = Fixture.CertPath;
        var ok = Post(uri, "1")!.Value;
        Assert.Equal((0L, "{\"echo\":1}"), ok);
    }
}
