using System.Runtime.CompilerServices;
using Scripting.Interop;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed partial class LuaEnv
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct UdHeader
    {
        public int Magic;
        public int Id;
    }

    private readonly Dictionary<Type, ClassBinding> _instanceBindings = [];
    private readonly Dictionary<Type, ClassBinding> _staticBindings = [];
    private readonly Dictionary<Type, TypeProxy> _proxies = [];
    private Type? _lastType;
    private ClassBinding? _lastBinding;

    internal DelegateCache Delegates => _delegates ??= new DelegateCache(this);
    private DelegateCache? _delegates;

    /// <summary>Pushes any C# value with the natural mapping (see docs/scripting.md).</summary>
    internal void Push(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaStr.Push(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case long l: lua_pushinteger(L, l); return;
            case int i: lua_pushinteger(L, i); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case LuaRef r:
                if (r.Env != this) throw new ArgumentException("a Lua handle cannot move to another Lua environment");
                r.Push(L);
                return;
            case short or byte or sbyte or ushort or uint: lua_pushinteger(L, Convert.ToInt64(v)); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: LuaStr.Push(L, c.ToString()); return;
            case Enum e: lua_pushinteger(L, EnumToInt64(e)); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            case TypeProxy tp: PushTypeProxy(L, tp.Type); return;
            default: PushObject(L, v); return;
        }
    }

    internal static long EnumToInt64(Enum e)
        => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e);

    /// <summary>Pushes a C# object as userdata; the same reference object gives the same userdata.</summary>
    internal unsafe void PushObject(IntPtr L, object o) => PushObject(L, o, BindingFor(L, o.GetType()));

    internal unsafe void PushObject(IntPtr L, object o, ClassBinding binding)
    {
        bool known = Objects.TryGetId(o, out int id);
        if (known)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            if (lua_rawgeti(L, -1, id) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_pop(L, 1);
                return;
            }
            lua_pop(L, 2);
        }
        else id = Objects.Add(o);

        var h = (UdHeader*)lua_newuserdatauv(L, (nuint)sizeof(UdHeader), 0);
        h->Magic = Magic;
        h->Id = id;
        Objects.Retain(id);
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_pop(L, 1);
    }

    internal void PushTypeProxy(IntPtr L, Type t)
    {
        if (!_proxies.TryGetValue(t, out var proxy)) _proxies[t] = proxy = new TypeProxy(t);
        PushObject(L, proxy, StaticBinding(L, t));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ClassBinding BindingFor(IntPtr L, Type t)
    {
        if (ReferenceEquals(t, _lastType)) return _lastBinding!;
        if (!_instanceBindings.TryGetValue(t, out var b))
        {
            b = new ClassBinding(this, t, isStatic: false);
            b.CreateMetatable(L);
            _instanceBindings[t] = b;
        }
        _lastType = t;
        _lastBinding = b;
        return b;
    }

    private ClassBinding StaticBinding(IntPtr L, Type t)
    {
        if (!_staticBindings.TryGetValue(t, out var b))
        {
            b = new ClassBinding(this, t, isStatic: true);
            b.CreateMetatable(L);
            _staticBindings[t] = b;
        }
        return b;
    }

    /// <summary>The C# object of one of this environment's userdata, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe object? GetObject(IntPtr L, int idx)
    {
        var h = (UdHeader*)lua_touserdata(L, idx);
        // a foreign userdata may be smaller than our header: check the size before reading it
        // (a light userdata has raw length 0, so the size test also rules it out)
        if (h == null || lua_rawlen(L, idx) < (ulong)sizeof(UdHeader) || h->Magic != Magic)
            return null;
        return Objects.Get(h->Id);
    }

    internal unsafe void ReleaseUserdata(IntPtr L, int idx)
    {
        var h = (UdHeader*)lua_touserdata(L, idx);
        if (h != null && lua_rawlen(L, idx) >= (ulong)sizeof(UdHeader) && h->Magic == Magic) Objects.Release(h->Id);
    }

    /// <summary>Natural conversion of a Lua value to C#.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                unsafe
                {
                    if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                    return lua_tonumberx(L, idx, null);
                }
            case LUA_TSTRING: return LuaStr.ReadString(L, idx);
            case LUA_TTABLE: return new LuaTable(this, RefValue(L, idx));
            case LUA_TFUNCTION: return new LuaFunction(this, RefValue(L, idx));
            case LUA_TUSERDATA:
                object? o = GetObject(L, idx);
                return o is TypeProxy tp ? tp.Type : o ?? lua_touserdata(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>Conversion to a requested C# type; throws with a script-readable message.</summary>
    internal object? ToClr(IntPtr L, int idx, Type t) => Converter.To(this, L, idx, t);

    internal int RefValue(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
