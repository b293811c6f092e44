/*
 * Runs tween sequences frame by frame and checks the values they write and the order of their
 * callbacks. X and Y make linear tweens over the fields _x and _y that log their start and end,
 * and Build combines them with callbacks and an interval into the timeline that several tests
 * share. Time moves only when a test steps frames, seeks or completes a sequence, so the log and
 * the two fields can be compared at exact points.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    readonly HeadlessHost _host = new(0.1f);
    readonly List<string> _log = new();
    float _x, _y;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The getter is read when the move begins, not when the tween is built: in Build, c is made
    /// while _x is 0 and still runs from 10 down to 0.
    /// </summary>
    Tween X(float end, float duration, string name) => Tweens.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear)
        .OnStart(() => _log.Add(name + " start")).OnComplete(() => _log.Add(name + " end"));

    Tween Y(float end, float duration, string name) => Tweens.To(() => _y, v => _y = v, end, duration).SetEase(Ease.Linear)
        .OnStart(() => _log.Add(name + " start")).OnComplete(() => _log.Add(name + " end"));

    static void Frames(int n, float dt = 0.1f) => FrameDriver.Run(n, dt);

    /// <summary>
    /// The delay on c shifts its movement to 0.45..0.65, so the interval ends at 0.75 and the
    /// appended callback runs there. Changing a duration here alters the numbers expected in the
    /// tests that use this timeline.
    /// </summary>
    Sequence Build()
    {
        // a: x 0->10 over 0..0.4; b joins a (y 0->4 over 0..0.2); c: x 10->0 over 0.4..0.6;
        // callbacks at 0.25 (inserted) and at the end (appended); a 0.1 s interval after c.
        return Tweens.Sequence()
            .Append(X(10, 0.4f, "a"))
            .Join(Y(4, 0.2f, "b"))
            .InsertCallback(0.25f, () => _log.Add("at 0.25"))
            .Append(X(0, 0.2f, "c").SetDelay(0.05f))
            .AppendInterval(0.1f)
            .AppendCallback(() => _log.Add("last"));
    }

    [Fact]
    public void ItemsRunInTimeOrderWithCallbacks()
    {
        var seq = Build();
        seq.OnComplete(() => _log.Add("seq end"));
        Assert.Equal(0.75f, seq.Duration, 4);
        Frames(2);
        // At 0.2 s, a is half way to 10, and b has just reached its end at 4.
        Assert.Equal((5f, 4f), (MathF.Round(_x, 3), MathF.Round(_y, 3)));
        Frames(2);
        Assert.Equal(10, _x, 3);
        Frames(1);
        // 0.05 of c's 0.2 s has passed, a quarter of the way from 10 to 0.
        Assert.Equal(7.5f, _x, 3); // c started at 0.45
        // Goes to 0.8 s, past the end at 0.75, so the sequence completes and is killed.
        Frames(3);
        Assert.Equal(new[] { "a start", "b start", "b end", "at 0.25", "a end", "c start", "c end", "last", "seq end" }, _log);
        Assert.Equal((0f, 4f), (MathF.Round(_x, 3), MathF.Round(_y, 3)));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void OneLongFrameRunsEverythingInOrder()
    {
        Build();
        // Each frame spans several items: the first covers both starts, b's end and the callback
        // at 0.25, the second a's end and c's start, the third the rest.
        Frames(3, 0.3f); // maximumDeltaTime is 1/3 s
        Assert.Equal(new[] { "a start", "b start", "b end", "at 0.25", "a end", "c start", "c end", "last" }, _log);
    }

    [Fact]
    public void ZeroLengthMovesSnapThenRoll()
    {
        // The digit-column roll: snap to 100, snap to 0, then roll to 30.
        _x = 55;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => _x, v => _x = v, 100, 0))
           .Append(Tweens.To(() => _x, v => _x = v, 0, 0))
           .Append(Tweens.To(() => _x, v => _x = v, 30, 0.3f).SetEase(Ease.Linear));
        // A frame of no length is enough for both snaps to run, in order; the roll then begins
        // from the 0 left by the second.
        FrameDriver.Step(0);
        Assert.Equal(0, _x, 3);
        Frames(1);
        Assert.Equal(10, _x, 3);
        Frames(2);
        Assert.Equal(30, _x, 3);
    }

    [Fact]
    public void KillWhilePlayingStopsItemsAndRunsTheirKillCallbacks()
    {
        var seq = Build();
        var kills = new List<string>();
        seq.OnKill(() => kills.Add("seq"));
        Frames(2);
        seq.Kill();
        Frames(5);
        Assert.Equal(new[] { "a start", "b start", "b end" }, _log);
        // Stopped at 0.2 s, half way through a; the five further frames must not move the value.
        Assert.Equal(5, _x, 3);
        Assert.Equal(new[] { "seq" }, kills);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void KillWithCompleteRunsTheRestAtOnce()
    {
        var seq = Build();
        Frames(1);
        // Runs the remaining 0.65 s inside the call, with no frame step, and still in timeline
        // order.
        seq.Kill(complete: true);
        Assert.Equal(new[] { "a start", "b start", "b end", "at 0.25", "a end", "c start", "c end", "last" }, _log);
        Assert.Equal(0, _x, 3);
    }

    [Fact]
    public void GotoBackRewindsAndCallbacksRunAgain()
    {
        // With auto-kill on, the sequence would be gone after 0.8 s and could not be rewound.
        var seq = Build().SetAutoKill(false);
        Frames(8);
        // Cleared before the first seek, so the list below covers both; b's end lies exactly on
        // the seek target of 0.2.
        _log.Clear();
        seq.Goto(0.2f);
        Assert.Equal((5f, 4f), (MathF.Round(_x, 3), MathF.Round(_y, 3)));
        seq.Goto(seq.Duration, andPlay: true);
        // Start callbacks run once in a tween's life; the rest run again after the rewind.
        Assert.Equal(new[] { "b end", "at 0.25", "a end", "c end", "last" }, _log);
        Assert.Equal(0, _x, 3);
    }

    [Fact]
    public void LoopsReplayFromTheStart()
    {
        var seq = Tweens.Sequence().Append(X(10, 0.2f, "a")).AppendCallback(() => _log.Add("cb"));
        seq.SetLoops(3);
        Frames(5);
        // A pass lasts 0.2 s, so 0.5 s is 0.1 s into the third, which again begins from 0 and not
        // from the 10 reached before.
        Assert.Equal(5, _x, 3); // third loop, half way
        Assert.Equal(2, _log.Count(s => s == "cb"));
        Frames(2);
        Assert.Equal(3, _log.Count(s => s == "cb"));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void NestedSequenceAndDelays()
    {
        var inner = Tweens.Sequence().Append(Y(2, 0.2f, "in"));
        var outer = Tweens.Sequence().Append(X(1, 0.1f, "x")).Append(inner).Insert(0, Tweens.Delay(0.5f));
        // x takes 0..0.1 and the inner sequence 0.1..0.3, so the delay inserted at 0 sets the
        // length.
        Assert.Equal(0.5f, outer.Duration, 4);
        Assert.Equal(1, Tweens.RunningCount); // the items are driven by the sequence only
        Frames(2);
        // At 0.2 s the inner tween is half way to 2, hence 1.
        Assert.Equal((1f, 1f), (MathF.Round(_x, 3), MathF.Round(_y, 3)));
        Frames(3);
        Assert.False(outer.IsActive());
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("twice")]
    [InlineData("itself")]
    public void BadItemsAreRefused(string what)
    {
        var seq = Tweens.Sequence();
        var t = Tweens.Delay(1);
        switch (what)
        {
            case "killed": t.Kill(); Assert.Throws<InvalidOperationException>(() => seq.Append(t)); break;
            // An item belongs to one sequence, which drives it; a second owner would advance it
            // twice.
            case "twice": seq.Append(t); Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t)); break;
            case "itself": Assert.Throws<InvalidOperationException>(() => seq.Append(seq)); break;
        }
    }
}
