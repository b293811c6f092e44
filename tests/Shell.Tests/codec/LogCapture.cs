/*
 * Subscribes to the static EngineLog event when built and unsubscribes on Dispose, so an instance
 * left undisposed keeps collecting lines.
 */
using Engine;

namespace Korin.Tests;

/// <summary>Records main-thread log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogType Type, string Message)> Lines = new();

    public LogCapture() => EngineLog.MessageReceived += OnLine;

    void OnLine(string message, string trace, LogType type) => Lines.Add((type, message));

    /// <summary>
    /// Lazy: each enumeration reads Lines again.
    /// </summary>
    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    public void Dispose() => EngineLog.MessageReceived -= OnLine;
}
