using Scripting.BuiltIn;

namespace Scripting.Tests.BuiltIn;

public sealed class RapidJsonTests : IDisposable
{
    readonly LuaEnv _env = new();

    public RapidJsonTests()
    {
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
        var r = _env.DoString($"local a, b = json.decode('{json}'), json.decode('[{json}]')[1] " +
            "return math.type(a), tostring(a), math.type(b), tostring(b)");
        Assert.Equal(new object?[] { type, text, type, text }, r);
    }

    [Fact]
    public void ALeadingByteOrderMarkIsSkipped()
    {
        _env.Global.Set("text", "\uFEFF{\"a\":[1,2]}");
        Assert.Equal(new object?[] { 2L, 2L }, _env.DoString("local t = json.decode(text) return #t.a, t.a[2]"));
    }

    [Theory]
    [InlineData("stop", false)]
    [InlineData("restart", true)]
    public void ADecodeLeavesTheCollectorAsTheScriptHadIt(string state, bool running)
    {
        var r = _env.DoString($"collectgarbage('{state}') local t = json.decode('[1, {{\"a\": 2}}]') return collectgarbage('isrunning'), t[2].a");
        Assert.Equal(new object?[] { running, 2L }, r);
    }
}
