/*
 * Replaces the bundle manager with a dictionary, so Lua loading can be tested without real
 * archives. Tests fill the table through Add, the Lua host then asks for assets by key through the
 * overrides, and the entries come back wrapped in FakeAsset. Asked and HoldCalls record what the
 * host did, so tests can assert on its lookups and holds. The nested bundle is only an identity to
 * hand out and loads nothing itself.
 */
using System.Numerics;
using Engine;
using Korin;

namespace Shell.Tests.Lua;

/// <summary>A bundle manager over an in-memory table of assets, so the Lua host can be tested without archives.</summary>
public sealed class FakeBundleManager : AssetBundleManager
{
    /// <summary>
    /// Keys ignore case, so "UI/Main" and "ui/main" are one entry. The code is the value later
    /// reported by AssetIsEncrypted.
    /// </summary>
    public readonly Dictionary<string, (EngineObject raw, int code)> Entries = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Filled by AssetExists alone, for hits and misses alike and in call order.
    /// </summary>
    public readonly List<string> Asked = new();
    public readonly FakeBundle TheBundle = new();
    /// <summary>
    /// Goes up on every SetBundleHold call, whether it holds or releases, so it is a number of
    /// calls and not of current holds.
    /// </summary>
    public int HoldCalls;

    public static FakeBundleManager Install()
    {
        var holder = new SceneObject("fake bundles");
        return holder.AddComponent<FakeBundleManager>();
    }

    /// <summary>
    /// Adding a key again replaces its entry instead of throwing.
    /// </summary>
    public void Add(string key, EngineObject raw, int code = 0) => Entries[key] = (raw, code);

    public override bool AssetExists(string assetName)
    {
        Asked.Add(assetName);
        return Entries.ContainsKey(assetName);
    }

    /// <summary>
    /// An unknown key gives 0, the same answer as an entry added without a code.
    /// </summary>
    public override int AssetIsEncrypted(string assetName) => Entries.TryGetValue(assetName, out var e) ? e.code : 0;

    /// <summary>
    /// The requested type is ignored, so a caller gets the stored object even when it is of another
    /// kind; the non-text asset test depends on that. Each call wraps the same raw object in a new
    /// FakeAsset.
    /// </summary>
    public override Asset? LoadAsset(string assetName, Type type) =>
        Entries.TryGetValue(assetName, out var e) ? new FakeAsset(assetName, e.raw, TheBundle) : null;

    public override void SetBundleHold(Bundle bundle, bool hold) => HoldCalls++;

    public override bool CanDispose() => true;

    /// <summary>
    /// Only the name, raw object and bundle carry data. Instantiate returns null, so this fake
    /// cannot serve code that needs a scene object from an asset.
    /// </summary>
    public sealed class FakeAsset : Asset
    {
        readonly EngineObject _raw;
        readonly Bundle _bundle;
        public FakeAsset(string name, EngineObject raw, Bundle bundle) { AssetName = name; _raw = raw; _bundle = bundle; }
        public override string AssetName { get; set; }
        public override SceneObject? Instantiate() => null;
        public override SceneObject? Instantiate(Vector3 position, Quaternion rotation) => null;
        public override SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform parent) => null;
        public override EngineObject? RawAsset => _raw;
        public override Bundle? Bundle => _bundle;
        public override bool IsDispose => false;
    }

    /// <summary>
    /// Loads yield null, an empty array or a failed request. Assets must therefore come through the
    /// manager's LoadAsset.
    /// </summary>
    public sealed class FakeBundle : Bundle
    {
        public override string BundleName { get; set; } = "fake";
        public override bool IsDispose { get; set; }
        public override void Hold(EngineObject owner) { }
        public override void Return(EngineObject owner) { }
        public override Asset? LoadAsset(string assetName) => null;
        public override Asset? LoadAsset(string assetName, Type type) => null;
        public override Asset[] LoadAssetWithSubAssets(string assetName) => Array.Empty<Asset>();
        public override Asset[] LoadAssetWithSubAssets(string assetName, Type type) => Array.Empty<Asset>();
        public override AssetLoadRequest LoadAssetAsync(string assetName) => AssetLoadRequest.Failed();
        public override AssetLoadRequest LoadAssetAsync(string assetName, Type type) => AssetLoadRequest.Failed();
        public override AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName) => AssetLoadRequest.Failed();
        public override AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName, Type type) => AssetLoadRequest.Failed();
    }
}
