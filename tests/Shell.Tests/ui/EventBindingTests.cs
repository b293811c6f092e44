/*
 * Checks that Lua functions attached to engine events through EngineEventTool receive exactly the
 * arguments of each raise. The constructor defines Lua globals that the binding tests share: rec
 * turns each call into one text entry in got, and the tests join the entries with '|' to compare
 * them. Events are raised directly from Lua or, in the slider test, by simulated pointer input.
 * The last test covers the null check on destroyed objects and the adding of a component at most
 * once.
 */
using Engine;
using Engine.UI;
using Shell.Tests.Lua;

namespace Shell.Tests.UI;

/// <summary>EngineEventTool's sixteen forms and EngineObjectExtention, called from Lua as scripts do.</summary>
public class EventBindingTests : LuaTestBase
{
    public EventBindingTests()
    {
        // rec writes the argument count first, so a missing or extra argument shows even when it
        // is nil; a raise with 10 and 90 gives "2 10.0 90.0". The parentheses around select(i,
        // ...) cut its result to a single value.
        Lua.DoString("""
            UI = clr.Engine.UI
            Tool = clr.EngineEventTool
            got = {}
            function rec(...)
              local parts = { tostring(select('#', ...)) }
              for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
              got[#got + 1] = table.concat(parts, ' ')
            end
            """);
    }

    [Theory]
    // form: the event (made in Lua), how it is raised, what the function saw (argument count, then each argument)
    [InlineData(1, "UI.UIEvent()", "ev:Invoke()", "0")]
    [InlineData(2, "UI.PointerEvent()", "local d = UI.PointerEventData(); d.button = 1; ev:Invoke(d)", "1 Engine.UI.PointerEventData")]
    [InlineData(3, "UI.Button.ButtonClickedEvent()", "ev:Invoke()", "0")]
    [InlineData(4, "UI.Slider.SliderEvent()", "ev:Invoke(0.25)", "1 0.25")]
    [InlineData(5, "UI.Toggle.ToggleEvent()", "ev:Invoke(true); ev:Invoke(false)", "1 true|1 false")]
    [InlineData(6, "UI.Dropdown.DropdownEvent()", "ev:Invoke(2)", "1 2")]
    [InlineData(7, "UI.InputField.OnChangeEvent()", "ev:Invoke('héllo')", "1 héllo")]
    [InlineData(8, "UI.InputField.SubmitEvent()", "ev:Invoke('done')", "1 done")]
    [InlineData(9, "clr.DragEventTrigger.DragEvent()", "ev:Invoke(UI.PointerEventData())", "1 Engine.UI.PointerEventData")]
    [InlineData(10, "clr.DragEventTrigger.DropEvent()",
        "local L = clr.generic(clr.System.Collections.Generic.List, clr.Engine.SceneObject)(); L:Add(clr.Engine.SceneObject('target')); ev:Invoke(L)",
        "1 System.Collections.Generic.List`1[Engine.SceneObject]")]
    [InlineData(11, "clr.DragEndEventTrigger.DragEvent()", "ev:Invoke(UI.PointerEventData())", "1 Engine.UI.PointerEventData")]
    [InlineData(12, "UI.LoopScrollRectEvent()", "ev:Invoke(clr.System.Numerics.Vector2(0.5, 1))", "1 <0.5, 1>")]
    [InlineData(13, "UI.RichLabel.LinkClickEvent()", "ev:Invoke('shop')", "1 shop")]
    [InlineData(14, "UI.ScrollRect.ScrollRectEvent()", "ev:Invoke(clr.System.Numerics.Vector2(0, 0.75))", "1 <0, 0.75>")]
    [InlineData(15, "UI.Scrollbar.ScrollEvent()", "ev:Invoke(0.5)", "1 0.5")]
    [InlineData(16, "UI.RangeSlider.RangeSliderEvent()", "ev:Invoke(10, 90)", "2 10.0 90.0")]
    public void EachFormCallsTheFunctionWithExactlyTheEventsArguments(int form, string make, string raise, string expected)
    {
        // make and raise are pasted in as Lua source. ev and listener are globals because later
        // chunks read them; a local in raise lasts only for its own chunk, so the same text can
        // run again below.
        Lua.DoString($"""
            ev = {make}
            listener = Tool.Add(ev, rec)
            {raise}
            """);
        Assert.Equal(expected, (string)Eval("return table.concat(got, '|')")!);
        Assert.Equal(1, (long)Eval("return ev.listenerCount")!);
        // Removed through the event's own operation, it is called no more; the function itself still works.
        Lua.DoString("got = {}; ev:RemoveListener(listener)\n" + raise + "\nrec('still')");
        Assert.Equal("1 still", (string)Eval("return table.concat(got, '|')")!);
        // form only labels the case; the discard gives the parameter a use.
        _ = form;
    }

    [Fact]
    public void TheSameFunctionTwiceIsCalledTwiceAndAnErrorIsLoggedWithoutStoppingTheOthers()
    {
        // The failing function sits between the two rec listeners, so a second entry in got shows
        // that the event went on after the error.
        Lua.DoString("""
            ev = UI.Slider.SliderEvent()
            Tool.Add(ev, rec)
            Tool.Add(ev, function(v) error('bad value ' .. v) end)
            Tool.Add(ev, rec)
            ev:Invoke(1.5)
            """);
        Assert.Equal("1 1.5|1 1.5", (string)Eval("return table.concat(got, '|')")!);
        Assert.Contains(Logged, l => l.type is LogType.Exception or LogType.Error && l.msg.Contains("bad value 1.5"));
    }

    [Fact]
    public void ASliderDrivenByThePointerReachesTheBoundFunction()
    {
        // The screen size is fixed because the pointer's y counts down from the top: 540 - 110 is
        // canvas height 110, the middle of a track that spans 100 to 120.
        Screen.width = 960;
        Screen.height = 540;
        Lua.DoString("""
            local E = clr.Engine
            local canvas = E.SceneObject.CreateUI('Canvas')
            canvas:AddComponent(clr.typeof(UI.Canvas))
            local track = E.SceneObject.CreateUI('Track', canvas.Transform)
            track.rectTransform:SetAnchors(0, 0, 0, 0); track.rectTransform:SetPivot(0, 0)
            track.rectTransform:SetSize(200, 20); track.rectTransform:SetPosition(100, 100)
            track:AddComponent(clr.typeof(UI.Image))
            local handle = E.SceneObject.CreateUI('Handle', track.Transform)
            handle.rectTransform:SetSize(10, 0)
            handle:AddComponent(clr.typeof(UI.Image))
            slider = track:AddComponent(clr.typeof(UI.Slider))
            slider.handleRect = handle.rectTransform
            Tool.Add(slider.onValueChanged, rec)
            """);
        // x 150 lies 50 units into the 200-unit track that starts at 100, which gives 50 / 200 =
        // 0.25.
        var at = new System.Numerics.Vector2(150, 540 - 110);
        // Hover, press and release happen at one point, so the value changes once; a second entry
        // in got would mean a repeated report.
        Input.SetPointer(at, false); FrameDriver.Step(1f / 60);
        Input.SetPointer(at, true); FrameDriver.Step(1f / 60);
        Input.SetPointer(at, false); FrameDriver.Step(1f / 60);
        Assert.Equal("1 0.25", (string)Eval("return table.concat(got, '|')")!);
    }

    [Fact]
    public void IsNullSeesDestroyedObjectsAndUniqueComponentAddsAtMostOne()
    {
        // go is a global so that the script keeps its reference past Destroy, and alive is read
        // before that call. For nil, IsNull is called as a static function, because nil has no
        // methods.
        Lua.DoString("""
            local E = clr.Engine
            go = E.SceneObject('probe')
            first = go:UniqueComponent(clr.typeof(UI.ToggleGroup))
            second = go:UniqueComponent(clr.typeof(UI.ToggleGroup))
            same = rawequal(first, second)
            count = #go:GetComponents(clr.typeof(UI.ToggleGroup))
            alive = go:IsNull()
            nilIsNull = clr.EngineObjectExtention.IsNull(nil)
            E.EngineObject.Destroy(go)
            """);
        FrameDriver.Step(1f / 60);
        Assert.Equal(true, Eval("return same"));
        Assert.Equal(1L, Eval("return count"));
        Assert.Equal(false, Eval("return alive"));
        Assert.Equal(true, Eval("return nilIsNull"));
        Assert.Equal(true, Eval("return go:IsNull()")); // the script still holds it
        Assert.Equal(true, Eval("return go ~= nil"));
    }
}
