/*
 * Runs the engine's PatchInstall on a package and data folder named on the command line. Run
 * parses the arguments, points the engine's static paths at DATA, and only then asks ResourceUtils
 * for the target folder and starts the install. With --step, a callback passed to the installer
 * pauses it at each step it reports. Bad returns 2 for wrong arguments and Fail returns 1 for
 * failed work.
 */
using Engine;

namespace Korin.Tools.Patch;

/// <summary>`install-package PACKAGE DATA [--patch-dir NAME] [--step]`</summary>
public sealed class InstallPackageVerb : IVerb
{
    public string Name => "install-package";
    public string Summary => "install an update package into a data folder the way the updater does";
    public string Usage => """
        usage: Korin.Tools install-package PACKAGE DATA [--patch-dir NAME] [--step]
          Installs the update package PACKAGE (a zip made by make-patch) into the player's data folder DATA as
          the updater does after a download: extracted into DATA/tmp/unzip, then moved into DATA/patch (or
          DATA/patch/NAME, which is recorded as the current patch folder) with an install record, so that a
          kill at any moment leaves the old or the new content, never a mix. An install that a kill cut short
          is finished first. A package inside DATA is deleted once installed; one elsewhere is kept.
          --step   print each step that writes to disk and wait for a line on standard input before doing it
                   (to stop an install at a chosen point)
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        string patchDir = "";
        bool stepping = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--step": stepping = true; break;
                case "--patch-dir":
                    if (i + 1 >= args.Length) return Bad(stderr, "--patch-dir needs a value");
                    patchDir = args[++i];
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Bad(stderr, "unknown option: " + args[i]);
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2) return Bad(stderr, "expected PACKAGE DATA, got " + positional.Count + " argument(s)");
        string package = Path.GetFullPath(positional[0]), data = Path.GetFullPath(positional[1]);
        // Tested before the static paths are set and before PatchInstall is called, so a mistyped
        // package name changes nothing in DATA.
        if (!File.Exists(package)) return Fail(stderr, "no such package: " + package);
        // Null when not stepping, so the installer gets no callback.
        Action<string>? step = null;
        if (stepping)
            step = s =>
            {
                stdout.WriteLine("step " + s);
                // Flushed before waiting, so that a program driving this through a pipe sees the
                // step while the install is held. At the end of input ReadLine returns at once,
                // and the install goes on without pausing.
                stdout.Flush();
                Console.In.ReadLine();
            };
        try
        {
            // These two calls change state shared by the whole process. They must come before
            // HotUpdatePath is read below, or the install would aim at a folder outside DATA.
            App.persistentDataPath = data;
            ResourceUtils.SetHotUpdateFolder(patchDir);
            PatchInstall.Install(data, package, Path.Combine(data, "tmp", "unzip"), ResourceUtils.HotUpdatePath, step);
            stdout.WriteLine("installed " + package + " into " + ResourceUtils.HotUpdatePath);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            // Only the listed kinds of exception become a message and exit code 1; others reach
            // the caller.
            return Fail(stderr, e.Message);
        }
    }

    static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        return 1;
    }

    static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        return 2;
    }
}
