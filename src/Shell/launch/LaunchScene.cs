using System.Collections;
using System.Reflection;
using Engine;
using Engine.Crash;
using Korin;

/// <summary>
/// The component of the launch scene (build index 0) that drives start-up: crash reporter once per process,
/// the pending soft restart, the Lua host's search paths, then the first game scene's bundle and the scene.
/// Its launch routine runs each time the launch scene loads: at process start and after every reset.
/// </summary>
public class LaunchScene : Component
{
    /// <summary>Crash-reporter application identifiers, build settings.</summary>
    public const string ReporterAppIDForiOS = "3c9e07b4a1";
    public const string ReporterAppIDForAndroid = "8f21d6ae5b";

    /// <summary>Set once the once-per-process initialisation has run.</summary>
    public static bool isInitOnce;

    /// <summary>The first game scene: its asset key in the asset list and the name given to scene loading.</summary>
    public string sceneName = "";


    protected override void OnStart() => StartRoutine(Launch());

    IEnumerator Launch()
    {
        InitOnce();

        // Stepped inline rather than as a child routine, so a reset that has nothing to do costs no frame.
        var reset = EngineResetManager.TryDoReset();
        while (reset.MoveNext()) yield return reset.Current;

        LuaManager.InitSearchPaths = new[] { "Assets/Lua" };

        string name = sceneName ?? "";
        var bundleName = BundleManager.Instance.AssetBundleName(name);
        // Ends the routine; the engine logs "InvalidOperationException: Can't find <sceneName>".
        if (bundleName == null) throw new InvalidOperationException("Can't find " + name);
        BundleManager.Instance.LoadBundle(bundleName, false);
        SceneManager.LoadScene(name);
    }

    public static void InitOnce()
    {
        if (isInitOnce) return;
        isInitOnce = true;
        InitCrashReporter();
    }

    static void InitCrashReporter()
    {
        CrashReporter.DebugMode = false;
        CrashReporter.Init(ReporterAppIDForAndroid);
        CrashReporter.EnableExceptionCapture();
        CrashReporter.Log(CrashLogSeverity.Info, "Crash reporter initialised, exception capture on");
        EngineLog.Info("CrashReporter init done");
    }
}
