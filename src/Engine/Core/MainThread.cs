using System.Collections.Concurrent;

namespace Engine;

/// <summary>The engine's main thread and a queue other threads use to hand it work.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> _queue = new();
    static int _id = Environment.CurrentManagedThreadId;

    public static int Id => _id;
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _id;

    /// <summary>Makes the calling thread the main thread (the host does this before the first frame).</summary>
    public static void Claim() => _id = Environment.CurrentManagedThreadId;

    /// <summary>Runs <paramref name="work"/> on the main thread at the start of the next frame.</summary>
    public static void Post(Action work) => _queue.Enqueue(work);

    /// <summary>Runs queued work; called by the frame driver. Work queued while running waits for the next call.</summary>
    internal static void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Reset()
    {
        while (_queue.TryDequeue(out _)) { }
    }
}
