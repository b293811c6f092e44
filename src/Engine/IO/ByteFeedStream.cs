namespace Engine.IO;

/// <summary>
/// A read-only, forward-only stream over a byte range, pointed at new bytes with <see cref="Set(byte[], int, int)"/>.
/// At the end of the range it reads as empty, or, when made with a past-end error, raises
/// <see cref="InvalidDataException"/>: an inflater asks for more input only while its stream is unfinished, so
/// such a read means the compressed data was cut short.
/// </summary>
public sealed class ByteFeedStream : Stream
{
    readonly string? _pastEndError;
    byte[] _data = [];
    int _pos, _end;

    public ByteFeedStream(string? pastEndError = null) => _pastEndError = pastEndError;

    public ByteFeedStream(byte[] data, int offset, int count, string? pastEndError = null) : this(pastEndError) =>
        Set(data, offset, count);

    public void Set(byte[] data) => Set(data, 0, data.Length);

    public void Set(byte[] data, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + (long)count > data.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _pos = offset;
        _end = offset + count;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.Length == 0) return 0;
        int n = Math.Min(buffer.Length, _end - _pos);
        if (n <= 0)
        {
            if (_pastEndError != null) throw new InvalidDataException(_pastEndError);
            return 0;
        }
        _data.AsSpan(_pos, n).CopyTo(buffer);
        _pos += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
