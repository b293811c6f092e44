using System.Diagnostics;
using Korin.Timer;

namespace Korin.Bench;

/// <summary>
/// Timer start, fire and stop at 1k, 10k and 100k pending entries (ns per operation, so O(log n) growth shows),
/// against the platform's PriorityQueue for start and fire, and its linear-search Remove for stop. Nothing runs
/// in a no-collection region: what a start allocates is counted and its collections show in the times.
/// </summary>
public sealed class TimerBench : IBenchmark
{
    public string Name => "timers";

    static readonly TimeOutAction _nop = () => { };

    public void Run(bool quick, TextWriter output)
    {
        int rounds = quick ? 5 : 21;
        // Let tiered compilation settle on every path before anything is timed.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < (quick ? 0.3 : 1.5))
        {
            StartBatch(10_000, 2000)(); FireBatch(10_000, 2000)(); StopBatch(10_000, 2000)();
            PqStartBatch(10_000, 2000)(); PqFireBatch(10_000, 2000)(); PqRemoveBatch(1000, 20)();
        }
        output.WriteLine("ns per operation, best of rotating rounds; collections run as they fall (allocation is part of the cost)");
        foreach (int n in new[] { 1_000, 10_000, 100_000 })
        {
            int k = n / 10; // operations per timed batch: few enough that the size stays near n
            var (start, pqStart) = Pair(rounds, () => StartBatch(n, k), () => PqStartBatch(n, k), k);
            var (fire, pqFire) = Pair(rounds, () => FireBatch(n, k), () => PqFireBatch(n, k), k);
            double stop = Best(rounds, () => StopBatch(n, k), k);
            int kq = Math.Min(k, quick ? 100 : 1000);
            double pqStop = Best(3, () => PqRemoveBatch(n, kq), kq);
            Figures.Ratio(output, Name, $"start, {n} pending, vs PQ.Enqueue", start, pqStart, "ns/op", Better.Lower, 1.5);
            Figures.Ratio(output, Name, $"fire, {n} pending, vs PQ.Dequeue", fire, pqFire, "ns/op", Better.Lower, null);
            Figures.Ratio(output, Name, $"stop, {n} pending, vs PQ.Remove", stop, pqStop, "ns/op", Better.Lower, null, "PQ searches linearly");
        }
        var probe = new TimerManager();
        for (int i = 0; i < 2000; i++) probe.StartTimer(1f, _nop);
        probe.Reset(); // the queue's array keeps its size: what is measured below is the starts alone
        long bytes = Measure.Allocated(() => { for (int i = 0; i < 1000; i++) probe.StartTimer(1f, _nop); });
        Figures.Absolute(output, Name, "bytes allocated per start (one object: <= 64 B)", bytes / 1000.0, "B/start", 64);

        // The whole story once: start 100,000 timers, stop every other one, fire the rest.
        const int Total = 100_000;
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var m = new TimerManager();
            var rnd = new Random(r);
            var handles = new TimerHandler[Total];
            int fired = 0;
            TimeOutAction count = () => fired++;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Total; i++) handles[i] = m.StartTimer((float)rnd.NextDouble() * 10f, count);
            for (int i = 0; i < Total; i += 2) handles[i].Stop();
            for (int s = 0; s < 100; s++) m.Update(0.1f);
            sw.Stop();
            if (fired != Total / 2 || m.PendingCount != 0) throw new InvalidOperationException($"fired {fired}, pending {m.PendingCount}");
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / (Total * 2.0));
        }
        Figures.Absolute(output, Name, "start 100k + stop 50k + fire 50k", best, "ns/op", note: "reference");
    }

    /// <summary>Best ns per op over rounds; each round's setup is outside the timed part.</summary>
    static double Best(int rounds, Func<Func<TimeSpan>> prepare, int ops)
    {
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var timed = prepare();
            best = Math.Min(best, timed().TotalNanoseconds / ops);
        }
        return best;
    }

    /// <summary>Ours and the baseline in turn, the one to go first alternating round by round.</summary>
    static (double ours, double baseline) Pair(int rounds, Func<Func<TimeSpan>> ours, Func<Func<TimeSpan>> baseline, int ops)
    {
        double a = double.MaxValue, b = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { a = Math.Min(a, Best(1, ours, ops)); b = Math.Min(b, Best(1, baseline, ops)); }
            else { b = Math.Min(b, Best(1, baseline, ops)); a = Math.Min(a, Best(1, ours, ops)); }
        }
        return (a, b);
    }

    static TimerManager Filled(int n, float from, float span, out TimerHandler[] handles, int seed = 1)
    {
        var m = new TimerManager();
        var rnd = new Random(seed);
        handles = new TimerHandler[n];
        for (int i = 0; i < n; i++) handles[i] = m.StartTimer(from + (float)rnd.NextDouble() * span, _nop);
        return m;
    }

    // New entries due before every pending one climb to the top: the log n path of a push.
    static Func<TimeSpan> StartBatch(int n, int k)
    {
        var m = Filled(n, 100f, 100f, out _);
        return () =>
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < k; i++) m.StartTimer(50f - i * 1e-3f, _nop);
            return sw.Elapsed;
        };
    }

    static Func<TimeSpan> FireBatch(int n, int k)
    {
        var m = Filled(n, 100f, 100f, out _);
        var rnd = new Random(2);
        for (int i = 0; i < k; i++) m.StartTimer((float)rnd.NextDouble(), _nop);
        return () =>
        {
            var sw = Stopwatch.StartNew();
            m.Update(1f);
            var t = sw.Elapsed;
            if (m.PendingCount != n) throw new InvalidOperationException("fire batch fired the wrong entries");
            return t;
        };
    }

    static Func<TimeSpan> StopBatch(int n, int k)
    {
        var m = Filled(n + k, 100f, 100f, out var handles);
        var order = Enumerable.Range(0, n + k).OrderBy(i => (i * 2654435761u) & 0xFFFFFF).Take(k).ToArray();
        return () =>
        {
            var sw = Stopwatch.StartNew();
            foreach (int i in order) handles[i].Stop();
            return sw.Elapsed;
        };
    }

    static PriorityQueue<TimeOutAction, double> PqFilled(int n, double from, double span)
    {
        var q = new PriorityQueue<TimeOutAction, double>(64);
        var rnd = new Random(1);
        for (int i = 0; i < n; i++) q.Enqueue(_nop, from + rnd.NextDouble() * span);
        return q;
    }

    static Func<TimeSpan> PqStartBatch(int n, int k)
    {
        var q = PqFilled(n, 100, 100);
        return () =>
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < k; i++) q.Enqueue(_nop, 50.0 - i * 1e-3);
            return sw.Elapsed;
        };
    }

    static Func<TimeSpan> PqFireBatch(int n, int k)
    {
        var q = PqFilled(n, 100, 100);
        var rnd = new Random(2);
        for (int i = 0; i < k; i++) q.Enqueue(_nop, rnd.NextDouble());
        return () =>
        {
            var sw = Stopwatch.StartNew();
            while (q.TryPeek(out _, out double due) && due <= 1.0) q.Dequeue()();
            return sw.Elapsed;
        };
    }

    static Func<TimeSpan> PqRemoveBatch(int n, int k)
    {
        var q = new PriorityQueue<object, double>(64);
        var rnd = new Random(1);
        var items = new object[n + k];
        for (int i = 0; i < items.Length; i++) q.Enqueue(items[i] = new object(), 100 + rnd.NextDouble() * 100);
        var order = Enumerable.Range(0, n + k).OrderBy(i => (i * 2654435761u) & 0xFFFFFF).Take(k).ToArray();
        return () =>
        {
            var sw = Stopwatch.StartNew();
            foreach (int i in order) q.Remove(items[i], out _, out _, ReferenceEqualityComparer.Instance);
            return sw.Elapsed;
        };
    }
}
