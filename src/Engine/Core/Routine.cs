using System.Collections;

namespace Engine;

/// <summary>
/// A stepped routine on a component. Each step runs the enumerator to its next yield:
/// null waits a frame; a <see cref="WaitObject"/> (routines and async operations included) waits until its
/// keepWaiting is false, asked once per frame; a nested enumerator runs as a child routine and is waited on;
/// a number waits that many seconds of scaled time. A routine never steps twice in one frame.
/// </summary>
public sealed class Routine : WaitObject
{
    readonly IEnumerator _body;
    WaitObject? _wait;
    float _resumeAt = float.NaN;
    int _lastStepFrame = -1;
    Routine? _child;

    /// <summary>Raised when a step throws; the routine ends. The crash reporter listens here.</summary>
    public static event Action<Exception, Routine>? Failed;

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public override bool keepWaiting => !IsDone;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _child?.Stop();
        Owner.ForgetRoutine(this);
    }

    /// <summary>Called by the frame driver's routine pass.</summary>
    internal void Tick()
    {
        if (IsDone || _lastStepFrame == EngineTime.frameCount) return;
        if (!float.IsNaN(_resumeAt))
        {
            if (EngineTime.time < _resumeAt) return;
            _resumeAt = float.NaN;
        }
        else if (_wait != null)
        {
            bool waiting;
            try { waiting = _wait.keepWaiting; }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (waiting) return;
            _wait = null;
        }
        Step();
    }

    internal void Step()
    {
        _lastStepFrame = EngineTime.frameCount;
        _wait = null;
        _child = null;
        bool more;
        try { more = _body.MoveNext(); }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        if (IsDone) return; // stopped from inside its own step
        if (!more)
        {
            Stop();
            return;
        }
        switch (_body.Current)
        {
            case null: break;
            case WaitObject w: _wait = w; break;
            case IEnumerator nested:
                _child = Owner.StartRoutine(nested);
                _wait = _child;
                break;
            case float f: _resumeAt = EngineTime.time + f; break;
            case double d: _resumeAt = EngineTime.time + (float)d; break;
            case int i: _resumeAt = EngineTime.time + i; break;
            case long l: _resumeAt = EngineTime.time + l; break;
            default: break; // anything else waits a frame
        }
    }

    void Fail(Exception e)
    {
        Stop();
        EngineLog.Exception(e);
        try { Failed?.Invoke(e, this); }
        catch (Exception inner) { EngineLog.Exception(inner); }
    }
}
