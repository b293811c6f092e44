using System.Numerics;
using Engine;
using Engine.Content;

namespace Korin;

/// <summary>
/// A handle on one asset taken out of a bundle. While it lives it keeps its bundle loaded; every scene
/// object it instantiates becomes an owner of the bundle.
/// </summary>
public class AssetBundleAsset : Asset
{
    EngineObject _asset;
    readonly AssetBundleBundle _bundle;

    public override string AssetName { get; set; }

    public AssetBundleAsset(EngineObject asset, string assetName, AssetBundleBundle bundle)
    {
        this._asset = asset;
        AssetName = assetName;
        this._bundle = bundle;
    }

    public override EngineObject? RawAsset => CheckDispose() ? null : _asset;

    public override Bundle? Bundle => _bundle.IsDispose ? null : _bundle;

    public override bool IsDispose => _bundle.IsDispose;

    public override SceneObject? Instantiate() => Make(t => t.Instantiate());

    public override SceneObject? Instantiate(Vector3 position, Quaternion rotation) => Make(t => t.Instantiate(position, rotation));

    public override SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform parent) =>
        Make(t => t.Instantiate(position, rotation, parent));

    SceneObject? Make(Func<ObjectTemplate, SceneObject> build)
    {
        if (CheckDispose()) return null;
        if (_asset is not ObjectTemplate template || EngineObject.IsNull(template)) return null;
        var copy = build(template);
        copy.Name = template.Name;
        _bundle.Hold(copy);
        return copy;
    }

    bool CheckDispose()
    {
        if (!_bundle.IsDispose) return false;
        EngineLog.Error(string.Format("AssetBundleAsset '{0}' is Dispose!", AssetName));
        return true;
    }

    internal void SetAsset(EngineObject rawseet) => _asset = rawseet;

    public override string ToString() => string.Format("{0}({1})", typeof(AssetBundleAsset).FullName, AssetName);
}

/// <summary>
/// Wait object of an asset load. Made with a bundle request, it first waits for the bundle and then starts
/// the asset load from inside <see cref="keepWaiting"/>, so it proceeds only while somebody asks it.
/// </summary>
public class AssetBundleAssetLoadRequest : AssetLoadRequest
{
    internal readonly string _assetName = "";
    internal readonly Type _type = typeof(EngineObject);
    internal readonly int _mode;
    AssetBundleAsset? _asset;
    AssetBundleAsset[]? _allAssets;
    bool _complete;
    AssetBundleLoaderLoadRequest? _abllr;

    /// <summary>Starts the asset load on <paramref name="bundle"/> at once.</summary>
    public AssetBundleAssetLoadRequest(AssetBundleBundle bundle, string assetName, Type type, int mode)
    {
        this._assetName = assetName;
        this._type = type;
        this._mode = mode;
        LoadAsset(bundle);
    }

    /// <summary>A request that is complete from the start, without result.</summary>
    public AssetBundleAssetLoadRequest() => _complete = true;

    /// <summary>Waits for <paramref name="abllr"/>, then loads the asset from the bundle it produced.</summary>
    public AssetBundleAssetLoadRequest(AssetBundleLoaderLoadRequest abllr, string assetName, Type type, int mode)
    {
        this._abllr = abllr;
        this._assetName = assetName;
        this._type = type;
        this._mode = mode;
    }

    public override bool keepWaiting
    {
        get
        {
            if (_abllr == null) return !_complete;
            if (_abllr.keepWaiting) return true;
            var produced = _abllr.Bundle as AssetBundleBundle;
            _abllr = null;
            if (produced == null)
            {
                _complete = true;
                return false;
            }
            LoadAsset(produced);
            return true;
        }
    }

    public override Asset? Asset => _asset;
    public override Asset[]? AllAssets => _allAssets;

    public void SetAsset(AssetBundleAsset? asset) => this._asset = asset;
    public void SetAllAssets(AssetBundleAsset[]? allAssets) => this._allAssets = allAssets;
    public void SetComplete() => _complete = true;

    void LoadAsset(AssetBundleBundle bundle) => bundle.StartLoad(this);
}
