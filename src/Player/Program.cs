/*
 * Turns a command line into one run of the Player and the outcome into a process exit code. Main
 * parses the options, rejects combinations and folders that cannot work, loads the input script if
 * one is named, boots a PlayerHost, then opens a backend and hands it to the host's Run. Failures
 * foreseen at a step are caught there, written to stderr and mapped to a code; other exceptions
 * escape. Boot must precede the window, because the window's title is the product name that Boot
 * sets.
 */
using Korin.Player.Replay;

namespace Korin.Player;

/// <summary>`Korin.Player [--content DIR] [--data DIR] [--frames N] [--headless] [--screenshot FILE] [--size WxH]`</summary>
public static class Program
{
    /// <summary>
    /// ExitUsage is for input the caller has to change, such as a bad option, folder or script;
    /// ExitFailure is for a run that could not start or whose Run returned false.
    /// </summary>
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"Korin.Player: {e.Message}");
            return ExitUsage;
        }
        // Parse has read the whole line by now, so "--help --fps x" ends as a usage error, not as
        // the help text.
        if (options.ShowHelp)
        {
            Console.Out.Write(PlayerOptions.Usage);
            return ExitOk;
        }
        if (options.Headless && options.ScreenshotPath != null)
        {
            Console.Error.WriteLine("Korin.Player: --screenshot needs a window; a headless run draws nothing to capture");
            return ExitUsage;
        }
        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("Korin.Player: no display (DISPLAY and WAYLAND_DISPLAY are unset); run it under a desktop, with `xvfb-run -a`, or pass --headless");
            return ExitFailure;
        }

        if (options.ContentDir != null && !Directory.Exists(options.ContentDir))
        {
            Console.Error.WriteLine($"Korin.Player: --content folder '{options.ContentDir}' does not exist");
            return ExitUsage;
        }
        if (options.GameDir != null && !File.Exists(Path.Combine(options.GameDir, Korin.Build.ContentRules.FileName)))
        {
            Console.Error.WriteLine($"Korin.Player: --game folder '{options.GameDir}' has no {Korin.Build.ContentRules.FileName} (make one with `Korin.Tools new NAME DIR`)");
            return ExitUsage;
        }

        InputReplay? replay = null;
        if (options.InputScript != null)
        {
            try { replay = new InputReplay(InputScript.Load(options.InputScript)); }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"Korin.Player: {e.Message}");
                return ExitUsage;
            }
        }

        // Disposed on every return below, which stops servers that a failed Boot may have left
        // running; the backend's own using ends before this one.
        using var host = new PlayerHost(options) { Replay = replay };
        try
        {
            host.Boot();
        }
        catch (Korin.Build.ContentBuildException e)
        {
            Console.Error.WriteLine($"Korin.Player: the game folder does not build: {e.Message}");
            return ExitFailure;
        }
        catch (InvalidDataException e)
        {
            // InvalidDataException does not derive from IOException, so the last handler would
            // miss it.
            Console.Error.WriteLine($"Korin.Player: {e.Message}");
            return ExitFailure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Korin.Player: cannot prepare the data folder: {e.Message}");
            return ExitFailure;
        }

        IRenderBackend backend;
        // Guards the division: --fps 30 passes 1/30, while --fps 0 (unlimited) passes 1/60.
        if (options.Headless) backend = new HeadlessBackend(options.Width, options.Height, options.Fps > 0 ? 1f / options.Fps : 1f / PlayerOptions.DefaultFps);
        else
        {
            try
            {
                backend = RaylibBackend.Open(options.Width, options.Height, Engine.App.productName, options.Fps);
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                Console.Error.WriteLine($"Korin.Player: {e.Message}");
                return ExitFailure;
            }
        }
        using (backend)
            return host.Run(backend) ? ExitOk : ExitFailure;
    }

    /// <summary>
    /// Only Linux is tested, other systems count as having a display; a variable set to an empty
    /// string counts as unset.
    /// </summary>
    static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
