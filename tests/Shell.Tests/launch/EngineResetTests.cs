/*
 * Steps the soft restart frame by frame. Reset sets doing and asks for the launch scene; after the
 * swap, the TryDoReset routine disposes the managers over several frames, clears doing, and the
 * launch goes on to the game scene. The tests boot a scripted TestBundleManager, then compare
 * dispose counts, frame numbers and the order of log lines. A disposed manager is not used again,
 * so a test that follows the relaunch into the game scene places a fresh one before the frame in
 * which the reset ends.
 */
using Engine;
using Korin;

namespace Shell.Tests.Launch;

public class EngineResetTests : LaunchTestBase
{
    /// <summary>
    /// Logged at the end of a reset in which no manager failed to dispose, so counting it counts
    /// the successful resets.
    /// </summary>
    const string Success = "Engine Reset Success!";
    readonly List<string> _loads = new();

    /// <summary>Boots into the game scene with a controllable bundle manager; returns the frame count then.</summary>
    TestBundleManager BootToGame()
    {
        // Must be in place before the launch runs, because the launch asks the manager for the
        // game scene's bundle.
        var m = PlaceBundleManager();
        Boot(WriteLaunchScene(GameKey));
        FrameDriver.Step(0.02f);
        Assert.Equal(GameKey, Active);
        // Subscribed only after the boot, so _loads holds just the scenes that later resets bring
        // in.
        SceneManager.sceneLoaded += s => _loads.Add(s.name);
        return m;
    }

    [Fact]
    public void AtProcessStartTheResetRoutineFinishesAtOnceAndTouchesNoManager()
    {
        // No manager exists: none may be created.
        Assert.False(EngineResetManager.TryDoReset().MoveNext());
        Assert.False(BundleManager.IsInst());

        // Now a manager does exist, but doing is still false: the routine must end on its first
        // MoveNext, without a yield that would cost the launch a frame and without even asking
        // CanDispose.
        var m = PlaceBundleManager();
        Assert.Same(m, BundleManager.Instance);
        Assert.False(EngineResetManager.TryDoReset().MoveNext());
        Assert.Equal(0, m.DisposeCount);
        Assert.Empty(m.CanDisposeAsked);
        Assert.DoesNotContain(Log, l => l.message.EndsWith(" Dispose!") || l.message == Success);
    }

    [Fact]
    public void AtProcessStartTheLaunchReachesTheGameSceneWithinItsFirstFrame()
    {
        var m = PlaceBundleManager();
        Boot(WriteLaunchScene(GameKey));
        Assert.Equal("Launch", Active);
        // One step is enough for the launch to start, load the bundle and have the scene swapped
        // at the end of that same frame.
        FrameDriver.Step(0.02f);
        Assert.Equal(GameKey, Active);
        Assert.Equal(new[] { ("scenes/game", false) }, m.Loaded);
        Assert.Equal(0, m.DisposeCount);
        Assert.False(EngineResetManager.doing);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void ResetWaitsForTheBundleManagerThenDisposesFrameByFrame(int busyFrames)
    {
        var m = BootToGame();
        int resetFrame = EngineTime.frameCount;
        int launchStart = resetFrame + 2; // scene swap at the end of the next frame, start one frame later
        // Example: a reset in frame 10 with busyFrames 6 gives launchStart 12, so CanDispose says
        // false in frames 12 to 17 and true in 18. Disposal follows in frame 19 and the success
        // line in frame 20.
        m.BusyUntilFrame = launchStart + busyFrames;

        EngineResetManager.Reset();
        Assert.True(EngineResetManager.doing);
        Assert.Equal(GameKey, Active); // the swap happens at the end of the frame
        FrameDriver.Step(0.02f);
        Assert.Equal("Launch", Active);

        FrameDriver.Run(busyFrames + 1);
        Assert.Equal(0, m.DisposeCount); // the pool manager's frame; the bundle manager waits for the next one
        // The manager is asked once per frame, and not again after its first yes.
        Assert.Equal(Enumerable.Range(launchStart, busyFrames + 1), m.CanDisposeAsked);

        FrameDriver.Step(0.02f);
        Assert.Equal(1, m.DisposeCount);
        Assert.Equal(launchStart + busyFrames + 1, m.DisposedAtFrame);
        Assert.True(EngineResetManager.doing);
        // Disposing the bundle manager is not the end: the remaining managers come a frame later,
        // so success must not be reported yet.
        Assert.Equal(0, Count(Success));

        // The relaunch that follows must find a manager: give it a fresh one before the last frame.
        var next = PlaceBundleManager("Fresh");
        FrameDriver.Step(0.02f);
        Assert.False(EngineResetManager.doing);
        Assert.Equal(1, Count(Success));
        Assert.Equal(m.DisposedAtFrame + 1, Log.Single(l => l.message == Success).frame);
        Assert.Equal(new[] { ("scenes/game", false) }, next.Loaded);
        // Load order after the reset: the launch scene, then the game scene, each once.
        Assert.Equal(new[] { "Launch", GameKey }, _loads);
    }

    [Fact]
    public void ResetTwiceInAFrameLoadsTheLaunchSceneOnceAndRunsOneReset()
    {
        var m = BootToGame();
        EngineResetManager.Reset();
        EngineResetManager.Reset();
        FrameDriver.Step(0.02f);
        EngineResetManager.Reset(); // still pending: ignored as well
        FrameDriver.Run(6);
        Assert.Equal("Launch", _loads.First());
        Assert.Single(_loads, "Launch");
        Assert.Equal(1, m.DisposeCount);
        Assert.Equal(1, Count(Success));
        Assert.False(EngineResetManager.doing);
    }

    [Fact]
    public void AResetWithoutABundleManagerCreatesOneForTheWaitAndDisposesIt()
    {
        Boot(WriteLaunchScene(GameKey)); // no manager: the launch stops at "Can't find", which is fine here
        FrameDriver.Step(0.02f);
        // The launch above created a manager by reading Instance. It is removed so that the reset
        // starts with none.
        BundleManager.DoDispose();
        // That disposal may have logged the very line searched for below, so the log is emptied
        // first.
        Log.Clear();
        Assert.False(BundleManager.IsInst());

        EngineResetManager.Reset();
        FrameDriver.Run(4);
        var lines = Lines(LogType.Log).ToList();
        int disposed = lines.IndexOf("'Korin.AssetBundleManager (Singleton) Dispose!");
        Assert.True(disposed >= 0, string.Join("\n", lines));
        // The line can only come from a manager created during the reset, since none existed when
        // it began.
        Assert.True(disposed < lines.IndexOf(Success));
        Assert.False(EngineResetManager.doing);
    }

    [Fact]
    public void AResetDisposesTheLuaSocketAndPathManagersInOrder()
    {
        BootToGame();
        // Reading Instance creates the manager; one that was never created would be skipped and
        // log no dispose line.
        _ = Korin.LuaManager.Instance;
        _ = SocketManager.Instance;
        _ = MyAstar.PathFindManager.Instance;
        Log.Clear();
        EngineResetManager.Reset();
        FrameDriver.Run(4);
        var lines = Lines(LogType.Log).ToList();
        string[] order = { "'Korin.LuaManager (Singleton) Dispose!", "'TestBundles Dispose!",
            "'SocketManager (Singleton) Dispose!", "'MyAstar.PathFindManager (Singleton) Dispose!", Success };
        var at = order.Select(l => lines.IndexOf(l)).ToArray();
        // The check for -1 is needed: a missing line has index -1 and sorts first, so { -1, 3, 5 }
        // would pass as ordered.
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), string.Join("\n", lines));
        Assert.False(Korin.LuaManager.IsInst() || SocketManager.IsInst() || MyAstar.PathFindManager.IsInst());
    }

    [Fact]
    public void AResetAfterAFinishedResetRunsAgain()
    {
        var m = BootToGame();
        EngineResetManager.Reset();
        // Three frames cover the scene swap, the CanDispose question and the disposal. The
        // relaunch comes in the fourth, so the second manager has to be placed now.
        FrameDriver.Run(3);
        PlaceBundleManager("Second");
        FrameDriver.Run(2);
        Assert.Equal(1, Count(Success));
        EngineResetManager.Reset();
        FrameDriver.Run(6);
        Assert.Equal(2, Count(Success));
        // The second reset must dispose the second manager and leave the first one's count at 1.
        Assert.Equal(1, m.DisposeCount);
    }

    [Fact]
    public void ResetWithoutALaunchSceneRaisesAndLeavesNoResetPending()
    {
        // Boot was not called, so the build list holds no launch scene to load. If doing stayed
        // true after the throw, later calls to Reset would be ignored as still pending.
        Assert.Throws<ArgumentOutOfRangeException>(EngineResetManager.Reset);
        Assert.False(EngineResetManager.doing);
    }

    [Fact]
    public void AManagerThatFailsToDisposeDoesNotLeaveTheResetPendingNorReportSuccess()
    {
        var m = BootToGame();
        m.ThrowOnDispose = true;
        EngineResetManager.Reset();
        FrameDriver.Run(4);
        Assert.False(EngineResetManager.doing);
        // The reset still ends, so a new one can start, but an error with the number of failures
        // replaces the success line.
        Assert.Equal(0, Count(Success));
        Assert.Contains("InvalidOperationException: dispose failed on purpose", Lines(LogType.Exception));
        Assert.Contains("Engine Reset finished, but 1 manager(s) failed to dispose", Lines(LogType.Error));
    }

    [Fact]
    public void DisposeByNameFindsASingletonByFullNameAndSkipsAbsentOnes()
    {
        var k = KorinManager.Instance;
        // One name has no type behind it, the other is a real type that is no singleton. Both are
        // passed over without an exception, and false says nothing was disposed.
        Assert.False(EngineResetManager.DisposeByName("Korin.NoSuchManager", "System.String"));
        Assert.True(KorinManager.IsInst());

        // An unknown name must not end the search: the next one in the list is still tried.
        Assert.True(EngineResetManager.DisposeByName("Korin.NoSuchManager", typeof(KorinManager).FullName!));
        Assert.False(KorinManager.IsInst());
        Assert.Equal(1, k.DisposeCount);
        Assert.Contains($"'{typeof(KorinManager).FullName} (Singleton) Dispose!", Lines(LogType.Log));

        // The network copy of the family is reached the same way.
        var n = NetManager.Instance;
        Assert.True(EngineResetManager.DisposeByName(typeof(NetManager).FullName!));
        Assert.Equal(1, n.DisposeCount);
    }

    [Fact]
    public void TheManagersDisposedByNameAreAbsentFromThisBuildAndSkippedQuietly()
    {
        // The expected result is computed with TypeLookup: false if none of the names resolves to
        // a type.
        foreach (var names in new[] { EngineResetManager._poolManagerNames })
            Assert.Equal(names.Any(n => TypeLookup.Find(n) != null), EngineResetManager.DisposeByName(names));
        Assert.Empty(Lines(LogType.Exception));
    }
}
