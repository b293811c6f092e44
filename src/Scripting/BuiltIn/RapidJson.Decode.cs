using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using static Scripting.Native.LuaApi;

namespace Scripting.BuiltIn;

/// <summary>
/// Decoding: one forward pass of the UTF-8 reader over the Lua string in place, each value pushed straight onto the
/// Lua stack, so no document, no .NET strings and no copy of the text are made. Integers that fit 64 bits stay
/// integers, other numbers are floats; objects and arrays get their marks; JSON null is <see cref="NullValue"/>.
/// Text that is not UTF-8 inside a string is read with replacement characters, as .NET text would have it.
/// </summary>
public sealed unsafe partial class RapidJson
{
    static readonly JsonReaderOptions _readerOptions = new() { MaxDepth = MaxDepth };
    int _nullRef;
    byte[] _scratch = new byte[256];
    // Sizes of the last object and array seen at each depth: rows of a sheet tend to look alike, so a table
    // presized from its predecessor is filled without growing. Bounded, so a wrong guess costs little.
    readonly int[] _fields = new int[MaxDepth + 2], _items = new int[MaxDepth + 2];
    // Member names by depth and position (the first 32 members of objects up to depth 8): records repeat their
    // names in order, so a name equal to the one last seen at its place is pushed from a table kept in the
    // registry instead of being hashed and looked up by Lua again. _keyText mirrors that table.
    const int KeyDepths = 8, KeyPlaces = 32;
    readonly byte[]?[] _keyText = new byte[KeyDepths * KeyPlaces][];
    int _keysRef, _keysIdx;

    /// <summary>(text) → value. The Lua side has checked that the argument is a string.</summary>
    internal int DecodeOnStack(LuaEnv env, IntPtr state)
    {
        IntPtr p = lua_tolstring_str(state, 1, out nuint len);
        Decode(state, new ReadOnlySpan<byte>((byte*)p, checked((int)len)));
        return 1;
    }

    object? DecodeText(string text)
    {
        _env.ThrowIfDisposed();
        IntPtr state = _env._currentL;
        int top = lua_gettop(state);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        _env.Enter();
        try
        {
            Decode(state, utf8);
            return _env.ToObject(state, -1);
        }
        finally
        {
            lua_settop(state, top);
            _env.Exit();
        }
    }

    /// <summary>Pushes the decoded value; on bad text throws with the stack as found plus whatever was half built.</summary>
    void Decode(IntPtr state, ReadOnlySpan<byte> text)
    {
        if (text.StartsWith("\uFEFF"u8)) text = text[3..]; // an editor's byte-order mark
        if (lua_checkstack(state, 8) == 0) throw new InvalidOperationException("the Lua stack is exhausted");
        if (_nullRef == 0)
        {
            _env.Push(state, NullValue);
            _nullRef = luaL_ref(state, LUA_REGISTRYINDEX);
            lua_createtable(state, KeyDepths * KeyPlaces, 0);
            _keysRef = luaL_ref(state, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(state, LUA_REGISTRYINDEX, _keysRef);
        _keysIdx = lua_gettop(state);
        // One burst of allocation that is all kept: collecting during it is wasted work. A collector the script
        // had stopped stays stopped.
        bool wasRunning = BuilderApi.lua_gc(state, BuilderApi.LUA_GCISRUNNING, 0) != 0;
        if (wasRunning) BuilderApi.lua_gc(state, BuilderApi.LUA_GCSTOP, 0);
        try
        {
            Parse(state, text);
            lua_rotate(state, _keysIdx, -1); // the names table off the stack, the value in its place
            lua_settop(state, _keysIdx);
        }
        catch (JsonException e)
        {
            throw new FormatException($"rapidjson.decode: {e.Message}");
        }
        finally
        {
            if (wasRunning) BuilderApi.lua_gc(state, BuilderApi.LUA_GCRESTART, 0);
        }
    }

    // Kept out of the try above: the JIT inlines the Lua API calls only outside try regions. Runs with the
    // collector stopped, which the calls that skip the GC transition need.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Parse(IntPtr state, ReadOnlySpan<byte> text)
    {
        var r = new Utf8JsonReader(text, _readerOptions);
        System.Array.Fill(_fields, 4);
        System.Array.Fill(_items, 4);
        r.Read();
        Value(state, ref r);
        r.Read(); // text after the value throws
    }

    void Value(IntPtr state, ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject: Object(state, ref r); break;
            case JsonTokenType.StartArray: Array(state, ref r); break;
            case JsonTokenType.String: String(state, ref r); break;
            case JsonTokenType.Number:
                // only a literal without fraction or exponent can read as an integer: floats skip that attempt
                if (r.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && r.TryGetInt64(out long l)) lua_pushinteger(state, l);
                else lua_pushnumber(state, r.GetDouble());
                break;
            case JsonTokenType.True: lua_pushboolean(state, 1); break;
            case JsonTokenType.False: lua_pushboolean(state, 0); break;
            default: lua_rawgeti(state, LUA_REGISTRYINDEX, _nullRef); break;
        }
    }

    void Object(IntPtr state, ref Utf8JsonReader r)
    {
        // each open container holds one slot, and a key and a value while storing
        if (lua_checkstack(state, 4) == 0) throw new InvalidOperationException("the document is nested too deeply for the Lua stack");
        int depth = r.CurrentDepth, n = 0;
        BuilderApi.createtable(state, 0, _fields[depth]);
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            Name(state, ref r, depth, n);
            r.Read();
            Value(state, ref r);
            BuilderApi.rawset(state, -3);
            n++;
        }
        _fields[depth] = Math.Min(n, 64);
        Mark(state, _objectMeta);
    }

    void Array(IntPtr state, ref Utf8JsonReader r)
    {
        if (lua_checkstack(state, 4) == 0) throw new InvalidOperationException("the document is nested too deeply for the Lua stack");
        int depth = r.CurrentDepth;
        BuilderApi.createtable(state, _items[depth], 0);
        long i = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            Value(state, ref r);
            BuilderApi.rawseti(state, -2, ++i);
        }
        _items[depth] = (int)Math.Min(i, 1024);
        Mark(state, _arrayMeta);
    }

    static void Mark(IntPtr state, LuaTable? meta)
    {
        if (meta is null || meta._ref <= 0) return;
        lua_rawgeti(state, LUA_REGISTRYINDEX, meta._ref);
        BuilderApi.setmetatable(state, -2);
    }

    void Name(IntPtr state, ref Utf8JsonReader r, int depth, int place)
    {
        if (depth >= KeyDepths || place >= KeyPlaces || r.ValueIsEscaped)
        {
            String(state, ref r);
            return;
        }
        int slot = depth * KeyPlaces + place;
        ReadOnlySpan<byte> s = r.ValueSpan;
        if (_keyText[slot] is { } seen && s.SequenceEqual(seen))
        {
            lua_rawgeti(state, _keysIdx, slot + 1);
            return;
        }
        String(state, ref r);
        lua_pushvalue(state, -1);
        BuilderApi.rawseti(state, _keysIdx, slot + 1);
        _keyText[slot] = s.ToArray();
    }

    /// <summary>A string value or member name: its bytes as they stand when nothing is escaped.</summary>
    void String(IntPtr state, ref Utf8JsonReader r)
    {
        ReadOnlySpan<byte> s = r.ValueSpan;
        if (r.ValueIsEscaped)
        {
            if (_scratch.Length < s.Length) _scratch = new byte[Math.Max(s.Length, _scratch.Length * 2)];
            s = _scratch.AsSpan(0, r.CopyString(_scratch));
        }
        if (!System.Text.Unicode.Utf8.IsValid(s))
        {
            Push(state, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(s)));
            return;
        }
        Push(state, s);
    }

    static void Push(IntPtr state, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) BuilderApi.pushlstring(state, p, (nuint)s.Length);
    }
}
