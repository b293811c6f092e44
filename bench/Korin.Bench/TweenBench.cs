/*
 * Times a frame of library tweens against a hand-written loop with the same targets, durations and
 * easing, then prints time, bytes and their ratio. Run sets up both sides once and lets them keep
 * advancing through the rounds, keeping the fastest time of each. The tweens write to a captured
 * array and PlainLerps to its own, so both can be checked for movement before anything is printed.
 */
using Engine;
using Engine.Tweening;

namespace Korin.Bench;

/// <summary>
/// 10,000 running float tweens stepped once per frame by the tween runner, against a plain loop doing the same
/// eased lerps into an array: microseconds and bytes allocated per frame.
/// </summary>
public sealed class TweenBench : IBenchmark
{
    const int Count = 10_000;
    const float Dt = 1f / 60f;

    public string Name => "tween";

    public void Run(bool quick, TextWriter output)
    {
        int frames = quick ? 60 : 600;
        int rounds = quick ? 2 : 6;
        FrameDriver.Reset();
        var values = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            // The lambdas need a copy per iteration. Capturing i itself would leave them sharing
            // one variable that ends at Count, past the end of the array.
            int k = i;
            // Endless yoyo loops, so every tween runs in every measured frame.
            Tweens.To(() => values[k], v => values[k] = v, 100 + k % 7, 1f + (k % 5) * 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad);
        }
        var plain = new PlainLerps(Count);

        Tweens.Step(Dt, Dt); // start values captured
        double ours = double.MaxValue, baseline = double.MaxValue;
        long oursBytes = 0, baseBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Rotating order: each contender runs first in every other round.
            for (int turn = 0; turn < 2; turn++)
            {
                // Round 0 runs the tweens and then the plain loop, round 1 the plain loop and then
                // the tweens.
                bool tweensNow = (r + turn) % 2 == 0;
                if (tweensNow)
                {
                    long b = 0;
                    double ns = Measure.NsPerOp(n => { b = Measure.Allocated(() => { for (int f = 0; f < n; f++) Tweens.Step(Dt, Dt); }); }, frames, 1);
                    ours = Math.Min(ours, ns);
                    // Integer division rounds down, so 500 bytes over 600 frames shows as 0.
                    // Unlike the time, this figure comes from the last round, not the best.
                    oursBytes = b / frames;
                }
                else
                {
                    long b = 0;
                    double ns = Measure.NsPerOp(n => { b = Measure.Allocated(() => { for (int f = 0; f < n; f++) plain.Step(Dt); }); }, frames, 1);
                    baseline = Math.Min(baseline, ns);
                    baseBytes = b / frames;
                }
            }
        }
        // A tween that had ended would make later frames cheaper, so a changed count voids the
        // result.
        if (Tweens.RunningCount != Count) throw new InvalidOperationException($"expected {Count} running tweens, {Tweens.RunningCount} run");
        if (values.All(v => v == 0) || plain.Sum() == 0) throw new InvalidOperationException("nothing moved");
        output.WriteLine($"{Count} running float tweens (endless yoyo, out-quad), {frames} frames x {rounds} rounds, best round");
        output.WriteLine($"  Tweens.Step      : {ours / 1000.0,9:F1} us/frame  {oursBytes,6} bytes/frame");
        output.WriteLine($"  plain lerp loop  : {baseline / 1000.0,9:F1} us/frame  {baseBytes,6} bytes/frame");
        output.WriteLine($"  ratio            : {ours / baseline,9:F2}x   (goal: under 4x, 0 bytes per frame)");
        FrameDriver.Reset();
    }

    /// <summary>The same work without the library: elapsed time, loop, yoyo, ease and lerp per value.</summary>
    sealed class PlainLerps
    {
        readonly float[] _values, _start, _end, _duration;
        readonly double[] _elapsed;

        public PlainLerps(int n)
        {
            _values = new float[n]; _start = new float[n]; _end = new float[n]; _duration = new float[n]; _elapsed = new double[n];
            // These formulas must match the ones given to Tweens.To, or the two sides do different
            // work. For k = 13 the end is 106 and the duration 1.75 s.
            for (int k = 0; k < n; k++) { _end[k] = 100 + k % 7; _duration[k] = 1f + (k % 5) * 0.25f; }
        }

        public void Step(float dt)
        {
            var values = _values;
            for (int k = 0; k < values.Length; k++)
            {
                double e = _elapsed[k] += dt;
                float d = _duration[k];
                // With d = 1 and e = 1.25, loop is 1 and t is 0.25. The odd loop runs backwards,
                // so t becomes 0.75, easing gives 0.75 * 1.25 = 0.9375, and an end of 100 yields
                // 93.75.
                int loop = (int)(e / d);
                float t = (float)(e - loop * (double)d) / d;
                if ((loop & 1) == 1) t = 1 - t;
                t = t * (2 - t);
                values[k] = _start[k] + (_end[k] - _start[k]) * t;
            }
        }

        public double Sum() => _values.Sum();
    }
}
