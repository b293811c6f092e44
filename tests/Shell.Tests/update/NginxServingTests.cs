/*
 * Starts nginx with the repository's own configuration file and checks it against the files
 * UpdateWorld publishes. The constructor swaps in a test port and root, starts the server and
 * keeps its base address. One test lets the whole updater run over it, the other sends single
 * requests and inspects status, headers and body. Each test publishes its manifests after nginx is
 * up, because they contain the address with the port chosen at start.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Korin;

namespace Korin.Tests.Update;

/// <summary>
/// The nginx configuration in docs/nginx serves a real patch to the real updater: the manifests with a
/// cache-busting query, the package resumed by a byte range after a cut, 416 past the end, and no compression.
/// </summary>
public sealed class NginxServingTests : IDisposable
{
    readonly UpdateWorld _w = new();
    readonly NginxServer _nginx;
    readonly string _base;
    /// <summary>
    /// With automatic decompression the client would unpack a compressed body and drop its
    /// Content-Encoding header, and the check for untouched content could no longer fail.
    /// </summary>
    readonly HttpClient _http = new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });

    public NginxServingTests()
    {
        var server = File.ReadAllText(Path.Combine(Repo.Root, "docs", "nginx", "korin-updates.conf"));
        // Both replacements look for the exact text in the configuration file. If its listen or
        // root line is reworded, nothing is replaced and nginx keeps the fixed port or folder.
        _nginx = new NginxServer(Path.Combine(_w.Root, "nginx"), port => $"""
            gzip on; # on for the whole server, as hosts often have it; the update block must turn it off
            gzip_types *;
            gzip_min_length 1;
            {server.Replace("listen 8080;", $"listen 127.0.0.1:{port};").Replace("root /srv/korin-updates;", $"root {_w.Www};")}
            """);
        _base = _nginx.Url("");
    }

    public void Dispose()
    {
        // The nginx folder lies inside the world's root, so the process must let go of its files
        // before the world is disposed.
        _nginx.Dispose();
        _http.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void TheUpdaterDownloadsAndAppliesAPatchFromNginxAndResumesACutDownload()
    {
        // Random bytes hardly compress, so the package stays near 300,000 bytes and each half is a
        // sizeable transfer.
        var zip = UpdateWorld.Zip(("assetbundles/big.bundle", UpdateWorld.Random(300_000, 3)));
        var asset = _w.Package("1.0_1.1.zip", zip, "1.1");
        _w.Manifests("1.1", packageUrl: _base, assets: asset);
        // A download cut halfway: the first half is already on disk, so the updater asks for the rest.
        Directory.CreateDirectory(Path.GetDirectoryName(_w.TmpFile(asset.file!))!);
        File.WriteAllBytes(_w.TmpFile(asset.file!), zip[..(zip.Length / 2)]);

        _w.Plan(new VersionInfo("1.0", _base + "version.manifest", _base + "project.manifest", "1.0"));
        var (code, _, _) = _w.Begin();
        // The updater's log serves as the failure message, since the code alone does not tell what
        // went wrong.
        Assert.True(code == 0, string.Join("\n", _w.Log.Select(l => l.Message)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Www, asset.file!)).Length, zip.Length);
        Assert.True(File.Exists(_w.PatchFile("assetbundles/big.bundle")));
        Assert.Equal("1.1", _w.Updater.vi.local_version);
        var log = File.ReadAllText(Path.Combine(_w.Root, "nginx", "access.log"));
        // The missing part is computed by subtraction because an odd length does not halve evenly:
        // of 301 bytes 150 are on disk and 151 must be sent. The log shows this count after the
        // status, so a full download would not match.
        Assert.Matches(@"GET /1\.0_1\.1\.zip\?\S+ HTTP/1\.1"" 206 " + (zip.Length - zip.Length / 2) + " ", log); // only the missing half
        Assert.Matches(@"GET /version\.manifest\?\S+ HTTP/1\.1"" 200", log); // with its cache-busting query
    }

    [Theory]
    [InlineData("1.0_1.1.zip", "bytes=100-", 206, "bytes 100-")]
    [InlineData("1.0_1.1.zip", "bytes=999999999-", 416, "bytes */")]
    [InlineData("1.0_1.1.zip", null, 200, null)]
    [InlineData("version.manifest?t=12345", null, 200, null)]
    [InlineData("secret.txt", null, 404, null)]
    public void NginxAnswersWhatTheUpdaterAsksAndTransformsNothing(string path, string? range, int status, string? contentRange)
    {
        var zip = UpdateWorld.Zip(("assetbundles/a.bundle", UpdateWorld.Random(5_000, 9)));
        var asset = _w.Package("1.0_1.1.zip", zip, "1.1");
        _w.Manifests("1.1", packageUrl: _base, assets: asset);
        File.WriteAllText(Path.Combine(_w.Www, "secret.txt"), "not an update file");
        using var req = new HttpRequestMessage(HttpMethod.Get, _base + path);
        if (range != null) req.Headers.TryAddWithoutValidation("Range", range);
        // The client offers compression and the surrounding server block turns it on, so an
        // encoded answer would show up here if the update block did not switch it off.
        req.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate");
        using var res = _http.Send(req);
        Assert.Equal(status, (int)res.StatusCode);
        Assert.Empty(res.Content.Headers.ContentEncoding);
        if (contentRange != null) Assert.StartsWith(contentRange, res.Content.Headers.GetValues("Content-Range").Single());
        var received = new MemoryStream();
        res.Content.ReadAsStream().CopyTo(received);
        var body = received.ToArray();
        if (status == 200 && path.EndsWith(".zip")) Assert.Equal(zip, body);
        // The offset 100 belongs to the one row that expects 206; another such row with a
        // different start would need its own offset here.
        if (status == 206) Assert.Equal(zip[100..], body);
        if (path.StartsWith("version.manifest"))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Www, "version.manifest")), body);
            // "no-cache" makes caches ask the server again before reusing the manifest, so a newly
            // published version is noticed.
            Assert.Contains("no-cache", res.Headers.CacheControl!.ToString());
        }
    }
}
