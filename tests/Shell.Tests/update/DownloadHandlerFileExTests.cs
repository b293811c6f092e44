/*
 * Tests a download handler that writes the response body to a file, continues after bytes already
 * there and reports progress as JSON messages. The first class puts it into web requests against
 * UpdateWorld's addresses and pumps until they end. The second feeds it headers and chunks by hand
 * while stepping the frame time, so the timing is exact. For a resumed download, SetWebRequest has
 * to run before Send, since it turns the length of the file on disk into the Range header.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Web;

namespace Korin.Tests.Update;

public class DownloadHandlerFileExTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no files or log lines carry over
    /// between tests.
    /// </summary>
    readonly UpdateWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Send returns before the transfer is over; results may be read only after isDone.
    /// </summary>
    static void Pump(WebRequest req) => UpdateWorld.PumpUntil(() => req.isDone, "request end");

    [Fact]
    public void ResumesAfterTheBytesOnDisk()
    {
        var body = UpdateWorld.Random(1000);
        File.WriteAllBytes(Path.Combine(_w.Www, "f.bin"), body);
        var target = Path.Combine(_w.Root, "f.part");
        // With 300 of 1000 bytes present, the request must start at offset 300, the first byte
        // still missing.
        File.WriteAllBytes(target, body[..300]);
        var messages = new List<string>();
        var handler = new DownloadHandlerFileEx(target, messages.Add);
        using var req = new WebRequest(_w.Url("f.bin"), WebRequest.MethodGet, handler);
        handler.SetWebRequest(req);
        Assert.Equal("bytes=300-", req.GetRequestHeader("Range"));
        req.Send();
        Pump(req);

        Assert.Equal(WebRequest.Result.Success, req.result);
        Assert.Equal(206, req.responseCode);
        // The status shows that only a part was sent; the full match shows that the other 700
        // bytes were appended and not written over the first 300.
        Assert.Equal(body, File.ReadAllBytes(target));
        // The size is that of the whole file, 300 on disk plus 700 in the response, not the
        // response's length alone.
        Assert.Equal(1000ul, handler.FileSize);
        Assert.Equal("f.part", handler.FileName);
        Assert.Equal(1f, handler.DownloadProgress);
        Assert.Null(handler.bytes);
        Assert.Null(handler.text);
        var first = JsonNode.Parse(messages[0])!;
        Assert.Equal(1, (int)first["t"]!);
        // The first message already counts the resumed bytes: 300 / 1000 = 30 percent.
        Assert.Equal(("f.part", 1000ul, 30), ((string)first["i"]!["fn"]!, (ulong)first["i"]!["size"]!, (int)first["i"]!["progress"]!));
        Assert.Equal(100, (int)JsonNode.Parse(messages[^1])!["i"]!["progress"]!);
        Assert.Null(handler.progress_info_callback); // dropped on completion
        Assert.Equal(0f, handler.Speed);
    }

    [Fact]
    public void FreshDownloadAsksFromZeroAndCreatesTheFile()
    {
        File.WriteAllBytes(Path.Combine(_w.Www, "g.bin"), UpdateWorld.Random(5000, 2));
        var target = Path.Combine(_w.Root, "g.part");
        var handler = new DownloadHandlerFileEx(target, null);
        using var req = new WebRequest(_w.Url("g.bin"), WebRequest.MethodGet, handler);
        handler.SetWebRequest(req);
        // With no file on disk the offset is 0, and the header is sent all the same.
        Assert.Equal("bytes=0-", req.GetRequestHeader("Range"));
        req.Send();
        Pump(req);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Www, "g.bin")), File.ReadAllBytes(target));
    }

    [Fact]
    public void ErrorPageNeverLandsInTheFile()
    {
        var target = Path.Combine(_w.Root, "h.part");
        File.WriteAllBytes(target, [1, 2, 3]);
        var handler = new DownloadHandlerFileEx(target, null);
        using var req = new WebRequest(_w.Url("missing.bin"), WebRequest.MethodGet, handler);
        handler.SetWebRequest(req);
        req.Send();
        Pump(req);

        Assert.Equal(404, req.responseCode);
        Assert.True(req.isHttpError);
        // Had the error body been appended, a later resume would continue after bytes that do not
        // belong to the file.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Contains(_w.Log, l => l.Message.StartsWith("http response code:404 data_len:", StringComparison.Ordinal));
    }

    [Fact]
    public void SpeedIsKibPerSecondTruncatedToTwoDecimals()
    {
        var handler = new DownloadHandlerFileEx(Path.Combine(_w.Root, "x"), null) { download_speed = 12345f };
        // Rounding would give 12.06, so this input tells truncation from rounding.
        Assert.Equal(12.05f, handler.Speed); // 12345 / 1024 = 12.0556...
    }
}

/// <summary>The handler driven directly, as the engine drives it, with frame time under the test's control.</summary>
public class DownloadHandlerFileExPacingTests : IDisposable
{
    readonly HeadlessHost _host = new();

    readonly string _dir = Directory.CreateTempSubdirectory("korin-dl").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Opens the handler's receiving methods to the test, so that no request or server takes part
    /// and each chunk arrives at a chosen frame time.
    /// </summary>
    sealed class Driven : DownloadHandlerFileEx
    {
        public Driven(string path, Action<string> cb) : base(path, cb) { }
        public bool Chunk(byte[] data) => ReceiveData(data, data.Length);
        public void Headers(ulong length) => ReceiveContentLengthHeader(length);
    }

    [Fact]
    public void ProgressIsSampledAtMostEveryTenthOfASecondAndOnTheLastChunk()
    {
        var messages = new List<string>();
        var h = new Driven(Path.Combine(_dir, "f"), messages.Add);
        h.Headers(1000);
        Assert.Single(messages); // headers always report
        for (int i = 0; i < 10; i++)
        {
            // Time moves before each chunk, so chunk 1 arrives at 0.03 s and chunk 4, at 0.12 s,
            // is the first past the tenth of a second.
            FrameDriver.Step(0.03f);
            Assert.True(h.Chunk(new byte[100]));
        }
        // 10 chunks 0.03 s apart over 0.3 s: samples at 0.12, 0.24 and the completing chunk.
        var progress = messages.Skip(1).Select(m => (int)JsonNode.Parse(m)!["i"]!["progress"]!).ToList();
        // Skipping one drops the headers' message. Chunks 4, 8 and 10 bring the total to 400, 800
        // and 1000 of 1000 bytes; the last is reported although only 0.06 s have passed since the
        // sample before.
        Assert.Equal(new[] { 40, 80, 100 }, progress);
        Assert.Equal(1000, new FileInfo(Path.Combine(_dir, "f")).Length);
        // An empty chunk is answered with false, unlike the ones that carried data.
        Assert.False(h.Chunk([]));
    }

    [Fact]
    public void FirstChunkTruncatesAStaleFileThatWasNotCounted()
    {
        var path = Path.Combine(_dir, "g");
        File.WriteAllBytes(path, new byte[50]);
        var h = new Driven(path, _ => { }); // SetWebRequest never ran, so the 50 bytes are not part of this download
        h.Headers(3);
        h.Chunk([1, 2, 3]);
        // Appending would have left 53 bytes with the new ones at the end.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }
}
