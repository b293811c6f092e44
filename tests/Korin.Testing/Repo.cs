namespace Korin.Testing;

/// <summary>The checkout the tests run from: its root (the folder holding Korin.sln) and its own files.</summary>
public static class Repo
{
    static readonly Lazy<string> _root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korin.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Korin.sln above " + AppContext.BaseDirectory);
    });

    public static string Root => _root.Value;

    /// <summary>Whether a path lies in a build's bin or obj folder.</summary>
    public static bool IsBuildOutput(string path)
    {
        var p = path.Replace('\\', '/');
        return p.Contains("/bin/", StringComparison.Ordinal) || p.Contains("/obj/", StringComparison.Ordinal);
    }
}
