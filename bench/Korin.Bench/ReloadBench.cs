/*
 * Measures how long an edit to a game takes to show on screen, by three routes that take turns.
 * Run creates a template game in a temporary folder, starts a headless player on it in this
 * process, and rewrites the script or scene file with a fresh mark each time. Edit does the
 * writing and FramesUntil steps the player until a drawn text contains the mark. FreshProcess
 * instead times a separate Player from launch to exit. Add drops the warm-up round, and Median
 * condenses the rest.
 */
using System.Diagnostics;
using Engine;
using Korin.Player;

namespace Korin.Bench;

/// <summary>
/// Edit to first frame showing it, for a game played from its folder with --watch: a script edit applied live,
/// against a scene edit (applied by a soft restart in the same process) and against the loop without a watch
/// (a fresh Player process that builds the folder and draws its first frames). Goal: a script edit under 1 s.
/// </summary>
public sealed class ReloadBench : IBenchmark
{
    public string Name => "reload";

    public void Run(bool quick, TextWriter output)
    {
        int rounds = quick ? 2 : 8;
        var root = Directory.CreateTempSubdirectory("korin-reload-bench").FullName;
        try
        {
            var game = Path.Combine(root, "game");
            if (Korin.Tools.Program.Run(["new", "Bench", game], TextWriter.Null, output) != 0) throw new InvalidOperationException("new failed");
            var main = Path.Combine(game, "assets", "lua", "main.lua.txt");
            var scene = Path.Combine(game, "assets", "scenes", "main.scene.json");
            // Each edit starts from these unmodified texts, so a file holds at most one mark and
            // the text to be replaced is still there next time.
            string mainText = File.ReadAllText(main), sceneText = File.ReadAllText(scene);

            FrameDriver.Reset();
            var host = new PlayerHost(PlayerOptions.Parse(["--game", game, "--watch", "--headless", "--data", Path.Combine(root, "data")]));
            host.Boot();
            EngineLog.EchoToStderr = false;
            var backend = new HeadlessBackend(960, 540);
            Engine.UI.TextMeasure.Current = new BackendTextMeasurer(backend);
            // The count of 0 appears only once the script has formatted its label, so this waits
            // for a running game rather than just a drawn scene.
            if (FramesUntil(host, backend, "(clicks: 0)") < 0) throw new InvalidOperationException("the template game did not start");

            var live = new List<double>();
            var restart = new List<double>();
            var process = new List<double>();
            for (int r = 0; r < rounds + 1; r++) // round 0 warms each path up and is not counted
                for (int k = 0; k < 3; k++)
                {
                    // Unique to each turn, so text left from an earlier edit cannot end the wait
                    // early.
                    string mark = $"mark{r}x{k}";
                    // Shifts the order by one each round: round 0 runs script, scene, process, and
                    // round 1 runs scene, process, script.
                    switch ((r + k) % 3)
                    {
                        case 0:
                            // If the template lacked the replaced phrase, the text would be
                            // written unchanged and Edit would throw after its wait, so a missing
                            // phrase cannot pass as a fast result.
                            Add(r, live, Edit(host, backend, main, mainText.Replace("(clicks: %d)", mark + " (clicks: %d)"), mark));
                            break;
                        case 1:
                            Add(r, restart, Edit(host, backend, scene, sceneText.Replace("\"text\": \"Bench\"", $"\"text\": \"{mark}\""), mark));
                            break;
                        default:
                            Add(r, process, FreshProcess(game));
                            break;
                    }
                }
            // The player and its Dev part are shut down before the finally block deletes the
            // folder they work on.
            App.NotifyQuit();
            host.Dev?.Dispose();
            FrameDriver.Reset();

            double ours = Median(live), viaRestart = Median(restart), viaProcess = Median(process);
            output.WriteLine($"edit -> first frame showing it, template game, median of {rounds} per contender (min..max)");
            output.WriteLine($"  script edit, live reload      : {ours,8:F1} ms  ({live.Min(),6:F1}..{live.Max(),6:F1})");
            output.WriteLine($"  scene edit, soft restart      : {viaRestart,8:F1} ms  ({restart.Min(),6:F1}..{restart.Max(),6:F1})");
            output.WriteLine($"  no watch: new Player process  : {viaProcess,8:F1} ms  ({process.Min(),6:F1}..{process.Max(),6:F1})");
            output.WriteLine($"  ratio live / new process      : {ours / viaProcess,8:F3}x");
            output.WriteLine($"  goal                          : script edit < 1000 ms -> {(ours < 1000 ? "met" : "NOT met")}");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    static void Add(int round, List<double> into, double ms)
    {
        if (round > 0) into.Add(ms);
    }

    /// <summary>Writes the file and steps frames until one draws <paramref name="mark"/>; milliseconds from before the write.</summary>
    static double Edit(PlayerHost host, IRenderBackend backend, string path, string text, string mark)
    {
        // Started before the write, so the figure covers the write, the noticing of the change,
        // the reload and the frames up to the mark.
        var sw = Stopwatch.StartNew();
        File.WriteAllText(path, text);
        if (FramesUntil(host, backend, mark) < 0) throw new InvalidOperationException($"the edit '{mark}' never showed");
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Returns the 1-based number of the first frame whose draw list contains the mark, or -1 after
    /// 20 seconds. The callers here test only the sign.
    /// </summary>
    static int FramesUntil(PlayerHost host, IRenderBackend backend, string mark)
    {
        var sw = Stopwatch.StartNew();
        for (int n = 1; sw.Elapsed < TimeSpan.FromSeconds(20); n++)
        {
            // The draw list is searched after the frame is complete, so a match means the text was
            // really issued for drawing.
            host.Frame(backend);
            backend.EndFrame();
            foreach (var c in FrameDriver.DrawList.Commands)
                if (c.Text != null && c.Text.Contains(mark, StringComparison.Ordinal)) return n;
            Thread.Sleep(1); // the watcher's events arrive on another thread
        }
        return -1;
    }

    static double FreshProcess(string game)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The data folder is a sibling of the game folder, apart from the one the live player
        // uses. Six frames bound the run, so the process ends by itself.
        foreach (var a in new[] { typeof(PlayerHost).Assembly.Location, "--game", game, "--headless", "--frames", "6", "--data", Path.Combine(Path.GetDirectoryName(game)!, "data2") })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Exit code 0 alone is not enough; the log on standard error must also report the start,
        // or the time would count for a game that never ran.
        if (p.ExitCode != 0 || !err.Contains("game started")) throw new InvalidOperationException($"the Player process failed: {err}");
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Needs at least one value. For 8 sorted values it averages s[3] and s[4]; an odd count takes
    /// the middle one.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
