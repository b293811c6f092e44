/*
 * Repeats the reset routine a hundred times, with a bundle manager and a socket in use each round,
 * and compares the counts of quit handlers and orphaned archives with those taken before. The
 * routine is run directly on a small host component, without a launch scene.
 */
using Engine;
using Engine.Content;
using Korin;
using Shell.Tests.Assets;

namespace Shell.Tests.Launch;

/// <summary>Soft restarts over and over: what the shell leaves in the engine's static registries stays bounded.</summary>
public sealed class RestartMemoryTests : IDisposable
{
    readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class Host : Component { }

    /// <summary>
    /// Sets doing by hand because TryDoReset ends at once when it is false. Ten frames is the cap,
    /// so a stuck reset fails the assertion and does not hang the run.
    /// </summary>
    static void SoftRestart()
    {
        EngineResetManager.doing = true;
        new SceneObject("reset").AddComponent<Host>().StartRoutine(EngineResetManager.TryDoReset());
        for (int i = 0; i < 10 && EngineResetManager.doing; i++) FrameDriver.Step(1f / 60f);
        Assert.False(EngineResetManager.doing, "the reset routine did not finish");
    }

    [Fact]
    public void ManyRestartsWithASocketEachLeaveNoQuitHandlerOrOrphanBehind()
    {
        const int Restarts = 100;
        // Taken as a baseline because these static counts may not start at zero.
        int quitHandlers = App.QuittingHandlerCount, orphans = BundleArchive.OrphanCount;
        for (int i = 0; i < Restarts; i++)
        {
            Assert.True(BundleManager.Instance.AssetExists("assets/a/a.txt"));
            Assert.NotNull(SocketManager.Instance.Create("ws://127.0.0.1:1/game", null, null, null, null)); // never connected
            SoftRestart();
        }
        Assert.Equal(quitHandlers, App.QuittingHandlerCount);
        // Orphans may pile up for a while but must stay bounded: one left per restart would make
        // 100 and fail the limit of 70.
        Assert.True(BundleArchive.OrphanCount - orphans < 70, $"{BundleArchive.OrphanCount - orphans} orphans after {Restarts} restarts");
    }
}
