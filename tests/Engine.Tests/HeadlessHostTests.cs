/*
 * Checks the host on which other tests run the engine: stepping by a fixed frame, running until a
 * condition holds, capturing log lines, and resetting the world on disposal. Engine time, log and
 * scene are global, so the tests read them directly to see what the host did.
 */
using Engine;

namespace Engine.Tests;

public class HeadlessHostTests
{
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 60f, 30)]
    [InlineData(0.25f, 4)]
    public void StepsAdvanceFramesAndTimeByTheFixedFrame(float frame, int frames)
    {
        using var host = new HeadlessHost(frame);
        host.Step(frames);
        Assert.Equal(frames, host.FramesStepped);
        Assert.Equal(frames, EngineTime.frameCount);
        Assert.Equal(frame * frames, EngineTime.time, 3);
    }

    [Theory]
    [InlineData(0, 0)]  // already true: no frame is stepped
    [InlineData(5, 5)]
    public void RunUntilStepsUntilTheConditionHolds(int neededFrames, int expectedSteps)
    {
        using var host = new HeadlessHost();
        // The condition is tested before the first step, so a need of 0 frames costs none.
        Assert.True(host.RunUntil(() => EngineTime.frameCount >= neededFrames, 10));
        Assert.Equal(expectedSteps, host.FramesStepped);
    }

    [Fact]
    public void RunUntilAnswersFalseAtTheDeadline()
    {
        using var host = new HeadlessHost();
        // With no time allowed and a condition that cannot hold, the answer must be false rather
        // than an exception or an endless loop.
        Assert.False(host.RunUntil(() => false, TimeSpan.Zero));
    }

    [Fact]
    public void CapturesLinesFromTheMainThreadAndWorkersUntilDisposed()
    {
        // Not in a using statement, because the checks go on after Dispose.
        var host = new HeadlessHost();
        EngineLog.Warning("from main");
        var worker = new Thread(() => EngineLog.Error("from a worker"));
        worker.Start();
        // Joining before the comparison makes the order of the two lines certain.
        worker.Join();
        Assert.Equal(new[] { (LogType.Warning, "from main"), (LogType.Error, "from a worker") },
            host.Log.Select(l => (l.Type, l.Text)));
        Assert.Equal(1, host.Count("worker"));
        host.ClearLog();
        Assert.False(host.Logged("from"));

        // Gives Dispose an object and a frame count to undo.
        new SceneObject("left over");
        host.Step(3);
        host.Dispose();
        EngineLog.Info("after dispose");
        Assert.Empty(host.Log);
        Assert.Null(SceneObject.Find("left over")); // disposing reset the world
        Assert.Equal(0, EngineTime.frameCount);
    }

    [Fact]
    public void AttachNeitherResetsNorCaptures()
    {
        using var world = new HeadlessHost();
        new SceneObject("kept");
        world.Step(2);
        // Attaching joins the running world, so its one step makes the frame count 2 + 1 = 3, and
        // disposing it leaves "kept" alive.
        var attached = HeadlessHost.Attach();
        attached.Step();
        EngineLog.Info("seen by the world only");
        attached.Dispose();
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.Equal(3, EngineTime.frameCount);
        Assert.Empty(attached.Log);
        Assert.True(world.Logged("seen by the world only"));
    }

    /// <summary>
    /// NaN compares false with every number, so a check for frame &lt;= 0 alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void RefusesAFrameThatLastsNoTime(float frame) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(frame, reset: false, captureLog: false));
}
