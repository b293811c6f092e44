/*
 * Converts an image into a grid of walkable cells and stores it with one of the two MapArchive
 * writers. Run parses the options, reads and decodes the PNG, checks its size, has Walkable
 * classify the pixels, and writes the archive to disk. Each stage ends the run on failure: Bad
 * prints a short usage and gives 2 for wrong arguments, while file and image problems give 1. No
 * output is touched until the archive is complete in memory.
 */
using System.Globalization;
using MapArchive = MyAstar.MapArchive;

namespace Korin.Tools.Maps;

/// <summary>`build-map IMAGE.png OUT --node-size S [--format compact|graph] [--name NAME]`: a painted map into a map archive.</summary>
public sealed class BuildMapVerb : IVerb
{
    public string Name => "build-map";
    public string Summary => "turn a painted PNG (dark = blocked) into a pathfinding map archive";
    public string Usage => """
        usage: Korin.Tools build-map IMAGE.png OUT --node-size S [--format compact|graph] [--name NAME]
                                     [--threshold T]

        One pixel is one cell. A pixel is blocked when it is dark: opaque (alpha 128 or more) with a
        luminance (0.299 R + 0.587 G + 0.114 B) below T (default 128). Transparent pixels are walkable.
        The image's top row is the map's highest y, so the map reads as painted.

          --node-size S   the size of a cell in local units (a positive number, required)
          --format F      compact (default): "config" + byte-map "data", what the game loads;
                          graph: the graph dump ("meta.json", "graph0.json", "graph0_extra.binary")
          --name NAME     the map name kept in the compact "config" (default: the image's file name)
          --threshold T   luminance below which an opaque pixel is blocked, 1 to 255 (default 128)

        Put OUT in a content folder so the content builder packs it as a text asset, then load it with
        PathFindManager.Instance:LoadFromAPFPdump(key, false).

        exit codes: 0 written, 1 unreadable image or unwritable output, 2 bad usage
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var pos = new List<string>();
        // Stays null until --node-size is read, which is how its absence is told apart from a bad
        // value after the loop.
        float? nodeSize = null;
        string format = "compact";
        string? name = null;
        int threshold = 128;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--")) { pos.Add(a); continue; }
            if (a is not ("--node-size" or "--format" or "--name" or "--threshold")) return Bad(stderr, $"unknown option {a}");
            if (i + 1 >= args.Length) return Bad(stderr, $"{a} needs a value");
            // The next argument is the value whatever it looks like, so in `--node-size -5` the -5
            // reaches the number test and is refused there. A repeated option overrides the
            // earlier one.
            string v = args[++i];
            switch (a)
            {
                case "--node-size":
                    // Writing !(s > 0) instead of s <= 0 also rejects NaN, for which both
                    // comparisons are false. Infinity is tested separately because input such as
                    // 1e50 can parse to it.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0) || float.IsInfinity(s))
                        return Bad(stderr, $"--node-size '{v}' is not a positive number");
                    nodeSize = s;
                    break;
                case "--format":
                    if (v is not ("compact" or "graph")) return Bad(stderr, $"--format '{v}' is neither compact nor graph");
                    format = v;
                    break;
                case "--name":
                    name = v;
                    break;
                case "--threshold":
                    // TryParse stores straight into threshold, even 0 on failure, but a failure
                    // ends the run, so that value is never used.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out threshold) || threshold < 1 || threshold > 255)
                        return Bad(stderr, $"--threshold '{v}' is not a whole number from 1 to 255");
                    break;
            }
        }
        if (pos.Count != 2) return Bad(stderr, "build-map needs IMAGE.png and OUT");
        if (nodeSize == null) return Bad(stderr, "build-map needs --node-size");
        string image = pos[0], output = pos[1];

        byte[] png;
        try { png = File.ReadAllBytes(image); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: cannot read '{image}': {e.Message}");
            return 1;
        }
        Engine.Content.Texture tex;
        // Decoding is kept apart from reading so that a file that exists but is no usable image
        // gets the decoder's own message.
        try { tex = Engine.Content.Texture.FromPng(Path.GetFileName(image), png); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        // The product is taken as long because int would wrap: 65536 x 65536 becomes 0 and would
        // pass. Walkable multiplies in plain int, so it must run after this test.
        if ((long)tex.Width * tex.Height > MapArchive.MaxCells)
        {
            stderr.WriteLine($"error: '{image}' is {tex.Width} x {tex.Height}, more than the {MapArchive.MaxCells} cells a map may have");
            return 1;
        }

        var walkable = Walkable(tex, threshold, out int blocked);
        // Both writers return the whole archive as bytes. The name goes only into the compact
        // form; with graph, --name has no effect.
        byte[] zip = format == "graph"
            ? MapArchive.WriteGraphDump(tex.Width, tex.Height, nodeSize.Value, walkable)
            : MapArchive.WriteCompact(tex.Width, tex.Height, nodeSize.Value, name ?? Path.GetFileNameWithoutExtension(image), walkable);
        try
        {
            // GetDirectoryName gives null for a root path; for other paths the missing parent
            // folders are created.
            var dir = Path.GetDirectoryName(Path.GetFullPath(output));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(output, zip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: cannot write '{output}': {e.Message}");
            return 1;
        }
        // Invariant formatting prints a node size of 0.5 as "0.5" under any regional settings.
        stdout.WriteLine(FormattableString.Invariant(
            $"wrote {output}: {format} map {tex.Width} x {tex.Height} cells of {nodeSize.Value}, {blocked} blocked, {zip.Length} bytes"));
        return 0;
    }

    /// <summary>Cell (x, y) is pixel (x, height - 1 - y): the picture's top is the map's top.</summary>
    internal static bool[] Walkable(Engine.Content.Texture tex, int threshold, out int blocked)
    {
        int w = tex.Width, h = tex.Height;
        var cells = new bool[w * h];
        var px = tex.Pixels;
        blocked = 0;
        for (int y = 0; y < h; y++)
        {
            // Rows are flipped here. With w = 4 and h = 3, y = 0 gives row 8, the start of the
            // bottom pixel row, so cell (1, 0) reads pixel 9, whose bytes start at 36.
            int row = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
            {
                int i = (row + x) * 4;
                // Each pixel is four bytes: red, green, blue, alpha. A colour of (200, 100, 50)
                // gives 59.8 + 58.7 + 5.7 = 124.2, which is blocked at the default threshold of
                // 128 and walkable at 120.
                double lum = 0.299 * px[i] + 0.587 * px[i + 1] + 0.114 * px[i + 2];
                bool dark = px[i + 3] >= 128 && lum < threshold;
                // Cells are stored row by row from the map's lowest y, with true meaning walkable,
                // the opposite of dark.
                cells[x + y * w] = !dark;
                if (dark) blocked++;
            }
        }
        return cells;
    }

    /// <summary>
    /// Returns the exit code so that the parser can report and leave in one statement.
    /// </summary>
    static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine($"error: {message}");
        stderr.WriteLine("usage: Korin.Tools build-map IMAGE.png OUT --node-size S [--format compact|graph] [--name NAME]   (--help for more)");
        return 2;
    }
}
