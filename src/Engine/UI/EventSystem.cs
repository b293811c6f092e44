using System.Buffers;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer (mouse = single touch) into UI events once a frame, before the fixed steps: raycast into the
/// canvases and then the 2D colliders of any <see cref="Physics2DRaycaster"/>, enter/exit for the objects under the pointer, per button down/up/click to the nearest handler at or
/// above the top-most hit, begin-drag/drag/end-drag/drop, scroll, and keyboard focus (the selected object). A
/// canvas creates one when the scene has none. A steady frame allocates nothing.
/// </summary>
public sealed class EventSystem : Component
{
    public static EventSystem? current { get; internal set; }

    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public int pixelDragThreshold = 5;

    // One record per button: 0 left (the touch), 1 right, 2 middle; they share position and hover state.
    readonly PointerEventData[] _buttons = { new() { button = 0 }, new() { button = 1 }, new() { button = 2 } };
    readonly List<RaycastResult> _hits = new();
    readonly List<SceneObject> _chain = new();
    readonly List<SceneObject> _left = new();
    readonly EventData _selectData = new();
    SceneObject? _selected;
    bool _firstFrame = true;
    bool _overGraphic;

    public PointerEventData pointer => _buttons[0];
    /// <summary>The pointer record of a button (0 left, 1 right, 2 middle).</summary>
    public PointerEventData GetPointer(int button) => _buttons[Math.Clamp(button, 0, 2)];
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

    /// <summary>
    /// Every raycast target under a screen point (pixels, y down), top-most first: the canvases' graphics, then the
    /// 2D colliders of the enabled <see cref="Physics2DRaycaster"/>s.
    /// </summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        RaycastInto(screenPosition, list, false);
        return list;
    }

    static void RaycastInto(Vector2 screen, List<RaycastResult> results, bool reuse)
    {
        UISystem.Raycast(screen, results, reuse);
        Physics2DRaycaster.RaycastAll(screen, results, reuse);
    }

    public List<RaycastResult> RaycastAll(float x, float y) => RaycastAll(new Vector2(x, y));

    /// <summary>Fills <paramref name="results"/> (cleared first) with the targets under the event's position.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        RaycastInto(eventData.position, results, false);
    }

    /// <summary>True when the pointer is over a UI raycast target (a graphic; a 2D collider does not count).</summary>
    public bool IsPointerOverUI() => _overGraphic && _buttons[0].pointerEnter != null && !_buttons[0].pointerEnter!.IsDestroyed;

    /// <summary>Moves keyboard focus: deselect the old object, select the new one (null for none).</summary>
    public void SetSelected(SceneObject? target)
    {
        if (EngineObject.IsNull(target)) target = null;
        var old = EngineObject.IsNull(_selected) ? null : _selected;
        if (old == target) return;
        _selected = target;
        var data = new EventData { eventSystem = this };
        if (old != null) Send(old, Ev.Deselect, data);
        if (target != null) Send(target, Ev.Select, data);
    }

    /// <summary>One frame of pointer and keyboard dispatch; the frame calls it, tests may too.</summary>
    public void Process()
    {
        var pos = Input.mousePosition;
        var delta = _firstFrame ? Vector2.Zero : pos - _buttons[0].position;
        _firstFrame = false;
        foreach (var b in _buttons)
        {
            b.eventSystem = this;
            b.delta = delta;
            b.position = pos;
            b.scrollDelta = Input.mouseScroll;
            b.used = false;
        }

        _hits.Clear();
        RaycastInto(pos, _hits, reuse: true);
        _overGraphic = _hits.Count > 0 && _hits[0].graphic != null;
        var top = _hits.Count > 0 ? _hits[0].sceneObject : null;
        var topHit = _hits.Count > 0 ? _hits[0] : null;
        foreach (var b in _buttons) b.pointerCurrentRaycast = topHit;
        EnterExit(top);

        for (int i = 0; i < _buttons.Length; i++) ProcessButton(_buttons[i], top);

        var left = _buttons[0];
        if (left.scrollDelta != 0 && top != null) Execute<IScrollHandler>(top, Ev.Scroll, left);

        var sel = currentSelectedObject;
        if (sel != null)
        {
            _selectData.eventSystem = this;
            _selectData.used = false;
            Send(sel, Ev.UpdateSelected, _selectData);
        }
    }

    void ProcessButton(PointerEventData p, SceneObject? top)
    {
        int button = p.button;
        var pos = p.position;
        if (Input.GetMouseButtonDown(button))
        {
            p.pressPosition = pos;
            p.pointerPressRaycast = p.pointerCurrentRaycast;
            p.rawPointerPress = top;
            p.eligibleForClick = true;
            p.dragging = false;
            if (button == 0) SetSelected(FindHandler<ISelectHandler>(top));
            var press = Execute<IPointerDownHandler>(top, Ev.Down, p) ?? FindHandler<IPointerClickHandler>(top);
            p.pointerPress = press;
            p.pointerDrag = FindHandler<IDragHandler>(top);
        }
        else if (Input.GetMouseButton(button) && p.pointerDrag != null && !p.pointerDrag.IsDestroyed)
        {
            if (!p.dragging && (pos - p.pressPosition).Length() >= pixelDragThreshold)
            {
                p.dragging = true;
                Send(p.pointerDrag, Ev.BeginDrag, p);
                if (p.pointerPress != p.pointerDrag && p.pointerPress != null)
                {
                    // The drag belongs to another object (a scroll view under a button): the press is cancelled.
                    Send(p.pointerPress, Ev.Up, p);
                    p.eligibleForClick = false;
                    p.pointerPress = null;
                }
            }
            if (p.dragging && p.delta != Vector2.Zero && p.pointerDrag != null) Send(p.pointerDrag, Ev.Drag, p);
        }

        if (Input.GetMouseButtonUp(button))
        {
            var press = p.pointerPress;
            if (press != null && !press.IsDestroyed) Send(press, Ev.Up, p);
            var clickHandler = FindHandler<IPointerClickHandler>(top);
            if (press != null && !press.IsDestroyed && press == clickHandler && p.eligibleForClick)
            {
                float now = EngineTime.unscaledTime;
                p.clickCount = now - p.clickTime < 0.3f ? p.clickCount + 1 : 1;
                p.clickTime = now;
                Send(press, Ev.Click, p);
            }
            else if (p.dragging && top != null) Execute<IDropHandler>(top, Ev.Drop, p);
            if (p.dragging && p.pointerDrag != null && !p.pointerDrag.IsDestroyed)
                Send(p.pointerDrag, Ev.EndDrag, p);
            p.pointerPress = null;
            p.pointerDrag = null;
            p.dragging = false;
            p.eligibleForClick = false;
        }
    }

    void EnterExit(SceneObject? top)
    {
        _chain.Clear();
        for (var t = top?.Transform; t != null; t = t.parent) _chain.Add(t.SceneObject);
        var hovered = _buttons[0].hovered;
        if (_chain.Count == hovered.Count)
        {
            bool same = true;
            for (int i = 0; i < _chain.Count && same; i++) same = _chain[i] == hovered[i];
            if (same) { SetEnter(top); return; }
        }
        // Exit what the pointer left, deepest first; then enter what it reached, outermost first.
        _left.Clear();
        _left.AddRange(hovered);
        var p = _buttons[0];
        foreach (var o in _left)
            if (!_chain.Contains(o) && !o.IsDestroyed) Send(o, Ev.Exit, p);
        for (int i = _chain.Count - 1; i >= 0; i--)
            if (!_left.Contains(_chain[i])) Send(_chain[i], Ev.Enter, p);
        foreach (var b in _buttons)
        {
            b.hovered.Clear();
            b.hovered.AddRange(_chain);
        }
        SetEnter(top);
    }

    void SetEnter(SceneObject? top)
    {
        foreach (var b in _buttons) b.pointerEnter = top;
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
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].isActiveAndEnabled && handlerType.IsInstanceOfType(comps[i])) return t.SceneObject;
        }
        return null;
    }

    static bool HasHandler<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    enum Ev { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Drop, Scroll, Select, Deselect, UpdateSelected }

    /// <summary>Sends to the nearest handler at or above <paramref name="o"/>; returns the object that took it.</summary>
    static SceneObject? Execute<T>(SceneObject? o, Ev ev, EventData data) where T : class, IEventHandler
    {
        var target = FindHandler<T>(o);
        if (target != null) Send(target, ev, data);
        return target;
    }

    /// <summary>
    /// Calls every enabled handler of this kind on one object, over a snapshot of its components (handlers may add
    /// or remove components); a handler that throws is logged.
    /// </summary>
    static void Send(SceneObject o, Ev ev, EventData data)
    {
        var comps = o.Components;
        int n = comps.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
        try
        {
            for (int i = 0; i < n; i++) snapshot[i] = comps[i];
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (!c.isActiveAndEnabled) continue;
                try { Call(c, ev, data); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    static void Call(Component c, Ev ev, EventData data)
    {
        var p = data as PointerEventData;
        switch (ev)
        {
            case Ev.Enter: if (c is IPointerEnterHandler a) a.OnPointerEnter(p!); break;
            case Ev.Exit: if (c is IPointerExitHandler b) b.OnPointerExit(p!); break;
            case Ev.Down: if (c is IPointerDownHandler d) d.OnPointerDown(p!); break;
            case Ev.Up: if (c is IPointerUpHandler u) u.OnPointerUp(p!); break;
            case Ev.Click: if (c is IPointerClickHandler k) k.OnPointerClick(p!); break;
            case Ev.BeginDrag: if (c is IBeginDragHandler bd) bd.OnBeginDrag(p!); break;
            case Ev.Drag: if (c is IDragHandler dr) dr.OnDrag(p!); break;
            case Ev.EndDrag: if (c is IEndDragHandler ed) ed.OnEndDrag(p!); break;
            case Ev.Drop: if (c is IDropHandler dp) dp.OnDrop(p!); break;
            case Ev.Scroll: if (c is IScrollHandler s) s.OnScroll(p!); break;
            case Ev.Select: if (c is ISelectHandler se) se.OnSelect(data); break;
            case Ev.Deselect: if (c is IDeselectHandler de) de.OnDeselect(data); break;
            case Ev.UpdateSelected: if (c is IUpdateSelectedHandler us) us.OnUpdateSelected(data); break;
        }
    }
}
