/*
 * Runs the log processor against the test server: lines written to EngineLog are captured,
 * selected by level and filter words, and sent as signed HTTP posts or over an open socket, and
 * the server's bug inbox shows what arrived. A test opens the socket if it wants that route, calls
 * Start, writes lines and pumps until the reports are in. The inbox and the keys outlive a single
 * test, so the constructor and Dispose reset them, and the shared collection keeps these tests
 * from running in parallel with each other.
 */
using System.Text.Json.Nodes;
using Engine;
using Korin;
using Korin.DevServers;
using Shell.Tests.Net;

namespace Shell.Tests.Diagnostics;

[Collection("net")]
public sealed class LogProcessorTests : NetTestBase
{
    const string Key = "test-sign-key";
    readonly List<LogProcessor> _processors = new();
    readonly StringWriter _console = new();

    public LogProcessorTests(GameServerFixture f) : base(f)
    {
        Server.Bugs.Clear();
        Server.Bugs.SignKey = Key;
        // Both ends begin without a message key; a test of encoded messages has to set the same
        // key on both.
        Server.Bugs.MsgKey = null;
        Sec.MsgKey = null;
    }

    public override void Dispose()
    {
        // All workers are told to stop before the first join, so they wind down together instead
        // of one after another.
        foreach (var p in _processors) p.Clear();
        foreach (var p in _processors) p.workThread.Join(5000);
        // Posts still on their way would land in the next test's inbox.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_processors.Any(p => p.PendingPosts > 0) && DateTime.UtcNow < until) Thread.Sleep(5);
        // The keys are reset only after the wait, so posts still under way are checked against the
        // key the test chose.
        Sec.MsgKey = null;
        Server.Bugs.SignKey = null;
        base.Dispose();
    }

    /// <summary>
    /// Starts a processor and records it so that Dispose can stop its worker even if the test
    /// fails. The extra text is spliced in after the last value, so it must begin with a comma.
    /// </summary>
    LogProcessor Start(int aid, int level = 1, string extra = "")
    {
        string conf = $$"""{"URL":"{{Server.HttpUrl("/bug")}}","buildv":"b1","updatev":"u2","aid":{{aid}},"uid":42,"client_b":"desk","sign":"{{Key}}","level":{{level}},"cmd":9{{extra}}}""";
        var p = new LogProcessor(conf, _console);
        _processors.Add(p);
        return p;
    }

    void OpenSocket()
    {
        var s = SocketManager.Instance.Create(Server.WsUrl("/echo"), null, null, null, null)!;
        s.Connect();
        // The connection completes while frames are pumped. Without this wait the first report
        // could find no open socket and go by HTTP.
        Assert.True(Pump(() => s.isConnected()), "socket did not connect");
    }

    List<BugRecord> WaitFor(int count, int ms = 10000)
    {
        Assert.True(Pump(() => Server.Bugs.Records.Count >= count, ms), $"{Server.Bugs.Records.Count} of {count} reports arrived; console: {_console}");
        // Pumping on after the expected count gives surplus reports time to arrive, so a caller's
        // exact count can catch duplicates.
        PumpFor(100);
        return Server.Bugs.Records.ToList();
    }

    [Fact]
    public void HttpReportsCarryTheSignedBodyWithTheTypeOfEachLine()
    {
        Start(aid: 0, level: 5);
        EngineLog.Write(LogType.Warning, "careful", "at w");
        EngineLog.Write(LogType.Error, "broken", "at e");
        EngineLog.Write(LogType.Exception, "thrown", "at x");
        EngineLog.Write(LogType.Log, "plain", "at l");
        var got = WaitFor(3);
        Assert.Equal(3, got.Count);
        Assert.All(got, r => Assert.Equal("http", r.Route));
        // Posts may arrive in any order, so each is looked up by its content, which is the message
        // and the trace joined by a newline.
        var byContent = got.ToDictionary(r => r.Content, r => r.Fields);
        Assert.Equal(1, (int)byContent["careful\nat w"]["err_type"]!);
        Assert.Equal(2, (int)byContent["broken\nat e"]["err_type"]!);
        Assert.Equal(3, (int)byContent["thrown\nat x"]["err_type"]!);
        var f = byContent["broken\nat e"];
        // The comparison covers order as well as names, so adding or moving a field in the body
        // fails here.
        Assert.Equal(["version", "aid", "uid", "err_type", "content", "client_b", "ts"], f.Select(p => p.Key));
        Assert.Equal("u2", (string)f["version"]!);
        Assert.Equal(42, (int)f["uid"]!);
        Assert.Equal("desk", (string)f["client_b"]!);
        Assert.DoesNotContain(Key, _console.ToString());
    }

    [Fact]
    public void AWrongKeyIsRefusedByTheServerAndSaidOnTheConsoleOnly()
    {
        Server.Bugs.SignKey = "another-key";
        var p = Start(aid: 0);
        EngineLog.Error("refused line");
        Assert.True(Pump(() => _console.ToString().Contains("logProcessor postAsync GetResponseCallback err:")), _console.ToString());
        Assert.True(Pump(() => p.PendingPosts == 0));
        Assert.Empty(Server.Bugs.Records);
        // The failure must stay out of the engine log: logged there as an error, it would be
        // captured and posted in turn, and fail again.
        Assert.DoesNotContain(LogLines, l => l.Contains("postAsync"));
    }

    [Theory]
    [InlineData(LogType.Error, "socket")]
    [InlineData(LogType.Exception, "http,socket")]
    public void WithAnOpenSocketErrorsGoOverItAndExceptionsAlsoByHttp(LogType type, string routes)
    {
        OpenSocket();
        Start(aid: 7);
        EngineLog.Write(type, "over the socket", "trace");
        // One report is expected for each route named, so an exception has to arrive twice.
        var got = WaitFor(routes.Split(',').Length);
        // The two routes can finish in either order; sorting puts "http" before "socket" to match
        // the expected text.
        Assert.Equal(routes, string.Join(",", got.Select(r => r.Route).Order()));
        var socket = got.Single(r => r.Route == "socket").Fields;
        Assert.Equal(9, (int)socket["cmd"]!);
        Assert.Equal("b1", (string)socket["buildv"]!);
        Assert.Equal(type == LogType.Exception ? 1 : 0, (int)socket["err_t"]!);
    }

    [Fact]
    public void WithoutASocketTheSocketRouteFallsBackToHttp()
    {
        // The same aid sends reports over the socket in the tests that open one; here none is
        // open.
        Start(aid: 7);
        EngineLog.Error("no socket here");
        Assert.Equal("http", Assert.Single(WaitFor(1)).Route);
    }

    [Fact]
    public void EncodedSocketMessagesAreDecodedByTheServerWithTheSameKey()
    {
        // The key is in place on both ends before the socket opens and the first report is sent.
        Sec.MsgKey = Server.Bugs.MsgKey = "msgkey12";
        OpenSocket();
        Start(aid: 7);
        EngineLog.Error(new string('x', 300) + " long enough to compress");
        var r = Assert.Single(WaitFor(1));
        Assert.Equal("socket", r.Route);
        Assert.StartsWith(new string('x', 300), r.Content);
    }

    [Fact]
    public void FilteredAndUnreportedLinesStayLocalAndIdenticalReportsGoOnce()
    {
        OpenSocket();
        // At level 0 the error is not reported, the exception is dropped because its text contains
        // the filter word in another case, and the repeated assert goes once, leaving "same" and
        // "last".
        Start(aid: 7, level: 0, extra: ""","filter_words":["SeCrEt"]""");
        EngineLog.Write(LogType.Error, "an error at level 0", "");
        EngineLog.Write(LogType.Exception, "the SECRET word", "");
        EngineLog.Write(LogType.Assert, "same", "");
        EngineLog.Write(LogType.Assert, "same", "");
        EngineLog.Write(LogType.Assert, "last", "");
        var got = WaitFor(2);
        PumpFor(300);
        // An empty trace still leaves the joining newline at the end of the content.
        Assert.Equal(["same\n", "last\n"], Server.Bugs.Records.Select(r => r.Content));
    }

    [Fact]
    public void EightThreadsOfLinesAreEachReportedOnceInOrderPerThread()
    {
        // Every line is captured; one in twenty passes the filter and is reported.
        const int Threads = 8, Lines = 10_000, Every = 20;
        OpenSocket();
        Start(aid: 7, extra: ""","filter_words":["quiet"]""");
        var writers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < Lines; i++) EngineLog.Write(LogType.Error, i % Every == 0 ? $"t{t} n{i}" : $"t{t} n{i} QUIET", "");
        })).ToList();
        writers.ForEach(w => w.Start());
        Assert.True(Pump(() => writers.All(w => !w.IsAlive), 60000), "writers did not finish");
        var got = WaitFor(Threads * Lines / Every, 60000);
        Assert.Equal(Threads * Lines / Every, got.Count);
        // Holds the next number due from each thread. A lost, doubled or swapped line breaks the
        // match; order between threads is not checked. The last reported line is 9,980, so each
        // entry ends at 10,000.
        var next = new int[Threads];
        foreach (var r in got)
        {
            var parts = r.Content.TrimEnd('\n').Split(' ');
            int t = int.Parse(parts[0][1..]), n = int.Parse(parts[1][1..]);
            Assert.Equal(next[t], n);
            next[t] += Every;
        }
        Assert.All(next, n => Assert.Equal(Lines, n));
    }

    [Fact]
    public void ABadSetupSilencesReportingUntilAGoodOne()
    {
        var p = Start(aid: 0);
        // A parse failure leaves the config null and is written to the engine log rather than
        // thrown to the caller.
        p.Setup("{not json");
        Assert.Null(p.config);
        Assert.Contains(LogLines, l => l.Contains("JsonException") || l.Contains("invalid", StringComparison.OrdinalIgnoreCase));
        EngineLog.Error("dropped while unconfigured");
        PumpFor(300);
        // Only this test's lines count: a late error line from another test's socket thread may be reported too.
        Assert.DoesNotContain(Server.Bugs.Records, r => r.Content.StartsWith("dropped while unconfigured"));
        p.Setup($$"""{"url":"{{Server.HttpUrl("/bug")}}","sign":"{{Key}}","level":1}""");
        EngineLog.Error("reported again");
        Assert.True(Pump(() => Server.Bugs.Records.Any(r => r.Content.StartsWith("reported again\n"))), "the line after a good setup was not reported");
        PumpFor(100);
        Assert.Single(Server.Bugs.Records, r => r.Content.StartsWith("reported again\n"));
        // Checked again after the good setup, to show that the earlier line was discarded and not
        // held back for later sending.
        Assert.DoesNotContain(Server.Bugs.Records, r => r.Content.StartsWith("dropped while unconfigured"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClearAndQuitStopTheWorker(bool quit)
    {
        var p = Start(aid: 0);
        var own = new List<string>();
        // The worker's exit line is raised through this event, possibly on another thread, so the
        // list is locked for both writing and reading.
        p.ConsoleLineWritten += (line, _) => { lock (own) own.Add(line); };
        if (quit) App.NotifyQuit();
        else p.Clear();
        Assert.True(p.workThread.Join(5000), "worker still running");
        lock (own) Assert.Contains("LogProcessor workThread exit!", own);
        if (quit) Assert.Contains(LogLines, l => l == "app quit!");
        EngineLog.Error("after the stop");
        PumpFor(200);
        // The capture must end with the worker: a line logged after the stop reaches no inbox.
        Assert.Empty(Server.Bugs.Records);
    }

    [Fact]
    public void ConsoleLinesNameTheThreadAndColourByType()
    {
        Start(aid: 0, level: 0);
        EngineLog.Write(LogType.Error, "red line", "trace line");
        EngineLog.Write(LogType.Warning, "yellow line", "hidden trace");
        // The console is read without pumping, so lines must be printed within the Write call
        // itself. At level 0 neither line is reported, yet both are printed.
        string text = _console.ToString();
        // Errors are red (31) and include their trace; warnings are yellow (33) and leave it out.
        // Both end by resetting the colour.
        Assert.Matches(@"\x1b\[31m\[Thread\d+\]\[[^\]]+\] red line\ntrace line\n\x1b\[0m", text);
        Assert.Matches(@"\x1b\[33m\[Thread\d+\]\[[^\]]+\] yellow line\n\x1b\[0m", text);
        Assert.DoesNotContain("hidden trace", text);
    }
}
