/*
 * Turns a game folder into a runnable folder and a zip. Run settles the options, runtime, project
 * and executable name first, then works in a staging folder inside OUT: it builds the content,
 * publishes the Player through `dotnet publish`, swaps the content in and renames the executable.
 * Only then is the finished folder moved to OUT/NAME, zipped in staging, and the zip moved into
 * place. The staging folder is removed on success and failure alike.
 */
using System.Diagnostics;
using System.IO.Compression;
using Engine.Content;
using Korin.Build;

namespace Korin.Tools.Games;

/// <summary>`package DIR OUT [--runtime RID] [--name NAME]`: a self-contained Player with the game's content, and its zip.</summary>
public sealed class PackageVerb : IVerb
{
    /// <summary>
    /// The accepted values of --runtime; ThisRuntime must return one of these, as its result goes
    /// through the same test.
    /// </summary>
    public static readonly string[] Runtimes = ["linux-x64", "win-x64", "osx-arm64"];
    const string PlayerProjectRel = "src/Player/Player.csproj";
    const string PlayerExe = "Korin.Player";

    public string Name => "package";
    public string Summary => "build a game folder into a self-contained Player folder and zip that run without .NET";
    public string Usage => $"""
        usage: Korin.Tools package DIR OUT [--runtime {string.Join("|", Runtimes)}] [--name NAME] [--player-project CSPROJ]

        Builds the content of game folder DIR, publishes a self-contained Player for the runtime (default: this
        machine's), puts the content in its StreamingAssets folder and writes OUT/NAME/ and OUT/NAME-RUNTIME.zip.
        NAME (default: the name in DIR/game.json) is the executable's name; the window title is the game's name.
        Only the native libraries of that runtime are included; the result needs no .NET installed.
        The Player project is found above this tool ({PlayerProjectRel}); --player-project names it otherwise.
        Publishing needs the runtime packs for the runtime, which `dotnet publish` restores from NuGet.

        exit codes: 0 packaged, 1 content or publish failure, 2 bad usage
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? runtime = null, name = null, project = null;
        var pos = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option standing last fails the length guard and drops to the -- case, which
                // is why that message also says "missing value". Otherwise the next argument is
                // taken as the value whatever it looks like.
                case "--runtime" when i + 1 < args.Length: runtime = args[++i]; break;
                case "--name" when i + 1 < args.Length: name = args[++i]; break;
                case "--player-project" when i + 1 < args.Length: project = args[++i]; break;
                case var a when a.StartsWith("--"):
                    stderr.WriteLine($"error: unknown option or missing value: {a}");
                    stderr.WriteLine(Usage);
                    return 2;
                default: pos.Add(args[i]); break;
            }
        }
        if (pos.Count != 2)
        {
            stderr.WriteLine("error: package needs DIR and OUT");
            stderr.WriteLine(Usage);
            return 2;
        }
        runtime ??= ThisRuntime();
        if (!Runtimes.Contains(runtime))
        {
            stderr.WriteLine($"error: runtime '{runtime}' is not one of {string.Join(", ", Runtimes)}");
            return 2;
        }
        string src = Path.GetFullPath(pos[0]), outDir = Path.GetFullPath(pos[1]);
        // The existence test below covers a path given with --player-project as well as a found
        // one, before any slow work starts.
        project ??= FindPlayerProject();
        if (project == null || !File.Exists(project))
        {
            stderr.WriteLine($"error: the Player project ({PlayerProjectRel}) was not found above {AppContext.BaseDirectory}; pass --player-project");
            return 1;
        }

        GameIdentity? identity;
        try
        {
            identity = GameIdentity.Load(src);
        }
        catch (InvalidDataException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        // The fallback runs from the game's name to its id to the folder's name. Only this derived
        // name is cleaned: a game called "Star: Quest!" gives "Star Quest".
        name ??= FileNameOf(identity?.Name ?? identity?.Id ?? Path.GetFileName(src));
        // A name from --name has to be clean already, so "Star: Quest" is refused rather than
        // silently altered. A derived name can fail only by being empty, for instance when it held
        // no ASCII letters or digits.
        if (name.Length == 0 || name != FileNameOf(name))
        {
            stderr.WriteLine($"error: '{name}' cannot name an executable (letters, digits, space, . _ - only)");
            return 2;
        }

        // Being inside OUT keeps staging on the same volume as the results, which Directory.Move
        // needs. The name and runtime in it keep runs for different targets apart.
        var staging = Path.Combine(outDir, $".{name}-{runtime}.staging");
        try
        {
            // A run that was killed never reached its finally block, so its leftovers are cleared
            // before starting.
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            var content = Path.Combine(staging, "content");
            stdout.WriteLine($"building the content of {src}");
            new ContentBuilder().Build(src, content);

            var publish = Path.Combine(staging, "publish");
            stdout.WriteLine($"publishing a self-contained Player for {runtime} (this takes a while the first time)");
            var (code, log) = Dotnet(["publish", project, "-c", "Release", "-r", runtime, "--self-contained", "true",
                "-p:DebugType=none", "-p:KorinSkipContent=true", "-nologo", "-v", "quiet", "-o", publish]);
            // The captured output of the child process is shown only on failure. An earlier
            // package in OUT is still untouched at this point.
            if (code != 0)
            {
                stderr.WriteLine($"error: dotnet publish failed (exit {code}):");
                stderr.WriteLine(log);
                return 1;
            }

            // The Player's own build carries the demo's content; the game's replaces it.
            var streaming = Path.Combine(publish, "StreamingAssets");
            // Deleting first is also what lets CopyTree work, because File.Copy throws on a file
            // that already exists.
            if (Directory.Exists(streaming)) Directory.Delete(streaming, true);
            CopyTree(content, streaming);
            string exeSuffix = runtime.StartsWith("win", StringComparison.Ordinal) ? ".exe" : "";
            // The app host finds Korin.Player.dll by the name written into it, so it can carry the game's name.
            File.Move(Path.Combine(publish, PlayerExe + exeSuffix), Path.Combine(publish, name + exeSuffix));

            var final = Path.Combine(outDir, name);
            // The previous folder is dropped only once the new one is complete. Its name has no
            // runtime, so packaging for another runtime replaces it, while the zips, which carry
            // the runtime, stand side by side.
            if (Directory.Exists(final)) Directory.Delete(final, true);
            Directory.Move(publish, final);
            var zip = Path.Combine(outDir, $"{name}-{runtime}.zip");
            var tmpZip = Path.Combine(staging, "package.zip");
            // Zipping comes after the move because Zip names the archive's top folder after the
            // folder it is given: NAME, not "publish". Writing to staging first keeps a
            // half-written archive from taking the final zip's name.
            Zip(final, tmpZip, name + exeSuffix);
            File.Move(tmpZip, zip, overwrite: true);
            stdout.WriteLine($"packaged {name} for {runtime}: {final}{Path.DirectorySeparatorChar} and {zip} ({new FileInfo(zip).Length / (1024 * 1024)} MB)");
            stdout.WriteLine($"run it: {Path.Combine(final, name + exeSuffix)}");
            return 0;
        }
        catch (ContentBuildException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
        }
    }

    /// <summary>
    /// The operating system alone decides; anything but Windows and macOS counts as linux-x64.
    /// </summary>
    static string ThisRuntime() =>
        OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx-arm64" : "linux-x64";

    /// <summary>The name with characters a file name may not hold dropped.</summary>
    public static string FileNameOf(string name) =>
        new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-').ToArray()).Trim(' ', '.');

    static string? FindPlayerProject()
    {
        // Climbs from the tool's own folder to the root, then does the same from the current
        // directory. The nearest match wins, and null means neither chain has the project.
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, PlayerProjectRel);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    static (int, string) Dotnet(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList quotes each argument itself, so paths with spaces need no care here.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang: a child blocked on a full error pipe would
        // never close its output.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, (output + err.Result).Trim());
    }

    static void CopyTree(string from, string to)
    {
        // Folders are made before files because File.Copy does not create them; this also carries
        // over empty ones.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    /// <summary>Zips the folder under its own name; the executable keeps its execute permission for unzip.</summary>
    static void Zip(string folder, string zipPath, string exeName)
    {
        var baseName = Path.GetFileName(folder);
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        // Ordinal sorting makes the entry order independent of how the file system lists files.
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(folder, f).Replace('\\', '/');
            var entry = zip.CreateEntryFromFile(f, baseName + "/" + rel, CompressionLevel.Optimal);
            // The comparison uses the path relative to the folder, so only files at its top level
            // match. createdump is the .NET runtime's crash dump helper, which is run as a program
            // too.
            bool exec = rel == exeName || rel == "createdump";
            // The high 16 bits hold the Unix mode: 0x8000 with 0x1ED (755) gives 0x81ED for
            // executables, and with 0x1A4 (644) gives 0x81A4 for the rest. Setting it here gives
            // the same modes when the zip is made on Windows.
            entry.ExternalAttributes = (exec ? 0b111_101_101 : 0b110_100_100) << 16 | (0x8000 << 16); // regular file, rwxr-xr-x or rw-r--r--
        }
    }
}
