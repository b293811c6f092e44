/*
 * Checks how lines of the asset list turn into lookups of key, bundle and encryption code, how a
 * patch list ranks against the packaged one, and how encoded text and asynchronous requests are
 * handed out. The lists are read when the manager is created, so each test writes its files first
 * and reads Manager afterwards. Outcomes are judged by the manager's answers, by the recorded log,
 * and by which patch files are left on disk. Each test case runs with a fixture of its own.
 */
using System.Text;
using Engine;
using Engine.Content;
using Korin;

namespace Shell.Tests.Assets;

public class AssetTableTests : IDisposable
{
    readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cases are a null entry, a number, a plain string in place of the array, and an escape
    /// for half a surrogate pair, which is no valid text. ThrowsAny also accepts exception types
    /// derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{ "list": ["a.txt|a", null] }""")]
    [InlineData("""{ "list": ["a.txt|a", 7] }""")]
    [InlineData("""{ "list": "a.txt|a" }""")]
    [InlineData("""{ "list": ["\ud800|a"] }""")]
    public void ADamagedAssetListIsAJsonError(string text) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AssetBundleFileList.Parse(text));

    /// <summary>
    /// Replaces the list the builder wrote, so the manager knows only these entries. It has no
    /// effect on a manager that already exists.
    /// </summary>
    void PackagedList(params string[] entries) =>
        File.WriteAllText(Path.Combine(_f.PackagedBundles, "assetlist.txt"), List(entries));

    /// <summary>
    /// Each entry goes through the serializer so that quotes or backslashes in it cannot break the
    /// surrounding JSON.
    /// </summary>
    static string List(string[] entries) =>
        "{\"list\": [" + string.Join(",", entries.Select(e => System.Text.Json.JsonSerializer.Serialize(e))) + "]}";

    /// <summary>
    /// Empty fields are dropped before positions count: "assets/c/c.txt||c" has two fields, so c is
    /// the bundle and the code is 0. Fields after the third are ignored, and signed codes such as
    /// +3 and -2 are read as integers.
    /// </summary>
    [Theory]
    [InlineData(" Assets/C/C.TXT | c | 1 ", "assets/c/c.txt", "c", 1)]
    [InlineData("assets/c/c.txt||c", "assets/c/c.txt", "c", 0)]
    [InlineData("|assets/c/c.txt|c|", "assets/c/c.txt", "c", 0)]
    [InlineData("assets/c/c.txt|c|+3|ignored", "assets/c/c.txt", "c", 3)]
    [InlineData("assets/c/c.txt| c |-2", "assets/c/c.txt", "c", -2)]
    public void EntriesAreTrimmedLowerCasedAndCoded(string entry, string key, string bundle, int code)
    {
        PackagedList(entry);
        var m = _f.Manager;
        // Asking in upper case shows that the lookup folds case too, not only the reading of the
        // list.
        Assert.True(m.AssetExists(key.ToUpperInvariant()));
        Assert.Equal(bundle, m.AssetBundleName(key));
        Assert.Equal(code, m.AssetIsEncrypted(key));
        Assert.False(_f.Logged("ClearPatchAndStorage"));
    }

    /// <summary>
    /// Blanks are not the same as nothing: an empty third field is skipped, but one made of spaces
    /// counts as a code and fails to parse.
    /// </summary>
    [Theory]
    [InlineData("assets/c/c.txt")]          // one field
    [InlineData("assets/c/c.txt|c|   ")]    // a third field of blanks
    [InlineData("assets/c/c.txt|c|one")]    // not an integer
    public void ABrokenEntryStopsReadingAndClearsThePatch(string bad)
    {
        Directory.CreateDirectory(_f.PatchBundles);
        File.WriteAllText(Path.Combine(_f.Persistent, "storage.json"), "{}");
        // The bad entry sits between two good ones to show that entries take effect one by one.
        // The packaged list on disk still names assets/a/a.txt, yet the lookup fails, so a patch
        // list that was read in part still answers which assets exist.
        File.WriteAllText(Path.Combine(_f.PatchBundles, "assetlist.txt"), List(["assets/b/b.txt|b", bad, "assets/a/a.txt|a"]));
        var m = _f.Manager;
        Assert.True(_f.Logged("====call ClearPatchAndStorage"));
        Assert.True(m.AssetExists("assets/b/b.txt"));   // read before the error
        Assert.False(m.AssetExists("assets/a/a.txt"));  // after it: never read
        Assert.False(Directory.Exists(Path.Combine(_f.Persistent, "patch")));
        Assert.False(File.Exists(Path.Combine(_f.Persistent, "storage.json")));
        Assert.Equal("patch", ResourceUtils.GetHotUpdateFolder());
    }

    [Theory]
    [InlineData(false)] // the packaged list breaks: the codes it gave before the error serve its archives
    [InlineData(true)]  // the patch list breaks: the patch is cleared and the packaged list's codes serve
    public void CodesReadBeforeABrokenEntryStillDecode(bool inPatch)
    {
        // The first two entries repeat the codes the builder gave, and the third has a single
        // field and stops the reading. Both cases must therefore end with codes 1 and 2, whichever
        // list supplies them.
        var broken = List(["assets/c/secret.txt|c|1", "assets/c/lua/script.lua.txt|c|2", "broken"]);
        if (inPatch)
        {
            Directory.CreateDirectory(_f.PatchBundles);
            File.WriteAllText(Path.Combine(_f.PatchBundles, "assetlist.txt"), broken);
        }
        else File.WriteAllText(Path.Combine(_f.PackagedBundles, "assetlist.txt"), broken);
        var m = _f.Manager;
        Assert.True(_f.Logged("====call ClearPatchAndStorage"));
        Assert.Equal((1, 2), (m.AssetIsEncrypted("assets/c/secret.txt"), m.AssetIsEncrypted("assets/c/lua/script.lua.txt")));
        // Loading goes further than the lookup: the packaged archive must still open after the
        // clear, and the code must still lead to decoding.
        Assert.Equal(AssetFixture.SecretText, ((TextAsset)m.LoadAsset("assets/c/secret.txt")!.RawAsset!).text);
    }

    /// <summary>
    /// The encoding writes three marker bytes ahead of the opening brace. If the reader took them
    /// as JSON, parsing would fail at once and the clear would run.
    /// </summary>
    [Fact]
    public void AListSavedWithAByteOrderMarkReadsWhole()
    {
        File.WriteAllText(Path.Combine(_f.PackagedBundles, "assetlist.txt"), List(["assets/c/c.txt|c|0"]), new UTF8Encoding(true));
        var m = _f.Manager;
        Assert.False(_f.Logged("ClearPatchAndStorage"));
        Assert.True(m.AssetExists("assets/c/c.txt"));
    }

    /// <summary>
    /// Broken syntax, wrong element types, a null list and a missing list all end alike: the
    /// manager is still created but knows no assets, and a load logs an error and gives null
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"list\": [1, 2]}")]
    [InlineData("{\"list\": null}")]
    [InlineData("{\"other\": []}")]
    public void AnUnreadableListFallsBackThroughClear(string text)
    {
        File.WriteAllText(Path.Combine(_f.PackagedBundles, "assetlist.txt"), text);
        var m = _f.Manager;
        Assert.True(_f.Logged("====call ClearPatchAndStorage"));
        Assert.False(m.AssetExists("assets/a/a.txt"));
        Assert.Null(m.LoadAsset("assets/a/a.txt"));
        Assert.True(_f.Logged("CANNOT locate asset: assets/a/a.txt"));
    }

    /// <summary>
    /// The manifest is the archive called assetbundles inside the folder of the same name. A bad
    /// asset list is survivable, but without the manifest creating the manager throws.
    /// </summary>
    [Fact]
    public void MissingManifestIsRaisedToTheFirstCaller()
    {
        File.Delete(Path.Combine(_f.PackagedBundles, "assetbundles"));
        var e = Assert.Throws<InvalidOperationException>(() => BundleManager.Instance);
        Assert.Equal("AssetBundleManifest file CAN NOT be located", e.Message);
    }

    /// <summary>
    /// The patch list gives c.txt code 1 and the packaged list gives it none. The place of archive
    /// c decides which list counts, because the code has to fit the bytes that will be read.
    /// </summary>
    [Theory]
    [InlineData(false, 0)] // archive only in the package: the packaged list's code (none) counts
    [InlineData(true, 1)]  // archive in the patch folder: the patch list's code counts
    public void PatchCodesApplyOnlyToPatchedArchives(bool archiveInPatch, int expected)
    {
        Directory.CreateDirectory(_f.PatchBundles);
        File.WriteAllText(Path.Combine(_f.PatchBundles, "assetlist.txt"), List(["assets/c/c.txt|c|1"]));
        if (archiveInPatch) File.Copy(Path.Combine(_f.PackagedBundles, "c"), Path.Combine(_f.PatchBundles, "c"));
        Assert.Equal(expected, _f.Manager.AssetIsEncrypted("assets/c/c.txt"));
    }

    /// <summary>
    /// Code 1 is undone while loading, so callers see plain text. Code 2 passes through still
    /// encoded, and the last assertion decodes it by hand to show that the stored text is intact
    /// and merely encoded.
    /// </summary>
    [Fact]
    public void EncryptedTextIsDecodedForCode1AndLeftForTheScriptLoaderForCode2()
    {
        var m = _f.Manager;
        Assert.Equal(1, m.AssetIsEncrypted("assets/c/secret.txt"));
        var secret = (TextAsset)m.LoadAsset("assets/c/secret.txt")!.RawAsset!;
        Assert.Equal(AssetFixture.SecretText, secret.text);
        Assert.NotSame(m.LoadAsset("assets/c/secret.txt"), m.LoadAsset("assets/c/secret.txt")); // new object each time

        Assert.Equal(2, m.AssetIsEncrypted("assets/c/lua/script.lua.txt"));
        var script = (TextAsset)m.LoadAsset("assets/c/lua/script.lua.txt")!.RawAsset!;
        Assert.NotEqual(AssetFixture.ScriptText, script.text);
        Assert.Equal(AssetFixture.ScriptText, Encoding.UTF8.GetString(Sec.Pack1Decode2(script.text, ResourceUtils.DesKey)!));
    }

    /// <summary>
    /// Code 7 is unknown, while code 1 is known but the text is not in its format. Either way the
    /// caller gets the very same object back, never null or a copy, and the log keeps the caller's
    /// spelling of the name although the lookup ignores case.
    /// </summary>
    [Theory]
    [InlineData(7, "can't decrypt asset:Assets/C/C.txt invalid encrypt type:7")]
    [InlineData(1, "can't decrypt asset:Assets/C/C.txt encrypt type:1")]
    public void UndecodableTextIsHandedOutAsStored(int code, string error)
    {
        PackagedList($"assets/c/c.txt|c|{code}");
        var m = _f.Manager;
        var raw = new TextAsset("c", "not pack1 text");
        Assert.Same(raw, m.DecryptAsset("Assets/C/C.txt", raw));
        Assert.True(_f.Logged(error));
    }

    [Theory]
    [InlineData("record")]      // a load asked of a bundle record the old manager handed out
    [InlineData("sub-assets")]
    [InlineData("pending")]     // a request that was waiting for its bundle when the manager went
    public void AsyncLoadsAfterTheManagerIsDisposedCompleteWithoutAsset(string how)
    {
        // The record and the pending request must be obtained before the disposal. Bundle b has
        // not been loaded yet, so the pending request is waiting for a bundle and not for an asset
        // inside an open one.
        var m = _f.Manager;
        var record = m.LoadBundle("c", false)!;
        var pending = m.LoadAssetAsync("assets/b/b.txt");
        Assert.True(pending.keepWaiting);
        BundleManager.DoDispose();
        var req = how switch
        {
            "record" => record.LoadAssetAsync("assets/c/c.txt"),
            "sub-assets" => record.LoadAssetWithSubAssetsAsync("assets/c/c.txt"),
            _ => pending,
        };
        // The short limit makes a request that never completes fail the test quickly.
        AssetFixture.StepUntil(() => !req.keepWaiting, 2);
        Assert.Null(req.Asset);
        Assert.Null(req.AllAssets);
    }

    // Each probe passes nil where a name or bundle goes; the answer is that of a missing asset or bundle.
    [Theory]
    [InlineData("return M:AssetExists(nil)", "false")]
    [InlineData("return M:AssetBundleName(nil)", "nil")]
    [InlineData("return M:AssetIsEncrypted(nil)", "0")]
    [InlineData("return M:LoadAsset(nil)", "nil")]
    [InlineData("return M:LoadAssetWithSubAssets(nil)", "nil")]
    [InlineData("local r = M:LoadAssetAsync(nil) return r.keepWaiting, r.Asset", "false nil")]
    [InlineData("local r = M:LoadAssetWithSubAssetsAsync(nil) return r.keepWaiting, r.AllAssets", "false nil")]
    [InlineData("return M:LoadBundle(nil, false)", "nil")]
    [InlineData("local r = M:LoadBundleAsync(nil, true) return r.keepWaiting, r.Bundle", "false nil")]
    [InlineData("M:SetBundleHold(nil, true) M:SetBundleHold(nil, false) return 'done'", "done")]
    [InlineData("return M:LoadBundle('c', false):LoadAsset(nil)", "nil")]
    [InlineData("return #M:LoadBundle('c', false):LoadAssetWithSubAssets(nil)", "0")]
    [InlineData("local r = M:LoadBundle('c', false):LoadAssetAsync(nil) return r.keepWaiting, r.Asset", "false nil")]
    public void NilNamesFromScriptsAreMissingAssetsAndBundles(string probe, string expected)
    {
        // The script manager is shared by the process, so it is disposed even when an assertion
        // fails. Otherwise the next case would inherit its global M.
        try
        {
            var lua = LuaManager.Instance;
            lua.LuaEnv!.Global.Set("M", _f.Manager);
            var r = lua.DoString(probe);
            // Return values are joined by blanks in Lua spelling, so a finished request without an
            // asset reads "false nil".
            Assert.Equal(expected, string.Join(" ", r.Select(v => v switch { null => "nil", bool b => b ? "true" : "false", _ => v.ToString() })));
            // A correct answer is not enough: no exception may have been logged on the way to it.
            Assert.DoesNotContain(_f.Log, l => l.type == LogType.Exception);
        }
        finally { LuaManager.DoDispose(); }
    }

    [Fact]
    public void AsyncAssetRequestsDeliverHandlesOrCompleteEmpty()
    {
        var m = _f.Manager;
        // A key that is in no list completes inside the call, since there is nothing to wait for.
        var none = m.LoadAssetAsync("assets/nope.txt");
        Assert.False(none.keepWaiting);
        Assert.Null(none.Asset);

        var pic = m.LoadAssetWithSubAssetsAsync("assets/d/pic.png");
        AssetFixture.StepUntil(() => !pic.keepWaiting);
        Assert.IsType<Texture>(pic.Asset!.RawAsset);
        // The texture comes first, followed by the sprites in the order of the sprites file. All
        // of them carry the key of the picture, so only the raw asset's name tells them apart.
        Assert.Equal(["pic", "left", "right"], pic.AllAssets!.Select(a => a.RawAsset!.Name));
        Assert.All(pic.AllAssets!, a => Assert.Equal("assets/d/pic.png", a.AssetName));
        // Asking for a type skips the texture and gives the first sprite.
        var sprite = m.LoadAsset("assets/d/pic.png", typeof(Sprite))!;
        Assert.Equal("left", sprite.RawAsset!.Name);

        // This key is known, so the request does wait. The failure of the dependency shows only
        // once frames are stepped.
        var failed = m.LoadAssetAsync("assets/x/x.txt");
        Assert.True(failed.keepWaiting);
        AssetFixture.StepUntil(() => !failed.keepWaiting);
        Assert.Null(failed.Asset);
    }

    /// <summary>
    /// The flag splits the work: the bundle is there when the call returns, but the asset still
    /// takes frames. That asset load marks the bundle as busy, which in turn keeps CanDispose false
    /// until the request completes.
    /// </summary>
    [Fact]
    public void AsyncAssetWithSyncBundleFlagLoadsTheBundleInsideTheCall()
    {
        var m = _f.Manager;
        m.IsLoadAssetAsyncButBundleSync = true;
        var req = m.LoadAssetAsync("assets/a/a.txt");
        Assert.NotNull(m.Loaders["a"].bundle);
        Assert.True(((AssetBundleBundle)m.Loaders["a"].bundle!).IsLoadingAsync);
        Assert.False(m.CanDispose());
        AssetFixture.StepUntil(() => !req.keepWaiting);
        Assert.Equal("text of a", ((TextAsset)req.Asset!.RawAsset!).text);
        Assert.True(m.CanDispose());
    }

    /// <summary>
    /// Owners form a set and not a count, so two holds by one owner are undone by a single Return.
    /// Code that needs two independent holds must use two owners.
    /// </summary>
    [Fact]
    public void HoldRejectsMissingOwnersAndCountsAnOwnerOnce()
    {
        var m = _f.Manager;
        var c = (AssetBundleBundle)m.LoadBundle("c", false)!;
        Assert.Equal("Please set the owner!", Assert.Throws<InvalidOperationException>(() => c.Hold(null!)).Message);
        var owner = new SceneObject("owner");
        c.Hold(owner);
        c.Hold(owner);
        Assert.False(c.IsUnused);
        c.Return(owner);
        Assert.True(c.IsUnused);
        c.Hold(owner);
        EngineObject.DestroyImmediate(owner);
        Assert.True(c.IsUnused); // destroyed owners stop holding without a Return
    }
}
