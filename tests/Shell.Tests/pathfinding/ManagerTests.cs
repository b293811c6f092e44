/*
 * Drives PathFindManager from map archive to delivered path: loading and refusing archives, owner
 * ids, queued jobs, time-outs and disposal. A queued search is started by one FrameDriver.Step,
 * runs on a worker, and calls back in a later Step, so the tests alternate steps with WaitDone
 * rather than relying on timing. FindOnePathNow skips the queue and answers at once. The second
 * class loads the same kind of archive as a built asset through the bundle manager. Both work on
 * the one shared manager, so each test has to begin with it empty.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine;
using MyAstar;
using static Korin.Testing.PathTestKit;
using Path = MyAstar.Path;

namespace Shell.Tests.Pathfinding;

public class ManagerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so this field initializer gives every
    /// case its own fresh manager.
    /// </summary>
    readonly PathFindManager _mgr = FreshManager();

    static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The count and the number of cells are separate, so an archive can lie about its size.
    /// Without a cell function all cells are 1, which means open.
    /// </summary>
    static byte[] ByteMap(int count, int cells, Func<int, byte>? cell = null)
    {
        var b = new byte[4 + cells];
        BinaryPrimitives.WriteInt32LittleEndian(b, count);
        for (int i = 0; i < cells; i++) b[4 + i] = cell?.Invoke(i) ?? 1;
        return b;
    }

    static byte[] DumpData(int count, int cells)
    {
        var b = new byte[4 + 22 * cells];
        BinaryPrimitives.WriteInt32LittleEndian(b, count);
        // Sets the low byte of the flags, 4 bytes into each 22-byte record after the count word,
        // which makes the cell walkable.
        for (int i = 0; i < cells; i++) b[8 + 22 * i] = 1;
        return b;
    }

    /// <summary>
    /// With null data the entry is left out altogether, which the reader treats differently from an
    /// entry that is there but too short.
    /// </summary>
    static byte[] Compact(string config, byte[]? data) =>
        data == null ? MapArchive.Zip(("config", U(config))) : MapArchive.Zip(("config", U(config)), ("data", data));

    /// <summary>
    /// 10 x 8 cells need 80 records, the count that the damaged cases below work against.
    /// </summary>
    const string Cfg = "{\"Name\":\"m\",\"NodeSize\":0.5,\"Width\":10,\"Height\":8}";

    /// <summary>
    /// Waits for the worker only. The callback has not run when this returns; that takes another
    /// FrameDriver.Step. The limit of 10 seconds turns a hang into a failed test.
    /// </summary>
    static void WaitDone(Pathfinder job) => Assert.True(SpinWait.SpinUntil(() => job.jobDone, 10_000), "job did not finish");

    [Fact]
    public void LoadsBothArchiveFormats()
    {
        var config = "{\"Name\":\"big\",\"NodeSize\":0.5,\"Width\":100,\"Height\":80}";
        // The only blocked record has index 3 + 4 * 100 = 403, which is cell (3,4) because records
        // run row by row.
        Assert.True(_mgr.InitGridFromAPFPdump(Compact(config, ByteMap(8000, 8000, i => i == 3 + 4 * 100 ? (byte)0 : (byte)1))));
        Assert.Equal((100, 80, 1), (_mgr.gridBase.maxX, _mgr.gridBase.maxY, _mgr.gridBase.maxZ));
        Assert.Equal((100, 80, 1), (_mgr.gridBase.grid!.GetLength(0), _mgr.gridBase.grid.GetLength(1), _mgr.gridBase.grid.GetLength(2)));
        // The grid used by the worker must get the same extents as the main one; it is told apart
        // by its flag of 1.
        Assert.Equal((100, 80, 1), (_mgr.gridsThread[0]!.maxX, _mgr.gridsThread[0]!.maxY, _mgr.gridsThread[0]!.flag));
        Assert.Equal(0.5f, _mgr.GetGridNodeSize());
        Assert.Equal(config, _mgr.GetMapConfigString());
        Assert.False(_mgr.isGridWalkable(3, 4));
        Assert.True(_mgr.isGridWalkable(4, 4));

        // A graph dump gives its size in length units, not cells: 40 / 0.5 is 80 rows, and 50.2 /
        // 0.5 = 100.4 comes down to 100 columns.
        var dump = MapArchive.Zip(("meta.json", U("{}")),
            ("graph0.json", U("{\"nodeSize\":0.5,\"unclampedSize\":{\"x\":50.2,\"y\":40}}")),
            ("graph0_extra.binary", DumpData(8000, 8000)));
        Assert.True(_mgr.InitGridFromAPFPdump(dump));
        Assert.Equal((100, 80), (_mgr.gridBase.maxX, _mgr.gridBase.maxY));
        Assert.True(_mgr.gridBase.is_APFP_block);
        Assert.True(_mgr.isGridWalkable(3, 4)); // a new map resets every cell
    }

    [Theory]
    [InlineData("compact")]
    [InlineData("graph")]
    public void MapBuilderArchivesRoundTrip(string format)
    {
        var walk = new bool[6 * 4];
        Array.Fill(walk, true);
        // Index 8 is cell (2,1) in rows of 6. The mirrored cell (1,2) is checked as open below, so
        // a mix-up of x and y would show.
        walk[2 + 1 * 6] = false;
        var zip = format == "graph" ? MapArchive.WriteGraphDump(6, 4, 0.25f, walk) : MapArchive.WriteCompact(6, 4, 0.25f, "painted", walk);
        Assert.True(_mgr.InitGridFromAPFPdump(zip));
        Assert.Equal((6, 4, 0.25f), (_mgr.gridBase.maxX, _mgr.gridBase.maxY, _mgr.GetGridNodeSize()));
        Assert.False(_mgr.isGridWalkable(2, 1));
        Assert.True(_mgr.isGridWalkable(1, 2));
    }

    /// <summary>
    /// A missing entry is reported as a plain log line, damaged content as an error. The byte
    /// counts in the messages include the count word: 80 one-byte records need 84 bytes and 20 give
    /// 24, while 9 dump records need 4 + 9 * 22 = 202 and 5 give 114. The spelling "InitGridFram"
    /// belongs to the text the manager logs, so correcting it only here breaks those cases.
    /// </summary>
    public static TheoryData<string, byte[], LogType, string> BadArchives => new()
    {
        { "no meta.json, no config", MapArchive.Zip(("other", U("x"))), LogType.Log, "InitGridFromAPFPdump can't load !" },
        { "graph dump without graph0.json", MapArchive.Zip(("meta.json", U("{}"))), LogType.Log, "InitGridFromAPFPdump can't load graph0.json!" },
        { "graph dump without extra", MapArchive.Zip(("meta.json", U("{}")), ("graph0.json", U("{\"nodeSize\":1,\"unclampedSize\":{\"x\":2,\"y\":2}}"))), LogType.Log, "InitGridFramAPFPdump can't load graph0_extra.binary!" },
        { "compact without data", Compact(Cfg, null), LogType.Log, "InitGridFramAPFPdump can't load map data! name:m" },
        { "count larger than the array", Compact(Cfg, ByteMap(80, 20)), LogType.Error, "InitGridFromAPFPdump: map 'm' data holds 24 bytes, 80 records need 84" },
        { "truncated count word", Compact(Cfg, new byte[] { 80, 0 }), LogType.Error, "InitGridFromAPFPdump: map 'm' data holds 2 bytes" },
        { "negative height", Compact("{\"Name\":\"m\",\"NodeSize\":0.5,\"Width\":10,\"Height\":-8}", ByteMap(-80, 0)), LogType.Error, "InitGridFromAPFPdump: map size 10 x -8" },
        { "node size zero", Compact("{\"Name\":\"m\",\"NodeSize\":0,\"Width\":10,\"Height\":8}", ByteMap(80, 80)), LogType.Error, "InitGridFromAPFPdump: map 'm' has \"NodeSize\" 0" },
        { "missing width", Compact("{\"Name\":\"m\",\"NodeSize\":1,\"Height\":8}", ByteMap(80, 80)), LogType.Error, "InitGridFromAPFPdump: the map archive is damaged (config has no number \"Width\")" },
        { "config not JSON", Compact("{nope", ByteMap(80, 80)), LogType.Error, "InitGridFromAPFPdump: the map archive is damaged" },
        { "dump record count beyond the array", MapArchive.Zip(("meta.json", U("{}")), ("graph0.json", U("{\"nodeSize\":1,\"unclampedSize\":{\"x\":3,\"y\":3}}")), ("graph0_extra.binary", DumpData(9, 5))), LogType.Error, "InitGridFromAPFPdump: graph0_extra.binary holds 114 bytes, 9 records need 202" },
        { "not a zip", U("plain text"), LogType.Error, "InitGridFromAPFPdump: the map asset is not a readable zip archive" },
        { "truncated zip", MapArchive.WriteCompact(4, 4, 1, "t", new bool[16])[..40], LogType.Error, "InitGridFromAPFPdump: the map" },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void BadArchivesAreRefusedAndLeaveThePreviousMap(string why, byte[] zip, LogType level, string line)
    {
        Assert.True(_mgr.InitGridFromAPFPdump(Compact("{\"Name\":\"old\",\"NodeSize\":1,\"Width\":3,\"Height\":2}", ByteMap(6, 6))));
        // This block is made after loading, so it shows below whether a refused archive left the
        // cells alone as well as the size.
        _mgr.SetGridWalkable(1, 1, false, 0, 0);
        using var log = new LogCapture();
        Assert.False(_mgr.InitGridFromAPFPdump(zip), why);
        Assert.True(log.Has(level, line), $"{why}: expected '{line}', got: {string.Join(" / ", log.Lines.Select(l => l.Text))}");
        Assert.Equal((3, 2, 1f), (_mgr.gridBase.maxX, _mgr.gridBase.maxY, _mgr.GetGridNodeSize()));
        // a compact archive without "data" still replaces the config text; every other refusal keeps it
        Assert.Contains(why == "compact without data" ? "\"m\"" : "\"old\"", _mgr.GetMapConfigString());
        Assert.False(_mgr.isGridWalkable(1, 1));
        // Row 0 is still open, so the old map can be searched: cells (1,0) and (2,0), without the
        // start.
        Assert.Equal(2, _mgr.FindOnePathNow(Vector3.Zero, new Vector3(2, 0, 0), false, false, 0).Count);
    }

    // The record count bounds the index whatever the map's size: cells at or past it are blocked, bytes after
    // the last record are ignored.
    [Theory]
    [InlineData("count smaller than the map", 10, 8, 20, 20, 20)]
    [InlineData("trailing bytes", 10, 8, 80, 90, 80)]
    [InlineData("map larger than the count", 11, 8, 80, 80, 80)]
    [InlineData("count larger than the map", 4, 2, 20, 20, 8)]
    [InlineData("negative count", 4, 2, -5, 0, 0)]
    public void ArchivesWhoseCountDiffersFromTheMapLoad(string why, int w, int h, int count, int records, int open)
    {
        // The expected number of open cells is the smaller of the map's cells and the count, and 0
        // for a negative count. With 10 x 8 cells and a count of 20, indexes 0 to 19 are open;
        // with 4 x 2 and the same count, all 8 are.
        var cfg = $"{{\"Name\":\"m\",\"NodeSize\":1,\"Width\":{w},\"Height\":{h}}}";
        Assert.True(_mgr.InitGridFromAPFPdump(Compact(cfg, ByteMap(count, records))), why);
        Assert.Equal((w, h), (_mgr.gridBase.maxX, _mgr.gridBase.maxY));
        int walkable = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (_mgr.isGridWalkable(x, y)) walkable++;
        Assert.Equal(open, walkable);
        // The open cells come first, so their number is also the index of the first blocked one:
        // 80 in rows of 11 is cell (3,7).
        if (open < w * h) Assert.False(_mgr.isGridWalkable(open % w, open / w));
        // The same counts must hold for 22-byte records. A node size of 1 lets unclampedSize be
        // given directly in cells.
        var dump = MapArchive.Zip(("meta.json", U("{}")), ("graph0.json", U($"{{\"nodeSize\":1,\"unclampedSize\":{{\"x\":{w},\"y\":{h}}}}}")),
            ("graph0_extra.binary", DumpData(count, records)));
        Assert.True(_mgr.InitGridFromAPFPdump(dump), why + " (graph dump)");
        Assert.Equal(open, Enumerable.Range(0, w * h).Count(i => _mgr.isGridWalkable(i % w, i / w)));
    }

    /// <summary>
    /// A name that cannot be found gives false and does not throw.
    /// </summary>
    [Fact]
    public void LoadFromAPFPdumpOfAnUnknownAssetIsFalse() => Assert.False(_mgr.LoadFromAPFPdump("maps/none.bytes", false));

    [Fact]
    public void OwnerIdsAndTagsFromSetGridWalkable()
    {
        // With a single row there is no way round cell 3, so whether a search gets past it depends
        // on the owner id alone.
        _mgr.InitGrids(6, 1, 1, null, false);
        _mgr.SetGridWalkable(3, 0, false, 7, 1);
        // The owner id takes the upper 16 bits and the tag the lower ones, here 0x00070001. Both
        // grids must be changed, because queued searches run on the worker's grid and not on
        // gridBase.
        foreach (var g in new[] { _mgr.gridBase, _mgr.gridsThread[0]! })
            Assert.Equal((false, 7u << 16 | 1), (g.GetNode(3, 0, 0)!.Walkable, g.GetNode(3, 0, 0)!.userParam));
        // This question carries no event id, so the cell counts as blocked although owner 7 may
        // enter it.
        Assert.False(_mgr.isGridWalkable(3, 0));

        List<Vector3>? with7 = null, with0 = null;
        _mgr.FindOnePath(Vector3.Zero, new Vector3(5, 0, 0), p => with7 = p, false, false, 7);
        _mgr.FindOnePath(Vector3.Zero, new Vector3(5, 0, 0), p => with0 = p, false, false, 0);
        for (int i = 0; i < 20 && (with7 == null || with0 == null); i++)
        {
            FrameDriver.Step(0.016f);
            foreach (var j in _mgr.currentJobs.ToList()) WaitDone(j);
        }
        Assert.Equal("1,0 2,0", Points(with7!)); // entered the tagged cell; the output stops in front of it
        Assert.Equal("1,0 2,0", Points(with0!)); // nearest approach only
        // The search alone goes through the tagged cell for its owner and ends at the target. The
        // shorter path above therefore comes from what the manager does with the route afterwards,
        // not from the search.
        Assert.Equal("1,0 2,0 3,0 4,0 5,0", Cells_(7));
        Assert.Equal("1,0 2,0", Cells_(0));

        // A tag wider than 16 bits keeps to its half and cannot change the owner id.
        _mgr.SetGridWalkable(3, 0, false, 7, 0x12345);
        Assert.Equal(7, Node.OwnerId(_mgr.gridBase.GetNode(3, 0, 0)!.userParam));
        // Only the low 16 bits of 0x12345 are kept, which leaves 0x2345.
        Assert.Equal(0x2345, Node.Tag(_mgr.gridBase.GetNode(3, 0, 0)!.userParam));

        // Calls the search directly on gridBase and asks for the nearest approach, so an
        // unreachable target still gives the cells up to the block.
        string Cells_(int ev)
        {
            var cells = new List<Node>();
            AStarSearch.Find(_mgr.gridBase, _mgr.gridBase.GetNode(0, 0, 0)!, _mgr.gridBase.GetNode(5, 0, 0)!, true, ev, cells, null);
            return PathTestKit.Cells(cells);
        }
    }

    [Fact]
    public void JobsStartOnePerFrameAndDeliverOnTheMainThread()
    {
        _mgr.InitGrids(10, 10, 1, null, false);
        var got = new List<(string, int)>();
        // The callback records its thread id, to be compared with the thread that calls Step.
        _mgr.FindOnePath(Vector3.Zero, new Vector3(3, 0, 0), p => got.Add(("a", Environment.CurrentManagedThreadId)), false, false, 0);
        _mgr.FindOnePath(Vector3.Zero, new Vector3(0, 3, 0), p => got.Add(("b", Environment.CurrentManagedThreadId)), false, false, 0);
        // Asking only queues the jobs; nothing runs before the next frame.
        Assert.Equal((2, 0), (_mgr.todoJobs.Count, _mgr.currentJobs.Count));

        FrameDriver.Step(0.016f);                     // first starts
        Assert.Equal((1, 1), (_mgr.todoJobs.Count, _mgr.currentJobs.Count));
        WaitDone(_mgr.currentJobs[0]);
        // The job is finished, yet its result waits for a frame so that the callback does not run
        // on the worker.
        Assert.Empty(got);
        FrameDriver.Step(0.016f);                     // first delivered, second started
        Assert.Equal(new[] { ("a", Environment.CurrentManagedThreadId) }, got);
        // One step both delivers the finished job and starts the next, so the queue loses no frame
        // between two jobs.
        Assert.Equal((0, 1), (_mgr.todoJobs.Count, _mgr.currentJobs.Count));
        WaitDone(_mgr.currentJobs[0]);
        FrameDriver.Step(0.016f);
        Assert.Equal("a b", string.Join(" ", got.Select(g => g.Item1)));
        Assert.Empty(_mgr.currentJobs);

        // A target outside the map answers before FindOnePath returns.
        List<Vector3>? outside = null;
        // A map of 10 x 10 has no cell at x = 50, so the callback gets an empty list, not null,
        // and no job is queued. Callers must be ready for it to run inside their own call.
        _mgr.FindOnePath(Vector3.Zero, new Vector3(50, 0, 0), p => outside = p, false, false, 0);
        Assert.NotNull(outside);
        Assert.Empty(outside!);
        Assert.Empty(_mgr.todoJobs);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedOnceAndTheNextJobRuns()
    {
        _mgr.InitGrids(10, 10, 1, null, false);
        using var log = new LogCapture();
        int bad = 0, good = 0;
        _mgr.FindOnePath(Vector3.Zero, new Vector3(3, 0, 0), p => { bad++; throw new InvalidOperationException("boom"); }, false, false, 0);
        _mgr.FindOnePath(Vector3.Zero, new Vector3(0, 3, 0), p => good++, false, false, 0);
        // Twenty frames are far more than two jobs need; the bound keeps the loop from running on
        // if the second job were lost after the exception.
        for (int frame = 0; frame < 20 && good == 0; frame++)
        {
            FrameDriver.Step(0.016f);
            if (_mgr.currentJobs.Count > 0) WaitDone(_mgr.currentJobs[0]);
        }
        // A count of exactly 1 shows that the failed callback is not tried again on later frames.
        Assert.Equal((1, 1), (bad, good));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("path callback failed: System.InvalidOperationException: boom"));
        Assert.Empty(_mgr.currentJobs);
    }

    [Fact]
    public void ATimedOutJobNeverCallsBackAndLeavesItsGridBeforeTheNextJob()
    {
        _mgr.InitGrids(10, 10, 1, null, false);
        // Set before the search is queued, and far shorter than the 10 seconds the gate may hold
        // the worker, so the time limit is sure to strike while the worker is inside.
        _mgr._jobTimeout = TimeSpan.FromMilliseconds(20);
        var gate = new Gate();
        _mgr.RegisterModifier(gate);
        bool firstCalled = false;
        List<Vector3>? second = null;
        // The fifth argument asks for the modifier pass, which is where the gate catches the
        // worker. The later search passes false.
        _mgr.FindOnePath(Vector3.Zero, new Vector3(5, 5, 0), _ => firstCalled = true, false, true, 0);
        FrameDriver.Step(0.016f);
        var stuck = _mgr.currentJobs[0];
        Assert.True(gate.Entered.Wait(10_000));        // the worker sits in the modifier pass
        WaitDone(stuck);                              // the time limit has cleared it
        _mgr.DeregisterModifier(gate);
        _mgr.FindOnePath(Vector3.Zero, new Vector3(0, 4, 0), p => second = p, false, false, 0);

        // jobDone is already true here, but it does not free the grid. Searches write costs and
        // parents onto the grid's cells, so a second worker let in now would mix its data with the
        // first one's.
        FrameDriver.Run(3, 0.016f);
        Assert.Same(stuck, Assert.Single(_mgr.currentJobs)); // still holds the grid's slot: its worker is inside
        Assert.Single(_mgr.todoJobs);

        gate.Release.Set();
        // HasLeftGrid, not jobDone, tells when the grid may be used again; without this wait the
        // next step could come too early and start nothing.
        Assert.True(SpinWait.SpinUntil(() => stuck.HasLeftGrid, 10_000));
        FrameDriver.Step(0.016f);                     // stopped job dropped, next one started
        var next = Assert.Single(_mgr.currentJobs);
        Assert.NotSame(stuck, next);
        WaitDone(next);
        FrameDriver.Step(0.016f);
        Assert.Equal("0,1 0,2 0,3 0,4", Points(second!));
        // Checked last, after the frames in which a late delivery could have happened.
        Assert.False(firstCalled);
        Assert.Empty(stuck.foundPath);
    }

    /// <summary>
    /// Holds a worker at a known place: Entered tells the test that the worker has arrived, and
    /// Release lets it go on. The wait in Apply is limited, so a test that fails before setting
    /// Release does not leave the worker blocked for good.
    /// </summary>
    sealed class Gate : IPathModifier
    {
        public readonly ManualResetEventSlim Entered = new(), Release = new();
        public int Order => 0;
        public void PreProcess(Path path) { }
        public void Apply(Path path)
        {
            Entered.Set();
            Release.Wait(10_000);
        }
    }

    [Fact]
    public void DisposeDropsJobsGridsAndModifiers()
    {
        _mgr.InitGrids(10, 10, 1, null, false);
        // Gives Dispose a registered modifier to drop.
        new RaycastModifier().Awake();
        bool called = false;
        _mgr.FindOnePath(Vector3.Zero, new Vector3(3, 3, 0), _ => called = true, false, false, 0);
        _mgr.Dispose();
        // Two frames would let a job that survived start and then deliver.
        FrameDriver.Run(2, 0.016f);
        Assert.False(called);
        Assert.Empty(_mgr.modifiers);
        // After Dispose a search gives an empty path rather than an exception, so late callers
        // need no check of their own.
        Assert.Empty(_mgr.FindOnePathNow(Vector3.Zero, new Vector3(3, 3, 0), false, false, 0));
        Assert.Equal(0f, _mgr.GetGridNodeSize());
    }

    [Fact]
    public void ImmediateSearchMapsLocalCoordinatesAndNewMapsResetFlags()
    {
        _mgr.InitGrids(8, 8, 0.5f, null, false);
        // A cell maps to its centre: 3 * 0.5 + 0.25 = 1.75 and 4 * 0.5 + 0.25 = 2.25. The z value
        // is dropped.
        Assert.Equal(new Vector3(1.75f, 2.25f, 0), _mgr.GridToLocal(new Vector3(3, 4, 9)));
        Assert.Equal(new Vector3(3, 4, 0), _mgr.LocalToGrid(new Vector3(1.9f, 2.2f, 5)));
        // The division is cut towards zero, not rounded down: -0.3 / 0.5 = -0.6 gives 0, so points
        // just outside the lower edge still fall into the first cell.
        Assert.Equal(new Vector3(0, 0, 0), _mgr.LocalToGrid(new Vector3(-0.3f, -0.1f, 0)));
        // The fourth argument says that the points are local. They fall into cells (0,0) and
        // (2,0), and the path returns as the centres of cells (1,0) and (2,0).
        Assert.Equal("0.75,0.25 1.25,0.25", Points(_mgr.FindOnePathNow(new Vector3(0.2f, 0.2f, 0), new Vector3(1.3f, 0.4f, 0), true, false, 0)));
        Assert.Empty(_mgr.FindOnePathNow(Vector3.Zero, new Vector3(-1, 0, 0), false, false, 0));

        _mgr.SetGridWalkable(2, 0, false, 0, 0);
        Assert.False(_mgr.isGridWalkable(2, 0));
        // Even with the same size and node size, a new call must forget the blocked cell.
        _mgr.InitGrids(8, 8, 0.5f, null, false);
        Assert.True(_mgr.isGridWalkable(2, 0));
    }

    [Fact]
    public void DebugSearchBuildsARandomMapOnce()
    {
        // Setting Find asks for one debug search on the next frame, which resets it. No map has
        // been loaded, so the manager makes its own of 50 x 50 cells.
        _mgr.Find = true;
        _mgr.startNodePosition = new Vector2(1, 1);
        _mgr.endNodePosition = new Vector2(40, 40);
        FrameDriver.Step(0.016f);
        Assert.False(_mgr.Find);
        Assert.Equal((50, 50), (_mgr.gridBase.maxX, _mgr.gridBase.maxY));
        Assert.Single(_mgr.modifiers);
    }
}

/// <summary>Map archives reached through the bundle manager, built by the real content builder.</summary>
public class MapAssetTests : IDisposable
{
    /// <summary>
    /// The build is put off because the constructor first has to write the source files.
    /// </summary>
    readonly AssetFixture _fx = new(build: false);

    public MapAssetTests()
    {
        _fx.Write("content.rules.json", """{ "bundles": [ { "name": "maps", "folders": ["assets/maps"] } ] }""");
        var walk = new bool[12 * 6];
        Array.Fill(walk, true);
        // Index 5 lies in the first row, so it is cell (5,0).
        walk[5] = false;
        var file = System.IO.Path.Combine(_fx.Src, "assets/maps/level.bytes");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, MapArchive.WriteCompact(12, 6, 0.5f, "level", walk));
        File.WriteAllBytes(System.IO.Path.Combine(_fx.Src, "assets/maps/broken.bytes"), Encoding.UTF8.GetBytes("not a map"));
        // Comes after all the writes, since the builder can only pack what is already in the
        // source folder.
        _fx.BuildInto(_fx.Streaming);
    }

    public void Dispose()
    {
        // The manager goes first, while the fixture it loads its maps through is still there.
        PathFindManager.DoDispose();
        _fx.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadFromAPFPdumpReadsTheTextAsset(bool async)
    {
        var mgr = PathFindManager.Instance;
        // An unknown asset is refused at once in both modes, so a caller does not wait for a load
        // that cannot come.
        Assert.False(mgr.LoadFromAPFPdump("assets/maps/missing.bytes", async));
        Assert.True(mgr.LoadFromAPFPdump("assets/maps/level.bytes", async));
        // In the asynchronous mode true only means that loading has begun. The grid starts with
        // maxX 0, so a positive value shows that the map has arrived.
        if (async) AssetFixture.StepUntil(() => mgr.gridBase.maxX > 0);
        Assert.Equal((12, 6, 0.5f), (mgr.gridBase.maxX, mgr.gridBase.maxY, mgr.GetGridNodeSize()));
        Assert.False(mgr.isGridWalkable(5, 0));
        Assert.Contains("\"level\"", mgr.GetMapConfigString());

        // This asset exists in the bundle but holds plain text, so it gets as far as the archive
        // reader and is refused there. The map loaded before must stay in use.
        Assert.False(mgr.LoadFromAPFPdump("assets/maps/broken.bytes", false));
        Assert.True(_fx.Logged("InitGridFromAPFPdump: the map asset is not a readable zip archive"));
        Assert.Equal(12, mgr.gridBase.maxX);
    }
}
