using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace MyAstar;

/// <summary>A map read from an archive, checked and ready to install.</summary>
public sealed class MapData
{
    public int Width { get; init; }
    public int Height { get; init; }
    public float NodeSize { get; init; }
    /// <summary>Record count then one record per cell, in the layout <see cref="IsDumpLayout"/> names.</summary>
    public byte[] BlockData { get; init; } = Array.Empty<byte>();
    public bool IsDumpLayout { get; init; }
    /// <summary>The "config" text of a compact archive; null for a graph dump.</summary>
    public string? ConfigText { get; init; }
    public string? Name { get; init; }
}

/// <summary>
/// Reads and writes the two map archive formats: the graph dump ("meta.json", "graph0.json",
/// "graph0_extra.binary") and the compact archive ("config", "data"). Reading never trusts the data:
/// sizes, counts and lengths must agree, or the map is refused with a message.
/// </summary>
public static class MapArchive
{
    /// <summary>
    /// Largest map accepted, in cells. Installing a map makes the main grid and a job grid of about 27 bytes
    /// per cell each: at this size about 230 MB, made in a fraction of a second.
    /// </summary>
    public const long MaxCells = 2048L * 2048L;

    public enum Problem { None, MissingEntry, BadData }

    /// <summary>Parses an archive. On failure <paramref name="message"/> says why and <paramref name="map"/> is null.</summary>
    public static Problem TryRead(byte[] zip_data, out MapData? map, out string message, out string? configText)
    {
        map = null;
        configText = null;
        message = "";
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(zip_data, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException)
        {
            message = $"InitGridFromAPFPdump: the map asset is not a readable zip archive ({e.Message})";
            return Problem.BadData;
        }
        using (zip)
        {
            try
            {
                long fileLength = zip_data.Length;
                return zip.GetEntry("meta.json") != null
                    ? ReadGraphDump(zip, fileLength, out map, out message)
                    : ReadCompact(zip, fileLength, out map, out message, out configText);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                map = null;
                message = $"InitGridFromAPFPdump: the map archive is damaged ({e.Message})";
                return Problem.BadData;
            }
        }
    }

    static Problem ReadGraphDump(ZipArchive zip, long fileLength, out MapData? map, out string message)
    {
        map = null;
        var graph = ReadEntry(zip, "graph0.json", fileLength);
        if (graph == null) { message = "InitGridFromAPFPdump can't load graph0.json!"; return Problem.MissingEntry; }
        var root = ParseObject(graph, "graph0.json");
        double nodeSize = Number(root, "nodeSize", "graph0.json");
        var size = root["unclampedSize"] as JsonObject ?? throw new InvalidDataException("graph0.json has no \"unclampedSize\" object");
        double ux = Number(size, "x", "graph0.json \"unclampedSize\""), uy = Number(size, "y", "graph0.json \"unclampedSize\"");
        if (!(nodeSize > 0) || double.IsInfinity(nodeSize)) throw new InvalidDataException($"graph0.json \"nodeSize\" {nodeSize} is not a positive size");
        double w = Math.Truncate(ux / nodeSize), h = Math.Truncate(uy / nodeSize);
        var extra = ReadEntry(zip, "graph0_extra.binary", fileLength);
        if (extra == null) { message = "InitGridFramAPFPdump can't load graph0_extra.binary!"; return Problem.MissingEntry; }
        var err = Check(w, h, extra, GridBase.DumpRecordSize, "graph0_extra.binary");
        if (err != null) { message = err; return Problem.BadData; }
        map = new MapData { Width = (int)w, Height = (int)h, NodeSize = (float)nodeSize, BlockData = extra, IsDumpLayout = true };
        message = "";
        return Problem.None;
    }

    static Problem ReadCompact(ZipArchive zip, long fileLength, out MapData? map, out string message, out string? configText)
    {
        map = null;
        configText = null;
        var config = ReadEntry(zip, "config", fileLength);
        if (config == null) { message = "InitGridFromAPFPdump can't load !"; return Problem.MissingEntry; }
        configText = DecodeUtf8(config);
        var root = ParseObject(config, "config");
        double nodeSize = Number(root, "NodeSize", "config");
        double w = Number(root, "Width", "config"), h = Number(root, "Height", "config");
        string name = root["Name"] is JsonValue nv && nv.TryGetValue(out string? s) ? s : "";
        var data = ReadEntry(zip, "data", fileLength);
        if (data == null) { message = "InitGridFramAPFPdump can't load map data! name:" + name; return Problem.MissingEntry; }
        if (!(nodeSize > 0) || double.IsInfinity(nodeSize)) { message = $"InitGridFromAPFPdump: map '{name}' has \"NodeSize\" {nodeSize}, not a positive size"; return Problem.BadData; }
        if (w != Math.Truncate(w) || h != Math.Truncate(h)) { message = $"InitGridFromAPFPdump: map '{name}' \"Width\" and \"Height\" must be whole numbers, not {w} and {h}"; return Problem.BadData; }
        var err = Check(w, h, data, 1, $"map '{name}' data");
        if (err != null) { message = err; return Problem.BadData; }
        map = new MapData { Width = (int)w, Height = (int)h, NodeSize = (float)nodeSize, BlockData = data, IsDumpLayout = false, ConfigText = configText, Name = name };
        message = "";
        return Problem.None;
    }

    /// <summary>
    /// The extents must be positive and bounded, and the block data must hold the records its count promises.
    /// The count may differ from the cell count: it bounds the index (cells past it are blocked), and bytes
    /// after the last record are ignored.
    /// </summary>
    static string? Check(double w, double h, byte[] data, int recordSize, string what)
    {
        if (!(w >= 1) || !(h >= 1) || w * h > MaxCells)
            return $"InitGridFromAPFPdump: map size {w} x {h} is not usable (1 to {MaxCells} cells)";
        if (data.Length < 4)
            return $"InitGridFromAPFPdump: {what} holds {data.Length} bytes, too short for its record count";
        long count = BinaryPrimitives.ReadInt32LittleEndian(data);
        long need = 4 + Math.Max(0, count) * recordSize;
        if (data.Length < need)
            return $"InitGridFromAPFPdump: {what} holds {data.Length} bytes, {count} records need {need}";
        return null;
    }

    /// <summary>
    /// The sizes in the zip directory are checked against what the file can hold (its length, deflate's
    /// largest expansion) before anything is allocated, and the buffer grows with the bytes actually read.
    /// </summary>
    static byte[]? ReadEntry(ZipArchive zip, string name, long fileLength)
    {
        var e = zip.GetEntry(name);
        if (e == null) return null;
        long packed = e.CompressedLength, size = e.Length;
        if (packed < 0 || size < 0 || packed > fileLength || size > packed * Engine.Content.ArchiveFormat.MaxDeflateRatio + 64 || size > int.MaxValue - 64)
            throw new InvalidDataException($"entry \"{name}\" claims {size} bytes from {packed} stored, more than a {fileLength}-byte archive can hold");
        using var s = e.Open();
        var ms = new MemoryStream((int)Math.Min(size, Math.Max(4096, packed * 4)));
        var buf = new byte[16 * 1024];
        int n;
        while ((n = s.Read(buf, 0, buf.Length)) > 0)
        {
            if (ms.Length + n > size) throw new InvalidDataException($"entry \"{name}\" inflates past its {size} bytes");
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    static string DecodeUtf8(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    static JsonObject ParseObject(byte[] bytes, string what) =>
        Engine.Content.StrictJson.Parse(DecodeUtf8(bytes), what) as JsonObject ?? throw new InvalidDataException($"\"{what}\" is not a JSON object");

    static double Number(JsonObject o, string key, string what)
    {
        if (o[key] is JsonValue v)
        {
            if (v.TryGetValue(out double d)) return d;
            if (v.TryGetValue(out long l)) return l;
        }
        throw new InvalidDataException($"{what} has no number \"{key}\"");
    }

    // ---- writing (the map builder) ----

    /// <summary>A compact archive: "config" and byte-map "data". <paramref name="walkable"/> is indexed x + y * width.</summary>
    public static byte[] WriteCompact(int width, int height, float nodeSize, string name, bool[] walkable)
    {
        CheckArgs(width, height, nodeSize, walkable);
        var config = new JsonObject
        {
            ["Name"] = name,
            ["NodeSize"] = nodeSize,
            ["Width"] = width,
            ["Height"] = height,
        }.ToJsonString();
        var data = new byte[4 + walkable.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, walkable.Length);
        for (int i = 0; i < walkable.Length; i++) data[4 + i] = walkable[i] ? (byte)1 : (byte)0;
        return Zip(("config", Encoding.UTF8.GetBytes(config)), ("data", data));
    }

    /// <summary>A graph dump: "meta.json", "graph0.json" and dump-layout "graph0_extra.binary".</summary>
    public static byte[] WriteGraphDump(int width, int height, float nodeSize, bool[] walkable)
    {
        CheckArgs(width, height, nodeSize, walkable);
        // Readers truncate size / nodeSize; aim at the middle of the last cell so rounding cannot lose it.
        double ux = (width + 0.5) * nodeSize, uy = (height + 0.5) * nodeSize;
        var graph = new JsonObject
        {
            ["nodeSize"] = nodeSize,
            ["unclampedSize"] = new JsonObject { ["x"] = ux, ["y"] = uy },
        }.ToJsonString();
        var meta = new JsonObject { ["graphs"] = 1, ["writer"] = "Korin.Tools build-map" }.ToJsonString();
        var extra = new byte[4 + GridBase.DumpRecordSize * walkable.Length];
        BinaryPrimitives.WriteInt32LittleEndian(extra, walkable.Length);
        for (int i = 0; i < walkable.Length; i++)
        {
            int at = 4 + GridBase.DumpRecordSize * i;
            BinaryPrimitives.WriteInt32LittleEndian(extra.AsSpan(at), i); // record index, for readers that want it
            BinaryPrimitives.WriteUInt32LittleEndian(extra.AsSpan(at + GridBase.DumpFlagsOffset), walkable[i] ? 1u : 0u);
        }
        return Zip(("meta.json", Encoding.UTF8.GetBytes(meta)), ("graph0.json", Encoding.UTF8.GetBytes(graph)), ("graph0_extra.binary", extra));
    }

    static void CheckArgs(int width, int height, float nodeSize, bool[] walkable)
    {
        if (width < 1 || height < 1 || (long)width * height > MaxCells) throw new ArgumentException($"map size {width} x {height} is not usable (1 to {MaxCells} cells)");
        if (!(nodeSize > 0) || float.IsInfinity(nodeSize)) throw new ArgumentException($"node size {nodeSize.ToString(CultureInfo.InvariantCulture)} is not a positive number");
        if (walkable.Length != width * height) throw new ArgumentException($"{walkable.Length} cells given for a {width} x {height} map");
    }

    /// <summary>A zip archive of the given entries, in memory.</summary>
    public static byte[] Zip(params (string name, byte[] content)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(content);
            }
        }
        return ms.ToArray();
    }
}
