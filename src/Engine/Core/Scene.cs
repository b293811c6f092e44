namespace Engine;

/// <summary>A loaded scene: a name, its build index (-1 when not in the build list) and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    /// <summary>The pseudo-scene of objects that survive scene loads.</summary>
    public bool isPersistent { get; }

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        isPersistent = persistent;
    }

    public IReadOnlyList<SceneObject> GetRootObjects() => _roots.Where(o => !o.IsDestroyed).ToArray();

    public override string ToString() => $"Scene '{name}' ({buildIndex})";
}
