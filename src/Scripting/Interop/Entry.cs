using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// The native functions Lua calls. None of them lets an exception or a Lua error cross it:
/// failures come back as (FAIL, message) and the Lua-side shim raises the error, so no longjmp
/// ever unwinds .NET frames. Upvalue 1 of Call is a handle to its CallSlot; of Gc and Eq, the environment's handle.
/// </summary>
internal static unsafe class Entry
{
    /// <summary>The failure marker: a light userdata no other value can equal.</summary>
    public static readonly IntPtr FailMarker = (IntPtr)NativeMemory.Alloc(1);

    public static readonly IntPtr CallPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Call;
    public static readonly IntPtr GcPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Gc;
    public static readonly IntPtr EqPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Eq;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaEnv EnvOf(IntPtr L)
        => (LuaEnv)GCHandle.FromIntPtr(lua_touserdata(L, UpValueIndex(1))).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr saved = IntPtr.Zero;
        try
        {
            var slot = (CallSlot)GCHandle.FromIntPtr(lua_touserdata(L, UpValueIndex(1))).Target!;
            env = slot.Env;
            if (env.IsDisposed) return Fail(L, "the Lua environment has been disposed");
            saved = env.CurrentL;
            env.CurrentL = L;
            env.Depth++;
            return slot.Callable.Invoke(env, L);
        }
        catch (Exception e)
        {
            return Fail(L, Describe(e));
        }
        finally
        {
            if (saved != IntPtr.Zero)
            {
                env!.CurrentL = saved;
                env.Depth--;
            }
        }
    }

    /// <summary>__gc of every C# userdata: gives back the object's id. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr L)
    {
        try
        {
            var env = EnvOf(L);
            if (!env.IsClosing) env.ReleaseUserdata(L, 1);
        }
        catch
        {
            // nothing sensible to report from a finalizer
        }
        return 0;
    }

    /// <summary>__eq of C# userdata: Equals on the two objects. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(IntPtr L)
    {
        bool eq = false;
        try
        {
            var env = EnvOf(L);
            object? a = env.GetObject(L, 1), b = env.GetObject(L, 2);
            eq = a is not null && a.Equals(b);
        }
        catch
        {
            eq = false;
        }
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }

    public static string Describe(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e is LuaException le ? le.LuaMessage : e.Message;
    }

    public static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_pushlightuserdata(L, FailMarker);
            LuaStr.Push(L, message);
        }
        catch
        {
            lua_pushnil(L);
        }
        return 2;
    }
}
