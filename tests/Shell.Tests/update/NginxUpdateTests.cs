/*
 * Runs the updater over HTTP against nginx serving the world's Www folder. Both tests write
 * packages and manifests into that folder, plan with a VersionInfo whose URLs point at nginx, and
 * call Begin. They then compare the patch folder with what was packed and read nginx's access log
 * to see which status codes the updater really met. The manifests must be in place before Plan,
 * and the file that stands for an earlier download before Begin.
 */
using System.Text;

namespace Korin.Tests.Update;

/// <summary>The updater against a standard web server: its 206, 416 and redirect answers.</summary>
public class NginxUpdateTests : IDisposable
{
    readonly UpdateWorld _w = new();

    public void Dispose() => _w.Dispose();

    [NginxFact]
    public void ResumesFollowsARedirectAndAppliesBothPackages()
    {
        // Random bytes hardly compress, so half of this zip is a real partial download and not a
        // few header bytes.
        var one = UpdateWorld.Zip(("assetbundles/one.bundle", UpdateWorld.Random(300_000, 3)));
        var two = UpdateWorld.Zip(("assetbundles/two.bundle", Encoding.UTF8.GetBytes("two")));
        // The exact-match location redirects p2.zip alone; p1.zip and the manifests under moved/
        // are served as plain files.
        using var nginx = new NginxServer(_w.Www, Path.Combine(_w.Root, "nginx"), "location = /moved/p2.zip { return 302 /real/p2.zip; }");
        var a1 = _w.Package("moved/p1.zip", one, "1.1");
        var a2 = _w.Package("real/p2.zip", two, "1.2");
        _w.Manifests("1.2", packageUrl: nginx.Url("moved/"), assets: [a1, a2]);
        // Manifests writes into the root of Www, while the plan below asks under moved/, so both
        // files are needed there too.
        File.Copy(Path.Combine(_w.Www, "version.manifest"), Path.Combine(_w.Www, "moved", "version.manifest"));
        File.Copy(Path.Combine(_w.Www, "project.manifest"), Path.Combine(_w.Www, "moved", "project.manifest"));
        _w.Plan(new VersionInfo("1.0", nginx.Url("moved/version.manifest"), nginx.Url("moved/project.manifest"), "1.0"));
        Directory.CreateDirectory(Path.Combine(_w.Persist, "tmp"));
        File.WriteAllBytes(_w.TmpFile("p1.zip"), one[..(one.Length / 2)]); // an earlier run was cut off halfway

        Assert.Equal((0L, "ok", ""), _w.Begin());
        Assert.Equal(UnzipOne(one), File.ReadAllBytes(_w.PatchFile("assetbundles/one.bundle")));
        Assert.Equal("two", File.ReadAllText(_w.PatchFile("assetbundles/two.bundle")));
        var log = nginx.AccessLog();
        // Subtracting the half keeps odd sizes right: of 301 bytes, 150 are on disk and 151 must
        // still come.
        Assert.Matches("GET /moved/p1\\.zip\\?[0-9a-zA-Z]{2}=[0-9]+ HTTP/1\\.1\" 206 " + (one.Length - one.Length / 2) + " ", log);
        Assert.Contains("GET /moved/p2.zip", log);
        Assert.Contains("\" 302 ", log);
        Assert.Matches("GET /real/p2\\.zip\\?[^ ]+ HTTP/1\\.1\" 206 ", log);
    }

    [NginxFact]
    public void RangeNotSatisfiableFromNginxCountsAsComplete()
    {
        var zip = UpdateWorld.Zip(("assetbundles/x.bundle", Encoding.UTF8.GetBytes("x")));
        using var nginx = new NginxServer(_w.Www, Path.Combine(_w.Root, "nginx"));
        // The claimed size is 10 bytes too large, so the complete file on disk looks unfinished
        // and the range asked for starts at its end.
        _w.Manifests("1.1", packageUrl: nginx.Url(""), assets: _w.Package("p.zip", zip, "1.1", size: zip.Length + 10));
        _w.Plan(new VersionInfo("1.0", nginx.Url("version.manifest"), nginx.Url("project.manifest"), "1.0"));
        File.WriteAllBytes(_w.TmpFile("p.zip"), zip);

        Assert.Equal((0L, "ok", ""), _w.Begin());
        Assert.Contains("\" 416 ", nginx.AccessLog());
        Assert.Equal("x", File.ReadAllText(_w.PatchFile("assetbundles/x.bundle")));
    }

    static byte[] UnzipOne(byte[] zip)
    {
        using var archive = new System.IO.Compression.ZipArchive(new MemoryStream(zip));
        using var s = archive.Entries[0].Open();
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
