using System.Reflection;

namespace Engine;

/// <summary>A named object in a scene: active flag, layer, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(2);
    bool _activeSelf = true;
    internal Scene? _scene;
    internal int _rootSlot = -1;

    public Transform Transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, World.ActiveSceneForNewObjects) { }

    internal SceneObject(string name, Scene scene, Type? transformType = null) : base(name)
    {
        // A UI object carries a rectangle transform instead of the plain one; it exists from the start.
        Transform = transformType == null || transformType == typeof(Transform) ? new Transform() : (Transform)CreateComponent(transformType);
        Attach(Transform);
        _scene = scene;
        World.AddRoot(this, scene);
    }

    /// <summary>Creates an object and adds components of the given types in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// Creates a UI object: a <see cref="UI.RectTransform"/> in place of the plain transform, on the UI layer,
    /// under <paramref name="parent"/> (keeping its local placement) or as a root of the active scene.
    /// </summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        var so = new SceneObject(name, parent?.SceneObject.scene ?? World.ActiveSceneForNewObjects, typeof(UI.RectTransform)) { layer = Layers.UI };
        if (parent != null) so.Transform.SetParent(parent);
        return so;
    }

    /// <summary>The rectangle transform of a UI object, or null for a plain one.</summary>
    public UI.RectTransform? rectTransform => Transform as UI.RectTransform;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed) return false;
            var p = Transform.parent;
            return p == null || p.SceneObject.activeInHierarchy;
        }
    }

    public Scene scene => _scene!;
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.RefreshHierarchy(this);
    }

    internal void SetActiveQuiet(bool value) => _activeSelf = value;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Adds a component; its creation handler (and enable, if active) run inside this call.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("an object has exactly one transform");
        var c = CreateComponent(type);
        Attach(c);
        World.RefreshComponent(c);
        return c;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component by its type name (full or short), for scripts.</summary>
    public Component AddComponent(string typeName) =>
        AddComponent(TypeLookup.Find(typeName) ?? throw new ArgumentException($"no component type named '{typeName}'"));

    internal static Component CreateComponent(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    internal void Attach(Component c)
    {
        c._owner = this;
        _components.Add(c);
    }

    internal void Detach(Component c) => _components.Remove(c);

    internal void SetScene(Scene scene)
    {
        _scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.SetScene(scene);
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        var t = TypeLookup.Find(typeName);
        return t == null ? null : GetComponent(t);
    }

    public Component[] GetComponents(Type type) => _components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();

    /// <summary>This object first, then each parent up to the root.</summary>
    public Component? GetComponentInParent(Type type)
    {
        for (var t = Transform; t != null; t = t.parent)
        {
            var c = t.SceneObject.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class => GetComponentInParent(typeof(T)) as T;

    /// <summary>Depth-first in hierarchy order, this object first; inactive objects only when asked.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        foreach (var o in Hierarchy(includeInactive))
        {
            var c = o.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GetComponentInChildren(typeof(T), includeInactive) as T;

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (var o in Hierarchy(includeInactive))
            foreach (var c in o._components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) list.Add(c);
        return list.ToArray();
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren(typeof(T), includeInactive).Cast<T>().ToArray();

    /// <summary>This object and its descendants in hierarchy (pre-)order.</summary>
    public IEnumerable<SceneObject> Hierarchy(bool includeInactive = true)
    {
        if (IsDestroyed || (!includeInactive && !activeInHierarchy)) yield break;
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var o in child.SceneObject.Hierarchy(includeInactive))
                yield return o;
    }

    /// <summary>
    /// Calls the method of this name (no parameter, or one that takes <paramref name="value"/>) on every
    /// component that has one. A missing receiver is not an error.
    /// </summary>
    public void SendMessage(string method, object? value = null)
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = MessageTarget.Find(c.GetType(), method, value);
            if (m == null) continue;
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { value }); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>The first active object with this name (or "a/b" path from a root) among loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', 2);
        foreach (var root in World.Roots())
        {
            if (parts.Length == 2)
            {
                if (root.Name != parts[0] || !root.activeInHierarchy) continue;
                var t = root.Transform.Find(parts[1]);
                if (t != null && t.SceneObject.activeInHierarchy) return t.SceneObject;
                continue;
            }
            foreach (var o in root.Hierarchy(false))
                if (o.Name == nameOrPath) return o;
        }
        return null;
    }

    /// <summary>The first component of a type among loaded objects, in hierarchy order.</summary>
    public static Component? FindFirstOfType(Type type, bool includeInactive = false)
    {
        foreach (var root in World.Roots())
        {
            var c = root.GetComponentInChildren(type, includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class => FindFirstOfType(typeof(T), includeInactive) as T;

    public static Component[] FindAllOfType(Type type, bool includeInactive = false)
    {
        var list = new List<Component>();
        foreach (var root in World.Roots()) list.AddRange(root.GetComponentsInChildren(type, includeInactive));
        return list.ToArray();
    }
}
