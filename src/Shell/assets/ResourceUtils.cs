using Engine.Content;
using System.Text;
using Engine;

namespace Korin;

/// <summary>
/// Resolves relative content paths to the patch folder (under the persistent data folder) or the packaged
/// streaming-assets folder; a patched file always wins. Remembers the current patch folder in the record "dir".
/// </summary>
public static class ResourceUtils
{
    public const string AssetBundleFolder = "assetbundles";
    public const string AssetVersionFile = "version.manifest";
    public const string AssetBundleFileList = "assetlist.txt";

    /// <summary>Name of the patch-folder record directly in the persistent data folder.</summary>
    public const string PatchRecordFile = "dir";
    const string PatchRoot = "patch";

    /// <summary>Environment variable that replaces the built-in content key when set and not empty.</summary>
    public const string DesKeyVariable = "KORIN_CONTENT_KEY";
    /// <summary>The content key of the build when nothing overrides it.</summary>
    public const string DefaultDesKey = "Wq7#Lm3z";

    /// <summary>The content key for encrypted script and asset text; a setting, scripts may replace it.</summary>
    public static string DesKey { get; set; } = InitialDesKey();

    /// <summary>The current patch folder relative to the persistent data folder; empty until determined.</summary>
    public static string HotUpdateFolder { get; private set; } = "";

    public static string HotUpdatePath => Path.Combine(App.persistentDataPath, GetHotUpdateFolder());

    public static string GetHotUpdateFolder()
    {
        if (HotUpdateFolder.Length == 0) InitHotUpdateFolder();
        return HotUpdateFolder;
    }

    /// <summary>
    /// Selects "patch" (empty <paramref name="sub_dir"/>) or "patch/" + <paramref name="sub_dir"/> and records it.
    /// The name usually comes from the content server, so one that could leave the patch folder is refused.
    /// </summary>
    public static void SetHotUpdateFolder(string sub_dir)
    {
        sub_dir ??= "";
        if (sub_dir.Length > 0 && !IsSafeSubFolder(sub_dir))
            throw new ArgumentException("Refused patch sub-folder (must be a plain relative folder name): " + sub_dir, nameof(sub_dir));
        HotUpdateFolder = sub_dir.Length == 0 ? PatchRoot : PatchRoot + "/" + sub_dir;
        try
        {
            Directory.CreateDirectory(App.persistentDataPath);
            File.WriteAllText(RecordPath, HotUpdateFolder + Environment.NewLine, new UTF8Encoding(false));
        }
        catch (IOException e)
        {
            EngineLog.Error(e.ToString());
        }
    }

    static string RecordPath => Path.Combine(App.persistentDataPath, PatchRecordFile);

    static void InitHotUpdateFolder()
    {
        string? line;
        try
        {
            using var reader = new StreamReader(RecordPath, Encoding.UTF8);
            line = reader.ReadLine();
        }
        catch (Exception)
        {
            line = null; // no record yet, or unreadable: start over with "patch"
        }
        if (string.IsNullOrEmpty(line))
        {
            SetHotUpdateFolder("");
            return;
        }
        if (!IsPatchFolder(line))
        {
            EngineLog.Warning("patch folder record is not a patch folder, reset to patch: " + line);
            SetHotUpdateFolder("");
            return;
        }
        HotUpdateFolder = line;
    }

    // A path outside both roots counts as absent, so it meets the packaged folder's "Not exist" error.
    public static byte[] LoadBytes(string path)
    {
        if (TryPatched(path, out var full)) return File.ReadAllBytes(full);
        return LoadFromStreamingAssets(path);
    }

    public static bool FileExists(string path) => FileExists(path, out _);

    public static bool FileExists(string path, out bool inApp)
    {
        inApp = true;
        if (TryPatched(path, out _))
        {
            inApp = false;
            return true;
        }
        return IsStreamingAssetsExists(path);
    }

    public static string FullPathForAssetBundleApi(string path) => FullPathForAssetBundleApi(path, out _);

    public static string FullPathForAssetBundleApi(string path, out bool inApp)
    {
        inApp = true;
        if (TryPatched(path, out var full))
        {
            inApp = false;
            return full;
        }
        if (IsStreamingAssetsExists(path)) return Path.Combine(App.streamingAssetsPath, path);
        return "";
    }

    /// <summary>On the desktop the packaged folder is a plain folder, so no package reader is involved.</summary>
    public static bool IsStreamingAssetsExists(string path) =>
        IsContentPath(path) && File.Exists(Path.Combine(App.streamingAssetsPath, path));

    public static byte[] LoadFromStreamingAssets(string path)
    {
        if (!IsStreamingAssetsExists(path)) throw new FileNotFoundException("Not exist StreamingAssets path: " + path);
        return File.ReadAllBytes(Path.Combine(App.streamingAssetsPath, path));
    }

    public static string ConvertToABName(string assetPath) => assetPath.Replace('\\', '/').ToLowerInvariant();

    // A path that is not a content path is absent from both roots: queries say so, loads raise.
    static bool TryPatched(string path, out string full)
    {
        full = "";
        if (!IsContentPath(path)) return false;
        full = Path.Combine(HotUpdatePath, path);
        return File.Exists(full);
    }

    // Content paths come from manifests and scripts; a rooted one or one with ".." would read outside both roots.
    static bool IsContentPath(string? path) => PathPolicy.IsContentPath(path);

    static bool IsPatchFolder(string folder) =>
        folder == PatchRoot || (folder.StartsWith(PatchRoot + "/", StringComparison.Ordinal) && IsSafeSubFolder(folder[(PatchRoot.Length + 1)..]));

    static bool IsSafeSubFolder(string sub) => PathPolicy.IsSubFolder(sub);

    internal static string InitialDesKey()
    {
        var fromEnv = Environment.GetEnvironmentVariable(DesKeyVariable);
        return string.IsNullOrEmpty(fromEnv) ? DefaultDesKey : fromEnv;
    }

    /// <summary>Forgets the current patch folder so the next lookup reads the record again (tests, restarts).</summary>
    internal static void ForgetHotUpdateFolder() => HotUpdateFolder = "";
}
