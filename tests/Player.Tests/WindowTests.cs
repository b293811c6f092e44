using Korin.Player;
using StbImageSharp;

namespace Player.Tests;

/// <summary>The real Player in a real window (Xvfb when there is no desktop), judged by the pixels of its screenshot.</summary>
public class WindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    const int W = 960, H = 540;

    ImageResult Screenshot(int frames, bool startScene = true)
    {
        Assert.True(display.Display != null, display.Problem);
        var file = Path.Combine(Path.GetTempPath(), $"korin-window-{Guid.NewGuid():N}.png");
        try
        {
            string[] args = ["--frames", frames.ToString(), "--size", $"{W}x{H}", "--screenshot", file,
                "--data", Directory.CreateTempSubdirectory("korin-data").FullName];
            var r = PlayerProcess.Run(startScene ? ["--start-scene", .. args] : args,
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
            Assert.True(r.ExitCode == 0, $"Player exited {r.ExitCode}; stderr: {r.Stderr}");
            Assert.True(File.Exists(file), "no screenshot was written");
            return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void PackagedDemoShowsItsBundledSceneAndTheLabelItsLuaDraws()
    {
        var img = Screenshot(60, startScene: false);
        // The hero sprite from the image bundle, at the centre (yellow face).
        var (r, g, b) = Px(img, W / 2 - 40, H / 2 - 30);
        Assert.True(r > 200 && g > 170 && b < 120, $"hero sprite expected at the centre, saw ({r},{g},{b})");
        // The Lua module's light-blue label, 140 units below the centre.
        int blue = 0;
        for (int y = H / 2 + 130; y < H / 2 + 170; y++)
            for (int x = W / 2 - 200; x < W / 2 + 200; x++)
            {
                var p = Px(img, x, y);
                if (p.b > 200 && p.g > 160 && p.r < 180) blue++;
            }
        Assert.True(blue > 150, $"the Lua label should show light-blue text below the hero; {blue} such pixels");
    }

    static (int r, int g, int b) Px(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    static void AssertNear(Engine.Color expected, (int r, int g, int b) actual, string what)
    {
        const int tolerance = 6;
        bool near = Math.Abs(expected.R8 - actual.r) <= tolerance && Math.Abs(expected.G8 - actual.g) <= tolerance && Math.Abs(expected.B8 - actual.b) <= tolerance;
        Assert.True(near, $"{what}: expected about ({expected.R8},{expected.G8},{expected.B8}), saw {actual}");
    }

    static int CountLight(ImageResult img, int x0, int y0, int x1, int y1, int threshold)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Px(img, x, y);
                if (r >= threshold && g >= threshold && b >= threshold) n++;
            }
        return n;
    }

    [Fact]
    public void StartSceneShowsItsBlocksAndTitleOnTheBackground()
    {
        var img = Screenshot(frames: 10);
        Assert.Equal((W, H), (img.Width, img.Height));

        foreach (var (pos, color) in StartScene.Blocks)
        {
            int cx = W / 2 + (int)pos.X, cy = H / 2 - (int)pos.Y;
            AssertNear(color, Px(img, cx, cy), $"block centre at {cx},{cy}");
            // Filled, not just outlined: a point well inside the block has the same colour.
            AssertNear(color, Px(img, cx - 60, cy - 40), $"block interior at {cx - 60},{cy - 40}");
        }
        // The sprite badge: its texture reached the GPU (yellow centre) and it is turned 45 degrees, so where the
        // corner of an upright tile would be, the background shows through.
        int bx = W / 2 + (int)StartScene.BadgePosition.X, by = H / 2 - (int)StartScene.BadgePosition.Y;
        AssertNear(StartScene.BadgeColor, Px(img, bx, by), "sprite centre");
        AssertNear(StartScene.Background, Px(img, bx + 21, by + 21), "beside the turned sprite");
        AssertNear(StartScene.BadgeColor, Px(img, bx, by + 18), "sprite along its diagonal");

        AssertNear(StartScene.Background, Px(img, 20, 20), "background (top-left)");
        AssertNear(StartScene.Background, Px(img, W - 20, H - 20), "background (bottom-right)");
        AssertNear(StartScene.Background, Px(img, W / 2, 200), "background between title and blocks");

        // The title's top edge is 200 units above the centre, 72 px tall, centred: glyph strokes make light
        // pixels there, but far fewer than a filled box would.
        int titleArea = 240 * 80;
        int light = CountLight(img, W / 2 - 120, 70, W / 2 + 120, 150, 200);
        Assert.InRange(light, titleArea / 20, titleArea / 2);
        // The text is centred: the left and right halves carry comparable ink.
        int left = CountLight(img, W / 2 - 120, 70, W / 2, 150, 200), right = light - left;
        Assert.InRange(left, right / 2, right * 2);

        int subtitle = CountLight(img, W / 2 - 200, 390, W / 2 + 200, 425, 150);
        Assert.True(subtitle > 300, $"subtitle shows only {subtitle} light pixels");
        Assert.Equal(0, CountLight(img, 0, 0, W, 60, 150)); // nothing drawn above the title
    }
}
