using Korin.Samples;
using Korin.Testing;
using Korin.Player;
using StbImageSharp;

namespace Player.Tests;

/// <summary>The real Player in a real window (Xvfb when there is no desktop), judged by the pixels of its screenshot.</summary>
public class WindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    const int W = 960, H = 540;

    ImageResult Screenshot(int frames, bool startScene = true, IReadOnlyDictionary<string, string?>? env = null, int w = W, int h = H)
    {
        Assert.True(display.Display != null, display.Problem);
        var file = Path.Combine(Path.GetTempPath(), $"korin-window-{Guid.NewGuid():N}.png");
        try
        {
            using var dataFolder = new TempFolder("korin-data");
            var data = dataFolder.Path;
            // The publisher SDK simulator signs the demo in by itself, without its dialog.
            File.WriteAllText(Path.Combine(data, "pellum_sdk_simulator.json"), """{"show_login_dialog":false,"delay_seconds":0}""");
            string[] args = ["--frames", frames.ToString(), "--size", $"{w}x{h}", "--screenshot", file, "--data", data];
            var vars = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
            foreach (var (k, v) in env ?? new Dictionary<string, string?>()) vars[k] = v;
            var r = PlayerProcess.Run(startScene ? ["--start-scene", .. args] : args, vars);
            Assert.True(r.ExitCode == 0, $"Player exited {r.ExitCode}; stderr: {r.Stderr}");
            Assert.True(File.Exists(file), "no screenshot was written");
            return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void PackagedDemoShowsItsBundledSceneAndTheLabelItsLuaDraws()
    {
        // No update server (port 9 refuses on loopback) and no pause after the failure: the demo goes on to its lobby.
        var img = Screenshot(90, startScene: false, new Dictionary<string, string?>
        {
            ["KORIN_UPDATE_URL"] = "http://127.0.0.1:9/", ["KORIN_OFFLINE_AFTER"] = "0", ["KORIN_DEMO_SCREEN"] = null,
        });
        // The lobby's left column (x 16..306, top 80 px down at 960x540): the scene's keeper sprite (amber cloak) stands
        // above its panel, and the panel's light-blue greeting is drawn by Lua as a UI label.
        int keeper = Count(img, 121, 90, 201, 180, p => p.r > 150 && p.g > 100 && p.b < 90 && p.r > p.g);
        Assert.True(keeper > 800, $"the keeper sprite should stand in the lobby's left column; {keeper} amber pixels");
        int blue = Count(img, 28, 196, 294, 244, p => p.b > 200 && p.g > 160 && p.r < 180);
        Assert.True(blue > 150, $"the Lua lobby should show light-blue text below the keeper; {blue} such pixels");
        // The title sprite (lantern-gold letters) in the top-left corner, the chat panel's title on the right.
        int title = Count(img, 16, 8, 296, 80, p => p.r > 220 && p.g > 150 && p.b < 160);
        Assert.True(title > 1500, $"the game's title should be drawn at the top left; {title} gold pixels");
        int chat = Count(img, 656, 80, 710, 106, p => p.r > 200 && p.g > 200 && p.b > 180);
        Assert.True(chat > 60, $"the chat panel's title should show at the right; {chat} light pixels");
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)] // the largest the test display holds; the layout tests of the shell go up to 1920x1080
    public void TheLobbyScalesWithTheWindowKeepingItsCornersAndColumns(int w, int h)
    {
        var img = Screenshot(90, startScene: false, new Dictionary<string, string?>
        {
            ["KORIN_UPDATE_URL"] = "http://127.0.0.1:9/", ["KORIN_OFFLINE_AFTER"] = "0", ["KORIN_DEMO_SCREEN"] = "lobby",
        }, w, h);
        Assert.Equal((w, h), (img.Width, img.Height));
        float k = w / 960f; // both are 16:9: everything is the 960x540 layout times k
        int S(float v) => (int)(v * k);
        int title = Count(img, S(16), S(8), S(296), S(80), p => p.r > 220 && p.g > 150 && p.b < 160);
        int keeper = Count(img, S(121), S(90), S(201), S(180), p => p.r > 150 && p.g > 100 && p.b < 90 && p.r > p.g);
        int coins = Count(img, S(800), S(14), S(940), S(60), p => p.r > 220 && p.g > 150 && p.b < 120); // the coin and its digits
        int play = Count(img, S(340), S(420), S(610), S(460), p => p.r > 200 && p.g > 130 && p.b < 110);  // the amber Play button
        Assert.True(title > 1500 * k * k, $"title: {title} gold pixels at {w}x{h}");
        Assert.True(keeper > 800 * k * k, $"keeper: {keeper} amber pixels at {w}x{h}");
        Assert.True(coins > 150 * k * k, $"coins: {coins} gold pixels at {w}x{h}");
        Assert.True(play > 4000 * k * k, $"play button: {play} amber pixels at {w}x{h}");
    }

    static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Px(img, x, y))) n++;
        return n;
    }

    [Fact]
    public void SettingsScreenDrawsItsWidgetsAndTextInThreeScriptsWhereTheirRectsSay()
    {
        var img = Screenshot(60, startScene: false, new Dictionary<string, string?> { ["KORIN_DEMO_SCREEN"] = "settings" });
        // Canvas units = pixels, from the bottom-left; the left panel starts at (10, 10), the right one at (485, 10).
        AssertNear(new Engine.Color(0x8F / 255f, 0xE3 / 255f, 0x88 / 255f), Px(img, 153, H - 465), "the music toggle's check (on)");
        AssertNear(new Engine.Color(0x5F / 255f, 0xB0 / 255f, 0xFF / 255f), Px(img, 200, H - 384), "the volume slider's fill (0.6)");
        AssertNear(new Engine.Color(0x2B / 255f, 0x34 / 255f, 0x47 / 255f), Px(img, 320, H - 384), "the volume track past its handle");
        AssertNear(new Engine.Color(0x5F / 255f, 0xB0 / 255f, 0xFF / 255f), Px(img, 260, H - 425), "the chosen difficulty in its group");
        // The volume's radial fill: 0.6 of a turn clockwise from the top covers the right half, not the upper left.
        AssertNear(new Engine.Color(0x5F / 255f, 0xB0 / 255f, 0xFF / 255f), Px(img, 450, H - 384), "radial fill, right side");
        var empty = Px(img, 425, H - 396); // the dark panel shows through where the pie is not
        Assert.True(empty.r < 90 && empty.g < 90 && empty.b < 110, $"radial fill, upper left left empty: saw {empty}");
        // Each text sample line lights up its own rectangle (26 high); CJK strokes are dense, missing-glyph marks are not.
        int latin = CountLight(img, 500, H - 126, 900, H - 100, 150);
        int cyrillic = CountLight(img, 600, H - 98, 900, H - 72, 150);
        int cjk = CountLight(img, 540, H - 70, 900, H - 44, 150);
        Assert.True(latin > 400 && cyrillic > 400 && cjk > 500, $"text sample pixels: Latin {latin}, Cyrillic {cyrillic}, CJK {cjk}");
        Assert.True(CountLight(img, 540, H - 44, 900, H - 30, 150) < 20, "nothing drawn below the CJK line's rectangle");
    }

    static (int r, int g, int b) Px(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    static void AssertNear(Engine.Color expected, (int r, int g, int b) actual, string what)
    {
        const int Tolerance = 6;
        bool near = Math.Abs(expected.R8 - actual.r) <= Tolerance && Math.Abs(expected.G8 - actual.g) <= Tolerance && Math.Abs(expected.B8 - actual.b) <= Tolerance;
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
