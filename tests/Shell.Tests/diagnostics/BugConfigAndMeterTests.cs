/*
 * Checks the pieces around bug reporting and the on-screen meters by calling them directly: config
 * parsing, the report signature, the frame-rate and draw-list readings, console line editing and
 * the dev server's report store. Inputs such as keys and the current time are passed in, so
 * results do not depend on a real console or clock. The meter tests also need scene objects and
 * stepped frames, which is why every test holds a headless host until Dispose.
 */
using ConsoleUtils;
using Engine;
using Engine.UI;
using Korin;
using Korin.DevServers;

namespace Shell.Tests.Diagnostics;

public sealed class BugConfigAndMeterTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Level 0 reports asserts and exceptions, 1 adds errors and 5 adds warnings; -1 selects the
    /// same types as 5. Plain log lines are reported at none of these four levels.
    /// </summary>
    [Theory]
    [InlineData(0, "assert,exception")]
    [InlineData(1, "error,assert,exception")]
    [InlineData(5, "error,assert,warning,exception")]
    [InlineData(-1, "error,assert,warning,exception")]
    public void LevelSelectsTheReportedTypes(int level, string reported)
    {
        var c = BugReportConfig.Parse($$"""{"Level":{{level}}}""");
        var names = new[] { "error", "assert", "warning", "log", "exception" };
        // A name's index is its type number, so at level 1 the types 0, 1 and 4 pass and join to
        // "error,assert,exception".
        Assert.Equal(reported, string.Join(",", Enumerable.Range(0, 5).Where(c.Reports).Select(t => names[t])));
    }

    [Fact]
    public void KeysMatchInAnyCaseAndFilterWordsInAnyCase()
    {
        var c = BugReportConfig.Parse("""{"AID":3,"Sign":"k","FILTER_WORDS":["NetWork"]}""");
        Assert.Equal(3, c.aid);
        Assert.Equal("k", c.sign);
        Assert.True(c.Filters("a NETWORK failure"));
        // A filter word must occur unbroken: the space in "net work" prevents a match.
        Assert.False(c.Filters("a net work failure"));
        Assert.DoesNotContain("k)", c.ToString());
    }

    /// <summary>
    /// The cases are text where a number is due, text where a list is due, an array in place of the
    /// object, and a number beyond the 32-bit range.
    /// </summary>
    [Theory]
    [InlineData("""{"aid":"seven"}""")]
    [InlineData("""{"filter_words":"one"}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"aid":1e12}""")]
    public void ValuesOfTheWrongKindAreAParseError(string conf)
    {
        Assert.Throws<System.Text.Json.JsonException>(() => BugReportConfig.Parse(conf));
    }

    [Fact]
    public void SignIsUpperCaseMd5OfTsAndKey()
    {
        // md5("1700000000key") computed independently.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData("1700000000key"u8.ToArray())), LogProcessor.Sign("1700000000", "key"));
        // An empty key still yields a full signature: MD5's 16 bytes as 32 hex digits.
        Assert.Matches("^[0-9A-F]{32}$", LogProcessor.Sign("1", ""));
    }

    /// <summary>
    /// Steps are real time. At scale 0.5 a real frame of 1/30 s advances game time by 1/60 s, and
    /// the meter must show 30, not 60. At scale 0 game time stands still, yet 50 must still be
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 1, "FPS: 50.00")]
    [InlineData(0.5f, 1f / 60f, 16, "FPS: 30.00")]
    [InlineData(0f, 0.02f, 1, "FPS: 50.00")]
    public void FrameRateMeterReadsRealTime(float timeScale, float frame, int frames, string expected)
    {
        var o = new SceneObject("fps");
        var label = o.AddComponent<Label>();
        var meter = o.AddComponent<ShowFps>();
        meter.text = label;
        // The scale is static, so it is put back to 1 even when a step throws; otherwise later
        // tests would run at the wrong speed.
        EngineTime.timeScale = timeScale;
        try
        {
            // At a scale of 0.5 the first frame reads at once, then 15 frames of 1/30 s fill the 0.5 s interval.
            for (int i = 0; i < frames; i++) FrameDriver.Step(frame * (timeScale > 0 ? 1 / timeScale : 1));
        }
        finally { EngineTime.timeScale = 1; }
        Assert.Equal(expected, label.text);
        Assert.True(float.IsFinite(meter.m_fps));
    }

    /// <summary>
    /// A scripted keyboard. ReadKey throws on an empty queue, so ConsoleInput has to check
    /// KeyAvailable before reading.
    /// </summary>
    sealed class Keys(params ConsoleKeyInfo[] keys) : IConsoleKeys
    {
        readonly Queue<ConsoleKeyInfo> _q = new(keys);
        public bool KeyAvailable => _q.Count > 0;
        public ConsoleKeyInfo ReadKey() => _q.Dequeue();
    }

    /// <summary>
    /// The key code is A whatever the character, so the input must take its text from the character
    /// itself, as the Cyrillic case needs.
    /// </summary>
    static ConsoleKeyInfo K(char c) => new(c, ConsoleKey.A, false, false, false);
    static ConsoleKeyInfo K(ConsoleKey k) => new(k == ConsoleKey.Enter ? '\r' : k == ConsoleKey.Backspace ? '\b' : k == ConsoleKey.Escape ? '\u001b' : '\0', k, false, false, false);

    /// <summary>
    /// In the typed text '&lt;' stands for Backspace, '!' for Escape and a newline for Enter.
    /// "ab&lt;c" loses its b and is raised as "ac"; Escape empties the line and raises nothing.
    /// </summary>
    [Theory]
    [InlineData("ab<c\n", "ac", "> ac")]
    [InlineData("xy!", null, null)]
    [InlineData("дом\n", "дом", "> дом")]
    public void ConsoleInputEditsALineAndRaisesItOnEnter(string typed, string? raised, string? echoed)
    {
        var keys = typed.Select(c => c switch { '<' => K(ConsoleKey.Backspace), '\n' => K(ConsoleKey.Enter), '!' => K(ConsoleKey.Escape), _ => K(c) }).ToArray();
        var output = new StringWriter();
        var input = new ConsoleInput(new Keys(keys), output);
        var got = new List<string>();
        input.OnInputText += got.Add;
        for (int i = 0; i < keys.Length; i++) input.Update();
        input.Update(); // no key waiting: nothing happens
        Assert.Equal(raised == null ? [] : [raised], got);
        Assert.Equal("", input.inputString);
        if (echoed != null) Assert.Contains(echoed, output.ToString());
        else Assert.DoesNotContain(">", output.ToString());
    }

    [Fact]
    public void DevServerPageEscapesWhatReportsSayAndRefusesStaleBodies()
    {
        var store = new BugReportStore { SignKey = "k" };
        // A fixed clock decides what is stale: the first body carries exactly this time, while the
        // second is 100,000,000 seconds older and gets 403 although its signature matches.
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        string Body(long ts) => $$"""{"content":"<script>alert(1)</script>","ts":"{{ts}}","sign":"{{LogProcessor.Sign(ts.ToString(), "k")}}"}""";
        Assert.Equal(200, store.AcceptHttp(Body(1_800_000_000), now).Status);
        Assert.Equal(403, store.AcceptHttp(Body(1_700_000_000), now).Status);
        Assert.Equal(400, store.AcceptHttp("nope", now).Status);
        // An array that starts with 1 is not taken as a report, while the next one, starting with
        // 3 and holding report fields, is.
        Assert.False(store.TryAcceptSocket("[1,\"chat text\"]", now));
        Assert.True(store.TryAcceptSocket("""[3,{"buildv":"","updatev":"","content":"x<b>","err_t":0}]""", now));
        string html = store.Html();
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;", html);
        Assert.DoesNotContain("x<b>", html);
        // Only the accepted HTTP body and the accepted socket message are stored; the three
        // refused inputs leave no record.
        Assert.Equal(2, store.Records.Count);
    }

    [Fact]
    public void DrawListStatisticsCountCommandsRunsAndQuads()
    {
        var list = new Engine.Rendering.DrawList();
        list.Rect(new(0, 0, 1, 1), new(1, 1, 1));
        list.Rect(new(0, 0, 1, 1), new(1, 1, 1));
        list.Text("abc", 0, 0, 10, new(1, 1, 1));
        var o = new SceneObject("stats");
        var d = o.AddComponent<DrawCall>();
        // The two rectangles form one run and the text a second, so 3 commands make 2 batches. Two
        // rectangles and three glyphs are 5 quads, giving 10 triangles and 20 vertices.
        d.Count(list);
        Assert.Equal((3, 2, 10, 20), (d.drawCalls, d.batches, d.triangles, d.vertices));
    }
}
