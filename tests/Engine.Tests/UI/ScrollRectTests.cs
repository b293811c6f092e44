using System.Numerics;
using Engine.UI;
using static Korin.Testing.UITestKit;

namespace Engine.Tests.UI;

/// <summary>The scroll rect and scrollbar driven by pointer frames: drags, glide, elastic edges, wheel, bars.</summary>
public class ScrollRectTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 200x200 masked view at (100,100) with 1000-high content resting against its top.</summary>
    static (ScrollRect scroll, RectTransform content) View(MovementType type = MovementType.Elastic, bool inertia = true)
    {
        var canvas = NewCanvas();
        var view = Box("View", canvas.Transform, 100, 100, 200, 200);
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var c = SceneObject.CreateUI("Content", view.Transform);
        c.AddComponent<Image>();
        var content = c.rectTransform!;
        content.SetAnchors(0, 1, 1, 1);
        content.SetPivot(0.5f, 1);
        content.SetSize(0, 1000);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = type;
        scroll.inertia = inertia;
        return (scroll, content);
    }

    /// <summary>Presses at the view's centre, moves <paramref name="steps"/> frames of <paramref name="dy"/> screen pixels each, releases.</summary>
    static void Drag(float dy, int steps, Action? whileHeld = null)
    {
        var at = Pt(200, 200);
        Frame(at);
        Frame(at, held: true);
        for (int i = 1; i <= steps; i++) Frame(at + new Vector2(0, dy * i), held: true);
        whileHeld?.Invoke();
        Frame(at + new Vector2(0, dy * steps));
    }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame(Pt(900, 500));
    }

    public static TheoryData<MovementType, bool, float, float, float, float> Drags => new()
    {
        // type, inertia, screen dy per frame (10 frames), least / most y while held, y at rest
        { MovementType.Elastic, true, -10, 100, 100, float.NaN },   // up: glides on after release
        { MovementType.Elastic, false, -10, 100, 100, 100 },        // no inertia: stops where released
        { MovementType.Elastic, true, 10, -99, -1, 0 },             // down past the top edge: rubber band, springs back
        { MovementType.Clamped, true, 10, 0, 0, 0 },                // clamped at the top edge
        { MovementType.Unrestricted, false, 10, -100, -100, -100 }, // free
        { MovementType.Clamped, false, -100, 800, 800, 800 },       // to the bottom edge and no further
    };

    [Theory, MemberData(nameof(Drags))]
    public void DragMovesTheContentWithinItsLimits(MovementType type, bool inertia, float dy, float heldMin, float heldMax, float rest)
    {
        var (scroll, content) = View(type, inertia);
        Frames(2);
        float held = 0;
        Drag(dy, 10, () => held = content.anchoredPosition.Y);
        Assert.InRange(held, heldMin - 0.01f, heldMax + 0.01f);
        float released = content.anchoredPosition.Y;
        Frames(1);
        float next = content.anchoredPosition.Y;
        Frames(240);
        float end = content.anchoredPosition.Y;
        Assert.Equal(Vector2.Zero, scroll.velocity); // it came to rest
        if (float.IsNaN(rest))
        {
            Assert.True(next > released, $"glide: {released} -> {next}");
            Assert.True(end > next && end <= 800, $"glide ends at {end}");
        }
        else Assert.Equal(rest, end, 0.5f);
    }

    [Fact]
    public void ValueEventWheelAndNormalizedPositionAgree()
    {
        var (scroll, content) = View();
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        Frames(2);
        Assert.Empty(seen); // nothing moved yet
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);

        Input.SetPointer(Pt(200, 200), false, scroll: -2); // two notches down
        FrameDriver.Step(Dt);
        Assert.Equal(80, content.anchoredPosition.Y, 3);
        Assert.Equal(1 - 80f / 800, seen[^1].Y, 3);

        scroll.verticalNormalizedPosition = 0.25f;
        Frames(1);
        Assert.Equal(600, content.anchoredPosition.Y, 2);
        Assert.Equal(0.25f, seen[^1].Y, 3);

        Input.SetPointer(Pt(200, 200), false, scroll: 100); // far up: clamped at the top
        FrameDriver.Step(Dt);
        Assert.Equal(0, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void ScrollbarFollowsTheContentAndDrivesIt()
    {
        var (scroll, content) = View();
        var canvas = scroll.SceneObject.Transform.parent!;
        var track = Box("Bar", canvas, 300, 100, 20, 200);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.direction = ScrollbarDirection.BottomToTop;
        var area = SceneObject.CreateUI("Sliding Area", track.Transform).rectTransform!;
        area.Stretch();
        var handle = SceneObject.CreateUI("Handle", area).rectTransform!;
        handle.SetSize(0, 0);
        handle.SceneObject.AddComponent<Image>();
        bar.handleRect = handle;
        scroll.verticalScrollbar = bar;
        var values = new List<float>();
        bar.onValueChanged.AddListener(values.Add);
        Frames(2);
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1, bar.value, 3);
        Assert.Equal(new RectF(300, 260, 20, 40), handle.GetCanvasRect()); // at the top of the track

        scroll.verticalNormalizedPosition = 0.5f;
        Frames(1);
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Empty(values); // the scroll rect sets the bar quietly

        // Drag the handle (centre at y 200) down by 80 units: 80 / 160 free = half the range.
        var at = Pt(310, 200);
        Frame(at);
        Frame(at, held: true);
        for (int i = 1; i <= 8; i++) Frame(at + new Vector2(0, 10 * i), held: true);
        Frame(at + new Vector2(0, 80));
        Assert.Equal(0, bar.value, 2);
        Assert.Equal(800, content.anchoredPosition.Y, 1);

        // A press on the track above the handle moves one handle length up.
        Click(Pt(310, 290));
        Assert.Equal(0.2f, bar.value, 2);
        Assert.Equal(0.2f, scroll.verticalNormalizedPosition, 2);
    }
}
