/*
 * Drives a horizontal CellScroller of ten cells, 100 units apart in a picker 500 wide, either by
 * calling its drag handlers directly or through ScrollTo. xUnit makes a new instance for each
 * case, so the constructor builds a fresh scroller and host each time. Scrolling goes on after a
 * release, so the tests step the host before they compare the resting position with the selections
 * reported.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Cells;

namespace Engine.Tests.UI;

public sealed class CellScrollerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly CellScroller _s;
    readonly List<int> _selected = new();

    public void Dispose() => _host.Dispose();

    public CellScrollerTests()
    {
        var canvas = new SceneObject("canvas", typeof(Canvas));
        canvas.GetComponent<Canvas>()!.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var o = SceneObject.CreateUI("picker", canvas.Transform);
        o.rectTransform!.SetSize(500, 100);
        _s = o.AddComponent<CellScroller>();
        _s.scrollDirection = ScrollDirection.Horizontal;
        _s.itemSize = 100;
        _s.SetTotalCount(10);
        _s.onSelectionChanged.AddListener(_selected.Add);
        _host.Step();
        // Drops whatever setup reported, so the list holds only selections made by the test
        // itself.
        _selected.Clear();
    }

    // Screen pixels: y down, the canvas is the screen at scale 1.
    static PointerEventData At(float x, float press) => new() { position = new Vector2(x, 270), pressPosition = new Vector2(press, 270) };

    /// <summary>
    /// Spreads the move evenly, one host step per part, so the frame count sets the release speed:
    /// 270 pixels in 240 frames is about 1.1 a frame, 150 in 3 frames is 50.
    /// </summary>
    void Drag(float from, float to, int frames)
    {
        _s.OnBeginDrag(At(from, from));
        for (int i = 1; i <= frames; i++)
        {
            _s.OnDrag(At(from + (to - from) * i / frames, from));
            _host.Step();
        }
    }

    [Theory]
    [InlineData(480f, 210f, 240, 3)]  // dragged left 2.7 items slowly: snaps to the nearest, 3
    [InlineData(480f, 520f, 10, 0)]   // pulled past the first item: springs back to 0
    public void DragAndSnap(float from, float to, int frames, int expected)
    {
        Drag(from, to, frames);
        float released = _s.position;
        _s.OnEndDrag(At(to, from));
        _host.Step(120);
        Assert.Equal(expected, _s.position, 3);
        Assert.Equal(expected, _s.selectedIndex);
        if (expected == 0) Assert.True(released < 0 && released > -0.5f, $"rubber edge: {released}");
        Assert.Equal(expected, _selected.LastOrDefault());
    }

    [Fact]
    public void AFlickGlidesOnThenSnaps()
    {
        Drag(480, 330, 3);
        float released = _s.position;
        _s.OnEndDrag(At(330, 480));
        _host.Step(180);
        Assert.True(_s.position > released + 1, $"glided from {released} to {_s.position}");
        Assert.Equal(MathF.Round(_s.position), _s.position);
        Assert.Equal((int)_s.position, _selected.Last());
    }

    [Fact]
    public void ScrollToArrivesAndReportsTheSelectionOnArrival()
    {
        _s.ScrollTo(7, 0.5f);
        _host.Step(15);
        // The scroll is still under way after 15 steps, so no selection may have been raised yet.
        Assert.Empty(_selected);
        Assert.InRange(_s.position, 0.1f, 6.99f);
        _host.Step(20);
        Assert.Equal(7, _s.position, 4);
        Assert.Equal(new[] { 7 }, _selected);
        _s.ScrollTo(40, 0); // beyond the last item: clamped
        Assert.Equal(9, _s.position);
        // Four items leave 3 as the last index, so the position drops from 9 to 3 without a step.
        _s.SetTotalCount(4);
        Assert.Equal(3, _s.position);
    }
}
