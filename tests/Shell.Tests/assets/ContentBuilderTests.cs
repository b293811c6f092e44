/*
 * Checks what the content builder writes and what it refuses. Successful builds mostly call the
 * builder directly and inspect archives, manifest and asset list; refusals go through the command
 * line entry, where exit code and error text count. The fixture has already built into its
 * streaming folder, so another build there meets existing files. Refused builds aim at a fresh
 * folder instead, where a leftover file would show. Changes to the source must come before the
 * build under test.
 */
using Engine.Content;
using Korin.Build;

namespace Shell.Tests.Assets;

public class ContentBuilderTests : IDisposable
{
    readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        // The tool runs inside the test process with writers of its own, so output and errors can
        // be checked apart.
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Korin.Tools.Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Two properties are tested: output depends on the input alone, and a rebuild touches only
    /// what differs. The fixture deleted the archive of gone, so the second build must restore
    /// exactly that one.
    /// </summary>
    [Fact]
    public void SameInputGivesByteIdenticalOutputAndUnchangedFilesAreNotRewritten()
    {
        var other = Path.Combine(_f.Root, "other");
        _f.BuildInto(other);
        var again = _f.BuildInto(_f.Streaming);
        // The names are collected after the rebuild, since before it gone would be missing here
        // and the two lists would differ.
        var names = Directory.GetFiles(_f.PackagedBundles).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(names, Directory.GetFiles(Path.Combine(other, "assetbundles")).Select(Path.GetFileName).Order().ToArray());
        foreach (var n in names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_f.PackagedBundles, n!)), File.ReadAllBytes(Path.Combine(other, "assetbundles", n!)));
        Assert.Equal(["gone"], again.Bundles.Where(b => b.written).Select(b => b.bundle)); // only the deleted one
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(_f.PackagedBundles, "a"));
        var (code, stdout, _) = Run("build-content", _f.Src, _f.Streaming);
        Assert.Equal(0, code);
        Assert.Contains("(0 written, 6 unchanged)", stdout);
        // Equal bytes would not show a rewrite, but the file time does.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(_f.PackagedBundles, "a")));
    }

    /// <summary>
    /// The version file is copied as it is. Direct dependencies of a hold only b, while the full
    /// set adds c. An asset list line carries a third field only for encoded assets: the closing
    /// quote right after "|a" shows that plain ones have none.
    /// </summary>
    [Fact]
    public void OutputHoldsArchivesManifestListAndVersionCopy()
    {
        File.WriteAllText(Path.Combine(_f.Src, "version.manifest"), "{\"version\": \"1.0.1\"}");
        _f.BuildInto(_f.Streaming);
        Assert.Equal("{\"version\": \"1.0.1\"}", File.ReadAllText(Path.Combine(_f.PackagedBundles, "version.manifest")));
        var manifestArchive = BundleArchive.Open(Path.Combine(_f.PackagedBundles, "assetbundles"))!;
        var manifest = manifestArchive.LoadAsset<BundleManifest>(BundleManifest.ObjectName)!;
        Assert.Equal(["b"], manifest.GetDirectDependencies("a"));
        Assert.Equal(["b", "c"], manifest.GetAllDependencies("a"));
        Assert.Equal(["a", "b", "c", "d", "gone", "x"], manifest.GetAllAssetBundles());
        var list = File.ReadAllText(Path.Combine(_f.PackagedBundles, "assetlist.txt"));
        Assert.Contains("\"assets/c/secret.txt|c|1\"", list);
        Assert.Contains("\"assets/c/lua/script.lua.txt|c|2\"", list);
        Assert.Contains("\"assets/a/a.txt|a\"", list);
    }

    /// <summary>
    /// The rules give a only the dependency b. The picture named in the scene's sprite field lies
    /// in d, so the builder adds d by itself, and loading a will bring the picture along.
    /// </summary>
    [Fact]
    public void SceneAssetFieldsMakeBundleDependencies()
    {
        _f.Write("assets/a/level.scene.json", """{ "objects": [ { "name": "P", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "assets/d/pic.png", "sub": "left" } } } ] } ] }""");
        _f.BuildInto(_f.Streaming);
        var archive = BundleArchive.Open(Path.Combine(_f.PackagedBundles, "assetbundles"))!;
        Assert.Equal(["b", "d"], archive.LoadAsset<BundleManifest>(BundleManifest.ObjectName)!.GetDirectDependencies("a"));
    }

    [Fact]
    public void AMaterialNamingAnImageInAnotherBundleDependsOnItAndDrawsWithIt()
    {
        _f.Write("assets/a/hero.mat.json", """{ "shader": "sprite", "textures": { "_MainTex": "assets/d/pic.png" } }""");
        _f.BuildInto(_f.Streaming);
        var manifest = BundleArchive.Open(Path.Combine(_f.PackagedBundles, "assetbundles"))!;
        Assert.Contains("d", manifest.LoadAsset<BundleManifest>(BundleManifest.ObjectName)!.GetDirectDependencies("a"));
        var a = BundleArchive.Open(Path.Combine(_f.PackagedBundles, "a"))!;
        // Opening archives directly bypasses the manager, which would load dependencies. The test
        // therefore opens d itself before the material is loaded, so that its texture can be
        // found; 8 is the width of the fixture's picture.
        BundleArchive.Open(Path.Combine(_f.PackagedBundles, "d"));
        var material = a.LoadAsset<Engine.Rendering.Material>("assets/a/hero.mat.json")!;
        Assert.Equal(("sprite", 8), (material.ShaderName, material.MainTex!.Width));
    }

    [Theory]
    [InlineData("assets/a/hero.skel.json", """{ "bones": [] }""", "assets/a/hero.skel.json: needs a \"bones\" array")]
    [InlineData("assets/a/hero.atlas.txt", "region x 0 0 1 1", "assets/a/hero.atlas.txt: line 1: a region must follow a page line")]
    [InlineData("assets/a/hero.mat.json", """{ "textures": { "_MainTex": "assets/a/a.txt" } }""", "names texture 'assets/a/a.txt', which is no image")]
    [InlineData("assets/a/hero.mat.json", """{ "colour": [1, 1, 1, 1] }""", "unknown member \"colour\"")]
    [InlineData("assets/a/glow.shader", "shader Glow\npass\nfragment\nvoid main() {}\n", "assets/a/glow.shader, line 3: the 'fragment' stage has no closing 'end' line")]
    public void BadSkeletonAtlasMaterialAndShaderFilesFailTheBuild(string key, string text, string error)
    {
        _f.Write(key, text);
        var (code, _, stderr) = Run("build-content", _f.Src, Path.Combine(_f.Root, "bad-out"));
        Assert.Equal(1, code);
        Assert.Contains(error, stderr);
    }

    /// <summary>
    /// Each case is the head of a rules file and ends with a comma, because the test appends the
    /// remaining members. In the case taken by both, folder assets contains assets/a, so one file
    /// would belong to two bundles.
    /// </summary>
    [Theory]
    [InlineData("\"encrypt\": [ { \"match\": \"assets/a/*\", \"code\": 5 } ],", "unknown code 5")]
    [InlineData("\"encrypt\": [ { \"match\": \"assets/d/pic.png\", \"code\": 1 } ],", "applies to text assets only")]
    [InlineData("\"bundles\": [ { \"name\": \"a\", \"folders\": [\"assets/missing\"] } ],", "folder 'assets/missing' does not exist")]
    [InlineData("\"bundles\": [ { \"name\": \"a\", \"files\": [\"assets/a/none.txt\"] } ],", "file 'assets/a/none.txt' does not exist")]
    [InlineData("\"bundles\": [ { \"name\": \"a\", \"folders\": [\"assets/a\"], \"dependencies\": [\"b\"] }, { \"name\": \"b\", \"folders\": [\"assets/b\"], \"dependencies\": [\"a\"] } ],", "dependency cycle: a -> b -> a")]
    [InlineData("\"bundles\": [ { \"name\": \"a\", \"folders\": [\"assets/a\"] }, { \"name\": \"b\", \"folders\": [\"assets\"] } ],", "taken by both bundle")]
    [InlineData("\"bundles\": [ { \"name\": \"../up\", \"folders\": [\"assets/a\"] } ],", "cannot be a bundle name")]
    [InlineData("\"bundles\": [ { \"name\": \"a\", \"folders\": [\"../\"] } ],", "outside the source folder")]
    public void BadRulesFailWithAClearErrorAndExit1(string rulesHead, string error)
    {
        bool replacesBundles = rulesHead.StartsWith("\"bundles\"");
        // Heads that only set encrypt rules get a default bundle over assets/a and assets/d, so
        // that their patterns have files to match, including the picture that may not be encoded.
        var rules = "{ " + rulesHead + (replacesBundles ? "" : "\"bundles\": [ { \"name\": \"a\", \"folders\": [\"assets/a\", \"assets/d\"] } ],") + " \"packBound\": 100 }";
        File.WriteAllText(Path.Combine(_f.Src, "content.rules.json"), rules);
        var outDir = Path.Combine(_f.Root, "bad-out");
        var (code, _, stderr) = Run("build-content", _f.Src, outDir);
        Assert.Equal(1, code);
        Assert.Contains(error, stderr);
        // The missing list shows that the build stopped before writing a usable result.
        Assert.False(File.Exists(Path.Combine(outDir, "assetbundles", "assetlist.txt")));
    }

    /// <summary>
    /// Exit code 2 stands for a wrong command line, 1 for a well-formed command whose build fails,
    /// and 0 for help.
    /// </summary>
    [Theory]
    [InlineData(new[] { "build-content" }, 2)]
    [InlineData(new[] { "build-content", "a", "b", "--frobnicate" }, 2)]
    [InlineData(new[] { "build-content", "/no/such/folder", "out" }, 1)]
    [InlineData(new[] { "build-content", "--help" }, 0)]
    public void UsageErrorsAndHelp(string[] args, int expected) => Assert.Equal(expected, Run(args).code);

    [Fact]
    public void ArchivesOfBundlesDroppedFromTheRulesAreRemovedAndOtherFilesKept()
    {
        File.WriteAllText(Path.Combine(_f.PackagedBundles, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(_f.Src, "content.rules.json"), """{ "bundles": [ { "name": "c", "folders": ["assets/c"] } ] }""");
        var r = _f.BuildInto(_f.Streaming);
        // gone is dropped from the rules as well but is not reported, since the fixture had
        // already deleted its archive.
        Assert.Equal(["a", "b", "d", "x"], r.Removed);
        // Cleaning up does not empty the folder: a file that is no bundle archive stays.
        Assert.True(File.Exists(Path.Combine(_f.PackagedBundles, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(_f.PackagedBundles, "c")));
    }

    /// <summary>
    /// A null error marks the one case that must succeed. The others each break one thing, such as
    /// an empty id, a path in the id, a number as version, or an entry scene that no bundle
    /// contains.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "my-game", "name": "My Game", "version": "2.1", "scene": "assets/a/start.scene.json" }""", null)]
    [InlineData("""{ "id": "" }""", "id '' must be")]
    [InlineData("""{ "id": "../escape" }""", "id '../escape' must be")]
    [InlineData("""{ "id": "My Game" }""", "id 'My Game' must be")]
    [InlineData("""{ "id": "ok", "version": 3 }""", "\"version\" must be a string")]
    [InlineData("""{ "id": "ok", "scene": "assets/a/none.scene.json" }""", "entry scene 'assets/a/none.scene.json' is in no bundle")]
    [InlineData("""{ "id": "ok", "scene": "../a.scene.json" }""", "must be an asset key")]
    [InlineData("""{ "id": "ok" """, "not valid JSON")]
    public void GameIdentityIsCheckedAndCopiedIntoTheBuild(string json, string? error)
    {
        // The scene is written for every case, so a refusal can only come from the identity file.
        _f.Write("assets/a/start.scene.json", """{ "objects": [] }""");
        _f.Write("game.json", json);
        var outDir = Path.Combine(_f.Root, "id-out");
        var (code, _, stderr) = Run("build-content", _f.Src, outDir);
        if (error == null)
        {
            Assert.Equal(0, code);
            var id = GameIdentity.Load(outDir)!;
            Assert.Equal(("my-game", "My Game", "2.1", "assets/a/start.scene.json"), (id.Id, id.Name, id.Version, id.Scene));
            // The identity file lies beside the bundles folder and is not an asset, so the list
            // must not name it.
            Assert.DoesNotContain("game.json", File.ReadAllText(Path.Combine(outDir, "assetbundles", "assetlist.txt")));
        }
        else
        {
            Assert.Equal(1, code);
            Assert.Contains(error, stderr);
            Assert.False(File.Exists(Path.Combine(outDir, "game.json")));
        }
    }

    /// <summary>
    /// A leading dot excludes a file whether it is on the file itself or on a folder above it. The
    /// first file is called plainly a and is left out only because of the .korin folder.
    /// </summary>
    [Fact]
    public void HiddenFilesAndFoldersAreNotContent()
    {
        _f.Write("assets/a/.korin/content/assetbundles/a", "a build cache inside a bundle folder");
        _f.Write("assets/a/.notes.txt", "editor leftovers");
        _f.BuildInto(_f.Streaming);
        var list = File.ReadAllText(Path.Combine(_f.PackagedBundles, "assetlist.txt"));
        Assert.DoesNotContain(".korin", list);
        Assert.DoesNotContain(".notes", list);
        Assert.Contains("assets/a/a.txt", list);
    }

    /// <summary>
    /// The id is derived from the full path, so the second pair, which differs only by a closing
    /// slash, must give equal ids.
    /// </summary>
    [Theory]
    [InlineData("/games/alpha", "/games/beta")]
    [InlineData("/games/alpha", "/games/alpha/")]
    public void FallbackIdsFollowTheContentPath(string a, string b)
    {
        bool same = Path.GetFullPath(a).TrimEnd('/') == Path.GetFullPath(b).TrimEnd('/');
        Assert.Equal(same, GameIdentity.FallbackId(a) == GameIdentity.FallbackId(b));
        Assert.Matches("^unnamed-[0-9a-f]{12}$", GameIdentity.FallbackId(a));
        // A game without an id must not share a data folder with one whose declared id equals its
        // folder name.
        Assert.NotEqual(GameIdentity.DataFolderFor(GameIdentity.FallbackId(a)), GameIdentity.DataFolderFor("alpha"));
    }

    /// <summary>
    /// Names are checked at build time, so a typing error does not wait until the scene is loaded.
    /// Errors give the object's path, as in Root/Hero. The field zoom passes while zom is refused,
    /// and System.String fails because a type that exists must also be a component. A type may be
    /// written with its namespace, though the message uses the short name.
    /// </summary>
    [Theory]
    [InlineData("assets/a/level.scene.json", """{ "objects": [ { "name": "Root", "children": [ { "name": "Hero", "components": [ { "type": "SpriteRendrer" } ] } ] } ] }""", "assets/a/level.scene.json: unknown component type 'SpriteRendrer' on 'Root/Hero'")]
    [InlineData("assets/a/level.scene.json", """{ "objects": [ { "name": "Cam", "components": [ { "type": "Camera2D", "fields": { "zoom": 2, "zom": 1 } } ] } ] }""", "assets/a/level.scene.json: Camera2D on 'Cam' has no settable field 'zom'")]
    [InlineData("assets/a/level.scene.json", """{ "objects": [ { "name": "X", "components": [ { "type": "System.String" } ] } ] }""", "'System.String' on 'X' is not a concrete component type")]
    [InlineData("assets/a/thing.template.json", """{ "name": "T", "objects": [ { "name": "T", "components": [ { "type": "Korin.FirstAwakeLua", "fields": { "awakeScrip": "x" } } ] } ] }""", "FirstAwakeLua on 'T' has no settable field 'awakeScrip'")]
    public void ScenesAndTemplatesNamingMissingComponentTypesOrFieldsAreRefused(string file, string json, string error)
    {
        _f.Write(file, json);
        var outDir = Path.Combine(_f.Root, "check-out");
        var (code, _, stderr) = Run("build-content", _f.Src, outDir);
        Assert.Equal(1, code);
        Assert.Contains(error, stderr);
        Assert.False(File.Exists(Path.Combine(outDir, "assetbundles", "assetlist.txt")));
    }
}
