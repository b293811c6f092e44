using System.Globalization;

namespace Korin.Tools.Serve;

/// <summary>`serve --root DIR --port N [--redirect /old=/new]... [--cut-after BYTES [--cut-times N]]`</summary>
public sealed class ServeVerb : IVerb
{
    public string Name => "serve";
    public string Summary => "static content server for development (byte ranges, redirects, cut transfers)";
    public string Usage => """
        usage: Korin.Tools serve --root DIR [--port N] [--redirect /old=/new]... [--redirect-status 301|302]
                                 [--cut-after BYTES] [--cut-times N]
          Serves the files below DIR on http://127.0.0.1:N/ (N = 8080 by default, 0 picks a free port) until
          Ctrl+C, logging each request. Answers single byte ranges with 206 and a range starting past the end
          with 416. --redirect answers a request for /old with a redirect to /new (a path or a full URL).
          --cut-after closes the connection after BYTES body bytes, for the first N responses (all by default).
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try { return RunCore(args, stdout, stderr); }
        catch (UsageException e) { return Bad(stderr, e.Message); }
    }

    static int RunCore(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? root = null;
        int port = 8080, redirectStatus = 302, cutTimes = int.MaxValue;
        long cutAfter = 0;
        var redirects = new List<(string, string)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next()
            {
                if (i + 1 >= args.Length) throw new UsageException(args[i] + " needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--root": root = Next(); break;
                case "--port": port = ParseInt(Next(), "--port", 0, 65535); break;
                case "--redirect-status": redirectStatus = ParseInt(Next(), "--redirect-status", 301, 302); break;
                case "--cut-after": cutAfter = ParseInt(Next(), "--cut-after", 1, int.MaxValue); break;
                case "--cut-times": cutTimes = ParseInt(Next(), "--cut-times", 1, int.MaxValue); break;
                case "--redirect":
                    var r = Next();
                    int eq = r.IndexOf('=');
                    if (eq <= 0 || eq == r.Length - 1 || r[0] != '/') return Bad(stderr, "--redirect takes /old=/new, got: " + r);
                    redirects.Add((r[..eq], r[(eq + 1)..]));
                    break;
                default: return Bad(stderr, "unknown option: " + args[i]);
            }
        }
        if (root == null) return Bad(stderr, "--root DIR is required");
        if (!Directory.Exists(root))
        {
            stderr.WriteLine("error: root folder does not exist: " + root);
            return 1;
        }
        var log = TextWriter.Synchronized(stdout);
        using var server = new ContentServer(root, port, log) { RedirectStatus = redirectStatus, CutAfterBytes = cutAfter, CutTimes = cutTimes };
        foreach (var (from, to) in redirects) server.Redirects[from] = to;
        server.Start();
        log.WriteLine($"serving {Path.GetFullPath(root)} on {server.BaseUrl} (Ctrl+C stops)");
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        try { stop.Wait(); }
        finally { Console.CancelKeyPress -= onCancel; }
        return 0;
    }

    static int ParseInt(string s, string option, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException($"{option} takes a whole number from {min} to {max}, got: {s}");
        return v;
    }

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
