namespace Korin.Testing;

/// <summary>
/// A folder of its own under the temp folder, deleted with everything in it on dispose, so a test run leaves
/// nothing behind. Every temp folder a test makes comes from here.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "korin-test")
    {
        Path = Directory.CreateTempSubdirectory(prefix + "-").FullName;
    }

    public string Path { get; }

    /// <summary>A path inside the folder (not created).</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file below the folder, making its sub-folders; returns its full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public override string ToString() => Path;

    public void Dispose()
    {
        // A file still open on another thread may refuse for a moment; one retry after it lets go.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                if (Directory.Exists(Path)) Directory.Delete(Path, true);
                return;
            }
            catch (IOException) when (attempt == 0) { Thread.Sleep(50); }
            catch (UnauthorizedAccessException) when (attempt == 0) { Thread.Sleep(50); }
        }
    }
}
