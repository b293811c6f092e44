/*
 * Calls AniUtils from one Lua chunk through clr and checks the returned values in C#. It covers
 * what the bridge adds to the helpers: a hit handed back as a second result, a C# list read from
 * Lua, and a C# exception caught by pcall.
 */
using Engine;
using Korin;
using Shell.Tests.Lua;

namespace Shell.Tests.Animation;

/// <summary>The animation helpers as the scripts call them.</summary>
public class AniUtilsLuaTests : LuaTestBase
{
    [Fact]
    public void ScriptsRaycastToggleChildrenAndCatchTheTestError()
    {
        // The pointer position in the chunk, (480, 270), is the centre of this screen, where the
        // box is expected to be hit.
        Screen.width = 960;
        Screen.height = 540;
        var result = Lua.DoString("""
            local E, A = clr.Engine, clr.Korin.AniUtils
            local V3 = clr.System.Numerics.Vector3
            local target = E.SceneObject('target')
            target.Transform.position = V3(0, 0, 5)
            target:AddComponent(clr.typeof(E.Physics3D.SphereCollider))
            local ray = E.Physics3D.Ray(V3(0, 0, 0), V3(0, 0, 1))
            local ok, hit = A.Raycast(ray, 100, -1)
            local missed = A.Raycast(ray, 2, -1)

            local parent = E.SceneObject('parent')
            E.SceneObject('kid').Transform:SetParent(parent.Transform)
            A.ActiveAllChildren(parent.Transform, false)

            local canvas = E.SceneObject.CreateUI('canvas')
            canvas:AddComponent(clr.typeof(E.UI.Canvas))
            local box = E.SceneObject.CreateUI('box', canvas.Transform)
            box:AddComponent(clr.typeof(E.UI.Image))
            local data = E.UI.PointerEventData()
            data.position = clr.System.Numerics.Vector2(480, 270)
            local hits = A.EventSystemRaycastAll(data)

            local thrown, message = pcall(A.ThrowException)
            return ok, hit.collider.Name, hit.distance, missed, parent.Transform:GetChild(0).SceneObject.activeSelf,
                #hits, hits[0].sceneObject.Name, thrown, message
            """);
        // The sphere's centre is 5 away and the hit at 4.5, its near surface; the second ray stops
        // at 2 and misses. Lua's # gives the list's count, but its items are indexed from 0.
        Assert.Equal(new object?[] { true, "target", 4.5, false, false, 1L, "box", false }, result[..8]);
        // Only the ending is compared, so the error may carry other text before the message.
        Assert.EndsWith(AniUtils.TestExceptionMessage, (string)result[8]!);
    }
}
