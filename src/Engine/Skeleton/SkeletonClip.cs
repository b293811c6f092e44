namespace Engine.Skeleton;

/// <summary>A named animation of a skeleton: timelines of bones and slots, and events at times.</summary>
public sealed class SkeletonClip
{
    // Arrays, so the per-frame loops over them allocate nothing.
    readonly ITimeline[] _timelines;
    readonly int[] _keyedSlots;
    internal readonly SkeletonEvent[] _events;

    public SkeletonClip(string name, IReadOnlyList<ITimeline> timelines, IReadOnlyList<SkeletonEvent> events)
    {
        Name = name;
        _timelines = timelines.ToArray();
        _events = events.OrderBy(e => e.Time).ToArray();
        float d = 0;
        foreach (var t in _timelines) d = Math.Max(d, t.Duration);
        foreach (var e in _events) d = Math.Max(d, e.Time);
        Duration = d;
        _keyedSlots = _timelines.Select(t => t switch { AttachmentTimeline a => a.SlotIndex, ColorTimeline c => c.SlotIndex, _ => -1 })
            .Where(i => i >= 0).Distinct().ToArray();
    }

    public string Name { get; }
    /// <summary>The time of the last key or event.</summary>
    public float Duration { get; }
    public IReadOnlyList<ITimeline> Timelines => _timelines;
    /// <summary>In time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => _events;
    /// <summary>The slots whose attachment or colour this animation keys.</summary>
    public IReadOnlyList<int> KeyedSlots => _keyedSlots;

    /// <summary>Puts the slots this animation keys back to their setup attachment and colour.</summary>
    public void ResetKeyedSlots(Skeleton skeleton)
    {
        foreach (int i in _keyedSlots) skeleton.Slots[i].SetToSetupPose();
    }

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        foreach (var t in _timelines) t.Apply(skeleton, time, alpha);
    }

    public override string ToString() => Name;
}
