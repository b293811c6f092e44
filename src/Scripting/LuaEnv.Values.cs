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
    internal void Push(IntPtr state, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(state); return;
            case string s: LuaStr.Push(state, s); return;
            case bool b: lua_pushboolean(state, b ? 1 : 0); return;
            case long l: lua_pushinteger(state, l); return;
            case int i: lua_pushinteger(state, i); return;
            case double d: lua_pushnumber(state, d); return;
            case float f: lua_pushnumber(state, f); return;
            case LuaRef r:
                if (r._env != this) throw new ArgumentException("a Lua handle cannot move to another Lua environment");
                r.Push(state);
                return;
            case short or byte or sbyte or ushort or uint: lua_pushinteger(state, Convert.ToInt64(v)); return;
            case ulong ul: lua_pushinteger(state, unchecked((long)ul)); return;
            case decimal m: lua_pushnumber(state, (double)m); return;
            case char c: LuaStr.Push(state, c.ToString()); return;
            case Enum e: lua_pushinteger(state, EnumToInt64(e)); return;
            case IntPtr p: lua_pushlightuserdata(state, p); return;
            case TypeProxy tp: PushTypeProxy(state, tp.Type); return;
            default: PushObject(state, v); return;
        }
    }

    internal static long EnumToInt64(Enum e)
        => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e);

    /// <summary>Pushes a C# object as userdata; the same reference object gives the same userdata.</summary>
    internal unsafe void PushObject(IntPtr state, object o) => PushObject(state, o, BindingFor(state, o.GetType()));

    internal unsafe void PushObject(IntPtr state, object o, ClassBinding binding)
    {
        bool known = _objects.TryGetId(o, out int id);
        if (known)
        {
            lua_rawgeti(state, LUA_REGISTRYINDEX, _udCacheRef);
            if (lua_rawgeti(state, -1, id) == LUA_TUSERDATA)
            {
                lua_rotate(state, -2, 1);
                lua_pop(state, 1);
                return;
            }
            lua_pop(state, 2);
        }
        else id = _objects.Add(o);

        var h = (UdHeader*)lua_newuserdatauv(state, (nuint)sizeof(UdHeader), 0);
        h->Magic = _magic;
        h->Id = id;
        _objects.Retain(id);
        lua_rawgeti(state, LUA_REGISTRYINDEX, binding.MetaRef);
        lua_setmetatable(state, -2);
        lua_rawgeti(state, LUA_REGISTRYINDEX, _udCacheRef);
        lua_pushvalue(state, -2);
        lua_rawseti(state, -2, id);
        lua_pop(state, 1);
    }

    internal void PushTypeProxy(IntPtr state, Type t)
    {
        if (!_proxies.TryGetValue(t, out var proxy)) _proxies[t] = proxy = new TypeProxy(t);
        PushObject(state, proxy, StaticBinding(state, t));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ClassBinding BindingFor(IntPtr state, Type t)
    {
        if (ReferenceEquals(t, _lastType)) return _lastBinding!;
        if (!_instanceBindings.TryGetValue(t, out var b))
        {
            b = new ClassBinding(this, t, isStatic: false);
            b.CreateMetatable(state);
            _instanceBindings[t] = b;
        }
        _lastType = t;
        _lastBinding = b;
        return b;
    }

    private ClassBinding StaticBinding(IntPtr state, Type t)
    {
        if (!_staticBindings.TryGetValue(t, out var b))
        {
            b = new ClassBinding(this, t, isStatic: true);
            b.CreateMetatable(state);
            _staticBindings[t] = b;
        }
        return b;
    }

    /// <summary>The C# object of one of this environment's userdata, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe object? GetObject(IntPtr state, int idx)
    {
        var h = (UdHeader*)lua_touserdata(state, idx);
        // a foreign userdata may be smaller than our header: check the size before reading it
        // (a light userdata has raw length 0, so the size test also rules it out)
        if (h == null || lua_rawlen(state, idx) < (ulong)sizeof(UdHeader) || h->Magic != _magic)
            return null;
        return _objects.Get(h->Id);
    }

    internal unsafe void ReleaseUserdata(IntPtr state, int idx)
    {
        var h = (UdHeader*)lua_touserdata(state, idx);
        if (h != null && lua_rawlen(state, idx) >= (ulong)sizeof(UdHeader) && h->Magic == _magic) _objects.Release(h->Id);
    }

    /// <summary>Natural conversion of a Lua value to C#.</summary>
    internal object? ToObject(IntPtr state, int idx)
    {
        switch (lua_type(state, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(state, idx) != 0;
            case LUA_TNUMBER:
                unsafe
                {
                    if (lua_isinteger(state, idx) != 0) return lua_tointegerx(state, idx, null);
                    return lua_tonumberx(state, idx, null);
                }
            case LUA_TSTRING: return LuaStr.ReadString(state, idx);
            case LUA_TTABLE: return new LuaTable(this, RefValue(state, idx));
            case LUA_TFUNCTION: return new LuaFunction(this, RefValue(state, idx));
            case LUA_TUSERDATA:
                object? o = GetObject(state, idx);
                return o is TypeProxy tp ? tp.Type : o ?? lua_touserdata(state, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(state, idx);
            default: return null;
        }
    }

    /// <summary>Conversion to a requested C# type; throws with a script-readable message.</summary>
    internal object? ToClr(IntPtr state, int idx, Type t) => Converter.To(this, state, idx, t);

    internal int RefValue(IntPtr state, int idx)
    {
        lua_pushvalue(state, idx);
        return luaL_ref(state, LUA_REGISTRYINDEX);
    }
}
