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

    /// <summary>Types pushed and read straight through the Lua API, where nothing can throw in C#.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsPlain<T>()
        => typeof(T) == typeof(long) || typeof(T) == typeof(int) || typeof(T) == typeof(double)
           || typeof(T) == typeof(float) || typeof(T) == typeof(bool) || typeof(T) == typeof(string);

    /// <summary>A reference array type other than object?[] itself: such an argument spreads, as a params array does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsArrayOfReferences<T>()
        => typeof(T).IsArray && typeof(T).GetElementType() is { IsValueType: false } && typeof(T) != typeof(object);

    /// <summary>Push for a type <see cref="IsPlain{T}"/> accepts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushPlain<T>(IntPtr state, T v)
    {
        if (typeof(T) == typeof(long)) lua_pushinteger(state, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(int)) lua_pushinteger(state, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(double)) lua_pushnumber(state, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(state, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(state, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(string))
        {
            if (v is string s) LuaStr.Push(state, s);
            else lua_pushnil(state);
        }
        else throw new InvalidOperationException(typeof(T).Name + " is not a plain type");
    }

    /// <summary>
    /// Reads a number or boolean the way <see cref="Read{T}"/> does, without throwing: false when the value does not
    /// convert or <typeparamref name="T"/> is another type (then <see cref="Read{T}"/> gives the value or the error).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe bool TryReadPlain<T>(IntPtr state, int idx, out T v)
    {
        v = default!;
        int ok;
        if (typeof(T) == typeof(long))
        {
            long x = lua_tointegerx(state, idx, &ok);
            v = Unsafe.As<long, T>(ref x);
            return ok != 0;
        }
        if (typeof(T) == typeof(int))
        {
            long x = lua_tointegerx(state, idx, &ok);
            int y = (int)x;
            v = Unsafe.As<int, T>(ref y);
            return ok != 0 && x == y;
        }
        if (typeof(T) == typeof(double))
        {
            double x = lua_tonumberx(state, idx, &ok);
            v = Unsafe.As<double, T>(ref x);
            return ok != 0;
        }
        if (typeof(T) == typeof(float))
        {
            float x = (float)lua_tonumberx(state, idx, &ok);
            v = Unsafe.As<float, T>(ref x);
            return ok != 0;
        }
        if (typeof(T) == typeof(bool))
        {
            bool x = lua_toboolean(state, idx) != 0;
            v = Unsafe.As<bool, T>(ref x);
            return true;
        }
        return false;
    }
}
