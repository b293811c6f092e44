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
        public float g;
        public int seq;       // order of first entry into the open list: the list scan's tie-break
        public float h;
        public int parent;    // 1 + the flat index of the parent (0 none, -1 a node of no grid or another)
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
    public static bool Find(GridBase g, Node start, Node target, bool tryFindNearest, int eventId, List<Node> result, Pathfinder? stop)
    {
        result.Clear();
        g.routeLength = 0;
        // The bookkeeping lives in the grid's tables; cells of another grid stand for the cells at their indices.
        if (start.owner != g || target.owner != g)
        {
            var s2 = g.GetNode(start.x, start.y, start.z);
            var t2 = g.GetNode(target.x, target.y, target.z);
            if (s2 == null || t2 == null) return true;
            start = s2;
            target = t2;
        }
        uint search = NextSearch(g);
        byte openMark = (byte)(search * 2), closedMark = (byte)(search * 2 + 1);
        var st = g.state;
        var marks = g.marks; // 2 * search = in the open list, 2 * search + 1 = closed, other = not reached
        var pass = g.passable;
        var cells = g.cells;
        int maxX = g.maxX, maxY = g.maxY;
        var around = g.around;
        // The tables are read without bounds checks below: they must all describe the same cells.
        if (!Consistent(cells.Length, maxX, maxY, st, marks, pass, around)) return true;
        // Every cell of a grid has z = 0 (depth 1), so the distance's x/z diagonal term is 14 * min(dx, |tz|).
        int tx = target.x, ty = target.y, tz = Math.Abs(target.z);
        int seq = 0;
        // Division by the width by multiplication: exact for every 32-bit index (floor(2^64 / w) + 1);
        // a width of 1 wraps the factor to 0 and divides by nothing.
        ulong divX = ulong.MaxValue / (uint)Math.Max(1, maxX) + 1;

        // Costs count from 0 at the start. Carrying the start's cost over from an earlier search (a uniform
        // shift) grows without bound over many searches until float sums lose whole numbers and choices
        // change; from 0 they stay exact below 2^24, where the bucketed open list applies.
        long maxCost = 20L * maxX * maxY;
        var open = g.open;
        bool levels = tz == 0 && maxCost < (1 << 24);
        open.Reset(levels, 10 * (maxX - 1 + maxY - 1));

        int si = start.index;
        marks[si] = openMark;
        st[si].g = 0;
        st[si].seq = seq++;
        open.PushImproved(0, 0, 0, si); // alone in the list: its key does not matter

        int nearestCell = si;
        float best = Euclid(tx - start.x, ty - start.y, tz);
        // Below 2^20 the squared distances are whole floats and distinct ones have distinct roots, so comparing
        // them is comparing the distances; the root is then taken only for larger grids.
        bool squares = (long)maxX * maxX + (long)maxY * maxY + (long)tz * tz < 1 << 20;
        int best2 = squares ? Square(tx - start.x, ty - start.y, tz) : 0;
        bool found = false;

        if (eventId == 0 && levels && squares)
        {
            if (!SearchInTens(g, si, tx, ty, openMark, closedMark, stop, seq, ref nearestCell, out found)) return false;
        }
        else while (!open.IsEmpty)
        {
            if (stop != null && stop.stopRequested) return false;

            int cur = open.Pop();
            if (marks[cur] == closedMark) continue; // stale entry of an improved cell
            marks[cur] = closedMark;
            int ny = divX == 0 ? cur : (int)Math.BigMul(divX, (ulong)(uint)cur, out _), nx = cur - ny * maxX;

            if (squares)
            {
                int d2 = Square(tx - nx, ty - ny, tz);
                if (d2 < best2) { nearestCell = cur; best2 = d2; }
            }
            else
            {
                float d = Euclid(tx - nx, ty - ny, tz);
                if (d < best) { nearestCell = cur; best = d; }
            }
            if (nx == tx && ny == ty) { found = true; break; }

            float ng = st[cur].g;
            // Neighbour order of the plain search: dx outer, dy inner, both ascending.
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = nx + dx;
                if ((uint)cx >= (uint)maxX) continue;
                float hxz = HX(cx - tx, tz);
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int cy = ny + dy;
                    if ((uint)cy >= (uint)maxY) continue;
                    int ci = cx + cy * maxX;
                    byte mark = marks[ci];
                    if (mark == closedMark) continue;
                    if (pass[ci] != GridBase.Open)
                    {
                        // Blocked by flag or block data: only an owner id matching the event id lets it in.
                        if (eventId == 0 || Node.OwnerId(cells[ci].userParam) != eventId) continue;
                    }
                    float cost = ng + ((dx != 0 ? 10 : 0) + (dy != 0 ? 10 : 0));
                    float h = hxz + 10 * Math.Abs(cy - ty);
                    ref var cs = ref st[ci];
                    if (mark == openMark)
                    {
                        if (!(cost < cs.g)) continue;
                        cs.g = cost;
                        cs.parent = cur + 1;
                        open.PushImproved(cost + h, h, cs.seq, ci);
                        continue;
                    }
                    marks[ci] = openMark;
                    cs.seq = seq;
                    cs.h = h;
                    cs.g = cost;
                    cs.parent = cur + 1;
                    open.PushNew(cost + h, h, seq++, ci);
                }
            }
        }

        if (found)
        {
            Retrace(g, start, target, PathLengthLimit, result);
            if (tryFindNearest && nearestCell != si && result.Count == 0) Retrace(g, start, cells[nearestCell], PathLengthLimit, result);
            return true;
        }
        if (tryFindNearest && nearestCell != si) Retrace(g, start, cells[nearestCell], PathLengthLimit, result);
        return true;
    }

    /// <summary>
    /// The search loop for the common case, kept apart so that its few values stay in registers: no event id,
    /// costs in whole tens (the open list's levels in use), nearest cell by squared distance. Returns false when
    /// the job was stopped.
    /// </summary>
    static bool SearchInTens(GridBase g, int si, int tx, int ty, byte openMark, byte closedMark, Pathfinder? stop,
        int seq, ref int nearestCell, out bool found)
    {
        found = false;
        var open = g.open;
        var marks = g.marks;
        var around = g.around;
        var state = g.state;
        var offsets = g.neighbourOffsets;
        int maxX = g.maxX;
        // Read without bounds checks: the tables and the offsets must describe the same cells.
        if (!Consistent(g.cells.Length, maxX, g.maxY, state, marks, g.passable, around) || offsets[3] != -maxX) return true;
        ulong divX = ulong.MaxValue / (uint)Math.Max(1, maxX) + 1;
        ref byte mk = ref MemoryMarshal.GetArrayDataReference(marks);
        ref byte ar = ref MemoryMarshal.GetArrayDataReference(around);
        ref CellState sb = ref MemoryMarshal.GetArrayDataReference(state);
        ref int off = ref MemoryMarshal.GetArrayDataReference(offsets);
        int nearest = nearestCell;
        int best2 = int.MaxValue;
        {
            int sy = divX == 0 ? si : (int)Math.BigMul(divX, (ulong)(uint)si, out _);
            best2 = Square(tx - (si - sy * maxX), ty - sy, 0);
        }
        while (!open.IsEmpty)
        {
            if (stop != null && stop.stopRequested) return false;

            int cur = open.Pop10(out int ng10);
            ref byte mc = ref marks[cur];
            if (mc == closedMark) continue; // stale entry of an improved cell
            mc = closedMark;
            int ny = divX == 0 ? cur : (int)Math.BigMul(divX, (ulong)(uint)cur, out _), nx = cur - ny * maxX;
            int ddx = tx - nx, ddy = ty - ny;
            int d2 = ddx * ddx + ddy * ddy;
            if (d2 < best2) { nearest = cur; best2 = d2; }
            if ((ddx | ddy) == 0) { found = true; break; }

            // The neighbours that exist and are passable, from the grid's mask: no bounds, no walls read.
            for (int m = Unsafe.Add(ref ar, cur); m != 0; m &= m - 1)
            {
                int k = BitOperations.TrailingZeroCount(m);
                int ci = cur + Unsafe.Add(ref off, k);
                byte mark = Unsafe.Add(ref mk, ci);
                if (mark == closedMark) continue;
                int cost10 = ng10 + 1 + ((DiagonalBits >> k) & 1);
                float cost = cost10 * 10;
                ref var cs = ref Unsafe.Add(ref sb, ci);
                int h10 = Abs(ddx - GridBase.NeighbourDx(k)) + Abs(ddy - GridBase.NeighbourDy(k));
                if (mark == openMark)
                {
                    if (!(cost < cs.g)) continue;
                    cs.g = cost;
                    cs.parent = cur + 1;
                    open.PushImproved10(cost10 + h10, h10, cs.seq, ci);
                    continue;
                }
                Unsafe.Add(ref mk, ci) = openMark;
                cs.g = cost;
                cs.seq = seq;
                cs.h = h10 * 10;
                cs.parent = cur + 1;
                open.PushNew10(cost10 + h10, h10, seq++, ci);
            }
        }
        nearestCell = nearest;
        return true;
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
        if (g.searchCounter >= 127)
        {
            Array.Clear(g.marks);
            g.searchCounter = 0;
        }
        return ++g.searchCounter;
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
        var st = g.state;
        int si = startNode.index, n = 0;
        g.routeLength = 0;
        for (int c = endNode.index; c != si; c = st[c].parent - 1)
        {
            if (st[c].parent <= 0) { Retrace(startNode, endNode, limit, result); return; } // a parent set by hand
            if (++n > limit) { TooLong(startNode, endNode, limit); result.Clear(); return; }
        }
        var cells = g.cells;
        CollectionsMarshal.SetCount(result, n);
        var span = CollectionsMarshal.AsSpan(result);
        if (g.route.Length < n) g.route = new int[Math.Max(n, 2 * g.route.Length)];
        var route = g.route;
        for (int c = endNode.index, i = n - 1; c != si; c = st[c].parent - 1)
        {
            span[i] = cells[c];
            route[i--] = c;
        }
        g.routeLength = n;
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
