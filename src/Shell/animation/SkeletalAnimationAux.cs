using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Skeleton;

namespace Korin;

/// <summary>
/// Plays effect children in step with the skeletal animation next to it: a direct child named "ani-" + an animation
/// name is shown and restarted (its animator and particles, and those of its direct children) whenever that
/// animation starts on track 0, and at every loop; the other effect children are hidden. Children are mapped once,
/// at start; of two children for one animation the first is used and the second left alone.
/// </summary>
public sealed class SkeletalAnimationAux : Component
{
    const string Prefix = "ani-";

    public SkeletonAnimation? skeletonAnimation;
    public Dictionary<string, SceneObject> aniGos = new(StringComparer.Ordinal);
    public TrackEntry? currTrackEntry;

    readonly TrackEntryDelegate _onStart, _onComplete, _onEnd;

    public SkeletalAnimationAux()
    {
        _onStart = OnAnimationStart;
        _onComplete = OnAnimationComplete;
        _onEnd = OnAnimationEnd;
    }

    protected override void OnCreate() => skeletonAnimation = SceneObject.GetComponent<SkeletonAnimation>();

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    protected override void OnStart()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var data = skeletonAnimation?.skeletonDataAsset?.GetSkeletonData(true);
        if (data != null)
            foreach (var a in data.Animations) names.Add(a.Name);
        foreach (var child in Transform.Children)
        {
            var name = child.SceneObject.Name;
            if (!name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var key = name[Prefix.Length..];
            if (names.Contains(key)) aniGos.TryAdd(key, child.SceneObject);
        }
        ShowOnly("");
        Register();
        if (skeletonAnimation is { valid: true } sa && sa.state!.GetCurrent(0) is { } current) OnAnimationStart(current);
    }

    void Register()
    {
        if (skeletonAnimation is not { valid: true } sa) return;
        var state = sa.state!;
        state.Start -= _onStart;
        state.Start += _onStart;
        state.Complete -= _onComplete;
        state.Complete += _onComplete;
        state.End -= _onEnd;
        state.End += _onEnd;
    }

    void Unregister()
    {
        if (skeletonAnimation is not { valid: true } sa) return;
        var state = sa.state!;
        state.Start -= _onStart;
        state.Complete -= _onComplete;
        state.End -= _onEnd;
    }

    void OnAnimationStart(TrackEntry e)
    {
        if (e.TrackIndex != 0) return;
        currTrackEntry = e;
        RunEffect(e);
    }

    void OnAnimationComplete(TrackEntry e)
    {
        if (e == currTrackEntry && e.Loop) RunEffect(e);
    }

    void OnAnimationEnd(TrackEntry e)
    {
        if (e == currTrackEntry) currTrackEntry = null;
    }

    void RunEffect(TrackEntry e)
    {
        var name = e.Animation.Name;
        ShowOnly(name);
        if (!aniGos.TryGetValue(name, out var effect) || effect.IsDestroyed) return;
        Restart(effect);
        foreach (var child in effect.Transform.Children) Restart(child.SceneObject);
    }

    void ShowOnly(string name)
    {
        foreach (var (key, go) in aniGos)
            if (!go.IsDestroyed) go.SetActive(key == name);
    }

    static void Restart(SceneObject g)
    {
        g.GetComponent<Animator>()?.Replay();
        if (g.GetComponent<ParticleSystem>() is { } particles)
        {
            particles.Stop();
            particles.Play();
        }
    }
}
