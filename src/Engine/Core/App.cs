using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Application-wide facts and requests: folders, platform, quit.</summary>
public static class App
{
    static string? _persistent;
    static string? _streaming;

    /// <summary>Writable folder that survives restarts.</summary>
    public static string persistentDataPath
    {
        get => _persistent ??= DefaultPersistentPath();
        set => _persistent = Path.GetFullPath(value);
    }

    /// <summary>Read-only folder of packaged content.</summary>
    public static string streamingAssetsPath
    {
        get => _streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streaming = Path.GetFullPath(value);
    }

    public static string platform =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" :
        OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    public static bool IsAndroid => false;
    public static bool IsIOS => false;
    public static bool IsWindowsPlayer => OperatingSystem.IsWindows();
    /// <summary>True only inside an editor; the Player never is one.</summary>
    public static bool isEditor { get; set; }

    public static string currentDirectory => Environment.CurrentDirectory;
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.korin.player";
    /// <summary>The game's display name (the window title).</summary>
    public static string productName { get; set; } = "Korin";

    public static bool QuitRequested { get; private set; }
    public static bool isPaused { get; private set; }
    public static bool isFocused { get; private set; } = true;

    /// <summary>Raised once when the application quits, after the components' quit handlers.</summary>
    public static event Action? quitting;

    /// <summary>How many handlers <see cref="quitting"/> has (diagnostics: it must not grow across soft restarts).</summary>
    public static int QuittingHandlerCount => quitting?.GetInvocationList().Length ?? 0;

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Host: tells every component that the application paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        World.Broadcast(c => c.OnPause(paused));
    }

    /// <summary>Host: tells every component that the application gained or lost focus.</summary>
    public static void SetFocused(bool focused)
    {
        if (focused == isFocused) return;
        isFocused = focused;
        World.Broadcast(c => c.OnFocus(focused));
    }

    /// <summary>Host: runs the quit handlers of every component, then <see cref="quitting"/>.</summary>
    public static void NotifyQuit()
    {
        World.Broadcast(c => c.OnQuit());
        var q = quitting;
        try { q?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        var dir = Path.Combine(root, "Korin");
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal static void Reset()
    {
        QuitRequested = false;
        isPaused = false;
        isFocused = true;
        quitting = null;
    }
}

/// <summary>The screen the game draws to, in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 960;
    public static int height { get; set; } = 540;
    public static float dpi { get; set; } = 96;
}
