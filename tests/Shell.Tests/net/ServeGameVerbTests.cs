/*
 * Checks the argument errors of the serve verb and the start-up of GameServer. The verb runs
 * in-process with string writers in place of the console and must return 2 with a message on the
 * error writer. The other test leaves the verb out and starts two servers directly.
 */
using Korin.DevServers;
using Korin.Tools.Serve;

namespace Shell.Tests.Net;

public sealed class ServeGameVerbTests
{
    /// <summary>
    /// Port 0 is a valid number, so the last two rows get past the port check and reach their own
    /// errors.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--port is required")]
    [InlineData(new[] { "--port", "x" }, "--port needs a port number")]
    [InlineData(new[] { "--port", "70000" }, "--port needs a port number")]
    [InlineData(new[] { "--port", "0", "--cert-out", "c.pem" }, "--cert-out needs --wss-port")]
    [InlineData(new[] { "--port", "0", "--bogus" }, "unknown option '--bogus'")]
    public void BadArgumentsAreUsageErrors(string[] args, string message)
    {
        var err = new StringWriter();
        int rc = new ServeGameVerb().Run(args, new StringWriter(), err);
        Assert.Equal(2, rc);
        Assert.Contains(message, err.ToString());
    }

    [Fact]
    public void TwoServersOnFreePortsDoNotCollideAndWriteTheirCertificate()
    {
        string pem = Path.Combine(Path.GetTempPath(), "korin-verb-" + Guid.NewGuid().ToString("N") + ".pem");
        using var a = new GameServer();
        using var b = new GameServer();
        // Port 0 means any free port. The second argument asks for a wss port as well; without it
        // WssPort stays null.
        a.Start(0, 0, pem);
        b.Start(0);
        try
        {
            Assert.NotEqual(a.Port, b.Port);
            Assert.NotNull(a.WssPort);
            Assert.Null(b.WssPort);
            Assert.StartsWith("-----BEGIN CERTIFICATE-----", File.ReadAllText(pem));
            // The file is for clients to trust, so it must hold the certificate without its key.
            Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(pem));
            Assert.Throws<InvalidOperationException>(() => a.Start(0));
        }
        finally { File.Delete(pem); }
    }
}
