using Engine;

namespace Korin.Timer;

public delegate void TimeOutAction();

/// <summary>
/// One pending entry of a <see cref="TimerManager"/>, ordered by due time. It is also the handle its start
/// returns, so a start makes one object: the stop chain's first action, which withdraws the entry, is a
/// delegate only once someone reads <see cref="TimerHandler.stopFunc"/>.
/// </summary>
public sealed class TimeData : TimerHandler, IComparable<TimeData>, IUserData<int>
{
    /// <summary>Manager-clock time at which the entry is due.</summary>
    public double timeOut;
    /// <summary>Repeat interval in seconds; 0 means one-shot.</summary>
    public float peroid;
    public TimeOutAction timeOutAction;
    internal int _index = -1;
    readonly TimerManager? _manager;

    public int UserData { get => _index; set => _index = value; }

    public TimeData(double timeOut, float peroid, TimeOutAction action) : base(withdrawFirst: false)
    {
        this.timeOut = timeOut;
        this.peroid = peroid;
        timeOutAction = action;
    }

    internal TimeData(TimerManager manager, double timeOut, float peroid, TimeOutAction action)
        : base(withdrawFirst: true)
    {
        this.timeOut = timeOut;
        this.peroid = peroid;
        timeOutAction = action;
        _manager = manager;
    }

    private protected override void Withdraw()
    {
        // Also stops a ticker whose action is running, outside the queue; a one-shot entry's is 0 already.
        peroid = 0;
        _manager?._timerList.Remove(this);
    }

    // Never 0: an entry due at the same time as another counts as before it.
    public int CompareTo(TimeData? other) => other == null || timeOut <= other.timeOut ? -1 : 1;

    public bool IsTimeOut(double curTime) => curTime >= timeOut;

    /// <summary>Runs the action; true when the entry repeats and must be queued again.</summary>
    public bool OnTimeOut()
    {
        timeOutAction();
        if (peroid == 0) return false;
        timeOut += peroid; // from the previous due time, so a ticker neither drifts nor skips intervals
        return true;
    }
}

/// <summary>Stops a timer or ticker; further actions can be chained to run on every stop.</summary>
public class TimerHandler
{
    Action? _stop;
    // The entry's own withdrawal runs first and is not in _stop yet (see TimeData).
    bool _withdrawFirst;

    public TimerHandler(Action? stop) => _stop = stop;

    private protected TimerHandler(bool withdrawFirst) => _withdrawFirst = withdrawFirst;

    /// <summary>The stop chain, run in the order its actions were added.</summary>
    public Action? stopFunc
    {
        get
        {
            if (_withdrawFirst)
            {
                _withdrawFirst = false;
                _stop = (Action)Withdraw + _stop;
            }
            return _stop;
        }
        set
        {
            _withdrawFirst = false;
            _stop = value;
        }
    }

    public void Stop()
    {
        if (_withdrawFirst) Withdraw();
        _stop?.Invoke();
    }

    public void OnStopped(Action f) => _stop += f;

    private protected virtual void Withdraw() { }
}

/// <summary>
/// Runs actions once after a delay or repeatedly at an interval, on a clock advanced only by <see cref="Update"/>.
/// The clock is a double so long sessions keep their resolution and a small interval always moves time on.
/// </summary>
public class TimerManager
{
    public double curTime;
    internal readonly TimerQueue _timerList = new();

    public int PendingCount => _timerList.Count;

    // Every live manager, so entries bound to a disposed script host can be withdrawn from all of them.
    static readonly List<WeakReference<TimerManager>> _live = new();

    public TimerManager()
    {
        lock (_live)
        {
            _live.RemoveAll(w => !w.TryGetTarget(out _));
            _live.Add(new WeakReference<TimerManager>(this));
        }
    }

    /// <summary>Withdraws the pending entries of every live manager whose action matches; returns how many.</summary>
    internal static int RemoveActionsWhere(Func<TimeOutAction, bool> match)
    {
        TimerManager[] managers;
        lock (_live) managers = _live.Select(w => w.TryGetTarget(out var m) ? m : null).OfType<TimerManager>().ToArray();
        int n = 0;
        foreach (var m in managers)
        {
            var doomed = new List<TimeData>();
            for (int i = 0; i < m._timerList.Count; i++)
                if (m._timerList[i] is var td && match(td.timeOutAction)) doomed.Add(td);
            foreach (var td in doomed)
            {
                td.peroid = 0;
                m._timerList.Remove(td);
            }
            n += doomed.Count;
        }
        return n;
    }

    public TimerHandler StartTimer(float seconds, TimeOutAction action)
    {
        if (!Accept("StartTimer", seconds, action, allowNegative: true)) return new TimerHandler(null);
        var td = new TimeData(this, curTime + seconds, 0, action);
        _timerList.Push(td);
        return td;
    }

    public TimerHandler StartTicker(float seconds, TimeOutAction action)
    {
        // A negative interval would be due again at once after every run and never let Update finish.
        if (!Accept("StartTicker", seconds, action, allowNegative: false)) return new TimerHandler(null);
        var td = new TimeData(this, curTime + seconds, seconds, action);
        _timerList.Push(td);
        return td;
    }

    static bool Accept(string op, float seconds, TimeOutAction? action, bool allowNegative)
    {
        string? why = action == null ? "no action"
            : float.IsNaN(seconds) ? "interval is not a number"
            : !allowNegative && seconds < 0 ? "negative interval " + seconds
            : null;
        if (why == null) return true;
        EngineLog.Error($"{op} refused: {why}; nothing was scheduled");
        return false;
    }

    public void Update(float deltaTime)
    {
        // One bad delta would stall the clock for good (NaN) or fire tickers without end (infinity).
        if (!float.IsFinite(deltaTime))
        {
            EngineLog.Error($"TimerManager.Update refused: delta {deltaTime} is not a finite number; the clock stays at {curTime}");
            return;
        }
        curTime += deltaTime;
        while (_timerList.TryPeekDue(out double due) && due <= curTime)
        {
            var td = _timerList.Pop();
            try
            {
                if (td.OnTimeOut()) _timerList.Push(td);
            }
            catch (Exception e)
            {
                EngineLog.Info("Process timer exception " + e);
            }
        }
    }

    public void Reset() => _timerList.Clear();
}

/// <summary>The shared timer manager, driven once per frame by the update registry after <see cref="Init"/>.</summary>
public static class DefaultTimerMgr
{
    public static TimerManager defaultMgr = new();

    /// <summary>Registers the current <see cref="defaultMgr"/>; each call adds one more registration.</summary>
    public static void Init()
    {
        var mgr = defaultMgr;
        UpdateManager.AddUpdateFunc(mgr.Update);
    }
}
