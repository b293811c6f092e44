/*
 * Runs a hot-update client and the server it downloads from in one process. A test publishes files
 * with Package and Manifests, describes the client's state with Vi, then calls Plan and Begin. The
 * updater's callbacks append to Progress, Versions and Results, and those two methods step engine
 * frames until the lists grow. The world sets the engine's data path and listens to its static log
 * event, so it relies on no other world being live at the same time.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Engine;
using Korin.DevServers;

namespace Korin.Testing;

/// <summary>
/// One hot-update setting for a test: a persistent-data folder and a content root in a fresh temp folder, the
/// development content server on a loopback port over that root, and an updater whose callbacks are recorded.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    readonly HeadlessHost _host;
    public readonly string Root;
    public readonly string Persist;
    public readonly string Www;
    public readonly ContentServer Server;
    public readonly Updater Updater;
    public readonly List<string> Progress = new();
    public readonly List<(string Old, string New)> Versions = new();
    public readonly List<(long Code, string Info, string Context)> Results = new();
    public readonly List<(LogType Type, string Message)> Log = new();

    public UpdateWorld()
    {
        _host = new HeadlessHost();
        Root = Path.Combine(Path.GetTempPath(), "korin-update-" + Guid.NewGuid().ToString("N")[..10]);
        Persist = Path.Combine(Root, "persist");
        Www = Path.Combine(Root, "www");
        Directory.CreateDirectory(Persist);
        Directory.CreateDirectory(Www);
        // The data path points into this world's folder before the updater component is created.
        App.persistentDataPath = Persist;
        ResourceUtils.ForgetHotUpdateFolder();
        EngineLog.MessageReceived += OnLog;
        Server = new ContentServer(Www);
        Server.Start();
        Updater = new SceneObject("updater").AddComponent<Updater>();
    }

    void OnLog(string message, string trace, LogType type) => Log.Add((type, message));

    public string Url(string path) => Server.BaseUrl + path;
    public string TmpFile(string file) => Path.Combine(Persist, "tmp", file);
    public string PatchFile(string rel) => Path.Combine(Persist, "patch", rel);

    public VersionInfo Vi(string local, string build = "1.0") =>
        new(local, Url("version.manifest"), Url("project.manifest"), build);

    public void Init(VersionInfo vi) =>
        Updater.Init(vi, Progress.Add, (a, b) => Versions.Add((a, b)), (c, i, x) => Results.Add((c, i, x)));

    /// <summary>Init, then frames until the plan message or a result arrives.</summary>
    public void Plan(VersionInfo vi)
    {
        // The counts are taken before Init so that entries from an earlier call cannot end the
        // wait. With three messages already recorded, the search starts at the fourth. A new
        // result ends the wait too, so an update that finishes or fails without a plan does not
        // run into the deadline.
        int results = Results.Count, messages = Progress.Count;
        Init(vi);
        PumpUntil(() => Progress.Skip(messages).Any(p => p.StartsWith("{\"t\":0", StringComparison.Ordinal)) || Results.Count > results, "a plan");
    }

    /// <summary>Begin, then frames until the next result.</summary>
    public (long Code, string Info, string Context) Begin()
    {
        int n = Results.Count;
        Updater.Begin();
        PumpUntil(() => Results.Count > n, "a result");
        // If several results arrive in the same frame, the last one is returned; the earlier ones
        // stay in Results.
        return Results[^1];
    }

    /// <summary>Steps frames until <paramref name="done"/>; fails after a real-time deadline (the network is real).</summary>
    public static void PumpUntil(Func<bool> done, string what, double seconds = 20)
    {
        if (!HeadlessHost.Attach().RunUntil(done, seconds)) throw new TimeoutException("no " + what + " within " + seconds + " s");
    }

    /// <summary>
    /// The archive is disposed before the bytes are taken, because the zip's central directory is
    /// written only then; leaveOpen keeps the memory stream usable. Each entry's stream closes
    /// before the next opens, as create mode allows one open entry at a time.
    /// </summary>
    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    public static string Md5(byte[] data) => Convert.ToHexString(MD5.HashData(data));

    /// <summary>
    /// The fixed seed gives the same bytes on every run, and random bytes hardly compress, so a zip
    /// of them stays about n bytes long.
    /// </summary>
    public static byte[] Random(int n, int seed = 1)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Puts a package into the content root and returns its manifest entry.</summary>
    public PROJECT_ASSET Package(string relPath, byte[] bytes, string ver, string? md5 = null, int? size = null)
    {
        var full = Path.Combine(Www, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        // The entry keeps only the file name, so "a/b.zip" is stored under "a" but listed as
        // "b.zip". Passing md5 or size makes the entry disagree with the stored bytes: 100 bytes
        // with size 50 are listed as 50.
        return new PROJECT_ASSET { file = Path.GetFileName(relPath), compressed = true, md5 = md5 ?? Md5(bytes), size = size ?? bytes.Length, ver = ver };
    }

    public void Manifests(string version, string? packageUrl = null, string? patchDir = null, string? buildVersion = null, params PROJECT_ASSET[] assets)
    {
        // Both manifests carry the same version, and without a packageUrl the packages are looked
        // up at the server's root.
        File.WriteAllText(Path.Combine(Www, "version.manifest"),
            UpdateManifests.Write(new VERSION_MANIFEST { version = version, patchDir = patchDir, buildVersion = buildVersion }));
        File.WriteAllText(Path.Combine(Www, "project.manifest"),
            UpdateManifests.Write(new PROJECT_MANIFEST { assets = assets.ToList(), packageUrl = packageUrl ?? Url(""), version = version }));
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this world referenced and recording after
        // the test.
        EngineLog.MessageReceived -= OnLog;
        Server.Dispose();
        _host.Dispose();
        ResourceUtils.ForgetHotUpdateFolder();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
