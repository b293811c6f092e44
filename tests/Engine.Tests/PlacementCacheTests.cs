/*
 * Checks that world placement, draw order and recorded draw commands stay right when values are
 * kept from one frame to the next. The transform tests read everything, change one input, then
 * compare the next read with a sum done by hand. The renderer tests step a frame after a change
 * and inspect the draw list it leaves behind. The last test works on a draw list of its own and
 * asks whether old commands still hold on to a texture.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>
/// World placement and the draw order are kept between frames until something they depend on changes: these
/// read every value once (so it is kept), change what it depends on, and compare with values worked out by hand.
/// </summary>
public class PlacementCacheTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// The results are dropped on purpose; running the getters is what matters. Without this read
    /// before a change, a value could be computed for the first time after it, and a missed refresh
    /// would go unnoticed.
    /// </summary>
    static void ReadAll(params Transform[] ts)
    {
        foreach (var t in ts) _ = (t.position, t.rotation, t.lossyScale, t.eulerZ, t.localToWorldMatrix);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The remainder folds the difference into -180 to 180, so angles a whole turn apart count as
    /// equal: -45 against 315 differs by -360, which becomes 0.
    /// </summary>
    static void AssertAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(MathF.IEEERemainder(expected - actual, 360f)) < 1e-2f, $"expected {expected} degrees, got {actual}");

    [Fact]
    public void ChildPlacementFollowsEveryChangeAbove()
    {
        var top = new SceneObject("top").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        mid.SetParent(top);
        leaf.SetParent(mid);
        leaf.localPosition = new Vector3(1, 0, 0);
        ReadAll(top, mid, leaf);
        AssertNear(new Vector3(1, 0, 0), leaf.position);

        // Only the grandparent moves, so the change must pass through mid, which is itself
        // untouched: 10 + 1 = 11.
        top.localPosition = new Vector3(10, 0, 0); // two levels up
        AssertNear(new Vector3(11, 0, 0), leaf.position);
        ReadAll(top, mid, leaf);

        // A quarter turn takes the leaf's offset (1, 0) to (0, 1), which is added to the parent's
        // position (10, 0).
        mid.localRotation = Turn(90); // the leaf swings round its parent
        AssertNear(new Vector3(10, 1, 0), leaf.position);
        AssertAngle(90, leaf.eulerZ);
        ReadAll(top, mid, leaf);

        top.localScale = new Vector3(2, 3, 1);
        // The scales are multiplied axis by axis without regard to the turn between them, so the
        // leaf reports (2, 3, 1) although mid is turned by 90 degrees.
        AssertNear(new Vector3(2, 3, 1), leaf.lossyScale);
        AssertNear(new Vector3(10, 3, 0), leaf.position); // the leaf's offset, turned to +y, is scaled by 3
        AssertNear(leaf.position, leaf.localToWorldMatrix.Translation);
        ReadAll(top, mid, leaf);

        leaf.localRotation = Turn(-30); // its own turn, added to the parent's
        AssertAngle(60, leaf.eulerZ);
        // The setter takes a world angle and must store the local one: 45 - 90 = -45, which the
        // probe below reads back without a parent in the way.
        leaf.eulerZ = 45;
        AssertAngle(45, leaf.eulerZ);
        var probe = new SceneObject("probe").Transform; // a root: its turn is the leaf's own
        probe.localRotation = leaf.localRotation;
        AssertAngle(-45, probe.eulerZ);
    }

    [Fact]
    public void ReparentingAndDetachingRefreshThePlacement()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var child = new SceneObject("child").Transform;
        a.localPosition = new Vector3(5, 0, 0);
        b.localPosition = new Vector3(0, 7, 0);
        b.localRotation = Turn(90);
        child.localPosition = new Vector3(1, 0, 0);
        // Without the flag the local placement is kept, so the child moves to 5 + 1 = 6.
        child.SetParent(a);
        ReadAll(a, b, child);
        AssertNear(new Vector3(6, 0, 0), child.position);

        child.SetParent(b); // keeps its local placement: now under b's turn
        // The local offset (1, 0) turns to (0, 1) under b and is added to b's (0, 7).
        AssertNear(new Vector3(0, 8, 0), child.position);
        AssertAngle(90, child.eulerZ);
        ReadAll(child);

        // Here the world placement stays and the local one is worked out anew: (0, 8) under a at
        // (5, 0) gives (-5, 8).
        child.SetParent(a, worldPositionStays: true);
        AssertNear(new Vector3(0, 8, 0), child.position);
        AssertAngle(90, child.eulerZ);
        ReadAll(child);
        // Moving a by one shows that the child now hangs on a with the new local offset: 6 - 5 =
        // 1.
        a.localPosition = new Vector3(6, 0, 0);
        AssertNear(new Vector3(1, 8, 0), child.position);

        // Detaching without the flag keeps the local values, so the child jumps to (-5, 8). Its
        // angle stays 90, because a has no turn and the local angle was already 90.
        child.SetParent(null);
        AssertNear(child.localPosition, child.position);
        AssertAngle(90, child.eulerZ);
    }

    [Fact]
    public void ASpriteFollowsItsMovingParentFrameByFrame()
    {
        var sprite = Sprite.Whole(new Texture("t", 4, 2, new byte[4 * 2 * 4]));
        var parent = new SceneObject("parent").Transform;
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.Transform.SetParent(parent);
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        FrameDriver.Step(0.01f);
        // The rectangle is given by its corner, so half of the 4 by 2 sprite is taken off the
        // screen centre.
        Assert.Equal(new RectF(centre.X - 2, centre.Y - 1, 4, 2), FrameDriver.DrawList.Commands[0].Dest);

        // The sprite's own transform is left alone; only the parent changes between the two
        // frames.
        parent.position = new Vector3(10, 20, 0);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localRotation = Turn(30);
        FrameDriver.Step(0.01f);
        var c = FrameDriver.DrawList.Commands[0];
        // Screen y runs downwards, so 20 units up become -20. Scale 2 makes the size 8 by 4, hence
        // the halves 4 and 2. The turn does not alter the rectangle but is carried in Rotation,
        // with its sign flipped for the same reason.
        Assert.Equal(new RectF(centre.X + 10 - 4, centre.Y - 20 - 2, 8, 4), c.Dest);
        Assert.True(MathF.Abs(c.Rotation + 30) < 1e-3f, $"rotation {c.Rotation}");
    }

    /// <summary>
    /// Relies on text renderers being the sole source of commands in the frame, as in the test
    /// below.
    /// </summary>
    static string[] Drawn() => FrameDriver.DrawList.Commands.Select(c => c.Text!).ToArray();

    static TextRenderer Label(string text)
    {
        var t = new SceneObject(text).AddComponent<TextRenderer>();
        t.text = text;
        return t;
    }

    [Fact]
    public void DrawOrderFollowsOrderChangesReenablingAndTheSortAxis()
    {
        var a = Label("a");
        var b = Label("b");
        var c = Label("c");
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "a", "b", "c" }, Drawn());

        // b and c now tie on order 0 and keep the order in which they were enabled.
        a.sortingOrder = 1;
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "b", "c", "a" }, Drawn());
        FrameDriver.Step(0.01f); // nothing changed: the order holds
        Assert.Equal(new[] { "b", "c", "a" }, Drawn());

        // Back on equal terms a leads again, so a change of order must not disturb the enable
        // order.
        a.sortingOrder = 0;
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "a", "b", "c" }, Drawn());

        // Both switches happen between two frames, so the list must notice them although b ends in
        // the state it began in.
        b.enabled = false; // re-enabled renderers draw after those of equal order
        b.enabled = true;
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "a", "c", "b" }, Drawn());

        // Layers come before orders: moving a renderer to a layer, and reordering the layers, both count.
        SortingLayers.Define("Back", "Default", "Front");
        // The enable order is now a, c, b. Later layers draw later, so a moves behind the other
        // two in Default.
        a.sortingLayerName = "Front";
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "c", "b", "a" }, Drawn());
        // Nothing on a renderer changes here; redefining the layers alone must force a new sort,
        // and Front now comes first.
        SortingLayers.Define("Front", "Default");
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "a", "c", "b" }, Drawn());
        // a is back beside the others, and the same list now results from the enable order alone.
        a.sortingLayerName = "Default";
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "a", "c", "b" }, Drawn());

        // Along a sort axis the farthest draws first; when the axis is dropped, the enable order is back.
        var cam = new SceneObject("cam").AddComponent<Camera2D>();
        cam.transparencySortMode = TransparencySortMode.CustomAxis;
        cam.transparencySortAxis = Vector3.UnitY;
        // The heights are a = 1, b = 3, c = 2, and along +y the greatest value counts as farthest,
        // giving b, c, a.
        a.Transform.localPosition = new Vector3(0, 1, 0);
        b.Transform.localPosition = new Vector3(0, 3, 0);
        c.Transform.localPosition = new Vector3(0, 2, 0);
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "b", "c", "a" }, Drawn());
        // Only a position changes, so with an axis set the kept order must depend on the
        // transforms too. At height 0, b becomes the nearest and draws last.
        b.Transform.localPosition = new Vector3(0, 0, 0);
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "c", "a", "b" }, Drawn());
        cam.transparencySortMode = TransparencySortMode.Default;
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "a", "c", "b" }, Drawn());
    }

    [Fact]
    public void AShorterFrameShowsOnlyItsOwnCommandsAndLetsTheOldOnesGo()
    {
        var list = new DrawList();
        var gone = Fill(list, 5);
        Assert.Equal(5, list.Commands.Count);
        // The five recorded slots may remain for reuse, but one new command must make the count 1
        // and put index 1 out of range.
        list.Clear();
        list.Rect(new RectF(0, 0, 1, 1), Color.Red);
        Assert.Equal(new[] { DrawKind.Rect }, list.Commands.Select(c => c.Kind));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Commands[1]);
        list.Clear(); // the slots the long frame left behind are wiped here at the latest
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(gone.IsAlive, "a texture drawn two frames ago is still held by the draw list");
    }

    /// <summary>
    /// The texture is created in a method of its own, which must not be inlined; otherwise a local
    /// in the test could keep it alive through the collection. Only the weak reference gets out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Fill(DrawList list, int n)
    {
        var texture = new Texture("t", 1, 1, new byte[4]);
        // Every command holds the same texture, so a single slot left unwiped is enough to fail
        // the test.
        for (int i = 0; i < n; i++) list.Sprite(texture, new RectF(0, 0, 1, 1), new RectF(i, 0, 1, 1), Color.White);
        return new WeakReference(texture);
    }
}
