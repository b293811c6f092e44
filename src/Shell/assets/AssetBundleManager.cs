using System.Text;
using Engine;
using Engine.Content;

namespace Korin;

/// <summary>
/// The concrete bundle manager: the asset table read from the bundle manifest and the asset list, one loader
/// per bundle, the bundles it holds itself. Its routines (bundle and asset loads) run on its own component,
/// so disposing it stops them all. Main thread only.
/// </summary>
public class AssetBundleManager : BundleManager
{
    internal BundleManifest? _manifest;
    internal Dictionary<string, string> _assets = new();
    internal Dictionary<string, List<string>> _bundles = new(StringComparer.Ordinal);
    internal Dictionary<string, int> _encryptedAssets = new();
    internal Dictionary<string, int> _origEncryptedAssets = new();
    internal readonly Dictionary<string, AssetBundleLoader> _loaders = new(StringComparer.Ordinal);
    internal readonly HashSet<string> _holdBundleNames = new(StringComparer.Ordinal);

    public AssetBundleManager()
    {
        // Read in the constructor, not a creation handler: a missing manifest must reach whoever first
        // asked for the instance, and the engine would only log an exception thrown from a handler.
        // An update install that a kill cut short is finished before any content is read.
        PatchInstall.TryRecover(App.persistentDataPath);
        ReadTables();
    }

    public IReadOnlyDictionary<string, AssetBundleLoader> Loaders => _loaders;
    public IReadOnlyCollection<string> HoldBundleNames => _holdBundleNames;
    public BundleManifest? Manifest => _manifest;

    // ---- asset table -------------------------------------------------------------------

    void ReadTables()
    {
        var manifestPath = ResourceUtils.FullPathForAssetBundleApi(FilePath(ResourceUtils.AssetBundleFolder));
        if (manifestPath.Length == 0)
        {
            throw new InvalidOperationException("AssetBundleManifest file CAN NOT be located");
        }
        bool patched = false, patchedRead = false;
        try
        {
            var archive = BundleArchive.Open(manifestPath) ?? throw new InvalidDataException("the manifest archive '" + manifestPath + "' does not open");
            _manifest = archive.LoadAsset(BundleManifest.ObjectName, typeof(BundleManifest)) as BundleManifest;
            archive.Unload(false);
            if (_manifest == null) throw new InvalidDataException("the manifest archive holds no " + BundleManifest.ObjectName);

            var listPath = FilePath(ResourceUtils.AssetBundleFileList);
            // Decided up front: should the list break part way, the codes read so far still serve the archives
            // they describe (encrypted scripts that are not decoded would reach Lua as a misleading syntax error).
            patched = File.Exists(Path.Combine(ResourceUtils.HotUpdatePath, listPath));
            if (!patched) _origEncryptedAssets = _encryptedAssets;
            var list = AssetBundleFileList.Parse(Encoding.UTF8.GetString(ResourceUtils.LoadBytes(listPath)));
            foreach (var entry in list.list!)
            {
                var (key, bundle, code) = AssetBundleFileList.ParseEntry(entry);
                if (code is int c) _encryptedAssets[key] = c;
                _assets[key] = bundle;
                if (!_bundles.TryGetValue(bundle, out var keys)) _bundles[bundle] = keys = new List<string>();
                keys.Add(key);
            }
            patchedRead = true;
            if (patched) ReadPackagedCodes(listPath);
        }
        catch (Exception e)
        {
            EngineLog.Error("Reading the asset list failed: " + e.Message);
            ClearPatchAndStorage();
            // The patch is gone, so every archive now comes from the package: its list's codes are the ones to use.
            if (patched && !patchedRead)
            {
                try { ReadPackagedCodes(FilePath(ResourceUtils.AssetBundleFileList)); }
                catch (Exception e2) { EngineLog.Error("Reading the packaged asset list failed: " + e2.Message); }
            }
        }
    }

    // The packaged list's codes, for archives that still come from the package; bundle names are not used.
    void ReadPackagedCodes(string listPath)
    {
        var packaged = AssetBundleFileList.Parse(Encoding.UTF8.GetString(ResourceUtils.LoadFromStreamingAssets(listPath)));
        foreach (var entry in packaged.list!)
        {
            var (key, _, code) = AssetBundleFileList.ParseEntry(entry);
            if (code is int c) _origEncryptedAssets[key] = c;
        }
    }

    // Scripts may pass nil for a name: it is a missing asset or bundle like any other.
    public override bool AssetExists(string assetName) => assetName != null && _assets.ContainsKey(assetName.ToLowerInvariant());

    public override string? AssetBundleName(string assetName) =>
        assetName != null && _assets.TryGetValue(assetName.ToLowerInvariant(), out var b) ? b : null;

    string? GetBundleNameFromAssetList(string assetName)
    {
        var key = assetName?.ToLowerInvariant() ?? "";
        if (assetName != null && _assets.TryGetValue(key, out var b)) return b;
        EngineLog.Error("CANNOT locate asset: " + key);
        return null;
    }

    public override int AssetIsEncrypted(string assetName)
    {
        if (assetName == null) return 0;
        var key = assetName.ToLowerInvariant();
        if (!_encryptedAssets.ContainsKey(key) && !_origEncryptedAssets.ContainsKey(key)) return 0;
        var bundle = AssetBundleName(key);
        if (bundle == null) return 0;
        if (!ResourceUtils.FileExists(FilePath(bundle), out bool inApp)) return 0;
        var map = inApp ? _origEncryptedAssets : _encryptedAssets;
        return map.TryGetValue(key, out var code) ? code : 0;
    }

    public override object? DecryptAsset(string assetName, object? rawasset)
    {
        int code = AssetIsEncrypted(assetName);
        switch (code)
        {
            case 0 or 2 or 4:
                return rawasset;
            case 1 or 3:
                if (rawasset?.GetType() != typeof(TextAsset)) return rawasset;
                var text = Sec.Pack1Decode(((TextAsset)rawasset).text, ResourceUtils.DesKey);
                if (text.Length != 0) return new TextAsset(text);
                EngineLog.Error("can't decrypt asset:" + assetName + " encrypt type:" + code);
                return rawasset;
            default:
                EngineLog.Error("can't decrypt asset:" + assetName + " invalid encrypt type:" + code);
                return rawasset;
        }
    }

    public string FilePath(string path) => Path.Combine(ResourceUtils.AssetBundleFolder, path);

    // ---- assets ------------------------------------------------------------------------

    public override Asset? LoadAsset(string assetName, Type type)
    {
        var name = GetBundleNameFromAssetList(assetName);
        if (name == null) return null;
        return LoadBundle(name, false)?.LoadAsset(assetName, type);
    }

    public override Asset[]? LoadAssetWithSubAssets(string assetName, Type type)
    {
        var name = GetBundleNameFromAssetList(assetName);
        if (name == null) return null;
        return LoadBundle(name, false)?.LoadAssetWithSubAssets(assetName, type);
    }

    public override AssetLoadRequest LoadAssetAsync(string assetName, Type type) => LoadAssetAsyncImpl(assetName, type, 0);

    public override AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName, Type type) => LoadAssetAsyncImpl(assetName, type, 1);

    public AssetLoadRequest LoadAssetAsyncImpl(string assetName, Type type, int mode)
    {
        var name = GetBundleNameFromAssetList(assetName);
        if (name == null) return new AssetBundleAssetLoadRequest();
        if (_loaders.TryGetValue(name, out var loader) && loader.IsComplete)
            return loader.bundle != null ? new AssetBundleAssetLoadRequest(loader.bundle, assetName, type, mode) : new AssetBundleAssetLoadRequest();
        if (loader == null && IsLoadAssetAsyncButBundleSync)
        {
            var record = LoadBundle(name, false) as AssetBundleBundle;
            return record != null ? new AssetBundleAssetLoadRequest(record, assetName, type, mode) : new AssetBundleAssetLoadRequest();
        }
        var req = (AssetBundleLoaderLoadRequest)LoadBundleAsync(name, false);
        return new AssetBundleAssetLoadRequest(req, assetName, type, mode);
    }

    // ---- bundles -----------------------------------------------------------------------

    public override Bundle? LoadBundle(string bundleName, bool hold)
    {
        if (bundleName == null)
        {
            EngineLog.Error("CANNOT find AssetBundle: ");
            return null;
        }
        if (_loaders.TryGetValue(bundleName, out var loader))
        {
            if (loader.state == AssetBundleLoader.State.Loading)
                EngineLog.Error(string.Format("AssetBundleLoader '{0}' is loading aync, CANNOT load sync!", bundleName));
            if (loader.bundle != null && hold) SetBundleHold(loader.bundle, true);
            return loader.bundle;
        }
        if (!_bundles.ContainsKey(bundleName))
        {
            EngineLog.Error("CANNOT find AssetBundle: " + bundleName);
            return null;
        }
        if (ReportCycle(bundleName)) return null;
        return LoadBundleAndDepImpl(bundleName, hold)?.bundle;
    }

    AssetBundleLoader? LoadBundleAndDepImpl(string bundleName, bool hold)
    {
        if (_loaders.TryGetValue(bundleName, out var existing)) return existing;
        var deps = DirectDependencies(bundleName);
        foreach (var dep in deps) LoadBundleAndDepImpl(dep, false);
        var loader = NewLoader(bundleName, hold, deps.Length);
        bool conflict = false;
        foreach (var dep in deps)
        {
            if (_loaders.TryGetValue(dep, out var d))
            {
                if (d.IsComplete)
                {
                    loader.DepComplete(d.state == AssetBundleLoader.State.Error);
                }
                else
                {
                    EngineLog.Error(string.Format("AssetBundleLoader '{0}' is loading aync, CANNOT load sync!", dep));
                    conflict = true;
                }
            }
            else conflict = true;
        }
        if (conflict) return null;
        _loaders[bundleName] = loader;
        loader.Load();
        return loader;
    }

    public override LoaderLoadRequest LoadBundleAsync(string bundleName, bool hold)
    {
        AssetBundleLoader? loader = null;
        if (bundleName == null) EngineLog.Error("CANNOT find AssetBundle: ");
        else if (_loaders.TryGetValue(bundleName, out var existing))
        {
            if (hold)
            {
                if (!existing.IsComplete) existing.hold = true;
                else if (existing.bundle != null) SetBundleHold(existing.bundle, true);
            }
            loader = existing;
        }
        else if (_bundles.ContainsKey(bundleName))
        {
            if (!ReportCycle(bundleName)) loader = LoadBundleAndDepAsyncImpl(bundleName, hold);
        }
        else EngineLog.Error("CANNOT find AssetBundle: " + bundleName);
        return new AssetBundleLoaderLoadRequest(loader);
    }

    AssetBundleLoader LoadBundleAndDepAsyncImpl(string bundleName, bool hold)
    {
        if (_loaders.TryGetValue(bundleName, out var existing)) return existing;
        var deps = DirectDependencies(bundleName);
        foreach (var dep in deps) LoadBundleAndDepAsyncImpl(dep, false);
        var loader = NewLoader(bundleName, hold, deps.Length);
        foreach (var dep in deps)
        {
            var d = _loaders[dep];
            if (d.IsComplete) loader.DepComplete(d.state == AssetBundleLoader.State.Error);
            else d.OnComplete += loader.DepComplete;
        }
        _loaders[bundleName] = loader;
        StartRoutine(loader.LoadAsync());
        return loader;
    }

    AssetBundleLoader NewLoader(string bundleName, bool hold, int depCount) => new(this)
    {
        bundleName = bundleName,
        // A bundle name is content, not a path: one that could leave the bundle folder is never opened.
        bundleFullPath = IsPlainFileName(bundleName) ? ResourceUtils.FullPathForAssetBundleApi(FilePath(bundleName)) : "",
        hold = hold,
        waitDepCount = depCount,
    };

    static bool IsPlainFileName(string name) => PathPolicy.IsPlainName(name);

    string[] DirectDependencies(string bundleName) => _manifest?.GetDirectDependencies(bundleName) ?? [];

    /// <summary>
    /// The loads recurse through the manifest's dependencies, so a cycle would never end: it fails the load
    /// with an error instead. Bundles that already have a loader were reached without a cycle.
    /// </summary>
    bool ReportCycle(string bundleName)
    {
        if (DirectDependencies(bundleName).Length == 0) return false; // nothing to walk: most bundles
        var path = new List<string>();
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        List<string>? found = null;
        bool Walk(string n)
        {
            if (onPath.Contains(n))
            {
                found = path.Skip(path.IndexOf(n)).Append(n).ToList();
                return true;
            }
            if (done.Contains(n) || _loaders.ContainsKey(n)) return false;
            onPath.Add(n);
            path.Add(n);
            foreach (var d in DirectDependencies(n))
                if (Walk(d)) return true;
            path.RemoveAt(path.Count - 1);
            onPath.Remove(n);
            done.Add(n);
            return false;
        }
        if (!Walk(bundleName)) return false;
        EngineLog.Error($"AssetBundle '{bundleName}' CANNOT load: dependency cycle {string.Join(" -> ", found!)}");
        return true;
    }

    public HashSet<AssetBundleBundle> CollectDepAssetBundleBundles(string bundleName)
    {
        var set = new HashSet<AssetBundleBundle>();
        foreach (var dep in DirectDependencies(bundleName))
            if (_loaders.TryGetValue(dep, out var l) && l.bundle != null) set.Add(l.bundle);
        return set;
    }

    public override void SetBundleHold(Bundle bundle, bool hold)
    {
        if (bundle == null) return;
        if (hold)
        {
            if (_holdBundleNames.Add(bundle.BundleName)) bundle.Hold(this);
        }
        else if (_holdBundleNames.Remove(bundle.BundleName)) bundle.Return(this);
    }

    public override void UnloadUnusedBundles(bool unloadAllLoadedObjects)
    {
        // A completed dependency of a loader still waiting has no dependent record yet to count it; it is
        // kept until that loader completes, so the loader finds it when it builds its record.
        var pending = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in _loaders.Values)
            if (!l.IsComplete)
                foreach (var d in DirectDependencies(l.bundleName)) pending.Add(d);
        int disposed = 0;
        while (true)
        {
            var unused = _loaders.Values
                .Where(l => l.bundle != null && !pending.Contains(l.bundleName) && l.bundle._depRefCount <= 0 && l.bundle._asyncCount <= 0 && l.bundle.UpdateReference() == 0)
                .Select(l => l.bundleName).ToList();
            if (unused.Count == 0) break;
            foreach (var name in unused)
            {
                _loaders[name].bundle!.Dispose(unloadAllLoadedObjects);
                _loaders.Remove(name);
                _holdBundleNames.Remove(name);
                disposed++;
            }
        }
        if (disposed > 0 && !unloadAllLoadedObjects) BundleArchive.UnloadUnusedAssets();
    }

    public override bool CanDispose() =>
        !_loaders.Values.Any(l => l.state == AssetBundleLoader.State.Loading || l.bundle is { _asyncCount: > 0 });

    public override void Dispose()
    {
        StopAllRoutines();
        var loading = new List<string>();
        var asyncRecords = new List<string>();
        foreach (var l in _loaders.Values)
        {
            if (l.state == AssetBundleLoader.State.Loading) loading.Add(l.bundleName);
            if (l.bundle != null)
            {
                if (l.bundle._asyncCount > 0) asyncRecords.Add(l.bundle.BundleName);
                l.bundle.Dispose(true);
            }
            // An archive opened while its dependencies were still loading has no record to close it.
            l.assetBundleCache?.Unload(true);
            l.assetBundleCache = null;
            // Its routine is stopped: a request still waiting on it completes now, without a bundle.
            if (!l.IsComplete)
            {
                l.state = AssetBundleLoader.State.Error;
                l.waitDepCount = 0;
            }
        }
        _loaders.Clear();
        // The manifest object outlived its archive for this manager alone; destroyed, it leaves the
        // engine's list of closed archives' objects at the next prune instead of once per restart.
        if (_manifest != null) EngineObject.DestroyImmediate(_manifest);
        foreach (var n in loading) EngineLog.Warning(string.Format("AssetBundleLoader '{0}' is destroyed, but in loading!", n));
        foreach (var n in asyncRecords) EngineLog.Warning(string.Format("AssetBundleBundle '{0}' is destroyed, but in loading!", n));
    }

    public void ClearPatchAndStorage()
    {
        EngineLog.Info("====call ClearPatchAndStorage");
        ResourceUtils.SetHotUpdateFolder("");
        var patch = ResourceUtils.HotUpdatePath;
        if (Directory.Exists(patch))
        {
            Directory.Delete(patch, true);
            EngineLog.Info("clear patch path:" + patch);
        }
        var storage = Path.Combine(App.persistentDataPath, "storage.json");
        if (File.Exists(storage))
        {
            File.Delete(storage);
            EngineLog.Info("del file:" + storage);
        }
    }
}
