/*
 * Checks how LBehaviour and its variants bind a Lua module to a scene object and forward engine
 * events to it. Each test registers a script, adds a component naming that module, drives frames
 * or events, and compares the words the script passed to note() with an expected sequence. Those
 * words collect in the Lua global calls, so both the number and the order of callbacks are tested.
 * The module name has to be set before the object becomes active, which is why objects are built
 * inactive.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics2D;
using Korin;

namespace Shell.Tests.Lua;

public class LBehaviourTests : LuaTestBase
{
    public LBehaviourTests()
    {
        _ = Lua; // the host exists before components bind
        // note appends to whatever table the global calls holds at that moment, so a test can
        // start a fresh record by assigning a new table.
        Lua.DoString("calls = {}; function note(s) calls[#calls + 1] = s end");
    }

    string Calls() => (string)Eval("return table.concat(calls, ' ')")!;

    /// <summary>
    /// Activation is what triggers binding, so the object stays inactive until moduleName is set.
    /// On return the module is bound, but its Start waits for the next frame.
    /// </summary>
    T Add<T>(string module, string name = "obj") where T : LBehaviour
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var c = o.AddComponent<T>();
        c.moduleName = module;
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void ModuleWithNewIsInstantiatedAndStartedOnce()
    {
        Script("withnew.lua.txt", """
            local M = {}
            M.__index = M
            function M.new() note('new'); return setmetatable({ id = 'inst' }, M) end
            function M:Start() note('start ' .. self.id) end
            function M:OnBind() note('bind ' .. tostring(self.comp ~= nil)) end
            return M
            """);
        var c = Add<LBehaviour>("withnew");
        // Three frames, yet "start" is expected once, so a repeated Start would show up. OnBind
        // already sees comp, which means comp is stored before OnBind is called.
        FrameDriver.Run(3);
        // Start comes from the instance's metatable: inherited names are used.
        Assert.Equal("new bind true start inst", Calls());
        Assert.Same(c, c.LuaInst!.Get("comp"));
    }

    /// <summary>
    /// Here new exists only behind __index. The constructor lookup must not follow the metatable,
    /// so the module table itself becomes the instance and Start finds isModule on it.
    /// </summary>
    [Fact]
    public void NewFoundOnlyThroughTheMetatableIsNotUsed()
    {
        Script("metanew.lua.txt", """
            local M = setmetatable({ Start = function(self) note('start ' .. tostring(self.isModule)) end, isModule = true },
              { __index = { new = function() note('meta new') return {} end } })
            return M
            """);
        Add<LBehaviour>("metanew");
        FrameDriver.Step(0.01f);
        Assert.Equal("start true", Calls());
    }

    [Fact]
    public void ModuleWithoutConstructorIsSharedAndCompIsTheLastBound()
    {
        Script("shared.lua.txt", "return { Start = function(self) note('s') end }");
        Add<LBehaviour>("shared", "one");
        var second = Add<LBehaviour>("shared", "two");
        // Both components bind the same module table, so the second binding overwrites comp. Start
        // still runs once for each component, giving "s s" below.
        Assert.Equal("two", Eval("return require('shared').comp.Name"));
        FrameDriver.Step(0.01f);
        Assert.Equal("s s", Calls());
        _ = second;
    }

    [Fact]
    public void FactoryFunctionModuleAndUnboundCases()
    {
        // A module that is a function is called, and the table it returns becomes the instance. A
        // module that is neither table nor function, or a blank module name, leaves LuaInst null.
        Script("factory.lua.txt", "return function() return { made = true } end");
        Script("number.lua.txt", "return 42");
        var made = Add<LBehaviour>("factory");
        Assert.Equal(true, made.LuaInst!.Get("made"));
        Assert.Null(Add<LBehaviour>("number").LuaInst);
        Assert.Null(Add<LBehaviour>("   ").LuaInst);
    }

    [Fact]
    public void DestroyCallsOnDestroyEvenIfItFailsThenUnbinds()
    {
        Script("dies.lua.txt", """
            local M = {}
            function M.new() return { OnDestroy = function(self) note('destroy'); error('late failure') end } end
            return M
            """);
        var c = Add<LBehaviour>("dies");
        Lua.DoString("kept = nil");
        var inst = c.LuaInst!;
        // The global keeps the Lua table reachable after the component has dropped its own
        // reference, so the test can see that comp was cleared on it.
        Lua.LuaEnv!.Global.Set("kept", inst);
        Logged.Clear();
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.Equal("destroy", Calls());
        Assert.Null(Eval("return kept.comp"));
        Assert.Null(c.LuaInst);
        // The script's error must end up in the log and not escape DestroyImmediate, and the
        // unbinding checked above must happen despite it.
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.Contains("late failure"));
    }

    [Fact]
    public void UpdateFamiliesForwardTheirEvents()
    {
        Script("ticks.lua.txt", """
            local M = {}
            function M.new() return {
              Update = function(self) note('u') end,
              LateUpdate = function(self) note('l') end,
              FixedUpdate = function(self) note('f') end,
              OnEnable = function(self) note('on') end,
              OnDisable = function(self) note('off') end } end
            return M
            """);
        Add<AllUpdateLBehaviour>("ticks");
        FrameDriver.Step(0.01f);
        FrameDriver.Step(0.02f);
        // The first frame gives "u l". By the second, 0.03 s have passed in total and one fixed
        // update is due, which runs before Update: "f u l". The script's OnEnable is not heard
        // because this component does not forward it.
        Assert.Equal("u l f u l", Calls());
        Lua.DoString("calls = {}");
        var e = Add<OnEnableLBehaviour>("ticks", "toggle");
        e.enabled = false;
        e.enabled = true;
        // The first "on" comes from the activation inside Add, the other two words from toggling
        // enabled.
        Assert.Equal("on off on", Calls());
    }

    [Fact]
    public void ApplicationEventsPassOnlyTheFlag()
    {
        // These callbacks get no self: the first parameter is the flag. With self passed, a would
        // be a table and b the flag, so printing b as nil proves that a single argument arrives.
        Script("app.lua.txt", """
            local M = {}
            function M.new() return {
              OnApplicationPause = function(a, b) note('pause ' .. tostring(a) .. ' ' .. tostring(b)) end,
              OnApplicationFocus = function(a) note('focus ' .. tostring(a)) end } end
            return M
            """);
        Add<ApplicationLBehaviour>("app");
        App.SetPaused(true);
        App.SetFocused(false);
        Assert.Equal("pause true nil focus false", Calls());
    }

    [Fact]
    public void TriggerColliderForwardsOnlyTriggerNames()
    {
        Script("contact.lua.txt", """
            local M = {}
            function M.new() return {
              OnTriggerEnter2D = function(self, other) note('trigger ' .. other.Name .. ' ' .. tostring(self.comp ~= nil)) end,
              OnCollisionEnter2D = function(self, c) note('collision') end } end
            return M
            """);
        var me = new SceneObject("me");
        me.SetActive(false);
        // The collider is a trigger, and it is added before the behaviour that needs to find it.
        me.AddComponent<BoxCollider2D>().isTrigger = true;
        me.AddComponent<Collider2DLBehaviour>().moduleName = "contact";
        me.SetActive(true);
        var other = new SceneObject("other");
        other.AddComponent<BoxCollider2D>();
        FrameDriver.Step(0.02f);
        Assert.Equal("trigger other true", Calls());

        Logged.Clear();
        // With no collider on the object, the error is logged during activation, before any frame
        // is stepped.
        Add<Collider2DLBehaviour>("contact", "bare");
        Assert.Contains(("Collider2DLBehaviour can't find collider2d comp.", LogType.Error), Logged);
    }

    [Fact]
    public void ParticleStopReachesLua()
    {
        Script("fx.lua.txt", "local M = {} function M.new() return { OnParticleSystemStopped = function(self) note('stopped') end } end return M");
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.AddComponent<Engine.Particles.ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.1f;
        ps.startLifetime = 0.1f;
        ps.stopAction = Engine.Particles.ParticleStopAction.Callback;
        o.AddComponent<ParticleEventLBehaviour>().moduleName = "fx";
        o.SetActive(true);
        // Twenty frames of 0.05 s make one second, well past the 0.1 s of emission plus 0.1 s of
        // particle life, so the system has stopped. Further frames must not report the stop again.
        FrameDriver.Run(20, 0.05f);
        Assert.Equal("stopped", Calls());
    }

    [Fact]
    public void AnimationEventsAreAddedToClipsAndForwarded()
    {
        Script("ani.lua.txt", "local M = {} function M.new() return { OnAniEvent = function(self, e) note(e.stringParameter) end } end return M");
        var clip = new AnimationClip("jump", 2f);
        var o = new SceneObject("hero");
        o.SetActive(false);
        o.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController { clips = { clip } };
        var b = o.AddComponent<AnimationEventLBehaviour>();
        b.moduleName = "ani";
        o.SetActive(true);
        b.AddAniEvent("jump");
        // Repeating AddAniEvent for a clip adds nothing: one event stays, placed at the clip's
        // end, 2 s. AddAniEvent2 below does add a duplicate per call, so the total becomes 1 + 2 =
        // 3.
        b.AddAniEvent("jump");
        Assert.Single(clip.events);
        Assert.Equal(2f, clip.events[0].time);
        b.AddAniEvent2("jump", "mid", 0.5f);
        b.AddAniEvent2("jump", "mid", 0.5f);
        Assert.Equal(3, clip.events.Count);
        var anim = o.GetComponent<Animator>()!;
        anim.Play("jump");
        // Advancing 2.5 s passes both the 0.5 s events and the one at 2 s, so they fire in order
        // of time and not in the order they were added. The end event carries the clip name as its
        // string.
        anim.Advance(2.5f);
        Assert.Equal("mid mid jump", Calls());
        // Clears the whole clip, including the events added by AddAniEvent2.
        b.ClearAniEvent("jump");
        Assert.Empty(clip.events);
    }
}
