/*
 * Guards the structure of the solution from three sides: the reference tables of the built
 * assemblies, the text of the sources, and the checked-in list of members that scripts can reach.
 * The reference tests load each assembly from the test's output folder, so every name in the
 * tables needs its dll there. The surface test can also rewrite its list, when an environment
 * variable asks for it.
 */
using System.Reflection;
using Korin.Testing;

namespace Player.Tests;

/// <summary>
/// The layers point one way, the engine and the binding stay free of the Lua library's and the window's types, and
/// the members scripts reach change only on purpose.
/// </summary>
public class ArchitectureTests
{
    /// <summary>
    /// Only references between these names are judged by the layer test; one to an assembly missing
    /// here passes unnoticed.
    /// </summary>
    static readonly string[] _ours = ["Engine", "Scripting", "Shell", "Korin.Build", "Korin.DevServers", "Korin.Tools", "Korin.Samples", "Korin.Player"];

    /// <summary>
    /// Each row names an assembly and what it may reference. The entries are permissions, so an
    /// unused one does not fail.
    /// </summary>
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Engine", [] },
        { "Scripting", [] },
        { "Shell", ["Engine", "Scripting"] },
        { "Korin.Build", ["Engine", "Scripting", "Shell"] },
        { "Korin.DevServers", ["Engine", "Scripting", "Shell"] },
        { "Korin.Tools", ["Engine", "Scripting", "Shell", "Korin.Build", "Korin.DevServers"] },
        { "Korin.Samples", ["Engine"] },
        { "Korin.Player", ["Engine", "Scripting", "Shell", "Korin.Build", "Korin.DevServers", "Korin.Samples"] },
    };

    [Theory, MemberData(nameof(Layers))]
    public void EachLayerReferencesOnlyTheLayersBelowIt(string assembly, string[] allowed)
    {
        // System and third-party references drop out first, then the permitted ones. If Shell
        // referenced Engine, System.Runtime and Korin.Build, the first step would leave Engine and
        // Korin.Build, and the second Korin.Build, which fails the test.
        var ours = References(assembly).Where(_ours.Contains).ToArray();
        var reachingUp = ours.Except(allowed).ToArray();
        Assert.True(reachingUp.Length == 0, $"{assembly} references {string.Join(", ", reachingUp)}; it may reference only [{string.Join(", ", allowed)}]");
    }

    public static TheoryData<string, string> Libraries => new()
    {
        // library, the one assembly that may reference it
        { "KeraLua", "Scripting" },
        { "Raylib-cs", "Korin.Player" },
    };

    [Theory, MemberData(nameof(Libraries))]
    public void OnlyItsOwnLayerReferencesAThirdPartyLibrary(string library, string owner)
    {
        var users = _ours.Where(a => References(a).Contains(library)).ToArray();
        // A library that nobody references passes as well, since All holds for an empty list.
        Assert.True(users.All(u => u == owner), $"{library} is referenced by {string.Join(", ", users)}; only {owner} may");
    }

    [Fact]
    public void InsideThePlayerOnlyTheBackendUsesTheWindowLibrary()
    {
        // Assembly references cannot tell one source file from another, so the text is searched. A
        // mention in a comment counts too. Slashes are normalised so that the paths match the list
        // on Windows.
        var players = Directory.EnumerateFiles(Path.Combine(Repo.Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !Repo.IsBuildOutput(f))
            .Where(f => File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(Repo.Root, f).Replace('\\', '/'))
            .ToArray();
        // The backend's own files; a new one joins this list.
        string[] backend = ["src/Player/GlApi.cs", "src/Player/GlyphAtlas.cs", "src/Player/RaylibBackend.cs", "src/Player/RaylibBackend.Effects.cs"];
        Assert.True(players.Except(backend).ToArray() is [], "the window library is used outside the backend: " + string.Join(", ", players.Except(backend)));
    }

    const string UpdateCommand = "KORIN_UPDATE_SURFACE=1 dotnet test tests/Player.Tests --filter FullyQualifiedName~ArchitectureTests.ScriptSurface";

    [Fact]
    public void ScriptSurfaceMatchesTheCheckedInList()
    {
        var actual = ScriptSurfaceList.Read();
        var path = ScriptSurfaceList.FilePath;
        // In update mode the list is rewritten and the test passes without comparing anything.
        if (Environment.GetEnvironmentVariable("KORIN_UPDATE_SURFACE") == "1")
        {
            File.WriteAllText(path, ScriptSurfaceList.Render(actual));
            return;
        }
        // A missing file counts as an empty list, so every current line is reported as new.
        var expected = File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : new List<string>();
        var diff = ScriptSurfaceList.Diff(expected, actual);
        Assert.True(diff.Count == 0,
            $"The members scripts can reach changed ({diff.Count} lines; '-' gone, '+' new). If that is meant, rewrite " +
            $"{Path.GetRelativePath(Repo.Root, path)} with:\n  {UpdateCommand}\nand commit it.\n" + string.Join("\n", diff.Take(60)));
    }

    /// <summary>
    /// The comparison above works on sets and skips blank lines, so wrong order, duplicates or gaps
    /// would get past it; they are caught here.
    /// </summary>
    [Fact]
    public void TheCheckedInListIsSortedOneMemberALine()
    {
        var lines = File.ReadAllLines(ScriptSurfaceList.FilePath);
        Assert.Equal(lines.Order(StringComparer.Ordinal), lines);
        Assert.Equal(lines.Distinct().Count(), lines.Length);
        Assert.DoesNotContain("", lines);
    }

    /// <summary>
    /// The C# compiler records only assemblies whose types are really used, so a project reference
    /// without any use does not show up here.
    /// </summary>
    static string[] References(string assembly) =>
        Assembly.LoadFrom(Path.Combine(AppContext.BaseDirectory, assembly + ".dll"))
            .GetReferencedAssemblies().Select(n => n.Name!).ToArray();
}
