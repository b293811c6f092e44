using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Lets a UI element be dragged around its canvas with the primary button (optionally kept inside
/// <see cref="limitTransform"/>), reports the drag's begin, steps and end, and at the end what it was dropped
/// on: the UI elements under the pointer, top-most first.
/// </summary>
public sealed class DragEventTrigger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Carries the pointer event.</summary>
    public sealed class DragEvent : UIEvent<PointerEventData> { }
    /// <summary>Carries the scene objects under the pointer at the drop (a list reused by the next drop).</summary>
    public sealed class DropEvent : UIEvent<List<SceneObject>> { }

    public bool dragMove = true;
    public RectTransform? limitTransform;
    public Vector2 minOffset, maxOffset;
    public Vector2 pos, mousePos;
    public RectTransform? canvasTf;
    public GraphicRaycaster? m_RayCaster;
    public bool dragging;
    public bool drop = true;

    readonly List<RaycastResult> _results = new();
    readonly List<SceneObject> _hits = new();
    readonly Vector3[] _corners = new Vector3[4];

    public DragEvent m_OnBeginDrag { get; } = new();
    public DragEvent m_OnDrag { get; } = new();
    public DragEvent m_OnEndDrag { get; } = new();
    public DropEvent m_OnDrop { get; } = new();
    public DragEvent onBeginDrag => m_OnBeginDrag;
    public DragEvent onDrag => m_OnDrag;
    public DragEvent onEndDrag => m_OnEndDrag;
    public DropEvent onDrop => m_OnDrop;

    RectTransform? Rect => Transform as RectTransform;

    protected override void OnStart()
    {
        var canvas = Transform.parent?.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            EngineLog.Error(string.Format("DragEventTrigger:{0} can't found Canvas in it's Parent: {1}", Transform, Transform.parent));
            return;
        }
        canvasTf = canvas.Transform as RectTransform;
        m_RayCaster = canvas.SceneObject.GetComponent<GraphicRaycaster>();
    }

    public void Start() => OnStart();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != 0 || !isActiveAndEnabled) return;
        dragging = true;
        pos = Rect?.anchoredPosition ?? Vector2.Zero;
        if (canvasTf != null) mousePos = canvasTf.ScreenToLocalPoint(eventData.position);
        m_OnBeginDrag.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != 0 || !isActiveAndEnabled || !dragging) return;
        var rt = Rect;
        if (dragMove && rt != null && canvasTf != null)
        {
            var local = canvasTf.ScreenToLocalPoint(eventData.position);
            rt.anchoredPosition = pos + (local - mousePos);
            if (limitTransform != null && !limitTransform.IsDestroyed)
            {
                limitTransform.GetWorldCorners(_corners);
                minOffset = new Vector2(_corners[0].X, _corners[0].Y);
                maxOffset = new Vector2(_corners[2].X, _corners[2].Y);
                var p = rt.pivotPosition;
                rt.pivotPosition = new Vector3(Math.Clamp(p.X, minOffset.X, MathF.Max(minOffset.X, maxOffset.X)),
                    Math.Clamp(p.Y, minOffset.Y, MathF.Max(minOffset.Y, maxOffset.Y)), p.Z);
            }
        }
        m_OnDrag.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != 0 || !dragging) return;
        dragging = false;
        if (!isActiveAndEnabled) return;
        m_OnEndDrag.Invoke(eventData);
        if (drop) m_OnDrop.Invoke(Raycast(eventData));
    }

    /// <summary>
    /// The UI elements under the pointer, in the raycaster's order (top-most first). The same list comes back
    /// every time, overwritten by the next call. Without a raycaster on the canvas every canvas is asked.
    /// </summary>
    public List<SceneObject> Raycast(PointerEventData eventData)
    {
        _results.Clear();
        if (m_RayCaster != null && !m_RayCaster.IsDestroyed) m_RayCaster.Raycast(eventData, _results);
        else EventSystem.current?.RaycastAll(eventData, _results);
        _hits.Clear();
        foreach (var r in _results) _hits.Add(r.sceneObject);
        return _hits;
    }

    /// <summary>Ends the current drag without any further events.</summary>
    public void StopDrag() => dragging = false;

    protected override void OnDisable() => dragging = false;
}

/// <summary>Reports only the end of a drag (of any button) on its element.</summary>
public sealed class DragEndEventTrigger : Component, IEndDragHandler
{
    /// <summary>Carries the pointer event.</summary>
    public sealed class DragEvent : UIEvent<PointerEventData> { }

    public DragEvent m_OnEndDrag { get; } = new();
    public DragEvent onEndDrag => m_OnEndDrag;

    public void OnEndDrag(PointerEventData eventData) => m_OnEndDrag.Invoke(eventData);
}

/// <summary>
/// Reports a press on its element (<see cref="onPressStart"/>, then <see cref="onPress"/>), repeats
/// <see cref="onPress"/> every <see cref="interval"/> seconds of game time while held, and reports the end
/// (<see cref="onPressEnd"/>) on release, when the pointer leaves, or when the component is enabled or disabled.
/// </summary>
public sealed class PressEventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Seconds between repeats while held; 0 or less: no repeat.</summary>
    public float interval = 0.1f;
    public bool isPointDown;
    public float lastInvokeTime;

    public UIEvent m_OnPressStart { get; } = new();
    public UIEvent m_OnPress { get; } = new();
    public UIEvent m_OnPressEnd { get; } = new();
    public UIEvent onPressStart => m_OnPressStart;
    public UIEvent onPress => m_OnPress;
    public UIEvent onPressEnd => m_OnPressEnd;

    public void OnPointerDown(PointerEventData eventData)
    {
        m_OnPressStart.Invoke();
        m_OnPress.Invoke();
        isPointDown = true;
        lastInvokeTime = EngineTime.time;
    }

    protected override void OnUpdate()
    {
        // At most one repeat a frame, counted from when it fired: late frames are not made up.
        float now = EngineTime.time;
        if (isPointDown && interval > 0 && now - lastInvokeTime > interval)
        {
            m_OnPress.Invoke();
            lastInvokeTime = now;
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();
    public void OnPointerExit(PointerEventData eventData) => Release();
    protected override void OnEnable() => Release();
    protected override void OnDisable() => Release();

    void Release()
    {
        if (isPointDown) m_OnPressEnd.Invoke();
        isPointDown = false;
    }
}
