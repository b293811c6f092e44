/*
 * Sets up a headless engine host over temporary folders and builds a small set of bundles there
 * for asset tests. The constructor creates the host, points the application paths at the folders,
 * writes sources under Src and builds them into Streaming; tests then step frames with StepUntil
 * and check Log. Host, application paths and bundle manager are shared by the process, so fixtures
 * must not overlap, and Dispose has to run before the next one is made.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;
using Korin;
using Korin.Build;

namespace Korin.Testing;

/// <summary>
/// A content folder built by the real content builder into a temporary packaged folder, with a temporary
/// persistent folder, and a log recorder. Bundles: a → b → c (chain), d (a picture with two sprites),
/// gone (its archive is deleted after the build, so it fails), x → gone.
/// </summary>
public sealed class AssetFixture : IDisposable
{
    readonly HeadlessHost _host;
    public readonly string Root = Directory.CreateTempSubdirectory("korin-assets").FullName;
    public string Src => Path.Combine(Root, "src");
    public string Streaming => Path.Combine(Root, "streaming");
    public string Persistent => Path.Combine(Root, "persistent");
    public string PackagedBundles => Path.Combine(Streaming, "assetbundles");
    public string PatchBundles => Path.Combine(Persistent, "patch", "assetbundles");
    public readonly List<(LogType type, string text)> Log = new();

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

    /// <summary>
    /// With build set to false the folders and paths are ready but no content exists; the test
    /// writes its own sources and calls BuildInto.
    /// </summary>
    public AssetFixture(bool build = true)
    {
        _host = new HeadlessHost();
        EngineLog.MessageReceived += (m, _, t) => Log.Add((t, m));
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        App.streamingAssetsPath = Streaming;
        App.persistentDataPath = Persistent;
        // Done after both paths are set, and again in Dispose, so that what was remembered for one
        // fixture's folders does not carry over to another.
        ResourceUtils.ForgetHotUpdateFolder();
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
        // The two 4 by 4 rectangles cover the left and right half of the 8 by 4 picture written
        // next, so the sizes must change together. This call also creates assets/d, which
        // WriteAllBytes would not do.
        Write("assets/d/pic.png.sprites.json", """[ { "name": "left", "rect": [0, 0, 4, 4] }, { "name": "right", "rect": [4, 0, 4, 4] } ]""");
        File.WriteAllBytes(Path.Combine(Src, "assets/d/pic.png"), Korin.Testing.Png.RedBlue(8, 4));
        Write("assets/gone/g.txt", "never loads");
        Write("assets/x/x.txt", "depends on gone");
        BuildInto(Streaming);
        // Deleted only after the build, so the builder still sees a complete set of sources and
        // the failure comes when gone, or x through it, is loaded.
        File.Delete(Path.Combine(PackagedBundles, "gone"));
    }

    public void Write(string rel, string text)
    {
        var p = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// The bundles land in an assetbundles folder below outDir, as the constructor's use of
    /// Streaming and PackagedBundles shows. To fill PatchBundles, pass its parent, the patch
    /// folder.
    /// </summary>
    public ContentBuildResult BuildInto(string outDir) => new ContentBuilder().Build(Src, outDir);

    public AssetBundleManager Manager => (AssetBundleManager)BundleManager.Instance;

    /// <summary>
    /// Matches a case-sensitive part of a message. Count gives the number of messages that contain
    /// the text, not how often it occurs in them.
    /// </summary>
    public bool Logged(string text) => Log.Any(l => l.text.Contains(text));
    public int Count(string text) => Log.Count(l => l.text.Contains(text));

    /// <summary>
    /// Steps frames until <paramref name="done"/>; returns the frames stepped. Archive reading and decoding
    /// run on worker threads, so between frames this yields the processor until the worker has posted.
    /// </summary>
    public static int StepUntil(Func<bool> done, int seconds = 10)
    {
        var host = HeadlessHost.Attach();
        // Throws on a timeout, so a test stops here instead of checking a load that is only half
        // done.
        if (!host.RunUntil(done, seconds)) throw new TimeoutException($"not done after {host.FramesStepped} frames");
        return (int)host.FramesStepped;
    }

    public void Dispose()
    {
        // The manager goes first, while the host is still alive, and the folder last, once both
        // are gone. An IOException from the delete is ignored, so a file still in use leaves a
        // temporary folder behind but does not fail the test.
        if (BundleManager.IsInst()) BundleManager.DoDispose();
        _host.Dispose();
        ResourceUtils.ForgetHotUpdateFolder();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
