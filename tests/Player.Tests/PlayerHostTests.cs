/*
 * Drives PlayerHost inside the test process: options are parsed, Boot builds the scene, and Run
 * then steps frames against a backend until a frame count, a closed window or a quitting game ends
 * it. Boot has to come before Run, and tests add their probes and set the backend's properties
 * between the two. Results are read from the host, from the backend's recorded calls and from the
 * engine's static state, such as Screen, Input and App. That state is shared by the whole process,
 * so a HeadlessHost is created and disposed around each test.
 */
using Korin.Samples;
using Korin.Testing;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Korin.Player;

namespace Player.Tests;

public class PlayerHostTests : IDisposable
{
    readonly RecordingBackend _backend = new();
    readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initialisers run before this body, so the HeadlessHost already exists here. Clearing
    /// the static default font lets the boot test prove that Boot sets it.
    /// </summary>
    public PlayerHostTests() => Font.Default = null;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds --start-scene in front of the given arguments and stops after Boot, so the caller can
    /// still add components or change the backend before the first frame.
    /// </summary>
    static PlayerHost Boot(params string[] args)
    {
        var host = new PlayerHost(PlayerOptions.Parse(args.Prepend("--start-scene").ToArray()));
        host.Boot();
        return host;
    }

    /// <summary>
    /// Does not use the Boot helper, because --start-scene would bypass the build list. Frames are
    /// stepped by FrameDriver instead of a backend: the first makes Launch the active scene, and
    /// three more reach the game scene.
    /// </summary>
    [Fact]
    public void WithoutStartSceneBootLoadsTheLaunchSceneFromTheBuildList()
    {
        var lines = new List<string>();
        using var data = new TempFolder("korin-data");
        var host = new PlayerHost(PlayerOptions.Parse(new[] { "--data", data.Path,
            "--content", Path.Combine(AppContext.BaseDirectory, "StreamingAssets") }));
        host.Boot();
        // Subscribed after Boot, so lines holds messages from the stepped frames only; they become
        // the failure text if the wrong scene is active.
        EngineLog.MessageReceived += (m, _, _) => lines.Add(m);
        Assert.EndsWith(Path.Combine("Scenes", "Launch.scene.json"), SceneManager.buildList[0]);
        FrameDriver.Step(1f / 60);
        Assert.Equal("Launch", SceneManager.activeScene!.name);
        Assert.NotNull(SceneObject.FindFirstOfType(typeof(LaunchScene)));
        FrameDriver.Run(3);
        // The packaged demo's first game scene, out of its bundle.
        Assert.True("assets/scenes/game.scene.json" == SceneManager.activeScene!.name, string.Join("\n", lines));
        Assert.DoesNotContain(lines, l => l.Contains("Can't find"));
    }

    [Fact]
    public void BootBuildsTheStartSceneWithTheShippedFontAndFolders()
    {
        var content = Path.Combine(Path.GetTempPath(), "korin-content");
        // The GUID gives a folder that does not exist yet, so finding it afterwards proves that
        // Boot created it.
        var data = Path.Combine(Path.GetTempPath(), $"korin-data-{Guid.NewGuid():N}");
        Boot("--content", content, "--data", data);

        Assert.Equal(content, App.streamingAssetsPath);
        Assert.Equal(data, App.persistentDataPath);
        Assert.True(Directory.Exists(data), "the data folder is created at boot");
        Directory.Delete(data);
        Assert.True(EngineLog.EchoToStderr);
        Assert.NotNull(Font.Default);
        Assert.Equal("DejaVuSans", Font.Default!.Name);
        Assert.NotNull(Camera2D.main);
        Assert.Equal(3, SceneObject.FindAllOfType(typeof(ShapeRenderer)).Length / 2);
        // Both sides are sorted, so the test does not depend on the order in which the scene
        // search returns the renderers.
        Assert.Equal(new[] { "Korin", StartScene.Subtitle }.Order(),
            SceneObject.FindAllOfType(typeof(TextRenderer)).Cast<TextRenderer>().Select(t => t.text).Order());
    }

    /// <summary>
    /// World y grows upwards and screen y downwards, so on a 640x480 screen the block at (0,-20) is
    /// centred at x 640/2 = 320 and y 480/2 + 20 = 260. Its 160x120 rectangle therefore starts at
    /// 320 - 80 = 240 and 260 - 60 = 200, as the recorded fill line says.
    /// </summary>
    [Fact]
    public void EachFrameTakesScreenSizeInputAndDeltaFromTheBackendAndDrawsTheDrawList()
    {
        var host = Boot("--frames", "3");
        _backend.Width = 640;
        _backend.Height = 480;
        _backend.Pointer = new Vector2(7, 9);
        _backend.PointerDown = true;

        Assert.True(host.Run(_backend));

        Assert.Equal(3, host.FramesRun);
        Assert.Equal(3, _backend.FramesEnded);
        Assert.Equal((640, 480), (Screen.width, Screen.height));
        Assert.Equal(new Vector2(7, 9), Input.mousePosition);
        Assert.True(Input.GetMouseButton(0));
        // Three frames of the backend's default 0.05 seconds make 0.15, so Boot itself must add no
        // time.
        Assert.Equal(0.15f, EngineTime.unscaledTime, 4);
        // The start scene centred in a 640x480 screen: the green block (world 0,-20) is centred on 320,260.
        Assert.Contains("fill [240,200 160x120] #33BF4CFF rot 0", _backend.Calls);
        Assert.Contains(_backend.Calls, c => c.StartsWith("text 'Korin'") && c.EndsWith("font DejaVuSans"));
        Assert.Equal(3, _backend.Calls.Count(c => c.StartsWith("begin #")));
        Assert.DoesNotContain(_backend.Calls, c => c.StartsWith("screenshot"));
    }

    [Fact]
    public void FocusAndMinimisingReachTheGameAsFocusAndPause()
    {
        var host = Boot("--frames", "1");
        var probe = new SceneObject("probe").AddComponent<PauseProbe>();
        _backend.Focused = false;
        _backend.Minimized = true;
        host.Run(_backend);
        // Comparing the whole list fixes the order, focus before pause, and fails if either
        // callback arrives twice.
        Assert.Equal(new[] { "focus False", "pause True" }, probe.Seen);
        Assert.True(App.isPaused);
        Assert.False(App.isFocused);
    }

    [Fact]
    public void ScreenshotIsTakenOnceOfTheLastFrameBeforeItEnds()
    {
        var host = Boot("--frames", "4", "--screenshot", "/tmp/x.png");
        Assert.True(host.Run(_backend));
        int shot = _backend.Calls.IndexOf("screenshot /tmp/x.png");
        Assert.Equal(1, _backend.Calls.Count(c => c.StartsWith("screenshot")));
        Assert.Equal("end", _backend.Calls[shot + 1]);
        // Index shot + 1 must be the last one recorded: the screenshot is followed by the "end" of
        // its own frame and by nothing else.
        Assert.Equal(shot + 1, _backend.Calls.Count - 1);
    }

    [Fact]
    public void ClosingTheWindowEndsTheRunAndTellsTheGameItQuits()
    {
        // Without --frames only the backend can end this run: its fifth EndFrame raises
        // CloseRequested.
        var host = Boot();
        int quits = 0;
        App.quitting += () => quits++;
        _backend.CloseAfter = 5;

        Assert.True(host.Run(_backend));
        Assert.Equal(5, host.FramesRun);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void AScreenshotThatCannotBeTakenBecauseTheWindowClosedFailsTheRun()
    {
        // With no --frames there is no known last frame to capture, so the window closes after two
        // frames with the screenshot still owed and Run returns false.
        var host = Boot("--screenshot", "/tmp/never.png");
        _backend.CloseAfter = 2;
        Assert.False(host.Run(_backend));
        Assert.DoesNotContain(_backend.Calls, c => c.StartsWith("screenshot"));
    }

    [Fact]
    public void AGameThatQuitsEndsTheRunAfterThatFrame()
    {
        // The limit of 100 lies far above 3, so a count of 3 can only come from App.Quit, and it
        // includes the frame that asked to quit.
        var host = Boot("--frames", "100");
        new SceneObject("quitter").AddComponent<QuitOnThirdFrame>();
        Assert.True(host.Run(_backend));
        Assert.Equal(3, host.FramesRun);
    }

    [Fact]
    public void HeadlessScreenshotsFailTheRunInsteadOfWritingNothingSilently()
    {
        var host = Boot("--frames", "2", "--screenshot", "/tmp/headless.png");
        Assert.False(host.Run(new HeadlessBackend(320, 200)));
        Assert.Equal(2, host.FramesRun);
        // The size is the one given to the backend, not the 960x540 that the options default to.
        Assert.Equal((320, 200), (Screen.width, Screen.height));
    }

    /// <summary>
    /// Keeps the callbacks in order of arrival; bool values are formatted as "True" and "False",
    /// which the expected strings must match.
    /// </summary>
    sealed class PauseProbe : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnPause(bool paused) => Seen.Add($"pause {paused}");
        protected override void OnFocus(bool focused) => Seen.Add($"focus {focused}");
    }

    sealed class QuitOnThirdFrame : Component
    {
        protected override void OnUpdate()
        {
            if (EngineTime.frameCount == 3) App.Quit();
        }
    }
}
