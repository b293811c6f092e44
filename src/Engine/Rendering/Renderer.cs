namespace Engine.Rendering;

/// <summary>
/// A component that draws. Enabled renderers on active objects draw each frame by sorting layer (in
/// <see cref="SortingLayers"/> order), then in ascending <see cref="sortingOrder"/>, then in the order they were enabled.
/// </summary>
public abstract class Renderer : Component
{
    // Disabled renderers stay listed until the next draw drops them all in one pass, so disabling or
    // destroying many renderers costs the same per renderer whatever their number.
    static readonly List<Listed> _live = new();

    // A listed renderer with its object's transform: the draw loop reaches both without going through the object.
    readonly record struct Listed(Renderer Renderer, Transform Placement);
    static long _nextSeq;
    static int _dropped;
    internal long _seq;
    bool _inRenderList, _drawing;
    Transform? _placement;

    /// <summary>
    /// When set, the renderer draws through the first pass of this material instead of the plain sprite shader;
    /// a material whose pass writes the stencil marks the pixels the renderer covers.
    /// </summary>
    public Material? material;

    /// <summary>The object's transform, kept at hand (an object's transform never changes).</summary>
    internal Transform Placement => _placement ??= SceneObject.Transform;

    int _sortingOrder;
    // The list stays sorted until a key changes: an order or layer set, the layers redefined, a renderer
    // (re-)enabled, or a camera sort axis in use.
    static bool _orderChanged;
    static bool _axisLastFrame;
    static int _layersVersion = -1;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            _orderChanged = true;
        }
    }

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
            _orderChanged = true;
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
        _orderChanged = true;
        if (_inRenderList) return;
        _inRenderList = true;
        _live.Add(new Listed(this, Placement));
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
            _live.RemoveAll(_unlist);
            _dropped = 0;
        }
        if (_live.Count == 0) return;
        // Orders seldom change: only after a key changed does one pass check the order, and only an order found
        // broken is sorted (a sort costs n log n comparisons even on a sorted list).
        var cam = Camera2D.main;
        _sortAxis = cam != null && !cam.IsDestroyed && cam.isActiveAndEnabled && cam.transparencySortMode == TransparencySortMode.CustomAxis
            ? cam.transparencySortAxis : null;
        bool axis = _sortAxis != null;
        if ((_orderChanged || axis || _axisLastFrame || _layersVersion != SortingLayers.Version) && !InOrder(_live)) _live.Sort(_listedOrder);
        _orderChanged = false;
        _axisLastFrame = axis;
        _layersVersion = SortingLayers.Version;
        // The camera mapping is read once per frame, not once per renderer.
        (_camera, _zoom) = Camera2D.Current();
        _frameMapping = true;
        try
        {
            int n = _live.Count;
            for (int i = 0; i < n && i < _live.Count; i++)
            {
                if (i + Ahead < _live.Count) Prefetch(_live[i + Ahead]);
                var r = _live[i].Renderer;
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

    const int Ahead = 8;

    // Renderers and transforms live wherever their objects were made: asking for the next few early lets the
    // memory reads overlap instead of queueing one after another.
    static unsafe void Prefetch(Listed e)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        object r = e.Renderer, t = e.Placement;
        byte* pr = (byte*)System.Runtime.CompilerServices.Unsafe.As<object, nint>(ref r);
        byte* pt = (byte*)System.Runtime.CompilerServices.Unsafe.As<object, nint>(ref t);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(pr);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(pr + 64);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(pt);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(pt + 64);
    }

    static System.Numerics.Vector3 _camera;
    static float _zoom = 1f;
    static bool _frameMapping;

    static bool InOrder(List<Listed> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
            if (_order(span[i - 1].Renderer, span[i].Renderer) > 0) return false;
        return true;
    }

    static System.Numerics.Vector3? _sortAxis; // the main camera's custom sort axis this frame

    static readonly Comparison<Renderer> _order = static (a, b) =>
    {
        int la = a.LayerValue, lb = b.LayerValue;
        if (la != lb) return la.CompareTo(lb);
        if (a._sortingOrder != b._sortingOrder) return a._sortingOrder.CompareTo(b._sortingOrder);
        if (_sortAxis is { } axis)
        {
            // Farther along the axis draws first (behind).
            int d = System.Numerics.Vector3.Dot(b.Placement.position, axis).CompareTo(System.Numerics.Vector3.Dot(a.Placement.position, axis));
            if (d != 0) return d;
        }
        return a._seq.CompareTo(b._seq);
    };

    static readonly Comparison<Listed> _listedOrder = static (a, b) => _order(a.Renderer, b.Renderer);

    static readonly Predicate<Listed> _unlist = static e =>
    {
        var r = e.Renderer;
        if (r._drawing) return false;
        r._inRenderList = false;
        return true;
    };

    internal static void ResetAll()
    {
        _live.Clear();
        _dropped = 0;
        _orderChanged = false;
        _axisLastFrame = false;
        _layersVersion = -1;
    }

    protected System.Numerics.Vector2 ScreenPosition()
    {
        var (cam, zoom) = _frameMapping ? (_camera, _zoom) : Camera2D.Current();
        return Camera2D.Map(cam, zoom, Placement.position);
    }

    protected static float Zoom => _frameMapping ? _zoom : Camera2D.Current().zoom;
}
