using System.Diagnostics;
using System.IO.Compression;

namespace Player.Tests;

/// <summary>`new`, then `package`, then the packaged game run from a clean folder on a machine path without .NET.</summary>
public sealed class PackageTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("korin-package").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public async Task ANewGamePackagedForLinuxRunsHeadlessFromACleanFolderWithoutDotnet()
    {
        if (!OperatingSystem.IsLinux()) return; // the package under test is the Linux one
        var game = GameFolderTests.NewGame(_root, "Tiny Quest", "tiny");
        var dist = Path.Combine(_root, "dist");
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Korin.Tools.Program.Run(["package", game, dist, "--runtime", "linux-x64"], o, e);
        Assert.True(code == 0, $"package exited {code}: {e}{o}");
        var zip = Path.Combine(dist, "Tiny Quest-linux-x64.zip");
        Assert.True(File.Exists(zip), o.ToString());
        Assert.Empty(Directory.GetDirectories(dist, ".*")); // no staging left behind

        var clean = Path.Combine(_root, "clean");
        ZipFile.ExtractToDirectory(zip, clean);
        var folder = Path.Combine(clean, "Tiny Quest");
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).ToArray();
        Assert.Contains("libraylib.so", files);
        Assert.DoesNotContain("raylib.dll", files); // the Windows and macOS natives stay out
        Assert.DoesNotContain(files, f => f!.EndsWith(".dylib", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(folder, "runtimes")), "only this runtime's native libraries, at the top");
        Assert.Equal("tiny-quest", Engine.Content.GameIdentity.Load(Path.Combine(folder, "StreamingAssets"))!.Id);

        // No dotnet on the path, no DOTNET_ROOT: the self-contained host must carry its own runtime.
        var psi = new ProcessStartInfo(Path.Combine(folder, "Tiny Quest")) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = clean };
        psi.Environment.Clear();
        psi.Environment["PATH"] = "/usr/bin:/bin";
        psi.Environment["HOME"] = Path.Combine(_root, "home");
        foreach (var a in new[] { "--headless", "--frames", "10" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the packaged game did not finish");
        var errText = await err;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errText}");
        Assert.Contains("game started", errText); // its scene loaded and the scene's script ran
        Assert.DoesNotContain("Exception", errText);
        Assert.True(Directory.Exists(Path.Combine(_root, "home", ".local", "share", "Korin", "tiny-quest")), "the game's own data folder");
    }

    [Theory]
    [InlineData("Tiny Quest", "Tiny Quest")]
    [InlineData("Zap: the \"game\"/2", "Zap the game2")]
    public void ExecutableNamesKeepOnlySafeCharacters(string name, string expected) =>
        Assert.Equal(expected, Korin.Tools.Games.PackageVerb.FileNameOf(name));
}
