using System.Numerics;
using System.Text.Json.Nodes;
using Engine.UI;
using static Korin.Testing.UITestKit;

namespace Engine.Tests.UI;

/// <summary>Rectangle placement: anchors, pivot, size and position inside a parent; canvas scaling; scene files.</summary>
public class RectLayoutTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Parent: 400x200 centred on a 960x540 canvas at scale 1, i.e. screen rect (280, 170, 400, 200).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 430, 245, 100, 50)]     // centred
    [InlineData(0, 0, 0, 0, 0, 0, 100, 50, 10, 20, 290, 300, 100, 50)]                    // bottom-left corner, offset up-right
    [InlineData(1, 1, 1, 1, 1, 1, 100, 50, -10, -10, 570, 180, 100, 50)]                  // top-right corner, inset
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0, 290, 190, 380, 160)]             // stretched with margins
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 30, 0, -5, 280, 175, 400, 30)]                    // top strip
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1, 0, 100, 50, 0, 0, 380, 220, 100, 50)]          // pivot bottom-right at the centre
    public void ChildRectFollowsAnchorsPivotSizeAndPosition(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sw, float sh, float x, float y, float ex, float ey, float ew, float eh)
    {
        var canvas = NewCanvas();
        var parent = SceneObject.CreateUI("Panel", canvas.Transform).rectTransform!;
        parent.SetSize(400, 200);
        Assert.Equal(new RectF(280, 170, 400, 200), parent.GetScreenRect());

        var child = SceneObject.CreateUI("Child", parent).rectTransform!;
        child.SetAnchors(aminX, aminY, amaxX, amaxY);
        child.SetPivot(px, py);
        child.SetSize(sw, sh);
        child.SetPosition(x, y);
        Assert.Equal(new RectF(ex, ey, ew, eh), child.GetScreenRect());
    }

    [Theory]
    [InlineData(960, 540, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 2f)]
    [InlineData(1920, 540, 0f, 2f)]
    [InlineData(1920, 540, 1f, 1f)]
    [InlineData(1920, 540, 0.5f, 1.41421f)]
    [InlineData(480, 540, 0f, 0.5f)]
    public void CanvasScalesTheDesignResolutionToTheScreen(int w, int h, float match, float scale)
    {
        var canvas = NewCanvas(screenW: w, screenH: h);
        canvas.matchWidthOrHeight = match;
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(w / scale, canvas.size.X, 1);
        Assert.Equal(h / scale, canvas.size.Y, 1);
        // An element pinned 10 units inside the top-right corner keeps its design size times the scale.
        var e = SceneObject.CreateUI("Corner", canvas.Transform).rectTransform!;
        e.SetAnchors(1, 1, 1, 1);
        e.SetPivot(1, 1);
        e.SetSize(100, 50);
        e.SetPosition(-10, -10);
        var r = e.GetScreenRect();
        Assert.Equal(w - 10 * scale - 100 * scale, r.x, 2);
        Assert.Equal(10 * scale, r.y, 2);
        Assert.Equal(100 * scale, r.width, 2);
        Assert.Equal(50 * scale, r.height, 2);
    }

    [Fact]
    public void OffsetsCornersAndLocalPointsAgreeWithTheRect()
    {
        var canvas = NewCanvas();
        var e = SceneObject.CreateUI("E", canvas.Transform).rectTransform!;
        e.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new Vector2(10, 20), e.offsetMin);
        Assert.Equal(new Vector2(-30, -40), e.offsetMax);
        Assert.Equal(new RectF(10, 40, 920, 480), e.GetScreenRect());

        e.offsetMax = new Vector2(-60, -40); // move only the right edge
        Assert.Equal(new RectF(10, 40, 890, 480), e.GetScreenRect());
        Assert.Equal(new Vector2(10, 20), e.offsetMin);

        var corners = e.GetWorldCorners();
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);   // bottom-left, y up from the screen's bottom
        Assert.Equal(new Vector3(900, 500, 0), corners[2]); // top-right
        // The pivot (centre) is local (0,0); a point 5 px right of and 5 px above it (screen y down).
        var centre = e.GetScreenRect().center;
        Assert.Equal(new Vector2(5, 5), e.ScreenToLocalPoint(centre + new Vector2(5, -5)));

        // Moving the pivot in corner space moves the element, at any canvas scale.
        Screen.width = 1920;
        Screen.height = 1080;
        var p = e.pivotPosition;
        e.pivotPosition = p + new Vector3(20, -40, 0);
        Assert.Equal(p + new Vector3(20, -40, 0), e.pivotPosition);
        Assert.Equal(new Vector2(10, -20), e.offsetMin - new Vector2(10, 20));
    }

    [Fact]
    public void SceneFilesCreateRectTransformsInPlaceOfTheTransform()
    {
        var json = JsonNode.Parse("""
        [{ "name": "Canvas", "components": [{ "type": "Engine.UI.RectTransform" }, { "type": "Engine.UI.Canvas", "fields": { "sortingOrder": 3 } }],
           "children": [{ "name": "Bar", "layer": 5, "components": [
               { "type": "Engine.UI.RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [-40, 20], "anchoredPosition": [0, 10] } },
               { "type": "Image", "fields": { "color": "#33CC66", "fillAmount": 0.25 } }] }] }]
        """)!.AsArray();
        var tops = ObjectTree.Build(json, null, null, "test.scene");
        var bar = tops[0].Transform.Find("Bar")!;
        var rt = Assert.IsType<RectTransform>(bar);
        Assert.Same(rt, bar.SceneObject.rectTransform);
        Assert.Single(bar.SceneObject.Components.OfType<Transform>());
        Assert.Equal(new RectF(20, 510, 920, 20), rt.GetScreenRect());
        Assert.Equal(3, tops[0].GetComponent<Canvas>()!.sortingOrder);
        Assert.NotNull(EventSystem.current); // the canvas made one
        FrameDriver.Step(Dt);
        var rect = Assert.Single(FrameDriver.DrawList.Commands);
        Assert.Equal(new RectF(20, 510, 230, 20), rect.Dest); // a quarter of the bar, from the left
    }
}
