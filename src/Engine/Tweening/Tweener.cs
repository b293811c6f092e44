using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Tweens one value from where it is when play begins (after the delay) to an end value, reading it once
/// through the getter and writing it each step through the setter.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    T _start, _end;

    protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue;
        _length = MathF.Max(0, duration);
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>A new end value; a tween already playing heads there from where it started.</summary>
    public Tween ChangeEndValue(T endValue)
    {
        _end = endValue;
        return this;
    }

    protected override void Startup() => _start = _getter();
    protected override void ApplyAt(double position, bool done) => _setter(Lerp(_start, _end, ShareAt(position, done)));
    protected override void RewindValues() => _setter(_start);

    /// <summary>Unclamped, so back eases overshoot.</summary>
    protected abstract T Lerp(T a, T b, float t);
}

public sealed class FloatTweener(Func<float> getter, Action<float> setter, float endValue, float duration)
    : Tweener<float>(getter, setter, endValue, duration)
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

public sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : Tweener<Vector2>(getter, setter, endValue, duration)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

public sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : Tweener<Vector3>(getter, setter, endValue, duration)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

public sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : Tweener<Color>(getter, setter, endValue, duration)
{
    protected override Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}

/// <summary>A tween of nothing: a pure wait (on which callbacks hang) or, inside a sequence, a callback.</summary>
public sealed class DelayTween : Tween
{
    public DelayTween(float duration) => _length = MathF.Max(0, duration);
    protected override void ApplyAt(double position, bool done) { }
}
