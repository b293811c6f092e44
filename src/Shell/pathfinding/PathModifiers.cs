/*
 * Reworks a found route before it is handed back. Pathfinder wraps its points, cells and grid in a
 * Path and has the manager run the registered modifiers, which replace vectorPath in that shared
 * record. One modifier drops points a clear straight line can skip, testing lines through the
 * manager it registered with; the other subdivides the route and averages its corners. Awake
 * therefore has to run before a route can be straightened. The static helpers at the end supply
 * interpolation, subdivision and plane clipping.
 */
using System.Numerics;
using Engine;

namespace MyAstar;

public enum ModifierPass { PreProcess = 0, PostProcess = 2 }

public interface IPathModifier
{
    int Order { get; }
    void Apply(Path path);
    void PreProcess(Path path);
}

/// <summary>The route a modifier works on.</summary>
public class Path
{
    /// <summary>The route's points in local coordinates; a modifier may edit or replace the list.</summary>
    public List<Vector3> vectorPath = new();
    /// <summary>The route's cells (start excluded), one per point unless the points were cut short.</summary>
    public List<Node> path = new();
    /// <summary>
    /// The grid lines are tested on, which Pathfinder sets to its job's own grid. While it is null,
    /// ValidateLine refuses every line it is asked about.
    /// </summary>
    public GridBase? grids;
    /// <summary>Set only for the pre-process pass.</summary>
    public Node? start, target;

    /// <summary>
    /// Installs fresh lists rather than emptying the old ones, so a caller still holding a returned
    /// list keeps its points. The grid, start and target stay as they were.
    /// </summary>
    public void Clear()
    {
        vectorPath = new List<Vector3>();
        path = new List<Node>();
    }
}

/// <summary>A modifier is a plain object: <see cref="Awake"/> registers it with the manager, <see cref="OnDestroy"/> withdraws it.</summary>
public abstract class PathModifier : IPathModifier
{
    public PathFindManager? seeker;

    public abstract int Order { get; }
    public virtual void PreProcess(Path path) { }
    public abstract void Apply(Path path);

    /// <summary>
    /// Keeps the manager found at this moment, so OnDestroy withdraws from the same one even if
    /// Instance has changed since. With no manager yet, nothing is registered and seeker stays
    /// null.
    /// </summary>
    public void Awake()
    {
        seeker = PathFindManager.Instance;
        seeker?.RegisterModifier(this);
    }

    public void OnDestroy()
    {
        seeker?.DeregisterModifier(this);
    }
}

/// <summary>Cuts every segment into 2^subdivisions pieces and averages the corners.</summary>
public class SimpleSmoothPathModifier : PathModifier
{
    internal int _iterations = 5;
    internal int _subdivisions = 2;

    public override int Order => 60;

    public override void Apply(Path path)
    {
        var pts = path.vectorPath;
        if (pts == null || pts.Count <= 2) return;
        // A negative count becomes 0, which means one piece per segment. Unclamped, C# would mask
        // the shift count below and give a huge or negative piece count.
        _subdivisions = Math.Max(_subdivisions, 0);
        // The call that meets a value above 12 leaves its route untouched but stores 12, so later
        // calls do smooth, with 4096 pieces per segment.
        if (_subdivisions > 12)
        {
            EngineLog.Warning("Subdividing a path more than 12 times is quite a lot, it might cause memory problems and it will certainly slow the game down.\nWhen this message is logged, no smoothing will be applied");
            _subdivisions = 12;
            return;
        }
        int segs = 1 << _subdivisions;
        // Each segment adds its start and inner points, and the last point is added once at the
        // end: 4 points at 2 subdivisions give 3 * 4 + 1 = 13.
        var res = new List<Vector3>((pts.Count - 1) * segs + 1);
        float step = 1f / segs;
        for (int i = 0; i < pts.Count - 1; i++)
            for (int j = 0; j < segs; j++)
                res.Add(Util.Lerp(pts[i], pts[i + 1], step * j));
        res.Add(pts[^1]);

        if (res.Count >= 3)
        {
            // Averages in place, so res[k - 1] already holds this round's value while res[k + 1]
            // holds the previous one. The first and last points are skipped and stay exactly where
            // the route starts and ends.
            for (int it = 0; it < _iterations; it++)
                for (int k = 1; k < res.Count - 1; k++)
                    res[k] = (res[k - 1] + res[k] + res[k + 1]) / 3f;
        }
        path.vectorPath = res;
    }
}

/// <summary>Drops every intermediate point that an unobstructed straight line can skip.</summary>
public class RaycastModifier : PathModifier
{
    public enum Quality { Low = 0, Medium = 1, High = 2, Highest = 3 }

    /// <summary>
    /// Passes per Quality value, indexed by the enum's number: Low and Medium make 1 and 2 greedy
    /// passes, High and Highest 1 and 3 optimal ones. A new Quality value needs an entry here.
    /// </summary>
    public static readonly int[] iterationsByQuality = { 1, 2, 1, 3 };

    public bool useGraphRaycasting = true;
    public Quality quality = Quality.Medium;

    // Scratch storage of the optimal pass, per thread: an immediate search and a job may run passes at once.
    [ThreadStatic] static float[]? _dpCosts;
    [ThreadStatic] static int[]? _dpParents;

    public override int Order => 40;

    public override void Apply(Path p)
    {
        // Without a manager no line can be tested; leave the route as it is rather than cut it up.
        if (!useGraphRaycasting || seeker == null) return;
        var points = p.vectorPath;
        if (points == null || points.Count == 0) return;

        if (ValidateLine(p.grids, null, null, points[0], points[^1]))
        {
            p.vectorPath = new List<Vector3> { points[0], points[^1] };
            return;
        }

        int n = iterationsByQuality[(int)quality];
        for (int it = 0; it < n; it++)
        {
            // Later passes cut each segment in three, so corners can move to points between the
            // old ones, and run from the other end of the route.
            if (it > 0)
            {
                var sub = new List<Vector3>(points.Count * 3);
                Util.Subdivide(points, sub, 3);
                sub.Reverse();
                points = sub;
            }
            points = quality >= Quality.High ? ApplyDP(p, points) : ApplyGreedy(p, points);
        }
        // Each pass after the first flips the direction, so an even number of passes ends target
        // first and is turned back here. The list is one a pass built, so the caller's own list is
        // not reordered.
        if (n % 2 == 0) points.Reverse();
        p.vectorPath = points;
    }

    /// <summary>The cell a point stands for, when the point list is aligned with the cells and it lies at that cell's centre.</summary>
    static Node? CellAt(Path p, List<Vector3> points, int i, bool aligned)
    {
        // Equal counts can be a coincidence once a pass has cut and dropped points, so the
        // position is compared as well. A null result makes ValidateLine test by coordinates
        // instead of cells.
        if (!aligned || p.grids == null) return null;
        var n = p.path[i];
        var g = p.grids;
        var centre = new Vector3((n.x + 0.5f) * g.offsetX, (n.y + 0.5f) * g.offsetY, 0);
        return Vector3.DistanceSquared(points[i], centre) < 1e-10f ? n : null;
    }

    List<Vector3> ApplyGreedy(Path p, List<Vector3> points)
    {
        bool aligned = points.Count == p.path.Count;
        int count = points.Count;
        var result = new List<Vector3>();
        int i = 0;
        while (i < count)
        {
            var s = points[i];
            var sNode = CellAt(p, points, i, aligned);
            result.Add(s);
            // Doubles the stride while the line stays clear, then bisects between the last clear
            // and first blocked stride. If 2 and 4 pass and 8 fails, 6 failing and 5 passing moves
            // i on by 5. Stride 1 is accepted untested, which guarantees progress, and since lo
            // stays below count - i the last point is always reached and kept.
            int lo = 1, hi = 2;
            while (true)
            {
                int e = i + hi;
                if (e >= count) { hi = count - i; break; }
                if (!ValidateLine(p.grids, sNode, CellAt(p, points, e, aligned), s, points[e])) break;
                lo = hi;
                hi *= 2;
            }
            while (lo + 1 < hi)
            {
                int mid = (lo + hi) / 2;
                int e = i + mid;
                if (ValidateLine(p.grids, sNode, CellAt(p, points, e, aligned), s, points[e])) lo = mid;
                else hi = mid;
            }
            i += lo;
        }
        return result;
    }

    List<Vector3> ApplyDP(Path p, List<Vector3> points)
    {
        int count = points.Count;
        // The buffers only grow and may be longer than this route, so the code below is bounded by
        // count, not by their length.
        if (_dpCosts == null || _dpCosts.Length < count)
        {
            _dpCosts = new float[Math.Max(16, count)];
            _dpParents = new int[Math.Max(16, count)];
        }
        var costs = _dpCosts;
        var parents = _dpParents!;
        Array.Fill(costs, -1f);
        Array.Fill(parents, -1);
        bool aligned = count == p.path.Count;

        // Parents come before their children, so costs[i] is final when its turn comes. The start
        // keeps cost -1, a shift shared by every total that leaves comparisons unaffected.
        for (int i = 0; i < count; i++)
        {
            float d = costs[i];
            var s = points[i];
            var sNode = CellAt(p, points, i, aligned);
            for (int j = i + 1; j < count; j++)
            {
                // The small charge per segment makes one straight line cheaper than the same line
                // split at points along it.
                float d2 = d + (points[j] - s).Length() + 0.0001f;
                if (parents[j] == -1 || d2 < costs[j])
                {
                    // Neighbours are joined without a test, so every point gets a parent and the
                    // walk back from the end always reaches the start. The first blocked line ends
                    // the search from this point.
                    bool ok = j == i + 1 || ValidateLine(p.grids, sNode, CellAt(p, points, j, aligned), s, points[j]);
                    if (!ok) break;
                    costs[j] = d2;
                    parents[j] = i;
                }
            }
        }

        var result = new List<Vector3>();
        for (int c = count - 1; c != -1; c = parents[c]) result.Add(points[c]);
        result.Reverse();
        return result;
    }

    internal bool ValidateLine(GridBase? grids, Node? n1, Node? n2, Vector3 v1, Vector3 v2)
    {
        if (!useGraphRaycasting) return true;
        var s = seeker;
        if (s == null || grids == null) return false; // cannot test lines: keep the point
        return n1 != null && n2 != null ? !s.Linecast(grids, n1, n2) : !s.Linecast(grids, v1, v2);
    }
}

public static class Memory
{
    /// <summary>
    /// Always returns a new array and never a longer one: asking for 10 of 4 elements copies 4, and
    /// a negative length gives an empty array.
    /// </summary>
    public static T[] ShrinkArray<T>(T[] arr, int newLength)
    {
        var r = new T[Math.Max(0, Math.Min(newLength, arr.Length))];
        Array.Copy(arr, r, r.Length);
        return r;
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}

/// <summary>Plane geometry over x and y; z is carried along.</summary>
public static class Util
{
    internal static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>
    /// Signed, despite the name: (1,0) with (0,1) gives 1, and swapping them gives -1.
    /// </summary>
    public static float CrossMagnitude(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static void Subdivide(List<Vector3> points, List<Vector3> result, int subSegments)
    {
        if (points.Count == 0) throw new ArgumentException("cannot subdivide an empty point list", nameof(points));
        for (int i = 0; i < points.Count - 1; i++)
            for (int j = 0; j < subSegments; j++)
                result.Add(Lerp(points[i], points[i + 1], (float)j / subSegments));
        result.Add(points[^1]);
    }

    public static bool RightOrColinearXY(Vector3 a, Vector3 b, Vector3 p) =>
        (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) <= 0;

    public static Vector3 SegmentIntersectionPointXY(Vector3 start1, Vector3 end1, Vector3 start2, Vector3 end2, out bool intersects)
    {
        var d1 = end1 - start1;
        var d2 = end2 - start2;
        float den = d1.X * d2.Y - d1.Y * d2.X;
        // Zero covers parallel segments, overlapping ones and those without length, all reported
        // as no intersection. The returned start1 is then only a filler, so check the flag first.
        if (den == 0) { intersects = false; return start1; }
        float u = ((start1.Y - start2.Y) * d1.X - (start1.X - start2.X) * d1.Y) / den;
        float t = ((start1.Y - start2.Y) * d2.X - (start1.X - start2.X) * d2.Y) / den;
        if (u < 0 || u > 1 || t < 0 || t > 1) { intersects = false; return start1; }
        intersects = true;
        return start1 + d1 * t;
    }

    public static bool ClipLineSegmentToBounds(Vector3 a, Vector3 b, out Vector3 outA, out Vector3 outB, float maxX, float maxY)
    {
        static bool Inside(Vector3 v, float mx, float my) => v.X >= 0 && v.X <= mx && v.Y >= 0 && v.Y <= my;
        if (Inside(a, maxX, maxY) && Inside(b, maxX, maxY))
        {
            outA = a; outB = b;
            return true;
        }
        // The corner order puts the inside on the right of each edge, which the side test below
        // relies on to choose the end to replace. With bounds of 10, (-2,5) to (5,5) meets the
        // left edge at (0,5); a lies left of that edge, so a moves there.
        Span<Vector3> corners = stackalloc Vector3[] { new(0, 0, 0), new(0, maxY, 0), new(maxX, maxY, 0), new(maxX, 0, 0) };
        bool met = false;
        for (int e = 0; e < 4; e++)
        {
            var es = corners[e];
            var ee = corners[(e + 1) % 4];
            var q = SegmentIntersectionPointXY(a, b, es, ee, out bool hit);
            if (!hit) continue;
            met = true;
            if (RightOrColinearXY(es, ee, a)) b = q;
            else a = q;
        }
        if (met)
        {
            outA = a; outB = b;
            return true;
        }
        outA = outB = Vector3.Zero;
        return false;
    }
}
