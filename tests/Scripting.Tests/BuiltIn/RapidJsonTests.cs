/*
 * Checks JSON decoding through the rapidjson module as a script sees it: number kinds, unescaping,
 * nulls and empty containers, nesting, bad input and the state of Lua's collector. xUnit builds a
 * new instance for each test case, so the constructor gives each case its own Lua machine with the
 * module in the global json, and Dispose closes it. Most tests run a chunk that decodes and
 * returns several values, then compare them with boxed C# values. Lua integers come back as long,
 * which is why expected numbers are written 2L.
 */
using Scripting.BuiltIn;

namespace Scripting.Tests.BuiltIn;

public sealed class RapidJsonTests : IDisposable
{
    readonly LuaEnv _env = new();

    public RapidJsonTests()
    {
        // Registration has to come first, because the require in the next statement looks the
        // module up by this name.
        _env.AddBuildin("rapidjson", RapidJson.Open);
        _env.DoString("json = require('rapidjson')");
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("42", "integer", "42")]
    [InlineData("9007199254740993", "integer", "9007199254740993")]
    [InlineData("-9223372036854775808", "integer", "-9223372036854775808")]
    [InlineData("1.5", "float", "1.5")]
    [InlineData("1e3", "float", "1000.0")]
    public void ANumberAtTheRootConvertsAsOneInsideAnArray(string json, string type, string text)
    {
        // The JSON is pasted into a single-quoted Lua literal, so the data rows must hold no quote
        // or backslash. The row 9007199254740993 is 2^53 + 1, which a double cannot hold: a detour
        // through floating point would print a different last digit.
        var r = _env.DoString($"local a, b = json.decode('{json}'), json.decode('[{json}]')[1] " +
            "return math.type(a), tostring(a), math.type(b), tostring(b)");
        Assert.Equal(new object?[] { type, text, type, text }, r);
    }

    [Fact]
    public void ALeadingByteOrderMarkIsSkipped()
    {
        // In UTF-8 the mark is three bytes ahead of the opening brace, where JSON itself allows no
        // such character.
        _env.Global.Set("text", "\uFEFF{\"a\":[1,2]}");
        Assert.Equal(new object?[] { 2L, 2L }, _env.DoString("local t = json.decode(text) return #t.a, t.a[2]"));
    }

    [Theory]
    [InlineData("stop", false)]
    [InlineData("restart", true)]
    public void ADecodeLeavesTheCollectorAsTheScriptHadIt(string state, bool running)
    {
        // Doubled braces stand for single ones in an interpolated string. The collector's state is
        // read after the decode, so a decode that pauses collection must put back what it found: a
        // stopped collector stays stopped.
        var r = _env.DoString($"collectgarbage('{state}') local t = json.decode('[1, {{\"a\": 2}}]') return collectgarbage('isrunning'), t[2].a");
        Assert.Equal(new object?[] { running, 2L }, r);
    }

    [Theory]
    [InlineData("-0", "integer", "0")]
    [InlineData("2.0", "float", "2.0")]
    [InlineData("1E2", "float", "100.0")]
    [InlineData("12345678901234567890", "float", "1.2345678901235e+19")] // beyond 64 bits: the nearest float
    public void NumbersKeepTheirIntegerOrFloatKind(string json, string type, string text)
    {
        // A fraction or an exponent makes a float even when the value is whole, so 2.0 and 1E2 are
        // floats. "-0" has neither and becomes integer 0, without the sign that a float would show
        // as -0.0.
        var r = _env.DoString($"local a = json.decode('[{json}]')[1] return math.type(a), tostring(a)");
        Assert.Equal(new object?[] { type, text }, r);
    }

    [Theory]
    [InlineData("""["a\n\u00e9\ud83d\ude00"]""", "a\né😀")]     // escapes, a surrogate pair
    [InlineData("""["x\u0000y"]""", "x\0y")]                        // NUL inside a string
    [InlineData("""["caf\u00e9 déjà"]""", "café déjà")]           // escaped and raw text together
    public void StringsUnescapeToTheirUtf8Bytes(string json, string expected)
    {
        // Passing the text through a global keeps Lua's own escape handling away from the
        // backslashes, so the decoder alone resolves them.
        _env.Global.Set("text", json);
        Assert.Equal(expected, _env.DoString("return json.decode(text)[1]")[0]);
    }

    [Fact]
    public void EscapedMemberNamesNullsAndMarksDecodeAsBefore()
    {
        var r = _env.DoString("""
            local t = json.decode('{"k\\u0041": 1, "n": null, "e": {}, "a": [], "z": [null]}')
            return t.kA, t.n == json.null, getmetatable(t.e).__jsontype, getmetatable(t.a).__jsontype, t.z[1] == json.null, #t.z
            """);
        Assert.Equal(new object?[] { 1L, true, "object", "array", true, 1L }, r);
    }

    [Fact]
    public void TablesOfDifferentSizesAtOneDepthKeepEveryMember()
    {
        // each table is presized from the last one at its depth: smaller and larger neighbours must not lose items
        var r = _env.DoString("""
            local t = json.decode('[{"a":1,"b":2,"c":3,"d":4,"e":5,"f":6},{"a":1},{"a":1,"b":2,"c":3,"d":4,"e":5,"f":6,"g":7,"h":8,"i":9},' ..
              '[1,2,3,4,5,6,7,8,9],[1],[1,2,3,4,5,6,7,8,9,10,11]]')
            local function count(x) local n = 0 for _ in pairs(x) do n = n + 1 end return n end
            return count(t[1]), count(t[2]), count(t[3]), t[3].i, #t[4], #t[5], #t[6], t[6][11]
            """);
        // Objects run through 6, 1 and 9 members and arrays through 9, 1 and 11 items, so each
        // kind both shrinks and grows. Members are counted with pairs because # ignores named
        // keys.
        Assert.Equal(new object?[] { 6L, 1L, 9L, 9L, 9L, 1L, 11L, 11L }, r);
    }

    [Fact]
    public void MemberNamesThatChangePlaceOrRepeatAcrossDecodesStayRight()
    {
        // names are remembered by depth and position, also from one decode to the next
        var r = _env.DoString("""
            local a = json.decode('[{"a":1,"b":2},{"b":3,"a":4},{"ab":5,"a":6},{"a\\u0062":7}]')
            local b = json.decode('[{"b":8,"a":9}]')
            local c = json.decode('{"x":{"y":{"z":1}},"y":{"x":2}}')
            return a[1].a, a[1].b, a[2].a, a[2].b, a[3].ab, a[3].a, a[4].ab, b[1].a, b[1].b, c.x.y.z, c.y.x
            """);
        Assert.Equal(new object?[] { 1L, 2L, 4L, 3L, 5L, 6L, 7L, 9L, 8L, 1L, 2L }, r);
    }

    [Fact]
    public void BytesThatAreNotUtf8InsideAStringReadAsReplacementCharacters()
    {
        // The raw C# string leaves \255 for Lua, which makes it the single byte 0xFF. U+FFFD takes
        // three bytes in UTF-8, so the length is 1 + 3 + 1 = 5.
        var r = _env.DoString("""local s = json.decode('["a\255b"]')[1] return #s, s == 'a\u{FFFD}b'""");
        Assert.Equal(new object?[] { 5L, true }, r);
    }

    [Theory]
    [InlineData("[1, 2", "rapidjson.decode: ")]
    [InlineData("{\"a\": 1} x", "rapidjson.decode: ")]
    [InlineData("", "rapidjson.decode: ")]
    [InlineData("[1, {\"a\": tru}]", "rapidjson.decode: ")]
    public void BadTextFailsAtTheScriptLineAndLeavesTheMachineWorking(string json, string message)
    {
        _env.Global.Set("text", json);
        // The collector is queried before the second decode, so the answer shows what the failed
        // decode left behind. Decoding [7] afterwards shows that the failure did no lasting harm.
        var r = _env.DoString("""
            local ok, err = pcall(json.decode, text)
            return ok, err, collectgarbage('isrunning'), json.decode('[7]')[1]
            """, "bad");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Equal(true, r[2]);
        Assert.Equal(7L, r[3]);
    }

    [Fact]
    public void NestingBeyondTheLimitAndNonStringsAreErrors()
    {
        // 201 and 200 levels sit on either side of the limit, so a change of one in the depth
        // check fails here.
        _env.Global.Set("deep", new string('[', 201) + new string(']', 201));
        _env.Global.Set("fine", new string('[', 200) + new string(']', 200));
        var r = _env.DoString("""
            local ok1, e1 = pcall(json.decode, deep)
            local ok2 = pcall(json.decode, fine)
            local ok3, e3 = pcall(json.decode, 42)
            return ok1, e1, ok2, ok3, e3
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("depth", (string)r[1]!);
        Assert.Equal(true, r[2]);
        Assert.Equal(false, r[3]);
        // Lua's C API would readily turn the number 42 into text; the module must refuse it and
        // name the type it got.
        Assert.Contains("rapidjson.decode expects a string, got number", (string)r[4]!);
    }

    [Fact]
    public void TheCodecsOwnDecodeGivesWhatTheModuleGives()
    {
        // the codec object behind the module is what encode closes over
        var r = _env.DoString("""
            local codec = select(2, debug.getupvalue(json.encode, 1))
            local a, b = codec:Decode('{"a":[1,2.5,null]}'), json.decode('{"a":[1,2.5,null]}')
            return math.type(a.a[1]), a.a[2], a.a[3] == json.null, getmetatable(a).__jsontype, #b.a, codec:Decode('"s"'), codec:Decode('null') == json.null
            """);
        Assert.Equal(new object?[] { "integer", 2.5, true, "object", 3L, "s", true }, r);
    }
}
