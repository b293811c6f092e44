/*
 * Runs a Lua require through the shared LuaManager over the fixture's bundles, so Dispose must
 * reset that global state before the fixture goes.
 */
using Korin;

namespace Shell.Tests.Assets;

/// <summary>The Lua host's script loader over real bundles: encrypted scripts decoded, their bundle held.</summary>
public class ScriptBundleTests : IDisposable
{
    readonly AssetFixture _f = new();

    public void Dispose()
    {
        if (LuaManager.IsInst()) LuaManager.DoDispose();
        LuaManager.InitSearchPaths = [""];
        _f.Dispose();
    }

    [Fact]
    public void AnEncryptedScriptIsRequiredFromItsBundleWhichStaysHeld()
    {
        LuaManager.InitSearchPaths = ["Assets/C/Lua"];
        var result = LuaManager.Instance.DoString("return require('script')");
        Assert.Equal("script of c", result[0]);
        var m = _f.Manager;
        Assert.Contains("c", m.HoldBundleNames);
        // The sweep would drop an unheld bundle; c survives because it is in HoldBundleNames.
        m.UnloadUnusedBundles(false);
        Assert.True(m.Loaders.ContainsKey("c"));
    }
}
