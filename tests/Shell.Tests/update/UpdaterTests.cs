/*
 * Exercises the updater, and the patch maker that feeds it, against the world's own HTTP server.
 * Most tests put packages and manifests into Www, call Plan to read the manifests and report what
 * is needed, then Begin to download, check, unpack and install. Outcomes are read from the lists
 * the world collects (Progress, Results, Versions, Log) and from the files under Persist. Server
 * faults such as cuts, redirects or a slow link are set on the server before the request they
 * should hit. A refusal found while planning shows up in Results without Begin.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Korin.Tools.Patch;

namespace Korin.Tests.Update;

public class UpdaterTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so folders, server and
    /// collected lists are not shared between cases.
    /// </summary>
    readonly UpdateWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Writes a build folder by hand; the patch maker compares plain files, so the contents need
    /// not be real bundles.
    /// </summary>
    void Build(string name, params (string Rel, string Text)[] files)
    {
        foreach (var (rel, text) in files)
        {
            var p = Path.Combine(_w.Root, name, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
    }

    /// <summary>
    /// Writes into the served folder, so a second call extends the project manifest that the first
    /// one left there.
    /// </summary>
    PatchBuilder.Outcome MakePatch(string oldBuild, string newBuild, string from, string to) => new PatchBuilder
    {
        OldBuild = Path.Combine(_w.Root, oldBuild), NewBuild = Path.Combine(_w.Root, newBuild), OutDir = _w.Www,
        FromVersion = from, Version = to, PackageUrl = _w.Url(""),
    }.Build();

    static readonly string _ok = "ok";

    [Fact]
    public void PatchesFromBuildsArePlannedDownloadedAndApplied()
    {
        // Between b1 and b2, a changes, b stays, gone disappears and sub/c is new. The first
        // package therefore holds a and c, while gone is only reported as removed.
        Build("b1", ("assetbundles/a.bundle", "a1"), ("assetbundles/b.bundle", "b1"), ("assetbundles/gone.bundle", "g"));
        Build("b2", ("assetbundles/a.bundle", "a2"), ("assetbundles/b.bundle", "b1"), ("assetbundles/sub/c.bundle", "c2"));
        Build("b3", ("assetbundles/a.bundle", "a2"), ("assetbundles/b.bundle", "b3"), ("assetbundles/sub/c.bundle", "c2"));
        var first = MakePatch("b1", "b2", "1.0.0", "1.0.1");
        Assert.Equal(new[] { "assetbundles/a.bundle", "assetbundles/sub/c.bundle" }, first.Packed);
        Assert.Equal(new[] { "assetbundles/gone.bundle" }, first.RemovedInNew);
        var second = MakePatch("b2", "b3", "1.0.1", "1.0.2");
        Assert.Equal(new[] { "assetbundles/b.bundle" }, second.Packed);
        var project = UpdateManifests.ParseProjectManifest(File.ReadAllText(Path.Combine(_w.Www, "project.manifest")));
        Assert.Equal(new[] { "1.0.1", "1.0.2" }, project.assets!.Select(a => a.ver));
        // Upper case matters: the updater's comparison is case-sensitive, and a lower-case digest
        // is rejected as a wrong one.
        Assert.All(project.assets!, a => Assert.Matches("^[0-9A-F]{32}$", a.md5!));
        Assert.Equal("1.0.2", UpdateManifests.ParseVersionManifest(File.ReadAllText(Path.Combine(_w.Www, "version.manifest"))).version);

        _w.Plan(_w.Vi("1.0.0"));
        // From 1.0.0 both packages are needed, so the count is 2 and the size is the sum of the
        // two. Plan only announces this; no result arrives until Begin.
        Assert.Equal($"{{\"t\":0,\"i\":{{\"count\":2,\"size\":{first.Asset.size + second.Asset.size}}}}}", _w.Progress[^1]);
        Assert.Empty(_w.Results);
        Assert.Equal((0L, _ok, ""), _w.Begin());

        // One pair is reported for each installed package, and each starts where the one before
        // ended.
        Assert.Equal(new[] { ("1.0.0", "1.0.1"), ("1.0.1", "1.0.2") }, _w.Versions);
        // a comes from the first package alone and b from the second alone, so both must have been
        // installed over one another without the later one wiping the earlier.
        Assert.Equal("a2", File.ReadAllText(_w.PatchFile("assetbundles/a.bundle")));
        Assert.Equal("b3", File.ReadAllText(_w.PatchFile("assetbundles/b.bundle")));
        Assert.Equal("c2", File.ReadAllText(_w.PatchFile("assetbundles/sub/c.bundle")));
        Assert.Equal("1.0.2", _w.Updater.vi.local_version);
        Assert.False(File.Exists(_w.TmpFile(first.Asset.file!)));
        Assert.False(Directory.Exists(Path.Combine(_w.Persist, "tmp", "unzip")));
        // The first message of type 2 belongs to the first package and carries its path, the
        // target folder and the package size.
        var unpack = _w.Progress.Select(p => JsonNode.Parse(p)!).First(n => (int)n["t"]! == 2);
        Assert.Equal((_w.TmpFile(first.Asset.file!), Path.Combine(_w.Persist, "patch"), first.Asset.size),
            ((string)unpack["i"]!["pkg"]!, (string)unpack["i"]!["tgt"]!, (int)unpack["i"]!["size"]!));
        Assert.Contains(_w.Progress, p => p.StartsWith("{\"t\":1,\"i\":{\"fn\":\"" + second.Asset.file + "\"", StringComparison.Ordinal));

        // Starting from the middle needs only the last package.
        _w.Plan(_w.Vi("1.0.1"));
        Assert.Equal($"{{\"t\":0,\"i\":{{\"count\":1,\"size\":{second.Asset.size}}}}}", _w.Progress[^1]);
        Assert.Throws<PatchException>(() => MakePatch("b2", "b3", "1.0.1", "1.0.2")); // the manifest is past 1.0.1 now
    }

    [Fact]
    public void CutDownloadResumesByItselfWithARangeFromTheBytesOnDisk()
    {
        // Random content keeps the zip close to 2 MB, so a cut in the middle leaves a sizeable
        // part on both sides.
        var zip = UpdateWorld.Zip(("assetbundles/big.bundle", UpdateWorld.Random(2_000_000, 5)));
        var asset = _w.Package("p.zip", zip, "1.1");
        _w.Manifests("1.1", assets: asset);
        // Only one answer is cut, so the second request can finish the file within the same Begin.
        _w.Server.CutAfterBytes = zip.Length / 2;
        _w.Server.CutTimes = 1;
        _w.Plan(_w.Vi("1.0"));

        Assert.Equal((0L, _ok, ""), _w.Begin());
        var fetches = _w.Server.Requests.Where(r => r.Path == "/p.zip").ToList();
        Assert.Equal(2, fetches.Count);
        // Taken from what the server really sent and not from the cut setting. If 1,000,000 bytes
        // went out, the next request must ask for bytes=1000000- and receive just the rest.
        long onDisk = fetches[0].BodyBytes;
        Assert.InRange(onDisk, 1, zip.Length - 1);
        Assert.Equal(("bytes=" + onDisk + "-", 206), (fetches[1].Range, fetches[1].Status));
        Assert.Equal(zip.Length - onDisk, fetches[1].BodyBytes);
        Assert.True(File.Exists(_w.PatchFile("assetbundles/big.bundle")));
        Assert.Contains(_w.Log, l => l.Type == LogType.Warning && l.Message.Contains("resuming in 1 s, attempt 1 of 3"));
    }

    [Fact]
    public void DownloadCutMoreOftenThanItResumesIsReportedAndBeginContinuesIt()
    {
        var zip = UpdateWorld.Zip(("assetbundles/big.bundle", UpdateWorld.Random(2_000_000, 5)));
        _w.Manifests("1.1", assets: _w.Package("p.zip", zip, "1.1"));
        _w.Server.CutAfterBytes = 100_000;
        // The first request and all its resumes are cut. With three resumes that makes four
        // answers of about 100,000 bytes, far less than the 2 MB package, so the file stays
        // partial.
        _w.Server.CutTimes = Updater.MaxResumes + 1;
        _w.Plan(_w.Vi("1.0"));

        var (code, info, context) = _w.Begin();
        Assert.Equal(206, code); // the answer had begun (a range gives 206): its code is what the request has
        Assert.False(string.IsNullOrEmpty(info));
        // The question mark belongs to the check because the updater adds a query to the package
        // address.
        Assert.StartsWith(_w.Url("p.zip") + "?", context);
        Assert.Equal(Updater.MaxResumes + 1, _w.Server.Requests.Count(r => r.Path == "/p.zip"));
        long onDisk = new FileInfo(_w.TmpFile("p.zip")).Length;
        Assert.InRange(onDisk, 1, zip.Length - 1);

        // The allowed cuts are used up, so this Begin gets through, and its range shows that the
        // partial file was kept after the failure.
        Assert.Equal((0L, _ok, ""), _w.Begin());
        var last = _w.Server.Requests.Last(r => r.Path == "/p.zip");
        Assert.Equal(("bytes=" + onDisk + "-", 206), (last.Range, last.Status));
    }

    [Fact]
    public void PackageOnASlowLinkOutlastsTheRequestTimeout()
    {
        // 60 KB at 20 KB/s takes about 3 s: over the 1 s limit as a whole, but bytes never stop coming.
        var zip = UpdateWorld.Zip(("assetbundles/slow.bundle", UpdateWorld.Random(60_000, 7)));
        _w.Manifests("1.1", assets: _w.Package("p.zip", zip, "1.1"));
        _w.Updater.SetRequestTimeout(1);
        _w.Plan(_w.Vi("1.0"));
        // Slowed down only after Plan, so the manifests arrive at full speed and the limit is
        // tested on the package alone.
        _w.Server.BytesPerSecond = 20_000;

        Assert.Equal((0L, _ok, ""), _w.Begin());
        // A single request shows that the slow transfer was not taken for a broken one and
        // resumed.
        Assert.Single(_w.Server.Requests, r => r.Path == "/p.zip");
        Assert.True(File.Exists(_w.PatchFile("assetbundles/slow.bundle")));
    }

    [Fact]
    public void ServerIgnoringTheRangeGetsTheFileRejectedThenFetchedAfresh()
    {
        var zip = UpdateWorld.Zip(("assetbundles/i.bundle", UpdateWorld.Random(50_000, 4)));
        _w.Manifests("1.1", assets: _w.Package("p.zip", zip, "1.1"));
        // The server answers a range with 200 and the whole body, so a file that starts with 1000
        // bytes ends up 1000 bytes too long and its digest is wrong.
        _w.Server.IgnoreRanges = true;
        _w.Plan(_w.Vi("1.0"));
        File.WriteAllBytes(_w.TmpFile("p.zip"), zip[..1000]);

        var tmp = _w.TmpFile("p.zip");
        Assert.Equal((-2L, "md5 check failed! delete tmp file:" + tmp, tmp), _w.Begin()); // whole body appended after the partial data
        Assert.False(File.Exists(tmp));
        // The rejected file is gone, so this try asks from byte 0, where the whole body is the
        // right answer even without range support.
        Assert.Equal((0L, _ok, ""), _w.Begin());
        Assert.Equal(("bytes=0-", 200), (_w.Server.Requests.Last().Range, _w.Server.Requests.Last().Status));
    }

    [Fact]
    public void RangeNotSatisfiableCountsAsCompleteAndTheDigestDecides()
    {
        var zip = UpdateWorld.Zip(("assetbundles/x.bundle", Encoding.UTF8.GetBytes("x")));
        // The manifest claims more bytes than the file has, so the complete file on disk is asked to continue.
        var asset = _w.Package("p.zip", zip, "1.1", size: zip.Length + 10);
        _w.Manifests("1.1", assets: asset);
        _w.Plan(_w.Vi("1.0"));
        File.WriteAllBytes(_w.TmpFile("p.zip"), zip);

        Assert.Equal((0L, _ok, ""), _w.Begin());
        // The 416 is accepted because nothing is left to fetch; the update succeeds only since the
        // digest of the file on disk matches the manifest.
        Assert.Equal(416, _w.Server.Requests.Last(r => r.Path == "/p.zip").Status);
        Assert.Equal("x", File.ReadAllText(_w.PatchFile("assetbundles/x.bundle")));
    }

    [Theory]
    [InlineData("00000000000000000000000000000000")]
    [InlineData(null)] // the right digest in lower case never matches
    public void WrongDigestGivesMinusTwoAndDeletesTheFile(string? md5)
    {
        var zip = UpdateWorld.Zip(("assetbundles/x.bundle", Encoding.UTF8.GetBytes("x")));
        // An attribute cannot compute a digest, so null stands for the lower-case form of the
        // right one.
        var asset = _w.Package("p.zip", zip, "1.1", md5: md5 ?? UpdateWorld.Md5(zip).ToLowerInvariant());
        _w.Manifests("1.1", assets: asset);
        _w.Plan(_w.Vi("1.0"));

        var tmp = _w.TmpFile("p.zip");
        Assert.Equal((-2L, "md5 check failed! delete tmp file:" + tmp, tmp), _w.Begin());
        Assert.False(File.Exists(tmp));
        Assert.False(File.Exists(_w.PatchFile("assetbundles/x.bundle")));
        // No version step may be reported for a package that was not installed.
        Assert.Empty(_w.Versions);
    }

    [Fact]
    public void CorruptZipGivesMinusThreeAndDeletesTheFile()
    {
        // The digest is that of these very bytes, so the file passes the check that gives -2 and
        // fails only when it is opened as a zip.
        var asset = _w.Package("p.zip", Encoding.UTF8.GetBytes("this is not a zip archive at all"), "1.1");
        _w.Manifests("1.1", assets: asset);
        _w.Plan(_w.Vi("1.0"));

        var tmp = _w.TmpFile("p.zip");
        Assert.Equal((-3L, "can't unzip file! delete and retry download file:" + tmp, tmp), _w.Begin());
        Assert.False(File.Exists(tmp));
        // The patch folder must exist and be empty: listing a missing folder would throw.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_w.Persist, "patch")));
        Assert.Contains(_w.Log, l => l.Type == LogType.Error && l.Message.StartsWith("unzipFile err:", StringComparison.Ordinal));
    }

    [Fact]
    public void ZipEntriesThatClimbOutExtractNothingOutside()
    {
        // Counted from tmp/unzip under Persist, the first entry would land in tmp and the next two
        // in Persist itself; the fourth is an absolute path. The last entry is harmless and shows
        // that the rest of the package is still installed.
        var zip = UpdateWorld.Zip(
            ("../escape1.txt", [1]),
            ("../../escape2.txt", [2]),
            ("assetbundles/../../../escape3.txt", [3]),
            ("/tmp/korin-escape4.txt", [4]),
            ("assetbundles/ok.bundle", Encoding.UTF8.GetBytes("ok")));
        var asset = _w.Package("p.zip", zip, "1.1");
        _w.Manifests("1.1", assets: asset);
        _w.Plan(_w.Vi("1.0"));

        Assert.Equal((0L, _ok, ""), _w.Begin());
        Assert.Equal("ok", File.ReadAllText(_w.PatchFile("assetbundles/ok.bundle")));
        var everything = Directory.GetFiles(_w.Root, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(everything, f => Path.GetFileName(f).StartsWith("escape", StringComparison.Ordinal));
        // This target lies apart from the folders searched above, so it needs its own check.
        Assert.False(File.Exists("/tmp/korin-escape4.txt"));
        // One warning for each of the four skipped entries, and none for the good one.
        Assert.Equal(4, _w.Log.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("zip entry outside the unpack folder skipped: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The two cases cover both forms of a redirect target: a path on the same server and a full
    /// address.
    /// </summary>
    [Theory]
    [InlineData(302, false)]
    [InlineData(301, true)]
    public void RedirectToAnotherPathIsFollowed(int status, bool absolute)
    {
        var zip = UpdateWorld.Zip(("assetbundles/r.bundle", Encoding.UTF8.GetBytes("r")));
        var asset = _w.Package("real/p.zip", zip, "1.1");
        // The manifest sends the updater to moved/, where no file exists, so the update can only
        // succeed through the redirect.
        _w.Manifests("1.1", packageUrl: _w.Url("moved/"), assets: asset);
        _w.Server.RedirectStatus = status;
        _w.Server.Redirects["/moved/p.zip"] = absolute ? _w.Url("real/p.zip") : "/real/p.zip";
        _w.Plan(_w.Vi("1.0"));

        Assert.Equal((0L, _ok, ""), _w.Begin());
        Assert.Equal("r", File.ReadAllText(_w.PatchFile("assetbundles/r.bundle")));
        // Exactly one redirect and one download, in that order; the 206 shows that the range is
        // sent again to the new address.
        Assert.Equal(new[] { ("/moved/p.zip", status), ("/real/p.zip", 206) },
            _w.Server.Requests.Where(r => r.Path.EndsWith("p.zip", StringComparison.Ordinal)).Select(r => (r.Path, r.Status)));
        Assert.Equal(_w.Url("real/p.zip"), _w.Updater.assets_infos[0].redirect_uri);
    }

    [Fact]
    public void RedirectLoopEndsAfterTenFollows()
    {
        var asset = _w.Package("p.zip", [1, 2, 3], "1.1");
        _w.Manifests("1.1", packageUrl: _w.Url("loop/"), assets: asset);
        // The address redirects to itself, so only the updater's own limit can end the chain.
        _w.Server.Redirects["/loop/p.zip"] = "/loop/p.zip";
        _w.Plan(_w.Vi("1.0"));

        var (code, info, _) = _w.Begin();
        Assert.Equal(302, code);
        Assert.StartsWith("too many redirects", info);
        // The first request is not a follow, hence the extra one: ten follows make eleven
        // requests.
        Assert.Equal(Updater.MaxRedirects + 1, _w.Server.Requests.Count(r => r.Path == "/loop/p.zip"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/x")]
    public void PatchDirOutsideThePatchFolderIsRefused(string patchDir)
    {
        _w.Manifests("1.1", patchDir: patchDir);
        var record = Path.Combine(_w.Persist, "dir");
        _w.Plan(_w.Vi("1.0"));

        // The refusal comes from Plan itself, so there is one result although Begin was not
        // called.
        var (code, info, context) = Assert.Single(_w.Results);
        Assert.Equal((-1L, "version.manifest"), (code, context));
        Assert.Contains(patchDir, info);
        // Counted from the patch folder, ../x and a/../../x both lead to x directly under Persist,
        // while /x is absolute; each place is checked.
        Assert.False(Directory.Exists(Path.Combine(_w.Persist, "x")));
        Assert.False(Directory.Exists(Path.Combine(_w.Root, "x")));
        Assert.False(Directory.Exists("/x"));
        // The record may be missing, but if it exists it must not carry the refused path into a
        // later start.
        Assert.False(File.Exists(record) && File.ReadAllText(record).Contains(".."));
        // Planning stops at the version manifest, before the package list is asked for.
        Assert.DoesNotContain(_w.Server.Requests, r => r.Path == "/project.manifest");
    }

    [Fact]
    public void PatchDirSelectsASubFolder()
    {
        var zip = UpdateWorld.Zip(("assetbundles/s.bundle", Encoding.UTF8.GetBytes("s")));
        _w.Manifests("1.1", patchDir: "srv2", assets: _w.Package("p.zip", zip, "1.1"));
        _w.Plan(_w.Vi("1.0"));
        Assert.Equal((0L, _ok, ""), _w.Begin());
        Assert.Equal("s", File.ReadAllText(_w.PatchFile("srv2/assetbundles/s.bundle")));
        // The first line of the record names the patch folder relative to Persist, sub-folder
        // included.
        Assert.Equal("patch/srv2", File.ReadAllLines(Path.Combine(_w.Persist, "dir"))[0]);

        // Clearing removes the whole patch folder, not just srv2, and the hot update folder falls
        // back to its plain name.
        _w.Updater.ClearPatchPath();
        Assert.False(Directory.Exists(Path.Combine(_w.Persist, "patch")));
        Assert.Equal("patch", ResourceUtils.GetHotUpdateFolder());
    }

    [Fact]
    public void PackageFileNameWithAFolderIsRefused()
    {
        var asset = _w.Package("p.zip", [1], "1.1");
        // Changed after the package was written, so the file on the server is fine and only the
        // name in the manifest is bad.
        asset.file = "../evil.zip";
        _w.Manifests("1.1", assets: asset);
        _w.Plan(_w.Vi("1.0"));

        var (code, info, context) = Assert.Single(_w.Results);
        Assert.Equal((-1L, "project.manifest"), (code, context));
        Assert.Contains("../evil.zip", info);
        // The plan stays empty, so a later Begin would have nothing to download.
        Assert.Empty(_w.Updater.assets_infos);
    }

    [Theory]
    [InlineData("1.1", "2.0")]  // remote made for a newer build
    [InlineData("1.0", null)]   // same update version; no buildVersion means the installed build
    public void SkippedUpdateReportsAnEmptyPlanAndBeginSaysOk(string remote, string? remoteBuild)
    {
        _w.Manifests(remote, buildVersion: remoteBuild);
        _w.Plan(_w.Vi("1.0", build: "1.0"));

        // Skipping is not a failure: an empty plan is still announced, no result is sent, and
        // Begin then ends with ok so that the caller needs no special case.
        Assert.Equal("{\"t\":0,\"i\":{\"count\":0,\"size\":0}}", _w.Progress[^1]);
        Assert.Empty(_w.Results);
        Assert.DoesNotContain(_w.Server.Requests, r => r.Path == "/project.manifest");
        Assert.Equal((0L, _ok, ""), _w.Begin());
    }

    [Fact]
    public void OnlyNewerPackagesArePlannedAndAppliedInOrder()
    {
        // The five packages write the same file with different text, so what remains at the end
        // tells which was applied last.
        var assets = Enumerable.Range(1, 5).Select(i =>
            _w.Package($"p{i}.zip", UpdateWorld.Zip(("assetbundles/n.txt", Encoding.UTF8.GetBytes("v" + i))), "1." + i)).ToArray();
        _w.Manifests("1.5", assets: assets);
        _w.Plan(_w.Vi("1.3"));
        // The array starts at version 1.1, so indexes 3 and 4 are 1.4 and 1.5, the only ones newer
        // than 1.3.
        Assert.Equal($"{{\"t\":0,\"i\":{{\"count\":2,\"size\":{assets[3].size + assets[4].size}}}}}", _w.Progress[^1]);
        Assert.Equal((0L, _ok, ""), _w.Begin());
        Assert.Equal(new[] { ("1.3", "1.4"), ("1.4", "1.5") }, _w.Versions);
        Assert.Equal("v5", File.ReadAllText(_w.PatchFile("assetbundles/n.txt")));
        Assert.DoesNotContain(_w.Server.Requests, r => r.Path == "/p1.zip");
    }

    [Theory]
    [InlineData(false, 404L, "HTTP/1.1 404 Not Found")]
    [InlineData(true, -1L, "version.manifest is not valid")]
    public void VersionManifestFailuresAreReported(bool present, long code, string infoStart)
    {
        // Without the file the server answers 404; with it the download works and parsing fails,
        // which is reported as -1.
        if (present) File.WriteAllText(Path.Combine(_w.Www, "version.manifest"), "{ broken");
        _w.Plan(_w.Vi("1.0"));
        var r = Assert.Single(_w.Results);
        Assert.Equal((code, "version.manifest"), (r.Code, r.Context));
        // The text may stand anywhere in the message, since this is a Contains check.
        Assert.Contains(infoStart, r.Info);
    }

    [Fact]
    public void DestroyDuringDownloadSendsNothingMore()
    {
        // Large enough that the download should still be running when the updater is destroyed.
        var zip = UpdateWorld.Zip(("assetbundles/big.bundle", UpdateWorld.Random(3_000_000, 9)));
        _w.Manifests("1.1", assets: _w.Package("p.zip", zip, "1.1"));
        _w.Plan(_w.Vi("1.0"));
        _w.Updater.Begin();
        Assert.True(_w.Updater.IsBusy);
        // Kept in a local so that the request can still be inspected once the updater is gone.
        var req = _w.Updater.curReq!;
        _w.Updater.Begin(); // a second Begin must not start a second download into the same file
        Assert.Same(req, _w.Updater.curReq);
        Assert.Contains(_w.Log, l => l.Type == LogType.Warning && l.Message.EndsWith("Begin ignored", StringComparison.Ordinal));
        EngineObject.DestroyImmediate(_w.Updater);
        // Destroying the updater has to end its request at once, before another frame runs.
        Assert.True(req.isDone);
        // These frames give a late callback the chance to arrive; the empty lists below mean
        // something only after them.
        FrameDriver.Run(20);
        Assert.Empty(_w.Results);
        Assert.Empty(_w.Versions);
    }

    [Fact]
    public void MakePatchVerbChecksItsArguments()
    {
        var err = new StringWriter();
        // Wrong usage gives exit code 2, while a patch that is refused for its content or versions
        // gives 1.
        Assert.Equal(2, Korin.Tools.Program.Run(["make-patch", "a", "b"], TextWriter.Null, err));
        Assert.Contains("expected OLD_BUILD NEW_BUILD OUT", err.ToString());
        // Both builds hold the same file with the same text, so there is nothing to pack.
        Build("o", ("assetbundles/a", "1"));
        Build("n", ("assetbundles/a", "1"));
        err = new StringWriter();
        Assert.Equal(1, Korin.Tools.Program.Run(["make-patch", Path.Combine(_w.Root, "o"), Path.Combine(_w.Root, "n"), _w.Www,
            "--from-version", "1.0", "--version", "1.1", "--package-url", "http://x/"], TextWriter.Null, err));
        Assert.Contains("no file is new or changed", err.ToString());
        // A new writer for each run, so that an earlier message cannot satisfy the next check.
        err = new StringWriter();
        Assert.Equal(1, Korin.Tools.Program.Run(["make-patch", Path.Combine(_w.Root, "o"), Path.Combine(_w.Root, "n"), _w.Www,
            "--from-version", "1.1", "--version", "1.0", "--package-url", "http://x/"], TextWriter.Null, err));
        // The builds are still identical here, so this message shows that the versions are
        // compared before the files.
        Assert.Contains("must be newer", err.ToString());
    }
}
