/*
 * Runs the engine's WebRequest against real sockets served by LoopbackHttp, one scripted server
 * per scenario. Most tests call Send and then Pump, which steps frames until the request is done,
 * while the SendAndWait tests block without stepping any. Recorder captures what a download
 * handler is given and Judge what a certificate handler is given, so the tests can check threads,
 * chunk sizes and order of events as well as the final result. Server responders run alongside the
 * test, so values they capture are read only after the answer has arrived.
 */
using System.Net.Security;
using System.Text;
using Engine.Web;

namespace Engine.Tests.Web;

public class WebRequestTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Steps frames until the request is done, or fails the test after a real-time deadline.</summary>
    void Pump(WebRequest req, double seconds = 10)
    {
        // The request finishes through stepped frames, so merely sleeping here would not do. The
        // limit is real time because the server's delays are real too.
        if (!_host.RunUntil(() => req.isDone, seconds))
            throw new TimeoutException("request did not finish in " + seconds + " s: " + req.url);
    }

    /// <summary>
    /// Turns the ValueTask into the Task that a responder must return, so short responders can be a
    /// single expression.
    /// </summary>
    static Task Write(Stream s, byte[] bytes) => s.WriteAsync(bytes).AsTask();

    /// <summary>Records what the engine hands a scripted handler.</summary>
    sealed class Recorder : ScriptedDownloadHandler
    {
        public readonly List<int> Chunks = new();
        public readonly MemoryStream Body = new();
        public ulong Announced;
        public bool Completed;
        /// <summary>
        /// The default never stops the transfer.
        /// </summary>
        public int StopAfterChunks = int.MaxValue;
        public bool OnMainThread = true;

        /// <summary>
        /// The buffer size goes to the base handler; the tests expect no chunk to be larger.
        /// </summary>
        public Recorder(int buffer) : base(buffer) { }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            // Combined with "and", so one call off the main thread leaves it false for good.
            OnMainThread &= MainThread.IsCurrent;
            Chunks.Add(dataLength);
            // Only the first dataLength bytes are taken, as the array can be longer than the data.
            Body.Write(data, 0, dataLength);
            // False asks the engine to stop. With a limit of 2, the first chunk gives 1 < 2 and
            // goes on, the second gives 2 < 2 and stops.
            return Chunks.Count < StopAfterChunks;
        }

        protected override void ReceiveContentLengthHeader(ulong contentLength) => Announced = contentLength;

        protected override void CompleteContent()
        {
            // Stays false for stopped or cut transfers, which is how those tests tell a partial
            // body from a finished one.
            Completed = true;
            base.CompleteContent();
        }
    }

    [Fact]
    public void GetSendsHeadersAndGivesCodeHeadersAndBody()
    {
        RawRequest? seen = null;
        using var server = new LoopbackHttp((r, s) =>
        {
            seen = r;
            // Bytes 3 to 7 are five bytes, which matches "hello" and the Content-Length asserted
            // below. The responder stores the request before it writes, so seen is set once the
            // answer is in.
            return Write(s, LoopbackHttp.Response(206, "Partial Content", "hello", "X-Thing: a b", "Content-Range: bytes 3-7/8"));
        });
        using var req = WebRequest.Get(server.Url("/file.bin"));
        req.SetRequestHeader("Range", "bytes=3-");
        req.SetRequestHeader("X-Custom", "42");
        var op = req.Send();
        // Send returns before the exchange is over, even against a fast local server.
        Assert.False(op.isDone);
        Pump(req);

        Assert.True(op.isDone);
        Assert.Equal("GET", seen!.Method);
        Assert.Equal("/file.bin", seen.Path);
        Assert.Equal("bytes=3-", seen.Headers["Range"]);
        Assert.Equal("42", seen.Headers["X-Custom"]);
        Assert.Equal(WebRequest.Result.Success, req.result);
        Assert.Null(req.error);
        Assert.Equal(206, req.responseCode);
        // The name is asked for in another case than the server sent, so lookup has to ignore
        // case.
        Assert.Equal("a b", req.GetResponseHeader("x-thing"));
        Assert.Equal("5", req.GetResponseHeader("CONTENT-LENGTH"));
        Assert.Equal("hello", req.downloadHandler!.text);
        // Headers are locked once the request has been sent.
        Assert.Throws<InvalidOperationException>(() => req.SetRequestHeader("Range", "bytes=0-"));
    }

    [Fact]
    public void SendAndWaitDeliversTheWholeBodyOnTheCallingThreadWithoutAFrame()
    {
        var body = new byte[100_000];
        // A fixed seed gives the same bytes on each run, and random content makes a lost or
        // swapped chunk show up in the comparison.
        new Random(3).NextBytes(body);
        using var server = new LoopbackHttp((r, s) => Write(s, LoopbackHttp.Response(200, "OK", body)));
        var rec = new Recorder(4096);
        using var req = new WebRequest(server.Url("/big"), WebRequest.MethodGet, rec);
        // Compared after the call to show that the wait did not step a frame, though the handler
        // was still called on this thread.
        int frame = EngineTime.frameCount;
        var op = req.SendAndWait();
        Assert.True(op.isDone && req.isDone);
        Assert.Equal(frame, EngineTime.frameCount);
        Assert.Equal(WebRequest.Result.Success, req.result);
        Assert.Equal(body, rec.Body.ToArray());
        // At 4096 bytes a chunk, 100,000 bytes take at least 25 calls; the test only asks for more
        // than one.
        Assert.True(rec.Chunks.Count > 1 && rec.Completed && rec.OnMainThread);
        Assert.Equal((ulong)body.Length, rec.Announced);
    }

    [Fact]
    public void SendAndWaitEndsWithTheTimeLimitWhenTheServerStalls()
    {
        // Accepts the request but sends nothing for 10 s, far beyond the 1 s limit. Disposing the
        // server does not wait for this delay.
        using var server = new LoopbackHttp(async (r, s) => await Task.Delay(10_000));
        using var req = WebRequest.Get(server.Url("/stall"));
        req.timeout = 1;
        req.SendAndWait();
        Assert.Equal(WebRequest.Result.NetworkError, req.result);
        Assert.Equal("request timed out after 1 s", req.error);
    }

    [Fact]
    public void PostUploadsBodyWithContentType()
    {
        RawRequest? seen = null;
        using var server = new LoopbackHttp((r, s) =>
        {
            seen = r;
            return Write(s, LoopbackHttp.Response(200, "OK", "got " + r.Body.Length));
        });
        // The accented letter takes two bytes in UTF-8, so these nine characters arrive as ten
        // bytes, hence "got 10" below.
        using var req = WebRequest.Post(server.Url("/post"), "{\"a\":\"é\"}", "application/json");
        req.Send();
        Pump(req);

        Assert.Equal("POST", seen!.Method);
        Assert.Equal("{\"a\":\"é\"}", Encoding.UTF8.GetString(seen.Body));
        // Compares only the start, so a charset suffix would pass.
        Assert.StartsWith("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("got 10", req.downloadHandler!.text);
    }

    [Theory]
    [InlineData(301, "Moved Permanently")]
    [InlineData(302, "Found")]
    [InlineData(404, "Not Found")]
    [InlineData(416, "Range Not Satisfiable")]
    public void NonSuccessCodesReachTheCallerWithoutFollowingRedirects(int code, string reason)
    {
        int hits = 0;
        using var server = new LoopbackHttp((r, s) =>
        {
            Interlocked.Increment(ref hits);
            // Location is sent with each of the codes. Following it would bring a second request,
            // and hits would be 2.
            return Write(s, LoopbackHttp.Response(code, reason, "page " + code, "Location: /elsewhere"));
        });
        using var req = WebRequest.Get(server.Url("/x"));
        req.Send();
        Pump(req);

        Assert.Equal(1, hits);
        Assert.Equal(code, req.responseCode);
        Assert.Equal(WebRequest.Result.HttpError, req.result);
        Assert.True(req.isHttpError);
        Assert.False(req.isNetworkError);
        Assert.Contains(code.ToString(), req.error);
        Assert.Equal("/elsewhere", req.GetResponseHeader("Location"));
        // An error status still delivers its body and headers; only result and error mark it as
        // failed.
        Assert.Equal("page " + code, req.downloadHandler!.text);
    }

    [Fact]
    public void RefusedConnectionIsANetworkErrorWithoutCode()
    {
        int port;
        // Borrows a free port and closes the server again, so that nothing listens there when the
        // request connects. The port is read inside the using, while the listener still runs.
        using (var probe = new LoopbackHttp((_, _) => Task.CompletedTask)) port = probe.Port;
        using var req = WebRequest.Get("http://127.0.0.1:" + port + "/");
        req.Send();
        Pump(req);

        Assert.Equal(WebRequest.Result.NetworkError, req.result);
        Assert.True(req.isNetworkError);
        // Code 0 means that no HTTP answer came, which sets this apart from an HttpError.
        Assert.Equal(0, req.responseCode);
        Assert.False(string.IsNullOrEmpty(req.error));
    }

    [Fact]
    public void ScriptedHandlerGetsAnnouncedLengthAndBoundedChunksOnTheMainThread()
    {
        var body = new byte[300_000];
        new Random(7).NextBytes(body);
        using var server = new LoopbackHttp((r, s) => Write(s, LoopbackHttp.Response(200, "OK", body)));
        var rec = new Recorder(64 * 1024);
        using var req = new WebRequest(server.Url("/big"), WebRequest.MethodGet, rec);
        req.Send();
        Pump(req);

        Assert.Equal(WebRequest.Result.Success, req.result);
        Assert.Equal((ulong)body.Length, rec.Announced);
        // The lower bound matters as well: the handler is never called with an empty chunk.
        // 300,000 bytes in pieces of at most 65,536 make five or more.
        Assert.All(rec.Chunks, n => Assert.InRange(n, 1, 64 * 1024));
        Assert.Equal(body, rec.Body.ToArray());
        Assert.True(rec.Completed);
        Assert.True(rec.OnMainThread);
        // Counts body bytes only, without the status line and headers.
        Assert.Equal((ulong)body.Length, req.receivedBytes);
    }

    [Fact]
    public void HandlerCanStopTheTransfer()
    {
        using var server = new LoopbackHttp(async (r, s) =>
        {
            await Write(s, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10000000\r\n\r\n"));
            var chunk = new byte[16 * 1024];
            // 600 x 16,384 = 9,830,400 bytes stays below the announced 10,000,000, so the transfer
            // cannot complete by itself. Writes that fail after the client has gone are caught by
            // the server.
            for (int i = 0; i < 600; i++) await s.WriteAsync(chunk);
        });
        var rec = new Recorder(16 * 1024) { StopAfterChunks = 2 };
        using var req = new WebRequest(server.Url("/endless"), WebRequest.MethodGet, rec);
        req.Send();
        Pump(req);

        Assert.Equal(WebRequest.Result.HandlerStopped, req.result);
        // A stop by the handler has its own result value but also counts as a network error.
        Assert.True(req.isNetworkError);
        Assert.Equal(2, rec.Chunks.Count);
        Assert.False(rec.Completed);
    }

    [Fact]
    public void CutConnectionDeliversWhatArrivedThenFails()
    {
        using var server = new LoopbackHttp(async (r, s) =>
        {
            await Write(s, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n"));
            // Returning here closes the connection 3,766 bytes short of the announced length.
            await s.WriteAsync(new byte[1234]);
        });
        var rec = new Recorder(64 * 1024);
        using var req = new WebRequest(server.Url("/cut"), WebRequest.MethodGet, rec);
        req.Send();
        Pump(req);

        Assert.Equal(WebRequest.Result.NetworkError, req.result);
        // The status came before the cut and is kept, so a code of 200 alone does not mean
        // success; check result too.
        Assert.Equal(200, req.responseCode);
        Assert.Equal(1234, rec.Body.Length);
        Assert.False(rec.Completed);
    }

    [Fact]
    public void TimeLimitCoversTheWholeTransfer()
    {
        // Headers come at once, the body trickles: only a limit on the whole transfer ends it.
        using var server = new LoopbackHttp(async (r, s) =>
        {
            await Write(s, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"));
            // The bytes come 0.1 s apart for about 10 s, so an idle limit would not trigger.
            // Pump's 8 s is shorter than that, so the test cannot pass by waiting for the server
            // to finish.
            for (int i = 0; i < 100; i++)
            {
                await s.WriteAsync(new byte[1]);
                await s.FlushAsync();
                await Task.Delay(100);
            }
        });
        using var req = new WebRequest(server.Url("/slow"), WebRequest.MethodGet, new MemoryDownloadHandler()) { timeout = 1 };
        req.Send();
        Pump(req, 8);

        Assert.Equal(WebRequest.Result.NetworkError, req.result);
        Assert.Equal("request timed out after 1 s", req.error);
    }

    [Theory]
    [InlineData("trickle", null)] // a byte every 0.1 s for 2 s: slow but alive, so it completes
    [InlineData("stall after headers", "no data received for 1 s")]
    [InlineData("no headers", "no data received for 1 s")]
    public void IdleLimitEndsOnlyASilentTransfer(string server, string? error)
    {
        // The trickle takes about 2 s, twice the idle limit, but each gap is only 0.1 s, so every
        // byte restarts the count. The silent cases wait 4 s, long enough for the limit to strike
        // before the server closes. The case without headers shows that the limit also covers the
        // wait for the first byte.
        using var http = new LoopbackHttp(async (r, s) =>
        {
            if (server == "no headers") { await Task.Delay(4000); return; }
            await Write(s, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 20\r\n\r\n"));
            if (server == "stall after headers") { await Task.Delay(4000); return; }
            for (int i = 0; i < 20; i++)
            {
                await s.WriteAsync(new byte[] { (byte)'a' });
                await s.FlushAsync();
                await Task.Delay(100);
            }
        });
        using var req = new WebRequest(http.Url("/x"), WebRequest.MethodGet, new MemoryDownloadHandler()) { idleTimeout = 1 };
        req.Send();
        Pump(req, 8);

        Assert.Equal(error, req.error);
        if (error == null) Assert.Equal(new string('a', 20), req.downloadHandler!.text);
    }

    [Fact]
    public void DisposeAbortsAndNothingMoreArrives()
    {
        // Holds the body back until the test has disposed the request, so the order does not
        // depend on timing.
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttp(async (r, s) =>
        {
            await Write(s, Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"));
            await release.Task;
            await s.WriteAsync(new byte[100]);
        });
        var rec = new Recorder(1024);
        var req = new WebRequest(server.Url("/hold"), WebRequest.MethodGet, rec);
        var op = req.Send();
        // Waits for the headers only; the request is then in the middle of its transfer. A timeout
        // here shows up in the next assertion.
        _host.RunUntil(() => req.responseCode != 0, 10);
        Assert.Equal(200, req.responseCode);

        // Disposing ends the operation at once, without a frame, and disposes the handler passed
        // in as well. The error can still be read afterwards.
        req.Dispose();
        Assert.True(op.isDone);
        Assert.Equal(WebRequest.AbortedText, req.error);
        Assert.True(rec.IsDisposed);
        release.SetResult();
        // The body is now on its way; these frames give a late chunk the chance to reach the
        // handler, which must not happen.
        FrameDriver.Run(30);
        Assert.Empty(rec.Chunks);
    }

    /// <summary>
    /// Keeps the certificate and the platform's errors before deciding, so a refusal can be
    /// examined too. It either accepts everything or follows the platform's own verdict.
    /// </summary>
    sealed class Judge : CertificateHandler
    {
        readonly bool _acceptAnything;
        /// <summary>
        /// Null until the handler is asked, so comparing it with the server's certificate also
        /// proves the call took place.
        /// </summary>
        public byte[]? Seen;
        public SslPolicyErrors SeenErrors;
        public Judge(bool acceptAnything) => _acceptAnything = acceptAnything;

        protected override bool ValidateCertificate(byte[] certificateData)
        {
            Seen = certificateData;
            SeenErrors = platformErrors;
            return _acceptAnything || PassedPlatformValidation;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CertificateHandlerSeesServerCertificateAfterPlatformValidation(bool acceptAnything)
    {
        using var cert = LoopbackHttp.SelfSigned();
        using var server = new LoopbackHttp((r, s) => Write(s, LoopbackHttp.Response(200, "OK", "secret")), cert);
        var judge = new Judge(acceptAnything);
        using var req = WebRequest.Get(server.Url("/tls"));
        req.certificateHandler = judge;
        req.Send();
        Pump(req);

        Assert.Equal(cert.RawData, judge.Seen);
        Assert.True(judge.SeenErrors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors)); // self-signed: untrusted root
        // The platform rejects the certificate in both cases; only the handler's answer differs.
        // Its true overrides that rejection, while its false ends the request before any HTTP
        // answer, so the code stays 0.
        if (acceptAnything)
        {
            Assert.Equal(WebRequest.Result.Success, req.result);
            Assert.Equal("secret", req.downloadHandler!.text);
        }
        else
        {
            Assert.Equal(WebRequest.Result.NetworkError, req.result);
            Assert.Equal(0, req.responseCode);
        }
    }

    [Fact]
    public void RoutineWaitsOnTheSend()
    {
        using var server = new LoopbackHttp((r, s) => Write(s, LoopbackHttp.Response(200, "OK", "done")));
        var host = new SceneObject("host").AddComponent<Host>();
        string? got = null;
        host.StartRoutine(Fetch(server.Url("/r"), t => got = t));
        // The result is ignored on purpose: if the routine never finishes, got is still null and
        // the assertion fails.
        _host.RunUntil(() => got != null, 10);
        Assert.Equal("done", got);
    }

    /// <summary>
    /// Empty, because it only serves as a component to start the routine on.
    /// </summary>
    sealed class Host : Component { }

    static System.Collections.IEnumerator Fetch(string url, Action<string?> done)
    {
        using var req = WebRequest.Get(url);
        // The routine resumes once the operation is done. The text is read before the iterator
        // ends, as leaving it disposes the request.
        yield return req.Send();
        done(req.downloadHandler!.text);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void BadUrlFailsAtOnceWithClearError(string url)
    {
        using var req = WebRequest.Get(url);
        // No server and no frame are needed: the failure is there when Send returns, as a result
        // and not an exception. The second address is well formed, but its scheme is not HTTP.
        var op = req.Send();
        Assert.True(op.isDone);
        Assert.Equal(WebRequest.Result.NetworkError, req.result);
        Assert.Contains(url, req.error);
    }
}
