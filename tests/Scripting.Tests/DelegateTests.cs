/*
 * Covers delegates crossing between the two languages: Lua functions become C# delegates as
 * arguments, by Cast, through typed table reads, as event handlers and by assignment to members,
 * and a C# delegate is called from a script. Each test makes its own LuaEnv and uses the converted
 * delegates before it is disposed, because calling one runs code in that machine. Scripts often
 * record their effects in globals, which C# then reads back.
 */
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class DelegateTests
{
    [Theory]
    [InlineData("return C.ApplyFunc(function(x) return x * 3 end, 5)", 15L)]
    [InlineData("return C.ApplyFunc2(function(s, n) return s:rep(n) end)", "aaa")]
    [InlineData("return C.ApplyCustom(function(a, b) return a * b end)", 42L)]
    [InlineData("local got; C.ApplyAction(function(s) got = s end); return got", "called")]
    public void LuaFunctionsConvertToDelegateParameters(string chunk, object expected)
    {
        using var env = new LuaEnv();
        // The alias sits on a line of its own ahead of the chunk, and only the first result is
        // compared.
        Assert.Equal(expected, env.DoString("local C = clr.Scripting.Tests.Fixtures.Calc\n" + chunk)[0]);
    }

    [Fact]
    public void CastGivesTypedDelegatesWithAndWithoutResult()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            log = {}
            return function(a, b) return a + b end,
                   function(s) log[#log + 1] = s end,
                   function(a, b, c, d, e) return a .. b .. c .. tostring(d) .. e end
            """);
        var add = ((LuaFunction)r[0]!).Cast<Func<long, long, long>>();
        var note = ((LuaFunction)r[1]!).Cast<Action<string>>();
        var five = ((LuaFunction)r[2]!).Cast<Func<string, int, double, bool, string, string>>();
        // The sum reaches long.MaxValue exactly, which would fail if the arguments or the result
        // passed through a double.
        Assert.Equal(long.MaxValue, add(long.MaxValue - 1, 1));
        note("one");
        note("two");
        // The int must arrive as a Lua integer: as a float it would join the text as 1.0 instead
        // of 1.
        Assert.Equal("x11.5truey", five("x", 1, 1.5, true, "y"));
        Assert.Equal(2L, env.Global.GetInPath<LuaTable>("log")!.Length);
    }

    [Fact]
    public void TableGetConvertsToDelegateAndNilToNull()
    {
        using var env = new LuaEnv();
        env.DoString("M = { f = function(x) last = x end, g = function() return 'g' end }");
        using var m = env.Global.Get<LuaTable>("M")!;
        var f = m.Get<Action<int>>("f");
        Assert.NotNull(f);
        f!(9);
        // The int argument comes back as a long, since that is how Lua integers are read into C#.
        Assert.Equal(9L, env.Global.RawGet("last"));
        Assert.Equal("g", m.Get<Func<string>>("g")!());
        // A missing key must give null, not a delegate that fails when called.
        Assert.Null(m.Get<Action<int>>("absent"));
        Assert.Null(env.Global.GetInPath<Action>("M.nothing"));
    }

    [Fact]
    public void EventsAddAndRemoveTheSameLuaFunction()
    {
        using var env = new LuaEnv();
        var item = new Item("e");
        env.Global.Set("it", item);
        env.DoString("""
            sum = 0
            handler = function(v) sum = sum + v end
            it.Changed:Add(handler)
            it.Changed:Add(function(v) sum = sum + 100 * v end)
            """);
        item.Raise(2);
        // The first handler adds 2 and the second 100 * 2, giving 202.
        Assert.Equal(202L, env.Global.RawGet("sum"));
        // The same Lua function crosses over a second time here and must match the delegate added
        // earlier. The next raise then adds only 100; 303 would mean that the handler was still
        // subscribed.
        env.DoString("it.Changed:Remove(handler)");
        Assert.Equal(1, item.SubscriberCount);
        item.Raise(1);
        Assert.Equal(302L, env.Global.RawGet("sum"));
    }

    [Fact]
    public void AddRemoveMethodsTakingActionsRemoveTheSameFunction()
    {
        using var env = new LuaEnv();
        var item = new Item("b");
        env.Global.Set("it", item);
        env.DoString("clicks = 0; onClick = function() clicks = clicks + 1 end; it:AddClick(onClick); it:Click()");
        // Both collectors run between adding and removing, so the subscription must stay callable
        // and still be recognised for removal. One click before and one after make the 2.
        GC.Collect();
        env.DoString("collectgarbage(); it:Click(); it:RemoveClick(onClick)");
        Assert.Equal(0, item.ClickCount);
        Assert.Equal(2L, env.Global.RawGet("clicks"));
    }

    [Fact]
    public void CSharpDelegateCanBeCalledFromLua()
    {
        using var env = new LuaEnv();
        env.Global.Set("twice", new Func<int, int>(x => x * 2));
        Assert.Equal(14L, env.DoString("return twice(7)")[0]);
    }

    [Fact]
    public void ErrorInsideConvertedDelegateReachesCSharpCaller()
    {
        using var env = new LuaEnv();
        var f = ((LuaFunction)env.DoString("return function(x) error('bad ' .. x) end")[0]!).Cast<Action<int>>();
        // The void delegate has no result to carry a failure, so the Lua error must surface as an
        // exception from the call itself.
        var e = Assert.Throws<LuaException>(() => f(4));
        Assert.Contains("bad 4", e.Message);
    }
}

public class DelegateMemberTests
{
    [Fact]
    public void LuaFunctionsAssignToDelegatePropertiesAndFields()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            local M = clr.Scripting.Tests.Fixtures.Manager.Instance
            local done = 0
            M.OnDone = function() done = done + 1 end
            M.Map = function(x) return x + 100 end
            local first = M:Fire(1)
            M.Map = nil
            return M.Name, first, M:Fire(2), done
            """);
        // Map adds 100 to 1 for the first Fire; with Map set to nil the second gives -1. The
        // counter is read after both calls, so it shows 2.
        Assert.Equal(new object?[] { "manager", 101L, -1L, 2L }, r);
        Assert.Null(Fixtures.Manager.Instance.Map);
        // Manager.Instance is static and outlives this environment. Clearing OnDone keeps a
        // delegate into a disposed machine from being left for later users; the script has already
        // cleared Map.
        Fixtures.Manager.Instance.OnDone = null;
    }
}
