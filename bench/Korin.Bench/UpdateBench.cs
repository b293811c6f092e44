/*
 * Measures how fast an update package is downloaded and hashed, with curl and md5sum as
 * yardsticks. Run writes a package into a temporary web folder, serves it from a local
 * ContentServer, and in each round downloads it both ways and hashes the updater's copy both ways,
 * checking sizes and digests. WholeUpdate then adds manifests to the same folder and drives an
 * Updater from Init to its final callback. Frame-driven work advances only while this code steps
 * FrameDriver, and everything written lives under one root that is deleted at the end.
 */
using System.Diagnostics;
using System.IO.Compression;
using Engine;
using Engine.Web;
using Korin.DevServers;

namespace Korin.Bench;

/// <summary>
/// Hot-update throughput on loopback: a 200 MB package fetched from the development content server by the
/// updater's download path (web request + resumable file handler, routines pumped frame by frame) against curl
/// from the same server, and the updater's MD5 of the file against md5sum. Also times one whole updater run
/// (plan, download, digest, unpack) for reference.
/// </summary>
public sealed class UpdateBench : IBenchmark
{
    public string Name => "update";

    public void Run(bool quick, TextWriter output)
    {
        // A missing tool ends the benchmark with a message instead of an exception, before any
        // folder or server exists.
        foreach (var tool in new[] { "curl", "md5sum" })
            if (!OnPath(tool)) { output.WriteLine($"skipped: {tool} is not installed (apt-get install -y {(tool == "curl" ? "curl" : "coreutils")})"); return; }

        int mb = quick ? 50 : 200, rounds = quick ? 1 : 3;
        var root = Directory.CreateTempSubdirectory("korin-update-bench").FullName;
        try
        {
            var www = Path.Combine(root, "www");
            Directory.CreateDirectory(www);
            var package = Path.Combine(www, "pkg.zip");
            WritePackage(package, mb);
            long size = new FileInfo(package).Length;
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes the folder it serves.
            using var server = new ContentServer(www);
            server.Start();
            string url = server.BaseUrl + "pkg.zip";
            FrameDriver.Reset();
            var host = new SceneObject("bench").AddComponent<Host>();

            double best = double.MaxValue, bestCurl = double.MaxValue, bestMd5 = double.MaxValue, bestMd5sum = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                var ours = Path.Combine(root, "ours.zip");
                var theirs = Path.Combine(root, "curl.zip");
                // The file handler can resume, so a file left from the last round could shorten
                // the next download. File.Delete does nothing when the file is absent, as in round
                // 0.
                File.Delete(ours);
                File.Delete(theirs);
                bestCurl = Math.Min(bestCurl, Time(() => Exec("curl", $"-s -f -o {theirs} {url}")));
                best = Math.Min(best, Time(() => Download(host, url, ours)));
                if (new FileInfo(ours).Length != size || new FileInfo(theirs).Length != size) throw new InvalidOperationException("a download came out short");
                string? digest = null;
                string sum = "";
                bestMd5sum = Math.Min(bestMd5sum, Time(() => sum = Exec("md5sum", ours)));
                bestMd5 = Math.Min(bestMd5, Time(() => digest = Updater.Digest(ours)));
                // md5sum prints the digest in lowercase hex followed by the file name, hence the
                // lowercasing and the prefix comparison.
                if (!sum.StartsWith(digest!.ToLowerInvariant(), StringComparison.Ordinal)) throw new InvalidOperationException("digests differ: " + digest + " / " + sum);
            }
            // Runs once, not best of several, and the time covers all of WholeUpdate, including
            // its folder setup, package digest and manifest writing.
            double whole = Time(() => WholeUpdate(root, server, package, size));

            // Decimal megabytes, while WritePackage counts in units of 1,048,576 bytes: a package
            // asked for as 200 is about 209.7 MB and prints as 210.
            double sizeMb = size / 1e6;
            output.WriteLine($"package {sizeMb:F0} MB over loopback, best of {rounds}");
            output.WriteLine($"download  updater {best:F3} s ({sizeMb / best:F0} MB/s)   curl {bestCurl:F3} s ({sizeMb / bestCurl:F0} MB/s)   ratio x{best / bestCurl:F2} (time, updater / curl; goal <= 1.10)");
            output.WriteLine($"md5       updater {bestMd5:F3} s ({sizeMb / bestMd5:F0} MB/s)   md5sum {bestMd5sum:F3} s ({sizeMb / bestMd5sum:F0} MB/s)   ratio x{bestMd5 / bestMd5sum:F2} (time, updater / md5sum; goal <= 1.10)");
            output.WriteLine($"whole updater run (plan, download, md5, unpack into the patch folder): {whole:F3} s");
        }
        finally
        {
            FrameDriver.Reset();
            // An IOException while cleaning up is swallowed, so it can't replace a result or an
            // earlier exception.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    sealed class Host : Component { }

    /// <summary>The updater's download path: one request with the resumable file handler, frames stepped until done.</summary>
    static void Download(Host host, string url, string target)
    {
        var handler = new DownloadHandlerFileEx(target, null);
        using var req = new WebRequest(url, WebRequest.MethodGet, handler) { certificateHandler = new CustomCertificateHandler(), timeout = 60 };
        // The request's constructor needs the handler and the handler needs the request, so the
        // link back is made here, before Send.
        handler.SetWebRequest(req);
        req.Send();
        while (!req.isDone) FrameDriver.Step(1f / 60f);
        if (req.result != WebRequest.Result.Success) throw new InvalidOperationException("download failed: " + req.error);
    }

    static void WholeUpdate(string root, ContentServer server, string package, long size)
    {
        var persist = Path.Combine(root, "persist");
        // Starts from an empty folder, so nothing unpacked by an earlier run can reduce the work.
        if (Directory.Exists(persist)) Directory.Delete(persist, true);
        Directory.CreateDirectory(persist);
        FrameDriver.Reset();
        App.persistentDataPath = persist;
        ResourceUtils.ForgetHotUpdateFolder();
        var www = Path.GetDirectoryName(package)!;
        // The manifest must carry the digest and size of the very file being served. The size is
        // cast to int, which the largest package here, about 210 million bytes, fits well within.
        string md5 = Updater.Digest(package)!;
        File.WriteAllText(Path.Combine(www, "version.manifest"), UpdateManifests.Write(new VERSION_MANIFEST { version = "1.1" }));
        File.WriteAllText(Path.Combine(www, "project.manifest"), UpdateManifests.Write(new PROJECT_MANIFEST
        {
            assets = [new PROJECT_ASSET { file = "pkg.zip", md5 = md5, size = (int)size, ver = "1.1" }],
            packageUrl = server.BaseUrl,
            version = "1.1",
        }));
        var updater = new SceneObject("updater").AddComponent<Updater>();
        (long code, string info)? result = null;
        bool planned = false;
        // Init is given 1.0 while the manifests say 1.1, so there is a newer version to fetch. The
        // |= keeps planned set when later messages have another prefix.
        updater.Init(new VersionInfo("1.0", server.BaseUrl + "version.manifest", server.BaseUrl + "project.manifest", "1.0"),
            m => planned |= m.StartsWith("{\"t\":0", StringComparison.Ordinal), null, (c, i, _) => result = (c, i));
        // One two-minute limit covers both waits. If it runs out, result is still null, fails the
        // (0, "ok") pattern below and raises the exception.
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!planned && result == null && DateTime.UtcNow < deadline) FrameDriver.Step(1f / 60f);
        // Begin follows the planning message; the loop above also ends on an early result or the
        // deadline, so a stalled updater can't hang the benchmark.
        updater.Begin();
        while (result == null && DateTime.UtcNow < deadline) FrameDriver.Step(1f / 60f);
        if (result is not (0, "ok")) throw new InvalidOperationException("update failed: " + result);
    }

    /// <summary>A zip with one stored (uncompressed) entry of random bytes, so the file is as large as asked.</summary>
    static void WritePackage(string path, int mb)
    {
        // The three using declarations are disposed in reverse order: the entry closes first, then
        // the archive writes its directory, which needs the file stream still open.
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        using var entry = zip.CreateEntry("assetbundles/big.bundle", CompressionLevel.NoCompression).Open();
        // A fixed seed gives the package the same content on each run with the same runtime.
        var rnd = new Random(42);
        var buf = new byte[1 << 20];
        for (int i = 0; i < mb; i++)
        {
            rnd.NextBytes(buf);
            entry.Write(buf);
        }
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    static string Exec(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting. The other way round, a child that filled the
        // pipe would block and never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {args} exited with {p.ExitCode}");
        return output;
    }

    /// <summary>
    /// Splits PATH on the colon used by Unix-like systems. Only the file's existence is tested, not
    /// whether it can be executed.
    /// </summary>
    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
