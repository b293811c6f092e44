using Engine;

namespace Korin.Bench;

/// <summary>
/// Per-component cost of the per-frame handlers in <see cref="FrameDriver.Step"/>: 10,000 components of four
/// types, each on its own scene object, whose handler bumps a field of its own. Three baselines do the same
/// work in the same process: delegates that all share one target (the JIT can inline that handler, a floor no
/// engine reaches), delegates over the four types' objects in turn, and a packed per-type loop of virtual calls
/// with a try/catch around each call (the tightest design an engine with isolated handlers can have).
/// </summary>
public sealed class FrameBench : IBenchmark
{
    const int Components = 10_000;

    public string Name => "frame";

    public void Run(bool quick, TextWriter output)
    {
        int frames = quick ? 20 : 200;
        int rounds = quick ? 5 : 15;

        FrameDriver.Reset();
        var components = new List<Bumper>(Components);
        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject("c" + i);
            components.Add((i % 4) switch
            {
                0 => o.AddComponent<BumpA>(),
                1 => o.AddComponent<BumpB>(),
                2 => o.AddComponent<BumpC>(),
                _ => o.AddComponent<BumpD>(),
            });
        }
        FrameDriver.Step(1f / 60f); // runs the starts so the measured frames are steady-state

        // Packed: one array per type, the objects allocated one after another.
        var packed = new Handler[4][];
        for (int t = 0; t < 4; t++)
        {
            packed[t] = new Handler[Components / 4];
            for (int i = 0; i < packed[t].Length; i++)
                packed[t][i] = t switch { 0 => new HandlerA(), 1 => new HandlerB(), 2 => new HandlerC(), _ => new HandlerD() };
        }
        var interleaved = new Handler[Components];
        for (int i = 0; i < Components; i++) interleaved[i] = packed[i % 4][i / 4];
        var several = interleaved.Select(h => (Action)h.Update).ToArray();
        var one = new HandlerA();
        var single = new Action[Components];
        for (int i = 0; i < Components; i++) single[i] = () => one.Count++;

        var ns = Measure.Rotate(rounds,
            () => { for (int f = 0; f < frames; f++) FrameDriver.Step(1f / 60f); },
            () => { for (int f = 0; f < frames; f++) PackedLoop(packed); },
            () => { for (int f = 0; f < frames; f++) foreach (var h in several) h(); },
            () => { for (int f = 0; f < frames; f++) foreach (var h in single) h(); });

        // Every side must have called every handler in every frame (warm-ups included), or the figures compare nothing.
        long expected = (long)Components * frames * (rounds + 2);
        long engineCalls = components.Sum(c => (long)c.Count) - Components; // the settling frame above
        long packedCalls = packed.Sum(a => a.Sum(h => (long)h.Count));
        if (engineCalls != expected || packedCalls != 2 * expected || one.Count != expected)
            throw new InvalidOperationException($"expected {expected} handler calls per contender, saw {engineCalls} (engine), {packedCalls} (packed + delegates), {one.Count} (single target)");

        double per = frames * (double)Components;
        double engine = ns[0] / per, packedNs = ns[1] / per, severalNs = ns[2] / per, singleNs = ns[3] / per;
        output.WriteLine($"{Components} components of 4 types on as many objects, {frames} frames per round, best of {rounds} rotating rounds");
        output.WriteLine($"  FrameDriver.Step whole frame: {ns[0] / frames / 1000.0:F1} us");
        Figures.Ratio(output, Name, "update vs packed virtual loop + try/catch", engine, packedNs, "ns/comp", Better.Lower, 1.2);
        Figures.Ratio(output, Name, "update vs delegates over 4 types", engine, severalNs, "ns/comp", Better.Lower, null);
        Figures.Ratio(output, Name, "update vs delegates of one target", engine, singleNs, "ns/comp", Better.Lower, null, "inlined floor");
        FrameDriver.Reset();
    }

    static void PackedLoop(Handler[][] packed)
    {
        foreach (var list in packed)
            for (int i = 0; i < list.Length; i++)
            {
                try { list[i].Update(); }
                catch (Exception e) { Console.Error.WriteLine(e); }
            }
    }

    abstract class Bumper : Component { public int Count; }
    sealed class BumpA : Bumper { protected override void OnUpdate() => Count++; }
    sealed class BumpB : Bumper { protected override void OnUpdate() => Count += 1; }
    sealed class BumpC : Bumper { protected override void OnUpdate() => Count = Count + 1; }
    sealed class BumpD : Bumper { protected override void OnUpdate() => ++Count; }

    abstract class Handler { public int Count; public abstract void Update(); }
    sealed class HandlerA : Handler { public override void Update() => Count++; }
    sealed class HandlerB : Handler { public override void Update() => Count += 1; }
    sealed class HandlerC : Handler { public override void Update() => Count = Count + 1; }
    sealed class HandlerD : Handler { public override void Update() => ++Count; }
}
