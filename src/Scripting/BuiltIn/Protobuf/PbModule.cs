/*
 * Connects the protobuf schema, encoder and decoder to Lua as the "pb" module. The Lua chunk in
 * Source wraps the native operations, and Invoke runs the one selected by number and returns how
 * many results it left on the stack. Load has to come first: it fills the shared PbSchema and
 * gives each added type a registry table of field names, which encoding and decoding rely on and
 * clear releases. Options are stored on the decoder and hold until changed. Bad arguments raise a
 * ModuleError, whereas a descriptor set that cannot be loaded is reported as false plus a message.
 */
using static Scripting.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.BuiltIn.Protobuf;

/// <summary>
/// The native half of the "pb" module: message types from serialised descriptor sets, Lua tables encoded to
/// wire bytes and wire bytes decoded to tables, all in C# over the Lua stack.
/// </summary>
internal sealed unsafe class PbModule : NativeModule
{
    /// <summary>
    /// Member names are the operation names and member values their positions, which Invoke casts
    /// back. A new operation needs a member, a case in Invoke and an entry in the Lua chunk.
    /// </summary>
    enum F { load, encode, decode, @enum, type, types, fields, field, defaults, clear, option }

    /// <summary>
    /// GetNames returns names in value order, which here is declaration order, so index i belongs
    /// to the member with value i.
    /// </summary>
    static readonly string[] _names = Enum.GetNames<F>();

    protected override string[] Operations => _names;

    /// <summary>
    /// The types and fields operations return a list of rows, so they are missing from the loop and
    /// wrapped in iterators instead. The iterator unpacks up to e.n and ends at the first missing
    /// row. M.loadfile reads in binary mode and returns false and the error text if the file cannot
    /// be opened.
    /// </summary>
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

    /// <summary>
    /// One schema serves both directions, so a type loaded or cleared here changes for encoder and
    /// decoder alike.
    /// </summary>
    readonly PbSchema _schema = new();
    readonly PbEncoder _encoder;
    readonly PbDecoder _decoder;

    /// <summary>
    /// The two are built here because a field initialiser cannot refer to another instance field.
    /// </summary>
    PbModule()
    {
        _encoder = new PbEncoder(_schema);
        _decoder = new PbDecoder(_schema);
    }

    /// <summary>Module opener for <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    public static object? Open(LuaEnv env) => Open(env, new PbModule(), "=[pb]");

    /// <summary>
    /// Arguments start at stack index 1 and results are pushed above them; the returned count tells
    /// the caller how many values on top are results.
    /// </summary>
    protected override int Invoke(int op, IntPtr state)
    {
        EnsureStack(state, 8);
        switch ((F)op)
        {
            case F.load: return Load(state);
            case F.encode:
                {
                    var type = _schema.Message(Text(state, 1, "encode"), "pb.encode");
                    if (lua_type(state, 2) != LUA_TTABLE) throw new ModuleError(ArgError(2, "encode", $"table expected, got {TypeNameAt(state, 2)}"));
                    // The span points into the encoder's reusable buffer, so it is pushed before
                    // anything else can be encoded.
                    PushBytes(state, _encoder.Encode(state, 2, type));
                    return 1;
                }
            case F.decode:
                {
                    var type = _schema.Message(Text(state, 1, "decode"), "pb.decode");
                    if (lua_type(state, 2) != LUA_TSTRING) throw new ModuleError(ArgError(2, "decode", $"string expected, got {TypeNameAt(state, 2)}"));
                    _decoder.Decode(state, StringSpan(state, 2), type);
                    return 1;
                }
            case F.@enum: return EnumValue(state);
            case F.type:
                {
                    string name = Trim(Text(state, 1, "type"));
                    // Messages are looked up before enums. A match gives full name, short name and
                    // kind; an unknown name gives a single nil rather than an error.
                    if (_schema.Types.TryGetValue(name, out var t))
                    {
                        PushText(state, t.FullName);
                        PushText(state, t.BaseName);
                        PushText(state, t.IsMapEntry ? "map" : "message");
                        return 3;
                    }
                    if (_schema.Enums.TryGetValue(name, out var e))
                    {
                        PushText(state, e.FullName);
                        // For 'a.Color' this is 'Color'. Without a dot LastIndexOf returns -1, so
                        // the slice starts at 0 and keeps the whole name.
                        PushText(state, e.FullName[(e.FullName.LastIndexOf('.') + 1)..]);
                        PushText(state, "enum");
                        return 3;
                    }
                    lua_pushnil(state);
                    return 1;
                }
            case F.types:
                {
                    // Sorted by full name with ordinal comparison, so the listing depends neither
                    // on dictionary order nor on the culture.
                    var rows = _schema.Types.Values.Select(t => new object[] { t.FullName, t.BaseName, t.IsMapEntry ? "map" : "message" })
                        .Concat(_schema.Enums.Values.Select(e => new object[] { e.FullName, e.FullName[(e.FullName.LastIndexOf('.') + 1)..], "enum" }))
                        .OrderBy(r => (string)r[0], StringComparer.Ordinal).ToList();
                    return PushRows(state, rows);
                }
            case F.fields:
                {
                    var type = _schema.Message(Text(state, 1, "fields"), "pb.fields");
                    // The number is boxed as long on purpose: PushRows tests for long and casts
                    // anything else to string, so an int would throw.
                    return PushRows(state, type.Fields.Select(f => new object[] { f.Name, (long)f.Number, TypeText(f) }).ToList());
                }
            case F.field:
                {
                    var type = _schema.Message(Text(state, 1, "field"), "pb.field");
                    string name = Text(state, 2, "field");
                    var f = type.Fields.FirstOrDefault(x => x.Name == name);
                    if (f == null) { lua_pushnil(state); return 1; }
                    PushText(state, f.Name);
                    lua_pushinteger(state, f.Number);
                    PushText(state, TypeText(f));
                    // A repeated field has no default, but nil still fills the fourth place so
                    // that the label stays fifth.
                    if (f.Repeated) lua_pushnil(state); else PushValue(state, f, _schema.DefaultOf(f));
                    PushText(state, f.IsMap ? "map" : f.Repeated ? "repeated" : "optional");
                    return 5;
                }
            case F.defaults:
                {
                    var type = _schema.Message(Text(state, 1, "defaults"), "pb.defaults");
                    lua_createtable(state, 0, type.Fields.Length);
                    foreach (var f in type.Fields)
                    {
                        // Lists, maps, messages and groups are left out, so the table holds
                        // singular scalar, string, bytes and enum fields.
                        if (f.Repeated || f.Type is FieldType.Message or FieldType.Group) continue;
                        PushText(state, f.Name);
                        PushValue(state, f, _schema.DefaultOf(f));
                        lua_rawset(state, -3);
                    }
                    return 1;
                }
            case F.clear:
                // Covers both a missing argument, whose type code is -1, and an explicit nil,
                // which is 0; either one clears everything.
                if (lua_type(state, 1) <= LUA_TNIL)
                {
                    // The references are released before the dictionary is emptied, because
                    // NamesRef is needed to free the registry slots. Enums hold no registry entry.
                    foreach (var t in _schema.Types.Values) luaL_unref(state, LUA_REGISTRYINDEX, t.NamesRef);
                    _schema.Types.Clear();
                    _schema.Enums.Clear();
                }
                else
                {
                    string name = Trim(Text(state, 1, "clear"));
                    if (_schema.Types.Remove(name, out var t)) luaL_unref(state, LUA_REGISTRYINDEX, t.NamesRef);
                    _schema.Enums.Remove(name);
                }
                return 0;
            case F.option:
                {
                    // These switches affect decoding only: two choose how enums appear, three
                    // which absent fields are filled in.
                    string o = Text(state, 1, "option");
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

    /// <summary>
    /// Drops one leading dot, the mark of a fully qualified name in descriptors, so '.a.B' and
    /// 'a.B' find the same type.
    /// </summary>
    static string Trim(string name) => name.StartsWith('.') ? name[1..] : name;

    /// <summary>
    /// Demands a real string; unlike Lua's own conversion, a number is refused.
    /// </summary>
    static string Text(IntPtr state, int idx, string fn)
    {
        if (lua_type(state, idx) != LUA_TSTRING) throw new ModuleError(ArgError(idx, fn, $"string expected, got {TypeNameAt(state, idx)}"));
        return Interop.LuaStr.ReadString(state, idx);
    }

    static string TypeText(PbField f) => f.IsMap ? "map" : f.Type is FieldType.Message or FieldType.Enum ? "." + f.TypeName : PbSchema.TypeText(f.Type);

    int Load(IntPtr state)
    {
        if (lua_type(state, 1) != LUA_TSTRING) throw new ModuleError(ArgError(1, "load", $"string expected, got {TypeNameAt(state, 1)}"));
        // A copy of the dictionary from before the load, because a type loaded again replaces its
        // entry and the old names reference has to be found afterwards.
        var before = new Dictionary<string, PbType>(_schema.Types);
        List<PbType> added;
        // Only a ModuleError becomes a false result with a message; other exceptions pass through
        // to the caller.
        try { added = _schema.Load(StringSpan(state, 1)); }
        catch (ModuleError e)
        {
            lua_pushboolean(state, 0);
            PushText(state, "pb.load: " + e.Message);
            return 2;
        }
        foreach (var t in added)
        {
            // Frees the names table of a replaced type, which would otherwise stay in the registry
            // for good.
            if (before.TryGetValue(t.FullName, out var old) && old.NamesRef > 0) luaL_unref(state, LUA_REGISTRYINDEX, old.NamesRef);
            // field names as Lua strings once, so encoding and decoding look fields up without hashing text
            lua_createtable(state, t.Fields.Length, 0);
            foreach (var f in t.Fields)
            {
                PushText(state, f.Name);
                // f.Index counts from 0 and Lua lists from 1, hence the + 1, which the encoder and
                // decoder repeat when they look a name up.
                lua_rawseti(state, -2, f.Index + 1);
            }
            // luaL_ref pops the table and keeps it alive in the registry. The type can be encoded
            // or decoded only after this is set.
            t.NamesRef = luaL_ref(state, LUA_REGISTRYINDEX);
        }
        lua_pushboolean(state, 1);
        // The second result is the byte length of the descriptor string passed in.
        lua_pushinteger(state, (long)lua_rawlen(state, 1));
        return 2;
    }

    /// <summary>
    /// Translates in both directions: a name gives its number and a number gives its name. A value
    /// the enum lacks gives nil, while an unknown enum type raises an error.
    /// </summary>
    int EnumValue(IntPtr state)
    {
        string name = Trim(Text(state, 1, "enum"));
        if (!_schema.Enums.TryGetValue(name, out var e)) throw new ModuleError($"pb.enum: unknown enum type '{name}'");
        switch (lua_type(state, 2))
        {
            case LUA_TSTRING:
                if (e.ByName.TryGetValue(Interop.LuaStr.ReadString(state, 2), out int n)) lua_pushinteger(state, n);
                else lua_pushnil(state);
                return 1;
            case LUA_TNUMBER:
                if (e.ByNumber.TryGetValue((int)lua_tointegerx(state, 2, null), out var s)) PushText(state, s);
                else lua_pushnil(state);
                return 1;
            default: throw new ModuleError(ArgError(2, "enum", $"string or number expected, got {TypeNameAt(state, 2)}"));
        }
    }

    /// <summary>
    /// Pushes a default as the schema supplies it. An enum therefore appears by name whatever the
    /// decoder options say, and a null becomes nil.
    /// </summary>
    static void PushValue(IntPtr state, PbField f, object v)
    {
        switch (v)
        {
            case long l: lua_pushinteger(state, l); break;
            case double d: lua_pushnumber(state, d); break;
            case bool b: lua_pushboolean(state, b ? 1 : 0); break;
            case string s: PushText(state, s); break;
            case byte[] bytes: PushBytes(state, bytes); break;
            default: lua_pushnil(state); break;
        }
    }

    /// <summary>
    /// Builds a list of rows, each a Lua list with its length also stored as n, which the iterator
    /// in the Lua chunk passes to table.unpack. Cells must be long or string.
    /// </summary>
    static int PushRows(IntPtr state, List<object[]> rows)
    {
        lua_createtable(state, rows.Count, 0);
        for (int i = 0; i < rows.Count; i++)
        {
            EnsureStack(state, 4);
            lua_createtable(state, rows[i].Length, 1);
            for (int j = 0; j < rows[i].Length; j++)
            {
                if (rows[i][j] is long l) lua_pushinteger(state, l); else PushText(state, (string)rows[i][j]);
                lua_rawseti(state, -2, j + 1);
            }
            lua_pushinteger(state, rows[i].Length);
            ModuleApi.lua_setfield(state, -2, "n");
            lua_rawseti(state, -2, i + 1);
        }
        return 1;
    }
}
