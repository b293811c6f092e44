/*
 * Moves single values between the Lua stack and .NET types for code that knows the type in
 * advance. The narrow integer readers go through ReadInt64 and then check the range, while ReadAny
 * and ReadRest leave the choice of conversion to Converter. Self and SelfBox fetch the object a
 * method is called on from slot 1. A value that does not fit raises an exception whose text is
 * meant for the script author.
 */
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// Typed reads and pushes called by the compiled invokers, so the common parameter and result
/// types cross without boxing.
/// </summary>
internal static unsafe class Conv
{
    /// <summary>
    /// Follows Lua's own coercion: 3.0 and the string "3" read as 3, while 3.5 clears ok and
    /// throws. The flag is needed because a failed read returns 0, which is also a valid value.
    /// </summary>
    public static long ReadInt64(LuaEnv env, IntPtr state, int idx)
    {
        int ok;
        long v = lua_tointegerx(state, idx, &ok);
        if (ok != 0) return v;
        throw Mismatch(state, idx, "integer");
    }

    /// <summary>
    /// Checks before the cast, which would otherwise drop the upper bits: 2147483648 throws here
    /// and does not turn into -2147483648.
    /// </summary>
    public static int ReadInt32(LuaEnv env, IntPtr state, int idx)
    {
        long v = ReadInt64(env, state, idx);
        if (v is < int.MinValue or > int.MaxValue) throw Range(v, "Int32");
        return (int)v;
    }

    public static short ReadInt16(LuaEnv env, IntPtr state, int idx)
    {
        long v = ReadInt64(env, state, idx);
        if (v is < short.MinValue or > short.MaxValue) throw Range(v, "Int16");
        return (short)v;
    }

    public static sbyte ReadSByte(LuaEnv env, IntPtr state, int idx)
    {
        long v = ReadInt64(env, state, idx);
        if (v is < sbyte.MinValue or > sbyte.MaxValue) throw Range(v, "SByte");
        return (sbyte)v;
    }

    public static byte ReadByte(LuaEnv env, IntPtr state, int idx)
    {
        long v = ReadInt64(env, state, idx);
        if (v is < 0 or > byte.MaxValue) throw Range(v, "Byte");
        return (byte)v;
    }

    public static ushort ReadUInt16(LuaEnv env, IntPtr state, int idx)
    {
        long v = ReadInt64(env, state, idx);
        if (v is < 0 or > ushort.MaxValue) throw Range(v, "UInt16");
        return (ushort)v;
    }

    public static uint ReadUInt32(LuaEnv env, IntPtr state, int idx)
    {
        long v = ReadInt64(env, state, idx);
        if (v is < 0 or > uint.MaxValue) throw Range(v, "UInt32");
        return (uint)v;
    }

    /// <summary>Lua integers are 64-bit two's complement; an unsigned 64-bit value keeps its bits.</summary>
    public static ulong ReadUInt64(LuaEnv env, IntPtr state, int idx) => unchecked((ulong)ReadInt64(env, state, idx));

    public static double ReadDouble(LuaEnv env, IntPtr state, int idx)
    {
        int ok;
        double v = lua_tonumberx(state, idx, &ok);
        if (ok != 0) return v;
        throw Mismatch(state, idx, "number");
    }

    /// <summary>
    /// There is no range check as there is for integers; a double beyond the float range becomes
    /// infinity.
    /// </summary>
    public static float ReadSingle(LuaEnv env, IntPtr state, int idx) => (float)ReadDouble(env, state, idx);

    /// <summary>
    /// Lua truthiness applies, so only nil, a missing argument and false give false; 0 and an empty
    /// string are true.
    /// </summary>
    public static bool ReadBool(LuaEnv env, IntPtr state, int idx) => lua_toboolean(state, idx) != 0;

    /// <summary>
    /// Nil and a missing argument become null, and a number is accepted as its text; a boolean or a
    /// table throws.
    /// </summary>
    public static string? ReadString(LuaEnv env, IntPtr state, int idx)
    {
        switch (lua_type(state, idx))
        {
            case LUA_TSTRING: return LuaStr.ReadString(state, idx);
            case LUA_TNIL or LUA_TNONE: return null;
            case LUA_TNUMBER: return LuaStr.ToText(state, idx);
            default: throw Mismatch(state, idx, "string");
        }
    }

    public static object? ReadObject(LuaEnv env, IntPtr state, int idx) => env.ToObject(state, idx);

    /// <summary>The values from <paramref name="from"/> to the top, for a params array.</summary>
    public static T[] ReadRest<T>(LuaEnv env, IntPtr state, int from)
    {
        // With 5 values on the stack and from = 3 this gives 3; with 2 values it gives 0 and the
        // result is an empty array, not null.
        int n = Math.Max(0, lua_gettop(state) - from + 1);
        var a = new T[n];
        for (int i = 0; i < n; i++) a[i] = (T)Converter.To(env, state, from + i, typeof(T))!;
        return a;
    }

    public static T ReadAny<T>(LuaEnv env, IntPtr state, int idx) => (T)Converter.To(env, state, idx, typeof(T))!;

    /// <summary>
    /// Accepts T and anything derived from it. A wrong object in slot 1 usually means the script
    /// wrote '.' for ':', hence the hint in the message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(LuaEnv env, IntPtr state)
    {
        if (env.GetObject(state, 1) is T t) return t;
        throw new InvalidOperationException(
            $"bad self: {Converter.Display(typeof(T))} expected, got {Converter.Describe(env, state, 1)} (call methods with ':')");
    }

    /// <summary>
    /// Demands the exact type and returns the object itself, without unboxing, so a change made
    /// through the reference stays visible to the script.
    /// </summary>
    public static object SelfBox(LuaEnv env, IntPtr state, Type t)
    {
        if (env.GetObject(state, 1) is { } o && o.GetType() == t) return o;
        throw new InvalidOperationException(
            $"bad self: {Converter.Display(t)} expected, got {Converter.Describe(env, state, 1)} (call methods with ':')");
    }

    public static void PushInt64(IntPtr state, long v) => lua_pushinteger(state, v);
    public static void PushDouble(IntPtr state, double v) => lua_pushnumber(state, v);
    public static void PushBool(IntPtr state, bool v) => lua_pushboolean(state, v ? 1 : 0);

    public static void PushString(IntPtr state, string? s)
    {
        if (s is null) lua_pushnil(state);
        else LuaStr.Push(state, s);
    }

    public static void PushAny(LuaEnv env, IntPtr state, object? v) => env.Push(state, v);

    /// <summary>
    /// The index is the stack slot, so in a method called with ':' self counts as #1. A number that
    /// fails as "integer" gets its own message, since "integer expected, got number" would not
    /// explain 3.5.
    /// </summary>
    private static Exception Mismatch(IntPtr state, int idx, string expected)
    {
        int t = lua_type(state, idx);
        if (expected == "integer" && t == LUA_TNUMBER)
            return new ArgumentException($"bad argument #{idx}: number has no integer representation");
        return new ArgumentException($"bad argument #{idx}: {expected} expected, got {LuaEnv.TypeName(t)}");
    }

    private static Exception Range(long v, string type) => new OverflowException($"integer {v} is out of range for {type}");
}
