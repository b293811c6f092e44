using Engine;
using Scripting;

namespace Korin;

/// <summary>
/// Ties a Lua table (the instance) to a scene object and forwards its start and destruction. The binding
/// protocol: require <see cref="moduleName"/>, call its raw "new" or "New" (or take the module itself), then
/// <see cref="Bind"/>. Derived classes each forward one more family of engine events.
/// </summary>
public class LBehaviour : Component
{
    public string moduleName = "";
    public string tip = "";

    LuaTable? _luaInst;
    Action<LuaTable>? _cbStart;
    Action<LuaTable>? _cbOnDestroy;

    public LuaTable? LuaInst => _luaInst;

    protected virtual void BindAction() { }
    protected virtual void UnbindAction() { }

    protected override void OnCreate()
    {
        var name = moduleName.Trim();
        if (name.Length == 0 || !LuaManager.IsInst()) return;
        var rets = LuaManager.Instance.DoString($"return require('{name}')");
        object? first = rets.Length > 0 ? rets[0] : null;
        LuaTable? inst = null;
        switch (first)
        {
            case LuaTable module:
                if (module.RawGet("new") is LuaFunction ctor) inst = FirstTable(ctor);
                else if (module.RawGet("New") is LuaFunction ctor2) inst = FirstTable(ctor2);
                else inst = module;
                break;
            case LuaFunction factory:
                inst = FirstTable(factory);
                break;
        }
        if (inst != null) Bind(inst);
    }

    static LuaTable? FirstTable(LuaFunction f)
    {
        try
        {
            var r = f.Call();
            return r.Length > 0 ? r[0] as LuaTable : null;
        }
        finally { f.Dispose(); }
    }

    /// <summary>Binds a Lua table to this component (scripts may call it after adding the component).</summary>
    public void Bind(LuaTable inst)
    {
        ArgumentNullException.ThrowIfNull(inst);
        _luaInst = inst;
        _cbStart = inst.Get<Action<LuaTable>>("Start");
        _cbOnDestroy = inst.Get<Action<LuaTable>>("OnDestroy");
        BindAction();
        inst.Set("comp", this);
        if (inst.Get("OnBind") is LuaFunction onBind)
        {
            try { onBind.Call(inst); }
            finally { onBind.Dispose(); }
        }
    }

    /// <summary>Calls <paramref name="caller"/> with the instance, if both exist.</summary>
    protected void CallLua(Action<LuaTable>? caller)
    {
        if (caller != null && _luaInst != null) caller(_luaInst);
    }

    /// <summary>Fetches a callback of the instance by name (ordinary lookup, metatables included).</summary>
    protected T? Fetch<T>(string name) where T : Delegate => _luaInst?.Get<T>(name);

    protected override void OnStart() => CallLua(_cbStart);

    protected override void OnDestroy()
    {
        try { CallLua(_cbOnDestroy); }
        catch (Exception e) { EngineLog.Error(e.Message); }
        Clear();
    }

    void Clear()
    {
        UnbindAction();
        _cbStart = null;
        _cbOnDestroy = null;
        if (_luaInst != null)
        {
            if (!_luaInst.IsDisposed)
            {
                try { _luaInst.Set("comp", null); }
                catch (Exception e) { EngineLog.Error(e.Message); }
            }
            _luaInst.Dispose();
            _luaInst = null;
        }
    }
}
