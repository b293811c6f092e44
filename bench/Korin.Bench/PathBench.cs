/*
 * Checks the engine's grid search against a flat-array A* and then times both, and also measures
 * what building grids costs. For each map, Run installs the walls in PathFindManager and gives the
 * same walls to FlatAStar and TextbookAStar, draws start and target pairs with Queries, and passes
 * all of it to Compare. Compare throws if any route differs between engine and flat search, so the
 * timings that follow are for equal work. Cells are indexed as x + y * n throughout, and the wall
 * and owner arrays must match what the manager was given.
 */
using System.Numerics;
using Engine;
using MyAstar;

namespace Korin.Bench;

/// <summary>
/// Immediate searches on maps of 256², 1024² and 4096² cells (20 % random walls, given as block data as a loaded
/// map gives them) and on a 512² maze, against an A* written on flat arrays with a binary heap that has the same
/// cost model, neighbour order and tie-break (fCost, then hCost, then first entry), so both return the same
/// route cell for cell; also with an owner id that opens some walls. A textbook A* on dictionaries and the
/// manager's FindOnePathNow are shown for reference. Then the cost of making grids: time and bytes per cell.
/// </summary>
public sealed class PathBench : IBenchmark
{
    public string Name => "path";

    /// <summary>
    /// Must not be 0, because an event id of 0 means that no wall may be crossed.
    /// </summary>
    const int Owner = 7;

    public void Run(bool quick, TextWriter output)
    {
        FrameDriver.Reset();
        var mgr = PathFindManager.Instance;
        int queries = quick ? 30 : 150;
        int rounds = quick ? 3 : 9;

        // Maps are held as factories, so each wall array is built only when its turn comes.
        var maps = new List<(string label, int size, Func<bool[]> make, bool owners)>
        {
            ("random 20% 256²", 256, () => RandomWalls(256, 0.2, 7), true),
            ("random 20% 1024²", 1024, () => RandomWalls(1024, 0.2, 7), true),
            ("random 20% 4096²", 4096, () => RandomWalls(4096, 0.2, 7), true),
            ("maze 512²", 512, () => Maze(512, 11), false),
        };
        foreach (var (label, n, make, owners) in maps)
        {
            var blocked = make();
            // Block data is a four-byte cell count followed by one byte per cell, so 256² cells
            // take 65,540 bytes. The bytes have the opposite sense to the array: 0 is a wall and 1
            // is walkable.
            var blockData = new byte[4 + blocked.Length];
            BitConverter.TryWriteBytes(blockData, blocked.Length);
            for (int i = 0; i < blocked.Length; i++) blockData[4 + i] = blocked[i] ? (byte)0 : (byte)1;
            mgr.InitGrids(n, n, 1, blockData, false);
            var grid = mgr.gridBase;
            // Some walls carry an owner id: a job for that owner may cross them.
            var owner = new int[blocked.Length];
            var rnd = new Random(3);
            // About one wall in four gets the owner, roughly 5 % of the cells on a 20 % map. The
            // flat array and the manager's grid are updated together, since a wall opened in only
            // one of them would make the routes differ.
            for (int i = 0; i < blocked.Length; i++)
                if (owners && blocked[i] && rnd.Next(4) == 0)
                {
                    owner[i] = Owner;
                    mgr.SetGridWalkable(i % n, i / n, true, Owner, 0);
                }
            var flat = new FlatAStar(blocked, owner, n);
            var textbook = new TextbookAStar(blocked, n);
            // Pairs are drawn with every wall closed, so both ends are open cells and a route
            // exists for any event id.
            var qs = Queries(blocked, n, queries, 13);

            Compare(output, label, grid, flat, qs, 0, rounds, mgr, textbook);
            // The manager call and the textbook search take no owner id here, so they are left out
            // of this comparison.
            if (owners) Compare(output, label + ", owner id", grid, flat, qs, Owner, rounds, null, null);
        }

        // Making grids: one grid, and the manager's main grid with its job grid, block data applied.
        foreach (int n in quick ? new[] { 1024, 2048, 4096 } : new[] { 256, 1024, 2048, 4096 })
        {
            var data = new byte[4 + n * n];
            BitConverter.TryWriteBytes(data, n * n);
            Array.Fill(data, (byte)1, 4, n * n);
            double cells = (double)n * n;
            GridBase? keep = null;
            // Collecting first keeps garbage from the previous step out of the timed part.
            GC.Collect();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            long bytes = Measure.Allocated(() =>
            {
                keep = new GridBase { flag = 1 };
                keep.Init(n, n, 1, false);
                keep.SetExternalBlockData(data, false);
            });
            double s = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Drops the single grid before the manager's grids are measured; the next line does
            // the same for grids the manager still holds.
            keep = null;
            mgr.Dispose();
            GC.Collect();
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            long both = Measure.Allocated(() => mgr.InitGrids(n, n, 1, data, false));
            double s2 = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            Figures.Absolute(output, Name, $"grid {n}x{n}: Init + block data", s, "s", n == 4096 ? 1.0 : null);
            Figures.Absolute(output, Name, $"grid {n}x{n}: bytes per cell", bytes / cells, "B/cell", 40);
            Figures.Absolute(output, Name, $"main + {PathFindManager.MaxJobs} job grid {n}x{n}: InitGrids", s2, "s", null);
            // Divided by the number of grids as well as cells, so the figure can be read beside
            // the single-grid one.
            Figures.Absolute(output, Name, $"main + {PathFindManager.MaxJobs} job grid {n}x{n}: bytes per cell and grid", both / cells / (1 + PathFindManager.MaxJobs), "B/cell", 40);
            if ((long)n * n == MapArchive.MaxCells)
            {
                Figures.Absolute(output, Name, $"largest accepted map ({n}x{n}): install time", s2, "s", 0.5, "main + job grid");
                Figures.Absolute(output, Name, $"largest accepted map ({n}x{n}): install size", both / 1e6, "MB", 300, "main + job grid");
            }
            mgr.Dispose();
            GC.Collect();
        }
        PathFindManager.DoDispose();
        FrameDriver.Reset();
    }

    /// <summary>
    /// Works in three stages: drop unsuitable pairs, require identical routes, then time whole
    /// passes over the remaining pairs. The lists route and cells are shared by all calls and
    /// overwritten by each search.
    /// </summary>
    void Compare(TextWriter output, string label, GridBase grid, FlatAStar flat, List<((int x, int y), (int x, int y))> qs, int eventId, int rounds,
        PathFindManager? mgr, TextbookAStar? textbook)
    {
        // Routes past the 300-step limit come back empty with an error line: leave those out.
        var route = new List<int>();
        // Queries limits the number of moves, but the cost model does not: a diagonal costs 20,
        // the same as two straight moves. An offset of (3, 2) costs 50 in three moves or in five,
        // so a cheapest route can be longer than the distance Queries measured and can pass the
        // limit.
        qs = qs.Where(q => { flat.Find(q.Item1.x, q.Item1.y, q.Item2.x, q.Item2.y, eventId, route); return route.Count > 0 && route.Count <= AStarSearch.PathLengthLimit; }).ToList();
        // Same answers first: same cost model and tie-break, so the same cells in the same order.
        int mismatch = 0;
        long steps = 0;
        var cells = new List<Node>();
        foreach (var (s, t) in qs)
        {
            AStarSearch.Find(grid, grid.GetNode(s.x, s.y, 0)!, grid.GetNode(t.x, t.y, 0)!, true, eventId, cells, null);
            flat.Find(s.x, s.y, t.x, t.y, eventId, route);
            // The counts are compared first, so route[i] stays in range when cells are compared
            // one by one.
            if (cells.Count != route.Count || cells.Where((c, i) => c.x + c.y * grid.maxX != route[i]).Any()) mismatch++;
            steps += cells.Count;
        }
        if (mismatch > 0) throw new InvalidOperationException($"{label}: {mismatch} of {qs.Count} routes differ from the flat A*'s");

        // Positions matter: the results below are read as 0 for the engine, 1 for the flat search,
        // 2 for the manager and 3 for the textbook search. Index 3 is right only when the manager
        // is present too, so pass both optional arguments or neither.
        var contenders = new List<Action>
        {
            () => { foreach (var (s, t) in qs) AStarSearch.Find(grid, grid.GetNode(s.x, s.y, 0)!, grid.GetNode(t.x, t.y, 0)!, true, eventId, cells, null); },
            () => { foreach (var (s, t) in qs) flat.Find(s.x, s.y, t.x, t.y, eventId, route); },
        };
        if (mgr != null) contenders.Add(() => { foreach (var (s, t) in qs) mgr.FindOnePathNow(new Vector3(s.x, s.y, 0), new Vector3(t.x, t.y, 0), false, false, 0); });
        if (textbook != null) contenders.Add(() => { foreach (var (s, t) in qs) textbook.Find(s.x, s.y, t.x, t.y); });
        var ns = Measure.Rotate(rounds, contenders.ToArray());
        // One round answers all the queries, so 150 queries in 300,000,000 ns give 500 searches
        // per second.
        double PerS(double roundNs) => qs.Count / (roundNs / 1e9);
        // Measured after the timed rounds, when the shared list has already grown, so its growth
        // is not counted.
        long alloc = Measure.Allocated(contenders[0]) / qs.Count;

        output.WriteLine($"{label}: {qs.Count} queries, mean route {steps / (double)qs.Count:F0} steps, same routes as the flat A*; search core allocates {alloc} B/search");
        Figures.Ratio(output, Name, $"search core, {label}", PerS(ns[0]), PerS(ns[1]), "searches/s", Better.Higher, 2.0, "vs flat arrays + binary heap");
        if (mgr != null) Figures.Ratio(output, Name, $"FindOnePathNow, {label}", PerS(ns[2]), PerS(ns[1]), "searches/s", Better.Higher, null, "with route points");
        if (textbook != null) Figures.Ratio(output, Name, $"dictionary textbook A*, {label}", PerS(ns[3]), PerS(ns[1]), "searches/s", Better.Higher, null, "reference");
    }

    static int Cost((int x, int y) s, IEnumerable<(int x, int y)> route)
    {
        int c = 0;
        var p = s;
        foreach (var r in route)
        {
            c += (r.x != p.x ? 10 : 0) + (r.y != p.y ? 10 : 0);
            p = r;
        }
        return c;
    }

    /// <summary>
    /// The fixed seed gives the same map on every run; each cell is drawn independently, so open
    /// cells may be cut off from each other.
    /// </summary>
    static bool[] RandomWalls(int n, double share, int seed)
    {
        var r = new Random(seed);
        var b = new bool[n * n];
        for (int i = 0; i < b.Length; i++) b[i] = r.NextDouble() < share;
        return b;
    }

    /// <summary>A perfect maze carved from odd cells, walls one cell thick.</summary>
    static bool[] Maze(int n, int seed)
    {
        var r = new Random(seed);
        var b = new bool[n * n];
        Array.Fill(b, true);
        // An explicit stack replaces recursion, because a path on a 512² maze can be tens of
        // thousands of cells deep.
        var stack = new Stack<(int x, int y)>();
        b[1 + 1 * n] = false;
        stack.Push((1, 1));
        var dirs = new (int dx, int dy)[] { (2, 0), (-2, 0), (0, 2), (0, -2) };
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            // A candidate must lie inside the border and still be a wall, meaning it has not been
            // visited. Each cell is therefore entered once and the passages form no loops.
            var open = dirs.Where(d => x + d.dx > 0 && x + d.dx < n - 1 && y + d.dy > 0 && y + d.dy < n - 1 && b[x + d.dx + (y + d.dy) * n]).ToArray();
            // A dead end steps back to the previous cell; the maze is finished when the start
            // itself is popped.
            if (open.Length == 0) { stack.Pop(); continue; }
            var (dx, dy) = open[r.Next(open.Length)];
            // Opens the wall between the two cells: going from (1, 1) to (3, 1) clears (2, 1) and
            // then (3, 1).
            b[x + dx / 2 + (y + dy / 2) * n] = false;
            b[x + dx + (y + dy) * n] = false;
            stack.Push((x + dx, y + dy));
        }
        return b;
    }

    /// <summary>Pairs whose target lies 80 to 280 steps from the start (within the 300-step route limit).</summary>
    static List<((int x, int y), (int x, int y))> Queries(bool[] blocked, int size, int count, int seed)
    {
        var r = new Random(seed);
        var list = new List<((int, int), (int, int))>();
        var dist = new int[size * size];
        // A cell counts as visited when its stamp equals the current search number, which saves
        // clearing both arrays for each start. Numbers begin at 1, so the initial zeros match no
        // search.
        var stamp = new int[size * size];
        int search = 0;
        var q = new Queue<int>();
        // Only a found pair advances the count, so the map must have open cells at least 80 moves
        // apart.
        while (list.Count < count)
        {
            int s = r.Next(size * size);
            if (blocked[s]) continue;
            search++;
            stamp[s] = search;
            dist[s] = 0;
            q.Clear();
            q.Enqueue(s);
            var far = new List<int>();
            while (q.Count > 0)
            {
                int c = q.Dequeue();
                int d = dist[c];
                if (d >= 80) far.Add(c);
                // Cells at 280 are kept as targets but not expanded, so no distance goes above
                // 280.
                if (d >= 280) continue;
                int cx = c % size, cy = c / size;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int nx = cx + dx, ny = cy + dy;
                        // The or is zero only when both offsets are zero, and the unsigned cast
                        // turns -1 into a huge value, so one comparison covers both edges.
                        if ((dx | dy) == 0 || (uint)nx >= size || (uint)ny >= size) continue;
                        int ni = nx + ny * size;
                        if (blocked[ni] || stamp[ni] == search) continue;
                        stamp[ni] = search;
                        dist[ni] = d + 1;
                        q.Enqueue(ni);
                    }
            }
            if (far.Count == 0) continue;
            int t = far[r.Next(far.Count)];
            list.Add(((s % size, s / size), (t % size, t / size)));
        }
        return list;
    }
}

/// <summary>
/// A* as a competent user writes it for a grid: flat arrays of costs and parents, a per-search stamp instead of
/// clearing, and a binary heap of entries with lazy deletion. Same cost model (ten per axis moved), neighbour
/// order (dx outer, dy inner, both ascending) and choice (lowest fCost, then hCost, then the first entry of a
/// cell, which an improved cell keeps) as the engine's search.
/// </summary>
sealed class FlatAStar
{
    readonly bool[] _blocked;
    readonly int[] _owner;
    readonly int _n;
    readonly float[] _g;
    /// <summary>
    /// _seq holds the order in which a search first reached each cell. These values, like those in
    /// _g and _closed, count only where _stamp equals the current search.
    /// </summary>
    readonly int[] _parent, _seq, _stamp;
    readonly bool[] _closed;
    int _search;
    /// <summary>
    /// Grows when full and is kept between searches, so later searches reuse the space.
    /// </summary>
    Entry[] _heap = new Entry[1024];
    int _count;

    struct Entry { public float F, H; public int Seq, Cell; }

    /// <summary>
    /// Keeps the caller's arrays rather than copies, so later changes to walls or owners affect the
    /// next search.
    /// </summary>
    public FlatAStar(bool[] blocked, int[] owner, int n)
    {
        _blocked = blocked;
        _owner = owner;
        _n = n;
        _g = new float[n * n];
        _parent = new int[n * n];
        _seq = new int[n * n];
        _stamp = new int[n * n];
        _closed = new bool[n * n];
    }

    /// <summary>
    /// Fills route with the cells after the start up to and including the goal. It stays empty when
    /// the goal cannot be reached or is the start itself.
    /// </summary>
    public void Find(int sx, int sy, int tx, int ty, int eventId, List<int> route)
    {
        route.Clear();
        int n = _n, start = sx + sy * n, goal = tx + ty * n, seq = 0;
        int search = ++_search;
        _count = 0;
        _stamp[start] = search;
        _closed[start] = false;
        _g[start] = 0;
        _seq[start] = seq++;
        Push(new Entry { F = 0, H = 0, Seq = 0, Cell = start });
        while (_count > 0)
        {
            int cur = Pop();
            // An improved cell is pushed again without removing its old entry; the cheaper one
            // comes out first and closes the cell, and the older one is dropped here.
            if (_closed[cur]) continue;
            _closed[cur] = true;
            if (cur == goal)
            {
                for (int c = goal; c != start; c = _parent[c]) route.Add(c);
                route.Reverse();
                return;
            }
            int cx = cur % n, cy = cur / n;
            float gc = _g[cur];
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = cx + dx;
                if ((uint)nx >= (uint)n) continue;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = cy + dy;
                    if ((dx | dy) == 0 || (uint)ny >= (uint)n) continue;
                    int ni = nx + ny * n;
                    // The test for 0 comes first because ordinary walls have owner 0 and would
                    // otherwise match an event id of 0.
                    if (_blocked[ni] && (eventId == 0 || _owner[ni] != eventId)) continue;
                    bool seen = _stamp[ni] == search;
                    if (seen && _closed[ni]) continue;
                    float cost = gc + (dx != 0 ? 10 : 0) + (dy != 0 ? 10 : 0);
                    // Only a strictly lower cost replaces the parent, so among equal routes the
                    // first one found stays.
                    if (seen && !(cost < _g[ni])) continue;
                    if (!seen)
                    {
                        _stamp[ni] = search;
                        _closed[ni] = false;
                        _seq[ni] = seq++;
                    }
                    _g[ni] = cost;
                    _parent[ni] = cur;
                    // A move lowers this estimate by no more than it costs, 10 straight or 20
                    // diagonal, so a closed cell never needs reopening. From (3, 4) to (10, 2) it
                    // is 90.
                    float h = 10 * (Math.Abs(nx - tx) + Math.Abs(ny - ty));
                    Push(new Entry { F = cost + h, H = h, Seq = _seq[ni], Cell = ni });
                }
            }
        }
    }

    static bool Less(in Entry a, in Entry b) => a.F < b.F || (a.F == b.F && (a.H < b.H || (a.H == b.H && a.Seq < b.Seq)));

    /// <summary>
    /// Parents move down into the gap until the new entry's place is found, so it is written once
    /// instead of swapped at each level.
    /// </summary>
    void Push(Entry e)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        int i = _count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(e, _heap[p])) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = e;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry is taken off the end and sinks from the root, with
    /// the smaller child moving up at each level.
    /// </summary>
    int Pop()
    {
        int cell = _heap[0].Cell;
        var last = _heap[--_count];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _count) break;
            if (c + 1 < _count && Less(_heap[c + 1], _heap[c])) c++;
            if (!Less(_heap[c], last)) break;
            _heap[i] = _heap[c];
            i = c;
        }
        // When the heap is now empty, the popped entry was the last one and there is nothing to
        // put back.
        if (_count > 0) _heap[i] = last;
        return cell;
    }
}

/// <summary>The textbook form: a binary heap with lazy deletion, and dictionaries for scores and parents.</summary>
sealed class TextbookAStar
{
    readonly bool[] _blocked;
    readonly int _n;

    public TextbookAStar(bool[] blocked, int n)
    {
        _blocked = blocked;
        _n = n;
    }

    public List<(int x, int y)> Find(int sx, int sy, int tx, int ty)
    {
        int start = sx + sy * _n, goal = tx + ty * _n;
        // Ordered by f and then h only. Entries equal in both leave in no guaranteed order, so its
        // routes may differ from the flat search's and are not compared with them.
        var open = new PriorityQueue<int, (float f, float h)>();
        var g = new Dictionary<int, float> { [start] = 0 };
        var came = new Dictionary<int, int>();
        var closed = new HashSet<int>();
        open.Enqueue(start, (H(sx, sy, tx, ty), H(sx, sy, tx, ty)));
        while (open.TryDequeue(out int cur, out _))
        {
            // Add returns false for a cell already closed, which discards its outdated entries.
            if (!closed.Add(cur)) continue;
            if (cur == goal)
            {
                var path = new List<(int, int)>();
                for (int c = goal; c != start; c = came[c]) path.Add((c % _n, c / _n));
                path.Reverse();
                return path;
            }
            int cx = cur % _n, cy = cur / _n;
            float gc = g[cur];
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    int nx = cx + dx, ny = cy + dy;
                    if ((dx | dy) == 0 || (uint)nx >= (uint)_n || (uint)ny >= (uint)_n) continue;
                    int ni = nx + ny * _n;
                    if (_blocked[ni] || closed.Contains(ni)) continue;
                    float cost = gc + (dx != 0 ? 10 : 0) + (dy != 0 ? 10 : 0);
                    if (g.TryGetValue(ni, out float old) && old <= cost) continue;
                    g[ni] = cost;
                    came[ni] = cur;
                    float h = H(nx, ny, tx, ty);
                    open.Enqueue(ni, (cost + h, h));
                }
        }
        return new List<(int, int)>();
    }

    static float H(int x, int y, int tx, int ty) => 10 * (Math.Abs(x - tx) + Math.Abs(y - ty));
}
