using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Scripting.Native.LuaApi;

namespace Scripting.BuiltIn;

/// <summary>
/// A built-in module whose functions are native closures working on the Lua stack directly. Upvalue 1 of each
/// closure is a box holding a handle to the module's per-machine state, upvalue 2 the operation number. The
/// closures never raise: a failure comes back as (FAIL, error value, level) and the module's Lua half raises it,
/// so no Lua error ever unwinds .NET frames.
/// </summary>
internal abstract unsafe class NativeModule
{
    /// <summary>The failure marker: a light userdata no other value can equal.</summary>
    internal static readonly IntPtr _failMarker = (IntPtr)NativeMemory.Alloc(1);

    static readonly IntPtr _callPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Call;
    static readonly IntPtr _freeBoxPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FreeBox;

    /// <summary>
    /// Opens every module's Lua half: FAIL, the table of native functions C, <c>check</c> (raises a failure, passes
    /// results through) and <c>wrap</c> (a native function as a raising Lua function).
    /// </summary>
    const string Prelude = """
        local FAIL, C = ...
        local error = error
        local function check(a, ...)
          if a == FAIL then
            local e, level = ...
            error(e, level)
          end
          return a, ...
        end
        local function wrap(cf) return function(...) return check(cf(...)) end end

        """;

    /// <summary>The Lua half, run after <see cref="Prelude"/>; returns the module table.</summary>
    protected abstract string Source { get; }

    /// <summary>The native functions by name; the index is the operation number passed to <see cref="Invoke"/>.</summary>
    protected abstract string[] Operations { get; }

    /// <summary>Runs operation <paramref name="op"/> on the arguments at 1..top; pushes results and returns their count.</summary>
    protected abstract int Invoke(int op, IntPtr state);

    /// <summary>Builds the module table in <paramref name="env"/>: the opener given to <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    internal static LuaTable Open(LuaEnv env, NativeModule module, string chunkName)
    {
        env.ThrowIfDisposed();
        IntPtr state = env._currentL;
        int top = lua_gettop(state);
        if (lua_checkstack(state, 8) == 0) throw new InvalidOperationException("the Lua stack is exhausted");
        try
        {
            byte[] src = Encoding.UTF8.GetBytes(Prelude + module.Source);
            int st;
            fixed (byte* p = src) st = luaL_loadbufferx(state, p, (nuint)src.Length, chunkName, "t");
            if (st != LUA_OK) throw new LuaException(LuaEnv.PopError(state));
            lua_pushlightuserdata(state, _failMarker);
            var box = (IntPtr*)lua_newuserdatauv(state, (nuint)sizeof(IntPtr), 0);
            *box = GCHandle.ToIntPtr(GCHandle.Alloc(module));
            lua_createtable(state, 0, 1);
            lua_pushcclosure(state, _freeBoxPtr, 0);
            ModuleApi.lua_setfield(state, -2, "__gc");
            lua_setmetatable(state, -2);
            int boxIdx = lua_gettop(state);
            string[] ops = module.Operations;
            lua_createtable(state, 0, ops.Length);
            for (int i = 0; i < ops.Length; i++)
            {
                lua_pushvalue(state, boxIdx);
                lua_pushinteger(state, i);
                lua_pushcclosure(state, _callPtr, 2);
                ModuleApi.lua_setfield(state, -2, ops[i]);
            }
            lua_rotate(state, boxIdx, -1);
            lua_pop(state, 1); // the box lives on in the closures' upvalues
            if (lua_pcall(state, 2, 1, 0) != LUA_OK) throw new LuaException(LuaEnv.PopError(state));
            if (lua_type(state, -1) != LUA_TTABLE) throw new InvalidOperationException($"{chunkName} did not build a module table");
            return new LuaTable(env, luaL_ref(state, LUA_REGISTRYINDEX));
        }
        finally { lua_settop(state, top); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Call(IntPtr state)
    {
        NativeModule? module = null;
        try
        {
            var box = (IntPtr*)lua_touserdata(state, UpValueIndex(1));
            if (box == null || *box == IntPtr.Zero) return FailWith(state, "the module's Lua environment has been closed");
            module = (NativeModule)GCHandle.FromIntPtr(*box).Target!;
            int op = (int)lua_tointegerx(state, UpValueIndex(2), null);
            return module.Invoke(op, state);
        }
        catch (PendingLuaError pending)
        {
            // the error value of a failed call into Lua, kept in the registry until now
            lua_pushlightuserdata(state, _failMarker);
            lua_rawgeti(state, LUA_REGISTRYINDEX, pending.Ref);
            luaL_unref(state, LUA_REGISTRYINDEX, pending.Ref);
            lua_pushinteger(state, 0);
            return 3;
        }
        catch (InsufficientExecutionStackException)
        {
            return FailWith(state, "pattern or data nested too deeply");
        }
        catch (Exception e)
        {
            return FailWith(state, e.Message);
        }
    }

    static int FailWith(IntPtr state, string message)
    {
        if (lua_checkstack(state, 3) == 0) return 0;
        lua_pushlightuserdata(state, _failMarker);
        PushText(state, message);
        lua_pushinteger(state, 2);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FreeBox(IntPtr state)
    {
        var box = (IntPtr*)lua_touserdata(state, 1);
        if (box != null && lua_rawlen(state, 1) == (ulong)sizeof(IntPtr) && *box != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*box).Free();
            *box = IntPtr.Zero;
        }
        return 0;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments in protected mode. A Lua error is moved to the
    /// registry and rethrown as <see cref="PendingLuaError"/>, so it reaches the script unchanged.
    /// </summary>
    internal static void ProtectedCall(IntPtr state, int nargs, int nresults)
    {
        if (lua_pcall(state, nargs, nresults, 0) != LUA_OK)
            throw new PendingLuaError(luaL_ref(state, LUA_REGISTRYINDEX));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void EnsureStack(IntPtr state, int n)
    {
        if (lua_checkstack(state, n) == 0) throw new ModuleError("too many values for the Lua stack");
    }

    internal static void PushText(IntPtr state, string s)
    {
        byte[] b = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = b) lua_pushlstring(state, p, (nuint)b.Length);
    }

    internal static void PushBytes(IntPtr state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(state, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> as a span over Lua's own bytes; valid while the value stays on the stack.</summary>
    internal static ReadOnlySpan<byte> StringSpan(IntPtr state, int idx)
    {
        IntPtr p = lua_tolstring_str(state, idx, out nuint len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len);
    }

    internal static string TypeNameAt(IntPtr state, int idx) => LuaEnv.TypeName(lua_type(state, idx));

    internal static string ArgError(int arg, string fn, string message) => $"bad argument #{arg} to '{fn}' ({message})";
}

/// <summary>An error for the script with a readable message.</summary>
internal sealed class ModuleError(string message) : Exception(message);

/// <summary>A Lua error raised by a callback, held in the registry under <see cref="Ref"/>.</summary>
internal sealed class PendingLuaError(int reference) : Exception("Lua error")
{
    public readonly int Ref = reference;
}

/// <summary>Entry points of the Lua library that the binding's own table does not declare.</summary>
internal static unsafe class ModuleApi
{
    const string Lib = "lua54";

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setfield(IntPtr state, int idx, string k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr state, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getiuservalue(IntPtr state, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setiuservalue(IntPtr state, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(IntPtr state, int from, int to);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isstring(IntPtr state, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern nuint lua_stringtonumber(IntPtr state, byte* s);

    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCISRUNNING = 9;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr state, int what, int arg);
}
