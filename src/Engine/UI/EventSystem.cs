using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer (mouse = single touch) into UI events once a frame, before the fixed steps: raycast into the
/// canvases, enter/exit for the objects under the pointer, down/up/click to the nearest handler at or above the
/// top-most hit, begin-drag/drag/end-drag/drop, scroll, and keyboard focus (the selected object). A canvas
/// creates one when the scene has none.
/// </summary>
public sealed class EventSystem : Component
{
    public static EventSystem? current { get; internal set; }

    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public int pixelDragThreshold = 5;

    readonly PointerEventData _pointer = new();
    readonly List<RaycastResult> _hits = new();
    readonly List<SceneObject> _chain = new();
    SceneObject? _selected;
    bool _firstFrame = true;

    public PointerEventData pointer => _pointer;
    public SceneObject? currentSelectedObject => EngineObject.IsNull(_selected) ? null : _selected;

    /// <summary>Finds the scene's event system, or creates one (as a root of <paramref name="scene"/>).</summary>
    public static EventSystem EnsureExists(Scene? scene = null)
    {
        if (current != null && !current.IsDestroyed) return current;
        if (SceneObject.FindFirstOfType(typeof(EventSystem), includeInactive: true) is EventSystem found) return found;
        var so = scene != null && scene.isLoaded ? new SceneObject("EventSystem", scene) : new SceneObject("EventSystem");
        return so.AddComponent<EventSystem>();
    }

    protected internal override void OnEnable()
    {
        UISystem.Hook();
        if (current == null || current.IsDestroyed || !current.isActiveAndEnabled) current = this;
    }

    protected internal override void OnDisable()
    {
        if (current == this) current = null;
        SetSelected(null);
    }

    /// <summary>Every raycast target under a screen point (pixels, y down), top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        UISystem.Raycast(screenPosition, list);
        return list;
    }

    public List<RaycastResult> RaycastAll(float x, float y) => RaycastAll(new Vector2(x, y));

    /// <summary>Fills <paramref name="results"/> (cleared first) with the targets under the event's position.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        UISystem.Raycast(eventData.position, results);
    }

    /// <summary>True when the pointer is over a raycast target.</summary>
    public bool IsPointerOverUI() => _pointer.pointerEnter != null && !_pointer.pointerEnter.IsDestroyed;

    /// <summary>Moves keyboard focus: deselect the old object, select the new one (null for none).</summary>
    public void SetSelected(SceneObject? target)
    {
        if (EngineObject.IsNull(target)) target = null;
        var old = EngineObject.IsNull(_selected) ? null : _selected;
        if (old == target) return;
        _selected = target;
        var data = new EventData { eventSystem = this };
        if (old != null) Send<IDeselectHandler>(old, h => h.OnDeselect(data));
        if (target != null) Send<ISelectHandler>(target, h => h.OnSelect(data));
    }

    /// <summary>One frame of pointer and keyboard dispatch; the frame calls it, tests may too.</summary>
    public void Process()
    {
        var p = _pointer;
        p.eventSystem = this;
        var pos = Input.mousePosition;
        p.delta = _firstFrame ? Vector2.Zero : pos - p.position;
        _firstFrame = false;
        p.position = pos;
        p.scrollDelta = Input.mouseScroll;
        p.button = 0;
        p.used = false;

        _hits.Clear();
        UISystem.Raycast(pos, _hits);
        var top = _hits.Count > 0 ? _hits[0].sceneObject : null;
        p.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        EnterExit(top);

        if (Input.GetMouseButtonDown(0))
        {
            p.pressPosition = pos;
            p.pointerPressRaycast = p.pointerCurrentRaycast;
            p.rawPointerPress = top;
            p.eligibleForClick = true;
            p.dragging = false;
            SetSelected(FindHandler<ISelectHandler>(top));
            var press = Execute<IPointerDownHandler>(top, h => h.OnPointerDown(p)) ?? FindHandler<IPointerClickHandler>(top);
            p.pointerPress = press;
            p.pointerDrag = FindHandler<IDragHandler>(top);
        }
        else if (Input.GetMouseButton(0) && p.pointerDrag != null && !p.pointerDrag.IsDestroyed)
        {
            if (!p.dragging && (pos - p.pressPosition).Length() >= pixelDragThreshold)
            {
                p.dragging = true;
                Send<IBeginDragHandler>(p.pointerDrag, h => h.OnBeginDrag(p));
                if (p.pointerPress != p.pointerDrag && p.pointerPress != null)
                {
                    // The drag belongs to another object (a scroll view under a button): the press is cancelled.
                    Send<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
                    p.eligibleForClick = false;
                    p.pointerPress = null;
                }
            }
            if (p.dragging && p.delta != Vector2.Zero) Send<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));
        }

        if (Input.GetMouseButtonUp(0))
        {
            var press = p.pointerPress;
            if (press != null && !press.IsDestroyed) Send<IPointerUpHandler>(press, h => h.OnPointerUp(p));
            var clickHandler = FindHandler<IPointerClickHandler>(top);
            if (press != null && !press.IsDestroyed && press == clickHandler && p.eligibleForClick)
            {
                float now = EngineTime.unscaledTime;
                p.clickCount = now - p.clickTime < 0.3f ? p.clickCount + 1 : 1;
                p.clickTime = now;
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(p));
            }
            else if (p.dragging && top != null) Execute<IDropHandler>(top, h => h.OnDrop(p));
            if (p.dragging && p.pointerDrag != null && !p.pointerDrag.IsDestroyed)
                Send<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
            p.pointerPress = null;
            p.pointerDrag = null;
            p.dragging = false;
            p.eligibleForClick = false;
        }

        if (p.scrollDelta != 0 && top != null) Execute<IScrollHandler>(top, h => h.OnScroll(p));

        var sel = currentSelectedObject;
        if (sel != null)
        {
            var data = new EventData { eventSystem = this };
            Send<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(data));
        }
    }

    void EnterExit(SceneObject? top)
    {
        var p = _pointer;
        _chain.Clear();
        for (var t = top?.Transform; t != null; t = t.parent) _chain.Add(t.SceneObject);
        // Exit what the pointer left, deepest first; then enter what it reached, outermost first.
        foreach (var o in p.hovered.ToArray())
            if (!_chain.Contains(o) && !o.IsDestroyed) Send<IPointerExitHandler>(o, h => h.OnPointerExit(p));
        for (int i = _chain.Count - 1; i >= 0; i--)
            if (!p.hovered.Contains(_chain[i])) Send<IPointerEnterHandler>(_chain[i], h => h.OnPointerEnter(p));
        p.hovered.Clear();
        p.hovered.AddRange(_chain);
        p.pointerEnter = top;
    }

    /// <summary>The nearest object at or above <paramref name="o"/> with an enabled component handling <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? o) where T : class, IEventHandler
    {
        for (var t = o?.Transform; t != null; t = t.parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Script form of <see cref="FindHandler{T}"/>: the handler interface given as a type.</summary>
    public static SceneObject? FindHandler(Type handlerType, SceneObject? o)
    {
        for (var t = o?.Transform; t != null; t = t.parent)
            foreach (var c in t.SceneObject.Components)
                if (c.isActiveAndEnabled && handlerType.IsInstanceOfType(c)) return t.SceneObject;
        return null;
    }

    static bool HasHandler<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components)
            if (c is T && c.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Sends to the nearest handler at or above <paramref name="o"/>; returns the object that took it.</summary>
    static SceneObject? Execute<T>(SceneObject? o, Action<T> call) where T : class, IEventHandler
    {
        var target = FindHandler<T>(o);
        if (target != null) Send(target, call);
        return target;
    }

    /// <summary>Calls every enabled handler of this kind on one object; a handler that throws is logged.</summary>
    static void Send<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.isActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
