using System.Text.Json.Nodes;
using Engine;
using Engine.Web;

namespace Korin.Tests.Update;

public class DownloadHandlerFileExTests : IDisposable
{
    readonly UpdateWorld _w = new();

    public void Dispose() => _w.Dispose();

    static void Pump(WebRequest req) => UpdateWorld.PumpUntil(() => req.isDone, "request end");

    [Fact]
    public void ResumesAfterTheBytesOnDisk()
    {
        var body = UpdateWorld.Random(1000);
        File.WriteAllBytes(Path.Combine(_w.Www, "f.bin"), body);
        var target = Path.Combine(_w.Root, "f.part");
        File.WriteAllBytes(target, body[..300]);
        var messages = new List<string>();
        var handler = new DownloadHandlerFileEx(target, messages.Add);
        using var req = new WebRequest(_w.Url("f.bin"), WebRequest.kHttpVerbGET, handler);
        handler.SetWebRequest(req);
        Assert.Equal("bytes=300-", req.GetRequestHeader("Range"));
        req.SendWebRequest();
        Pump(req);

        Assert.Equal(WebRequest.Result.Success, req.result);
        Assert.Equal(206, req.responseCode);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(1000ul, handler.FileSize);
        Assert.Equal("f.part", handler.FileName);
        Assert.Equal(1f, handler.DownloadProgress);
        Assert.Null(handler.data);
        Assert.Null(handler.text);
        var first = JsonNode.Parse(messages[0])!;
        Assert.Equal(1, (int)first["t"]!);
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
        using var req = new WebRequest(_w.Url("g.bin"), WebRequest.kHttpVerbGET, handler);
        handler.SetWebRequest(req);
        Assert.Equal("bytes=0-", req.GetRequestHeader("Range"));
        req.SendWebRequest();
        Pump(req);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Www, "g.bin")), File.ReadAllBytes(target));
    }

    [Fact]
    public void ErrorPageNeverLandsInTheFile()
    {
        var target = Path.Combine(_w.Root, "h.part");
        File.WriteAllBytes(target, [1, 2, 3]);
        var handler = new DownloadHandlerFileEx(target, null);
        using var req = new WebRequest(_w.Url("missing.bin"), WebRequest.kHttpVerbGET, handler);
        handler.SetWebRequest(req);
        req.SendWebRequest();
        Pump(req);

        Assert.Equal(404, req.responseCode);
        Assert.True(req.isHttpError);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Contains(_w.Log, l => l.Message.StartsWith("http response code:404 data_len:", StringComparison.Ordinal));
    }

    [Fact]
    public void SpeedIsKibPerSecondTruncatedToTwoDecimals()
    {
        var handler = new DownloadHandlerFileEx(Path.Combine(_w.Root, "x"), null) { download_speed = 12345f };
        Assert.Equal(12.05f, handler.Speed); // 12345 / 1024 = 12.0556...
    }
}
