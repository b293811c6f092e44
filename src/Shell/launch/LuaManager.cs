using Engine;
using Engine.Content;
using Scripting;
using Scripting.BuiltIn;

namespace Korin;

/// <summary>
/// Owns the shell's one Lua virtual machine: built-in modules, the bundle-backed script loader, chunks run
/// for other components, the named-function registry and the once-a-second maintenance tick.
/// </summary>
public class LuaManager : Singleton<LuaManager>, IDisposable
{
    /// <summary>Copied into each new instance; the launch sequence sets ["Assets/Lua"].</summary>
    public static string[] InitSearchPaths = { "" };

    public const float GCInterval = 1.0f;

    LuaEnv? _luaenv;
    List<string> _searchPaths = new();
    float _timer;

    /// <summary>Game time of the last maintenance tick.</summary>
    internal float LastTick => _timer;
    readonly Dictionary<string, LuaFunction> _lfuncs = new();

    public LuaEnv? LuaEnv => _luaenv;

    public List<string> SearchPaths
    {
        get => _searchPaths;
        set => _searchPaths = value ?? new List<string>();
    }

    protected override void OnCreate()
    {
        _luaenv = new LuaEnv();
        // Tween helpers read as methods of what they animate: rt:TweenAnchorPosY(...).
        _luaenv.RegisterExtensions(typeof(Engine.Tweening.Tween).Assembly);
        // go:IsNull(), go:UniqueComponent(type) (EngineObjectExtention).
        _luaenv.RegisterExtensions(typeof(EngineObjectExtention).Assembly);
        InitBuildInMod();
        _searchPaths = new List<string>(InitSearchPaths);
        _luaenv.AddLoader(ScriptLoader);
    }

    void InitBuildInMod()
    {
        EngineLog.Warning("LuaManager init builtin mods");
        _luaenv!.AddBuildin("rapidjson", RapidJson.Open);
        _luaenv.AddBuildin("lpeg", Lpeg.Open);
        _luaenv.AddBuildin("pb", ProtocolBuffers.Open);
        _luaenv.AddBuildin("ffi", Ffi.Open);
    }

    public void AddSearchPath(string path) => _searchPaths.Insert(0, path);

    /// <summary>Runs a chunk in the global environment under the name "chunk"; errors reach the caller.</summary>
    public object?[] DoString(string chunk)
    {
        if (_luaenv == null) throw new ObjectDisposedException(nameof(LuaManager), "the Lua host has been disposed");
        return _luaenv.DoString(chunk, "chunk");
    }

    public bool DoStringSafe(string chunk, out object?[]? rets)
    {
        rets = null;
        try
        {
            rets = DoString(chunk);
            return true;
        }
        catch (Exception e)
        {
            var trace = e is LuaException le ? le.LuaTraceback : e.StackTrace ?? "";
            EngineLog.Write(LogType.Error, $"{e.Message}\n{trace}", trace);
            return false;
        }
    }

    public void AddLuaFunction(string name, LuaFunction lfunc)
    {
        RemoveLuaFunction(name);
        _lfuncs[name] = lfunc;
    }

    public void RemoveLuaFunction(string name)
    {
        if (_lfuncs.Remove(name, out var old)) old.Dispose();
    }

    public LuaFunction? GetLuaFunction(string name) => _lfuncs.TryGetValue(name, out var f) ? f : null;

    /// <summary>Finds a required module's text in the bundles; see the search-path rules in docs/scripting.md.</summary>
    byte[]? ScriptLoader(ref string filepath)
    {
        string fileName = filepath.Replace('.', '/') + ".lua.txt";
        var manager = BundleManager.Instance;
        foreach (var entry in _searchPaths)
        {
            string key = Join(entry, fileName).Replace('\\', '/');
            if (!manager.AssetExists(key)) continue;
            var handle = manager.LoadAsset(key);
            if (handle == null) continue;
            if (handle.Bundle != null) manager.SetBundleHold(handle.Bundle, true);
            if (handle.RawAsset is not TextAsset text) continue;
            filepath = key;
            int code = manager.AssetIsEncrypted(key);
            if (code is 2 or 4)
            {
                var decoded = Sec.Pack1Decode2(text.text, ResourceUtils.DesKey);
                if (decoded != null) return decoded;
            }
            return text.bytes;
        }
        return null;
    }

    // The update list and timer queues outlive the host; an entry that calls into a closed machine would throw
    // every frame and end the pass before anything the next scripts register.
    static void RemoveBoundCallbacks(LuaEnv env)
    {
        int updates = UpdateManager.RemoveWhere(f => env.IsBound(f));
        int timers = Korin.Timer.TimerManager.RemoveActionsWhere(a => env.IsBound(a));
        if (updates + timers > 0)
            EngineLog.Info($"LuaManager disposed: removed {updates} update functions and {timers} timer actions bound to it");
    }

    static string Join(string entry, string file)
    {
        if (entry.Length == 0) return file;
        return entry.EndsWith('/') ? entry + file : entry + "/" + file;
    }

    protected override void OnUpdate()
    {
        if (_luaenv == null) return;
        if (EngineTime.time - _timer > GCInterval)
        {
            _luaenv.Tick();
            _timer = EngineTime.time;
        }
    }

    public void Dispose()
    {
        // The handles die with the machine; disposing them one by one would only touch a closing VM.
        _lfuncs.Clear();
        if (_luaenv != null) RemoveBoundCallbacks(_luaenv);
        _luaenv?.Dispose();
        _luaenv = null;
    }
}

/// <summary>Runs the scene's first Lua text: one piece at creation, one at start.</summary>
public class FirstAwakeLua : Component
{
    public string awakeScript = "";
    public string startScript = "";

    protected override void OnCreate()
    {
        if (awakeScript.Trim().Length > 0) LuaManager.Instance.DoString(awakeScript);
    }

    protected override void OnStart()
    {
        if (startScript.Trim().Length > 0) LuaManager.Instance.DoString(startScript);
    }
}
