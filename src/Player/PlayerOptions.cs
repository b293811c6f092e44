using System.Globalization;

namespace Korin.Player;

/// <summary>The Player's command line, parsed without side effects so that it can be tested on its own.</summary>
public sealed class PlayerOptions
{
    public const int DefaultWidth = 960, DefaultHeight = 540;

    public string? ContentDir { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>Fonts added to the fallback chain after the bundled ones, in order (--font).</summary>
    public List<string> FallbackFonts { get; } = new();
    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; private set; }
    public bool Headless { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public bool ShowHelp { get; private set; }
    /// <summary>Show the built-in start scene instead of the launch scene (a smoke test of the window).</summary>
    public bool StartScene { get; private set; }
    /// <summary>Show the built-in UI sample (progress bar, buttons, chat panel, map cells) instead of launching the game.</summary>
    public bool UiSample { get; private set; }
    /// <summary>Put the frame-rate meter and the rendering statistics in the window's corner.</summary>
    public bool Stats { get; private set; }
    /// <summary>A content source folder to build into its cache and play (a development run).</summary>
    public string? GameDir { get; private set; }
    /// <summary>With <see cref="GameDir"/>: rebuild and apply changes to the folder while the game runs.</summary>
    public bool Watch { get; private set; }
    /// <summary>Development run without a game folder: script errors on screen, repeated errors folded.</summary>
    public bool Dev { get; private set; }
    /// <summary>Frames per second to aim at; 0 is as fast as possible with vsync off.</summary>
    public int Fps { get; private set; } = DefaultFps;
    public const int DefaultFps = 60;

    /// <summary>Never start the embedded development servers (--no-dev-servers).</summary>
    public bool NoDevServers { get; private set; }
    /// <summary>Start the embedded development servers even for content other than the built-in demo (--dev-servers).</summary>
    public bool ForceDevServers { get; private set; }
    /// <summary>Addresses handed to the game in place of the embedded servers' (--update-url, --chat-url, --bug-url).</summary>
    public string? UpdateUrl { get; private set; }
    public string? ChatUrl { get; private set; }
    public string? BugUrl { get; private set; }
    /// <summary>A file of input to replay at given frames (--input-script); frames then last a fixed step.</summary>
    public string? InputScript { get; private set; }

    /// <summary>Script errors go to the screen and repeated errors are folded.</summary>
    public bool Development => Dev || GameDir != null;

    public const string Usage =
        "Usage: Korin.Player [options]\n" +
        "  --content DIR      packaged content folder (default: StreamingAssets next to the executable)\n" +
        "  --data DIR         writable data folder (default: a per-user folder named by the game's id)\n" +
        "  --game DIR         build the content source folder DIR into DIR/.korin and play it (a development run)\n" +
        "  --watch            with --game: rebuild and apply each change to DIR while the game runs\n" +
        "  --dev              development run of packaged content: script errors on screen\n" +
        "  --font FILE        add a TrueType font to the fallback chain for characters the others lack (repeatable)\n" +
        "  --fps N            frames per second to aim at (default 60; 0 = unlimited, vsync off)\n" +
        "  --frames N         quit after N frames\n" +
        "  --headless         no window; frames are stepped with a fixed 1/60 s as fast as possible\n" +
        "  --screenshot FILE  save the last frame as a PNG (window mode only)\n" +
        "  --size WxH         window size in pixels (default 960x540)\n" +
        "  --stats            show the frame rate and rendering statistics in the window's corner\n" +
        "  --start-scene      show the built-in start scene instead of launching the game\n" +
        "  --ui-sample        show the built-in UI sample instead of launching the game\n" +
        "  --no-dev-servers   do not start the development servers (content, game, bug reports) inside the Player\n" +
        "  --dev-servers      start them for any content (by default only the built-in demo gets them)\n" +
        "  --update-url URL   the update server the game asks (KORIN_UPDATE_URL), in place of the embedded one\n" +
        "  --chat-url URL     the game server's chat room (KORIN_CHAT_URL), in place of the embedded one\n" +
        "  --bug-url URL      where bug reports are posted (KORIN_BUG_URL), in place of the embedded inbox\n" +
        "  --input-script FILE  replay the pointer, key and text input of FILE at its frames (frames then last a fixed 1/60 s)\n" +
        "  --help             show this text\n";

    /// <summary>Parses <paramref name="args"/>; throws <see cref="OptionException"/> with a readable message on bad input.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--start-scene":
                    o.StartScene = true;
                    break;
                case "--ui-sample":
                    o.UiSample = true;
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--content":
                    o.ContentDir = Value(args, ref i, a);
                    break;
                case "--watch":
                    o.Watch = true;
                    break;
                case "--dev":
                    o.Dev = true;
                    break;
                case "--game":
                    o.GameDir = Value(args, ref i, a);
                    break;
                case "--fps":
                {
                    string v = Value(args, ref i, a);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 1000)
                        throw new OptionException($"--fps needs a whole number from 0 to 1000, got '{v}'");
                    o.Fps = n;
                    break;
                }
                case "--data":
                    o.DataDir = Value(args, ref i, a);
                    break;
                case "--no-dev-servers":
                    o.NoDevServers = true;
                    break;
                case "--dev-servers":
                    o.ForceDevServers = true;
                    break;
                case "--update-url":
                    o.UpdateUrl = Url(Value(args, ref i, a), a, "http", "https");
                    break;
                case "--chat-url":
                    o.ChatUrl = Url(Value(args, ref i, a), a, "ws", "wss");
                    break;
                case "--bug-url":
                    o.BugUrl = Url(Value(args, ref i, a), a, "http", "https");
                    break;
                case "--input-script":
                    o.InputScript = Value(args, ref i, a);
                    break;
                case "--font":
                    o.FallbackFonts.Add(Value(args, ref i, a));
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value(args, ref i, a);
                    break;
                case "--frames":
                {
                    string v = Value(args, ref i, a);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new OptionException($"--frames needs a positive whole number, got '{v}'");
                    o.Frames = n;
                    break;
                }
                case "--size":
                {
                    string v = Value(args, ref i, a);
                    (o.Width, o.Height) = ParseSize(v);
                    break;
                }
                default:
                    throw new OptionException($"unknown option '{a}' (see --help)");
            }
        }
        if (o.Watch && o.GameDir == null) throw new OptionException("--watch needs --game DIR");
        if (o.GameDir != null && o.ContentDir != null) throw new OptionException("--game and --content cannot be used together");
        if (o.NoDevServers && o.ForceDevServers) throw new OptionException("--dev-servers and --no-dev-servers cannot be used together");
        return o;
    }

    static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new OptionException($"{option} needs a value");
        return args[++i];
    }

    static string Url(string v, string option, params string[] schemes)
    {
        if (Uri.TryCreate(v, UriKind.Absolute, out var u) && schemes.Contains(u.Scheme) && u.Host.Length > 0) return v;
        throw new OptionException($"{option} needs an absolute {string.Join(" or ", schemes)} address, got '{v}'");
    }

    static (int, int) ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
            return (w, h);
        throw new OptionException($"--size needs WIDTHxHEIGHT between 16 and 16384 pixels, got '{v}'");
    }
}

public sealed class OptionException(string message) : Exception(message);
