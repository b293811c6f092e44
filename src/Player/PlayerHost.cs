using Engine;
using Engine.Content;

namespace Korin.Player;

/// <summary>Sets the engine up for this process, builds the first scene and runs frames through a backend.</summary>
public sealed class PlayerHost(PlayerOptions options)
{
    readonly DrawListRenderer _renderer = new();

    public int FramesRun { get; private set; }

    /// <summary>Folders, log echo, default font and the first scene; call once, on the main thread, before <see cref="Run"/>.</summary>
    public void Boot()
    {
        MainThread.Claim();
        EngineLog.EchoToStderr = true;
        if (options.ContentDir != null) App.streamingAssetsPath = options.ContentDir;
        if (options.DataDir != null)
        {
            App.persistentDataPath = options.DataDir;
            Directory.CreateDirectory(App.persistentDataPath);
        }
        Font.Default ??= LoadDefaultFont();
        LoadFirstScene();
    }

    // Replaced by the build list's launch scene (SceneManager.SetBuildList + LoadScene(0)) once content ships one.
    static void LoadFirstScene() => StartScene.Build();

    static Font? LoadDefaultFont()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
        try
        {
            return new Font("DejaVuSans", File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"default font '{path}' could not be loaded ({e.Message}); text falls back to the built-in font");
            return null;
        }
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits or the frame limit is reached, then tells the game it
    /// quits. Returns false when a requested screenshot could not be taken.
    /// </summary>
    public bool Run(IRenderBackend backend)
    {
        bool shotTaken = false;
        while (!backend.CloseRequested)
        {
            Screen.width = backend.Width;
            Screen.height = backend.Height;
            App.SetFocused(backend.Focused);
            App.SetPaused(backend.Minimized);
            backend.ReadInput();
            FrameDriver.Step(backend.FrameSeconds);
            FramesRun++;
            bool last = App.QuitRequested || (options.Frames is int n && FramesRun >= n);

            _renderer.Render(FrameDriver.DrawList, backend);
            if (last && options.ScreenshotPath != null)
            {
                try
                {
                    backend.SaveScreenshot(options.ScreenshotPath);
                    shotTaken = true;
                }
                catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"screenshot failed: {e.Message}");
                }
            }
            backend.EndFrame();
            if (last) break;
        }
        App.NotifyQuit();
        if (options.ScreenshotPath != null && !shotTaken)
        {
            if (backend.CloseRequested) EngineLog.Error("screenshot not saved: the window closed before the last frame");
            return false;
        }
        return true;
    }
}
