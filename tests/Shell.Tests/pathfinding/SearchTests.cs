/*
 * Pins down the routes of the grid search, both by hand-written expectations and by comparing it
 * with ListScanSearch, a plain list scan that serves as the reference. Small maps fix
 * tie-breaking, the step limit and owner ids; random and very wide grids then compare the two
 * searches cell for cell. The searches leave costs on the nodes, so each side works on its own
 * identically built grid. Further tests run whole Pathfinder jobs, which add coordinate
 * conversion, modifiers and the trace split on top of the search.
 */
using System.Numerics;
using Engine;
using MyAstar;
using static Korin.Testing.PathTestKit;

namespace Shell.Tests.Pathfinding;

public class SearchTests
{
    readonly PathFindManager _mgr = FreshManager();

    /// <summary>
    /// A constant because attribute arguments must be known at compile time. Rows are separated by
    /// '|' and the first one is y = 0.
    /// </summary>
    const string Open10 = "S.........|..........|..........|..........|..........|..........|..........|..........|..........|..........";

    static string Mark(string map, int x, int y, char c)
    {
        var rows = map.Split('|');
        var r = rows[y].ToCharArray();
        r[x] = c;
        rows[y] = new string(r);
        return string.Join('|', rows);
    }

    /// <summary>
    /// Find must return true even when there is no route: an unreachable target shows up as an
    /// empty list, not as false.
    /// </summary>
    List<Node> Cells(GridBase g, Node s, Node t, bool nearest, int eventId = 0, int tensLimit = AStarSearch.TensLimit)
    {
        var cells = new List<Node>();
        Assert.True(AStarSearch.Find(g, s, t, nearest, eventId, cells, null, tensLimit));
        return cells;
    }

    /// <summary>
    /// Expected routes list x,y cells without the start. In the enclosed case (0,2), (2,0), (4,2)
    /// and (2,4) are all reachable at distance 2 from the target, so the expected end (0,2) also
    /// fixes which one wins the tie.
    /// </summary>
    [Theory]
    [InlineData("open, straight", Open10, 3, 0, true, "1,0 2,0 3,0")]
    [InlineData("open, diagonal wins on hCost", Open10, 2, 2, true, "1,1 2,2")]
    [InlineData("open, diagonal then straight", Open10, 5, 3, true, "1,1 2,2 3,3 4,3 5,3")]
    [InlineData("diagonal between two blocked cells", "S#|#.", 1, 1, true, "1,1")]
    [InlineData("enclosed target, nearest", "S....|.###.|.#.#.|.###.|.....", 2, 2, true, "0,1 0,2")]
    [InlineData("enclosed target, no nearest", "S....|.###.|.#.#.|.###.|.....", 2, 2, false, "")]
    [InlineData("start is target", "S..", 0, 0, true, "")]
    [InlineData("around a wall", "S.#..|..#..|.....", 4, 0, false, "1,1 2,2 3,1 4,0")]
    public void RoutesOfSmallGrids(string why, string map, int gx, int gy, bool nearest, string expected)
    {
        var g = Grid(map, out var s, out _);
        var route = Cells(g, s!, g.GetNode(gx, gy, 0)!, nearest);
        // The class name is needed because this class's own Cells method hides the statically
        // imported one.
        Assert.True(expected == PathTestKit.Cells(route), $"{why}: got {PathTestKit.Cells(route)}");
        var g2 = Grid(map, out var s2, out _);
        Assert.Equal(expected, PathTestKit.Cells(ListScanSearch.Find(g2, s2!, g2.GetNode(gx, gy, 0)!, nearest, 0)));
    }

    [Fact]
    public void ALargeCostLeftOnTheStartCellChangesNoRoute()
    {
        // Costs carried over from earlier searches would lose whole numbers in float sums (3e8 + 10 rounds
        // to a multiple of 32); the search counts from 0 at the start, so the route stays the shortest.
        const string Map = "S.....|.####.|.#..#.|.#.G#.|......";
        var g = Grid(Map, out var s, out var t);
        var fresh = PathTestKit.Cells(Cells(g, s!, t!, false));
        // The second search reuses the grid on purpose, so it meets this planted cost as well as
        // whatever the first search left; the list scan below gets an untouched grid.
        s!.gCost = 3e8f;
        Assert.Equal(fresh, PathTestKit.Cells(Cells(g, s, t!, false)));
        Assert.Equal(0f, s.gCost);
        Assert.Equal(fresh, PathTestKit.Cells(ListScanSearch.Find(Grid(Map, out var s2, out var t2), s2!, t2!, false, 0)));
    }

    [Theory]
    [InlineData(300, 300)]
    [InlineData(301, 0)]
    public void RoutesAreLimitedTo300Steps(int target, int expectedLength)
    {
        // 302 cells in a row make x = 301 a valid target, one step past the limit. Such a route
        // comes back empty with an error logged, not cut off at 300 steps.
        var g = new GridBase();
        g.Init(302, 1, 1, false);
        using var log = new LogCapture();
        var route = Cells(g, g.GetNode(0, 0, 0)!, g.GetNode(target, 0, 0)!, false);
        Assert.Equal(expectedLength, route.Count);
        Assert.Equal(expectedLength == 0, log.Has(LogType.Error, $"path is too long! limit:300 steps ! from:(0,0,0) to:({target},0,0) thread_id:"));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(7, "1,0")]
    public void AnOwnerIdOpensTaggedCellsButTheRouteStopsInFrontOfThem(int eventId, string expected)
    {
        var g = Grid("S.#.G", out var s, out var t);
        _mgr.gridBase = g;
        var tagged = g.GetNode(2, 0, 0)!;
        // The upper 16 bits hold the owner id and the lower 16 the tag, here owner 7 and tag 3.
        // Only a search with event id 7 may cross this blocked cell.
        tagged.userParam = 7u << 16 | 3;
        Assert.Equal(eventId == 7 ? "1,0 2,0 3,0 4,0" : "", PathTestKit.Cells(Cells(g, s!, t!, false, eventId)));
        var job = new Pathfinder(g, s!, t!, null, false, false, false);
        job.SetEventId(eventId);
        job.Start(false, 3);
        // Start has run the whole job by the time it returns, so the result can be read without
        // waiting.
        Assert.True(job.jobDone);
        Assert.Equal(expected, Points(job.foundPath));
    }

    [Theory]
    [InlineData(true, "1.75,2.25")]
    [InlineData(false, "3,4")]
    public void OutputIsInLocalOrCellCoordinates(bool local, string lastPoint)
    {
        // With cells of 0.5, the centre of (3,4) is (3.5 * 0.5, 4.5 * 0.5) = (1.75,2.25) in local
        // coordinates; cell coordinates ignore the size.
        var g = new GridBase();
        g.Init(6, 6, 0.5f, false);
        _mgr.gridBase = g;
        var job = new Pathfinder(g, g.GetNode(0, 0, 0)!, g.GetNode(3, 4, 0)!, null, local, false, false);
        job.Start(false, 3);
        Assert.Equal(lastPoint, Points(job.foundPath.TakeLast(1)));
    }

    [Fact]
    public void TraceSearchSplitsTheRouteWhereATaggedObstacleIsFirstSeen()
    {
        var g = new GridBase();
        g.Init(13, 5, 1, false);
        _mgr.gridBase = g;
        // The instance is not kept, so it can act on the jobs below only through what Awake itself
        // sets up.
        new RaycastModifier().Awake();

        List<Vector3> Run(bool trace)
        {
            var job = new Pathfinder(g, g.GetNode(0, 0, 0)!, g.GetNode(12, 4, 0)!, null, true, true, true);
            // Looks for tag 9 within 3 cells, a 7x7 square. For an obstacle at (5,0), the square
            // around (1,1) ends at x = 4 and misses it, while the one around (2,2) reaches x = 5.
            if (trace) job.SetTraceParamCheck(9, 3);
            job.Start(false, 3);
            return job.foundPath;
        }

        // No tagged cell anywhere: the trace search is the plain search.
        Assert.Equal(Points(Run(false)), Points(Run(true)));

        var obstacle = g.GetNode(5, 0, 0)!;
        obstacle.Walkable = false;
        obstacle.userParam = 5u << 16 | 9;
        // The obstacle lies off the diagonal route, so the plain search is unchanged. When split,
        // the second leg leaves out its own start (2,2) and begins at (3,3), which is why both
        // 2.5,2.5 and 3.5,3.5 appear below.
        Assert.Equal("1.5,1.5 12.5,4.5", Points(Run(false)));
        // Waypoint at (2,2), the first route cell whose 7x7 square holds the obstacle: two legs, each simplified alone.
        Assert.Equal("1.5,1.5 2.5,2.5 3.5,3.5 12.5,4.5", Points(Run(true)));

        obstacle.userParam = 5u << 16 | 8; // another tag: no split
        Assert.Equal("1.5,1.5 12.5,4.5", Points(Run(true)));
    }

    /// <summary>
    /// The heap-based search against the literal list scan on a few hundred random grids with walls, block
    /// data, owner tags and left-over costs from earlier searches: the same cells, route for route. With a
    /// tiny tens limit, searches run past it and start again in floats, as searches with huge costs do.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FastSearchMatchesTheListScanRouteForRoute(bool pastTens)
    {
        int tensLimit = pastTens ? 3 : AStarSearch.TensLimit;
        var rnd = new Random(1234);
        // A separate generator keeps the toggles from shifting the sequence of sizes, seeds and
        // queries drawn from rnd.
        var flips = new Random(99); // walls toggled between queries, both ways, on both grids alike
        int compared = 0, nonEmpty = 0;
        for (int gridNo = 0; gridNo < 300; gridNo++)
        {
            int w = gridNo == 0 ? 24 : rnd.Next(1, 33), h = gridNo == 0 ? 24 : rnd.Next(1, 33);
            int density = rnd.Next(0, 55);
            int seed = rnd.Next();
            bool withBlocks = rnd.Next(4) == 0;
            // The same seed and size give two equal grids, and every later change must be made to
            // both or the comparison loses its meaning.
            var fast = RandomGrid(w, h, density, seed, withBlocks);
            var slow = RandomGrid(w, h, density, seed, withBlocks);
            // The first grid takes enough searches for the search's marks to wrap around.
            for (int q = 0; q < (gridNo == 0 ? 300 : 6); q++)
            {
                for (int f = flips.Next(3); f > 0; f--)
                {
                    int fx = flips.Next(w), fy = flips.Next(h);
                    bool walk = !fast.GetNode(fx, fy, 0)!.Walkable;
                    fast.GetNode(fx, fy, 0)!.Walkable = walk;
                    slow.GetNode(fx, fy, 0)!.Walkable = walk;
                }
                // Start and target are drawn freely, so they may be blocked or the same cell; both
                // searches must agree on those cases too.
                int sx = rnd.Next(w), sy = rnd.Next(h), tx = rnd.Next(w), ty = rnd.Next(h);
                bool nearest = rnd.Next(2) == 0;
                // Ids 1 to 3 match the owners RandomGrid hands out, so a third of the queries can
                // open some blocked cells.
                int eventId = rnd.Next(3) == 0 ? rnd.Next(1, 4) : 0;
                var a = Cells(fast, fast.GetNode(sx, sy, 0)!, fast.GetNode(tx, ty, 0)!, nearest, eventId, tensLimit);
                var b = ListScanSearch.Find(slow, slow.GetNode(sx, sy, 0)!, slow.GetNode(tx, ty, 0)!, nearest, eventId);
                Assert.True(PathTestKit.Cells(b) == PathTestKit.Cells(a),
                    $"grid {gridNo} ({w}x{h}, {density}%, seed {seed}) query {q}: ({sx},{sy})->({tx},{ty}) nearest={nearest} event={eventId}\nfast: {PathTestKit.Cells(a)}\nscan: {PathTestKit.Cells(b)}");
                compared++;
                if (a.Count > 0) nonEmpty++;
            }
        }
        // 299 grids * 6 queries + 300 on the first grid = 2094.
        Assert.Equal(299 * 6 + 300, compared);
        Assert.True(nonEmpty > 900, $"only {nonEmpty} non-empty routes: the comparison would prove little");
    }

    /// <summary>
    /// Grids wide enough that squared distances pass 2^20, where distinct squares can share a float root: the
    /// nearest cell of an unreachable target is still the one the list scan picks by its float distance.
    /// </summary>
    [Theory]
    [InlineData(1200, 2, 0)]
    [InlineData(2, 1200, 0)]
    [InlineData(1100, 3, 2)]
    public void NearestCellOnWideGridsMatchesTheListScan(int w, int h, int eventId)
    {
        var rnd = new Random(w + h);
        var fast = RandomGrid(w, h, 15, 77, false);
        var slow = RandomGrid(w, h, 15, 77, false);
        // A wall across the far end: targets there cannot be reached.
        for (int i = 0; i < Math.Min(w, h); i++)
        {
            // The wall fills a whole column (or row) 40 from the end, while targets lie in the
            // last 20. At w = 1200 start and target are at least 1180 - 19 = 1161 apart, squared
            // 1347921, which is above 2^20 = 1048576.
            int x = w > h ? w - 40 : i, y = w > h ? i : h - 40;
            fast.GetNode(x, y, 0)!.Walkable = false;
            slow.GetNode(x, y, 0)!.Walkable = false;
            // Without an owner id the wall stays shut for the case with event id 2 as well.
            fast.GetNode(x, y, 0)!.userParam = slow.GetNode(x, y, 0)!.userParam = 0;
        }
        int nonEmpty = 0;
        for (int q = 0; q < 6; q++)
        {
            int sx = w > h ? rnd.Next(20) : rnd.Next(w), sy = w > h ? rnd.Next(h) : rnd.Next(20);
            int tx = w > h ? w - 1 - rnd.Next(20) : rnd.Next(w), ty = w > h ? rnd.Next(h) : h - 1 - rnd.Next(20);
            // A blocked start could end the query at once, so it is opened, on both grids to keep
            // them equal.
            foreach (var g in new[] { fast, slow }) g.GetNode(sx, sy, 0)!.Walkable = true;
            var a = Cells(fast, fast.GetNode(sx, sy, 0)!, fast.GetNode(tx, ty, 0)!, true, eventId);
            var b = ListScanSearch.Find(slow, slow.GetNode(sx, sy, 0)!, slow.GetNode(tx, ty, 0)!, true, eventId);
            Assert.Equal(PathTestKit.Cells(b), PathTestKit.Cells(a));
            if (a.Count > 0) nonEmpty++;
        }
        Assert.True(nonEmpty > 0, "no query reached a nearest cell: the comparison would prove nothing");
    }

    static GridBase RandomGrid(int w, int h, int density, int seed, bool withBlocks)
    {
        var r = new Random(seed);
        var g = new GridBase();
        g.Init(w, h, 1, false);
        g.ForeachNode(n =>
        {
            if (r.Next(100) < density) n.Walkable = false;
            // Only blocked cells get an owner, about one in four: owner 1 to 3 in the upper half,
            // tag 0 to 2 in the lower.
            if (!n.Walkable && r.Next(4) == 0) n.userParam = (uint)r.Next(1, 4) << 16 | (uint)r.Next(3);
        });
        if (withBlocks)
        {
            // The block data starts with the cell count as a 4-byte integer, followed by one byte
            // per cell, so cell i is at index 4 + i.
            var b = new byte[4 + w * h];
            BitConverter.TryWriteBytes(b, w * h);
            for (int i = 0; i < w * h; i++) b[4 + i] = r.Next(100) < 10 ? (byte)0 : (byte)1;
            g.SetExternalBlockData(b, false);
        }
        return g;
    }
}
