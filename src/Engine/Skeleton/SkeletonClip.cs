namespace Engine.Skeleton;

/// <summary>A named animation of a skeleton: timelines of bones and slots, and events at times.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, IReadOnlyList<ITimeline> timelines, IReadOnlyList<SkeletonEvent> events)
    {
        Name = name;
        Timelines = timelines;
        Events = events;
        float d = 0;
        foreach (var t in timelines) d = Math.Max(d, t.Duration);
        foreach (var e in events) d = Math.Max(d, e.Time);
        Duration = d;
    }

    public string Name { get; }
    /// <summary>The time of the last key or event.</summary>
    public float Duration { get; }
    public IReadOnlyList<ITimeline> Timelines { get; }
    /// <summary>In time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        foreach (var t in Timelines) t.Apply(skeleton, time, alpha);
    }

    public override string ToString() => Name;
}
