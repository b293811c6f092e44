using System.Collections;
using Engine;
using Engine.Content;

namespace Korin;

/// <summary>
/// A loaded bundle: owns the open archive, hands out asset handles, and keeps the bookkeeping from which
/// the manager decides whether it may be unloaded (owners, live handles, dependents, running async loads).
/// Owners and handles are observed through weak references and never kept alive by the record.
/// </summary>
public class AssetBundleBundle : Bundle
{
    BundleArchive? assetBundle;
    HashSet<AssetBundleBundle>? deps;
    readonly Dictionary<int, WeakReference<EngineObject>> references = new();
    readonly Dictionary<int, WeakReference<AssetBundleAsset>> assetReferences = new();
    internal int depRefCount;
    internal int asyncCount;
    readonly AssetBundleManager manager;

    public override string BundleName { get; set; }
    public override bool IsDispose { get; set; }
    public BundleArchive? AssetBundle => assetBundle;
    public bool IsLoadingAsync => asyncCount > 0;
    public bool IsUnused => depRefCount <= 0 && asyncCount <= 0 && UpdateReference() == 0;
    public int DepRefCount => depRefCount;
    public int AsyncCount => asyncCount;

    public AssetBundleBundle(AssetBundleLoader loader, HashSet<AssetBundleBundle> deps)
    {
        manager = loader.manager;
        IsDispose = false;
        BundleName = loader.bundleName;
        assetBundle = loader.assetBundleCache;
        loader.assetBundleCache = null;
        this.deps = deps;
        foreach (var d in deps)
            if (!d.IsDispose) d.depRefCount++;
    }

    public override void Hold(EngineObject owner)
    {
        if (EngineObject.IsNull(owner)) throw new InvalidOperationException("Please set the owner!");
        int key = owner.InstanceId;
        if (references.TryGetValue(key, out var w)) w.SetTarget(owner);
        else references[key] = new WeakReference<EngineObject>(owner);
    }

    public override void Return(EngineObject owner)
    {
        if (owner is null) return;
        references.Remove(owner.InstanceId);
    }

    internal int UpdateReference()
    {
        foreach (var (k, w) in references.ToArray())
            if (!w.TryGetTarget(out var o) || EngineObject.IsNull(o)) references.Remove(k);
        foreach (var (k, w) in assetReferences.ToArray())
            if (!w.TryGetTarget(out _)) assetReferences.Remove(k);
        return references.Count + assetReferences.Count;
    }

    AssetBundleAsset CreateAsset(EngineObject rawasset, string assetName)
    {
        var obj = manager.DecryptAsset(assetName, rawasset) as EngineObject ?? rawasset;
        int key = obj.InstanceId;
        if (assetReferences.TryGetValue(key, out var w))
        {
            if (w.TryGetTarget(out var live))
            {
                live.SetAsset(obj);
                return live;
            }
            assetReferences.Remove(key);
        }
        var handle = new AssetBundleAsset(obj, assetName, this);
        assetReferences[key] = new WeakReference<AssetBundleAsset>(handle);
        return handle;
    }

    public override Asset? LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    public override Asset? LoadAsset(string assetName, Type type)
    {
        var o = assetBundle?.LoadAsset(assetName, type);
        return EngineObject.IsNull(o) ? null : CreateAsset(o!, assetName);
    }

    public override Asset[] LoadAssetWithSubAssets(string assetName) => LoadAssetWithSubAssets(assetName, typeof(EngineObject));

    public override Asset[] LoadAssetWithSubAssets(string assetName, Type type)
    {
        if (assetBundle == null) return [];
        return assetBundle.LoadAssetWithSubAssets(assetName, type)
            .Where(o => !EngineObject.IsNull(o))
            .Select(o => (Asset)CreateAsset(o, assetName)).ToArray();
    }

    public override AssetLoadRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(EngineObject));

    public override AssetLoadRequest LoadAssetAsync(string assetName, Type type) => new AssetBundleAssetLoadRequest(this, assetName, type, 0);

    public override AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName) => LoadAssetWithSubAssetsAsync(assetName, typeof(EngineObject));

    public override AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName, Type type) => new AssetBundleAssetLoadRequest(this, assetName, type, 1);

    /// <summary>Runs the asynchronous load of a request as a routine on the manager's component.</summary>
    internal void StartLoad(AssetBundleAssetLoadRequest req) =>
        manager.StartRoutine(LoadAssetAsyncImpl(req.assetName, req.type, req, req.mode));

    IEnumerator LoadAssetAsyncImpl(string assetName, Type type, AssetBundleAssetLoadRequest req, int mode)
    {
        asyncCount++;
        ArchiveAssetRequest? op = null;
        if (assetBundle != null && mode == 0) op = assetBundle.LoadAssetAsync(assetName, type);
        else if (assetBundle != null && mode == 1) op = assetBundle.LoadAssetWithSubAssetsAsync(assetName, type);
        if (op != null) yield return op;
        else yield return null;
        asyncCount--;
        if (IsDispose) EngineLog.Error("AssetBundleBundle is Dispose!");
        else if (op != null)
        {
            if (!EngineObject.IsNull(op.asset)) req.SetAsset(CreateAsset(op.asset!, assetName));
            if (mode == 1 && op.allAssets != null)
                req.SetAllAssets(op.allAssets.Where(o => !EngineObject.IsNull(o)).Select(o => CreateAsset(o, assetName)).ToArray());
        }
        req.SetComplete();
    }

    internal void Dispose(bool unloadAllLoadedObjects)
    {
        if (IsDispose) return;
        IsDispose = true;
        references.Clear();
        if (deps != null)
            foreach (var d in deps)
                if (!d.IsDispose) d.depRefCount--;
        deps = null;
        assetBundle?.Unload(unloadAllLoadedObjects);
        assetBundle = null;
        EngineLog.Info(string.Format("Unload AssetBundle({0}): {1}", unloadAllLoadedObjects ? "True" : "False", BundleName));
    }

    public override string ToString() => $"{GetType().FullName}({BundleName})";
}
