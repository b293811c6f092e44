/*
 * Exercises LuaTable handles, each test in its own environment. Get and Set honour metatables,
 * while RawGet and RawSet touch only the table itself. A handle occupies a registry slot, numbered
 * by _ref, which is given back after disposal or, for a handle simply dropped, on a later Tick
 * once its finalizer has run.
 */
namespace Scripting.Tests;

public class TableTests
{
    [Fact]
    public void GetUsesMetatableButRawGetDoesNot()
    {
        using var env = new LuaEnv();
        // Lua consults __index only for absent keys, so own is read directly and x becomes
        // "meta:x".
        env.DoString("T = setmetatable({ own = 1 }, { __index = function(_, k) return 'meta:' .. k end })");
        using var t = env.Global.Get<LuaTable>("T")!;
        Assert.Equal(1L, t.Get("own"));
        Assert.Equal("meta:x", t.Get("x"));
        Assert.Null(t.RawGet("x"));
        Assert.Equal(1L, t.RawGet("own"));
    }

    [Fact]
    public void FailingIndexMetamethodBecomesLuaException()
    {
        using var env = new LuaEnv();
        env.DoString("T = setmetatable({}, { __index = function() error('no index') end, __newindex = function() error('no write') end })");
        using var t = env.Global.Get<LuaTable>("T")!;
        Assert.Contains("no index", Assert.Throws<LuaException>(() => t.Get("a")).Message);
        Assert.Contains("no write", Assert.Throws<LuaException>(() => t.Set("a", 1)).Message);
        // Bypasses __newindex, which would raise. With the key now present, the Get below finds it
        // without calling __index.
        t.RawSet("a", 2L);
        Assert.Equal(2L, t.Get("a"));
    }

    /// <summary>
    /// A path that breaks off gives null, not an error, even where it would have to index a number:
    /// a.n is 5, so a.n.c has nowhere to go.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", 3L)]
    [InlineData("a.b", "table")]
    [InlineData("a.x.c", null)]
    [InlineData("a.n.c", null)]
    [InlineData("missing", null)]
    public void GetInPathFollowsDottedKeys(string path, object? expected)
    {
        using var env = new LuaEnv();
        env.DoString("a = { b = { c = 3 }, n = 5 }");
        object? v = env.Global.GetInPath(path);
        // Attribute arguments cannot hold a table handle, so a table is compared by the word
        // "table".
        Assert.Equal(expected, v is LuaTable ? "table" : v);
    }

    [Fact]
    public void SetLengthAndPairs()
    {
        using var env = new LuaEnv();
        using var t = env.NewTable();
        t.Set(1L, "a");
        t.Set(2L, "b");
        t.Set("k", 3.5);
        t["flag"] = true;
        // Length covers only the sequence 1 and 2; the string keys do not count.
        Assert.Equal(2L, t.Length);
        var pairs = t.ToDictionary(kv => kv.Key!, kv => kv.Value);
        // Integer keys arrive boxed as long, so 1L matches where a boxed int 1 would not.
        Assert.Equal(new Dictionary<object, object?> { [1L] = "a", [2L] = "b", ["k"] = 3.5, ["flag"] = true }, pairs);
        env.Global.Set("t", t);
        Assert.Equal("ab3.5", env.DoString("return t[1] .. t[2] .. t.k")[0]);
    }

    [Fact]
    public void DisposedHandleIsRejectedAndDoubleDisposeIsHarmless()
    {
        using var env = new LuaEnv();
        var t = env.NewTable();
        t.Dispose();
        // The repeat must not throw or give the slot back a second time.
        t.Dispose();
        Assert.True(t.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => t.Get("x"));
    }

    [Fact]
    public void DroppedHandlesAreReleasedOnTick()
    {
        using var env = new LuaEnv();
        int highest = Drop(env);
        // The order matters: the collection finds the dropped handles, their finalizers run, and
        // only then can Tick free the slots.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        // the registry slots of the dropped handles were freed, so Lua hands them out again
        using var fresh = env.NewTable();
        // Which freed slot comes back is left open, hence the comparison with the highest. Had
        // nothing been freed, the new number would exceed it.
        Assert.True(fresh._ref <= highest, $"ref {fresh._ref} was not reused (highest dropped {highest})");
    }

    /// <summary>
    /// Keeping this out of line ensures that no local or temporary in the caller's frame still
    /// holds a handle when the collection runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Drop(LuaEnv env)
    {
        int highest = 0;
        // Only the slot number is kept, so each handle becomes unreachable as soon as it has been
        // read.
        for (int i = 0; i < 100; i++) highest = Math.Max(highest, env.NewTable()._ref);
        return highest;
    }
}
