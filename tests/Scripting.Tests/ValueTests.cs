/*
 * Checks how text, numbers, C# objects and environment-bound handles cross between C# and Lua. A
 * test opens a LuaEnv, puts values in through Global.Set or calls fixture methods through clr, and
 * reads the chunk's results from the array DoString returns. Lua integers arrive there boxed as
 * long, hence the long expectations. The identity tests also force Lua collections, because an
 * object's registration must last while Lua can reach it and end afterwards.
 */
namespace Scripting.Tests;

public class ValueTests
{
    private const string Calc = "clr.Scripting.Tests.Fixtures.Calc";

    [Theory]
    [InlineData("中文字符")]
    [InlineData("emoji 😀🎮 mix")]
    [InlineData("")]
    [InlineData("plain ascii")]
    public void Utf8TextRoundTripsAndLuaSeesByteLengths(string text)
    {
        using var env = new LuaEnv();
        env.Global.Set("s", text);
        // For "中文字符" Lua's # counts 12 UTF-8 bytes, while Count gives 4, the C# length in UTF-16
        // units. The concatenation also passes the text through a Lua string operation before it
        // comes back.
        var r = env.DoString($"return s, #s, {Calc}.Count(s), s .. ''");
        Assert.Equal(text, r[0]);
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(text), r[1]);
        Assert.Equal((long)text.Length, r[2]);
        Assert.Equal(text, r[3]);
    }

    [Fact]
    public void Utf8LiteralInChunkReachesCSharp()
    {
        using var env = new LuaEnv();
        Assert.Equal(new object?[] { "你好🌏", 10L }, env.DoString("local s = '你好🌏' return s, #s"));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(9007199254740993L)] // 2^53 + 1: lost by any trip through double
    [InlineData(-1L)]
    public void SixtyFourBitIntegersArePreservedBothWays(long v)
    {
        using var env = new LuaEnv();
        env.Global.Set("v", v);
        // For long.MinValue the digits after the minus sign exceed Lua's integer range, so the
        // literal becomes the float -2^63, which still equals the integer v. Subtracting 1 there
        // wraps round in Lua, and unchecked gives the same wrap in C#.
        var r = env.DoString($"return v, math.type(v), {Calc}.Echo64(v), v == {v}, {Calc}.Echo64(v) - 1");
        Assert.Equal(new object?[] { v, "integer", v, true, unchecked(v - 1) }, r);
    }

    [Fact]
    public void UnsignedSixtyFourBitKeepsItsBits()
    {
        using var env = new LuaEnv();
        env.Global.Set("u", ulong.MaxValue);
        // All 64 bits set read as -1 in Lua's signed integers; casting the returned long to ulong
        // keeps the bits and restores the maximum.
        Assert.Equal(new object?[] { -1L, ulong.MaxValue }, [env.DoString("return u")[0], (ulong)(long)env.DoString($"return {Calc}.EchoU64(u)")[0]!]);
    }

    [Theory]
    [InlineData("return math.type(" + Calc + ".Add(1, 2))", "integer")]
    [InlineData("return math.type(" + Calc + ".Half(3))", "float")]
    [InlineData("return math.type(" + Calc + ".Twice(3.0))", "integer")]
    public void CSharpLongIsLuaIntegerAndDoubleIsFloat(string chunk, string expected)
    {
        using var env = new LuaEnv();
        Assert.Equal(expected, env.DoString(chunk)[0]);
    }

    /// <summary>
    /// 300 exceeds a byte's 255, 1.5 has a fraction, and 1 &lt;&lt; 40 fits a Lua integer but not
    /// an Int32.
    /// </summary>
    [Theory]
    [InlineData("return " + Calc + ".ToByte(300)", "out of range for Byte")]
    [InlineData("return " + Calc + ".Twice(1.5)", "number has no integer representation")]
    [InlineData("return " + Calc + ".Twice({})", "integer expected, got table")]
    [InlineData("return " + Calc + ".Twice(1 << 40)", "out of range for Int32")]
    public void NarrowingFailuresAreClearLuaErrors(string chunk, string expected)
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ValuesConvertBackToCSharp()
    {
        using var env = new LuaEnv();
        var r = env.DoString("return nil, false, 7, 7.5, 'x', {}, print");
        Assert.Null(r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(7L, r[2]);
        Assert.Equal(7.5, r[3]);
        Assert.Equal("x", r[4]);
        Assert.IsType<LuaTable>(r[5]);
        Assert.IsType<LuaFunction>(r[6]);
    }

    [Fact]
    public void SameCSharpObjectIsTheSameUserdata()
    {
        using var env = new LuaEnv();
        var item = new Fixtures.Item("x");
        env.Global.Set("a", item);
        env.Global.Set("b", item);
        // Table keys compare by raw identity, so t[b] finds the entry stored under a only if both
        // Set calls yielded one userdata. A second Item of the same name must stay different.
        var r = env.DoString("local t = {[a] = 1}; return rawequal(a, b), t[b], a:Self() == a, a ~= clr.Scripting.Tests.Fixtures.Item('x')");
        Assert.Equal(new object?[] { true, 1L, true, true }, r);
        Assert.Same(item, env.DoString("return a")[0]);
    }

    [Fact]
    public void UserdataIsReleasedAfterLuaCollectsIt()
    {
        using var env = new LuaEnv();
        env.DoString("for i = 1, 50 do local x = clr.Scripting.Tests.Fixtures.Item('t' .. i) end");
        // Lua needs two cycles for an object with a finalizer: the first runs it, the second frees
        // the memory.
        env.FullGc();
        env.FullGc();
        var weak = MakeInLua(env);
        env.FullGc();
        env.FullGc();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the caller's frame holds no strong reference to the item or the
    /// result array, which could keep the weak reference alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeInLua(LuaEnv env) => new(env.DoString("return clr.Scripting.Tests.Fixtures.Item('last')")[0]);
}

public class ForeignValueTests
{
    [Fact]
    public void ForeignUserdataAndHandlesOfAnotherEnvironmentAreRejected()
    {
        using var a = new LuaEnv();
        using var b = new LuaEnv();
        var e = Assert.Throws<LuaException>(() => a.DoString("return clr.Scripting.Tests.Fixtures.Calc.Pick(io.stdout)"));
        Assert.Contains("no overload of 'Pick' matches the arguments (userdata)", e.Message);
        using var t = b.NewTable();
        Assert.Throws<ArgumentException>(() => a.Global.Set("t", t));
        var fn = (LuaFunction)a.DoString("return function(x) return 1 end")[0]!;
        // fn belongs to a and t to b, so the typed and the untyped call must both refuse the
        // argument.
        Assert.Throws<ArgumentException>(() => fn.Invoke<LuaTable, long>(t));
        Assert.Throws<ArgumentException>(() => fn.Call(t));
        Assert.Equal(0, a._depth); // a failed call leaves no nesting behind, so Dispose closes at once
        Assert.Equal(1L, fn.Invoke<long, long>(5));
    }
}

public class IdentityUnderGcTests
{
    [Fact]
    public void IdentityHoldsThroughIncrementalCollectionsAndTheIdIsFreedAtTheEnd()
    {
        using var env = new LuaEnv();
        var item = new Fixtures.Item("kept");
        env.Global.Set("it", item);
        var r = env.DoString("""
            local same = 0
            for i = 1, 2000 do
              local a = it:Self()
              local t = { [a] = true }
              if rawequal(a, it) and t[it:Self()] then same = same + 1 end
              if i % 7 == 0 then collectgarbage("step") end
              if i % 500 == 0 then collectgarbage() end
            end
            return same
            """);
        Assert.Equal(2000L, r[0]);
        Assert.True(env._objects.TryGetId(item, out _));
        // The global is what kept the userdata reachable through the loop's collections; without
        // it the id can be released.
        env.DoString("it = nil");
        env.FullGc();
        env.FullGc();
        Assert.False(env._objects.TryGetId(item, out _));
    }
}
