/*
 * Runs the launch scene from boot to game scene and checks what it does on the way: it sets up the
 * crash reporter once per process, points Lua at its script folder, asks the bundle manager for
 * the scene's bundle and loads the scene. A scene the manager does not list stops the launch with
 * an exception and leaves the launch scene active. Most tests write a small scene file through the
 * base class; the last one boots the player's real one.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Crash;
using Engine.Rendering;
using Korin;

namespace Shell.Tests.Launch;

public class LaunchSceneTests : LaunchTestBase
{
    /// <summary>
    /// The flag says whether the manager knows a bundle for the name. An empty name takes the same
    /// path as a missing scene.
    /// </summary>
    public static TheoryData<string, bool> SceneNames => new()
    {
        { GameKey, true },
        { "assets/scenes/missing.scene.json", false },
        { "", false },
    };

    [Theory, MemberData(nameof(SceneNames))]
    public void TheLaunchLoadsTheListedSceneOrStopsInTheLaunchScene(string sceneName, bool listed)
    {
        var m = PlaceBundleManager();
        if (listed) Scenes.Add(sceneName, """{"name":"Other","objects":[]}""");
        Boot(WriteLaunchScene(sceneName));
        FrameDriver.Run(5);
        if (listed)
        {
            Assert.Equal(sceneName, Active);
            Assert.Equal(new[] { ("scenes/game", false) }, m.Loaded);
            Assert.Empty(Lines(LogType.Exception));
        }
        else
        {
            Assert.Equal("Launch", Active);
            // The launch gives up before it touches anything: no bundle was requested and no scene
            // load is left pending.
            Assert.Empty(m.Loaded);
            Assert.False(SceneManager.isLoadPending);
            Assert.Equal(new[] { "InvalidOperationException: Can't find " + sceneName }, Lines(LogType.Exception));
        }
    }

    [Fact]
    public void WithAnEmptyAssetListTheLaunchStopsWithCantFind()
    {
        Boot(WriteLaunchScene(GameKey));
        FrameDriver.Run(3);
        Assert.Equal("Launch", Active);
        // No manager was placed, so Instance has to create the concrete one, and with empty
        // content it knows no scene.
        Assert.IsType<AssetBundleManager>(BundleManager.Instance);
        Assert.Contains(Lines(LogType.Exception), l => l.EndsWith("Can't find " + GameKey));
    }

    [Fact]
    public void TheCrashReporterIsInitialisedAtTheFirstLaunchOnlyNotAfterAReset()
    {
        // Set to true beforehand so that the false checked below proves the launch assigned it.
        CrashReporter.DebugMode = true;
        PlaceBundleManager();
        Boot(WriteLaunchScene(GameKey));
        FrameDriver.Step(0.02f);
        Assert.True(LaunchScene.isInitOnce);
        Assert.Equal(LaunchScene.ReporterAppIDForAndroid, CrashReporter.AppId);
        Assert.False(CrashReporter.DebugMode);
        Assert.True(CrashReporter.IsCapturing);
        Assert.Single(File.ReadAllLines(CrashReporter.ReporterLogPath));
        Assert.Contains("CrashReporter init done", Lines(LogType.Log));

        EngineResetManager.Reset();
        // Brings the reset as far as the disposal; the fresh manager must exist before the next
        // frame relaunches.
        FrameDriver.Run(3);
        PlaceBundleManager("Again");
        FrameDriver.Run(2);
        Assert.Equal(1, Count("Engine Reset Success!"));
        // Still the single line from the first launch: isInitOnce survives the reset, so the
        // reporter is not set up again.
        Assert.Single(File.ReadAllLines(CrashReporter.ReporterLogPath));
        Assert.Equal(1, Count("CrashReporter init done"));

        // A direct call must be stopped by the same flag, without relying on the launch scene.
        LaunchScene.InitOnce();
        Assert.Single(File.ReadAllLines(CrashReporter.ReporterLogPath));
    }

    [Theory]
    [InlineData(LaunchScene.ReporterAppIDForAndroid)]
    [InlineData(LaunchScene.ReporterAppIDForiOS)]
    public void ReporterAppIdsAreTenHexCharacters(string id) => Assert.Matches(new Regex("^[0-9a-fA-F]{10}$"), id);

    [Fact]
    public void TheLaunchPointsTheNextLuaHostAtAssetsLua()
    {
        // Starts from a different value, so the path found below must have been set by the launch
        // component.
        LuaManager.InitSearchPaths = new[] { "" };
        LaunchScene.InitOnce();
        var launch = new SceneObject("launch").AddComponent<LaunchScene>();
        // An unlisted name stops the launch after it has set the paths, so no game scene is needed
        // here.
        launch.sceneName = "not-listed";
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "Assets/Lua" }, LuaManager.InitSearchPaths);
        // The static outlives this test, so it is put back for those that follow.
        LuaManager.InitSearchPaths = new[] { "" };
    }

    [Fact]
    public void ThePlayersLaunchSceneShowsLoadingAndLaunchesTheFirstGameScene()
    {
        // Booting the shipped file catches a wrong component type, field or scene key that a scene
        // written by the test could not show.
        var file = Path.Combine(Repo.Root, "src/Player/Scenes/Launch.scene.json");
        var m = PlaceBundleManager();
        Boot(file);
        Assert.Empty(Lines(LogType.Error));
        var launch = SceneObject.FindFirstOfType<LaunchScene>();
        Assert.NotNull(launch);
        Assert.Equal(GameKey, launch!.sceneName);
        Assert.NotNull(SceneObject.FindFirstOfType<Camera2D>());

        FrameDriver.Step(0.02f); // drawn, then the game scene replaces it at the end of the frame
        // The draw list still holds the commands of the finished frame, although the scene that
        // drew them has been replaced.
        Assert.Contains(FrameDriver.DrawList.Commands, c => c.Kind == DrawKind.Text && c.Text == "Loading…");
        Assert.Equal(GameKey, Active);
        Assert.Equal(new[] { ("scenes/game", false) }, m.Loaded);
    }
}

