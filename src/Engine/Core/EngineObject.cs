namespace Engine;

/// <summary>
/// Base of scene objects, components and assets: a name, a stable 32-bit instance id and a destroyed flag.
/// A destroyed object still exists while referenced; <see cref="IsNull"/> is how callers test it.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    public virtual string Name { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool _queuedForDestroy;

    protected EngineObject(string name) => Name = name;

    /// <summary>True for null and for an object the engine has destroyed.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (IsNull(o)) return;
        World.QueueDestroy(o!);
    }

    /// <summary>Destroys a scene object or component now.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (IsNull(o)) return;
        switch (o)
        {
            case SceneObject so: World.DestroyObjectNow(so); break;
            case Component c: World.DestroyComponentNow(c); break;
            default: o!.IsDestroyed = true; break;
        }
    }

    /// <summary>Keeps a scene object (the root of the given object's hierarchy) alive across scene loads.</summary>
    public static void MarkPersistent(EngineObject o)
    {
        var so = o as SceneObject ?? (o as Component)?.SceneObject
            ?? throw new ArgumentException("only scene objects and components can be made persistent");
        World.MakePersistent(so);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
