/*
 * Takes over the archive of a finished loader and turns the raw objects loaded from it into
 * handles, synchronously or through a routine on the manager's component. Both ways end in
 * CreateAsset, which hands out one shared handle per object while that handle is alive. Building a
 * record counts it as a dependent on each live dependency, and Dispose takes that count back.
 * IsUnused combines dependents, running loads, owners and handles into one answer; it unloads
 * nothing itself, Dispose does.
 */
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
    BundleArchive? _assetBundle;
    HashSet<AssetBundleBundle>? _deps;
    /// <summary>
    /// Keyed by instance id, so an owner that holds the bundle several times counts once and a
    /// single Return releases it.
    /// </summary>
    readonly Dictionary<int, WeakReference<EngineObject>> _references = new();
    readonly Dictionary<int, WeakReference<AssetBundleAsset>> _assetReferences = new();
    /// <summary>
    /// Raised by the constructor of a record that depends on this one, lowered by its Dispose: with
    /// two dependents it is 2, then 1 after the first is disposed, then 0.
    /// </summary>
    internal int _depRefCount;
    internal int _asyncCount;
    readonly AssetBundleManager _manager;

    public override string BundleName { get; set; }
    public override bool IsDispose { get; set; }
    public BundleArchive? AssetBundle => _assetBundle;
    public bool IsLoadingAsync => _asyncCount > 0;
    /// <summary>
    /// Reading this also prunes dead entries, but the short-circuit skips UpdateReference while a
    /// dependent or an async load remains.
    /// </summary>
    public bool IsUnused => _depRefCount <= 0 && _asyncCount <= 0 && UpdateReference() == 0;
    public int DepRefCount => _depRefCount;
    public int AsyncCount => _asyncCount;

    public AssetBundleBundle(AssetBundleLoader loader, HashSet<AssetBundleBundle> deps)
    {
        _manager = loader._manager;
        IsDispose = false;
        BundleName = loader.bundleName;
        _assetBundle = loader.assetBundleCache;
        // The loader lets go of the archive here, so this record alone unloads it.
        loader.assetBundleCache = null;
        this._deps = deps;
        foreach (var d in deps)
            if (!d.IsDispose) d._depRefCount++;
    }

    public override void Hold(EngineObject owner)
    {
        if (EngineObject.IsNull(owner)) throw new InvalidOperationException("Please set the owner!");
        int key = owner.InstanceId;
        if (_references.TryGetValue(key, out var w)) w.SetTarget(owner);
        else _references[key] = new WeakReference<EngineObject>(owner);
    }

    public override void Return(EngineObject owner)
    {
        // Tests the bare reference, unlike Hold, so an owner that EngineObject.IsNull would reject
        // can still be taken off the record.
        if (owner is null) return;
        _references.Remove(owner.InstanceId);
    }

    /// <summary>
    /// Drops dead entries, then counts the rest. An owner goes once collected or null to the
    /// engine, a handle only once collected, so a handle nobody uses still counts until the garbage
    /// collector has run. Two owners, one of them destroyed, plus one live handle give 2.
    /// </summary>
    internal int UpdateReference()
    {
        foreach (var (k, w) in _references.ToArray())
            if (!w.TryGetTarget(out var o) || EngineObject.IsNull(o)) _references.Remove(k);
        foreach (var (k, w) in _assetReferences.ToArray())
            if (!w.TryGetTarget(out _)) _assetReferences.Remove(k);
        return _references.Count + _assetReferences.Count;
    }

    AssetBundleAsset CreateAsset(EngineObject rawasset, string assetName)
    {
        // The id is taken after decryption, so the key belongs to the object the handle will
        // carry; when decryption yields no engine object, the raw one is used.
        var obj = _manager.DecryptAsset(assetName, rawasset) as EngineObject ?? rawasset;
        int key = obj.InstanceId;
        // Sized once for the whole bundle: growing one handle at a time rehashes and reallocates five times for 40.
        if (_assetReferences.Count == 0 && _manager._bundles.TryGetValue(BundleName, out var keys)) _assetReferences.EnsureCapacity(keys.Count);
        if (_assetReferences.TryGetValue(key, out var w))
        {
            if (w.TryGetTarget(out var live))
            {
                // The shared handle keeps the name it was first made with, even if this request
                // used another.
                live.SetAsset(obj);
                return live;
            }
            _assetReferences.Remove(key);
        }
        var handle = new AssetBundleAsset(obj, assetName, this);
        _assetReferences[key] = new WeakReference<AssetBundleAsset>(handle);
        return handle;
    }

    public override Asset? LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    public override Asset? LoadAsset(string assetName, Type type)
    {
        // After Dispose the archive is null, so the result is null, as it is for a null name.
        var o = assetName == null ? null : _assetBundle?.LoadAsset(assetName, type);
        return EngineObject.IsNull(o) ? null : CreateAsset(o!, assetName!);
    }

    public override Asset[] LoadAssetWithSubAssets(string assetName) => LoadAssetWithSubAssets(assetName, typeof(EngineObject));

    public override Asset[] LoadAssetWithSubAssets(string assetName, Type type)
    {
        if (_assetBundle == null || assetName == null) return [];
        return _assetBundle.LoadAssetWithSubAssets(assetName, type)
            .Where(o => !EngineObject.IsNull(o))
            .Select(o => (Asset)CreateAsset(o, assetName)).ToArray();
    }

    public override AssetLoadRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(EngineObject));

    /// <summary>
    /// Mode 0 loads the single asset, mode 1 also its sub-assets; the request's constructor calls
    /// StartLoad at once.
    /// </summary>
    public override AssetLoadRequest LoadAssetAsync(string assetName, Type type) => new AssetBundleAssetLoadRequest(this, assetName, type, 0);

    public override AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName) => LoadAssetWithSubAssetsAsync(assetName, typeof(EngineObject));

    public override AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName, Type type) => new AssetBundleAssetLoadRequest(this, assetName, type, 1);

    /// <summary>Runs the asynchronous load of a request as a routine on the manager's component.</summary>
    internal void StartLoad(AssetBundleAssetLoadRequest req)
    {
        // After the manager is disposed (a soft restart allows that while a request is pending) nothing can run
        // the load: the request completes without asset, as a load on a disposed record does.
        if (req._assetName == null)
        {
            // Completing without a result ends the wait of whoever polls keepWaiting; Asset then
            // stays null.
            req.SetComplete();
            return;
        }
        if (IsDispose || !_manager.isActiveAndEnabled)
        {
            EngineLog.Error("AssetBundleBundle is Dispose!");
            req.SetComplete();
            return;
        }
        _manager.StartRoutine(LoadAssetAsyncImpl(req._assetName, req._type, req, req._mode));
    }

    IEnumerator LoadAssetAsyncImpl(string assetName, Type type, AssetBundleAssetLoadRequest req, int mode)
    {
        // Keeps IsUnused false while the operation is pending.
        _asyncCount++;
        ArchiveAssetRequest? op = null;
        if (_assetBundle != null && mode == 0) op = _assetBundle.LoadAssetAsync(assetName, type);
        else if (_assetBundle != null && mode == 1) op = _assetBundle.LoadAssetWithSubAssetsAsync(assetName, type);
        // The record may be disposed during this wait, hence the IsDispose test after it, which
        // drops the result.
        if (op != null) yield return op;
        else yield return null;
        _asyncCount--;
        if (IsDispose) EngineLog.Error("AssetBundleBundle is Dispose!");
        else if (op != null)
        {
            if (!EngineObject.IsNull(op.asset)) req.SetAsset(CreateAsset(op.asset!, assetName));
            if (mode == 1 && op.allAssets != null)
                req.SetAllAssets(op.allAssets.Where(o => !EngineObject.IsNull(o)).Select(o => CreateAsset(o, assetName)).ToArray());
        }
        // Comes last because keepWaiting turns false here, and a waiter then reads the results set
        // above.
        req.SetComplete();
    }

    internal void Dispose(bool unloadAllLoadedObjects)
    {
        // A second call must stop here, or the dependencies would be counted down twice.
        if (IsDispose) return;
        IsDispose = true;
        _references.Clear();
        if (_deps != null)
            foreach (var d in _deps)
                if (!d.IsDispose) d._depRefCount--;
        _deps = null;
        _assetBundle?.Unload(unloadAllLoadedObjects);
        _assetBundle = null;
        EngineLog.Info(string.Format("Unload AssetBundle({0}): {1}", unloadAllLoadedObjects ? "True" : "False", BundleName));
    }

    public override string ToString() => $"{GetType().FullName}({BundleName})";
}
