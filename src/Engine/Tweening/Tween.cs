namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop plays from the start again.</summary>
    Restart,
    /// <summary>Every second loop plays backwards.</summary>
    Yoyo,
}

/// <summary>
/// A running animation: waits its delay, then plays its duration (times its loops) once per frame through
/// the tween runner, calling its start, update, complete and kill callbacks. A tween plays as soon as it is
/// created; after it completes it is killed unless auto-kill was turned off. A tween inside a sequence is
/// driven by the sequence instead of the runner.
/// </summary>
public abstract class Tween
{
    internal int _slot = -1;       // index in the runner's list, -1 when not running on its own
    internal Sequence? _parent;
    internal double _startTime;    // place in the parent sequence
    internal int _order;           // insertion order in the parent sequence
    double _delayElapsed, _position;
    bool _active = true, _playing = true, _started, _complete;
    Action? _onStart, _onUpdate, _onComplete, _onKill;

    // Kept in double so a sequence's length is exactly the end of its last item.
    internal double _length;

    public float Duration => (float)_length;
    public float Delay { get; private set; }
    /// <summary>1 by default; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Tweens.DefaultEase;
    /// <summary>What the tween animates; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }
    public object? Id { get; private set; }
    /// <summary>Advances with real frame time, not scaled game time.</summary>
    public bool IgnoreTimeScale { get; private set; }
    public bool AutoKill { get; private set; } = true;

    /// <summary>Seconds played, past the delay, over all loops.</summary>
    public float Elapsed => (float)_position;
    public bool IsComplete => _complete;
    public bool IsActive() => _active;
    public bool IsPlaying() => _active && _playing && !_complete;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float FullDuration => (float)PlayLength;

    internal double PlayLength => _length <= 0 ? 0 : Loops < 0 ? double.PositiveInfinity : _length * Loops;

    /// <summary>How long the tween occupies a sequence: delay and loops (an endless tween counts one loop).</summary>
    internal double SpanInSequence => Delay + (Loops < 0 ? _length : PlayLength);

    // ---- settings (each returns the tween, so calls chain) -------------------------------------------

    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); Changed(); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops) => SetLoops(loops, LoopType.Restart);
    public Tween SetLoops(int loops, LoopType type) { Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops; LoopType = type; Changed(); return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetIgnoreTimeScale(bool ignore) { IgnoreTimeScale = ignore; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }

    /// <summary>Sets (replaces) the callback run when the tween first starts playing, after its delay.</summary>
    public Tween OnStart(Action? callback) { _onStart = callback; return this; }
    /// <summary>Sets the callback run after every step that moved the tween.</summary>
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    /// <summary>Sets the callback run once when the tween is killed (by itself after completing, or by a caller).</summary>
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    void Changed() => _parent?.ChildChanged();

    // ---- control --------------------------------------------------------------------------------------

    public void Pause() => _playing = false;

    public void Play()
    {
        if (_active) _playing = true;
    }

    /// <summary>
    /// Plays again from the start. Without <paramref name="includeDelay"/> the delay is skipped; a
    /// <paramref name="changeDelayTo"/> of 0 or more becomes the new delay first.
    /// </summary>
    public void Restart(bool includeDelay = true, float changeDelayTo = -1)
    {
        if (!_active) return;
        if (changeDelayTo >= 0) Delay = changeDelayTo;
        Rewind();
        _delayElapsed = includeDelay ? 0 : Delay;
        _playing = true;
    }

    /// <summary>Jumps to <paramref name="to"/> seconds (past the delay); plays from there when <paramref name="andPlay"/>.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!_active) return;
        if (to < _position || _complete) Rewind();
        _delayElapsed = Delay;
        _playing = andPlay;
        // A time given in float that reaches the float length means the end.
        SeekTo(to >= FullDuration ? PlayLength : Math.Max(0, to));
    }

    /// <summary>Jumps to the end (an endless tween to the end of its current loop), completing it.</summary>
    public void Complete()
    {
        if (!_active || _complete) return;
        _delayElapsed = Delay;
        double end = PlayLength;
        if (double.IsPositiveInfinity(end)) end = (Math.Floor(_position / _length) + 1) * _length;
        SeekTo(end, forceComplete: true);
    }

    /// <summary>Stops the tween for good (after jumping to its end when <paramref name="complete"/>); its kill callback runs once.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) Complete();
        if (!_active) return; // completing it killed it already
        _active = false;
        _playing = false;
        if (_slot >= 0) Tweens.Detach(this);
        KillChildren();
        var k = _onKill;
        _onKill = null;
        k?.Invoke();
    }

    // ---- stepping -------------------------------------------------------------------------------------

    /// <summary>One frame of the runner.</summary>
    internal void Advance(double dt)
    {
        if (!_playing || !_active || _complete) return;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        SeekTo(_position + dt);
    }

    /// <summary>Driven by a sequence: <paramref name="local"/> counts from this tween's place, delay included.</summary>
    internal void DriveTo(double local)
    {
        if (!_active || _complete) return;
        if (local < Delay) return;
        _delayElapsed = Delay;
        SeekTo(local - Delay);
    }

    void SeekTo(double pos, bool forceComplete = false)
    {
        if (!_started)
        {
            _started = true;
            Startup();
            _onStart?.Invoke();
            if (!_active) return;
        }
        double full = PlayLength;
        bool done = forceComplete || pos >= full;
        if (pos > full) pos = full;
        _position = pos;
        ApplyAt(pos, done);
        if (!_active) return;
        _onUpdate?.Invoke();
        if (!done || _complete || !_active) return;
        _complete = true;
        _onComplete?.Invoke();
        if (AutoKill && _parent == null) Kill();
    }

    /// <summary>Back to the start of play: values return to where they started, callbacks may run again.</summary>
    internal void Rewind()
    {
        if (_started) RewindValues();
        _position = 0;
        _delayElapsed = 0;
        _complete = false;
    }

    /// <summary>Loop number and the time inside it, for a position on the play line.</summary>
    internal (int loop, double local) LoopAt(double pos, bool done)
    {
        if (_length <= 0) return (0, 0);
        if (done && Loops > 0) return (Loops - 1, _length);
        int loop = (int)Math.Floor(pos / _length);
        return (loop, pos - loop * _length);
    }

    /// <summary>Eased share (0..1, beyond for back eases) at a position, with yoyo loops reversed.</summary>
    internal float ShareAt(double pos, bool done)
    {
        if (_length <= 0) return Eases.Evaluate(Ease, 1);
        var (loop, local) = LoopAt(pos, done);
        float t = (float)(local / _length);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        return Eases.Evaluate(Ease, t);
    }

    /// <summary>Captures start values when play first begins.</summary>
    protected virtual void Startup() { }
    /// <summary>Sets the animated values for a position (seconds past the delay).</summary>
    protected abstract void ApplyAt(double position, bool done);
    protected virtual void RewindValues() { }
    internal virtual void KillChildren() { }
    internal void ForceKillQuiet()
    {
        _active = false;
        _playing = false;
    }
}
