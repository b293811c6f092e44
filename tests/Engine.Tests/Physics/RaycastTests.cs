/*
 * Checks nearest hit, distance limit, layer mask and normal of ray queries in 3D and 2D, and how
 * colliders share the pointer with UI. The constructor starts a headless host and places five 3D
 * colliders; xUnit makes a new instance for each case, so each case begins with that scene. The 3D
 * tests reach those colliders by ray or by name, while the 2D tests add their own to the same
 * host. Dispose closes the host after the case.
 */
using System.Numerics;
using Engine.Physics2D;
using Engine.Physics3D;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Physics;

/// <summary>3D and 2D ray queries, and the pointer reaching 2D colliders through the event system.</summary>
public class RaycastTests : IDisposable
{
    readonly HeadlessHost _host;

    public RaycastTests()
    {
        _host = new HeadlessHost();
        // The box keeps its default size, so its face lies 0.5 before its centre and a ray from
        // the origin meets it at 5 - 0.5 = 4.5. The sphere below, with radius 1, is met at 10 - 1
        // = 9.
        Collider3D<BoxCollider>("near", new(0, 0, 5), 0);
        Collider3D<SphereCollider>("far", new(0, 0, 10), 8).radius = 1;
        var turned = Collider3D<BoxCollider>("turned", new(10, 0, 0), 0);
        turned.size = new Vector3(2);
        // Turned about z, the box of side 2 points an edge at the origin. Half its diagonal is
        // sqrt(2), so the ray along x meets it at about 8.586 instead of 9.
        turned.Transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // Scale 4 turns the half side of 0.5 into 2, so the ray along y stops at 10 - 2 = 8.
        Collider3D<BoxCollider>("scaled", new(0, 10, 0), 0).Transform.localScale = new Vector3(4);
        // Stands in front of "near" on the same ray, so a query that ignored the inactive state
        // would report this box first.
        Collider3D<BoxCollider>("hidden", new(0, 0, 2), 0).SceneObject.SetActive(false);
    }

    public void Dispose() => _host.Dispose();

    static T Collider3D<T>(string name, Vector3 at, int layer) where T : Physics3D.Collider
    {
        var o = new SceneObject(name) { layer = layer };
        o.Transform.position = at;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Bit n of a mask lets layer n through, and -1 has every bit set.
    /// </summary>
    const int All = -1;

    /// <summary>
    /// A null name marks a miss; the last value of such a row is never compared.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, string?, float> Rays3D => new()
    {
        { new(0, 0, 0), Vector3.UnitZ, float.PositiveInfinity, All, "near", 4.5f },    // the nearer of two; the inactive box is skipped
        { new(0, 0, 0), Vector3.UnitZ, 4.4f, All, null, 0 },                           // beyond the distance
        { new(0, 0, 0), Vector3.UnitZ, 100, 1 << 8, "far", 9 },                        // the mask leaves out the nearer one
        { new(0, 0, 0), Vector3.UnitZ, 8.9f, 1 << 8, null, 0 },
        { new(0, 0, 0), Vector3.UnitZ, 100, ~(1 | 1 << 8), null, 0 },                  // nothing in the mask
        { new(0, 0, 5), Vector3.UnitZ, 100, All, "near", 0 },                          // starts inside
        { new(0, 0, 0), Vector3.UnitZ * 3, 100, All, "near", 4.5f },                   // the direction's length does not matter
        { new(0, 0, 0), Vector3.UnitX, 100, All, "turned", 10 - MathF.Sqrt(2) },       // a box turned 45 degrees shows its corner
        { new(0, 0, 0), Vector3.UnitY, 100, All, "scaled", 8 },                        // a box scaled 4 times
        { new(0, 0, 12), Vector3.UnitZ, 100, All, null, 0 },                           // everything is behind
        { new(0, 0, 0), -Vector3.UnitZ, 100, All, null, 0 },
    };

    [Theory, MemberData(nameof(Rays3D))]
    public void RayHitsTheNearestColliderWithinDistanceAndMask(Vector3 origin, Vector3 direction, float max, int mask, string? expected, float distance)
    {
        var ray = new Ray(origin, direction);
        bool hit = Physics3D.Physics.Raycast(ray, out var info, max, mask);
        Assert.Equal(expected != null, hit);
        // A miss must also leave the collider in the result null, not just return false.
        Assert.Equal(expected, info.collider?.Name);
        if (!hit) return;
        Assert.Equal(distance, info.distance, 4);
        // For the direction of length 3, GetPoint has to count world units: 4.5 must give z = 4.5,
        // not 13.5.
        Assert.True(Vector3.Distance(ray.GetPoint(distance), info.point) < 1e-4f);
        // This covers the start inside the box too: at distance 0 the normal still has unit length
        // and points against the ray.
        Assert.True(Vector3.Dot(info.normal, ray.direction) < 0, "the normal faces the ray");
        Assert.Equal(1, info.normal.Length(), 4);
    }

    [Fact]
    public void DisabledCollidersAndRaysWithoutDirection()
    {
        // Switches off the component while its object stays active. The ray then has to go on to
        // "far" on layer 8, so the default mask must include that layer.
        SceneObject.Find("near")!.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(Physics3D.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var info));
        Assert.Equal("far", info.collider!.Name);
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.Zero, Vector3.Zero));
        // default(Ray) bypasses the constructor and its check, so a zero direction can reach the
        // query, which must answer with a miss and not throw.
        Assert.False(Physics3D.Physics.Raycast(default(Ray), out _));
    }

    /// <summary>
    /// The box of side 2 at x = 5 begins at 4, the ring of radius 1 at x = 10 begins at 9, and a
    /// limit of 3.9 ends just short of both.
    /// </summary>
    [Theory]
    [InlineData(All, float.PositiveInfinity, "box", 4f, -1f)]
    [InlineData(1 << 3, float.PositiveInfinity, "ring", 9f, -1f)]
    [InlineData(All, 3.9f, null, 0f, 0f)]
    public void Ray2DHitsTheNearestColliderInTheMask(int mask, float max, string? expected, float distance, float normalX)
    {
        var box = new SceneObject("box").AddComponent<BoxCollider2D>();
        box.Transform.position = new Vector3(5, 0, 0);
        box.size = new Vector2(2);
        var ring = new SceneObject("ring") { layer = 3 }.AddComponent<CircleCollider2D>();
        ring.Transform.position = new Vector3(10, 0, 0);
        ring.radius = 1;

        // The direction has length 2, yet the distances expected are in world units, as in 3D.
        bool hit = Physics2DQuery.Raycast(Vector2.Zero, new Vector2(2, 0), out var info, max, mask);
        Assert.Equal(expected, hit ? info.collider!.Name : null);
        if (!hit) return;
        Assert.Equal(distance, info.distance, 4);
        Assert.Equal(new Vector2(normalX, 0), info.normal);
        // Both hitting rows reduce the mask to bit 3, the ring's layer. The point is 0.5 from the
        // ring's centre, inside its radius of 1.
        Assert.Equal(new[] { "ring" }, Physics2DQuery.OverlapPointAll(new Vector2(10, 0.5f), mask & (1 << 3)).Select(c => c.Name));
    }

    sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    [Fact]
    public void PointerReachesCollidersUnderTheUiAndInTheEventMask()
    {
        Screen.width = 960;
        Screen.height = 540;
        var cam = new SceneObject("cam").AddComponent<Camera2D>();
        cam.Transform.position = new Vector3(100, 0, 0); // the screen centre shows world (100, 0)
        var raycaster = cam.SceneObject.AddComponent<Physics2DRaycaster>();
        var unit = new SceneObject("unit").AddComponent<BoxCollider2D>();
        unit.Transform.position = new Vector3(110, 0, 0);
        unit.size = new Vector2(40);
        var clicks = unit.SceneObject.AddComponent<Clicks>();
        var behind = new SceneObject("behind").AddComponent<BoxCollider2D>();
        behind.Transform.position = new Vector3(110, 0, 0);
        behind.size = new Vector2(80);
        behind.SceneObject.AddComponent<SpriteRenderer>().sortingOrder = -1; // drawn first, so under the unit

        var es = EventSystem.current!;
        // Ten pixels right of the centre (480, 270). At the camera's default zoom of one pixel per
        // unit that is world (110, 0), inside both boxes.
        var at = new Vector2(490, 270);
        var hits = es.RaycastAll(at);
        Assert.Equal(new[] { "unit", "behind" }, hits.Select(h => h.sceneObject.Name));
        Assert.Equal(new Vector3(110, 0, 0), hits[0].worldPosition);
        Assert.Null(hits[0].graphic);
        Korin.Testing.UITestKit.Click(at);
        Assert.Equal(1, clicks.Count);
        Assert.False(es.IsPointerOverUI(), "a collider is not UI");

        // Clearing bit 0 hides both boxes, since neither was given another layer. The full mask is
        // put back before the panel is added, so that colliders and UI compete.
        raycaster.eventMask = ~1; // layer 0 left out
        Assert.Empty(es.RaycastAll(at));
        raycaster.eventMask = -1;

        var canvas = Korin.Testing.UITestKit.NewCanvas();
        Korin.Testing.UITestKit.Box("panel", canvas.Transform, 0, 0, 960, 540);
        // UI comes before colliders in the list. The panel has no click handler from this test,
        // yet it still keeps the click from the unit below.
        Assert.Equal(new[] { "panel", "unit", "behind" }, es.RaycastAll(at).Select(h => h.sceneObject.Name));
        Korin.Testing.UITestKit.Click(at);
        Assert.Equal(1, clicks.Count); // the panel took it
        Assert.True(es.IsPointerOverUI());
    }
}
