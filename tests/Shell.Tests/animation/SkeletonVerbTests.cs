/*
 * Runs the skeleton command of the tools program in-process and checks its exit code and both
 * output streams. One test reads the demo's keeper files; the other writes broken input to a
 * temporary folder that Dispose removes.
 */
using Shell.Tests.Demo;

namespace Shell.Tests.Animation;

public sealed class SkeletonVerbTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("korin-skel").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind, so cleanup does
        // not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static (int code, string output, string error) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Korin.Tools.Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    static string Demo(string file) => Path.Combine(DemoWorld.DemoSource, "assets", "skeletons", file);

    [Fact]
    public void TheDemoKeeperChecksOutAndItsPartsAreListed()
    {
        var (code, output, _) = Run("skeleton", Demo("keeper.skel.json"), Demo("keeper.atlas.txt"));
        Assert.Equal(0, code);
        Assert.Contains("skeleton 'keeper': 9 bones, 10 slots, 3 animations", output);
        Assert.Contains("bone head < torso at (0, 23), 0 deg", output);
        Assert.Contains("animation walk: 0.6 s, 7 timelines, events step at 0, step at 0.3", output);
        Assert.Contains("atlas: 1 pages, 8 regions, 0 missing", output);
    }

    [Fact]
    public void BadFilesAndMissingRegionsFailWithTheReason()
    {
        var bad = Path.Combine(_dir, "bad.skel.json");
        // Bone b names a parent that is not listed before it, which the reader refuses, naming
        // file, bone and parent.
        File.WriteAllText(bad, """{"bones": [{"name": "b", "parent": "a"}]}""");
        var (code, _, error) = Run("skeleton", bad);
        Assert.Equal((1, "skeleton: bad.skel.json: bone 'b': parent 'a' must be a bone listed before it"), (code, error.Trim()));

        var atlas = Path.Combine(_dir, "small.atlas.txt");
        File.WriteAllText(atlas, "page keeper.png 128 64\nregion hood 0 0 8 8\n");
        (code, var output, error) = Run("skeleton", Demo("keeper.skel.json"), atlas);
        Assert.Equal(1, code);
        Assert.Contains("attachment cloak: region 'cloak' is not in the atlas", output);
        // The keeper has 10 slots, and this atlas holds only hood, which leaves 9 without a
        // region.
        Assert.Contains("9 attachments name regions the atlas lacks", error); // every slot's own, hood the only one found
        // With no file named the code is 2, distinct from the 1 for files that fail the check.
        Assert.Equal(2, Run("skeleton").code);
    }
}
