using Engine;
using Engine.Content;
using Engine.Rendering;
using Korin;
using Korin.Build;

namespace Shell.Tests.Assets;

/// <summary>The demo content, built by the builder, brought up the way the launch scene does it.</summary>
public class DemoLaunchTests : IDisposable
{
    readonly AssetFixture _f = new(build: false);

    public void Dispose()
    {
        Engine.Crash.CrashReporter.Shutdown();
        _f.Dispose();
    }

    [Fact]
    public void GameSceneLoadsFromItsBundleAndDraws()
    {
        new ContentBuilder().Build(Path.Combine(Repo.Root, "content", "demo"), _f.Streaming);
        const string SceneName = "assets/scenes/game.scene.json";

        var m = BundleManager.Instance;
        var bundleName = m.AssetBundleName(SceneName);
        Assert.Equal("scenes", bundleName);
        Assert.NotNull(m.LoadBundle(bundleName!, false));
        SceneManager.LoadScene(SceneName);
        FrameDriver.Step(1f / 60f); // the load is applied at the end of this frame
        FrameDriver.Step(1f / 60f);

        Assert.Equal(SceneName, SceneManager.activeScene!.name);
        var hero = SceneObject.Find("Hero")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("hero", hero.sprite!.Name);
        Assert.Equal((256, 128), (hero.sprite.Texture.Width, hero.sprite.Texture.Height));
        Assert.NotNull(Camera2D.main);
        var kinds = FrameDriver.DrawList.Commands.Select(c => c.Kind).ToList();
        Assert.Contains(DrawKind.Sprite, kinds);
        Assert.Contains(DrawKind.Text, kinds);
        // What else is drawn (the Lua screens) depends on when the update check fails, so only the scene's own
        // sprite and title are counted on.
        Assert.DoesNotContain(_f.Log, l => l.type is LogType.Error or LogType.Exception);

        // The other demo assets come through the manager too.
        Assert.Contains("travels in the \"text\" bundle", ((TextAsset)m.LoadAsset("assets/text/welcome.txt")!.RawAsset!).text);
        Assert.StartsWith("This line is stored encrypted", ((TextAsset)m.LoadAsset("assets/text/secret.txt")!.RawAsset!).text);
        // The game's rules are stored with code 4, its other scripts with 2, its design data with 3 (read back in clear).
        Assert.Equal((4, 4, 2, 3), (m.AssetIsEncrypted("assets/lua/screens/map.lua.txt"), m.AssetIsEncrypted("assets/lua/data.lua.txt"),
            m.AssetIsEncrypted("assets/lua/screens/lobby.lua.txt"), m.AssetIsEncrypted("assets/data/design.json")));
        Assert.Contains("\"Levels\"", ((TextAsset)m.LoadAsset("assets/data/design.json")!.RawAsset!).text);
        var gem = m.LoadAsset("assets/templates/gem.template.json")!.Instantiate()!;
        Assert.Equal("gem", gem.GetComponent<SpriteRenderer>()!.sprite!.Name);
    }

    [Fact]
    public void TheLaunchSceneComponentBringsUpTheDemoGameScene()
    {
        new ContentBuilder().Build(Path.Combine(Repo.Root, "content", "demo"), _f.Streaming);
        var launch = Path.Combine(_f.Root, "Launch.scene.json");
        File.WriteAllText(launch, """
            { "name": "Launch", "objects": [ { "name": "Launch", "components": [
              { "type": "LaunchScene", "fields": { "sceneName": "assets/scenes/game.scene.json" } } ] } ] }
            """);
        SceneManager.SetBuildList([launch]);
        SceneManager.LoadScene(0);
        FrameDriver.Run(3);
        Assert.Equal("assets/scenes/game.scene.json", SceneManager.activeScene!.name);
        Assert.NotNull(SceneObject.Find("Hero")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.True(((AssetBundleManager)BundleManager.Instance).Loaders.ContainsKey("images")); // the sprite's bundle came along
        Assert.DoesNotContain(_f.Log, l => l.type is LogType.Error or LogType.Exception);
    }
}
