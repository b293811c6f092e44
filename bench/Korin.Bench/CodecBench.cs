using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Korin.Bench;

/// <summary>
/// Pack1 encode and decode throughput (MB/s of original bytes) against the same layers done by hand on the same
/// bytes: ZLibStream at level 9, DES-ECB with PKCS#7, base64.
/// </summary>
public sealed class CodecBench : IBenchmark
{
    public string Name => "codec";

    const string Key = "Wq7#Lm3z";

    public void Run(bool quick, TextWriter output)
    {
        int rounds = quick ? 2 : 5;
        output.WriteLine("size        encode MB/s (raw)   ratio     decode MB/s (raw)   ratio");
        foreach (int size in new[] { 4 << 10, 256 << 10, 4 << 20 })
        {
            var data = ScriptLikeText(size);
            var packed = Sec.Pack1Encode2(data, Key, 100);
            var raw = RawEncode(data);
            if (!Sec.Pack1Decode2(packed, Key)!.AsSpan().SequenceEqual(data) || !RawDecode(raw).AsSpan().SequenceEqual(data))
                throw new InvalidOperationException("round trip failed");

            // Level-9 compression is slow, so encoding gets a smaller byte budget per timed run than decoding.
            int encReps = Math.Max(1, (quick ? 1 << 20 : 4 << 20) / size);
            int decReps = Math.Max(1, (quick ? 4 << 20 : 16 << 20) / size);
            double enc = MBps(size, encReps, rounds, () => Sec.Pack1Encode2(data, Key, 100));
            double encRaw = MBps(size, encReps, rounds, () => RawEncode(data));
            double dec = MBps(size, decReps, rounds, () => Sec.Pack1Decode2(packed, Key));
            double decRaw = MBps(size, decReps, rounds, () => RawDecode(raw));
            output.WriteLine($"{Label(size),-10}  {enc,8:F1} ({encRaw,8:F1})  x{enc / encRaw,5:F2}   {dec,8:F1} ({decRaw,8:F1})  x{dec / decRaw,5:F2}");
        }
        output.WriteLine("ratio = ours / raw throughput (1.00 = same speed)");
    }

    static string Label(int size) => size >= 1 << 20 ? $"{size >> 20} MiB" : $"{size >> 10} KiB";

    static double MBps(int size, int reps, int rounds, Func<object?> body)
    {
        for (int i = 0; i < Math.Min(reps, 3); i++) body(); // warm-up
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < reps; i++) body();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return (double)size * reps / best / 1e6;
    }

    // Lua-like text: repeated identifiers and numbers, compressible about 4:1 like real scripts.
    static byte[] ScriptLikeText(int size)
    {
        var words = new[] { "local", "function", "end", "return", "self", "if", "then", "else", "for", "in", "pairs", "nil", "true", "false", "table.insert", "Unit", "Scene", "timer", "update", "=", "(", ")", ",", ".", "\n", "  " };
        var r = new Random(5);
        var sb = new StringBuilder(size + 64);
        while (sb.Length < size)
        {
            sb.Append(words[r.Next(words.Length)]).Append(' ');
            if (r.Next(6) == 0) sb.Append(r.Next(100000));
        }
        return Encoding.UTF8.GetBytes(sb.ToString(0, size));
    }

    static string RawEncode(byte[] data)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, new ZLibCompressionOptions { CompressionLevel = 9 }, true)) z.Write(data);
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(Key);
        return Convert.ToBase64String(des.EncryptEcb(ms.GetBuffer().AsSpan(0, (int)ms.Length), PaddingMode.PKCS7));
    }

    static byte[] RawDecode(string text)
    {
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(Key);
        var z = des.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7);
        using var inflater = new ZLibStream(new MemoryStream(z), CompressionMode.Decompress);
        var o = new MemoryStream();
        inflater.CopyTo(o);
        return o.ToArray();
    }
}
