/*
 * Connects the two WebSocket clients to a RawWebSocketPeer that sends prepared frames, and checks
 * how each ends the connection. For the event client, both the code sent to the server and the
 * events raised locally must fit the fault. For the task client, the checks are that the
 * connection drops and which code it reports. The handlers are attached before Connect, because
 * the peer sends its frames right after the handshake.
 */
using System.IO.Compression;
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>What each client does when the server breaks the protocol (RFC 6455 7.4, 5.5.1, 8.1).</summary>
public class WebSocketFailureTests
{
    /// <summary>
    /// Permessage-deflate sends a message without the flush marker 00 00 FF FF, so those four bytes
    /// are cut when the output ends in them; otherwise it is returned whole.
    /// </summary>
    static byte[] Deflated(byte[] data)
    {
        var ms = new MemoryStream();
        using (var d = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) { d.Write(data); d.Flush(); }
        var b = ms.ToArray();
        return b.Length >= 4 && b[^4] == 0 && b[^3] == 0 && b[^2] == 0xFF && b[^1] == 0xFF ? b[..^4] : b;
    }

    /// <summary>
    /// Each row holds the fault, the bytes sent, whether compression is agreed and the close code
    /// expected. C3 opens a two-byte UTF-8 sequence that 28 cannot continue. One byte is too short
    /// for a close code, 999 lies below the valid range, and 1005, 1006 and 1015 must not be sent
    /// in a frame. The 5000 zero bytes shrink to far less than the cap of 1000, so only their
    /// inflated size breaks it.
    /// </summary>
    public static TheoryData<string, byte[], bool, int> Failures => new()
    {
        { "text that is not UTF-8", RawWebSocketPeer.Frame(1, [0x68, 0xC3, 0x28]), false, 1007 },
        { "close with a 1-byte payload", RawWebSocketPeer.Frame(8, [0x03]), false, 1002 },
        { "close code 999", RawWebSocketPeer.Close(999), false, 1002 },
        { "close code 1005", RawWebSocketPeer.Close(1005), false, 1002 },
        { "close code 1006", RawWebSocketPeer.Close(1006), false, 1002 },
        { "close code 1015", RawWebSocketPeer.Close(1015), false, 1002 },
        { "close reason that is not UTF-8", RawWebSocketPeer.Close(1000, 0xFF, 0xFE), false, 1007 },
        { "compressed data that does not inflate", RawWebSocketPeer.Frame(1, [0xFF, 0xFF, 0xFF, 0x00, 0x11], rsv1: true), true, 1007 },
        { "compressed data past the size cap", RawWebSocketPeer.Frame(1, Deflated(new byte[5000]), rsv1: true), true, 1009 },
    };

    [Theory, MemberData(nameof(Failures))]
    public void TheEventClientFailsTheConnectionWithTheCodeThatSaysWhy(string fault, byte[] frames, bool deflate, int code)
    {
        using var peer = new RawWebSocketPeer(frames, deflate);
        var messages = new List<string>();
        var errors = new List<string>();
        var closes = new List<int>();
        using var ws = new EventWebSocket(peer.Url) { RequestDeflate = deflate, MaxMessageBytes = 1000 };
        ws.OnMessage += m => messages.Add(m.Data);
        ws.OnError += (t, _) => errors.Add(t);
        ws.OnClose += (c, _) => closes.Add(c);
        ws.Connect();

        // Blocks until the client has hung up, so the code it sent is final.
        var (sent, dropped) = peer.Outcome();
        Assert.True((sent, dropped) == (code, true), $"{fault}: the client sent close {sent} (dropped: {dropped})");
        // The client raises its error and close events after the connection is down, on its own thread.
        for (int i = 0; i < 250 && closes.Count == 0; i++) Thread.Sleep(20);
        // The faulty frame must not surface as a message, and one fault must give one error and
        // one close, with the same code the server saw.
        Assert.Empty(messages);
        Assert.Single(errors);
        Assert.Equal([code], closes);
    }

    [Fact]
    public void TheEventClientAnswersAValidCloseWithItsCode()
    {
        using var peer = new RawWebSocketPeer(RawWebSocketPeer.Close(4001, Encoding.UTF8.GetBytes("bye")));
        var closes = new List<(int, string)>();
        using var ws = new EventWebSocket(peer.Url);
        ws.OnClose += (c, r) => closes.Add((c, r));
        ws.Connect();
        // A valid close is answered with the same code, and the reason reaches the handler.
        Assert.Equal((4001, true), peer.Outcome());
        Assert.Equal([(4001, "bye")], closes);
    }

    /// <summary>
    /// Setting 0x20 turns the first byte 0x81 into 0xA1, a reserved bit that no extension here has
    /// claimed. Any close code the client sends is ignored; only the drop counts.
    /// </summary>
    [Fact]
    public async Task TheTaskClientDropsTheConnectionAfterAProtocolFailure()
    {
        // Reserved bits the client never agreed to: it fails, and the TCP connection must end, not linger.
        using var peer = new RawWebSocketPeer(RawWebSocketPeer.Frame(1, "x"u8.ToArray()).Select((b, i) => i == 0 ? (byte)(b | 0x20) : b).ToArray());
        var closes = new List<int>();
        using var ws = new TaskWebSocket(peer.Url);
        ws.OnClose += closes.Add;
        await ws.Connect();
        var (_, dropped) = peer.Outcome();
        Assert.True(dropped);
        for (int i = 0; i < 100 && closes.Count == 0; i++) Thread.Sleep(20);
        // 1006 is the protocol's local code for a connection that ended without a close frame
        // being received; this peer sent none.
        Assert.Equal([1006], closes);
    }
}
