using Engine;
using Engine.UI;
using Engine.UI.Cells;
using Scripting;

namespace Korin;

/// <summary>Forwards the recycling list's fill requests (rect transform, 0-based index).</summary>
public class LLoopScrollDataSource : IRecyclingDataSource
{
    public Action<RectTransform?, int>? OnCellUpdateContent;

    public void ProvideData(Transform transform, int idx) => OnCellUpdateContent?.Invoke(transform as RectTransform, idx);
}

/// <summary>Cells for the recycling list from a named pool, made from a template object or an asset.</summary>
public class LLoopScrollPrefabSource : IRecyclingCellSource
{
    public SceneObject? templateObject;
    public Asset? asset;
    public string poolName = "";
    public int poolSize;
    public GameObjectPool? pool;

    public GameObjectPool? GetPool()
    {
        if (!EngineObject.IsNull(pool)) return pool;
        pool = PoolManager.Instance.GetPool(poolName);
        if (pool == null)
        {
            if (!EngineObject.IsNull(templateObject)) pool = PoolManager.Instance.CreatePool(poolName, templateObject!);
            else if (asset != null) pool = PoolManager.Instance.CreatePool(poolName, asset);
        }
        else if (!EngineObject.IsNull(templateObject))
        {
            // The pool of that name already has its template: this one is not needed.
            templateObject!.Transform.SetParent(null);
            EngineObject.Destroy(templateObject);
            templateObject = null;
        }
        return pool;
    }

    public SceneObject? GetObject() => GetPool()?.Instantiate(true);

    SceneObject? IRecyclingCellSource.GetObject(int index) => GetObject();

    public void ReturnObject(Transform go)
    {
        if (EngineObject.IsNull(go)) return;
        go.SceneObject.SendMessage("ScrollCellReturn");
        var p = GetPool();
        if (p != null) p.Recovery(go.SceneObject);
        else EngineObject.Destroy(go.SceneObject);
    }
}

/// <summary>
/// A long list for Lua with few cell objects: the recycling list on the same object asks the Lua table bound
/// there ("OnCellUpdateContent", called with the table, the cell's rect transform and the 1-based item) to fill
/// cells, and takes cells from a named object pool.
/// </summary>
public class LLoopScrollRect : Component
{
    public LuaTable? luaInst;
    Action<LuaTable, RectTransform?, int>? _cbCellUpdateContent;
    public RecyclingList? scrollRect;
    public readonly LLoopScrollDataSource dataSource = new();
    public readonly LLoopScrollPrefabSource prefabSource = new();
    public int dataCount;

    protected override void OnCreate()
    {
        EnsureLuaInst();
        scrollRect = GetComponent<RecyclingList>();
        dataSource.OnCellUpdateContent = Forward;
        if (scrollRect != null)
        {
            scrollRect.dataSource = dataSource;
            scrollRect.cellSource = prefabSource;
            scrollRect.totalCount = dataCount;
        }
    }

    protected override void OnStart() => EnsureLuaInst();

    protected override void OnDestroy() => _cbCellUpdateContent = null;

    public void EnsureLuaInst()
    {
        if (luaInst != null) return;
        luaInst = GetComponent<LBehaviour>()?.LuaInst;
        _cbCellUpdateContent = luaInst?.Get<Action<LuaTable, RectTransform?, int>>("OnCellUpdateContent");
    }

    void Forward(RectTransform? cell, int index)
    {
        EnsureLuaInst();
        if (_cbCellUpdateContent != null && luaInst != null) _cbCellUpdateContent(luaInst, cell, index + 1);
    }

    public void SetTemplate(string poolName, SceneObject templateObject, int poolSize)
    {
        ForgetOtherPool(poolName);
        prefabSource.poolName = poolName;
        prefabSource.templateObject = templateObject;
        prefabSource.asset = null;
        prefabSource.poolSize = poolSize;
        prefabSource.GetPool();
    }

    public void SetTemplate(string poolName, Asset asset, int poolSize)
    {
        ForgetOtherPool(poolName);
        prefabSource.poolName = poolName;
        prefabSource.templateObject = null;
        prefabSource.asset = asset;
        prefabSource.poolSize = poolSize;
        prefabSource.GetPool();
    }

    // A template for another pool name must not keep feeding cells from the pool found earlier.
    void ForgetOtherPool(string poolName)
    {
        if (prefabSource.pool != null && prefabSource.pool.poolName != poolName) prefabSource.pool = null;
    }

    public void SetDataCount(int count)
    {
        dataCount = count;
        if (scrollRect != null && !scrollRect.IsDestroyed) scrollRect.totalCount = count;
    }
}
