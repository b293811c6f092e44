/*
 * Walks the scene objects under the world's roots, inactive ones included, and reads the fields of
 * their components by reflection to gather the content they refer to. The default font and the
 * textures of the sprites found are added too. Field lists are cached per component type, so later
 * scans only read values.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

/// <summary>Finds the content objects that live components point at, for <see cref="BundleArchive.UnloadUnusedAssets"/>.</summary>
static class ReferenceScan
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    public static HashSet<EngineObject> Collect()
    {
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        if (Font.Default is { } f) used.Add(f);
        foreach (var root in World.Roots())
            foreach (var so in root.Hierarchy(includeInactive: true))
                foreach (var c in so._components)
                {
                    if (c.IsDestroyed) continue;
                    foreach (var field in FieldsOf(c.GetType()))
                        Add(used, field.GetValue(c));
                }
        // A sprite keeps its texture in use. ToArray takes a snapshot because the loop adds to the
        // set it reads from.
        foreach (var s in used.OfType<Sprite>().ToArray()) used.Add(s.Texture);
        return used;
    }

    static void Add(HashSet<EngineObject> used, object? v)
    {
        switch (v)
        {
            // Must come before the EngineObject case, which would otherwise take live scene parts
            // as content.
            case SceneObject or Component: break;
            case EngineObject a: used.Add(a); break;
            // Only materialised collections: enumerating an arbitrary sequence could run code or never end.
            case ICollection list:
                foreach (var x in list)
                    if (x is EngineObject eo and not SceneObject and not Component) used.Add(eo);
                break;
        }
    }

    static FieldInfo[] FieldsOf(Type t) => _fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Reflection on a derived type omits the private fields of its bases, so each level is
        // asked for its own, stopping at Component.
        for (var x = type; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(EngineObject).IsAssignableFrom(f.FieldType) || (typeof(IEnumerable).IsAssignableFrom(f.FieldType) && f.FieldType != typeof(string)))
                    list.Add(f);
        return list.ToArray();
    });
}
