using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using Scripting;

namespace Korin;

/// <summary>
/// Sheets → sequences of rows → cells. Integers stay 64-bit integers, other numbers floats, null cells are
/// left out, and everything else becomes text (booleans "True"/"False", nested JSON as its text).
/// Works on the UTF-8 bytes with a forward reader in one pass; if the document turns out bad part way, the
/// builder drops what was built (nothing refers to it) and the error reaches the script.
/// </summary>
internal static class DesignDataTransform
{
    static readonly JsonReaderOptions _options = new() { MaxDepth = 256 };

    public static LuaTable Transform(LuaEnv env, string strJson)
    {
        if (strJson == null) throw new FormatException("no JSON text given");
        var utf8 = Encoding.UTF8.GetBytes(TextUtf8.SkipBom(strJson));
        try { return env.BuildTable(b => Build(b, utf8)); }
        catch (JsonException e) { throw new FormatException(e.Message); }
    }

    static void Build(LuaTableBuilder b, byte[] utf8)
    {
        var r = new Utf8JsonReader(utf8, _options);
        Expect(ref r, JsonTokenType.StartObject, "design data must be an object of sheets");
        b.BeginTable(0, 16);
        while (Next(ref r) == JsonTokenType.PropertyName)
        {
            ReadOnlySpan<byte> sheetName = r.ValueSpan;
            string? sheetText = r.ValueIsEscaped ? r.GetString() : null;
            Expect(ref r, JsonTokenType.StartArray, $"design data sheet '{sheetText ?? Encoding.UTF8.GetString(sheetName)}' must be an array of rows");
            b.BeginTable(16, 0);
            long i = 1;
            while (Next(ref r) != JsonTokenType.EndArray)
            {
                if (r.TokenType != JsonTokenType.StartObject)
                    throw new FormatException($"design data sheet '{sheetText ?? Encoding.UTF8.GetString(sheetName)}' row {i} must be an object");
                b.BeginTable(0, 8);
                while (Next(ref r) == JsonTokenType.PropertyName)
                {
                    ReadOnlySpan<byte> key = r.ValueSpan;
                    string? keyText = r.ValueIsEscaped ? r.GetString() : null;
                    Next(ref r);
                    if (!PushCell(b, ref r, utf8)) continue;
                    if (keyText != null) b.SetField(keyText);
                    else b.SetField(key);
                }
                b.SetIndex(i++);
            }
            if (sheetText != null) b.SetField(sheetText);
            else b.SetField(sheetName);
        }
        if (r.Read()) throw new FormatException("text follows the design data document");
    }

    static bool PushCell(LuaTableBuilder b, ref Utf8JsonReader r, byte[] utf8)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                return false;
            case JsonTokenType.Number:
            {
                var span = r.ValueSpan;
                if (!IsInteger(span)) b.PushNumber(r.GetDouble());
                else if (Utf8Parser.TryParse(span, out long l, out int used) && used == span.Length) b.PushInteger(l);
                else b.PushString(span); // beyond 64 bits: kept as written rather than rounded to a float
                return true;
            }
            case JsonTokenType.String:
                if (r.ValueIsEscaped) b.PushString(r.GetString()!);
                else b.PushString(r.ValueSpan);
                return true;
            case JsonTokenType.True: b.PushString("True"u8); return true;
            case JsonTokenType.False: b.PushString("False"u8); return true;
            default:
            {
                // A nested array or object: its JSON text as written.
                int start = (int)r.TokenStartIndex;
                r.Skip();
                int end = (int)r.BytesConsumed;
                b.PushString(utf8.AsSpan(start, end - start));
                return true;
            }
        }
    }

    /// <summary>"2" is an integer; "2.0" and "2e0" are not, as the JSON reader types them.</summary>
    internal static bool IsInteger(ReadOnlySpan<byte> number) => number.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;

    static JsonTokenType Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new FormatException("the JSON text ends too early");
        return r.TokenType;
    }

    static void Expect(ref Utf8JsonReader r, JsonTokenType type, string message)
    {
        if (Next(ref r) != type) throw new FormatException(message);
    }
}
