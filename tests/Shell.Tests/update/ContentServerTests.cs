using Korin.DevServers;
using Korin.Tools.Serve;

namespace Korin.Tests.Update;

public class ContentServerTests
{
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
        if (ok) Assert.Equal((start, end), (s, e));
    }

    [Fact]
    public void ServeVerbRejectsBadArgumentsWithUsageExit()
    {
        var err = new StringWriter();
        Assert.Equal(2, Korin.Tools.Program.Run(["serve"], TextWriter.Null, err));
        Assert.Contains("--root DIR or --game-port M is required", err.ToString());
        err = new StringWriter();
        Assert.Equal(2, Korin.Tools.Program.Run(["serve", "--root", ".", "--wss-port", "0"], TextWriter.Null, err));
        Assert.Contains("need --game-port", err.ToString());
        err = new StringWriter();
        Assert.Equal(2, Korin.Tools.Program.Run(["serve", "--root", ".", "--redirect", "nope"], TextWriter.Null, err));
        Assert.Contains("--redirect takes /old=/new", err.ToString());
        err = new StringWriter();
        Assert.Equal(2, Korin.Tools.Program.Run(["serve", "--root", ".", "--port", "70000"], TextWriter.Null, err));
        Assert.Contains("--port takes a whole number from 0 to 65535", err.ToString());
        Assert.Equal(1, Korin.Tools.Program.Run(["serve", "--root", "/no/such/dir"], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public async Task PathsCannotLeaveTheRoot()
    {
        var root = Directory.CreateTempSubdirectory("korin-serve").FullName;
        try
        {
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
            File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside-" + Path.GetFileName(root)));
            Directory.Delete(root, true);
        }
    }
}
