using System.Buffers.Binary;
using System.IO.Compression;
using MyAstar;

namespace Shell.Tests.Pathfinding;

public class BuildMapVerbTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("korin-map").FullName;
    readonly PathFindManager _mgr = PathTestKit.FreshManager();

    public void Dispose()
    {
        PathFindManager.DoDispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string P(string name) => System.IO.Path.Combine(_dir, name);

    (int code, string err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Korin.Tools.Program.Run(args, o, e);
        return (code, e.ToString());
    }

    [Theory]
    [InlineData("compact")]
    [InlineData("graph")]
    public void PaintedDarkPixelsBecomeBlockedCells(string format)
    {
        // 5 x 3 picture; the dark pixel sits in the top row at x = 1, a transparent black one at x = 4.
        File.WriteAllBytes(P("m.png"), Png(5, 3, (x, y) => (x, y) switch
        {
            (1, 0) => (20, 20, 20, 255),
            (4, 0) => (0, 0, 0, 0),
            _ => (240, 240, 240, 255),
        }));
        var (code, err) = Run("build-map", P("m.png"), P("out/m.bytes"), "--node-size", "0.5", "--format", format);
        Assert.True(code == 0, err);
        Assert.True(_mgr.InitGridFromAPFPdump(File.ReadAllBytes(P("out/m.bytes"))));
        Assert.Equal((5, 3, 0.5f), (_mgr.gridBase.maxX, _mgr.gridBase.maxY, _mgr.GetGridNodeSize()));
        Assert.False(_mgr.isGridWalkable(1, 2)); // top row of the picture is the map's highest y
        Assert.True(_mgr.isGridWalkable(4, 2));
        Assert.True(_mgr.isGridWalkable(1, 0));
    }

    [Theory]
    [InlineData(2, "needs IMAGE.png and OUT", "build-map", "a.png")]
    [InlineData(2, "needs --node-size", "build-map", "m.png", "o")]
    [InlineData(2, "is not a positive number", "build-map", "m.png", "o", "--node-size", "0")]
    [InlineData(2, "neither compact nor graph", "build-map", "m.png", "o", "--node-size", "1", "--format", "xml")]
    [InlineData(2, "unknown option --fast", "build-map", "m.png", "o", "--fast")]
    [InlineData(1, "cannot read", "build-map", "missing.png", "o", "--node-size", "1")]
    [InlineData(1, "not a readable PNG", "build-map", "text.png", "o", "--node-size", "1")]
    public void Bad_usage_and_bad_input_fail_clearly(int expected, string message, params string[] args)
    {
        File.WriteAllBytes(P("m.png"), Png(2, 2, (_, _) => (0, 0, 0, 255)));
        File.WriteAllText(P("text.png"), "no picture");
        var a = args.Select((s, i) => i > 0 && !s.StartsWith("--") && (i < 2 || !args[i - 1].StartsWith("--")) ? P(s) : s).ToArray();
        var (code, err) = Run(a);
        Assert.Equal(expected, code);
        Assert.Contains(message, err);
        Assert.False(File.Exists(P("o")));
    }

    /// <summary>An RGBA PNG, filter 0 on every row.</summary>
    static byte[] Png(int w, int h, Func<int, int, (int r, int g, int b, int a)> px)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = px(x, y);
                raw.Write(new[] { (byte)r, (byte)g, (byte)b, (byte)a });
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4).ToArray().Concat(data).ToArray()));
        s.Write(crc);
    }

    static uint Crc(byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte v in b)
        {
            c ^= v;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
