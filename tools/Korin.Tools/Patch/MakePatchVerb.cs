/*
 * Turns command-line arguments into one PatchBuilder run and reports the result. Run splits the
 * arguments into three folders and named options, then lets PatchBuilder.Build do the comparing,
 * zipping and manifest writing. Afterwards PrintUploads reads back the project manifest that Build
 * has just written, so it must come second. Command-line mistakes end with exit code 2, expected
 * build failures with 1, success with 0.
 */
namespace Korin.Tools.Patch;

/// <summary>`make-patch OLD_BUILD NEW_BUILD OUT --from-version V1 --version V2 --package-url URL`</summary>
public sealed class MakePatchVerb : IVerb
{
    public string Name => "make-patch";
    public string Summary => "package the files changed between two content builds as a hot update";
    public string Usage => """
        usage: Korin.Tools make-patch OLD_BUILD NEW_BUILD OUT --from-version V1 --version V2 --package-url URL
                                      [--patch-dir NAME] [--build-version BV] [--git-version TEXT]
          Compares the content builds OLD_BUILD and NEW_BUILD (folders holding assetbundles/...), zips every new
          or changed file under its path relative to the build as OUT/V1_V2.zip, and writes OUT/project.manifest
          (MD5, size and version of each package) and OUT/version.manifest. Run again with the next pair of
          builds and versions (V2 -> V3) on the same OUT to append the next package. Files removed in the new
          build are listed but stay in installed patch folders: updates only add and overwrite.
          URL is the address under which OUT is served; a missing final "/" is added.
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        string? from = null, to = null, url = null, patchDir = null, buildVersion = null, git = null;
        // Folders and options may be mixed in any order: an argument without a leading "--" is a
        // folder, and an option consumes the argument after it. A repeated option keeps its last
        // value.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(a);
                continue;
            }
            // Tested before the option name is looked at, so a last argument such as "--foo" is
            // reported as lacking a value, not as unknown. The value is taken as it stands, even
            // when it starts with "--".
            if (i + 1 >= args.Length) return Bad(stderr, a + " needs a value");
            string v = args[++i];
            switch (a)
            {
                case "--from-version": from = v; break;
                case "--version": to = v; break;
                case "--package-url": url = v; break;
                case "--patch-dir": patchDir = v; break;
                case "--build-version": buildVersion = v; break;
                case "--git-version": git = v; break;
                default: return Bad(stderr, "unknown option: " + a);
            }
        }
        if (positional.Count != 3) return Bad(stderr, "expected OLD_BUILD NEW_BUILD OUT, got " + positional.Count + " folder argument(s)");
        if (from == null || to == null || url == null) return Bad(stderr, "--from-version, --version and --package-url are required");
        // PrintUploads is inside the try as well, so a failure to read the manifest back also
        // gives exit code 1, although the package has been written by then.
        try
        {
            var outcome = new PatchBuilder
            {
                OldBuild = positional[0], NewBuild = positional[1], OutDir = positional[2],
                FromVersion = from, Version = to, PackageUrl = url,
                PatchDir = patchDir ?? "", BuildVersion = buildVersion, GitVersion = git ?? "",
            }.Build();
            foreach (var f in outcome.Packed) stdout.WriteLine("  + " + f);
            foreach (var f in outcome.RemovedInNew) stdout.WriteLine("  ! removed in the new build, stays in installed patches: " + f);
            stdout.WriteLine($"wrote {outcome.PackagePath} ({outcome.Asset.size} bytes, md5 {outcome.Asset.md5}, {from} -> {to})");
            PrintUploads(positional[2], url, stdout);
            return 0;
        }
        catch (Exception e) when (e is PatchException or ManifestParseException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// What the web server must hold under URL: the packages the project manifest lists, then the two manifests
    /// (uploaded last, so that a player never sees a manifest naming a package that is not there yet).
    /// </summary>
    static void PrintUploads(string outDir, string url, TextWriter stdout)
    {
        // Read from disk because the build outcome holds only the new package, while the list must
        // also name the packages that earlier runs added to the same folder.
        var project = UpdateManifests.ParseProjectManifest(File.ReadAllText(Path.Combine(outDir, "project.manifest")));
        // Build adds the slash to its own copy of the address, so the printed one needs it again.
        if (!url.EndsWith('/')) url += "/";
        stdout.WriteLine($"upload to {url} (in this order, byte for byte; see docs/serving-updates.md):");
        // Entries without a file name, or with a redirect_uri, are left out of the upload list.
        foreach (var a in project.assets ?? [])
            if (a.file != null && a.redirect_uri == null) stdout.WriteLine($"  {Path.Combine(Path.GetFullPath(outDir), a.file)}");
        stdout.WriteLine($"  {Path.Combine(Path.GetFullPath(outDir), "project.manifest")}");
        stdout.WriteLine($"  {Path.Combine(Path.GetFullPath(outDir), "version.manifest")}");
    }

    static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        return 2;
    }
}
