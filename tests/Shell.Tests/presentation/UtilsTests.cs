using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Korin;

namespace Shell.Tests.Presentation;

public sealed class UtilsTests : IDisposable
{
    readonly HeadlessHost _host = new(0.1f);

    public void Dispose()
    {
        Utils.UtcNow = () => DateTime.UtcNow;
        _host.Dispose();
    }

    [Theory]
    [InlineData(0L, 0L)]       // ticks after the epoch, milliseconds
    [InlineData(5_000L, 0L)]   // 0.5 ms: a tie goes to the even 0
    [InlineData(15_000L, 2L)]  // 1.5 ms: to the even 2
    [InlineData(25_000L, 2L)]  // 2.5 ms
    [InlineData(25_001L, 3L)]
    public void TimeStampRoundsHalfToEven(long ticks, long expected)
    {
        Utils.UtcNow = () => DateTime.UnixEpoch.AddTicks(ticks);
        Assert.Equal(expected, Utils.GetTimeStamp());
    }

    [Fact]
    public void DestroyAllChildrenEmptiesAtOnceAndDestroysAtTheEndOfTheFrame()
    {
        var p = new SceneObject("p");
        var kids = Enumerable.Range(0, 3).Select(i => { var o = new SceneObject("k" + i); o.Transform.SetParent(p.Transform); return o; }).ToArray();
        Utils.DestroyAllChildren(p.Transform);
        Assert.Equal(0, p.Transform.childCount);
        Assert.All(kids, k => Assert.False(k.IsDestroyed));
        _host.Step();
        Assert.All(kids, k => Assert.True(k.IsDestroyed));

        var q = new SceneObject("q");
        var c = new SceneObject("c");
        c.Transform.SetParent(q.Transform);
        Utils.DisableChildren(q.Transform);
        Assert.False(c.activeSelf);
    }

    sealed class Skin : IColorTarget
    {
        public Color color { get; set; } = new(1, 1, 1, 1);
    }

    [Fact]
    public void DelayFadeAndColourTweens()
    {
        bool waited = false;
        Utils.TweenDelay(0.3f).OnComplete(() => waited = true);
        var skin = new Skin();
        Utils.DOFade(skin, 0, 0.2f).SetEase(Ease.Linear);
        _host.Step(1);
        Assert.Equal(0.5f, skin.color.a, 3);
        Assert.Equal(1, Tweens.Kill(skin));
        Utils.DOColor(skin, 0, 0, 1, 1, 0.1f);
        _host.Step(3);
        Assert.True(waited);
        Assert.Equal(new Color(0, 0, 1, 1), skin.color);
    }

    [Fact]
    public void ClipLookups()
    {
        var anim = new SceneObject("a").AddComponent<Animator>();
        Assert.Equal(0, Utils.GetClipLength(anim, "run"));
        Assert.Null(Utils.GetClip(anim, 0));
        anim.runtimeAnimatorController = new AnimatorController { clips = { new AnimationClip("run", 2), new AnimationClip("run", 3), new AnimationClip("idle", 1) } };
        Assert.Equal(2, Utils.GetClipLength(anim, "run"));
        Assert.Equal(0, Utils.GetClipLength(anim, ""));
        Assert.Equal(0, Utils.GetClipLength(anim, "jump"));
        Assert.Equal(0, Utils.GetClipLength(null, "run"));
        Assert.Equal("idle", Utils.GetClip(anim, 2)!.Name);
        Assert.Null(Utils.GetClip(anim, 3));
        Assert.Null(Utils.GetClip(anim, -1));
    }

    [Fact]
    public void VideoPathOnlyForAFileThatExists()
    {
        Assert.Null(Utils.GetVideoFileFullPath("no-such-video-" + Guid.NewGuid() + ".mp4"));
        string name = Path.GetFileName(typeof(UtilsTests).Assembly.Location); // the test assembly sits in the current directory
        Assert.Equal((Directory.GetCurrentDirectory() + "/" + name).Replace('\\', '/'), Utils.GetVideoFileFullPath(name));
    }

    [Fact]
    public void ArrayChecksLogLengthAndItems()
    {
        _host.ClearLog();
        Utils.TestArr(new[] { 1, 2, 3 });
        Utils.TestArrVector3(new[] { new Vector3(1, 2, 3) });
        Assert.Equal(new[] { "3", "1", new Vector3(1, 2, 3).ToString() }, _host.Log.Select(l => l.Text));
    }
}
