/*
 * Runs the demo lobby against a dev server started by the test and checks that one click on the
 * error button delivers the error by both socket and HTTP.
 */
using Korin.DevServers;

namespace Shell.Tests.Demo;

/// <summary>The lobby's debug button against the dev server's bug-report inbox.</summary>
public class DemoBugReportTests : IDisposable
{
    readonly DemoWorld _w = new();
    readonly GameServer _server = new();

    public DemoBugReportTests()
    {
        _server.Start(0);
        // Must equal KORIN_BUG_SIGN_KEY below, so change both together.
        _server.Bugs.SignKey = "demo-test-key";
        _w.Env("KORIN_CHAT_URL", _server.WsUrl("/chat"));
        _w.Env("KORIN_BUG_URL", _server.HttpUrl("/bug"));
        _w.Env("KORIN_BUG_SIGN_KEY", "demo-test-key");
        _w.Env("KORIN_DEMO_SCREEN", "lobby");
    }

    public void Dispose()
    {
        _w.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void TheDebugButtonReportsBySocketAndBySignedHttp()
    {
        _w.Launch();
        // Clicks only once connected, since one report is expected by socket.
        _w.Until(() => DemoWorld.TextOf("Chat Status")?.StartsWith("Connected as ") == true, "the chat connection");
        DemoWorld.ClickObject("Raise error");
        _w.Until(() => _server.Bugs.Records.Count >= 2, "both reports at the server");
        // Sorted so that arrival order doesn't matter; a repeated route or a third record still
        // fails the comparison.
        var routes = _server.Bugs.Records.Select(r => r.Route).Order().ToArray();
        Assert.Equal(["http", "socket"], routes);
        Assert.All(_server.Bugs.Records, r => Assert.Contains("an error raised on purpose (lobby debug button)", r.Content));
    }
}
