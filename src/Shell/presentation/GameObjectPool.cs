using Engine;

namespace Korin;

/// <summary>
/// A stack of inactive objects kept as children of the pool's object, refilled by <see cref="Recovery"/> and
/// emptied by <see cref="Take"/>; new objects come from the asset handle or by cloning the owned template.
/// An object already in the pool is never taken back a second time, so one object never goes to two users.
/// </summary>
public class GameObjectPool : Component
{
    public readonly Stack<SceneObject> cacheGos = new();
    readonly HashSet<SceneObject> _cached = new(ReferenceEqualityComparer.Instance);

    public PoolManager? mgr;
    public string poolName = "";
    public Asset? asset;
    public SceneObject? cloneGo;
    /// <summary>Most objects kept; negative keeps all.</summary>
    public int MaxCount { get; set; } = -1;

    public int Count => cacheGos.Count;

    /// <summary>An object from the cache, else a new one; active or not as asked.</summary>
    public SceneObject Instantiate(bool active)
    {
        var go = Take(active);
        if (go != null) return go;
        if (asset != null) go = asset.Instantiate();
        else if (!IsNull(cloneGo))
        {
            go = ObjectCloner.Clone(cloneGo!);
            go.Name = cloneGo!.Name;
        }
        else throw new InvalidOperationException("Can't Instantiate! Pool Name: " + poolName);
        if (go == null) throw new InvalidOperationException("Can't Instantiate! Pool Name: " + poolName);
        go.SetActive(active);
        return go;
    }

    /// <summary>The most recently returned object, or null when the cache is empty.</summary>
    public SceneObject? Take(bool active)
    {
        while (cacheGos.Count > 0)
        {
            var go = cacheGos.Pop();
            _cached.Remove(go);
            if (go.IsDestroyed) continue; // destroyed by someone else while parked
            go.SetActive(active);
            return go;
        }
        return null;
    }

    /// <summary>Parks <paramref name="go"/> (or destroys it when the cache is full).</summary>
    public void Recovery(SceneObject go)
    {
        if (IsNull(go))
        {
            EngineLog.Warning($"Pool {poolName}: a destroyed object cannot be returned");
            return;
        }
        if (_cached.Contains(go))
        {
            EngineLog.Warning($"Pool {poolName}: {go.Name} is already in the pool; the second return is refused");
            return;
        }
        if (MaxCount >= 0 && cacheGos.Count >= MaxCount)
        {
            Destroy(go);
            return;
        }
        go.SetActive(false);
        cacheGos.Push(go);
        _cached.Add(go);
        go.Transform.SetParent(Transform);
    }

    public void DestroySelf() => mgr?.DestroyPool(poolName);
}
