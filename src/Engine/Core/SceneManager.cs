using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Something besides the build list that can supply a scene by name (an opened archive, say).</summary>
public interface ISceneSource
{
    /// <summary>The scene file text for this name, or null when this source has no such scene.</summary>
    string? FindScene(string name);
}

/// <summary>
/// The build list (index 0 is the launch scene) and scene loading. A load replaces every loaded scene at the
/// end of the current frame: the old objects' destroy handlers run first, persistent objects stay.
/// </summary>
public static class SceneManager
{
    static readonly List<string> _buildList = new();
    static readonly List<ISceneSource> _sources = new();
    static (string? name, int index)? _pending;

    public static IReadOnlyList<string> buildList => _buildList;
    public static int sceneCountInBuildSettings => _buildList.Count;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static Scene? activeScene => World.Scenes.Count == 0 ? null : World.Scenes[^1];
    public static IReadOnlyList<Scene> loadedScenes => World.Scenes;
    public static bool isLoadPending => _pending != null;

    /// <summary>Sets the build list: scene file paths, index 0 first.</summary>
    public static void SetBuildList(IEnumerable<string> sceneFiles)
    {
        _buildList.Clear();
        _buildList.AddRange(sceneFiles.Select(Path.GetFullPath));
    }

    public static void AddSource(ISceneSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public static void RemoveSource(ISceneSource source) => _sources.Remove(source);

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"scene index {buildIndex} is not in the build list ({_buildList.Count} scenes)");
        _pending = (null, buildIndex);
    }

    public static void LoadScene(string name)
    {
        if (!CanLoad(name)) throw new ArgumentException($"Scene '{name}' couldn't be loaded: it is neither in the build list nor in an opened archive");
        _pending = (name, -1);
    }

    public static bool CanLoad(string name) => BuildIndexOf(name) >= 0 || _sources.Any(s => s.FindScene(name) != null);

    public static int BuildIndexOf(string name)
    {
        for (int i = 0; i < _buildList.Count; i++)
            if (SceneNameOf(_buildList[i]).Equals(name, StringComparison.OrdinalIgnoreCase)
                || _buildList[i].Equals(name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>"Assets/Scenes/Game.scene.json" → "Game".</summary>
    public static string SceneNameOf(string path)
    {
        var n = Path.GetFileName(path);
        int dot = n.IndexOf('.');
        return dot > 0 ? n[..dot] : n;
    }

    /// <summary>Performs a pending load; the frame driver calls this at the end of a frame.</summary>
    internal static void ApplyPending()
    {
        if (_pending is not { } p) return;
        _pending = null;
        string text, name;
        int index = p.index;
        if (p.name == null)
        {
            var path = _buildList[index];
            text = File.ReadAllText(path);
            name = SceneNameOf(path);
        }
        else
        {
            index = BuildIndexOf(p.name);
            if (index >= 0)
            {
                text = File.ReadAllText(_buildList[index]);
                name = SceneNameOf(_buildList[index]);
            }
            else
            {
                text = _sources.Select(s => s.FindScene(p.name)).FirstOrDefault(t => t != null)
                    ?? throw new InvalidOperationException($"Scene '{p.name}' disappeared before it could be loaded");
                name = p.name;
            }
        }
        World.UnloadAllScenes();
        var scene = World.AddScene(name, index);
        Build(scene, text, name);
        var loaded = sceneLoaded;
        try { loaded?.Invoke(scene); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    static void Build(Scene scene, string text, string source)
    {
        try
        {
            var root = ObjectTree.Parse(text, source);
            if (root["objects"] is JsonArray objects) ObjectTree.Build(objects, scene, null, source);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Scene '{source}' failed to load: {e.Message}");
        }
    }

    internal static void Reset()
    {
        _buildList.Clear();
        _sources.Clear();
        _pending = null;
        sceneLoaded = null;
    }
}
