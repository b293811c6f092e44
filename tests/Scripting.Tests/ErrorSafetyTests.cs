/*
 * Checks that errors cross between C# and Lua in a form each side can handle. A C# exception
 * becomes a Lua error that pcall can catch, with the script position in front of its message, and
 * a Lua error that nothing catches becomes a LuaException. Most chunks return what pcall gives, a
 * flag and a message, while others let the error escape to C#. Two tests repeat the crossing many
 * times with garbage collection in between, to expose state that is freed early or left behind.
 */
namespace Scripting.Tests;

public class ErrorSafetyTests
{
    [Fact]
    public void HundredThousandCSharpExceptionsCaughtByPcallWithGcInBetween()
    {
        using var env = new LuaEnv();
        // The function is built once and reused by every batch. The true passed to string.find
        // turns off patterns, and the number in each message shows that an error carries its own
        // text rather than an earlier one.
        var run = (LuaFunction)env.DoString("""
            local C = clr.Scripting.Tests.Fixtures.Calc
            return function(n)
              local caught = 0
              for i = 1, n do
                local ok, err = pcall(C.Fail, "boom" .. i)
                if not ok and string.find(err, "boom" .. i, 1, true) then caught = caught + 1 end
                if i % 100 == 0 then collectgarbage() end
                if i % 2500 == 0 then clr.System.GC.Collect() end
              end
              return caught
            end
            """)[0]!;
        long total = 0;
        // 20 batches of 5000 make the 100,000. Within a batch Lua collects every 100 rounds, 50
        // times, and .NET every 2500, twice.
        for (int batch = 0; batch < 20; batch++)
        {
            total += (long)run.Call(5000)[0]!;
            GC.Collect();
            // Finalizers run on another thread, so waiting here makes sure their work falls
            // between batches rather than at some random later point.
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(100_000, total);
    }

    [Fact]
    public void ExceptionsThrownAfterBothCollectorsRanInsideTheCall()
    {
        using var env = new LuaEnv();
        // Each round leaves a C# object, a table and a string as garbage, so the collectors have
        // something to take. The gc callback lets Lua's collector run while the C# call is still
        // in progress, and the error raised after that must reach pcall intact.
        var r = env.DoString("""
            local C = clr.Scripting.Tests.Fixtures.Calc
            local gc = function() collectgarbage() end
            local caught = 0
            for i = 1, 2000 do
              local junk = { clr.Scripting.Tests.Fixtures.Item("j" .. i), {}, "s" .. i }
              local ok, err = pcall(C.CollectThenFail, gc, i)
              if not ok and err:find("after gc " .. i, 1, true) then caught = caught + 1 end
            end
            return caught
            """);
        Assert.Equal(2000L, r[0]);
    }

    [Fact]
    public void CSharpExceptionBecomesLuaErrorAtTheScriptLine()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            local ok, err = pcall(function()
              clr.Scripting.Tests.Fixtures.Calc.Fail("bad thing")
            end)
            return ok, err
            """, "mychunk");
        Assert.Equal(false, r[0]);
        // The failing call is on the chunk's second line. The match is exact, so an added
        // exception type name or traceback would fail it.
        Assert.Equal("[string \"mychunk\"]:2: bad thing", r[1]);
    }

    [Fact]
    public void UncaughtErrorReachesCSharpWithMessageAndTraceback()
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString("""
            local function inner() error("kaboom") end
            inner()
            """, "main"));
        // Message holds the error text followed by the traceback, while LuaMessage holds the text
        // alone, so the first is matched by its start and the second in full.
        Assert.StartsWith("[string \"main\"]:1: kaboom", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Equal("[string \"main\"]:1: kaboom", e.LuaMessage);
    }

    [Fact]
    public void CSharpExceptionThroughNestedCallsReachesOuterCaller()
    {
        using var env = new LuaEnv();
        // C# -> Lua -> C# (delegate) -> Lua -> C# throws: every hop returns a status, none unwinds .NET frames
        var e = Assert.Throws<LuaException>(() => env.DoString("""
            local C = clr.Scripting.Tests.Fixtures.Calc
            return C.ApplyFunc(function(x) return C.Fail("deep " .. x) end, 5)
            """));
        Assert.Contains("deep 5", e.Message);
        // Running another chunk in the same environment shows that it still works after the error
        // has passed through all the hops.
        Assert.Equal(new object?[] { 3L }, env.DoString("return 1 + 2"));
    }

    [Theory]
    [InlineData("return T(7)", "ctor 7")]
    [InlineData("return T().Bad", "getter 失败")]
    [InlineData("T().Sink = 3", "setter 3")]
    [InlineData("return tostring(T())", "no text")]
    [InlineData("return clr.System.Int32.Parse('x')", "not in a correct format")]
    public void EveryKindOfMemberReportsItsException(string chunk, string expected)
    {
        using var env = new LuaEnv();
        // The rows fail in a constructor, a getter, a setter, tostring and a static framework
        // method, each inside the same pcall wrapper. The getter's message has characters outside
        // ASCII, so its encoding must survive the trip too.
        var r = env.DoString("local T = clr.Scripting.Tests.Fixtures.Throwing\nreturn pcall(function() " + chunk + " end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }

    [Theory]
    [InlineData("return (", "unexpected symbol")]
    [InlineData("x = = 1", "unexpected symbol")]
    public void SyntaxErrorsBecomeLuaException(string chunk, string expected)
    {
        using var env = new LuaEnv();
        // These chunks fail while being compiled, before any of their code runs, yet must give the
        // same exception type and name the chunk.
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk, "bad"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("[string \"bad\"]", e.Message);
    }

    [Fact]
    public void NonStringErrorValueIsDescribed()
    {
        using var env = new LuaEnv();
        // Lua adds a position only to string errors, so the message begins directly with the text
        // from __tostring.
        var e = Assert.Throws<LuaException>(() => env.DoString("error(setmetatable({}, {__tostring = function() return 'custom err' end}))"));
        Assert.StartsWith("custom err", e.Message);
    }
}
