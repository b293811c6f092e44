using System.Numerics;
using Engine;

namespace Korin.Bench;

/// <summary>
/// Input per frame: ordered press and release events replayed into frames (a typing player: a few keys held,
/// a press and a release every frame, quick presses among them) against the way frames were fed before, a set
/// of held keys handed over each frame and compared into a new set. Goal: 0 bytes per frame.
/// </summary>
public sealed class InputBench : IBenchmark
{
    public string Name => "input";

    static readonly int[] _keys = [65, 83, 68, 87, 32, 257, 259, 262, 263, 264, 265];

    public void Run(bool quick, TextWriter output)
    {
        int frames = quick ? 2_000 : 100_000;
        FrameDriver.Reset();
        var events = new InputEvents();
        int f = 0;
        void Ours(int n)
        {
            for (int i = 0; i < n; i++, f++)
            {
                int k = _keys[f % _keys.Length];
                events.KeyPressed(k);
                if (f % 3 == 0) events.KeyReleased(k); // a press shorter than a frame
                events.KeyReleased(_keys[(f + 5) % _keys.Length]);
                if (f % 7 == 0) { events.ButtonPressed(0); events.ButtonReleased(0); }
                events.Apply(new Vector2(f % 900, 300), 0);
            }
        }
        // Before: the host listed the held keys each frame and Input compared them through a fresh set.
        var held = new List<int>();
        HashSet<int> previous = new();
        int g = 0;
        void Baseline(int n)
        {
            for (int i = 0; i < n; i++, g++)
            {
                int k = _keys[g % _keys.Length];
                if (g % 3 != 0 && !held.Contains(k)) held.Add(k);
                held.Remove(_keys[(g + 5) % _keys.Length]);
                var now = new HashSet<int>(held);
                int downs = 0;
                foreach (var x in now) if (!previous.Contains(x)) downs++;
                previous = now;
                Input.SetPointer(new Vector2(g % 900, 300), g % 7 == 0);
            }
        }
        var ns = Measure.Rotate(quick ? 3 : 7, () => Ours(frames / 10), () => Baseline(frames / 10));
        long oursBytes = Measure.Allocated(() => Ours(frames));
        long baseBytes = Measure.Allocated(() => Baseline(frames));
        output.WriteLine($"{frames} frames, {_keys.Length} keys in turn, a quick press every third frame, a quick click every seventh");
        output.WriteLine($"  InputEvents.Apply      : {(double)oursBytes / frames,8:F2} B/frame  {ns[0] / (frames / 10),8:F1} ns/frame");
        output.WriteLine($"  set of held keys (old) : {(double)baseBytes / frames,8:F2} B/frame  {ns[1] / (frames / 10),8:F1} ns/frame");
        output.WriteLine($"  ratio (time)           : {ns[0] / ns[1],8:F2}x");
        output.WriteLine($"  goal                   : 0 B/frame -> {(oursBytes == 0 ? "met" : "NOT met")}");
        FrameDriver.Reset();
    }
}
