// Temporary stand-in for the resource-location and payload-codec helpers, which are being written on another
// branch. It carries only what the asset system and the content builder call, under the same names, and is
// deleted as soon as the real ResourceUtils.cs and Sec.cs land.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Korin
{
    /// <summary>
    /// Resolves relative content paths against two roots: the hot update folder under the
    /// persistent data path is tried first, then the packaged streaming assets. A patched file
    /// therefore replaces the packaged one of the same relative path.
    /// </summary>
    public static class ResourceUtils
    {
        public const string AssetBundleFolder = "assetbundles";
        public const string AssetVersionFile = "version.manifest";
        public const string AssetBundleFileList = "assetlist.txt";
        /// <summary>
        /// Empty means not determined yet; GetHotUpdateFolder then reads it from the "dir" file.
        /// </summary>
        public static string HotUpdateFolder = "";
        public static string DesKey = "Wq7#Lm3z";

        public static string HotUpdatePath => Path.Combine(App.persistentDataPath, GetHotUpdateFolder());

        public static string GetHotUpdateFolder()
        {
            if (string.IsNullOrEmpty(HotUpdateFolder)) InitHotUpdateFolder();
            return HotUpdateFolder;
        }

        public static void SetHotUpdateFolder(string sub_dir)
        {
            // An empty argument gives "patch" and "v2" gives "patch/v2". The field is set before
            // the write, so the choice holds for this run even when the write fails with an
            // IOException.
            HotUpdateFolder = sub_dir.Length == 0 ? "patch" : "patch/" + sub_dir;
            try { File.WriteAllText(Path.Combine(App.persistentDataPath, "dir"), HotUpdateFolder + Environment.NewLine, new UTF8Encoding(false)); }
            catch (IOException e) { EngineLog.Error(e.ToString()); }
        }

        static void InitHotUpdateFolder()
        {
            // A missing file or an empty first line falls back to the default folder, so the field
            // is not left empty.
            try
            {
                using var r = new StreamReader(Path.Combine(App.persistentDataPath, "dir"));
                var line = r.ReadLine();
                if (string.IsNullOrEmpty(line)) SetHotUpdateFolder("");
                else HotUpdateFolder = line;
            }
            catch (Exception) { SetHotUpdateFolder(""); }
        }

        public static byte[] LoadBytes(string path)
        {
            var p = Path.Combine(HotUpdatePath, path);
            // Throws when neither root has the file, unlike the lookup methods below, which report
            // absence through their result.
            return File.Exists(p) ? File.ReadAllBytes(p) : LoadFromStreamingAssets(path);
        }

        public static bool FileExists(string path) => FileExists(path, out _);

        public static bool FileExists(string path, out bool inApp)
        {
            // Stays true when the file is in neither root, so it means something only if the
            // method returns true.
            inApp = true;
            if (File.Exists(Path.Combine(HotUpdatePath, path))) { inApp = false; return true; }
            return IsStreamingAssetsExists(path);
        }

        public static string FullPathForAssetBundleApi(string path) => FullPathForAssetBundleApi(path, out _);

        public static string FullPathForAssetBundleApi(string path, out bool inApp)
        {
            inApp = true;
            var p = Path.Combine(HotUpdatePath, path);
            if (File.Exists(p)) { inApp = false; return p; }
            if (IsStreamingAssetsExists(path)) return Path.Combine(App.streamingAssetsPath, path);
            // The empty string signals not found; AssetBundleLoader turns it into a failed load.
            return "";
        }

        public static bool IsStreamingAssetsExists(string path) => File.Exists(Path.Combine(App.streamingAssetsPath, path));

        public static byte[] LoadFromStreamingAssets(string path)
        {
            if (!IsStreamingAssetsExists(path)) throw new Exception("Not exist StreamingAssets path: " + path);
            return File.ReadAllBytes(Path.Combine(App.streamingAssetsPath, path));
        }

        public static string ConvertToABName(string assetPath) => assetPath.Replace('\\', '/').ToLowerInvariant();
    }
}

public static class Sec
{
    public static string? MsgKey { get; set; }

    static byte[]? KeyOf(string? key)
    {
        // Returns null for a missing key or one under eight characters, and both directions then
        // skip the cipher. Longer keys count only by their first eight characters, and non-ASCII
        // ones become '?', so encoding and decoding must go through the same mapping.
        if (key == null || key.Length < 8) return null;
        var k = new byte[8];
        for (int i = 0; i < 8; i++) k[i] = key[i] < 128 ? (byte)key[i] : (byte)'?';
        return k;
    }

    public static string Pack1Encode(string src, string key, int sz_cmp_bound) => Pack1Encode2(Encoding.UTF8.GetBytes(src), key, sz_cmp_bound);

    public static string Pack1Encode2(byte[] org, string key, int sz_cmp_bound)
    {
        try
        {
            byte[] payload = org.Length > sz_cmp_bound ? Zip(org) : org;
            var frame = new byte[4 + payload.Length];
            // The four-byte header holds the original length if the payload was compressed, else
            // 0. With a bound of 100, 250 bytes are zipped under header 250, while exactly 100
            // bytes are stored as they are under header 0.
            BinaryPrimitives.WriteInt32LittleEndian(frame, org.Length > sz_cmp_bound ? org.Length : 0);
            payload.CopyTo(frame, 4);
            var k = KeyOf(key);
            if (k != null)
            {
                using var des = DES.Create();
                des.Key = k;
                // The header is encrypted along with the payload, so decoding must decrypt before
                // reading the length. Padding fills the last block: a 6-byte payload makes a
                // 10-byte frame and 16 encrypted bytes.
                frame = des.EncryptEcb(frame, PaddingMode.PKCS7);
            }
            return Convert.ToBase64String(frame);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return "";
        }
    }

    public static string Pack1Decode(string src, string key)
    {
        var b = Pack1Decode2(src, key);
        // Failure becomes an empty string, which DecryptAsset takes as its sign to log an error
        // and keep the raw asset.
        return b == null ? "" : Encoding.UTF8.GetString(b);
    }

    public static byte[]? Pack1Decode2(string src, string key)
    {
        try
        {
            var frame = Convert.FromBase64String(src);
            var k = KeyOf(key);
            if (k != null)
            {
                using var des = DES.Create();
                des.Key = k;
                frame = des.DecryptEcb(frame, PaddingMode.PKCS7);
            }
            // Too short to contain the length header.
            if (frame.Length < 4) return null;
            int len = BinaryPrimitives.ReadInt32LittleEndian(frame);
            var payload = frame.AsSpan(4).ToArray();
            if (len <= 0) return payload;
            using var z = new ZLibStream(new MemoryStream(payload), CompressionMode.Decompress);
            var ms = new MemoryStream();
            z.CopyTo(ms);
            // The unpacked size must equal the header's length; a mismatch is rejected as null
            // instead of returning partial data.
            return ms.Length == len ? ms.ToArray() : null;
        }
        catch (Exception e)
        {
            EngineLog.Warning(e + " org:" + src);
            return null;
        }
    }

    static byte[] Zip(byte[] input)
    {
        var ms = new MemoryStream();
        // Disposing the compressor writes its final bytes, so this must happen before ToArray or
        // the result would be cut short.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(input);
        return ms.ToArray();
    }
}
