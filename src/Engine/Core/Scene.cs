namespace Engine;

/// <summary>A loaded scene: a name, its build index (-1 when not in the build list) and its root objects.</summary>
public sealed class Scene
{
    // Root objects in order; a removed root leaves a hole (its slot is null) until the list is compacted, so
    // removing a root costs the same whatever the number of roots.
    readonly List<SceneObject?> _roots = new();
    int _holes;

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

    public IReadOnlyList<SceneObject> GetRootObjects()
    {
        var list = new List<SceneObject>(_roots.Count - _holes);
        foreach (var o in _roots)
            if (o != null && !o.IsDestroyed) list.Add(o);
        return list;
    }

    internal int RootCount => _roots.Count - _holes;

    /// <summary>The roots as they are now (holes left out), safe to walk while roots change.</summary>
    internal SceneObject[] RootsSnapshot()
    {
        var a = new SceneObject[_roots.Count - _holes];
        int i = 0;
        foreach (var o in _roots)
            if (o != null) a[i++] = o;
        return a;
    }

    internal void AddRoot(SceneObject o)
    {
        o._rootSlot = _roots.Count;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        int slot = o._rootSlot;
        if (slot < 0 || slot >= _roots.Count || _roots[slot] != o) return;
        o._rootSlot = -1;
        if (slot == _roots.Count - 1) _roots.RemoveAt(slot);
        else
        {
            _roots[slot] = null;
            _holes++;
            if (_holes > 64 && _holes * 2 > _roots.Count) Compact();
        }
    }

    internal int IndexOfRoot(SceneObject o)
    {
        if (o._rootSlot < 0 || _roots[o._rootSlot] != o) return -1;
        Compact();
        return o._rootSlot;
    }

    internal void MoveRoot(SceneObject o, int index)
    {
        if (IndexOfRoot(o) < 0) return;
        _roots.RemoveAt(o._rootSlot);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        Renumber(0);
    }

    void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _roots.Count; r++)
        {
            var o = _roots[r];
            if (o == null) continue;
            _roots[w++] = o;
        }
        _roots.RemoveRange(w, _roots.Count - w);
        _holes = 0;
        Renumber(0);
    }

    void Renumber(int from)
    {
        for (int i = from; i < _roots.Count; i++) _roots[i]!._rootSlot = i;
    }

    public override string ToString() => $"Scene '{name}' ({buildIndex})";
}
