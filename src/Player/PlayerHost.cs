using Korin.Samples;
using Engine;
using Engine.Content;
using Korin.Player.Dev;
using Korin.Player.Replay;
using Korin.Player.Servers;

namespace Korin.Player;

/// <summary>Sets the engine up for this process, builds the first scene and runs frames through a backend.</summary>
public sealed class PlayerHost(PlayerOptions options) : IDisposable
{
    /// <summary>The frame step of a replay, so the same script plays the same way on every machine.</summary>
    public const float ReplayFrameSeconds = 1f / 60;

    readonly DrawListRenderer _renderer = new();

    /// <summary>Input replayed in place of the window's (--input-script); frames then last <see cref="ReplayFrameSeconds"/>.</summary>
    public InputReplay? Replay { get; init; }

    /// <summary>Where the build put the demo's next update, served by the embedded content server.</summary>
    public string DevPatchDir { get; init; } = EmbeddedServers.DefaultPatchDir;

    /// <summary>The development servers started inside the Player (and the addresses handed to the game).</summary>
    public EmbeddedServers? Servers { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>The game folder of a --game run, built before the first scene.</summary>
    public GameFolder? Game { get; private set; }

    /// <summary>Error screen and live reload of a development run; null in packaged runs.</summary>
    public DevSession? Dev { get; private set; }

    /// <summary>Who the content says it is; an id derived from the content folder when it says nothing.</summary>
    public GameIdentity Identity { get; private set; } = new("korin", "Korin", "0.0.0", null);

    /// <summary>
    /// Folders, log echo, default font and the first scene; call once, on the main thread, before <see cref="Run"/>.
    /// Throws <see cref="Korin.Build.ContentBuildException"/> when a game folder does not build and
    /// <see cref="InvalidDataException"/> when the content's game.json is broken.
    /// </summary>
    public void Boot()
    {
        MainThread.Claim();
        EngineLog.EchoToStderr = true;
        // A log processor the scripts create mirrors the log to the terminal the Player runs in, if any.
        LogProcessor.ConsoleAllowed = true;
        if (options.GameDir != null)
        {
            Game = new GameFolder(options.GameDir);
            var built = Game.Build();
            EngineLog.Info($"built {Game.SourceDir} into {Game.ContentDir} ({built.Bundles.Count(b => b.written)} of {built.Bundles.Count} bundles written)");
            App.streamingAssetsPath = Game.ContentDir;
        }
        else if (options.ContentDir != null) App.streamingAssetsPath = options.ContentDir;
        TakeIdentity();
        App.persistentDataPath = options.DataDir ?? GameIdentity.DataFolderFor(Identity.Id!);
        Directory.CreateDirectory(App.persistentDataPath);
        Font.Default ??= LoadDefaultFont();
        LoadFallbackFonts(options.FallbackFonts);
        if (options.Development) Dev = new DevSession(Game, options.Watch);
        // Before the first scene: the game's scripts read the servers' addresses when they start.
        if (!options.StartScene && !options.UiSample)
        {
            Servers = EmbeddedServers.Start(options, App.persistentDataPath, DevPatchDir);
            Servers.HandOver();
        }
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

    void TakeIdentity()
    {
        var declared = GameIdentity.Load(App.streamingAssetsPath) ?? new GameIdentity(null, "Korin", "0.0.0", null);
        if (declared.Id == null)
        {
            var source = Game?.SourceDir ?? App.streamingAssetsPath;
            declared = declared with { Id = GameIdentity.FallbackId(source) };
            EngineLog.Warning($"the content at {source} declares no game id (in {GameIdentity.FileName}); its data folder is named '{declared.Id}' after the content path. Give it an \"id\" so the game keeps its data when it moves.");
        }
        Identity = declared;
        App.identifier = declared.Id!;
        App.productName = declared.Name;
        App.version = declared.Version;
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
        // The launch scene names no game; each time it loads (start and soft restarts) it is pointed at the
        // entry scene the content declares, before its launch routine starts.
        if (Identity.Scene is string entry)
            SceneManager.sceneLoaded += scene =>
            {
                if (scene.buildIndex != 0) return;
                foreach (var launch in SceneObject.FindAllOfType(typeof(LaunchScene), true)) ((LaunchScene)launch).sceneName = entry;
            };
        SceneManager.LoadScene(0);
    }

    // Where a system may hold a CJK-capable font, asked after the bundled subset for characters it lacks.
    static readonly string[] _systemFallbacks =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    };

    /// <summary>
    /// The fallback chain: the bundled CJK subset, then the fonts named on the command line, then a system CJK
    /// font when there is one. Scripts may add more (Font.AddFallback / InsertFallback).
    /// </summary>
    static void LoadFallbackFonts(IEnumerable<string> extra)
    {
        var names = new List<string>();
        void Add(string path, bool required)
        {
            try
            {
                var f = new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
                if (f.Metrics == null) return;
                Font.AddFallback(f);
                names.Add(f.Name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                if (required) EngineLog.Warning($"fallback font '{path}' could not be loaded ({e.Message})");
            }
        }
        Add(Path.Combine(AppContext.BaseDirectory, "Fonts", "DroidSansFallback-Subset.ttf"), true);
        foreach (var path in extra) Add(path, true);
        foreach (var path in _systemFallbacks)
            if (File.Exists(path)) { Add(path, false); break; }
        if (names.Count == 0) EngineLog.Warning("no fallback font: characters the default font lacks (CJK and others) draw as boxes");
        else EngineLog.Info("fallback fonts: " + string.Join(", ", names));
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

    /// <summary>One frame without its presentation: window state and input in, development hooks, the engine step, drawing.</summary>
    public void Frame(IRenderBackend backend)
    {
        Screen.width = backend.Width;
        Screen.height = backend.Height;
        App.SetFocused(backend.Focused);
        App.SetPaused(backend.Minimized);
        if (Replay != null) Replay.Apply(FramesRun + 1);
        else backend.ReadInput();
        Dev?.BeforeFrame();
        if (backend is HeadlessBackend headless) headless.Host.Step();
        else FrameDriver.Step(Replay != null ? ReplayFrameSeconds : backend.FrameSeconds);
        FramesRun++;
        _renderer.Render(FrameDriver.DrawList, backend);
        Dev?.Draw(backend);
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits or the frame limit is reached, then tells the game it
    /// quits. Returns false when a requested screenshot could not be taken.
    /// </summary>
    public bool Run(IRenderBackend backend)
    {
        bool shotTaken = false, replayShotsTaken = true;
        // Labels wrap with the widths the backend will draw at, so wrapped lines fit their rectangles.
        Engine.UI.TextMeasure.Current = new BackendTextMeasurer(backend);
        while (!backend.CloseRequested)
        {
            Frame(backend);
            if (Replay != null) replayShotsTaken &= SaveReplayScreenshots(backend);
            bool last = App.QuitRequested || (options.Frames is int n && FramesRun >= n) || Replay?.QuitRequested == true;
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
        Dev?.Dispose();
        Servers?.Dispose();
        if (options.ScreenshotPath != null && !shotTaken)
        {
            if (backend.CloseRequested) EngineLog.Error("screenshot not saved: the window closed before the last frame");
            return false;
        }
        return replayShotsTaken;
    }

    /// <summary>The screenshots the replay asks for at this frame; false when one could not be saved.</summary>
    bool SaveReplayScreenshots(IRenderBackend backend)
    {
        bool ok = true;
        foreach (var path in Replay!.Screenshots)
        {
            try
            {
                backend.SaveScreenshot(path);
                EngineLog.Info($"input script: frame {FramesRun}: screenshot {path}");
            }
            catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException)
            {
                EngineLog.Error($"input script: frame {FramesRun}: screenshot {path} failed: {e.Message}");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>Stops the embedded servers (also when the run ended early or failed).</summary>
    public void Dispose()
    {
        Servers?.Dispose();
        Replay?.Dispose();
    }
}

/// <summary>Measures UI text with the backend's fonts (the window's loaded font, or the headless estimate).</summary>
public sealed class BackendTextMeasurer(IRenderBackend backend) : Engine.UI.ITextMeasurer
{
    public float MeasureWidth(Font? font, string text, float size) => text.Length == 0 || size <= 0 ? 0 : backend.MeasureText(font, text, size).X;
}
