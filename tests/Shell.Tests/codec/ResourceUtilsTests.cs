/*
 * Checks how ResourceUtils picks its hot-update folder, records the choice on disk and resolves
 * relative names against the patch and package roots. xUnit builds a new instance for each case,
 * so each gets its own temporary tree with both App paths pointed into it. The chosen folder is
 * cached in static state, so ForgetHotUpdateFolder runs before and after each case, and also plays
 * the part of a process restart. A test that supplies its own record must write it before the
 * first call that reads the folder.
 */
using System.Text;
using Engine;

namespace Korin.Tests;

public sealed class ResourceUtilsTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly string _root;
    readonly string _persistent;
    readonly string _streaming;

    public ResourceUtilsTests()
    {
        _host = new HeadlessHost();
        _root = Path.Combine(Path.GetTempPath(), "korin-res-" + Guid.NewGuid().ToString("N"));
        _persistent = Path.Combine(_root, "persistent");
        _streaming = Path.Combine(_root, "streaming");
        Directory.CreateDirectory(_persistent);
        Directory.CreateDirectory(_streaming);
        App.persistentDataPath = _persistent;
        App.streamingAssetsPath = _streaming;
        // Drops a folder cached by an earlier test, so the next lookup reads the record under this
        // test's persistent path.
        ResourceUtils.ForgetHotUpdateFolder();
    }

    public void Dispose()
    {
        ResourceUtils.ForgetHotUpdateFolder();
        // A file still in use leaves the tree behind instead of failing the test; exceptions other
        // than IOException still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        _host.Dispose();
    }

    /// <summary>
    /// The record is a plain file beside the patch folder, not inside it.
    /// </summary>
    string RecordPath => Path.Combine(_persistent, "dir");

    static void Put(string root, string rel, string text)
    {
        var full = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void FreshInstallSelectsPatchAndWritesTheRecord()
    {
        Assert.Equal("patch", ResourceUtils.GetHotUpdateFolder());
        Assert.Equal(Path.Combine(_persistent, "patch"), ResourceUtils.HotUpdatePath);
        // Compared as raw bytes, since ReadAllText would swallow a byte-order mark and hide it.
        var bytes = File.ReadAllBytes(RecordPath);
        Assert.Equal(Encoding.UTF8.GetBytes("patch" + Environment.NewLine), bytes); // no byte-order mark
    }

    [Theory]
    [InlineData("patch/v2\n", "patch/v2")]          // a recorded sub-folder is used as it stands
    [InlineData("patch/v2\nignored\n", "patch/v2")] // only the first line counts
    [InlineData("patch\r\n", "patch")]
    [InlineData("\nlater\n", "patch")]              // empty first line: rewritten
    [InlineData("", "patch")]                       // no line at all
    [InlineData("../../outside\n", "patch")]        // a record that would leave the persistent folder is not trusted
    [InlineData("/etc\n", "patch")]
    [InlineData("other\n", "patch")]
    public void RecordDecidesTheFolder(string record, string expected)
    {
        File.WriteAllText(RecordPath, record);
        Assert.Equal(expected, ResourceUtils.GetHotUpdateFolder());
        Assert.Equal(Path.Combine(_persistent, expected), ResourceUtils.HotUpdatePath);
        // Empty, escaping and foreign records must be replaced by the default line. Accepted ones
        // are left out, so nothing is claimed about "patch\r\n" having its line ending changed.
        if (expected == "patch" && !record.StartsWith("patch"))
            Assert.Equal("patch" + Environment.NewLine, File.ReadAllText(RecordPath));
    }

    [Theory]
    [InlineData("", "patch")]
    [InlineData("v3", "patch/v3")]
    [InlineData("1.2.0/android", "patch/1.2.0/android")]
    public void SetHotUpdateFolderChangesFolderAndRecordAtOnce(string sub, string expected)
    {
        // This read fills the cache, so the checks below show that SetHotUpdateFolder replaces a
        // cached value and not just an unread one.
        Assert.Equal("patch", ResourceUtils.GetHotUpdateFolder());
        ResourceUtils.SetHotUpdateFolder(sub);
        Assert.Equal(expected, ResourceUtils.GetHotUpdateFolder());
        Assert.Equal(expected + Environment.NewLine, File.ReadAllText(RecordPath));
        ResourceUtils.ForgetHotUpdateFolder(); // next process start
        Assert.Equal(expected, ResourceUtils.GetHotUpdateFolder());
    }

    /// <summary>
    /// Some of these names would stay inside the patch folder, but a backslash, an empty segment or
    /// a "." segment is refused as well.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("a/../../b")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("./a")]
    public void SetHotUpdateFolderRefusesNamesThatLeaveThePatchFolder(string sub)
    {
        // A good folder is set first so that both the cached value and the record can be seen
        // unchanged after the refusal: the name has to be checked before either is written.
        ResourceUtils.SetHotUpdateFolder("good");
        var e = Assert.Throws<ArgumentException>(() => ResourceUtils.SetHotUpdateFolder(sub));
        Assert.Contains(sub, e.Message);
        Assert.Equal("patch/good", ResourceUtils.GetHotUpdateFolder());
        Assert.Equal("patch/good" + Environment.NewLine, File.ReadAllText(RecordPath));
    }

    [Fact]
    public void UnwritableRecordIsLoggedAndFolderStillChanges()
    {
        // Using a regular file as a parent makes creating the folder fail without relying on
        // permissions.
        var blocker = Path.Combine(_root, "file");
        File.WriteAllText(blocker, "x");
        App.persistentDataPath = Path.Combine(blocker, "sub"); // a folder below a file cannot exist
        using var log = new LogCapture();
        ResourceUtils.SetHotUpdateFolder("v9");
        Assert.Equal("patch/v9", ResourceUtils.HotUpdateFolder);
        Assert.Single(log.Of(LogType.Error));
    }

    // where: which roots hold the file; answers: LoadBytes text (or null = raises), FileExists, inApp, full path root
    [Theory]
    [InlineData("both", "patched", true, false, "patch")]
    [InlineData("patch", "patched", true, false, "patch")]
    [InlineData("package", "packaged", true, true, "package")]
    [InlineData("none", null, false, true, null)]
    public void LookupsPreferThePatchFolder(string where, string? text, bool exists, bool inApp, string? fullRoot)
    {
        // A sub-folder is chosen so that a lookup in plain "patch" would miss the patched copy.
        ResourceUtils.SetHotUpdateFolder("v1");
        const string Rel = "assetbundles/assetlist.txt";
        if (where is "both" or "patch") Put(ResourceUtils.HotUpdatePath, Rel, "patched");
        if (where is "both" or "package") Put(_streaming, Rel, "packaged");

        // inApp says that the patch folder does not hold the file, not that the package does: the
        // "none" row expects false here with inApp true.
        Assert.Equal(exists, ResourceUtils.FileExists(Rel, out bool inApp1));
        Assert.Equal(inApp, inApp1);
        Assert.Equal(exists, ResourceUtils.FileExists(Rel));

        string expectedFull = fullRoot switch
        {
            "patch" => Path.Combine(_persistent, "patch/v1", Rel),
            "package" => Path.Combine(_streaming, Rel),
            _ => "",
        };
        Assert.Equal(expectedFull, ResourceUtils.FullPathForAssetBundleApi(Rel, out bool inApp2));
        Assert.Equal(inApp, inApp2);
        Assert.Equal(expectedFull, ResourceUtils.FullPathForAssetBundleApi(Rel));
        // Looks at the package root alone, so it is true for "both" even though the patched copy
        // wins the other lookups.
        Assert.Equal(where is "both" or "package", ResourceUtils.IsStreamingAssetsExists(Rel));

        if (text != null)
        {
            Assert.Equal(text, Encoding.UTF8.GetString(ResourceUtils.LoadBytes(Rel)));
        }
        else
        {
            var e = Assert.ThrowsAny<Exception>(() => ResourceUtils.LoadBytes(Rel));
            Assert.Equal("Not exist StreamingAssets path: " + Rel, e.Message);
        }
        // Bypasses the patch folder: for "both", LoadBytes gives "patched" while this gives
        // "packaged".
        if (where is "both" or "package") Assert.Equal("packaged", Encoding.UTF8.GetString(ResourceUtils.LoadFromStreamingAssets(Rel)));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("assetbundles/../../secret.txt")]
    [InlineData("/secret.txt")]
    [InlineData("")]
    public void PathsOutsideTheRootsAreNotServed(string rel)
    {
        // Real files are put where an escaping path would land, so a missing check would find one.
        // From persistent/patch, "../secret.txt" reaches the persistent copy; from streaming it
        // reaches the one in the root.
        Put(_root, "secret.txt", "s");
        Put(_persistent, "secret.txt", "s");
        // The rooted row is swapped for the file's real absolute path, so it cannot be refused
        // merely because nothing is there.
        if (rel.StartsWith('/')) rel = Path.Combine(_root, "secret.txt");
        Assert.False(ResourceUtils.IsStreamingAssetsExists(rel));
        Assert.False(ResourceUtils.FileExists(rel, out bool inApp));
        Assert.True(inApp);
        Assert.Equal("", ResourceUtils.FullPathForAssetBundleApi(rel));
        Assert.Equal("Not exist StreamingAssets path: " + rel, Assert.Throws<FileNotFoundException>(() => ResourceUtils.LoadBytes(rel)).Message);
        Assert.Equal("Not exist StreamingAssets path: " + rel, Assert.Throws<FileNotFoundException>(() => ResourceUtils.LoadFromStreamingAssets(rel)).Message);
    }

    [Theory]
    [InlineData(@"Assets\Lua\Main.lua.txt", "assets/lua/main.lua.txt")]
    [InlineData("Already/lower.TXT", "already/lower.txt")]
    [InlineData("", "")]
    public void ConvertToABNameGivesTheKeyForm(string path, string key) =>
        Assert.Equal(key, ResourceUtils.ConvertToABName(path));

    [Theory]
    [InlineData(null, "Wq7#Lm3z")]
    [InlineData("", "Wq7#Lm3z")]
    [InlineData("Other#K8", "Other#K8")]
    public void ContentKeyDefaultsToTheBuildKeyUnlessTheEnvironmentSetsOne(string? env, string expected)
    {
        // The variable belongs to the whole process, so it is put back even when the assertion
        // fails. A null saved value deletes it again.
        var saved = Environment.GetEnvironmentVariable(ResourceUtils.DesKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(ResourceUtils.DesKeyVariable, env);
            Assert.Equal(expected, ResourceUtils.InitialDesKey());
        }
        finally
        {
            Environment.SetEnvironmentVariable(ResourceUtils.DesKeyVariable, saved);
        }
    }
}
