using System.Diagnostics;

namespace Korin.Testing;

/// <summary>
/// A display for window tests: the one the session has, or an Xvfb server started for the test run and stopped
/// after it. Without either, <see cref="Display"/> is null and <see cref="Problem"/> says why.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    Process? _xvfb;

    public string? Display { get; }
    public string? Problem { get; }

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Problem = "no DISPLAY is set and Xvfb is not installed; install the xvfb package (bash .ci/run does) or run under a desktop";
            return;
        }
        int n = FreeDisplayNumber();
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.OutputDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();

        // The server is ready once its socket exists; this waits on another process, not on game time.
        var socket = $"/tmp/.X11-unix/X{n}";
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && !_xvfb.HasExited && sw.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            Problem = _xvfb.HasExited ? $"Xvfb :{n} exited with code {_xvfb.ExitCode}" : $"Xvfb :{n} did not start within 15 s";
            Dispose();
            return;
        }
        Display = $":{n}";
    }

    static int FreeDisplayNumber()
    {
        for (int n = 99; n < 200; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free X display number between :99 and :199");
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    const int SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int sig);

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            // A terminated server removes its socket and lock file; a killed one would leave them behind.
            if (!_xvfb.HasExited && Kill(_xvfb.Id, SIGTERM) == 0) _xvfb.WaitForExit(5000);
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }
}
