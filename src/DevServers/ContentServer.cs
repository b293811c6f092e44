using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Korin;

namespace Korin.DevServers;

/// <summary>
/// Static content server for development and tests, on loopback only: GET and HEAD of files below a root, single
/// byte ranges (206, and 416 for a range that starts past the end), configured redirects, an optional cut
/// that closes the connection after a number of body bytes, to exercise resumption, and an optional rate
/// limit, to play a slow link.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>One served request, as logged.</summary>
    public sealed record Entry(string Method, string Path, string? Range, int Status, long BodyBytes);

    readonly string _root;
    readonly int _requestedPort;
    readonly TextWriter? _log;
    readonly object _logLock = new();
    readonly ConcurrentQueue<Entry> _entries = new();
    WebApplication? _app;
    int _cutsLeft = int.MaxValue;

    public ContentServer(string root, int port = 0, TextWriter? log = null)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("content root does not exist: " + root);
        if (port < 0 || port > 65535) throw new ArgumentOutOfRangeException(nameof(port), "port must be 0-65535");
        _root = Path.GetFullPath(root);
        _requestedPort = port;
        _log = log;
    }

    /// <summary>Request path → target (absolute URL or path) answered with 302 (or <see cref="RedirectStatus"/>).</summary>
    public ConcurrentDictionary<string, string> Redirects { get; } = new(StringComparer.Ordinal);
    public int RedirectStatus { get; set; } = 302;

    /// <summary>When above 0, a response body is cut (the connection closed) after this many bytes.</summary>
    public long CutAfterBytes { get; set; }

    /// <summary>How many responses are cut (all by default); later ones are served whole.</summary>
    public int CutTimes
    {
        get => Volatile.Read(ref _cutsLeft);
        set => Volatile.Write(ref _cutsLeft, value);
    }

    /// <summary>When above 0, response bodies are sent at about this many bytes per second.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>Answer every request with the whole file (200), as a server without range support does.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>
    /// Serve each "project.manifest" with its package and manifest addresses pointed at this server, so that a
    /// patch made before the port was known (a build-time patch for a server on a free port) is fetched from here.
    /// </summary>
    public bool AddressManifestsHere { get; set; }

    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";
    public IReadOnlyCollection<Entry> Requests => _entries;

    public void Start()
    {
        if (_app != null) throw new InvalidOperationException("server already started");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, _requestedPort);
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        app.Run(Handle);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        _app = app;
    }

    public void Stop()
    {
        var app = _app;
        _app = null;
        if (app == null) return;
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) app.StopAsync(cts.Token).GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
    }

    public void Dispose() => Stop();

    async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        string path = Uri.UnescapeDataString(req.Path.Value ?? "/");
        string? range = req.Headers.Range.Count > 0 ? req.Headers.Range.ToString() : null;
        long sent = 0;
        try
        {
            if (Redirects.TryGetValue(path, out var target))
            {
                res.StatusCode = RedirectStatus;
                res.Headers.Location = target;
                return;
            }
            if (req.Method != "GET" && req.Method != "HEAD")
            {
                res.StatusCode = 405;
                return;
            }
            string full = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            {
                res.StatusCode = 404;
                await res.WriteAsync("Not Found: " + path);
                return;
            }
            if (AddressManifestsHere && Path.GetFileName(full) == "project.manifest")
            {
                var body = AddressedHere(full, path);
                res.ContentLength = body.Length;
                res.ContentType = "application/json";
                if (req.Method == "GET") await res.Body.WriteAsync(body, ctx.RequestAborted);
                sent = req.Method == "GET" ? body.Length : 0;
                return;
            }
            long length = new FileInfo(full).Length;
            long start = 0, end = length - 1;
            res.Headers.AcceptRanges = "bytes";
            if (range != null && !IgnoreRanges)
            {
                if (!TryParseRange(range, length, out start, out end))
                {
                    res.StatusCode = 416;
                    res.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    await res.WriteAsync("Range Not Satisfiable");
                    return;
                }
                res.StatusCode = 206;
                res.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{length}");
            }
            long count = end - start + 1;
            res.ContentLength = count;
            res.ContentType = "application/octet-stream";
            if (req.Method == "HEAD") return;
            long cut = CutAfterBytes;
            if (cut > 0 && cut < count && Interlocked.Decrement(ref _cutsLeft) >= 0)
            {
                sent = await SendAsync(res, full, start, cut, ctx.RequestAborted);
                await res.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(100); // let the bytes leave before the connection drops
                ctx.Abort();
                return;
            }
            sent = await SendAsync(res, full, start, count, ctx.RequestAborted);
        }
        finally
        {
            var e = new Entry(req.Method, path, range, res.StatusCode, sent);
            _entries.Enqueue(e);
            if (_log != null)
                lock (_logLock) _log.WriteLine($"{e.Method} {e.Path}{(range != null ? " [" + range + "]" : "")} -> {e.Status} {sent} bytes{(ctx.RequestAborted.IsCancellationRequested ? " (connection closed)" : "")}");
        }
    }

    /// <summary>The manifest with its addresses under this server's folder of <paramref name="requestPath"/>; a
    /// manifest that does not parse is served as it is, for the updater to report.</summary>
    byte[] AddressedHere(string file, string requestPath)
    {
        var text = File.ReadAllText(file);
        PROJECT_MANIFEST m;
        try { m = UpdateManifests.ParseProjectManifest(text); }
        catch (ManifestParseException) { return System.Text.Encoding.UTF8.GetBytes(text); }
        string relative = requestPath.TrimStart('/');
        string folder = BaseUrl + relative[..(relative.LastIndexOf('/') + 1)];
        m.packageUrl = folder;
        m.remoteManifestUrl = folder + "project.manifest";
        m.remoteVersionUrl = folder + "version.manifest";
        return System.Text.Encoding.UTF8.GetBytes(UpdateManifests.Write(m));
    }

    async Task<long> SendAsync(HttpResponse res, string file, long start, long count, CancellationToken ct)
    {
        long rate = BytesPerSecond;
        if (rate <= 0)
        {
            await res.SendFileAsync(file, start, count, ct);
            return count;
        }
        // Pieces of a tenth of a second each, so a slow body still trickles steadily.
        var piece = new byte[(int)Math.Clamp(rate / 10, 1, 64 * 1024)];
        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        fs.Position = start;
        long sent = 0;
        while (sent < count)
        {
            int n = await fs.ReadAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, count - sent)), ct);
            if (n == 0) break;
            await res.Body.WriteAsync(piece.AsMemory(0, n), ct);
            await res.Body.FlushAsync(ct);
            sent += n;
            await Task.Delay(TimeSpan.FromSeconds((double)n / rate), ct);
        }
        return sent;
    }

    /// <summary>One range of the forms "bytes=S-", "bytes=S-E", "bytes=-N"; false when it cannot be satisfied.</summary>
    public static bool TryParseRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var spec = header[6..].Trim();
        if (spec.Contains(',')) spec = spec[..spec.IndexOf(',')].Trim(); // several ranges: the first one is served
        int dash = spec.IndexOf('-');
        if (dash < 0) return false;
        string a = spec[..dash].Trim(), b = spec[(dash + 1)..].Trim();
        var inv = CultureInfo.InvariantCulture;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, NumberStyles.None, inv, out var suffix) || suffix == 0 || length == 0) return false;
            start = Math.Max(0, length - suffix);
            return true;
        }
        if (!long.TryParse(a, NumberStyles.None, inv, out start) || start >= length) return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, inv, out var e) || e < start) return false;
            end = Math.Min(e, length - 1);
        }
        return true;
    }
}
