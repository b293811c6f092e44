/*
 * Checks how log lines reach their handlers and how engine time advances. A line raises the
 * threaded event at once on the thread that logs it, while the main thread event gets lines of
 * other threads at the next frame. The tests therefore join the worker, look at what has arrived,
 * step a frame and look again. The rest covers stack traces, folding of repeated errors, scaled
 * time and wrapping tick counts.
 */
using Engine;

namespace Engine.Tests;

public class LogAndTimeTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LinesFromAnotherThreadReachTheMainThreadEventNextFrame()
    {
        var threaded = new List<(string msg, int thread)>();
        var main = new List<(string msg, LogType type, int thread)>();
        // Runs on whichever thread logs, hence the lock.
        EngineLog.MessageReceivedThreaded += (m, _, _) => { lock (threaded) threaded.Add((m, Environment.CurrentManagedThreadId)); };
        EngineLog.MessageReceived += (m, _, t) => main.Add((m, t, Environment.CurrentManagedThreadId));
        int workerId = 0;
        var worker = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            EngineLog.Warning("from worker");
        });
        worker.Start();
        worker.Join();
        // The threaded handler already has the line under the worker's id, while the main list
        // stays empty until the step.
        Assert.Equal(new[] { ("from worker", workerId) }, threaded);
        Assert.Empty(main);
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { ("from worker", LogType.Warning, MainThread.Id) }, main);

        EngineLog.Error("on main");
        // A line logged on the main thread is delivered within the call, with no step in between.
        Assert.Equal(("on main", LogType.Error, MainThread.Id), main[^1]);
    }

    // Nobody listening on the main thread means no trace is taken; a line from another thread is raised later,
    // when a handler may have come, so it keeps its trace.
    [Fact]
    public void HandlersGetTheCallersTraceAlsoForALineLoggedBeforeTheySubscribed()
    {
        FrameDriver.Reset(); // drops every handler, the host's too
        var worker = new Thread(LogFromWorker);
        worker.Start();
        worker.Join();
        // Logged on the main thread with no handler present, so it is gone for good; the worker's
        // line waits for the next frame and finds the new handler.
        EngineLog.Info("unheard");
        var got = new List<(string msg, string trace)>();
        EngineLog.MessageReceived += (m, t, _) => got.Add((m, t));
        FrameDriver.Step(0.01f);
        LogOnMain();
        Assert.Equal(new[] { "from worker", "on main" }, got.Select(g => g.msg));
        Assert.Contains(nameof(LogFromWorker), got[0].trace);
        Assert.Contains(nameof(LogOnMain), got[1].trace);
    }

    /// <summary>
    /// Inlining would remove this method's own frame from the stack trace, and the check for its
    /// name would fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LogFromWorker() => EngineLog.Warning("from worker");

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LogOnMain() => EngineLog.Error("on main");

    /// <summary>
    /// Pins the numeric values, so that reordering the enum members cannot pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, 0)]
    [InlineData(LogType.Assert, 1)]
    [InlineData(LogType.Warning, 2)]
    [InlineData(LogType.Log, 3)]
    [InlineData(LogType.Exception, 4)]
    public void LogTypeNumbersAreFixed(LogType type, int number) => Assert.Equal(number, (int)type);

    [Fact]
    public void ScaledAndUnscaledTimeAdvanceSeparately()
    {
        FrameDriver.Step(0.1f);
        // Affects the next frame only: scaled time is 0.1 + 0.1 * 0.5 = 0.15, unscaled time 0.1 +
        // 0.1 = 0.2. The fixed step keeps its 0.02.
        EngineTime.timeScale = 0.5f;
        FrameDriver.Step(0.1f);
        Assert.Equal(2, EngineTime.frameCount);
        Assert.Equal(0.15f, EngineTime.time, 5);
        Assert.Equal(0.05f, EngineTime.deltaTime, 5);
        Assert.Equal(0.2f, EngineTime.unscaledTime, 5);
        Assert.Equal(0.1f, EngineTime.unscaledDeltaTime, 5);
        Assert.Equal(0.02f, EngineTime.fixedDeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineTime.timeScale = -1);
    }

    /// <summary>
    /// First row: 10 ticks up to int.MaxValue, 1 over to int.MinValue and 10 more make 21. TickDiff
    /// takes the later tick first.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, int.MinValue + 10, 21)]
    [InlineData(100, 50, -50)]
    [InlineData(50, 100, 50)]
    public void TickDifferenceWrapsAround(int from, int to, int expected) => Assert.Equal(expected, EngineTime.TickDiff(to, from));

    [Fact]
    public void FoldedRepeatsOfAnErrorAreWrittenOnceWithACount()
    {
        var seen = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => seen.Add($"{t}: {m}");
        EngineLog.FoldRepeats = true;
        for (int i = 0; i < 5; i++)
        {
            EngineLog.Write(LogType.Exception, "boom\nstack traceback:\n\tmain.lua:3", "");
            EngineLog.Info("frame " + i); // other lines between the repeats pass and do not break the fold
        }
        // The first of the five was written at once, so four are held back.
        Assert.Equal(4, EngineLog.RepeatCount);
        // A different error ends the fold: the count for "boom" is written first, quoting only the
        // first line of its text. The second "another error" is then held until FlushRepeats
        // writes it, with the singular "time".
        EngineLog.Error("another error");
        EngineLog.Error("another error");
        EngineLog.FlushRepeats();
        EngineLog.FlushRepeats(); // nothing left to flush
        Assert.Equal(new[]
        {
            "Exception: boom\nstack traceback:\n\tmain.lua:3", "Log: frame 0", "Log: frame 1", "Log: frame 2", "Log: frame 3", "Log: frame 4",
            "Exception: boom (repeated 4 more times)", "Error: another error", "Error: another error (repeated 1 more time)",
        }, seen);
    }
}
