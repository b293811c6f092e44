/*
 * Pins down the packed text formats of Sec and the DES helpers of Des, partly by round trips and
 * partly by taking the output apart with the platform's own zlib and DES. Pack0 is Base64 over an
 * optional DES layer over a zlib stream; Pack1 adds a four-byte little-endian header under the DES
 * layer and compresses only past a bound. Pack1Frame and Zlib build frames by hand, so tests can
 * feed in wrong headers and cut streams. The failure tests also check how a fault is reported:
 * silently, as a warning or as an error.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Korin.Tests;

public sealed class SecTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Exactly eight ASCII characters, the size of a DES key, so it can be given to des.Key whole.
    /// Tests append to it to show that the extra characters do not count.
    /// </summary>
    const string Key8 = "Wq7#Lm3z";

    public static readonly TheoryData<string, string, int> RoundTrips = Cases();

    /// <summary>
    /// Five texts, four keys and two bounds give 40 rows. The key lengths 0, 7, 8 and 9 straddle
    /// the eight-character limit. Bound 0 compresses each text but the empty one, while bound 100
    /// leaves the short ones stored.
    /// </summary>
    static TheoryData<string, string, int> Cases()
    {
        var texts = new[] { "", "a", "héllo wörld ✓ 漢字", new string('x', 5000) + "tail", RandomText(3000) };
        var keys = new[] { "", "1234567", Key8, Key8 + "9" };
        var data = new TheoryData<string, string, int>();
        foreach (var t in texts)
            foreach (var k in keys)
                foreach (var bound in new[] { 0, 100 })
                    data.Add(t, k, bound);
        return data;
    }

    /// <summary>
    /// The fixed seed repeats the same text on each run. The upper limit is exclusive and far below
    /// the surrogate range, so each char is valid alone and survives UTF-8.
    /// </summary>
    static string RandomText(int n)
    {
        var r = new Random(7);
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++) sb.Append((char)r.Next(32, 0x3000));
        return sb.ToString();
    }

    [Theory]
    [InlineData("")]
    [InlineData(Key8)]
    public void Pack0OfTheEmptyTextIsACompleteEmptyZlibStream(string key)
    {
        var log = new List<LogType>();
        EngineLog.MessageReceived += (_, _, t) => log.Add(t);
        var packed = Sec.Pack0Encode("", key);
        var bytes = Convert.FromBase64String(packed);
        // Takes the DES layer off by hand, so both rows go on with the bare zlib stream.
        if (key.Length >= 8)
        {
            using var des = DES.Create();
            des.Key = Encoding.ASCII.GetBytes(key);
            bytes = des.DecryptEcb(bytes, PaddingMode.PKCS7);
        }
        Assert.True(bytes.Length >= 6, $"{bytes.Length} bytes: a zlib stream has at least a header and a checksum");
        using (var z = new ZLibStream(new MemoryStream(bytes), CompressionMode.Decompress))
            Assert.Equal(-1, z.ReadByte()); // a standard decoder reads it to its end without complaint
        Assert.Equal("", Sec.Pack0Decode(packed, key));
        Assert.DoesNotContain(LogType.Error, log);
    }

    [Theory, MemberData(nameof(RoundTrips))]
    public void PacksRoundTrip(string text, string key, int bound)
    {
        Assert.Equal(text, Sec.Pack0Decode(Sec.Pack0Encode(text, key), key));
        Assert.Equal(text, Sec.Pack1Decode(Sec.Pack1Encode(text, key, bound), key));
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(bytes, Sec.Pack1Decode2(Sec.Pack1Encode2(bytes, key, bound), key));
    }

    /// <summary>
    /// Without a key there is no DES layer, so Base64 alone yields the header and payload.
    /// </summary>
    static byte[] Frame(string pack1NoKey) => Convert.FromBase64String(pack1NoKey);

    // The frame's header is the inflated length when compressed and 0 when stored; compression starts past the bound.
    [Theory]
    [InlineData(200, 199, true)]
    [InlineData(200, 200, false)]
    [InlineData(200, 201, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(200, -1, true)]
    public void BoundDecidesCompression(int length, int bound, bool compressed)
    {
        // One byte per character, so length is also the byte count that the bound is compared
        // with: 200 against 199 compresses, 200 against 200 does not.
        var org = Encoding.ASCII.GetBytes(new string('q', length));
        var text = Sec.Pack1Encode2(org, "", bound);
        var frame = Frame(text);
        int header = BinaryPrimitives.ReadInt32LittleEndian(frame);
        if (compressed)
        {
            Assert.Equal(length, header);
            Assert.Equal(new byte[] { 0x78, 0xDA }, frame[4..6]); // zlib header at level 9
            // Starts after the four header bytes; what follows must be a stream that a standard
            // decoder can read.
            using var z = new ZLibStream(new MemoryStream(frame, 4, frame.Length - 4), CompressionMode.Decompress);
            var o = new MemoryStream();
            z.CopyTo(o);
            Assert.Equal(org, o.ToArray());
        }
        else
        {
            Assert.Equal(0, header);
            Assert.Equal(org, frame[4..]);
        }
        Assert.Equal(org, Sec.Pack1Decode2(text, ""));
    }

    // Keys of at least 8 characters encrypt with their first 8 (non-ASCII as '?'); shorter keys add no layer.
    [Theory]
    [InlineData("", "1234567", true)]
    [InlineData("1234567", "abc", true)]
    [InlineData(Key8 + "A", Key8 + "B", true)]
    [InlineData(Key8, Key8 + "long tail", true)]
    [InlineData("Wq7#Lm3é", "Wq7#Lm3?", true)]
    [InlineData(Key8, "Wq7#Lm3y", false)]
    [InlineData("", Key8, false)]
    public void OnlyTheFirstEightKeyCharactersCount(string keyA, string keyB, bool same)
    {
        const string Text = "the same text for both keys, long enough to be compressed past the bound";
        string a = Sec.Pack1Encode(Text, keyA, 10), b = Sec.Pack1Encode(Text, keyB, 10);
        // ECB takes no initialisation vector, so equal frames under equal effective keys give
        // equal text. Comparing the outputs therefore compares the part of the keys that counts.
        Assert.Equal(same, a == b);
        Assert.Equal(same, Sec.Pack0Encode(Text, keyA) == Sec.Pack0Encode(Text, keyB));
        if (same) Assert.Equal(Text, Sec.Pack1Decode(a, keyB));
    }

    [Fact]
    public void EncryptedFrameIsDesEcbPkcs7OfTheFrame()
    {
        var org = Encoding.UTF8.GetBytes("stored payload");
        // The 14 payload bytes are under the bound of 100, so they are stored behind a zero
        // header; the 18-byte frame is padded to 24 before encryption.
        var cipher = Convert.FromBase64String(Sec.Pack1Encode2(org, Key8, 100));
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(Key8);
        var frame = des.DecryptEcb(cipher, PaddingMode.PKCS7);
        Assert.Equal(new byte[4].Concat(org).ToArray(), frame);
    }

    [Fact]
    public void WrongKeyGivesNoneAndLogsDecryptErrorThenWarning()
    {
        var src = Sec.Pack1Encode("secret script", Key8, 0);
        using var log = new LogCapture();
        // ECB cannot tell a wrong key by itself; the decrypt error comes from padding that does
        // not check out.
        Assert.Null(Sec.Pack1Decode2(src, "Zz9!Kk2x"));
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(LogType.Error, log.Lines[0].Type);
        Assert.StartsWith("decrypt data failed! ", log.Lines[0].Text);
        Assert.Equal(LogType.Warning, log.Lines[1].Type);
        Assert.EndsWith(" org:" + src, log.Lines[1].Text);
        // The text form turns the byte form's null into empty text, so its caller cannot tell a
        // failure from an empty payload.
        Assert.Equal("", Sec.Pack1Decode(src, "Zz9!Kk2x"));
    }

    /// <summary>
    /// Writes the header as given, without comparing it with the payload, so callers can announce a
    /// false length. A key under eight characters leaves the frame in clear and a longer one is cut
    /// to eight, which matches the encoder.
    /// </summary>
    static string Pack1Frame(int header, byte[] payload, string key = "")
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, header);
        payload.CopyTo(frame, 4);
        if (key.Length >= 8)
        {
            using var des = DES.Create();
            des.Key = Encoding.ASCII.GetBytes(key[..8]);
            frame = des.EncryptEcb(frame, PaddingMode.PKCS7);
        }
        return Convert.ToBase64String(frame);
    }

    static byte[] Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        // The stream has to be disposed before ToArray, because only then are the last block and
        // the checksum written; the true argument leaves ms open.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(data);
        return ms.ToArray();
    }

    // A header that differs from what the payload inflates to gives none, quietly; in both directions.
    [Theory]
    [InlineData(999)]
    [InlineData(1001)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void LengthMismatchGivesNoneWithoutLog(int header)
    {
        var org = new byte[1000];
        new Random(3).NextBytes(org);
        var src = Pack1Frame(header, Zlib(org), Key8);
        using var log = new LogCapture();
        Assert.Null(Sec.Pack1Decode2(src, Key8));
        Assert.Empty(log.Lines);
        // The control case: the same payload with the true length of 1000 decodes, so the header
        // alone caused the null above.
        Assert.Equal(org, Sec.Pack1Decode2(Pack1Frame(1000, Zlib(org), Key8), Key8));
    }

    [Fact]
    public void InflatingStopsAtTheAnnouncedLength()
    {
        var bomb = Zlib(new byte[64 << 20]); // 64 MiB of zeros in some 64 KiB
        var src = Pack1Frame(4096, bomb);
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it; it also means the decoding must stay on this thread to be measured.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Sec.Pack1Decode2(src, ""));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // 4 << 20 is 4 MiB: ample room for the Base64 and buffers, yet far below the 64 MiB that
        // inflating everything would take.
        Assert.True(allocated < 4 << 20, $"allocated {allocated} bytes for a 4 KiB announcement");

        // A huge announcement over a small payload is not trusted with an allocation up front either.
        allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Sec.Pack1Decode2(Pack1Frame(int.MaxValue, Zlib(new byte[10])), ""));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.True(allocated < 4 << 20, $"allocated {allocated} bytes for a 10-byte payload");
    }

    [Theory]
    [InlineData(1)]    // Adler-32 trailer cut
    [InlineData(4)]    // whole trailer cut
    [InlineData(600)]  // deflate stream cut
    public void TruncatedCompressedDataIsADecodeError(int cut)
    {
        var org = Encoding.UTF8.GetBytes(RandomText(1000));
        var z = Zlib(org);
        // A zlib stream ends in a four-byte checksum, so cuts of 1 and 4 leave the deflate data
        // whole. It still inflates to the announced length, and the length check alone would
        // accept it.
        var shortZ = z[..^cut];
        using var log = new LogCapture();

        var src1 = Pack1Frame(org.Length, shortZ);
        Assert.Null(Sec.Pack1Decode2(src1, ""));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains("InvalidDataException", warning.Text);
        Assert.EndsWith(" org:" + src1, warning.Text);

        log.Clear();
        // Pack0 has no length header, and it reports the same damage as an error where Pack1 gives
        // a warning.
        Assert.Equal("", Sec.Pack0Decode(Convert.ToBase64String(shortZ), ""));
        Assert.Equal(LogType.Error, Assert.Single(log.Lines).Type);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("")]
    [InlineData("AAA=")]          // 2 bytes: shorter than a header
    [InlineData("AQAAAA==")]      // header 1, empty payload
    public void UndecodableTextGivesEmptyTextNeverNone(string src)
    {
        Assert.Equal("", Sec.Pack1Decode(src, ""));
        // With a key, the two-byte and four-byte inputs already fail in the DES layer, since
        // neither is a whole eight-byte block.
        Assert.Equal("", Sec.Pack1Decode(src, Key8));
        Assert.Equal("", Sec.Pack0Decode(src, Key8));
    }

    [Fact]
    public void NegativeHeaderMeansStored()
    {
        var payload = Encoding.ASCII.GetBytes("plain");
        // Only a header above zero announces compressed data, so -5 is no error and the payload
        // comes back as it stands.
        Assert.Equal(payload, Sec.Pack1Decode2(Pack1Frame(-5, payload), ""));
    }

    /// <summary>
    /// The numbers are the values of .NET's CipherMode and PaddingMode.
    /// </summary>
    [Theory]
    [InlineData(1, 1)] // CBC, no padding
    [InlineData(1, 2)]
    [InlineData(2, 2)] // ECB, PKCS#7
    [InlineData(2, 3)]
    [InlineData(4, 4)] // CFB, ANSI X.923
    [InlineData(1, 5)]
    public void DesStringsRoundTrip(int mode, int padding)
    {
        const string Data = "sixteen bytes!!!"; // a whole number of blocks, so "no padding" works too
        var enc = Des.EncryptString(Data, "k3y-8chr", "iv-8char", mode, padding);
        // .NET does not strip zero padding when decrypting, as the zeros could be data, so padding
        // 3 is compared after trimming trailing NULs.
        Assert.Equal(Data, padding == 3 ? Des.DecryptString(enc, "k3y-8chr", "iv-8char", mode, padding).TrimEnd('\0')
                                         : Des.DecryptString(enc, "k3y-8chr", "iv-8char", mode, padding));
    }

    [Theory]
    [InlineData(3, "k3y-8chr", "iv-8char")] // OFB unsupported
    [InlineData(5, "k3y-8chr", "iv-8char")] // CTS unsupported
    [InlineData(0, "k3y-8chr", "iv-8char")]
    [InlineData(9, "k3y-8chr", "iv-8char")]
    [InlineData(2, "short", "")]
    [InlineData(1, "k3y-8chr", "iv")]
    [InlineData(2, "a key of sixteen", "")] // the whole key text is used
    public void DesSetUpErrorsReachTheCaller(int mode, string key, string iv)
    {
        Assert.ThrowsAny<Exception>(() => Des.EncryptString("x", key, iv, mode, 2));
        // The byte form must throw here too, although it turns failures of the transform itself
        // into a logged null: a bad mode, key or vector is the caller's error.
        Assert.ThrowsAny<Exception>(() => Des.Encrypt(new byte[8], Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(iv), mode, 2));
    }

    [Fact]
    public void DesTransformErrorsAreLoggedAndGiveNone()
    {
        using var log = new LogCapture();
        Assert.Null(Des.Encrypt(new byte[5], Encoding.ASCII.GetBytes(Key8), null, 2, 1)); // 5 bytes, no padding
        Assert.StartsWith("encrypt data failed! ", Assert.Single(log.Of(LogType.Error)));
        Assert.Null(Des.Decrypt(new byte[16], Encoding.ASCII.GetBytes(Key8), null, 2, 2)); // bad padding
        // Last is used because the log already holds the encryption error from above.
        Assert.StartsWith("decrypt data failed! ", log.Of(LogType.Error).Last());
        // The string form lets the exception through, where the byte form logs it and returns
        // null.
        Assert.ThrowsAny<CryptographicException>(() => Des.DecryptString(Convert.ToBase64String(new byte[16]), Key8, "", 2, 2));
    }

    [Fact]
    public void MsgKeyIsAPlainSetting()
    {
        // MsgKey is static, so it is restored in the finally block or a failed assertion would
        // leave the test key to later tests.
        var saved = Sec.MsgKey;
        try
        {
            Sec.MsgKey = "bugs-key";
            // The key has eight characters, so a DES layer is really added, and decoding with the
            // literal shows that the setting was used.
            Assert.Equal("report", Sec.Pack1Decode(Sec.Pack1Encode("report", Sec.MsgKey, 100), "bugs-key"));
        }
        finally { Sec.MsgKey = saved; }
    }
}
