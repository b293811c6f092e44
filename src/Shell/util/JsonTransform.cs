using System.Text;
using System.Text.Json;
using Scripting;

namespace Korin;

/// <summary>
/// General JSON in Lua mode: objects → tables, arrays → sequences with null elements as false, integers as
/// 32-bit integers, floats, booleans, other scalars as text; null members are left out; a scalar root gives
/// an empty table. One forward pass of the UTF-8 reader builds the tables; a bad text is reported as the JSON
/// reader words it, and before any integer that does not fit 32 bits (after such an integer the rest is still
/// read through), and a failure leaves no table behind.
/// </summary>
internal static class JsonTransform
{
    static readonly JsonReaderOptions _options = new() { MaxDepth = 256 };

    public static LuaTable Transform(LuaEnv env, string strJson)
    {
        if (strJson == null) throw new FormatException("no JSON text given");
        var utf8 = Encoding.UTF8.GetBytes(TextUtf8.SkipBom(strJson));
        try
        {
            return env.BuildTable(b =>
            {
                var r = new Utf8JsonReader(utf8, _options);
                r.Read();
                try
                {
                    if (r.TokenType == JsonTokenType.StartArray) PushArray(b, ref r);
                    else if (r.TokenType == JsonTokenType.StartObject) PushObject(b, ref r);
                    else b.BeginTable();
                    r.Read(); // text after the value throws
                }
                catch (TooBig big)
                {
                    while (r.Read()) { } // a bad text further on is the error to report
                    throw new OverflowException($"JSON integer {big.Text} does not fit in 32 bits");
                }
            });
        }
        catch (JsonException e) { throw new FormatException(e.Message); }
    }

    sealed class TooBig(string text) : Exception
    {
        public string Text => text;
    }

    // Sizes of the last object and array built at each depth: records in a list tend to look alike, so a table
    // presized from its predecessor fills without growing. Only a guess: bounded, and two machines on two threads
    // racing on it change nothing but the guess.
    static readonly int[] _fields = new int[258], _items = new int[258];

    static void PushObject(LuaTableBuilder b, ref Utf8JsonReader r)
    {
        int depth = r.CurrentDepth, n = 0;
        b.BeginTable(0, Math.Max(_fields[depth], 4));
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            n++;
            ReadOnlySpan<byte> key = r.ValueSpan;
            string? keyText = r.ValueIsEscaped ? r.GetString() : null;
            r.Read();
            if (!PushValue(b, ref r)) continue;
            if (keyText != null) b.SetField(keyText);
            else b.SetField(key);
        }
        _fields[depth] = Math.Min(n, 64);
    }

    static void PushArray(LuaTableBuilder b, ref Utf8JsonReader r)
    {
        int depth = r.CurrentDepth;
        b.BeginTable(Math.Max(_items[depth], 4), 0);
        long i = 1;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType == JsonTokenType.Null) b.PushBool(false);
            else PushValue(b, ref r);
            b.SetIndex(i++);
        }
        _items[depth] = (int)Math.Min(i - 1, 1024);
    }

    static bool PushValue(LuaTableBuilder b, ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                return false;
            case JsonTokenType.StartObject: PushObject(b, ref r); return true;
            case JsonTokenType.StartArray: PushArray(b, ref r); return true;
            case JsonTokenType.Number:
                if (!DesignDataTransform.IsInteger(r.ValueSpan)) b.PushNumber(r.GetDouble());
                else if (r.TryGetInt32(out int i)) b.PushInteger(i);
                else throw new TooBig(Encoding.UTF8.GetString(r.ValueSpan));
                return true;
            case JsonTokenType.True: b.PushBool(true); return true;
            case JsonTokenType.False: b.PushBool(false); return true;
            default:
                if (r.ValueIsEscaped) b.PushString(r.GetString()!);
                else b.PushString(r.ValueSpan);
                return true;
        }
    }
}
