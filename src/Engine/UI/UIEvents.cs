namespace Engine.UI;

/// <summary>
/// The listener list behind every UI event: listeners run in the order added; one that throws is logged and
/// the rest still run. Adding the same listener twice calls it twice; removing takes one registration away.
/// The list is copied on change, so an invocation walks a stable array and allocates nothing.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    TDelegate[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(TDelegate listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new TDelegate[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    protected TDelegate[] Listeners => _listeners;
}

/// <summary>A UI event without arguments; see <see cref="UIEventBase{TDelegate}"/> for the listener rules.</summary>
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners)
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A UI event with one argument.</summary>
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Listeners)
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A UI event with two arguments.</summary>
public class UIEvent<T1, T2> : UIEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in Listeners)
        {
            try { l(a, b); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

// Closed forms, so scripts can name and create them without generics. Controls use event types of their own
// (nested in the control), so a binding can tell a slider's value event from a scrollbar's.
public sealed class StringEvent : UIEvent<string> { }
public sealed class FloatEvent : UIEvent<float> { }
public sealed class BoolEvent : UIEvent<bool> { }
public sealed class IntEvent : UIEvent<int> { }
public sealed class Vector2Event : UIEvent<System.Numerics.Vector2> { }
public sealed class FloatPairEvent : UIEvent<float, float> { }
public sealed class PointerEvent : UIEvent<PointerEventData> { }

/// <summary>The value event of the recycling scroll rect: the normalized scroll position.</summary>
public sealed class LoopScrollRectEvent : UIEvent<System.Numerics.Vector2> { }
