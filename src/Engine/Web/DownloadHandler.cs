using System.Text;

namespace Engine.Web;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The engine calls the receive operations on the main thread,
/// between frames, in arrival order: <see cref="ReceiveContentLengthHeader"/> once when the headers are in, then
/// <see cref="ReceiveData"/> per chunk, then <see cref="CompleteContent"/> when the body ended normally.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    public const int DefaultBufferSize = 64 * 1024;

    protected DownloadHandler(int bufferSize = DefaultBufferSize)
    {
        if (bufferSize <= 0) throw new ArgumentOutOfRangeException(nameof(bufferSize), "a receive buffer needs at least one byte");
        BufferSize = bufferSize;
    }

    /// <summary>Longest chunk handed to <see cref="ReceiveData"/>.</summary>
    public int BufferSize { get; }
    public bool isDone { get; private set; }
    public bool IsDisposed { get; private set; }

    public byte[]? bytes => GetData();
    public string? text => GetText();

    protected internal virtual byte[]? GetData() => null;

    protected internal virtual string? GetText()
    {
        var d = GetData();
        return d == null ? null : Encoding.UTF8.GetString(d);
    }

    /// <summary>
    /// One chunk of the body in <paramref name="data"/>[0..<paramref name="dataLength"/>); the array is only valid
    /// during the call. Return false to stop the transfer.
    /// </summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The body length the server announced ("Content-Length"), or 0 when it announced none.</summary>
    protected internal virtual void ReceiveContentLengthHeader(ulong contentLength) { }

    /// <summary>The body ended normally. Overrides call the base last.</summary>
    protected internal virtual void CompleteContent() => isDone = true;

    protected internal virtual float GetProgress() => 0f;

    public virtual void Dispose() => IsDisposed = true;
}

/// <summary>Keeps the whole body in memory; <see cref="DownloadHandler.bytes"/> and <see cref="DownloadHandler.text"/> give it.</summary>
public class MemoryDownloadHandler : DownloadHandler
{
    readonly MemoryStream _body = new();
    ulong _expected;

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        _body.Write(data, 0, dataLength);
        return true;
    }

    protected internal override void ReceiveContentLengthHeader(ulong contentLength)
    {
        _expected = contentLength;
        if (contentLength > 0 && contentLength < int.MaxValue) _body.Capacity = Math.Max(_body.Capacity, (int)contentLength);
    }

    protected internal override byte[]? GetData() => _body.ToArray();

    protected internal override float GetProgress() =>
        isDone ? 1f : _expected == 0 ? 0f : (float)((double)_body.Length / _expected);
}

/// <summary>Base for handlers written in the shell or by scripts: they see the body in chunks and keep nothing by default.</summary>
public abstract class ScriptedDownloadHandler : DownloadHandler
{
    protected ScriptedDownloadHandler() { }
    /// <param name="bufferSize">longest chunk handed to <see cref="DownloadHandler.ReceiveData"/></param>
    protected ScriptedDownloadHandler(int bufferSize) : base(bufferSize) { }
}
