using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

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
    Material,
    Shader,
}

/// <summary>A sprite cut from a texture entry: name, pixel rectangle (top-left origin), pivot, pixels per unit.</summary>
public sealed record SpriteDef(string Name, RectF Rect, float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100f);

/// <summary>One entry of an archive index.</summary>
public sealed record ArchiveEntry(string Name, AssetKind Kind, long Offset, int StoredLength, int Length, bool Deflated, IReadOnlyList<SpriteDef> Sprites);

/// <summary>
/// The archive file layout (see docs/formats.md): "KORB", a 32-bit format version, the 32-bit length of the
/// index, the binary index, then the data area holding each entry's bytes (raw deflate or stored).
/// All integers little-endian. Nothing in it depends on the time or the machine, so equal input gives
/// byte-identical archives.
/// </summary>
public static class ArchiveFormat
{
    public static ReadOnlySpan<byte> Magic => "KORB"u8;
    public const int Version = 1;
    const int HeaderSize = 12;
    /// <summary>Fewest index bytes an entry takes (empty name, no sprites); bounds the count an index can claim.</summary>
    const int MinEntryBytes = 2 + 1 + 1 + 8 + 4 + 4 + 2;
    const int MinSpriteBytes = 2 + 7 * 4;
    /// <summary>The most deflate can expand: 258 bytes from one 2-bit code, plus block overhead.</summary>
    public const int MaxDeflateRatio = 1032;

    static readonly string[] _kindNames = Enum.GetValues<AssetKind>().Select(k => k.ToString().ToLowerInvariant()).ToArray();

    public static string KindName(AssetKind k) => _kindNames[(int)k];

    public static AssetKind ParseKind(string s)
    {
        int i = Array.IndexOf(_kindNames, s);
        return i >= 0 ? (AssetKind)i : throw new InvalidDataException($"unknown asset kind '{s}'");
    }

    /// <summary>Reads the header and index of an archive held in memory; the entries point into <paramref name="data"/>.</summary>
    public static (string name, ArchiveEntry[] entries, int dataStart) ReadIndex(byte[] data, string source)
    {
        if (data.Length < HeaderSize || !data.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException($"{source} is not a bundle archive (no KORB header)");
        int version = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        if (version != Version) throw new InvalidDataException($"{source} has archive format {version}; this build reads {Version}");
        int indexLen = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        if (indexLen < 6 || indexLen > data.Length - HeaderSize) throw new InvalidDataException($"{source}: index length {indexLen} does not fit the file");
        int dataStart = HeaderSize + indexLen;
        long dataLen = data.Length - dataStart;
        var r = new IndexReader(data.AsSpan(HeaderSize, indexLen), source);
        string name = r.String();
        int count = r.Int32();
        if (count < 0 || count > indexLen / MinEntryBytes) throw new InvalidDataException($"{source}: index claims {count} entries");
        var entries = new ArchiveEntry[count];
        for (int i = 0; i < count; i++)
        {
            string entryName = r.String();
            int kind = r.Byte();
            if (kind >= _kindNames.Length) throw new InvalidDataException($"{source}: entry '{entryName}' has unknown kind {kind}");
            bool deflated = (r.Byte() & 1) != 0;
            long offset = r.Int64();
            int stored = r.Int32(), size = r.Int32();
            int spriteCount = r.UInt16();
            if (spriteCount > r.Remaining / MinSpriteBytes) throw new InvalidDataException($"{source}: entry '{entryName}' claims {spriteCount} sprites");
            var sprites = spriteCount == 0 ? Array.Empty<SpriteDef>() : new SpriteDef[spriteCount];
            for (int k = 0; k < spriteCount; k++)
                sprites[k] = new SpriteDef(r.String(), new RectF(r.Single(), r.Single(), r.Single(), r.Single()), r.Single(), r.Single(), r.Single());
            if (offset < 0 || stored < 0 || size < 0 || offset > dataLen - stored)
                throw new InvalidDataException($"{source}: entry '{entryName}' lies outside the data area");
            if (deflated ? size > (long)stored * MaxDeflateRatio : size != stored)
                throw new InvalidDataException($"{source}: entry '{entryName}' claims {size} bytes, which its {stored} stored bytes cannot hold");
            entries[i] = new ArchiveEntry(entryName, (AssetKind)kind, offset, stored, size, deflated, sprites);
        }
        if (!r.AtEnd) throw new InvalidDataException($"{source}: index has {indexLen - r.Position} bytes after its last entry");
        return (name, entries, dataStart);
    }

    ref struct IndexReader(ReadOnlySpan<byte> span, string source)
    {
        readonly ReadOnlySpan<byte> _s = span;
        int _p;

        public readonly int Position => _p;
        public readonly bool AtEnd => _p == _s.Length;
        public readonly int Remaining => _s.Length - _p;

        ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _p + n > _s.Length) throw new InvalidDataException($"{source}: index ends in the middle of an entry");
            var r = _s.Slice(_p, n);
            _p += n;
            return r;
        }

        public byte Byte() => Take(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string String()
        {
            var bytes = Take(UInt16());
            try { return _strict.GetString(bytes); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"{source}: a name in the index is not UTF-8"); }
        }
    }

    static readonly UTF8Encoding _strict = new(false, throwOnInvalidBytes: true);

    internal static void WriteString(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > ushort.MaxValue) throw new ArgumentException($"name '{s[..40]}...' is longer than {ushort.MaxValue} bytes");
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    /// <summary>The entry's bytes, inflated if stored compressed.</summary>
    public static byte[] ReadEntry(byte[] data, int dataStart, ArchiveEntry e)
    {
        var stored = new ReadOnlySpan<byte>(data, (int)(dataStart + e.Offset), e.StoredLength);
        if (!e.Deflated) return stored.ToArray();
        using var ms = new MemoryStream(data, (int)(dataStart + e.Offset), e.StoredLength, writable: false);
        using var inflate = new DeflateStream(ms, CompressionMode.Decompress);
        // The buffer grows with what actually inflates, towards the announced size, never past it.
        var result = new byte[(int)Math.Min(e.Length, Math.Max(4096L, e.StoredLength * 4L))];
        int read = 0;
        while (true)
        {
            if (read == result.Length)
            {
                if (read == e.Length) break;
                Array.Resize(ref result, (int)Math.Min(e.Length, result.Length * 2L));
            }
            int n = inflate.Read(result, read, result.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read != e.Length || inflate.ReadByte() != -1)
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

    /// <summary>Entries smaller than this are never deflated.</summary>
    public const int MinDeflateSize = 512;

    /// <summary>Adds an entry; <paramref name="compress"/> deflates it when it is large enough and shrinks by a tenth or more.</summary>
    public void Add(string name, AssetKind kind, byte[] bytes, bool compress = true, IReadOnlyList<SpriteDef>? sprites = null)
    {
        if (!_entries.TryAdd(name, (kind, bytes, compress, sprites ?? [])))
            throw new ArgumentException($"archive '{_name}' already has an entry '{name}'");
    }

    public byte[] ToBytes()
    {
        var data = new MemoryStream();
        var index = new MemoryStream();
        var w = new BinaryWriter(index, Encoding.UTF8);
        ArchiveFormat.WriteString(w, _name);
        w.Write(_entries.Count);
        foreach (var (name, (kind, bytes, compress, sprites)) in _entries)
        {
            byte[] stored = bytes;
            bool deflated = false;
            // Inflating costs a fixed setup per entry, so small entries and poor savings are stored as they are.
            if (compress && bytes.Length >= MinDeflateSize)
            {
                var packed = Deflate(bytes);
                if (packed.Length <= bytes.Length * 9L / 10) { stored = packed; deflated = true; }
            }
            ArchiveFormat.WriteString(w, name);
            w.Write((byte)kind);
            w.Write((byte)(deflated ? 1 : 0));
            w.Write(data.Length);
            w.Write(stored.Length);
            w.Write(bytes.Length);
            if (sprites.Count > ushort.MaxValue) throw new ArgumentException($"entry '{name}' has more than {ushort.MaxValue} sprites");
            w.Write((ushort)sprites.Count);
            foreach (var s in sprites)
            {
                ArchiveFormat.WriteString(w, s.Name);
                foreach (var f in new[] { s.Rect.x, s.Rect.y, s.Rect.width, s.Rect.height, s.PivotX, s.PivotY, s.PixelsPerUnit }) w.Write(f);
            }
            data.Write(stored);
        }
        w.Flush();
        var file = new byte[12 + index.Length + data.Length];
        ArchiveFormat.Magic.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), ArchiveFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), (int)index.Length);
        index.GetBuffer().AsSpan(0, (int)index.Length).CopyTo(file.AsSpan(12));
        data.GetBuffer().AsSpan(0, (int)data.Length).CopyTo(file.AsSpan(12 + (int)index.Length));
        return file;
    }

    static byte[] Deflate(byte[] input)
    {
        var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(input);
        return ms.ToArray();
    }
}
