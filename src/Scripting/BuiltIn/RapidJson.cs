/*
 * Encodes Lua values as JSON text and sets up the module that scripts see. Open runs the Lua
 * source, then calls the factory it returns with the codec and the native decoder; the factory
 * calls Init before it returns the module table, so the two marking metatables and the kind lookup
 * are in place before a script can encode or decode. Encode drives Write, which recurses with
 * WriteTable through nested tables and counts the depth.
 */
using System.Text;
using System.Text.Json;

namespace Scripting.BuiltIn;

/// <summary>
/// The built-in "rapidjson" module: <c>encode(value [, {pretty=, sort_keys=}])</c>, <c>decode(text)</c>,
/// <c>null</c> (the value JSON null decodes to, and encodes from), and <c>object(t)</c> / <c>array(t)</c>, which
/// mark a table so it encodes as that kind even when empty. Decoded objects and arrays carry the same marks.
/// </summary>
public sealed partial class RapidJson
{
    /// <summary>
    /// The type check in M.decode has to stay ahead of cdecode, which reads its argument as a
    /// string without checking. Only a literal true switches an option on. The kind lookup passed
    /// to Init reads __jsontype from whatever metatable a table has, so a script's own metatable
    /// can choose the kind too.
    /// </summary>
    const string Source = """
        return function(codec, cdecode)
        local objmt = { __jsontype = 'object' }
        local arrmt = { __jsontype = 'array' }
        local M = { _NAME = 'rapidjson' }
        M.null = codec.Null
        function M.object(t) return setmetatable(t or {}, objmt) end
        function M.array(t) return setmetatable(t or {}, arrmt) end
        function M.decode(s)
          if type(s) ~= 'string' then error('rapidjson.decode expects a string, got ' .. type(s), 2) end
          return cdecode(s)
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
    /// <summary>
    /// Limits both directions: the JSON reader takes it as its maximum depth, and Write throws
    /// above it, which is also what ends a table that contains itself.
    /// </summary>
    const int MaxDepth = 200;

    readonly LuaEnv _env;
    /// <summary>
    /// Null until Init runs; the decoder then leaves tables unmarked.
    /// </summary>
    LuaTable? _objectMeta, _arrayMeta;
    Func<LuaTable, string?>? _kindOf;

    RapidJson(LuaEnv env) => _env = env;

    /// <summary>Module opener for <see cref="LuaEnv.AddBuildin(string, Func{LuaEnv, object})"/>.</summary>
    public static object? Open(LuaEnv env)
    {
        var codec = new RapidJson(env);
        using var factory = (LuaFunction)env.DoString(Source, "=[rapidjson]")[0]!;
        using var decode = env.NativeFunction(codec.DecodeOnStack);
        return factory.Call(codec, decode)[0];
    }

    public JsonNull Null => NullValue;

    public void Init(LuaTable objectMeta, LuaTable arrayMeta, Func<LuaTable, string?> kindOf)
    {
        _objectMeta = objectMeta;
        _arrayMeta = arrayMeta;
        _kindOf = kindOf;
    }

    /// <summary>Decodes as <c>rapidjson.decode</c> does: a table handle, or a string, number, boolean or <see cref="NullValue"/>.</summary>
    public object? Decode(string text) => DecodeText(text);

    public string Encode(object? value, bool pretty, bool sortKeys)
    {
        // The writer must be disposed before the buffer is read, since disposal flushes its last
        // bytes. GetBuffer returns the whole backing array, so the text is cut at Length.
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
                // Keeps whole floats floats across a round trip: 3.0 is written as 3.0, not 3,
                // which the decoder would read as an integer.
                if (d == Math.Floor(d) && Math.Abs(d) < 1e15) w.WriteRawValue(d.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                else w.WriteNumberValue(d);
                break;
            case float f: Write(w, (double)f, sortKeys, depth); break;
            case string s: w.WriteStringValue(s); break;
            case LuaTable t: WriteTable(w, t, sortKeys, depth); break;
            default: throw new InvalidOperationException($"rapidjson.encode: cannot encode a value of type {v.GetType().Name}");
        }
    }

    /// <summary>
    /// An explicit mark decides the kind; unmarked tables are arrays only if non-empty with keys
    /// exactly 1..n, so an unmarked {} becomes an object.
    /// </summary>
    void WriteTable(Utf8JsonWriter w, LuaTable t, bool sortKeys, int depth)
    {
        string? kind = _kindOf?.Invoke(t);
        var entries = new List<KeyValuePair<object?, object?>>();
        foreach (var kv in t) entries.Add(kv);
        bool isArray = kind == "array" || (kind == null && entries.Count > 0 && IsSequence(entries));
        if (isArray)
        {
            // A table marked as an array is written from 1 to its length only, so its string keys
            // do not appear.
            long n = t.Length;
            w.WriteStartArray();
            for (long i = 1; i <= n; i++) Write(w, t.RawGet(i), sortKeys, depth + 1);
            w.WriteEndArray();
        }
        else
        {
            var fields = entries.Select(kv => (key: KeyText(kv.Key), kv.Value)).ToList();
            // Ordinal order compares the key texts, so number keys sort as text: "10" comes before
            // "2".
            if (sortKeys) fields.Sort((a, b) => string.CompareOrdinal(a.key, b.key));
            w.WriteStartObject();
            foreach (var (key, val) in fields)
            {
                w.WritePropertyName(key);
                Write(w, val, sortKeys, depth + 1);
            }
            w.WriteEndObject();
        }
        // Tables and other references among the entries are handles, released only here because
        // the object branch still writes from them.
        foreach (var kv in entries)
        {
            (kv.Value as LuaRef)?.Dispose();
            (kv.Key as LuaRef)?.Dispose();
        }
    }

    /// <summary>
    /// With count distinct integer keys, all at least 1, finding each of 1..count proves there is
    /// no gap. Keys 1 and 3 fail at 2, so that table is written as an object.
    /// </summary>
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
