using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Engine;
using Korin.Tools.Serve;

namespace Korin.Bench;

/// <summary>
/// Echo round trips per second and pushed messages per second reaching the script callback, for each socket
/// wrapper pumped by the frame loop, against a bare ClientWebSocket loop on the same loopback dev server.
/// </summary>
public sealed class SocketBench : IBenchmark
{
    public string Name => "sockets";

    public void Run(bool quick, TextWriter output)
    {
        int trips = quick ? 1_000 : 5_000;
        int pushes = quick ? 20_000 : 100_000;
        using var server = new GameServer();
        server.Start(0);
        output.WriteLine($"loopback dev server on port {server.Port}; {trips} echo round trips, {pushes} pushed messages; best of 3");
        output.WriteLine("ratios are against the bare ClientWebSocket without compression");

        double baseTrips = Best(() => BareRoundTrips(server, trips, false));
        double basePush = Best(() => BarePush(server, pushes, false));
        // The event-based wrapper asks for per-message deflate, which the server then applies to every message.
        double deflTrips = Best(() => BareRoundTrips(server, trips, true));
        double deflPush = Best(() => BarePush(server, pushes, true));
        output.WriteLine($"{"client",-38} {"round trips/s",14} {"ratio",7} {"msgs/s to callback",19} {"ratio",7}");
        output.WriteLine($"{"bare ClientWebSocket",-38} {baseTrips,14:N0} {1.0,7:F2} {basePush,19:N0} {1.0,7:F2}");
        output.WriteLine($"{"bare ClientWebSocket + deflate",-38} {deflTrips,14:N0} {deflTrips / baseTrips,7:F2} {deflPush,19:N0} {deflPush / basePush,7:F2}");
        foreach (var type in new[] { SocketManager.WrapperType.Sharp, SocketManager.WrapperType.Native })
        {
            double t = Best(() => WrapperRoundTrips(server, type, trips));
            double p = Best(() => WrapperPush(server, type, pushes));
            string label = type + " wrapper + frame loop" + (type == SocketManager.WrapperType.Sharp ? " (deflate)" : "");
            output.WriteLine($"{label,-38} {t,14:N0} {t / baseTrips,7:F2} {p,19:N0} {p / basePush,7:F2}");
        }
        server.Stop();
    }

    static double Best(Func<double> run)
    {
        run(); // warm-up
        double best = 0;
        for (int i = 0; i < 3; i++) best = Math.Max(best, run());
        return best;
    }

    static ClientWebSocket Bare(bool deflate)
    {
        var ws = new ClientWebSocket();
        if (deflate) ws.Options.DangerousDeflateOptions = new WebSocketDeflateOptions();
        return ws;
    }

    static double BareRoundTrips(GameServer server, int n, bool deflate)
    {
        using var ws = Bare(deflate);
        ws.ConnectAsync(new Uri(server.WsUrl("/echo")), CancellationToken.None).GetAwaiter().GetResult();
        var buf = new byte[1024];
        var msg = "x"u8.ToArray();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            ws.SendAsync(msg, WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
            ReceiveWhole(ws, buf);
        }
        sw.Stop();
        ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).GetAwaiter().GetResult();
        return n / sw.Elapsed.TotalSeconds;
    }

    static double BarePush(GameServer server, int n, bool deflate)
    {
        var sw = Stopwatch.StartNew();
        using var ws = Bare(deflate);
        ws.ConnectAsync(new Uri(server.WsUrl("/push?n=" + n)), CancellationToken.None).GetAwaiter().GetResult();
        var buf = new byte[1024];
        long chars = 0;
        for (int i = 0; i < n; i++) chars += Encoding.UTF8.GetString(buf, 0, ReceiveWhole(ws, buf)).Length;
        sw.Stop();
        GC.KeepAlive(chars);
        ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).GetAwaiter().GetResult();
        return n / sw.Elapsed.TotalSeconds;
    }

    static int ReceiveWhole(ClientWebSocket ws, byte[] buf)
    {
        int total = 0;
        while (true)
        {
            var r = ws.ReceiveAsync(buf.AsMemory(total), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            total += r.Count;
            if (r.EndOfMessage) return total;
        }
    }

    static Socket OpenSocket(GameServer server, SocketManager.WrapperType type, string path, Action<string> onMsg)
    {
        bool open = false;
        var s = SocketManager.Instance.CreateSocket(type, server.WsUrl(path), _ => open = true, null, onMsg, e => throw new InvalidOperationException(e))!;
        s.Connect();
        var deadline = Stopwatch.StartNew();
        while (!open)
        {
            FrameDriver.Step(0);
            if (deadline.ElapsedMilliseconds > 5000) throw new TimeoutException("no open");
        }
        return s;
    }

    static double WrapperRoundTrips(GameServer server, SocketManager.WrapperType type, int n)
    {
        FrameDriver.Reset();
        int got = 0;
        var s = OpenSocket(server, type, "/echo", _ => got++);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            s.Send("x");
            while (got <= i) FrameDriver.Step(0);
        }
        sw.Stop();
        SocketManager.DoDispose();
        FrameDriver.Step(0);
        return n / sw.Elapsed.TotalSeconds;
    }

    static double WrapperPush(GameServer server, SocketManager.WrapperType type, int n)
    {
        FrameDriver.Reset();
        int got = 0;
        long chars = 0;
        var sw = Stopwatch.StartNew();
        OpenSocket(server, type, "/push?n=" + n, m => { got++; chars += m.Length; });
        while (got < n) FrameDriver.Step(0);
        sw.Stop();
        GC.KeepAlive(chars);
        SocketManager.DoDispose();
        FrameDriver.Step(0);
        return n / sw.Elapsed.TotalSeconds;
    }
}
