using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>Generic push/read; the type tests fold away per instantiation, so value types do not box.</summary>
internal static class Typed
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, IntPtr state, T v)
    {
        if (typeof(T) == typeof(long)) lua_pushinteger(state, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(int)) lua_pushinteger(state, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(double)) lua_pushnumber(state, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(state, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(state, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else env.Push(state, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaEnv env, IntPtr state, int idx)
    {
        if (typeof(T) == typeof(long)) { long x = Conv.ReadInt64(env, state, idx); return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(int)) { int x = Conv.ReadInt32(env, state, idx); return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = Conv.ReadDouble(env, state, idx); return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = Conv.ReadSingle(env, state, idx); return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = Conv.ReadBool(env, state, idx); return Unsafe.As<bool, T>(ref x); }
        return (T)Converter.To(env, state, idx, typeof(T))!;
    }
}
