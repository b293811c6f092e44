/*
 * Checks that installing a patch package survives a kill at any announced step. The constructor
 * builds content 1.0 and 1.1 and packs the difference; RunChild installs that package in a child
 * process that stops at each step for an answer, and kills it at a chosen one. Launch then starts
 * the managers in this process over the folder left behind and reads back three pieces of content.
 * The managers and the App paths are process-wide state, so Restarted must run before a launch
 * over another folder.
 */
using System.Diagnostics;
using Engine;
using Engine.Content;
using Korin.Build;
using Korin.Tools.Patch;

namespace Korin.Tests.Update;

/// <summary>
/// An install killed at each of its steps, in a child process (the tools' install-package, which runs the
/// updater's install): after the restart the game sees wholly the old or wholly the new content and launches.
/// </summary>
public sealed class PatchInstallTests : IDisposable
{
    readonly HeadlessHost _host;
    const int BlobBytes = 1_200_000; // several extraction steps of one file
    readonly string _root = Directory.CreateTempSubdirectory("korin-install").FullName;
    readonly string _streaming, _package;

    public PatchInstallTests()
    {
        _host = new HeadlessHost();
        _streaming = Path.Combine(_root, "streaming");
        string build2 = Path.Combine(_root, "build2"), www = Path.Combine(_root, "www");
        new ContentBuilder().Build(Source("src1", "1.0"), _streaming);
        new ContentBuilder().Build(Source("src2", "1.1"), build2);
        // The 1.0 build serves both as the shipped content and as the old side of the patch, so a
        // launch without the patch reads exactly what the package was made against.
        _package = new PatchBuilder { OldBuild = _streaming, NewBuild = build2, OutDir = www, FromVersion = "1.0", Version = "1.1", PackageUrl = "http://127.0.0.1/" }
            .Build().PackagePath;
        App.streamingAssetsPath = _streaming;
    }

    public void Dispose()
    {
        // The managers go first, while the host still exists, and the folder goes last, once
        // nothing here should be reading from it.
        Restarted();
        _host.Dispose();
        ResourceUtils.ForgetHotUpdateFolder();
        Directory.Delete(_root, true);
    }

    string Source(string name, string version)
    {
        var src = Path.Combine(_root, name);
        // The seed depends on the version alone: the blob is the same in each run, yet differs
        // between 1.0 and 1.1, so the big file has to be in the patch.
        var rnd = new Random(version == "1.0" ? 1 : 2);
        var blob = new char[BlobBytes];
        for (int i = 0; i < blob.Length; i++) blob[i] = (char)('a' + rnd.Next(26));
        foreach (var (rel, text) in new[]
        {
            ("content.rules.json", """{ "bundles": [ { "name": "lua", "folders": ["assets/lua"] }, { "name": "big", "folders": ["assets/big"] } ] }"""),
            ("version.manifest", "{\"version\":\"" + version + "\"}"),
            ("assets/lua/main.lua.txt", "return 'main " + version + "'"),
            ("assets/big/blob.txt", version + new string(blob)),
        })
        {
            var p = Path.Combine(src, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        return src;
    }

    /// <summary>Runs install-package with --step into a fresh data folder, answering <paramref name="allowed"/>
    /// steps and killing it at the next; returns the folder and how many steps it announced.</summary>
    (string Data, int Steps) RunChild(int allowed)
    {
        // The step limit names the folder, so no kill point starts from what another one left.
        var data = Path.Combine(_root, "data" + allowed);
        Directory.CreateDirectory(Path.Combine(data, "tmp"));
        var package = Path.Combine(data, "tmp", Path.GetFileName(_package)); // where the updater downloads it
        File.Copy(_package, package);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Korin.Tools.dll"), "install-package", package, data, "--step" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background, because a child that fills the error pipe would block while this
        // side waits on its standard output.
        var stderr = p.StandardError.ReadToEndAsync();
        int steps = 0;
        try
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (!line.StartsWith("step ", StringComparison.Ordinal)) continue;
                // With allowed = 2 the first two steps are answered, the third finds steps equal
                // to 2 and is killed, and 3 is returned. With int.MaxValue no step matches and the
                // install runs to its end.
                if (steps++ == allowed)
                {
                    p.Kill(entireProcessTree: true);
                    break;
                }
                // The child waits at the step until it gets a line; without the flush the line
                // could stay in the buffer and both sides would wait.
                p.StandardInput.WriteLine();
                p.StandardInput.Flush();
            }
        }
        finally
        {
            if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        }
        // Kill returns before the process is gone, so this waits for the real end before the
        // folder is read or the exit code is asked for.
        p.WaitForExit();
        // A killed child has announced allowed + 1 steps, so its exit code is not judged; only one
        // that ran to its end must return 0.
        if (steps <= allowed) Assert.True(p.ExitCode == 0, "install-package failed: " + stderr.Result);
        return (data, steps);
    }

    static void Restarted()
    {
        if (LuaManager.IsInst()) LuaManager.DoDispose();
        if (BundleManager.IsInst()) BundleManager.DoDispose();
    }

    /// <summary>A start over the data folder: the game's main script and the big bundle, and the version file.</summary>
    static (string Main, string Blob, string Version) Launch(string data)
    {
        // The old managers are dropped and the remembered patch folder is forgotten, so that the
        // first use of Instance below starts from this data folder and not from the last one.
        Restarted();
        App.persistentDataPath = data;
        ResourceUtils.ForgetHotUpdateFolder();
        LuaManager.InitSearchPaths = ["Assets/Lua"];
        string main = (string)LuaManager.Instance.DoString("return require('main')")[0]!;
        var blob = ((TextAsset)BundleManager.Instance.LoadAsset("assets/big/blob.txt")!.RawAsset!).text;
        // The source text is the three-character version followed by the blob, so the length shows
        // that the big file was read whole.
        Assert.Equal(BlobBytes + 3, blob.Length);
        string patched = Path.Combine(ResourceUtils.HotUpdatePath, "assetbundles", "version.manifest");
        string version = File.Exists(patched) ? File.ReadAllText(patched) : File.ReadAllText(Path.Combine(App.streamingAssetsPath, "assetbundles", "version.manifest"));
        return (main, blob[..3], version);
    }

    [Fact]
    public void AKillAtAnyStepLeavesTheOldOrTheNewContentAndTheGameLaunches()
    {
        // The uninterrupted run gives both the number of kill points for the loop and proof that
        // the new content loads at all.
        var (full, total) = RunChild(int.MaxValue);
        Assert.True(total > 10, "steps announced: " + total);
        var newContent = ("main 1.1", "1.1", "{\"version\":\"1.1\"}");
        var oldContent = ("main 1.0", "1.0", "{\"version\":\"1.0\"}");
        Assert.Equal(newContent, Launch(full));

        bool sawNew = false;
        for (int k = 0; k < total; k++)
        {
            var (data, _) = RunChild(k);
            var seen = Launch(data);
            // The three values are compared as one tuple, so a mix such as the new script with the
            // old blob equals neither side and fails.
            Assert.True(seen == oldContent || seen == newContent, $"killed before step {k}: {seen}");
            // Once the content has turned new it stays new at every later kill point.
            Assert.False(sawNew && seen == oldContent, $"killed before step {k}: old content after a new one");
            sawNew |= seen == newContent;
            // This has to come after Launch: a kill may leave the record behind, and it is the
            // start that must clear it.
            Assert.False(File.Exists(Path.Combine(data, PatchInstall.RecordFile)), "the restart finished the install");
            // Staging may remain while the content is still old; from the first new result on it
            // must be gone.
            Assert.False(Directory.Exists(Path.Combine(data, "tmp", "unzip")) && sawNew, "staging removed once installed");
        }
        // Without this, an install that left the old content at each kill point would pass the
        // loop.
        Assert.True(sawNew, "some kill point falls after the install record");
    }
}
