using Engine;

namespace Korin.Timer;

public delegate void TimeOutAction();

/// <summary>One pending entry of a <see cref="TimerManager"/>, ordered by due time.</summary>
public sealed class TimeData : IComparable<TimeData>, IUserData<int>
{
    /// <summary>Manager-clock time at which the entry is due.</summary>
    public double timeOut;
    /// <summary>Repeat interval in seconds; 0 means one-shot.</summary>
    public float peroid;
    public TimeOutAction timeOutAction;

    public int UserData { get; set; } = -1;

    public TimeData(double timeOut, float peroid, TimeOutAction action)
    {
        this.timeOut = timeOut;
        this.peroid = peroid;
        timeOutAction = action;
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
    public Action? stopFunc;

    public TimerHandler(Action? stop) => stopFunc = stop;

    public void Stop() => stopFunc?.Invoke();

    public void OnStopped(Action f) => stopFunc += f;
}

/// <summary>
/// Runs actions once after a delay or repeatedly at an interval, on a clock advanced only by <see cref="Update"/>.
/// The clock is a double so long sessions keep their resolution and a small interval always moves time on.
/// </summary>
public class TimerManager
{
    public double curTime;
    internal readonly Heap<TimeData> _timerList = new(64);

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
            for (int i = 0; i < m._timerList._size; i++)
                if (m._timerList._container[i] is { } td && match(td.timeOutAction)) doomed.Add(td);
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
        var td = new TimeData(curTime + seconds, 0, action);
        _timerList.Push(td);
        return new TimerHandler(() => _timerList.Remove(td));
    }

    public TimerHandler StartTicker(float seconds, TimeOutAction action)
    {
        // A negative interval would be due again at once after every run and never let Update finish.
        if (!Accept("StartTicker", seconds, action, allowNegative: false)) return new TimerHandler(null);
        var td = new TimeData(curTime + seconds, seconds, action);
        _timerList.Push(td);
        return new TimerHandler(() =>
        {
            td.peroid = 0; // also stops a ticker whose action is running, outside the queue
            _timerList.Remove(td);
        });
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
        while (_timerList.HasElem() && _timerList.Peek().timeOut <= curTime)
        {
            var td = _timerList.Pop()!;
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
