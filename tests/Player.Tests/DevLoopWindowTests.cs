/*
 * Plays a generated game in the real Player on the fixture's display and judges the outcome by its
 * stderr and a final screenshot. One test edits the script while the game runs and expects the new
 * background; the other breaks the script beforehand and expects the error screen. Game,
 * screenshot and player data live under one temp folder, deleted after each test.
 */
using StbImageSharp;

namespace Player.Tests;

/// <summary>Development runs in a real window: live reload of an edited script, and the error screen, judged by pixels.</summary>
public sealed class DevLoopWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>, IDisposable
{
    const int W = 640, H = 360;
    readonly string _root = Directory.CreateTempSubdirectory("korin-devloop").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The null removes the Wayland variable from the child's environment, leaving it the X display
    /// of the fixture.
    /// </summary>
    Dictionary<string, string?> Env() => new() { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };

    string[] Args(string game, string shot, int frames, params string[] more) =>
        ["--game", game, "--frames", frames.ToString(), "--size", $"{W}x{H}", "--screenshot", shot, "--data", Path.Combine(_root, "data"), .. more];

    [Fact]
    public void AnEditToTheScriptShowsInTheRunningGame()
    {
        // Without a display the test fails with the fixture's explanation; it is not skipped.
        Assert.True(display.Display != null, display.Problem);
        var game = GameFolderTests.NewGame(_root, "Live", "live");
        var main = Path.Combine(game, "assets", "lua", "main.lua.txt");
        var shot = Path.Combine(_root, "live.png");
        int edits = 0;
        // The edit lands once the game runs; the remaining frames (about 5 s at 60 per second) are the deadline
        // for the change to be rebuilt, reloaded and drawn.
        var r = PlayerProcess.RunWatching(Args(game, shot, 420, "--watch"), Env(), line =>
        {
            // This runs on the reader thread for each stderr line. Lines without the marker never
            // reach the counter, and only the first that has it makes the edit.
            if (!line.Contains("game started") || Interlocked.Increment(ref edits) != 1) return;
            // The replacement needs this exact function header with a bare newline. If the
            // template changes, the file is written back unedited and the checks below fail.
            var text = File.ReadAllText(main).Replace("function M.update(dt)\n", "function M.update(dt)\n  E.Rendering.Camera2D.main.background = E.Color(0.8, 0.1, 0.1, 1)\n");
            File.WriteAllText(main, text);
        });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
        Assert.Contains("live reload: applied assets/lua/main.lua.txt", r.Stderr);
        Assert.Contains("main.lua reloaded", r.Stderr); // the module's on_reload hook ran
        Assert.DoesNotContain("Exception", r.Stderr); // the new function found the module's state (player, hint)
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var (red, green, blue) = Px(img, 20, H / 2);
        // A channel of 0.8 is about 204 of 255 and 0.1 about 26, so the limits leave room for
        // rounding.
        Assert.True(red > 180 && green < 60 && blue < 60, $"the edited background should be red, saw ({red},{green},{blue})");
        var sprite = Px(img, W / 2, H / 2);
        Assert.True(sprite.r > 200 && sprite.g > 170 && sprite.b < 120, $"the player's sprite stays in the middle, saw {sprite}");
    }

    [Fact]
    public void AnUncaughtScriptErrorShowsOnScreenAndIsLoggedOnceWithACount()
    {
        Assert.True(display.Display != null, display.Problem);
        var game = GameFolderTests.NewGame(_root, "Oops", "oops");
        var main = Path.Combine(game, "assets", "lua", "main.lua.txt");
        File.WriteAllText(main, File.ReadAllText(main).Replace("function M.update(dt)\n", "function M.update(dt)\n  local broken = nil; broken.field = 1\n"));
        var shot = Path.Combine(_root, "oops.png");
        var r = PlayerProcess.Run(Args(game, shot, 40), Env());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
        // The newline in the pattern excludes the summary line, where the repeat count follows the
        // message, so exactly one plain report is counted.
        Assert.Equal(1, Count(r.Stderr, "attempt to index a nil value (local 'broken')\n"));
        // The error is raised in each update, so 40 frames should give 30 to 39 repeats after the
        // first report; the range tolerates a few frames without an update.
        Assert.Matches(@"main\.lua\.txt:\d+: attempt to index a nil value \(local 'broken'\) \(repeated 3\d more times\)", r.Stderr);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var bar = Px(img, 3, H / 2);
        Assert.True(bar.r > 200 && bar.g < 90, $"the error screen's red edge, saw {bar}");
        var back = Px(img, W - 10, H / 2 + 40);
        Assert.True(back.r < 40 && back.g < 20 && back.b < 20, $"the error screen covers the game, saw {back}");
        int bright = 0; // the message and traceback lines in light text
        for (int y = 40; y < 140; y++)
            for (int x = 20; x < W - 20; x++)
                if (Px(img, x, y).g > 180) bright++;
        // The scanned area is 600 by 100 pixels, so 300 is half a percent of it: enough to show
        // that text was drawn without depending on the font.
        Assert.True(bright > 300, $"the message and traceback should be drawn; {bright} light pixels");
    }

    /// <summary>
    /// The search resumes one character after each hit, so overlapping matches count: "aa" occurs
    /// twice in "aaa".
    /// </summary>
    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    static (int r, int g, int b) Px(ImageResult img, int x, int y)
    {
        // Pixels are stored row by row from the top, three bytes each, which holds only for images
        // loaded as RedGreenBlue. In a 640-wide image, (20, 180) starts at (180 * 640 + 20) * 3 =
        // 345660.
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
