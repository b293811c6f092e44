using System.Text.Json.Nodes;
using Engine;
using Engine.Crash;
using Korin;

namespace Shell.Tests.Launch;

/// <summary>
/// A clean engine per test: statics of the launch code reset, a temp folder as persistent-data folder, the
/// main-thread log captured, and scene files written on demand.
/// </summary>
public abstract class LaunchTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    public const string GameKey = "assets/scenes/game.scene.json";

    protected readonly string Dir;
    protected readonly List<(string message, LogType type, int frame)> Log = new();
    protected readonly MapSource Scenes = new();

    protected LaunchTestBase()
    {
        CrashReporter.Shutdown();
        Host = new HeadlessHost();
        TestContent.UseEmptyContent();
        // Instances from earlier tests belong to a world that no longer exists.
        TestBundleManager.Forget();
        KorinManager.Forget();
        NetManager.Forget();
        EngineResetManager.doing = false;
        LaunchScene.isInitOnce = false;
        Dir = Path.Combine(Path.GetTempPath(), "korin-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        App.persistentDataPath = Path.Combine(Dir, "persistent");
        EngineLog.MessageReceived += (m, _, t) => Log.Add((m, t, EngineTime.frameCount));
    }

    public virtual void Dispose()
    {
        CrashReporter.Shutdown();
        TestBundleManager.Forget();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        Host.Dispose();
    }

    protected IEnumerable<string> Lines(LogType type) => Log.Where(l => l.type == type).Select(l => l.message);
    protected int Count(string message) => Log.Count(l => l.message == message);

    /// <summary>Writes a scene file with one object per (name, component type, fields).</summary>
    protected string WriteScene(string name, params (string obj, string type, JsonObject? fields)[] objects)
    {
        var arr = new JsonArray();
        foreach (var (obj, type, fields) in objects)
        {
            var comp = new JsonObject { ["type"] = type };
            if (fields != null) comp["fields"] = fields;
            arr.Add(new JsonObject { ["name"] = obj, ["components"] = new JsonArray(comp) });
        }
        var path = Path.Combine(Dir, name + ".scene.json");
        File.WriteAllText(path, new JsonObject { ["name"] = name, ["objects"] = arr }.ToJsonString());
        return path;
    }

    protected string WriteLaunchScene(string sceneName) =>
        WriteScene("Launch", ("Launch", "LaunchScene", new JsonObject { ["sceneName"] = sceneName }));

    /// <summary>A bundle manager the test controls, on a persistent object, found by BundleManager.Instance.</summary>
    protected static TestBundleManager PlaceBundleManager(string objectName = "TestBundles")
    {
        var so = new SceneObject(objectName);
        EngineObject.MarkPersistent(so);
        var m = so.AddComponent<TestBundleManager>();
        m.Bundles[GameKey] = "scenes/game";
        return m;
    }

    /// <summary>Build list = [launch], the game scene reachable by its key, launch scene loaded at the end of one frame.</summary>
    protected void Boot(string launchPath)
    {
        Scenes.Add(GameKey, """{"name":"Game","objects":[{"name":"GameRoot"}]}""");
        SceneManager.AddSource(Scenes);
        SceneManager.SetBuildList(new[] { launchPath });
        SceneManager.LoadScene(0);
        FrameDriver.Step(0.02f);
    }

    protected static string? Active => SceneManager.activeScene?.name;

    protected static int ObjectCount() => SceneObject.FindAllOfType(typeof(Transform), includeInactive: true).Length;
}

/// <summary>Scenes by name, as an opened archive would supply them.</summary>
public sealed class MapSource : ISceneSource
{
    readonly Dictionary<string, string> _scenes = new();
    public void Add(string name, string json) => _scenes[name] = json;
    public string? FindScene(string name) => _scenes.GetValueOrDefault(name);
}

/// <summary>
/// A bundle manager with a scripted answer per call. A subclass of the concrete manager, so
/// BundleManager.Instance picks it up when it sits among the loaded objects.
/// </summary>
public class TestBundleManager : AssetBundleManager
{
    public readonly Dictionary<string, string> Bundles = new();
    public readonly List<(string name, bool hold)> Loaded = new();
    /// <summary>CanDispose answers false before this frame.</summary>
    public int BusyUntilFrame;
    public bool ThrowOnDispose;
    public int DisposeCount;
    public int DisposedAtFrame = -1;
    public readonly List<int> CanDisposeAsked = new();

    public override bool CanDispose()
    {
        CanDisposeAsked.Add(EngineTime.frameCount);
        return EngineTime.frameCount >= BusyUntilFrame;
    }

    public override void Dispose()
    {
        if (ThrowOnDispose) throw new InvalidOperationException("dispose failed on purpose");
        DisposeCount++;
        DisposedAtFrame = EngineTime.frameCount;
    }

    public override string? AssetBundleName(string assetName) => Bundles.GetValueOrDefault(assetName.ToLowerInvariant());

    public override Bundle? LoadBundle(string bundleName, bool hold)
    {
        Loaded.Add((bundleName, hold));
        return null;
    }

    public static void Forget() => InstanceOrNull = null;
}

/// <summary>A manager of the shell's singleton family.</summary>
public sealed class KorinManager : Korin.Singleton<KorinManager>, IDisposable
{
    public int DisposeCount;
    public void Dispose() => DisposeCount++;
    public static void Forget() => InstanceOrNull = null;
}

/// <summary>A manager of the networking module's copy of the family.</summary>
public sealed class NetManager : Vardel.SocketManager.Singleton<NetManager>, IDisposable
{
    public int DisposeCount;
    public void Dispose() => DisposeCount++;
    public static void Forget() => InstanceOrNull = null;
}
