/*
 * Runs short Lua chunks against shell members and compares what they return as one line of text.
 * Every probe goes through Run, which joins the returned values with spaces, so a C# out-parameter
 * shows up as a further word after the return value. The Lua state and the script files come from
 * the base class.
 */
using Korin;

namespace Shell.Tests.Lua;

/// <summary>The shell members that need the binding's out-parameter, table and generic-method forms, called from Lua.</summary>
public class ShellBindingFormsTests : LuaTestBase
{
    /// <summary>
    /// Booleans get Lua's lower-case spelling, since .NET would print "True". Other values use
    /// ToString, so the number 2 and the string "2" look alike in an expected text.
    /// </summary>
    string Run(string chunk) => string.Join(" ", Lua.DoString(chunk).Select(v => v switch { null => "nil", bool b => b ? "true" : "false", _ => v.ToString() }));

    [Theory]
    [InlineData("return R.FileExists('assetbundles/assetlist.txt')", "true true")]
    [InlineData("return R.FileExists('assetbundles/none.txt')", "false true")]
    [InlineData("local p, inApp = R.FullPathForAssetBundleApi('assetbundles/none.txt') return p == '', inApp", "true true")]
    [InlineData("local p, inApp = R.FullPathForAssetBundleApi('assetbundles/assetlist.txt') return p:sub(-26), inApp", "assetbundles/assetlist.txt true")]
    public void ResourceLookupsGiveTheirInAppFlag(string probe, string expected) =>
        Assert.Equal(expected, Run("local R = clr.Korin.ResourceUtils\n" + probe));

    [Fact]
    public void APatchedFileReportsInAppFalse()
    {
        // The file is looked up by its path relative to HotUpdatePath, and being found there turns
        // the second result to false.
        var full = Path.Combine(ResourceUtils.HotUpdatePath, "assetbundles", "patched.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "p");
        Assert.Equal("true false", Run("return clr.Korin.ResourceUtils.FileExists('assetbundles/patched.txt')"));
    }

    [Fact]
    public void SearchPathsTakeAPlainTableOfStrings()
    {
        // Both folders hold a module m, so the text it returns tells which search path was tried
        // first.
        Script("first/m.lua.txt", "return 'from first'");
        Script("second/m.lua.txt", "return 'from second'");
        Assert.Equal("2 second from second", Run("""
            local L = clr.Korin.LuaManager.Instance
            L.SearchPaths = {'second', 'first'}
            return L.SearchPaths.Count, L.SearchPaths[0], (require('m'))
            """));
        Assert.Equal(new[] { "second", "first" }, Lua.SearchPaths);
    }

    /// <summary>
    /// ShrinkArray only cuts: 5 elements asked down to 3 give length 3, while 1 element asked for 5
    /// stays at length 1. Indexes on the returned C# array start at 0, so s[2] is the third
    /// element.
    /// </summary>
    [Theory]
    [InlineData("return M.Swap(1, 2)", "2 1")]
    [InlineData("local a = clr.generic(clr.System.Collections.Generic.List, clr.System.Int32)() for i = 1, 5 do a:Add(i) end local s = M.ShrinkArray(a:ToArray(), 3) return s.Length, s[2]", "3 3")]
    [InlineData("local s = clr.generic(M, 'ShrinkArray', clr.System.String)({'a', 'b', 'c'}, 2) return s.Length, s[1]", "2 b")]
    [InlineData("local s = clr.generic(M, 'ShrinkArray', clr.System.String)({'a'}, 5) return s.Length", "1")]
    public void MemoryHelpersAreCallable(string probe, string expected) =>
        Assert.Equal(expected, Run("local M = clr.MyAstar.Memory\n" + probe));
}
