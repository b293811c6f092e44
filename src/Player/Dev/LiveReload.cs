using Engine;
using Engine.Content;
using Korin.Build;

namespace Korin.Player.Dev;

/// <summary>What a batch of edits did to the running game.</summary>
public enum ReloadOutcome { Nothing, Applied, Restarted, BuildFailed }

/// <summary>
/// Applies edits of a game folder to the running game: the folder is rebuilt into its cache, then changed
/// scripts are reloaded in place (see <see cref="ReloadScript"/>), changed images replace the pixels of their
/// loaded textures, and any other change (a scene, a template, the rules, an image that changed size)
/// soft-restarts the game over the new build.
/// </summary>
public sealed class LiveReload
{
    readonly GameFolder _game;
    // Files of the folder as last seen: a path that vanished was content only if it was here (editors write
    // and delete temporary files next to the ones they save).
    readonly HashSet<string> _known;

    public LiveReload(GameFolder game)
    {
        this._game = game;
        _known = Directory.EnumerateFiles(game.SourceDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(game.SourceDir, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(p => p.StartsWith('.')))
            .ToHashSet(StringComparer.Ordinal);
    }

    const string ScriptSuffix = ".lua.txt";

    // Runs a module's new text and merges it into the loaded module table.
    const string ReloadChunk = """
        return function(name, text, chunkname)
        local old = package.loaded[name]
        if old == nil then return "unloaded" end
        local chunk, err = load(text, "@" .. chunkname)
        if chunk == nil then error(err, 0) end
        local new = chunk(name)
        if type(old) == "table" and type(new) == "table" then
          for k, v in pairs(new) do
            if type(v) == "function" then
              -- The new functions see the module's own local table; point it at the loaded one, whose state lives on.
              for i = 1, math.huge do
                local up, value = debug.getupvalue(v, i)
                if up == nil then break end
                if value == new then debug.setupvalue(v, i, old) end
              end
              old[k] = v
            elseif old[k] == nil then
              old[k] = v
            end
          end
          if type(old.on_reload) == "function" then old.on_reload() end
        else
          package.loaded[name] = new
        end
        return "reloaded"
        end
        """;

    public string? LastError { get; private set; }

    /// <summary>The paths of <paramref name="changed"/> that are edits of the game: files that exist or existed before.</summary>
    public List<string> Edits(IEnumerable<string> changed) =>
        changed.Where(rel => File.Exists(Path.Combine(_game.SourceDir, rel)) ? _known.Add(rel) | true : _known.Remove(rel)).ToList();

    /// <summary>Rebuilds and applies <paramref name="changed"/> (edits from <see cref="Edits"/>, relative to the game folder).</summary>
    public ReloadOutcome Apply(IReadOnlyCollection<string> changed)
    {
        if (changed.Count == 0) return ReloadOutcome.Nothing;
        LastError = null;
        try
        {
            _game.Build();
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            LastError = e.Message;
            EngineLog.Error($"rebuild failed: {e.Message}");
            return ReloadOutcome.BuildFailed;
        }
        bool restart = false;
        foreach (var rel in changed)
        {
            var key = rel.ToLowerInvariant();
            var full = Path.Combine(_game.SourceDir, rel);
            if (!File.Exists(full)) { restart = true; continue; }
            if (key.EndsWith(ScriptSuffix, StringComparison.Ordinal)) restart |= !ReloadScript(key, full);
            else if (key.EndsWith(".png", StringComparison.Ordinal)) restart |= !ReloadTexture(key, full);
            else restart = true;
            if (restart) break;
        }
        if (!restart)
        {
            EngineLog.Info($"live reload: applied {string.Join(", ", changed)}");
            return ReloadOutcome.Applied;
        }
        Restart();
        EngineLog.Info($"live reload: restarted the game for {string.Join(", ", changed)}");
        return ReloadOutcome.Restarted;
    }

    /// <summary>
    /// Runs the script's new text as its module chunk: the functions of the table it returns replace those of
    /// the loaded module table and see that table as their own (fields already there keep their values, new
    /// fields are added), then the module's on_reload() is called.
    /// A module not loaded yet needs nothing (the next require reads the new build). False asks for a restart.
    /// </summary>
    bool ReloadScript(string key, string full)
    {
        if (!LuaManager.IsInst() || LuaManager.Instance.LuaEnv is not { } env) return true;
        var module = ModuleOf(key, LuaManager.Instance.SearchPaths, out var chunkName);
        if (module == null) return true; // not reachable by require: only a restart would run it, and nothing did
        try
        {
            var result = env.DoString(ReloadChunk, "=live reload");
            if (result.Length == 0 || result[0] is not Scripting.LuaFunction reload) return false;
            using (reload) reload.Call(module, File.ReadAllText(full), chunkName);
            return true;
        }
        catch (Scripting.LuaException e)
        {
            // The old functions stay; the error screen shows what is wrong with the new text.
            EngineLog.Exception(e);
            return true;
        }
    }

    /// <summary>The module name under which <paramref name="key"/> is required, and the chunk name the loader gives it.</summary>
    public static string? ModuleOf(string key, IEnumerable<string> searchPaths, out string chunkName)
    {
        foreach (var entry in searchPaths)
        {
            var prefix = entry.Replace('\\', '/').TrimEnd('/');
            var lower = prefix.ToLowerInvariant();
            if (lower.Length > 0 && !key.StartsWith(lower + "/", StringComparison.Ordinal)) continue;
            var rest = lower.Length == 0 ? key : key[(lower.Length + 1)..];
            chunkName = (prefix.Length == 0 ? "" : prefix + "/") + rest;
            return rest[..^ScriptSuffix.Length].Replace('/', '.');
        }
        chunkName = key;
        return null;
    }

    /// <summary>Copies the new pixels into the loaded texture of the same size; false (restart) for another size.</summary>
    static bool ReloadTexture(string key, string full)
    {
        Texture fresh;
        try { fresh = Texture.FromPng(key, File.ReadAllBytes(full)); }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"live reload: {e.Message}");
            return true;
        }
        foreach (var archive in BundleArchive.GetAllLoaded())
        {
            if (archive.LoadedObject(key) is not Texture live || live.IsDestroyed) continue;
            if (live.Width != fresh.Width || live.Height != fresh.Height) return false;
            Buffer.BlockCopy(fresh.Pixels, 0, live.Pixels, 0, live.Pixels.Length);
            live.MarkChanged();
        }
        return true;
    }

    /// <summary>
    /// Soft restart over the new build. The functions scripts registered for every frame belong to the Lua
    /// machine the restart replaces, so their holder goes with it.
    /// </summary>
    public static void Restart()
    {
        var holder = SceneObject.Find(UpdateManager.HolderName);
        if (holder != null) EngineObject.DestroyImmediate(holder);
        EngineLog.FlushRepeats();
        EngineResetManager.Reset();
    }
}
