using System.Numerics;
using Engine;
using MyAstar;

namespace Korin.Testing;

/// <summary>Small helpers for search tests: grids drawn as text, routes as text, a fresh manager.</summary>
public static class PathTestKit
{
    /// <summary>Rows are y = 0, 1, ...; '#' blocked, anything else open. Marks 'S' and 'G' are returned.</summary>
    public static GridBase Grid(string map, out Node? s, out Node? g, float nodeSize = 1)
    {
        var rows = map.Split('|');
        var grid = new GridBase();
        grid.Init(rows[0].Length, rows.Length, nodeSize, false);
        s = g = null;
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                var n = grid.GetNode(x, y, 0)!;
                char c = rows[y][x];
                if (c == '#') n.Walkable = false;
                if (c == 'S') s = n;
                if (c == 'G') g = n;
            }
        return grid;
    }

    public static string Cells(IEnumerable<Node> cells) => string.Join(" ", cells.Select(n => $"{n.x},{n.y}"));

    public static string Points(IEnumerable<Vector3> pts) =>
        string.Join(" ", pts.Select(p => FormattableString.Invariant($"{p.X:0.###},{p.Y:0.###}")));

    /// <summary>A fresh engine world with a fresh path find manager.</summary>
    public static PathFindManager FreshManager()
    {
        PathFindManager.DoDispose();
        HeadlessHost.Reset();
        TestContent.UseEmptyContent();
        return PathFindManager.Instance;
    }
}
