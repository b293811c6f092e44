using System.IO.Compression;
using Engine;

namespace Korin;

/// <summary>Unpacking of update packages: zip extraction that never writes outside its folder, and the merge into the patch folder.</summary>
internal static class PackageArchive
{
    /// <summary>
    /// Extracts every entry of <paramref name="zipPath"/> below <paramref name="folder"/>, keeping the entries'
    /// folders. An entry whose path would land outside the folder (".." parts, a rooted name) is skipped with a
    /// warning. A damaged archive raises.
    /// </summary>
    public static void ExtractInto(string zipPath, string folder)
    {
        string root = Path.GetFullPath(folder);
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        using var zip = ZipFile.OpenRead(zipPath);
        foreach (var entry in zip.Entries)
        {
            string name = entry.FullName.Replace('\\', '/');
            string dest = Path.GetFullPath(Path.Combine(root, name));
            if (!dest.StartsWith(rootWithSep, StringComparison.Ordinal))
            {
                EngineLog.Warning("zip entry outside the unpack folder skipped: " + entry.FullName);
                continue;
            }
            if (name.EndsWith('/'))
            {
                Directory.CreateDirectory(dest);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            entry.ExtractToFile(dest, overwrite: true);
        }
    }

    /// <summary>Copies every file of <paramref name="source"/> over the file of the same name in <paramref name="target"/>, then each sub-folder; deletes nothing.</summary>
    public static void CopyTree(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.GetDirectories(source))
            CopyTree(dir, Path.Combine(target, Path.GetFileName(dir)));
    }
}
