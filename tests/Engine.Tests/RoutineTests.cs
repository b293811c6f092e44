/*
 * Checks when routines advance, what they can wait for and how they end. Record is the probe in
 * most tests: it notes the frame number at its start and after each yield, so the list shows when
 * every step ran. Routines are started on an empty component and time moves only when a test steps
 * FrameDriver, which makes the frame numbers exact.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class Host : Component { }

    /// <summary>
    /// Counts how often it is asked, so a test can tell one question per frame from several.
    /// </summary>
    sealed class Flag : WaitObject
    {
        public bool Done;
        public int Asked;
        public override bool keepWaiting { get { Asked++; return !Done; } }
    }

    static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// With n yields a finished run leaves n + 1 entries. As an iterator it does nothing until the
    /// runner takes the first step.
    /// </summary>
    static IEnumerator Record(List<int> frames, params object?[] yields)
    {
        frames.Add(EngineTime.frameCount);
        foreach (var y in yields)
        {
            yield return y;
            frames.Add(EngineTime.frameCount);
        }
    }

    public static IEnumerable<object[]> Yields()
    {
        // what is yielded, frame (0.1 s each) at which the step after it runs
        yield return new object[] { "null", 1 };
        // Numbers are seconds counted from the start at frame 0: 0.25 s is first passed at 0.3 s,
        // in frame 3. The int 1 below is likewise one second, so ten frames, not one.
        yield return new object[] { "seconds float", 3 };
        yield return new object[] { "seconds double", 5 };
        yield return new object[] { "seconds int", 10 };
        // This one comes a frame later than a plain 0.3 would: it is first asked in frame 1, at
        // 0.1 s, and so ends at 0.4 s.
        yield return new object[] { "wait for seconds", 4 };
    }

    // Made per run: a wait object starts counting when first asked, and the runner's display of a shared
    // instance in the case name would ask it before the test does.
    static object? Yielded(string name) => name switch
    {
        "null" => null,
        "seconds float" => 0.25f,
        "seconds double" => 0.5,
        "seconds int" => 1,
        "wait for seconds" => new WaitForSeconds(0.3f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Yields))]
    public void FirstStepRunsInsideStartThenWaits(string name, int resumeFrame)
    {
        var frames = new List<int>();
        var r = NewHost().StartRoutine(Record(frames, Yielded(name)));
        Assert.Equal(new[] { 0 }, frames);
        // The limit of 12 lies above the longest wait of 10 frames, so a routine that never ends
        // fails the next check instead of hanging the test.
        for (int i = 0; i < 12 && !r.IsDone; i++) FrameDriver.Step(0.1f);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { 0, resumeFrame }, frames);
    }

    [Fact]
    public void WaitObjectIsAskedOncePerFrameUntilFalse()
    {
        var flag = new Flag();
        var frames = new List<int>();
        var r = NewHost().StartRoutine(Record(frames, flag));
        FrameDriver.Run(3);
        // Three frames, three questions: the start itself does not ask. The fourth question gets
        // its answer in frame 4, and the routine resumes in that same frame.
        Assert.Equal(3, flag.Asked);
        flag.Done = true;
        FrameDriver.Step(0.1f);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { 0, 4 }, frames);
    }

    [Fact]
    public void YieldingAnotherRoutineWaitsUntilItEnds()
    {
        var host = NewHost();
        var inner = new List<int>();
        var outer = new List<int>();
        var child = host.StartRoutine(Record(inner, null, null));
        var parent = host.StartRoutine(Record(outer, child));
        // The child needs two frames for its two yields. The parent gets one more, so it may
        // resume in the child's last frame or in the next.
        FrameDriver.Run(2);
        Assert.True(child.IsDone);
        FrameDriver.Run(1);
        Assert.True(parent.IsDone);
        Assert.Equal(new[] { 0, 1, 2 }, inner);
        Assert.Equal(0, outer[0]);
        Assert.True(outer[1] >= inner[^1]); // never before the child has ended
    }

    [Fact]
    public void NestedEnumeratorRunsAsChild()
    {
        var frames = new List<int>();
        // The cast matters: a bare null would be taken as the whole params array, and the loop in
        // Record would throw.
        var r = NewHost().StartRoutine(Record(frames, Record(frames, (object?)null)));
        Assert.Equal(new[] { 0, 0 }, frames); // outer first step, child first step
        FrameDriver.Run(3);
        Assert.True(r.IsDone);
        Assert.Equal(4, frames.Count); // the child passed its yield, then the outer resumed
    }

    [Theory]
    [InlineData("stop one")]
    [InlineData("stop all")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesEndWithTheirComponent(string how)
    {
        var host = NewHost();
        var frames = new List<int>();
        var r = host.StartRoutine(Record(frames, null, null, null));
        // A second routine on the same host separates stopping one from the other four ways, which
        // end both.
        var other = host.StartRoutine(Record(new List<int>(), null, null, null));
        switch (how)
        {
            case "stop one": host.StopRoutine(r); break;
            case "stop all": host.StopAllRoutines(); break;
            case "disable": host.enabled = false; break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(host); break;
        }
        // Three yields need three frames, so a routine that is done after one was ended from
        // outside.
        FrameDriver.Run(1);
        Assert.True(r.IsDone);
        Assert.Equal(how != "stop one", other.IsDone);
        // Enough frames for the stopped routine to finish if it were still running; its list must
        // still hold only the first step.
        FrameDriver.Run(3);
        Assert.Equal(new[] { 0 }, frames);
    }

    [Fact]
    public void AFailingStepIsLoggedAndReported()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Exception) lines.Add(m); };
        Exception? reported = null;
        // Kept in a variable so that finally can remove the same delegate; Failed is static, and
        // the handler would otherwise stay attached for later tests.
        Action<Exception, Routine> onFail = (e, _) => reported = e;
        Routine.Failed += onFail;
        try
        {
            var r = NewHost().StartRoutine(Failing());
            // The exception must not escape from Run: the routine ends, and the error arrives
            // through the log and the Failed event.
            FrameDriver.Run(2);
            Assert.True(r.IsDone);
            Assert.Contains(lines, l => l.Contains("step two failed"));
            Assert.IsType<InvalidOperationException>(reported);
        }
        finally { Routine.Failed -= onFail; }
    }

    static IEnumerator Failing()
    {
        // Puts the throw into a later frame step; without this yield it would happen inside
        // StartRoutine.
        yield return null;
        throw new InvalidOperationException("step two failed");
    }
}
