/*
 * Fuzzes the targets in child copies of this same executable, so that a crash or hang ends the
 * child and not the run. Main parses the options, gives each target an equal share of the time and
 * calls Drive, which starts workers one after another and polls them. A worker talks back through
 * stdout lines ("ok N" as a sign of life, "FINDING ..." as a result), its exit code, and files in
 * its own work folder: current.bin, count and finding-N.bin. The line prefixes, the file names and
 * the order of the worker arguments must stay the same on both sides.
 */
using System.Diagnostics;
using Engine;

namespace Korin.Fuzz;

/// <summary>
/// Mutation fuzzing of the readers of outside data. The parent starts one worker process per target and
/// watches it: a worker that dies (a crash, an escaped exception) or goes quiet past the watchdog (a hang) is
/// a finding, saved with the input that caused it; the parent then starts a fresh worker.
///   Korin.Fuzz [--seconds N | --minutes N] [--target NAME] [--out DIR] [--seed N]
///   Korin.Fuzz replay TARGET FILE   (feeds one saved input, in this process, and shows what escapes)
/// Exit code 0 when nothing was found, 1 with findings (listed, inputs under DIR), 2 for bad usage.
/// </summary>
public static class Program
{
    /// <summary>
    /// Measured from the last stdout line. A worker prints one line per 200 inputs, so 200 inputs
    /// in a row have to finish within this time.
    /// </summary>
    const int WatchdogMs = 10_000;
    /// <summary>Most an input may make a reader allocate: generous, a damaged small file must stay far below.</summary>
    const long AllocationBudget = 256L * 1024 * 1024;

    public static int Main(string[] args)
    {
        // Checked before the option loop, which would reject "worker" as an unknown option. Drive
        // passes the target name, seed, work folder and remaining milliseconds as args[1] to
        // args[4].
        if (args.Length > 0 && args[0] == "worker") return Worker(args);
        if (args.Length == 3 && args[0] == "replay") return Replay(args[1], args[2]);
        double seconds = 60;
        string? only = null, outDir = null;
        int seed = Environment.TickCount;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop index on to the value, so the value is not parsed as an option
            // itself. When it throws, i has not moved and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--seconds": seconds = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--minutes": seconds = 60 * double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--target": only = Next(); break;
                    case "--out": outDir = Next(); break;
                    case "--seed": seed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--help": Console.WriteLine("usage: Korin.Fuzz [--seconds N | --minutes N] [--target " + string.Join('|', Target.All.Select(t => t.Name)) + "] [--out DIR] [--seed N]"); return 0;
                    default: throw new ArgumentException("unknown option: " + args[i]);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 2;
            }
        }
        var targets = Target.All.Where(t => only == null || t.Name == only).ToArray();
        if (targets.Length == 0) { Console.Error.WriteLine("error: no target named " + only); return 2; }

        bool keepOut = outDir != null;
        outDir ??= Path.Combine(Path.GetTempPath(), "korin-fuzz-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(outDir);
        var findings = new List<string>();
        // With the default 60 seconds and all seven targets, each gets about 8.6 seconds.
        var per = TimeSpan.FromSeconds(seconds / targets.Length);
        foreach (var t in targets)
        {
            var (runs, found) = Drive(t, per, seed, outDir);
            Console.WriteLine($"{t.Name,-10} {runs,9:N0} inputs  {found.Count} finding(s)");
            findings.AddRange(found);
        }
        foreach (var f in findings) Console.WriteLine("FINDING " + f);
        // Only a temporary folder without findings is removed; a folder named with --out stays
        // even when the run was clean.
        if (findings.Count == 0 && !keepOut) Directory.Delete(outDir, true);
        else Console.WriteLine("inputs and logs in " + outDir);
        return findings.Count == 0 ? 0 : 1;
    }

    /// <summary>Runs workers for <paramref name="target"/> until the time is up, restarting after each finding.</summary>
    static (long Runs, List<string> Findings) Drive(Target target, TimeSpan time, int seed, string outDir)
    {
        var end = DateTime.UtcNow + time;
        long runs = 0;
        var findings = new List<string>();
        int worker = 0;
        // The cap of 20 keeps a target that fails on nearly every input from filling the folder
        // until the time is up.
        while (DateTime.UtcNow < end && findings.Count < 20)
        {
            string work = Path.Combine(outDir, $"{target.Name}-{worker}");
            Directory.CreateDirectory(work);
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, so the program's assembly
            // has to come first, ahead of the worker arguments.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            // Each restart shifts the seed by 7919, so a new worker does not replay the mutations
            // that ended the last one. It gets only the time left, not the target's full share.
            foreach (var a in new[] { "worker", target.Name, (seed + worker * 7919).ToString(System.Globalization.CultureInfo.InvariantCulture), work,
                ((long)(end - DateTime.UtcNow).TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the child runs. A full pipe would block the child's
            // writes, and the silence would then be reported as a hang.
            var err = p.StandardError.ReadToEndAsync();
            long lastProgress = Environment.TickCount64;
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // ReadLine blocks, so it runs on its own task; the polling loop stays free to notice
            // that no line has come.
            var reader = Task.Run(() => { string? l; while ((l = p.StandardOutput.ReadLine()) != null) lines.Enqueue(l); });
            string? finding = null;
            while (!p.HasExited)
            {
                while (lines.TryDequeue(out var l))
                {
                    lastProgress = Environment.TickCount64;
                    if (l.StartsWith("FINDING ", StringComparison.Ordinal)) { finding = l[8..]; findings.Add($"{target.Name}: {finding}"); }
                }
                if (Environment.TickCount64 - lastProgress > WatchdogMs)
                {
                    // The kill also makes the exit code non-zero on common platforms; finding is
                    // set next so that the check after the loop does not report the same worker a
                    // second time.
                    p.Kill(entireProcessTree: true);
                    finding = "hang: no progress for " + WatchdogMs / 1000 + " s";
                    findings.Add($"{target.Name}: {finding} (input {Path.Combine(work, "current.bin")})");
                    break;
                }
                Thread.Sleep(50);
            }
            p.WaitForExit();
            reader.Wait(1000);
            // A worker exits right after printing its finding, often between two polls, so the
            // last lines may still be queued when the loop ends.
            while (lines.TryDequeue(out var l))
                if (l.StartsWith("FINDING ", StringComparison.Ordinal)) findings.Add($"{target.Name}: {l[8..]}");
            // A worker that reports a finding itself returns 0, so a non-zero code without one
            // means it died. Its last input is still in current.bin.
            if (p.ExitCode != 0 && finding == null)
                findings.Add($"{target.Name}: worker died with exit code {p.ExitCode} (input {Path.Combine(work, "current.bin")}): {Tail(err.Result)}");
            runs += WorkerRuns(work);
            // Findings drained after the loop do not set the finding variable. They are recognised
            // by the work path in their text; without this test the folder holding their input
            // would be deleted.
            bool kept = findings.Count > 0 && findings[^1].StartsWith(target.Name, StringComparison.Ordinal) && findings[^1].Contains(work, StringComparison.Ordinal);
            if (!kept && p.ExitCode == 0 && finding == null) Directory.Delete(work, true);
            worker++;
        }
        return (runs, findings);
    }

    /// <summary>
    /// Gives 0 when the worker was killed or died, because count is written only on its own ways
    /// out. The total therefore leaves out the inputs of such workers.
    /// </summary>
    static long WorkerRuns(string work)
    {
        var f = Path.Combine(work, "count");
        return File.Exists(f) && long.TryParse(File.ReadAllText(f), out var n) ? n : 0;
    }

    /// <summary>
    /// Keeps the end of stderr, where an unhandled exception's stack trace finishes.
    /// </summary>
    static string Tail(string s) => s.Length <= 600 ? s.Trim() : s[^600..].Trim();

    /// <summary>The child: mutates seeds and feeds the target until its time is up; every input is written
    /// to current.bin first, so a crash or hang leaves it behind.</summary>
    static int Worker(string[] args)
    {
        var target = Target.All.Single(t => t.Name == args[1]);
        var mutator = new Mutator(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        string work = args[3];
        long until = Environment.TickCount64 + long.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture);
        MainThread.Claim();
        EngineLog.EchoToStderr = false;
        var seeds = target.Seeds().ToArray();
        string current = Path.Combine(work, "current.bin");
        long n = 0;
        var rnd = new Random(args[2].GetHashCode());
        using var currentFile = new FileStream(current, FileMode.Create, FileAccess.Write, FileShare.Read);
        while (Environment.TickCount64 < until)
        {
            var input = mutator.Mutate(seeds[rnd.Next(seeds.Length)], seeds);
            // Truncating also brings the position back to 0, so a short input leaves no tail of a
            // longer one before it. Flush hands the bytes to the operating system, where they
            // outlive the death of this process.
            currentFile.SetLength(0);
            currentFile.Write(input);
            currentFile.Flush();
            // Counts bytes allocated on this thread, including those already collected; work a
            // reader does on other threads is not in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { target.Run(input, work); }
            catch (Exception e)
            {
                Save(work, n, input);
                // Only the first line of the message is printed, since the parent reads line by
                // line. The count is n + 1 because the failing input ran but n has not been raised
                // yet.
                Console.WriteLine($"FINDING {e.GetType().Name} escaped: {e.Message.Split('\n')[0]} (input {Path.Combine(work, $"finding-{n}.bin")})");
                File.WriteAllText(Path.Combine(work, "count"), (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                return 0;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > AllocationBudget)
            {
                Save(work, n, input);
                Console.WriteLine($"FINDING allocated {allocated:N0} bytes for a {input.Length}-byte input (input {Path.Combine(work, $"finding-{n}.bin")})");
                File.WriteAllText(Path.Combine(work, "count"), (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                return 0;
            }
            if (++n % 200 == 0) Console.WriteLine("ok " + n);
            FrameDriver.Step(1f / 60f); // lets destroyed objects and queued work go
        }
        currentFile.Close();
        // Reached only when the time ran out with no finding, so the last input is of no interest.
        // The stream is closed first because an open file cannot be deleted on every platform.
        File.Delete(current);
        File.WriteAllText(Path.Combine(work, "count"), n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Runs one input without the watchdog or the allocation check, so a saved hang will hang here
    /// too and an oversized allocation is not reported. An escaped exception is printed whole and
    /// gives exit code 1.
    /// </summary>
    static int Replay(string targetName, string file)
    {
        var target = Target.All.Single(t => t.Name == targetName);
        MainThread.Claim();
        var work = Directory.CreateTempSubdirectory("korin-fuzz-replay").FullName;
        try
        {
            target.Run(File.ReadAllBytes(file), work);
            Console.WriteLine("no finding: the reader handled the input");
            return 0;
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            return 1;
        }
        finally { Directory.Delete(work, true); }
    }

    static void Save(string work, long n, byte[] input) => File.WriteAllBytes(Path.Combine(work, $"finding-{n}.bin"), input);
}
