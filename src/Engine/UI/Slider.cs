using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// Shared geometry of the sliders: an axis along an area (the handle's parent), value ↔ 0..1 along it, and
/// anchoring of fill and handle rectangles.
/// </summary>
public abstract class SliderBase : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    SliderDirection _direction;
    float _min, _max = 1;
    bool _whole;

    public SliderDirection direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float minValue { get => _min; set { _min = value; Revalidate(); } }
    public float maxValue { get => _max; set { _max = value; Revalidate(); } }
    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers { get => _whole; set { _whole = value; Revalidate(); } }

    protected int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    protected bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    protected float ToNormalized(float v) => _max == _min ? 0 : Math.Clamp((v - _min) / (_max - _min), 0, 1);
    protected float FromNormalized(float t) => _min + (_max - _min) * Math.Clamp(t, 0, 1);

    /// <summary>The area the handles slide in (the first handle's parent), for pointer positions.</summary>
    protected abstract RectTransform? Area { get; }

    /// <summary>The pointer as 0..1 along the area, from the value-minimum end.</summary>
    protected float PointerAlong(Vector2 screen)
    {
        var area = Area ?? Transform as RectTransform;
        if (area == null) return 0;
        var local = area.ScreenToLocalPoint(screen);
        var r = area.rect;
        float t = Axis == 0 ? (r.width > 0 ? (local.X - r.x) / r.width : 0) : (r.height > 0 ? (local.Y - r.y) / r.height : 0);
        t = Math.Clamp(t, 0, 1);
        return Reversed ? 1 - t : t;
    }

    /// <summary>Anchors <paramref name="rt"/> to span from <paramref name="from"/> to <paramref name="to"/> (0..1, from the minimum end) along the axis and fully across it.</summary>
    protected void Span(RectTransform? rt, float from, float to)
    {
        if (rt == null || rt.IsDestroyed) return;
        if (Reversed) (from, to) = (1 - to, 1 - from);
        rt.anchorMin = Axis == 0 ? new Vector2(from, 0) : new Vector2(0, from);
        rt.anchorMax = Axis == 0 ? new Vector2(to, 1) : new Vector2(1, to);
    }

    protected abstract void Revalidate();
    protected abstract void UpdateVisuals();
    protected abstract void Press(float along, bool begin);

    bool _dragging;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button == 0 && IsInteractable()) Press(PointerAlong(e.position), true);
    }

    public void OnBeginDrag(PointerEventData e) => _dragging = e.button == 0 && IsInteractable();

    public void OnDrag(PointerEventData e)
    {
        if (e.button == 0 && _dragging && IsInteractable()) Press(PointerAlong(e.position), false);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button == 0) _dragging = false;
    }

    protected internal override void OnEnable() => UpdateVisuals();
}

/// <summary>
/// A value between <see cref="SliderBase.minValue"/> and <see cref="SliderBase.maxValue"/> picked by pressing or
/// dragging along the slider: <see cref="fillRect"/> grows from the minimum end to the value and
/// <see cref="handleRect"/> sits at it. <see cref="onValueChanged"/> gets each new value.
/// </summary>
public sealed class Slider : SliderBase
{
    /// <summary>The type of a slider's value event.</summary>
    public sealed class SliderEvent : UIEvent<float> { }

    RectTransform? _fill, _handle;
    float _value, _grab;

    public SliderEvent onValueChanged { get; } = new();

    public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public float value { get => _value; set => Set(value, true); }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float normalizedValue { get => ToNormalized(_value); set => Set(FromNormalized(value), true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(_value);
    }

    protected override RectTransform? Area => (_handle?.parent ?? _fill?.parent) as RectTransform;

    protected override void Revalidate() => Set(_value, true);

    protected override void UpdateVisuals()
    {
        float t = ToNormalized(_value);
        Span(_fill, 0, t);
        Span(_handle, t, t);
    }

    protected override void Press(float along, bool begin)
    {
        if (begin)
        {
            // Taken by the handle: keep the grip point; elsewhere the handle jumps to the pointer.
            float t = ToNormalized(_value);
            _grab = _handle != null && HandleUnder(along, t) ? along - t : 0;
        }
        normalizedValue = along - _grab;
    }

    bool HandleUnder(float along, float t)
    {
        var area = Area;
        if (area == null || _handle == null) return false;
        float len = Axis == 0 ? area.rect.width : area.rect.height;
        float half = (Axis == 0 ? _handle.GetCanvasRect().width : _handle.GetCanvasRect().height) / 2;
        return len > 0 && MathF.Abs(along - t) * len <= half;
    }
}

/// <summary>
/// A low and a high value picked with two handles: <see cref="lowHandleRect"/> and <see cref="highHandleRect"/>
/// sit at them and <see cref="fillRect"/> spans between. A press takes the nearer handle; dragging one handle
/// past the other hands the drag over to it, so the low value never exceeds the high one.
/// <see cref="onValueChanged"/> gets the low, then the high value.
/// </summary>
public sealed class RangeSlider : SliderBase
{
    /// <summary>The type of a range slider's value event: low value, high value.</summary>
    public sealed class RangeSliderEvent : UIEvent<float, float> { }

    RectTransform? _fill, _lowHandle, _highHandle;
    float _low, _high = 1;
    bool _draggingHigh;

    public RangeSliderEvent onValueChanged { get; } = new();

    public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? lowHandleRect { get => _lowHandle; set { _lowHandle = value; UpdateVisuals(); } }
    public RectTransform? highHandleRect { get => _highHandle; set { _highHandle = value; UpdateVisuals(); } }

    public float lowValue { get => _low; set => SetValues(value, MathF.Max(value, _high), true); }
    public float highValue { get => _high; set => SetValues(MathF.Min(_low, value), value, true); }

    /// <summary>Whether the handle the pointer holds is the high one.</summary>
    public bool draggingHigh => _draggingHigh;

    public void SetValues(float low, float high) => SetValues(low, high, true);
    public void SetValueWithoutNotify(float low, float high) => SetValues(low, high, false);

    void SetValues(float low, float high, bool notify)
    {
        low = Clamp(low);
        high = Clamp(high);
        if (low > high) (low, high) = (high, low);
        if (low == _low && high == _high) { UpdateVisuals(); return; }
        (_low, _high) = (low, high);
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(_low, _high);
    }

    protected override RectTransform? Area => (_lowHandle?.parent ?? _highHandle?.parent ?? _fill?.parent) as RectTransform;

    protected override void Revalidate() => SetValues(_low, _high, true);

    protected override void UpdateVisuals()
    {
        float a = ToNormalized(_low), b = ToNormalized(_high);
        Span(_fill, a, b);
        Span(_lowHandle, a, a);
        Span(_highHandle, b, b);
    }

    protected override void Press(float along, bool begin)
    {
        float v = Clamp(FromNormalized(along));
        if (begin)
        {
            float dl = MathF.Abs(v - _low), dh = MathF.Abs(v - _high);
            _draggingHigh = dh < dl || (dh == dl && v > _high);
        }
        if (_draggingHigh)
        {
            if (v < _low)
            {
                // Crossed the low handle: the drag carries on with it, the old low value becomes the high one.
                _draggingHigh = false;
                SetValues(v, _low, true);
            }
            else SetValues(_low, v, true);
        }
        else
        {
            if (v > _high)
            {
                _draggingHigh = true;
                SetValues(_high, v, true);
            }
            else SetValues(v, _high, true);
        }
    }
}
