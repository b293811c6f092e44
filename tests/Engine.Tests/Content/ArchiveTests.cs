/*
 * Exercises BundleArchive end to end against real files: Build writes a small archive with
 * BundleArchiveWriter into a temporary folder, and each test opens it by path and loads, unloads
 * or sweeps its objects. A HeadlessHost runs beside it; its Log holds the error lines the tests
 * look for, and its frames carry the asynchronous requests forward. The test framework makes a new
 * instance for each test case, so host and folder are not shared between cases. Open archives are
 * tracked globally by name, which is why a test that needs a second archive must give it another
 * name or unload the first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public class ArchiveTests : IDisposable
{
    readonly HeadlessHost _host = new();

    readonly string _dir = Directory.CreateTempSubdirectory("korin-archives").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A root with one child placed one unit up. The child's offset and the [2, 2] size are what
    /// the instantiation test reads back from its copies.
    /// </summary>
    const string Template = """
        { "name": "Crate", "objects": [ { "name": "Crate", "components": [ { "type": "ShapeRenderer", "fields": { "size": [2, 2] } } ],
          "children": [ { "name": "Lid", "position": [0, 1, 0] } ] } ] }
        """;

    /// <summary>
    /// The sprite field names an asset key and a sub-asset, so loading this scene only works if the
    /// reference is resolved to the "right" sprite of the sheet stored in the same archive.
    /// </summary>
    const string Scene = """
        { "name": "level", "objects": [ { "name": "Pic", "components": [
          { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "assets/img/sheet.png", "sub": "right" } } } ] } ] }
        """;

    /// <summary>
    /// Writes one archive with an entry of each kind the tests load and returns its path without
    /// opening it. The name serves both as file name and as the name stored inside, so building the
    /// same name again in one test overwrites the file. The extra callback runs before the bytes
    /// are made, so what it adds is included.
    /// </summary>
    string Build(string name, Action<BundleArchiveWriter>? extra = null)
    {
        var w = new BundleArchiveWriter(name);
        w.Add("assets/text/hello.txt", AssetKind.Text, Encoding.UTF8.GetBytes(new string('h', 300)));
        // Two 4x4 sprites split the 8x4 picture: "left" covers x 0 to 3, "right" x 4 to 7. Only
        // "right" is given its own pivot and pixels per unit, so that the load test can tell that
        // these values survive the round trip.
        w.Add("assets/img/sheet.png", AssetKind.Texture, Korin.Testing.Png.RedBlue(8, 4),
            sprites: [new SpriteDef("left", new RectF(0, 0, 4, 4)), new SpriteDef("right", new RectF(4, 0, 4, 4), 0, 1, 50)]);
        w.Add("assets/obj/crate.template.json", AssetKind.Template, Encoding.UTF8.GetBytes(Template));
        w.Add("assets/scenes/level.scene.json", AssetKind.Scene, Encoding.UTF8.GetBytes(Scene));
        // The events are stored out of time order on purpose (1 before 0.5), so a loader that kept
        // the file's order would be noticed.
        w.Add("assets/anim/hit.clip.json", AssetKind.Clip, Encoding.UTF8.GetBytes(
            """{ "name": "hit", "length": 1.5, "events": [ { "time": 1, "functionName": "B" }, { "time": 0.5, "functionName": "A", "parameter": "p" } ] }"""));
        extra?.Invoke(w);
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, w.ToBytes());
        return path;
    }

    [Fact]
    public void EveryKindLoadsWithItsSubAssetsAndTheSameObjectTwice()
    {
        var a = BundleArchive.Open(Build("all"))!;
        // The key is asked for in capitals although it was added in lower case: lookup ignores
        // case, and the lower-case load below must return the very same object.
        var text = a.LoadAsset<TextAsset>("ASSETS/TEXT/HELLO.TXT")!;
        Assert.Equal(new string('h', 300), text.text);
        Assert.Same(text, a.LoadAsset("assets/text/hello.txt"));
        Assert.Same(text, a.LoadAsset("hello.txt")); // the last path segment matches too

        // With no type given the texture itself comes first, named after the file without folder
        // and extension, followed by its sprites in the order they were added.
        var all = a.LoadAssetWithSubAssets("assets/img/sheet.png");
        Assert.Equal(["sheet", "left", "right"], all.Select(o => o.Name));
        // Filtering by Sprite drops the texture from the list, so "right" moves from index 2 to
        // index 1.
        var right = (Sprite)a.LoadAssetWithSubAssets("assets/img/sheet.png", typeof(Sprite))[1];
        Assert.Equal((new RectF(4, 0, 4, 4), new Vector2(0, 1), 50f), (right.Rect, right.Pivot, right.PixelsPerUnit));
        Assert.Same(all[0], right.Texture);
        // Column 5 lies in the right half of the picture, which is blue. This ties the sprite's
        // rectangle to the pixels it is meant to cover.
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), right.Texture.GetPixel(5, 1));
        Assert.Equal("left", a.LoadAsset("assets/img/sheet.png", typeof(Sprite))!.Name);

        var clip = a.LoadAsset<AnimationClip>("assets/anim/hit.clip.json")!;
        Assert.Equal(1.5f, clip.length);
        Assert.Equal(["A", "B"], clip.events.Select(e => e.functionName)); // kept in time order
        Assert.Equal("p", clip.events[0].stringParameter);
        // A key that exists but holds another type gives null, just like a missing key, and no
        // cast exception. The load with sub-assets answers a missing key with an empty list
        // instead of null.
        Assert.Null(a.LoadAsset("assets/text/hello.txt", typeof(Texture)));
        Assert.Null(a.LoadAsset("assets/none.txt"));
        Assert.Empty(a.LoadAssetWithSubAssets("assets/none.txt"));
        Assert.Equal(["assets/scenes/level.scene.json"], a.GetAllScenePaths());
    }

    [Fact]
    public void AnOpenArchiveCannotBeOpenedAgainUntilUnloaded()
    {
        var path = Build("once");
        var first = BundleArchive.Open(path)!;
        // A second open of a loaded archive is refused with null and a logged error; it does not
        // hand back the first instance.
        Assert.Null(BundleArchive.Open(path));
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Text.Contains("'once' can't be opened"));
        Assert.Equal(["once"], BundleArchive.GetAllLoaded().Select(x => x.Name));
        // Unloading with false leaves the loaded objects alone but still releases the name, which
        // is what lets the same path open again.
        first.Unload(false);
        Assert.Empty(BundleArchive.GetAllLoaded());
        Assert.NotNull(BundleArchive.Open(path));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not an archive")]
    [InlineData("index too long")]
    [InlineData("entry outside data")]
    public void UnreadableArchivesGiveNoneWithAnError(string fault)
    {
        var path = Path.Combine(_dir, "bad");
        // The intact bytes come from an archive that is never opened, and the damaged copy goes to
        // another file, so a refusal can't come from the "already open" rule. The case "missing"
        // has no branch below: nothing is written and the path does not exist.
        byte[] good = File.ReadAllBytes(Build("good"));
        switch (fault)
        {
            case "not an archive": File.WriteAllText(path, "hello there, not an archive"); break;
            case "index too long":
                // Offset 8 holds the index length. Setting it to the length of the whole file
                // makes the index run past the end, since the header in front of it already takes
                // some of those bytes.
                BinaryPrimitives.WriteInt32LittleEndian(good.AsSpan(8), good.Length);
                File.WriteAllBytes(path, good);
                break;
            // Cutting the last 40 bytes leaves the index describing data that the file no longer
            // has.
            case "entry outside data": File.WriteAllBytes(path, good[..^40]); break;
        }
        Assert.Null(BundleArchive.Open(path));
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Text.StartsWith($"Unable to open archive at path '{path}'"));
        // The asynchronous open must report the same fault by finishing with a null archive; a
        // request that threw or never finished would leave its caller waiting.
        var req = BundleArchive.OpenAsync(path);
        StepUntil(() => req.isDone);
        Assert.Null(req.archive);
    }

    [Fact]
    public void AsyncOpenAndLoadsFinishOnTheMainThreadInALaterFrame()
    {
        var path = Build("async");
        var req = BundleArchive.OpenAsync(path);
        Assert.False(req.isDone);
        // Both requests are started before either can finish, so neither can be refused at the
        // call. The clash has to be settled when they complete.
        var second = BundleArchive.OpenAsync(path);
        StepUntil(() => req.isDone && second.isDone);
        // Whichever finishes first wins; the other is refused.
        Assert.True(req.archive == null ^ second.archive == null, "exactly one open may succeed");
        var a = (req.archive ?? second.archive)!;
        Assert.Equal("async", a.Name);

        // The type filter applies to the asynchronous load too, and its asset is the same cached
        // object that a direct load returns.
        var load = a.LoadAssetWithSubAssetsAsync("assets/img/sheet.png", typeof(Sprite));
        Assert.False(load.isDone);
        StepUntil(() => load.isDone);
        Assert.Equal(["left", "right"], load.allAssets!.Select(o => o.Name));
        Assert.Same(load.asset, a.LoadAsset("assets/img/sheet.png", typeof(Sprite)));
        var again = a.LoadAssetAsync("assets/text/hello.txt");
        // This direct load runs while the request for the same key is still pending. Both must end
        // with one shared object, or references to the asset would no longer compare equal.
        var sync = a.LoadAsset("assets/text/hello.txt");
        Assert.False(again.isDone); // already decoded, still finishes a frame later
        StepUntil(() => again.isDone);
        Assert.Same(sync, again.asset);
        var none = a.LoadAssetAsync("assets/none.txt");
        StepUntil(() => none.isDone);
        Assert.Null(none.asset);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void UnloadingDestroysObjectsOrLeavesThemToTheUnusedSweep(bool withObjects, bool referenced, bool destroyed)
    {
        // The three rows are: unload with objects, which destroys both at once; unload without
        // objects and no user, where the sweep destroys both; and unload without objects while a
        // renderer shows the sprite, where the sweep must spare the sprite and its texture.
        var a = BundleArchive.Open(Build("sweep"))!;
        var sprite = a.LoadAsset<Sprite>("assets/img/sheet.png")!;
        var text = a.LoadAsset<TextAsset>("assets/text/hello.txt")!;
        // A renderer in the scene is what counts as a use. The local variables of this test do
        // not, so the text is swept even though it is still held here.
        if (referenced) new SceneObject("user").AddComponent<SpriteRenderer>().sprite = sprite;
        a.Unload(withObjects);
        // Checked before the sweep, to tell objects destroyed by the unload itself from those the
        // sweep removes later.
        Assert.Equal(withObjects, text.IsDestroyed);
        Assert.Null(a.LoadAsset("assets/text/hello.txt"));
        BundleArchive.UnloadUnusedAssets();
        Assert.True(text.IsDestroyed);
        Assert.Equal(destroyed, sprite.IsDestroyed);
        Assert.Equal(destroyed, sprite.Texture.IsDestroyed); // a used sprite keeps its texture
    }

    [Fact]
    public void ObjectsOfOpenArchivesSurviveTheUnusedSweep()
    {
        var a = BundleArchive.Open(Build("kept"))!;
        var text = a.LoadAsset<TextAsset>("assets/text/hello.txt")!;
        // The sweep returns how many objects it destroyed. Nothing in the scene uses the text; its
        // open archive alone keeps it alive.
        Assert.Equal(0, BundleArchive.UnloadUnusedAssets());
        Assert.False(text.IsDestroyed);
    }

    [Fact]
    public void ScenesInOpenArchivesLoadByKeyAndResolveAssetFields()
    {
        // The returned archive is not kept: being open is enough for SceneManager to find its
        // scenes by key.
        BundleArchive.Open(Build("scenes"));
        Assert.True(SceneManager.CanLoad("assets/scenes/level.scene.json"));
        SceneManager.LoadScene("assets/scenes/level.scene.json");
        // A frame must pass before the scene's objects are looked up.
        FrameDriver.Step(1f / 60f);
        var pic = SceneObject.Find("Pic")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("right", pic.sprite!.Name);
        Assert.False(SceneManager.CanLoad("assets/scenes/other.scene.json"));
    }

    [Fact]
    public void TemplatesInstantiatePlainPlacedAndUnderAParent()
    {
        var t = BundleArchive.Open(Build("tpl"))!.LoadAsset<ObjectTemplate>("assets/obj/crate.template.json")!;
        var plain = t.Instantiate();
        var placed = t.Instantiate(new Vector3(5, 6, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        var parent = new SceneObject("Parent");
        parent.Transform.position = new Vector3(10, 0, 0);
        // The position is given in world space: x 12 under a parent at x 10 must come out as local
        // x 2.
        var child = Instantiator.Instantiate(t, new Vector3(12, 0, 0), Quaternion.Identity, parent.Transform);
        Assert.All(new[] { plain, placed, child }, o => Assert.Equal("Crate", o.Name));
        Assert.NotSame(plain, placed);
        Assert.Equal(new Vector3(0, 1, 0), plain.Transform.Find("Lid")!.position);
        Assert.Equal(5, placed.Transform.position.X, 4);
        Assert.Equal(90, placed.Transform.eulerZ, 3);
        Assert.Same(parent.Transform, child.Transform.parent);
        Assert.Equal(new Vector3(2, 0, 0), child.Transform.localPosition);
        Assert.Equal(new Vector2(2, 2), child.GetComponent<ShapeRenderer>()!.size);
    }

    [Fact]
    public void ManifestListsDirectAndAllDependenciesInOrder()
    {
        // From "a" come its direct dependencies c and b in their listed order, then d by way of b.
        // The second mention of c is not repeated, and d's link back to a neither loops nor lists
        // a among its own dependencies.
        var m = new BundleManifest(new Dictionary<string, string[]> { ["a"] = ["c", "b"], ["b"] = ["c", "d"], ["c"] = [], ["d"] = ["a"] });
        var back = BundleManifest.FromJson(m.ToJson());
        Assert.Equal(["a", "b", "c", "d"], back.GetAllAssetBundles());
        Assert.Equal(["c", "b"], back.GetDirectDependencies("a"));
        Assert.Equal(["c", "b", "d"], back.GetAllDependencies("a")); // the cycle back to a stops
        Assert.Empty(back.GetDirectDependencies("zzz"));
    }

    [Fact]
    public void WriterOutputDependsOnlyOnItsEntries()
    {
        var one = File.ReadAllBytes(Build("same"));
        // The name must match the first archive's, because it is written into the file. The
        // entries below are the same as in Build but added in reverse order.
        var w = new BundleArchiveWriter("same");
        w.Add("assets/anim/hit.clip.json", AssetKind.Clip, Encoding.UTF8.GetBytes(
            """{ "name": "hit", "length": 1.5, "events": [ { "time": 1, "functionName": "B" }, { "time": 0.5, "functionName": "A", "parameter": "p" } ] }"""));
        w.Add("assets/scenes/level.scene.json", AssetKind.Scene, Encoding.UTF8.GetBytes(Scene));
        w.Add("assets/obj/crate.template.json", AssetKind.Template, Encoding.UTF8.GetBytes(Template));
        w.Add("assets/img/sheet.png", AssetKind.Texture, Korin.Testing.Png.RedBlue(8, 4),
            sprites: [new SpriteDef("left", new RectF(0, 0, 4, 4)), new SpriteDef("right", new RectF(4, 0, 4, 4), 0, 1, 50)]);
        w.Add("assets/text/hello.txt", AssetKind.Text, Encoding.UTF8.GetBytes(new string('h', 300)));
        Assert.Equal(one, w.ToBytes()); // same entries added in another order
        Assert.Throws<ArgumentException>(() => w.Add("assets/text/hello.txt", AssetKind.Text, []));
    }

    [Fact]
    public void ACorruptEntryFailsItsLoadWithAnErrorAndTheRestStillLoads()
    {
        var w = new BundleArchiveWriter("broken");
        w.Add("assets/bad.template.json", AssetKind.Template, Encoding.UTF8.GetBytes("{ not json"));
        w.Add("assets/ok.txt", AssetKind.Text, Encoding.UTF8.GetBytes("ok"));
        var path = Path.Combine(_dir, "broken");
        File.WriteAllBytes(path, w.ToBytes());
        var a = BundleArchive.Open(path)!;
        // The writer does not check the JSON, so the damage shows only when this entry is loaded.
        // The archive has opened normally by then.
        Assert.Null(a.LoadAsset("assets/bad.template.json"));
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Text.Contains("'assets/bad.template.json' cannot be read"));
        Assert.Equal("ok", a.LoadAsset<TextAsset>("assets/ok.txt")!.text);
    }

    /// <summary>
    /// Steps frames until the condition holds. RunUntil gives up at its limit and returns false, so
    /// a stuck request fails the test instead of hanging it.
    /// </summary>
    void StepUntil(Func<bool> done) =>
        Assert.True(_host.RunUntil(done, 10), "async archive work did not finish");
}
