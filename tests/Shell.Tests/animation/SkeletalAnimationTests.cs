/*
 * Tests skeletal animation from loading to its side effects: AniUtils.LoadSkeletalComponent builds
 * a skeleton from fake bundles, ClearAnimationStateEvent drops listeners, and SkeletalAnimationAux
 * shows the child effect that matches track 0. The constructor installs a fresh host, log capture
 * and bundle set before each case. Tests then change the animation state directly and run frames
 * through FrameDriver, so their timings follow from the clip lengths in the Skeleton constant.
 */
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Particles;
using Engine.Rendering;
using Engine.Skeleton;
using Korin;
using Shell.Tests.Lua;

namespace Shell.Tests.Animation;

public sealed class SkeletalAnimationTests : IDisposable
{
    readonly HeadlessHost _host;
    // idle_s and walk loop over 0.5 s, attack lasts 0.3 s.
    internal const string Skeleton = """
    {
      "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 10 } ],
      "slots": [ { "name": "body", "bone": "body", "attachment": "body" } ],
      "attachments": { "body": { "body": { "width": 4, "height": 4 } } },
      "animations": {
        "idle_s": { "bones": { "body": { "translate": [ { "time": 0, "y": 0 }, { "time": 0.5, "y": 1 } ] } } },
        "walk": { "bones": { "body": { "rotate": [ { "time": 0, "angle": -10 }, { "time": 0.5, "angle": 10 } ] } } },
        "attack": { "bones": { "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.3, "angle": 90 } ] } } }
      }
    }
    """;

    readonly List<string> _log = new();
    readonly FakeBundleManager _bundles;

    /// <summary>
    /// The names registered here must equal those in _hero, because the loader finds its three
    /// assets by name. The atlas region "body" must also match the skeleton's attachment, or
    /// nothing is drawn.
    /// </summary>
    public SkeletalAnimationTests()
    {
        _host = new HeadlessHost();
        TestContent.UseEmptyContent();
        EngineLog.MessageReceived += (m, _, _) => _log.Add(m);
        _bundles = FakeBundleManager.Install();
        _bundles.Add("hero.skel.json", new TextAsset("hero.skel", Skeleton));
        _bundles.Add("hero.atlas.txt", new TextAsset("hero.atlas", "page hero.png 8 8\nregion body 0 0 4 4\n"));
        _bundles.Add("hero.mat.json", new Material("hero.mat") { MainTex = Texture.Solid("hero.png", 8, 8, Color.White) });
    }

    public void Dispose() => _host.Dispose();

    static readonly AniAssetInfo _hero = new("hero.mat.json", "hero.atlas.txt", "hero.skel.json");

    [Fact]
    public void LoadSkeletalComponentBuildsALoopingIdleSkeletonFromTheBundles()
    {
        var go = new SceneObject("hero");
        var sa = AniUtils.LoadSkeletalComponent(go, _hero);
        Assert.Same(sa, go.GetComponent<SkeletonAnimation>());
        Assert.True(sa.valid);
        Assert.True(sa.loop);
        Assert.Equal("idle_s", sa.AnimationName);
        Assert.Equal("Layer2", sa.sortingLayerName);
        Assert.Equal((0.01f, 0.15f), (sa.skeletonDataAsset!.Scale, sa.skeletonDataAsset.DefaultMix));
        Assert.Empty(sa.skeletonDataAsset.FromAnimation);
        FrameDriver.Run(2, 0.1f);
        // The skeleton has one slot with one attachment, so a complete setup draws exactly one
        // sprite.
        Assert.Equal(1, FrameDriver.DrawList.Commands.Count(c => c.Kind == DrawKind.Sprite));
        // Switching from idle_s to walk has no mix time of its own here, so the new entry takes
        // the asset's default of 0.15.
        Assert.Equal(0.15f, sa.state!.SetAnimation(0, "walk", true)!.MixDuration);
        // The skeleton's colour is what the fade helper tweens.
        Utils.DOFade(sa, 0.2f, 1f).SetEase(Engine.Tweening.Ease.Linear);
        // Five frames of 0.1 s are half of the 1 s fade, so alpha goes from 1 towards 0.2 and
        // stands at 1 - 0.8 * 0.5 = 0.6. The draw command must carry the same value.
        FrameDriver.Run(5, 0.1f);
        Assert.Equal(0.6f, sa.skeleton!.Color.a, 3);
        Assert.Equal(0.6f, FrameDriver.DrawList.Commands.Single(c => c.Kind == DrawKind.Sprite).Color.a, 3);
    }

    [Theory]
    [InlineData("skeleton")]
    [InlineData("atlas")]
    [InlineData("mat")]
    public void AMissingAssetIsLoggedAndLeavesItsPartEmpty(string missing)
    {
        // Works on a copy because _hero is static: changing its fields would carry the missing
        // name into other tests.
        var info = new AniAssetInfo(_hero.mat, _hero.atlas, _hero.skeleton);
        string name = missing + ".gone";
        switch (missing)
        {
            case "skeleton": info.skeleton = name; break;
            case "atlas": info.atlas = name; break;
            default: info.mat = name; break;
        }
        var sa = AniUtils.LoadSkeletalComponent(new SceneObject("hero"), info);
        // The loader must report the missing name and still return a component with its sorting
        // layer set, instead of throwing.
        Assert.Contains("asset:" + name + " not existed!", _log);
        Assert.Equal("Layer2", sa.sortingLayerName);
        // Without skeleton data there is nothing to initialise; without its atlas or material it is set up but draws nothing.
        Assert.Equal(missing != "skeleton", sa.valid);
        FrameDriver.Run(2, 0.1f);
        Assert.Equal(0, FrameDriver.DrawList.Commands.Count(c => c.Kind == DrawKind.Sprite));
    }

    [Fact]
    public void ClearAnimationStateEventRemovesEveryListenerOfThatEventOnly()
    {
        var sa = AniUtils.LoadSkeletalComponent(new SceneObject("hero"), _hero);
        var state = sa.state!;
        var heard = new List<string>();
        state.Start += e => heard.Add("start 1");
        state.Start += e => heard.Add("start 2");
        state.End += e => heard.Add("end");
        AniUtils.ClearAnimationStateEvent(state, "Start");
        // A name that matches no event and an event without listeners must both pass quietly.
        AniUtils.ClearAnimationStateEvent(state, "NoSuchEvent");
        AniUtils.ClearAnimationStateEvent(state, "Complete"); // nobody listens
        state.SetAnimation(0, "walk", true);
        // Loading had already started idle_s, so setting walk ends it: End is heard, while the two
        // cleared Start listeners stay silent.
        Assert.Equal(new[] { "end" }, heard);
        state.Start += e => heard.Add("start again"); // the event still works
        state.SetAnimation(0, "idle_s", true);
        // End of the old entry comes before Start of the new one, and the End listener has
        // survived the clearing of Start.
        Assert.Equal(new[] { "end", "end", "start again" }, heard);
    }

    /// <summary>A hero with effects for walk (particles, and a child with an animator) and idle_s, and one for "fly", which it cannot play.</summary>
    (SkeletonAnimation sa, SceneObject walk, SceneObject idle, SceneObject fly) Rig()
    {
        // Effects are children named "ani-" plus an animation name. They are all in place before
        // the aux component is added, so it can find them when it starts.
        var go = new SceneObject("hero");
        var sa = AniUtils.LoadSkeletalComponent(go, _hero);
        var walk = new SceneObject("ani-walk");
        walk.Transform.SetParent(go.Transform);
        var dust = walk.AddComponent<ParticleSystem>();
        // One pass of 0.05 s with particles living 0.05 s is over after about 0.1 s. If the dust
        // plays later than that, something restarted it.
        dust.loop = false;
        dust.duration = 0.05f;
        dust.startLifetime = 0.05f;
        var puff = new SceneObject("puff");
        puff.Transform.SetParent(walk.Transform);
        var animator = puff.AddComponent<Animator>();
        animator.runtimeAnimatorController = new AnimatorController { clips = { new AnimationClip("puff", 10) } };
        var idle = new SceneObject("ani-idle_s");
        idle.Transform.SetParent(go.Transform);
        var fly = new SceneObject("ani-fly");
        fly.Transform.SetParent(go.Transform);
        go.AddComponent<SkeletalAnimationAux>();
        return (sa, walk, idle, fly);
    }

    [Fact]
    public void EffectsFollowTrackZeroAndRestartAtEveryLoop()
    {
        var (sa, walk, idle, fly) = Rig();
        var aux = sa.SceneObject.GetComponent<SkeletalAnimationAux>()!;
        FrameDriver.Step(0.1f); // start: idle_s already plays on track 0
        // "ani-fly" is left out because the skeleton has no such animation; the aux therefore
        // never switches that child, and it stays active.
        Assert.Equal(new[] { "idle_s", "walk" }, aux.aniGos.Keys.Order());
        Assert.Equal((false, true, true), (walk.activeSelf, idle.activeSelf, fly.activeSelf));
        Assert.Same(sa.state!.GetCurrent(0), aux.currTrackEntry);

        var walking = sa.state.SetAnimation(0, "walk", true);
        Assert.Equal((true, false), (walk.activeSelf, idle.activeSelf));
        Assert.Same(walking, aux.currTrackEntry);
        var dust = walk.GetComponent<ParticleSystem>()!;
        var animator = walk.Transform.GetChild(0).SceneObject.GetComponent<Animator>()!;
        FrameDriver.Run(3, 0.1f); // 0.3 s into the first pass: the dust has died down
        Assert.False(dust.isPlaying);
        Assert.Equal(0.3f, animator.time, 3);
        // With the 0.3 s before, this reaches 0.5 s, the length of walk, so the loop completes and
        // the effect restarts.
        FrameDriver.Run(2, 0.1f); // the pass completes: the effect starts over
        Assert.True(dust.isPlaying);
        Assert.InRange(animator.time, 0f, 0.1001f); // replayed from 0 (and perhaps advanced by this frame), not at 0.5

        sa.state.SetAnimation(1, "attack", false); // another track changes nothing
        Assert.Same(walking, aux.currTrackEntry);
        Assert.Equal((true, false), (walk.activeSelf, idle.activeSelf));

        var attack = sa.state.SetAnimation(0, "attack", false); // no effect: all hidden; the fly child stays as it was
        Assert.Same(attack, aux.currTrackEntry);
        Assert.Equal((false, false, true), (walk.activeSelf, idle.activeSelf, fly.activeSelf));
        // Hidden by hand so that the later check can show that changing animations does not turn
        // it back on.
        fly.SetActive(false);
        sa.state.SetAnimation(0, "walk", false); // not looping: its effect runs once
        FrameDriver.Run(3, 0.1f);
        Assert.False(dust.isPlaying);
        // 0.8 s in total is well past the end of walk's 0.5 s pass, yet without looping there must
        // be no second burst.
        FrameDriver.Run(5, 0.1f);
        Assert.False(dust.isPlaying);
        Assert.False(fly.activeSelf);
        sa.state.ClearTrack(0);
        Assert.Null(aux.currTrackEntry);
    }

    [Fact]
    public void ADisabledAuxHearsNothingAndAnUninitialisedSkeletonIsLeftAlone()
    {
        var (sa, walk, idle, _) = Rig();
        var aux = sa.SceneObject.GetComponent<SkeletalAnimationAux>()!;
        FrameDriver.Step(0.1f);
        aux.enabled = false;
        sa.state!.SetAnimation(0, "walk", true);
        // While the aux is disabled the change to walk goes unheard, so the idle effect stays
        // visible.
        Assert.Equal((false, true), (walk.activeSelf, idle.activeSelf));
        aux.enabled = true; // registered again, once
        sa.state.SetAnimation(0, "attack", true);
        // Counts the listeners through the private field that the compiler creates for a
        // field-like event, which has the event's name. Two would mean that enabling subscribed
        // again without an earlier removal; an empty event counts as 0.
        Assert.Equal(1, sa.state.GetType().GetField("Start", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(sa.state) is Delegate d ? d.GetInvocationList().Length : 0);

        // This SkeletonAnimation gets no data and so has no animations to match; the aux must
        // collect nothing and leave the child visible.
        var bare = new SceneObject("bare");
        bare.AddComponent<SkeletonAnimation>();
        var child = new SceneObject("ani-walk");
        child.Transform.SetParent(bare.Transform);
        var lonely = bare.AddComponent<SkeletalAnimationAux>();
        FrameDriver.Step(0.1f);
        Assert.Empty(lonely.aniGos);
        Assert.True(child.activeSelf);
    }
}
