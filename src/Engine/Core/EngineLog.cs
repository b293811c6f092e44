using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>Log line types; the numbers are part of what scripts and reports see.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The one engine log. Any thread may write. <see cref="MessageReceivedThreaded"/> is raised on the writing
/// thread; <see cref="MessageReceived"/> on the main thread (at once when written there, otherwise at the
/// start of the next frame).
/// </summary>
public static class EngineLog
{
    static readonly ConcurrentQueue<(string, string, LogType)> _pending = new();
    static readonly object _stderrLock = new();

    public static event LogHandler? MessageReceivedThreaded;
    public static event LogHandler? MessageReceived;

    /// <summary>Also write each line to standard error (the Player turns this on).</summary>
    public static bool EchoToStderr { get; set; }

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", Trace());
    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", Trace());
    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", Trace());

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message?.ToString() ?? "Assertion failed", Trace());
    }

    public static void Exception(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? Trace());

    /// <summary>
    /// Development runs: an error line equal to the previous error line (message, trace and type) is counted
    /// instead of written; the count is written once another error comes or <see cref="FlushRepeats"/> runs.
    /// </summary>
    public static bool FoldRepeats { get; set; }

    static readonly object _foldLock = new();
    static (string message, string trace, LogType type)? _lastError;
    static int _repeats;

    /// <summary>How many times the last error line repeated since it was written.</summary>
    public static int RepeatCount { get { lock (_foldLock) return _repeats; } }

    /// <summary>Writes the count of a folded repeat, if any, and forgets the last error line.</summary>
    public static void FlushRepeats()
    {
        (string, string, LogType)? summary;
        lock (_foldLock) summary = TakeRepeats(null);
        if (summary is var (m, t, k)) WriteNow(k, m, t);
    }

    static (string, string, LogType)? TakeRepeats((string, string, LogType)? next)
    {
        (string, string, LogType)? summary = null;
        if (_lastError is var (m, t, k) && _repeats > 0)
        {
            int cut = m.IndexOf('\n');
            summary = ($"{(cut < 0 ? m : m[..cut])} (repeated {_repeats} more time{(_repeats == 1 ? "" : "s")})", t, k);
        }
        _lastError = next;
        _repeats = 0;
        return summary;
    }

    /// <summary>Writes a line of the given type with an explicit trace.</summary>
    public static void Write(LogType type, string message, string stackTrace)
    {
        if (FoldRepeats && type is LogType.Error or LogType.Exception or LogType.Assert)
        {
            (string, string, LogType)? summary;
            lock (_foldLock)
            {
                if (_lastError == (message, stackTrace, type))
                {
                    _repeats++;
                    return;
                }
                summary = TakeRepeats((message, stackTrace, type));
            }
            if (summary is var (m, t, k)) WriteNow(k, m, t);
        }
        WriteNow(type, message, stackTrace);
    }

    static void WriteNow(LogType type, string message, string stackTrace)
    {
        if (EchoToStderr)
        {
            lock (_stderrLock) Console.Error.WriteLine($"[{Label(type)}] {message}");
        }
        try { MessageReceivedThreaded?.Invoke(message, stackTrace, type); }
        catch (Exception e) { Report(e); }
        if (MainThread.IsCurrent) Raise(message, stackTrace, type);
        else _pending.Enqueue((message, stackTrace, type));
    }

    [ThreadStatic] static bool _inHandler;

    static void Raise(string message, string trace, LogType type)
    {
        if (_inHandler) return; // a handler that logs must not recurse without end
        _inHandler = true;
        try { MessageReceived?.Invoke(message, trace, type); }
        catch (Exception e) { lock (_stderrLock) Console.Error.WriteLine($"[Exception] log handler failed: {e.Message}"); }
        finally { _inHandler = false; }
    }

    static void Report(Exception e)
    {
        lock (_stderrLock) Console.Error.WriteLine($"[Exception] threaded log handler failed: {e.Message}");
    }

    /// <summary>Raises main-thread events for lines written on other threads; called by the frame driver.</summary>
    internal static void Flush()
    {
        int n = _pending.Count;
        while (n-- > 0 && _pending.TryDequeue(out var e)) Raise(e.Item1, e.Item2, e.Item3);
    }

    internal static void Reset()
    {
        while (_pending.TryDequeue(out _)) { }
        MessageReceived = null;
        MessageReceivedThreaded = null;
        FoldRepeats = false;
        lock (_foldLock) TakeRepeats(null);
    }

    // Walking and naming the stack costs tens of microseconds: only a handler ever sees the trace, so without
    // one on the main thread there is nothing to take it for. Lines from other threads are raised later, when
    // a handler may be there.
    static string Trace() =>
        MessageReceived == null && MessageReceivedThreaded == null && MainThread.IsCurrent ? "" : new StackTrace(2, false).ToString();

    static string Label(LogType t) => t switch
    {
        LogType.Log => "Info",
        _ => t.ToString(),
    };
}
