using System.Numerics;
using Engine;

namespace Korin;

/// <summary>
/// Owns the named object pools. Each pool is a <see cref="GameObjectPool"/> on an object of its own under the
/// manager, whose object sits far outside any view so that parked objects are never seen.
/// </summary>
public class PoolManager : Singleton<PoolManager>, IDisposable
{
    public int autoId;
    public readonly Dictionary<string, GameObjectPool> poolDict = new();

    protected override void OnCreate() => Transform.localPosition = new Vector3(9999999, 9999999, 9999999);

    /// <summary>A new empty pool; no name (or "(*auto)") gives the next "AutoPool0001"-style name.</summary>
    public GameObjectPool CreatePool(string? poolName)
    {
        if (string.IsNullOrEmpty(poolName) || poolName == "(*auto)")
        {
            autoId++;
            poolName = string.Format("AutoPool{0:D4}", autoId);
        }
        if (GetPool(poolName) != null) throw new InvalidOperationException(poolName + " exist");
        var holder = new SceneObject(poolName);
        holder.Transform.SetParent(Transform);
        var pool = holder.AddComponent<GameObjectPool>();
        pool.mgr = this;
        pool.poolName = poolName;
        poolDict[poolName] = pool;
        return pool;
    }

    public GameObjectPool CreatePool(string? poolName, Asset asset)
    {
        var pool = CreatePool(poolName);
        pool.asset = asset;
        return pool;
    }

    /// <summary>A pool that clones <paramref name="cloneGo"/>; the pool takes the template under its own object.</summary>
    public GameObjectPool CreatePool(string? poolName, SceneObject cloneGo)
    {
        var pool = CreatePool(poolName);
        if (!EngineObject.IsNull(cloneGo))
        {
            cloneGo.Transform.SetParent(pool.Transform);
            pool.cloneGo = cloneGo;
        }
        return pool;
    }

    public GameObjectPool? GetPool(string poolName)
    {
        if (poolName == null || !poolDict.TryGetValue(poolName, out var pool)) return null;
        if (!EngineObject.IsNull(pool)) return pool;
        poolDict.Remove(poolName); // destroyed from outside
        return null;
    }

    /// <summary>Destroys the pool's object with every cached object and the owned template.</summary>
    public void DestroyPool(string poolName)
    {
        if (poolName == null || !poolDict.Remove(poolName, out var pool)) return;
        if (!EngineObject.IsNull(pool)) EngineObject.Destroy(pool.SceneObject);
    }

    public void Dispose() { }
}
