using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content;

/// <summary>
/// Which bundles each bundle depends on, in order. Stored as the object "AssetBundleManifest" of the archive
/// "assetbundles"; its JSON is {"bundles": {"name": ["dep", ...], ...}}.
/// </summary>
public sealed class BundleManifest : ContentAsset
{
    public const string ObjectName = "AssetBundleManifest";

    readonly SortedDictionary<string, string[]> _deps;

    public BundleManifest(IDictionary<string, string[]> dependencies) : base(ObjectName)
    {
        _deps = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (k, v) in dependencies) _deps[k] = v.ToArray();
    }

    public string[] GetAllAssetBundles() => _deps.Keys.ToArray();

    /// <summary>The direct dependencies in their stored order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _deps.TryGetValue(bundleName, out var d) ? d.ToArray() : [];

    /// <summary>Every bundle reached through dependencies, depth-first, each once (a cycle does not loop).</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var result = new List<string>();
        void Walk(string n)
        {
            foreach (var d in GetDirectDependencies(n))
                if (seen.Add(d))
                {
                    result.Add(d);
                    Walk(d);
                }
        }
        Walk(bundleName);
        return result.ToArray();
    }

    public string ToJson()
    {
        var bundles = new JsonObject();
        foreach (var (k, v) in _deps) bundles[k] = new JsonArray(v.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());
        return new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public static BundleManifest FromJson(string json)
    {
        var root = ObjectTree.Parse(json, ObjectName);
        var map = new Dictionary<string, string[]>();
        if (root["bundles"] is not JsonObject b) throw new InvalidDataException($"{ObjectName}: no \"bundles\" object");
        foreach (var (k, v) in b)
        {
            if (v is not JsonArray a) throw new InvalidDataException($"{ObjectName}: dependencies of '{k}' must be an array");
            map[k] = a.Select(x => StrictJson.AsString(x) ?? throw new InvalidDataException($"{ObjectName}: a dependency of '{k}' is not a name")).ToArray();
        }
        return new BundleManifest(map);
    }
}
