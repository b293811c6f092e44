using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Korin;

/// <summary>
/// Crash-consistent installation of an update package into the patch folder. The package is extracted into a
/// staging folder and flushed; an install record listing the staged files is written aside and renamed into
/// place; then each staged file is renamed over its target, the bundle manifest, the asset list and
/// "version.manifest" last; the record goes once every file is in place. A kill at any moment leaves either no
/// record (the patch folder is untouched) or a record, from which <see cref="Recover"/> finishes the moves before
/// any content is read, so the patch folder is wholly the old version or wholly the new one.
/// </summary>
public static class PatchInstall
{
    /// <summary>Name of the install record in the persistent data folder.</summary>
    public const string RecordFile = "install.record";

    sealed class Record
    {
        [JsonPropertyName("staging")] public string? Staging { get; set; }
        [JsonPropertyName("patch")] public string? Patch { get; set; }
        [JsonPropertyName("package")] public string? Package { get; set; }
        [JsonPropertyName("files")] public List<string>? Files { get; set; }
    }

    /// <summary>
    /// Installs the zip <paramref name="package"/> into <paramref name="patchDir"/> through the staging folder
    /// <paramref name="staging"/> (emptied first), then deletes the staging folder and the package. Staging and
    /// patch folder must lie inside <paramref name="dataRoot"/>, which holds the install record. An interrupted
    /// earlier install is finished first. <paramref name="step"/> is told before each step that writes to disk.
    /// </summary>
    public static void Install(string dataRoot, string package, string staging, string patchDir, Action<string>? step = null)
    {
        Recover(dataRoot);
        string root = Path.GetFullPath(dataRoot);
        staging = Path.GetFullPath(staging);
        patchDir = Path.GetFullPath(patchDir);
        if (!Inside(root, staging) || !Inside(root, patchDir))
            throw new ArgumentException("staging and patch folders must lie inside the data folder " + root);
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        PackageArchive.ExtractInto(package, staging, step);

        var record = new Record
        {
            Staging = Path.GetRelativePath(root, staging),
            Patch = Path.GetRelativePath(root, patchDir),
            Package = Inside(root, Path.GetFullPath(package)) ? Path.GetRelativePath(root, Path.GetFullPath(package)) : null,
            Files = InstallOrder(staging),
        };
        step?.Invoke("record");
        WriteRecord(root, record);
        Finish(root, record, step);
    }

    /// <summary>
    /// Finishes an install that a kill interrupted, if the data folder holds a record of one; true when it did.
    /// A record that cannot be read is removed with a warning (nothing was moved under it that the staging
    /// folder could still supply).
    /// </summary>
    public static bool Recover(string dataRoot)
    {
        // Raises only when the disk refuses a move or delete; the record then stays for the next try.
        string root = Path.GetFullPath(dataRoot);
        string path = Path.Combine(root, RecordFile);
        if (!File.Exists(path)) return false;
        Record? record;
        try
        {
            record = JsonSerializer.Deserialize<Record>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            record = null;
            EngineLog.Warning("install record unreadable, removed: " + e.Message);
        }
        if (record?.Staging == null || record.Patch == null || record.Files == null || record.Files.Contains(null!)
            || !Inside(root, Path.GetFullPath(Path.Combine(root, record.Staging)))
            || !Inside(root, Path.GetFullPath(Path.Combine(root, record.Patch))))
        {
            if (record != null) EngineLog.Warning("install record damaged, removed: " + path);
            File.Delete(path);
            return false;
        }
        EngineLog.Warning("finishing an interrupted patch install into " + Path.Combine(root, record.Patch));
        Finish(root, record, null);
        return true;
    }

    /// <summary><see cref="Recover"/> for start-up: a failure is logged, never raised.</summary>
    public static void TryRecover(string dataRoot)
    {
        try { Recover(dataRoot); }
        catch (Exception e) { EngineLog.Error("can't finish the interrupted patch install: " + e.Message); }
    }

    static void Finish(string root, Record record, Action<string>? step)
    {
        string staging = Path.GetFullPath(Path.Combine(root, record.Staging!));
        string patch = Path.GetFullPath(Path.Combine(root, record.Patch!));
        foreach (var rel in record.Files!)
        {
            string from = Path.GetFullPath(Path.Combine(staging, rel));
            string to = Path.GetFullPath(Path.Combine(patch, rel));
            if (!Inside(staging, from) || !Inside(patch, to)) throw new InvalidDataException("install record names a file outside its folders: " + rel);
            if (!File.Exists(from)) continue; // moved before the interruption
            step?.Invoke("move " + rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Move(from, to, overwrite: true);
        }
        step?.Invoke("clean");
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        if (record.Package != null)
        {
            string package = Path.GetFullPath(Path.Combine(root, record.Package));
            if (Inside(root, package) && File.Exists(package)) File.Delete(package);
        }
        File.Delete(Path.Combine(root, RecordFile));
    }

    /// <summary>Staged files relative to the staging folder, in move order: content first, then the files that
    /// say which content there is (bundle manifest, asset list), "version.manifest" last.</summary>
    static List<string> InstallOrder(string staging) =>
        Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(staging, f).Replace('\\', '/'))
            .OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal)
            .ToList();

    static int Rank(string rel)
    {
        string name = rel[(rel.LastIndexOf('/') + 1)..];
        if (name == ResourceUtils.AssetVersionFile) return 3;
        if (name == ResourceUtils.AssetBundleFileList) return 2;
        if (rel == ResourceUtils.AssetBundleFolder + "/" + ResourceUtils.AssetBundleFolder) return 1;
        return 0;
    }

    static void WriteRecord(string root, Record record)
    {
        string path = Path.Combine(root, RecordFile);
        string aside = path + ".tmp";
        using (var fs = new FileStream(aside, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(fs, record);
            fs.Flush(flushToDisk: true);
        }
        File.Move(aside, path, overwrite: true);
    }

    static bool Inside(string root, string path)
    {
        string withSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(withSep, StringComparison.Ordinal);
    }
}
