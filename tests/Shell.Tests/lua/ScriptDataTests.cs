/*
 * Checks how JSON text becomes Lua tables through two converters with different rules.
 * TransformDesignDataToLuaTable reads sheets of rows and keeps 64-bit integers, turning larger
 * ones into text. AnalysisJsonStr takes general JSON and raises on integers beyond 32 bits. Tests
 * convert in C#, then let a Lua probe describe the table, so they see exactly what a script would.
 */
using Korin;
using Scripting;

namespace Shell.Tests.Lua;

public class ScriptDataTests : LuaTestBase
{
    /// <summary>
    /// Stores the table in the global T, which the probes read, and replaces any table left there
    /// by an earlier call. The probe must return a string, since the result is cast.
    /// </summary>
    string Describe(LuaTable t, string lua)
    {
        Lua.LuaEnv!.Global.Set("T", t);
        return (string)Eval(lua)!;
    }

    [Fact]
    public void DesignDataTypesCellsAsTheScriptsExpect()
    {
        // The one row holds a cell of each kind. A null cell reads as nil, true becomes the text
        // "True", which is why it can be concatenated, and 3000000000 stays a number although it
        // exceeds 32 bits.
        var t = Utils.TransformDesignDataToLuaTable("""{"S":[{"a":1,"b":2.5,"c":"x","d":true,"e":null,"f":[1,2],"g":3000000000}],"T":[]}""");
        Assert.Equal("integer|2.5|x|True|nil|3000000000|0",
            Describe(t, "local r = T.S[1]; return math.type(r.a) .. '|' .. r.b .. '|' .. r.c .. '|' .. r.d .. '|' .. tostring(r.e) .. '|' .. r.g .. '|' .. #T.T"));
        // A nested array is kept as JSON text in its cell. The probe strips white space so that
        // formatting does not matter, and the outer parentheses drop gsub's second result, the
        // count.
        Assert.Equal("[1,2]", Describe(t, "return (T.S[1].f:gsub('%s', ''))"));
    }

    /// <summary>
    /// The first two rows are the limits of a signed 64-bit integer. One step past the upper limit
    /// yields a string, so no digit is lost to a float. For strings math.type gives nil, and the
    /// probe falls back to type.
    /// </summary>
    [Theory]
    [InlineData("{\"S\":[{\"g\":9223372036854775807}]}", "integer 9223372036854775807")]
    [InlineData("{\"S\":[{\"g\":-9223372036854775808}]}", "integer -9223372036854775808")]
    [InlineData("{\"S\":[{\"g\":9223372036854775808}]}", "string 9223372036854775808")]   // beyond 64 bits: its text
    [InlineData("{\"S\":[{\"g\":-123456789012345678901234}]}", "string -123456789012345678901234")]
    [InlineData("\uFEFF{\"S\":[{\"g\":1}]}", "integer 1")]                               // a byte-order mark is skipped
    public void DesignDataIntegersStayExactOrBecomeText(string json, string expected) =>
        Assert.Equal(expected, Describe(Utils.TransformDesignDataToLuaTable(json), "local g = T.S[1].g; return (math.type(g) or type(g)) .. ' ' .. tostring(g)"));

    /// <summary>
    /// A null in an array becomes false, keeping its place and the length 3; a null member of an
    /// object is left out. A bare string or number gives an empty table. The length 6 counts UTF-8
    /// bytes, 2 for é and 4 for the emoji.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF[1,null,3]", "return #T .. ' ' .. tostring(T[1]) .. ' ' .. tostring(T[2]) .. ' ' .. tostring(T[3])", "3 1 false 3")]
    [InlineData("[1,null,3]", "return #T .. ' ' .. tostring(T[1]) .. ' ' .. tostring(T[2]) .. ' ' .. tostring(T[3])", "3 1 false 3")]
    [InlineData("""{"a":null,"b":1}""", "local n = 0 for _ in pairs(T) do n = n + 1 end return n .. ' ' .. T.b", "1 1")]
    [InlineData("""[{"x":1},[2,3]]""", "return T[1].x .. ' ' .. #T[2] .. ' ' .. T[2][2]", "1 2 3")]
    [InlineData("""{"t":true,"f":1.5,"s":"é😀"}""", "return type(T.t) .. ' ' .. T.f .. ' ' .. T.s .. ' ' .. #T.s", "boolean 1.5 é😀 6")]
    [InlineData("\"abc\"", "return tostring(next(T))", "nil")]
    [InlineData("42", "return tostring(next(T))", "nil")]
    // member names are remembered by level and place: names that move or change must still land right
    [InlineData("""[{"a":1,"b":2},{"b":3,"a":4},{"ab":5},{"a\u0062":6,"b":7}]""", "return T[2].a .. T[2].b .. T[3].ab .. T[4].ab .. T[4].b", "43567")]
    public void GeneralJsonFollowsLuaModeRules(string json, string probe, string expected)
    {
        var t = (LuaTable)Utils.AnalysisJsonStr(json);
        Assert.Equal(expected, Describe(t, probe));
    }

    [Fact]
    public void DesignDataRowsWithNamesInAnotherOrderKeepThem()
    {
        // Row 2 swaps the names, row 3 has a null between them, and sheet T starts with hp. A
        // reader that matched cells by position alone would put values under the wrong name.
        var t = Utils.TransformDesignDataToLuaTable("""{"S":[{"id":1,"hp":2},{"hp":3,"id":4},{"id":5,"x":null,"hp":6}],"T":[{"hp":7}]}""");
        Assert.Equal("1 2 4 3 5 6 7", Describe(t, "local S = T.S return S[1].id .. ' ' .. S[1].hp .. ' ' .. S[2].id .. ' ' .. S[2].hp .. ' ' .. S[3].id .. ' ' .. S[3].hp .. ' ' .. T.T[1].hp"));
    }

    [Fact]
    public void BadInputRaisesToTheScriptAndBuildsNothing()
    {
        // The same failure is checked from both sides: a script can catch it with pcall and read
        // the message, while C# callers get a typed exception. Integers too big raise
        // OverflowException, and text or structure errors raise FormatException.
        Assert.Equal("false fits in 32 bits", Eval("""
            local ok, err = pcall(clr.Korin.Utils.AnalysisJsonStr, '{"big":3000000000}')
            return tostring(ok) .. ' ' .. (err:match('fit in 32 bits') and 'fits in 32 bits' or err)
            """));
        var e = Assert.Throws<OverflowException>(() => Utils.AnalysisJsonStr("""{"ok":[1,2],"big":3000000000}"""));
        Assert.Contains("3000000000", e.Message);
        Assert.Throws<FormatException>(() => Utils.TransformDesignDataToLuaTable("""{"S":{"not":"rows"}}"""));
        Assert.Throws<FormatException>(() => Utils.AnalysisJsonStr("{broken"));
    }

    /// <summary>
    /// Row 1 has an integer too big and, after it, a syntax error, and the syntax error wins. An
    /// overflow can therefore be reported only once the rest of the text has been read.
    /// </summary>
    [Theory]
    [InlineData("""{"big":3000000000,"x":[1,}""", typeof(FormatException))]   // the bad text further on is reported first
    [InlineData("""[[1,2],{"a":[3000000000]},4]""", typeof(OverflowException))]
    [InlineData("""[1,2] 3""", typeof(FormatException))]                     // text after the value
    public void GeneralJsonReportsTheTextErrorBeforeAnIntegerTooBig(string json, Type expected)
    {
        Assert.IsType(expected, Record.Exception(() => Utils.AnalysisJsonStr(json)));
        // A good parse straight after the failed one shows that the failure leaves no half-built
        // state to disturb the next call.
        Assert.Equal("2", Describe((LuaTable)Utils.AnalysisJsonStr("[[1,2]]"), "return tostring(#T[1])"));
    }
}
