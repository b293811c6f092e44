/*
 * Reads the rules file into immutable settings for the content build. Load is the only way to get
 * a ContentRules: it parses the JSON, validates each bundle and encrypt rule and fills in
 * defaults, reporting mistakes as ContentBuildException. Each EncryptRule turns its glob into an
 * anchored regex when constructed, and CodeFor later tries those patterns in file order. Whether
 * the named folders, files and dependencies exist is not checked here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Korin.Build;

/// <summary>One bundle of the rules file: its name, the folders and single files it takes, extra dependencies.</summary>
public sealed record BundleRule(string Name, IReadOnlyList<string> Folders, IReadOnlyList<string> Files, IReadOnlyList<string> Dependencies);

/// <summary>Files whose key matches <see cref="Match"/> (a glob: * within a segment, ** across segments) get <see cref="Code"/>.</summary>
public sealed record EncryptRule(string Match, int Code)
{
    /// <summary>
    /// Only the glob is put in lower case and the regex stays case-sensitive, so keys must arrive
    /// in lower case to match. The anchors make the glob cover the whole key.
    /// </summary>
    public Regex Pattern { get; } = new("^" + GlobToRegex(Match.ToLowerInvariant()) + "$", RegexOptions.CultureInvariant);

    static string GlobToRegex(string glob)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < glob.Length; i++)
        {
            char c = glob[i];
            // The double star has to be tested before the single one, or it would be read as two
            // stars that cannot cross a slash.
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*')
            {
                i++;
                if (i + 1 < glob.Length && glob[i + 1] == '/') { i++; sb.Append("(?:.*/)?"); }
                else sb.Append(".*");
            }
            else if (c == '*') sb.Append("[^/]*");
            else if (c == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(c.ToString()));
        }
        return sb.ToString();
    }
}

/// <summary>
/// The content rules file (SRC/content.rules.json, see docs/formats.md): which folders and files form which
/// bundle, which files are encrypted with which code, and the compression bound of encrypted text.
/// </summary>
public sealed class ContentRules
{
    public const string FileName = "content.rules.json";

    public IReadOnlyList<BundleRule> Bundles { get; }
    public IReadOnlyList<EncryptRule> Encrypt { get; }
    /// <summary>Encrypted text longer than this many bytes is compressed inside its frame.</summary>
    public int PackBound { get; }
    /// <summary>Whether archive entries are deflated.</summary>
    public bool Compress { get; }

    ContentRules(List<BundleRule> bundles, List<EncryptRule> encrypt, int packBound, bool compress)
    {
        Bundles = bundles;
        Encrypt = encrypt;
        PackBound = packBound;
        Compress = compress;
    }

    /// <summary>
    /// These names are written to the same folder as the bundles. The comparison ignores case
    /// because AssetBundles and assetbundles are one file on some file systems.
    /// </summary>
    static readonly HashSet<string> _reserved = new(StringComparer.OrdinalIgnoreCase) { "assetbundles", "assetlist.txt", "version.manifest" };
    /// <summary>
    /// A bundle name is used as a file name, so separators are excluded, and a leading dot or
    /// hyphen is refused.
    /// </summary>
    static readonly Regex _bundleName = new("^[A-Za-z0-9_][A-Za-z0-9_.-]*$");

    public static ContentRules Load(string path)
    {
        if (!File.Exists(path)) throw new ContentBuildException($"no rules file: {path} does not exist");
        JsonObject root;
        try
        {
            // Comments and trailing commas are accepted. JSON that parses but is not an object
            // gets its own message.
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new ContentBuildException($"{path}: the top level must be an object");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{path}: not valid JSON ({e.Message})");
        }
        // Casting a value of the wrong type, such as a number given as a name, throws
        // InvalidOperationException, which the catch below turns into a build error with the path.
        try
        {
            var bundles = new List<BundleRule>();
            // The array is required, though it may be empty. The order of its entries is kept and
            // becomes the order in which bundles are built.
            foreach (var n in root["bundles"] as JsonArray ?? throw new ContentBuildException($"{path}: needs a \"bundles\" array"))
            {
                var o = n as JsonObject ?? throw new ContentBuildException($"{path}: every bundle must be an object");
                var name = (string?)o["name"] ?? throw new ContentBuildException($"{path}: a bundle has no \"name\"");
                if (!_bundleName.IsMatch(name) || _reserved.Contains(name))
                    throw new ContentBuildException($"{path}: '{name}' cannot be a bundle name (letters, digits, _ . - only; not assetbundles, assetlist.txt, version.manifest)");
                if (bundles.Any(b => b.Name == name)) throw new ContentBuildException($"{path}: bundle '{name}' is defined twice");
                bundles.Add(new BundleRule(name, Strings(o["folders"], path, name), Strings(o["files"], path, name), Strings(o["dependencies"], path, name)));
            }
            var encrypt = new List<EncryptRule>();
            // A missing "encrypt" list means that nothing is encrypted. The order is kept because
            // CodeFor stops at the first match.
            foreach (var n in root["encrypt"] as JsonArray ?? [])
            {
                var o = n as JsonObject ?? throw new ContentBuildException($"{path}: every encrypt rule must be an object");
                var match = (string?)o["match"] ?? throw new ContentBuildException($"{path}: an encrypt rule has no \"match\"");
                // Only a whole number passes: 2 is accepted, while 2.5 and "2" end in the error.
                int code = o["code"] is JsonValue v && v.TryGetValue(out int c) ? c : throw new ContentBuildException($"{path}: encrypt rule '{match}' needs an integer \"code\"");
                if (code is < 0 or > 4) throw new ContentBuildException($"{path}: encrypt rule '{match}' has unknown code {code} (0 plain, 1/3 text asset, 2/4 script)");
                encrypt.Add(new EncryptRule(match, code));
            }
            // The bound defaults to 100 when absent. Zero is allowed and negative values are not.
            int bound = (int?)root["packBound"] ?? 100;
            if (bound < 0) throw new ContentBuildException($"{path}: \"packBound\" must not be negative");
            return new ContentRules(bundles, encrypt, bound, (bool?)root["compress"] ?? true);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new ContentBuildException($"{path}: {e.Message}");
        }
    }

    /// <summary>
    /// An absent list counts as empty, so a bundle may leave out those it does not use. Null
    /// entries are refused here, and entries of another type throw in the cast and are reported by
    /// Load.
    /// </summary>
    static List<string> Strings(JsonNode? n, string path, string bundle)
    {
        if (n == null) return [];
        var a = n as JsonArray ?? throw new ContentBuildException($"{path}: lists of bundle '{bundle}' must be arrays of strings");
        return a.Select(x => (string?)x ?? throw new ContentBuildException($"{path}: lists of bundle '{bundle}' must hold strings")).ToList();
    }

    /// <summary>The code of the first rule matching <paramref name="key"/>, or 0.</summary>
    public int CodeFor(string key)
    {
        // The first match wins, so a narrow rule with code 0 placed before a broad one exempts its
        // files from encryption.
        foreach (var r in Encrypt)
            if (r.Pattern.IsMatch(key)) return r.Code;
        return 0;
    }
}

/// <summary>
/// Derives directly from Exception, so the filters in Load, Check and ReadSprites do not catch it
/// and an error raised inside them is not wrapped twice.
/// </summary>
public sealed class ContentBuildException(string message) : Exception(message);
