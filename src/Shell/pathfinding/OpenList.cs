using System.Numerics;

namespace MyAstar
{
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
            public int count;
            public int[] head, tail;
            public ulong[] bits;
        }

        internal struct HeapEntry
        {
            public ulong key; // fCost bits (order-mapped), then hCost
            public int seq;
            public int cell;
        }

        readonly Level[] _levels = new Level[Levels];
        int _slots;
        int _fMin;      // fCost / 10 of the lowest level that may hold entries
        int _inLevels;

        // Chain entries, pooled per search.
        int[] _cell = new int[256], _seq = new int[256], _next = new int[256];
        int _used;

        HeapEntry[] _heap = new HeapEntry[64];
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
                    _levels[i].head = new int[slots];
                    _levels[i].tail = new int[slots];
                    _levels[i].bits = new ulong[(slots + 63) >> 6];
                    Array.Fill(_levels[i].head, -1);
                    Array.Fill(_levels[i].tail, -1);
                }
            }
            // A search that stopped at its target leaves entries behind: empty just the slots still in use.
            for (int i = 0; i < Levels; i++)
            {
                ref var l = ref _levels[i];
                if (l.count == 0) continue;
                for (int w = 0; w < l.bits.Length; w++)
                {
                    for (ulong b = l.bits[w]; b != 0; b &= b - 1)
                    {
                        int slot = (w << 6) + BitOperations.TrailingZeroCount(b);
                        l.head[slot] = -1;
                        l.tail[slot] = -1;
                    }
                    l.bits[w] = 0;
                }
                l.count = 0;
            }
        }

        public bool IsEmpty => _inLevels == 0 && _heapCount == 0;

        /// <summary>The first entry of a cell, whose order number is the newest so far.</summary>
        public void PushNew(float f, float h, int seq, int cell)
        {
            if (UseLevels)
            {
                int fl = (int)f / 10;
                if (_inLevels == 0 && _heapCount == 0) _fMin = fl;
                int d = fl - _fMin;
                if ((uint)d < Levels)
                {
                    int slot = (int)h / 10;
                    ref var l = ref _levels[fl & (Levels - 1)];
                    if (_used == _cell.Length) Grow();
                    int e = _used++;
                    _cell[e] = cell;
                    _seq[e] = seq;
                    _next[e] = -1;
                    if (l.tail[slot] < 0)
                    {
                        l.head[slot] = e;
                        l.bits[slot >> 6] |= 1UL << slot;
                    }
                    else _next[l.tail[slot]] = e;
                    l.tail[slot] = e;
                    l.count++;
                    _inLevels++;
                    return;
                }
            }
            PushHeap(f, h, seq, cell);
        }

        /// <summary>A better entry for a cell already in the list, keeping its order number.</summary>
        public void PushImproved(float f, float h, int seq, int cell) => PushHeap(f, h, seq, cell);

        /// <summary>Takes the smallest entry's cell.</summary>
        public int Pop()
        {
            if (_inLevels > 0)
            {
                // Lowest non-empty level, then its lowest slot.
                ref var l = ref _levels[_fMin & (Levels - 1)];
                while (l.count == 0)
                {
                    _fMin++;
                    l = ref _levels[_fMin & (Levels - 1)];
                }
                int slot = LowestSlot(l.bits);
                int e = l.head[slot];
                if (_heapCount > 0)
                {
                    ref var top = ref _heap[0];
                    ulong key = Key(_fMin * 10f, slot * 10f);
                    if (top.key < key || (top.key == key && top.seq < _seq[e])) return PopHeap();
                }
                int next = _next[e];
                l.head[slot] = next;
                if (next < 0)
                {
                    l.tail[slot] = -1;
                    l.bits[slot >> 6] &= ~(1UL << slot);
                }
                l.count--;
                _inLevels--;
                return _cell[e];
            }
            return PopHeap();
        }

        static int LowestSlot(ulong[] bits)
        {
            for (int w = 0; ; w++)
                if (bits[w] != 0) return (w << 6) + BitOperations.TrailingZeroCount(bits[w]);
        }

        void Grow()
        {
            int n = _cell.Length * 2;
            Array.Resize(ref _cell, n);
            Array.Resize(ref _seq, n);
            Array.Resize(ref _next, n);
        }

        internal static ulong Key(float f, float h)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            uint fk = (bits & 0x80000000) == 0 ? bits | 0x80000000 : ~bits;
            uint hb = BitConverter.SingleToUInt32Bits(h);
            uint hk = (hb & 0x80000000) == 0 ? hb | 0x80000000 : ~hb;
            return (ulong)fk << 32 | hk;
        }

        static bool Less(in HeapEntry a, in HeapEntry b) => a.key < b.key || (a.key == b.key && a.seq < b.seq);

        void PushHeap(float f, float h, int seq, int cell)
        {
            if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
            var e = new HeapEntry { key = Key(f, h), seq = seq, cell = cell };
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
            int cell = _heap[0].cell;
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
}
