/*
 * Checks that the ffi module can be required and reports itself as unavailable, and that using it
 * raises an error ending in Ffi.Message.
 */
using Scripting.BuiltIn;

namespace Scripting.Tests.BuiltIn;

public class FfiTests
{
    [Theory]
    [InlineData("ffi.cdef('int abs(int);')")]
    [InlineData("ffi.new('int[4]')")]
    [InlineData("return ffi.C.abs(-1)")]
    [InlineData("ffi.C.x = 1")]
    public void LoadsButEveryForeignCallFailsWithAClearMessage(string call)
    {
        using var env = new LuaEnv();
        env.AddBuildin("ffi", Ffi.Open);
        // The doubled braces insert the call, which lands on the chunk's second line; that is why
        // the error position must read 2.
        var r = env.DoString($$"""
            local loaded, ffi = pcall(require, 'ffi')
            local ok, err = pcall(function() {{call}} end)
            return loaded, ffi.available, ok, err
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(false, r[2]);
        Assert.EndsWith(Ffi.Message, (string)r[3]!);
        Assert.StartsWith("[string \"chunk\"]:2:", (string)r[3]!); // the script's line, not the module's
    }
}
