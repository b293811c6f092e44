using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine.Net;

/// <summary>The first two bytes of a frame (RFC 6455, 5.2); <see cref="LengthCode"/> is 126 or 127 when an
/// extended length follows.</summary>
internal readonly record struct FrameStart(bool Fin, bool Rsv1, bool OtherRsv, int Opcode, bool Masked, int LengthCode)
{
    public bool IsControl => Opcode >= 8;
}

/// <summary>
/// Buffered reading of the server's side of a connection: first the handshake's response head, byte by byte,
/// then frames. Bytes that follow the head in the same read stay buffered for the first frame.
/// </summary>
internal sealed class FrameReader
{
    readonly byte[] _buf = new byte[16 * 1024];
    int _pos, _len;
    Stream _stream = Stream.Null;

    public void Reset(Stream stream)
    {
        _stream = stream;
        _pos = _len = 0;
    }

    /// <summary>One byte of the response head; waits for the server with cancellation.</summary>
    public byte ReadHeadByte(CancellationToken ct)
    {
        if (_pos == _len)
        {
            int n = _stream.ReadAsync(_buf.AsMemory(_len, _buf.Length - _len), ct).AsTask().GetAwaiter().GetResult();
            if (n <= 0) throw new IOException("connection closed by the server");
            _len += n;
        }
        return _buf[_pos++];
    }

    public FrameStart ReadStart()
    {
        Ensure(2);
        byte b0 = _buf[_pos], b1 = _buf[_pos + 1];
        _pos += 2;
        return new FrameStart((b0 & 0x80) != 0, (b0 & 0x40) != 0, (b0 & 0x30) != 0, b0 & 0x0F, (b1 & 0x80) != 0, b1 & 0x7F);
    }

    /// <summary>The payload length, reading the extended length when the code asks for one; negative when the
    /// 64-bit form has its top bit set.</summary>
    public long ReadLength(int lengthCode)
    {
        if (lengthCode == 126)
        {
            Ensure(2);
            long len = BinaryPrimitives.ReadUInt16BigEndian(_buf.AsSpan(_pos));
            _pos += 2;
            return len;
        }
        if (lengthCode == 127)
        {
            Ensure(8);
            long len = BinaryPrimitives.ReadInt64BigEndian(_buf.AsSpan(_pos));
            _pos += 8;
            return len;
        }
        return lengthCode;
    }

    public byte[] ReadPayload(int len)
    {
        var p = new byte[len];
        ReadPayloadInto(len, p);
        return p;
    }

    public void ReadPayloadInto(int len, Span<byte> dest)
    {
        int have = Math.Min(len, _len - _pos);
        _buf.AsSpan(_pos, have).CopyTo(dest);
        _pos += have;
        int done = have;
        while (done < len)
        {
            if (len - done >= _buf.Length / 2)
            {
                int n = _stream.Read(dest.Slice(done));
                if (n <= 0) throw new IOException("connection closed by the server inside a frame");
                done += n;
            }
            else
            {
                _pos = _len = 0;
                Ensure(1);
                int take = Math.Min(len - done, _len);
                _buf.AsSpan(0, take).CopyTo(dest.Slice(done));
                _pos = take;
                done += take;
            }
        }
    }

    void Ensure(int count)
    {
        if (_len - _pos >= count) return;
        if (_pos > 0)
        {
            Buffer.BlockCopy(_buf, _pos, _buf, 0, _len - _pos);
            _len -= _pos;
            _pos = 0;
        }
        while (_len < count)
        {
            int n = _stream.Read(_buf, _len, _buf.Length - _len);
            if (n <= 0) throw new IOException("connection closed by the server without a close frame");
            _len += n;
        }
    }
}

/// <summary>Client frames: always final, always masked (RFC 6455, 5.3).</summary>
internal static class FrameWriter
{
    public static int EncodedLength(int payloadLength) =>
        2 + (payloadLength < 126 ? 0 : payloadLength <= ushort.MaxValue ? 2 : 8) + 4 + payloadLength;

    /// <summary>Writes the frame into <paramref name="frame"/> (at least <see cref="EncodedLength"/> long) and
    /// returns its length.</summary>
    public static int Encode(int opcode, ReadOnlySpan<byte> payload, bool compressed, Span<byte> frame)
    {
        frame[0] = (byte)(0x80 | (compressed ? 0x40 : 0) | opcode);
        int i = 2;
        if (payload.Length < 126) frame[1] = (byte)(0x80 | payload.Length);
        else if (payload.Length <= ushort.MaxValue) { frame[1] = 0x80 | 126; BinaryPrimitives.WriteUInt16BigEndian(frame[2..], (ushort)payload.Length); i = 4; }
        else { frame[1] = 0x80 | 127; BinaryPrimitives.WriteInt64BigEndian(frame[2..], payload.Length); i = 10; }
        Span<byte> mask = frame.Slice(i, 4);
        RandomNumberGenerator.Fill(mask);
        i += 4;
        var body = frame.Slice(i, payload.Length);
        payload.CopyTo(body);
        Mask(body, mask);
        return i + payload.Length;
    }

    static void Mask(Span<byte> data, ReadOnlySpan<byte> mask)
    {
        uint m = BitConverter.ToUInt32(mask);
        ulong m8 = ((ulong)m << 32) | m;
        int i = 0;
        if (!BitConverter.IsLittleEndian)
        {
            for (; i < data.Length; i++) data[i] ^= mask[i & 3];
            return;
        }
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        for (int w = 0; w < words.Length; w++) words[w] ^= m8;
        i = words.Length * 8;
        for (; i < data.Length; i++) data[i] ^= mask[i & 3];
    }
}
