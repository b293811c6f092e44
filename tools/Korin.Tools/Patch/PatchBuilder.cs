/*
 * Compares two build folders, zips the new and changed files, and records the zip in the manifests
 * of the output folder. Build is the single entry point: it checks its inputs, loads any existing
 * project.manifest, compares the trees through RelativeFiles and SameBytes, writes the zip, and
 * only then the manifests. Successive runs form a chain, because the version one run stores in
 * project.manifest must be the starting version of the next. Output is first written under a
 * ".part" name and then moved, so an interrupted write does not leave half a file under the final
 * name.
 */
using Engine.Content;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Korin.Tools.Patch;

/// <summary>
/// Builds one update package from two content builds: every file that is new or changed in the new build, under
/// its path relative to the build folder (so "assetbundles/x" lands in the patch folder's "assetbundles/x"),
/// zipped; then writes or extends "project.manifest" and writes "version.manifest" next to it.
/// </summary>
public sealed class PatchBuilder
{
    public required string OldBuild { get; init; }
    public required string NewBuild { get; init; }
    public required string OutDir { get; init; }
    public required string FromVersion { get; init; }
    public required string Version { get; init; }
    public required string PackageUrl { get; init; }
    /// <summary>
    /// An empty name skips the folder check in Build and is written to version.manifest as it is.
    /// </summary>
    public string PatchDir { get; init; } = "";
    public string? BuildVersion { get; init; }
    public string GitVersion { get; init; } = "";

    /// <summary>Fixed entry time, so the same files give the same package and the same MD5.</summary>
    static readonly DateTimeOffset _entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Both lists hold paths relative to the build folders, with '/' separators and in ordinal
    /// order.
    /// </summary>
    public sealed record Outcome(string PackagePath, PROJECT_ASSET Asset, IReadOnlyList<string> Packed, IReadOnlyList<string> RemovedInNew);

    public Outcome Build()
    {
        if (!Directory.Exists(NewBuild)) throw new PatchException("new build folder does not exist: " + NewBuild);
        if (!Directory.Exists(OldBuild)) throw new PatchException("old build folder does not exist: " + OldBuild);
        if (!Directory.Exists(Path.Combine(NewBuild, ResourceUtils.AssetBundleFolder)))
            throw new PatchException("new build has no " + ResourceUtils.AssetBundleFolder + " folder: " + NewBuild);
        // The version checks must precede Compare, which parses the parts without handling errors.
        // They also limit the versions to digits and dots, so the package name made from them has
        // no path separator.
        if (!IsVersion(FromVersion)) throw new PatchException("--from-version is not a version (numbers joined by '.'): " + FromVersion);
        if (!IsVersion(Version)) throw new PatchException("--version is not a version (numbers joined by '.'): " + Version);
        if (Compare(FromVersion, Version) >= 0) throw new PatchException($"--version {Version} must be newer than --from-version {FromVersion}");
        if (PatchDir.Length > 0 && !PathPolicy.IsSubFolder(PatchDir))
            throw new PatchException("--patch-dir must be a plain relative folder name: " + PatchDir);
        string packageUrl = PackageUrl.EndsWith('/') ? PackageUrl : PackageUrl + "/";

        string projectPath = Path.Combine(OutDir, "project.manifest");
        PROJECT_MANIFEST project;
        if (File.Exists(projectPath))
        {
            project = UpdateManifests.ParseProjectManifest(File.ReadAllText(projectPath, Encoding.UTF8));
            // The texts must match exactly: a manifest at "1.0" does not accept "1.00", though
            // Compare treats them as equal. Without a manifest this is the first package, and any
            // valid starting version will do.
            if (project.version != FromVersion)
                throw new PatchException($"{projectPath} leads to version {project.version}, but this package starts at --from-version {FromVersion}");
        }
        else project = new PROJECT_MANIFEST { assets = new List<PROJECT_ASSET>() };
        project.assets ??= new List<PROJECT_ASSET>();

        var newFiles = RelativeFiles(NewBuild);
        var oldFiles = RelativeFiles(OldBuild).ToHashSet(StringComparer.Ordinal);
        // Names are compared by ordinal rules, so a file renamed only in case counts as new here
        // and as removed below. SameBytes runs only for names found in both builds.
        var packed = newFiles.Where(f => !oldFiles.Contains(f) || !SameBytes(Path.Combine(OldBuild, f), Path.Combine(NewBuild, f))).ToList();
        // The set has no dependable order, so the result is sorted again for a stable report.
        var removed = oldFiles.Except(newFiles, StringComparer.Ordinal).OrderBy(f => f, StringComparer.Ordinal).ToList();
        // Thrown before the output folder is created, so a run with no changes leaves nothing
        // behind.
        if (packed.Count == 0) throw new PatchException("no file is new or changed between the builds; nothing to package");

        string file = FromVersion + "_" + Version + ".zip";
        if (project.assets.Any(a => a.file == file || a.ver == Version))
            throw new PatchException("project.manifest already has a package for version " + Version);
        Directory.CreateDirectory(OutDir);
        string packagePath = Path.Combine(OutDir, file);
        string partial = packagePath + ".part";
        // The zip's directory is written when the archive is disposed, so this block must end
        // before the file is moved and hashed. If copying fails, the manifests are still
        // unchanged, and a later run with the same versions overwrites the ".part" file.
        using (var fs = File.Create(partial))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (var rel in packed)
            {
                var entry = zip.CreateEntry(rel, CompressionLevel.Optimal);
                // The time has to be set before the entry is opened; in Create mode a ZipArchive
                // refuses the change once writing has begun. It also allows just one open entry at
                // a time, which is why both streams are closed in each pass.
                entry.LastWriteTime = _entryTime;
                using var src = File.OpenRead(Path.Combine(NewBuild, rel));
                using var dst = entry.Open();
                src.CopyTo(dst);
            }
        }
        File.Move(partial, packagePath, overwrite: true);
        var info = new FileInfo(packagePath);
        // Checked before the manifests are written, so neither names a package of more than
        // 2147483647 bytes, and the cast to int below cannot overflow.
        if (info.Length > int.MaxValue) throw new PatchException("package is larger than 2 GiB, which the manifest's size cannot hold: " + packagePath);
        string md5;
        // The hash covers the finished zip, not the files in it, and is stored as uppercase hex.
        using (var s = File.OpenRead(packagePath)) md5 = Convert.ToHexString(MD5.HashData(s));
        var asset = new PROJECT_ASSET { file = file, compressed = true, md5 = md5, size = (int)info.Length, ver = Version };
        project.assets.Add(asset);
        // These fields belong to the whole manifest, so the address and git version of the latest
        // run replace those of earlier runs, for the older packages too.
        project.packageUrl = packageUrl;
        project.remoteManifestUrl = packageUrl + "project.manifest";
        project.remoteVersionUrl = packageUrl + ResourceUtils.AssetVersionFile;
        project.gitVersion = GitVersion;
        // The next run compares its starting version with this value.
        project.version = Version;
        var version = new VERSION_MANIFEST { version = Version, patchDir = PatchDir, buildVersion = BuildVersion };
        // The project manifest goes first: if the second write fails, version.manifest does not
        // announce a version whose package is not yet listed.
        WriteAtomically(projectPath, UpdateManifests.Write(project));
        WriteAtomically(Path.Combine(OutDir, ResourceUtils.AssetVersionFile), UpdateManifests.Write(version));
        return new Outcome(packagePath, asset, packed, removed);
    }

    static void WriteAtomically(string path, string text)
    {
        // The temporary file lies beside its target, so the move is a rename within one folder and
        // a reader finds either the old text or the new. The text is written without a byte order
        // mark.
        File.WriteAllText(path + ".part", text, new UTF8Encoding(false));
        File.Move(path + ".part", path, overwrite: true);
    }

    /// <summary>
    /// Sorting makes the zip's entry order independent of the order in which the file system lists
    /// files. Only files are listed, so empty folders play no part in the comparison.
    /// </summary>
    static List<string> RelativeFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();

    static bool SameBytes(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        using var sa = fa.OpenRead();
        using var sb = fb.OpenRead();
        var ba = new byte[81920];
        var bb = new byte[81920];
        while (true)
        {
            // ReadAtLeast fills the buffer unless the file ends, so both counts describe the same
            // stretch. Two equal files of 100000 bytes give 81920, 18080 and then 0, which ends
            // the loop with true.
            int n = sa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
            int m = sb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
            if (n != m || !ba.AsSpan(0, n).SequenceEqual(bb.AsSpan(0, m))) return false;
            if (n == 0) return true;
        }
    }

    /// <summary>
    /// Accepts "1.0.12" but not "", "1..2", "1.a" or "-1". A part above 2147483647 is refused too,
    /// so int.Parse in Compare cannot overflow.
    /// </summary>
    internal static bool IsVersion(string v) =>
        v.Length > 0 && v.Split('.').All(p => p.Length > 0 && p.All(char.IsAsciiDigit) && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));

    /// <summary>
    /// Compares parts as numbers from the left, so "1.10" is newer than "1.9". If the shared parts
    /// are equal, a shorter a is older: "1.2" against "1.2.0" gives -1. The reverse gives 0, as
    /// equal versions do, which is enough for Build, since it only asks whether a is older.
    /// </summary>
    internal static int Compare(string a, string b)
    {
        var x = a.Split('.').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var y = b.Split('.').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        for (int i = 0; i < Math.Min(x.Length, y.Length); i++)
            if (x[i] != y[i]) return x[i] < y[i] ? -1 : 1;
        return x.Length < y.Length ? -1 : 0;
    }
}

/// <summary>A patch cannot be built from what was given; the message says why.</summary>
public sealed class PatchException : Exception
{
    public PatchException(string message) : base(message) { }
}
