using System.Diagnostics;

namespace Korin.Bench;

/// <summary>Small timing helpers: warm up, then time repeated runs and keep the best.</summary>
public static class Measure
{
    /// <summary>Best nanoseconds per operation over <paramref name="rounds"/> runs of <paramref name="ops"/> operations.</summary>
    public static double NsPerOp(Action<int> body, int ops, int rounds = 5)
    {
        body(Math.Max(1, ops / 10)); // warm-up: JIT and caches
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            body(ops);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / ops);
        }
        return best;
    }

    /// <summary>Bytes allocated on this thread by one run of <paramref name="body"/>.</summary>
    public static long Allocated(Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Times contenders that take turns round by round, each round starting with the next contender, so a burst
    /// of load costs one round of one contender rather than the whole figure of whoever ran during it. Each
    /// contender is warmed up first; returns each one's best round in nanoseconds.
    /// </summary>
    public static double[] Rotate(int rounds, params Action[] contenders)
    {
        foreach (var c in contenders) { c(); c(); }
        var best = new double[contenders.Length];
        Array.Fill(best, double.MaxValue);
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < contenders.Length; k++)
            {
                int c = (r + k) % contenders.Length;
                long t0 = Stopwatch.GetTimestamp();
                contenders[c]();
                best[c] = Math.Min(best[c], Stopwatch.GetElapsedTime(t0).TotalNanoseconds);
            }
        return best;
    }
}
