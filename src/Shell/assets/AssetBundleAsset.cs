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
    EngineObject asset;
    readonly AssetBundleBundle bundle;

    public override string AssetName { get; set; }

    public AssetBundleAsset(EngineObject asset, string assetName, AssetBundleBundle bundle)
    {
        this.asset = asset;
        AssetName = assetName;
        this.bundle = bundle;
    }

    public override EngineObject? RawAsset => CheckDispose() ? null : asset;

    public override Bundle? Bundle => bundle.IsDispose ? null : bundle;

    public override bool IsDispose => bundle.IsDispose;

    public override SceneObject? Instantiate() => Make(t => t.Instantiate());

    public override SceneObject? Instantiate(Vector3 position, Quaternion rotation) => Make(t => t.Instantiate(position, rotation));

    public override SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform parent) =>
        Make(t => t.Instantiate(position, rotation, parent));

    SceneObject? Make(Func<ObjectTemplate, SceneObject> build)
    {
        if (CheckDispose()) return null;
        if (asset is not ObjectTemplate template || EngineObject.IsNull(template)) return null;
        var copy = build(template);
        copy.Name = template.Name;
        bundle.Hold(copy);
        return copy;
    }

    bool CheckDispose()
    {
        if (!bundle.IsDispose) return false;
        EngineLog.Error(string.Format("AssetBundleAsset '{0}' is Dispose!", AssetName));
        return true;
    }

    internal void SetAsset(EngineObject rawseet) => asset = rawseet;

    public override string ToString() => string.Format("{0}({1})", typeof(AssetBundleAsset).FullName, AssetName);
}

/// <summary>
/// Wait object of an asset load. Made with a bundle request, it first waits for the bundle and then starts
/// the asset load from inside <see cref="keepWaiting"/>, so it proceeds only while somebody asks it.
/// </summary>
public class AssetBundleAssetLoadRequest : AssetLoadRequest
{
    internal readonly string assetName = "";
    internal readonly Type type = typeof(EngineObject);
    internal readonly int mode;
    AssetBundleAsset? asset;
    AssetBundleAsset[]? allAssets;
    bool complete;
    AssetBundleLoaderLoadRequest? abllr;

    /// <summary>Starts the asset load on <paramref name="bundle"/> at once.</summary>
    public AssetBundleAssetLoadRequest(AssetBundleBundle bundle, string assetName, Type type, int mode)
    {
        this.assetName = assetName;
        this.type = type;
        this.mode = mode;
        LoadAsset(bundle);
    }

    /// <summary>A request that is complete from the start, without result.</summary>
    public AssetBundleAssetLoadRequest() => complete = true;

    /// <summary>Waits for <paramref name="abllr"/>, then loads the asset from the bundle it produced.</summary>
    public AssetBundleAssetLoadRequest(AssetBundleLoaderLoadRequest abllr, string assetName, Type type, int mode)
    {
        this.abllr = abllr;
        this.assetName = assetName;
        this.type = type;
        this.mode = mode;
    }

    public override bool keepWaiting
    {
        get
        {
            if (abllr == null) return !complete;
            if (abllr.keepWaiting) return true;
            var produced = abllr.Bundle as AssetBundleBundle;
            abllr = null;
            if (produced == null)
            {
                complete = true;
                return false;
            }
            LoadAsset(produced);
            return true;
        }
    }

    public override Asset? Asset => asset;
    public override Asset[]? AllAssets => allAssets;

    public void SetAsset(AssetBundleAsset? asset) => this.asset = asset;
    public void SetAllAssets(AssetBundleAsset[]? allAssets) => this.allAssets = allAssets;
    public void SetComplete() => complete = true;

    void LoadAsset(AssetBundleBundle bundle) => bundle.StartLoad(this);
}
