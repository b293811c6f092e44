/*
 * Checks the content server on three levels: range parsing as a plain function call, the serve
 * verb through the tools' entry point with its error text captured, and running servers queried
 * over HTTP. The HTTP tests each build a temporary root, start a server on it and take their
 * addresses from BaseUrl, so no port number is fixed here.
 */
using Korin.DevServers;
using Korin.Tools.Serve;

namespace Korin.Tests.Update;

public class ContentServerTests
{
    /// <summary>
    /// Both ends are inclusive, so a 1000-byte file ends at 999. An end past the file is cut back
    /// (900-5000 gives 900 to 999), and "-100" counts from the end: 1000 - 100 = 900.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-", 1000, true, 0, 999)]
    [InlineData("bytes=300-", 1000, true, 300, 999)]
    [InlineData("bytes=300-399", 1000, true, 300, 399)]
    [InlineData("bytes=900-5000", 1000, true, 900, 999)]
    [InlineData("bytes=-100", 1000, true, 900, 999)]
    [InlineData("bytes=999-", 1000, true, 999, 999)]
    [InlineData("bytes=1000-", 1000, false, 0, 0)]   // starts past the end: 416
    [InlineData("bytes=0-", 0, false, 0, 0)]         // nothing to send from an empty file
    [InlineData("bytes=5-2", 1000, false, 0, 0)]
    [InlineData("items=0-", 1000, false, 0, 0)]
    [InlineData("bytes=x-", 1000, false, 0, 0)]
    public void RangesAreParsedAgainstTheFileLength(string header, long length, bool ok, long start, long end)
    {
        Assert.Equal(ok, ContentServer.TryParseRange(header, length, out var s, out var e));
        // The numbers in the rejected rows are not compared; a caller may use the range only after
        // a true result.
        if (ok) Assert.Equal((start, end), (s, e));
    }

    [Fact]
    public void ServeVerbRejectsBadArgumentsWithUsageExit()
    {
        var err = new StringWriter();
        Assert.Equal(2, Korin.Tools.Program.Run(["serve"], TextWriter.Null, err));
        Assert.Contains("--root DIR or --game-port M is required", err.ToString());
        // A fresh writer for each run keeps an earlier message from satisfying a later check.
        err = new StringWriter();
        Assert.Equal(2, Korin.Tools.Program.Run(["serve", "--root", ".", "--wss-port", "0"], TextWriter.Null, err));
        Assert.Contains("need --game-port", err.ToString());
        err = new StringWriter();
        Assert.Equal(2, Korin.Tools.Program.Run(["serve", "--root", ".", "--redirect", "nope"], TextWriter.Null, err));
        Assert.Contains("--redirect takes /old=/new", err.ToString());
        err = new StringWriter();
        Assert.Equal(2, Korin.Tools.Program.Run(["serve", "--root", ".", "--port", "70000"], TextWriter.Null, err));
        Assert.Contains("--port takes a whole number from 0 to 65535", err.ToString());
        // The arguments are well formed here and only the folder is missing, so the exit code is 1
        // and not the usage code 2.
        Assert.Equal(1, Korin.Tools.Program.Run(["serve", "--root", "/no/such/dir"], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public async Task PathsCannotLeaveTheRoot()
    {
        var root = Directory.CreateTempSubdirectory("korin-serve").FullName;
        try
        {
            // The file really exists beside the root, so the 404 below shows a refusal and not a
            // mere absence. Its name includes the root's unique name, which keeps concurrent runs
            // apart.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside-" + Path.GetFileName(root)), "secret");
            File.WriteAllText(Path.Combine(root, "in.txt"), "inside");
            using var server = new ContentServer(root);
            server.Start();
            using var http = new HttpClient();
            Assert.Equal("inside", await http.GetStringAsync(server.BaseUrl + "in.txt"));
            var escaped = await http.GetAsync(server.BaseUrl + "%2e%2e/outside-" + Path.GetFileName(root));
            Assert.Equal(404, (int)escaped.StatusCode);
        }
        finally
        {
            // This file lies outside the root, so deleting the root would leave it behind.
            File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside-" + Path.GetFileName(root)));
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task ProjectManifestsCanBeAddressedToTheServerItself()
    {
        using var root = new Korin.Testing.TempFolder("korin-serve");
        // The stored packageUrl has no port and there is no remoteVersionUrl, so both addresses
        // checked below can only come from the server.
        const string Manifest = """{ "assets": [ { "file": "1.0_1.1.zip", "md5": "AB", "size": 3, "ver": "1.1" } ], "packageUrl": "http://127.0.0.1/", "version": "1.1" }""";
        root.Write("project.manifest", Manifest);
        root.Write("beta/project.manifest", Manifest);
        root.Write("broken/project.manifest", "{ not json");
        using var server = new ContentServer(root.Path) { AddressManifestsHere = true };
        server.Start();
        using var http = new HttpClient();
        // The query must not keep the server from recognising the manifest, because the updater
        // adds one to its requests.
        var top = UpdateManifests.ParseProjectManifest(await http.GetStringAsync(server.BaseUrl + "project.manifest?t=123"));
        Assert.Equal((server.BaseUrl, server.BaseUrl + "version.manifest"), (top.packageUrl, top.remoteVersionUrl));
        Assert.Equal(("1.0_1.1.zip", "AB", 3), (top.assets![0].file, top.assets[0].md5, top.assets[0].size)); // the rest as it was
        var beta = UpdateManifests.ParseProjectManifest(await http.GetStringAsync(server.BaseUrl + "beta/project.manifest"));
        // The address follows the manifest's own folder, not just the server's root.
        Assert.Equal(server.BaseUrl + "beta/", beta.packageUrl);
        // A manifest that does not parse goes out as it is, for the updater to report.
        Assert.Equal("{ not json", await http.GetStringAsync(server.BaseUrl + "broken/project.manifest"));
        var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.BaseUrl + "project.manifest"));
        Assert.Equal(200, (int)head.StatusCode);
    }
}
