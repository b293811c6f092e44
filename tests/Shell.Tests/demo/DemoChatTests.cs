using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Engine;
using Korin.DevServers;

namespace Shell.Tests.Demo;

/// <summary>The lobby's chat panel against the dev game server's /chat room, with a second client beside it.</summary>
public class DemoChatTests : IDisposable
{
    readonly DemoWorld _w = new();
    readonly GameServer _server = new();

    public DemoChatTests()
    {
        _server.Start(0);
        _w.Env("KORIN_CHAT_URL", _server.WsUrl("/chat"));
        _w.Env("KORIN_DEMO_SCREEN", "lobby");
    }

    public void Dispose()
    {
        _w.Dispose();
        _server.Dispose();
    }

    static string[] Lines() =>
        Enumerable.Range(1, 11).Select(i => DemoWorld.TextOf("Chat Line " + i) ?? "").Where(t => t.Length > 0).ToArray();

    // Synchronous on purpose: the engine and its Lua VM stay on the thread that created them (an await could
    // resume the test, and with it the frame stepping, on another thread).
#pragma warning disable xUnit1031
    [Fact]
    public void MessagesGoBothWaysAndReconnectFollowsADroppedConnection()
    {
        _w.Launch();
        _w.Until(() => DemoWorld.TextOf("Chat Status")?.StartsWith("Connected as ") == true, "the chat connection");
        string me = DemoWorld.TextOf("Chat Status")!["Connected as ".Length..];

        using var other = new ClientWebSocket();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        other.ConnectAsync(new Uri(_server.WsUrl("/chat")), cts.Token).Wait();
        var hello = Encoding.UTF8.GetBytes("""{"name":"Ana","text":"hello lobby"}""");
        other.SendAsync(hello, WebSocketMessageType.Text, true, cts.Token).Wait();
        _w.Until(() => Lines().Contains("Ana: hello lobby"), "the other client's message");

        // Typed into the field and sent with Enter: the other client receives it as JSON with our name.
        var field = SceneObject.Find("Chat Input")!.GetComponent<Engine.UI.InputField>()!;
        field.ActivateInputField();
        Input.SetText("hi Ana");
        FrameDriver.Step(1f / 60f);
        Input.SetText("");
        Input.SetKeys([(int)KeyCode.Enter]);
        FrameDriver.Step(1f / 60f);
        Input.SetKeys([]);
        var buf = new byte[4096];
        string received;
        do
        {
            var task = other.ReceiveAsync(buf, cts.Token);
            _w.Until(() => task.IsCompleted, "our message at the other client");
            received = Encoding.UTF8.GetString(buf, 0, task.Result.Count);
        } while (received.Contains("hello lobby"));
        using (var doc = JsonDocument.Parse(received))
            Assert.Equal((me, "hi Ana"), (doc.RootElement.GetProperty("name").GetString(), doc.RootElement.GetProperty("text").GetString()));
        Assert.Equal("", field.text);
        _w.Until(() => Lines().Contains(me + ": hi Ana"), "our own message in the list");

        Assert.False(ReconnectShown());
        _server.DropAll();
        _w.Until(() => DemoWorld.TextOf("Chat Status")?.StartsWith("Disconnected") == true, "the dropped connection");
        Assert.True(ReconnectShown());
        DemoWorld.ClickObject("Reconnect");
        _w.Until(() => DemoWorld.TextOf("Chat Status")?.StartsWith("Connected as ") == true, "the new connection");
        Assert.Contains("Ana: hello lobby", Lines()); // the conversation stays
        Assert.False(ReconnectShown());
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
#pragma warning restore xUnit1031

    // Find sees active objects only; the panel's own record says whether the button is up.
    static bool ReconnectShown() => DemoWorld.Lua("return require('chat').panel.reconnect.enabled") is true;
}
