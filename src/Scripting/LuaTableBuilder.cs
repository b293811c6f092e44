using System.Text;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// Builds nested tables straight on the Lua stack, so converters can turn large documents into Lua data
/// without one protected call per value. Sets are raw, so they cannot reach Lua code and cannot raise. Used only
/// through <see cref="LuaEnv.BuildTable"/>, which stops the Lua collector for the build: the calls here rely on
/// that (they skip the GC transition), so a build must not restart the collector.
/// </summary>
public sealed unsafe class LuaTableBuilder
{
    readonly IntPtr _state;
    readonly LuaEnv _env;
    byte[] _buffer = new byte[256];
    int _tables;
    // Member names by nesting level and position: see NameCache. _names sits at stack index _base, and the
    // table being built at level n (0 the outermost) at _base + 1 + n; _places counts each open table's members.
    readonly NameCache _names;
    readonly int _base;
    readonly int[] _places = new int[NameCache.Levels];

    internal LuaTableBuilder(LuaEnv env, IntPtr l, NameCache names, int namesIndex)
    {
        _env = env;
        _state = l;
        _names = names;
        _base = namesIndex;
    }

    /// <summary>Pushes a new table; fill it, then store it with <see cref="SetField"/> or <see cref="SetIndex"/>.</summary>
    public void BeginTable(int arrayHint = 0, int fieldHint = 0)
    {
        // Each open table holds a stack slot (plus a key and a value while storing). Checking every 16th table
        // for 20 slots covers any nesting that can grow in between.
        if ((++_tables & 15) == 0 && lua_checkstack(_state, 20) == 0) throw new InvalidOperationException("the document is nested too deeply for the Lua stack");
        BuilderApi.createtable(_state, Math.Max(0, arrayHint), Math.Max(0, fieldHint));
        int level = lua_gettop(_state) - _base - 1;
        if ((uint)level < NameCache.Levels) _places[level] = 0;
    }

    public void PushInteger(long v) => lua_pushinteger(_state, v);
    public void PushNumber(double v) => lua_pushnumber(_state, v);
    public void PushBool(bool v) => lua_pushboolean(_state, v ? 1 : 0);

    public void PushString(string s) => PushUtf8(s);

    /// <summary>Pushes any value the binding can carry (a C# object becomes userdata).</summary>
    public void PushValue(object? value) => _env.Push(_state, value);

    /// <summary>Gives the table on top of the stack the metatable <paramref name="metatable"/>.</summary>
    public void SetMetatable(LuaTable metatable)
    {
        metatable.Push(_state);
        BuilderApi.setmetatable(_state, -2);
    }

    /// <summary>Pops a value and stores it in the table below it under <paramref name="key"/>.</summary>
    public void SetField(string key)
    {
        PushUtf8(key);
        lua_rotate(_state, -2, 1); // key under value
        BuilderApi.rawset(_state, -3);
    }

    /// <summary>As <see cref="SetField(string)"/> with the key given as UTF-8 bytes.</summary>
    public void SetField(ReadOnlySpan<byte> keyUtf8)
    {
        int level = lua_gettop(_state) - _base - 2; // the table is below the value
        int place = (uint)level < NameCache.Levels ? _places[level]++ : NameCache.Places;
        if (place < NameCache.Places)
        {
            int slot = level * NameCache.Places + place;
            if (_names.Text[slot] is { } seen && keyUtf8.SequenceEqual(seen)) lua_rawgeti(_state, _base, slot + 1);
            else
            {
                PushString(keyUtf8);
                lua_pushvalue(_state, -1);
                BuilderApi.rawseti(_state, _base, slot + 1);
                _names.Text[slot] = keyUtf8.ToArray();
            }
        }
        else PushString(keyUtf8);
        // raw, so a metatable given to the table before it is filled cannot run Lua code here
        lua_rotate(_state, -2, 1);
        BuilderApi.rawset(_state, -3);
    }

    /// <summary>Pushes a Lua string made of these UTF-8 bytes, without going through .NET text.</summary>
    public void PushString(ReadOnlySpan<byte> utf8)
    {
        fixed (byte* p = utf8) BuilderApi.pushlstring(_state, p, (nuint)utf8.Length);
    }

    /// <summary>Pops a value and stores it in the table below it at integer <paramref name="index"/>.</summary>
    public void SetIndex(long index)
    {
        BuilderApi.rawseti(_state, -2, index);
    }

    void PushUtf8(string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max > _buffer.Length) _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(s, _buffer);
        fixed (byte* p = _buffer) BuilderApi.pushlstring(_state, p, (nuint)n);
    }
}

public sealed partial class LuaEnv
{
    /// <summary>
    /// Runs <paramref name="build"/>, which must leave exactly one new table on the stack (start with
    /// <see cref="LuaTableBuilder.BeginTable"/>); returns a handle to it. If the builder throws, the stack is
    /// restored and nothing of the half-built table survives.
    /// </summary>
    public LuaTable BuildTable(Action<LuaTableBuilder> build)
    {
        ThrowIfDisposed();
        IntPtr state = _currentL;
        int top = lua_gettop(state);
        if (lua_checkstack(state, 64) == 0) throw new InvalidOperationException("the Lua stack is exhausted");
        var names = _names ??= new NameCache();
        if (names.Ref == 0)
        {
            lua_createtable(state, NameCache.Levels * NameCache.Places, 0);
            names.Ref = luaL_ref(state, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(state, LUA_REGISTRYINDEX, names.Ref);
        // A build is one burst of allocation whose result is all kept: collecting during it is wasted work.
        // A collector the script had stopped stays stopped afterwards.
        bool wasRunning = BuilderApi.lua_gc(state, BuilderApi.LUA_GCISRUNNING, 0) != 0;
        if (wasRunning) BuilderApi.lua_gc(state, BuilderApi.LUA_GCSTOP, 0);
        try
        {
            build(new LuaTableBuilder(this, state, names, top + 1));
        }
        catch
        {
            lua_settop(state, top);
            throw;
        }
        finally
        {
            if (wasRunning) BuilderApi.lua_gc(state, BuilderApi.LUA_GCRESTART, 0);
        }
        if (lua_gettop(state) != top + 2 || lua_type(state, -1) != LUA_TTABLE)
        {
            lua_settop(state, top);
            throw new InvalidOperationException("a table builder must leave exactly one table");
        }
        lua_rotate(state, top + 1, -1); // the names table off the stack, the result in its place
        lua_settop(state, top + 1);
        return new LuaTable(this, luaL_ref(state, LUA_REGISTRYINDEX));
    }

    private NameCache? _names;
}

/// <summary>
/// Member names of built tables by nesting level and position (the first 32 members of tables up to level 8):
/// records repeat their names in order, so a name equal to the one last stored at its place is pushed from a
/// table kept in the registry instead of being hashed and looked up by Lua again. <see cref="Text"/> mirrors it.
/// </summary>
internal sealed class NameCache
{
    public const int Levels = 8, Places = 32;
    public readonly byte[]?[] Text = new byte[Levels * Places][];
    public int Ref;
}

internal static unsafe class BuilderApi
{
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCISRUNNING = 9;

    // For builds only, which run with the Lua collector stopped: these calls then allocate without collecting, so
    // no __gc can call back into .NET and the GC transition can be skipped. Nowhere else.
    const string Lib = "lua54";

    [System.Runtime.InteropServices.DllImport(Lib, CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl, EntryPoint = "lua_createtable"), System.Runtime.InteropServices.SuppressGCTransition]
    public static extern void createtable(IntPtr state, int narr, int nrec);

    [System.Runtime.InteropServices.DllImport(Lib, CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl, EntryPoint = "lua_rawset"), System.Runtime.InteropServices.SuppressGCTransition]
    public static extern void rawset(IntPtr state, int idx);

    [System.Runtime.InteropServices.DllImport(Lib, CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl, EntryPoint = "lua_rawseti"), System.Runtime.InteropServices.SuppressGCTransition]
    public static extern void rawseti(IntPtr state, int idx, long n);

    [System.Runtime.InteropServices.DllImport(Lib, CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl, EntryPoint = "lua_pushlstring"), System.Runtime.InteropServices.SuppressGCTransition]
    public static extern IntPtr pushlstring(IntPtr state, byte* s, nuint len);

    [System.Runtime.InteropServices.DllImport(Lib, CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl, EntryPoint = "lua_setmetatable"), System.Runtime.InteropServices.SuppressGCTransition]
    public static extern int setmetatable(IntPtr state, int idx);

    [System.Runtime.InteropServices.DllImport("lua54", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr state, int what, int arg);
}
