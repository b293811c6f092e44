using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Korin.Bench;

/// <summary>
/// One UI frame over 2,000 elements (40 panels of 25 rows, each row a box with a label, under vertical layouts,
/// one button per panel): the event system's raycast and dispatch with the pointer resting on a button, the
/// full canvas layout and the draw-list pass. Against a flat pass that hit-tests the same 2,000 rectangles
/// and emits the same draw commands from arrays (no tree, no layout, no components): the floor of the work.
/// Goal: 0 bytes allocated per steady-state frame.
/// </summary>
public sealed class UiBench : IBenchmark
{
    const int Panels = 40, Rows = 25;

    public string Name => "ui";

    public void Run(bool quick, TextWriter output)
    {
        int frames = quick ? 30 : 400;
        int rounds = quick ? 2 : 6;
        FrameDriver.Reset();
        // What a frame of an empty scene allocates: the part of the figure below that is not the UI's.
        for (int f = 0; f < 10; f++) FrameDriver.Step(1f / 60f);
        long emptyBytes = Measure.Allocated(() => { for (int f = 0; f < frames; f++) FrameDriver.Step(1f / 60f); }) / frames;
        TextMeasure.Current = new ApproximateTextMeasurer();
        Screen.width = 1920;
        Screen.height = 1080;
        var canvasObj = SceneObject.CreateUI("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        int elements = 0, clicks = 0;
        for (int p = 0; p < Panels; p++)
        {
            var panel = SceneObject.CreateUI("Panel " + p, canvasObj.Transform);
            var rt = panel.rectTransform!;
            rt.SetAnchors(0, 0, 0, 0);
            rt.SetPivot(0, 0);
            rt.SetSize(180, 1000);
            rt.SetPosition(10 + (p % 10) * 190, p < 10 ? 40 : 40);
            panel.AddComponent<Mask>();
            var layout = panel.AddComponent<VerticalLayout>();
            layout.controlChildHeight = false;
            layout.spacing = 2;
            for (int r = 0; r < Rows; r++)
            {
                var row = SceneObject.CreateUI($"Row {r}", panel.Transform);
                row.rectTransform!.SetSize(0, 36);
                row.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.25f);
                if (r == 0) row.AddComponent<Button>().onClick.AddListener(() => clicks++);
                var text = SceneObject.CreateUI("Text", row.Transform);
                text.rectTransform!.Stretch(6, 0, 6, 0);
                var label = text.AddComponent<Label>();
                label.text = $"Item {p}.{r}";
                label.fontSize = 18;
                label.verticalAlignment = VerticalAlign.Middle;
                elements += 2;
            }
        }
        // Rest the pointer on the first panel's button; the frames after that are steady.
        var buttonAt = new Vector2(100, 1080 - 40 - 1000 + 18);
        Input.SetPointer(buttonAt, false);
        for (int i = 0; i < 5; i++) FrameDriver.Step(1f / 60f);
        var hovered = EventSystem.FindHandler<IPointerClickHandler>(EventSystem.current!.pointer.pointerEnter)?.Name;

        // The flat floor: the same rectangles and texts in arrays.
        var graphics = canvasObj.GetComponentsInChildren(typeof(Graphic)).Cast<Graphic>().ToArray();
        var rects = graphics.Select(g => g.rectTransform!.GetScreenRect()).ToArray();
        var colors = graphics.Select(g => g.drawColor).ToArray();
        var texts = graphics.Select(g => (g as Label)?.text).ToArray();
        var flat = new DrawList();
        int flatHit = -1;
        void FlatFrame()
        {
            flatHit = -1;
            for (int i = rects.Length - 1; i >= 0; i--)
                if (rects[i].Contains(buttonAt)) { flatHit = i; break; }
            flat.Clear();
            for (int i = 0; i < rects.Length; i++)
            {
                if (texts[i] is string t) flat.Text(t, rects[i].x, rects[i].y, 18, colors[i]);
                else flat.Rect(rects[i], colors[i]);
            }
        }

        double ours = double.MaxValue, floor = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            // Contenders take turns going first.
            if (r % 2 == 0) { ours = Math.Min(ours, Time(() => FrameDriver.Step(1f / 60f), frames)); floor = Math.Min(floor, Time(FlatFrame, frames)); }
            else { floor = Math.Min(floor, Time(FlatFrame, frames)); ours = Math.Min(ours, Time(() => FrameDriver.Step(1f / 60f), frames)); }
        }
        long oursBytes = Measure.Allocated(() => { for (int f = 0; f < frames; f++) FrameDriver.Step(1f / 60f); }) / frames;
        var uiList = new DrawList();
        canvas.DrawInto(uiList); // grown to the frame's size before counting
        long uiBytes = Measure.Allocated(() =>
        {
            for (int f = 0; f < frames; f++)
            {
                EventSystem.current!.Process();
                uiList.Clear();
                canvas.DrawInto(uiList);
            }
        }) / frames;
        long floorBytes = Measure.Allocated(() => { for (int f = 0; f < frames; f++) FlatFrame(); }) / frames;
        int commands = FrameDriver.DrawList.Count;
        if (hovered != "Row 0" || flatHit < 0 || commands < elements)
            throw new InvalidOperationException($"the frames did not do the work: hovered {hovered}, flat hit {flatHit}, {commands} commands for {elements} elements");

        output.WriteLine($"{elements} UI elements ({Panels} laid-out panels), pointer on a button; {frames} frames x {rounds} rounds (best)");
        output.WriteLine($"  UI frame (raycast + layout + draw list) : {ours / 1000,9:F1} us/frame  {oursBytes,7} B/frame   ({commands} commands)");
        output.WriteLine($"  flat arrays (hit test + commands)     : {floor / 1000,9:F1} us/frame  {floorBytes,7} B/frame");
        output.WriteLine($"  ratio                                 : {ours / floor,9:F2}x");
        output.WriteLine($"  UI alone (event system + canvas pass)  : {uiBytes,7} B/frame; an empty scene's frame: {emptyBytes} B");
        output.WriteLine($"  goal: 0 B per steady-state UI frame -> {(uiBytes == 0 ? "met" : "NOT met")}");
        FrameDriver.Reset();
    }

    static double Time(Action frame, int frames)
    {
        frame();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) frame();
        return sw.Elapsed.TotalNanoseconds / frames;
    }
}
