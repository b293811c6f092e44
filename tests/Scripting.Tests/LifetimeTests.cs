/*
 * Checks what becomes of handles when their LuaEnv is disposed, both from outside and from within
 * a running Lua call, and that two live environments keep separate globals even when they hold the
 * same CLR object.
 */
namespace Scripting.Tests;

public class LifetimeTests
{
    [Fact]
    public void ForceDisposeWithLiveHandlesLeavesThemAsNoOps()
    {
        var env = new LuaEnv();
        var table = env.NewTable();
        var fn = (LuaFunction)env.DoString("return function() return 1 end")[0]!;
        var del = fn.Cast<Func<int>>();
        var routine = env.CreateRoutine(fn);
        env.Global.Set("obj", new Fixtures.Item());
        // The table, function, delegate and routine are all still undisposed here, which is the
        // state under test.
        env.Dispose();

        table.Dispose();
        fn.Dispose();
        env.Dispose();
        Assert.True(table.IsDisposed);
        // A routine merely reports its end after disposal, while the delegate and DoString, which
        // owe the caller a result, throw.
        Assert.False(routine.MoveNext());
        Assert.Throws<ObjectDisposedException>(() => del());
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        env.Tick();
        // Lets finalizers of leftover handles run after their environment has gone; an exception
        // in one would bring down the process.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Fact]
    public void DisposeFromInsideALuaCallbackClosesWhenTheOuterCallReturns()
    {
        var env = new LuaEnv();
        env.Global.Set("host", new Host(env));
        // Shutdown disposes the environment while DoString is still on the stack, so the failure
        // has to travel back through that call as a LuaException.
        var e = Assert.Throws<LuaException>(() => env.DoString("host:Shutdown(); host:Shutdown()"));
        Assert.Contains("disposed", e.Message);
        Assert.True(env.IsDisposed);
    }

    public sealed class Host(LuaEnv env)
    {
        public void Shutdown() => env.Dispose();
    }

    [Fact]
    public void ManyEnvironmentsSideBySide()
    {
        using var a = new LuaEnv();
        using var b = new LuaEnv();
        // The same global name gets different values, so a leak between environments would show in
        // the first result.
        a.Global.Set("x", 1L);
        b.Global.Set("x", 2L);
        var item = new Fixtures.Item("shared");
        a.Global.Set("it", item);
        b.Global.Set("it", item);
        Assert.Equal(new object?[] { 1L, "shared" }, a.DoString("return x, it.Name"));
        Assert.Equal(new object?[] { 2L, "shared" }, b.DoString("return x, it.Name"));
    }
}
