using Engine;

namespace Korin.Testing;

/// <summary>
/// The log lines written while it lives, on any thread, kept by a host attached to the running engine (no
/// reset). For a helper or a part of a test; a test class that owns its world reads its own host's log.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.Attach();

    public LogCapture() => _host.CaptureLog();

    public IReadOnlyList<HeadlessHost.LogLine> Lines => _host.Log;

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text);

    public bool Has(LogType type, string start) => Lines.Any(l => l.Type == type && l.Text.StartsWith(start, StringComparison.Ordinal));

    public void Clear() => _host.ClearLog();

    public void Dispose() => _host.Dispose();
}
