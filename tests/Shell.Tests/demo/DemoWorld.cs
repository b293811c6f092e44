using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Korin;
using Korin.Build;

namespace Shell.Tests.Demo;

/// <summary>
/// The demo content (content/demo) built by the real builder into a temporary packaged folder and started the
/// way the Player starts it: a launch scene whose LaunchScene loads the game scene from its bundle, whose Lua
/// then runs the game. Environment variables steer the demo's config module (read with os.getenv, so they are
/// set in the process's native environment); the window is a 960x540 screen and clicks go through Input.
/// </summary>
public sealed class DemoWorld : IDisposable
{
    readonly HeadlessHost _host;
    public const int W = 960, H = 540;
    public readonly string Root = Directory.CreateTempSubdirectory("korin-demo").FullName;
    public string Streaming => Path.Combine(Root, "streaming");
    public string Persistent => Path.Combine(Root, "persistent");
    public readonly List<(LogType Type, string Text)> Log = new();
    readonly List<string> _vars = new();

    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] static extern int UnsetEnv(string name);

    public DemoWorld()
    {
        Engine.Crash.CrashReporter.Shutdown();
        _host = new HeadlessHost();
        ForgetManagers();
        EngineResetManager.doing = false;
        LaunchScene.isInitOnce = false;
        Directory.CreateDirectory(Persistent);
        App.streamingAssetsPath = Streaming;
        App.persistentDataPath = Persistent;
        // The publisher SDK simulator signs in by itself at once; a test that wants its dialog rewrites this.
        UseSdkSettings("""{"login":"success","show_login_dialog":false,"delay_seconds":0}""");
        ResourceUtils.ForgetHotUpdateFolder();
        Screen.width = W;
        Screen.height = H;
        EngineLog.MessageReceived += OnLog;
        new ContentBuilder().Build(DemoSource, Streaming);
        // The demo waits this long after a failed check before it goes on by itself; tests step engine time.
        Env("KORIN_OFFLINE_AFTER", "2");
        Env("KORIN_DEMO_SCREEN", "update");
    }

    void OnLog(string m, string _, LogType t) => Log.Add((t, m));

    public void UseSdkSettings(string json) =>
        File.WriteAllText(Path.Combine(Persistent, Engine.Android.Desktop.PublisherSdkSimulator.SettingsFile), json);

    public static string DemoSource => Path.Combine(Repo.Root, "content", "demo");

    public void Env(string name, string value)
    {
        SetEnv(name, value, 1);
        _vars.Add(name);
    }

    /// <summary>A loopback URL on which nothing listens: a port that was free a moment ago.</summary>
    public static string ClosedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>The content source of version 1.1: content/demo with content/demo-v2's files laid over it.</summary>
    public string SourceV2()
    {
        var dst = Path.Combine(Root, "src-v2");
        CopyTree(DemoSource, dst);
        CopyTree(Path.Combine(Repo.Root, "content", "demo-v2"), dst);
        return dst;
    }

    static void CopyTree(string src, string dst)
    {
        foreach (var f in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            var t = Path.Combine(dst, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(t)!);
            File.Copy(f, t, overwrite: true);
        }
    }

    /// <summary>The Player's launch scene: camera, loading text and LaunchScene naming the demo's game scene.</summary>
    public void Launch()
    {
        var launch = Path.Combine(Root, "Launch.scene.json");
        File.Copy(Path.Combine(Repo.Root, "src", "Player", "Scenes", "Launch.scene.json"), launch, overwrite: true);
        SceneManager.SetBuildList([launch]);
        SceneManager.LoadScene(0);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until done; real-time deadline, since the network is real.</summary>
    public void Until(Func<bool> done, string what, float dt = 1f / 30f, double seconds = 20)
    {
        if (!HeadlessHost.Attach(dt).RunUntil(done, seconds))
            throw new TimeoutException($"no {what} within {seconds} s; log:\n" + string.Join("\n", Log.Select(l => l.Text)));
    }

    public bool Logged(string start) => Log.Any(l => l.Text.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The text of a world label or a UI label of that name (an active object's).</summary>
    public static string? TextOf(string objectName)
    {
        var o = SceneObject.Find(objectName);
        return o?.GetComponent<TextRenderer>()?.text ?? o?.GetComponent<Engine.UI.Label>()?.text;
    }

    /// <summary>Presses and releases the left button at a world point, one frame each.</summary>
    public static void Click(float worldX, float worldY)
    {
        var screen = Camera2D.main!.WorldToScreen(new Vector3(worldX, worldY, 0));
        Input.SetPointer(screen, true);
        FrameDriver.Step(1f / 60f);
        Input.SetPointer(screen, false);
        FrameDriver.Step(1f / 60f);
    }

    public static void Press(float worldX, float worldY)
    {
        Input.SetPointer(Camera2D.main!.WorldToScreen(new Vector3(worldX, worldY, 0)), true);
        FrameDriver.Step(1f / 60f);
    }

    public static void Release()
    {
        Input.SetPointer(Input.mousePosition, false);
        FrameDriver.Step(1f / 60f);
    }

    /// <summary>Clicks the middle of a UI element (a button) on the screen.</summary>
    public static void ClickObject(string name)
    {
        var r = SceneObject.Find(name)!.rectTransform!.GetScreenRect();
        var p = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Input.SetPointer(p, false);
        FrameDriver.Step(1f / 60f);
        Input.SetPointer(p, true);
        FrameDriver.Step(1f / 60f);
        Input.SetPointer(p, false);
        FrameDriver.Step(1f / 60f);
    }

    /// <summary>Runs a Lua chunk in the game's machine and returns its first result.</summary>
    public static object? Lua(string chunk) => LuaManager.Instance.DoString(chunk).FirstOrDefault();

    static void ForgetManagers()
    {
        if (LuaManager.IsInst()) LuaManager.DoDispose();
        if (BundleManager.IsInst()) BundleManager.DoDispose();
        if (MyAstar.PathFindManager.IsInst()) MyAstar.PathFindManager.DoDispose();
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        foreach (var v in _vars) UnsetEnv(v);
        Input.SetPointer(Vector2.Zero, false);
        ForgetManagers();
        Engine.Crash.CrashReporter.Shutdown();
        _host.Dispose();
        ResourceUtils.ForgetHotUpdateFolder();
        EngineResetManager.doing = false;
        LaunchScene.isInitOnce = false;
        TestContent.UseEmptyContent();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
