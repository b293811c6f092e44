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
    private static LuaEnv EnvOf(IntPtr state)
        => (LuaEnv)GCHandle.FromIntPtr(lua_touserdata(state, UpValueIndex(1))).Target!;

    // No P/Invoke sits inside the try: the JIT does not inline P/Invokes in try regions on 64-bit targets, and a
    // stub call per Lua API function would cost more than the rest of the dispatch.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr state)
    {
        var slot = Unsafe.As<CallSlot>(GCHandle.FromIntPtr(lua_touserdata(state, UpValueIndex(1))).Target!);
        var env = slot.Env;
        if (env.IsDisposed) return Disposed(state);
        IntPtr saved = env._currentL;
        env._currentL = state;
        env._depth++;
        int n;
        try
        {
            n = slot.Fn(env, state);
        }
        catch (Exception e)
        {
            n = Fail(state, Describe(e));
        }
        env._currentL = saved;
        env._depth--;
        return n;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Disposed(IntPtr state) => Fail(state, "the Lua environment has been disposed");

    /// <summary>__gc of every C# userdata: gives back the object's id. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc(IntPtr state)
    {
        try
        {
            var env = EnvOf(state);
            if (!env.IsClosing) env.ReleaseUserdata(state, 1);
        }
        catch
        {
            // nothing sensible to report from a finalizer
        }
        return 0;
    }

    /// <summary>__eq of C# userdata: Equals on the two objects. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Eq(IntPtr state)
    {
        bool eq = false;
        try
        {
            var env = EnvOf(state);
            object? a = env.GetObject(state, 1), b = env.GetObject(state, 2);
            eq = a is not null && a.Equals(b);
        }
        catch
        {
            eq = false;
        }
        lua_pushboolean(state, eq ? 1 : 0);
        return 1;
    }

    public static string Describe(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e is LuaException le ? le.LuaMessage : e.Message;
    }

    public static int Fail(IntPtr state, string message)
    {
        try
        {
            lua_pushlightuserdata(state, FailMarker);
            LuaStr.Push(state, message);
        }
        catch
        {
            lua_pushlightuserdata(state, FailMarker); // still a true value: the shims test the message
        }
        return 2;
    }
}
