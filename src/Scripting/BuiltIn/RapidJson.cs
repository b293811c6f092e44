using System.Text;
using System.Text.Json;

namespace Scripting.BuiltIn;

/// <summary>
/// The built-in "rapidjson" module: <c>encode(value [, {pretty=, sort_keys=}])</c>, <c>decode(text)</c>,
/// <c>null</c> (the value JSON null decodes to, and encodes from), and <c>object(t)</c> / <c>array(t)</c>, which
/// mark a table so it encodes as that kind even when empty. Decoded objects and arrays carry the same marks.
/// </summary>
public sealed class RapidJson
{
    const string Source = """
        return function(codec)
        local objmt = { __jsontype = 'object' }
        local arrmt = { __jsontype = 'array' }
        local M = { _NAME = 'rapidjson' }
        M.null = codec.Null
        function M.object(t) return setmetatable(t or {}, objmt) end
        function M.array(t) return setmetatable(t or {}, arrmt) end
        function M.decode(s)
          if type(s) ~= 'string' then error('rapidjson.decode expects a string, got ' .. type(s), 2) end
          return codec:Decode(s)
        end
        function M.encode(v, opt)
          return codec:Encode(v, opt ~= nil and opt.pretty == true, opt ~= nil and opt.sort_keys == true)
        end
        codec:Init(objmt, arrmt, function(t) local mt = getmetatable(t); return mt and mt.__jsontype end)
        return M
        end
        """;

    /// <summary>The JSON null as scripts see it.</summary>
    public sealed class JsonNull
    {
        internal JsonNull() { }
        public override string ToString() => "null";
    }

    public static readonly JsonNull NullValue = new();
    const int MaxDepth = 200;

    readonly LuaEnv _env;
    LuaTable? _objectMeta, _arrayMeta;
    Func<LuaTable, string?>? _kindOf;

    RapidJson(LuaEnv env) => _env = env;

    /// <summary>Module opener for <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    public static object? Open(LuaEnv env)
    {
        var codec = new RapidJson(env);
        using var factory = (LuaFunction)env.DoString(Source, "=[rapidjson]")[0]!;
        return factory.Call(codec)[0];
    }

    public JsonNull Null => NullValue;

    public void Init(LuaTable objectMeta, LuaTable arrayMeta, Func<LuaTable, string?> kindOf)
    {
        _objectMeta = objectMeta;
        _arrayMeta = arrayMeta;
        _kindOf = kindOf;
    }

    public object? Decode(string text)
    {
        JsonDocument doc;
        // text saved by an editor may start with a byte-order mark, which the reader refuses
        if (text is ['\uFEFF', ..]) text = text[1..];
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e) { throw new FormatException($"rapidjson.decode: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            switch (root.ValueKind)
            {
                case JsonValueKind.Object:
                case JsonValueKind.Array:
                    return _env.BuildTable(b => Push(b, root));
                default:
                    return Scalar(root);
            }
        }
    }

    object? Scalar(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(), // boxed apart: a plain ?: would widen the integer to double
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => NullValue,
    };

    void Push(LuaTableBuilder b, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                b.BeginTable(0, 4);
                foreach (var p in e.EnumerateObject())
                {
                    Push(b, p.Value);
                    b.SetField(p.Name);
                }
                if (_objectMeta != null) b.SetMetatable(_objectMeta);
                break;
            case JsonValueKind.Array:
                b.BeginTable(e.GetArrayLength(), 0);
                long i = 1;
                foreach (var item in e.EnumerateArray())
                {
                    Push(b, item);
                    b.SetIndex(i++);
                }
                if (_arrayMeta != null) b.SetMetatable(_arrayMeta);
                break;
            case JsonValueKind.String: b.PushString(e.GetString()!); break;
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l)) b.PushInteger(l);
                else b.PushNumber(e.GetDouble());
                break;
            case JsonValueKind.True: b.PushBool(true); break;
            case JsonValueKind.False: b.PushBool(false); break;
            default: b.PushValue(NullValue); break;
        }
    }

    public string Encode(object? value, bool pretty, bool sortKeys)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, SkipValidation = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(w, value, sortKeys, 0);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    void Write(Utf8JsonWriter w, object? v, bool sortKeys, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("rapidjson.encode: tables nested too deeply (a cycle?)");
        switch (v)
        {
            case null:
            case JsonNull: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case long l: w.WriteNumberValue(l); break;
            case int i: w.WriteNumberValue(i); break;
            case double d:
                if (double.IsNaN(d) || double.IsInfinity(d)) throw new InvalidOperationException($"rapidjson.encode: {d} has no JSON form");
                if (d == Math.Floor(d) && Math.Abs(d) < 1e15) w.WriteRawValue(d.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                else w.WriteNumberValue(d);
                break;
            case float f: Write(w, (double)f, sortKeys, depth); break;
            case string s: w.WriteStringValue(s); break;
            case LuaTable t: WriteTable(w, t, sortKeys, depth); break;
            default: throw new InvalidOperationException($"rapidjson.encode: cannot encode a value of type {v.GetType().Name}");
        }
    }

    void WriteTable(Utf8JsonWriter w, LuaTable t, bool sortKeys, int depth)
    {
        string? kind = _kindOf?.Invoke(t);
        var entries = new List<KeyValuePair<object?, object?>>();
        foreach (var kv in t) entries.Add(kv);
        bool isArray = kind == "array" || (kind == null && entries.Count > 0 && IsSequence(entries));
        if (isArray)
        {
            long n = t.Length;
            w.WriteStartArray();
            for (long i = 1; i <= n; i++) Write(w, t.RawGet(i), sortKeys, depth + 1);
            w.WriteEndArray();
        }
        else
        {
            var fields = entries.Select(kv => (key: KeyText(kv.Key), kv.Value)).ToList();
            if (sortKeys) fields.Sort((a, b) => string.CompareOrdinal(a.key, b.key));
            w.WriteStartObject();
            foreach (var (key, val) in fields)
            {
                w.WritePropertyName(key);
                Write(w, val, sortKeys, depth + 1);
            }
            w.WriteEndObject();
        }
        foreach (var kv in entries)
        {
            (kv.Value as LuaRef)?.Dispose();
            (kv.Key as LuaRef)?.Dispose();
        }
    }

    static bool IsSequence(List<KeyValuePair<object?, object?>> entries)
    {
        var seen = new HashSet<long>();
        foreach (var kv in entries)
        {
            if (kv.Key is not long k || k < 1) return false;
            seen.Add(k);
        }
        for (long i = 1; i <= seen.Count; i++) if (!seen.Contains(i)) return false;
        return true;
    }

    static string KeyText(object? key) => key switch
    {
        string s => s,
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => throw new InvalidOperationException($"rapidjson.encode: a key of type {key?.GetType().Name ?? "nil"} cannot be an object member name"),
    };
}
