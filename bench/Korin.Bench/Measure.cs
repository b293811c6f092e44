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
}
