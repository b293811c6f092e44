/*
 * Carries out the client side of a WebSocket upgrade on a stream the caller supplies. Run sends
 * one GET request, has ReadHead collect the answer through the caller's FrameReader, and lets
 * Check validate it against the key that was sent. No state is kept between calls. The same reader
 * must go on to read the frames, because it may already hold bytes that came after the head. A
 * refused or mismatched answer ends in an IOException.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Net;

/// <summary>What the server agreed to in its handshake answer.</summary>
internal readonly record struct HandshakeResult(string Extensions, bool Deflate, bool ServerNoContextTakeover, bool ClientNoContextTakeover);

/// <summary>The client's opening handshake (RFC 6455, 4.1) with the permessage-deflate offer of RFC 7692.</summary>
internal static class WebSocketHandshake
{
    const int MaxHeadBytes = 16 * 1024;
    const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>
    /// The reader must already be reset onto this same stream. The call blocks its thread until the
    /// head is complete, the token is cancelled or something fails.
    /// </summary>
    public static HandshakeResult Run(Stream stream, FrameReader reader, Uri url, string? origin, IReadOnlyList<string> protocols,
        bool requestDeflate, CancellationToken ct)
    {
        // A fresh key for each call ties the answer to this request, as Check recomputes the
        // accept value from it.
        var keyBytes = new byte[16];
        RandomNumberGenerator.Fill(keyBytes);
        string key = Convert.ToBase64String(keyBytes);
        var bytes = Encoding.ASCII.GetBytes(Request(url, key, origin, protocols, requestDeflate));
        stream.WriteAsync(bytes, ct).AsTask().GetAwaiter().GetResult();
        stream.FlushAsync(ct).GetAwaiter().GetResult();
        return Check(ReadHead(reader, ct), key, requestDeflate);
    }

    static string Request(Uri url, string key, string? origin, IReadOnlyList<string> protocols, bool requestDeflate)
    {
        var req = new StringBuilder();
        req.Append("GET ").Append(url.PathAndQuery).Append(" HTTP/1.1\r\n");
        // The port appears only when it differs from the scheme's default: ws on 8080 sends
        // "host:8080", wss on 443 just "host".
        req.Append("Host: ").Append(url.IsDefaultPort ? url.IdnHost : url.IdnHost + ":" + url.Port).Append("\r\n");
        req.Append("Upgrade: websocket\r\nConnection: Upgrade\r\n");
        req.Append("Sec-WebSocket-Key: ").Append(key).Append("\r\n");
        req.Append("Sec-WebSocket-Version: 13\r\n");
        if (!string.IsNullOrEmpty(origin)) req.Append("Origin: ").Append(origin).Append("\r\n");
        if (protocols.Count > 0) req.Append("Sec-WebSocket-Protocol: ").Append(string.Join(", ", protocols)).Append("\r\n");
        if (requestDeflate) req.Append("Sec-WebSocket-Extensions: permessage-deflate\r\n");
        req.Append("\r\n");
        return req.ToString();
    }

    static string ReadHead(FrameReader reader, CancellationToken ct)
    {
        var head = new StringBuilder();
        while (true)
        {
            head.Append((char)reader.ReadHeadByte(ct));
            // One byte becomes one char, so this counts bytes: 16384 pass and the next one throws,
            // even if it would have completed the head.
            if (head.Length > MaxHeadBytes) throw new IOException("websocket handshake response too long");
            int n = head.Length;
            if (n >= 4 && head[n - 1] == '\n' && head[n - 2] == '\r' && head[n - 3] == '\n' && head[n - 4] == '\r') return head.ToString();
        }
    }

    static HandshakeResult Check(string head, string key, bool requestDeflate)
    {
        var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // At most three pieces, so "HTTP/1.1 101 Switching Protocols" yields "101" at index 1 and
        // the reason phrase stays whole.
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || status[1] != "101")
            throw new IOException("websocket handshake refused: " + lines[0]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            // Repeated headers are joined with a comma, so two extension lines are refused below
            // just like one line listing two.
            headers[name] = headers.TryGetValue(name, out var prev) ? prev + ", " + value : value;
        }
        if (!headers.TryGetValue("Upgrade", out var up) || !up.Equals("websocket", StringComparison.OrdinalIgnoreCase))
            throw new IOException("websocket handshake: missing Upgrade header");
        // The hash covers the Base64 text of the key, not its 16 raw bytes.
        string expect = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        if (!headers.TryGetValue("Sec-WebSocket-Accept", out var accept) || accept != expect)
            throw new IOException("websocket handshake: bad Sec-WebSocket-Accept");
        string extensions = headers.TryGetValue("Sec-WebSocket-Extensions", out var ext) ? ext : "";
        // The server may decline the deflate offer; the connection then runs uncompressed.
        if (extensions.Length == 0) return new HandshakeResult("", false, false, false);

        var parts = extensions.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (!requestDeflate || parts[0] != "permessage-deflate" || extensions.Contains(','))
            throw new IOException("websocket handshake: extension not requested: " + extensions);
        bool serverNoContext = false, clientNoContext = false;
        foreach (var p in parts.Skip(1))
        {
            // Any other parameter, client_max_window_bits included, fails the handshake, since the
            // request offered none.
            if (p == "server_no_context_takeover") serverNoContext = true;
            else if (p == "client_no_context_takeover") clientNoContext = true;
            else if (p.StartsWith("server_max_window_bits", StringComparison.Ordinal)) { /* a smaller server window is fine for our inflater */ }
            else throw new IOException("websocket handshake: unsupported deflate parameter: " + p);
        }
        return new HandshakeResult(extensions, true, serverNoContext, clientNoContext);
    }
}
