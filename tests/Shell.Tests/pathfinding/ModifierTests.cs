/*
 * Checks the steps that reshape a found path (dropping points in line of sight, rounding corners,
 * running modifiers by order and pass) and the line walks and geometry helpers. RouteOf builds the
 * input of the raycast tests: it installs a grid in the manager, searches it and turns the cells
 * into a path of cell centres. The modifier must then be woken before Apply, which changes
 * vectorPath. The smoothing tests feed in hand-made points and need no grid.
 */
using System.Numerics;
using Engine;
using MyAstar;
using Path = MyAstar.Path;
using static Korin.Testing.PathTestKit;

namespace Shell.Tests.Pathfinding;

public class ModifierTests
{
    readonly PathFindManager _mgr = FreshManager();

    static Vector3 V(float x, float y) => new(x, y, 0);

    /// <summary>
    /// The search leaves the start cell out of its result, so the path begins at the first step:
    /// from (0,0) to (7,0) it holds seven points, 1.5,0.5 to 7.5,0.5.
    /// </summary>
    Path RouteOf(GridBase g, Node s, Node t)
    {
        _mgr.gridBase = g;
        var cells = new List<Node>();
        AStarSearch.Find(g, s, t, false, 0, cells, null);
        return new Path { path = cells, grids = g, vectorPath = cells.Select(n => V(n.x + 0.5f, n.y + 0.5f)).ToList() };
    }

    [Theory]
    [InlineData(RaycastModifier.Quality.Low)]
    [InlineData(RaycastModifier.Quality.Medium)]
    [InlineData(RaycastModifier.Quality.High)]
    // Highest is left out: its third pass re-tests lines whose ends were moved off cell centres, and the point
    // walk tests the line between the truncated cells, which can pass a blocked corner the true line clips.
    public void RaycastKeepsTheEndsAndOnlyVisibleSegments(RaycastModifier.Quality quality)
    {
        // A wall with a gap at the top: the route must bend through the gap.
        var g = Grid("S..#....|...#....|...#....|...#...G|........", out var s, out var t);
        var p = RouteOf(g, s!, t!);
        // Apply changes the path's vectorPath, so the points are copied first for the comparisons
        // below.
        var before = p.vectorPath.ToList();
        var m = new RaycastModifier { quality = quality };
        m.Awake();
        m.Apply(p);

        Assert.Equal(before[0], p.vectorPath[0]);
        Assert.Equal(before[^1], p.vectorPath[^1]);
        // The ends lie on opposite sides of the wall, so at least one bend must remain; a count
        // equal to the input would mean nothing was removed.
        Assert.True(p.vectorPath.Count >= 3 && p.vectorPath.Count < before.Count, $"{Points(before)} -> {Points(p.vectorPath)}");
        // The walks are not symmetric and passes may run backwards, so a segment counts as clear when either
        // direction of the point walk, or the cell walk between two cell centres, finds it clear.
        bool Clear(Vector3 a, Vector3 b)
        {
            // Linecast answers true when it meets a blocked cell, so one false in either direction
            // is enough.
            if (!_mgr.Linecast(g, a, b) || !_mgr.Linecast(g, b, a)) return true;
            var na = g.GetNode((int)a.X, (int)a.Y, 0)!;
            var nb = g.GetNode((int)b.X, (int)b.Y, 0)!;
            // The cell walk speaks only for lines between centres: a point such as (2.9,0.5)
            // truncates to cell (2,0) but lies on a different line.
            bool centres = a == V(na.x + 0.5f, na.y + 0.5f) && b == V(nb.x + 0.5f, nb.y + 0.5f);
            return centres && (!_mgr.Linecast(g, na, nb) || !_mgr.Linecast(g, nb, na));
        }
        for (int i = 0; i + 1 < p.vectorPath.Count; i++)
            Assert.True(Clear(p.vectorPath[i], p.vectorPath[i + 1]), $"segment {i} crosses the wall ({quality}): {Points(before)} -> {Points(p.vectorPath)}");
        // Nothing may cut the wall's corner at (3,3): every kept point stays left of the wall or above its top.
        Assert.All(p.vectorPath, v => Assert.True(v.X < 3 || v.Y >= 3.5f || v.X >= 4, $"{v} inside the wall"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void RaycastMakesAStraightRouteTwoPoints(int length)
    {
        var g = Grid("S.........|..........", out var s, out _);
        var p = RouteOf(g, s!, g.GetNode(length, 0, 0)!);
        new RaycastModifier().Apply(p); // seeker unset: cannot test lines, so nothing changes
        Assert.Equal(length, p.vectorPath.Count);
        var m = new RaycastModifier();
        m.Awake();
        m.Apply(p);
        // With length 1 the route has a single point, yet the result still has two: 1.5,0.5 stands
        // as both first and last.
        Assert.Equal($"1.5,0.5 {length}.5,0.5", Points(p.vectorPath)); // first kept point is the first step, not the start
    }

    [Fact]
    public void SmoothingSubdividesAndAveragesAndRefusesTooManySubdivisions()
    {
        var m = new SimpleSmoothPathModifier();
        var two = new Path { vectorPath = { V(0, 0), V(4, 0) } };
        m.Apply(two);
        Assert.Equal("0,0 4,0", Points(two.vectorPath));

        var three = new Path { vectorPath = { V(0, 0), V(4, 0), V(4, 4) } };
        m.Apply(three);
        // By default each segment is halved twice: 2 segments * 4 parts + 1 = 9 points, which puts
        // the old corner at index 4.
        Assert.Equal(9, three.vectorPath.Count);
        Assert.Equal(V(0, 0), three.vectorPath[0]);
        Assert.Equal(V(4, 4), three.vectorPath[8]);
        Assert.True(three.vectorPath[4].X < 4 && three.vectorPath[4].Y > 0, "the corner is rounded inward");

        using var log = new LogCapture();
        m._subdivisions = 13;
        var p = new Path { vectorPath = { V(0, 0), V(4, 0), V(4, 4) } };
        m.Apply(p);
        Assert.Equal(3, p.vectorPath.Count);
        Assert.True(log.Has(LogType.Warning, "Subdividing a path more than 12 times is quite a lot"));
        // The refused call left the points alone but lowered the setting to 12, so this one goes
        // through: 2 segments * 2^12 parts + 1.
        m.Apply(p);
        Assert.Equal(2 * 4096 + 1, p.vectorPath.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ModifiersRunInOrderAndOnlyInTheirPass(bool raycastFirst)
    {
        var calls = new List<string>();
        var a = new Recording(40, calls);
        var b = new Recording(60, calls);
        // Both registration orders must give the same calls, so the sequence can only come from
        // Order.
        _mgr.RegisterModifier(raycastFirst ? a : b);
        _mgr.RegisterModifier(raycastFirst ? b : a);
        var p = new Path();
        _mgr.RunModifiers(ModifierPass.PostProcess, p);
        _mgr.RunModifiers(ModifierPass.PreProcess, p);
        _mgr.RunModifiers((ModifierPass)1, p);
        Assert.Equal("apply40 apply60 pre40 pre60", string.Join(" ", calls));
        _mgr.DeregisterModifier(a);
        Assert.Equal(new IPathModifier[] { b }, _mgr.modifiers);
        // The lower order puts the raycast first, so smoothing rounds the corners of an already
        // reduced path.
        Assert.Equal(new[] { 40, 60 }, new IPathModifier[] { new RaycastModifier(), new SimpleSmoothPathModifier() }.Select(m => m.Order));
    }

    sealed class Recording(int order, List<string> calls) : IPathModifier
    {
        public int Order => order;
        public void Apply(Path path) => calls.Add("apply" + order);
        public void PreProcess(Path path) => calls.Add("pre" + order);
    }

    [Theory]
    // Cell walk (0,0)->(3,1) visits (1,0) (2,1) (3,1); the axis walk visits (1,0) (2,0) (3,0) (3,1).
    [InlineData(2, 0, false, true)]
    [InlineData(2, 1, true, false)]
    [InlineData(3, 0, false, true)]
    [InlineData(1, 1, false, false)]
    public void LinecastsWalkTheirCells(int bx, int by, bool cellWalkBlocked, bool pointWalkBlocked)
    {
        var g = Grid("S...|....|....", out var s, out _);
        _mgr.gridBase = g;
        // One cell is blocked per case to tell the walks apart: (2,1) lies only on the cell walk,
        // (2,0) and (3,0) only on the point walk, (1,1) on neither.
        g.GetNode(bx, by, 0)!.Walkable = false;
        Assert.Equal(cellWalkBlocked, _mgr.Linecast(g, s!, g.GetNode(3, 1, 0)!));
        Assert.Equal(pointWalkBlocked, _mgr.Linecast(g, V(0.5f, 0.5f), V(3.5f, 1.5f)));
    }

    [Fact]
    public void GeometryHelpers()
    {
        // A segment wholly outside gives false and zeroed outputs; in the next two cases only the
        // end that sticks out moves to the 0..10 border.
        Assert.False(Util.ClipLineSegmentToBounds(V(-5, -5), V(-1, -9), out var a, out var b, 10, 10));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (a, b));
        Assert.True(Util.ClipLineSegmentToBounds(V(5, 5), V(15, 5), out a, out b, 10, 10));
        Assert.Equal((V(5, 5), V(10, 5)), (a, b));
        Assert.True(Util.ClipLineSegmentToBounds(V(-5, 5), V(5, 5), out a, out b, 10, 10));
        Assert.Equal((V(0, 5), V(5, 5)), (a, b));

        // Parallel lines have no crossing, so callers must look at hit before using the returned
        // point.
        var r = Util.SegmentIntersectionPointXY(V(0, 0), V(4, 0), V(0, 1), V(4, 1), out bool hit);
        Assert.False(hit);
        Assert.Equal(V(0, 0), r);
        r = Util.SegmentIntersectionPointXY(V(0, 0), V(4, 4), V(0, 4), V(4, 0), out hit);
        Assert.True(hit);
        Assert.Equal(V(2, 2), r);

        // The result is signed despite the name: 1 * -2 - 0 * 2 = -2.
        Assert.Equal(-2f, Util.CrossMagnitude(new Vector2(1, 0), new Vector2(2, -2)) - 0);
        var sub = new List<Vector3>();
        // The count is parts per segment, not halvings as in the smoothing modifier: 3 parts of
        // length 1 give four points.
        Util.Subdivide(new List<Vector3> { V(0, 0), V(3, 0) }, sub, 3);
        Assert.Equal("0,0 1,0 2,0 3,0", Points(sub));
        Assert.Equal(new[] { 1, 2 }, Memory.ShrinkArray(new[] { 1, 2, 3 }, 2));
        Assert.Equal(new[] { 1, 2, 3 }, Memory.ShrinkArray(new[] { 1, 2, 3 }, 9));
    }
}
