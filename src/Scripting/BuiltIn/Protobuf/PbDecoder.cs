/*
 * Turns protobuf wire bytes into Lua tables, guided by the field descriptions of a PbType. Decode
 * pins the input and keeps the state, pointer and root type in fields that the other methods read,
 * so an instance handles one decode at a time. Message walks the tags of a byte range and hands
 * the content to Value, MapEntry or Skip; Value calls Message again for a nested message.
 * Positions are offsets into the pinned bytes, and readers advance them by reference up to an
 * exclusive end. Results travel on the Lua stack, where Message and Value leave one value on top.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.BuiltIn.Protobuf;

/// <summary>Which absent singular fields a decoded table gets their default value for.</summary>
internal enum DefaultsMode { Auto, Use, None }

/// <summary>Reads the wire bytes of a message straight into a new Lua table on the stack.</summary>
internal sealed unsafe class PbDecoder(PbSchema schema)
{
    /// <summary>
    /// Limits nested messages and skipped groups together, because Skip continues from the depth of
    /// the message it runs in. Depth 100 is still accepted; 101 throws.
    /// </summary>
    const int MaxDepth = 100;
    IntPtr _state;
    /// <summary>
    /// Valid only inside the fixed block of Decode. Empty input gives a null pointer, which is not
    /// read because the loop in Message then runs zero times.
    /// </summary>
    byte* _p;
    int _len;
    /// <summary>
    /// Kept for error texts, so damage deep in a nested message is reported under the name of the
    /// outermost type.
    /// </summary>
    PbType _root = null!;
    public bool EnumAsName = true;
    public DefaultsMode Defaults = DefaultsMode.Auto;

    /// <summary>Pushes the decoded table; malformed input raises a <see cref="ModuleError"/> naming the byte.</summary>
    public void Decode(IntPtr l, ReadOnlySpan<byte> data, PbType type)
    {
        _state = l;
        _root = type;
        fixed (byte* p = data)
        {
            _p = p;
            _len = data.Length;
            Message(0, data.Length, type, 0);
        }
    }

    ModuleError Malformed(int at, string why) => new($"pb.decode: malformed data for '{_root.FullName}' at byte {at}: {why}");

    /// <summary>
    /// Decodes the bytes from pos up to end and leaves exactly one new table on the stack. The
    /// table sits at t and the type's field names at t + 1 for the whole call, so whatever a field
    /// pushes must be popped again before the next tag is read.
    /// </summary>
    void Message(int pos, int end, PbType type, int depth)
    {
        if (depth > MaxDepth) throw Malformed(pos, $"messages nested deeper than {MaxDepth}");
        RuntimeHelpers.EnsureSufficientExecutionStack();
        // Asked for at each level, since outer levels keep their slots while a nested message is
        // decoded. A map entry goes deepest here with six: table, names, map, key, value and the
        // value just read.
        NativeModule.EnsureStack(_state, 10);
        lua_createtable(_state, 0, Math.Min(type.Fields.Length, 64));
        int t = lua_gettop(_state);
        lua_rawgeti(_state, LUA_REGISTRYINDEX, type.NamesRef);
        int names = t + 1;
        // Indexed by f.Index and consulted only for the defaults at the end. The 256 limit keeps
        // the stack use of one recursion level small; larger types pay for a heap array.
        Span<bool> seen = type.Fields.Length <= 256 ? stackalloc bool[type.Fields.Length] : new bool[type.Fields.Length];
        while (pos < end)
        {
            int tagAt = pos;
            ulong tag = Varint(ref pos, end);
            // The low three bits of a tag are the wire type and the rest is the field number: 0x12
            // is 18, so wire type 2 and field 2.
            int wire = (int)(tag & 7);
            ulong number = tag >> 3;
            // The upper limit is 2^29 - 1, the largest field number protobuf allows. Checking it
            // as a ulong first keeps the cast to int below from cutting off bits.
            if (number == 0 || number > 536_870_911) throw Malformed(tagAt, $"invalid field number {number}");
            var f = type.Field((int)number);
            if (f == null)
            {
                Skip(ref pos, end, wire, (int)number, depth);
                continue;
            }
            // Must come before f.Message or f.Enum is used, here or in Value.
            if (f.Type is FieldType.Message or FieldType.Enum) schema.Resolve(f);
            seen[f.Index] = true;
            if (f.IsMap)
            {
                if (wire != 2) throw Malformed(tagAt, $"field '{f.Name}' has wire type {wire}, expected 2");
                int n = Length(ref pos, end);
                ListOf(t, names, f);
                // MapEntry takes pos by value and leaves key and value above the map table, which
                // is the layout lua_rawset expects at -3. A key that occurs again overwrites its
                // earlier value.
                MapEntry(pos, pos + n, f.Message!, depth);
                lua_rawset(_state, -3);
                lua_pop(_state, 1);
                pos += n;
            }
            else if (f.Repeated)
            {
                int list = ListOf(t, names, f);
                // The length is read again for each tag because the elements of one field may be
                // spread over the message with other fields between them. With two elements
                // already stored, the next one goes to index 3.
                long count = (long)lua_rawlen(_state, list);
                // A length-delimited record of a scalar field is read as packed whether or not the
                // schema declares it so; separate elements are handled in the other branch.
                if (wire == 2 && f.IsScalar)
                {
                    int n = Length(ref pos, end);
                    int stop = pos + n;
                    while (pos < stop)
                    {
                        // Bounded by stop rather than end, so an element that crosses the end of
                        // the packed block is rejected instead of consuming the next field.
                        Value(f, ref pos, stop, f.WireType, depth);
                        lua_rawseti(_state, list, ++count);
                    }
                }
                else
                {
                    if (wire != f.WireType) throw Malformed(tagAt, $"field '{f.Name}' has wire type {wire}, expected {f.WireType}");
                    Value(f, ref pos, end, wire, depth);
                    lua_rawseti(_state, list, ++count);
                }
                lua_pop(_state, 1);
            }
            else
            {
                if (wire != f.WireType) throw Malformed(tagAt, $"field '{f.Name}' has wire type {wire}, expected {f.WireType}");
                // The name goes under the value, as lua_rawset pops both. A scalar field that
                // occurs twice therefore keeps its last value.
                lua_rawgeti(_state, names, f.Index + 1);
                Value(f, ref pos, end, wire, depth);
                lua_rawset(_state, t);
            }
        }
        if (pos != end) throw Malformed(pos, "the last field runs past the end of its message");
        // auto: proto3 fields without presence read as their zero; use: every field outside a oneof
        if (Defaults != DefaultsMode.None)
            foreach (var f in type.Fields)
                if (!seen[f.Index] && !f.Repeated && f.Type is not (FieldType.Message or FieldType.Group)
                    && (Defaults == DefaultsMode.Use ? !f.InOneof : type.Proto3 && !f.HasPresence))
                {
                    // Reached only for singular, non-message fields that had no tag. A default
                    // pushed as nil leaves the key absent, since a raw set of nil stores nothing.
                    lua_rawgeti(_state, names, f.Index + 1);
                    PushDefault(f);
                    lua_rawset(_state, t);
                }
        // Drops the names table, so the decoded table is the single value left.
        lua_settop(_state, t);
    }

    /// <summary>Pushes the field's list (or map) table, creating it in <paramref name="t"/> on first use; returns its index.</summary>
    int ListOf(int t, int names, PbField f)
    {
        lua_rawgeti(_state, names, f.Index + 1);
        lua_rawget(_state, t);
        // No table yet means nil was pushed. It is replaced by a new table, and a copy of that is
        // stored under the field name, so the table itself stays on top for the caller to fill and
        // pop.
        if (lua_type(_state, -1) != LUA_TTABLE)
        {
            lua_pop(_state, 1);
            lua_createtable(_state, 0, 0);
            lua_rawgeti(_state, names, f.Index + 1);
            lua_pushvalue(_state, -2);
            lua_rawset(_state, t);
        }
        return lua_gettop(_state);
    }

    /// <summary>Pushes key and value of one map entry (a missing one takes its type's default).</summary>
    void MapEntry(int pos, int end, PbType entry, int depth)
    {
        var key = entry.Field(1)!;
        var value = entry.Field(2)!;
        if (value.Type is FieldType.Message or FieldType.Enum) schema.Resolve(value);
        int top = lua_gettop(_state);
        // Reserves fixed slots, key at top + 1 and value at top + 2, so the two may arrive in
        // either order and still end up as lua_rawset needs them.
        lua_pushnil(_state);
        lua_pushnil(_state);
        while (pos < end)
        {
            int tagAt = pos;
            ulong tag = Varint(ref pos, end);
            int wire = (int)(tag & 7);
            ulong number = tag >> 3;
            var f = number == 1 ? key : number == 2 ? value : null;
            if (f == null)
            {
                if (number == 0) throw Malformed(tagAt, "invalid field number 0");
                Skip(ref pos, end, wire, (int)number, depth);
                continue;
            }
            if (wire != f.WireType) throw Malformed(tagAt, $"map field '{f.Name}' has wire type {wire}, expected {f.WireType}");
            Value(f, ref pos, end, wire, depth);
            // The number is 1 or 2 here and picks the slot directly. A repeated key or value
            // overwrites the earlier one.
            ModuleApi.lua_copy(_state, -1, top + (int)number);
            lua_pop(_state, 1);
        }
        if (pos != end) throw Malformed(pos, "a map entry runs past its end");
        if (lua_type(_state, top + 1) == LUA_TNIL)
        {
            PushDefault(key);
            ModuleApi.lua_copy(_state, -1, top + 1);
            lua_pop(_state, 1);
        }
        if (lua_type(_state, top + 2) == LUA_TNIL)
        {
            // An empty range decodes to a fresh table that holds only the defaults the current
            // mode asks for.
            if (value.Type == FieldType.Message) Message(0, 0, value.Message!, depth + 1);
            else PushDefault(value);
            ModuleApi.lua_copy(_state, -1, top + 2);
            lua_pop(_state, 1);
        }
    }

    /// <summary>
    /// Reads one value of the field's type at pos and pushes it. Callers compare the wire type
    /// first, or choose it themselves for packed elements, because nothing is checked here.
    /// </summary>
    void Value(PbField f, ref int pos, int end, int wire, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(_state, BitConverter.Int64BitsToDouble((long)Fixed64(ref pos, end))); break;
            case FieldType.Float: lua_pushnumber(_state, BitConverter.UInt32BitsToSingle(Fixed32(ref pos, end))); break;
            // Lua integers are signed 64-bit, so a uint64 of 2^63 or more shows up negative with
            // the same bits.
            case FieldType.Int64: case FieldType.Uint64: lua_pushinteger(_state, (long)Varint(ref pos, end)); break;
            // Keeps the low 32 bits. A negative int32 is sent sign-extended to 64 bits, ten bytes
            // long, and the cast gives back the same number.
            case FieldType.Int32: lua_pushinteger(_state, (int)Varint(ref pos, end)); break;
            case FieldType.Uint32: lua_pushinteger(_state, (uint)Varint(ref pos, end)); break;
            // Undoes zigzag coding, where the lowest bit carries the sign: for 3, 3 >> 1 is 1, and
            // 1 ^ -1 gives -2.
            case FieldType.Sint32: { uint x = (uint)Varint(ref pos, end); lua_pushinteger(_state, (int)(x >> 1) ^ -(int)(x & 1)); break; }
            case FieldType.Sint64: { ulong x = Varint(ref pos, end); lua_pushinteger(_state, (long)(x >> 1) ^ -(long)(x & 1)); break; }
            case FieldType.Fixed32: lua_pushinteger(_state, Fixed32(ref pos, end)); break;
            case FieldType.Sfixed32: lua_pushinteger(_state, (int)Fixed32(ref pos, end)); break;
            case FieldType.Fixed64: case FieldType.Sfixed64: lua_pushinteger(_state, (long)Fixed64(ref pos, end)); break;
            case FieldType.Bool: lua_pushboolean(_state, Varint(ref pos, end) != 0 ? 1 : 0); break;
            case FieldType.Enum:
                {
                    int e = (int)Varint(ref pos, end);
                    // A number the enum does not list is pushed as an integer even when names are
                    // wanted, so it is not lost.
                    if (EnumAsName && f.Enum!.ByNumber.TryGetValue(e, out var name)) NativeModule.PushText(_state, name);
                    else lua_pushinteger(_state, e);
                    break;
                }
            case FieldType.String: case FieldType.Bytes:
                {
                    int n = Length(ref pos, end);
                    lua_pushlstring(_state, _p + pos, (nuint)n);
                    pos += n;
                    break;
                }
            case FieldType.Message:
                {
                    int n = Length(ref pos, end);
                    Message(pos, pos + n, f.Message!, depth + 1);
                    pos += n;
                    break;
                }
            default: throw Malformed(pos, $"field '{f.Name}' has type {PbSchema.TypeText(f.Type)}, which is not supported");
        }
    }

    /// <summary>
    /// Pushes one value in the same form Value would use: an enum default comes from the schema as
    /// a name and is turned into its number when EnumAsName is off.
    /// </summary>
    void PushDefault(PbField f)
    {
        object d = schema.DefaultOf(f);
        switch (d)
        {
            case long l: lua_pushinteger(_state, l); break;
            case double x: lua_pushnumber(_state, x); break;
            case bool b: lua_pushboolean(_state, b ? 1 : 0); break;
            case string s:
                if (f.Type == FieldType.Enum && !EnumAsName) lua_pushinteger(_state, f.Enum!.ByName.GetValueOrDefault(s));
                else NativeModule.PushText(_state, s);
                break;
            case byte[] bytes: NativeModule.PushBytes(_state, bytes); break;
            default: lua_pushnil(_state); break;
        }
    }

    /// <summary>
    /// Moves pos past a field the type does not know without pushing anything. The tag is already
    /// consumed, so pos stands at the content.
    /// </summary>
    void Skip(ref int pos, int end, int wire, int number, int depth)
    {
        int at = pos;
        switch (wire)
        {
            case 0: Varint(ref pos, end); break;
            case 1: Need(pos, end, 8); pos += 8; break;
            case 5: Need(pos, end, 4); pos += 4; break;
            case 2: { int n = Length(ref pos, end); pos += n; break; }
            case 3:
                {
                    if (depth > MaxDepth) throw Malformed(at, "groups nested too deeply");
                    while (true)
                    {
                        if (pos >= end) throw Malformed(at, $"group {number} is not closed");
                        ulong tag = Varint(ref pos, end);
                        if ((tag & 7) == 4)
                        {
                            // Groups have no length and end at a tag with wire type 4 and their
                            // own number: field 5 opens with 43 and closes with 44. Groups nested
                            // inside are consumed whole by the recursive call, so an end tag met
                            // here must belong to this one.
                            if ((int)(tag >> 3) != number) throw Malformed(at, $"group {number} closed by another group's end");
                            break;
                        }
                        Skip(ref pos, end, (int)(tag & 7), (int)(tag >> 3), depth + 1);
                    }
                    break;
                }
            // Catches 6 and 7, and also a 4 that turns up with no group open.
            default: throw Malformed(at, $"invalid wire type {wire}");
        }
    }

    void Need(int pos, int end, int n)
    {
        if (end - pos < n) throw Malformed(pos, "unexpected end of data");
    }

    int Length(ref int pos, int end)
    {
        int at = pos;
        ulong n = Varint(ref pos, end);
        // Compared as ulong before narrowing, so a huge length cannot wrap into a small or
        // negative int. After this check pos + n stays within end.
        if (n > (ulong)(end - pos)) throw Malformed(at, $"length {n} runs past the end of the data");
        return (int)n;
    }

    /// <summary>
    /// Collects seven bits per byte, lowest group first, until a byte below 0x80: AC 02 gives 44 +
    /// (2 &lt;&lt; 7) = 300. Ten bytes are the limit, as the last shift is 63.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ulong Varint(ref int pos, int end)
    {
        int at = pos;
        ulong x = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= end) throw Malformed(at, "unexpected end of data in a varint");
            byte b = _p[pos++];
            x |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return x;
        }
        throw Malformed(at, "varint longer than 10 bytes");
    }

    uint Fixed32(ref int pos, int end)
    {
        Need(pos, end, 4);
        uint x = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(_p + pos, 4));
        pos += 4;
        return x;
    }

    ulong Fixed64(ref int pos, int end)
    {
        Need(pos, end, 8);
        ulong x = BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(_p + pos, 8));
        pos += 8;
        return x;
    }
}
