/*
 * Runs the build-map verb inside the test process and loads what it writes into a PathFindManager,
 * so the tool and the map reader are checked against each other. Run hands back the exit code and
 * error text, and P places file names in a temp folder that xUnit's new instance per case makes
 * afresh. Bad usage must end with code 2 and an unusable picture with code 1, and neither may
 * leave an output file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using MyAstar;

namespace Shell.Tests.Pathfinding;

public class BuildMapVerbTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("korin-map").FullName;
    readonly PathFindManager _mgr = PathTestKit.FreshManager();

    public void Dispose()
    {
        PathFindManager.DoDispose();
        // A file still held open makes the delete throw; that is ignored so that clean-up cannot
        // fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string P(string name) => System.IO.Path.Combine(_dir, name);

    (int code, string err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Korin.Tools.Program.Run(args, o, e);
        return (code, e.ToString());
    }

    [Theory]
    [InlineData("compact")]
    [InlineData("graph")]
    public void PaintedDarkPixelsBecomeBlockedCells(string format)
    {
        // 5 x 3 picture; the dark pixel sits in the top row at x = 1, a transparent black one at x = 4.
        File.WriteAllBytes(P("m.png"), Korin.Testing.Png.Write(5, 3, (x, y) => (x, y) switch
        {
            (1, 0) => (20, 20, 20, 255),
            (4, 0) => (0, 0, 0, 0),
            _ => (240, 240, 240, 255),
        }));
        // The folder "out" does not exist yet, so the verb has to create it.
        var (code, err) = Run("build-map", P("m.png"), P("out/m.bytes"), "--node-size", "0.5", "--format", format);
        Assert.True(code == 0, err);
        Assert.True(_mgr.InitGridFromAPFPdump(File.ReadAllBytes(P("out/m.bytes"))));
        Assert.Equal((5, 3, 0.5f), (_mgr.gridBase.maxX, _mgr.gridBase.maxY, _mgr.GetGridNodeSize()));
        Assert.False(_mgr.isGridWalkable(1, 2)); // top row of the picture is the map's highest y
        // Alpha decides here: the pixel is black but has alpha 0, and its cell stays open.
        Assert.True(_mgr.isGridWalkable(4, 2));
        Assert.True(_mgr.isGridWalkable(1, 0));
    }

    [Theory]
    [InlineData(2, "needs IMAGE.png and OUT", "build-map", "a.png")]
    [InlineData(2, "needs --node-size", "build-map", "m.png", "o")]
    [InlineData(2, "is not a positive number", "build-map", "m.png", "o", "--node-size", "0")]
    [InlineData(2, "neither compact nor graph", "build-map", "m.png", "o", "--node-size", "1", "--format", "xml")]
    [InlineData(2, "unknown option --fast", "build-map", "m.png", "o", "--fast")]
    [InlineData(1, "cannot read", "build-map", "missing.png", "o", "--node-size", "1")]
    [InlineData(1, "not a readable PNG", "build-map", "text.png", "o", "--node-size", "1")]
    public void BadUsageAndBadInputFailClearly(int expected, string message, params string[] args)
    {
        File.WriteAllBytes(P("m.png"), Korin.Testing.Png.Write(2, 2, (_, _) => (0, 0, 0, 255)));
        File.WriteAllText(P("text.png"), "no picture");
        // Only file names move into the temp folder: the verb, the options and the value after an
        // option stay as given. In "m.png o --node-size 0" the first two are mapped and the 0 is
        // not.
        var a = args.Select((s, i) => i > 0 && !s.StartsWith("--") && (i < 2 || !args[i - 1].StartsWith("--")) ? P(s) : s).ToArray();
        var (code, err) = Run(a);
        Assert.Equal(expected, code);
        Assert.Contains(message, err);
        Assert.False(File.Exists(P("o")));
    }
}
