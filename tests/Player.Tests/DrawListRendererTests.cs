/*
 * Fills a DrawList with drawing commands, plays it through DrawListRenderer into a
 * RecordingBackend, and compares the text lines the backend wrote with the expected ones. xUnit
 * builds a new instance of the class for each test case, so the list, the backend and the host
 * start fresh each time. Render is the common last step: record first, then call it once for a
 * frame. The expected lines pin order as well as content, because clips, targets and materials
 * affect whatever is drawn after them.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Korin.Player;

namespace Player.Tests;

public class DrawListRendererTests : IDisposable
{
    readonly RecordingBackend _backend = new();
    readonly DrawList _list = new();
    readonly HeadlessHost _host = new();

    public DrawListRendererTests() => Font.Default = null; // the engine reset leaves the host-set default font in place

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the backend's own call list, which keeps growing from one Render to the next. A test
    /// that renders a second frame has to clear Calls first if it wants to index from the start of
    /// that frame.
    /// </summary>
    List<string> Render()
    {
        new DrawListRenderer().Render(_list, _backend);
        return _backend.Calls;
    }

    [Fact]
    public void ShapesAndSpritesPassThroughInOrderAfterTheBackground()
    {
        var tex = Texture.Solid("tex", 4, 4, Color.White);
        // The background is reported by the "begin" line. Tests that leave it unset expect the
        // list's default, #1A1A1FFF.
        _list.Background = Color.Blue;
        _list.Rect(new RectF(1, 2, 30, 40), Color.Red, 15);
        _list.RectLines(new RectF(5, 5, 10, 10), Color.Green, 3);
        _list.Sprite(tex, new RectF(0, 0, 2, 4), new RectF(10, 20, 64, 128), Color.White, -30);

        Assert.Equal(new[]
        {
            "begin #0000FFFF",
            "fill [1,2 30x40] #FF0000FF rot 15",
            "stroke [5,5 10x10] #00FF00FF t 3",
            "texture tex [0,0 2x4] -> [10,20 64x128] #FFFFFFFF rot -30",
        }, Render());
    }

    [Fact]
    public void TargetsBlitsAndMaterialsPassThroughAndAFrameLeftOpenIsClosed()
    {
        var world = new RenderTexture(8, 8, 24) { Name = "world" };
        var glow = new RenderTexture(8, 8) { Name = "glow" };
        var write = new Material(Shader.Find("Korin/StencilWrite")!).State!;
        _list.EndMaterial(); // unmatched: dropped
        _list.SetRenderTarget(world, world);
        _list.ClearTarget(ClearFlags.All, Color.Black);
        // This material block is never ended by the test. The renderer must write "material end"
        // itself, and do so before it goes back to the screen target, which is why those are the
        // last two expected lines.
        _list.BeginMaterial(write, 0);
        _list.Rect(new RectF(0, 0, 2, 2), Color.White);
        // Colour moves to glow while depth stays with world, so a target pair may mix two
        // textures. The expected line names both parts for that reason.
        _list.SetRenderTarget(glow, world);
        _list.Blit(world, new Material(Shader.Find("Korin/StencilGlow")!).State, 0);
        _list.DiscardContents(glow);

        Assert.Equal(new[]
        {
            "begin #1A1A1FFF",
            "target world depth world",
            "clear All #000000FF",
            "material Korin/StencilWrite 0",
            "fill [0,0 2x2] #FFFFFFFF rot 0",
            "target glow depth world",
            "blit world Korin/StencilGlow 0",
            "discard glow",
            "material end",
            "target screen depth screen",
        }, Render());
    }

    [Fact]
    public void PolygonsPassTheirOwnPointsAndTextureSpaceAndSkipDestroyedTextures()
    {
        var tex = Texture.Solid("tex", 4, 4, Color.White);
        var gone = Texture.Solid("gone", 4, 4, Color.White);
        // The texture is destroyed before it is recorded, so the list holds a reference to a dead
        // object and the check has to happen by the time the frame is rendered.
        EngineObject.DestroyImmediate(gone);
        _list.Polygon([new(5, 5), new(10, 5), new(10, 10)], Color.Red);
        // The first rectangle is the texture area and the second the box in point space that it is
        // spread over, here 4x4 pixels over a 1x1 square.
        _list.Polygon([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], Color.White, tex, new RectF(0, 0, 4, 4), new RectF(0, 0, 1, 1));
        _list.Polygon([new(0, 0), new(1, 0), new(1, 1)], Color.White, gone, new RectF(0, 0, 4, 4), new RectF(0, 0, 1, 1));
        _list.Polygon([new(0, 0), new(1, 1)], Color.Red); // two points make no polygon
        Assert.Equal(new[]
        {
            "begin #1A1A1FFF",
            "polygon 5,5 10,5 10,10 #FF0000FF",
            "polygon 0,0 1,0 1,1 0,1 #FFFFFFFF tex [0,0 4x4] in [0,0 1x1]",
        }, Render().Take(3));
        // Take(3) above would hide extra calls, so the count proves that the destroyed texture and
        // the two-point polygon added nothing: one begin plus two polygons makes 3.
        Assert.Equal(3, _backend.Calls.Count(c => c != "end"));
    }

    [Fact]
    public void DestroyedTexturesAreSkipped()
    {
        var tex = Texture.Solid("gone", 2, 2, Color.White);
        EngineObject.DestroyImmediate(tex);
        _list.Sprite(tex, new RectF(0, 0, 2, 2), new RectF(0, 0, 2, 2), Color.White);
        Assert.Equal(new[] { "begin #1A1A1FFF" }, Render());
    }

    /// <summary>
    /// The x given is the anchor, and the width of 50 is taken off according to the alignment: left
    /// stays at 100, centre gives 100 - 25 = 75, right gives 100 - 50 = 50.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 100)]
    [InlineData(TextAlign.Center, 75)]
    [InlineData(TextAlign.Right, 50)]
    public void TextIsAnchoredByMeasuredWidth(TextAlign align, float expectedX)
    {
        // "hello" measures 50 px in the recording backend.
        _list.Text("hello", 100, 20, 18, Color.White, null, align);
        // Index 0 is the "begin" line, so the first drawn item is at index 1.
        Assert.Equal($"text 'hello' at {expectedX},20 size 18 #FFFFFFFF font none", Render()[1]);
    }

    [Fact]
    public void TextWithoutAFontUsesTheDefaultFontAndEmptyTextDrawsNothing()
    {
        Font.Default = new Font("deflt", new byte[16]);
        // Font.Default is static and outlives this test instance, so it is cleared even when the
        // assertion fails.
        try
        {
            _list.Text("", 0, 0, 12, Color.White);
            _list.Text("a", 0, 0, 12, Color.White);
            Assert.Equal(new[] { "begin #1A1A1FFF", "text 'a' at 0,0 size 12 #FFFFFFFF font deflt" }, Render());
        }
        finally { Font.Default = null; }
    }

    [Fact]
    public void NestedClipsIntersectAndPopsRestoreTheOuterClip()
    {
        _list.PushClip(new RectF(0, 0, 100, 100));
        // Overlap with the outer clip runs from 50 to 100 across and from 60 to 100 down, hence
        // the expected 50x40 at 50,60.
        _list.PushClip(new RectF(50, 60, 100, 100));
        _list.Rect(new RectF(0, 0, 10, 10), Color.Red);
        _list.PopClip();
        _list.PopClip();

        Assert.Equal(new[]
        {
            "begin #1A1A1FFF",
            "clip [0,0 100x100]",
            "clip [50,60 50x40]",
            "fill [0,0 10x10] #FF0000FF rot 0",
            "clip [0,0 100x100]",
            "clip none",
        }, Render());
    }

    [Fact]
    public void ClipsLeftOpenAreLiftedAtTheEndOfTheFrame()
    {
        _list.PushClip(new RectF(0, 0, 10, 10));
        var calls = Render();
        Assert.Equal("clip none", calls[^1]);

        // The next frame starts without the stale clip: its first clip is not intersected with the old one.
        _backend.Calls.Clear();
        _list.Clear();
        // This clip lies wholly outside the old 0..10 square. Had the old clip survived, the
        // intersection would be empty instead of the full 5x5.
        _list.PushClip(new RectF(20, 20, 5, 5));
        Assert.Equal("clip [20,20 5x5]", Render()[1]);
    }
}
