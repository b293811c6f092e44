/*
 * Accepts connections on a loopback port and lets a test's delegate write each answer byte by
 * byte. The constructor starts the listener and AcceptLoop, which hands each client to its own
 * Serve task; Serve adds TLS if there is a certificate, parses one request, awaits the responder
 * and closes the connection. Response and SelfSigned are helpers that tests use to build answers
 * and certificates. Responders run outside the test's own flow, so state they share with it needs
 * care.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A request as the loopback server read it.</summary>
public sealed record RawRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for engine web tests: each connection serves one request through a
/// scripted responder that writes raw bytes, so tests can send odd answers, stall, or cut the connection.
/// Optionally TLS with a generated self-signed certificate.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<RawRequest, Stream, Task> _respond;
    readonly CancellationTokenSource _stop = new();

    public LoopbackHttp(Func<RawRequest, Stream, Task> respond, X509Certificate2? tls = null)
    {
        _respond = respond;
        Certificate = tls;
        _listener.Start();
        // Not awaited: the loop runs in the background until Dispose. The listener has already
        // started, so Port and Url are valid once the constructor returns.
        _ = AcceptLoop();
    }

    public X509Certificate2? Certificate { get; }
    /// <summary>
    /// The assigned port is known only while the listener runs, so read it before Dispose.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => (Certificate != null ? "https" : "http") + "://127.0.0.1:" + Port + path;

    /// <summary>
    /// The address goes into the subject alternative name to match the host in Url. The certificate
    /// is exported and loaded again because Windows TLS cannot serve with the temporary key that
    /// CreateSelfSigned leaves. The caller disposes the result; the server does not.
    /// </summary>
    public static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=korin-test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Encodes first, so Content-Length counts bytes and not characters.
    /// </summary>
    public static byte[] Response(int code, string reason, string body, params string[] headers) =>
        Response(code, reason, Encoding.UTF8.GetBytes(body), headers);

    /// <summary>
    /// Extra headers are whole "Name: value" lines without a line ending, which is added here.
    /// </summary>
    public static byte[] Response(int code, string reason, byte[] body, params string[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {code} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        sb.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(sb.ToString()), .. body];
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a responder that stalls does not hold up the next connection.
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (Certificate != null)
                {
                    var ssl = new SslStream(stream);
                    await ssl.AuthenticateAsServerAsync(Certificate);
                    stream = ssl;
                }
                var req = await ReadRequest(stream);
                if (req == null) return;
                // An exception in the responder is swallowed below; the client just sees the
                // connection close.
                await _respond(req, stream);
                await stream.FlushAsync();
            }
            catch (Exception) { /* the client went away or refused the certificate */ }
        }
    }

    /// <summary>
    /// Gives null if the client closes before the blank line that ends the headers. Reading one
    /// byte at a time keeps the body's first bytes in the stream.
    /// </summary>
    static async Task<RawRequest?> ReadRequest(Stream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r'))
        {
            if (await s.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        // Without a positive Content-Length the body stays empty. A body that ends early throws,
        // and Serve then drops the connection.
        if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            await s.ReadExactlyAsync(body);
        }
        return new RawRequest(first[0], first[1], headers, body);
    }

    /// <summary>
    /// Ends the pending accept and frees the port, but does not wait for or cancel connections
    /// already being served.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
