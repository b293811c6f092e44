using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.UI;
using Shell.Tests.Lua;

namespace Shell.Tests.Presentation;

/// <summary>
/// The touch camera driven by finger (or mouse) sequences over stepped frames. The screen is 960x540 pixels at
/// 10 pixels per world unit, so the view is 96x54 units and 10 pixels of finger travel are 1 unit; a UI button
/// covers the screen's top-left 200x200 pixels.
/// </summary>
public class TouchMoveCameraTests : IDisposable
{
    readonly HeadlessHost _host;
    const float Dt = 1f / 60f;
    readonly List<(Vector2 pos, TouchPhase phase)> _fingers = new();
    Vector2 _mouse;

    public TouchMoveCameraTests()
    {
        _host = new HeadlessHost();
        Screen.width = 960;
        Screen.height = 540;
    }

    public void Dispose() => _host.Dispose();

    static (Camera2D cam, TouchMoveCamera touch) Setup(string bounds)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = SceneObject.CreateUI("Button", canvas.Transform);
        var rt = button.rectTransform!;
        rt.SetAnchors(0, 0, 0, 0);
        rt.SetPivot(0, 0);
        rt.SetSize(200, 200);
        rt.SetPosition(0, 340);
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        var so = new SceneObject("Camera");
        var cam = so.AddComponent<Camera2D>();
        cam.zoom = 10;
        var touch = so.AddComponent<TouchMoveCamera>();
        if (bounds != "")
        {
            var n = bounds.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var box = new SceneObject("Bounds").AddComponent<BoxCollider2D>();
            box.size = new Vector2(n[0], n[1]);
            touch.Bounds = box;
        }
        return (cam, touch);
    }

    /// <summary>One frame: the fingers' phases go to the input (as touches, or finger 0 as the mouse), then settle.</summary>
    void Frame(bool mouse)
    {
        if (mouse)
        {
            bool held = _fingers.Count > 0 && _fingers[0].phase != TouchPhase.Ended;
            if (_fingers.Count > 0) _mouse = _fingers[0].pos;
            Input.SetPointer(_mouse, held);
        }
        else Input.SetTouches(_fingers.Select((f, i) => new Touch(i, f.pos, Vector2.Zero, f.phase)).ToArray());
        FrameDriver.Step(Dt);
        _fingers.RemoveAll(f => f.phase is TouchPhase.Ended);
        for (int i = 0; i < _fingers.Count; i++) _fingers[i] = (_fingers[i].pos, TouchPhase.Stationary);
    }

    /// <summary>
    /// Steps separated by ';': "d x y" a finger goes down at pixel (x, y); "m dx dy n" every finger moves by
    /// (dx, dy) pixels in each of n frames; "s n" n frames held still; "u" every finger lifts; "u2" the last finger
    /// lifts; "i n" n frames without touches.
    /// </summary>
    void Play(string script, bool mouse)
    {
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
            switch (w[0])
            {
                case "d":
                    _fingers.Add((new Vector2(F(1), F(2)), TouchPhase.Began));
                    Frame(mouse);
                    break;
                case "m":
                    for (int n = 0; n < (int)F(3); n++)
                    {
                        for (int i = 0; i < _fingers.Count; i++) _fingers[i] = (_fingers[i].pos + new Vector2(F(1), F(2)), TouchPhase.Moved);
                        Frame(mouse);
                    }
                    break;
                case "s":
                case "i":
                    for (int n = 0; n < (int)F(1); n++) Frame(mouse);
                    break;
                case "u":
                    for (int i = 0; i < _fingers.Count; i++) _fingers[i] = (_fingers[i].pos, TouchPhase.Ended);
                    Frame(mouse);
                    break;
                case "u2":
                    _fingers[^1] = (_fingers[^1].pos, TouchPhase.Ended);
                    Frame(mouse);
                    break;
                default: throw new ArgumentException(step);
            }
        }
    }

    // A drag of 10 px per frame leaves a per-frame displacement of 1 unit, which glides 59 more frames for 29.5
    // units at deceleration 1.
    public static TheoryData<string, bool, string, float, float> Sequences => new()
    {
        // steps, by mouse, bounds (w h around the origin), camera x, y after
        { "d 480 270; m 10 0 3", true, "", -3, 0 },
        { "d 480 270; m 0 10 3", false, "", 0, 3 },
        { "d 480 270; m 10 0 3; u; i 100", true, "", -32.5f, 0 },
        { "d 480 270; m 10 0 3; u; i 100", false, "", -32.5f, 0 },
        { "d 480 270; m 10 0 3; s 100", false, "", -32.5f, 0 },
        { "d 480 270; m 10 0 3; u; i 10; d 480 270; s 100", true, "", -12.9f, 0 },
        { "d 480 270; m 100 -100 3; u; i 100", true, "120 80", -12, -13 },
        { "d 480 270; m -100 100 3; u; i 100", false, "120 80", 12, 13 },
        { "d 480 270; m 10 0 1", false, "50 80", 23, 0 },
        { "d 100 100; m 10 0 3; u; i 10", true, "", 0, 0 },
        { "d 100 100; m 10 0 3; u; i 10", false, "", 0, 0 },
        { "d 480 270; m 10 0 3; u; d 100 100; m 10 0 3; u; i 100", true, "", -32.5f, 0 },
        { "d 480 270; m 10 0 3; d 600 300; m 10 0 20; u; i 100", false, "", -32.5f, 0 },
        { "d 480 270; m 10 0 3; d 600 300; m 10 0 5; u2; s 70; m 10 0 1", false, "", -33.5f, 0 },
    };

    [Theory, MemberData(nameof(Sequences))]
    public void FingerSequencesMoveTheCamera(string steps, bool mouse, string bounds, float x, float y)
    {
        var (cam, _) = Setup(bounds);
        Play("i 1", mouse);
        Play(steps, mouse);
        Assert.Equal(x, cam.Transform.position.X, 0.01f);
        Assert.Equal(y, cam.Transform.position.Y, 0.01f);
    }

    [Fact]
    public void TheWorldPointUnderTheFingerStaysUnderIt()
    {
        var (cam, _) = Setup("");
        Play("i 1; d 300 200", mouse: false);
        var grabbed = cam.ScreenToWorld(new Vector2(300, 200));
        for (int i = 1; i <= 5; i++)
        {
            Play("m 13 -7 1", mouse: false);
            var under = cam.ScreenToWorld(new Vector2(300 + 13 * i, 200 - 7 * i));
            Assert.Equal(grabbed.X, under.X, 0.001f);
            Assert.Equal(grabbed.Y, under.Y, 0.001f);
        }
    }

    [Theory]
    [InlineData(0.5f, 1f, 30, 7.75f)]
    [InlineData(0.5f, 2f, 15, 4f)]
    [InlineData(-0.5f, 1f, 30, -7.75f)]
    [InlineData(0.009f, 1f, 1, 0.009f)]
    public void AGlideDecaysLinearlyAndStops(float perFrame, float deceleration, int frames, float travel)
    {
        var (cam, touch) = Setup("");
        Play("i 1", mouse: false);
        touch.deceleration = new Vector3(deceleration, deceleration, 0);
        touch.speed = new Vector3(perFrame, 0, 0);
        int moving = 0;
        for (int i = 0; i < 100; i++)
        {
            float before = cam.Transform.position.X;
            Play("i 1", mouse: false);
            if (MathF.Abs(cam.Transform.position.X - before) > 1e-5f) moving++;
        }
        Assert.InRange(moving, frames, frames + 1);
        Assert.Equal(-travel, cam.Transform.position.X, 0.01f);
        Assert.InRange(MathF.Abs(touch.speed.X), 0, 1e-6f); // stopped, not creeping
    }

    [Fact]
    public void RefreshSnapsIntoNewLimitsInTheSameFrame()
    {
        var (cam, touch) = Setup("200 200");
        Play("i 1", mouse: false);
        Assert.Equal(new Vector3(-100, -100, 0), touch.minVec3);

        var smaller = new SceneObject("Smaller").AddComponent<BoxCollider2D>();
        smaller.Transform.position = new Vector3(100, 0, 0);
        smaller.size = new Vector2(120, 80);
        touch.SetMoveRange(smaller);
        touch.Refresh();
        Assert.Equal(88, cam.Transform.position.X, 0.001f);
        Assert.Equal(0, cam.Transform.position.Y, 0.001f);
        Assert.Equal(Vector3.Zero, touch.speed);

        touch.SetMoveRange(null); // the old limits stay in the fields but no longer apply
        Play("d 480 270; m 100 0 2", mouse: false);
        Assert.Equal(68, cam.Transform.position.X, 0.01f);
        Assert.Equal(new Vector3(40, -40, 0), touch.minVec3);
    }

    [Fact]
    public void StartTakesTheMainCameraAndTheBoundsLimits()
    {
        var (cam, touch) = Setup("120 80");
        Assert.Null(touch.eyeCamera);
        touch.draging = true;
        Play("i 1", mouse: false);
        Assert.Same(cam, touch.eyeCamera);
        Assert.Equal(new Vector3(-60, -40, 0), touch.minVec3);
        Assert.Equal(new Vector3(60, 40, 0), touch.maxVec3);
        Assert.False(touch.draging);
        Assert.True(touch.IsPointerOverInteractiveObject(new Vector2(100, 100)));
        Assert.False(touch.IsPointerOverInteractiveObject(new Vector2(480, 270)));
    }
}

/// <summary>The touch camera as the scripts set it up.</summary>
public class TouchMoveCameraScriptTests : LuaTestBase
{
    [Fact]
    public void ScriptsSetBoundsCameraAndDecelerationAndTheMouseDrags()
    {
        Screen.width = 960;
        Screen.height = 540;
        Lua.DoString("""
            local E = clr.Engine
            local cam = E.SceneObject('Camera')
            eye = cam:AddComponent(E.Rendering.Camera2D)
            eye.zoom = 10
            local box = E.SceneObject('Bounds'):AddComponent(E.Physics2D.BoxCollider2D)
            box.size = clr.System.Numerics.Vector2(120, 80)
            tmc = cam:AddComponent(clr.TouchMoveCamera)
            tmc:SetEyeCamera(eye)
            tmc:SetMoveRange(box)
            tmc.deceleration = clr.System.Numerics.Vector3(2, 2, 0)
            """);
        Input.SetPointer(new Vector2(480, 270), false);
        FrameDriver.Step(1f / 60f);
        Input.SetPointer(new Vector2(480, 270), true);
        FrameDriver.Step(1f / 60f);
        for (int i = 1; i <= 3; i++)
        {
            Input.SetPointer(new Vector2(480 + 30 * i, 270), true);
            FrameDriver.Step(1f / 60f);
        }
        Assert.Equal(-9.0, (double)Eval("return eye.Transform.position.X")!, 3);
        Input.SetPointer(new Vector2(570, 270), false);
        FrameDriver.Run(100);
        Assert.Equal(-12.0, (double)Eval("return eye.Transform.position.X")!, 3);
        Assert.Equal(-60.0, (double)Eval("return tmc.minVec3.X")!, 3);
    }
}

/// <summary>The speed reporter and the demonstration movers, over stepped frames.</summary>
public class SceneMoverTests : LuaTestBase
{
    [Theory]
    [InlineData("", "")]
    [InlineData("2", "2")]
    [InlineData("2 2 2", "2")]
    [InlineData("2 1 3", "2 1 3")]
    public void SpeedChangesReachTheLuaObjectOnce(string speeds, string calls)
    {
        Lua.DoString("""
            heard = {}
            unit = { SetMoveSpeed = function(self, v) assert(self == unit); heard[#heard + 1] = string.format('%g', v) end }
            ctrl = clr.Engine.SceneObject('Unit'):AddComponent(clr.MoveSpeedCtrl)
            ctrl:Init(unit)
            """);
        var ctrl = (MoveSpeedCtrl)Eval("return ctrl")!;
        FrameDriver.Step(1f / 60f);
        foreach (var s in speeds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            ctrl.speed = float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
            FrameDriver.Step(1f / 60f);
            FrameDriver.Step(1f / 60f);
        }
        Assert.Equal(calls, Eval("return table.concat(heard, ' ')"));
    }

    [Fact]
    public void MoveSwingsAlongForwardAndRotateTurnsAboutUp()
    {
        var so = new SceneObject("Mover");
        var move = so.AddComponent<Move>();
        var spin = new SceneObject("Spinner");
        spin.AddComponent<Rotate>();
        float lo = 0, hi = 0;
        for (int i = 0; i < 240; i++) // 4 s at 3 units per second
        {
            FrameDriver.Step(1f / 60f);
            lo = MathF.Min(lo, so.Transform.position.Z);
            hi = MathF.Max(hi, so.Transform.position.Z);
        }
        Assert.InRange(hi, 3f, 3.1f);
        Assert.InRange(lo, -3.1f, -3f);
        Assert.Equal(0, so.Transform.position.X, 0.001f);
        var f = spin.Transform.forward; // 80 degrees about up from +z
        Assert.Equal(MathF.Sin(80 * MathF.PI / 180), f.X, 0.001f);
        Assert.Equal(MathF.Cos(80 * MathF.PI / 180), f.Z, 0.001f);
    }

    [Theory]
    [InlineData(false, "A B C")]
    [InlineData(true, "B A C")]
    public void TheTwoAndAHalfDModeDrawsHigherObjectsFirst(bool mode, string order)
    {
        var camObject = new SceneObject("Camera");
        camObject.AddComponent<Engine.Rendering.Camera2D>();
        if (mode) camObject.AddComponent<Camera25DMode>();
        var names = new Dictionary<float, string>();
        foreach (var (name, y, red) in new[] { ("A", 0f, 0.1f), ("B", 5f, 0.2f), ("C", -5f, 0.3f) })
        {
            var so = new SceneObject(name);
            so.Transform.position = new Vector3(0, y, 0);
            so.AddComponent<Engine.Rendering.ShapeRenderer>().color = new Color(red, 0, 0);
            names[red] = name;
        }
        FrameDriver.Step(1f / 60f);
        var drawn = FrameDriver.DrawList.Commands.Where(c => names.ContainsKey(c.Color.r)).Select(c => names[c.Color.r]);
        Assert.Equal(order, string.Join(" ", drawn));
    }
}
