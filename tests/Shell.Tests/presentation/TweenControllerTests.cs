using Engine;
using Engine.Tweening;
using Korin;

namespace Shell.Tests.Presentation;

public sealed class TweenControllerTests : IDisposable
{
    readonly HeadlessHost _host = new(0.1f);
    readonly List<string> _kills = new();
    readonly TweenController _tc;
    float _a, _b;

    public TweenControllerTests()
    {
        _tc = new SceneObject("owner").AddComponent<TweenController>();
    }

    public void Dispose() => _host.Dispose();

    Tween Track(string alias, Func<float> get, Action<float> set, string name)
    {
        var t = Tweens.To(get, set, 10, 1).SetEase(Ease.Linear);
        _tc.Add(t, alias, () => _kills.Add(name));
        return t;
    }

    [Fact]
    public void AddingTwiceOrAddingAKilledTweenChangesNothing()
    {
        var t = Track("first", () => _a, v => _a = v, "a");
        _tc.Add(t, "second");
        var dead = Tweens.Delay(1);
        dead.Kill();
        _tc.Add(dead, "dead");
        Assert.Equal(1, _tc.Count);
        Assert.Same(t, _tc.GetTweenByAlias("first"));
        Assert.Null(_tc.GetTweenByAlias("second"));
    }

    [Fact]
    public void KilledElsewhereLeavesTheListAndRunsOnKill()
    {
        var t = Track("x", () => _a, v => _a = v, "a");
        t.Kill();
        Assert.Equal(0, _tc.Count);
        Assert.Equal(new[] { "a" }, _kills);
        // Completing on its own is a kill too.
        Track("y", () => _b, v => _b = v, "b");
        _host.Step(11);
        Assert.Equal(0, _tc.Count);
        Assert.Equal(new[] { "a", "b" }, _kills);
    }

    [Fact]
    public void SharedAliasAddressesTheFirstAdded()
    {
        var first = Track("dup", () => _a, v => _a = v, "a");
        var second = Track("dup", () => _b, v => _b = v, "b");
        _tc.Pause("dup");
        _host.Step(3);
        Assert.Equal((0f, 3f), (_a, MathF.Round(_b, 3)));
        _tc.Play("dup");
        _tc.Goto("dup", 0.5f, andPlay: false);
        Assert.Equal(5, _a, 3);
        _tc.Kill("dup", complete: true);
        Assert.Equal(10, _a, 3);
        Assert.False(first.IsActive());
        Assert.True(second.IsActive());
        Assert.Equal(new[] { "a" }, _kills);
        Assert.Same(second, _tc.GetTweenByAlias("dup"));
        _tc.Kill("nobody");
        Assert.Equal(1, _tc.Count);
    }

    [Fact]
    public void KillAllWithCompleteEndsEachOnceAndEmptiesTheList()
    {
        Track("a", () => _a, v => _a = v, "a");
        Track("b", () => _b, v => _b = v, "b");
        _host.Step(2);
        _tc.KillAll(complete: true);
        Assert.Equal((10f, 10f), (_a, _b));
        Assert.Equal(new[] { "a", "b" }, _kills);
        Assert.Equal(0, _tc.Count);
    }

    [Fact]
    public void RestartAndGotoAllReachEveryTween()
    {
        Track("a", () => _a, v => _a = v, "a").SetDelay(0.2f);
        Track("b", () => _b, v => _b = v, "b");
        _host.Step(4);
        _tc.RestartAll(includeDelay: false);
        _host.Step(1);
        Assert.Equal((1f, 1f), (MathF.Round(_a, 3), MathF.Round(_b, 3)));
        _tc.GotoAll(0.7f);
        Assert.Equal((7f, 7f), (MathF.Round(_a, 3), MathF.Round(_b, 3)));
        _tc.Restart("a", includeDelay: true, changeDelayTo: 0.5f);
        _host.Step(6);
        Assert.Equal(1f, MathF.Round(_a, 3));
    }

    [Fact]
    public void PauseWhenDisablePausesWhileDisabled()
    {
        _tc.PauseWhenDisable = true;
        Track("a", () => _a, v => _a = v, "a");
        _host.Step(2);
        _tc.enabled = false;
        _host.Step(3);
        Assert.Equal(2, _a, 3);
        _tc.enabled = true;
        _host.Step(1);
        Assert.Equal(3, _a, 3);
        Assert.Equal(1, _tc.Count);
    }

    [Fact]
    public void KillOnDisableEmptiesTheListAndDestroyKillsTheRest()
    {
        _tc.KillOnDisable = true;
        Track("a", () => _a, v => _a = v, "a");
        _tc.SceneObject.SetActive(false);
        Assert.Equal(0, _tc.Count);
        Assert.Equal(new[] { "a" }, _kills);

        var other = new SceneObject("other").AddComponent<TweenController>();
        var ts = new[] { Tweens.Delay(1), Tweens.Delay(1), Tweens.Delay(1) };
        foreach (var t in ts) other.Add(t, "");
        EngineObject.Destroy(other.SceneObject);
        _host.Step();
        Assert.All(ts, t => Assert.False(t.IsActive()));
    }
}
