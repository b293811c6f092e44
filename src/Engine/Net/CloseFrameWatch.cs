namespace Engine.Net;

/// <summary>
/// Watches what a server sends through a websocket connection, past the handshake's response, to tell whether its
/// close frame carried a status code: the platform client reports a close frame without one as a normal closure.
/// It only reads frame headers as they pass; the bytes reach the client unchanged.
/// </summary>
internal sealed class CloseFrameWatch(Stream inner) : Stream
{
    // handshake: until the blank line that ends the response headers; then frame headers and payloads
    private bool _inFrames;
    private int _headerTail; // how much of "\r\n\r\n" has been seen
    private readonly byte[] _frame = new byte[14];
    private int _frameHave, _frameNeed = 2;
    private long _payloadLeft;

    /// <summary>True once a close frame arrived; <see cref="CloseWithoutCode"/> tells whether it had no status code.</summary>
    public bool SawClose { get; private set; }
    public bool CloseWithoutCode { get; private set; }

    private void Observe(ReadOnlySpan<byte> data)
    {
        int i = 0;
        while (i < data.Length && !SawClose)
        {
            if (!_inFrames)
            {
                byte b = data[i++];
                _headerTail = b == (_headerTail % 2 == 0 ? (byte)'\r' : (byte)'\n') ? _headerTail + 1 : b == '\r' ? 1 : 0;
                if (_headerTail == 4) _inFrames = true;
                continue;
            }
            if (_payloadLeft > 0)
            {
                int skip = (int)Math.Min(_payloadLeft, data.Length - i);
                _payloadLeft -= skip;
                i += skip;
                continue;
            }
            _frame[_frameHave++] = data[i++];
            if (_frameHave == 2)
            {
                int len7 = _frame[1] & 0x7F;
                _frameNeed = 2 + (len7 == 126 ? 2 : len7 == 127 ? 8 : 0) + ((_frame[1] & 0x80) != 0 ? 4 : 0);
            }
            if (_frameHave < _frameNeed) continue;
            long len = _frame[1] & 0x7F;
            if (len == 126) len = (_frame[2] << 8) | _frame[3];
            else if (len == 127) { len = 0; for (int k = 2; k < 10; k++) len = (len << 8) | _frame[k]; }
            if ((_frame[0] & 0x0F) == 0x8)
            {
                SawClose = true;
                CloseWithoutCode = len == 0;
            }
            _payloadLeft = len;
            _frameHave = 0;
            _frameNeed = 2;
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = inner.Read(buffer, offset, count);
        Observe(buffer.AsSpan(offset, n));
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        Observe(buffer[..n]);
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Observe(buffer.Span[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override bool CanRead => inner.CanRead;
    public override bool CanWrite => inner.CanWrite;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}
