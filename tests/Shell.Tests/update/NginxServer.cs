/*
 * Runs a private nginx for a test: it picks a port, writes a configuration, starts the program and
 * returns from the constructor only once the port accepts connections. Both constructors end in
 * the one that takes the http block, so callers vary only that text. The logs, the pid file and
 * the temporary bodies go into the given folder, which the caller has to remove after Dispose has
 * ended the process. NginxFact skips a test when no nginx program was found.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korin.Tests.Update;

/// <summary>
/// nginx (Debian package "nginx") started by a test on a free loopback port with a generated configuration in a
/// temp folder, serving a given root; in the foreground, one process, stopped by its id on dispose.
/// </summary>
sealed class NginxServer : IDisposable
{
    /// <summary>
    /// The first existing path wins. Null means not installed, which makes the constructor throw
    /// and NginxFact skip.
    /// </summary>
    public static readonly string? Binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);
    public const string Missing = "nginx is not installed (Debian package: nginx; apt-get install -y nginx)";

    readonly Process _process;
    readonly string _dir;

    /// <summary>
    /// Wraps the root in a single server block. The extra locations are pasted in unchanged, so
    /// they must be valid nginx syntax.
    /// </summary>
    public NginxServer(string root, string dir, string extraLocations = "")
        : this(dir, port => $$"""
            server {
              listen 127.0.0.1:{{port}};
              root {{root}};
              {{extraLocations}}
            }
            """)
    {
    }

    /// <param name="http">The http block's own lines (its servers and settings) for the port chosen.</param>
    public NginxServer(string dir, Func<int, string> http)
    {
        if (Binary == null) throw new InvalidOperationException(Missing);
        _dir = dir;
        Directory.CreateDirectory(dir);
        // The port is needed before the configuration is written, because the http block is built
        // from it.
        Port = FreePort();
        // With daemon and master process off, the process started here is the one that serves, so
        // killing it leaves no workers behind. In this kind of string single braces are literal
        // and double braces insert a value.
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            error_log {{dir}}/error.log warn;
            pid {{dir}}/nginx.pid;
            events { worker_connections 64; }
            http {
              access_log {{dir}}/access.log;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
            {{http(Port)}}
            }
            """);
        // The arguments are split at spaces, so the folder's path must not contain any.
        _process = Process.Start(new ProcessStartInfo(Binary, $"-e {dir}/error.log -p {dir} -c {dir}/nginx.conf")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Accepts(Port))
        {
            // Checked before the deadline, so that a rejected configuration is reported at once
            // with nginx's own message instead of as a timeout after 10 s.
            if (_process.HasExited) throw new InvalidOperationException("nginx exited at start: " + _process.StandardError.ReadToEnd() + ErrorLog());
            if (DateTime.UtcNow > deadline) throw new TimeoutException("nginx did not listen within 10 s" + ErrorLog());
            Thread.Sleep(20);
        }
    }

    public int Port { get; }
    /// <summary>
    /// The slash is added here, so paths come without one; Url("") gives the base address with its
    /// closing slash.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";
    public string AccessLog() => File.Exists(Path.Combine(_dir, "access.log")) ? File.ReadAllText(Path.Combine(_dir, "access.log")) : "";
    string ErrorLog() => File.Exists(Path.Combine(_dir, "error.log")) ? "; error.log: " + File.ReadAllText(Path.Combine(_dir, "error.log")) : "";

    static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is then closed so that nginx can
        // bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A refused connection is normal while nginx is starting, so it counts as "not yet" and the
    /// caller tries again.
    /// </summary>
    static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Waits up to 5 s for the end, because the caller may delete the folder next.
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>A test that needs nginx; skipped with the package name when it is not installed.</summary>
sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Binary == null) Skip = NginxServer.Missing;
    }
}
