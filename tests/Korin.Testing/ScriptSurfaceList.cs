using System.Reflection;
using Scripting.Surface;

namespace Korin.Testing;

/// <summary>
/// The script surface of the engine and the shell as the checked-in file lists it (<c>docs/script-surface.txt</c>):
/// one sorted line a type (<c>Engine.Transform class : Engine.Component</c>) and a member
/// (<c>Engine.Transform property position: Vector3 { get; set; }</c>). The lines come from
/// <see cref="ScriptSurface"/>, the reader the API reference is generated from.
/// </summary>
public static class ScriptSurfaceList
{
    public static string FilePath => Path.Combine(Repo.Root, "docs", "script-surface.txt");

    /// <summary>The lines for the engine and the shell (the shell's assembly is loaded from the test's output).</summary>
    public static List<string> Read()
    {
        var lines = new List<string>();
        foreach (var t in ScriptSurface.Read([typeof(Engine.HeadlessHost).Assembly, Assembly.Load("Shell")]))
        {
            var owner = string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
            lines.Add($"{owner} {t.Kind}{(t.BaseType is { } b ? " : " + b : "")}");
            lines.AddRange(t.Members.Select(m => owner + " " + m));
        }
        lines.Sort(StringComparer.Ordinal);
        return lines.Distinct().ToList();
    }

    /// <summary>The lines as the file holds them: one a line, a final newline.</summary>
    public static string Render(IEnumerable<string> lines) => string.Join("\n", lines) + "\n";

    /// <summary>Lines of <paramref name="expected"/> missing from <paramref name="actual"/> ("- ") and new ones ("+ ").</summary>
    public static List<string> Diff(IReadOnlyCollection<string> expected, IReadOnlyCollection<string> actual)
    {
        var had = new HashSet<string>(expected, StringComparer.Ordinal);
        var has = new HashSet<string>(actual, StringComparer.Ordinal);
        return expected.Where(l => !has.Contains(l)).Select(l => "- " + l)
            .Concat(actual.Where(l => !had.Contains(l)).Select(l => "+ " + l)).ToList();
    }
}
