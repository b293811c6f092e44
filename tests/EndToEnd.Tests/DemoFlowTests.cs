using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The real Player in a window (Xvfb when there is no desktop) with its embedded development servers, played by
/// <c>demo-flow.txt</c>: hot update, soft restart, login, lobby and chat, a bug report, the map and back. Each stage
/// is judged by the log lines the game and the Player write and by its screenshot; a stage that does not show
/// fails with the screenshot's path. The screenshots stay in the test output's e2e folder for a look afterwards.
/// </summary>
public class DemoFlowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    const int W = 960, H = 540;

    static readonly string _runDir = Path.Combine(AppContext.BaseDirectory, "e2e");

    sealed record Run(PlayerProcess.Result Result, string[] Lines, string Shots)
    {
        public string Shot(string name) => Path.Combine(Shots, name);
    }

    Run Play(string name, string script, TempFolder data)
    {
        Assert.True(display.Display != null, display.Problem);
        var dir = Path.Combine(_runDir, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var scriptFile = Path.Combine(dir, "flow.txt");
        File.WriteAllText(scriptFile, script);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null,
            // The Player's embedded servers answer; nothing from the test's own environment points elsewhere.
            ["KORIN_UPDATE_URL"] = null, ["KORIN_CHAT_URL"] = null, ["KORIN_BUG_URL"] = null, ["KORIN_BUG_SIGN_KEY"] = null,
            ["KORIN_DEMO_SCREEN"] = null, ["KORIN_OFFLINE_AFTER"] = null,
        };
        // A frame limit as a safety net: a stage that never shows ends the run instead of hanging the test. The
        // flow takes about 500 frames; a software-rendered window under load draws 20 to 30 of them a second.
        PlayerProcess.Result r;
        try { r = PlayerProcess.Run(["--data", data.Path, "--size", $"{W}x{H}", "--input-script", scriptFile, "--frames", "1500"], env, timeoutSeconds: 300); }
        catch (TimeoutException e)
        {
            File.WriteAllText(Path.Combine(dir, "player.log"), e.Message);
            var last = Directory.EnumerateFiles(dir, "*.png").OrderBy(File.GetLastWriteTimeUtc).LastOrDefault() ?? "none";
            Assert.Fail($"the Player did not finish its run '{name}' within 300 s; last screenshot taken: {last}; log: {Path.Combine(dir, "player.log")}");
            throw;
        }
        File.WriteAllText(Path.Combine(dir, "player.log"), r.Stderr);
        // The replay's own lines quote what it waits for; the stages are judged by the others.
        return new Run(r, r.Stderr.Split('\n').Where(l => !l.Contains("] input script:", StringComparison.Ordinal)).ToArray(), dir);
    }

    [Fact]
    public void TheWholeDemoPlaysWithTheEmbeddedServersAndASecondStartFindsTheUpdateInstalled()
    {
        using var data = new TempFolder("korin-e2e-data");
        var run = Play("first-start", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "demo-flow.txt")), data);
        var stages = new Stages(run);

        stages.Check("update", "01-update.png", ["dev servers: updates http://127.0.0.1:", "need_download_assets_count:1 remote_version:1.1"]);
        stages.Check("update installed", "02-update-installed.png", ["dev content server: GET /1.0_1.1.zip", "md5:", "demo: content 1.0 -> 1.1"]);
        stages.Check("soft restart", "03-restarted.png", ["Engine Reset Success!", "local Version:1.1"]);
        stages.Check("login", "04-login.png", ["login dialog shown"]);
        stages.Check("lobby", "05-lobby.png", ["demo: signed in as", "demo: screen lobby", "demo chat: connected to ws://127.0.0.1:"]);
        stages.Check("chat", "06-chat.png", ["demo chat: received my own line back: hello from the replay"]);
        stages.Check("bug report", null, ["dev bug inbox: report received over", "an error raised on purpose"]);
        stages.Check("map", "07-map.png", ["demo: screen map", "demo: map "]);
        stages.Check("map later", "08-map-later.png", []);
        stages.Check("back in the lobby", "09-lobby-again.png", ["demo: screen lobby"]);
        Assert.True(run.Result.ExitCode == 0, $"the Player exited {run.Result.ExitCode}; log: {Path.Combine(run.Shots, "player.log")}");
        Assert.Contains("dev servers stopped", run.Result.Stderr);

        // Each stage looks unlike the one before it (the screen really changed), and the map's units move.
        stages.Differ("04-login.png", "05-lobby.png", 0.05);
        stages.Differ("05-lobby.png", "07-map.png", 0.05);
        stages.Differ("07-map.png", "09-lobby-again.png", 0.05);
        stages.Differ("07-map.png", "08-map-later.png", 0.0005);
        stages.Differ("01-update.png", "02-update-installed.png", 0.0005); // the progress bar filled
        stages.Differ("02-update-installed.png", "03-restarted.png", 0.0005); // the restarted screen says it is up to date
        // The echoed line shows in the chat panel: above the chat's input field, where the replay clicked.
        var field = stages.ClickedAt("Say something...");
        stages.DifferIn("05-lobby.png", "06-chat.png", new(field.X - 160, field.Y - 340, 320, 320), 150);
        // The lobby comes back as it was (its title, hero and chat in place); only small animations differ.
        stages.Resemble("06-chat.png", "09-lobby-again.png", 0.015);

        // A second start with the same data folder: the update is already installed, nothing is downloaded.
        var again = Play("second-start", "when demo: screen login\n+30 screenshot login.png\n+31 quit\n", data);
        var log = again.Result.Stderr;
        Assert.True(again.Result.ExitCode == 0, $"the second start exited {again.Result.ExitCode}; log: {Path.Combine(again.Shots, "player.log")}");
        Assert.Contains("local Version:1.1", log);
        Assert.Contains("can skip download patch", log);
        Assert.DoesNotContain("GET /1.0_1.1.zip", log);
    }

    /// <summary>The stages in order: each one's log lines must come after the previous stage's, and its screenshot must show something.</summary>
    sealed class Stages(Run run)
    {
        int _line;

        public void Check(string stage, string? shot, string[] lines)
        {
            string where = (shot != null ? $"screenshot: {run.Shot(shot)}" : "no screenshot of its own") + $"; last screenshot taken: {LastShot()}";
            foreach (var wanted in lines)
            {
                int at = Array.FindIndex(run.Lines, _line, l => l.Contains(wanted, StringComparison.Ordinal));
                Assert.True(at >= 0, $"stage '{stage}' did not show: no log line with \"{wanted}\" after those of the stages before it ({where}; log: {Path.Combine(run.Shots, "player.log")})");
                _line = at;
            }
            if (shot == null) return;
            Assert.True(File.Exists(run.Shot(shot)), $"stage '{stage}' did not show: its screenshot was not taken ({where})");
            var img = Load(run.Shot(shot));
            Assert.True(img.Width == W && img.Height == H, $"stage '{stage}': the screenshot is {img.Width}x{img.Height}, not {W}x{H} ({where})");
            double busy = 1 - DominantShare(img);
            Assert.True(busy > 0.02, $"stage '{stage}' did not show: the screen is nearly one colour ({busy:P1} of it differs; {where})");
        }

        string LastShot() =>
            Directory.EnumerateFiles(run.Shots, "*.png").OrderBy(File.GetLastWriteTimeUtc).LastOrDefault() ?? "none";

        public void Differ(string a, string b, double atLeast)
        {
            double d = ChangedShare(Load(run.Shot(a)), Load(run.Shot(b)));
            Assert.True(d >= atLeast, $"{b} looks like {a} ({d:P2} of the pixels changed, expected at least {atLeast:P2}); screenshots: {run.Shot(a)} {run.Shot(b)}");
        }

        /// <summary>Where the replay clicked a widget, from its log line ("click-on TARGET at X Y").</summary>
        public (int X, int Y) ClickedAt(string target)
        {
            var m = run.Result.Stderr.Split('\n').Select(l => System.Text.RegularExpressions.Regex.Match(l, "click-on " + System.Text.RegularExpressions.Regex.Escape(target) + @" at (\d+) (\d+)"))
                .FirstOrDefault(x => x.Success);
            Assert.True(m != null, $"the replay never clicked '{target}' (log: {Path.Combine(run.Shots, "player.log")})");
            return (int.Parse(m!.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }

        public void DifferIn(string a, string b, System.Drawing.Rectangle region, int atLeastPixels)
        {
            int n = ChangedPixels(Load(run.Shot(a)), Load(run.Shot(b)), region);
            Assert.True(n >= atLeastPixels, $"{b} shows no change in {region} against {a} ({n} pixels changed, expected at least {atLeastPixels}); screenshots: {run.Shot(a)} {run.Shot(b)}");
        }

        public void Resemble(string a, string b, double atMost)
        {
            double d = ChangedShare(Load(run.Shot(a)), Load(run.Shot(b)));
            Assert.True(d <= atMost, $"{b} should show what {a} shows, but {d:P2} of the pixels changed (at most {atMost:P2}); screenshots: {run.Shot(a)} {run.Shot(b)}");
        }
    }

    static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    /// <summary>The share of pixels in the most common colour (quantised a little, so anti-aliasing does not split it).</summary>
    static double DominantShare(ImageResult img)
    {
        var counts = new Dictionary<int, int>();
        var d = img.Data;
        for (int i = 0; i + 2 < d.Length; i += 3)
        {
            int key = (d[i] >> 3) << 10 | (d[i + 1] >> 3) << 5 | d[i + 2] >> 3;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Values.Max() / (double)(d.Length / 3);
    }

    /// <summary>The share of pixels whose colour moved by more than a little between two screenshots of one size.</summary>
    static double ChangedShare(ImageResult a, ImageResult b) =>
        a.Width != b.Width || a.Height != b.Height ? 1 : ChangedPixels(a, b, new(0, 0, a.Width, a.Height)) / (double)(a.Width * a.Height);

    /// <summary>How many pixels of <paramref name="region"/> (cut to the screen) changed by more than a little.</summary>
    static int ChangedPixels(ImageResult a, ImageResult b, System.Drawing.Rectangle region)
    {
        region.Intersect(new(0, 0, Math.Min(a.Width, b.Width), Math.Min(a.Height, b.Height)));
        int changed = 0;
        for (int y = region.Top; y < region.Bottom; y++)
            for (int x = region.Left; x < region.Right; x++)
            {
                int i = (y * a.Width + x) * 3, j = (y * b.Width + x) * 3;
                if (Math.Abs(a.Data[i] - b.Data[j]) + Math.Abs(a.Data[i + 1] - b.Data[j + 1]) + Math.Abs(a.Data[i + 2] - b.Data[j + 2]) > 24) changed++;
            }
        return changed;
    }
}
