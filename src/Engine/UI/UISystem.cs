using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Sets the children's rectangles of its element before they are laid out and drawn.</summary>
public interface ILayoutController
{
    /// <summary><paramref name="ownRect"/> is the element's rectangle in canvas units (y up).</summary>
    void SetLayout(RectF ownRect);
}

/// <summary>
/// The frame's UI work: the live canvases, the walk over their trees (layout, then drawing or hit listing) and
/// the frame hooks that drive drawing and event dispatch.
/// </summary>
internal static class UISystem
{
    static readonly List<Canvas> _canvases = new();
    static long _nextSeq;
    static bool _hooked;

    public static void AddCanvas(Canvas c)
    {
        Hook();
        c._seq = ++_nextSeq;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public static void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Joins the frame (once after every reset, which drops all hooks).</summary>
    public static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        FrameDriver.Render += DrawAll;
        FrameDriver.InputDispatch += Dispatch;
        FrameDriver.Resetting += OnReset;
    }

    static void OnReset()
    {
        _canvases.Clear();
        EventSystem.current = null;
        _hooked = false;
    }

    static void Dispatch()
    {
        var es = EventSystem.current;
        if (es != null && !es.IsDestroyed && es.isActiveAndEnabled) es.Process();
    }

    static readonly Comparison<Canvas> _byOrder = static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._seq.CompareTo(b._seq);
    static readonly List<Canvas> _drawRoots = new(), _hitRoots = new();
    static readonly List<(Graphic g, RectF rect, RectF? clip)> _graphics = new();
    static bool _graphicsBusy;

    /// <summary>Root canvases, lowest order first (later-enabled after earlier at equal order).</summary>
    public static List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>(_canvases.Count);
        RootCanvases(list);
        return list;
    }

    static void RootCanvases(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsDestroyed && c.isActiveAndEnabled && c.isRootCanvas) into.Add(c);
        }
        into.Sort(_byOrder);
    }

    static void DrawAll(DrawList list)
    {
        RootCanvases(_drawRoots);
        for (int i = 0; i < _drawRoots.Count; i++) DrawCanvas(_drawRoots[i], list);
        _drawRoots.Clear();
    }

    public static void DrawCanvas(Canvas canvas, DrawList list)
    {
        float scale = canvas.scaleFactor;
        Walk(canvas.SceneObject, canvas.CanvasRect, scale, list, null, null, true);
    }

    /// <summary>The canvas's graphics in draw order with their screen rectangles and the clip over each.</summary>
    public static void CollectGraphics(Canvas canvas, List<(Graphic g, RectF rect, RectF? clip)> into)
    {
        Walk(canvas.SceneObject, canvas.CanvasRect, canvas.scaleFactor, null, into, null, true);
    }

    /// <summary>
    /// Visits an element: its layout controllers, its graphics, then its children inside its mask's clip. The
    /// element's rectangle is placed in <paramref name="parentRect"/> (a root canvas fills it as given).
    /// </summary>
    static void Walk(SceneObject o, RectF parentRect, float scale, DrawList? draw, List<(Graphic, RectF, RectF?)>? hits, RectF? clip, bool placed)
    {
        if (o.IsDestroyed || !o.activeSelf) return;
        var t = o.Transform;
        var rt = t as RectTransform;
        RectF rect = placed || rt == null ? parentRect : rt.Place(parentRect);
        var comps = o.Components;
        bool laidOut = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc && comps[i].isActiveAndEnabled)
            {
                try { lc.SetLayout(rect); }
                catch (Exception e) { EngineLog.Exception(e); }
                laidOut = true;
            }
        if (laidOut && !placed && rt != null) rect = rt.Place(parentRect); // a controller may have sized its own element

        var screen = new RectF(rect.x * scale, Screen.height - rect.yMax * scale, rect.width * scale, rect.height * scale);
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Mask m && m.isActiveAndEnabled) mask = m;
            if (c is not Graphic g || !g.isActiveAndEnabled) continue;
            if (draw != null)
            {
                try { g.OnDraw(draw, screen, scale); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            else hits?.Add((g, screen, clip));
        }
        if (t.childCount == 0) return;
        RectF? childClip = clip;
        if (mask != null)
        {
            childClip = clip is RectF outer ? outer.Intersect(screen) : screen;
            draw?.PushClip(screen);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i].SceneObject, rect, scale, draw, hits, childClip, false);
        if (mask != null) draw?.PopClip();
    }

    /// <summary>Every raycast target under <paramref name="screen"/>, top-most first.</summary>
    public static void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        Raycast(screen, results, false);
    }

    static bool _rootsBusy;

    /// <summary>
    /// As <see cref="Raycast(Vector2, List{RaycastResult})"/>; <paramref name="reuse"/> fills the list with each
    /// graphic's own result record, rewritten by the next reusing raycast (the event system's per-frame hits).
    /// </summary>
    internal static void Raycast(Vector2 screen, List<RaycastResult> results, bool reuse)
    {
        bool own = !_rootsBusy;
        var canvases = own ? _hitRoots : new List<Canvas>();
        _rootsBusy = true;
        try
        {
            RootCanvases(canvases);
            for (int ci = canvases.Count - 1; ci >= 0; ci--) RaycastCanvas(canvases[ci], screen, results, reuse);
        }
        finally
        {
            canvases.Clear();
            if (own) _rootsBusy = false;
        }
    }

    /// <summary>The raycast targets of one canvas under <paramref name="screen"/>, top-most first, appended.</summary>
    public static void RaycastCanvas(Canvas canvas, Vector2 screen, List<RaycastResult> results, bool reuse = false)
    {
        // The graphics list is reused; a raycast started from inside a hit test gets a fresh one.
        bool own = !_graphicsBusy;
        var graphics = own ? _graphics : new List<(Graphic g, RectF rect, RectF? clip)>();
        _graphicsBusy = true;
        try
        {
            graphics.Clear();
            CollectGraphics(canvas, graphics);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var (g, rect, clip) = graphics[i];
                if (!g.raycastTarget) continue;
                if (clip is RectF cr && !cr.Contains(screen)) continue;
                bool hit;
                try { hit = g.HitTest(screen, rect); }
                catch (Exception e) { EngineLog.Exception(e); continue; }
                if (!hit) continue;
                results.Add(RaycastResult.For(g, canvas, i, results.Count, screen, reuse));
            }
        }
        finally
        {
            graphics.Clear();
            if (own) _graphicsBusy = false;
        }
    }
}
