using Engine;

namespace Vardel.SocketManager;

/// <summary>Names the concrete class to instantiate for a singleton of <typeparamref name="T"/>.</summary>
public interface ISingletonType<T>
{
    Type Type();
}

/// <summary>The default provider: the singleton class itself.</summary>
public class SingletonType<T> : ISingletonType<T>
{
    public Type Type() => typeof(T);
}

/// <summary>
/// A manager component created on first access on a persistent object of its own, and disposed explicitly.
/// <typeparamref name="TImpl"/> picks the concrete class, so an abstract manager can hand out a derived one.
/// Main thread only; the instance field is not locked.
/// </summary>
public abstract class Singleton<T, TImpl> : Component
    where T : Component, IDisposable
    where TImpl : ISingletonType<T>, new()
{
    protected static T? InstanceOrNull;

    public static T Instance
    {
        get
        {
            if (!EngineObject.IsNull(InstanceOrNull)) return InstanceOrNull!;
            var concrete = new TImpl().Type();
            if (concrete == null || !typeof(T).IsAssignableFrom(concrete)) throw new InvalidOperationException("Fail Create Sinleton!");
            // A manager placed in a scene is used as it is: it keeps its name and its scene.
            if (SceneObject.FindFirstOfType(concrete) is T existing)
            {
                InstanceOrNull = existing;
                return existing;
            }
            var holder = new SceneObject(concrete.FullName + " (Singleton)");
            T created;
            try
            {
                created = (T)holder.AddComponent(concrete);
            }
            catch
            {
                // An abstract class or a throwing constructor must not leave an empty holder behind.
                EngineObject.DestroyImmediate(holder);
                throw;
            }
            InstanceOrNull = created;
            EngineObject.MarkPersistent(holder);
            return created;
        }
    }

    public static bool IsInst() => !EngineObject.IsNull(InstanceOrNull);

    public static void DoDispose()
    {
        if (EngineObject.IsNull(InstanceOrNull)) return;
        var inst = InstanceOrNull!;
        inst.Dispose();
        var holder = inst.SceneObject;
        string name = holder.Name;
        holder.SetActive(false);
        EngineObject.Destroy(holder);
        InstanceOrNull = null;
        EngineLog.Info($"'{name} Dispose!");
    }

    // The engine's destruction leaves InstanceOrNull as it is; the null test then reports no live instance.
    protected override void OnDestroy() { }
}

/// <summary>Shorthand for a singleton whose concrete class is itself.</summary>
public abstract class Singleton<T> : Singleton<T, SingletonType<T>>
    where T : Component, IDisposable
{
}
