/*
 * Turns serialised descriptor sets into lookup tables of message and enum types, and works out how
 * a field is written and what its default is. Load parses the bytes and hands each file's types to
 * AddEnum and AddMessage; the latter recurses into nested types, and both register what they build
 * under its fully qualified name. References between types stay plain names at that point. Resolve
 * links a field to its PbType or PbEnum later, so it must run before code relies on a field's
 * Message, Enum or IsMap. DefaultOf does that itself for enum fields.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Scripting.BuiltIn.Protobuf;

internal sealed class PbEnum(string fullName)
{
    public readonly string FullName = fullName;
    public readonly Dictionary<string, int> ByName = [];
    /// <summary>
    /// Where two names share a number, the first declared stays here, while ByName keeps both
    /// names.
    /// </summary>
    public readonly Dictionary<int, string> ByNumber = [];
    /// <summary>
    /// Number of the first declared value, which DefaultOf falls back on; it stays 0 for an enum
    /// without values.
    /// </summary>
    public int First;
}

internal sealed class PbField
{
    public required string Name;
    public required int Number;
    public required FieldType Type;
    public int Index;            // position in the message's field list (and in its Lua name table)
    public bool Repeated, Packed, HasPresence, InOneof;
    public string? TypeName;     // message or enum type, fully qualified without the leading dot
    public string? DefaultText;  // as the descriptor gives it
    public PbType? Message;      // resolved on first use: later loads may bring the type
    public PbEnum? Enum;
    /// <summary>
    /// Reads Message without resolving it, so a map field answers false until Resolve has run on
    /// it.
    /// </summary>
    public bool IsMap => Repeated && Message is { IsMapEntry: true };

    /// <summary>
    /// Wire type of a single element, whatever Packed says: a packed int32 field gives 0 here,
    /// although protobuf puts the packed run itself in a length-delimited record (2). The last arm
    /// covers the varint types, enums and bool included.
    /// </summary>
    public int WireType => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => 1,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => 5,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        FieldType.Group => 3,
        _ => 0,
    };

    /// <summary>
    /// Enums count as scalars here, which lets AddMessage pack repeated enum fields.
    /// </summary>
    public bool IsScalar => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}

internal sealed class PbType(string fullName)
{
    public readonly string FullName = fullName;
    public PbField[] Fields = [];          // by field number
    /// <summary>
    /// Indexed directly by field number and only as long as the largest small number needs; gaps in
    /// the numbering are null.
    /// </summary>
    public PbField?[] ByNumberSmall = [];  // numbers below 1024
    public readonly Dictionary<int, PbField> ByNumberLarge = [];
    public bool IsMapEntry, Proto3;
    public int NamesRef;                   // registry table: index -> field name string

    /// <summary>
    /// The unsigned comparison sends a negative number to the dictionary instead of indexing the
    /// array with it. With fields 1 and 3 the array has 4 slots: number 2 finds a null slot, and 9
    /// misses in the dictionary, which also gives null.
    /// </summary>
    public PbField? Field(int number)
        => (uint)number < (uint)ByNumberSmall.Length ? ByNumberSmall[number] : ByNumberLarge.GetValueOrDefault(number);

    /// <summary>
    /// Without a dot LastIndexOf gives -1, so the slice starts at 0 and the whole name is returned.
    /// </summary>
    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];
}

/// <summary>Message and enum types read from serialised descriptor sets.</summary>
internal sealed class PbSchema
{
    /// <summary>
    /// A later load that defines the same full name replaces the entry, but a field already
    /// resolved keeps the PbType it was linked to.
    /// </summary>
    public readonly Dictionary<string, PbType> Types = [];
    public readonly Dictionary<string, PbEnum> Enums = [];

    /// <summary>Reads a descriptor set; returns the message types it defined (to be given Lua name tables).</summary>
    public List<PbType> Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(data); }
        catch (InvalidProtocolBufferException e) { throw new ModuleError($"not a descriptor set: {e.Message}"); }
        var added = new List<PbType>();
        foreach (var file in set.File)
        {
            string prefix = file.Package.Length > 0 ? file.Package + "." : "";
            // Files in proto2 syntax normally leave this string empty; whatever is not "proto3"
            // gets the proto2 rules for presence and packing.
            bool proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3, added);
        }
        return added;
    }

    void AddEnum(string prefix, EnumDescriptorProto e)
    {
        var en = new PbEnum(prefix + e.Name);
        foreach (var v in e.Value)
        {
            en.ByName[v.Name] = v.Number;
            // TryAdd keeps the first name of an aliased number; an indexer assignment would let
            // the last one win.
            en.ByNumber.TryAdd(v.Number, v.Name);
        }
        if (e.Value.Count > 0) en.First = e.Value[0].Number;
        Enums[en.FullName] = en;
    }

    /// <summary>
    /// Registers the message before its nested types, so a parent comes ahead of its children in
    /// the added list. Nested names build on the parent's: Inner inside pkg.Outer becomes
    /// pkg.Outer.Inner.
    /// </summary>
    void AddMessage(string prefix, DescriptorProto m, bool proto3, List<PbType> added)
    {
        var type = new PbType(prefix + m.Name) { IsMapEntry = m.Options?.MapEntry == true, Proto3 = proto3 };
        var fields = new List<PbField>();
        foreach (var f in m.Field)
        {
            bool repeated = f.Label == Label.Repeated;
            var field = new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                Repeated = repeated,
                TypeName = f.TypeName.StartsWith('.') ? f.TypeName[1..] : f.TypeName.Length > 0 ? f.TypeName : null,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                InOneof = f.HasOneofIndex,
                // proto3 scalars without "optional" and outside a oneof have no presence: their zero is not written
                HasPresence = !repeated && (!proto3 || f.Type == FieldType.Message || f.Proto3Optional || f.HasOneofIndex),
            };
            bool packable = repeated && field.IsScalar;
            // An explicit packed option wins either way; without one, proto3 packs and proto2 does
            // not.
            field.Packed = packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            fields.Add(field);
        }
        // Must come before the steps below: Index is the position in this order, and fields[^1] is
        // taken as the largest number.
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        type.Fields = [.. fields];
        // Caps the array at 1024 slots. Fields 1 and 2000 give max 1023, so 1 goes in the array
        // and 2000 in the dictionary.
        int max = fields.Count == 0 ? 0 : Math.Min(fields[^1].Number, 1023);
        type.ByNumberSmall = new PbField?[max + 1];
        for (int i = 0; i < fields.Count; i++)
        {
            fields[i].Index = i;
            if (fields[i].Number < type.ByNumberSmall.Length) type.ByNumberSmall[fields[i].Number] = fields[i];
            else type.ByNumberLarge[fields[i].Number] = fields[i];
        }
        Types[type.FullName] = type;
        added.Add(type);
        string inner = type.FullName + ".";
        foreach (var e in m.EnumType) AddEnum(inner, e);
        foreach (var n in m.NestedType) AddMessage(inner, n, proto3, added);
    }

    public PbType Message(string name, string what)
        => Types.TryGetValue(name.StartsWith('.') ? name[1..] : name, out var t) ? t
            : throw new ModuleError($"{what}: unknown message type '{name}'");

    /// <summary>Resolves a field's message or enum type (types may come from a later load).</summary>
    public void Resolve(PbField f)
    {
        // A link once set is kept, so repeated calls cost only the checks. An unknown name throws
        // and leaves the field unlinked, so a call after a further load can still succeed.
        if (f.Type == FieldType.Message && f.Message == null)
            f.Message = Types.GetValueOrDefault(f.TypeName ?? "") ?? throw new ModuleError($"field '{f.Name}' refers to unknown message type '{f.TypeName}'");
        else if (f.Type == FieldType.Enum && f.Enum == null)
            f.Enum = Enums.GetValueOrDefault(f.TypeName ?? "") ?? throw new ModuleError($"field '{f.Name}' refers to unknown enum type '{f.TypeName}'");
    }

    public static string TypeText(FieldType t) => t.ToString().ToLowerInvariant();

    /// <summary>The default value of a singular field as a .NET value (long, double, bool, string, byte[] or enum name).</summary>
    public object DefaultOf(PbField f)
    {
        string? d = f.DefaultText;
        switch (f.Type)
        {
            case FieldType.Double: case FieldType.Float:
                return d == null ? 0.0 : d switch
                {
                    "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN,
                    _ => double.Parse(d, CultureInfo.InvariantCulture),
                };
            case FieldType.Bool: return d == "true";
            case FieldType.String: return d ?? "";
            case FieldType.Bytes: return d == null ? [] : Unescape(d);
            case FieldType.Enum:
                Resolve(f);
                if (d != null) return d;
                // A name is preferred; the bare number is returned only when no value carries it,
                // as with an enum that has no values.
                return f.Enum!.ByNumber.TryGetValue(f.Enum.First, out var name) ? name : (object)(long)f.Enum.First;
            case FieldType.Uint64: case FieldType.Fixed64:
                // Unsigned values travel as the long with the same bits: 18446744073709551615
                // becomes -1.
                return d == null ? 0L : unchecked((long)ulong.Parse(d, CultureInfo.InvariantCulture));
            default:
                return d == null ? 0L : long.Parse(d, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Bytes defaults come C-escaped in descriptors.</summary>
    static byte[] Unescape(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A backslash that ends the text has nothing to escape and is kept as a plain
            // character.
            if (c != '\\' || i + 1 == s.Length)
            {
                o.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            c = s[++i];
            if (c >= '0' && c <= '7')
            {
                int v = 0, n = 0;
                // Takes up to three octal digits and stops one past the last, hence the step back
                // below, as the for loop advances again. For \101 v goes 1, 8, 65, the byte for
                // 'A'.
                while (n < 3 && i < s.Length && s[i] >= '0' && s[i] <= '7') { v = v * 8 + (s[i++] - '0'); n++; }
                i--;
                o.Add((byte)v);
            }
            else if (c == 'x')
            {
                int v = 0, n = 0;
                // Looks one character ahead, so i ends on the last digit used and needs no step
                // back.
                while (n < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1])) { v = v * 16 + Convert.ToInt32(s[++i].ToString(), 16); n++; }
                o.Add((byte)v);
            }
            else o.Add(c switch { 'n' => 10, 'r' => 13, 't' => 9, 'a' => 7, 'b' => 8, 'f' => 12, 'v' => 11, _ => (byte)c });
        }
        return [.. o];
    }
}
