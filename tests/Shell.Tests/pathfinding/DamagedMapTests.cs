/*
 * Feeds MapArchive.TryRead archives that are valid zips with bad content, false sizes or too many
 * cells, and checks the Problem value and message it returns. Compact builds the small base
 * archive, which the tests vary through its config text or by patching the zip bytes afterwards.
 * TryRead is called directly, without a manager, so its result and its allocations can be measured
 * on the test's own thread.
 */
using System.Buffers.Binary;
using System.Text;
using MyAstar;

namespace Shell.Tests.Pathfinding;

/// <summary>Damaged map archives give the reader's documented problem, never a runtime exception or a huge allocation.</summary>
public class DamagedMapTests
{
    /// <summary>
    /// The data entry is a little-endian count of 4 and four open cells, which fits a 2 x 2 map.
    /// </summary>
    static byte[] Compact(string config) =>
        MapArchive.Zip(("config", Encoding.UTF8.GetBytes(config)), ("data", new byte[] { 4, 0, 0, 0, 1, 1, 1, 1 }));

    [Theory]
    [InlineData("compact", """{ "Width": 2, "Height": 2, "Width": 3, "NodeSize": 1 }""")]
    [InlineData("compact", """{ "Width": 2, "Height": 2, "NodeSize": 1, "Name": "\ud800" }""")]
    [InlineData("graph", """{ "nodeSize": 1, "nodeSize": 2, "unclampedSize": { "x": 2, "y": 2 } }""")]
    public void DuplicateKeysAndBadStringsInTheMapJsonAreBadData(string format, string json)
    {
        var zip = format == "compact" ? Compact(json)
            : MapArchive.Zip(("meta.json", "{}"u8.ToArray()), ("graph0.json", Encoding.UTF8.GetBytes(json)), ("graph0_extra.binary", new byte[4]));
        Assert.Equal(MapArchive.Problem.BadData, MapArchive.TryRead(zip, out var map, out var message, out _));
        Assert.Null(map);
        Assert.StartsWith("InitGridFromAPFPdump", message);
    }

    [Fact]
    public void AZipDirectoryClaimingMoreThanTheFileCanHoldIsRefusedBeforeAllocating()
    {
        var zip = Compact("""{ "Width": 2, "Height": 2, "NodeSize": 1 }""");
        // Every "data" header (local and central) says 2 GB uncompressed.
        var name = "data"u8;
        // A local header has 30 fixed bytes before the name and its uncompressed size at offset
        // 22; a central one has 46 and 24. The signature is tested first, so the name is only
        // sliced where a header begins.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (sig == 0x04034b50 && zip.AsSpan(i + 30, 4).SequenceEqual(name)) BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(i + 22), 2_000_000_000);
            if (sig == 0x02014b50 && zip.AsSpan(i + 46, 4).SequenceEqual(name)) BinaryPrimitives.WriteInt32LittleEndian(zip.AsSpan(i + 24), 2_000_000_000);
        }
        // The counter covers this thread alone, so nothing but TryRead may stand between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var problem = MapArchive.TryRead(zip, out var map, out var message, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(MapArchive.Problem.BadData, problem);
        Assert.Contains("claims 2000000000 bytes", message);
        Assert.True(allocated < 1_000_000, $"allocated {allocated} bytes for a {zip.Length}-byte archive");
    }

    [Theory]
    [InlineData(2048, 2048, MapArchive.Problem.None)]
    [InlineData(2049, 2048, MapArchive.Problem.BadData)]
    [InlineData(4096, 4096, MapArchive.Problem.BadData)]
    public void MapsPastTheSizeLimitAreRefusedBeforeAnyGridIsMade(int w, int h, MapArchive.Problem expected)
    {
        // The data still holds four records, so only the size can cause a refusal: 2048 x 2048 is
        // 4,194,304 cells and passes, while one more column makes 4,196,352 and fails.
        var zip = Compact($$"""{ "Width": {{w}}, "Height": {{h}}, "NodeSize": 1 }""");
        var problem = MapArchive.TryRead(zip, out var map, out var message, out _);
        Assert.Equal(expected, problem);
        if (expected == MapArchive.Problem.None) Assert.Equal((w, h), (map!.Width, map.Height));
        else Assert.Contains($"map size {w} x {h} is not usable (1 to {MapArchive.MaxCells} cells)", message);
    }
}
