using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korin;

namespace Korin.DevServers;

/// <summary>One bug report as the dev server received it.</summary>
public sealed record BugRecord(DateTimeOffset Received, string Route, string Content, JsonObject Fields);

/// <summary>
/// The dev server's bug-report inbox: signed HTTP bodies (checked against the shared key) and bug messages
/// over the game socket, kept in memory and appended as JSON lines under the data folder.
/// </summary>
public sealed class BugReportStore
{
    /// <summary>How far a body's "ts" may stray from the server's clock before it counts as replayed.</summary>
    public static readonly TimeSpan MaxClockSkew = TimeSpan.FromMinutes(10);

    readonly ConcurrentQueue<BugRecord> _records = new();
    readonly object _fileLock = new();

    /// <summary>The shared signing key; without one, HTTP reports are refused.</summary>
    public string? SignKey { get; set; }

    /// <summary>The key socket reports are encoded with, when the game encodes them.</summary>
    public string? MsgKey { get; set; }

    /// <summary>Folder of "bugreports.jsonl"; none keeps the reports in memory only.</summary>
    public string? DataDir { get; set; }

    public IReadOnlyCollection<BugRecord> Records => _records;

    /// <summary>Raised on the receiving thread after a report is stored.</summary>
    public event Action<BugRecord>? Received;

    /// <summary>Forgets the reports in memory (the file keeps them).</summary>
    public void Clear() => _records.Clear();

    public string? FilePath => DataDir == null ? null : Path.Combine(DataDir, "bugreports.jsonl");

    /// <summary>Checks and stores an HTTP body; returns the status code to answer and a short reason.</summary>
    public (int Status, string Reason) AcceptHttp(string body, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(SignKey)) return (403, "this server has no bug-report key (--bug-key-file or KORIN_BUG_SIGN_KEY)");
        JsonObject fields;
        try
        {
            if (JsonNode.Parse(body) is not JsonObject o) return (400, "the body is not a JSON object");
            fields = o;
        }
        catch (JsonException) { return (400, "the body is not JSON"); }
        string? ts = Str(fields, "ts"), sign = Str(fields, "sign"), content = Str(fields, "content");
        if (ts == null || sign == null || content == null) return (400, "the body needs \"ts\", \"sign\" and \"content\" texts");
        if (!long.TryParse(ts, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var secs)
            || Math.Abs(now.ToUnixTimeSeconds() - secs) > MaxClockSkew.TotalSeconds)
            return (403, "\"ts\" is not a time near the server's");
        var expected = Encoding.ASCII.GetBytes(LogProcessor.Sign(ts, SignKey));
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sign)))
            return (403, "bad signature");
        fields.Remove("sign");
        Add(new BugRecord(now, "http", content, fields));
        return (200, "ok");
    }

    /// <summary>Takes a socket text that is a bug message ("[cmd,{...}]", possibly encoded); false for any
    /// other message, which the endpoint then handles as usual.</summary>
    public bool TryAcceptSocket(string text, DateTimeOffset now)
    {
        var parsed = ParseSocketMessage(text);
        if (parsed == null && !string.IsNullOrEmpty(MsgKey) && LooksEncoded(text))
        {
            var decoded = Sec.Pack1Decode2(text, MsgKey);
            if (decoded != null) parsed = ParseSocketMessage(Encoding.UTF8.GetString(decoded));
        }
        if (parsed == null) return false;
        Add(new BugRecord(now, "socket", Str(parsed, "content") ?? "", parsed));
        return true;
    }

    static JsonObject? ParseSocketMessage(string text)
    {
        if (text.Length < 4 || text[0] != '[') return null;
        try
        {
            if (JsonNode.Parse(text) is not JsonArray { Count: 2 } a) return null;
            if (a[0] is not JsonValue v || !v.TryGetValue<int>(out var cmd)) return null;
            if (a[1] is not JsonObject o || Str(o, "content") == null || !o.ContainsKey("err_t")) return null;
            var copy = (JsonObject)o.DeepClone();
            copy["cmd"] = cmd;
            return copy;
        }
        catch (JsonException) { return null; }
    }

    static bool LooksEncoded(string text) =>
        text.Length >= 8 && text.Length % 4 == 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=');

    static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    void Add(BugRecord r)
    {
        _records.Enqueue(r);
        Store(r);
        Received?.Invoke(r);
    }

    void Store(BugRecord r)
    {
        var path = FilePath;
        if (path == null) return;
        var line = new JsonObject
        {
            ["received"] = r.Received.ToString("o"),
            ["route"] = r.Route,
            ["report"] = r.Fields.DeepClone(),
        }.ToJsonString() + "\n";
        lock (_fileLock)
        {
            Directory.CreateDirectory(DataDir!);
            File.AppendAllText(path, line, new UTF8Encoding(false));
        }
    }

    /// <summary>The development page: newest first, every text escaped.</summary>
    public string Html()
    {
        var sb = new StringBuilder();
        sb.Append("<!doctype html><meta charset=\"utf-8\"><title>Bug reports</title>")
          .Append("<style>body{font-family:sans-serif;margin:1em}td,th{border-bottom:1px solid #ccc;padding:4px 8px;vertical-align:top;text-align:left}pre{margin:0;white-space:pre-wrap}</style>")
          .Append("<h1>Bug reports</h1><p>").Append(_records.Count).Append(" received. <a href=\"/bugs.json\">JSON</a></p>")
          .Append("<table><tr><th>received</th><th>route</th><th>details</th><th>content</th></tr>");
        foreach (var r in _records.Reverse())
        {
            var details = string.Join(", ", r.Fields.Where(p => p.Key != "content").Select(p => p.Key + "=" + p.Value?.ToJsonString()));
            sb.Append("<tr><td>").Append(WebUtility.HtmlEncode(r.Received.ToString("u"))).Append("</td><td>")
              .Append(r.Route).Append("</td><td>").Append(WebUtility.HtmlEncode(details)).Append("</td><td><pre>")
              .Append(WebUtility.HtmlEncode(r.Content)).Append("</pre></td></tr>");
        }
        return sb.Append("</table>").ToString();
    }

    public string Json()
    {
        var a = new JsonArray();
        foreach (var r in _records)
            a.Add(new JsonObject { ["received"] = r.Received.ToString("o"), ["route"] = r.Route, ["report"] = r.Fields.DeepClone() });
        return a.ToJsonString();
    }
}
