using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.IO;
using Korin;

/// <summary>
/// Pack0 and Pack1 text: base64 of an optionally DES-encrypted, zlib-compressed (Pack0 always, Pack1 above a
/// bound) payload. Pack1 carries a 4-byte little-endian length header: the inflated length, or 0 when stored.
/// </summary>
public static class Sec
{
    const int WorkBuffer = 32 * 1024;
    const int ZlibLevel = 9;
    const int ModeEcb = 2, PaddingPkcs7 = 2;

    /// <summary>Key for bug-report messages (and any script use); none until the scripts set it.</summary>
    public static string? MsgKey { get; set; }

    public static string Pack0Encode(string src, string key)
    {
        try
        {
            var data = ZipBuffer(Encoding.UTF8.GetBytes(src));
            return Convert.ToBase64String(Encrypt(data, data.Length, key));
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return "";
        }
    }

    public static string Pack0Decode(string src, string key)
    {
        try
        {
            var data = Decrypt(Convert.FromBase64String(src), key);
            return Encoding.UTF8.GetString(UnzipBuffer(data, 0, data.Length, null)!);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return "";
        }
    }

    public static string Pack1Encode(string src, string key, int sz_cmp_bound)
    {
        try
        {
            return Pack1Encode2(Encoding.UTF8.GetBytes(src), key, sz_cmp_bound);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return "";
        }
    }

    public static string Pack1Encode2(byte[] org, string key, int sz_cmp_bound)
    {
        try
        {
            byte[] frame;
            int length;
            if (org.Length > sz_cmp_bound)
            {
                var ms = new MemoryStream(org.Length / 2 + 64);
                Span<byte> header = stackalloc byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(header, org.Length);
                ms.Write(header);
                Compress(org, ms);
                frame = ms.GetBuffer();
                length = (int)ms.Length;
            }
            else
            {
                frame = new byte[4 + org.Length];
                org.CopyTo(frame, 4);
                length = frame.Length;
            }
            var outBytes = Encrypt(frame, length, key);
            return outBytes == frame ? Convert.ToBase64String(frame, 0, length) : Convert.ToBase64String(outBytes);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return "";
        }
    }

    public static string Pack1Decode(string src, string key)
    {
        var bytes = Pack1Decode2(src, key);
        return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The encoded bytes, or none. A compressed payload is inflated to at most its announced length: anything
    /// longer is a length mismatch like anything shorter, so a hostile header cannot make it grow without bound.
    /// </summary>
    public static byte[]? Pack1Decode2(string src, string key)
    {
        try
        {
            var frame = Decrypt(Convert.FromBase64String(src), key);
            if (frame.Length < 4) return null;
            int announced = BinaryPrimitives.ReadInt32LittleEndian(frame);
            if (announced <= 0) return frame.AsSpan(4).ToArray();
            return UnzipBuffer(frame, 4, frame.Length - 4, announced);
        }
        catch (Exception e)
        {
            EngineLog.Warning(e + " org:" + src);
            return null;
        }
    }

    static byte[] ZipBuffer(byte[] input)
    {
        var ms = new MemoryStream(input.Length / 2 + 64);
        Compress(input, ms);
        return ms.ToArray();
    }

    /// <summary>A complete zlib stream of no bytes: the level-9 header, one final empty block, Adler-32 of nothing.</summary>
    static ReadOnlySpan<byte> EmptyZlib => [0x78, 0xDA, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    static void Compress(byte[] input, MemoryStream output)
    {
        // The platform's compressor writes nothing at all for empty input, which no zlib decoder accepts.
        if (input.Length == 0)
        {
            output.Write(EmptyZlib);
            return;
        }
        using var z = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = ZlibLevel }, leaveOpen: true);
        z.Write(input, 0, input.Length);
    }

    /// <summary>
    /// Inflates a zlib stream. With an <paramref name="exactLength"/> the output must be exactly that long: at most
    /// one byte more is produced, and any other length gives none. Input that ends before the stream does raises
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    static byte[]? UnzipBuffer(byte[] input, int offset, int count, int? exactLength)
    {
        using var z = new ZLibStream(new ByteFeedStream(input, offset, count, "compressed data ends before its stream does"), CompressionMode.Decompress);
        bool exact = exactLength.HasValue;
        int limit = exactLength ?? Array.MaxLength;
        // Grow towards the limit instead of trusting it up front: the header is outside input.
        int cap = exact ? (int)Math.Min(limit, Math.Max(WorkBuffer * 2L, count * 4L)) : (int)Math.Clamp(count * 4L, WorkBuffer, Array.MaxLength);
        var buf = new byte[cap];
        int len = 0;
        while (true)
        {
            if (len == buf.Length)
            {
                if (exact && len == limit) break;
                long next = Math.Min(limit, (long)buf.Length * 2);
                if (next <= len) throw new InvalidDataException("inflated data too large");
                Array.Resize(ref buf, (int)next);
            }
            int n = z.Read(buf, len, buf.Length - len);
            if (n == 0)
            {
                if (exact) return len == limit ? buf : null;
                return len == buf.Length ? buf : buf.AsSpan(0, len).ToArray();
            }
            len += n;
        }
        // Exactly the announced length came out; one byte more would be a mismatch.
        Span<byte> probe = stackalloc byte[1];
        return z.Read(probe) == 0 ? buf : null;
    }

    internal static bool KeyQualifies(string? key) => key != null && key.Length >= 8;

    internal static byte[] KeyBytes(string key)
    {
        var k = new byte[8];
        for (int i = 0; i < 8; i++) k[i] = key[i] < 128 ? (byte)key[i] : (byte)'?';
        return k;
    }

    static byte[] Encrypt(byte[] data, int length, string key)
    {
        if (!KeyQualifies(key)) return data;
        return Des.Transform(true, data, length, KeyBytes(key), null, ModeEcb, PaddingPkcs7)
            ?? throw new CryptographicException("encryption layer gave no result");
    }

    static byte[] Decrypt(byte[] data, string key)
    {
        if (!KeyQualifies(key)) return data;
        return Des.Transform(false, data, data.Length, KeyBytes(key), null, ModeEcb, PaddingPkcs7)
            ?? throw new CryptographicException("decryption layer gave no result");
    }
}
