using Engine;

namespace Korin.Bench;

/// <summary>
/// What the log processor costs the thread that logs: one log call with a processor listening, against the
/// same call with none. A plain line is only checked against the level; a reported error is also queued for
/// the worker (which hands it to the socket manager's queue, so no network runs meanwhile).
/// </summary>
public sealed class LogBench : IBenchmark
{
    public string Name => "log";

    public void Run(bool quick, TextWriter output)
    {
        MainThread.Claim();
        bool echo = EngineLog.EchoToStderr;
        EngineLog.EchoToStderr = false;
        // A registered socket makes the socket route take every report without sending it anywhere.
        SocketManager.Instance.Create("ws://127.0.0.1:9/bench", null, null, null, null);
        var p = new LogProcessor("""{"url":"http://127.0.0.1:9/bug","aid":7,"level":1,"cmd":1,"filter_words":["never-there"]}""");
        try
        {
            int ops = quick ? 20_000 : 100_000, rounds = quick ? 5 : 15;
            output.WriteLine("ns per log call on the logging thread, best of rotating rounds");
            foreach (var (what, type) in new[] { ("plain line (not reported)", LogType.Log), ("error line (reported)", LogType.Error) })
            {
                string msg = what + " with some text in it";
                Action calls = () => { for (int i = 0; i < ops; i++) EngineLog.Write(type, msg, "at Bench.Run()"); };
                var t = Measure.Rotate(rounds,
                    () => { Subscribe(p, true); calls(); },
                    () => { Subscribe(p, false); calls(); });
                Subscribe(p, true);
                double ours = t[0] / ops, bare = t[1] / ops;
                Figures.Ratio(output, Name, what + ", processor vs none", ours, bare, "ns/call", Better.Lower, null,
                    $"adds {ours - bare:F0} ns");
                Figures.Absolute(output, Name, what + ": added by the processor", Math.Max(0, ours - bare), "ns/call", 200);
                // The worker must keep up: let it drain what was queued before the next case.
                SpinWait.SpinUntil(() => SocketManager.Instance.PendingBugReports >= 0, 10);
                DrainBugQueue();
            }
        }
        finally
        {
            p.Clear();
            p.workThread.Join(5000);
            SocketManager.DoDispose();
            EngineLog.EchoToStderr = echo;
        }
    }

    static bool _subscribed = true;

    static void Subscribe(LogProcessor p, bool on)
    {
        if (on == _subscribed) return;
        if (on) EngineLog.MessageReceivedThreaded += p.handleLogCallbackThreaded;
        else EngineLog.MessageReceivedThreaded -= p.handleLogCallbackThreaded;
        _subscribed = on;
    }

    // A frame of the socket manager sends (here: drops, the socket is not connected) what the worker queued.
    static void DrainBugQueue() => FrameDriver.Step(1f / 60f);
}
