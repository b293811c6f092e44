/*
 * Runs a content server, a game server or both in one process until a stop signal arrives. RunCore
 * parses and checks all options first, then configures and starts the servers that were asked for,
 * waits in StopSignal.Wait and disposes them in a finally block. Next, ParseInt and ReadKey report
 * mistakes by throwing UsageException, which Run turns into exit code 2. Other exceptions pass
 * through to the caller.
 */
using System.Globalization;

using Korin.DevServers;

namespace Korin.Tools.Serve;

/// <summary>
/// `serve [--root DIR] [--port N] [--redirect /old=/new]... [--cut-after BYTES [--cut-times N]] [--rate BYTES]
/// [--game-port M [--wss-port W] [--cert-out FILE]]`: the content server, the game server, or both.
/// </summary>
public sealed class ServeVerb : IVerb
{
    public string Name => "serve";
    public string Summary => "development servers: static content (ranges, redirects) and/or the game server (ws, wss, chat)";
    public string Usage => """
        usage: Korin.Tools serve [--root DIR] [--port N] [--redirect /old=/new]... [--redirect-status 301|302]
                                 [--cut-after BYTES] [--cut-times N] [--rate BYTES]
                                 [--game-port M] [--wss-port W] [--cert-out FILE]
                                 [--bug-key-file FILE] [--msg-key-file FILE] [--data DIR]
          --root DIR serves the files below DIR on http://127.0.0.1:N/ (N = 8080 by default, 0 picks a free
          port), logging each request. Answers single byte ranges with 206 and a range starting past the end
          with 416. --redirect answers a request for /old with a redirect to /new (a path or a full URL).
          --cut-after closes the connection after BYTES body bytes, for the first N responses (all by default).
          --rate sends bodies at about BYTES per second, to play a slow link.
          --game-port M also runs the game server on ws://127.0.0.1:M/ (/echo, /chat, POST /api/echo,
          POST /admin/drop); --wss-port W adds wss with a fresh self-signed certificate written to --cert-out.
          The game server also takes bug reports: signed JSON posts to /bug (checked with the key in
          --bug-key-file, or KORIN_BUG_SIGN_KEY) and bug messages over any game socket (decoded with the key in
          --msg-key-file, or KORIN_MSG_KEY, when the game encodes them). Each is appended as a JSON line to
          DIR/bugreports.jsonl (--data, default ./serve-data) and listed at /bugs.
          Runs until Ctrl+C or SIGTERM. At least one of --root and --game-port is needed.
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try { return RunCore(args, stdout, stderr); }
        catch (UsageException e) { return Bad(stderr, e.Message); }
    }

    static int RunCore(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? root = null, certOut = null, bugKeyFile = null, msgKeyFile = null;
        string data = "serve-data";
        int? gamePort = null, wssPort = null;
        // Without --cut-times the limit is int.MaxValue, which in practice covers all responses.
        int port = 8080, redirectStatus = 302, cutTimes = int.MaxValue;
        // Zero means the option was not given, since ParseInt demands at least 1 for both.
        long cutAfter = 0, rate = 0;
        var redirects = new List<(string, string)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next()
            {
                // The index has not moved yet, so args[i] still names the option in the message.
                if (i + 1 >= args.Length) throw new UsageException(args[i] + " needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--root": root = Next(); break;
                case "--port": port = ParseInt(Next(), "--port", 0, 65535); break;
                // The range holds just the two accepted codes, 301 and 302.
                case "--redirect-status": redirectStatus = ParseInt(Next(), "--redirect-status", 301, 302); break;
                case "--cut-after": cutAfter = ParseInt(Next(), "--cut-after", 1, int.MaxValue); break;
                case "--cut-times": cutTimes = ParseInt(Next(), "--cut-times", 1, int.MaxValue); break;
                case "--rate": rate = ParseInt(Next(), "--rate", 1, int.MaxValue); break;
                case "--game-port": gamePort = ParseInt(Next(), "--game-port", 0, 65535); break;
                case "--wss-port": wssPort = ParseInt(Next(), "--wss-port", 0, 65535); break;
                case "--cert-out": certOut = Next(); break;
                case "--bug-key-file": bugKeyFile = Next(); break;
                case "--msg-key-file": msgKeyFile = Next(); break;
                case "--data": data = Next(); break;
                case "--redirect":
                    var r = Next();
                    // The first '=' is the split point, so "/old=/new?a=b" gives "/old" and
                    // "/new?a=b", and the old path itself cannot contain '='. An empty side is
                    // refused, as in "=/new" or "/old=".
                    int eq = r.IndexOf('=');
                    if (eq <= 0 || eq == r.Length - 1 || r[0] != '/') return Bad(stderr, "--redirect takes /old=/new, got: " + r);
                    redirects.Add((r[..eq], r[(eq + 1)..]));
                    break;
                default: return Bad(stderr, "unknown option: " + args[i]);
            }
        }
        if (root == null && gamePort == null) return Bad(stderr, "--root DIR or --game-port M is required");
        if (gamePort == null && (wssPort != null || certOut != null)) return Bad(stderr, "--wss-port and --cert-out need --game-port");
        if (certOut != null && wssPort == null) return Bad(stderr, "--cert-out needs --wss-port");
        // A missing folder gives exit code 1, unlike the malformed command lines above, which give
        // 2.
        if (root != null && !Directory.Exists(root))
        {
            stderr.WriteLine("error: root folder does not exist: " + root);
            return 1;
        }
        // The content server logs through the same writer as this method, so writes are
        // synchronized to keep lines from different threads from mixing.
        var log = TextWriter.Synchronized(stdout);
        // Declared outside the try so that the finally block can reach them. If the game server
        // fails to start, a content server that is already running is still disposed.
        ContentServer? content = null;
        GameServer? game = null;
        try
        {
            if (root != null)
            {
                content = new ContentServer(root, port, log) { RedirectStatus = redirectStatus, CutAfterBytes = cutAfter, CutTimes = cutTimes, BytesPerSecond = rate };
                // Redirects and the other settings are in place before Start, so the first request
                // already meets them.
                foreach (var (from, to) in redirects) content.Redirects[from] = to;
                content.Start();
                log.WriteLine($"serving {Path.GetFullPath(root)} on {content.BaseUrl}");
            }
            if (gamePort != null)
            {
                game = new GameServer();
                // Keys come from files or the environment, never the command line, which other users can read.
                game.Bugs.SignKey = ReadKey(bugKeyFile, "KORIN_BUG_SIGN_KEY");
                game.Bugs.MsgKey = ReadKey(msgKeyFile, "KORIN_MSG_KEY");
                // Made absolute, so the storage path does not depend on the working directory
                // later on.
                game.Bugs.DataDir = Path.GetFullPath(data);
                // Start comes after the keys and data folder are set, and before the addresses are
                // printed, because a port of 0 is only settled by starting.
                game.Start(gamePort.Value, wssPort, certOut);
                log.WriteLine($"game server: {game.WsUrl("/echo")}  {game.WsUrl("/chat")}  {game.HttpUrl("/api/echo")}");
                log.WriteLine($"bug reports: {game.HttpUrl("/bug")} (" + (game.Bugs.SignKey != null ? "signature checked" : "refused: no key") + $"), page {game.HttpUrl("/bugs")}, stored in {game.Bugs.FilePath}");
                if (game.WssPort != null)
                    log.WriteLine($"game server: {game.WssUrl("/echo")}" + (game.CertificatePath != null ? $"  certificate: {game.CertificatePath}" : ""));
            }
            log.WriteLine("press Ctrl+C to stop");
            // Blocks this thread; the cleanup below runs when the wait ends or when something
            // above throws.
            StopSignal.Wait();
        }
        finally
        {
            game?.Dispose();
            content?.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// A named file takes precedence over the environment variable. If that file is missing or
    /// blank, the run stops with a usage error and does not fall back to the variable, so a
    /// mistyped path is noticed. Returns null only when no file is named and the variable is unset
    /// or empty.
    /// </summary>
    static string? ReadKey(string? file, string envName)
    {
        if (file != null)
        {
            if (!File.Exists(file)) throw new UsageException("key file does not exist: " + file);
            // Trimming drops the line break that editors tend to leave at the end of a file. The
            // environment value is used untrimmed.
            var k = File.ReadAllText(file).Trim();
            if (k.Length == 0) throw new UsageException("key file is empty: " + file);
            return k;
        }
        var e = Environment.GetEnvironmentVariable(envName);
        return string.IsNullOrEmpty(e) ? null : e;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" are refused. A number too big
    /// for int, such as 99999999999, fails to parse and gets the same message as one outside min to
    /// max, both of which are allowed values.
    /// </summary>
    static int ParseInt(string s, string option, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException($"{option} takes a whole number from {min} to {max}, got: {s}");
        return v;
    }

    /// <summary>
    /// Used for mistakes found directly in RunCore and for those that arrive as UsageException, so
    /// both print alike and return 2.
    /// </summary>
    static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        return 2;
    }
}

/// <summary>A command-line mistake: reported with exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
