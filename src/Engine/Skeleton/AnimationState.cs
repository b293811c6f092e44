namespace Engine.Skeleton;

public delegate void TrackEntryDelegate(TrackEntry trackEntry);

public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, SkeletonEvent e);

/// <summary>
/// Plays animations on numbered tracks and poses a skeleton from them: each track has a current entry and a queue;
/// a new entry fades in over the one it replaces for the mix duration. Higher tracks are applied over lower ones.
/// Notifications are C# events, sent in the order things happened, after the state has changed:
/// <see cref="Start"/> when an entry becomes current, <see cref="Event"/> for each animation event passed,
/// <see cref="Complete"/> at the end of every pass (every loop), <see cref="End"/> when an entry is replaced or
/// its track cleared. A handler may set animations; what that causes is sent after the handler returns.
/// Bones are posed from their setup pose every frame; a slot keeps its attachment and colour (so they can be set
/// per skeleton) except where an animation keys them, and returns to its setup once no animation applied keys it.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Track indices run from 0 to this bound (exclusive).</summary>
    public const int MaxTracks = 32;

    /// <summary>The most passes of a looping animation whose events and completions one update sends.</summary>
    public const int MaxPassesPerUpdate = 64;

    readonly List<TrackEntry?> _tracks = new();
    readonly List<(int kind, TrackEntry entry, SkeletonEvent? e)> _queue = new();
    // Animations no longer applied whose keyed slots go back to setup at the next apply.
    readonly List<SkeletonClip> _leftSlots = new();
    bool _draining;

    const int StartKind = 0, EventKind = 1, CompleteKind = 2, EndKind = 3;

    public AnimationState(AnimationStateData data) => Data = data;

    public AnimationStateData Data { get; }
    public float TimeScale { get; set; } = 1;
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryEventDelegate? Event;

    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)_tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on the track now, replacing what plays there; none (with a warning) for an unknown name.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Find(animationName);
        return animation == null ? null : SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, SkeletonClip animation, bool loop)
    {
        CheckTrack(trackIndex);
        var old = GetCurrent(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop) { MixDuration = old == null ? 0 : Data.GetMix(old.Animation, animation) };
        Replace(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last entry of the track, to start <paramref name="delay"/> seconds after
    /// that entry started; a delay of 0 or less counts from that entry's end less the mix duration. On an empty track
    /// it starts now.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = Find(animationName);
        if (animation == null) return null;
        CheckTrack(trackIndex);
        var last = GetCurrent(trackIndex);
        if (last == null) return SetAnimation(trackIndex, animation, loop);
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(trackIndex, animation, loop) { MixDuration = Data.GetMix(last.Animation, animation) };
        if (delay <= 0) delay = Math.Max(0, delay + last.Animation.Duration - entry.MixDuration);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends what plays on the track and forgets its queue.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) == null) return;
        Clear(trackIndex);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) Clear(i);
        Drain();
    }

    void Clear(int trackIndex)
    {
        var current = _tracks[trackIndex];
        if (current == null) return;
        _tracks[trackIndex] = null;
        current.Next = null;
        Left(current);
        EndEntry(current);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds, sending what happened.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current == null) continue;
            float d = delta * current.TimeScale;
            current.TrackTime += d;
            Passed(current);
            if (current.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                current.MixTime += delta;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    SlotsLeft(from.Animation);
                }
            }
            if (current.Next is { } next && current.TrackTime >= next.Delay && _tracks[i] == current)
            {
                next.TrackTime = current.TrackTime - next.Delay;
                Replace(i, next);
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton: bones from their setup pose, then every track over the one below it.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        foreach (var left in _leftSlots) left.ResetKeyedSlots(skeleton);
        _leftSlots.Clear();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current == null) continue;
            float alpha = 1;
            if (current.MixingFrom is { } from)
            {
                from.Animation.Apply(skeleton, from.AnimationTime, 1);
                alpha = current.MixDuration > 0 ? Math.Min(1, current.MixTime / current.MixDuration) : 1;
            }
            current.Animation.Apply(skeleton, current.AnimationTime, alpha);
        }
    }

    SkeletonClip? Find(string name)
    {
        var a = Data.SkeletonData.FindAnimation(name);
        if (a == null) EngineLog.Warning($"skeleton '{Data.SkeletonData.Name}' has no animation '{name}'");
        return a;
    }

    static void CheckTrack(int trackIndex)
    {
        if ((uint)trackIndex >= MaxTracks) throw new ArgumentOutOfRangeException(nameof(trackIndex), $"tracks are 0..{MaxTracks - 1}");
    }

    void Replace(int trackIndex, TrackEntry entry)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var old = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (old != null)
        {
            old.Next = null; // a set animation drops the old queue
            entry.MixingFrom = entry.MixDuration > 0 ? old : null;
            if (old.MixingFrom != null) SlotsLeft(old.MixingFrom.Animation);
            if (entry.MixingFrom == null) SlotsLeft(old.Animation);
            old.MixingFrom = null;
            EndEntry(old);
        }
        _queue.Add((StartKind, entry, null));
    }

    void SlotsLeft(SkeletonClip clip)
    {
        if (clip.KeyedSlots.Count > 0 && !_leftSlots.Contains(clip)) _leftSlots.Add(clip);
    }

    void Left(TrackEntry e)
    {
        SlotsLeft(e.Animation);
        if (e.MixingFrom != null) SlotsLeft(e.MixingFrom.Animation);
        e.MixingFrom = null;
    }

    void EndEntry(TrackEntry e)
    {
        if (e.IsEnded) return;
        e.IsEnded = true;
        _queue.Add((EndKind, e, null));
    }

    /// <summary>Queues the events and completions between the entry's last update and its track time now.</summary>
    void Passed(TrackEntry e)
    {
        float from = e._eventsDone, to = e.TrackTime;
        e._eventsDone = to;
        var anim = e.Animation;
        float d = anim.Duration;
        var events = anim._events;
        if (d <= 0)
        {
            if (from >= 0) return;
            foreach (var ev in events) _queue.Add((EventKind, e, ev));
            _queue.Add((CompleteKind, e, null));
            return;
        }
        if (!e.Loop)
        {
            if (from >= d) return;
            foreach (var ev in events)
                if (ev.Time > from && ev.Time <= to) _queue.Add((EventKind, e, ev));
            if (to >= d) _queue.Add((CompleteKind, e, null));
            return;
        }
        // Pass by pass: the events of a pass, then its completion. A frame longer than many passes of a very
        // short animation sends only the last ones.
        double first = from < 0 ? 0 : Math.Floor(from / d), last = Math.Floor(to / d);
        first = Math.Max(first, last - MaxPassesPerUpdate);
        for (double n = first; n <= last; n++)
        {
            float start = (float)(n * d);
            foreach (var ev in events)
            {
                float t = start + ev.Time;
                if (t > from && t <= to) _queue.Add((EventKind, e, ev));
            }
            float end = start + d;
            if (end > from && end <= to) _queue.Add((CompleteKind, e, null));
        }
    }

    void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            // Handlers may queue more; they are sent in turn.
            for (int i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, e) = _queue[i];
                switch (kind)
                {
                    case StartKind: Start?.Invoke(entry); break;
                    case EventKind: Event?.Invoke(entry, e!); break;
                    case CompleteKind: Complete?.Invoke(entry); break;
                    case EndKind: End?.Invoke(entry); break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }
}
