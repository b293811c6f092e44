using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Creates tweens and steps every running one once per frame, after the per-frame handlers (scaled time, or
/// real frame time for tweens that ignore the time scale). Main thread only.
/// </summary>
public static class Tweens
{
    static readonly List<Tween?> _running = new(256);
    static int _holes;
    static bool _hooked;

    /// <summary>The ease a new tween gets.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens stepped by the runner (not counting those inside sequences).</summary>
    public static int RunningCount => _running.Count - _holes;

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Run(new FloatTweener(getter, setter, endValue, duration));

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Run(new Vector2Tweener(getter, setter, endValue, duration));

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Run(new Vector3Tweener(getter, setter, endValue, duration));

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Run(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>A wait of <paramref name="seconds"/>: hang callbacks on it or place it in a sequence.</summary>
    public static DelayTween Delay(float seconds) => Run(new DelayTween(seconds));

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/>.</summary>
    public static Tween Call(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Run(new DelayTween(seconds)).OnComplete(callback);
    }

    /// <summary>An empty sequence; it plays on its own once items are added.</summary>
    public static Sequence Sequence() => Run(new Sequence());

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; the number killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0, count = _running.Count; // tweens started by kill callbacks stay
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t == null || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0, count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t == null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in _running)
            if (t != null && t.IsPlaying() && Equals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Steps every running tween once; the frame does this, tests and benchmarks may call it.</summary>
    public static void Step(float deltaTime, float unscaledDeltaTime)
    {
        int n = _running.Count; // tweens created meanwhile start with the next step
        for (int i = 0; i < n; i++)
        {
            var t = _running[i];
            if (t == null) continue;
            try { t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                t.Kill();
            }
        }
        if (_holes > 0) Compact();
    }

    static T Run<T>(T t) where T : Tween
    {
        Hook();
        t._slot = _running.Count;
        _running.Add(t);
        return t;
    }

    internal static void Detach(Tween t)
    {
        _running[t._slot] = null;
        t._slot = -1;
        _holes++;
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var t = _running[r];
            if (t == null) continue;
            t._slot = w;
            _running[w++] = t;
        }
        _running.RemoveRange(w, _running.Count - w);
        _holes = 0;
    }

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        FrameDriver.AfterUpdate += FrameStep;
        FrameDriver.Resetting += OnReset;
    }

    static void FrameStep() => Step(EngineTime.deltaTime, EngineTime.unscaledDeltaTime);

    static void OnReset()
    {
        foreach (var t in _running) t?.ForceKillQuiet();
        _running.Clear();
        _holes = 0;
        _hooked = false;
    }
}
