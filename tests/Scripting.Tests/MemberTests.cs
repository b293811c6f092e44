/*
 * Runs short Lua chunks against the fixture types to pin down how the binding resolves members,
 * converts values and words its errors. The theories go through Eval, which builds a fresh
 * environment for each chunk and hands back its first result. Facts that need CLR objects as
 * globals, or several results at once, set up their own environment instead.
 */
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class MemberTests
{
    /// <summary>
    /// Registers the fixture assembly's extension methods, without which item:Shout could not be
    /// found, and puts F and C in scope for the chunk. The environment is disposed on return, so
    /// chunks should return plain values rather than Lua handles.
    /// </summary>
    private static object? Eval(string body)
    {
        using var env = new LuaEnv();
        env.RegisterExtensions(typeof(ItemExtensions).Assembly);
        return env.DoString("local F = clr.Scripting.Tests.Fixtures\nlocal C = F.Calc\n" + body)[0];
    }

    /// <summary>
    /// Argument count narrows the overloads first, then the Lua type decides: the integer 1 picks
    /// int, the float 1.5 picks double.
    /// </summary>
    [Theory]
    [InlineData("return C.Pick(1)", "int")]
    [InlineData("return C.Pick(1.5)", "double")]
    [InlineData("return C.Pick('s')", "string")]
    [InlineData("return C.Pick(true)", "bool")]
    [InlineData("return C.Pick(F.Item())", "item")]
    [InlineData("return C.Pick(1, 2)", "int,int")]
    [InlineData("return C.Pick('a', 2)", "string,int")]
    [InlineData("local it = F.Item('n'); return it:Describe()", "n:0")]
    [InlineData("local it = F.Item('n'); return it:Describe('>')", ">n")]
    public void OverloadsAreChosenByCountAndLuaTypes(string chunk, string expected)
        => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Expected texts are fragments, since the full message may carry more, such as a position.
    /// Describe called with a dot instead of a colon passes no object, hence "bad self".
    /// </summary>
    [Theory]
    [InlineData("return C.Pick({})", "no overload of 'Pick' matches the arguments (table)")]
    [InlineData("return C.Pick(1, 2, 3)", "no overload of 'Pick' takes 3 arguments")]
    [InlineData("return F.Item('x').Describe()", "bad self")]
    [InlineData("F.Item('x').ReadOnly = 'y'", "ReadOnly of Scripting.Tests.Fixtures.Item is read-only")]
    [InlineData("F.Item('x').Nope = 1", "has no writable member 'Nope'")]
    [InlineData("clr.generic(clr.System.Collections.Generic.List, C, C)", "List`1 has no form with 2 type arguments")]
    [InlineData("clr.generic(C)", "expects a generic type and its type arguments")]
    public void BadCallsGiveClearErrors(string chunk, string expected)
        => Assert.Contains(expected, Assert.Throws<LuaException>(() => Eval(chunk)).Message);

    /// <summary>
    /// Out parameters are not passed in, and the method's own result comes first: Divide(17, 5)
    /// yields 3, then 2. Swap is void, so only its two ref values return.
    /// </summary>
    [Theory]
    [InlineData("local ok, v = C.TryParse('123'); return tostring(ok) .. ',' .. v", "true,123")]
    [InlineData("local ok, v = C.TryParse('zz'); return tostring(ok) .. ',' .. v", "false,0")]
    [InlineData("local q, r = C.Divide(17, 5); return q .. ',' .. r", "3,2")]
    [InlineData("local a, b = C.Swap(1, 2); return a .. ',' .. b", "2,1")]
    public void OutAndRefParametersComeBackAsExtraResults(string chunk, string expected)
        => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// List indexes stay zero-based, so l[1] is the second item, 5. Struct changes must reach the
    /// script's own value: setting X to 10 on Point(2, 3) makes Sum 13, while a new F.Point() still
    /// has X at 0. Appending '' turns a number into text, and "9" rather than "9.0" shows that Max
    /// used an integer overload.
    /// </summary>
    [Theory]
    [InlineData("return C.Greet('ann')", "hello ann")]
    [InlineData("return C.Greet('ann', 'hi')", "hi ann")]
    [InlineData("return C.Inner.Where()", "nested")]
    [InlineData("return F.Item('bob'):Shout('!')", "BOB!")]
    [InlineData("return clr.System.Math.Max(3, 9) .. ''", "9")]
    [InlineData("return clr.System.String.Join('-', 'a', 'b')", "a-b")]
    [InlineData("return tostring(clr.typeof(C) == clr.typeof(C)) .. clr.typeof(C).Name", "trueCalc")]
    [InlineData("local p = F.Point(2, 3); p.X = 10; return p:Sum() .. ',' .. F.Point().X", "13,0")]
    [InlineData("local p = F.Point(1, 2); p:Shift(10); return p.X .. ',' .. p.Y", "11,12")]
    [InlineData("return clr.System.String.Format('{0}+{1}', 1, 'b')", "1+b")]
    [InlineData("local G = clr.System.Collections.Generic; local l = clr.generic(G.List, clr.System.Int32)(); l:Add(4); l:Add(5); return l.Count .. ',' .. l[1]", "2,5")]
    [InlineData("local G = clr.System.Collections.Generic; local d = clr.generic(G.Dictionary, clr.System.String, clr.System.Int64)(); d['k'] = 7; return d['k'] .. ''", "7")]
    public void StaticsNestedTypesExtensionsAndStructs(string chunk, string expected)
        => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Enum values reach Lua as integers and come back as long, hence 2L and 40L. In the other
    /// direction a Shade parameter accepts a number or a member name, so both 40 and 'Green' work.
    /// </summary>
    [Theory]
    [InlineData("return F.Shade.Green", 2L)]
    [InlineData("return C.Next(F.Shade.Red)", 2L)]
    [InlineData("return C.Next(C.Next(F.Shade.Red)) == F.Shade.Blue", true)]
    [InlineData("local it = F.Item(); it.Shade = F.Shade.Blue; return it.Shade", 40L)]
    [InlineData("return C.Name(40)", "Blue")]
    [InlineData("return C.Name('Green')", "Green")]
    public void EnumsAreIntegers(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void PropertiesFieldsAndStaticFields()
    {
        using var env = new LuaEnv();
        var item = new Item("a") { Child = new Item("kid") };
        env.Global.Set("it", item);
        // 1 << 62 does not fit in 32 bits, so a narrowing conversion would show. Reading the
        // unknown member it.Missing gives nil, whereas writing to an unknown member is an error.
        var r = env.DoString("""
            local C = clr.Scripting.Tests.Fixtures.Calc
            it.Name = 'renamed'; it.Value = 5; it.Big = 1 << 62
            C.Total = 77
            return it.Name, it.Value, it.Child.Name, it.ReadOnly, it.Missing, C.Total, C.Answer
            """);
        Assert.Equal(new object?[] { "renamed", 5L, "kid", "fixed", null, 77L, 42L }, r);
        Assert.Equal(1L << 62, item.Big);
        // Total is static, so 77 outlives this environment and this test.
        Assert.Equal(77, Calc.Total);
    }

    [Fact]
    public void IndexersOnListsAndDictionaries()
    {
        using var env = new LuaEnv();
        var list = new List<string> { "a", "b" };
        var dict = new Dictionary<string, int> { ["k"] = 3 };
        env.Global.Set("list", list);
        env.Global.Set("dict", dict);
        // An absent dictionary key reads as nil instead of raising KeyNotFoundException, matching
        // Lua tables.
        var r = env.DoString("list[1] = 'B'; dict['n'] = 4; return list[0], list[1], list.Count, dict['k'], dict['absent']");
        Assert.Equal(new object?[] { "a", "B", 2L, 3L, null }, r);
        // Read from C# to show that the script wrote to this very dictionary, not to a copy.
        Assert.Equal(4, dict["n"]);
    }

    [Fact]
    public void PairsAndLengthOverCollections()
    {
        using var env = new LuaEnv();
        env.Global.Set("list", new List<string> { "a", "b", "c" });
        env.Global.Set("dict", new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 });
        env.Global.Set("arr", new[] { 5, 6 });
        // Indexes from pairs start at 0 for lists and arrays. The sum is 1 + 2 from the dictionary
        // plus 0*5 + 1*6 from the array, giving 9; one-based indexes would give 20.
        var r = env.DoString("""
            local s = ''
            for i, v in pairs(list) do s = s .. i .. v end
            local sum = 0
            for k, v in pairs(dict) do sum = sum + v; s = s .. k end
            for i, v in pairs(arr) do sum = sum + i * v end
            return s, sum, #list, #dict, #arr
            """);
        // The "xy" ending relies on the dictionary enumerating its keys in insertion order.
        Assert.Equal(new object?[] { "0a1b2cxy", 9L, 3L, 2L, 2L }, r);
    }
}
