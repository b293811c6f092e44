/*
 * Copies the scene's name and template pairs into dictionaries on creation, so that Get and GetArr
 * find single templates and groups by name. Singles and groups have separate name spaces, so one
 * name may serve both.
 */
using Engine.Content;

namespace Korin;

/// <summary>Templates by name, filled in the scene; the first entry of a name wins.</summary>
public class PrefabContainer : Engine.Component
{
    public sealed class PrefabPair
    {
        public string name = "";
        public ObjectTemplate? prefab;
    }

    public sealed class PrefabsPair
    {
        public string name = "";
        public ObjectTemplate[] prefabs = [];
    }

    /// <summary>
    /// Read only in OnCreate; entries changed later are not seen by the lookups.
    /// </summary>
    public PrefabPair[] prefabs = [];
    public PrefabsPair[] prefabsArr = [];
    readonly Dictionary<string, ObjectTemplate?> _prefabDic = new();
    readonly Dictionary<string, ObjectTemplate[]> _prefabsDic = new();

    protected override void OnCreate()
    {
        // Null arrays, entries and names are skipped, and TryAdd ignores repeats.
        foreach (var p in prefabs ?? [])
            if (p?.name != null) _prefabDic.TryAdd(p.name, p.prefab);
        foreach (var p in prefabsArr ?? [])
            if (p?.name != null) _prefabsDic.TryAdd(p.name, p.prefabs);
    }

    /// <summary>
    /// An unknown name throws, but a known name whose prefab was left unset returns null.
    /// </summary>
    public ObjectTemplate? Get(string name) =>
        _prefabDic.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"PrefabContainer: no template named '{name}'");

    /// <summary>
    /// Returns the stored array itself, so a caller that changes its elements changes them for
    /// later callers too.
    /// </summary>
    public ObjectTemplate[] GetArr(string name) =>
        _prefabsDic.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"PrefabContainer: no templates named '{name}'");
}
