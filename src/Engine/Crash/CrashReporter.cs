using System.Globalization;
using System.Text;

namespace Engine.Crash;

/// <summary>Severity of a crash-reporter log line.</summary>
public enum CrashLogSeverity
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
}

/// <summary>
/// The process's crash reporter. Once initialised with an application identifier and with capture enabled it
/// writes a record (time, app id, kind, exception type, message, stack) for every exception that escapes the
/// process or a task, ends a routine, or is written to the engine log as an exception. Records of one process
/// run go to one append-only file "crashes/crash-&lt;utc start&gt;.log" under the persistent-data folder; the
/// reporter's own log lines go to "crashes/reporter.log". Any thread may report.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "crashes";
    public const string ReporterLogName = "reporter.log";
    /// <summary>Records written per process run at most, so a handler failing every frame cannot fill the disk.</summary>
    public const int MaxRecordsPerRun = 200;
    /// <summary>The reporter log is started afresh (the old one kept as ".1") beyond this size.</summary>
    public const long MaxReporterLogBytes = 1 << 20;

    static readonly object _lock = new();
    static string? _appId;
    static string? _runStamp;
    static bool _capturing;
    static int _records;
    static bool _limitNoted;
    static string? _lastKey; // the last record written, so a routine failure logged and raised is kept once
    [ThreadStatic] static bool _writing;

    /// <summary>In debug mode the reporter also keeps Verbose and Debug lines and announces each record in the engine log.</summary>
    public static bool DebugMode { get; set; }

    public static string? AppId => _appId;
    public static bool IsInitialized => _appId != null;
    public static bool IsCapturing => _capturing;

    public static string Folder => Path.Combine(App.persistentDataPath, FolderName);
    public static string ReporterLogPath => Path.Combine(Folder, ReporterLogName);
    /// <summary>This run's record file; null before <see cref="Init"/>.</summary>
    public static string? CrashLogPath => _runStamp == null ? null : Path.Combine(Folder, $"crash-{_runStamp}.log");

    /// <summary>Initialises the reporter for an application. A second call only changes the identifier.</summary>
    public static void Init(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId)) throw new ArgumentException("the crash reporter needs an application identifier", nameof(appId));
        if (appId.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw new ArgumentException("an application identifier has no spaces or control characters", nameof(appId));
        lock (_lock)
        {
            _appId = appId;
            _runStamp ??= DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Starts capturing unhandled exceptions of the process, unobserved task exceptions, routine failures and
    /// exceptions written to the engine log. Calling it again re-attaches the log hook (a host restart of the
    /// engine drops log subscribers) without doubling any subscription.
    /// </summary>
    public static void EnableExceptionCapture()
    {
        if (!IsInitialized) throw new InvalidOperationException("CrashReporter.Init must be called before EnableExceptionCapture");
        lock (_lock)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
            TaskScheduler.UnobservedTaskException += OnUnobservedTask;
            Routine.Failed -= OnRoutineFailed;
            Routine.Failed += OnRoutineFailed;
            EngineLog.MessageReceivedThreaded -= OnLog;
            EngineLog.MessageReceivedThreaded += OnLog;
            _capturing = true;
        }
    }

    /// <summary>Stops capturing and forgets the identifier and the run's record file (hosts and tests).</summary>
    public static void Shutdown()
    {
        lock (_lock)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
            Routine.Failed -= OnRoutineFailed;
            EngineLog.MessageReceivedThreaded -= OnLog;
            _capturing = false;
            _appId = null;
            _runStamp = null;
            _records = 0;
            _limitNoted = false;
            _lastKey = null;
            DebugMode = false;
        }
    }

    /// <summary>Writes a line to the reporter's own log and to the engine log. Verbose and Debug only in debug mode.</summary>
    public static void Log(CrashLogSeverity severity, string message)
    {
        if (severity < CrashLogSeverity.Info && !DebugMode) return;
        message ??= "";
        string line = $"{Now()} [{severity}] {message}";
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                var path = ReporterLogPath;
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxReporterLogBytes) File.Move(path, path + ".1", overwrite: true);
                File.AppendAllText(path, line + Environment.NewLine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[CrashReporter] cannot write its log: {e.Message}");
            }
        }
        string text = "[CrashReporter] " + message;
        switch (severity)
        {
            case CrashLogSeverity.Error: EngineLog.Error(text); break;
            case CrashLogSeverity.Warning: EngineLog.Warning(text); break;
            default: EngineLog.Info(text); break;
        }
    }

    /// <summary>Writes a record for an exception the caller handled but wants reported.</summary>
    public static void Report(Exception e, string kind = "reported")
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(kind, e.GetType().FullName ?? e.GetType().Name, e.Message, e.ToString(), Key(e.GetType().Name, e.Message, e.StackTrace), null);
    }

    static void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is Exception e) Write(args.IsTerminating ? "unhandled (terminating)" : "unhandled", e.GetType().FullName ?? e.GetType().Name, e.Message, e.ToString(), null, null);
        else Write("unhandled", args.ExceptionObject?.GetType().FullName ?? "unknown", args.ExceptionObject?.ToString() ?? "", "", null, null);
    }

    static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs args)
    {
        var e = args.Exception;
        var inner = e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;
        Write("unobserved task", inner.GetType().FullName ?? inner.GetType().Name, inner.Message, e.ToString(), null, null);
    }

    static void OnRoutineFailed(Exception e, Routine routine)
    {
        string where = $"routine of {routine.Owner.GetType().FullName} on '{SafeName(routine.Owner)}'";
        Write("routine", e.GetType().FullName ?? e.GetType().Name, e.Message, e.StackTrace ?? "", Key(e.GetType().Name, e.Message, e.StackTrace), where);
    }

    // The engine log writes exceptions as "TypeName: message" with the exception's stack.
    static void OnLog(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || _writing) return;
        string exType = "Exception", text = message;
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0 && !message.AsSpan(0, colon).ContainsAny(' ', '\n')) { exType = message[..colon]; text = message[(colon + 2)..]; }
        Write("logged", exType, text, stackTrace, Key(exType, text, stackTrace), null);
    }

    static string Key(string typeName, string message, string? stack) => typeName + "\n" + message + "\n" + (stack ?? "");

    static void Write(string kind, string exType, string message, string stack, string? key, string? context)
    {
        if (!_capturing && kind != "reported") return;
        if (_writing) return; // a failure while recording must not record itself
        _writing = true;
        try
        {
            string? path;
            bool announced = false;
            lock (_lock)
            {
                path = CrashLogPath;
                if (path == null) return;
                Directory.CreateDirectory(Folder);
                // The same exception reaches us twice when a routine fails: logged by the engine, then raised.
                if (context != null && key != null && key == _lastKey)
                {
                    File.AppendAllText(path, $"context: {context}{Environment.NewLine}");
                    return;
                }
                if (_records >= MaxRecordsPerRun)
                {
                    if (!_limitNoted)
                    {
                        _limitNoted = true;
                        File.AppendAllText(path, $"=== {Now()} record limit of {MaxRecordsPerRun} reached; later exceptions of this run are not recorded{Environment.NewLine}");
                    }
                    return;
                }
                _records++;
                _lastKey = key;
                var sb = new StringBuilder();
                sb.Append("=== crash ").Append(Now()).Append(Environment.NewLine);
                sb.Append("app: ").Append(_appId).Append(Environment.NewLine);
                sb.Append("kind: ").Append(kind).Append(Environment.NewLine);
                sb.Append("type: ").Append(exType).Append(Environment.NewLine);
                sb.Append("message: ").Append(OneLine(message)).Append(Environment.NewLine);
                if (context != null) sb.Append("context: ").Append(context).Append(Environment.NewLine);
                sb.Append("stack:").Append(Environment.NewLine);
                foreach (var l in stack.Split('\n'))
                {
                    var t = l.TrimEnd('\r');
                    if (t.Length > 0) sb.Append("  ").Append(t.TrimStart()).Append(Environment.NewLine);
                }
                File.AppendAllText(path, sb.ToString());
                announced = DebugMode;
            }
            if (announced) EngineLog.Warning($"[CrashReporter] recorded {exType} ({kind}) in {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[CrashReporter] cannot write a crash record: {e.Message}");
        }
        finally { _writing = false; }
    }

    static string OneLine(string s) => s.Replace("\r", "").Replace("\n", " | ");

    static string SafeName(Component c)
    {
        try { return c.Name; }
        catch (InvalidOperationException) { return "?"; }
    }

    static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
