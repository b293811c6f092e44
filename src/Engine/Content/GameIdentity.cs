using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Engine.Content;

/// <summary>
/// Who the content is: the file "game.json" beside the content rules (copied into every build) with the game's
/// id, display name, version and entry scene. The id names the game's own data folder, so it must be a plain
/// folder name; the name is the window title. A file without an id is allowed (the Player then warns and
/// names the data folder after the content path).
/// </summary>
public sealed record GameIdentity(string? Id, string Name, string Version, string? Scene)
{
    public const string FileName = "game.json";

    static readonly Regex _idPattern = new("^[a-z0-9][a-z0-9._-]{0,63}$", RegexOptions.CultureInvariant);

    /// <summary>Reads FOLDER/game.json; null when the folder has none. Throws <see cref="InvalidDataException"/> when it is broken.</summary>
    public static GameIdentity? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        return Parse(File.ReadAllText(path), path);
    }

    public static GameIdentity Parse(string json, string source)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new InvalidDataException($"{source}: the top level must be an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON ({e.Message})");
        }
        string? id = Text(root, "id", source);
        if (id != null && !_idPattern.IsMatch(id))
            throw new InvalidDataException($"{source}: id '{id}' must be 1-64 lower-case letters, digits, '.', '_' or '-', starting with a letter or digit");
        var scene = Text(root, "scene", source);
        if (scene != null && (scene.Length == 0 || scene.Contains('\\') || scene.StartsWith('/') || scene.Split('/').Contains("..")))
            throw new InvalidDataException($"{source}: scene '{scene}' must be an asset key such as \"assets/scenes/main.scene.json\"");
        return new GameIdentity(id, Text(root, "name", source) ?? id ?? "Korin", Text(root, "version", source) ?? "0.0.0", scene?.ToLowerInvariant());
    }

    static string? Text(JsonObject root, string field, string source) => root[field] switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => throw new InvalidDataException($"{source}: \"{field}\" must be a string"),
    };

    /// <summary>The id used for content that declares none: stable for one content folder, different for another.</summary>
    public static string FallbackId(string contentFolder)
    {
        var full = Path.GetFullPath(contentFolder).TrimEnd(Path.DirectorySeparatorChar);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return "unnamed-" + Convert.ToHexStringLower(hash.AsSpan(0, 6));
    }

    /// <summary>The default data folder of the game <paramref name="id"/>: one folder per game under the user's data folder.</summary>
    public static string DataFolderFor(string id)
    {
        if (!_idPattern.IsMatch(id)) throw new ArgumentException($"'{id}' is not a game id", nameof(id));
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "Korin", id);
    }
}
