using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Shell.Tests.UI;

/// <summary>Drag, drag-end and press triggers, the arc slider and the screen-fitting pieces, driven by pointer frames.</summary>
public class TriggerTests : IDisposable
{
    readonly HeadlessHost _host;
    const float Dt = 1f / 60f;

    public TriggerTests()
    {
        _host = new HeadlessHost();
        Screen.width = 960;
        Screen.height = 540;
    }

    public void Dispose() => _host.Dispose();

    static Canvas NewCanvas(bool raycaster = true)
    {
        var so = SceneObject.CreateUI("Canvas");
        var c = so.AddComponent<Canvas>();
        if (raycaster) so.AddComponent<GraphicRaycaster>();
        return c;
    }

    static SceneObject Box(string name, Transform parent, float x, float y, float w, float h) =>
        UiParts.Box(name, parent, Color.White, 0, 0, 0, 0, x, y, w, h, 0, 0).SceneObject;

    /// <summary>Screen point of a canvas point (scale 1, y up).</summary>
    static Vector2 Pt(float x, float y) => new(x, 540 - y);

    static void Frame(Vector2 at, bool left = false, bool right = false)
    {
        Input.SetPointer(at, left, right);
        FrameDriver.Step(Dt);
    }

    /// <summary>Press at <paramref name="from"/>, move in ten steps to <paramref name="to"/>, release; <paramref name="step"/> runs after each move.</summary>
    static void Drag(Vector2 from, Vector2 to, bool right = false, Action<int>? step = null)
    {
        Frame(from);
        Frame(from, !right, right);
        for (int i = 1; i <= 10; i++)
        {
            Frame(Vector2.Lerp(from, to, i / 10f), !right, right);
            step?.Invoke(i);
        }
        Frame(to);
    }

    public static TheoryData<bool, bool, bool, int, string, float, float> Drags => new()
    {
        // right button, dragMove, limit (x 0..300), StopDrag after step, events seen, final x, y of the element (from 100, 100)
        { false, true, false, 0, "begin drag*10 end drop:Piece,Slot", 370, 100 },
        { true, true, false, 0, "", 100, 100 },
        { false, false, false, 0, "begin drag*10 end drop:Slot", 100, 100 },
        { false, true, true, 0, "begin drag*10 end drop:Slot", 300, 100 },
        { false, true, false, 4, "begin drag*4", 190, 100 },
    };

    [Theory, MemberData(nameof(Drags))]
    public void DragTriggerMovesReportsAndDrops(bool right, bool dragMove, bool limit, int stopAfter, string expected, float endX, float endY)
    {
        var canvas = NewCanvas();
        var area = Box("Area", canvas.Transform, 0, 0, 300, 540);
        area.GetComponent<Image>()!.raycastTarget = false;
        Box("Slot", canvas.Transform, 380, 80, 100, 100);
        var piece = Box("Piece", canvas.Transform, 100, 100, 50, 50);
        var trigger = piece.AddComponent<DragEventTrigger>();
        trigger.dragMove = dragMove;
        if (limit) trigger.limitTransform = area.rectTransform;
        var seen = new List<string>();
        trigger.onBeginDrag.AddListener(_ => seen.Add("begin"));
        trigger.onDrag.AddListener(_ => seen.Add("drag"));
        trigger.onEndDrag.AddListener(_ => seen.Add("end"));
        trigger.onDrop.AddListener(list => seen.Add("drop:" + string.Join(",", list.Select(o => o.Name).Where(n => n != "Canvas"))));
        Frame(Pt(900, 500));

        Drag(Pt(110, 110), Pt(410, 110), right, i => { if (i == stopAfter) trigger.StopDrag(); });

        // The drag begins at the first step (past the 5-pixel threshold), which is also its first drag step.
        var compact = string.Join(" ", seen.GroupBy(s => s).Select(g => g.Count() > 1 ? $"{g.Key}*{g.Count()}" : g.Key));
        Assert.Equal(expected, compact);
        var r = piece.rectTransform!.GetCanvasRect();
        // The element follows from where the drag began (one 30-pixel step after the press); limited, its pivot
        // (the bottom-left corner here) stays on the limit's edge.
        Assert.Equal((endX, endY), (r.x, r.y));
    }

    [Fact]
    public void DragTriggerWithoutACanvasAboveLogsTheError()
    {
        var parent = new SceneObject("Loose");
        var o = SceneObject.CreateUI("Piece", parent.Transform);
        o.AddComponent<DragEventTrigger>();
        FrameDriver.Step(Dt);
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Text == $"DragEventTrigger:{o.Transform} can't found Canvas in it's Parent: {parent.Transform}");
    }

    [Fact]
    public void DragEndTriggerReportsTheEndOfADragOnItsElement()
    {
        var canvas = NewCanvas();
        var view = Box("View", canvas.Transform, 0, 0, 300, 300);
        view.AddComponent<ScrollRect>();
        var end = view.AddComponent<DragEndEventTrigger>();
        var ends = new List<Vector2>();
        end.onEndDrag.AddListener(e => ends.Add(e.position));
        Drag(Pt(100, 100), Pt(100, 200));
        Assert.Equal(new[] { Pt(100, 200) }, ends);
    }

    public static TheoryData<float, int, string, int> Presses => new()
    {
        // interval, frames held after the press frame, how it ends (up, exit, disable), onPress count
        { 0.1f, 21, "up", 4 },     // 0.35 s: on the press and about every 0.1 s after
        { 0f, 21, "up", 1 },       // no repeat
        { 0.1f, 3, "disable", 1 },
        { 0.1f, 3, "exit", 1 },
    };

    [Theory, MemberData(nameof(Presses))]
    public void PressTriggerRepeatsWhileHeldAndEndsOnce(float interval, int held, string ending, int presses)
    {
        var canvas = NewCanvas();
        var button = Box("Plus", canvas.Transform, 100, 100, 50, 50);
        var trigger = button.AddComponent<PressEventTrigger>();
        trigger.interval = interval;
        var log = new List<string>();
        trigger.onPressStart.AddListener(() => log.Add("start"));
        trigger.onPress.AddListener(() => log.Add("press"));
        trigger.onPressEnd.AddListener(() => log.Add("end"));
        var at = Pt(120, 120);
        Frame(at);
        Frame(at, left: true);
        for (int i = 0; i < held; i++) Frame(at, left: true);
        switch (ending)
        {
            case "up": Frame(at); break;
            case "exit": Frame(Pt(600, 400), left: true); break;
            case "disable": trigger.enabled = false; break;
        }
        Frame(Pt(600, 400));
        Assert.Equal("start", log[0]);
        Assert.Equal(presses, log.Count(s => s == "press"));
        Assert.Equal(1, log.Count(s => s == "end"));
        Assert.Equal("end", log[^1]);
    }

    static (ArcSlider arc, RectTransform handle, Image progress) NewArc(Canvas canvas)
    {
        var dial = SceneObject.CreateUI("Dial", canvas.Transform);
        dial.rectTransform!.SetSize(200, 200);
        dial.rectTransform.SetPosition(0, 0); // centred on the canvas: (480, 270)
        dial.AddComponent<HitArea>();
        var progress = SceneObject.CreateUI("Progress", dial.Transform).AddComponent<Image>();
        progress.fillMethod = FillMethod.Radial360;
        var handle = SceneObject.CreateUI("Handle", dial.Transform);
        handle.rectTransform!.SetSize(20, 20);
        handle.rectTransform.SetPosition(-80, 0);
        var arc = dial.AddComponent<ArcSlider>();
        arc.handleButton = handle.AddComponent<Image>();
        arc.progressBar = progress;
        FrameDriver.Step(Dt);
        return (arc, handle.rectTransform, progress);
    }

    [Fact]
    public void ArcSliderValuePlacesTheHandleOnTheArcAndFillsTheProgress()
    {
        var (arc, handle, progress) = NewArc(NewCanvas());
        Assert.Equal(80, arc.circleRadius, 3);
        Assert.Equal(70, arc.ignoreInTouchRadiusHandleOffset, 3);
        arc.SetValue(0); // already 0: nothing moves
        Assert.Equal(new Vector2(-80, 0), handle.anchoredPosition);
        arc.SetValue(1);
        AssertNear(new Vector2(80 * MathF.Cos(MathF.PI / 6), 40), handle.anchoredPosition); // 150° from the negative x-axis: upper right
        Assert.Equal(150f / 360, progress.fillAmount, 4);
        arc.value = 0;
        AssertNear(new Vector2(-80 * MathF.Cos(MathF.PI / 6), 40), handle.anchoredPosition);
        Assert.Equal(30f / 360, progress.fillAmount, 4);
        arc.ReSet();
        Assert.Equal(new Vector2(-80, 0), handle.anchoredPosition);
        Assert.Equal(0, arc.value);
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    public static TheoryData<float, float, bool, float[]> Arcs => new()
    {
        // pointer angle (degrees from the negative x-axis, up), distance from the centre, raycaster on the canvas, tempAngle per frame
        { 90, 90, true, new[] { 60f, 75f, 82.5f } },
        { 10, 90, true, new[] { 30f, 30f, 30f } },     // below the first angle: counts as 30
        { 200, 90, true, new[] { 90f, 120f, 135f } },  // past the second angle: counts as 150
        { 90, 50, true, new[] { 30f, 30f, 30f } },     // inside the inner radius: ignored
        { 90, 90, false, new[] { 30f, 30f, 30f } },    // no raycaster above: no tracking
    };

    [Theory, MemberData(nameof(Arcs))]
    public void ArcSliderFollowsThePointerHalfwayEachFrame(float degrees, float distance, bool raycaster, float[] angles)
    {
        var (arc, _, _) = NewArc(NewCanvas(raycaster));
        float rad = degrees * MathF.PI / 180;
        // The slider mirrors x: an angle measured from the negative x-axis is a local point (-cos, sin).
        var at = new Vector2(480 - distance * MathF.Cos(rad), 270 - distance * MathF.Sin(rad));
        Frame(at);            // enter: tracking starts
        Frame(at, left: true); // pressed: the routine runs after the press in each frame
        var seen = new List<float> { arc.tempAngle };
        for (int i = 0; i < 2; i++)
        {
            Frame(at, left: true);
            seen.Add(arc.tempAngle);
        }
        for (int i = 0; i < 3; i++) Assert.Equal(angles[i], seen[i], 3);
        if (angles[0] > 30) Assert.Equal((arc.tempAngle - 30) / 120, arc.value, 4);
    }

    public static TheoryData<int, int, bool> Screens => new()
    {
        { 1080, 2400, true },  // 2.22
        { 1080, 2160, false }, // 2.0
        { 1000, 2073, false }, // exactly the limit
    };

    [Theory, MemberData(nameof(Screens))]
    public void SafeAreaToFullStretchesOnlyOnVeryTallScreens(int w, int h, bool stretched)
    {
        Screen.width = w;
        Screen.height = h;
        var canvas = NewCanvas();
        var panel = SceneObject.CreateUI("Panel", canvas.Transform);
        panel.rectTransform!.Stretch(10, 20, 30, 40);
        panel.AddComponent<RectTransformSafeAreaToFull>();
        var rt = panel.rectTransform;
        Assert.Equal(stretched ? new Vector2(10, -88) : new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(stretched ? new Vector2(-30, 88) : new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void NonDrawingGraphicBlocksAButtonAndDrawsNothing()
    {
        var canvas = NewCanvas();
        var button = Box("Buy", canvas.Transform, 100, 100, 100, 50).AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = Pt(150, 120);
        Frame(at); Frame(at, left: true); Frame(at);
        Assert.Equal(1, clicks);

        var shield = SceneObject.CreateUI("Shield", canvas.Transform);
        shield.rectTransform!.Stretch();
        shield.AddComponent<NonDrawingGraphic>();
        Frame(at); Frame(at, left: true); Frame(at);
        Assert.Equal(1, clicks);
        var list = new DrawList();
        canvas.DrawInto(list);
        Assert.Single(list.Commands); // the button's image only
    }
}
