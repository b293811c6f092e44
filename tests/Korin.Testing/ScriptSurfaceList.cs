using System.Reflection;

namespace Korin.Testing;

/// <summary>
/// The script surface of the engine and the shell, and the checked-in file listing it
/// (<c>docs/script-surface.txt</c>, one sorted member a line).
/// </summary>
public static class ScriptSurfaceList
{
    public static string FilePath => Path.Combine(Repo.Root, "docs", "script-surface.txt");

    /// <summary>The lines for the engine and the shell (the shell's assembly is loaded from the test's output).</summary>
    public static List<string> Read() =>
        Scripting.ScriptSurface.Read(typeof(Engine.HeadlessHost).Assembly, Assembly.Load("Shell"));
}
