/*
 * Tests the pb module by comparing it with Google.Protobuf as the reference. Schemas are built in
 * memory as descriptor messages, serialized by SetOf and loaded by NewEnv, which leaves pb as a
 * global for later chunks. Wire produces reference bytes, SetBytes carries bytes into Lua and
 * Encode brings encoded bytes back, both by way of hex. Encoding tests compare bytes, decoding
 * tests compare Lua values, and the round-trip tests parse the module's output with the reference
 * parser.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Scripting.BuiltIn;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Tests.BuiltIn;

public class PbTests
{
    /// <summary>
    /// The type name is needed for message and enum fields and is written with a leading dot, which
    /// marks it as fully qualified.
    /// </summary>
    static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, Label label = Label.Optional)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // The generated property setter throws on null, so the name is assigned only when there is
        // one.
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    /// <summary>A proto3 file with every scalar type, an enum, a nested message, repeated fields (packed and not) and a map.</summary>
    static FileDescriptorProto Proto3File()
    {
        // Tests depend on the order of these additions, not just on the field numbers: the
        // descriptor round trip reads field[12] as kind, field[19] as unpacked and nested_type[2]
        // as CountsEntry, and expects 23 fields. Append new fields at the end and adjust that
        // count.
        var sample = new DescriptorProto { Name = "Sample" };
        sample.Field.Add(Field("d", 1, Type.Double));
        sample.Field.Add(Field("f", 2, Type.Float));
        sample.Field.Add(Field("i64", 3, Type.Int64));
        sample.Field.Add(Field("u64", 4, Type.Uint64));
        sample.Field.Add(Field("i32", 5, Type.Int32));
        sample.Field.Add(Field("fx64", 6, Type.Fixed64));
        sample.Field.Add(Field("fx32", 7, Type.Fixed32));
        sample.Field.Add(Field("b", 8, Type.Bool));
        sample.Field.Add(Field("s", 9, Type.String));
        sample.Field.Add(Field("by", 12, Type.Bytes));
        sample.Field.Add(Field("u32", 13, Type.Uint32));
        sample.Field.Add(Field("kind", 14, Type.Enum, ".test.Kind"));
        sample.Field.Add(Field("sfx32", 15, Type.Sfixed32));
        sample.Field.Add(Field("sfx64", 16, Type.Sfixed64));
        sample.Field.Add(Field("si32", 17, Type.Sint32));
        sample.Field.Add(Field("si64", 18, Type.Sint64));
        sample.Field.Add(Field("inner", 20, Type.Message, ".test.Sample.Inner"));
        // No packed option is set here, because proto3 packs repeated numeric fields by default;
        // the next field has to turn it off explicitly.
        sample.Field.Add(Field("packed", 21, Type.Int32, label: Label.Repeated));
        var unpacked = Field("unpacked", 22, Type.Sint32, label: Label.Repeated);
        unpacked.Options = new FieldOptions { Packed = false };
        sample.Field.Add(unpacked);
        sample.Field.Add(Field("names", 23, Type.String, label: Label.Repeated));
        sample.Field.Add(Field("items", 24, Type.Message, ".test.Sample.Inner", Label.Repeated));
        sample.Field.Add(Field("counts", 25, Type.Message, ".test.Sample.CountsEntry", Label.Repeated));
        // A proto3 optional field is described as the sole member of a synthetic oneof. Index 0
        // points to the _maybe declaration added below, and this is what gives the field presence,
        // so a written 0 differs from an absent value.
        var maybe = Field("maybe", 26, Type.Int32);
        maybe.Proto3Optional = true;
        maybe.OneofIndex = 0;
        sample.Field.Add(maybe);
        sample.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("name", 1, Type.String));
        inner.Field.Add(Field("v", 2, Type.Int32));
        sample.NestedType.Add(inner);
        // The MapEntry option makes the repeated counts field a map; key and value must have the
        // numbers 1 and 2.
        var entry = new DescriptorProto { Name = "CountsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, Type.String));
        entry.Field.Add(Field("value", 2, Type.Int32));
        sample.NestedType.Add(entry);
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // Proto3 requires the first enum value to be zero. The negative value further down covers
        // enum numbers that need sign extension on the wire.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "ONE", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "MINUS", Number = -1 });
        var file = new FileDescriptorProto { Name = "test.proto", Package = "test", Syntax = "proto3" };
        file.MessageType.Add(sample);
        file.EnumType.Add(kind);
        return file;
    }

    /// <summary>A proto2 file: presence for every field, declared defaults, unpacked repeated fields.</summary>
    static FileDescriptorProto Proto2File()
    {
        var legacy = new DescriptorProto { Name = "Legacy" };
        // Defaults are stored in descriptors as text whatever the field type, so the number is
        // "42" and the enum default is the name of its value.
        var a = Field("a", 1, Type.Int32);
        a.DefaultValue = "42";
        var s = Field("s", 2, Type.String);
        s.DefaultValue = "hi";
        var k = Field("k", 3, Type.Enum, ".old.Level");
        k.DefaultValue = "HIGH";
        var raw = Field("raw", 6, Type.Bytes);
        // Bytes defaults use C-style escapes inside that text. After C# has read the literal, the
        // descriptor holds \001x\n, which stands for the three bytes 1, 120 and 10.
        raw.DefaultValue = "\\001x\\n";
        legacy.Field.Add(a);
        legacy.Field.Add(s);
        legacy.Field.Add(k);
        legacy.Field.Add(Field("zero", 4, Type.Int32));
        // Without a packed option, a proto2 repeated field is written as one tag and value per
        // element.
        legacy.Field.Add(Field("xs", 5, Type.Int32, label: Label.Repeated));
        legacy.Field.Add(raw);
        var level = new EnumDescriptorProto { Name = "Level" };
        level.Value.Add(new EnumValueDescriptorProto { Name = "LOW", Number = 1 });
        level.Value.Add(new EnumValueDescriptorProto { Name = "HIGH", Number = 2 });
        // Syntax is left unset, which in a descriptor means proto2.
        var file = new FileDescriptorProto { Name = "old.proto", Package = "old" };
        file.MessageType.Add(legacy);
        file.EnumType.Add(level);
        return file;
    }

    /// <summary>
    /// Wraps the files in a FileDescriptorSet, the message that pb.load is given throughout these
    /// tests.
    /// </summary>
    static byte[] SetOf(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>
    /// Gives the bytes the reference writer produces for a sequence of calls. The writer adds no
    /// tags by itself, so callers write them, or leave them out to build the body of a packed
    /// field.
    /// </summary>
    static byte[] Wire(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        // The coded stream buffers its output; without the flush the array would miss whatever is
        // still in the buffer.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Asserts that loading succeeded, so a broken schema fails here and not in a later assertion.
    /// The pb variable is deliberately not local, because each DoString call is a separate chunk.
    /// The caller disposes the environment.
    /// </summary>
    static LuaEnv NewEnv(byte[] descriptors)
    {
        var env = new LuaEnv();
        env.AddBuildin("pb", ProtocolBuffers.Open);
        SetBytes(env, "descriptors", descriptors);
        var r = env.DoString("pb = require 'pb'; return pb.load(descriptors)");
        Assert.Equal(true, r[0]);
        return env;
    }

    /// <summary>
    /// Both arguments are pasted into Lua source, so table may be any expression, including a
    /// pb.decode call, and type must not contain a quote.
    /// </summary>
    static byte[] Encode(LuaEnv env, string type, string table)
    {
        // hand bytes back through hex: Lua strings are bytes, the binding's strings are text
        var r = env.DoString($"local s = pb.encode('{type}', {table}); return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end))");
        // The parentheses around gsub in the chunk drop its second result, the replacement count,
        // which leaves the hex string.
        return Convert.FromHexString((string)r[0]!);
    }

    /// <summary>
    /// Defines a global from bytes: each pair of hex digits becomes one character, so 0A turns into
    /// character 10. Assigning to a single name discards the count that gsub also returns.
    /// </summary>
    static void SetBytes(LuaEnv env, string name, byte[] bytes)
        => env.DoString($"{name} = ('{Convert.ToHexString(bytes)}'):gsub('..', function(h) return string.char(tonumber(h, 16)) end)");

    /// <summary>
    /// Checks one value for each scalar type, with values picked near the encoding's edges.
    /// </summary>
    [Fact]
    public void EncodesEveryScalarTypeAsTheReferenceEncoderWritesIt()
    {
        using var env = NewEnv(SetOf(Proto3File()));
        // The tags are written in ascending field number. A Lua table has no defined key order, so
        // equal bytes also prove that the module orders fields itself. The int32 value -7 is
        // sign-extended to a ten-byte varint, while the sint32 value -64 is zigzag-coded as 127
        // and fits one byte. The smallest sint64 becomes the largest unsigned value, ten bytes
        // again.
        var expected = Wire(o =>
        {
            o.WriteTag(1, WireType.Fixed64); o.WriteDouble(1.5);
            o.WriteTag(2, WireType.Fixed32); o.WriteFloat(-2.25f);
            o.WriteTag(3, WireType.Varint); o.WriteInt64(-9_000_000_000);
            o.WriteTag(4, WireType.Varint); o.WriteUInt64(18_000_000_000);
            o.WriteTag(5, WireType.Varint); o.WriteInt32(-7);
            o.WriteTag(6, WireType.Fixed64); o.WriteFixed64(0x1122334455667788);
            o.WriteTag(7, WireType.Fixed32); o.WriteFixed32(4_000_000_000);
            o.WriteTag(8, WireType.Varint); o.WriteBool(true);
            o.WriteTag(9, WireType.LengthDelimited); o.WriteString("héllo");
            o.WriteTag(12, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255, 10));
            o.WriteTag(13, WireType.Varint); o.WriteUInt32(300);
            o.WriteTag(14, WireType.Varint); o.WriteEnum(-1);
            o.WriteTag(15, WireType.Fixed32); o.WriteSFixed32(-5);
            o.WriteTag(16, WireType.Fixed64); o.WriteSFixed64(-6);
            o.WriteTag(17, WireType.Varint); o.WriteSInt32(-64);
            o.WriteTag(18, WireType.Varint); o.WriteSInt64(long.MinValue);
        });
        var ours = Encode(env, "test.Sample", """
            { d = 1.5, f = -2.25, i64 = -9000000000, u64 = 18000000000, i32 = -7, fx64 = 0x1122334455667788,
              fx32 = 4000000000, b = true, s = 'héllo', by = '\0\255\n', u32 = 300, kind = 'MINUS',
              sfx32 = -5, sfx64 = -6, si32 = -64, si64 = math.mininteger }
            """);
        // Comparing hex text makes a mismatch readable in the test output.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(ours));
    }

    [Fact]
    public void EncodesNestedRepeatedPackedAndMapFieldsAsTheReferenceEncoderDoes()
    {
        using var env = NewEnv(SetOf(Proto3File()));
        var inner = Wire(o => { o.WriteTag(1, WireType.LengthDelimited); o.WriteString("in"); o.WriteTag(2, WireType.Varint); o.WriteInt32(3); });
        // A packed body is just values without tags: 1 takes one byte, -1 takes ten and 150 takes
        // two (96 01), 13 bytes in total.
        var packed = Wire(o => { o.WriteInt32(1); o.WriteInt32(-1); o.WriteInt32(150); });
        // The value 0 is written out here, because a map entry carries its key and value even when
        // they are zero, unlike an ordinary proto3 field.
        var entry = Wire(o => { o.WriteTag(1, WireType.LengthDelimited); o.WriteString("k"); o.WriteTag(2, WireType.Varint); o.WriteInt32(0); });
        var expected = Wire(o =>
        {
            o.WriteTag(14, WireType.Varint); o.WriteEnum(1);
            o.WriteTag(20, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
            o.WriteTag(21, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(packed));
            // The unpacked field repeats its tag for each element, and zigzag coding turns -1 into
            // 1 and 2 into 4.
            o.WriteTag(22, WireType.Varint); o.WriteSInt32(-1);
            o.WriteTag(22, WireType.Varint); o.WriteSInt32(2);
            o.WriteTag(23, WireType.LengthDelimited); o.WriteString("a");
            // An empty string inside a repeated field is an element and has to be kept; leaving it
            // out would shorten the list.
            o.WriteTag(23, WireType.LengthDelimited); o.WriteString("");
            o.WriteTag(24, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
            o.WriteTag(25, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(entry));
            o.WriteTag(26, WireType.Varint); o.WriteInt32(0);
        });
        // proto3 zero values of fields without presence are left out; 'maybe' has presence, so its 0 is written
        var ours = Encode(env, "test.Sample", """
            { d = 0, s = '', b = false, kind = 1, inner = { name = 'in', v = 3 }, packed = { 1, -1, 150 },
              unpacked = { -1, 2 }, names = { 'a', '' }, items = { { name = 'in', v = 3 } }, counts = { k = 0 }, maybe = 0 }
            """);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(ours));
    }

    [Fact]
    public void DecodesWhatTheReferenceEncoderWrote()
    {
        using var env = NewEnv(SetOf(Proto3File()));
        var inner = Wire(o => { o.WriteTag(1, WireType.LengthDelimited); o.WriteString("x"); });
        var entry = Wire(o => { o.WriteTag(2, WireType.Varint); o.WriteInt32(9); }); // key missing: ""
        // Field 99 is followed by known fields, so the decoder has to skip exactly its length to
        // read the rest. Field 21 arrives twice, once as a single value and once packed, and the
        // values must be appended in wire order, giving 5,6,7.
        SetBytes(env, "data", Wire(o =>
        {
            o.WriteTag(1, WireType.Fixed64); o.WriteDouble(0.25);
            o.WriteTag(4, WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(5, WireType.Varint); o.WriteInt32(-7);
            o.WriteTag(7, WireType.Fixed32); o.WriteFixed32(uint.MaxValue);
            o.WriteTag(9, WireType.LengthDelimited); o.WriteString("hé");
            o.WriteTag(14, WireType.Varint); o.WriteEnum(7); // not a known value: kept as its number
            o.WriteTag(17, WireType.Varint); o.WriteSInt32(-3);
            o.WriteTag(99, WireType.LengthDelimited); o.WriteString("unknown field, skipped");
            o.WriteTag(20, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(inner));
            o.WriteTag(21, WireType.Varint); o.WriteInt32(5); // unpacked on the wire, packed in the schema: accepted
            o.WriteTag(21, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(Wire(p => { p.WriteInt32(6); p.WriteInt32(7); })));
            o.WriteTag(25, WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(entry));
        }));
        var r = env.DoString("""
            local m = pb.decode('test.Sample', data)
            return m.d, m.u64, m.i32, m.fx32, m.s, m.kind, m.si32, m.inner.name, table.concat(m.packed, ','), m.counts[''],
              m.b, m.i64, m.f, m.maybe, m.names
            """);
        // Lua integers are signed 64-bit, so the largest uint64 appears as -1 while the largest
        // fixed32 still fits as 4294967295. Of the absent fields, b, i64 and f read as their zero
        // values, whereas maybe, which has presence, and the empty repeated names are nil.
        Assert.Equal(new object?[] { 0.25, -1L, -7L, 4294967295L, "hé", 7L, -3L, "x", "5,6,7", 9L, false, 0L, 0.0, null, null }, r);
    }

    [Fact]
    public void RoundTripsEnumsByNameOrNumberAndHonoursTheOptions()
    {
        using var env = NewEnv(SetOf(Proto3File()));
        // Options stay on for the later calls in this environment, so their position matters: a
        // and b are decoded before enum_as_value and give names, c gives the number. With
        // no_default_values the absent kind of d is nil. pb.enum maps a name to its number and a
        // number to its name, and gives nil for the unknown 5.
        var r = env.DoString("""
            local a = pb.decode('test.Sample', pb.encode('test.Sample', { kind = 'ONE' }))
            local b = pb.decode('test.Sample', pb.encode('test.Sample', { kind = 1 }))
            pb.option 'enum_as_value'
            local c = pb.decode('test.Sample', pb.encode('test.Sample', { kind = 'ONE' }))
            pb.option 'no_default_values'
            local d = pb.decode('test.Sample', '')
            return a.kind, b.kind, c.kind, d.kind, pb.enum('test.Kind', 'MINUS'), pb.enum('test.Kind', 1), pb.enum('test.Kind', 5)
            """);
        Assert.Equal(new object?[] { "ONE", "ONE", 1L, null, -1L, "ONE", null }, r);
    }

    [Fact]
    public void Proto2FieldsHavePresenceAndTheirDeclaredDefaults()
    {
        using var env = NewEnv(SetOf(Proto2File()));
        // Zeros that are set explicitly must be written, since proto2 fields have presence; for a
        // this matters doubly, because leaving it out would make a reader assume 42.
        var expected = Wire(o =>
        {
            o.WriteTag(1, WireType.Varint); o.WriteInt32(0);
            o.WriteTag(4, WireType.Varint); o.WriteInt32(0);
            o.WriteTag(5, WireType.Varint); o.WriteInt32(1);
            o.WriteTag(5, WireType.Varint); o.WriteInt32(2);
        });
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(Encode(env, "old.Legacy", "{ a = 0, zero = 0, xs = { 1, 2 } }")));
        // By default an absent proto2 field decodes to nil; use_default_values then fills in the
        // declared default, or the type's zero for the field named zero, while the repeated xs
        // remains nil. The fourth result of pb.field is the default, and the parentheses around
        // select keep it to one value.
        var r = env.DoString("""
            local plain = pb.decode('old.Legacy', '')
            pb.option 'use_default_values'
            local filled = pb.decode('old.Legacy', '')
            local d = pb.defaults('old.Legacy')
            return plain.a, filled.a, filled.s, filled.k, filled.zero, filled.raw == '\1x\n', filled.xs, d.a, d.k, (select(4, pb.field('old.Legacy', 'a')))
            """);
        Assert.Equal(new object?[] { null, 42L, "hi", "HIGH", 0L, true, null, 42L, "HIGH", 42L }, r);
    }

    [Fact]
    public void DescriptorMessagesRoundTripThroughTheirOwnSchema()
    {
        // descriptor.proto describes itself: decode a real FileDescriptorProto, encode it back, parse it with the reference
        var own = FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData);
        // The schema loaded here is descriptor.proto itself, so the test schema from Proto3File
        // becomes the data to decode.
        using var env = NewEnv(SetOf(own));
        var original = Proto3File();
        SetBytes(env, "data", original.ToByteArray());
        var r = env.DoString("""
            local f = pb.decode('google.protobuf.FileDescriptorProto', data)
            local sample = f.message_type[1]
            encoded = pb.encode('google.protobuf.FileDescriptorProto', f)
            return f.name, f.syntax, sample.name, #sample.field, sample.field[12].type, sample.field[12].type_name,
              sample.field[19].options.packed, sample.nested_type[2].options.map_entry, f.enum_type[1].value[3].number
            """);
        // Lua indexes from 1: field[12] is kind, field[19] is unpacked, nested_type[2] is
        // CountsEntry and value[3] is MINUS. The explicit packed = false must survive as false and
        // not vanish as a default.
        Assert.Equal(new object?[] { "test.proto", "proto3", "Sample", 23L, "TYPE_ENUM", ".test.Kind", false, true, -1L }, r);
        // The expression decodes the data global and passes the table straight to pb.encode, so
        // the content makes the full trip through Lua.
        var back = FileDescriptorProto.Parser.ParseFrom(Encode(env, "google.protobuf.FileDescriptorProto", "pb.decode('google.protobuf.FileDescriptorProto', data)"));
        Assert.Equal(original, back);
        Assert.Equal(Convert.ToHexString(original.ToByteArray()), Convert.ToHexString(back.ToByteArray()));
    }

    [Fact]
    public void WellKnownMapsAndOneofsRoundTrip()
    {
        // Struct is recursive: its map values are Value messages, which can hold lists or further
        // structs in a oneof. That covers maps, oneofs and nesting with one schema.
        var structFile = FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData);
        using var env = NewEnv(SetOf(structFile));
        var original = new Struct();
        original.Fields["n"] = Value.ForNumber(1.5);
        original.Fields["s"] = Value.ForString("x");
        original.Fields["list"] = Value.ForList(Value.ForBool(true), Value.ForNull());
        SetBytes(env, "data", original.ToByteArray());
        var r = env.DoString("""
            local s = pb.decode('google.protobuf.Struct', data)
            return s.fields.n.number_value, s.fields.s.string_value, s.fields.list.list_value.values[1].bool_value,
              s.fields.list.list_value.values[2].null_value
            """);
        // A null is stored as an enum member whose number is 0. It still appears, by name, because
        // a oneof member has presence even at zero.
        Assert.Equal(new object?[] { 1.5, "x", true, "NULL_VALUE" }, r);
        var back = Struct.Parser.ParseFrom(Encode(env, "google.protobuf.Struct", "pb.decode('google.protobuf.Struct', data)"));
        Assert.Equal(original, back);
        // The table s contains itself through fields.me.struct_value, so encoding would never end
        // by itself; the depth limit has to turn that into an error.
        var e = Assert.Throws<LuaException>(() => env.DoString("local s = { fields = {} }; s.fields.me = { struct_value = s }; pb.encode('google.protobuf.Struct', s)"));
        Assert.Contains("nested deeper than 100 (a cycle?)", e.Message);
    }

    /// <summary>
    /// The escapes are decimal byte values for Lua, and a tag is the field number times 8 plus the
    /// wire type. So 40 is field 5 as a varint with nothing after it, and 74 is field 9 with a
    /// length, here 5 with two bytes left. The pair 159, 6 decodes to 31 + 6 * 128 = 799, field 99
    /// with wire type 7, and 163, 6 gives 803, the start of group 100. Byte positions in the
    /// messages count from 0.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('test.Nope', {})", "pb.encode: unknown message type 'test.Nope'")]
    [InlineData("pb.decode('Nope', '')", "pb.decode: unknown message type 'Nope'")]
    [InlineData("pb.encode('test.Sample', { i32 = 'x' })", "field 'test.Sample.i32': number expected, got string")]
    [InlineData("pb.encode('test.Sample', { i32 = 1.5 })", "number has no integer representation")]
    [InlineData("pb.encode('test.Sample', { i32 = 1 << 40 })", "is out of range for int32")]
    [InlineData("pb.encode('test.Sample', { u32 = -1 })", "is out of range for uint32")]
    [InlineData("pb.encode('test.Sample', { kind = 'TWO' })", "'TWO' is not a value of enum 'test.Kind'")]
    [InlineData("pb.encode('test.Sample', { inner = 5 })", "table expected, got number")]
    [InlineData("pb.decode('test.Sample', '\\40')", "at byte 1: unexpected end of data in a varint")]
    [InlineData("pb.decode('test.Sample', '\\74\\5ab')", "at byte 1: length 5 runs past the end of the data")]
    [InlineData("pb.decode('test.Sample', '\\159\\6')", "at byte 2: invalid wire type 7")]
    [InlineData("pb.decode('test.Sample', '\\13\\1')", "field 'd' has wire type 5, expected 1")]
    [InlineData("pb.decode('test.Sample', '\\9\\1')", "at byte 1: unexpected end of data")]
    [InlineData("pb.decode('test.Sample', '\\72\\1')", "field 's' has wire type 0, expected 2")]
    [InlineData("pb.decode('test.Sample', '\\0')", "invalid field number 0")]
    [InlineData("pb.decode('test.Sample', string.rep('\\255', 11))", "varint longer than 10 bytes")]
    [InlineData("pb.decode('test.Sample', '\\163\\6')", "group 100 is not closed")]
    [InlineData("pb.decode('test.Sample', {})", "string expected, got table")]
    public void BadInputRaisesAClearError(string call, string message)
    {
        using var env = NewEnv(SetOf(Proto3File()));
        var e = Assert.Throws<LuaException>(() => env.DoString(call, "test"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("[string \"test\"]:1:", e.Message);
    }

    [Fact]
    public void LoadReportsAMalformedDescriptorSetAndKeepsWhatWasLoaded()
    {
        using var env = NewEnv(SetOf(Proto3File()));
        // The bad input starts like a valid set: 10 is field 1 with a length, and 200 followed by
        // n decodes to 72 + 110 * 128 = 14152, far past the end. pb.load must return false and a
        // message instead of raising. The queries after it show that the earlier schema is intact,
        // and pb.type accepts the leading dot but returns the name without it.
        var r = env.DoString("""
            local ok, err = pb.load('\10\200not a descriptor set')
            local name, base, kind = pb.type('.test.Sample.Inner')
            local fields = {}
            for n, number, type in pb.fields('test.Sample.Inner') do fields[#fields + 1] = n .. '=' .. number .. ':' .. type end
            local count = 0
            for _ in pb.types() do count = count + 1 end
            pb.clear('test.Sample')
            return ok, err:match('^pb.load: not a descriptor set') ~= nil, name, base, kind, table.concat(fields, ' '), count, pb.type('test.Sample')
            """);
        // The count of 4 covers Sample, Inner, CountsEntry and the enum Kind. The final nil shows
        // that pb.clear removed Sample, which is why the clearing comes after the count.
        Assert.Equal(new object?[] { false, true, "test.Sample.Inner", "Inner", "message", "name=1:string v=2:int32", 4L, null }, r);
    }
}
