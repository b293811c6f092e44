namespace Korin.Timer;

/// <summary>
/// The pending entries of a <see cref="TimerManager"/>: a binary min-heap by due time. Each entry gets a slot
/// while queued (kept in <see cref="TimeData.UserData"/>); the heap itself holds only due times and slot numbers,
/// and each slot's place in the heap sits in a third array. A climb or a sift thus moves numbers within three
/// arrays: it neither reads nor writes the entries it passes, and stores no references. The steps and the tie
/// rule (an entry due at the same time as another counts as before it) are those of <see cref="Heap{T}"/>, so
/// entries fire in the same order.
/// </summary>
internal sealed class TimerQueue
{
    double[] _due = new double[64];   // by heap place
    int[] _slotAt = new int[64];      // by heap place
    int[] _placeOf = new int[64];     // by slot; for a free slot, the next free one (or -1)
    TimeData?[] _entry = new TimeData?[64]; // by slot
    int _count, _slotsMade, _firstFree = -1;

    public int Count => _count;

    /// <summary>The entry at a place in the heap (any order), for scans.</summary>
    public TimeData this[int place] => _entry[_slotAt[place]]!;

    public bool TryPeekDue(out double due)
    {
        if (_count == 0) { due = 0; return false; }
        due = _due[0];
        return true;
    }

    public void Push(TimeData e)
    {
        if (_count == _due.Length) Grow();
        int slot = _firstFree;
        if (slot >= 0) _firstFree = _placeOf[slot];
        else slot = _slotsMade++;
        _entry[slot] = e;
        e._index = slot;
        Up(_count++, slot, e.timeOut);
    }

    public TimeData Pop()
    {
        int slot = _slotAt[0];
        int last = --_count;
        if (last > 0) Down(0, last, _slotAt[last], _due[last]);
        return Release(slot);
    }

    /// <summary>Removes the entry if it is in this queue; false for one that is not (another manager's, or gone).</summary>
    public bool Remove(TimeData e)
    {
        int slot = e._index;
        // A slot that holds a different entry belongs to another queue: removing there would drop a stranger.
        if ((uint)slot >= (uint)_slotsMade || !ReferenceEquals(_entry[slot], e)) return false;
        int place = _placeOf[slot];
        int last = --_count;
        if (place != last)
        {
            int moved = _slotAt[last];
            double due = _due[last];
            // The last entry takes the hole: down if it is later than what lies below, else up.
            if (!Down(place, last, moved, due)) Up(place, moved, due);
        }
        Release(slot);
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _entry[_slotAt[i]]!._index = -1;
        Array.Clear(_entry, 0, _slotsMade); // let dropped entries be collected
        _count = _slotsMade = 0;
        _firstFree = -1;
    }

    TimeData Release(int slot)
    {
        var e = _entry[slot]!;
        _entry[slot] = null;
        _placeOf[slot] = _firstFree;
        _firstFree = slot;
        e._index = -1;
        return e;
    }

    void Grow()
    {
        // Slots never outnumber queued entries, so every array grows with the heap.
        // The number arrays are read only where written, so they need not be zeroed first.
        int n = _due.Length * 2;
        _due = Grown(_due, n);
        _slotAt = Grown(_slotAt, n);
        _placeOf = Grown(_placeOf, n);
        Array.Resize(ref _entry, n);
    }

    static T[] Grown<T>(T[] old, int n) where T : unmanaged
    {
        var a = GC.AllocateUninitializedArray<T>(n);
        old.CopyTo(a, 0);
        return a;
    }

    // Both move a hole and place the entry once: the order of Heap<T>'s swaps, half the writes.
    void Up(int j, int slot, double due)
    {
        var dues = _due;
        var slots = _slotAt;
        var places = _placeOf;
        while (j > 0)
        {
            int p = (j - 1) / 2;
            double pd = dues[p];
            if (!(due <= pd)) break;
            int ps = slots[p];
            dues[j] = pd;
            slots[j] = ps;
            places[ps] = j;
            j = p;
        }
        dues[j] = due;
        slots[j] = slot;
        places[slot] = j;
    }

    /// <summary>Places a slot at or below <paramref name="start"/> within the first <paramref name="n"/> places; true if it went below.</summary>
    bool Down(int start, int n, int slot, double due)
    {
        var dues = _due;
        var slots = _slotAt;
        var places = _placeOf;
        int i = start;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            double cd = dues[c];
            if (c + 1 < n && dues[c + 1] <= cd) cd = dues[++c];
            if (!(cd <= due)) break;
            int cs = slots[c];
            dues[i] = cd;
            slots[i] = cs;
            places[cs] = i;
            i = c;
        }
        dues[i] = due;
        slots[i] = slot;
        places[slot] = i;
        return i > start;
    }
}
