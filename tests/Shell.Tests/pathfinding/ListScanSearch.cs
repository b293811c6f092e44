/*
 * Serves as the slow, readable reference that a faster search can be compared with. Find takes the
 * best open cell, closes it and relaxes what Neighbours returns, until it meets the target or runs
 * out of cells; Retrace then follows the parent links back. Costs and parents are written onto the
 * grid's own nodes, so a search overwrites what an earlier one left there. The order of the open
 * list and of the neighbour loop settles ties and is therefore part of the result.
 */
using System.Numerics;
using Engine;
using MyAstar;

namespace Shell.Tests.Pathfinding;

/// <summary>
/// The search exactly as the plain description has it: an unsorted open list scanned in full, a closed set,
/// the three-axis neighbour loop with its corner rule, and the x/z-paired distance. The fast search must
/// match it route for route.
/// </summary>
internal static class ListScanSearch
{
    public static List<Node> Find(GridBase g, Node start, Node target, bool tryFindNearest, int eventId)
    {
        var open = new List<Node> { start };
        var closed = new HashSet<Node>();
        Node nearest = start;
        float best = Euclid(target, start);
        while (open.Count > 0)
        {
            Node node = open[0];
            // Both comparisons are strict, so on equal fCost and hCost the cell added first wins.
            // Remove keeps the order of the rest; a swap with the last entry would change routes.
            foreach (var e in open)
                if (e.fCost < node.fCost || (e.fCost == node.fCost && e.hCost < node.hCost)) node = e;
            open.Remove(node);
            closed.Add(node);
            float d = Euclid(target, node);
            // Of several cells equally near the target, the one closed first is kept.
            if (d < best) { nearest = node; best = d; }
            if (node == target)
            {
                var r = Retrace(start, node, 300);
                if (tryFindNearest && nearest != start && r.Count == 0) r = Retrace(start, nearest, 300);
                return r;
            }
            foreach (var n in Neighbours(g, node, eventId))
            {
                if (closed.Contains(n)) continue;
                float cost = node.gCost + Distance(node, n);
                bool inOpen = open.Contains(n);
                // A cell outside the open list may carry costs from an earlier search, so it is
                // overwritten whatever its gCost says.
                if (cost < n.gCost || !inOpen)
                {
                    n.gCost = cost;
                    n.hCost = Distance(n, target);
                    n.parentNode = node;
                    if (!inOpen) open.Add(n);
                }
            }
        }
        return tryFindNearest && nearest != start ? Retrace(start, nearest, 300) : new List<Node>();
    }

    static List<Node> Neighbours(GridBase g, Node node, int eventId)
    {
        var list = new List<Node>();
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
                for (int k = -1; k <= 1; k++)
                {
                    if (i == 0 && k == 0 && j == 0) continue;
                    var c = NeighbourNode(g, node.x + i, node.y + j, node.z + k, node, eventId);
                    if (c != null) list.Add(c);
                }
        return list;
    }

    static Node? NeighbourNode(GridBase g, int x, int y, int z, Node cur, int eventId)
    {
        var c = g.GetNode(x, y, z);
        Node? cand = g.NodeWalkable(c, eventId) ? c : null;
        int dx = x - cur.x, dz = z - cur.z;
        // Only steps diagonal in x and z need both side cells open. On a grid one cell deep dz is
        // 0, so a step from (0,0) to (1,1) passes even between two blocked cells.
        if (Math.Abs(dx) == 1 && Math.Abs(dz) == 1)
        {
            if (!g.NodeWalkable(g.GetNode(cur.x + dx, cur.y, cur.z), eventId) || !g.NodeWalkable(g.GetNode(cur.x, cur.y, cur.z + dz), eventId))
                return null;
        }
        return cand;
    }

    static int Distance(Node a, Node b)
    {
        int dx = Math.Abs(a.x - b.x), dy = Math.Abs(a.y - b.y), dz = Math.Abs(a.z - b.z);
        // Only x and z pair up at 14; y is added at 10 a cell. A flat diagonal step (1,1,0) thus
        // costs 20, the same as two straight ones.
        return 14 * Math.Min(dx, dz) + 10 * (Math.Abs(dx - dz) + dy);
    }

    static float Euclid(Node a, Node b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    static List<Node> Retrace(Node s, Node e, int limit)
    {
        var l = new List<Node>();
        for (var c = e; c != s; c = c.parentNode!)
        {
            l.Add(c);
            // The start is left out and the end counts, so 300 cells pass and the 301st turns the
            // whole route into an empty one.
            if (l.Count > limit) return new List<Node>();
        }
        l.Reverse();
        return l;
    }
}
