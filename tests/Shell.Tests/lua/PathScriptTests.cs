/*
 * Exercises the path finder through the names scripts use, reaching it from Lua by
 * clr.MyAstar.PathFindManager. Run puts P, the manager instance, in front of each chunk and turns
 * the results into one line of text to compare. Tests mix direct C# calls for setup with Lua calls
 * for the behaviour under test. The manager is a singleton of its own, so it is disposed after
 * each test along with the Lua host.
 */
using MyAstar;

namespace Shell.Tests.Lua;

/// <summary>The pathfinding members as scripts use them.</summary>
public class PathScriptTests : LuaTestBase
{
    /// <summary>
    /// Joins all returned values with spaces, writing nil and booleans as Lua would, so one string
    /// compares several results.
    /// </summary>
    string Run(string chunk) => string.Join(" ", Lua.DoString("local P = clr.MyAstar.PathFindManager.Instance\n" + chunk)
        .Select(v => v switch { null => "nil", bool b => b ? "true" : "false", _ => v.ToString() }));

    public override void Dispose()
    {
        // The path manager goes first, because base.Dispose takes down the Lua host and the engine
        // world under it.
        PathFindManager.DoDispose();
        base.Dispose();
    }

    [Fact]
    public void ModifiersReadAsAList()
    {
        Assert.Equal("0 0", Run("return P.modifiers.Count, #P.modifiers"));
        PathFindManager.Instance.RegisterModifier(new RaycastModifier());
        // Scripts see a live .NET list: # agrees with Count, but indexing starts at 0 and not at 1
        // as in a Lua table.
        Assert.Equal("1 1 true", Run("return P.modifiers.Count, #P.modifiers, P.modifiers[0] ~= nil"));
    }

    [Fact]
    public void ALuaCallbackThatRaisesIsLoggedOnceAndTheNextJobRuns()
    {
        PathFindManager.Instance.InitGrids(10, 10, 1, null, false);
        Run("""
            local V = clr.System.Numerics.Vector3
            bad, good = 0, 0
            P:FindOnePath(V(0, 0, 0), V(3, 0, 0), function(path) bad = bad + 1; error('boom') end, false, false, 0)
            P:FindOnePath(V(0, 0, 0), V(0, 3, 0), function(path) good = good + 1 end, false, false, 0)
            """);
        var m = PathFindManager.Instance;
        // Jobs finish outside the frame step, so each round steps a frame and then waits up to 5 s
        // for the current job. The loop ends once the good callback has run, or after 40 frames so
        // that a failure cannot hang the test.
        for (int frame = 0; frame < 40 && Run("return good") == "0"; frame++)
        {
            Engine.FrameDriver.Step(0.016f);
            if (m.currentJobs.Count > 0) SpinWait.SpinUntil(() => m.currentJobs.Count == 0 || m.currentJobs[0].jobDone, 5000);
        }
        Assert.Equal("1 1", Run("return bad, good"));
        Assert.Single(Logged, l => l.msg.StartsWith("path callback failed: ") && l.msg.Contains("boom"));
    }

    [Theory]
    [InlineData(-3, 4)]
    [InlineData(4, -3)]
    [InlineData(-2, -2)]
    public void InitWithNegativeExtentsMakesAnEmptyGrid(int w, int h) =>
        Assert.Equal("0 nil 0", Run($"""
            local g = clr.MyAstar.GridBase()
            g:Init({w}, {h}, 1, false)
            local n = 0
            g:ForeachNode(function(c) n = n + 1 end)
            return g.maxX * g.maxY, g:GetNode(0, 0, 0), n
            """));

    [Fact]
    public void BlockDataChangedInPlaceIsObeyedOnceSetAgain()
    {
        // Four leading bytes, then one byte for each of the five cells. A cell with 1 can be
        // walked and a cell with 0 is blocked, so cell 2 sits at index 4 + 2.
        var data = new byte[4 + 5];
        data[0] = 5;
        for (int i = 0; i < 5; i++) data[4 + i] = 1;
        PathFindManager.Instance.InitGrids(5, 1, 1, data, false);
        Assert.Equal("4 true", Run("return P:FindOnePathNow(clr.System.Numerics.Vector3(0, 0, 0), clr.System.Numerics.Vector3(4, 0, 0), false, false, 0).Count, P:isGridWalkable(2, 0)"));
        // The changed bytes are handed again to both the main grid and the first thread grid. With
        // cell 2 blocked in a grid one cell high there is no way round, so the path ends at x = 1,
        // the last cell before the block.
        Assert.Equal("false 1", Run("""
            local b = P.gridBase.external_blocks
            b[4 + 2] = 0
            P.gridBase:SetExternalBlockData(b, false)
            P.gridsThread[0]:SetExternalBlockData(b, false)
            local V = clr.System.Numerics.Vector3
            local path = P:FindOnePathNow(V(0, 0, 0), V(4, 0, 0), false, false, 0)
            local last = path[path.Count - 1]
            return P:isGridWalkable(2, 0), last.X
            """));
    }
}
