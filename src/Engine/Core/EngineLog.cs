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

    /// <summary>Writes a line of the given type with an explicit trace.</summary>
    public static void Write(LogType type, string message, string stackTrace)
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
    }

    static string Trace() => new StackTrace(2, false).ToString();

    static string Label(LogType t) => t switch
    {
        LogType.Log => "Info",
        _ => t.ToString(),
    };
}
