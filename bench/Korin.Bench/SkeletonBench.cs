/*
 * Times frames of skeletal animations against two sets of plain sprites sharing one window and one
 * world. Run finds the demo files through KeeperFolder, builds the three sets under separate
 * parent objects, and then activates one parent at a time. Each turn steps the engine, translates
 * the draw list into the backend and presents, with CPU and present time kept apart. The sets,
 * expected and best arrays share one index: 0 skeletons, 1 sprites, 2 quads. The best round of
 * each is reported as ratios, along with the bytes allocated per skeleton frame.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Skeleton;
using Korin.Player;

namespace Korin.Bench;

/// <summary>
/// 500 skeletal animations (the demo's keeper: 9 bones, 10 slots, looping its walk) updated and drawn each frame,
/// against 500 plain sprites of the keeper's size at the same places, in the same window and world, rounds taking
/// turns; for reference also 5,000 sprites, as many quads as the skeletons draw. Frames per second count the whole frame (engine step, draw-list translation, present); CPU time is the
/// part before present. No goal: the ratio is a reference figure. Needs a display:
/// `xvfb-run -a dotnet run -c Release --project bench/Korin.Bench -- skeleton`.
/// </summary>
public sealed class SkeletonBench : IBenchmark
{
    public string Name => "skeleton";

    const int W = 800, H = 450, Count = 500;

    public void Run(bool quick, TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        var folder = KeeperFolder();
        if (folder == null)
        {
            output.WriteLine("skipped: content/demo/assets/skeletons not found above the working folder");
            return;
        }
        int frames = quick ? 10 : 40, rounds = quick ? 3 : 5;
        using var backend = RaylibBackend.Open(W, H, "korin skeleton bench", fps: 0);
        var translate = new DrawListRenderer();
        try
        {
            FrameDriver.Reset();
            Screen.width = W;
            Screen.height = H;
            var page = Texture.FromPng("keeper.png", File.ReadAllBytes(Path.Combine(folder, "keeper.png")));
            // One data asset serves all the skeletons, so the files are read and this asset is set
            // up once, outside the timing.
            var data = new SkeletonDataAsset("keeper")
            {
                SkeletonFile = new TextAsset("keeper.skel", File.ReadAllText(Path.Combine(folder, "keeper.skel.json"))),
                AtlasAssets = [new AtlasAsset("keeper") { AtlasFile = new TextAsset("keeper.atlas", File.ReadAllText(Path.Combine(folder, "keeper.atlas.txt"))), Materials = [new Material("keeper") { MainTex = page }] }],
                Scale = 0.01f,
            };
            var keeper = Sprite.Whole(Texture.Solid("plain", 24, 33, Color.White));
            var skeletons = new SceneObject("skeletons");
            var sprites = new SceneObject("sprites");
            var quads = new SceneObject("quads");
            // A fixed seed repeats the same layout on each run.
            var rnd = new Random(Count);
            for (int i = 0; i < Count; i++)
            {
                // The origin is the window centre, so x runs from -400 to 399 and y from -225 to
                // 224. The skeleton and the sprite of the same index share this position.
                var at = new Vector3(rnd.Next(W) - W / 2f, rnd.Next(H) - H / 2f, 0);
                var k = new SceneObject("k" + i);
                k.Transform.SetParent(skeletons.Transform);
                k.Transform.localPosition = at;
                var sa = k.AddComponent<SkeletonAnimation>();
                sa.skeletonDataAsset = data;
                sa.loop = true;
                // Comes before the animation name and track time are set, because the code below
                // relies on the state and its track 0 existing.
                sa.Initialize(false);
                sa.AnimationName = "walk";
                sa.state!.GetCurrent(0)!.TrackTime = (float)rnd.NextDouble(); // not all in step
                var s = new SceneObject("s" + i);
                s.Transform.SetParent(sprites.Transform);
                s.Transform.localPosition = at;
                s.AddComponent<SpriteRenderer>().sprite = keeper;
            }
            // Taken from the loaded data rather than written as a constant, so the quad set and
            // the expected counts follow the skeleton file. With 10 slots, 500 skeletons match
            // 5,000 quads.
            int slots = data.GetSkeletonData(true)!.Slots.Count;
            var part = new Sprite("part", page, new RectF(0, 0, 12, 12)); // about a keeper part's size
            for (int i = 0; i < Count * slots; i++)
            {
                var q = new SceneObject("q" + i);
                q.Transform.SetParent(quads.Transform);
                q.Transform.localPosition = new Vector3(rnd.Next(W) - W / 2f, rnd.Next(H) - H / 2f, 0);
                q.AddComponent<SpriteRenderer>().sprite = part;
            }
            output.WriteLine($"window {W}x{H}; {Count} skeletons of {slots} slots against {Count} sprites; {frames} frames per round, best of {rounds} rotating rounds");

            SceneObject[] sets = [skeletons, sprites, quads];
            // Draw commands each set must produce: one per slot for a skeleton and one per sprite.
            // With 10 slots that is 5,000, 500 and 5,000.
            int[] expected = [Count * slots, Count, Count * slots];
            double skeletonBytes = double.MaxValue;
            var best = new (double cpu, double present)[] { (double.MaxValue, 0), (double.MaxValue, 0), (double.MaxValue, 0) };
            for (int r = -1; r < rounds; r++) // round -1 warms all up
                for (int turn = 0; turn < sets.Length; turn++)
                {
                    // Round 0 goes 0 1 2 and round 1 goes 1 2 0. Math.Max keeps the warm-up round
                    // at offset 0; a plain -1 would give the index -1 on its first turn, since C#
                    // keeps the sign in a remainder.
                    int c = (turn + Math.Max(r, 0)) % sets.Length; // each round starts with the next contender
                    // Only the chosen parent stays active, so the other two sets stay out of the
                    // draw list; the count check below confirms it.
                    for (int k = 0; k < sets.Length; k++) sets[k].SetActive(k == c);
                    FrameDriver.Step(1f / 60f); // the switch settles outside the measured frames
                    translate.Render(FrameDriver.DrawList, backend);
                    backend.EndFrame();
                    double cpu = 0, present = 0;
                    // Read after the settling frame, so the cost of switching sets is left out.
                    // The counter covers this thread only.
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    for (int f = 0; f < frames; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        FrameDriver.Step(1f / 60f);
                        translate.Render(FrameDriver.DrawList, backend);
                        long t1 = Stopwatch.GetTimestamp();
                        backend.EndFrame();
                        long t2 = Stopwatch.GetTimestamp();
                        cpu += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                        present += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                    }
                    // Runs before the warm-up round is skipped, so a set that draws too little or
                    // too much stops the benchmark before any figure is kept.
                    if (FrameDriver.DrawList.Count != expected[c]) throw new InvalidOperationException($"the draw list holds {FrameDriver.DrawList.Count} commands, not {expected[c]}");
                    if (r < 0) continue;
                    // Tracked for the skeletons alone. The minimum over rounds drops one-off
                    // allocations, such as a buffer growing in a single round.
                    if (c == 0) skeletonBytes = Math.Min(skeletonBytes, (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames);
                    cpu /= frames;
                    present /= frames;
                    // The round is chosen by CPU time, and its present time comes with it, so the
                    // pair belongs to one round and present is not necessarily the lowest seen.
                    if (cpu < best[c].cpu) best[c] = (cpu, present);
                }
            var (sc, sp) = best[0];
            var (pc, pp) = best[1];
            var (qc, qp) = best[2];
            Figures.Ratio(output, Name, $"{Count} skeletons vs {Count} sprites, CPU before present", sc, pc, "ms/frame", Better.Lower, null,
                $"{Count * slots} vs {Count} quads; present {sp:F2} / {pp:F2} ms");
            // Frames per second use the whole frame: 4 ms of CPU plus 1 ms of present gives 1000 /
            // 5 = 200.
            Figures.Ratio(output, Name, $"{Count} skeletons vs {Count} sprites, frames per second", 1000 / (sc + sp), 1000 / (pc + pp), "fps", Better.Higher, null);
            Figures.Ratio(output, Name, $"{Count} skeletons vs {Count * slots} sprites, CPU", sc, qc, "ms/frame", Better.Lower, null,
                $"as many quads; present {sp:F2} / {qp:F2} ms");
            Figures.Absolute(output, Name, $"{Count} skeletons, bytes allocated per frame", skeletonBytes, "B/frame", note: "engine step and translation, best round");
        }
        finally
        {
            FrameDriver.Reset();
        }
    }

    /// <summary>The demo's skeleton folder, found from the working folder upwards.</summary>
    static string? KeeperFolder()
    {
        // Climbs from the working folder to the root, so the benchmark can start from any folder
        // below the one holding content. Only the skeleton file is tested for; Run also reads the
        // atlas and the PNG from the same folder. Null makes Run print a skip line.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", "demo", "assets", "skeletons");
            if (File.Exists(Path.Combine(f, "keeper.skel.json"))) return f;
        }
        return null;
    }
}
