/*
 * Checks PlayerOptions.Parse alone, without booting a host: an argument array goes in, and either
 * a filled options object or an OptionException comes out. The exception's message is the contract
 * for refused input and is compared word for word.
 */
using Korin.Player;

namespace Player.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void DefaultsWhenNoArguments()
    {
        var o = PlayerOptions.Parse([]);
        Assert.Equal((960, 540), (o.Width, o.Height));
        // Null marks an option that was not given. For Frames no number could do that job quietly,
        // since 0 is itself refused as input.
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
        Assert.Null(o.ContentDir);
        Assert.Null(o.DataDir);
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The names "c", "d" and "s.png" are only carried through as text.
        var o = PlayerOptions.Parse(["--content", "c", "--data", "d", "--frames", "12", "--headless", "--screenshot", "s.png", "--size", "640x360"]);
        Assert.Equal(("c", "d", 12, true, "s.png", 640, 360), (o.ContentDir, o.DataDir, o.Frames, o.Headless, o.ScreenshotPath, o.Width, o.Height));
        Assert.True(PlayerOptions.Parse(["--help"]).ShowHelp);
        // Development comes out true although --dev is not passed, so the game folder options
        // imply it. An fps of 0 is the lowest accepted value and must stay distinct from the
        // default of 60.
        var dev = PlayerOptions.Parse(["--game", "g", "--watch", "--fps", "0"]);
        Assert.Equal(("g", true, 0, true), (dev.GameDir, dev.Watch, dev.Fps, dev.Development));
        Assert.Equal((60, false), (PlayerOptions.Parse([]).Fps, PlayerOptions.Parse([]).Development));
        Assert.True(PlayerOptions.Parse(["--dev"]).Development);
        // The three addresses cover differing schemes: https for updates, wss for chat and plain
        // http for bug reports. Asking for no dev servers must leave ForceDevServers false.
        var servers = PlayerOptions.Parse(["--no-dev-servers", "--update-url", "https://cdn.example/game/", "--chat-url", "wss://play.example/chat",
            "--bug-url", "http://127.0.0.1:9/bug", "--input-script", "flow.txt"]);
        Assert.Equal((true, false, "https://cdn.example/game/", "wss://play.example/chat", "http://127.0.0.1:9/bug", "flow.txt"),
            (servers.NoDevServers, servers.ForceDevServers, servers.UpdateUrl, servers.ChatUrl, servers.BugUrl, servers.InputScript));
        Assert.True(PlayerOptions.Parse(["--dev-servers"]).ForceDevServers);
    }

    /// <summary>
    /// Each row gives the whole expected message, then the arguments. An argument such as
    /// '--headless' is not taken as the value of --frames, which gives "needs a value", while '-3'
    /// is taken and then refused by range. In '8x600' the width falls below the minimum of 16. The
    /// rows for --watch and for clashing pairs use options that are known, so it is the combination
    /// that is refused.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast' (see --help)", "--fast")]
    [InlineData("unknown option 'game.dat' (see --help)", "game.dat")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a positive whole number, got '0'", "--frames", "0")]
    [InlineData("--frames needs a positive whole number, got '-3'", "--frames", "-3")]
    [InlineData("--frames needs a positive whole number, got '1.5'", "--frames", "1.5")]
    [InlineData("--size needs WIDTHxHEIGHT between 16 and 16384 pixels, got '800'", "--size", "800")]
    [InlineData("--size needs WIDTHxHEIGHT between 16 and 16384 pixels, got '8x600'", "--size", "8x600")]
    [InlineData("--size needs WIDTHxHEIGHT between 16 and 16384 pixels, got 'ax600'", "--size", "ax600")]
    [InlineData("--content needs a value", "--content")]
    [InlineData("--fps needs a whole number from 0 to 1000, got '-1'", "--fps", "-1")]
    [InlineData("--fps needs a whole number from 0 to 1000, got '5000'", "--fps", "5000")]
    [InlineData("--watch needs --game DIR", "--watch")]
    [InlineData("--game and --content cannot be used together", "--game", "g", "--content", "c")]
    [InlineData("--dev-servers and --no-dev-servers cannot be used together", "--dev-servers", "--no-dev-servers")]
    [InlineData("--update-url needs an absolute http or https address, got 'cdn.example/game'", "--update-url", "cdn.example/game")]
    [InlineData("--update-url needs an absolute http or https address, got 'ftp://cdn.example/'", "--update-url", "ftp://cdn.example/")]
    [InlineData("--chat-url needs an absolute ws or wss address, got 'http://127.0.0.1:8081/chat'", "--chat-url", "http://127.0.0.1:8081/chat")]
    [InlineData("--bug-url needs a value", "--bug-url")]
    [InlineData("--input-script needs a value", "--input-script")]
    public void BadArgumentsAreRefusedWithAReason(string message, params string[] args)
    {
        // Assert.Throws accepts only this exact type, so another exception escaping from the
        // parser, such as a FormatException, fails the row.
        var e = Assert.Throws<OptionException>(() => PlayerOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
