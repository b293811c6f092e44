namespace Engine;

/// <summary>
/// Something a routine can wait on: the engine asks <see cref="keepWaiting"/> once per frame and resumes the
/// routine when it answers false. The getter may start work of its own.
/// </summary>
public abstract class WaitObject
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled game time, counted from the first time it is asked.</summary>
public sealed class WaitForSeconds : WaitObject
{
    readonly float _seconds;
    float _until = float.NaN;

    public WaitForSeconds(float seconds) => _seconds = seconds;

    public override bool keepWaiting
    {
        get
        {
            if (float.IsNaN(_until)) _until = EngineTime.time + _seconds;
            return EngineTime.time < _until;
        }
    }
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : WaitObject
{
    readonly Func<bool> _done;
    public WaitUntil(Func<bool> done) => _done = done;
    public override bool keepWaiting => !_done();
}

/// <summary>
/// An operation that finishes later (archive open, asset load, web request). Completion is published on the
/// main thread, so <see cref="isDone"/> only turns true there.
/// </summary>
public class AsyncOperation : WaitObject
{
    volatile bool _done;
    Action<AsyncOperation>? _completed;

    public bool isDone => _done;
    public float progress { get; protected set; }
    public override bool keepWaiting => !_done;

    /// <summary>Raised once on the main thread when the operation finishes; added after that, runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (_done) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation finished; call on the main thread.</summary>
    protected internal void Finish()
    {
        if (_done) return;
        progress = 1f;
        _done = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }

    /// <summary>Finishes on the main thread from any thread, running <paramref name="publish"/> first there.</summary>
    protected void FinishOnMainThread(Action? publish = null) =>
        MainThread.Post(() =>
        {
            publish?.Invoke();
            Finish();
        });
}
