using Engine;
using Korin;

namespace Shell.Tests.Lua;

/// <summary>A fresh engine world with an in-memory bundle manager and a Lua host per test.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly FakeBundleManager Bundles;
    protected readonly List<(string msg, LogType type)> Logged = new();
    protected LuaTestBase()
    {
        Host = new HeadlessHost();
        TestContent.UseEmptyContent();
        // Launch tests point new hosts at "Assets/Lua"; these tests start from the default single empty path.
        LuaManager.InitSearchPaths = new[] { "" };
        EngineLog.MessageReceived += (m, _, t) => Logged.Add((m, t));
        Bundles = FakeBundleManager.Install();
    }

    protected LuaManager Lua => LuaManager.Instance;

    protected void Script(string key, string text, int code = 0) =>
        Bundles.Add(key, new Engine.Content.TextAsset(key, text), code);

    protected object? Eval(string chunk) => Lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    public virtual void Dispose()
    {
        LuaManager.DoDispose();
        LuaManager.InitSearchPaths = new[] { "" };
        Host.Dispose();
    }
}
