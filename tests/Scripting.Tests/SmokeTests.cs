/*
 * Runs two small chunks end to end as a quick check of result conversion and of static and
 * instance calls.
 */
namespace Scripting.Tests;

public class SmokeTests
{
    [Fact]
    public void ReturnsAllResults()
    {
        using var env = new LuaEnv();
        var r = env.DoString("return 1, 2.5, 'x', true, nil");
        // Integers come back as long, and the trailing nil keeps its place as null.
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, r);
    }

    [Fact]
    public void CallsStaticAndInstance()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            local C = clr.Scripting.Tests.Fixtures.Calc
            local it = clr.Scripting.Tests.Fixtures.Item("bob")
            it.Value = 3
            it:Add(4)
            return C.Add(1, 2), it:Describe(), it.Value, C.Answer
            """);
        // Value is set to 3 and Add(4) raises it to 7, which Describe also shows.
        Assert.Equal(new object?[] { 3L, "bob:7", 7L, 42L }, r);
    }
}
