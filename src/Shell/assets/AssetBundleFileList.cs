using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korin;

/// <summary>The asset list file: {"list": ["key|bundle|code", ...]}; other members are ignored.</summary>
public class AssetBundleFileList
{
    [JsonPropertyName("list")]
    public List<string>? list { get; set; }

    /// <summary>Reads the list's text; a list without a "list" array is as broken as one whose JSON is bad.</summary>
    public static AssetBundleFileList Parse(string json)
    {
        var file = JsonSerializer.Deserialize<AssetBundleFileList>(TextUtf8.SkipBom(json)) ?? throw new JsonException("the asset list is null");
        if (file.list == null) throw new JsonException("the asset list has no \"list\" array");
        if (file.list.Contains(null!)) throw new JsonException("the asset list has an entry that is null, not text");
        return file;
    }

    /// <summary>One entry split at "|" without empty fields; fewer than two fields is an error.</summary>
    public static (string key, string bundle, int? code) ParseEntry(string entry)
    {
        var fields = entry.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 2) throw new FormatException($"asset list entry '{entry}' has fewer than two fields");
        string key = fields[0].Trim().ToLowerInvariant();
        string bundle = fields[1].Trim();
        int? code = null;
        if (fields.Length > 2)
        {
            var f = fields[2].Trim();
            if (!int.TryParse(f, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var c))
                throw new FormatException($"asset list entry '{entry}' has a code '{fields[2]}' that is not an integer");
            code = c;
        }
        return (key, bundle, code);
    }
}
