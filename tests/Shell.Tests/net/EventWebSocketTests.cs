/*
 * Drives EventWebSocket directly against the fixture's echo server. Connect, Ping and Close are
 * treated as blocking calls, so their effect is asserted as soon as they return. Messages come in
 * through OnMessage and are passed to the test through a collection that it can wait on, as no
 * frames are pumped here.
 */
using System.Collections.Concurrent;
using Engine.Net;

namespace Shell.Tests.Net;

/// <summary>The engine's event-based client on its own, without a wrapper or frames.</summary>
[Collection("net")]
public sealed class EventWebSocketTests
{
    readonly GameServerFixture _f;
    public EventWebSocketTests(GameServerFixture f) => _f = f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DeflateIsNegotiatedOnRequestAndMessagesKeepTheirContent(bool deflate)
    {
        using var ws = new EventWebSocket(_f.Server.WsUrl("/echo")) { RequestDeflate = deflate, Origin = "ws://127.0.0.1" };
        var got = new BlockingCollection<string>();
        ws.OnMessage += m => got.Add(m.Data);
        ws.Connect();
        Assert.Equal(WebSocketReadyState.Open, ws.ReadyState);
        // The false case matters too: compression must not be negotiated unless it was requested.
        Assert.Equal(deflate, ws.Extensions.StartsWith("permessage-deflate"));
        // Repeated text: the server compresses with its window kept between messages.
        var sent = Enumerable.Range(0, 50).Select(i => string.Concat(Enumerable.Repeat("chat line " + i % 3 + " ", 1 + i * 20))).ToList();
        foreach (var s in sent) Assert.True(ws.Send(s));
        // Taking in send order catches lost, swapped and badly inflated messages. Sizes grow from
        // 1 repeat of the phrase to 1 + 49 * 20 = 981.
        foreach (var s in sent) Assert.True(got.TryTake(out var echo, 3000) && echo == s);
        ws.Close(1000, "done");
        Assert.Equal(WebSocketReadyState.Closed, ws.ReadyState);
    }

    [Fact]
    public void CloseHandshakeReportsTheEchoedCodeOnceAndPingNeedsAnOpenConnection()
    {
        using var ws = new EventWebSocket(_f.Server.WsUrl("/echo")) { ReadWriteTimeout = 2000 };
        var closes = new ConcurrentQueue<(ushort, string)>();
        ws.OnClose += (c, r) => closes.Enqueue((c, r));
        // Without a connection Ping answers false, whereas Send after the close throws.
        Assert.False(ws.Ping());
        ws.Connect();
        Assert.True(ws.Ping());
        ws.Close(4000, "bye");
        ws.Close(4000, "again"); // already closed: nothing
        // The queue is read without waiting, so OnClose must have run before Close returned.
        Assert.Equal(new[] { ((ushort)4000, "bye") }, closes);
        Assert.Throws<InvalidOperationException>(() => ws.Send("late"));
    }

    [Fact]
    public void OnlyWsAndWssAddressesAreAccepted()
    {
        // Assert.Throws wants the exact type: a valid address with a wrong scheme and a text that
        // is no address are told apart.
        Assert.Throws<ArgumentException>(() => new EventWebSocket("http://127.0.0.1/"));
        Assert.Throws<UriFormatException>(() => new EventWebSocket("nowhere"));
    }
}
