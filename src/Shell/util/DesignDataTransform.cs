using System.Text.Json;
using Scripting;

namespace Korin
{
    /// <summary>
    /// Sheets → sequences of rows → cells. Integers stay 64-bit integers, other numbers floats, null cells are
    /// left out, and everything else becomes text (booleans "True"/"False", nested JSON as its text).
    /// </summary>
    internal static class DesignDataTransform
    {
        public static LuaTable Transform(LuaEnv env, string strJson)
        {
            using var doc = Parse(strJson);
            var root = doc.RootElement;
            // Check the whole shape first, so a bad document fails before any table exists.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("design data must be an object of sheets");
            foreach (var sheet in root.EnumerateObject())
            {
                if (sheet.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"design data sheet '{sheet.Name}' must be an array of rows");
                int i = 0;
                foreach (var row in sheet.Value.EnumerateArray())
                {
                    i++;
                    if (row.ValueKind != JsonValueKind.Object) throw new FormatException($"design data sheet '{sheet.Name}' row {i} must be an object");
                }
            }
            return env.BuildTable(b =>
            {
                b.BeginTable(0, 8);
                foreach (var sheet in root.EnumerateObject())
                {
                    b.BeginTable(sheet.Value.GetArrayLength(), 0);
                    long i = 1;
                    foreach (var row in sheet.Value.EnumerateArray())
                    {
                        b.BeginTable(0, 8);
                        foreach (var cell in row.EnumerateObject())
                        {
                            if (!PushCell(b, cell.Value)) continue;
                            b.SetField(cell.Name);
                        }
                        b.SetIndex(i++);
                    }
                    b.SetField(sheet.Name);
                }
            });
        }

        static bool PushCell(LuaTableBuilder b, JsonElement v)
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.Null:
                case JsonValueKind.Undefined:
                    return false;
                case JsonValueKind.Number:
                    if (v.TryGetInt64(out var l) && IsIntegerLiteral(v)) b.PushInteger(l);
                    else b.PushNumber(v.GetDouble());
                    return true;
                case JsonValueKind.String: b.PushString(v.GetString()!); return true;
                case JsonValueKind.True: b.PushString("True"); return true;
                case JsonValueKind.False: b.PushString("False"); return true;
                default: b.PushString(v.GetRawText()); return true;
            }
        }

        /// <summary>"2" is an integer; "2.0" and "2e0" are not, as the JSON reader types them.</summary>
        internal static bool IsIntegerLiteral(JsonElement v)
        {
            var raw = v.GetRawText();
            return raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0;
        }

        internal static JsonDocument Parse(string strJson)
        {
            try { return JsonDocument.Parse(strJson ?? throw new FormatException("no JSON text given"), new JsonDocumentOptions { MaxDepth = 256 }); }
            catch (JsonException e) { throw new FormatException(e.Message); }
        }
    }

    /// <summary>
    /// General JSON in Lua mode: objects → tables, arrays → sequences with null elements as false, integers as
    /// 32-bit integers, floats, booleans, other scalars as text; null members are left out; a scalar root gives
    /// an empty table.
    /// </summary>
    internal static class JsonTransform
    {
        public static LuaTable Transform(LuaEnv env, string strJson)
        {
            using var doc = DesignDataTransform.Parse(strJson);
            var root = doc.RootElement;
            CheckIntegers(root);
            return env.BuildTable(b =>
            {
                if (root.ValueKind == JsonValueKind.Array) PushArray(b, root);
                else if (root.ValueKind == JsonValueKind.Object) PushObject(b, root);
                else b.BeginTable();
            });
        }

        static void PushObject(LuaTableBuilder b, JsonElement o)
        {
            b.BeginTable(0, 4);
            foreach (var m in o.EnumerateObject())
            {
                if (!PushValue(b, m.Value)) continue;
                b.SetField(m.Name);
            }
        }

        static void PushArray(LuaTableBuilder b, JsonElement a)
        {
            b.BeginTable(a.GetArrayLength(), 0);
            long i = 1;
            foreach (var e in a.EnumerateArray())
            {
                if (e.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) b.PushBool(false);
                else PushValue(b, e);
                b.SetIndex(i++);
            }
        }

        static bool PushValue(LuaTableBuilder b, JsonElement v)
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.Null:
                case JsonValueKind.Undefined:
                    return false;
                case JsonValueKind.Object: PushObject(b, v); return true;
                case JsonValueKind.Array: PushArray(b, v); return true;
                case JsonValueKind.Number:
                    if (DesignDataTransform.IsIntegerLiteral(v)) b.PushInteger(v.GetInt32());
                    else b.PushNumber(v.GetDouble());
                    return true;
                case JsonValueKind.True: b.PushBool(true); return true;
                case JsonValueKind.False: b.PushBool(false); return true;
                default: b.PushString(v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText()); return true;
            }
        }

        /// <summary>Integers must fit 32 bits; checked before building so a failure leaves no table behind.</summary>
        static void CheckIntegers(JsonElement v)
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.Object: foreach (var m in v.EnumerateObject()) CheckIntegers(m.Value); break;
                case JsonValueKind.Array: foreach (var e in v.EnumerateArray()) CheckIntegers(e); break;
                case JsonValueKind.Number:
                    if (DesignDataTransform.IsIntegerLiteral(v) && !v.TryGetInt32(out _))
                        throw new OverflowException($"JSON integer {v.GetRawText()} does not fit in 32 bits");
                    break;
            }
        }
    }
}
