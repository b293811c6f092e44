/*
 * Pins the rules the updater applies to text: comparing versions, reading and writing manifests,
 * forming progress messages, building addresses and accepting folder and file names. The tests
 * pass literal input to static methods and check the result, so no server is involved. A
 * HeadlessHost lives for the length of each test; the malformed version test listens to the static
 * engine log, and the packaged folder test sets a static path.
 */
using Engine;

namespace Korin.Tests.Update;

public class ManifestTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The result is 1, -1 or 0 for a first version that is newer, older or equal. Swapping the
    /// arguments does not just flip the sign: "1.2" against "1.2.0" gives -1 because the first runs
    /// out of components, while "1.2.0" against "1.2" gives 0 because extra components of the first
    /// do not count.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.2.0", "1.2", 0)]
    [InlineData("01.2", "1.2", 0)]
    [InlineData(" 1.+2", "1.2", 0)]
    [InlineData("1.0.12", "1.0.12", 0)]
    [InlineData("2.0", "1.99.99", 1)]
    [InlineData("1.x", "2.0", -1)] // the first pair differs, so the malformed part is never read
    public void CompareVersionIsNumericPerComponent(string one, string two, int expected) =>
        Assert.Equal(expected, Updater.CompareVersion(one, two));

    /// <summary>
    /// In the first two rows the leading components are equal, so the comparison does reach the
    /// malformed one. 99999999999 is all digits but exceeds the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("1.a", "1.2")]
    [InlineData("1.2", "1.99999999999")]
    [InlineData(null, "1.2")]
    [InlineData("", "1.2")]
    public void MalformedVersionIsNotOlderAndIsLogged(string? one, string two)
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Log) lines.Add(m); };
        Assert.Equal(0, Updater.CompareVersion(one, two));
        // The line must end with both inputs and be longer than that ending, so some reason has to
        // stand before them. A null input is joined as nothing, giving " one: two:1.2".
        Assert.Single(lines, l => l.EndsWith(" one:" + one + " two:" + two, StringComparison.Ordinal) && l.Length > (" one:" + one + " two:" + two).Length);
    }

    [Fact]
    public void ManifestsReadKeysInAnyCaseAndLeaveMissingOnesEmpty()
    {
        // The unknown key "extra" is skipped, even with an array as its value.
        var v = UpdateManifests.ParseVersionManifest("{\"VERSION\":\"1.2\",\"patchdir\":\"s1\",\"extra\":[1,2]}");
        Assert.Equal("1.2", v.version);
        Assert.Equal("s1", v.patchDir);
        Assert.Null(v.buildVersion);

        var p = UpdateManifests.ParseProjectManifest(
            "{\"Assets\":[{\"FILE\":\"a.zip\",\"md5\":\"AB\",\"Size\":12,\"ver\":\"1.1\",\"compressed\":true},{\"file\":\"b.zip\"}],\"packageUrl\":\"http://h/p/\",\"version\":\"1.1\"}");
        Assert.Equal(2, p.assets!.Count);
        Assert.Equal(("a.zip", "AB", 12, "1.1", true), (p.assets[0].file, p.assets[0].md5, p.assets[0].size, p.assets[0].ver, p.assets[0].compressed));
        // Missing numbers and flags read as 0 and false, missing strings as null.
        Assert.Equal((0, false, null as string), (p.assets[1].size, p.assets[1].compressed, p.assets[1].redirect_uri));
        // Without an "assets" key the list is null and not empty, so callers have to check before
        // they loop.
        Assert.Null(UpdateManifests.ParseProjectManifest("{}").assets);
    }

    /// <summary>
    /// Besides broken text, the rows hold valid JSON of the wrong shape: a bare null, an array at
    /// the top and a string where size needs a number. They must all surface as the one exception
    /// type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"version\":")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"assets\":[{\"size\":\"big\"}]}")]
    public void BadManifestTextIsAParseError(string? text)
    {
        var e = Assert.Throws<ManifestParseException>(() => UpdateManifests.ParseProjectManifest(text));
        Assert.StartsWith("project.manifest is", e.Message);
    }

    [Fact]
    public void WrittenManifestsReadBack()
    {
        var m = new PROJECT_MANIFEST
        {
            assets = [new PROJECT_ASSET { file = "1.0_1.1.zip", md5 = "00FF", size = 5, ver = "1.1" }],
            packageUrl = "http://h/",
            version = "1.1",
        };
        var back = UpdateManifests.ParseProjectManifest(UpdateManifests.Write(m));
        Assert.Equal(("1.0_1.1.zip", "00FF", 5, "1.1"), (back.assets![0].file, back.assets[0].md5, back.assets[0].size, back.assets[0].ver));
        // An unset redirect_uri is left out of the text, not written as null.
        Assert.DoesNotContain("redirect_uri", UpdateManifests.Write(m));
    }

    [Fact]
    public void ProgressMessagesHaveTheirExactForm()
    {
        // The messages are compared as text, so key order and the absence of spaces are part of
        // the format.
        Assert.Equal("{\"t\":0,\"i\":{\"count\":3,\"size\":1048576}}", ProgressMessage.PlanMessage(3, 1048576));
        // The largest ulong must come out digit by digit; passing it through a floating-point
        // number would lose the last digits.
        Assert.Equal("{\"t\":0,\"i\":{\"count\":1,\"size\":18446744073709551615}}", ProgressMessage.PlanMessage(1, ulong.MaxValue));
        Assert.Equal("{\"t\":1,\"i\":{\"fn\":\"a.zip\",\"size\":1000,\"progress\":30,\"speed\":12.34}}", ProgressMessage.DownloadMessage("a.zip", 1000, 30, 12.34f));
        // Quotes inside a path are escaped, while the non-ASCII letter stays as it is.
        Assert.Equal("{\"t\":2,\"i\":{\"pkg\":\"/t/ä \\\"q\\\".zip\",\"tgt\":\"/p\",\"size\":5}}", ProgressMessage.UnpackMessage("/t/ä \"q\".zip", "/p", 5));
    }

    [Theory]
    [InlineData("http://h/v.manifest", "http://h/v.manifest?")]
    [InlineData("http://h/v.manifest?k=1", "http://h/v.manifest?k=1&")]
    public void CacheBustingJoinsTheQuery(string url, string prefix)
    {
        var busted = Updater.AddCacheBusting(url);
        Assert.StartsWith(prefix, busted);
        var tail = busted[prefix.Length..];
        Assert.Matches("^[0-9a-zA-Z]{2}=[0-9]+$", tail);
        // The tail is two characters, "=" and a number, as in "aB=4821"; dropping the first three
        // characters leaves 4821. Both bounds are allowed values.
        Assert.InRange(int.Parse(tail[3..]), 100, 9998);
    }

    /// <summary>
    /// A location starting with a slash replaces the whole path, a bare name replaces the last
    /// segment, and a full address is taken as it stands. The request's own query is not carried
    /// over.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/b.zip?xy=1", "/c/d.zip", "http://h/c/d.zip")]
    [InlineData("http://h/a/b.zip?xy=1", "d.zip", "http://h/a/d.zip")]
    [InlineData("http://h/a/b.zip", "http://other:81/x.zip", "http://other:81/x.zip")]
    public void RedirectLocationResolvesAgainstTheRequest(string requested, string location, string expected) =>
        Assert.Equal(expected, Updater.ResolveLocation(requested, location));

    /// <summary>
    /// An empty name is accepted and means the patch folder itself. Backslashes count as
    /// separators, and "a\..\b" is refused although it would resolve to a folder inside.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("s1", true)]
    [InlineData("a/b", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../b", false)]
    [InlineData("..", false)]
    [InlineData("/abs", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("a//b", false)]
    public void PatchDirMustStayInsideThePatchFolder(string dir, bool safe) => Assert.Equal(safe, Updater.IsSafeSubFolder(dir));

    /// <summary>
    /// Unlike a patch folder, a package name may be neither empty nor contain a separator.
    /// </summary>
    [Theory]
    [InlineData("a.zip", true)]
    [InlineData("../a.zip", false)]
    [InlineData("sub/a.zip", false)]
    [InlineData("/etc/a.zip", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PackageFileMustBeAPlainName(string? name, bool safe) => Assert.Equal(safe, Updater.IsSafeFileName(name));

    [Fact]
    public void DefaultVersionStringComesFromThePackagedFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korin-sa-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            App.streamingAssetsPath = dir;
            // The folder does not exist yet, so this covers the missing file: an empty string and
            // no exception.
            Assert.Equal("", Updater.GetDefaultVersionString());
            Directory.CreateDirectory(Path.Combine(dir, "assetbundles"));
            File.WriteAllText(Path.Combine(dir, "assetbundles", "version.manifest"), "{\"version\":\"1.0.3\"}");
            // The result is the manifest's raw text, not the version inside it.
            Assert.Equal("{\"version\":\"1.0.3\"}", Updater.GetDefaultVersionString());
        }
        finally
        {
            // If the test fails before the folder is created, an unguarded Delete would throw and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
