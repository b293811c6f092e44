using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum MovementType
{
    /// <summary>The content moves without limits.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back when released.</summary>
    Elastic,
    /// <summary>The content stays inside its limits.</summary>
    Clamped,
}

/// <summary>
/// A scroll area in both directions: <see cref="content"/> (a child of <see cref="viewport"/>, by default the
/// scroll rect's own element, which usually carries a <see cref="Mask"/>) moves by dragging, with inertia after
/// release, elastic edges and the mouse wheel. <see cref="normalizedPosition"/> is 0..1 per axis (x 0 = left
/// edge shown, y 1 = top edge shown); <see cref="onValueChanged"/> reports it whenever the content moved.
/// Optional scrollbars follow the position and drive it.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The type of a scroll rect's value event: the normalized position.</summary>
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform? content;
    /// <summary>The visible area; null means the scroll rect's own element.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic edge takes (roughly) to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40;

    public ScrollRectEvent onValueChanged { get; } = new();

    Scrollbar? _hBar, _vBar;
    readonly Action<float> _onHBar, _onVBar;
    Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    RectF _prevView, _prevContent;
    bool _dragging, _havePrev;

    public ScrollRect()
    {
        _onHBar = v => SetNormalizedPosition(v, 0);
        _onVBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>Canvas units per second the content glides at.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    public Scrollbar? horizontalScrollbar
    {
        get => _hBar;
        set { _hBar?.onValueChanged.RemoveListener(_onHBar); _hBar = value; _hBar?.onValueChanged.AddListener(_onHBar); UpdateScrollbars(); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _vBar;
        set { _vBar?.onValueChanged.RemoveListener(_onVBar); _vBar = value; _vBar?.onValueChanged.AddListener(_onVBar); UpdateScrollbars(); }
    }

    RectTransform? View => viewport != null && !viewport.IsDestroyed ? viewport : Transform as RectTransform;
    bool HasContent => content != null && !content.IsDestroyed && View != null;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    /// <summary>Stops the glide at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // Bounds in canvas units (y up). A content smaller than the view counts as the view's size, grown around
    // its pivot, so it rests against the edge its pivot names.
    void Bounds(out RectF view, out RectF bounds)
    {
        view = View!.GetCanvasRect();
        var c = content!.GetCanvasRect();
        float minX = c.x, minY = c.y, maxX = c.xMax, maxY = c.yMax;
        var pivot = content.pivot;
        float ex = view.width - c.width, ey = view.height - c.height;
        if (ex > 0) { minX -= ex * pivot.X; maxX += ex * (1 - pivot.X); }
        if (ey > 0) { minY -= ey * pivot.Y; maxY += ey * (1 - pivot.Y); }
        bounds = new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    float GetNormalized(int axis)
    {
        if (!HasContent) return axis == 1 ? 1 : 0;
        Bounds(out var view, out var b);
        float hidden = axis == 0 ? b.width - view.width : b.height - view.height;
        if (hidden <= 0.001f) return axis == 1 ? 1 : 0;
        float v = axis == 0 ? (view.x - b.x) / hidden : (view.y - b.y) / hidden;
        return v;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (!HasContent || float.IsNaN(value)) return;
        Bounds(out var view, out var b);
        float hidden = axis == 0 ? b.width - view.width : b.height - view.height;
        float targetMin = (axis == 0 ? view.x : view.y) - value * hidden;
        float shift = targetMin - (axis == 0 ? b.x : b.y);
        var p = content!.anchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        if (MathF.Abs(shift) > 0.0001f)
        {
            content.anchoredPosition = p;
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>How far the content must move (per axis) to be inside its limits after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !HasContent) return Vector2.Zero;
        Bounds(out var view, out var b);
        var offset = Vector2.Zero;
        if (horizontal)
        {
            float min = b.x + delta.X, max = b.xMax + delta.X;
            if (min > view.x) offset.X = view.x - min;
            else if (max < view.xMax) offset.X = view.xMax - max;
        }
        if (vertical)
        {
            float min = b.y + delta.Y, max = b.yMax + delta.Y;
            if (max < view.yMax) offset.Y = view.yMax - max;
            else if (min > view.y) offset.Y = view.y - min;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    Vector2 PointerInView(Vector2 screen) => View!.ScreenToLocalPoint(screen);

    void SetContentPosition(Vector2 p)
    {
        var now = content!.anchoredPosition;
        if (!horizontal) p.X = now.X;
        if (!vertical) p.Y = now.Y;
        if (p != now) content.anchoredPosition = p;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != 0 || !isActiveAndEnabled || !HasContent) return;
        _pointerStart = PointerInView(e.pressPosition);
        _contentStart = content!.anchoredPosition;
        _velocity = Vector2.Zero;
        _dragging = true;
        // The drag began a few pixels after the press: catch up with the pointer at once.
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.button != 0 || !_dragging || !isActiveAndEnabled || !HasContent) return;
        var position = _contentStart + (PointerInView(e.position) - _pointerStart);
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            Bounds(out var view, out _);
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button == 0) _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || !HasContent || e.scrollDelta == 0) return;
        // Wheel up shows what is above (or, with only a horizontal axis, what is to the left).
        float d = e.scrollDelta * scrollSensitivity;
        var delta = vertical ? new Vector2(0, -d) : new Vector2(d, 0);
        var position = content!.anchoredPosition + delta;
        if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
        _velocity = Vector2.Zero;
    }

    protected internal override void OnLateUpdate()
    {
        if (!HasContent) return;
        float dt = EngineTime.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content!.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float pos = axis == 0 ? position.X : position.Y, off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, MathF.Max(0.0001f, elasticity), dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; }
                else { position.Y = pos; _velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            var fresh = (content!.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1, dt * 10));
        }
        Bounds(out var view, out var bounds);
        var now = content!.anchoredPosition;
        if (!_havePrev || now != _prevPosition || !Same(view, _prevView) || !Same(bounds, _prevContent))
        {
            UpdateScrollbars();
            if (_havePrev) onValueChanged.Invoke(normalizedPosition);
            _prevPosition = now;
            _prevView = view;
            _prevContent = bounds;
            _havePrev = true;
        }
    }

    static bool Same(RectF a, RectF b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    void UpdateScrollbars()
    {
        if (!HasContent) return;
        Bounds(out var view, out var b);
        if (_hBar != null && !_hBar.IsDestroyed)
        {
            _hBar.size = b.width > 0 ? Math.Clamp(view.width / b.width, 0, 1) : 1;
            _hBar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (_vBar != null && !_vBar.IsDestroyed)
        {
            _vBar.size = b.height > 0 ? Math.Clamp(view.height / b.height, 0, 1) : 1;
            _vBar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    /// <summary>A critically damped spring from <paramref name="current"/> to <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDestroy()
    {
        _hBar?.onValueChanged.RemoveListener(_onHBar);
        _vBar?.onValueChanged.RemoveListener(_onVBar);
    }
}
