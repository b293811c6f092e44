using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>What an archive entry holds; decides how its bytes become an object.</summary>
public enum AssetKind
{
    Text,
    Texture,
    Template,
    Scene,
    Clip,
    Font,
    Manifest,
}

/// <summary>A sprite cut from a texture entry: name, pixel rectangle (top-left origin), pivot, pixels per unit.</summary>
public sealed record SpriteDef(string Name, RectF Rect, float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f);

/// <summary>One entry of an archive index.</summary>
public sealed record ArchiveEntry(string Name, AssetKind Kind, long Offset, int StoredLength, int Length, bool Deflated, IReadOnlyList<SpriteDef> Sprites);

/// <summary>
/// The archive file layout (see docs/formats.md): "KORB", a 32-bit format version, the 32-bit length of the
/// index, the index as UTF-8 JSON, then the data area holding each entry's bytes (raw deflate or stored).
/// All integers little-endian. Nothing in it depends on the time or the machine, so equal input gives
/// byte-identical archives.
/// </summary>
public static class ArchiveFormat
{
    public static ReadOnlySpan<byte> Magic => "KORB"u8;
    public const int Version = 1;
    const int HeaderSize = 12;

    public static string KindName(AssetKind k) => k.ToString().ToLowerInvariant();

    public static AssetKind ParseKind(string s)
    {
        foreach (var k in Enum.GetValues<AssetKind>())
            if (KindName(k) == s) return k;
        throw new InvalidDataException($"unknown asset kind '{s}'");
    }

    /// <summary>Reads the header and index of an archive held in memory; the entries point into <paramref name="data"/>.</summary>
    public static (string name, ArchiveEntry[] entries, int dataStart) ReadIndex(byte[] data, string source)
    {
        if (data.Length < HeaderSize || !data.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException($"{source} is not a bundle archive (no KORB header)");
        int version = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        if (version != Version) throw new InvalidDataException($"{source} has archive format {version}; this build reads {Version}");
        int indexLen = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        if (indexLen < 2 || indexLen > data.Length - HeaderSize) throw new InvalidDataException($"{source}: index length {indexLen} does not fit the file");
        JsonObject index;
        try
        {
            index = JsonNode.Parse(data.AsSpan(HeaderSize, indexLen)) as JsonObject ?? throw new InvalidDataException($"{source}: index is not an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: index is not valid JSON ({e.Message})", e);
        }
        int dataStart = HeaderSize + indexLen;
        long dataLen = data.Length - dataStart;
        string name = (string?)index["name"] ?? throw new InvalidDataException($"{source}: index has no name");
        var list = new List<ArchiveEntry>();
        try
        {
            foreach (var n in index["assets"] as JsonArray ?? [])
            {
                var o = n as JsonObject ?? throw new InvalidDataException($"{source}: an index entry is not an object");
                var e = new ArchiveEntry(
                    (string?)o["name"] ?? throw new InvalidDataException($"{source}: an index entry has no name"),
                    ParseKind((string?)o["kind"] ?? ""),
                    (long)o["offset"]!, (int)o["stored"]!, (int)o["size"]!, (bool?)o["deflate"] ?? false,
                    ReadSprites(o["sprites"] as JsonArray));
                if (e.Offset < 0 || e.StoredLength < 0 || e.Length < 0 || e.Offset + e.StoredLength > dataLen)
                    throw new InvalidDataException($"{source}: entry '{e.Name}' lies outside the data area");
                list.Add(e);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            throw new InvalidDataException($"{source}: malformed index entry ({e.Message})", e);
        }
        return (name, list.ToArray(), dataStart);
    }

    static SpriteDef[] ReadSprites(JsonArray? a)
    {
        if (a == null) return [];
        return a.Select(n =>
        {
            var o = (JsonObject)n!;
            var r = (JsonArray)o["rect"]!;
            var pv = o["pivot"] as JsonArray;
            return new SpriteDef((string)o["name"]!, new RectF((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!),
                pv != null ? (float)pv[0]! : 0.5f, pv != null ? (float)pv[1]! : 0.5f, (float?)o["ppu"] ?? 100f);
        }).ToArray();
    }

    /// <summary>The entry's bytes, inflated if stored compressed.</summary>
    public static byte[] ReadEntry(byte[] data, int dataStart, ArchiveEntry e)
    {
        var stored = new ReadOnlySpan<byte>(data, (int)(dataStart + e.Offset), e.StoredLength);
        if (!e.Deflated) return stored.ToArray();
        var result = new byte[e.Length];
        using var ms = new MemoryStream(data, (int)(dataStart + e.Offset), e.StoredLength, writable: false);
        using var inflate = new DeflateStream(ms, CompressionMode.Decompress);
        int read = 0;
        while (read < result.Length)
        {
            int n = inflate.Read(result, read, result.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read != result.Length || inflate.ReadByte() != -1)
            throw new InvalidDataException($"entry '{e.Name}' inflates to a different size than its index says ({e.Length})");
        return result;
    }
}

/// <summary>Writes an archive: add entries, then <see cref="ToBytes"/>. Entries are ordered by name.</summary>
public sealed class BundleArchiveWriter
{
    readonly string _name;
    readonly SortedDictionary<string, (AssetKind kind, byte[] bytes, bool compress, IReadOnlyList<SpriteDef> sprites)> _entries = new(StringComparer.Ordinal);

    public BundleArchiveWriter(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName)) throw new ArgumentException("an archive needs a name");
        _name = bundleName;
    }

    public int Count => _entries.Count;

    /// <summary>Adds an entry; <paramref name="compress"/> deflates it when that makes it smaller.</summary>
    public void Add(string name, AssetKind kind, byte[] bytes, bool compress = true, IReadOnlyList<SpriteDef>? sprites = null)
    {
        if (!_entries.TryAdd(name, (kind, bytes, compress, sprites ?? [])))
            throw new ArgumentException($"archive '{_name}' already has an entry '{name}'");
    }

    public byte[] ToBytes()
    {
        var data = new MemoryStream();
        var assets = new JsonArray();
        foreach (var (name, (kind, bytes, compress, sprites)) in _entries)
        {
            byte[] stored = bytes;
            bool deflated = false;
            if (compress && bytes.Length > 64)
            {
                var packed = Deflate(bytes);
                if (packed.Length < bytes.Length) { stored = packed; deflated = true; }
            }
            var o = new JsonObject
            {
                ["name"] = name,
                ["kind"] = ArchiveFormat.KindName(kind),
                ["offset"] = data.Length,
                ["stored"] = stored.Length,
                ["size"] = bytes.Length,
                ["deflate"] = deflated,
            };
            if (sprites.Count > 0)
                o["sprites"] = new JsonArray(sprites.Select(s => (JsonNode)new JsonObject
                {
                    ["name"] = s.Name,
                    ["rect"] = new JsonArray(s.Rect.x, s.Rect.y, s.Rect.width, s.Rect.height),
                    ["pivot"] = new JsonArray(s.PivotX, s.PivotY),
                    ["ppu"] = s.PixelsPerUnit,
                }).ToArray());
            assets.Add(o);
            data.Write(stored);
        }
        var index = Encoding.UTF8.GetBytes(new JsonObject { ["name"] = _name, ["assets"] = assets }.ToJsonString());
        var file = new byte[12 + index.Length + data.Length];
        ArchiveFormat.Magic.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), ArchiveFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), index.Length);
        index.CopyTo(file, 12);
        data.GetBuffer().AsSpan(0, (int)data.Length).CopyTo(file.AsSpan(12 + index.Length));
        return file;
    }

    static byte[] Deflate(byte[] input)
    {
        var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(input);
        return ms.ToArray();
    }
}
