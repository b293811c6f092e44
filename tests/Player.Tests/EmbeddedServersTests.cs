/*
 * Checks when the player starts its own update, chat and bug servers, and which addresses it then
 * hands to the game. The first class calls EmbeddedServers.Start directly with parsed options, a
 * temporary data folder and a small patch folder, and reads Servers and Addresses from the result.
 * Disposing that result stops the servers, so addresses must be read before and probed after. The
 * second class runs the built player as a process and draws the same conclusions from its stderr
 * and from connection attempts once it has ended.
 */
using System.Net.Sockets;
using Korin.Player;
using Korin.Player.Servers;
using Korin.Testing;

namespace Player.Tests;

public class EmbeddedServersTests
{
    static PlayerOptions Options(params string[] args) => PlayerOptions.Parse(args);

    /// <summary>
    /// Builds the two folders Start needs: "patch" with a version 1.1 manifest pair, and an empty
    /// "data". The caller owns the TempFolder and disposes it after the servers, which the order of
    /// the using declarations takes care of.
    /// </summary>
    static TempFolder Patch()
    {
        var t = new TempFolder("korin-devpatch");
        t.Write("patch/version.manifest", """{ "version": "1.1" }""");
        t.Write("patch/project.manifest", """{ "assets": [], "packageUrl": "http://127.0.0.1/", "version": "1.1" }""");
        Directory.CreateDirectory(t["data"]);
        return t;
    }

    /// <summary>
    /// Tries a real TCP connection to the host and port of the URL, so it works for http and ws
    /// addresses alike. Only a SocketException counts as "nobody there"; any other failure reaches
    /// the test.
    /// </summary>
    static bool Listening(string url)
    {
        var u = new Uri(url);
        using var c = new TcpClient();
        try { c.Connect(u.Host, u.Port); return true; }
        catch (SocketException) { return false; }
    }

    [Fact]
    public async Task TheDemoGetsAllThreeServersOnFreePortsAndTheyStopWithThePlayer()
    {
        using var t = Patch();
        var e = EmbeddedServers.Start(Options(), t["data"], t["patch"]);
        // Declared outside the try because the addresses are probed again after Dispose, when the
        // servers should be gone.
        string update, chat, bug;
        try
        {
            Assert.NotNull(e.Servers);
            update = e.Addresses[EmbeddedServers.UpdateVariable];
            chat = e.Addresses[EmbeddedServers.ChatVariable];
            bug = e.Addresses[EmbeddedServers.BugVariable];
            Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", update);
            Assert.Matches(@"^ws://127\.0\.0\.1:\d+/chat$", chat);
            // Ports are picked at run time, so the test can only ask that they differ, not what
            // they are.
            Assert.NotEqual(new Uri(update).Port, new Uri(chat).Port);
            Assert.Equal(32, e.Addresses[EmbeddedServers.BugKeyVariable].Length); // a fresh key, handed to the game
            using var http = new HttpClient();
            // The build-time manifest names a stand-in address; the server answers with its own.
            Assert.Contains($"\"packageUrl\": \"{update}\"", await http.GetStringAsync(update + "project.manifest"));
            var forged = new StringContent("""{ "ts": "1", "sign": "00", "content": "forged" }""");
            Assert.Equal(403, (int)(await http.PostAsync(bug, forged)).StatusCode); // the inbox checks signatures
        }
        finally { e.Dispose(); }
        // Dispose has run by now: Servers has turned null, and the ports remembered from before
        // must refuse connections.
        Assert.Null(e.Servers);
        Assert.False(Listening(update));
        Assert.False(Listening(chat));
    }

    /// <summary>
    /// The flag says whether the game server is expected. --no-dev-servers turns it off, foreign
    /// content turns it off too, and --dev-servers brings it back for foreign content, though
    /// without the update server.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--no-dev-servers" }, false)]
    [InlineData(new[] { "--content", "/somewhere" }, false)]   // another game's content: no servers unless asked
    [InlineData(new[] { "--content", "/somewhere", "--dev-servers" }, true)]
    public void TheOffSwitchAndOtherContentStartNoServers(string[] args, bool gameServer)
    {
        using var t = Patch();
        using var e = EmbeddedServers.Start(Options(args), t["data"], t["patch"]);
        // When no servers run, Servers is null and the comparison yields false, so one line serves
        // all three rows.
        Assert.Equal(gameServer, e.Servers?.Game != null);
        Assert.Null(e.Servers?.Content); // the demo's update is served only to the demo
        Assert.Equal(gameServer, e.Addresses.ContainsKey(EmbeddedServers.ChatVariable));
        Assert.False(e.Addresses.ContainsKey(EmbeddedServers.UpdateVariable));
    }

    [Fact]
    public void AddressesOnTheCommandLineReplaceTheServersThatWouldAnswerThem()
    {
        using var t = Patch();
        using var e = EmbeddedServers.Start(Options("--update-url", "https://cdn.example/u/", "--chat-url", "wss://play.example/chat",
            "--bug-url", "https://play.example/bug"), t["data"], t["patch"]);
        // With all three addresses given there is nothing left to serve, so Servers is null while
        // Addresses still carries the given values unchanged.
        Assert.Null(e.Servers);
        Assert.Equal(("https://cdn.example/u/", "wss://play.example/chat", "https://play.example/bug"),
            (e.Addresses[EmbeddedServers.UpdateVariable], e.Addresses[EmbeddedServers.ChatVariable], e.Addresses[EmbeddedServers.BugVariable]));
        // The off switch stops servers, not addresses: the one given by hand still reaches the
        // game, and no chat or bug entry appears beside it.
        using var partly = EmbeddedServers.Start(Options("--no-dev-servers", "--update-url", "https://cdn.example/u/"), t["data"], t["patch"]);
        // Spelled out instead of using UpdateVariable, so that renaming the variable the game
        // reads would fail here.
        Assert.Equal(["KORIN_UPDATE_URL"], partly.Addresses.Keys);
    }

    [Fact]
    public void APatchFromAnEarlierBuildIsRemovedAndTheSameBuildsPatchKept()
    {
        using var t = Patch();
        var data = t["data"];
        // Imitates the state after the game has installed an update: a patch folder with a
        // manifest, and a "dir" file that names that folder.
        void Install()
        {
            Directory.CreateDirectory(Path.Combine(data, "patch", "assetbundles"));
            File.WriteAllText(Path.Combine(data, "patch", "assetbundles", "version.manifest"), "{}");
            File.WriteAllText(Path.Combine(data, "dir"), "patch\n");
        }
        // Runs before Install, so the start after it is a repeat with an unchanged patch folder
        // and must leave the installed files alone.
        EmbeddedServers.Start(Options(), data, t["patch"]).Dispose();
        Install();
        EmbeddedServers.Start(Options(), data, t["patch"]).Dispose(); // a second start of the same build
        Assert.True(Directory.Exists(Path.Combine(data, "patch")));
        // Only gitVersion is new and the version stays 1.1, so a rebuild must be noticed even when
        // the version number did not move.
        t.Write("patch/project.manifest", """{ "assets": [], "packageUrl": "http://127.0.0.1/", "version": "1.1", "gitVersion": "rebuilt" }""");
        EmbeddedServers.Start(Options(), data, t["patch"]).Dispose();
        Assert.False(Directory.Exists(Path.Combine(data, "patch")));
        Assert.False(File.Exists(Path.Combine(data, "dir")));
        // Clearing the old patch must still leave a stamp in the data folder for the next start to
        // compare with.
        Assert.True(File.Exists(Path.Combine(data, EmbeddedServers.PatchStampFile)));
    }
}

/// <summary>The embedded servers as a user meets them: the built Player started with and without them.</summary>
public class EmbeddedServersProcessTests
{
    /// <summary>
    /// Display and server settings from the machine running the tests would change the outcome, so
    /// each of these variables is listed with null.
    /// </summary>
    static readonly Dictionary<string, string?> _env = new()
    {
        ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["KORIN_DEMO_SCREEN"] = null,
        ["KORIN_UPDATE_URL"] = null, ["KORIN_CHAT_URL"] = null, ["KORIN_BUG_URL"] = null, ["KORIN_BUG_SIGN_KEY"] = null,
    };

    [Fact]
    public void TheDemoAsksItsOwnServersAndNothingListensAfterThePlayerEnds()
    {
        using var data = new TempFolder("korin-data");
        var r = PlayerProcess.Run(["--headless", "--frames", "120", "--data", data.Path], _env, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
        // Group 1 is the update address and group 2 the chat address. They are captured from the
        // log because the ports differ from run to run.
        var m = System.Text.RegularExpressions.Regex.Match(r.Stderr, @"dev servers: updates (http://127\.0\.0\.1:\d+/), chat (ws://127\.0\.0\.1:\d+/chat)");
        Assert.True(m.Success, "no dev servers line in: " + r.Stderr);
        Assert.Contains($"KORIN_UPDATE_URL={m.Groups[1].Value}", r.Stderr); // handed to the game (the e2e suite sees it asked)
        Assert.Contains("dev servers stopped", r.Stderr);
        // Run has returned, so the player has exited; a connection that still succeeds would mean
        // a server outlived it.
        foreach (var url in new[] { m.Groups[1].Value, m.Groups[2].Value })
        {
            var u = new Uri(url);
            using var c = new System.Net.Sockets.TcpClient();
            Assert.Throws<System.Net.Sockets.SocketException>(() => c.Connect(u.Host, u.Port));
        }
    }

    [Fact]
    public void SwitchedOffTheGameGetsOnlyTheAddressGivenOnTheCommandLine()
    {
        using var data = new TempFolder("korin-data");
        var r = PlayerProcess.Run(["--headless", "--frames", "30", "--data", data.Path, "--no-dev-servers", "--update-url", "http://127.0.0.1:9/"], _env, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.Stderr}");
        // This text begins both the start line and the "dev servers stopped" line, so neither may
        // appear.
        Assert.DoesNotContain("dev servers", r.Stderr);
        // The newline at the end is part of the check: no second variable may follow on that line.
        // Line endings are unified first so that it also matches on Windows.
        Assert.Contains("server addresses for the game: KORIN_UPDATE_URL=http://127.0.0.1:9/\n", r.Stderr.ReplaceLineEndings("\n"));
    }
}
