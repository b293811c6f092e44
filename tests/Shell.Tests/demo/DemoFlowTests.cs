using System.Text;
using Engine;
using Engine.Rendering;
using Korin;
using Korin.Tools.Patch;
using Korin.DevServers;

namespace Shell.Tests.Demo;

/// <summary>The demo game's Lua flow through the real asset system, Lua host, updater and pathfinding.</summary>
public class DemoFlowTests : IDisposable
{
    readonly DemoWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void WithoutAnUpdateServerTheFailureIsShownAndTheLobbyFollowsByItself()
    {
        _w.Env("KORIN_UPDATE_URL", DemoWorld.ClosedUrl());
        _w.Launch();
        _w.Until(() => _w.Logged("demo: update failed: -1 "), "update failure");
        Assert.Equal("Update failed", DemoWorld.TextOf("Status"));
        Assert.Equal("the update server cannot be reached", DemoWorld.TextOf("Detail"));
        Assert.Equal("while fetching the version list", DemoWorld.TextOf("Speed"));
        Assert.True(SceneObject.Find("Retry")!.activeSelf);
        FrameDriver.Step(0.1f);
        var offline = SceneObject.Find("Play offline")!.Transform.Find("Caption")!.GetComponent<Engine.UI.Label>()!;
        Assert.StartsWith("Play offline (", offline.text); // the offline button counts down

        _w.Until(() => SceneObject.Find("Greeting") != null, "lobby", dt: 0.1f);
        Assert.True(_w.Logged("demo: no update, continuing offline"));
        Assert.Equal("Welcome! This lobby is drawn by Lua.", DemoWorld.TextOf("Greeting"));
        Assert.StartsWith("Content 1.0", DemoWorld.TextOf("Version"));
        Assert.NotNull(SceneObject.Find("Chat Slot"));
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AServedPatchIsDownloadedResumedAfterACutAppliedAndShownAfterTheSoftRestart()
    {
        var build2 = Path.Combine(_w.Root, "build2");
        var www = Directory.CreateDirectory(Path.Combine(_w.Root, "www")).FullName;
        new Korin.Build.ContentBuilder().Build(_w.SourceV2(), build2);
        using var server = new ContentServer(www);
        server.Start();
        var patch = new PatchBuilder
        {
            OldBuild = _w.Streaming, NewBuild = build2, OutDir = www, FromVersion = "1.0", Version = "1.1", PackageUrl = server.BaseUrl,
        }.Build();
        Assert.Contains("assetbundles/lua", patch.Packed);
        server.CutAfterBytes = patch.Asset.size / 10; // each package response breaks off after a tenth
        server.CutTimes = Updater.MaxResumes + 1; // only the package is long enough to be cut; once more than it resumes
        _w.Env("KORIN_UPDATE_URL", server.BaseUrl);

        _w.Launch();
        _w.Until(() => _w.Logged("demo: update failed: "), "the cut download");
        Assert.True(_w.Logged("pf=> need_download_assets_count:1 "));
        Assert.Equal("while fetching package 1.0_1.1.zip", DemoWorld.TextOf("Speed")); // no query, no address
        long kept = new FileInfo(Path.Combine(_w.Persistent, "tmp", "1.0_1.1.zip")).Length;
        Assert.InRange(kept, 1, patch.Asset.size - 1);

        DemoWorld.ClickObject("Retry");
        _w.Until(() => _w.Logged("Engine Reset Success!"), "the soft restart");
        Assert.Contains(server.Requests, r => r.Path.EndsWith("1.0_1.1.zip", StringComparison.Ordinal) && r.Range == $"bytes={kept}-");
        Assert.True(_w.Logged("demo: content 1.0 -> 1.1"));

        _w.Until(() => DemoWorld.TextOf("Greeting") != null, "the lobby of the new content");
        Assert.Equal("Version 1.1 arrived by hot update!", DemoWorld.TextOf("Greeting"));
        Assert.StartsWith("Content 1.1", DemoWorld.TextOf("Version"));
        Assert.True(_w.Logged("local update_version >= remote update_version")); // the second check found nothing newer
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>Offline into the map screen, once its units have their first routes.</summary>
    void OpenMapOffline()
    {
        _w.Env("KORIN_UPDATE_URL", DemoWorld.ClosedUrl());
        _w.Env("KORIN_OFFLINE_AFTER", "0");
        _w.Launch();
        _w.Until(() => DemoWorld.TextOf("Greeting") != null, "lobby");
        DemoWorld.ClickObject("Map");
        _w.Until(() => _w.Log.Count(l => l.Text.Contains(" walks ")) >= 3, "the units' first routes");
    }

    [Fact]
    public void ClickingTheMapSendsTheSelectedUnitAlongABackgroundPathAroundTheWalls()
    {
        OpenMapOffline();

        var pf = MyAstar.PathFindManager.Instance;
        Assert.Equal((40, 22, 20f), (pf.gridBase.maxX, pf.gridBase.maxY, pf.GetGridNodeSize()));
        var red = SceneObject.Find("Red")!.Transform;
        _w.Until(RedIdle, "Red at its post", dt: 0.1f);

        // Target: the far side of the long wall (cells x 9-10, y 3-18), straight across from Red's post.
        int tx = 4, ty = 10;
        float wx = -400 + (tx + 0.5f) * 20, wy = -250 + (ty + 0.5f) * 20;
        int jobs = _w.Log.Count(l => l.Text.StartsWith("demo: path job for Red", StringComparison.Ordinal));
        DemoWorld.Press(wx, wy);
        Assert.Equal(jobs, _w.Log.Count(l => l.Text.StartsWith("demo: path job for Red", StringComparison.Ordinal))); // a press may still become a pan
        DemoWorld.Release();
        // The order is taken in the frame of the release; the route arrives in a later frame, from the job.
        Assert.Equal(jobs + 1, _w.Log.Count(l => l.Text.StartsWith("demo: path job for Red", StringComparison.Ordinal)));
        Assert.True(DemoWorld.Lua("return require('screens.map').state.units[1].waiting") is true, "the route is searched in the background");

        // Red is a skeletal animation: "walk" with its dust effect while it moves, "idle" and then "idle_s" once it stands.
        var body = red.Find("Body")!.SceneObject.GetComponent<Engine.Skeleton.SkeletonAnimation>()!;
        var dust = red.Find("Body/ani-walk")!.SceneObject;
        Assert.True(body.valid);
        Assert.Contains(body.AnimationName, new[] { "idle", "idle_s" }); // at its post
        Assert.False(dust.activeSelf);
        var seen = new List<System.Numerics.Vector3>();
        var poses = new HashSet<(string?, bool)>();
        _w.Until(() =>
        {
            seen.Add(red.localPosition);
            poses.Add((body.AnimationName, dust.activeSelf));
            return Math.Abs(red.localPosition.X - wx) < 0.5f && Math.Abs(red.localPosition.Y - wy) < 0.5f;
        }, "Red at the clicked cell", dt: 1f / 30f);
        Assert.True(seen.Count > 10, "the unit walked over several frames");
        Assert.Contains(("walk", true), poses);
        _w.Until(() => body.AnimationName == "idle" && !dust.activeSelf, "Red looks around");
        _w.Until(() => body.AnimationName == "idle_s", "Red breathes", dt: 0.1f);
        // Along the way it never went into a wall (a line past a corner may graze it, by less than a fifth of a cell).
        foreach (var p in seen)
        {
            bool clear = false;
            foreach (var (dx, dy) in new[] { (-4f, -4f), (-4f, 4f), (4f, -4f), (4f, 4f) })
                clear |= pf.isGridWalkable((int)Math.Floor((p.X + dx + 400) / 20), (int)Math.Floor((p.Y + dy + 250) / 20));
            Assert.True(clear, $"Red went into a wall at {p}");
        }
        Assert.Contains(seen, p => p.Y > -250 + 19 * 20); // around the wall's top end, the only way to the far side
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);

        static bool RedIdle() => DemoWorld.Lua("local u = require('screens.map').state.units[1]; return u.route == nil and not u.waiting") is true;
    }

    [Fact]
    public void DraggingTheMapPansWithGlideUpToItsMarginAndOrdersNoUnit()
    {
        OpenMapOffline();
        var cam = Camera2D.main!;
        float zoom = cam.zoom;
        int jobs = _w.Log.Count(l => l.Text.StartsWith("demo: path job for", StringComparison.Ordinal));

        var at = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f + 40);
        Input.SetPointer(at, true);
        FrameDriver.Step(1f / 60f);
        for (int i = 0; i < 4; i++) // the map follows the finger to the left: the camera goes right
        {
            at.X -= 20;
            Input.SetPointer(at, true);
            FrameDriver.Step(1f / 60f);
        }
        Assert.Equal(80 / zoom, cam.Transform.position.X, 0.5f);
        Input.SetPointer(at, false);
        FrameDriver.Run(60);
        float glided = cam.Transform.position.X;
        FrameDriver.Run(300);
        // The map is 800 wide with a 200 margin each side: the 960-pixel view stops at x = 600 - 480 / zoom.
        Assert.InRange(glided, 80 / zoom + 1, 600 - 480 / zoom);
        Assert.Equal(600 - 480 / zoom, cam.Transform.position.X, 0.01f);
        Assert.Equal(0, cam.Transform.position.Y, 0.01f);
        var hint = SceneObject.Find("Hint")!.rectTransform!.GetScreenRect(); // the HUD stays on screen
        Assert.True(hint.x >= 0 && hint.xMax <= Screen.width && hint.y >= 0, $"the hint left the screen: {hint}");
        Assert.Equal(jobs, _w.Log.Count(l => l.Text.StartsWith("demo: path job for", StringComparison.Ordinal)));

        DemoWorld.ClickObject("Back");
        _w.Until(() => DemoWorld.TextOf("Greeting") != null, "lobby again");
        Assert.Equal(System.Numerics.Vector3.Zero, Camera2D.main!.Transform.position);
        Assert.DoesNotContain(_w.Log, l => l.Type is LogType.Error or LogType.Exception);
    }
}
