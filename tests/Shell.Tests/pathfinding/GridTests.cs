/*
 * Pins down GridBase: its extents, the walkability rules for cells and for external block data,
 * and the life of its cells across Init and Clear. Most tests open a small flat grid through Open
 * and hand it byte arrays from ByteMap or Dump, whose count word can be made to disagree with the
 * records. The last tests run AStarSearch on the grid, because the search leaves costs and parents
 * on the cells and makes the grid's open list grow.
 */
using System.Buffers.Binary;
using System.Numerics;
using MyAstar;

namespace Shell.Tests.Pathfinding;

public class GridTests
{
    /// <summary>
    /// With the default width of 4, cell (x, y) has the block data index x + 4 * y.
    /// </summary>
    static GridBase Open(int w = 4, int h = 3)
    {
        var g = new GridBase();
        g.Init(w, h, 1, false);
        return g;
    }

    /// <summary>
    /// The layout is a 4-byte little-endian count, then one byte per cell, 0 for blocked. The count
    /// is written as given, so a case can claim more or fewer records than it supplies.
    /// </summary>
    static byte[] ByteMap(int count, params byte[] records)
    {
        var b = new byte[4 + records.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, count);
        records.CopyTo(b, 4);
        return b;
    }

    /// <summary>
    /// Records are 22 bytes long and start after the count word. The flags sit 4 bytes into a
    /// record, hence 8 + 22 * i: 8 for the first and 30 for the second.
    /// </summary>
    static byte[] Dump(int count, params uint[] flags)
    {
        var b = new byte[4 + 22 * flags.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, count);
        for (int i = 0; i < flags.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8 + 22 * i), flags[i]);
        return b;
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(3, 2, 0, true)]
    [InlineData(-1, 0, 0, false)]
    [InlineData(4, 0, 0, false)]
    [InlineData(0, 3, 0, false)]
    [InlineData(0, 0, 1, false)]
    public void GetNodeGivesCellsOnlyInsideTheExtent(int x, int y, int z, bool found)
    {
        var n = Open().GetNode(x, y, z);
        Assert.Equal(found, n != null);
        if (n != null) Assert.Equal((x, y, z), (n.x, n.y, n.z));
    }

    [Fact]
    public void InitSetsExtentsOffsetsAndDistinctCellsInForeachOrder()
    {
        var g = new GridBase();
        g.Init(3, 2, 0.5f, false);
        Assert.Equal((3, 2, 1, 0.5f, 0.5f, 0.5f), (g.maxX, g.maxY, g.maxZ, g.offsetX, g.offsetY, g.node_size));
        var seen = new List<string>();
        g.ForeachNode(n => seen.Add(n.ToString()));
        // x is the outer loop and y the inner one, so a whole column comes before the next x.
        Assert.Equal(new[] { "(0,0,0)", "(0,1,0)", "(1,0,0)", "(1,1,0)", "(2,0,0)", "(2,1,0)" }, seen);
        Assert.Equal("(12,0,0)", new Node { x = 12 }.ToString());
        var big = Open(5, 5);
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal("(2,4,0)", big.GetNodeFromVector3(new Vector3(2.5f, 3.5f, 0))!.ToString());
    }

    /// <summary>
    /// Without data every cell passes, but once data is set, an index that is negative, at or past
    /// the count, or past the end of the array is blocked. With a count of 5, cell (0,1) has index
    /// 4 and is read, while (1,1) has index 5 and is refused. In a dump the flags 3 pass and 2 do
    /// not, so the low bit decides.
    /// </summary>
    public static TheoryData<string, byte[]?, bool, int, int, bool> BlockCases => new()
    {
        { "no data, any cell", null, false, 99, -5, true },
        { "byte map, open", ByteMap(12, 1, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), false, 0, 0, true },
        { "byte map, blocked", ByteMap(12, 1, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), false, 1, 0, false },
        { "index at the count is blocked", ByteMap(5, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), false, 1, 1, false },
        { "index below the count", ByteMap(5, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), false, 0, 1, true },
        { "negative index", ByteMap(12, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1), false, -1, 0, false },
        { "dump flags 3 walkable", Dump(2, 2, 3), true, 1, 0, true },
        { "dump flags 2 blocked", Dump(2, 2, 3), true, 0, 0, false },
        { "count beyond the array, byte map", ByteMap(1000, 1, 1), false, 3, 0, false },
        { "count beyond the array, dump", Dump(1000, 1), true, 1, 0, false },
        { "array shorter than its count word", new byte[] { 9, 0 }, false, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(BlockCases))]
    public void CheckExternalBlockReadsOnlyInsideTheData(string why, byte[]? data, bool dump, int x, int y, bool walkable)
    {
        var g = Open();
        g.SetExternalBlockData(data, dump);
        Assert.True(walkable == g.checkExternalBlock(x, y), why);
    }

    /// <summary>
    /// A blocked cell opens only to a non-zero event id equal to the high half of userParam, read
    /// as a signed 16-bit number. 0x8001 is 32769 unsigned but 32769 - 65536 = -32767 signed, so
    /// only the negative id matches.
    /// </summary>
    [Theory]
    [InlineData(0x00070003u, false, 0, false)]  // event id 0 ignores owners
    [InlineData(0x00070003u, false, 7, true)]   // owner 7, any tag
    [InlineData(0x00080003u, false, 7, false)]
    [InlineData(0x80010000u, false, 32769, false)] // high half 0x8001 reads as -32767
    [InlineData(0x80010000u, false, -32767, true)]
    [InlineData(0u, true, 5, true)]
    public void NodeWalkableLetsOwnerIdsThrough(uint userParam, bool walkable, int eventId, bool expected)
    {
        var g = Open();
        var n = g.GetNode(1, 1, 0)!;
        n.Walkable = walkable;
        n.userParam = userParam;
        Assert.Equal(expected, g.NodeWalkable(n, eventId));
        Assert.False(g.NodeWalkable(null, eventId));
    }

    [Fact]
    public void GetNodeUserParamAnswersForTheAskedFlagOnly()
    {
        var g = Open();
        var blocked = g.GetNode(1, 0, 0)!;
        blocked.Walkable = false;
        blocked.userParam = 0x00070001;
        g.GetNode(2, 0, 0)!.userParam = 0x00050002;
        // The value comes back only when the cell's Walkable equals the flag asked for; a mismatch
        // or a place outside the grid gives 0.
        Assert.Equal(0x00070001u, g.getNodeUserParam(false, 1, 0));
        Assert.Equal(0u, g.getNodeUserParam(false, 2, 0));
        Assert.Equal(0x00050002u, g.getNodeUserParam(true, 2, 0));
        Assert.Equal(0u, g.getNodeUserParam(true, 9, 9));
    }

    [Fact]
    public void ClearEmptiesTheGridAndItsBlockData()
    {
        var g = Open();
        // The single record blocks (0,0), so the check after Clear can only pass if the data is
        // gone. The flag is the one value that Clear keeps.
        g.SetExternalBlockData(ByteMap(1, 0), false);
        g.flag = 4;
        g.Clear();
        Assert.Null(g.GetNode(0, 0, 0));
        Assert.True(g.checkExternalBlock(0, 0));
        Assert.Equal((0, 0, 0, 0f, 4), (g.maxX, g.maxY, g.maxZ, g.node_size, g.flag));
    }

    [Fact]
    public void CellsAreMadeWhenAskedForAndTheGridArrayHoldsTheSameOnes()
    {
        var g = Open(3, 2);
        var a = g.GetNode(2, 1, 0)!;
        Assert.Same(a, g.GetNode(2, 1, 0));
        Assert.Equal((2, 1, 0, true, 0u), (a.x, a.y, a.z, a.Walkable, a.userParam));
        // Reading grid supplies all 3 x 2 x 1 cells and has to reuse those GetNode already gave
        // out, or changes made through one would be missed through the other.
        var all = g.grid!;
        Assert.Equal((3, 2, 1), (all.GetLength(0), all.GetLength(1), all.GetLength(2)));
        Assert.Same(a, all[2, 1, 0]);
        Assert.Same(all[0, 1, 0], g.GetNode(0, 1, 0));
        Assert.Equal(6, all.Cast<Node>().Distinct().Count());
        Assert.All(all.Cast<Node>(), n => Assert.Same(n, all[n.x, n.y, n.z]));
        g.Clear();
        Assert.Null(g.grid);
    }

    [Fact]
    public void CellsOfAnEarlierInitKeepTheirCostsAndParentChain()
    {
        var g = Open(6, 1);
        var route = new List<Node>();
        AStarSearch.Find(g, g.GetNode(0, 0, 0)!, g.GetNode(5, 0, 0)!, false, 0, route, null);
        // Only the route's last cell is held: its parents were never asked for as objects.
        var end = route[^1];
        route.Clear();
        // The new Init must not reuse the old cells' storage, since the chain is only walked
        // afterwards. Each straight step costs 10, so the fifth cell holds 50.
        g.Init(2, 2, 1, false);
        var chain = new List<string>();
        for (Node? n = end; n != null; n = n.parentNode) chain.Add($"{n.x}:{n.gCost}");
        Assert.Equal(new[] { "5:50", "4:40", "3:30", "2:20", "1:10", "0:0" }, chain);
        Assert.NotSame(end, g.GetNode(1, 0, 0));
    }

    [Fact]
    public void ClearGivesBackWhatTheOpenListGrewTo()
    {
        var g = Open(300, 300);
        int initial = g._open.Capacity;
        var route = new List<Node>();
        // The route is not looked at; a search across 90,000 cells serves only to push the open
        // list past its first capacity.
        AStarSearch.Find(g, g.GetNode(0, 0, 0)!, g.GetNode(299, 299, 0)!, false, 0, route, null);
        Assert.True(g._open.Capacity > initial);
        g.Clear();
        Assert.Equal(initial, g._open.Capacity);
    }
}
