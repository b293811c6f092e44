// TEMPORARY SHIM: the resource-location helper is being written on another branch. This carries only what the
// hot update calls, under the same names, and is deleted as soon as the real ResourceUtils lands on main.
using System.Text;
using Engine;

namespace Korin
{
    /// <summary>
    /// Keeps the name of the hot-update folder, relative to the persistent data folder, and reads
    /// files shipped in the streaming assets. The name is cached in memory and backed by the first
    /// line of the file "dir", which is read on first use and rewritten on each change. The
    /// file-name constants also decide the move order in PatchInstall.
    /// </summary>
    public static class ResourceUtils
    {
        public const string AssetBundleFolder = "assetbundles";
        public const string AssetVersionFile = "version.manifest";
        public const string AssetBundleFileList = "assetlist.txt";
        public static string HotUpdateFolder { get; private set; } = "";
        public static string HotUpdatePath => Path.Combine(App.persistentDataPath, GetHotUpdateFolder());

        public static string GetHotUpdateFolder()
        {
            // Empty means not loaded yet, so the disk is read only until a name is known.
            if (HotUpdateFolder.Length == 0)
            {
                string? line = null;
                try { using var r = new StreamReader(Path.Combine(App.persistentDataPath, "dir")); line = r.ReadLine(); }
                catch (Exception) { }
                // A missing, unreadable or blank "dir" selects "patch" and writes it back.
                if (string.IsNullOrEmpty(line)) SetHotUpdateFolder("");
                else HotUpdateFolder = line;
            }
            return HotUpdateFolder;
        }

        public static void SetHotUpdateFolder(string sub_dir)
        {
            // "v2" becomes "patch/v2"; the prefix is stored too, so a line read back is used
            // unchanged.
            HotUpdateFolder = string.IsNullOrEmpty(sub_dir) ? "patch" : "patch/" + sub_dir;
            try
            {
                Directory.CreateDirectory(App.persistentDataPath);
                File.WriteAllText(Path.Combine(App.persistentDataPath, "dir"), HotUpdateFolder + Environment.NewLine, new UTF8Encoding(false));
            }
            catch (IOException e) { EngineLog.Error(e.ToString()); }
        }

        public static bool IsStreamingAssetsExists(string path) => File.Exists(Path.Combine(App.streamingAssetsPath, path));

        public static byte[] LoadFromStreamingAssets(string path)
        {
            if (!IsStreamingAssetsExists(path)) throw new FileNotFoundException("Not exist StreamingAssets path: " + path);
            return File.ReadAllBytes(Path.Combine(App.streamingAssetsPath, path));
        }

        /// <summary>
        /// Clears only the cache; the next lookup rereads "dir".
        /// </summary>
        internal static void ForgetHotUpdateFolder() => HotUpdateFolder = "";
    }
}
