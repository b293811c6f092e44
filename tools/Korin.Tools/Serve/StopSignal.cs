using System.Runtime.InteropServices;

namespace Korin.Tools.Serve;

/// <summary>How a serving verb waits to be stopped.</summary>
static class StopSignal
{
    /// <summary>
    /// Blocks until Ctrl+C or SIGTERM. SIGTERM too, so a supervisor or a background job (which ignores Ctrl+C)
    /// can stop the server cleanly.
    /// </summary>
    public static void Wait()
    {
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Set(); });
        try { stop.Wait(); }
        finally { Console.CancelKeyPress -= onCancel; }
    }
}
