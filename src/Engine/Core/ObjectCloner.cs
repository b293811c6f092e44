/*
 * Duplicates a live object tree in two passes that share one map from originals to copies.
 * CopyTree first creates every object and component and fills the map; CopyValues then copies
 * member values, and Remap swaps references through the finished map. World.RefreshHierarchy comes
 * last, so the copy is fully wired before it is activated. Member lists are found by reflection
 * and cached per type.
 */
using System.Collections;
using System.Reflection;
using Engine.UI;

namespace Engine;

/// <summary>
/// Copies a live scene object with its children and components: placement, activity, layer, tag, enabled
/// flags and the settable values (public or [Serialized] fields and public read-write properties of the
/// component's own classes). References into the copied tree point at the copies; other references are kept.
/// Delegates and events are not copied, so listeners added at run time stay with the original. The copy's
/// handlers run once the whole copy is wired, as for a template.
/// </summary>
public static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object '{original.Name}'");
        // Keys compare by reference, so an equality defined by an engine type cannot merge two
        // distinct originals into one entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        // A parent decides the scene; without one the copy goes to the active scene, even if the
        // original lives in another.
        var scene = parent?.SceneObject.scene ?? World.ActiveSceneForNewObjects;
        var copy = CopyTree(original, scene, parent, map, pairs);
        // Must wait until the whole tree is copied: a component on the root may refer to a
        // grandchild, whose copy enters the map late in CopyTree.
        foreach (var (from, to) in pairs) CopyValues(from, to, map);
        World.RefreshHierarchy(copy);
        return copy;
    }

    /// <summary>
    /// Works depth first, parent before children, and uses the quiet setters because the copy is
    /// activated as a whole by Clone.
    /// </summary>
    static SceneObject CopyTree(SceneObject o, Scene scene, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var t = o.Transform;
        var so = new SceneObject(o.Name, scene, t.GetType()) { layer = o.layer, tag = o.tag };
        map[o] = so;
        map[t] = so.Transform;
        if (parent != null) so.Transform.SetParentQuiet(parent);
        if (!o.activeSelf) so.SetActiveQuiet(false);
        CopyPlacement(t, so.Transform);
        foreach (var c in o._components)
        {
            // The transform was already made by the SceneObject constructor. A destroyed component
            // gets no map entry, so references to it stay as they are.
            if (c is Transform || c.IsDestroyed) continue;
            var nc = SceneObject.CreateComponent(c.GetType());
            nc.EnabledQuiet = c.enabled;
            so.Attach(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in t.Children)
            if (!child.SceneObject.IsDestroyed) CopyTree(child.SceneObject, scene, so.Transform, map, pairs);
        return so;
    }

    /// <summary>
    /// Transforms never enter the pairs list, so their values have to be carried over here.
    /// </summary>
    static void CopyPlacement(Transform from, Transform to)
    {
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
        if (from is RectTransform a && to is RectTransform b)
        {
            b.anchorMin = a.anchorMin;
            b.anchorMax = a.anchorMax;
            b.pivot = a.pivot;
            b.sizeDelta = a.sizeDelta;
            b.anchoredPosition = a.anchoredPosition;
        }
    }

    static void CopyValues(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in Members(from.GetType()))
        {
            // One member that throws costs only that value: it is logged and the rest of the copy
            // goes on.
            try
            {
                switch (m)
                {
                    case FieldInfo f: f.SetValue(to, Remap(f.GetValue(from), map)); break;
                    case PropertyInfo p: p.SetValue(to, Remap(p.GetValue(from), map)); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Warning($"copy of {from.GetType().Name}.{m.Name} on '{from.Name}' skipped: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            }
        }
    }

    static readonly Dictionary<Type, MemberInfo[]> _members = new();

    static MemberInfo[] Members(Type type)
    {
        if (_members.TryGetValue(type, out var known)) return known;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<MemberInfo>();
        // Flags include DeclaredOnly, so the walk visits each base class itself; that is how
        // private [Serialized] fields of base classes are found. It stops at Component, whose own
        // state CopyTree handles.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Flags))
                if (!f.IsInitOnly && !f.IsLiteral && Copyable(f.FieldType) && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))))
                    list.Add(f);
            // Both accessors must be public, and indexers are left out because they need an
            // argument.
            foreach (var p in t.GetProperties(Flags))
                if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && Copyable(p.PropertyType))
                    list.Add(p);
        }
        return _members[type] = list.ToArray();
    }

    static bool Copyable(Type t) => !typeof(Delegate).IsAssignableFrom(t);

    /// <summary>
    /// Arrays and lists are rebuilt, so the copy does not share them with the original. For
    /// example, an array holding a copied child and an outside object becomes a new array holding
    /// the child's copy and the same outside object.
    /// </summary>
    static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array a:
            {
                var copy = (Array)a.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            // Matches List<T> exactly; a class derived from it, a dictionary or another plain
            // object falls to the default case and is shared by both components.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }
}
