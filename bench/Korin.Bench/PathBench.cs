using System.Numerics;
using Engine;
using MyAstar;

namespace Korin.Bench;

/// <summary>
/// Immediate searches on 512 x 512 maps (20 % random walls, and a maze) against a textbook A* (binary heap,
/// dictionaries of scores) on the same queries; and the cost of building a job grid.
/// </summary>
public sealed class PathBench : IBenchmark
{
    public string Name => "path";

    const int Size = 512;

    public void Run(bool quick, TextWriter output)
    {
        FrameDriver.Reset();
        var mgr = PathFindManager.Instance;
        int queries = quick ? 40 : 200;

        foreach (var (label, blocked) in new[] { ("random 20%", RandomWalls(Size, 0.2, 7)), ("maze", Maze(Size, 11)) })
        {
            mgr.InitGrids(Size, Size, 1, null, false);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    if (blocked[x + y * Size]) mgr.SetGridWalkable(x, y, false, 0, 0);
            var textbook = new TextbookAStar(blocked, Size);
            // Routes longer than the 300-step limit come back empty with an error line: leave those out.
            var qs = Queries(blocked, queries * 2, 13).Where(q => textbook.Find(q.Item1.x, q.Item1.y, q.Item2.x, q.Item2.y).Count <= 300).Take(queries).ToList();
            var grid = mgr.gridBase;

            // Same answers first: both are optimal, so their route costs must agree.
            int mismatch = 0;
            long steps = 0;
            var cells = new List<Node>();
            foreach (var (s, t) in qs)
            {
                AStarSearch.Find(grid, grid.GetNode(s.x, s.y, 0)!, grid.GetNode(t.x, t.y, 0)!, true, 0, cells, null);
                var tb = textbook.Find(s.x, s.y, t.x, t.y);
                if (Cost(s, cells.Select(n => (n.x, n.y))) != Cost(s, tb)) mismatch++;
                steps += cells.Count;
            }

            // Warm-up past tiered compilation, so every contender runs its optimised code.
            for (int w = 0; w < 3; w++)
                foreach (var (s, t) in qs)
                {
                    mgr.FindOnePathNow(new Vector3(s.x, s.y, 0), new Vector3(t.x, t.y, 0), false, false, 0);
                    AStarSearch.Find(grid, grid.GetNode(s.x, s.y, 0)!, grid.GetNode(t.x, t.y, 0)!, true, 0, cells, null);
                    textbook.Find(s.x, s.y, t.x, t.y);
                }
            // The three contenders take turns, round by round, over the same queries in the same order, and each
            // keeps its best round: a burst of load on this machine then costs one round of one contender, not
            // the whole measurement of whichever ran while it lasted.
            var contenders = new Action<(int x, int y), (int x, int y)>[]
            {
                (s, t) => mgr.FindOnePathNow(new Vector3(s.x, s.y, 0), new Vector3(t.x, t.y, 0), false, false, 0),
                (s, t) => AStarSearch.Find(grid, grid.GetNode(s.x, s.y, 0)!, grid.GetNode(t.x, t.y, 0)!, true, 0, cells, null),
                (s, t) => textbook.Find(s.x, s.y, t.x, t.y),
            };
            var bestNs = new double[contenders.Length];
            Array.Fill(bestNs, double.MaxValue);
            int rounds = quick ? 3 : 9;
            for (int r = 0; r < rounds; r++)
                for (int c = 0; c < contenders.Length; c++)
                {
                    var run = contenders[c];
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    foreach (var (s, t) in qs) run(s, t);
                    sw.Stop();
                    bestNs[c] = Math.Min(bestNs[c], sw.Elapsed.TotalNanoseconds / qs.Count);
                }
            double nsNow = bestNs[0], nsCore = bestNs[1], nsTb = bestNs[2];

            long allocNow = Measure.Allocated(() => { foreach (var (s, t) in qs) mgr.FindOnePathNow(new Vector3(s.x, s.y, 0), new Vector3(t.x, t.y, 0), false, false, 0); }) / qs.Count;
            long allocCore = Measure.Allocated(() => { foreach (var (s, t) in qs) AStarSearch.Find(grid, grid.GetNode(s.x, s.y, 0)!, grid.GetNode(t.x, t.y, 0)!, true, 0, cells, null); }) / qs.Count;
            long allocTb = Measure.Allocated(() => { foreach (var (s, t) in qs) textbook.Find(s.x, s.y, t.x, t.y); }) / qs.Count;

            output.WriteLine($"{label}: {qs.Count} queries, mean route {steps / (double)qs.Count:F0} steps, route-cost mismatches vs textbook: {mismatch}");
            output.WriteLine($"  FindOnePathNow      {1e9 / nsNow,10:F0} searches/s  {allocNow,9} B/search   ratio {nsTb / nsNow:F2}x");
            output.WriteLine($"  search core         {1e9 / nsCore,10:F0} searches/s  {allocCore,9} B/search   ratio {nsTb / nsCore:F2}x");
            output.WriteLine($"  textbook A*         {1e9 / nsTb,10:F0} searches/s  {allocTb,9} B/search");
        }

        foreach (int n in new[] { 256, 1024 })
        {
            var data = new byte[4 + n * n];
            BitConverter.TryWriteBytes(data, n * n);
            int reps = quick ? 2 : (n == 256 ? 20 : 4);
            double ns = Measure.NsPerOp(k =>
            {
                for (int i = 0; i < k; i++)
                {
                    var g = new GridBase { flag = 1 };
                    g.Init(n, n, 1, false);
                    g.SetExternalBlockData(data, false);
                }
            }, reps, quick ? 1 : 3);
            long bytes = Measure.Allocated(() => { var g = new GridBase { flag = 1 }; g.Init(n, n, 1, false); });
            output.WriteLine($"job grid {n}x{n}: {ns / 1e6:F2} ms, {bytes / (1024.0 * 1024.0):F1} MiB");
        }
        PathFindManager.DoDispose();
        FrameDriver.Reset();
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
        var stack = new Stack<(int x, int y)>();
        b[1 + 1 * n] = false;
        stack.Push((1, 1));
        var dirs = new (int dx, int dy)[] { (2, 0), (-2, 0), (0, 2), (0, -2) };
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var open = dirs.Where(d => x + d.dx > 0 && x + d.dx < n - 1 && y + d.dy > 0 && y + d.dy < n - 1 && b[x + d.dx + (y + d.dy) * n]).ToArray();
            if (open.Length == 0) { stack.Pop(); continue; }
            var (dx, dy) = open[r.Next(open.Length)];
            b[x + dx / 2 + (y + dy / 2) * n] = false;
            b[x + dx + (y + dy) * n] = false;
            stack.Push((x + dx, y + dy));
        }
        return b;
    }

    /// <summary>Pairs whose target lies 80 to 280 steps from the start (within the 300-step route limit).</summary>
    static List<((int x, int y), (int x, int y))> Queries(bool[] blocked, int count, int seed)
    {
        var r = new Random(seed);
        var list = new List<((int, int), (int, int))>();
        var dist = new int[Size * Size];
        var q = new Queue<int>();
        while (list.Count < count)
        {
            int s = r.Next(Size * Size);
            if (blocked[s]) continue;
            Array.Fill(dist, -1);
            dist[s] = 0;
            q.Clear();
            q.Enqueue(s);
            var far = new List<int>();
            while (q.Count > 0)
            {
                int c = q.Dequeue();
                int d = dist[c];
                if (d >= 80) far.Add(c);
                if (d >= 280) continue;
                int cx = c % Size, cy = c / Size;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int nx = cx + dx, ny = cy + dy;
                        if ((dx | dy) == 0 || (uint)nx >= Size || (uint)ny >= Size) continue;
                        int ni = nx + ny * Size;
                        if (blocked[ni] || dist[ni] >= 0) continue;
                        dist[ni] = d + 1;
                        q.Enqueue(ni);
                    }
            }
            if (far.Count == 0) continue;
            int t = far[r.Next(far.Count)];
            list.Add(((s % Size, s / Size), (t % Size, t / Size)));
        }
        return list;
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
        var open = new PriorityQueue<int, (float f, float h)>();
        var g = new Dictionary<int, float> { [start] = 0 };
        var came = new Dictionary<int, int>();
        var closed = new HashSet<int>();
        open.Enqueue(start, (H(sx, sy, tx, ty), H(sx, sy, tx, ty)));
        while (open.TryDequeue(out int cur, out _))
        {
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
