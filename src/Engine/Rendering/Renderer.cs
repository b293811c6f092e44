namespace Engine.Rendering;

/// <summary>
/// A component that draws. Enabled renderers on active objects draw each frame by sorting layer (in
/// <see cref="SortingLayers"/> order), then in ascending <see cref="sortingOrder"/>, then in the order they were enabled.
/// </summary>
public abstract class Renderer : Component
{
    // Disabled renderers stay listed until the next draw drops them all in one pass, so disabling or
    // destroying many renderers costs the same per renderer whatever their number.
    static readonly List<Renderer> _live = new();
    static long _nextSeq;
    static int _dropped;
    internal long _seq;
    bool _inRenderList, _drawing;

    public int sortingOrder;
    /// <summary>
    /// When set, the renderer draws through the first pass of this material instead of the plain sprite shader;
    /// a material whose pass writes the stencil marks the pixels the renderer covers.
    /// </summary>
    public Material? material;

    string _sortingLayerName = SortingLayers.Default;
    int _layerValue, _layerVersion = -1;

    /// <summary>The sorting layer by name; a name that is not defined sorts with the default layer.</summary>
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? SortingLayers.Default;
            _layerVersion = -1;
        }
    }

    int LayerValue
    {
        get
        {
            if (_layerVersion != SortingLayers.Version)
            {
                _layerValue = SortingLayers.ValueOf(_sortingLayerName);
                _layerVersion = SortingLayers.Version;
            }
            return _layerValue;
        }
    }

    protected internal override void OnEnable()
    {
        _seq = ++_nextSeq;
        _drawing = true;
        if (_inRenderList) return;
        _inRenderList = true;
        _live.Add(this);
    }

    protected internal override void OnDisable()
    {
        _drawing = false;
        _dropped++;
    }

    /// <summary>Adds this renderer's commands; positions come from the transform through the camera mapping.</summary>
    public abstract void Draw(DrawList list);

    internal static void DrawAll(DrawList list)
    {
        if (_dropped > 0)
        {
            _live.RemoveAll(Unlist);
            _dropped = 0;
        }
        if (_live.Count == 0) return;
        // Orders may change at any time, but seldom do: one pass finds whether they did, and only then is the
        // list sorted (a sort costs n log n comparisons even on a sorted list).
        var cam = Camera2D.main;
        _sortAxis = cam != null && !cam.IsDestroyed && cam.isActiveAndEnabled && cam.transparencySortMode == TransparencySortMode.CustomAxis
            ? cam.transparencySortAxis : null;
        if (!InOrder(_live)) _live.Sort(Order);
        // The camera mapping is read once per frame, not once per renderer.
        (_camera, _zoom) = Camera2D.Current();
        _frameMapping = true;
        try
        {
            int n = _live.Count;
            for (int i = 0; i < n && i < _live.Count; i++)
            {
                var r = _live[i];
                if (!r._drawing || r.IsDestroyed || !r.isActiveAndEnabled) continue;
                var m = r.material is { IsDestroyed: false } live ? live.State : null;
                if (m is null)
                {
                    try { r.Draw(list); }
                    catch (Exception e) { EngineLog.Exception(e); }
                    continue;
                }
                list.BeginMaterial(m, 0);
                try { r.Draw(list); }
                catch (Exception e) { EngineLog.Exception(e); }
                finally { list.EndMaterial(); }
            }
        }
        finally { _frameMapping = false; }
    }

    static System.Numerics.Vector3 _camera;
    static float _zoom = 1f;
    static bool _frameMapping;

    static bool InOrder(List<Renderer> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
            if (Order(span[i - 1], span[i]) > 0) return false;
        return true;
    }

    static System.Numerics.Vector3? _sortAxis; // the main camera's custom sort axis this frame

    static readonly Comparison<Renderer> Order = static (a, b) =>
    {
        int la = a.LayerValue, lb = b.LayerValue;
        if (la != lb) return la.CompareTo(lb);
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        if (_sortAxis is { } axis)
        {
            // Farther along the axis draws first (behind).
            int d = System.Numerics.Vector3.Dot(b.Transform.position, axis).CompareTo(System.Numerics.Vector3.Dot(a.Transform.position, axis));
            if (d != 0) return d;
        }
        return a._seq.CompareTo(b._seq);
    };

    static readonly Predicate<Renderer> Unlist = static r =>
    {
        if (r._drawing) return false;
        r._inRenderList = false;
        return true;
    };

    internal static void ResetAll()
    {
        _live.Clear();
        _dropped = 0;
    }

    protected System.Numerics.Vector2 ScreenPosition()
    {
        var (cam, zoom) = _frameMapping ? (_camera, _zoom) : Camera2D.Current();
        return Camera2D.Map(cam, zoom, Transform.position);
    }

    protected static float Zoom => _frameMapping ? _zoom : Camera2D.Current().zoom;
}
