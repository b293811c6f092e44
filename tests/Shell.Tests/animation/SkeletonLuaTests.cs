/*
 * Checks that C# events on an animation state accept Lua functions through Add, and that
 * ClearAnimationStateEvent removes such listeners by event name. It borrows the skeleton text of
 * SkeletalAnimationTests, registers it with an atlas and a material in the fixture's bundles, and
 * lets the frames raise the events.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Shell.Tests.Lua;

namespace Shell.Tests.Animation;

/// <summary>The skeleton helpers as scripts use them: listeners added from Lua, cleared by name.</summary>
public sealed class SkeletonLuaTests : LuaTestBase
{
    [Fact]
    public void ListenersAddedFromLuaAreClearedByEventName()
    {
        Bundles.Add("hero.skel.json", new TextAsset("hero.skel", SkeletalAnimationTests.Skeleton));
        Bundles.Add("hero.atlas.txt", new TextAsset("hero.atlas", "page hero.png 8 8\nregion body 0 0 4 4\n"));
        Bundles.Add("hero.mat.json", new Material("hero.mat") { MainTex = Texture.Solid("hero.png", 8, 8, Color.White) });
        Lua.DoString("""
            local info = clr.Korin.AniAssetInfo("hero.mat.json", "hero.atlas.txt", "hero.skel.json")
            local sa = clr.Korin.AniUtils.LoadSkeletalComponent(clr.Engine.SceneObject("hero"), info)
            heard = {}
            sa.state.Start:Add(function(e) heard[#heard + 1] = "start " .. e.Animation.Name end)
            sa.state.Start:Add(function(e) heard[#heard + 1] = "start again" end)
            sa.state.Complete:Add(function(e) heard[#heard + 1] = "complete " .. e.Animation.Name end)
            clr.Korin.AniUtils.ClearAnimationStateEvent(sa.state, "Start")
            sa.state:SetAnimation(0, "attack", false)
            """);
        // 0.5 s passes the end of the 0.3 s attack, which does not loop and so completes once.
        FrameDriver.Run(5, 0.1f);
        // heard is a Lua global, so this separate chunk can read it. Neither Start listener may
        // appear in it.
        Assert.Equal("complete attack", Eval("return table.concat(heard, ', ')"));
    }
}
