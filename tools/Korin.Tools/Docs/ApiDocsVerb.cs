using System.Reflection;
using System.Text;
using Scripting.Surface;

namespace Korin.Tools.Docs;

/// <summary>`api-docs OUT [--check]`: the reference of everything scripts reach, generated from the exported surface.</summary>
public sealed class ApiDocsVerb : IVerb
{
    public const string CommandLine = "dotnet run --project tools/Korin.Tools -- api-docs docs/api.md";

    public string Name => "api-docs";
    public string Summary => "write the reference of every class and member scripts can reach (docs/api.md)";
    public string Usage => $"""
        usage: Korin.Tools api-docs OUT [--check]

        Writes OUT (docs/api.md in the repository) from the public types of the engine and the shell, which
        scripts reach through `clr`: constructors, fields, properties, methods, events and enum values.
        With --check nothing is written; the exit code says whether OUT is current.
        Regenerate after changing public members:  {CommandLine}

        exit codes: 0 written (or current), 1 OUT differs from the code (--check), 2 bad usage
        """;

    public static IReadOnlyList<Assembly> Assemblies => [typeof(Engine.App).Assembly, typeof(Korin.LuaManager).Assembly];

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        bool check = args.Contains("--check");
        var pos = args.Where(a => !a.StartsWith("--")).ToArray();
        if (pos.Length != 1 || args.Any(a => a.StartsWith("--") && a != "--check"))
        {
            stderr.WriteLine("error: api-docs needs OUT (and optionally --check)");
            stderr.WriteLine(Usage);
            return 2;
        }
        var text = Render();
        if (check)
        {
            bool current = File.Exists(pos[0]) && File.ReadAllText(pos[0]) == text;
            (current ? stdout : stderr).WriteLine(current ? $"{pos[0]} is current" : $"{pos[0]} is out of date; run: {CommandLine}");
            return current ? 0 : 1;
        }
        var full = Path.GetFullPath(pos[0]);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full + ".tmp", text);
        File.Move(full + ".tmp", full, overwrite: true);
        stdout.WriteLine($"wrote {full}");
        return 0;
    }

    /// <summary>The whole reference as Markdown; depends only on the code.</summary>
    public static string Render()
    {
        var types = ScriptSurface.Read(Assemblies);
        var sb = new StringBuilder();
        sb.Append("# Script API reference\n\n");
        sb.Append("Every class and member that scripts reach through `clr` in the engine (`Engine.*`) and the shell\n");
        sb.Append("(`Korin.*`, `MyAstar`, the global classes): public constructors, fields, properties, methods, events\n");
        sb.Append("and enum values. A type `Engine.UI.Label` is `clr.Engine.UI.Label` in Lua; a global one such as\n");
        sb.Append("`LaunchScene` is `clr.LaunchScene`. How calls, overloads, delegates and events work from Lua:\n");
        sb.Append("[scripting.md](scripting.md); a guide to making a game: [making-a-game.md](making-a-game.md).\n\n");
        sb.Append($"Generated from the code; do not edit. After changing public members run `{CommandLine}`\n");
        sb.Append("(a test fails while this file is out of date).\n\n");
        sb.Append("Namespaces:");
        foreach (var ns in types.Select(t => t.Namespace).Distinct()) sb.Append($" [{NsTitle(ns)}](#{Anchor(NsTitle(ns))})");
        sb.Append("\n");
        string? current = null;
        foreach (var t in types)
        {
            if (t.Namespace != current)
            {
                current = t.Namespace;
                sb.Append($"\n## {NsTitle(current)}\n");
            }
            sb.Append($"\n### {t.Name}\n\n`clr.{(t.Namespace.Length > 0 ? t.Namespace + "." : "")}{LuaPath(t.Name)}`: {t.Kind}");
            if (t.BaseType != null) sb.Append($", derives from `{t.BaseType}`");
            sb.Append("\n\n");
            foreach (var m in t.Members) sb.Append($"- `{m}`\n");
            if (t.Members.Count == 0) sb.Append("- (no members)\n");
        }
        return sb.ToString();
    }

    static string NsTitle(string ns) => ns.Length == 0 ? "global" : ns;

    // Generic arity and nested types in Lua paths: Outer.Inner stays, type arguments are not part of the path.
    static string LuaPath(string name)
    {
        int lt = name.IndexOf('<');
        return lt < 0 ? name : name[..lt];
    }

    static string Anchor(string title) => new string(title.ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c is '-' or '_').ToArray());
}
