/*
 * Covers the skeleton side from file to screen: error messages for malformed skeleton and atlas
 * text, and the draw commands that components produce. The parser tests feed short texts straight
 * to SkeletonJson and Atlas. The drawing tests build assets in memory, attach a component to a
 * scene object, step frames and inspect FrameDriver's draw list. The headless host created for
 * each test supplies the log that the failure test searches.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

public sealed class SkeletonFileTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Replaces the upper-case word BONE in the cases below, so that a case about slots or
    /// animations need not spell out a valid bone. The replacement is case-sensitive and leaves the
    /// member name "bones" alone.
    /// </summary>
    const string Bone = """{ "name": "root" }""";

    [Theory]
    [InlineData("[1]", "the top level must be a JSON object")]
    [InlineData("""{"bones": []}""", "needs a \"bones\" array with at least one bone")]
    [InlineData("""{"bones": [{"name": "a"}, {"name": "a"}]}""", "bone 'a' is listed twice")]
    [InlineData("""{"bones": [{"name": "b", "parent": "a"}, {"name": "a"}]}""", "bone 'b': parent 'a' must be a bone listed before it")]
    [InlineData("""{"bones": [{"name": "a", "x": "1"}]}""", "bone 'a': \"x\" must be a finite number")]
    [InlineData("""{"bones": [{"name": "a", "rotaton": 5}]}""", "a bone: unknown member \"rotaton\"")]
    [InlineData("""{"bones": [BONE], "slots": [{"name": "s", "bone": "arm"}]}""", "slot 's': no bone 'arm'")]
    [InlineData("""{"bones": [BONE], "slots": [{"name": "s", "bone": "root", "attachment": "x"}]}""", "slot 's': no attachment 'x' in its attachments")]
    [InlineData("""{"bones": [BONE], "slots": [{"name": "s", "bone": "root"}], "attachments": {"s": {"x": {"width": 0, "height": 1}}}}""", "width and height must be above 0")]
    [InlineData("""{"bones": [BONE], "slots": [{"name": "s", "bone": "root", "color": "red"}]}""", "\"color\" must be \"#RRGGBB\"")]
    [InlineData("""{"bones": [BONE], "animations": {"a": {"bones": {"root": {"spin": [{"time": 0}]}}}}}""", "unknown timeline \"spin\"")]
    [InlineData("""{"bones": [BONE], "animations": {"a": {"bones": {"root": {"rotate": [{"time": 1}, {"time": 0.5}]}}}}}""", "keys must be in time order")]
    [InlineData("""{"bones": [BONE], "animations": {"a": {"bones": {"root": {"rotate": []}}}}}""", "must be a non-empty array of keys")]
    [InlineData("""{"bones": [BONE], "animations": {"a": {"events": [{"time": 0, "name": "boom"}]}}}""", "no event 'boom' in \"events\"")]
    [InlineData("""{"bones": [BONE], "animations": {"a": {"bones": {"leg": {}}}}}""", "animation 'a': no bone 'leg'")]
    [InlineData("""{"bones": [BONE], "bones": [BONE]}""", "not valid JSON")]
    [InlineData("""{"bones": [BONE]""", "not valid JSON")]
    public void BadSkeletonFilesGiveTheDocumentedError(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read(json.Replace("BONE", Bone), "bad.skel.json"));
        // The file name passed to Read leads the message, so a reader of the log can tell which
        // file is at fault.
        Assert.StartsWith("bad.skel.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("region a 0 0 1 1", "line 1: a region must follow a page line")]
    [InlineData("page p 8 8\nregion a 4 4 5 4", "line 2: region 'a' does not lie inside its 8x8 page")]
    [InlineData("page p 8 99999", "page size must be 1..16384")]
    [InlineData("page p 8 8\nregion a 0 0 x 1", "line 2: 'x' is not a whole number")]
    [InlineData("page p 8 8\nregion a 0 0 1 1\nregion a 1 1 1 1", "region 'a' is listed twice")]
    [InlineData("# only a comment", "an atlas needs at least one page line")]
    [InlineData("pages p 8 8", "unknown line \"pages\"")]
    public void BadAtlasFilesGiveTheDocumentedError(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Atlas.Read(text, "bad.atlas.txt"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Assembles in memory what would otherwise come from files. The atlas text states a 16 by 8
    /// page, so the texture passed in should have that size; the stick and ball regions are the
    /// ones the fixture's attachments name.
    /// </summary>
    static SkeletonDataAsset Asset(Texture page)
    {
        var atlas = new AtlasAsset
        {
            AtlasFile = new TextAsset("arm.atlas", "# two regions\npage arm.png 16 8\nregion stick 0 0 8 4\nregion ball 8 0 4 4\n"),
            Materials = [new Material("arm") { MainTex = page }],
        };
        return new SkeletonDataAsset { SkeletonFile = new TextAsset("arm.skel", SkeletonFixture.Json), AtlasAssets = [atlas], Scale = 0.01f };
    }

    [Fact]
    public void TheComponentDrawsEachSlotsRegionTurnedWithItsBoneAndTinted()
    {
        // Puts the screen centre at (100, 50), on which the expected positions below rest.
        Screen.width = 200;
        Screen.height = 100;
        var page = Texture.Solid("arm.png", 16, 8, Color.White);
        var o = new SceneObject("arm");
        o.Transform.localPosition = new Vector3(-10, 0, 0);
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.skeletonDataAsset = Asset(page);
        // Without looping the pose is held at the last key, so a small rounding error in ten steps
        // of 0.1 s cannot wrap back to the start.
        anim.loop = false;
        // Creates the skeleton, which has to exist before its colour is set below.
        anim.Initialize(false);
        anim.AnimationName = "swing";
        anim.skeleton!.Color = new Color(1, 1, 1, 0.5f);
        FrameDriver.Run(10, 0.1f); // the swing's end: the arm points up
        var sprites = FrameDriver.DrawList.Commands.Where(c => c.Kind == DrawKind.Sprite).ToList();
        Assert.Equal(2, sprites.Count);
        // The arm bone sits 10 skeleton units (x 0.01 scale x 100 pixels per unit) right of the object, at screen
        // (100, 50); its 5x2 picture is centred 2.5 further along the arm, which now points up.
        var arm = sprites[0];
        Assert.Equal(new RectF(0, 0, 8, 4), arm.Source);
        Assert.Equal(100, arm.Dest.center.X, 3);
        // Screen y points down, so 2.5 pixels up the arm from 50 is 47.5; the hand, 5 along the
        // arm, lands at 45.
        Assert.Equal(47.5f, arm.Dest.center.Y, 3);
        Assert.Equal((5f, 2f), (arm.Dest.width, arm.Dest.height));
        // A quarter turn anticlockwise in the world is -90 on a screen whose y axis points down.
        Assert.Equal(-90, arm.Rotation, 3);
        Assert.Equal(new Color(1, 1, 1, 0.5f), arm.Color);
        var hand = sprites[1];
        Assert.Equal(new RectF(8, 0, 4, 4), hand.Source);
        Assert.Equal(45f, hand.Dest.center.Y, 3);
        // The slot's red is multiplied by the skeleton's half-transparent white, giving red with
        // an alpha of 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), hand.Color);

        // Mirrored: the arm still points up, its picture flipped and turned so that its top faces right, not left.
        o.Transform.localScale = new Vector3(-1, 1, 1);
        FrameDriver.Step(0.01f);
        var flipped = FrameDriver.DrawList.Commands.First(c => c.Kind == DrawKind.Sprite);
        // A negative source width marks a picture flipped from left to right. Its position and
        // size in the atlas stay the same.
        Assert.Equal(new RectF(0, 0, -8, 4), flipped.Source);
        Assert.Equal(90, flipped.Rotation, 3);
        // The object stands at screen x 90; mirroring puts the arm's bone 10 pixels to its left,
        // at 80, instead of 10 to its right, at 100.
        Assert.Equal(80, flipped.Dest.center.X, 3); // the object is 20 pixels further left of the arm's bone
        Assert.Equal(47.5f, flipped.Dest.center.Y, 3);
    }

    [Fact]
    public void UnreadableDataLeavesTheComponentUninitialisedWithAnErrorLine()
    {
        var o = new SceneObject("broken");
        var anim = o.AddComponent<SkeletonAnimation>();
        // "{}" is valid JSON but has no bones, so the failure comes from the skeleton reader's own
        // checks.
        anim.skeletonDataAsset = new SkeletonDataAsset("hero data") { SkeletonFile = new TextAsset("hero.skel", "{}") };
        anim.Initialize(false);
        Assert.False(anim.valid);
        // The component logs the reader's message behind the asset's name instead of letting the
        // exception escape from Initialize.
        Assert.Contains(_host.Log, l => l.Text.StartsWith("skeleton data asset 'hero data' cannot be read: hero.skel: needs a \"bones\" array"));
        FrameDriver.Step(0.1f);
        Assert.Equal(0, FrameDriver.DrawList.Count);
    }

    [Fact]
    public void SortingLayersOrderRenderersBeforeTheirSortingOrder()
    {
        // The order of the names is the drawing order, so everything in Layer2 is drawn after
        // Default.
        SortingLayers.Define("Default", "Layer2");
        var page = Texture.Solid("p", 4, 4, Color.White);
        var sprite = Sprite.Whole(page);
        var top = new SceneObject("top").AddComponent<SpriteRenderer>();
        top.sprite = sprite;
        top.sortingLayerName = "Layer2";
        // Lower than the order of the other sprite, 10, so if layers were ignored this one would
        // be drawn first and the test would fail.
        top.sortingOrder = -5;
        var below = new SceneObject("below").AddComponent<SpriteRenderer>();
        below.sprite = sprite;
        below.sortingOrder = 10;
        below.color = Color.Red;
        FrameDriver.Step(0.1f);
        // The colours identify the sprites: red is the one called below, and white, the default,
        // is the one called top.
        Assert.Equal(new[] { Color.Red, Color.White }, FrameDriver.DrawList.Commands.Select(c => c.Color));
        top.sortingLayerName = "Nowhere"; // an unknown layer sorts as the default one
        FrameDriver.Step(0.1f);
        // With both sprites now in the default layer, the sorting orders decide, and -5 comes
        // before 10.
        Assert.Equal(new[] { Color.White, Color.Red }, FrameDriver.DrawList.Commands.Select(c => c.Color));
    }
}
