using System.Text;
using Engine;

namespace ConsoleUtils;

/// <summary>
/// The terminal the desktop Player runs in, used as the debug console: log lines mirrored in colour and a
/// line editor (<see cref="ConsoleInput"/>). It opens only when standard output is a terminal, so a Player
/// whose output goes to a file or a pipe keeps its plain stderr log.
/// </summary>
public sealed class ConsoleWindow
{
    public TextWriter? oldOutput;
    public const int STD_OUTPUT_HANDLE = -11;

    TextWriter? _writer;
    bool _echoWas;
    readonly object _writeLock = new();

    /// <summary>Where console lines go while open.</summary>
    public TextWriter? Output => _writer;

    public bool IsOpen => _writer != null;

    /// <summary>Tests and hosts with a terminal of their own can pass the writer; otherwise standard output
    /// is used when it is a terminal.</summary>
    public bool Initialize(TextWriter? terminal = null)
    {
        if (_writer != null) return true;
        if (terminal == null)
        {
            if (Console.IsOutputRedirected) return false;
            terminal = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
            oldOutput = Console.Out;
            Console.SetOut(terminal);
        }
        _writer = TextWriter.Synchronized(terminal);
        // The stderr echo would show every line twice in the same terminal.
        _echoWas = EngineLog.EchoToStderr;
        EngineLog.EchoToStderr = false;
        return true;
    }

    public void Shutdown()
    {
        if (_writer == null) return;
        if (oldOutput != null)
        {
            Console.SetOut(oldOutput);
            oldOutput = null;
        }
        EngineLog.EchoToStderr = _echoWas;
        _writer = null;
    }

    public void SetTitle(string strName)
    {
        // OSC 0 sets the terminal's title; control characters in the name could end the sequence early.
        var clean = new string((strName ?? "").Where(c => !char.IsControl(c)).ToArray());
        Write("\u001b]0;" + clean + "\u0007");
    }

    /// <summary>Writes raw text (no newline) under the console's lock.</summary>
    public void Write(string text)
    {
        var w = _writer;
        if (w == null) return;
        lock (_writeLock) w.Write(text);
    }

    /// <summary>One log line: "[ThreadN][time] message", red for errors, assertions and exceptions, yellow for
    /// warnings, grey otherwise; errors and exceptions are followed by their stack trace.</summary>
    public void WriteLine(string message, string stackTrace, LogType type)
    {
        var w = _writer;
        if (w == null) return;
        var sb = new StringBuilder(message.Length + 48);
        sb.Append(ColorOf(type));
        sb.Append("[Thread").Append(Environment.CurrentManagedThreadId).Append("][")
          .Append(DateTime.Now.ToLongTimeString()).Append("] ").Append(message).Append('\n');
        if (type is LogType.Error or LogType.Exception && !string.IsNullOrEmpty(stackTrace))
            sb.Append(stackTrace.TrimEnd('\n', '\r')).Append('\n');
        sb.Append(Reset);
        lock (_writeLock) w.Write(sb.ToString());
    }

    internal const string Reset = "\u001b[0m";
    internal const string Green = "\u001b[32m";

    static string ColorOf(LogType type) => type switch
    {
        LogType.Error or LogType.Assert or LogType.Exception => "\u001b[31m",
        LogType.Warning => "\u001b[33m",
        _ => "\u001b[90m",
    };
}
