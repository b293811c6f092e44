/*
 * Runs four contenders through two workloads against one loopback server and prints how each
 * wrapper's rate compares with its baseline. Run passes the contenders to Measure.Rotate in a
 * fixed order, and a result's index is the only link back to its contender. The bare contenders
 * await their socket calls directly, while the wrapper contenders register callbacks and step
 * FrameDriver until a captured counter reaches its target. The wrapper runs share the static frame
 * driver and socket manager, so each resets the driver before opening and disposes the sockets at
 * the end.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Engine;
using Korin.DevServers;

namespace Korin.Bench;

/// <summary>
/// Echo round trips per second and pushed messages per second reaching the script callback, for each socket
/// wrapper pumped by the frame loop, against a bare ClientWebSocket driven by an async loop on the same loopback
/// dev server. Both sides time the whole run including the connection, the push test as the server sends.
/// </summary>
public sealed class SocketBench : IBenchmark
{
    public string Name => "sockets";

    public void Run(bool quick, TextWriter output)
    {
        int trips = quick ? 1_000 : 5_000;
        int pushes = quick ? 20_000 : 100_000;
        int rounds = quick ? 2 : 5;
        using var server = new GameServer();
        // The contenders build their addresses from the server, so it must be started before the
        // first of them runs.
        server.Start(0);
        output.WriteLine($"loopback dev server on port {server.Port}; {trips} echo round trips, {pushes} pushed messages; best of {rounds} rotating rounds");
        output.WriteLine("baseline: a bare ClientWebSocket driven by an async loop (with deflate where the wrapper asks for it)");

        // Seconds per run; every contender warms up first and they take turns, each round starting with the next.
        var tripsNs = Measure.Rotate(rounds,
            () => BareRoundTrips(server, trips, false).GetAwaiter().GetResult(),
            () => BareRoundTrips(server, trips, true).GetAwaiter().GetResult(),
            () => WrapperRoundTrips(server, SocketManager.WrapperType.Sharp, trips),
            () => WrapperRoundTrips(server, SocketManager.WrapperType.Native, trips));
        var pushNs = Measure.Rotate(rounds,
            () => BarePush(server, pushes, false).GetAwaiter().GetResult(),
            () => BarePush(server, pushes, true).GetAwaiter().GetResult(),
            () => WrapperPush(server, SocketManager.WrapperType.Sharp, pushes),
            () => WrapperPush(server, SocketManager.WrapperType.Native, pushes));
        // Takes ns as the time of a whole run, not of one operation: 5,000 trips in 250,000,000 ns
        // is 5,000 / 0.25 = 20,000 per second.
        double PerSecond(double ns, int n) => n / (ns / 1e9);
        double bare = PerSecond(tripsNs[0], trips), bareDeflate = PerSecond(tripsNs[1], trips);
        double pushBare = PerSecond(pushNs[0], pushes), pushDeflate = PerSecond(pushNs[1], pushes);
        // Index 2 is set against index 1, and index 3 below against index 0, so each wrapper meets
        // the baseline with the matching deflate setting. Reordering the lambdas above would
        // silently mislabel these lines.
        Figures.Ratio(output, Name, "Sharp wrapper round trips vs bare + deflate", PerSecond(tripsNs[2], trips), bareDeflate, "trips/s", Better.Higher, null);
        Figures.Ratio(output, Name, "Native wrapper round trips vs bare", PerSecond(tripsNs[3], trips), bare, "trips/s", Better.Higher, null);
        Figures.Ratio(output, Name, "Sharp wrapper pushes vs bare + deflate", PerSecond(pushNs[2], pushes), pushDeflate, "msgs/s", Better.Higher, null);
        Figures.Ratio(output, Name, "Native wrapper pushes vs bare", PerSecond(pushNs[3], pushes), pushBare, "msgs/s", Better.Higher, null);
        Figures.Ratio(output, Name, "bare + deflate round trips vs bare", bareDeflate, bare, "trips/s", Better.Higher, null, "cost of deflate");
        server.Stop();
    }

    static ClientWebSocket Bare(bool deflate)
    {
        var ws = new ClientWebSocket();
        // The option has to be set before ConnectAsync, because compression is negotiated in the
        // opening handshake. Left null, messages travel uncompressed.
        if (deflate) ws.Options.DangerousDeflateOptions = new WebSocketDeflateOptions();
        return ws;
    }

    static async Task BareRoundTrips(GameServer server, int n, bool deflate)
    {
        using var ws = Bare(deflate);
        await ws.ConnectAsync(new Uri(server.WsUrl("/echo")), CancellationToken.None);
        var buf = new byte[1024];
        var msg = "x"u8.ToArray();
        for (int i = 0; i < n; i++)
        {
            await ws.SendAsync(msg, WebSocketMessageType.Text, true, CancellationToken.None);
            // Waiting for the echo before the next send keeps one message in flight, so the loop
            // measures latency per trip and not pipelined throughput.
            await ReceiveWhole(ws, buf);
        }
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    }

    static async Task BarePush(GameServer server, int n, bool deflate)
    {
        using var ws = Bare(deflate);
        await ws.ConnectAsync(new Uri(server.WsUrl("/push?n=" + n)), CancellationToken.None);
        var buf = new byte[1024];
        long chars = 0;
        // Each message is decoded to a string because the wrappers hand their callback a string
        // too. The summed length gives the decoded text a use.
        for (int i = 0; i < n; i++) chars += Encoding.UTF8.GetString(buf, 0, await ReceiveWhole(ws, buf)).Length;
        GC.KeepAlive(chars);
        await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    }

    /// <summary>
    /// Collects one message that may arrive in several pieces and returns its length in bytes. Each
    /// piece lands behind the last: pieces of 600 and 200 bytes go to offsets 0 and 600 and give
    /// 800. The buffer is not grown, so it must hold the whole message.
    /// </summary>
    static async ValueTask<int> ReceiveWhole(ClientWebSocket ws, byte[] buf)
    {
        int total = 0;
        while (true)
        {
            var r = await ws.ReceiveAsync(buf.AsMemory(total), CancellationToken.None);
            total += r.Count;
            if (r.EndOfMessage) return total;
        }
    }

    /// <summary>
    /// Returns once the open callback has run, which takes stepped frames, and throws if that needs
    /// more than five seconds.
    /// </summary>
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

    static void WrapperRoundTrips(GameServer server, SocketManager.WrapperType type, int n)
    {
        FrameDriver.Reset();
        int got = 0;
        var s = OpenSocket(server, type, "/echo", _ => got++);
        for (int i = 0; i < n; i++)
        {
            // Trip i is complete when got reaches i + 1, so for i = 0 frames are stepped while got
            // is still 0.
            s.Send("x");
            while (got <= i) FrameDriver.Step(0);
        }
        SocketManager.DoDispose();
        FrameDriver.Step(0);
    }

    static void WrapperPush(GameServer server, SocketManager.WrapperType type, int n)
    {
        FrameDriver.Reset();
        int got = 0;
        long chars = 0;
        // Messages may be counted while OpenSocket is still stepping frames, so the counters must
        // exist before the call and must not be cleared after it.
        OpenSocket(server, type, "/push?n=" + n, m => { got++; chars += m.Length; });
        while (got < n) FrameDriver.Step(0);
        GC.KeepAlive(chars);
        SocketManager.DoDispose();
        FrameDriver.Step(0);
    }
}
