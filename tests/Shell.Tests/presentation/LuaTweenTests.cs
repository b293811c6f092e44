/*
 * Drives the tweening library from Lua with a plain value tween and a sequence, then steps frames
 * of 0.1 s and checks the values, the callback order and the end of the sequence.
 */
using Engine;
using Shell.Tests.Lua;

namespace Shell.Tests.Presentation;

/// <summary>The tweening library as the scripts use it.</summary>
public class LuaTweenTests : LuaTestBase
{
    [Fact]
    public void ScriptsTweenValuesAndBuildSequences()
    {
        Lua.DoString("""
            local T = clr.Engine.Tweening
            log = {}
            x = 0
            T.Tweens.To(function() return x end, function(v) x = v end, 10, 1):SetEase(T.Ease.Linear)
            local o = clr.Engine.SceneObject.CreateUI('box')
            local rt = o.Transform
            seq = T.Tweens.Sequence()
            seq:Append(rt:TweenAnchorPosY(50, 0.5):SetEase(T.Ease.Linear))
               :AppendCallback(function() log[#log + 1] = 'moved' end)
               :Join(T.Tweens.Delay(0.2):OnComplete(function() log[#log + 1] = 'waited' end))
            box = rt
            """);
        // Five frames make 0.5 s: halfway through the 1 s tween to 10, hence 5, and the end of the
        // 0.5 s move, hence 50 and the moved entry.
        FrameDriver.Run(5, 0.1f);
        Assert.Equal(5.0, (double)Eval("return x")!, 3);
        Assert.Equal(50.0, (double)Eval("return box.anchoredPosition.Y")!, 3);
        Assert.Equal("moved", Eval("return table.concat(log, ' ')"));
        FrameDriver.Run(2, 0.1f); // the wait joined the callback at 0.5 s
        Assert.Equal("moved waited", Eval("return table.concat(log, ' ')"));
        // At 0.7 s the joined delay has ended too, so the sequence is done.
        Assert.Equal(false, Eval("return seq:IsActive()"));
    }
}
