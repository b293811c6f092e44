using static Scripting.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.BuiltIn.Protobuf;

/// <summary>
/// The native half of the "pb" module: message types from serialised descriptor sets, Lua tables encoded to
/// wire bytes and wire bytes decoded to tables, all in C# over the Lua stack.
/// </summary>
internal sealed unsafe class PbModule : NativeModule
{
    enum F { load, encode, decode, @enum, type, types, fields, field, defaults, clear, option }

    static readonly string[] Names = Enum.GetNames<F>();

    protected override string[] Operations => Names;

    protected override string Source => """
        local M = { _NAME = 'pb' }
        for _, name in ipairs({ 'load', 'encode', 'decode', 'enum', 'type', 'field', 'defaults', 'clear', 'option' }) do
          M[name] = wrap(C[name])
        end
        local function iterate(list)
          local i = 0
          return function()
            i = i + 1
            local e = list[i]
            if e then return table.unpack(e, 1, e.n) end
          end
        end
        local types, fields = wrap(C.types), wrap(C.fields)
        function M.types() return iterate(types()) end
        function M.fields(name) return iterate(fields(name)) end
        function M.loadfile(path)
          local f, err = io.open(path, 'rb')
          if not f then return false, err end
          local data = f:read('a')
          f:close()
          return M.load(data)
        end
        return M
        """;

    readonly PbSchema _schema = new();
    readonly PbEncoder _encoder;
    readonly PbDecoder _decoder;

    PbModule()
    {
        _encoder = new PbEncoder(_schema);
        _decoder = new PbDecoder(_schema);
    }

    /// <summary>Module opener for <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    public static object? Open(LuaEnv env) => Open(env, new PbModule(), "=[pb]");

    protected override int Invoke(int op, IntPtr L)
    {
        EnsureStack(L, 8);
        switch ((F)op)
        {
            case F.load: return Load(L);
            case F.encode:
                {
                    var type = _schema.Message(Text(L, 1, "encode"), "pb.encode");
                    if (lua_type(L, 2) != LUA_TTABLE) throw new ModuleError(ArgError(2, "encode", $"table expected, got {TypeNameAt(L, 2)}"));
                    PushBytes(L, _encoder.Encode(L, 2, type));
                    return 1;
                }
            case F.decode:
                {
                    var type = _schema.Message(Text(L, 1, "decode"), "pb.decode");
                    if (lua_type(L, 2) != LUA_TSTRING) throw new ModuleError(ArgError(2, "decode", $"string expected, got {TypeNameAt(L, 2)}"));
                    _decoder.Decode(L, StringSpan(L, 2), type);
                    return 1;
                }
            case F.@enum: return EnumValue(L);
            case F.type:
                {
                    string name = Trim(Text(L, 1, "type"));
                    if (_schema.Types.TryGetValue(name, out var t))
                    {
                        PushText(L, t.FullName);
                        PushText(L, t.BaseName);
                        PushText(L, t.IsMapEntry ? "map" : "message");
                        return 3;
                    }
                    if (_schema.Enums.TryGetValue(name, out var e))
                    {
                        PushText(L, e.FullName);
                        PushText(L, e.FullName[(e.FullName.LastIndexOf('.') + 1)..]);
                        PushText(L, "enum");
                        return 3;
                    }
                    lua_pushnil(L);
                    return 1;
                }
            case F.types:
                {
                    var rows = _schema.Types.Values.Select(t => new object[] { t.FullName, t.BaseName, t.IsMapEntry ? "map" : "message" })
                        .Concat(_schema.Enums.Values.Select(e => new object[] { e.FullName, e.FullName[(e.FullName.LastIndexOf('.') + 1)..], "enum" }))
                        .OrderBy(r => (string)r[0], StringComparer.Ordinal).ToList();
                    return PushRows(L, rows);
                }
            case F.fields:
                {
                    var type = _schema.Message(Text(L, 1, "fields"), "pb.fields");
                    return PushRows(L, type.Fields.Select(f => new object[] { f.Name, (long)f.Number, TypeText(f) }).ToList());
                }
            case F.field:
                {
                    var type = _schema.Message(Text(L, 1, "field"), "pb.field");
                    string name = Text(L, 2, "field");
                    var f = type.Fields.FirstOrDefault(x => x.Name == name);
                    if (f == null) { lua_pushnil(L); return 1; }
                    PushText(L, f.Name);
                    lua_pushinteger(L, f.Number);
                    PushText(L, TypeText(f));
                    if (f.Repeated) lua_pushnil(L); else PushValue(L, f, _schema.DefaultOf(f));
                    PushText(L, f.IsMap ? "map" : f.Repeated ? "repeated" : "optional");
                    return 5;
                }
            case F.defaults:
                {
                    var type = _schema.Message(Text(L, 1, "defaults"), "pb.defaults");
                    lua_createtable(L, 0, type.Fields.Length);
                    foreach (var f in type.Fields)
                    {
                        if (f.Repeated || f.Type is FieldType.Message or FieldType.Group) continue;
                        PushText(L, f.Name);
                        PushValue(L, f, _schema.DefaultOf(f));
                        lua_rawset(L, -3);
                    }
                    return 1;
                }
            case F.clear:
                if (lua_type(L, 1) <= LUA_TNIL)
                {
                    foreach (var t in _schema.Types.Values) luaL_unref(L, LUA_REGISTRYINDEX, t.NamesRef);
                    _schema.Types.Clear();
                    _schema.Enums.Clear();
                }
                else
                {
                    string name = Trim(Text(L, 1, "clear"));
                    if (_schema.Types.Remove(name, out var t)) luaL_unref(L, LUA_REGISTRYINDEX, t.NamesRef);
                    _schema.Enums.Remove(name);
                }
                return 0;
            case F.option:
                {
                    string o = Text(L, 1, "option");
                    switch (o)
                    {
                        case "enum_as_name": _decoder.EnumAsName = true; break;
                        case "enum_as_value": _decoder.EnumAsName = false; break;
                        case "auto_default_values": _decoder.Defaults = DefaultsMode.Auto; break;
                        case "use_default_values": _decoder.Defaults = DefaultsMode.Use; break;
                        case "no_default_values": _decoder.Defaults = DefaultsMode.None; break;
                        default: throw new ModuleError($"pb.option: unknown option '{o}'");
                    }
                    return 0;
                }
            default: throw new ModuleError($"unknown pb operation {op}");
        }
    }

    static string Trim(string name) => name.StartsWith('.') ? name[1..] : name;

    static string Text(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw new ModuleError(ArgError(idx, fn, $"string expected, got {TypeNameAt(L, idx)}"));
        return Interop.LuaStr.ReadString(L, idx);
    }

    static string TypeText(PbField f) => f.IsMap ? "map" : f.Type is FieldType.Message or FieldType.Enum ? "." + f.TypeName : PbSchema.TypeText(f.Type);

    int Load(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new ModuleError(ArgError(1, "load", $"string expected, got {TypeNameAt(L, 1)}"));
        var before = new Dictionary<string, PbType>(_schema.Types);
        List<PbType> added;
        try { added = _schema.Load(StringSpan(L, 1)); }
        catch (ModuleError e)
        {
            lua_pushboolean(L, 0);
            PushText(L, "pb.load: " + e.Message);
            return 2;
        }
        foreach (var t in added)
        {
            if (before.TryGetValue(t.FullName, out var old) && old.NamesRef > 0) luaL_unref(L, LUA_REGISTRYINDEX, old.NamesRef);
            // field names as Lua strings once, so encoding and decoding look fields up without hashing text
            lua_createtable(L, t.Fields.Length, 0);
            foreach (var f in t.Fields)
            {
                PushText(L, f.Name);
                lua_rawseti(L, -2, f.Index + 1);
            }
            t.NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_pushboolean(L, 1);
        lua_pushinteger(L, (long)lua_rawlen(L, 1));
        return 2;
    }

    int EnumValue(IntPtr L)
    {
        string name = Trim(Text(L, 1, "enum"));
        if (!_schema.Enums.TryGetValue(name, out var e)) throw new ModuleError($"pb.enum: unknown enum type '{name}'");
        switch (lua_type(L, 2))
        {
            case LUA_TSTRING:
                if (e.ByName.TryGetValue(Interop.LuaStr.ReadString(L, 2), out int n)) lua_pushinteger(L, n);
                else lua_pushnil(L);
                return 1;
            case LUA_TNUMBER:
                if (e.ByNumber.TryGetValue((int)lua_tointegerx(L, 2, null), out var s)) PushText(L, s);
                else lua_pushnil(L);
                return 1;
            default: throw new ModuleError(ArgError(2, "enum", $"string or number expected, got {TypeNameAt(L, 2)}"));
        }
    }

    static void PushValue(IntPtr L, PbField f, object v)
    {
        switch (v)
        {
            case long l: lua_pushinteger(L, l); break;
            case double d: lua_pushnumber(L, d); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case string s: PushText(L, s); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            default: lua_pushnil(L); break;
        }
    }

    static int PushRows(IntPtr L, List<object[]> rows)
    {
        lua_createtable(L, rows.Count, 0);
        for (int i = 0; i < rows.Count; i++)
        {
            EnsureStack(L, 4);
            lua_createtable(L, rows[i].Length, 1);
            for (int j = 0; j < rows[i].Length; j++)
            {
                if (rows[i][j] is long l) lua_pushinteger(L, l); else PushText(L, (string)rows[i][j]);
                lua_rawseti(L, -2, j + 1);
            }
            lua_pushinteger(L, rows[i].Length);
            ModuleApi.lua_setfield(L, -2, "n");
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }
}
