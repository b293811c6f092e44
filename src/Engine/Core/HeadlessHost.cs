using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs the engine without a window: a reset, fixed frame steps, waits on a condition with a real-time deadline,
/// and a capture of the log lines. The Player's headless mode steps through it; tests build their worlds on it.
/// </summary>
/// <remarks>
/// Waits answer with a bool (true: the condition held) so a caller can assert either way: that something happens
/// in time, or that it does not. Between frames a wait yields the processor, since sockets, downloads and archive
/// workers run on other threads in real time.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    readonly object _logLock = new();
    readonly List<LogLine> _log = new();
    readonly bool _resetOnDispose;
    bool _capturing;

    /// <summary>One captured log line.</summary>
    public readonly record struct LogLine(LogType Type, string Text);

    /// <param name="frameSeconds">The time one <see cref="Step"/> advances the engine by.</param>
    /// <param name="reset">Reset the engine now and again when disposed (a test's fresh world).</param>
    /// <param name="captureLog">Keep the log lines written from now on (on any thread) in <see cref="Log"/>.</param>
    public HeadlessHost(float frameSeconds = DefaultFrameSeconds, bool reset = true, bool captureLog = true)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "a frame lasts more than 0 s");
        FrameSeconds = frameSeconds;
        _resetOnDispose = reset;
        if (reset) Reset();
        if (captureLog) CaptureLog();
    }

    /// <summary>A host over the engine as it is: no reset, no log capture (for helpers inside a running world).</summary>
    public static HeadlessHost Attach(float frameSeconds = DefaultFrameSeconds) => new(frameSeconds, reset: false, captureLog: false);

    public float FrameSeconds { get; }

    /// <summary>Frames stepped through this host.</summary>
    public long FramesStepped { get; private set; }

    /// <summary>A fresh engine: no objects, scenes, hooks, time or log subscribers; the calling thread is main.</summary>
    public static void Reset() => FrameDriver.Reset();

    /// <summary>Steps <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            FrameDriver.Step(FrameSeconds);
            FramesStepped++;
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before each frame) or the real-time
    /// <paramref name="deadline"/> passes. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan deadline)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > deadline) return false;
            Step();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    /// <inheritdoc cref="RunUntil(Func{bool}, TimeSpan)"/>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => RunUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames for about <paramref name="span"/> of real time (to see that nothing happens meanwhile).</summary>
    public void RunFor(TimeSpan span) => RunUntil(static () => false, span);

    /// <summary>The captured lines so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Log
    {
        get { lock (_logLock) return _log.ToArray(); }
    }

    public bool Logged(string text) => Count(text) > 0;

    /// <summary>How many captured lines contain <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        lock (_logLock) return _log.Count(l => l.Text.Contains(text, StringComparison.Ordinal));
    }

    public void ClearLog()
    {
        lock (_logLock) _log.Clear();
    }

    /// <summary>
    /// Starts (or, after an engine reset dropped the subscribers, restarts) the capture. Lines are taken on the
    /// writing thread, so a worker's line is seen before the next frame runs.
    /// </summary>
    public void CaptureLog()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        EngineLog.MessageReceivedThreaded += OnLog;
        _capturing = true;
    }

    void OnLog(string message, string stackTrace, LogType type)
    {
        lock (_logLock) _log.Add(new LogLine(type, message));
    }

    public void Dispose()
    {
        if (_capturing) EngineLog.MessageReceivedThreaded -= OnLog;
        _capturing = false;
        if (_resetOnDispose) Reset();
    }
}
