using Engine;

namespace Engine.Tests;

public class LogAndTimeTests
{
    public LogAndTimeTests() => FrameDriver.Reset();

    [Fact]
    public void LinesFromAnotherThreadReachTheMainThreadEventNextFrame()
    {
        var threaded = new List<(string msg, int thread)>();
        var main = new List<(string msg, LogType type, int thread)>();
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
        Assert.Equal(new[] { ("from worker", workerId) }, threaded);
        Assert.Empty(main);
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { ("from worker", LogType.Warning, MainThread.Id) }, main);

        EngineLog.Error("on main");
        Assert.Equal(("on main", LogType.Error, MainThread.Id), main[^1]);
    }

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

    [Theory]
    [InlineData(int.MaxValue - 10, int.MinValue + 10, 21)]
    [InlineData(100, 50, -50)]
    [InlineData(50, 100, 50)]
    public void TickDifferenceWrapsAround(int from, int to, int expected) => Assert.Equal(expected, EngineTime.TickDiff(to, from));
}
