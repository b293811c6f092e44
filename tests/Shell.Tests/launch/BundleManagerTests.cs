/*
 * Checks which object BundleManager.Instance resolves to and what its asset and bundle loads give
 * for keys nobody knows. LaunchTestBase supplies empty content and captures the log, so the
 * lookups miss and the errors can be compared as a whole list. The async forms hand back a request
 * that has already finished, and the last test passes one through a routine to see in which frame
 * the waiting code resumes.
 */
using System.Collections;
using Engine;
using Korin;

namespace Shell.Tests.Launch;

public class BundleManagerTests : LaunchTestBase
{
    [Fact]
    public void InstanceIsOneAssetBundleManagerOnItsPersistentObject()
    {
        var m = BundleManager.Instance;
        Assert.Equal(typeof(AssetBundleManager), m.GetType());
        Assert.Same(m, BundleManager.Instance);
        Assert.Equal("Korin.AssetBundleManager (Singleton)", m.SceneObject.Name);
        Assert.True(m.SceneObject.scene.isPersistent);
        Assert.False(m.IsLoadAssetAsyncButBundleSync);
    }

    [Fact]
    public void ASubclassOfTheConcreteManagerInALoadedSceneIsFound()
    {
        // Placed before Instance is first read, so the getter finds this component among the
        // loaded objects and has no need to create a manager.
        var placed = new SceneObject("Bundles").AddComponent<TestBundleManager>();
        Assert.Same(placed, BundleManager.Instance);
        BundleManager.DoDispose();
        Assert.Equal(1, placed.DisposeCount);
        // The dispose line carries the name of the scene object, here Bundles, and not the type
        // name.
        Assert.Contains("'Bundles Dispose!", Lines(LogType.Log));
    }

    public static TheoryData<string> AsyncForms => new() { "asset", "asset of type", "sub-assets", "sub-assets of type" };

    [Theory, MemberData(nameof(AsyncForms))]
    public void AnAsyncLoadOfAnUnknownKeyHasFinishedAtTheFirstAskWithNothing(string form)
    {
        const string Key = "assets/nowhere/missing.prefab";
        var m = BundleManager.Instance;
        AssetLoadRequest r = form switch
        {
            "asset" => m.LoadAssetAsync(Key),
            "asset of type" => m.LoadAssetAsync(Key, typeof(Engine.Content.Texture)),
            "sub-assets" => m.LoadAssetWithSubAssetsAsync(Key),
            _ => m.LoadAssetWithSubAssetsAsync(Key, typeof(Engine.Content.Sprite)),
        };
        Assert.NotNull(r);
        Assert.False(r.keepWaiting);
        Assert.Null(r.Asset);
        Assert.Null(r.AllAssets);
        Assert.True(m.CanDispose()); // nothing is in flight after a failed request
    }

    [Fact]
    public void AnAsyncBundleLoadOfAnUnknownBundleHasFinishedWithNoBundle()
    {
        var r = BundleManager.Instance.LoadBundleAsync("no/such/bundle", hold: true);
        Assert.NotNull(r);
        Assert.False(r.keepWaiting);
        Assert.Null(r.Bundle);
    }

    [Fact]
    public void SynchronousLookupsOfAnUnknownKeyGiveNothing()
    {
        // The mixed case comes back as assets/nowhere/missing.txt in the expected errors, so the
        // loads fold the key to lower case before they report it.
        const string Key = "Assets/Nowhere/Missing.txt";
        var m = BundleManager.Instance;
        Assert.False(m.AssetExists(Key));
        Assert.Null(m.AssetBundleName(Key));
        Assert.Equal(0, m.AssetIsEncrypted(Key));
        Assert.Null(m.LoadAsset(Key));
        Assert.Null(m.LoadAssetWithSubAssets(Key));
        Assert.Null(m.LoadBundle("no/such/bundle", false));
        // The loads name what they could not find; the lookups above log nothing.
        Assert.Equal(new[] { "CANNOT locate asset: assets/nowhere/missing.txt", "CANNOT locate asset: assets/nowhere/missing.txt", "CANNOT find AssetBundle: no/such/bundle" },
            Lines(LogType.Error).Concat(Lines(LogType.Exception)));
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// -1 means not resumed yet; no frame count can equal it.
        /// </summary>
        public int ResumedAt = -1;
        public IEnumerator WaitOn(WaitObject w)
        {
            yield return w;
            ResumedAt = EngineTime.frameCount;
        }
    }

    [Fact]
    public void ARoutineWaitingOnAFailedRequestResumesInTheNextFrame()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.WaitOn(BundleManager.Instance.LoadAssetAsync("missing")));
        // The request has finished already, yet the yield still costs a frame: nothing resumes
        // inside StartRoutine.
        Assert.Equal(-1, w.ResumedAt);
        FrameDriver.Step(0.02f);
        Assert.Equal(EngineTime.frameCount, w.ResumedAt);
    }
}
