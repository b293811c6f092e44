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
    internal static readonly IntPtr FailMarker = (IntPtr)NativeMemory.Alloc(1);

    static readonly IntPtr CallPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Call;
    static readonly IntPtr FreeBoxPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FreeBox;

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
    protected abstract int Invoke(int op, IntPtr L);

    /// <summary>Builds the module table in <paramref name="env"/>: the opener given to <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    internal static LuaTable Open(LuaEnv env, NativeModule module, string chunkName)
    {
        env.ThrowIfDisposed();
        IntPtr L = env.CurrentL;
        int top = lua_gettop(L);
        if (lua_checkstack(L, 8) == 0) throw new InvalidOperationException("the Lua stack is exhausted");
        try
        {
            byte[] src = Encoding.UTF8.GetBytes(Prelude + module.Source);
            int st;
            fixed (byte* p = src) st = luaL_loadbufferx(L, p, (nuint)src.Length, chunkName, "t");
            if (st != LUA_OK) throw new LuaException(LuaEnv.PopError(L));
            lua_pushlightuserdata(L, FailMarker);
            var box = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
            *box = GCHandle.ToIntPtr(GCHandle.Alloc(module));
            lua_createtable(L, 0, 1);
            lua_pushcclosure(L, FreeBoxPtr, 0);
            ModuleApi.lua_setfield(L, -2, "__gc");
            lua_setmetatable(L, -2);
            int boxIdx = lua_gettop(L);
            string[] ops = module.Operations;
            lua_createtable(L, 0, ops.Length);
            for (int i = 0; i < ops.Length; i++)
            {
                lua_pushvalue(L, boxIdx);
                lua_pushinteger(L, i);
                lua_pushcclosure(L, CallPtr, 2);
                ModuleApi.lua_setfield(L, -2, ops[i]);
            }
            lua_rotate(L, boxIdx, -1);
            lua_pop(L, 1); // the box lives on in the closures' upvalues
            if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new LuaException(LuaEnv.PopError(L));
            if (lua_type(L, -1) != LUA_TTABLE) throw new InvalidOperationException($"{chunkName} did not build a module table");
            return new LuaTable(env, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally { lua_settop(L, top); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Call(IntPtr L)
    {
        NativeModule? module = null;
        try
        {
            var box = (IntPtr*)lua_touserdata(L, UpValueIndex(1));
            if (box == null || *box == IntPtr.Zero) return FailWith(L, "the module's Lua environment has been closed");
            module = (NativeModule)GCHandle.FromIntPtr(*box).Target!;
            int op = (int)lua_tointegerx(L, UpValueIndex(2), null);
            return module.Invoke(op, L);
        }
        catch (PendingLuaError pending)
        {
            // the error value of a failed call into Lua, kept in the registry until now
            lua_pushlightuserdata(L, FailMarker);
            lua_rawgeti(L, LUA_REGISTRYINDEX, pending.Ref);
            luaL_unref(L, LUA_REGISTRYINDEX, pending.Ref);
            lua_pushinteger(L, 0);
            return 3;
        }
        catch (InsufficientExecutionStackException)
        {
            return FailWith(L, "pattern or data nested too deeply");
        }
        catch (Exception e)
        {
            return FailWith(L, e.Message);
        }
    }

    static int FailWith(IntPtr L, string message)
    {
        if (lua_checkstack(L, 3) == 0) return 0;
        lua_pushlightuserdata(L, FailMarker);
        PushText(L, message);
        lua_pushinteger(L, 2);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FreeBox(IntPtr L)
    {
        var box = (IntPtr*)lua_touserdata(L, 1);
        if (box != null && lua_rawlen(L, 1) == (ulong)sizeof(IntPtr) && *box != IntPtr.Zero)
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
    internal static void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, 0) != LUA_OK)
            throw new PendingLuaError(luaL_ref(L, LUA_REGISTRYINDEX));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void EnsureStack(IntPtr L, int n)
    {
        if (lua_checkstack(L, n) == 0) throw new ModuleError("too many values for the Lua stack");
    }

    internal static void PushText(IntPtr L, string s)
    {
        byte[] b = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = b) lua_pushlstring(L, p, (nuint)b.Length);
    }

    internal static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> as a span over Lua's own bytes; valid while the value stays on the stack.</summary>
    internal static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring_str(L, idx, out nuint len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len);
    }

    internal static string TypeNameAt(IntPtr L, int idx) => LuaEnv.TypeName(lua_type(L, idx));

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
    public static extern void lua_setfield(IntPtr L, int idx, string k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getiuservalue(IntPtr L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setiuservalue(IntPtr L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(IntPtr L, int from, int to);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isstring(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern nuint lua_stringtonumber(IntPtr L, byte* s);

    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCISRUNNING = 9;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr L, int what, int arg);
}
