using System.IO.Compression;
using Engine.IO;

namespace Engine.Net;

/// <summary>Raw deflate with a sync flush per message; the 00 00 FF FF tail is dropped as RFC 7692 asks.</summary>
internal sealed class MessageDeflater : IDisposable
{
    readonly MemoryStream _out = new();
    DeflateStream? _z;

    public byte[] Deflate(byte[] data, bool noContextTakeover)
    {
        if (_z == null || noContextTakeover)
        {
            _z?.Dispose();
            _out.SetLength(0);
            _z = new DeflateStream(_out, CompressionLevel.Fastest, leaveOpen: true);
        }
        _out.SetLength(0);
        _z.Write(data, 0, data.Length);
        _z.Flush();
        var buf = _out.GetBuffer();
        int n = (int)_out.Length;
        if (n >= 4 && buf[n - 4] == 0 && buf[n - 3] == 0 && buf[n - 2] == 0xFF && buf[n - 1] == 0xFF) n -= 4;
        return buf.AsSpan(0, n).ToArray();
    }

    public void Dispose() => _z?.Dispose();
}

internal sealed class MessageTooBigException() : IOException("inflated message too big");

/// <summary>Raw inflate that keeps its window between messages unless the server gives it up.</summary>
internal sealed class MessageInflater : IDisposable
{
    static readonly byte[] _deflateTail = [0x00, 0x00, 0xFF, 0xFF];

    // Reads as empty between messages, so the inflater stops at the end of each one.
    readonly ByteFeedStream _feed = new();
    DeflateStream? _z;
    readonly byte[] _chunk = new byte[16 * 1024];

    public byte[] Inflate(ReadOnlySpan<byte> data, bool noContextTakeover, int limit)
    {
        if (_z == null || noContextTakeover)
        {
            _z?.Dispose();
            _z = new DeflateStream(_feed, CompressionMode.Decompress, leaveOpen: true);
        }
        var input = new byte[data.Length + 4];
        data.CopyTo(input);
        _deflateTail.CopyTo(input, data.Length);
        _feed.Set(input);
        var result = new MemoryStream();
        int n;
        while ((n = _z.Read(_chunk, 0, _chunk.Length)) > 0)
        {
            result.Write(_chunk, 0, n);
            if (result.Length > limit) throw new MessageTooBigException();
        }
        return result.ToArray();
    }

    public void Dispose() => _z?.Dispose();
}
