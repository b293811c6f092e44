namespace Engine.Skeleton;

/// <summary>An animation playing, or queued, on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds played since the entry became current (times its <see cref="TimeScale"/>).</summary>
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>For a queued entry: the previous entry's track time at which this one takes over.</summary>
    public float Delay { get; internal set; }
    /// <summary>Seconds over which this entry fades in over the one it replaced.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>The entry this one is fading in over; none once the mix is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>Whether the end notification was sent: the entry was replaced or its track cleared.</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>The time within the animation that the pose shows: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            if (!Loop) return Math.Min(TrackTime, d);
            float t = TrackTime % d;
            // A loop that has just completed shows its last pose, not its first.
            return t == 0 && TrackTime > 0 ? d : t;
        }
    }

    /// <summary>Whether at least one pass of the animation has been played.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    // Track time up to which events and completions were sent; below zero before the first update.
    internal float _eventsDone = -1;

    public override string ToString() => Animation.Name;
}
