/*
 * Starts the built Player under the `dotnet` host and returns its exit code and output once it has
 * ended. Run gathers both streams and hands them over at the end, while RunWatching also passes
 * each stderr line to a callback while the child is still running. Both apply their variables on
 * top of the inherited environment and close stdin at once, so a read from it meets end of file
 * instead of waiting. On a timeout both kill the whole process tree and throw.
 */
using System.Diagnostics;

namespace Korin.Testing;

/// <summary>Runs the built Player (Korin.Player.dll beside the test assembly) as a child process.</summary>
public static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string DllPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Korin.Player.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"the Player build output is missing: {path}");
            return path;
        }
    }

    /// <param name="env">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        // Both streams are drained while the child runs. If nobody read them, a child that filled
        // a pipe would block on its write and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Korin.Player {string.Join(' ', args)} did not finish within {timeoutSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the Player and calls <paramref name="onLine"/> with each line of its standard error as it arrives
    /// (on a reader thread), for tests that act while the game runs.
    /// </summary>
    public static Result RunWatching(IEnumerable<string> args, IReadOnlyDictionary<string, string?> env, Action<string> onLine, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var err = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            // Lines are appended on a reader thread and read by the caller, hence the lock. The
            // callback runs outside it, so a slow one does not hold the lock.
            lock (err) err.AppendLine(e.Data);
            onLine(e.Data);
        };
        p.Start();
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            lock (err) throw new TimeoutException($"Korin.Player did not finish within {timeoutSeconds} s; stderr: {err}");
        }
        // The timed wait can return before the last stderr events are handled; this one returns
        // only after them, so the text is complete.
        p.WaitForExit();
        lock (err) return new Result(p.ExitCode, stdout.Result, err.ToString());
    }
}
