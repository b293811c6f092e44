using System.Text.Json;

namespace Korin;

/// <summary>
/// How the log processor reports: the endpoint and identifiers, the signing key, which log types count and
/// which words silence a line. Read from the scripts' JSON; keys match in any letter case.
/// </summary>
public sealed class BugReportConfig
{
    public string url = "";
    public string buildv = "";
    public string updatev = "";
    public int aid;
    public int uid;
    public string client_b = "";
    public string sign = "";
    public int level;
    public int cmd;
    public List<string>? filter_words;

    /// <summary>Parses the configuration; a malformed text or a value of the wrong kind throws
    /// <see cref="JsonException"/> whose message says what and where.</summary>
    public static BugReportConfig Parse(string conf)
    {
        using var doc = JsonDocument.Parse(conf ?? throw new JsonException("the configuration is null"));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the configuration must be a JSON object, not {doc.RootElement.ValueKind}");
        var c = new BugReportConfig();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name.ToLowerInvariant())
            {
                case "url": c.url = Text(p.Name, v); break;
                case "buildv": c.buildv = Text(p.Name, v); break;
                case "updatev": c.updatev = Text(p.Name, v); break;
                case "aid": c.aid = Int(p.Name, v); break;
                case "uid": c.uid = Int(p.Name, v); break;
                case "client_b": c.client_b = Text(p.Name, v); break;
                case "sign": c.sign = Text(p.Name, v); break;
                case "level": c.level = Int(p.Name, v); break;
                case "cmd": c.cmd = Int(p.Name, v); break;
                case "filter_words":
                    if (v.ValueKind == JsonValueKind.Null) { c.filter_words = null; break; }
                    if (v.ValueKind != JsonValueKind.Array) throw Wrong(p.Name, "a list of texts", v);
                    var words = new List<string>();
                    foreach (var w in v.EnumerateArray())
                    {
                        if (w.ValueKind != JsonValueKind.String) throw Wrong(p.Name, "a list of texts", w);
                        words.Add(w.GetString()!);
                    }
                    c.filter_words = words;
                    break;
            }
        }
        return c;
    }

    /// <summary>Whether a line of this type is reported at <see cref="level"/>.</summary>
    public bool Reports(int type) => level switch
    {
        0 => type is 1 or 4,
        1 => type is 0 or 1 or 4,
        _ => type != 3,
    };

    /// <summary>Whether the message holds a filter word, in any letter case.</summary>
    public bool Filters(string message)
    {
        var words = filter_words;
        if (words == null) return false;
        foreach (var w in words)
            if (message.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // The key must never reach a log line or a screen.
    public override string ToString() => $"BugReportConfig(url={url}, aid={aid}, uid={uid}, level={level}, cmd={cmd}, sign={(sign.Length > 0 ? "set" : "empty")})";

    static string Text(string key, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Null => "",
        _ => throw Wrong(key, "a text", v),
    };

    static int Int(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        throw Wrong(key, "a 32-bit whole number", v);
    }

    static JsonException Wrong(string key, string want, JsonElement got) =>
        new($"bug report configuration: \"{key}\" must be {want}, got {got.ValueKind}");
}
