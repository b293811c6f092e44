/*
 * Checks that disposing the Lua host during a reset also removes what its scripts registered
 * elsewhere: update functions in UpdateManager and actions in timer queues. A C# update function
 * serves as the control that must survive. A new host is then created through LuaManager.Instance,
 * and its own update function has to run once per frame.
 */
using Engine;
using Korin;
using Korin.Timer;

namespace Shell.Tests.Launch;

/// <summary>What the scripts of a disposed Lua host leave in the update list and the timer queues.</summary>
public class ResetScriptsTests : LaunchTestBase
{
    [Fact]
    public void AfterASoftRestartTheNewScriptsUpdateFunctionsRunAndTheOldOnesAreGone()
    {
        PlaceBundleManager();
        Boot(WriteLaunchScene(GameKey));
        FrameDriver.Step(0.02f);
        // A second queue besides the default one. Scripts get it as the global mine, so the
        // clean-up has to reach a queue the host was merely handed.
        var timers = new TimerManager();
        // The default queue is shared and static; emptying it keeps earlier entries out of the
        // pending count checked below.
        DefaultTimerMgr.defaultMgr.Reset();
        var own = UpdateManager.AddUpdateFunc(_ => { }); // a C# function is not the host's to remove
        LuaManager.Instance.LuaEnv!.Global.Set("mine", timers);
        LuaManager.Instance.DoString("""
            local U = clr.Korin.UpdateManager
            U.AddUpdateFunc(function(dt) end)
            U.AddUpdateFunc(function(dt) end)
            clr.Korin.Timer.DefaultTimerMgr.defaultMgr:StartTicker(0.5, function() end)
            mine:StartTimer(3, function() end)
            """);
        // One C# function plus two from Lua. The reset must take away exactly the two, leaving 1.
        Assert.Equal(3, UpdateManager.GetFuncCount());

        EngineResetManager.Reset();
        FrameDriver.Run(3);
        PlaceBundleManager("Fresh");
        FrameDriver.Run(2);
        Assert.False(EngineResetManager.doing);
        Assert.Equal(1, Count("LuaManager disposed: removed 2 update functions and 2 timer actions bound to it"));
        Assert.Equal(1, UpdateManager.GetFuncCount());
        Assert.Equal(0, DefaultTimerMgr.defaultMgr.PendingCount + timers.PendingCount);

        LuaManager.Instance.DoString("""
            ran = 0
            clr.Korin.UpdateManager.AddUpdateFunc(function(dt) ran = ran + 1 end)
            """);
        FrameDriver.Run(5);
        // Five frames give five calls. A leftover copy in the list would not show here, but an
        // exception from a dead host would show in the next check.
        Assert.Equal(5L, LuaManager.Instance.DoString("return ran")[0]);
        Assert.DoesNotContain(Log, l => l.type == LogType.Exception);
        UpdateManager.RemoveUpdateFunc(own);
    }
}
