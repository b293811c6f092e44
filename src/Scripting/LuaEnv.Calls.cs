using Scripting.Interop;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments under the message handler at
    /// <paramref name="h"/>; converts all results and restores the stack to <paramref name="top"/>.
    /// </summary>
    internal object?[] PCallResults(IntPtr L, int nargs, int h, int top)
    {
        if (lua_pcall(L, nargs, LUA_MULTRET, h) != LUA_OK)
        {
            string msg = PopError(L);
            lua_settop(L, top);
            throw new LuaException(msg);
        }
        int n = lua_gettop(L) - h;
        object?[] results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, h + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Like <see cref="PCallResults"/> but leaves the first result at the top (nil when none).</summary>
    internal void PCallOne(IntPtr L, int nargs, int h)
    {
        if (lua_pcall(L, nargs, 1, h) != LUA_OK)
        {
            string msg = PopError(L);
            lua_settop(L, h - 1);
            throw new LuaException(msg);
        }
    }

    /// <summary>t[k] with metamethods, protected: a failing __index becomes a LuaException.</summary>
    internal object? ProtectedGet(LuaRef table, object? key, Type? as_ = null)
    {
        ThrowIfDisposed();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        Enter();
        try
        {
            int h = PushMsgh(L);
            PushRef(L, _getRef);
            table.Push(L);
            Push(L, key);
            PCallOne(L, 2, h);
            object? v = as_ is null ? ToObject(L, -1) : ToClr(L, -1, as_);
            lua_settop(L, top);
            return v;
        }
        catch { lua_settop(L, top); throw; }
        finally { Exit(); }
    }

    internal void ProtectedSet(LuaRef table, object? key, object? value)
    {
        ThrowIfDisposed();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        Enter();
        try
        {
            int h = PushMsgh(L);
            PushRef(L, _setRef);
            table.Push(L);
            Push(L, key);
            Push(L, value);
            PCallOne(L, 3, h);
        }
        finally
        {
            lua_settop(L, top);
            Exit();
        }
    }

    /// <summary>Calls the Lua makeMeta factory; leaves the new metatable on the stack.</summary>
    internal void MakeMeta(IntPtr L, string name, Callable get, Callable set, Callable? call, Callable tostr,
        Callable? pairs = null, Callable? len = null)
    {
        int h = PushMsgh(L);
        PushRef(L, _makeMetaRef);
        LuaStr.Push(L, name);
        PushCallable(L, get);
        PushCallable(L, set);
        if (call is null) lua_pushnil(L); else PushCallable(L, call);
        PushEnvClosure(L, Entry.GcPtr);
        PushEnvClosure(L, Entry.EqPtr);
        PushCallable(L, tostr);
        if (pairs is null) lua_pushnil(L); else PushCallable(L, pairs);
        if (len is null) lua_pushnil(L); else PushCallable(L, len);
        PCallOne(L, 9, h);
        lua_rotate(L, h, -1);
        lua_pop(L, 1);
    }

    /// <summary>Wraps the C function on the top into a failure-checking Lua shim.</summary>
    internal void WrapTop(IntPtr L)
    {
        int fn = lua_gettop(L);
        PushMsgh(L);
        lua_rotate(L, fn, 1);     // [msgh, fn]
        PushRef(L, _wrapOneRef);
        lua_rotate(L, fn + 1, 1); // [msgh, wrapOne, fn]
        PCallOne(L, 1, fn);
        lua_rotate(L, fn, -1);
        lua_pop(L, 1);
    }
}
