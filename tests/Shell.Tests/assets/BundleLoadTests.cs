/*
 * Follows bundles through loading, holding, unloading and disposal, mostly on the chain in which a
 * needs b and b needs c. The tests compare three views: the manager's Loaders by bundle name, the
 * archives that are really open, and the recorded log. Asynchronous cases start a request, check
 * the state in between and then step frames until it completes. Cases about handles depend on
 * garbage collection, so they create the handles in helpers that may not be inlined.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Content;
using Korin;
using State = Korin.AssetBundleLoader.State;

namespace Shell.Tests.Assets;

public class BundleLoadTests : IDisposable
{
    readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void InstanceIsOneAssetBundleManager()
    {
        var m = BundleManager.Instance;
        Assert.IsType<AssetBundleManager>(m);
        Assert.Same(m, BundleManager.Instance);
    }

    /// <summary>
    /// The open archives are listed in opening order, so c, b, a shows that dependencies open
    /// first. Only direct dependents are counted: a reaches c through b, yet c has a count of 1,
    /// and a itself has 0.
    /// </summary>
    [Fact]
    public void SyncChainOpensDependenciesFirstAndCountsDependents()
    {
        var m = _f.Manager;
        var a = m.LoadBundle("a", false);
        Assert.NotNull(a);
        Assert.Equal(["c", "b", "a"], BundleArchive.GetAllLoaded().Select(x => x.Name));
        Assert.Equal(["a", "b", "c"], m.Loaders.Keys.Order());
        Assert.Equal(1, m.Loaders["b"].bundle!.DepRefCount);
        Assert.Equal(1, m.Loaders["c"].bundle!.DepRefCount);
        Assert.Equal(0, ((AssetBundleBundle)a!).DepRefCount);
        // An async load of what is loaded already completes at the first ask.
        Assert.False(m.LoadBundleAsync("a", false).keepWaiting);
    }

    [Fact]
    public void AsyncChainLoadsAllAtOnceAndCompletesInDependencyOrder()
    {
        var m = _f.Manager;
        var req = m.LoadBundleAsync("a", false);
        Assert.All(m.Loaders.Values, l => Assert.Equal(State.Loading, l.state));
        Assert.True(req.keepWaiting);
        Assert.False(m.CanDispose());
        var order = new List<string>();
        // The handlers are attached before the first frame is stepped, so no completion can be
        // missed. The name is stored first and added only when the loader reports.
        foreach (var l in m.Loaders.Values) { var n = l.bundleName; l.OnComplete += _ => order.Add(n); }
        AssetFixture.StepUntil(() => !req.keepWaiting);
        Assert.Equal(["c", "b", "a"], order);
        Assert.Equal("a", req.Bundle!.BundleName);
        Assert.True(m.CanDispose());
        Assert.Equal(1, m.Loaders["c"].bundle!.DepRefCount);
    }

    /// <summary>
    /// Holding by name does not add up, so one release undoes both holds. While a is held, b and c
    /// stay because something depends on them. After the release a single call clears all three, as
    /// unloading a frees b and unloading b frees c.
    /// </summary>
    [Fact]
    public void HeldChainStaysUntilReleasedThenUnloadsInPasses()
    {
        var m = _f.Manager;
        var a = m.LoadBundle("a", true)!;
        m.SetBundleHold(a, true); // twice, released once below
        m.UnloadUnusedBundles(false);
        Assert.Equal(3, m.Loaders.Count);
        m.SetBundleHold(a, false);
        Assert.DoesNotContain("a", m.HoldBundleNames);
        m.UnloadUnusedBundles(false);
        Assert.Empty(m.Loaders);
        Assert.True(a.IsDispose);
        var unloads = _f.Log.Where(l => l.text.StartsWith("Unload AssetBundle(")).Select(l => l.text).ToArray();
        Assert.Equal(["Unload AssetBundle(False): a", "Unload AssetBundle(False): b", "Unload AssetBundle(False): c"], unloads);
        Assert.Empty(BundleArchive.GetAllLoaded());
    }

    /// <summary>
    /// Unloading with true destroys the loaded objects at once. With false they outlive the
    /// archive, and the sweep then destroys those that no live component uses; a plain local
    /// variable such as sprite does not count as use.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]    // destroyed even while in use
    [InlineData(false, false, true)]  // the sweep for unused objects takes it
    [InlineData(false, true, false)]  // a live renderer still points at it
    public void UnloadFlagDecidesWhetherLoadedObjectsSurvive(bool all, bool referenced, bool destroyed)
    {
        var m = _f.Manager;
        var sprite = (Sprite)RawOf(m, "assets/d/pic.png", typeof(Sprite));
        if (referenced) new SceneObject("user").AddComponent<Engine.Rendering.SpriteRenderer>().sprite = sprite;
        // The handle made inside RawOf has to be collected first, because a live handle would keep
        // bundle d loaded and nothing would be unloaded.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        m.UnloadUnusedBundles(all);
        Assert.Empty(m.Loaders);
        Assert.Equal(destroyed, sprite.IsDestroyed);
        Assert.Equal(destroyed, sprite.Texture.IsDestroyed);
        Assert.Contains($"Unload AssetBundle({(all ? "True" : "False")}): d", _f.Log.Select(l => l.text));
    }

    /// <summary>
    /// Only the raw asset leaves this method. Inlined, the handle could linger in the caller's
    /// frame and survive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static EngineObject RawOf(BundleManager m, string key, Type type) => m.LoadAsset(key, type)!.RawAsset!;

    /// <summary>
    /// Hands back nothing but a weak reference, so no local of the test can keep the handle alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference LoadWeak(BundleManager m, string key) => new(m.LoadAsset(key));

    [Fact]
    public void LiveHandleHoldsItsBundleAndACollectedOneDoesNot()
    {
        var m = _f.Manager;
        KeepsWhileAlive(m);
        var weak = LoadWeak(m, "assets/c/c.txt");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A second collection picks up whatever was still reachable through finalizers during the
        // first.
        GC.Collect();
        Assert.False(weak.IsAlive);
        m.UnloadUnusedBundles(false);
        Assert.False(m.Loaders.ContainsKey("c"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void KeepsWhileAlive(AssetBundleManager m)
    {
        var handle = m.LoadAsset("assets/c/c.txt")!;
        Assert.Same(handle, m.LoadAsset("ASSETS/C/C.TXT")); // same raw asset while the first handle lives
        Assert.Equal("text of c", ((TextAsset)handle.RawAsset!).text);
        GC.Collect();
        m.UnloadUnusedBundles(false);
        Assert.True(m.Loaders.ContainsKey("c"));
        // Without this the runtime could treat the handle as dead after its last use above, and
        // the bundle might be unloaded before the check.
        GC.KeepAlive(handle);
    }

    [Fact]
    public void DisposedBundleMakesHandlesReportDisposed()
    {
        var m = _f.Manager;
        var h = m.LoadAsset("assets/c/c.txt")!;
        // The record is fetched before the disposal because the handle's Bundle is null
        // afterwards.
        var record = (AssetBundleBundle)h.Bundle!;
        m.Dispose();
        Assert.True(h.IsDispose);
        Assert.Null(h.Bundle);
        Assert.Equal(0, _f.Count("is Dispose!"));
        // The repeated read is deliberate: each read of RawAsset on a disposed handle logs one
        // error, while reading Bundle logs none, so the count goes from 0 to 2.
        Assert.Null(h.RawAsset);
        Assert.Null(h.RawAsset);
        Assert.Equal(2, _f.Count("AssetBundleAsset 'assets/c/c.txt' is Dispose!"));
        Assert.True(record.IsDispose);
        Assert.Equal("Korin.AssetBundleAsset(assets/c/c.txt)", h.ToString());
    }

    /// <summary>
    /// The handle is out of reach after the helper returns, so only the two copies can keep the
    /// bundle. Destroying one is not enough; when the second goes, a is unloaded and its
    /// dependencies follow.
    /// </summary>
    [Fact]
    public void InstantiatedCopiesAreOwnersOfTheBundle()
    {
        var m = _f.Manager;
        var one = InstantiateTwice(m, out var two);
        Assert.Equal("Thing", one.Name);
        Assert.Equal("Thing", two.Name);
        Assert.NotNull(one.GetComponent<Engine.Rendering.ShapeRenderer>());
        GC.Collect();
        m.UnloadUnusedBundles(false);
        Assert.True(m.Loaders.ContainsKey("a"));
        EngineObject.DestroyImmediate(one);
        m.UnloadUnusedBundles(false);
        Assert.True(m.Loaders.ContainsKey("a"));
        EngineObject.DestroyImmediate(two);
        m.UnloadUnusedBundles(false);
        Assert.Empty(m.Loaders);
        Assert.Null(m.LoadAsset("assets/c/c.txt")!.Instantiate()); // not a template
    }

    /// <summary>
    /// Both copies come from one handle that must not outlive this method, hence no inlining.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static SceneObject InstantiateTwice(BundleManager m, out SceneObject two)
    {
        var h = m.LoadAsset("assets/a/thing.template.json")!;
        two = h.Instantiate(new System.Numerics.Vector3(3, 4, 0), System.Numerics.Quaternion.Identity)!;
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), two.Transform.position);
        return h.Instantiate()!;
    }

    /// <summary>
    /// A synchronous load cannot finish a load in flight, so it logs and gives null. The refused
    /// load of a leaves no loader behind, unlike a real failure, and this is why the same call
    /// succeeds later.
    /// </summary>
    [Fact]
    public void SyncLoadDuringAsyncLoadGivesNoneAndTheAsyncLoadGoesOn()
    {
        var m = _f.Manager;
        var req = m.LoadBundleAsync("b", false);
        Assert.Null(m.LoadBundle("b", false));
        Assert.True(_f.Logged("AssetBundleLoader 'b' is loading aync, CANNOT load sync!"));
        // Both attempts log the same text, so the log is emptied to make the next check speak for
        // the second one only.
        _f.Log.Clear();
        Assert.Null(m.LoadBundle("a", false)); // its dependency is loading
        Assert.True(_f.Logged("AssetBundleLoader 'b' is loading aync, CANNOT load sync!"));
        Assert.False(m.Loaders.ContainsKey("a"));
        AssetFixture.StepUntil(() => !req.keepWaiting);
        Assert.NotNull(req.Bundle);
        Assert.NotNull(m.LoadBundle("a", false)); // tried again once nothing is in flight
    }

    /// <summary>
    /// A failure is remembered: the second request for gone returns null without looking for the
    /// file again, so the message count stays at 1. A name missing from the manifest is another
    /// case with its own message.
    /// </summary>
    [Fact]
    public void FailedBundlesStayFailedAndFailTheirDependents()
    {
        var m = _f.Manager;
        Assert.Null(m.LoadBundle("gone", false));
        Assert.Equal(1, _f.Count("CANNOT locate file: gone"));
        Assert.Null(m.LoadBundle("gone", false));
        Assert.Equal(1, _f.Count("CANNOT locate file: gone"));
        Assert.False(m.LoadBundleAsync("gone", false).keepWaiting);
        Assert.Null(m.LoadBundle("x", false));
        Assert.Equal(State.Error, m.Loaders["x"].state);
        Assert.Empty(BundleArchive.GetAllLoaded()); // x's archive is not left open
        m.UnloadUnusedBundles(false);
        Assert.True(m.Loaders.ContainsKey("gone")); // failed loaders are never removed here
        Assert.Null(m.LoadBundle("nosuch", false));
        Assert.True(_f.Logged("CANNOT find AssetBundle: nosuch"));
    }

    [Fact]
    public void AsyncLoadOfMissingArchiveFailsOneFrameLaterAndTellsDependents()
    {
        var m = _f.Manager;
        var req = m.LoadBundleAsync("x", false);
        // Starting at null tells a callback that never ran from one that reported success with
        // false.
        bool? failed = null;
        m.Loaders["x"].OnComplete += e => failed = e;
        Assert.True(req.keepWaiting);
        Assert.False(_f.Logged("CANNOT locate file: gone"));
        AssetFixture.StepUntil(() => !req.keepWaiting);
        Assert.True(_f.Logged("CANNOT locate file: gone"));
        Assert.True(failed);
        Assert.Null(req.Bundle);
    }

    /// <summary>
    /// The dependency count of c rises only when b completes, so during the load c looks unused.
    /// The sweep must also respect loaders that still wait, or b would finish without its
    /// dependency. Once b is loaded and unused, both go.
    /// </summary>
    [Fact]
    public void UnusedSweepKeepsACompletedDependencyOfALoaderStillWaiting()
    {
        var m = _f.Manager;
        Assert.NotNull(m.LoadBundle("c", false));
        var req = m.LoadBundleAsync("b", false);
        m.UnloadUnusedBundles(false);
        Assert.True(m.Loaders.ContainsKey("c"));
        AssetFixture.StepUntil(() => !req.keepWaiting);
        var b = (AssetBundleBundle)req.Bundle!;
        Assert.Equal(1, m.Loaders["c"].bundle!.DepRefCount);
        m.UnloadUnusedBundles(false);
        Assert.True(b.IsDispose);
        Assert.Empty(m.Loaders);
    }

    /// <summary>
    /// Three kinds of work are in flight: a and b are still opening, and c is open with an asset
    /// load running. The first two are reported as loaders and c as a bundle.
    /// </summary>
    [Fact]
    public void DisposeWhileLoadingAbandonsLoadsWithWarnings()
    {
        var m = _f.Manager;
        m.LoadBundle("c", false);
        var assetReq = m.LoadAssetAsync("assets/c/c.txt");
        m.LoadBundleAsync("a", false);
        Assert.False(m.CanDispose());
        BundleManager.DoDispose();
        Assert.True(_f.Logged("AssetBundleLoader 'a' is destroyed, but in loading!"));
        Assert.True(_f.Logged("AssetBundleLoader 'b' is destroyed, but in loading!"));
        Assert.True(_f.Logged("AssetBundleBundle 'c' is destroyed, but in loading!"));
        FrameDriver.Run(5);
        Assert.True(assetReq.keepWaiting); // abandoned: never completes
        // Archives whose opening finished after the disposal are adopted by the next manager.
        var fresh = _f.Manager;
        Assert.NotNull(fresh.LoadBundle("a", false));
    }

    [Fact]
    public void DependencyCycleInTheManifestFailsTheLoadWithAnError()
    {
        // The content builder refuses cyclic rules, so the manifest archive is put together by
        // hand. It has to replace the built one before the manager is first read.
        var w = new BundleArchiveWriter("assetbundles");
        w.Add(BundleManifest.ObjectName, AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes(
            new BundleManifest(new Dictionary<string, string[]> { ["a"] = ["b"], ["b"] = ["c"], ["c"] = ["a"] }).ToJson()));
        File.WriteAllBytes(Path.Combine(_f.PackagedBundles, "assetbundles"), w.ToBytes());
        var m = _f.Manager;
        Assert.Null(m.LoadBundle("a", false));
        Assert.True(_f.Logged("dependency cycle a -> b -> c -> a"));
        Assert.False(m.LoadBundleAsync("b", false).keepWaiting);
        // The reported path starts at the bundle that was asked for, so the same cycle reads
        // differently here. No loader of the chain remains after either attempt.
        Assert.True(_f.Logged("dependency cycle b -> c -> a -> b"));
        Assert.Empty(m.Loaders);
    }
}
