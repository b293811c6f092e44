using System.Numerics;

namespace MyAstar;

/// <summary>
/// The search's open list, ordered by fCost, then hCost, then the order of first entry (the list scan's
/// choice, ties included). Costs are whole multiples of ten, and with a consistent estimate no entry is
/// below the last one taken, nor more than 40 above it; so entries go to buckets by fCost (a ring of
/// levels), each level into slots by hCost, each slot a first-in first-out chain, which is entry order.
/// A cell whose cost improves keeps its entry order, so its new entry, out of order for a chain, goes to a
/// small binary heap beside them; the smaller of the two heads is taken. When costs could leave the range
/// where floats hold whole numbers exactly, everything goes to the heap.
/// </summary>
internal sealed class OpenList
{
    const int Levels = 8; // f - fMin is at most 40: five levels of ten are in use at any time

    struct Level
    {
        public int Count;
        public int[] Head, Tail;
        public ulong[] Bits;
        public int LowWord; // no bit is set in the words below it
    }

    internal struct HeapEntry
    {
        public ulong Key; // fCost bits (order-mapped), then hCost
        public int Seq;
        public int Cell;
    }

    readonly Level[] _levels = new Level[Levels];
    int _slots;
    int _fMin;      // fCost / 10 of the lowest level that may hold entries
    int _inLevels;

    struct Entry
    {
        public int Cell, Seq, Next;
    }

    // Chain entries, pooled per search.
    const int InitialEntries = 256, InitialHeap = 64;
    Entry[] _entries = new Entry[InitialEntries];
    int _used;

    HeapEntry[] _heap = new HeapEntry[InitialHeap];
    int _heapCount;

    public bool UseLevels { get; private set; }

    /// <summary>Readies the list for a search whose hCost is at most <paramref name="maxH"/>.</summary>
    public void Reset(bool useLevels, int maxH)
    {
        UseLevels = useLevels;
        _heapCount = 0;
        _used = 0;
        _inLevels = 0;
        _fMin = 0;
        if (!useLevels) return;
        int slots = maxH / 10 + 1;
        if (slots != _slots)
        {
            _slots = slots;
            for (int i = 0; i < Levels; i++)
            {
                _levels[i].Head = new int[slots];
                _levels[i].Tail = new int[slots];
                _levels[i].Bits = new ulong[(slots + 63) >> 6];
                Array.Fill(_levels[i].Head, -1);
                Array.Fill(_levels[i].Tail, -1);
                _levels[i].LowWord = 0;
            }
        }
        // A search that stopped at its target leaves entries behind: empty just the slots still in use.
        for (int i = 0; i < Levels; i++)
        {
            ref var l = ref _levels[i];
            if (l.Count == 0) continue;
            for (int w = 0; w < l.Bits.Length; w++)
            {
                for (ulong b = l.Bits[w]; b != 0; b &= b - 1)
                {
                    int slot = (w << 6) + BitOperations.TrailingZeroCount(b);
                    l.Head[slot] = -1;
                    l.Tail[slot] = -1;
                }
                l.Bits[w] = 0;
            }
            l.Count = 0;
            l.LowWord = 0;
        }
    }

    public bool IsEmpty => _inLevels == 0 && _heapCount == 0;

    /// <summary>The first entry of a cell, whose order number is the newest so far.</summary>
    public void PushNew(float f, float h, int seq, int cell)
    {
        if (UseLevels) PushNew10((int)f / 10, (int)h / 10, seq, cell);
        else PushHeap(Key(f, h), seq, cell);
    }

    /// <summary>
    /// <see cref="PushNew"/> with the costs given in tens (whole numbers), for a list that uses its levels.
    /// </summary>
    public void PushNew10(int f10, int h10, int seq, int cell)
    {
        if (_inLevels == 0 && _heapCount == 0) _fMin = f10;
        if ((uint)(f10 - _fMin) < Levels)
        {
            ref var l = ref _levels[f10 & (Levels - 1)];
            if (_used == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            int e = _used++;
            ref var en = ref _entries[e];
            en.Cell = cell;
            en.Seq = seq;
            en.Next = -1;
            ref int tail = ref l.Tail[h10];
            if (tail < 0)
            {
                l.Head[h10] = e;
                l.Bits[h10 >> 6] |= 1UL << h10;
                if ((h10 >> 6) < l.LowWord) l.LowWord = h10 >> 6;
            }
            else _entries[tail].Next = e;
            tail = e;
            l.Count++;
            _inLevels++;
            return;
        }
        PushHeap(Key10(f10, h10), seq, cell);
    }

    /// <summary>A better entry for a cell already in the list, keeping its order number.</summary>
    public void PushImproved(float f, float h, int seq, int cell) =>
        PushHeap(UseLevels ? Key10((int)f / 10, (int)h / 10) : Key(f, h), seq, cell);

    /// <summary><see cref="PushImproved"/> with the costs in tens, for a list that uses its levels.</summary>
    public void PushImproved10(int f10, int h10, int seq, int cell) => PushHeap(Key10(f10, h10), seq, cell);

    // With the levels in use every key is made here from whole tens, which orders as the costs do.
    static ulong Key10(int f10, int h10) => (ulong)(uint)f10 << 32 | (uint)h10;

    /// <summary>
    /// Takes the smallest entry's cell. With the levels in use, <paramref name="g10"/> is the entry's fCost
    /// less its hCost in tens: the gCost its cell had when the entry was made, which for the entry taken is
    /// the cell's gCost. Without them it means nothing.
    /// </summary>
    public int Pop(out int g10)
    {
        if (_inLevels > 0)
        {
            // Lowest non-empty level, then its lowest slot.
            ref var l = ref _levels[_fMin & (Levels - 1)];
            while (l.Count == 0)
            {
                _fMin++;
                l = ref _levels[_fMin & (Levels - 1)];
            }
            int slot = LowestSlot(ref l);
            int e = l.Head[slot];
            ref var en = ref _entries[e];
            if (_heapCount > 0)
            {
                ref var top = ref _heap[0];
                ulong key = Key10(_fMin, slot);
                if (top.Key < key || (top.Key == key && top.Seq < en.Seq))
                {
                    g10 = (int)(top.Key >> 32) - (int)(uint)top.Key;
                    return PopHeap();
                }
            }
            int next = en.Next;
            l.Head[slot] = next;
            if (next < 0)
            {
                l.Tail[slot] = -1;
                l.Bits[slot >> 6] &= ~(1UL << slot);
            }
            l.Count--;
            _inLevels--;
            g10 = _fMin - slot;
            return en.Cell;
        }
        ref var t = ref _heap[0];
        g10 = (int)(t.Key >> 32) - (int)(uint)t.Key;
        return PopHeap();
    }

    /// <summary>Drops the storage grown by earlier searches (a grid being cleared keeps none of it).</summary>
    public void Release()
    {
        for (int i = 0; i < Levels; i++) _levels[i] = default;
        _slots = 0;
        _entries = new Entry[InitialEntries];
        _heap = new HeapEntry[InitialHeap];
        _heapCount = _used = _inLevels = _fMin = 0;
    }

    /// <summary>Entries the list can hold before it grows, all stores together (for tests).</summary>
    internal int Capacity => _entries.Length + _heap.Length + _slots * Levels;

    static int LowestSlot(ref Level l)
    {
        var bits = l.Bits;
        for (int w = l.LowWord; ; w++)
            if (bits[w] != 0)
            {
                l.LowWord = w;
                return (w << 6) + BitOperations.TrailingZeroCount(bits[w]);
            }
    }

    internal static ulong Key(float f, float h)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        uint fk = (bits & 0x80000000) == 0 ? bits | 0x80000000 : ~bits;
        uint hb = BitConverter.SingleToUInt32Bits(h);
        uint hk = (hb & 0x80000000) == 0 ? hb | 0x80000000 : ~hb;
        return (ulong)fk << 32 | hk;
    }

    static bool Less(in HeapEntry a, in HeapEntry b) => a.Key < b.Key || (a.Key == b.Key && a.Seq < b.Seq);

    void PushHeap(ulong key, int seq, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var e = new HeapEntry { Key = key, Seq = seq, Cell = cell };
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(e, _heap[p])) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = e;
    }

    int PopHeap()
    {
        int cell = _heap[0].Cell;
        int count = --_heapCount;
        if (count > 0)
        {
            var e = _heap[count];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= count) break;
                if (c + 1 < count && Less(_heap[c + 1], _heap[c])) c++;
                if (!Less(_heap[c], e)) break;
                _heap[i] = _heap[c];
                i = c;
            }
            _heap[i] = e;
        }
        return cell;
    }
}
