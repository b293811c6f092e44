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
        // A log processor the scripts create mirrors the log to the terminal the Player runs in, if any.
        LogProcessor.ConsoleAllowed = true;
        if (options.ContentDir != null) App.streamingAssetsPath = options.ContentDir;
        if (options.DataDir != null)
        {
            App.persistentDataPath = options.DataDir;
            Directory.CreateDirectory(App.persistentDataPath);
        }
        Font.Default ??= LoadDefaultFont();
        // Names the shell's assembly, so scene files can find its component types.
        EngineLog.Info($"Korin shell {ShellInfo.Version} ({typeof(ShellInfo).Assembly.GetName().Name}) on {App.platform}");
        LoadFirstScene();
        if (options.Stats) AddStatsMeters();
    }

    /// <summary>The meters on an object of their own that outlives scene loads.</summary>
    static void AddStatsMeters()
    {
        var o = new SceneObject("Korin Stats");
        EngineObject.MarkPersistent(o);
        o.AddComponent<ShowFps>();
        o.AddComponent<DrawCall>().fromDrawList = true;
    }

    /// <summary>The build list's scene 0 (the launch scene) unless the built-in start scene was asked for.</summary>
    void LoadFirstScene()
    {
        if (options.StartScene)
        {
            StartScene.Build();
            return;
        }
        if (options.UiSample)
        {
            UiSample.Build();
            return;
        }
        SceneManager.SetBuildList(new[] { Path.Combine(AppContext.BaseDirectory, "Scenes", "Launch.scene.json") });
        SceneManager.LoadScene(0);
    }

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
        // Labels wrap with the widths the backend will draw at, so wrapped lines fit their rectangles.
        Engine.UI.TextMeasure.Current = new BackendTextMeasurer(backend);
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

/// <summary>Measures UI text with the backend's fonts (the window's loaded font, or the headless estimate).</summary>
public sealed class BackendTextMeasurer(IRenderBackend backend) : Engine.UI.ITextMeasurer
{
    public float MeasureWidth(Font? font, string text, float size) => text.Length == 0 || size <= 0 ? 0 : backend.MeasureText(font, text, size).X;
}
