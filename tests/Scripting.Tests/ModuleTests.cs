/*
 * Follows require from a module name to running code or an error: built-ins are consulted first,
 * then custom loaders in the order they were added. Files stands in for a disk with a dictionary,
 * so a test can state both the paths and the sources. The remaining tests run chunks in a given
 * environment table, register a native opener and feed raw bytes to DoBytes.
 */
using System.Text;

namespace Scripting.Tests;

public class ModuleTests
{
    /// <summary>
    /// Builds a loader over a dictionary: with prefix "Assets/Lua/", the name ui.main becomes
    /// "Assets/Lua/ui/main.lua.txt". Returning null passes the request on to the next loader.
    /// </summary>
    private static CustomLoader Files(string prefix, Dictionary<string, string> files) => (ref string name) =>
    {
        string key = prefix + name.Replace('.', '/') + ".lua.txt";
        if (!files.TryGetValue(key, out var text)) return null;
        // Writing through the ref parameter sets the name that error messages show for the chunk.
        // It happens only on a hit, so a miss leaves the name intact.
        name = key;
        return Encoding.UTF8.GetBytes(text);
    };

    [Fact]
    public void ScriptErrorNamesItsChunkByTheLoaderReplacedName()
    {
        using var env = new LuaEnv();
        env.AddLoader(Files("Assets/Lua/", new() { ["Assets/Lua/ui/main.lua.txt"] = "local M = {}\nfunction M.run()\n  error('boom')\nend\nreturn M" }));
        var e = Assert.Throws<LuaException>(() => env.DoString("require('ui.main').run()"));
        Assert.StartsWith("Assets/Lua/ui/main.lua.txt:3: boom", e.Message);
    }

    [Fact]
    public void SyntaxErrorInLoadedModuleNamesTheModuleAndItsKey()
    {
        using var env = new LuaEnv();
        // The unclosed parenthesis fails at compile time, so the message needs both the module
        // name and the replaced key.
        env.AddLoader(Files("", new() { ["bad.lua.txt"] = "return (" }));
        var e = Assert.Throws<LuaException>(() => env.DoString("require('bad')"));
        Assert.Contains("error loading module 'bad' from 'bad.lua.txt'", e.Message);
        Assert.Contains("bad.lua.txt:1:", e.Message);
    }

    [Fact]
    public void LoadersAreTriedInOrderAndNullFallsThrough()
    {
        using var env = new LuaEnv();
        var seen = new List<string>();
        env.AddLoader((ref string n) => { seen.Add("first:" + n); return null; });
        // A chunk receives its module name as its first argument, so "return ..." makes
        // require('m') give "m".
        env.AddLoader(Files("", new() { ["m.lua.txt"] = "return ...", ["n.lua.txt"] = "return 'second'" }));
        env.AddLoader((ref string n) => { seen.Add("third:" + n); return Encoding.UTF8.GetBytes("return 'third'"); });
        // Lua 5.4's require also returns loader data. The parentheses cut the last call to one
        // value; the earlier calls are cut by their position in the list.
        var r = env.DoString("return require('m'), require('n'), (require('z'))");
        Assert.Equal(new object?[] { "m", "second", "third" }, r);
        // Only z gets as far as the third loader, because the second one supplies m and n.
        Assert.Equal(["first:m", "first:n", "first:z", "third:z"], seen);
    }

    [Fact]
    public void BuiltinsComeBeforeCustomLoaders()
    {
        using var env = new LuaEnv();
        int opened = 0;
        // Answers for any name, so it would supply rapidjson too if loaders were asked before
        // built-ins.
        env.AddLoader((ref string n) => Encoding.UTF8.GetBytes("return 'from loader'"));
        env.AddBuildin("rapidjson", e =>
        {
            opened++;
            var t = e.NewTable();
            t.Set("name", "json");
            return t;
        });
        var r = env.DoString("local a = require('rapidjson'); local b = require('rapidjson'); return a.name, a == b, (require('other'))");
        Assert.Equal(new object?[] { "json", true, "from loader" }, r);
        // The second require is served from Lua's cache of loaded modules, so the opener runs once
        // and both variables hold the same table.
        Assert.Equal(1, opened);
    }

    [Fact]
    public void MissingModuleFailsTheUsualWay()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string n) => null);
        var e = Assert.Throws<LuaException>(() => env.DoString("require('nope.mod')"));
        Assert.Contains("module 'nope.mod' not found", e.Message);
        Assert.Contains("no custom loader provides 'nope.mod'", e.Message);
    }

    [Fact]
    public void ThrowingLoaderOrOpenerBecomesLuaError()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string n) => throw new IOException("disk gone"));
        env.AddBuildin("broken", _ => throw new InvalidOperationException("no opener"));
        // pcall keeps the first failure from ending the chunk, so both messages can be returned
        // together.
        var r = env.DoString("local a, e1 = pcall(require, 'x'); local b, e2 = pcall(require, 'broken'); return e1, e2");
        Assert.Contains("disk gone", (string)r[0]!);
        Assert.Contains("no opener", (string)r[1]!);
    }

    [Fact]
    public void ChunkRunsInGivenEnvironment()
    {
        using var env = new LuaEnv();
        using var sandbox = env.NewTable();
        sandbox.Set("x", 5L);
        // Globals resolve in the sandbox: x is 5 there, so y becomes 10 in that table and the real
        // globals stay without a y.
        var r = env.DoString("y = x * 2; return y", "sandboxed", sandbox);
        Assert.Equal(new object?[] { 10L }, r);
        Assert.Equal(10L, sandbox.RawGet("y"));
        Assert.Null(env.Global.RawGet("y"));
    }
}

public class NativeBuildinTests
{
    [Fact]
    public void NativeOpenerFromTheLuaLibraryIsABuiltin()
    {
        using var env = new LuaEnv();
        IntPtr lib = System.Runtime.InteropServices.NativeLibrary.Load("lua54", typeof(LuaEnv).Assembly, null);
        // Registers the exported C function by its address, with no C# opener in between.
        env.AddBuildin("utf8native", System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "luaopen_utf8"));
        // Code points 72 and 8364 are H and €. The length of 2 counts characters; in UTF-8 the
        // string takes 4 bytes.
        Assert.Equal(new object?[] { "H€", 2L }, env.DoString("local u = require('utf8native') return u.char(72, 8364), u.len('H€')"));
    }
}

public class DoBytesTests
{
    [Fact]
    public void RunsTextAndPrecompiledBytes()
    {
        using var env = new LuaEnv();
        Assert.Equal(new object?[] { "ü" }, env.DoBytes(Encoding.UTF8.GetBytes("return 'ü'")));
        env.DoString("dumped = string.dump(function() return 21 * 2 end)");
        // A dump is binary, so it has to be fetched as bytes; decoding it as text could corrupt
        // it.
        byte[] binary = env.Global.Get<byte[]>("dumped")!;
        Assert.Equal(0x1B, binary[0]); // precompiled chunks start with ESC "Lua"
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaException>(() => env.DoBytes(binary)).Message);
        Assert.Equal(new object?[] { 42L }, env.DoBytes(binary, "precompiled", allowPrecompiled: true));
        // Permission to run precompiled code was given for the single DoBytes call above, so the
        // same bytes coming from a loader are still refused.
        env.AddLoader((ref string n) => binary);
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaException>(() => env.DoString("require('compiled')")).Message);
    }
}
