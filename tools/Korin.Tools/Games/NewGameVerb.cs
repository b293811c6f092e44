/*
 * Writes a starter game by unpacking template files embedded in this assembly as resources. Run
 * checks the arguments, derives the id with IdOf and refuses a folder that holds anything, all
 * before the first write. Write then copies each resource to the same relative path, filling in
 * the id and name in everything but PNG images.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Content;

namespace Korin.Tools.Games;

/// <summary>`new NAME DIR`: writes a small working game (rules, scene, script, sprite, UI label, manifests).</summary>
public sealed class NewGameVerb : IVerb
{
    /// <summary>
    /// Resources whose names start with this are the template; the rest of the name is the path
    /// below the game folder.
    /// </summary>
    const string ResourcePrefix = "template/";

    public string Name => "new";
    public string Summary => "write a small working game folder to start from";
    public string Usage => """
        usage: Korin.Tools new NAME DIR

        Writes a game named NAME into DIR (which must be missing or empty): game.json (id, name, version,
        first scene), content.rules.json, a scene with a sprite and a UI canvas, assets/lua/main.lua.txt
        (the sprite moves with the arrow keys or WASD, Space recolours it, a click sends it to the pointer),
        version.manifest and a README. The id is NAME in lower case with other characters turned into '-'.
        Play it with: dotnet run --project src/Player -- --game DIR --watch

        exit codes: 0 written, 1 DIR is not empty or cannot be written, 2 bad usage
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 2 || args.Any(a => a.StartsWith("--")))
        {
            stderr.WriteLine("error: new needs NAME and DIR");
            stderr.WriteLine(Usage);
            return 2;
        }
        string name = args[0].Trim(), dir = Path.GetFullPath(args[1]);
        var id = IdOf(name);
        // A name made only of punctuation, such as "!!!", has no id left and is refused as bad
        // usage.
        if (name.Length == 0 || id == null)
        {
            stderr.WriteLine($"error: '{args[0]}' cannot name a game: it needs a letter or digit");
            return 2;
        }
        // A missing folder passes, as Write creates it. Since any entry at all stops the run,
        // Write has no earlier files to overwrite.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
        {
            stderr.WriteLine($"error: {dir} is not empty; pick a new folder");
            return 1;
        }
        var files = Write(dir, name, id);
        stdout.WriteLine($"wrote game '{name}' (id {id}) to {dir}: {files} files");
        stdout.WriteLine($"play it:  dotnet run --project src/Player -- --game {args[1]} --watch");
        return 0;
    }

    /// <summary>The game id for a display name: lower case, runs of other characters as one '-'; null when nothing is left.</summary>
    public static string? IdOf(string name)
    {
        // "My Game! 2" becomes "my game! 2", then "my-game-2", since the run "! " gives a single
        // dash. Separators at the ends are trimmed.
        var id = Regex.Replace(name.ToLowerInvariant(), "[^a-z0-9._]+", "-").Trim('-', '.', '_');
        // The cut at 64 characters can leave a separator last, so the end is trimmed again; the
        // start is already a letter or digit.
        if (id.Length > 64) id = id[..64].TrimEnd('-', '.', '_');
        return id.Length == 0 ? null : id;
    }

    static int Write(string dir, string name, string id)
    {
        var asm = typeof(NewGameVerb).Assembly;
        int n = 0;
        foreach (var res in asm.GetManifestResourceNames().Where(r => r.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            // A backslash is no separator outside Windows and would end up inside the file name.
            var rel = res[ResourcePrefix.Length..].Replace('\\', '/');
            var path = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var s = asm.GetManifestResourceStream(res)!;
            using var mem = new MemoryStream();
            s.CopyTo(mem);
            var bytes = mem.ToArray();
            // Images are copied byte for byte, since a round trip through UTF-8 text would damage
            // them. Any other binary kind added to the template needs the same exception. The id
            // goes in before the name, so a name containing "{{id}}" is left as typed.
            if (!rel.EndsWith(".png", StringComparison.Ordinal))
                bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("{{id}}", id).Replace("{{name}}", JsonSafe(name)));
            File.WriteAllBytes(path, bytes);
            n++;
        }
        return n;
    }

    // The name lands inside JSON strings (and plain text); quotes and backslashes would break the JSON.
    static string JsonSafe(string name) => name.Replace("\\", "").Replace("\"", "'");
}
