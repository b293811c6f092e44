using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Korin.Player;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korin.Bench;

/// <summary>
/// CPU time per frame before present, for scenes of 1,000, 5,000 and 20,000 sprites and one of 500 labels: the
/// engine's frame (FrameDriver.Step, then the Player's draw-list translation into its Raylib backend) against
/// a raw Raylib-cs loop in the same window drawing the same textured quads and texts. Present time (swap, and
/// under software GL the rasterising) drifts with the machine's load and is shown apart. Needs a display:
/// `xvfb-run -a dotnet run -c Release --project bench/Korin.Bench -- render`.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    const int W = 800, H = 450;

    public void Run(bool quick, TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        int frames = quick ? 8 : 30, rounds = quick ? 3 : 5;
        using var backend = RaylibBackend.Open(W, H, "korin render bench", fps: 0);
        Screen.width = W;
        Screen.height = H;
        var pixels = new byte[32 * 32 * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i * 7); pixels[i + 1] = 160; pixels[i + 2] = 90; pixels[i + 3] = 255; }
        var texture = new Texture("bench", 32, 32, pixels);
        var sprite = Sprite.Whole(texture);
        var image = Raylib.GenImageColor(32, 32, RColor.Blank);
        var raw = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(raw, pixels);
        Raylib.SetTextureFilter(raw, TextureFilter.Bilinear);
        var translate = new DrawListRenderer();
        try
        {
            output.WriteLine($"window {W}x{H} under the current display; {frames} frames per round, best of {rounds} rotating rounds; ms per frame");
            foreach (int n in new[] { 1_000, 5_000, 20_000 })
            {
                var quads = Scene(n, sprite, labels: false);
                var (ours, oursPresent, rawMs, rawPresent) = Contest(frames, rounds,
                    () => { FrameDriver.Step(1f / 60f); translate.Render(FrameDriver.DrawList, backend); },
                    () => Raylib.EndDrawing(),
                    () => backend.EndFrame(),
                    () => RawSprites(raw, quads));
                if (FrameDriver.DrawList.Count != n) throw new InvalidOperationException($"the draw list holds {FrameDriver.DrawList.Count} commands for {n} sprites");
                Figures.Ratio(output, Name, $"{n} sprites, CPU before present", ours, rawMs, "ms/frame", Better.Lower, 1.1, $"present {oursPresent:F2} / raw {rawPresent:F2} ms");
            }
            var labels = Scene(500, sprite, labels: true);
            var (lo, lop, lr, lrp) = Contest(frames, rounds,
                () => { FrameDriver.Step(1f / 60f); translate.Render(FrameDriver.DrawList, backend); },
                () => Raylib.EndDrawing(),
                () => backend.EndFrame(),
                () => RawLabels(labels));
            Figures.Ratio(output, Name, "500 labels, CPU before present", lo, lr, "ms/frame", Better.Lower, null, $"present {lop:F2} / raw {lrp:F2} ms");
        }
        finally
        {
            Raylib.UnloadTexture(raw);
            FrameDriver.Reset();
        }
    }

    /// <summary>A fresh world of n sprites (or labels) spread over the window, some turned; their quads for the raw loop.</summary>
    static Quad[] Scene(int n, Sprite sprite, bool labels)
    {
        FrameDriver.Reset();
        Screen.width = W;
        Screen.height = H;
        var rnd = new Random(n);
        var quads = new Quad[n];
        for (int i = 0; i < n; i++)
        {
            // World units are pixels here (zoom 1, no camera): the screen centre is the origin, y up.
            float x = rnd.Next(W) - W / 2f, y = rnd.Next(H) - H / 2f, angle = rnd.Next(4) == 0 ? rnd.Next(360) : 0;
            var o = new SceneObject("s" + i);
            o.Transform.localPosition = new Vector3(x, y, 0);
            o.Transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            if (labels) o.AddComponent<TextRenderer>().text = "label " + i;
            else o.AddComponent<SpriteRenderer>().sprite = sprite;
            quads[i] = new Quad(W / 2f + x, H / 2f - y, -angle, "label " + i);
        }
        FrameDriver.Step(1f / 60f); // starts run, the renderers enlist
        return quads;
    }

    readonly record struct Quad(float X, float Y, float Rotation, string Text);

    static void RawSprites(Texture2D tex, Quad[] quads)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(26, 26, 31, 255));
        var src = new Rectangle(0, 0, 32, 32);
        var origin = new Vector2(16, 16);
        foreach (var q in quads)
            Raylib.DrawTexturePro(tex, src, new Rectangle(q.X, q.Y, 32, 32), origin, q.Rotation, RColor.White);
    }

    static void RawLabels(Quad[] quads)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(26, 26, 31, 255));
        var font = Raylib.GetFontDefault();
        foreach (var q in quads)
        {
            float w = Raylib.MeasureTextEx(font, q.Text, 24, 0.5f).X;
            Raylib.DrawTextEx(font, q.Text, new Vector2(q.X - w / 2, q.Y), 24, 0.5f, RColor.White);
        }
    }

    /// <summary>
    /// Rounds of frames, ours and the raw loop taking turns (each round starting with the other one); per side
    /// the best round's mean CPU time before present and its mean present time.
    /// </summary>
    static (double ours, double oursPresent, double raw, double rawPresent) Contest(int frames, int rounds,
        Action oursFrame, Action rawPresent, Action oursPresent, Action rawFrame)
    {
        double bo = double.MaxValue, bop = 0, br = double.MaxValue, brp = 0;
        for (int r = -1; r < rounds; r++) // round -1 warms both up
            for (int k = 0; k < 2; k++)
            {
                bool isOurs = ((r + k) & 1) == 0;
                double cpu = 0, present = 0;
                for (int f = 0; f < frames; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    (isOurs ? oursFrame : rawFrame)();
                    long t1 = Stopwatch.GetTimestamp();
                    (isOurs ? oursPresent : rawPresent)();
                    long t2 = Stopwatch.GetTimestamp();
                    cpu += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                    present += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                }
                if (r < 0) continue;
                cpu /= frames;
                present /= frames;
                if (isOurs && cpu < bo) { bo = cpu; bop = present; }
                if (!isOurs && cpu < br) { br = cpu; brp = present; }
            }
        return (bo, bop, br, brp);
    }
}
