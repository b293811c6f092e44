/*
 * Starts the Player as a separate process through PlayerProcess.Run and judges it only by its exit
 * code and the text it writes. Code 0 means a clean run, 1 a window run that finds no display, and
 * 2 a refused command line. The headless runs pass a frame count so that they end by themselves.
 */
using Korin.Testing;
namespace Player.Tests;

/// <summary>The built Player as a user starts it, without a window.</summary>
public class PlayerCommandLineTests
{
    /// <summary>
    /// Both display variables are overridden so that a desktop on the test machine does not lend
    /// the Player a display; the window test needs that to get exit code 1.
    /// </summary>
    static readonly Dictionary<string, string?> _noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void HeadlessRunOf600FramesExitsCleanly()
    {
        var r = PlayerProcess.Run(["--headless", "--start-scene", "--frames", "600"], _noDisplay, timeoutSeconds: 30);
        // The condition is tested with a message rather than by Assert.Equal so that a failure
        // prints the Player's stderr along with the code.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
        Assert.DoesNotContain("Exception", r.Stderr);
    }

    [Fact]
    public void LaunchWithoutContentStopsAtTheMissingManifestAndStillExitsCleanly()
    {
        var empty = Directory.CreateTempSubdirectory("korin-empty").FullName;
        var r = PlayerProcess.Run(["--headless", "--frames", "5", "--content", empty], _noDisplay, timeoutSeconds: 30);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
        Assert.Contains("AssetBundleManifest file CAN NOT be located", r.Stderr);
        // This delete is not recursive and throws on a folder with entries, so it also requires
        // that the run left nothing in the content folder.
        Directory.Delete(empty);
    }

    [Fact]
    public void PackagedDemoLaunchesIntoTheGameSceneFromItsBundle()
    {
        using var data = new TempFolder("korin-data");
        // Copying the dictionary keeps the additions out of the shared one. The loopback address
        // on port 9 keeps the run away from a real update server.
        var env = new Dictionary<string, string?>(_noDisplay) { ["KORIN_UPDATE_URL"] = "http://127.0.0.1:9/", ["KORIN_DEMO_SCREEN"] = null };
        var r = PlayerProcess.Run(["--headless", "--frames", "10", "--data", data.Path], env, timeoutSeconds: 30);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
        Assert.DoesNotContain("Exception", r.Stderr);
        Assert.DoesNotContain("Can't find", r.Stderr);
        Assert.Contains("demo main module started", r.Stderr); // the scene's Lua ran, decoded from its bundle
        Assert.Contains("demo: screen update", r.Stderr); // and opened the update screen
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var r = PlayerProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        // The list is kept by hand: an option added to the Player is checked here only once its
        // name is added too.
        foreach (var option in new[] { "--content", "--data", "--frames", "--headless", "--screenshot", "--size", "--game", "--watch", "--dev", "--fps", "--no-dev-servers", "--dev-servers", "--update-url", "--chat-url", "--bug-url", "--input-script", "--help" })
            Assert.Contains(option, r.Stdout);
    }

    /// <summary>
    /// The first value of a row is the expected message and the rest are gathered into args.
    /// Messages are matched as fragments, so the row for 'many' leaves out the part that quotes the
    /// value.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--turbo'", "--turbo")]
    [InlineData("--frames needs a positive whole number", "--headless", "--frames", "many")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "/tmp/k.png")]
    [InlineData("--content folder '/nonexistent/korin' does not exist", "--headless", "--content", "/nonexistent/korin")]
    public void BadOptionsExitWithCode2AndSayWhy(string message, params string[] args)
    {
        var r = PlayerProcess.Run(args, _noDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void WindowRunWithoutADisplayExitsWithCode1AndAMessage()
    {
        var r = PlayerProcess.Run(["--frames", "1"], _noDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
        // The .NET runtime prints "Unhandled exception" when a process crashes, so its absence
        // shows that the missing display was reported by the Player itself.
        Assert.DoesNotContain("Unhandled", r.Stderr);
    }
}
