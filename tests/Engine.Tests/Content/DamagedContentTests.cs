/*
 * Damages archives at two levels and checks how the loader reports it: entries whose content is
 * wrong inside a well-formed archive, and archive bytes altered after writing. Write produces the
 * file; the byte-level tests read it back, change it and save it under a second file name before
 * opening. Problems in an entry's content must appear when that entry is loaded, while an
 * impossible size in the index must already stop the open.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>Damaged archive entries give the archive's error line and no object, never a runtime exception.</summary>
public sealed class DamagedContentTests : IDisposable
{
    readonly HeadlessHost _host = new();

    readonly string _dir = Directory.CreateTempSubdirectory("korin-damaged").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    string Write(string name, params (string Key, AssetKind Kind, byte[] Bytes)[] entries)
    {
        var w = new BundleArchiveWriter(name);
        foreach (var (key, kind, bytes) in entries) w.Add(key, kind, bytes);
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, w.ToBytes());
        return path;
    }

    /// <summary>
    /// These texts are valid in outline but unusable in detail: a number or word where another type
    /// belongs, half of a surrogate pair that cannot form a string, or a property given twice. Each
    /// has to end in the archive's own error line.
    /// </summary>
    [Theory]
    [InlineData(AssetKind.Manifest, """{ "bundles": { "a": [1] } }""")]
    [InlineData(AssetKind.Manifest, """{ "bundles": { "a": ["\ud800"] } }""")]
    [InlineData(AssetKind.Manifest, """{ "bundles": { "a": [], "a": ["b"] } }""")]
    [InlineData(AssetKind.Template, """{ "objects": [ { "name": "\ud800x", "components": [] } ] }""")]
    [InlineData(AssetKind.Template, """{ "objects": [ { "name": "a", "name": "b" } ] }""")]
    [InlineData(AssetKind.Clip, """{ "length": 1, "curves": [ { "field": "x", "keys": [ [null, 1] ] } ] }""")]
    [InlineData(AssetKind.Clip, """{ "length": 1, "curves": [ { "field": "x", "keys": [ [0, "one"] ] } ] }""")]
    [InlineData(AssetKind.Clip, """{ "length": 1, "events": [ { "functionName": "\udc00" } ] }""")]
    public void ADamagedEntryGivesNoObjectAndTheArchiveError(AssetKind kind, string json)
    {
        var a = BundleArchive.Open(Write("bad", ("assets/x.json", kind, Encoding.UTF8.GetBytes(json))))!;
        Assert.Null(a.LoadAsset("assets/x.json"));
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Text.StartsWith("Archive 'bad': asset 'assets/x.json' cannot be read: "));
    }

    [Fact]
    public void AnEntryClaimingMoreThanItsStoredBytesCanInflateToIsRefusedBeforeAnyAllocation()
    {
        // With these lengths (3 and 5) the offsets below come to 12+2+3+4+2+5+1+1+8+4 = 42 for the
        // size field. Any change to the index layout must be carried into that sum.
        const string Bundle = "big", Key = "t.txt";
        var bytes = File.ReadAllBytes(Write(Bundle, (Key, AssetKind.Text, Encoding.UTF8.GetBytes(new string('a', 4000)))));
        // header 12, bundle name, entry count, entry name, kind, flags, offset, stored: then the size field
        int sizeAt = 12 + 2 + Bundle.Length + 4 + 2 + Key.Length + 1 + 1 + 8 + 4;
        Assert.Equal(1, bytes[12 + 2 + Bundle.Length + 4 + 2 + Key.Length + 1] & 1); // the entry is deflated
        // The value still fits a positive Int32, so it has to be refused for being too large and
        // not for being negative.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(sizeAt), 2_000_000_000);
        var path = Path.Combine(_dir, "claims");
        File.WriteAllBytes(path, bytes);
        // Deflate expands by roughly 1000 to 1 at best, so fewer than 200 bytes could never yield
        // the claimed two billion.
        Assert.True(bytes.Length < 200, $"{bytes.Length} bytes");

        // The counter covers the current thread only, so work on other threads does not disturb
        // it. The limit of a million bytes leaves room for reading and logging, yet is far below a
        // buffer of the claimed size.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(BundleArchive.Open(path));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1_000_000, $"allocated {allocated} bytes for a {bytes.Length}-byte file");
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Text.Contains("claims 2000000000 bytes"));
    }

    [Fact]
    public void ADamagedSceneEntryIsASceneThatCannotBeLoaded()
    {
        var scene = Encoding.UTF8.GetBytes("{ \"name\": \"s\", \"objects\": [] " + new string(' ', 3000) + "}");
        var bytes = File.ReadAllBytes(Write("scenes", ("assets/s.scene.json", AssetKind.Scene, scene)));
        // XOR with a non-zero value changes each of these 20 bytes for certain, while the index in
        // front stays intact and the open below succeeds.
        for (int i = bytes.Length - 20; i < bytes.Length; i++) bytes[i] ^= 0x5A; // the deflated data's end
        var path = Path.Combine(_dir, "scenes-bad");
        File.WriteAllBytes(path, bytes);
        Assert.NotNull(BundleArchive.Open(path));

        // Unlike an asset load, which returns null, loading a damaged scene throws at the call,
        // and the archive still logs its error. The log says 'scenes' although the file is
        // "scenes-bad", because the name comes from inside the file.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("assets/s.scene.json"));
        Assert.StartsWith("Scene 'assets/s.scene.json' couldn't be loaded", e.Message);
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Text.StartsWith("Archive 'scenes': asset 'assets/s.scene.json' cannot be read: "));
    }
}
