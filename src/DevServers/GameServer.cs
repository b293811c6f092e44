using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korin.DevServers;

/// <summary>
/// A game server for development and tests, on loopback only. WebSocket endpoints: /echo (echoes every message;
/// ?ping=MS makes the server ping that often), /chat (text broadcast to everyone in the room), /push?n=N (sends
/// "push 0".."push N-1", then echoes), /silent (accepts and never reads, so pings go unanswered), /close?code=C&amp;reason=R
/// (closes at once), /stall (never answers the handshake). HTTP: POST /api/echo (JSON answered as {"echo": body}),
/// /api/status/CODE, POST /bug (signed bug bodies, kept in <see cref="Bugs"/> with the bug messages sent over any game
/// socket), GET /bugs (a page of them) and /bugs.json, POST /admin/drop (drops every WebSocket).
/// </summary>
public sealed class GameServer : IDisposable
{
    sealed class Conn
    {
        public required HttpContext Context;
        public required WebSocket Socket;
        public readonly SemaphoreSlim SendLock = new(1, 1);
    }

    WebApplication? _app;
    readonly ConcurrentDictionary<int, Conn> _conns = new();
    readonly ConcurrentDictionary<int, Conn> _chat = new();
    int _nextId;

    public int Port { get; private set; }
    public int? WssPort { get; private set; }
    /// <summary>The self-signed certificate of the wss port (with its key); none without wss.</summary>
    public X509Certificate2? Certificate { get; private set; }
    public string? CertificatePath { get; private set; }
    /// <summary>Bug reports received by HTTP (POST /bug) and over the game sockets.</summary>
    public BugReportStore Bugs { get; } = new();
    public int ConnectionCount => _conns.Count;
    /// <summary>Handshakes held open by /stall right now.</summary>
    public int StalledCount => Volatile.Read(ref _stalled);
    int _stalled;
    public bool IsRunning => _app != null;

    public string WsUrl(string path) => $"ws://127.0.0.1:{Port}{path}";
    public string WssUrl(string path) => WssPort is int p ? $"wss://localhost:{p}{path}" : throw new InvalidOperationException("the server has no wss port");
    public string HttpUrl(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Starts on 127.0.0.1: <paramref name="port"/> for ws/http and, if given, <paramref name="wssPort"/>
    /// for wss/https with a fresh self-signed certificate whose PEM goes to <paramref name="certOut"/>. Port 0 picks a free one.</summary>
    public void Start(int port, int? wssPort = null, string? certOut = null)
    {
        if (_app != null) throw new InvalidOperationException("the server is already running");
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        if (wssPort is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(wssPort));
        if (wssPort != null)
        {
            Certificate = DevCertificate.Create(TimeSpan.FromDays(30));
            if (!string.IsNullOrEmpty(certOut))
            {
                DevCertificate.WritePem(Certificate, certOut);
                CertificatePath = Path.GetFullPath(certOut);
            }
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            if (wssPort is int wp) k.Listen(IPAddress.Loopback, wp, lo => lo.UseHttps(Certificate!));
        });
        var app = builder.Build();
        app.UseWebSockets();
        Map(app);
        app.StartAsync().GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var a in addresses)
        {
            var u = new Uri(a);
            if (u.Scheme == "https") WssPort = u.Port;
            else Port = u.Port;
        }
        _app = app;
    }

    public void Stop()
    {
        var app = _app;
        if (app == null) return;
        _app = null;
        DropAll();
        using var t = new CancellationTokenSource(2000);
        try { app.StopAsync(t.Token).GetAwaiter().GetResult(); }
        finally { app.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    public void Dispose() => Stop();

    /// <summary>Drops every WebSocket connection without a closing handshake; returns how many.</summary>
    public int DropAll()
    {
        int n = 0;
        foreach (var (id, c) in _conns)
        {
            if (!_conns.TryRemove(id, out _)) continue;
            _chat.TryRemove(id, out _);
            // A connection may be ending on its own at this moment; its context is then already gone.
            try
            {
                c.Socket.Abort();
                c.Context.Abort();
                n++;
            }
            catch (ObjectDisposedException) { }
        }
        return n;
    }

    void Map(WebApplication app)
    {
        app.Map("/echo", ctx => Ws(ctx, async (c, ct) =>
        {
            await EchoLoop(c, ct);
        }));
        app.Map("/push", ctx => Ws(ctx, async (c, ct) =>
        {
            int n = int.TryParse(ctx.Request.Query["n"], out var v) ? Math.Clamp(v, 0, 1_000_000) : 0;
            for (int i = 0; i < n; i++) await Send(c, Encoding.UTF8.GetBytes("push " + i), WebSocketMessageType.Text, ct);
            await EchoLoop(c, ct);
        }));
        app.Map("/chat", ctx => Ws(ctx, async (c, ct) =>
        {
            int id = Interlocked.Increment(ref _nextId);
            _chat[id] = c;
            try
            {
                await ReadLoop(c, ct, async (data, type) =>
                {
                    if (type != WebSocketMessageType.Text) return;
                    foreach (var other in _chat.Values)
                    {
                        try { await Send(other, data, type, ct); }
                        catch (Exception) { /* a member that left mid-broadcast */ }
                    }
                });
            }
            finally { _chat.TryRemove(id, out _); }
        }));
        app.Map("/silent", ctx => Ws(ctx, async (c, ct) =>
        {
            try { await Task.Delay(Timeout.Infinite, ct); } catch (OperationCanceledException) { }
        }));
        app.Map("/close", ctx => Ws(ctx, async (c, ct) =>
        {
            int code = int.TryParse(ctx.Request.Query["code"], out var v) && v is >= 1000 and <= 4999 ? v : 1000;
            string reason = ctx.Request.Query["reason"].ToString();
            using var t = CancellationTokenSource.CreateLinkedTokenSource(ct);
            t.CancelAfter(2000);
            try { await c.Socket.CloseAsync((WebSocketCloseStatus)code, reason, t.Token); } catch (Exception) { }
        }));
        app.Map("/stall", async ctx =>
        {
            Interlocked.Increment(ref _stalled);
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
            finally { Interlocked.Decrement(ref _stalled); }
        });
        app.MapPost("/api/echo", async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync(ctx.RequestAborted);
            ctx.Response.ContentType = "application/json";
            try
            {
                using var doc = JsonDocument.Parse(body);
                await ctx.Response.WriteAsync("{\"echo\":" + doc.RootElement.GetRawText() + "}", ctx.RequestAborted);
            }
            catch (JsonException e)
            {
                ctx.Response.StatusCode = 400;
                await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = "body is not JSON: " + e.Message }), ctx.RequestAborted);
            }
        });
        app.Map("/api/status/{code:int}", async (HttpContext ctx, int code) =>
        {
            ctx.Response.StatusCode = code is >= 200 and <= 599 ? code : 400;
            await ctx.Response.WriteAsync("status " + ctx.Response.StatusCode, ctx.RequestAborted);
        });
        app.MapPost("/bug", async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var (status, reason) = Bugs.AcceptHttp(await reader.ReadToEndAsync(ctx.RequestAborted), DateTimeOffset.UtcNow);
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsync(reason, ctx.RequestAborted);
        });
        app.MapGet("/bugs", async ctx =>
        {
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.WriteAsync(Bugs.Html(), ctx.RequestAborted);
        });
        app.MapGet("/bugs.json", async ctx =>
        {
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(Bugs.Json(), ctx.RequestAborted);
        });
        app.MapPost("/admin/drop", async ctx =>
        {
            int n = DropAll();
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync("{\"dropped\":" + n + "}", ctx.RequestAborted);
        });
    }

    async Task Ws(HttpContext ctx, Func<Conn, CancellationToken, Task> body)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            await ctx.Response.WriteAsync("websocket endpoint");
            return;
        }
        var accept = new WebSocketAcceptContext { DangerousEnableCompression = true };
        if (int.TryParse(ctx.Request.Query["ping"], out var pingMs) && pingMs > 0)
        {
            accept.KeepAliveInterval = TimeSpan.FromMilliseconds(pingMs);
            accept.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync(accept);
        var c = new Conn { Context = ctx, Socket = ws };
        int id = Interlocked.Increment(ref _nextId);
        _conns[id] = c;
        try { await body(c, ctx.RequestAborted); }
        catch (Exception) { /* dropped or aborted connections end here */ }
        finally { _conns.TryRemove(id, out _); }
    }

    Task EchoLoop(Conn c, CancellationToken ct) =>
        ReadLoop(c, ct, (data, type) => Send(c, data, type, ct));

    /// <summary>Reads whole messages until the peer closes; answers its close with the same code and reason.</summary>
    async Task ReadLoop(Conn c, CancellationToken ct, Func<byte[], WebSocketMessageType, Task> onMessage)
    {
        var ws = c.Socket;
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer.AsMemory(), ct);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                using var t = new CancellationTokenSource(2000);
                await c.SendLock.WaitAsync(t.Token);
                try { await ws.CloseOutputAsync(ws.CloseStatus ?? WebSocketCloseStatus.NormalClosure, ws.CloseStatusDescription, t.Token); }
                finally { c.SendLock.Release(); }
                return;
            }
            message.Write(buffer, 0, r.Count);
            if (!r.EndOfMessage) continue;
            var data = message.ToArray();
            message.SetLength(0);
            // Bug messages may come over any game socket; they are stored, not echoed or broadcast.
            if (r.MessageType == WebSocketMessageType.Text && data.Length > 0 && Bugs.TryAcceptSocket(Encoding.UTF8.GetString(data), DateTimeOffset.UtcNow))
                continue;
            await onMessage(data, r.MessageType);
        }
    }

    static async Task Send(Conn c, byte[] data, WebSocketMessageType type, CancellationToken ct)
    {
        await c.SendLock.WaitAsync(ct);
        try
        {
            if (c.Socket.State == WebSocketState.Open)
                await c.Socket.SendAsync(data, type, true, ct);
        }
        finally { c.SendLock.Release(); }
    }
}
