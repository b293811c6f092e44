using System.Text.Json;
using Scripting;

namespace Korin;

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
