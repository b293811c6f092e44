using System.Numerics;
using Engine.Tweening;

namespace Engine.UI.Cells;

public enum ScrollDirection { Vertical, Horizontal }

/// <summary>
/// Turns drags and the wheel into a continuous scroll position measured in items (0 = the first item at the
/// view's focus), with inertia after release, a rubber edge past the first and last item, and snapping to the
/// nearest item once the glide slows. The selection is the item a scroll ends at, reported when it arrives: the
/// target of a scroll-to, or the item a glide snaps to.
/// Put it on an element with a raycast target (a <see cref="HitArea"/> or an image) so it receives drags.
/// </summary>
public sealed class CellScroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public sealed class PositionEvent : UIEvent<float> { }
    public sealed class SelectionEvent : UIEvent<int> { }

    public ScrollDirection scrollDirection = ScrollDirection.Vertical;
    /// <summary>Canvas units the pointer moves to scroll one item.</summary>
    public float itemSize = 100;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.03f;
    public bool snap = true;
    /// <summary>Below this speed (items per second) the glide ends in a snap.</summary>
    public float snapVelocityThreshold = 0.5f;
    public float snapDuration = 0.3f;
    /// <summary>Items moved per wheel notch.</summary>
    public float wheelItems = 1;
    /// <summary>The ease of scrolls that give none (out-cubic).</summary>
    public Ease defaultEase = Ease.OutCubic;

    public PositionEvent onValueChanged { get; } = new();
    public SelectionEvent onSelectionChanged { get; } = new();

    float _position, _velocity, _dragStartPosition;
    Vector2 _dragStartPointer;
    bool _dragging;
    int _count, _selected = -1;
    Tween? _auto;

    public float position => _position;
    public float velocity => _velocity;
    public bool isDragging => _dragging;
    public int totalCount => _count;
    public int selectedIndex => _selected;
    public bool isScrolling => _auto != null && _auto.IsActive();

    public void SetTotalCount(int count)
    {
        _count = Math.Max(0, count);
        if (_count == 0) return;
        if (_position > _count - 1 && !_dragging) JumpTo(_count - 1);
        else UpdateSelection();
    }

    /// <summary>Moves to <paramref name="index"/> at once.</summary>
    public void JumpTo(int index)
    {
        StopAuto();
        _velocity = 0;
        SetPosition(Clamp(index));
        UpdateSelection();
    }

    /// <summary>Scrolls to <paramref name="index"/> over <paramref name="duration"/> seconds.</summary>
    public void ScrollTo(int index, float duration) => ScrollTo(index, duration, defaultEase);

    public void ScrollTo(int index, float duration, Ease ease)
    {
        StopAuto();
        _velocity = 0;
        float target = Clamp(index);
        if (duration <= 0 || target == _position)
        {
            SetPosition(target);
            Select(target);
            return;
        }
        _auto = Tweens.To(() => _position, SetPosition, target, duration).SetEase(ease).SetIgnoreTimeScale(true).SetTarget(this)
            .OnComplete(() => Select(target));
    }

    float Clamp(float p) => _count == 0 ? 0 : Math.Clamp(p, 0, _count - 1);

    void StopAuto()
    {
        if (_auto != null && _auto.IsActive()) _auto.Kill();
        _auto = null;
    }

    void SetPosition(float p)
    {
        if (p == _position) return;
        _position = p;
        onValueChanged.Invoke(p);
    }

    // The selection is where a scroll ends: a scroll-to or a snap reports its item when it arrives.
    void UpdateSelection() => Select(_position);

    void Select(float at)
    {
        if (_count == 0) return;
        int nearest = (int)MathF.Round(Clamp(at));
        if (nearest == _selected) return;
        _selected = nearest;
        onSelectionChanged.Invoke(nearest);
    }

    float Along(Vector2 canvasPoint) => scrollDirection == ScrollDirection.Vertical ? canvasPoint.Y : -canvasPoint.X;

    RectTransform? Rect => Transform as RectTransform;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != 0 || !isActiveAndEnabled || Rect == null) return;
        StopAuto();
        _dragging = true;
        _velocity = 0;
        _dragStartPointer = Rect.ScreenToLocalPoint(e.pressPosition);
        _dragStartPosition = _position;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Rect == null || itemSize <= 0) return;
        // Dragging up (vertical) or left (horizontal) brings later items to the focus.
        float moved = Along(Rect.ScreenToLocalPoint(e.position) - _dragStartPointer) / itemSize;
        float p = _dragStartPosition + moved;
        float max = Math.Max(0, _count - 1);
        if (p < 0) p = -Rubber(-p);
        else if (p > max) p = max + Rubber(p - max);
        SetPosition(p);
    }

    static float Rubber(float over) => over / (1 + over * 2); // at most half an item past the edge

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button != 0 || !_dragging) return;
        _dragging = false;
        if (!inertia) _velocity = 0;
        if (MathF.Abs(_velocity) < snapVelocityThreshold || OutOfRange) SettleNow();
    }

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || e.scrollDelta == 0 || _count == 0) return;
        float from = isScrolling && _auto is Tweener<float> t ? t.EndValue : _position;
        int target = (int)MathF.Round(Clamp(from - MathF.Sign(e.scrollDelta) * MathF.Max(1, wheelItems)));
        ScrollTo(target, snapDuration);
    }

    bool OutOfRange => _position < 0 || _position > Math.Max(0, _count - 1);

    void SettleNow()
    {
        _velocity = 0;
        if (_count == 0) return;
        float target = snap ? MathF.Round(Clamp(_position)) : Clamp(_position);
        if (target == _position)
        {
            Select(target);
            return;
        }
        StopAuto();
        _auto = Tweens.To(() => _position, SetPosition, target, snapDuration).SetEase(defaultEase).SetIgnoreTimeScale(true).SetTarget(this)
            .OnComplete(() => Select(target));
    }

    float _lastPosition;

    protected internal override void OnLateUpdate()
    {
        float dt = EngineTime.unscaledDeltaTime;
        if (dt <= 0) return;
        if (_dragging)
        {
            float fresh = (_position - _lastPosition) / dt;
            _velocity = _velocity + (fresh - _velocity) * MathF.Min(1, dt * 10);
        }
        else if (_velocity != 0 && !isScrolling)
        {
            _velocity *= MathF.Pow(decelerationRate, dt);
            float p = _position + _velocity * dt;
            if (MathF.Abs(_velocity) < snapVelocityThreshold || p < -0.5f || p > _count - 0.5f)
            {
                SetPosition(p);
                SettleNow();
            }
            else SetPosition(p);
        }
        _lastPosition = _position;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        StopAuto();
    }
}
