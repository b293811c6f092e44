/*
 * Builds a throwaway content tree into bundles and points the engine's static paths at it. The
 * constructor resets the frame driver and sets the paths before it builds. The bundle manager
 * comes into being only when a test first reads Manager, so a test can still change lists, the
 * manifest or the patch folder on disk before that. StepUntil drives frames for asynchronous
 * loads, and Dispose takes the manager down before it deletes the folders. Paths, frame driver and
 * manager are process-wide, so two live fixtures would disturb each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;
using Korin;
using Korin.Build;

namespace Shell.Tests.Assets;

/// <summary>
/// A content folder built by the real content builder into a temporary packaged folder, with a temporary
/// persistent folder, and a log recorder. Bundles: a → b → c (chain), d (a picture with two sprites),
/// gone (its archive is deleted after the build, so it fails), x → gone.
/// </summary>
public sealed class AssetFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("korin-assets").FullName;
    public string Src => Path.Combine(Root, "src");
    public string Streaming => Path.Combine(Root, "streaming");
    public string Persistent => Path.Combine(Root, "persistent");
    public string PackagedBundles => Path.Combine(Streaming, "assetbundles");
    public string PatchBundles => Path.Combine(Persistent, "patch", "assetbundles");
    public readonly List<(LogType type, string text)> Log = new();

    /// <summary>
    /// The first encrypt rule names one file and the second reaches assets/c/lua/script.lua.txt
    /// through its ** part. assets/c/c.txt matches neither and stays unencoded, so bundle c holds
    /// one text of each kind.
    /// </summary>
    public const string Rules = """
    {
      "bundles": [
        { "name": "a", "folders": ["assets/a"], "dependencies": ["b"] },
        { "name": "b", "folders": ["assets/b"], "dependencies": ["c"] },
        { "name": "c", "folders": ["assets/c"] },
        { "name": "d", "folders": ["assets/d"] },
        { "name": "gone", "folders": ["assets/gone"] },
        { "name": "x", "folders": ["assets/x"], "dependencies": ["gone"] }
      ],
      "encrypt": [
        { "match": "assets/c/secret.txt", "code": 1 },
        { "match": "assets/c/**/*.lua.txt", "code": 2 }
      ],
      "packBound": 16
    }
    """;

    public const string SecretText = "the secret text of bundle c, long enough to be compressed";
    public const string ScriptText = "return 'script of c'";

    public AssetFixture(bool build = true)
    {
        FrameDriver.Reset();
        EngineLog.MessageReceived += (m, _, t) => Log.Add((t, m));
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        App.streamingAssetsPath = Streaming;
        App.persistentDataPath = Persistent;
        ResourceUtils.ForgetHotUpdateFolder();
        // With build false only the two output folders and the path settings exist. There are no
        // rules and no bundles, so the test has to write its own source.
        if (!build) return;
        Write("content.rules.json", Rules);
        Write("assets/a/a.txt", "text of a");
        Write("assets/a/thing.template.json", """
            { "name": "Thing", "objects": [ { "name": "Thing", "components": [ { "type": "ShapeRenderer" } ],
              "children": [ { "name": "Child" } ] } ] }
            """);
        Write("assets/b/b.txt", "text of b");
        Write("assets/c/c.txt", "text of c");
        Write("assets/c/secret.txt", SecretText);
        Write("assets/c/lua/script.lua.txt", ScriptText);
        // The rects split the 8 by 4 picture into two 4 by 4 sprites: x 0 to 3 is the red half and
        // x 4 to 7 the blue half that Png draws.
        Write("assets/d/pic.png.sprites.json", """[ { "name": "left", "rect": [0, 0, 4, 4] }, { "name": "right", "rect": [4, 0, 4, 4] } ]""");
        File.WriteAllBytes(Path.Combine(Src, "assets/d/pic.png"), Png(8, 4));
        Write("assets/gone/g.txt", "never loads");
        Write("assets/x/x.txt", "depends on gone");
        BuildInto(Streaming);
        // Deleting after the build leaves the bundle in the manifest and the asset list. Loads
        // therefore get past the name lookup and fail at the missing file.
        File.Delete(Path.Combine(PackagedBundles, "gone"));
    }

    public void Write(string rel, string text)
    {
        var p = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public ContentBuildResult BuildInto(string outDir) => new ContentBuilder().Build(Src, outDir);

    public AssetBundleManager Manager => (AssetBundleManager)BundleManager.Instance;

    public bool Logged(string text) => Log.Any(l => l.text.Contains(text));
    public int Count(string text) => Log.Count(l => l.text.Contains(text));

    /// <summary>
    /// Steps frames until <paramref name="done"/>; returns the frames stepped. Archive reading and decoding
    /// run on worker threads, so between frames this yields the processor until the worker has posted.
    /// </summary>
    public static int StepUntil(Func<bool> done, int seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; ; i++)
        {
            // A condition that already holds returns 0 without a frame. It is tested before the
            // clock, so a late success still counts, and up to twice per frame, so it must bear
            // repeated calls.
            if (done()) return i;
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"not done after {i} frames");
            FrameDriver.Step(1f / 60f);
            if (!done()) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // A test may have disposed the manager already or never asked for one.
        if (BundleManager.IsInst()) BundleManager.DoDispose();
        FrameDriver.Reset();
        ResourceUtils.ForgetHotUpdateFolder();
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>An RGBA PNG of the given size (left half red, right half blue), written without any image library.</summary>
    public static byte[] Png(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, 0 meaning unfiltered, so an 8 by 4 image
            // gives 4 * (1 + 8 * 4) = 132 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write(x < w / 2 ? [255, 0, 0, 255] : [0, 0, 255, 255]);
        }
        var z = new MemoryStream();
        // The compressor must be closed before z is read, because closing writes the last block
        // and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6 mean RGBA with one byte per channel. The last three header
        // bytes stay 0: standard compression, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers tag and data. IEND therefore has
    /// length 0 but still a checksum over its four tag bytes.
    /// </summary>
    static void Chunk(Stream s, string tag, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(tag).Concat(data).ToArray();
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(body));
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires: lowest bit first, starting from all ones and inverted at the
    /// end.
    /// </summary>
    static uint Crc32(byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in b)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
