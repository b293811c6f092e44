/*
 * Converts a Lua stack value to a .NET type chosen at run time and rates how well the two fit. To
 * narrows the request step by step: object, Nullable, nil, enum, the primitive types through Conv,
 * and then tables, functions and userdata by Lua type. Score makes the matching judgement without
 * converting and is stricter in places, so a value can convert although it scores -1. Describe and
 * Display supply the wording for error messages here and in the other binding classes.
 */
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>Lua value → C# value of a requested type, and how well a value fits a type.</summary>
internal static class Converter
{
    public static object? To(LuaEnv env, IntPtr state, int idx, Type t)
    {
        if (t == typeof(object)) return env.ToObject(state, idx);
        int lt = lua_type(state, idx);
        // Must come before the general nil check, so that nil gives null for bool? but false for
        // bool. The comparison with LUA_TNIL also covers a missing argument, whose type code is
        // lower.
        if (Nullable.GetUnderlyingType(t) is { } under)
        {
            if (lt <= LUA_TNIL) return null;
            t = under;
        }
        if (lt <= LUA_TNIL)
        {
            if (!t.IsValueType) return null;
            if (t == typeof(bool)) return false;
            throw Bad(env, state, idx, t);
        }
        if (t.IsEnum)
        {
            // A number needs an integer value but not a defined member, as Enum.ToObject accepts
            // any. A string has to match a member name in exact case, and Enum.Parse throws if it
            // does not.
            if (lt == LUA_TNUMBER) return Enum.ToObject(t, Conv.ReadInt64(env, state, idx));
            if (lt == LUA_TSTRING) return Enum.Parse(t, LuaStr.ReadString(state, idx), ignoreCase: false);
            if (env.GetObject(state, idx) is { } e && e.GetType() == t) return e;
            throw Bad(env, state, idx, t);
        }
        // GetTypeCode reports an enum as its underlying integer type, which is why enums are dealt
        // with before this switch.
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return lua_toboolean(state, idx) != 0;
            case TypeCode.String: return Conv.ReadString(env, state, idx);
            case TypeCode.Int64: return Conv.ReadInt64(env, state, idx);
            case TypeCode.Int32: return Conv.ReadInt32(env, state, idx);
            case TypeCode.Int16: return Conv.ReadInt16(env, state, idx);
            case TypeCode.SByte: return Conv.ReadSByte(env, state, idx);
            case TypeCode.Byte: return Conv.ReadByte(env, state, idx);
            case TypeCode.UInt16: return Conv.ReadUInt16(env, state, idx);
            case TypeCode.UInt32: return Conv.ReadUInt32(env, state, idx);
            case TypeCode.UInt64: return Conv.ReadUInt64(env, state, idx);
            case TypeCode.Double: return Conv.ReadDouble(env, state, idx);
            case TypeCode.Single: return Conv.ReadSingle(env, state, idx);
            // Goes through a double, so the value carries double precision, and one outside the
            // decimal range, such as 1e30, throws OverflowException.
            case TypeCode.Decimal: return (decimal)Conv.ReadDouble(env, state, idx);
            case TypeCode.Char:
                // Only a string of exactly one UTF-16 unit qualifies; a number is taken as the
                // code unit, from 0 to 65535.
                if (lt == LUA_TSTRING && LuaStr.ReadString(state, idx) is { Length: 1 } s) return s[0];
                if (lt == LUA_TNUMBER) return (char)Conv.ReadUInt16(env, state, idx);
                throw Bad(env, state, idx, t);
        }
        switch (lt)
        {
            // The order matters: a target that can hold a LuaTable gets the live table, and only
            // other targets have their contents converted to a collection.
            case LUA_TTABLE when t.IsAssignableFrom(typeof(LuaTable)):
                return new LuaTable(env, env.RefValue(state, idx));
            case LUA_TTABLE when TableConversion.TryConvert(env, state, idx, t, out object? collection):
                return collection;
            case LUA_TFUNCTION when t.IsAssignableFrom(typeof(LuaFunction)):
                return new LuaFunction(env, env.RefValue(state, idx));
            case LUA_TFUNCTION when typeof(Delegate).IsAssignableFrom(t):
                return env.Delegates.Get(state, idx, t);
            case LUA_TSTRING when t == typeof(byte[]):
                return LuaStr.ReadBytes(state, idx);
            case LUA_TLIGHTUSERDATA when t == typeof(IntPtr):
                return lua_touserdata(state, idx);
            case LUA_TUSERDATA:
                object? o = env.GetObject(state, idx);
                // A type proxy stands for its Type when the target can hold one, so scripts can
                // pass clr.System.String where a Type is wanted.
                if (o is TypeProxy tp && t.IsAssignableFrom(typeof(Type))) return tp.Type;
                if (o is not null && t.IsInstanceOfType(o)) return o;
                break;
        }
        throw Bad(env, state, idx, t);
    }

    /// <summary>
    /// How well the Lua value fits <paramref name="t"/> for overload choice: -1 impossible,
    /// higher is better.
    /// </summary>
    public static int Score(LuaEnv env, IntPtr state, int idx, Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } under)
        {
            // Nil scores 2 for a Nullable but 1 for a reference type, so int? is preferred to
            // string.
            if (lua_type(state, idx) <= LUA_TNIL) return 2;
            t = under;
        }
        bool obj = t == typeof(object);
        switch (lua_type(state, idx))
        {
            case LUA_TNIL or LUA_TNONE: return t.IsValueType ? -1 : 1;
            case LUA_TBOOLEAN: return t == typeof(bool) ? 3 : obj ? 1 : -1;
            case LUA_TNUMBER:
                // Integer 5 scores 3 for int, 2 for double or an enum, 1 for object and 0 for
                // string. The float 2.0 scores -1 for int although ReadInt32 would accept it,
                // because the Lua subtype decides here and not the value.
                bool integer = lua_isinteger(state, idx) != 0;
                if (IsIntegral(t)) return integer ? 3 : -1;
                if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return integer ? 2 : 3;
                if (t.IsEnum) return integer ? 2 : -1;
                return obj ? 1 : t == typeof(string) ? 0 : -1;
            case LUA_TSTRING:
                if (t == typeof(string)) return 3;
                if (t.IsEnum || t == typeof(char) || t == typeof(byte[])) return 1;
                return obj ? 1 : -1;
            case LUA_TTABLE: return t == typeof(LuaTable) ? 3 : obj ? 1 : TableConversion.Converts(t) ? 2 : -1;
            case LUA_TFUNCTION:
                if (t == typeof(LuaFunction)) return 3;
                if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return 2;
                return obj ? 1 : -1;
            case LUA_TUSERDATA:
                object? o = env.GetObject(state, idx);
                if (o is TypeProxy) return t == typeof(Type) ? 3 : obj ? 1 : -1;
                if (o is null) return -1;
                if (o.GetType() == t) return 3;
                // An exact type match has already returned 3, so a base class or interface gets 2
                // and object, which fits everything, 1.
                return t.IsInstanceOfType(o) ? (obj ? 1 : 2) : -1;
            case LUA_TLIGHTUSERDATA: return t == typeof(IntPtr) ? 3 : obj ? 1 : -1;
            default: return obj ? 0 : -1;
        }
    }

    /// <summary>
    /// The enum test applies to the whole list of type codes, not just to UInt64; without it an
    /// enum would score as its underlying integer type.
    /// </summary>
    private static bool IsIntegral(Type t) => Type.GetTypeCode(t) is TypeCode.Int64 or TypeCode.Int32
        or TypeCode.Int16 or TypeCode.SByte or TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32
        or TypeCode.UInt64 && !t.IsEnum;

    /// <summary>
    /// For userdata the name of the .NET type says more than "userdata"; if no object is found, the
    /// plain Lua type name is used.
    /// </summary>
    public static string Describe(LuaEnv env, IntPtr state, int idx)
    {
        int lt = lua_type(state, idx);
        if (lt == LUA_TUSERDATA && env.GetObject(state, idx) is { } o)
            return o is TypeProxy tp ? "type " + Display(tp.Type) : Display(o.GetType());
        if (lt == LUA_TNUMBER) return lua_isinteger(state, idx) != 0 ? "integer" : "number";
        return LuaEnv.TypeName(lt);
    }

    public static string Display(Type t) => t.FullName ?? t.Name;

    private static Exception Bad(LuaEnv env, IntPtr state, int idx, Type t)
        => new ArgumentException($"cannot convert {Describe(env, state, idx)} to {Display(t)}");
}
