using System.Numerics;

namespace Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar with a handle that slides inside the handle's parent (the sliding area): <see cref="value"/> 0..1 is
/// where the handle sits, <see cref="size"/> 0..1 its share of the area. Dragging the handle moves it; a press on
/// the bar beside the handle moves it by one handle length towards the pointer. A scroll rect sets its size and
/// follows its value.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The type of a scrollbar's value event.</summary>
    public sealed class ScrollEvent : UIEvent<float> { }

    RectTransform? _handle;
    ScrollbarDirection _direction;
    float _value, _size = 0.2f;
    int _steps;
    float _grab; // where along the handle (0..1 of the area) the pointer took it
    bool _dragging;

    public ScrollEvent onValueChanged { get; } = new();

    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public ScrollbarDirection direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>0..1; the handle's position in the sliding area.</summary>
    public float value { get => Stepped(_value); set => Set(value, true); }

    /// <summary>0..1; the handle's length as a share of the sliding area.</summary>
    public float size
    {
        get => _size;
        set { _size = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); UpdateVisuals(); }
    }

    /// <summary>0 or 1 for a continuous value; more makes the value snap to that many evenly spaced positions.</summary>
    public int numberOfSteps { get => _steps; set { _steps = Math.Clamp(value, 0, 11); Set(_value, true); } }

    public bool isDragging => _dragging;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
        float before = value;
        _value = v;
        UpdateVisuals();
        if (notify && value != before) onValueChanged.Invoke(value);
    }

    float Stepped(float v) => _steps > 1 ? MathF.Round(v * (_steps - 1)) / (_steps - 1) : v;

    int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>Places the handle's anchors for the value and size.</summary>
    void UpdateVisuals()
    {
        if (_handle == null || _handle.IsDestroyed) return;
        float v = value, start = v * (1 - _size);
        if (Reversed) start = 1 - start - _size;
        var min = new Vector2(0, 0);
        var max = new Vector2(1, 1);
        if (Axis == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        _handle.anchorMin = min;
        _handle.anchorMax = max;
    }

    /// <summary>The pointer along the sliding area, 0..1 from the value-0 end.</summary>
    float PointerAlong(Vector2 screen)
    {
        var area = _handle?.parent as RectTransform ?? RectTransform;
        if (area == null) return 0;
        var local = area.ScreenToLocalPoint(screen);
        var r = area.rect;
        float t = Axis == 0 ? (r.width > 0 ? (local.X - r.x) / r.width : 0) : (r.height > 0 ? (local.Y - r.y) / r.height : 0);
        return Reversed ? 1 - t : t;
    }

    float HandleStart => value * (1 - _size);

    RectTransform? RectTransform => Transform as RectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button != 0 || !IsInteractable()) return;
        float p = PointerAlong(e.position), start = HandleStart;
        if (p >= start && p <= start + _size)
        {
            _grab = p - start;
            return;
        }
        _grab = _size / 2;
        // A press on the bar moves one handle length towards the pointer.
        value += p < start ? -_size : _size;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.button != 0 || !_dragging || !IsInteractable()) return;
        float free = 1 - _size;
        value = free <= 0 ? 0 : (PointerAlong(e.position) - _grab) / free;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button == 0) _dragging = false;
    }

    protected internal override void OnEnable() => UpdateVisuals();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _dragging = false;
    }
}
