namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one time line and played as one tween. Items at the same time run in the
/// order they were added. A sequence plays when it is created (from the next runner step), so build it in the
/// same frame. Yoyo loops of a sequence play forwards again.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Tween> _items = new();
    readonly List<double> _marks = new();
    double _intervalEnd, _local;
    double _lastPlaced;
    int _nextOrder, _loop;

    public int Count => _items.Count;

    /// <summary>Places <paramref name="tween"/> at the current end.</summary>
    public Sequence Append(Tween tween) => Place(tween, _length);

    /// <summary>Places <paramref name="tween"/> at the time of the item placed last (0 when none was).</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastPlaced);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atTime"/> seconds from the start.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(tween, MathF.Max(0, atTime));

    public Sequence AppendInterval(float seconds)
    {
        _intervalEnd = _length + MathF.Max(0, seconds);
        Recompute();
        return this;
    }

    public Sequence AppendCallback(Action callback) => Place(Callback(callback), _length);
    public Sequence InsertCallback(float atTime, Action callback) => Place(Callback(callback), MathF.Max(0, atTime));

    static Tween Callback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new DelayTween(0).OnComplete(callback);
    }

    Sequence Place(Tween tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!IsActive()) throw new InvalidOperationException("cannot add to a killed sequence");
        if (!tween.IsActive()) throw new InvalidOperationException("cannot add a killed tween to a sequence");
        if (tween._parent != null) throw new InvalidOperationException("the tween is already in a sequence");
        for (Tween? p = this; p != null; p = p._parent)
            if (p == tween) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween._slot >= 0) Tweens.Detach(tween);
        tween._parent = this;
        tween._startTime = at;
        tween._order = _nextOrder++;
        // Sorted by time; equal times keep the order of adding.
        int i = _items.Count;
        while (i > 0 && _items[i - 1]._startTime > at) i--;
        _items.Insert(i, tween);
        _lastPlaced = at;
        Recompute();
        return this;
    }

    internal void ChildChanged() => Recompute();

    void Recompute()
    {
        double end = _intervalEnd;
        foreach (var t in _items) end = Math.Max(end, t._startTime + t.SpanInSequence);
        _length = end;
        _parent?.ChildChanged();
    }

    protected override void ApplyAt(double position, bool done)
    {
        if (_length <= 0)
        {
            DriveItems(0);
            return;
        }
        var (loop, local) = LoopAt(position, done);
        while (_loop < loop && IsActive())
        {
            DriveOrdered(_length);
            RewindItems();
            _local = 0;
            _loop++;
        }
        DriveOrdered(done ? _length : local);
    }

    /// <summary>
    /// Moves the items to <paramref name="to"/>, stopping first at every item start and end on the way, so a
    /// long step runs the callbacks in the order of their times.
    /// </summary>
    void DriveOrdered(double to)
    {
        double from = _local;
        _marks.Clear();
        foreach (var t in _items)
        {
            double start = t._startTime + t.Delay, end = t._startTime + t.SpanInSequence;
            if (start > from && start < to) _marks.Add(start);
            if (end > from && end < to) _marks.Add(end);
        }
        if (_marks.Count > 1) _marks.Sort();
        foreach (var m in _marks)
        {
            if (!IsActive()) return;
            DriveItems(m);
        }
        if (IsActive()) DriveItems(to);
        _local = to;
    }

    void DriveItems(double local)
    {
        for (int i = 0; i < _items.Count && IsActive(); i++)
        {
            var t = _items[i];
            if (t._startTime > local) break;
            t.DriveTo(local - t._startTime);
        }
    }

    // Latest first, so a value animated by several items returns to the start of the earliest.
    void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].Rewind();
    }

    protected override void RewindValues()
    {
        RewindItems();
        _loop = 0;
        _local = 0;
    }

    internal override void KillChildren()
    {
        foreach (var t in _items.ToArray()) t.Kill();
    }
}
