/*
 * Parses the ports and certificate option, starts a GameServer and keeps it running until
 * StopSignal.Wait returns. Mistakes in the arguments end with exit code 2 before a server is
 * created. A failure while starting is not caught here: the using declaration disposes the server
 * and the exception goes on to the caller.
 */
using Korin.DevServers;

namespace Korin.Tools.Serve;

/// <summary>`serve-game`: runs the development game server on loopback until interrupted.</summary>
public sealed class ServeGameVerb : IVerb
{
    public string Name => "serve-game";
    public string Summary => "run the development game server (ws/wss echo, chat, HTTP JSON) on loopback";
    public string Usage =>
        "usage: Korin.Tools serve-game --port N [--wss-port M] [--cert-out FILE]\n" +
        "  --port N        ws and http port on 127.0.0.1 (0 picks a free one)\n" +
        "  --wss-port M    also serve wss and https on M with a fresh self-signed certificate\n" +
        "  --cert-out FILE write that certificate (PEM, no key) to FILE for clients to trust\n" +
        "endpoints: ws /echo[?ping=MS] /chat /push?n=N /silent /close?code=C&reason=R /stall;\n" +
        "           http POST /api/echo, /api/status/CODE, POST /bug, POST /admin/drop";

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int? port = null, wssPort = null;
        string? certOut = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option. At the end
            // of the arguments it returns null, which the cases below treat as a missing value.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--port": port = ParsePort(Next(), a, stderr); if (port == null) return 2; break;
                case "--wss-port": wssPort = ParsePort(Next(), a, stderr); if (wssPort == null) return 2; break;
                case "--cert-out": certOut = Next(); if (string.IsNullOrEmpty(certOut)) { stderr.WriteLine("error: --cert-out needs a file"); return 2; } break;
                default: stderr.WriteLine($"error: unknown option '{a}'"); stderr.WriteLine(Usage); return 2;
            }
        }
        if (port == null) { stderr.WriteLine("error: --port is required"); stderr.WriteLine(Usage); return 2; }
        if (certOut != null && wssPort == null) { stderr.WriteLine("error: --cert-out needs --wss-port"); return 2; }

        using var server = new GameServer();
        server.Start(port.Value, wssPort, certOut);
        // The addresses are read after Start because port 0 lets the server pick a free port.
        stdout.WriteLine($"game server: {server.WsUrl("/echo")}  {server.WsUrl("/chat")}  {server.HttpUrl("/api/echo")}");
        if (server.WssPort != null)
            stdout.WriteLine($"game server: {server.WssUrl("/echo")}" + (server.CertificatePath != null ? $"  certificate: {server.CertificatePath}" : ""));
        stdout.WriteLine("press Ctrl+C to stop");
        // Wait blocks from here on, so the addresses are pushed out first for a reader of
        // redirected output.
        stdout.Flush();

        StopSignal.Wait();
        server.Stop();
        stdout.WriteLine("game server stopped");
        return 0;
    }

    /// <summary>
    /// Returns null after printing the error, so callers only have to return 2. Missing text fails
    /// to parse, and "70000" parses but is out of range; both end in the same message.
    /// </summary>
    static int? ParsePort(string? text, string option, TextWriter stderr)
    {
        if (int.TryParse(text, out var p) && p is >= 0 and <= 65535) return p;
        stderr.WriteLine($"error: {option} needs a port number 0-65535");
        return null;
    }
}
