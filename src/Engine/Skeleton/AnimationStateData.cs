/*
 * Keeps fade times for ordered pairs of animations: SetMix checks both names against the skeleton
 * data before it stores a time, and GetMix looks the pair up by clip name and falls back to
 * DefaultMix.
 */
namespace Engine.Skeleton;

/// <summary>How long one animation fades into another: a default and durations for chosen pairs.</summary>
public sealed class AnimationStateData
{
    readonly Dictionary<(string from, string to), float> _mix = new();

    public AnimationStateData(SkeletonData skeletonData) => SkeletonData = skeletonData;

    public SkeletonData SkeletonData { get; }
    public float DefaultMix { get; set; }

    public void SetMix(string fromName, string toName, float duration)
    {
        if (SkeletonData.FindAnimation(fromName) == null) throw new ArgumentException($"no animation '{fromName}' in skeleton '{SkeletonData.Name}'", nameof(fromName));
        if (SkeletonData.FindAnimation(toName) == null) throw new ArgumentException($"no animation '{toName}' in skeleton '{SkeletonData.Name}'", nameof(toName));
        // A negative duration becomes 0, and setting the same pair again replaces its time. The
        // key is directional: walk to run says nothing of run to walk.
        _mix[(fromName, toName)] = Math.Max(0, duration);
    }

    public float GetMix(SkeletonClip from, SkeletonClip to) => _mix.TryGetValue((from.Name, to.Name), out var d) ? d : DefaultMix;
}
