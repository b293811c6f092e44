/*
 * Serialises a Lua table into protobuf wire bytes by walking the fields of its PbType, so table
 * keys the type does not know are ignored. Encode resets the shared buffer and calls Message,
 * which fetches the fields by name; Field settles presence, packing and maps, and Value writes the
 * content and recurses for nested messages. Bytes are appended at _len in one growing array.
 * Lengths are not known in advance, so BeginLength reserves a byte and EndLength fills it in once
 * the content is written. Stack indexes passed between methods are absolute, as more values are
 * pushed while they are in use.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.BuiltIn.Protobuf;

/// <summary>Writes a Lua table as the wire bytes of a message, reading the table straight off the stack.</summary>
internal sealed unsafe class PbEncoder(PbSchema schema)
{
    /// <summary>
    /// Also what stops a table that contains itself, which would otherwise recurse without end.
    /// </summary>
    const int MaxDepth = 100;
    /// <summary>
    /// Kept between calls and only ever enlarged; _len marks how much of it belongs to the current
    /// message.
    /// </summary>
    byte[] _buf = new byte[1024];
    int _len;
    IntPtr _state;

    /// <summary>
    /// The returned span points into _buf, so it must be used up before the next Encode on this
    /// instance overwrites it. Resetting _len first also discards what a failed call left behind.
    /// </summary>
    public ReadOnlySpan<byte> Encode(IntPtr l, int table, PbType type)
    {
        _state = l;
        _len = 0;
        Message(table, type, 0);
        return _buf.AsSpan(0, _len);
    }

    /// <summary>
    /// Leaves the stack as it found it. The names table stays at names while the fields are
    /// visited, and the table is read with raw access, so metamethods play no part.
    /// </summary>
    void Message(int t, PbType type, int depth)
    {
        if (depth > MaxDepth) throw new ModuleError($"pb.encode: tables nested deeper than {MaxDepth} (a cycle?)");
        RuntimeHelpers.EnsureSufficientExecutionStack();
        NativeModule.EnsureStack(_state, 8);
        lua_rawgeti(_state, LUA_REGISTRYINDEX, type.NamesRef);
        int names = lua_gettop(_state);
        foreach (var f in type.Fields)
        {
            lua_rawgeti(_state, names, f.Index + 1);
            lua_rawget(_state, t);
            int v = lua_gettop(_state);
            // An absent field is skipped before any type check, so nil is accepted for every
            // field.
            if (lua_type(_state, v) != LUA_TNIL) Field(f, v, type, depth);
            lua_settop(_state, names);
        }
        lua_settop(_state, names - 1);
    }

    void Field(PbField f, int v, PbType owner, int depth)
    {
        if (f.Type is FieldType.Message or FieldType.Enum) schema.Resolve(f);
        if (f.Repeated)
        {
            if (lua_type(_state, v) != LUA_TTABLE) throw Bad(owner, f, "table", v);
            if (f.IsMap) { Map(f, v, owner, depth); return; }
            // An empty list writes nothing at all, not even a tag. A nil found below the reported
            // length fails the type check in Value.
            long n = (long)lua_rawlen(_state, v);
            if (n == 0) return;
            if (f.Packed)
            {
                // Packed elements share one tag and one length: field 4 holding {1, 300} becomes
                // 22 03 01 AC 02.
                Tag(f.Number, 2);
                int mark = BeginLength();
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(_state, v, i);
                    Value(f, lua_gettop(_state), owner, depth);
                    lua_pop(_state, 1);
                }
                EndLength(mark);
                return;
            }
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(_state, v, i);
                Tag(f.Number, f.WireType);
                Value(f, lua_gettop(_state), owner, depth);
                lua_pop(_state, 1);
            }
            return;
        }
        // Without presence a reader cannot tell zero from absent, so zero is left out. A field
        // with presence is written even when it is zero.
        if (!f.HasPresence && IsZero(f, v)) return;
        Tag(f.Number, f.WireType);
        Value(f, v, owner, depth);
    }

    void Map(PbField f, int v, PbType owner, int depth)
    {
        var entry = f.Message!;
        var key = entry.Field(1) ?? throw new ModuleError($"pb.encode: map entry type '{entry.FullName}' has no key field");
        var value = entry.Field(2) ?? throw new ModuleError($"pb.encode: map entry type '{entry.FullName}' has no value field");
        if (value.Type is FieldType.Message or FieldType.Enum) schema.Resolve(value);
        // lua_next takes the previous key from the top of the stack, and nil starts the walk. Its
        // order is unspecified, so equal maps may encode to different byte sequences.
        lua_pushnil(_state);
        while (lua_next(_state, v) != 0)
        {
            // key at -2, value at -1; both fields are written, as the reference encoders do
            int k = lua_gettop(_state) - 1;
            Tag(f.Number, 2);
            int mark = BeginLength();
            Tag(1, key.WireType);
            // The key is read in place. Value calls lua_tolstring_str only on real strings, so a
            // number key is not converted, which would confuse the next lua_next.
            Value(key, k, entry, depth);
            Tag(2, value.WireType);
            Value(value, k + 1, entry, depth);
            EndLength(mark);
            // Removes the value but keeps the key for the next step.
            lua_settop(_state, k);
        }
    }

    /// <summary>
    /// Tells whether a value equals the default of a field without presence. Other Lua types return
    /// false and so reach the type check in Value.
    /// </summary>
    bool IsZero(PbField f, int v)
    {
        switch (lua_type(_state, v))
        {
            // Negative zero in a double or float field does not count as zero, because its sign
            // bit would be lost if the field were left out.
            case LUA_TNUMBER: return lua_tonumberx(_state, v, null) == 0 && !(f.Type is FieldType.Double or FieldType.Float && double.IsNegative(lua_tonumberx(_state, v, null)));
            case LUA_TBOOLEAN: return lua_toboolean(_state, v) == 0;
            case LUA_TSTRING:
                // An unknown name is not zero either, so Value gets to see it and raises the
                // error.
                if (f.Type == FieldType.Enum) return f.Enum!.ByName.TryGetValue(Interop.LuaStr.ReadString(_state, v), out int e) && e == 0;
                return lua_rawlen(_state, v) == 0;
            default: return false;
        }
    }

    void Value(PbField f, int v, PbType owner, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(f, v, owner))); break;
            case FieldType.Float: Fixed32(BitConverter.SingleToUInt32Bits((float)Number(f, v, owner))); break;
            // A negative Lua integer in a uint64 field keeps its bits and stands for a value of
            // 2^63 or more, matching how the decoder pushes it.
            case FieldType.Int64: case FieldType.Uint64: Varint((ulong)Integer(f, v, owner)); break;
            // Widening through long extends the sign, so -1 takes ten bytes, the form protobuf
            // uses for a negative int32.
            case FieldType.Int32: Varint((ulong)(long)Int32(f, v, owner)); break;
            case FieldType.Uint32: Varint(UInt32(f, v, owner)); break;
            // Zigzag maps small negatives to small numbers: -2 gives -4 ^ -1 = 3. The cast to uint
            // stops the sign from spreading into the upper 32 bits.
            case FieldType.Sint32: { int x = Int32(f, v, owner); Varint((uint)((x << 1) ^ (x >> 31))); break; }
            case FieldType.Sint64: { long x = Integer(f, v, owner); Varint((ulong)((x << 1) ^ (x >> 63))); break; }
            case FieldType.Fixed32: Fixed32(UInt32(f, v, owner)); break;
            case FieldType.Sfixed32: Fixed32((uint)Int32(f, v, owner)); break;
            case FieldType.Fixed64: case FieldType.Sfixed64: Fixed64((ulong)Integer(f, v, owner)); break;
            case FieldType.Bool:
                if (lua_type(_state, v) != LUA_TBOOLEAN) throw Bad(owner, f, "boolean", v);
                Byte(lua_toboolean(_state, v) != 0 ? (byte)1 : (byte)0);
                break;
            case FieldType.Enum:
                if (lua_type(_state, v) == LUA_TSTRING)
                {
                    string name = Interop.LuaStr.ReadString(_state, v);
                    if (!f.Enum!.ByName.TryGetValue(name, out int e))
                        throw new ModuleError($"pb.encode: field '{owner.FullName}.{f.Name}': '{name}' is not a value of enum '{f.Enum.FullName}'");
                    Varint((ulong)(long)e);
                }
                else Varint((ulong)(long)Int32(f, v, owner));
                break;
            case FieldType.String: case FieldType.Bytes:
                {
                    if (lua_type(_state, v) != LUA_TSTRING) throw Bad(owner, f, "string", v);
                    IntPtr p = lua_tolstring_str(_state, v, out nuint n);
                    Varint(n);
                    Bytes(new ReadOnlySpan<byte>((byte*)p, (int)n));
                    break;
                }
            case FieldType.Message:
                {
                    if (lua_type(_state, v) != LUA_TTABLE) throw Bad(owner, f, "table", v);
                    // The mark is an index, not a pointer, so it stays correct when the nested
                    // message makes the buffer move.
                    int mark = BeginLength();
                    Message(v, f.Message!, depth + 1);
                    EndLength(mark);
                    break;
                }
            default: throw new ModuleError($"pb.encode: field '{owner.FullName}.{f.Name}' has type {PbSchema.TypeText(f.Type)}, which is not supported");
        }
    }

    ModuleError Bad(PbType owner, PbField f, string expected, int v)
        => new($"pb.encode: field '{owner.FullName}.{f.Name}': {expected} expected, got {NativeModule.TypeNameAt(_state, v)}");

    double Number(PbField f, int v, PbType owner)
    {
        if (lua_type(_state, v) != LUA_TNUMBER) throw Bad(owner, f, "number", v);
        return lua_tonumberx(_state, v, null);
    }

    /// <summary>
    /// Accepts Lua integers and floats with an exact integer value: 3.0 passes, 3.5 throws.
    /// </summary>
    long Integer(PbField f, int v, PbType owner)
    {
        if (lua_type(_state, v) != LUA_TNUMBER) throw Bad(owner, f, "number", v);
        if (lua_isinteger(_state, v) != 0) return lua_tointegerx(_state, v, null);
        double d = lua_tonumberx(_state, v, null);
        // NaN fails the first test, as it never equals itself, and infinities fail the range. The
        // upper bound is exclusive because 2^63 is a double but not a long.
        if (d != Math.Floor(d) || d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
            throw new ModuleError($"pb.encode: field '{owner.FullName}.{f.Name}': number has no integer representation");
        return (long)d;
    }

    /// <summary>
    /// Throws on values outside 32 bits instead of letting the cast wrap them.
    /// </summary>
    int Int32(PbField f, int v, PbType owner)
    {
        long x = Integer(f, v, owner);
        if (x < int.MinValue || x > int.MaxValue) throw new ModuleError($"pb.encode: field '{owner.FullName}.{f.Name}': {x} is out of range for {PbSchema.TypeText(f.Type)}");
        return (int)x;
    }

    uint UInt32(PbField f, int v, PbType owner)
    {
        long x = Integer(f, v, owner);
        if (x < 0 || x > uint.MaxValue) throw new ModuleError($"pb.encode: field '{owner.FullName}.{f.Name}': {x} is out of range for {PbSchema.TypeText(f.Type)}");
        return (uint)x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Ensure(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
    }

    /// <summary>
    /// Field 2 with wire type 2 gives 2 &lt;&lt; 3 | 2 = 18, itself written as a varint.
    /// </summary>
    void Tag(int number, int wire) => Varint((uint)number << 3 | (uint)wire);

    void Byte(byte b)
    {
        Ensure(1);
        _buf[_len++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Varint(ulong x)
    {
        // Ten bytes hold the longest case, 64 bits in groups of seven, so one check covers the
        // loop.
        Ensure(10);
        while (x >= 0x80)
        {
            _buf[_len++] = (byte)(x | 0x80);
            x >>= 7;
        }
        _buf[_len++] = (byte)x;
    }

    void Fixed32(uint x)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), x);
        _len += 4;
    }

    void Fixed64(ulong x)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), x);
        _len += 8;
    }

    void Bytes(ReadOnlySpan<byte> b)
    {
        Ensure(b.Length);
        b.CopyTo(_buf.AsSpan(_len));
        _len += b.Length;
    }

    /// <summary>Leaves one byte for a length; <see cref="EndLength"/> widens it when the content needs more.</summary>
    int BeginLength()
    {
        Ensure(1);
        return _len++;
    }

    /// <summary>
    /// Lengths close in reverse order of opening, so an inner shift happens before the outer size
    /// is taken, and outer marks lie in front of the bytes that move.
    /// </summary>
    void EndLength(int mark)
    {
        int size = _len - mark - 1;
        int need = 1;
        for (uint s = (uint)size; s >= 0x80; s >>= 7) need++;
        if (need > 1)
        {
            Ensure(need - 1);
            // Example: 300 content bytes need a two-byte length, so they move up by one and AC 02
            // goes in front. Array.Copy copes with the overlapping ranges.
            Array.Copy(_buf, mark + 1, _buf, mark + need, size);
            _len += need - 1;
        }
        int at = mark;
        uint x = (uint)size;
        while (x >= 0x80)
        {
            _buf[at++] = (byte)(x | 0x80);
            x >>= 7;
        }
        _buf[at] = (byte)x;
    }
}
