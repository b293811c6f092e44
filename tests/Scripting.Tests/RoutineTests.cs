/*
 * Drives Lua functions as C# enumerators: each MoveNext resumes the coroutine up to its next
 * yield, Current exposes the yielded value, and false marks the end. Routines are made from C#
 * with CreateRoutine or from Lua with clr.routine, in which case Item stores the enumerator for
 * the test to step. The later tests cover errors, stopping, re-entry and disposal while a routine
 * is running or suspended.
 */
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class RoutineTests
{
    [Fact]
    public void YieldsNilNumbersAndObjects()
    {
        using var env = new LuaEnv();
        var fn = (LuaFunction)env.DoString("""
            return function(a, b)
              coroutine.yield()
              coroutine.yield(1.5)
              coroutine.yield(2)
              coroutine.yield(clr.Scripting.Tests.Fixtures.WaitFrames(a + b))
              done = true
            end
            """)[0]!;
        // The extra arguments become a and b, so the last yield builds WaitFrames(7).
        var r = env.CreateRoutine(fn, 3L, 4L);
        var seen = new List<object?>();
        while (r.MoveNext()) seen.Add(r.Current);
        Assert.Equal(4, seen.Count);
        Assert.Null(seen[0]);
        Assert.Equal(1.5, seen[1]);
        // A yielded Lua integer arrives as a double, unlike integers returned by DoString, which
        // arrive as long.
        Assert.Equal(2.0, seen[2]);
        Assert.Equal(7, Assert.IsType<WaitFrames>(seen[3]).Frames);
        // The assignment to done follows the last yield, so it ran during the MoveNext that
        // returned false.
        Assert.Equal(true, env.Global.RawGet("done"));
        Assert.False(r.MoveNext());
    }

    [Fact]
    public void ErrorInsideRoutineThrowsWithTracebackAndEndsIt()
    {
        using var env = new LuaEnv();
        var fn = (LuaFunction)env.DoString("""
            return function()
              coroutine.yield()
              local function deeper() error('routine broke') end
              deeper()
            end
            """, "co")[0]!;
        var r = env.CreateRoutine(fn);
        // This step stops at the first yield; the error lies beyond it and surfaces in the next
        // one.
        Assert.True(r.MoveNext());
        var e = Assert.Throws<LuaException>(() => r.MoveNext());
        Assert.Contains("[string \"co\"]:3: routine broke", e.Message);
        Assert.Contains("deeper", e.LuaTraceback);
        // The failure has finished the routine, so a further step reports the end instead of
        // throwing again.
        Assert.False(r.MoveNext());
    }

    [Fact]
    public void CSharpExceptionInsideRoutineIsCatchableThere()
    {
        using var env = new LuaEnv();
        // The pcall runs inside the coroutine, so the exception from Fail must turn into a Lua
        // error there, not escape through MoveNext.
        var fn = (LuaFunction)env.DoString("""
            return function()
              local ok, err = pcall(clr.Scripting.Tests.Fixtures.Calc.Fail, 'in co')
              coroutine.yield(err)
            end
            """)[0]!;
        var r = env.CreateRoutine(fn);
        Assert.True(r.MoveNext());
        Assert.Contains("in co", (string)r.Current!);
    }

    [Fact]
    public void ClrRoutineHandsAnEnumeratorToCSharp()
    {
        using var env = new LuaEnv();
        var item = new Item("r");
        env.Global.Set("it", item);
        // The 3 is bound to n when the routine is made. StartRoutine only stores the enumerator,
        // so the loop starts with the first MoveNext below.
        env.DoString("it:StartRoutine(clr.routine(function(n) for i = 1, n do coroutine.yield(i) end end, 3))");
        var seen = new List<object?>();
        while (item.Started!.MoveNext()) seen.Add(item.Started.Current);
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0 }, seen);
    }

    [Fact]
    public void RoutineStoppedFromInsideEndsAtItsNextYieldAndSurvivesGc()
    {
        using var env = new LuaEnv();
        var item = new Item("s");
        env.Global.Set("it", item);
        // StopStarted disposes the routine while its own body is running. That body carries on,
        // through two full collections, and raises steps to 1; it then ends at the yield, so the
        // second increment is never reached.
        env.DoString("""
            steps = 0
            it:StartRoutine(clr.routine(function()
              it:StopStarted()
              collectgarbage(); collectgarbage()
              steps = steps + 1
              coroutine.yield(1)
              steps = steps + 1
            end))
            """);
        // Already false on the first step, because the value yielded after the stop is not
        // delivered.
        Assert.False(item.Started!.MoveNext());
        Assert.False(item.Started.MoveNext());
        Assert.Equal(1L, env.Global.RawGet("steps"));
    }

    [Fact]
    public void ResumingARunningRoutineFromInsideIsAnError()
    {
        using var env = new LuaEnv();
        var item = new Item("s");
        env.Global.Set("it", item);
        // StepStarted calls MoveNext on the routine that is making the call. The refusal is caught
        // by pcall and yielded as text, so the routine itself stays usable.
        env.DoString("it:StartRoutine(clr.routine(function() local ok, e = pcall(it.StepStarted, it) coroutine.yield(e) end))");
        Assert.True(item.Started!.MoveNext());
        Assert.Contains("already running", (string)item.Started.Current!);
    }

    [Fact]
    public void DisposingASuspendedRoutineRunsItsCloseHandlers()
    {
        using var env = new LuaEnv();
        // A <close> variable is closed when its scope ends, which a coroutine suspended at the
        // yield would not reach by itself.
        var fn = (LuaFunction)env.DoString("""
            return function()
              local guard <close> = setmetatable({}, { __close = function() closed = true end })
              coroutine.yield()
            end
            """)[0]!;
        var r = (LuaRoutine)env.CreateRoutine(fn);
        Assert.True(r.MoveNext());
        // Closes the coroutine at once, running __close before the next assertion reads the
        // global.
        r.Dispose();
        Assert.Equal(true, env.Global.RawGet("closed"));
        Assert.False(r.MoveNext());
    }
}
