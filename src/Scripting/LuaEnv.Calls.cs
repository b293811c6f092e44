using Scripting.Interop;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments under the message handler at
    /// <paramref name="h"/>; converts all results and restores the stack to <paramref name="top"/>.
    /// </summary>
    internal object?[] PCallResults(IntPtr state, int nargs, int h, int top)
    {
        if (lua_pcall(state, nargs, LUA_MULTRET, h) != LUA_OK)
        {
            string msg = PopError(state);
            lua_settop(state, top);
            throw new LuaException(msg);
        }
        int n = lua_gettop(state) - h;
        object?[] results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(state, h + 1 + i);
        lua_settop(state, top);
        return results;
    }

    /// <summary>Like <see cref="PCallResults"/> but leaves the first result at the top (nil when none).</summary>
    internal void PCallOne(IntPtr state, int nargs, int h)
    {
        if (lua_pcall(state, nargs, 1, h) != LUA_OK)
        {
            string msg = PopError(state);
            lua_settop(state, h - 1);
            throw new LuaException(msg);
        }
    }

    /// <summary>t[k] with metamethods, protected: a failing __index becomes a LuaException.</summary>
    internal object? ProtectedGet(LuaRef table, object? key, Type? as_ = null)
    {
        ThrowIfDisposed();
        IntPtr state = _currentL;
        int top = lua_gettop(state);
        Enter();
        try
        {
            int h = PushMsgh(state);
            PushRef(state, _getRef);
            table.Push(state);
            Push(state, key);
            PCallOne(state, 2, h);
            object? v = as_ is null ? ToObject(state, -1) : ToClr(state, -1, as_);
            lua_settop(state, top);
            return v;
        }
        catch { lua_settop(state, top); throw; }
        finally { Exit(); }
    }

    internal void ProtectedSet(LuaRef table, object? key, object? value)
    {
        ThrowIfDisposed();
        IntPtr state = _currentL;
        int top = lua_gettop(state);
        Enter();
        try
        {
            int h = PushMsgh(state);
            PushRef(state, _setRef);
            table.Push(state);
            Push(state, key);
            Push(state, value);
            PCallOne(state, 3, h);
        }
        finally
        {
            lua_settop(state, top);
            Exit();
        }
    }

    /// <summary>Calls the Lua makeMeta factory; leaves the new metatable on the stack.</summary>
    internal void MakeMeta(IntPtr state, string name, Callable get, Callable set, Callable? call, Callable tostr,
        Callable? pairs = null, Callable? len = null)
    {
        int h = PushMsgh(state);
        PushRef(state, _makeMetaRef);
        LuaStr.Push(state, name);
        PushCallable(state, get);
        PushCallable(state, set);
        if (call is null) lua_pushnil(state); else PushCallable(state, call);
        PushEnvClosure(state, Entry.GcPtr);
        PushEnvClosure(state, Entry.EqPtr);
        PushCallable(state, tostr);
        if (pairs is null) lua_pushnil(state); else PushCallable(state, pairs);
        if (len is null) lua_pushnil(state); else PushCallable(state, len);
        PCallOne(state, 9, h);
        lua_rotate(state, h, -1);
        lua_pop(state, 1);
    }

    /// <summary>A Lua function running <paramref name="body"/> natively, behind the shim that raises its failures.</summary>
    internal LuaFunction NativeFunction(Func<LuaEnv, IntPtr, int> body)
    {
        ThrowIfDisposed();
        IntPtr state = _currentL;
        PushCallable(state, new FuncCallable(body));
        WrapTop(state);
        return new LuaFunction(this, luaL_ref(state, LUA_REGISTRYINDEX));
    }

    /// <summary>Wraps the C function on the top into a failure-checking Lua shim.</summary>
    internal void WrapTop(IntPtr state)
    {
        int fn = lua_gettop(state);
        PushMsgh(state);
        lua_rotate(state, fn, 1);     // [msgh, fn]
        PushRef(state, _wrapOneRef);
        lua_rotate(state, fn + 1, 1); // [msgh, wrapOne, fn]
        PCallOne(state, 1, fn);
        lua_rotate(state, fn, -1);
        lua_pop(state, 1);
    }
}
