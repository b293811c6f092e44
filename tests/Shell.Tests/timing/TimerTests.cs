using Engine;
using Korin.Timer;

namespace Korin.Tests;

public sealed class TimerTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly TimerManager _m = new();
    readonly List<string> _fired = new();

    public TimerTests()
    {
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    TimeOutAction Rec(string name) => () => _fired.Add(name);

    // (interval, updates) -> runs: a ticker counts each interval from its previous due time and catches up.
    [Theory]
    [InlineData(0.1f, new[] { 0.35f }, 3)]
    [InlineData(0.1f, new[] { 0.35f, 0.04f }, 3)]        // clock 0.39: the fourth run is due at 0.4
    [InlineData(0.1f, new[] { 0.35f, 0.04f, 0.02f }, 4)]
    [InlineData(0.1f, new[] { 0.05f, 0.05f, 0.05f }, 1)]
    [InlineData(1f, new[] { 10f }, 10)]
    [InlineData(0f, new[] { 0f, 1f, 1f }, 1)]              // an interval of 0 does not repeat
    public void TickerCatchesUp(float interval, float[] updates, int runs)
    {
        _m.StartTicker(interval, Rec("t"));
        foreach (var d in updates) _m.Update(d);
        Assert.Equal(runs, _fired.Count);
    }

    [Fact]
    public void ZeroDelayTimerRunsAtTheNextUpdateEvenWithZeroDelta()
    {
        _m.StartTimer(0, Rec("t"));
        Assert.Empty(_fired);
        _m.Update(0);
        _m.Update(5);
        Assert.Equal(new[] { "t" }, _fired);
    }

    [Fact]
    public void DueEntriesRunInAscendingDueTimeIncludingOnesStartedOnTheWay()
    {
        _m.StartTimer(0.3f, Rec("c"));
        _m.StartTimer(0.1f, () =>
        {
            _fired.Add("a");
            _m.StartTimer(0f, Rec("now")); // due at the current clock (0.5): still inside this update, last
            _m.StartTimer(5f, Rec("late"));
        });
        _m.StartTimer(0.2f, Rec("b"));
        _m.StartTimer(0.2f, Rec("b'")); // same due time: both in the same update
        _m.Update(0.5f);
        Assert.Equal("a", _fired[0]);
        Assert.Equal(new[] { "b", "b'" }, _fired.Skip(1).Take(2).OrderBy(x => x));
        Assert.Equal(new[] { "c", "now" }, _fired.Skip(3));
        Assert.Equal(5, _fired.Count);
        Assert.Equal(1, _m.PendingCount);
    }

    [Fact]
    public void StoppingATickerInsideItsActionLetsTheActionFinishAndEndsIt()
    {
        TimerHandler? h = null;
        h = _m.StartTicker(0.1f, () =>
        {
            _fired.Add("before");
            h!.Stop();
            _fired.Add("after");
        });
        _m.Update(0.35f); // would be three runs; the stop inside the first ends it
        _m.Update(1f);
        Assert.Equal(new[] { "before", "after" }, _fired);
        Assert.Equal(0, _m.PendingCount);
    }

    [Fact]
    public void StopChainRunsOnStopOnlyAndEveryTime()
    {
        var t = _m.StartTimer(0.1f, Rec("fire"));
        t.OnStopped(() => _fired.Add("stopped1"));
        t.OnStopped(() => _fired.Add("stopped2"));
        var other = _m.StartTimer(1f, Rec("other"));
        _m.Update(0.2f);
        Assert.Equal(new[] { "fire" }, _fired); // firing on its own runs no stop action
        t.Stop();
        t.Stop();
        Assert.Equal(new[] { "fire", "stopped1", "stopped2", "stopped1", "stopped2" }, _fired);
        Assert.Equal(1, _m.PendingCount); // the other entry is untouched
        new TimerHandler(null).Stop();    // a handle with no stop action does nothing
        other.Stop();
        Assert.Equal(0, _m.PendingCount);
    }

    [Fact]
    public void StopBeforeFiringWithdrawsTheEntry()
    {
        var t = _m.StartTimer(0.1f, Rec("timer"));
        var k = _m.StartTicker(0.1f, Rec("ticker"));
        _m.StartTimer(0.1f, Rec("kept"));
        t.Stop();
        k.Stop();
        _m.Update(1f);
        Assert.Equal(new[] { "kept" }, _fired);
    }

    [Fact]
    public void ResetDropsPendingEntriesAndOldHandlesStayHarmless()
    {
        var old = _m.StartTimer(0.1f, Rec("old"));
        _m.Update(0.05f);
        _m.Reset();
        Assert.Equal(0.05, _m.curTime, 6); // the clock keeps its time
        _m.StartTimer(0.1f, Rec("new"));
        old.Stop();
        _m.Update(1f);
        Assert.Equal(new[] { "new" }, _fired);
    }

    [Fact]
    public void ResetFromInsideATickerKeepsThatTicker()
    {
        _m.StartTimer(0.5f, Rec("dropped"));
        _m.StartTicker(0.1f, () => { _fired.Add("tick"); _m.Reset(); });
        _m.Update(0.1f);
        _m.Update(0.1f);
        Assert.Equal(new[] { "tick", "tick" }, _fired);
        Assert.Equal(1, _m.PendingCount);
    }

    [Fact]
    public void AnActionExceptionIsLoggedAndTheLoopGoesOn()
    {
        using var log = new LogCapture();
        var bad = _m.StartTicker(0.1f, () => { _fired.Add("bad"); throw new InvalidOperationException("boom"); });
        _m.StartTimer(0.2f, Rec("good"));
        _m.Update(1f);
        Assert.Equal(new[] { "bad", "good" }, _fired); // the throwing ticker is not queued again
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Log, line.Type);
        Assert.StartsWith("Process timer exception System.InvalidOperationException: boom", line.Text);
        bad.Stop();
        Assert.Equal(0, _m.PendingCount);
    }

    [Theory]
    [InlineData(-0.1f, true)]
    [InlineData(float.NaN, true)]
    [InlineData(float.NaN, false)]
    public void UnusableIntervalsAreRefusedWithALogLine(float seconds, bool ticker)
    {
        using var log = new LogCapture();
        var h = ticker ? _m.StartTicker(seconds, Rec("x")) : _m.StartTimer(seconds, Rec("x"));
        Assert.Equal(0, _m.PendingCount);
        var line = Assert.Single(log.Of(LogType.Error));
        Assert.StartsWith(ticker ? "StartTicker refused: " : "StartTimer refused: ", line);
        h.Stop();
        _m.Update(1f);
        Assert.Empty(_fired);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteDeltaIsRefusedAndTheClockGoesOn(float delta)
    {
        using var log = new LogCapture();
        _m.StartTicker(0.1f, Rec("t"));
        _m.Update(0.05f);
        _m.Update(delta);
        Assert.StartsWith("TimerManager.Update refused: delta ", Assert.Single(log.Of(LogType.Error)));
        Assert.Equal(0.05, _m.curTime, 5);
        _m.Update(0.1f);
        Assert.Equal(new[] { "t" }, _fired);
    }

    [Fact]
    public void NegativeDelayTimerIsSimplyDue()
    {
        _m.StartTimer(-1f, Rec("t"));
        _m.Update(0);
        Assert.Equal(new[] { "t" }, _fired);
    }

    [Fact]
    public void ClockKeepsSmallIntervalsApartAfterLongSessions()
    {
        _m.Update(3_000_000f); // some five weeks of play
        _m.StartTicker(0.01f, Rec("t"));
        _m.Update(0.05f);
        Assert.InRange(_fired.Count, 4, 5); // neither stuck nor skipped by a coarse clock
    }

    [Fact]
    public void DefaultManagerIsDrivenByTheFrameDelta()
    {
        DefaultTimerMgr.defaultMgr = new TimerManager();
        DefaultTimerMgr.Init();
        var mgr = DefaultTimerMgr.defaultMgr;
        mgr.StartTicker(0.1f, Rec("t"));
        EngineTime.timeScale = 0.5f;
        FrameDriver.Run(4, 0.1f); // 4 frames of 0.05 scaled seconds
        Assert.Equal(2, _fired.Count);
        Assert.Equal(0.2, mgr.curTime, 5);

        DefaultTimerMgr.Init(); // no guard: a second registration doubles the clock's pace
        FrameDriver.Run(2, 0.1f);
        Assert.Equal(0.4, mgr.curTime, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStopChainReadAsADelegateWithdrawsFirstThenRunsWhatWasAdded(bool ticker)
    {
        var h = ticker ? _m.StartTicker(1f, Rec("t")) : _m.StartTimer(1f, Rec("t"));
        h.OnStopped(() => _fired.Add("stopped"));
        var chain = h.stopFunc!;
        Assert.Equal(2, chain.GetInvocationList().Length);
        chain();
        Assert.Equal(0, _m.PendingCount);
        Assert.Equal(new[] { "stopped" }, _fired);
        // Replacing the chain drops the withdrawal with it; stopping again runs only the new chain.
        h.stopFunc = () => _fired.Add("replaced");
        h.Stop();
        _m.Update(5f);
        Assert.Equal(new[] { "stopped", "replaced" }, _fired);
    }

    // The queue keeps due times and places apart from the entries and reuses places of stopped entries: whatever
    // mix of starts (ties included), stops (also of fired, stopped and other managers' handles), updates and
    // resets, entries fire in exactly the order of the plain binary heap by due time.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EntriesFireInTheOrderOfThePlainHeapThroughStopsAndReuse(int seed)
    {
        var rnd = new Random(seed);
        var other = new TimerManager();
        var reference = new Heap<TimeData>(4);
        var refFired = new List<string>();
        double refClock = 0;
        var ours = new List<TimerHandler>();
        var theirs = new List<TimeData>();
        for (int step = 0; step < 3000; step++)
        {
            int op = rnd.Next(100);
            if (op < 45)
            {
                string name = "e" + step;
                bool ticker = rnd.Next(5) == 0;
                float delay = rnd.Next(4) == 0 ? 0.5f : rnd.Next(0, 40) / 10f; // many equal due times
                ours.Add(ticker ? _m.StartTicker(delay + 0.1f, Rec(name)) : _m.StartTimer(delay, Rec(name)));
                var td = new TimeData(refClock + (ticker ? delay + 0.1f : delay), ticker ? delay + 0.1f : 0, () => refFired.Add(name));
                theirs.Add(td);
                reference.Push(td);
                if (rnd.Next(10) == 0) other.StartTimer(delay, () => { }); // a neighbour queue with its own places
            }
            else if (op < 75 && ours.Count > 0)
            {
                int i = rnd.Next(ours.Count); // fired, stopped or pending alike
                ours[i].Stop();
                theirs[i].peroid = 0;
                reference.Remove(theirs[i]);
            }
            else if (op < 99)
            {
                float d = rnd.Next(0, 8) / 10f;
                _m.Update(d);
                refClock += d;
                while (reference.HasElem() && reference.Peek().timeOut <= refClock)
                {
                    var td = reference.Pop()!;
                    if (td.OnTimeOut()) reference.Push(td);
                }
            }
            else
            {
                _m.Reset();
                reference.Clear();
            }
            Assert.Equal(refFired, _fired);
            Assert.Equal(reference.Count, _m.PendingCount);
        }
        Assert.True(_fired.Count > 500, $"only {_fired.Count} entries fired");
    }
}
