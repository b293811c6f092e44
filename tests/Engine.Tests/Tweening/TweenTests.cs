/*
 * Steps single tweens through frames of 0.1 s and checks values, callbacks, control calls and
 * failure handling. Float makes a tween that reads and writes _x, and Frames advances the headless
 * host, which moves the running tweens. Expected values follow from elapsed time less delay,
 * divided by duration, passed through the ease and scaled to the end value.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    readonly HeadlessHost _host = new(0.1f);
    readonly List<string> _log = new();
    float _x;

    public void Dispose() => _host.Dispose();

    FloatTweener Float(float end, float duration) => Tweens.To(() => _x, v => _x = v, end, duration);

    void Frames(int n) => _host.Step(n);

    /// <summary>
    /// The default ease gives 7.5 at half time, the quadratic ease-out: 1 - 0.5 * 0.5 = 0.75. Out
    /// cubic gives 1 - 0.125 = 0.875. The back eases leave the 0..10 range on the way, so values
    /// must not be clamped to it.
    /// </summary>
    public static TheoryData<string, Func<Tween, Tween>, int, float> ValueCases() => new()
    {
        // setting, frames of 0.1 s, value of a 0 -> 10 tween over 1 s
        { "linear half way", t => t.SetEase(Ease.Linear), 5, 5f },
        { "default ease", t => t, 5, 7.5f },
        { "in quad", t => t.SetEase(Ease.InQuad), 5, 2.5f },
        { "in-out cubic", t => t.SetEase(Ease.InOutCubic), 5, 5f },
        { "out cubic", t => t.SetEase(Ease.OutCubic), 5, 8.75f },
        { "in back dips below the start", t => t.SetEase(Ease.InBack), 2, -0.4645f },
        { "out back overshoots", t => t.SetEase(Ease.OutBack), 7, 10.802f },
        { "delay holds the start", t => t.SetEase(Ease.Linear).SetDelay(0.5f), 5, 0f },
        { "after the delay", t => t.SetEase(Ease.Linear).SetDelay(0.3f), 5, 2f },
        { "ends exactly", t => t.SetEase(Ease.OutBack), 12, 10f },
        { "restart loop begins again", t => t.SetEase(Ease.Linear).SetLoops(2), 13, 3f },
        { "yoyo loop comes back", t => t.SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo), 13, 7f },
        { "yoyo ends at the start", t => t.SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo), 25, 0f },
        { "endless loop keeps going", t => t.SetEase(Ease.Linear).SetLoops(-1), 52, 2f },
    };

    /// <summary>
    /// Runs one row per case. In the looped rows the 1 s duration is one pass: 13 frames are 0.3
    /// into the second, giving 3 on a restart and 10 - 3 = 7 on a yoyo.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueCases))]
    public void ValueAtChosenTime(string name, Func<Tween, Tween> setup, int frames, float expected)
    {
        setup(Float(10, 1));
        Frames(frames);
        // The case name goes into the message, since the numbers alone would not tell which
        // setting failed.
        Assert.True(MathF.Abs(expected - _x) < 1e-3f, $"{name}: expected {expected}, got {_x}");
    }

    [Fact]
    public void CallbacksRunInOrderAndCompletionKills()
    {
        var t = Float(10, 0.25f).SetDelay(0.15f)
            .OnStart(() => _log.Add($"start {_x}"))
            .OnUpdate(() => _log.Add("update"))
            .OnComplete(() => _log.Add($"complete {_x}"))
            .OnKill(() => _log.Add("kill"));
        Frames(1);
        Assert.Empty(_log); // still in the delay
        Frames(3);
        // The delay ends at 0.15 s and the tween at 0.4 s, so frames two to four each update. The
        // start callback sees 0 because it runs before the first write, and in the last frame
        // update comes before complete and kill.
        Assert.Equal(new[] { "start 0", "update", "update", "update", "complete 10", "kill" }, _log);
        Assert.False(t.IsActive());
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void ZeroDurationCompletesAtOnce()
    {
        Float(3, 0).OnComplete(() => _log.Add("done"));
        // A frame with no elapsed time still completes the tween, so a zero duration is never
        // divided by.
        FrameDriver.Step(0);
        Assert.Equal(3, _x);
        Assert.Equal(new[] { "done" }, _log);
    }

    [Theory]
    [InlineData(false, 4f, "kill")]
    [InlineData(true, 10f, "complete kill")]
    public void KillWhilePlaying(bool complete, float expected, string callbacks)
    {
        var t = Float(10, 1).SetEase(Ease.Linear).OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        Frames(4);
        t.Kill(complete);
        // The second call checks that killing a dead tween does nothing: neither callback may be
        // logged twice.
        t.Kill(complete);
        Frames(3);
        Assert.Equal(expected, _x, 3);
        Assert.Equal(callbacks, string.Join(" ", _log));
        Assert.False(t.IsActive());
    }

    [Fact]
    public void PausePlayRestartAndGoto()
    {
        var t = Float(10, 1).SetEase(Ease.Linear).SetDelay(0.2f).SetAutoKill(false);
        Frames(4);
        // 0.4 s less the 0.2 s delay leaves 0.2 of the way to 10.
        Assert.Equal(2, _x, 3);
        t.Pause();
        Frames(3);
        Assert.Equal(2, _x, 3);
        Assert.False(t.IsPlaying());
        t.Play();
        Frames(1);
        Assert.Equal(3, _x, 3);

        t.Restart(includeDelay: true);
        // Restart puts the start value back at once, without waiting for a frame.
        Assert.Equal(0, _x, 3);
        Frames(2);
        Assert.Equal(0, _x, 3); // waiting the delay again
        t.Restart(includeDelay: false);
        Frames(2);
        Assert.Equal(2, _x, 3);
        t.Restart(includeDelay: true, changeDelayTo: 0.5f);
        Frames(6);
        // The delay given to Restart replaces the first one: 0.6 s less 0.5 s leaves 0.1 s, hence
        // 1.
        Assert.Equal(1, _x, 3);

        t.Goto(0.75f);
        // Goto counts from the end of the delay and writes the value at once, so 0.75 gives 7.5
        // although the delay is now 0.5.
        Assert.Equal(7.5f, _x, 3);
        Frames(2);
        Assert.Equal(7.5f, _x, 3); // seeking without play leaves it paused
        t.Goto(0.25f, andPlay: true);
        Assert.Equal(2.5f, _x, 3);
        Frames(1);
        Assert.Equal(3.5f, _x, 3);
        Frames(10);
        // A finished tween with auto-kill off is both complete and active, so it can still be
        // restarted or sought.
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive()); // auto-kill off
    }

    [Fact]
    public void KillByTargetLeavesOthers()
    {
        var a = new object();
        float y = 0;
        var t1 = Float(10, 1).SetTarget(a);
        var t2 = Tweens.To(() => y, v => y = v, 10, 1).SetTarget(a);
        var t3 = Tweens.Delay(1).SetTarget(new object());
        Assert.True(Tweens.IsTweening(a));
        // Returns the number of tweens killed. With complete set, both values jump to their end
        // before the tweens die.
        Assert.Equal(2, Tweens.Kill(a, complete: true));
        Assert.Equal((10f, 10f), (_x, y));
        Assert.False(t1.IsActive() || t2.IsActive());
        Assert.True(t3.IsActive());
        Assert.False(Tweens.IsTweening(a));
    }

    [Fact]
    public void IgnoreTimeScaleFollowsRealFrameTime()
    {
        float y = 0;
        Float(10, 1).SetEase(Ease.Linear);
        Tweens.To(() => y, v => y = v, 10, 1).SetEase(Ease.Linear).SetIgnoreTimeScale(true);
        EngineTime.timeScale = 0.5f;
        Frames(4);
        // Four frames make 0.4 s of real time but 0.2 s at half speed, so the scaled tween reaches
        // 2 and the other 4.
        Assert.Equal((2f, 4f), (MathF.Round(_x, 3), MathF.Round(y, 3)));
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndKillsOnlyThatTween()
    {
        // Throws in the first frame, while the good tween is half way, so the good one must be
        // updated again after the failure to reach 10.
        var bad = Tweens.Delay(0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        var good = Float(10, 0.2f);
        Frames(3);
        Assert.False(bad.IsActive());
        Assert.Equal(10, _x);
        Assert.True(_host.Logged("boom"));
    }
}
