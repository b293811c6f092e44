using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MyAstar;

/// <summary>
/// The A* core over one grid. It takes exactly the cell the plain list search takes (lowest fCost, then
/// hCost, then earliest entry into the list; see <see cref="OpenList"/>), so routes match it cell for cell.
/// Membership, costs and parents live in the grid's flat search tables, which are also where the cells'
/// gCost, hCost and parentNode read from, so the search never visits node objects. Nothing is allocated
/// once the tables have grown.
/// </summary>
internal static class AStarSearch
{
    public const int PathLengthLimit = 300;

    /// <summary>The search's record of a cell: where its gCost, hCost and parentNode live.</summary>
    internal struct CellState
    {
        public float G;
        public int Seq;       // order of first entry into the open list: the list scan's tie-break
        public float H;
        public int Parent;    // 1 + the flat index of the parent (0 none, -1 a node of no grid or another)
    }

    // Neighbour k (0..7) in the plain search's order, (dx, dy) = (-1,-1), (-1,0), (-1,1), (0,-1), (0,1),
    // (1,-1), (1,0), (1,1): its step cost less ten is ten for the diagonals (bits 0, 2, 5, 7).
    const int DiagonalBits = 0b1010_0101;
    // dx + 1 and dy + 1 of neighbour k, two bits each from bit 2k.
    internal const int DxPlusOne = 0b10_10_10_01_01_00_00_00, DyPlusOne = 0b10_01_00_10_00_10_01_00;

    /// <summary>
    /// Searches from <paramref name="start"/> to <paramref name="target"/> and writes the retraced cells into
    /// <paramref name="result"/> (start excluded). Returns false when <paramref name="stop"/> was seen set.
    /// </summary>
    public static bool Find(GridBase g, Node start, Node target, bool tryFindNearest, int eventId, List<Node> result, Pathfinder? stop,
        int tensLimit = TensLimit)
    {
        result.Clear();
        g._routeLength = 0;
        // The bookkeeping lives in the grid's tables; cells of another grid stand for the cells at their indices.
        if (start._owner != g || target._owner != g)
        {
            var s2 = g.GetNode(start.x, start.y, start.z);
            var t2 = g.GetNode(target.x, target.y, target.z);
            if (s2 == null || t2 == null) return true;
            start = s2;
            target = t2;
        }
        uint search = NextSearch(g);
        byte openMark = (byte)(search * 2), closedMark = (byte)(search * 2 + 1);
        // Every cell of a grid has z = 0 (depth 1), so the distance's x/z diagonal term is 14 * min(dx, |tz|).
        int tx = target.x, ty = target.y, tz = Math.Abs(target.z);
        int si = start._index;
        // Costs count from 0 at the start. Carrying the start's cost over from an earlier search (a uniform
        // shift) grows without bound over many searches until float sums lose whole numbers and choices
        // change; from 0 they stay exact below 2^24, where the search counts in whole tens (the open list's
        // levels). A search whose costs get past that starts again in floats, as the list scan sums them.
        bool found = false;
        int nearestCell = si;
        bool inFloats = tz != 0;
        if (!inFloats)
        {
            var r = eventId == 0
                ? Search<Tens, NoOwners>(g, si, tx, ty, tz, eventId, openMark, closedMark, stop, tensLimit, ref nearestCell, out found)
                : Search<Tens, Owners>(g, si, tx, ty, tz, eventId, openMark, closedMark, stop, tensLimit, ref nearestCell, out found);
            if (r == Outcome.Stopped) return false;
            if (r == Outcome.PastTens)
            {
                search = NextSearch(g);
                openMark = (byte)(search * 2);
                closedMark = (byte)(search * 2 + 1);
                nearestCell = si;
                inFloats = true;
            }
        }
        if (inFloats)
        {
            var r = eventId == 0
                ? Search<Floats, NoOwners>(g, si, tx, ty, tz, eventId, openMark, closedMark, stop, tensLimit, ref nearestCell, out found)
                : Search<Floats, Owners>(g, si, tx, ty, tz, eventId, openMark, closedMark, stop, tensLimit, ref nearestCell, out found);
            if (r == Outcome.Stopped) return false;
        }

        if (found)
        {
            Retrace(g, start, target, PathLengthLimit, result);
            if (tryFindNearest && nearestCell != si && result.Count == 0) Retrace(g, start, g.NodeAt(nearestCell), PathLengthLimit, result);
            return true;
        }
        if (tryFindNearest && nearestCell != si) Retrace(g, start, g.NodeAt(nearestCell), PathLengthLimit, result);
        return true;
    }

    /// <summary>Costs in whole tens (below the tens limit), or floats summed as the list scan sums them.</summary>
    interface ICosts { static abstract bool InTens { get; } }
    struct Tens : ICosts { public static bool InTens => true; }
    struct Floats : ICosts { public static bool InTens => false; }

    /// <summary>Whether an owner id may open blocked cells (a job with an event id).</summary>
    interface IOwners { static abstract bool Open { get; } }
    struct Owners : IOwners { public static bool Open => true; }
    struct NoOwners : IOwners { public static bool Open => false; }

    enum Outcome { Done, Stopped, PastTens }

    /// <summary>The largest gCost, in tens, that the search counts in whole tens: ten times it is below 2^24.</summary>
    internal const int TensLimit = (1 << 24) / 10 - 1;

    /// <summary>
    /// The search loop, one body for every case, specialised by its type parameters so that each case
    /// compiles to a loop of its own with the other cases' tests gone: costs in tens or in floats, owner
    /// ids or none. Neighbours come from the grid's masks (no bounds, no walls read) unless owner ids may
    /// open walls. The nearest cell is chosen by squared distance, which orders as the list scan's float
    /// distance does, and by that float distance too once the squares pass 2^20 (distinct squares may
    /// then share a root). Tables are read without bounds checks: they are checked to agree first.
    /// </summary>
    static Outcome Search<TCosts, TOwners>(GridBase g, int si, int tx, int ty, int tz, int eventId, byte openMark, byte closedMark,
        Pathfinder? stop, int tensLimit, ref int nearestCell, out bool found)
        where TCosts : struct, ICosts where TOwners : struct, IOwners
    {
        found = false;
        var open = g._open;
        var marks = g._marks;
        var around = g._around;
        var state = g._state;
        var pass = g._passable;
        var cells = g._cells;
        var offsets = g._neighbourOffsets;
        int maxX = g.maxX, maxY = g.maxY;
        if (!Consistent(cells.Length, maxX, maxY, state, marks, pass, around) || offsets[3] != -maxX) return Outcome.Done;
        open.Reset(TCosts.InTens, 10 * (maxX - 1 + maxY - 1));
        // Division by the width by multiplication: exact for every 32-bit index (floor(2^64 / w) + 1);
        // a width of 1 wraps the factor to 0 and divides by nothing.
        ulong divX = ulong.MaxValue / (uint)Math.Max(1, maxX) + 1;
        ref byte mk = ref MemoryMarshal.GetArrayDataReference(marks);
        ref byte ar = ref MemoryMarshal.GetArrayDataReference(around);
        ref byte ps = ref MemoryMarshal.GetArrayDataReference(pass);
        ref CellState sb = ref MemoryMarshal.GetArrayDataReference(state);
        ref int off = ref MemoryMarshal.GetArrayDataReference(offsets);

        int seq = 0;
        Unsafe.Add(ref mk, si) = openMark;
        Unsafe.Add(ref sb, si).G = 0;
        Unsafe.Add(ref sb, si).Seq = seq++;
        open.PushImproved(0, 0, 0, si); // alone in the list: its key does not matter

        bool squaresOnly = (long)maxX * maxX + (long)maxY * maxY + (long)tz * tz < 1 << 20;
        int nearest = nearestCell;
        int sy0 = divX == 0 ? si : (int)Math.BigMul(divX, (ulong)(uint)si, out _);
        int best2 = Square(tx - (si - sy0 * maxX), ty - sy0, tz);
        float best = Euclid(tx - (si - sy0 * maxX), ty - sy0, tz);

        while (!open.IsEmpty)
        {
            if (stop != null && stop.stopRequested) return Outcome.Stopped;

            int cur = open.Pop(out int ng10);
            ref byte mc = ref Unsafe.Add(ref mk, cur);
            if (mc == closedMark) continue; // stale entry of an improved cell
            mc = closedMark;
            int ny = divX == 0 ? cur : (int)Math.BigMul(divX, (ulong)(uint)cur, out _), nx = cur - ny * maxX;
            int ddx = tx - nx, ddy = ty - ny;
            int d2 = ddx * ddx + ddy * ddy + tz * tz;
            if (d2 < best2)
            {
                if (squaresOnly) { nearest = cur; best2 = d2; }
                else
                {
                    float d = Euclid(ddx, ddy, tz);
                    if (d < best) { nearest = cur; best2 = d2; best = d; }
                }
            }
            if ((ddx | ddy) == 0) { found = true; break; }

            float ng = TCosts.InTens ? 0 : Unsafe.Add(ref sb, cur).G;
            // With owner ids every neighbour inside the grid is a candidate; otherwise the mask of the
            // passable ones. Bit order is the list scan's neighbour order: dx outer, dy inner, ascending.
            int m = TOwners.Open ? Inside(nx, ny, maxX, maxY) : Unsafe.Add(ref ar, cur);
            for (; m != 0; m &= m - 1)
            {
                int k = BitOperations.TrailingZeroCount(m);
                int ci = cur + Unsafe.Add(ref off, k);
                byte mark = Unsafe.Add(ref mk, ci);
                if (mark == closedMark) continue;
                // Blocked by flag or block data: only an owner id matching the event id lets it in.
                if (TOwners.Open && Unsafe.Add(ref ps, ci) != GridBase.Open && Node.OwnerId(cells[ci]?.userParam ?? 0) != eventId) continue;
                ref var cs = ref Unsafe.Add(ref sb, ci);
                int diagonal = (DiagonalBits >> k) & 1;
                // The step's cost and the estimate: in whole tens (the open list's integer keys) or in floats.
                // TCosts.InTens is a constant of each specialisation, so each keeps only its own arithmetic.
                int cost10 = 0, h10 = 0;
                float cost, h = 0;
                if (TCosts.InTens)
                {
                    cost10 = ng10 + 1 + diagonal;
                    if (cost10 > tensLimit) return Outcome.PastTens;
                    cost = cost10 * 10;
                    h10 = Abs(ddx - GridBase.NeighbourDx(k)) + Abs(ddy - GridBase.NeighbourDy(k));
                }
                else
                {
                    cost = ng + (10 + 10 * diagonal);
                    h = HX(-ddx + GridBase.NeighbourDx(k), tz) + 10 * Math.Abs(ddy - GridBase.NeighbourDy(k));
                }
                if (mark == openMark)
                {
                    if (!(cost < cs.G)) continue;
                    cs.G = cost;
                    cs.Parent = cur + 1;
                    if (TCosts.InTens) open.PushImproved10(cost10 + h10, h10, cs.Seq, ci);
                    else open.PushImproved(cost + h, h, cs.Seq, ci);
                    continue;
                }
                Unsafe.Add(ref mk, ci) = openMark;
                cs.G = cost;
                cs.Seq = seq;
                cs.H = TCosts.InTens ? h10 * 10 : h;
                cs.Parent = cur + 1;
                if (TCosts.InTens) open.PushNew10(cost10 + h10, h10, seq++, ci);
                else open.PushNew(cost + h, h, seq++, ci);
            }
        }
        nearestCell = nearest;
        return Outcome.Done;
    }

    /// <summary>The neighbours of (x, y) that lie inside the grid, as a mask in neighbour order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Inside(int x, int y, int maxX, int maxY)
    {
        int m = 0xFF;
        if (x == 0) m &= ~0b0000_0111;        // dx = -1: neighbours 0, 1, 2
        if (x == maxX - 1) m &= ~0b1110_0000; // dx = +1: neighbours 5, 6, 7
        if (y == 0) m &= ~0b0010_1001;        // dy = -1: neighbours 0, 3, 5
        if (y == maxY - 1) m &= ~0b1001_0100; // dy = +1: neighbours 2, 4, 7
        return m;
    }

    /// <summary>|v| without a branch (v is a difference of indices, never int.MinValue).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Abs(int v)
    {
        int s = v >> 31;
        return (v ^ s) - s;
    }

    /// <summary>False when a grid's tables were replaced while they were being read (no search may run then).</summary>
    static bool Consistent(int n, int maxX, int maxY, CellState[] st, byte[] marks, byte[] pass, byte[] around) =>
        (long)maxX * maxY == n && st.Length == n && marks.Length == n && pass.Length == n && around.Length == n;

    /// <summary>The x part of the distance to the target for an x offset, paired with the target's |z|.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float HX(int dx, int tz)
    {
        int hx = Math.Abs(dx);
        return 14 * Math.Min(hx, tz) + 10 * Math.Abs(hx - tz);
    }

    static uint NextSearch(GridBase g)
    {
        // Two one-byte marks per search; on wrap-around forget every mark so old ones cannot alias new ones.
        if (g._searchCounter >= 127)
        {
            Array.Clear(g._marks);
            g._searchCounter = 0;
        }
        return ++g._searchCounter;
    }

    /// <summary>Ten per step along an axis; x pairs with z for the diagonal part, which never varies here.</summary>
    public static int Distance(Node a, Node b)
    {
        int dx = Math.Abs(a.x - b.x), dy = Math.Abs(a.y - b.y), dz = Math.Abs(a.z - b.z);
        return 14 * Math.Min(dx, dz) + 10 * (Math.Abs(dx - dz) + dy);
    }

    static int Square(int dx, int dy, int dz) => dx * dx + dy * dy + dz * dz;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Euclid(int dx, int dy, int dz)
    {
        float fx = dx, fy = dy, fz = dz;
        return MathF.Sqrt(fx * fx + fy * fy + fz * fz);
    }

    /// <summary>
    /// <see cref="Retrace(Node, Node, int, List{Node})"/> over the grid's parent table: counts the steps first,
    /// so the route list is filled at its final size without visiting node objects.
    /// </summary>
    static void Retrace(GridBase g, Node startNode, Node endNode, int limit, List<Node> result)
    {
        var st = g._state;
        int si = startNode._index, n = 0;
        g._routeLength = 0;
        for (int c = endNode._index; c != si; c = st[c].Parent - 1)
        {
            if (st[c].Parent <= 0) { Retrace(startNode, endNode, limit, result); return; } // a parent set by hand
            if (++n > limit) { TooLong(startNode, endNode, limit); result.Clear(); return; }
        }
        CollectionsMarshal.SetCount(result, n);
        var span = CollectionsMarshal.AsSpan(result);
        if (g._route.Length < n) g._route = new int[Math.Max(n, 2 * g._route.Length)];
        var route = g._route;
        for (int c = endNode._index, i = n - 1; c != si; c = st[c].Parent - 1)
        {
            span[i] = g.NodeAt(c);
            route[i--] = c;
        }
        g._routeLength = n;
    }

    static void TooLong(Node startNode, Node endNode, int limit) =>
        Engine.EngineLog.Error($"path is too long! limit:{limit} steps ! from:{startNode} to:{endNode} thread_id:{Environment.CurrentManagedThreadId}");

    /// <summary>Follows parents from end back to start (start excluded); empty and an error past the limit.</summary>
    public static void Retrace(Node startNode, Node endNode, int limit, List<Node> result)
    {
        result.Clear();
        Node? cur = endNode;
        while (cur != null && cur != startNode)
        {
            result.Add(cur);
            if (result.Count > limit)
            {
                result.Clear();
                TooLong(startNode, endNode, limit);
                return;
            }
            cur = cur.parentNode;
        }
        result.Reverse();
    }
}
