using System.IO.Compression;
using Engine;

namespace Korin;

/// <summary>Zip extraction of update packages that never writes outside its folder.</summary>
internal static class PackageArchive
{
    const int Chunk = 256 * 1024;

    /// <summary>
    /// Extracts every entry of <paramref name="zipPath"/> below <paramref name="folder"/>, keeping the entries'
    /// folders, each file flushed to disk. An entry whose path would land outside the folder (".." parts, a
    /// rooted name) is skipped with a warning. A damaged archive raises. <paramref name="step"/> is told before
    /// each piece of at most 256 KiB is written.
    /// </summary>
    public static void ExtractInto(string zipPath, string folder, Action<string>? step = null)
    {
        string root = Path.GetFullPath(folder);
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        using var zip = ZipFile.OpenRead(zipPath);
        var buffer = new byte[Chunk];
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
            using var input = entry.Open();
            using var output = new FileStream(dest, FileMode.Create, FileAccess.Write, FileShare.None);
            long written = 0;
            while (true)
            {
                step?.Invoke("extract " + name + " @" + written);
                int n = input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (n == 0) break;
                output.Write(buffer, 0, n);
                written += n;
            }
            output.Flush(flushToDisk: true);
        }
    }
}
