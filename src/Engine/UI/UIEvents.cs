namespace Engine.UI;

/// <summary>
/// A UI event without arguments. Listeners run in the order added; one that throws is logged and the rest still
/// run. Adding the same listener twice calls it twice; removing takes one registration away.
/// </summary>
public class UIEvent
{
    readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A UI event with one argument; see <see cref="UIEvent"/> for the listener rules.</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A UI event with two arguments; see <see cref="UIEvent"/> for the listener rules.</summary>
public class UIEvent<T1, T2>
{
    readonly List<Action<T1, T2>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(a, b); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

// Closed forms, so scripts can name and create them without generics.
public sealed class StringEvent : UIEvent<string> { }
public sealed class FloatEvent : UIEvent<float> { }
public sealed class BoolEvent : UIEvent<bool> { }
public sealed class IntEvent : UIEvent<int> { }
public sealed class Vector2Event : UIEvent<System.Numerics.Vector2> { }
public sealed class FloatPairEvent : UIEvent<float, float> { }
public sealed class PointerEvent : UIEvent<PointerEventData> { }
