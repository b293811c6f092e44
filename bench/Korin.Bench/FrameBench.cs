using Engine;

namespace Korin.Bench;

/// <summary>
/// Per-frame cost of stepping 10,000 components whose per-frame handler bumps a counter, against a plain loop
/// over the same number of delegates doing the same work.
/// </summary>
public sealed class FrameBench : IBenchmark
{
    const int Components = 10_000;

    public string Name => "frame";

    public void Run(bool quick, TextWriter output)
    {
        int frames = quick ? 50 : 1_000;
        int rounds = quick ? 2 : 5;

        FrameDriver.Reset();
        Counter.Count = 0;
        for (int i = 0; i < Components; i++) new SceneObject("c" + i).AddComponent<Counter>();
        FrameDriver.Step(1f / 60f); // runs the starts so the measured frames are steady-state
        long before = Counter.Count;
        double engineNs = Measure.NsPerOp(n => { for (int f = 0; f < n; f++) FrameDriver.Step(1f / 60f); }, frames, rounds);
        long engineCalls = Counter.Count - before;

        long plainCount = 0;
        var handlers = new Action[Components];
        for (int i = 0; i < Components; i++) handlers[i] = () => plainCount++;
        double plainNs = Measure.NsPerOp(n =>
        {
            for (int f = 0; f < n; f++)
                foreach (var h in handlers) h();
        }, frames, rounds);

        // Both sides must have called every handler in every frame (warm-up included), or the figures compare nothing.
        long expected = (long)Components * (Math.Max(1, frames / 10) + frames * rounds);
        if (engineCalls != expected || plainCount != expected)
            throw new InvalidOperationException($"expected {expected} handler calls on each side, saw {engineCalls} (engine) and {plainCount} (delegates)");

        output.WriteLine($"{Components} components with a per-frame handler, {frames} frames x {rounds} rounds (best round)");
        output.WriteLine($"  FrameDriver.Step : {engineNs / 1000.0,10:F1} us/frame  ({engineNs / Components,6:F1} ns per component)");
        output.WriteLine($"  Action[] loop    : {plainNs / 1000.0,10:F1} us/frame  ({plainNs / Components,6:F1} ns per delegate)");
        output.WriteLine($"  ratio            : {engineNs / plainNs,10:F2}x");
        output.WriteLine($"  handler calls    : {engineCalls} (engine), {plainCount} (delegates)");
        FrameDriver.Reset();
    }

    sealed class Counter : Component
    {
        public static long Count;
        protected override void OnUpdate() => Count++;
    }
}
