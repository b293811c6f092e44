/*
 * Plays the server side of a WebSocket connection so that a test can send a client any bytes,
 * broken ones included. The constructor starts listening and runs Serve in the background; the
 * test then connects a client to Url and calls Outcome, which waits for Serve's result. Serve
 * handles one connection: it answers the handshake, writes the prepared frames, then reads the
 * client's frames until the connection ends. The static Frame and Close build the bytes to send.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>
/// A WebSocket server on loopback that does the opening handshake (optionally agreeing to permessage-deflate),
/// then sends the frames it is given byte for byte and reports what the client does next.
/// </summary>
sealed class RawWebSocketPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number exists only after Start, which the
    /// constructor calls before anyone can read Url.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Task<(int? CloseCode, bool Dropped)> _run;

    public RawWebSocketPeer(byte[] frames, bool deflate = false)
    {
        _listener.Start();
        // Runs in the background so that the constructor returns and the test can connect. An
        // exception in Serve surfaces when Outcome waits on the task.
        _run = Task.Run(() => Serve(frames, deflate));
    }

    public string Url => "ws://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    /// <summary>The close code of the client's close frame (null when it sent none), and whether it then dropped the connection.</summary>
    public (int? CloseCode, bool Dropped) Outcome(int seconds = 10) =>
        _run.Wait(TimeSpan.FromSeconds(seconds)) ? _run.Result : throw new TimeoutException("the client neither closed nor dropped the connection");

    async Task<(int?, bool)> Serve(byte[] frames, bool deflate)
    {
        using var tcp = await _listener.AcceptTcpClientAsync();
        var s = tcp.GetStream();
        var head = new StringBuilder();
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)) head.Append((char)s.ReadByte());
        // 18 is the length of "Sec-WebSocket-Key:".
        string key = head.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        // The protocol's proof of handshake: the client's key plus this fixed GUID, hashed with
        // SHA-1 and put in Base64. A client rejects any other value.
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Accept: {accept}\r\n" + (deflate ? "Sec-WebSocket-Extensions: permessage-deflate\r\n" : "") + "\r\n"));
        await s.WriteAsync(frames);
        int? code = null;
        // The peer does not hang up first: the loop ends only when a read fails, so a client that
        // keeps the connection open makes Outcome time out.
        while (true)
        {
            var h = new byte[2];
            if (!await ReadExactly(s, h)) return (code, true);
            int op = h[0] & 0x0F;
            // Masks off the top bit, which marks a masked payload. The values 126 and 127 mean
            // that the real length follows in 2 or 8 bytes.
            long len = h[1] & 0x7F;
            if (len == 126) { var b = new byte[2]; if (!await ReadExactly(s, b)) return (code, true); len = BinaryPrimitives.ReadUInt16BigEndian(b); }
            else if (len == 127) { var b = new byte[8]; if (!await ReadExactly(s, b)) return (code, true); len = BinaryPrimitives.ReadInt64BigEndian(b); }
            // Frames from a client carry a 4-byte mask, XORed over the payload in turn.
            var mask = new byte[4];
            var payload = new byte[len];
            if (!await ReadExactly(s, mask) || !await ReadExactly(s, payload)) return (code, true);
            for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i & 3];
            // Opcode 8 is a close frame. 1005 is the protocol's value for a close that carries no
            // code.
            if (op == 8) code = payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(payload) : 1005;
        }
    }

    /// <summary>
    /// Treats an orderly end and a broken connection alike, as false.
    /// </summary>
    static async Task<bool> ReadExactly(Stream s, byte[] buf)
    {
        try { await s.ReadExactlyAsync(buf); return true; }
        catch (Exception e) when (e is EndOfStreamException or IOException) { return false; }
    }

    /// <summary>An unmasked server frame.</summary>
    public static byte[] Frame(int opcode, byte[] payload, bool rsv1 = false)
    {
        // 0x80 marks a final frame and 0x40 a compressed one: a text frame starts with 0x81, or
        // 0xC1 when compressed. The length field here goes up to 65535, so the payload must not be
        // longer.
        var f = new List<byte> { (byte)(0x80 | (rsv1 ? 0x40 : 0) | opcode) };
        if (payload.Length < 126) f.Add((byte)payload.Length);
        else { f.Add(126); f.Add((byte)(payload.Length >> 8)); f.Add((byte)payload.Length); }
        f.AddRange(payload);
        return f.ToArray();
    }

    /// <summary>
    /// The payload is the code in two big-endian bytes, then the reason: 1000 becomes 03 E8.
    /// Invalid codes are written as given, which the failure tests need.
    /// </summary>
    public static byte[] Close(int code, params byte[] reason)
    {
        var p = new byte[2 + reason.Length];
        BinaryPrimitives.WriteUInt16BigEndian(p, (ushort)code);
        reason.CopyTo(p, 2);
        return Frame(8, p);
    }

    public void Dispose() => _listener.Stop();
}
