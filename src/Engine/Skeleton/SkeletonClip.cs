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
        KeyedSlots = timelines.Select(t => t switch { AttachmentTimeline a => a.SlotIndex, ColorTimeline c => c.SlotIndex, _ => -1 })
            .Where(i => i >= 0).Distinct().ToArray();
    }

    /// <summary>The slots whose attachment or colour this animation keys.</summary>
    public IReadOnlyList<int> KeyedSlots { get; }

    /// <summary>Puts the slots this animation keys back to their setup attachment and colour.</summary>
    public void ResetKeyedSlots(Skeleton skeleton)
    {
        foreach (int i in KeyedSlots) skeleton.Slots[i].SetToSetupPose();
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
