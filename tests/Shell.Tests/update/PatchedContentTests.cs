/*
 * Takes a patch from two content builds through the updater and into the running asset system. The
 * first build is the installed content, the patch between the two goes into the folder the world's
 * server serves, and the soft restart is what makes the bundle manager read the patched list. The
 * checks before, between and after these steps depend on their order.
 */
using Engine;
using Engine.Content;
using Korin.Build;
using Korin.Tools.Patch;

namespace Korin.Tests.Update;

/// <summary>The whole path: two content builds → make-patch → served → updater → soft restart → the asset system sees the patch.</summary>
public class PatchedContentTests : IDisposable
{
    readonly UpdateWorld _w = new();

    public void Dispose()
    {
        // The bundle manager outlives a single test, so it is dropped before the world whose
        // folders it read.
        if (BundleManager.IsInst()) BundleManager.DoDispose();
        _w.Dispose();
    }

    /// <summary>
    /// An empty component, needed only so that the reset routine has something to run on.
    /// </summary>
    sealed class Host : Component { }

    string Source(string name, params (string Rel, string Text)[] files)
    {
        var src = Path.Combine(_w.Root, name);
        foreach (var (rel, text) in files.Append(("content.rules.json", """{ "bundles": [ { "name": "ui", "folders": ["assets/ui"] } ] }""")))
        {
            var p = Path.Combine(src, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        return src;
    }

    /// <summary>
    /// Gives null both for a missing asset and for one that is not text.
    /// </summary>
    static string? Text(string key) => (BundleManager.Instance.LoadAsset(key)?.RawAsset as TextAsset)?.text;

    [Fact]
    public void AfterUpdateAndSoftRestartTheAssetSystemReadsThePatchedList()
    {
        var streaming = Path.Combine(_w.Root, "streaming");
        var build2 = Path.Combine(_w.Root, "build2");
        new ContentBuilder().Build(Source("src1", ("assets/ui/hello.txt", "v1")), streaming);
        new ContentBuilder().Build(Source("src2", ("assets/ui/hello.txt", "v2"), ("assets/ui/new.txt", "added")), build2);
        App.streamingAssetsPath = streaming;
        new PatchBuilder { OldBuild = streaming, NewBuild = build2, OutDir = _w.Www, FromVersion = "1.0", Version = "1.1", PackageUrl = _w.Url("") }.Build();

        // Loading here brings the bundle manager up on the old list, so the later checks test a
        // real change and not a first load.
        Assert.Equal("v1", Text("assets/ui/hello.txt"));
        Assert.False(BundleManager.Instance.AssetExists("assets/ui/new.txt"));

        _w.Plan(_w.Vi("1.0"));
        Assert.Equal((0L, "ok", ""), _w.Begin());
        Assert.False(BundleManager.Instance.AssetExists("assets/ui/new.txt")); // loaded content stays until the restart

        // Must be set before the wait, which ends as soon as the flag is false and would otherwise
        // pass before any restart.
        EngineResetManager.doing = true;
        new SceneObject("reset").AddComponent<Host>().StartRoutine(EngineResetManager.TryDoReset());
        UpdateWorld.PumpUntil(() => !EngineResetManager.doing, "the soft restart");

        Assert.True(BundleManager.Instance.AssetExists("assets/ui/new.txt"));
        Assert.Equal("v2", Text("assets/ui/hello.txt"));
        Assert.Equal("added", Text("assets/ui/new.txt"));
    }
}
