using Engine;

namespace Korin;

/// <summary>
/// The one entry point to the asset system. Abstract: <see cref="SingletonType"/> makes the instance an
/// <see cref="AssetBundleManager"/>. No operation raises for a missing asset or bundle.
/// </summary>
public abstract class BundleManager : Singleton<BundleManager, BundleManager.SingletonType>, IDisposable
{
    public class SingletonType : ISingletonType<BundleManager>
    {
        public Type Type() => typeof(AssetBundleManager);
    }

    /// <summary>Set by the scripts: asynchronous asset loads first load their bundle synchronously.</summary>
    public bool IsLoadAssetAsyncButBundleSync { get; set; }

    /// <summary>The engine's base object type: "any asset of the name".</summary>
    protected static readonly Type AnyType = typeof(EngineObject);

    public virtual bool CanDispose() => true;
    public virtual void Dispose() { }
    public virtual bool AssetExists(string assetName) => false;
    public virtual string? AssetBundleName(string assetName) => null;
    public virtual int AssetIsEncrypted(string assetName) => 0;
    public virtual object? DecryptAsset(string assetName, object? rawasset) => rawasset;
    public virtual Asset? LoadAsset(string assetName) => LoadAsset(assetName, AnyType);
    public virtual Asset? LoadAsset(string assetName, Type type) => null;
    public virtual Asset[]? LoadAssetWithSubAssets(string assetName) => LoadAssetWithSubAssets(assetName, AnyType);
    public virtual Asset[]? LoadAssetWithSubAssets(string assetName, Type type) => null;
    public virtual AssetLoadRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, AnyType);
    public virtual AssetLoadRequest LoadAssetAsync(string assetName, Type type) => AssetLoadRequest.Failed();
    public virtual AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName) => LoadAssetWithSubAssetsAsync(assetName, AnyType);
    public virtual AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName, Type type) => AssetLoadRequest.Failed();
    public virtual Bundle? LoadBundle(string bundleName, bool hold) => null;
    public virtual LoaderLoadRequest LoadBundleAsync(string bundleName, bool hold) => LoaderLoadRequest.Failed();
    public virtual void SetBundleHold(Bundle bundle, bool hold) { }
    public virtual void UnloadUnusedBundles(bool unloadAllLoadedObjects) { }
}

/// <summary>A loaded bundle.</summary>
public abstract class Bundle
{
    public abstract string BundleName { get; set; }
    public abstract bool IsDispose { get; set; }
    /// <summary>Registers an owner; the bundle stays loaded while it lives. Raises "Please set the owner!" for none.</summary>
    public abstract void Hold(EngineObject owner);
    public abstract void Return(EngineObject owner);
    public abstract Asset? LoadAsset(string assetName);
    public abstract Asset? LoadAsset(string assetName, Type type);
    public abstract Asset[] LoadAssetWithSubAssets(string assetName);
    public abstract Asset[] LoadAssetWithSubAssets(string assetName, Type type);
    public abstract AssetLoadRequest LoadAssetAsync(string assetName);
    public abstract AssetLoadRequest LoadAssetAsync(string assetName, Type type);
    public abstract AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName);
    public abstract AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName, Type type);
}

/// <summary>A handle on one loaded asset; while it lives it keeps its bundle loaded.</summary>
public abstract class Asset
{
    public abstract string AssetName { get; set; }
    public abstract SceneObject? Instantiate();
    public abstract SceneObject? Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);
    public abstract SceneObject? Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent);
    public abstract EngineObject? RawAsset { get; }
    public abstract Bundle? Bundle { get; }
    public abstract bool IsDispose { get; }
}

/// <summary>Wait object of an asset load.</summary>
public abstract class AssetLoadRequest : WaitObject
{
    public abstract Asset? Asset { get; }
    public abstract Asset[]? AllAssets { get; }

    /// <summary>A request that has already finished with nothing.</summary>
    public static AssetLoadRequest Failed() => new FailedAssetLoadRequest();

    sealed class FailedAssetLoadRequest : AssetLoadRequest
    {
        public override bool keepWaiting => false;
        public override Asset? Asset => null;
        public override Asset[]? AllAssets => null;
    }
}

/// <summary>Wait object of a bundle load: waits for the bundle and all its dependencies.</summary>
public abstract class LoaderLoadRequest : WaitObject
{
    public abstract Bundle? Bundle { get; }

    public static LoaderLoadRequest Failed() => new FailedLoaderLoadRequest();

    sealed class FailedLoaderLoadRequest : LoaderLoadRequest
    {
        public override bool keepWaiting => false;
        public override Bundle? Bundle => null;
    }
}
