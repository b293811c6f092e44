/*
 * Checks controls and layouts from the outside. Most tests build a canvas, feed pointer states
 * frame by frame and compare values, listener calls and canvas rectangles; the radial and slice
 * tests instead read the commands that a canvas writes into a DrawList. Input and layout take
 * effect when a frame runs, so a frame must pass before a result is read. Boxes are placed in
 * canvas units with y up from the bottom, while draw commands are in screen pixels with y down, on
 * a screen 540 high.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using static Korin.Testing.UITestKit;

namespace Engine.Tests.UI;

/// <summary>Toggles, sliders, the range slider, the dropdown and the layout groups, driven by pointer frames.</summary>
public class ControlTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public ControlTests()
    {
        // TextMeasure.Current is static, so it is set before each test instead of being left to
        // whatever ran earlier.
        TextMeasure.Current = new ApproximateTextMeasurer();
    }

    /// <summary>
    /// Hovers at the start for a frame, presses there, holds the button through the path points at
    /// one frame each, and releases at the last point, or at the start if the path is empty. Each
    /// point is thus a separate drag step.
    /// </summary>
    static void Press(Vector2 at, params Vector2[] path)
    {
        Frame(at);
        Frame(at, held: true);
        foreach (var p in path) Frame(p, held: true);
        Frame(path.Length > 0 ? path[^1] : at);
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        var canvas = NewCanvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var box = Box($"T{i}", canvas.Transform, i * 100, 0, 40, 40);
            var check = Box("Check", box.Transform, 10, 10, 20, 20);
            var t = box.SceneObject.AddComponent<Toggle>();
            t.graphic = check;
            // A for loop has one variable that its lambdas share; without this copy every listener
            // would report 3.
            int n = i;
            t.onValueChanged.AddListener(on => seen.Add($"{n}:{on}"));
            toggles[i] = t;
        }
        Click(Pt(20, 20));
        Click(Pt(20, 20));
        Assert.Equal(new[] { "0:True", "0:False" }, seen); // alone it switches on and off
        Assert.False(toggles[0].graphic!.enabled);

        seen.Clear();
        // All three toggles are off here and joining the group raises nothing, so the first event
        // expected below comes from the click on toggle 0.
        foreach (var t in toggles) t.group = group;
        Click(Pt(20, 20));
        Click(Pt(120, 20));
        Click(Pt(120, 20)); // the one that is on stays on
        // Toggle 0 goes off before toggle 1 reports that it is on, and the third click raises no
        // event.
        Assert.Equal(new[] { "0:True", "0:False", "1:True" }, seen);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.graphic!.enabled));

        // With this set, the same click that was refused before turns the last toggle off and
        // leaves the group with none on.
        group.allowSwitchOff = true;
        Click(Pt(120, 20));
        Assert.False(group.AnyTogglesOn());
        toggles[2].interactable = false;
        Click(Pt(220, 20));
        Assert.False(toggles[2].isOn);
    }

    /// <summary>
    /// Builds a track 200 by 20 at (100, 100) with stretched areas for the fill and the handle. A
    /// size counts on top of the span between the anchors, so zeros add nothing: at value 0.5 the
    /// fill comes out as 100 by 20 and the handle as 20 by 20.
    /// </summary>
    static Slider NewSlider(Transform parent, out RectTransform handle, out RectTransform fill)
    {
        var track = Box("Slider", parent, 100, 100, 200, 20);
        var s = track.SceneObject.AddComponent<Slider>();
        var area = SceneObject.CreateUI("Fill Area", track.Transform).rectTransform!;
        area.Stretch();
        fill = SceneObject.CreateUI("Fill", area).rectTransform!;
        fill.SetSize(0, 0);
        fill.SceneObject.AddComponent<Image>();
        var handleArea = SceneObject.CreateUI("Handle Area", track.Transform).rectTransform!;
        handleArea.Stretch();
        handle = SceneObject.CreateUI("Handle", handleArea).rectTransform!;
        handle.SetSize(20, 0);
        handle.SceneObject.AddComponent<Image>();
        s.fillRect = fill;
        s.handleRect = handle;
        return s;
    }

    /// <summary>
    /// The track runs from x 100 to 300, so a press at 150 is (150 - 100) / 200 = 0.25 of the way
    /// and 250 is 0.75. The value is min + fraction * (max - min), as in -5 + 0.25 * 10 = -2.5;
    /// RightToLeft uses 1 - fraction.
    /// </summary>
    public static TheoryData<SliderDirection, float, float, bool, float[]> SliderCases => new()
    {
        // direction, min, max, whole numbers, values after: press at 25% of the track, drag to 75%, drag past the end
        { SliderDirection.LeftToRight, 0, 1, false, new[] { 0.25f, 0.75f, 1f } },
        { SliderDirection.RightToLeft, 0, 1, false, new[] { 0.75f, 0.25f, 0f } },
        { SliderDirection.LeftToRight, 0, 10, true, new[] { 2f, 8f, 10f } }, // 2.5 and 7.5 round to even
        { SliderDirection.LeftToRight, -5, 5, false, new[] { -2.5f, 2.5f, 5f } },
    };

    [Theory, MemberData(nameof(SliderCases))]
    public void SliderTakesTheValueUnderThePointer(SliderDirection dir, float min, float max, bool whole, float[] expected)
    {
        var canvas = NewCanvas();
        var s = NewSlider(canvas.Transform, out _, out _);
        s.direction = dir;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        // Puts the handle at the left end for both directions, covering x 90 to 110. The press at
        // 150 then lands on the bare track, where the value jumps to the pointer, and not on the
        // handle, which would keep its grip.
        s.SetValueWithoutNotify(dir == SliderDirection.RightToLeft ? max : min);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        var got = new List<float>();
        Frame(Pt(150, 110));
        Frame(Pt(150, 110), held: true);
        got.Add(s.value);
        for (int x = 160; x <= 250; x += 10) Frame(Pt(x, 110), held: true);
        got.Add(s.value);
        // This is 100 units beyond the end of the track, so the value has to stop at its limit.
        Frame(Pt(400, 110), held: true);
        Frame(Pt(400, 110));
        got.Add(s.value);
        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], got[i], 3);
        Assert.Equal(s.value, seen[^1]);
    }

    [Fact]
    public void SliderHandleAndFillFollowTheValueAndAGrabbedHandleKeepsItsGrip()
    {
        var canvas = NewCanvas();
        var s = NewSlider(canvas.Transform, out var handle, out var fill);
        // The handle's centre goes to 100 + 0.5 * 200 = 200, so its 20 units start at 190, and the
        // fill covers the 100 units left of the centre.
        s.value = 0.5f;
        Assert.Equal(new RectF(190, 100, 20, 20), handle.GetCanvasRect());
        Assert.Equal(new RectF(100, 100, 100, 20), fill.GetCanvasRect());
        // Pressing the handle 5 units right of its centre does not jump; dragging 50 units moves by a quarter.
        Press(Pt(205, 110), Pt(230, 110), Pt(255, 110));
        // The grip of 5 units is taken off the pointer: 255 - 5 = 250, which is 0.75 of the track.
        // Without it the result would be 0.775.
        Assert.Equal(0.75f, s.value, 3);
    }

    [Fact]
    public void RangeSliderTakesTheNearerHandleAndHandlesCrossWithoutLosingOrder()
    {
        var canvas = NewCanvas();
        var track = Box("Range", canvas.Transform, 100, 100, 200, 20);
        var rs = track.SceneObject.AddComponent<RangeSlider>();
        var area = SceneObject.CreateUI("Area", track.Transform).rectTransform!;
        area.Stretch();
        // The Image gives the handle something to draw and hit; the zero height lets it take the
        // full height of the stretched area, 20.
        RectTransform Handle(string name)
        {
            var h = SceneObject.CreateUI(name, area).rectTransform!;
            h.SetSize(10, 0);
            h.SceneObject.AddComponent<Image>();
            return h;
        }
        rs.lowHandleRect = Handle("Low");
        rs.highHandleRect = Handle("High");
        rs.maxValue = 100;
        // On a track from 100 to 300 these values put the handles at x 140 and 220. A press at 170
        // is 30 from the low one and 50 from the high one, so the low one moves.
        rs.SetValues(20, 60);
        var seen = new List<(float, float)>();
        rs.onValueChanged.AddListener((lo, hi) => seen.Add((lo, hi)));

        Press(Pt(170, 110)); // 35: nearer the low handle
        Assert.Equal((35f, 60f), (rs.lowValue, rs.highValue));
        Press(Pt(260, 110)); // 80: nearer the high one
        Assert.Equal((35f, 80f), (rs.lowValue, rs.highValue));
        // Drag the low handle from 35 past the high one at 80, to 90: the drag hands over.
        Press(Pt(170, 110), Pt(230, 110), Pt(270, 110), Pt(280, 110));
        // Once the pointer passes 80, the value it crossed becomes the low one and the drag
        // carries on with the high handle up to (280 - 100) / 200 = 90%.
        Assert.Equal((80f, 90f), (rs.lowValue, rs.highValue));
        Assert.True(rs.draggingHigh);
        // The order must hold in every event raised during the drag, the crossing included, and
        // not just at the end.
        Assert.All(seen, v => Assert.True(v.Item1 <= v.Item2));
        // The low handle now stands at 80: its centre is at 100 + 0.8 * 200 = 260, less half its
        // width of 10.
        Assert.Equal(new RectF(255, 100, 10, 20), rs.lowHandleRect!.GetCanvasRect());
    }

    [Fact]
    public void DropdownOpensAboveOtherUiChoosesAndClosesOnAnOutsidePress()
    {
        var canvas = NewCanvas();
        var box = Box("Dropdown", canvas.Transform, 100, 300, 200, 30);
        var caption = Element("Label", box.Transform, 0, 0, 200, 30).AddComponent<Label>();
        var dd = box.SceneObject.AddComponent<Dropdown>();
        dd.captionText = caption;
        dd.AddOptions("Low", "Medium", "High");
        // Added after the dropdown, so by sibling order this button would lie on top; the open
        // list has to be raised above it. It fills y 200 to 300, right where the list hangs.
        var other = Box("Under", canvas.Transform, 100, 200, 200, 100).SceneObject.AddComponent<Button>();
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);
        var picks = new List<int>();
        dd.onValueChanged.AddListener(picks.Add);
        Assert.Equal("Low", caption.text);

        Click(Pt(150, 315));
        Assert.True(dd.isExpanded);
        // Items hang below the dropdown, 30 units each, over the button underneath.
        var hit = EventSystem.current!.RaycastAll(Pt(150, 240))[0].sceneObject;
        // The topmost hit may be something inside the item, so FindHandler is asked for the object
        // that would take the click.
        Assert.StartsWith("Item 1", EventSystem.FindHandler<IPointerClickHandler>(hit)!.Name);
        Click(Pt(150, 240));
        Assert.False(dd.isExpanded);
        Assert.Equal(new[] { 1 }, picks);
        Assert.Equal("Medium", caption.text);
        Assert.Equal(0, otherClicks);

        Click(Pt(150, 315));
        Assert.True(dd.isExpanded);
        Click(Pt(700, 500)); // outside: closes, no change
        Assert.False(dd.isExpanded);
        Assert.Equal(new[] { 1 }, picks);
        // Lets a frame pass with the pointer elsewhere. The click that follows is at y 220, which
        // the open list covered: three items of 30 reach from 300 down to 210.
        Frames(1);
        Click(Pt(150, 220)); // the list is gone: the button underneath gets the click
        Assert.Equal(1, otherClicks);
    }

    /// <summary>
    /// Runs frames with the button up and the pointer parked far from the elements under test, so
    /// that layout and closing can happen without a hover or click.
    /// </summary>
    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame(Pt(900, 10));
    }

    [Fact]
    public void HorizontalAndGridLayoutsPlaceTheirChildren()
    {
        var canvas = NewCanvas();
        var row = Element("Row", canvas.Transform, 0, 0, 320, 50);
        var h = row.AddComponent<HorizontalLayout>();
        h.SetPadding(10, 10, 5, 5);
        h.spacing = 10;
        for (int i = 0; i < 3; i++) Box($"C{i}", row.Transform, 0, 0, 40 + 20 * i, 10);
        var grid = Element("Grid", canvas.Transform, 0, 100, 220, 10);
        // Anchors and pivot at the top left hold the grid's top edge at 540 - 40 = 500, so fitting
        // the content makes it grow downwards.
        grid.rectTransform!.SetAnchors(0, 1, 0, 1);
        grid.rectTransform.SetPivot(0, 1);
        grid.rectTransform.SetPosition(0, -40);
        var g = grid.AddComponent<GridLayout>();
        g.SetCellSize(50, 40);
        g.SetSpacing(10, 5);
        g.fitContent = true;
        for (int i = 0; i < 5; i++) Box($"G{i}", grid.Transform, 0, 0, 1, 1);
        Frames(1);

        // Widths 40, 60 and 80 start after the left padding of 10 and are 10 apart: 10, then 10 +
        // 40 + 10 = 60, then 60 + 60 + 10 = 130. The height is the row's 50 less 5 at top and
        // bottom, in place of the children's own 10.
        Assert.Equal(new[] { new RectF(10, 5, 40, 40), new RectF(60, 5, 60, 40), new RectF(130, 5, 80, 40) },
            Enumerable.Range(0, 3).Select(i => row.Transform.GetChild(i).SceneObject.rectTransform!.GetCanvasRect()));
        h.childForceExpandWidth = true;
        Frames(1);
        var last = row.Transform.GetChild(2).SceneObject.rectTransform!.GetCanvasRect();
        Assert.Equal((280f / 3, 310f), (last.width, last.xMax)); // (300 inside the padding - 2 gaps) / 3 each

        Assert.Equal((3, 2), (g.columns, g.rows)); // 3 x 50 + 2 x 10 fit in 220, a fourth does not
        // Two rows of 40 and one gap of 5 replace the height of 10 given at the start.
        Assert.Equal(85, grid.rectTransform.sizeDelta.Y);
        // Child 4 is the second cell of the second row, so x is 50 + 10 = 60 and its bottom edge
        // is the bottom of the grid.
        Assert.Equal(new RectF(60, 500 - 85, 50, 40), grid.Transform.GetChild(4).SceneObject.rectTransform!.GetCanvasRect());
        g.constraint = GridConstraint.FixedColumnCount;
        g.constraintCount = 1;
        Frames(1);
        Assert.Equal(5 * 40 + 4 * 5, grid.rectTransform.sizeDelta.Y);
    }

    /// <summary>
    /// The fan starts at the centre, then at the middle of the origin's side, and picks up each
    /// corner it sweeps past. A fill of 0.25 is 90 degrees and passes one corner; 0.125 is 45
    /// degrees and ends exactly on one.
    /// </summary>
    public static TheoryData<int, bool, float, string> RadialCases => new()
    {
        // origin, clockwise, fill, the fan's points (a 100x100 image at 0,0 on screen, centre 50,50)
        { 0, true, 0.25f, "50,50 50,100 0,100 0,50" },             // bottom, clockwise on screen: to the left
        { 2, true, 0.5f, "50,50 50,0 100,0 100,100 50,100" },       // top, half, through two corners
        { 1, false, 0.125f, "50,50 100,50 100,0" },                 // right, counter-clockwise: up to the corner
        { 0, true, 1f, "" },                                        // full: a plain rectangle
    };

    [Theory, MemberData(nameof(RadialCases))]
    public void RadialFillIsAFanFromTheCentre(int origin, bool clockwise, float fill, string expected)
    {
        var canvas = NewCanvas();
        // With y up, 440 + 100 reaches the top of the 540 high canvas, which puts the image at the
        // screen's origin.
        var img = Box("Pie", canvas.Transform, 0, 440, 100, 100);
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = fill;
        var list = new DrawList();
        canvas.DrawInto(list);
        var c = Assert.Single(list.Commands);
        if (expected == "")
        {
            Assert.Equal(DrawKind.Rect, c.Kind);
            return;
        }
        Assert.Equal(DrawKind.Polygon, c.Kind);
        // Adding 0f turns a rounded -0 into 0, which would otherwise print as "-0" and fail the
        // text comparison.
        var pts = list.PointsOf(c).ToArray().Select(p => $"{MathF.Round(p.X) + 0f},{MathF.Round(p.Y) + 0f}");
        Assert.Equal(expected, string.Join(" ", pts));
    }

    /// <summary>
    /// An element 100 high at the bottom of the screen covers y 440 to 540. In the last case two
    /// corners of 8 need 16 units but have 10, so both axes shrink by 10 / 16 and each corner
    /// becomes 5, which is why the rows also start at 445.
    /// </summary>
    public static TheoryData<float, float, float, float, string, string> SliceCases => new()
    {
        // element w, h; border (sprite px), border scale; the column edges (x) and row edges (y) drawn on screen
        { 200, 100, 8, 1f, "0 8 192 200", "440 448 532 540" },      // corners at their size, edges stretched
        { 200, 100, 8, 0.5f, "0 4 196 200", "440 444 536 540" },    // art at twice its size: half-size corners
        { 10, 100, 8, 1f, "0 5 10", "440 445 535 540" },          // narrower than two corners: they shrink together, no middle
    };

    [Theory, MemberData(nameof(SliceCases))]
    public void NineSlicedSpriteKeepsItsCornersAndStretchesTheRest(float w, float h, float border, float borderScale, string xs, string ys)
    {
        var canvas = NewCanvas();
        var tex = new Engine.Content.Texture("skin", 32, 32, new byte[32 * 32 * 4]);
        var img = Box("Skin", canvas.Transform, 0, 0, w, h);
        img.sprite = new Engine.Content.Sprite("skin", tex, new RectF(0, 0, 32, 32));
        img.sliceBorder = border;
        img.sliceScale = borderScale;
        var list = new DrawList();
        canvas.DrawInto(list);
        var parts = list.Commands.ToArray();
        Assert.All(parts, c => Assert.Equal(DrawKind.Sprite, c.Kind));
        // Neighbouring parts share an edge, so the distinct rounded values in ascending order are
        // the grid lines of the slices.
        string Edges(IEnumerable<float> v) => string.Join(" ", v.Select(f => MathF.Round(f) + 0f).Distinct().OrderBy(f => f));
        Assert.Equal(xs, Edges(parts.SelectMany(c => new[] { c.Dest.x, c.Dest.xMax })));
        Assert.Equal(ys, Edges(parts.SelectMany(c => new[] { c.Dest.y, c.Dest.yMax })));
        // The source: corners take border x border sprite pixels, the middle the sprite's inside; nothing outside it.
        Assert.Contains(parts, c => c.Source.width == border && c.Source.height == border && c.Source.x == 0 && c.Source.y == 0);
        Assert.All(parts, c => Assert.True(c.Source.x >= 0 && c.Source.xMax <= 32 && c.Source.y >= 0 && c.Source.yMax <= 32));
        // An overlap would raise this sum and a gap would lower it.
        Assert.Equal(w * h, parts.Sum(c => c.Dest.width * c.Dest.height), 1); // the parts tile the element exactly
    }

    [Theory]
    // button (0 left, 1 right, 2 middle): what a trigger hears, whether a button and a toggle react
    [InlineData(0, "down0 up0 click0", 1, true)]
    [InlineData(1, "down1 up1 click1", 0, false)]
    [InlineData(2, "down2 up2 click2", 0, false)]
    public void EveryButtonRaisesPointerEventsButControlsTakeTheLeftOne(int button, string heard, int clicks, bool toggled)
    {
        var canvas = NewCanvas();
        var trig = Box("Trigger", canvas.Transform, 0, 0, 50, 50).SceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trig.onPointerDown.AddListener(e => log.Add($"down{e.button}"));
        trig.onPointerUp.AddListener(e => log.Add($"up{e.button}"));
        trig.onPointerClick.AddListener(e => log.Add($"click{e.button}"));
        var b = Box("Button", canvas.Transform, 100, 0, 50, 50).SceneObject.AddComponent<Button>();
        int n = 0;
        b.onClick.AddListener(() => n++);
        var t = Box("Toggle", canvas.Transform, 200, 0, 50, 50).SceneObject.AddComponent<Toggle>();
        // SetPointer only stores the state and the step after it acts on it, so hover, press and
        // release each need their own frame. The flags are left, right and middle, in the order of
        // the button numbers.
        void ClickWith(Vector2 at)
        {
            Input.SetPointer(at, false); FrameDriver.Step(Dt);
            Input.SetPointer(at, button == 0, button == 1, button == 2); FrameDriver.Step(Dt);
            Input.SetPointer(at, false); FrameDriver.Step(Dt);
        }
        ClickWith(Pt(25, 25));
        ClickWith(Pt(125, 25));
        ClickWith(Pt(225, 25));
        Assert.Equal(heard, string.Join(" ", log));
        // The same three clicks went to all three objects, so a count of 0 here means the button
        // ignored an event that the trigger did hear.
        Assert.Equal(clicks, n);
        Assert.Equal(toggled, t.isOn);
    }
}
