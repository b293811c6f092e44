/*
 * Exercises calls that cross between C# and Lua in both directions, including calls nested inside
 * each other. Scripts reach the static members of Reentry through clr, and its relay methods call
 * back into the Lua function held in Inner, so a recursive script alternates between the two
 * languages. The tests compare the height of the Lua stack before and after, on success and on
 * failure, since a leftover slot would pile up over later calls. Others check how results are read
 * and which script line an error names.
 */
namespace Scripting.Tests;

/// <summary>C# reached from Lua that calls back into Lua, for the reentrant call paths.</summary>
public static class Reentry
{
    /// <summary>
    /// Must be set before either relay method runs. The function belongs to the LuaEnv of the test
    /// that set it and is of no use once that environment is disposed, so each test that relays
    /// assigns its own.
    /// </summary>
    public static LuaFunction? Inner;

    /// <summary>Calls the Lua function set in <see cref="Inner"/> (which may call here again) and adds one.</summary>
    public static long Relay(long x) => Inner!.Call(x).Get<long>(0) + 1;

    /// <summary>
    /// Takes the same step as Relay, but the typed Invoke hands back the long itself instead of a
    /// result set to read by index.
    /// </summary>
    public static long RelayTyped(long x) => Inner!.Invoke<long, long>(x) + 1;

    public static long Value { get; set; }

    /// <summary>
    /// Gives the scripts a property read that fails inside C#.
    /// </summary>
    public static long Throwing => throw new InvalidOperationException("getter broke");
}

/// <summary>The argument-array-free call paths in both directions: nesting, errors mid-call, result reading.</summary>
public class CallPathTests
{
    /// <summary>
    /// Counts the slots in use on the main Lua stack; equal counts around a call mean it removed
    /// what it pushed.
    /// </summary>
    static int Top(LuaEnv env) => Native.LuaApi.lua_gettop(env._mainL);

    [Theory]
    [InlineData("Relay")]
    [InlineData("RelayTyped")]
    public void CSharpToLuaToCSharpToLuaNestsAndLeavesTheStackAsFound(string relay)
    {
        using var env = new LuaEnv();
        // depth n: Lua calls C#, which calls Lua with n-1, down to 0
        Reentry.Inner = (LuaFunction)env.DoString($$"""
            local R = clr.Scripting.Tests.Reentry
            local function f(n) if n == 0 then return 100 end return R.{{relay}}(n - 1) * 1 end
            return f
            """)[0]!;
        int top = Top(env);
        // f(0) returns 100 and each relay adds one on the way out, so starting at 5 gives 100 + 5
        // = 105. The "* 1" in the script keeps the relay from being a tail call, so every Lua
        // frame stays on the stack while the nesting deepens.
        Assert.Equal(105L, Reentry.Inner.Call(5L).Get<long>(0));
        Assert.Equal(105L, Reentry.Inner.Invoke<long, long>(5));
        Assert.Equal(top, Top(env));
    }

    [Fact]
    public void AnErrorDeepInANestedCallReachesTheOuterCallerAndTheNextCallsWork()
    {
        using var env = new LuaEnv();
        Reentry.Inner = (LuaFunction)env.DoString("""
            local R = clr.Scripting.Tests.Reentry
            return function(n) if n == 0 then error("bottom reached") end return R.Relay(n - 1) end
            """)[0]!;
        int top = Top(env);
        // Starting at 3, the error is raised at n = 0, below three relay calls, and has to pass
        // through each of them to get here.
        var e = Assert.Throws<LuaException>(() => Reentry.Inner.Call(3L));
        Assert.Contains("bottom reached", e.LuaMessage);
        Assert.Equal(top, Top(env));
        // a script catching the same error inside the nesting sees it too, and the machine keeps working
        var r = env.DoString("""
            local ok, err = pcall(clr.Scripting.Tests.Reentry.Relay, 2)
            return ok, err
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("bottom reached", (string)r[1]!);
        // A fresh function is called through both forms after the failures, to show that neither
        // path was left in a bad state.
        using var add = (LuaFunction)env.DoString("return function(a, b) return a + b end")[0]!;
        Assert.Equal(7L, add.Call(3L, 4L).Get<long>(0));
        Assert.Equal(7L, add.Invoke<long, long, long>(3, 4));
        Assert.Equal(top, Top(env));
    }

    [Fact]
    public void ArgumentsAndResultsThatFailInCSharpLeaveTheStackAsFound()
    {
        using var env = new LuaEnv();
        using var other = new LuaEnv();
        using var foreign = other.NewTable();
        using var id = (LuaFunction)env.DoString("return function(...) return ... end")[0]!;
        int top = Top(env);
        // The foreign table belongs to another machine and comes second, so the failure can strike
        // when the first argument is already on the stack.
        Assert.Throws<ArgumentException>(() => id.Call(1L, foreign));
        Assert.Throws<ArgumentException>(() => id.Invoke<long, object, long>(1, foreign));
        Assert.Throws<ArgumentException>(() => id.Run(foreign));
        // Here the Lua call succeeds and reading the result fails: 1L << 40 is 1099511627776, far
        // beyond int. The results must still be popped.
        Assert.Throws<OverflowException>(() => id.Invoke<long, int>(1L << 40));
        Assert.Throws<ArgumentException>(() => id.Invoke<string, long>("not a number"));
        Assert.Equal(top, Top(env));
        Assert.Equal("x", id.Call("x").Get<string>(0));
        Assert.Equal(top, Top(env));
    }

    [Fact]
    public void ResultsKeepTheirLuaKindsAndConvertOnRequest()
    {
        using var env = new LuaEnv();
        using var f = (LuaFunction)env.DoString("return function(n) if n == 1 then return 7 end if n == 2 then return 2.0, true end return 1, 2.5, 'c', {} end")[0]!;
        var one = f.Call(1L);
        Assert.Equal(1, one.Length);
        // Indexing gives the value in its Lua kind, long for an integer, while Get converts to the
        // type asked for.
        Assert.Equal(7L, Assert.IsType<long>(one[0]));
        Assert.Equal(7, one.Get<int>(0));
        Assert.Equal(7.0, one.Get<double>(0));

        var two = f.Call(2L);
        Assert.Equal(2.0, Assert.IsType<double>(two[0]));
        Assert.Equal(2L, two.Get<long>(0)); // an integral float reads as an integer, as Lua converts it
        Assert.True(two.Get<bool>(1));
        Assert.Equal(new object?[] { 2.0, true }, (object?[])two);

        var four = f.Call(3L);
        Assert.Equal(4, four.Length);
        Assert.Equal(new object?[] { 1L, 2.5, "c" }, four.Take(3).ToArray());
        // A table result is a live reference into Lua, so the caller disposes it.
        using (var t = Assert.IsType<LuaTable>(four[3])) Assert.Equal(0, t.Length);
        Assert.Throws<IndexOutOfRangeException>(() => four[4]);
        Assert.Throws<IndexOutOfRangeException>(() => one.Get<long>(1));

        var none = f.Call(1L, 2L, 3L, 4L, 5L); // the params form: n = 1, extra arguments dropped by Lua
        Assert.Equal(7L, none[0]);
    }

    [Fact]
    public void AReferenceArrayArgumentSpreadsAsTheParamsFormDid()
    {
        using var env = new LuaEnv();
        using var count = (LuaFunction)env.DoString("return function(...) return select('#', ...), ... end")[0]!;
        // A string[] is also an object[] through array covariance, so it binds as the argument
        // list itself and Lua sees two arguments.
        var r = count.Call(new[] { "a", "b" });
        Assert.Equal(new object?[] { 2L, "a", "b" }, r.ToArray());
        Assert.Equal(1L, count.Call(new[] { 1, 2 })[0]); // a value-type array is one value, a C# object
    }

    [Fact]
    public void GetterAndSetterErrorsNameTheScriptLineAndLaterAccessesWork()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            local R = clr.Scripting.Tests.Reentry
            local ok1, e1 = pcall(function() return R.Throwing end)
            local ok2, e2 = pcall(function() R.Value = "text" end)
            R.Value = 41
            return ok1, e1, ok2, e2, R.Value + 1
            """, "props");
        Assert.Equal(false, r[0]);
        Assert.Equal("[string \"props\"]:2: getter broke", r[1]);
        Assert.Equal(false, r[2]);
        Assert.StartsWith("[string \"props\"]:3: ", (string)r[3]!);
        Assert.Equal(42L, r[4]);
    }
}
