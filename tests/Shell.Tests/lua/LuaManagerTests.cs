/*
 * Checks the Lua host: how require finds and decodes scripts, how errors surface, and how the host
 * is created, ticked and disposed. Scripts are put into the in-memory bundle manager and run
 * through Eval, which reaches the host by its singleton accessor. The host is built on first
 * access, so tests set search paths or clear the log before touching Lua. Values return as .NET
 * objects, with Lua integers as long.
 */
using Engine;
using Korin;
using Scripting;

namespace Shell.Tests.Lua;

public class LuaManagerTests : LuaTestBase
{
    /// <summary>
    /// The key is the search path, one slash, the module name with its dots turned into slashes,
    /// then ".lua.txt". A trailing slash is not doubled and backslashes become slashes. A module
    /// called "a.lua" gets no special treatment: its "lua" is just another path segment.
    /// </summary>
    [Theory]
    [InlineData(new[] { "" }, "a.b", "a/b.lua.txt")]
    [InlineData(new[] { "Assets/Lua" }, "a.b", "Assets/Lua/a/b.lua.txt")]
    [InlineData(new[] { "Assets/Lua/" }, "ui.main", "Assets/Lua/ui/main.lua.txt")]
    [InlineData(new[] { "Assets\\Lua" }, "x", "Assets/Lua/x.lua.txt")]
    [InlineData(new[] { "" }, "a.lua", "a/lua.lua.txt")]
    public void RequireTurnsModuleNamesIntoAssetKeys(string[] paths, string module, string key)
    {
        LuaManager.InitSearchPaths = paths;
        Script(key, "return 'found'");
        Assert.Equal("found", Eval($"return require('{module}')"));
        Assert.Contains(key, Bundles.Asked);
        // One successful require makes exactly one hold call on the bundle.
        Assert.Equal(1, Bundles.HoldCalls);
    }

    [Fact]
    public void FirstSearchPathWinsAndAddSearchPathGoesFirst()
    {
        LuaManager.InitSearchPaths = new[] { "one", "two" };
        Script("one/m.lua.txt", "return 1");
        Script("two/m.lua.txt", "return 2");
        Script("zero/n.lua.txt", "return 0");
        Script("two/n.lua.txt", "return 2");
        // Module m exists under "one" and "two", and the earlier path answers. After "zero" is put
        // in front, n is found there and not in "two".
        Assert.Equal(1L, Eval("return require('m')"));
        Lua.AddSearchPath("zero");
        Assert.Equal("zero", Lua.SearchPaths[0]);
        Assert.Equal(0L, Eval("return require('n')"));
    }

    [Fact]
    public void NonTextAssetIsSkippedForTheNextPath()
    {
        LuaManager.InitSearchPaths = new[] { "a", "b" };
        // A texture stored under a script key: the asset exists but holds no text, so the search
        // has to go on to path "b" instead of failing.
        Bundles.Add("a/m.lua.txt", Engine.Content.Texture.Solid("t", 1, 1, Color.White));
        Script("b/m.lua.txt", "return 'from b'");
        Assert.Equal("from b", Eval("return require('m')"));
    }

    [Fact]
    public void MissingModuleFailsInLuasUsualWay()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("require('nowhere.to.be.found')"));
        Assert.Contains("nowhere.to.be.found", e.Message);
    }

    [Fact]
    public void ScriptErrorsNameTheChunkByAssetKey()
    {
        LuaManager.InitSearchPaths = new[] { "Assets/Lua" };
        Script("Assets/Lua/ui/main.lua.txt", "local x = 1\nerror('boom')");
        var e = Assert.Throws<LuaException>(() => Lua.DoString("require('ui.main')"));
        // The asset key is the chunk name, so the message points to the script file and its second
        // line, where error is called.
        Assert.Contains("Assets/Lua/ui/main.lua.txt:2: boom", e.Message);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void EncryptedScriptsAreDecodedWithTheContentKey(int code)
    {
        // Encoded once in the same way for both rows. Only the code stored with the entry differs,
        // and either value must lead to decoding with the same key.
        var encoded = Sec.Pack1Encode2(System.Text.Encoding.UTF8.GetBytes("return 'secret'"), ResourceUtils.DesKey, 4);
        Script("e.lua.txt", encoded, code);
        Assert.Equal("secret", Eval("return require('e')"));
    }

    [Fact]
    public void EncryptedScriptThatFailsToDecodeIsHandedOverAsStored()
    {
        // The entry is marked as encrypted but holds plain text. Decoding fails, and the stored
        // text is then run unchanged.
        Script("bad.lua.txt", "return 'as stored'", 2);
        Assert.Equal("as stored", Eval("return require('bad')"));
    }

    [Fact]
    public void NamedFunctionRegistryReplacesAndDisposes()
    {
        var f1 = (LuaFunction)Eval("return function() return 1 end")!;
        var f2 = (LuaFunction)Eval("return function() return 2 end")!;
        Lua.AddLuaFunction("f", f1);
        Lua.AddLuaFunction("f", f2);
        // The registry owns the functions given to it: replacing or removing one disposes it, so
        // callers must not keep using the old reference. An unknown name gives null.
        Assert.True(f1.IsDisposed);
        Assert.Same(f2, Lua.GetLuaFunction("f"));
        Assert.Null(Lua.GetLuaFunction("g"));
        Lua.RemoveLuaFunction("f");
        Assert.True(f2.IsDisposed);
        Assert.Null(Lua.GetLuaFunction("f"));
    }

    [Fact]
    public void DoStringSafeLogsOneErrorAndReturnsFalse()
    {
        Logged.Clear();
        Assert.False(Lua.DoStringSafe("this is not lua", out var rets));
        // On failure the out value is null, not an empty array, so callers should test the result
        // before reading it.
        Assert.Null(rets);
        Assert.Single(Logged, l => l.type == LogType.Error);
        Assert.True(Lua.DoStringSafe("return 1, 'two'", out rets));
        Assert.Equal(new object?[] { 1L, "two" }, rets);
    }

    [Fact]
    public void CreationLogsTheBuiltinWarningAndRegistersTheBuiltinModules()
    {
        Logged.Clear();
        // This access creates the host, so the log is cleared just before it to catch only
        // messages from creation.
        _ = Lua;
        Assert.Contains(("LuaManager init builtin mods", LogType.Warning), Logged);
        Assert.Equal("{\"a\":[1,2]}", Eval("local j = require('rapidjson'); return j.encode(j.decode('{\"a\":[1,2]}'))"));
        // lpeg.match returns the position after the match: "abc" covers positions 1 to 3 of
        // "abcd", so the answer is 4.
        Assert.Equal(4L, Eval("return require('lpeg').match('abc', 'abcd')"));
        Assert.Equal(true, Eval("return (require('pb').load(''))")); // an empty descriptor set
        // The ffi module can be required but reports itself as unavailable, so scripts can test
        // the flag instead of guarding the require.
        Assert.Equal(false, Eval("return require('ffi').available"));
    }

    [Fact]
    public void TheTickComesOncePerSecondOfGameTimeAndNeverWhileTimeStandsStill()
    {
        _ = Lua;
        FrameDriver.Run(9, 0.1f); // 0.9 s: no tick yet
        Assert.Equal(0f, Lua.LastTick);
        FrameDriver.Run(3, 0.1f); // past 1 s: the first tick
        float first = Lua.LastTick;
        // Twelve frames of 0.1 s reach 1.2 s, so the first tick must have landed between 1.0 and
        // 1.2.
        Assert.InRange(first, 1.0f, 1.2f);
        EngineTime.timeScale = 0;
        // Six seconds of frames at time scale 0 add no game time, so LastTick must not move. Once
        // the scale is back at 1, another 1.2 s is enough for the next tick.
        FrameDriver.Run(60, 0.1f);
        Assert.Equal(first, Lua.LastTick);
        EngineTime.timeScale = 1;
        FrameDriver.Run(12, 0.1f);
        Assert.True(Lua.LastTick > first);
    }

    [Fact]
    public void DisposeReleasesTheMachineAndTheNextAccessBuildsANewOne()
    {
        // Keeps the first machine, since Lua is looked up afresh on each use and gives a new host
        // after DoDispose.
        var first = Lua.LuaEnv!;
        LuaManager.DoDispose();
        Assert.True(first.IsDisposed);
        Assert.False(LuaManager.IsInst());
        Assert.NotSame(first, Lua.LuaEnv);
    }

    [Fact]
    public void FirstAwakeLuaRunsItsTextsAtCreationAndStart()
    {
        var o = new SceneObject("first");
        o.SetActive(false);
        var f = o.AddComponent<FirstAwakeLua>();
        // Counts its own runs, so the value 1 also proves that the text ran only once. It runs on
        // activation, while startScript waits for the first frame.
        f.awakeScript = "  awoke = (awoke or 0) + 1";
        f.startScript = "started = awoke";
        o.SetActive(true);
        Assert.Equal(1L, Eval("return awoke"));
        Assert.Null(Eval("return started"));
        FrameDriver.Step(0.01f);
        Assert.Equal(1L, Eval("return started"));
    }
}
