/*
 * Guards the script reference on three levels: the checked-in text against a fresh Render, single
 * members of the surface that ScriptSurface reads from the assemblies, and the exit codes of the
 * api-docs command. The first test reads the repository's own file, while the command test writes
 * to a temporary folder and leaves the repository untouched.
 */
using Korin.Tools.Docs;
using Scripting.Surface;

namespace Shell.Tests;

/// <summary>The script reference in docs/api.md is generated from the code and must match it.</summary>
public class ApiDocsTests
{
    static string RepoFile(string rel) => Path.Combine(Repo.Root, rel);

    [Fact]
    public void TheCheckedInReferenceIsCurrent()
    {
        var path = RepoFile(Path.Combine("docs", "api.md"));
        Assert.True(File.Exists(path), $"docs/api.md is missing; run: {ApiDocsVerb.CommandLine}");
        // The comparison is exact, so a difference in line endings or trailing space fails too; on
        // failure the message names the command to run.
        Assert.True(File.ReadAllText(path) == ApiDocsVerb.Render(),
            $"docs/api.md does not match the public members scripts can reach; regenerate it with: {ApiDocsVerb.CommandLine}");
    }

    [Theory]
    [InlineData("Korin", "UpdateManager", "static method AddUpdateFunc(UpdateManager.UpdateFunc func): LinkedListNode<UpdateManager.UpdateFunc>")]
    [InlineData("Engine", "Input", "static method GetKeyDown(KeyCode key): bool")]
    [InlineData("Engine", "KeyCode", "Enter = 257")]
    [InlineData("Engine.Rendering", "Camera2D", "method ScreenToWorld(Vector2 screen): Vector3")]
    [InlineData("Engine.Content", "GameIdentity", "new(string Id, string Name, string Version, string Scene)")]
    [InlineData("", "LaunchScene", "field sceneName: string")]
    public void TheSurfaceNamesWhatScriptsUse(string ns, string type, string member)
    {
        // Single throws unless exactly one type has this namespace and name, so a renamed or
        // doubled type fails before its members are looked at.
        var t = ScriptSurface.Read(ApiDocsVerb.Assemblies).Single(x => x.Namespace == ns && x.Name == type);
        Assert.Contains(member, t.Members);
        Assert.DoesNotContain(t.Members, m => m.Contains(" get_") || m.Contains(" set_")); // accessors show as properties
    }

    [Fact]
    public void CheckModeTellsAStaleFileFromACurrentOne()
    {
        var dir = Directory.CreateTempSubdirectory("korin-apidocs").FullName;
        try
        {
            var file = Path.Combine(dir, "api.md");
            var o = new StringWriter();
            var e = new StringWriter();
            Assert.Equal(0, Korin.Tools.Program.Run(["api-docs", file], o, e));
            Assert.Equal(0, Korin.Tools.Program.Run(["api-docs", file, "--check"], o, e));
            // One extra line makes the file stale: the first run wrote it and returned 0, --check
            // then agreed, and now --check must return 1.
            File.AppendAllText(file, "- `method Gone(): void`\n");
            Assert.Equal(1, Korin.Tools.Program.Run(["api-docs", file, "--check"], o, e));
            Assert.Contains("out of date", e.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
