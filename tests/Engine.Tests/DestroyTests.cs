/*
 * Checks the bookkeeping behind destroyed, disabled and reactivated objects, both in the scene's
 * root and child lists and in the renderer draw list. Destroy only queues an object, and the
 * host's Step carries the queue out, so each test makes its changes first, steps, and then reads
 * the lists.
 */
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>Destroying many objects keeps the order of what remains and carries every destroy out once.</summary>
public sealed class DestroyTests : IDisposable
{
    readonly HeadlessHost _host = new(0.01f);

    public void Dispose() => _host.Dispose();

    sealed class Counting : Component
    {
        /// <summary>
        /// Static, so one count covers all objects; it outlives a single test case and must be set
        /// back to zero at the start of each.
        /// </summary>
        public static int Destroys;
        protected override void OnDestroy() => Destroys++;
    }

    public static TheoryData<string, int[]> Removals() => new()
    {
        // which of 200 objects are destroyed (the rest must keep their order)
        { "every other", Enumerable.Range(0, 100).Select(i => i * 2).ToArray() },
        { "the first half", Enumerable.Range(0, 100).ToArray() },
        { "the last one", new[] { 199 } },
        { "all but one", Enumerable.Range(1, 199).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RootsAndChildrenKeepTheirOrder(string name, int[] gone)
    {
        Counting.Destroys = 0;
        var parent = new SceneObject("parent");
        var roots = Enumerable.Range(0, 200).Select(i => new SceneObject("r" + i)).ToArray();
        // Each child starts as a root and is then moved under the parent, so it must also have
        // left the root list for the check on roots to hold.
        var kids = Enumerable.Range(0, 200).Select(i => { var o = new SceneObject("c" + i); o.Transform.SetParent(parent.Transform); return o; }).ToArray();
        foreach (var o in roots.Concat(kids)) o.AddComponent<Counting>();
        foreach (int i in gone)
        {
            EngineObject.Destroy(roots[i]);
            EngineObject.Destroy(kids[i]);
            EngineObject.Destroy(kids[i]); // queued twice, destroyed once
        }
        _host.Step();
        var left = Enumerable.Range(0, 200).Except(gone).ToArray();
        // One call for each destroyed root and one for each child: "every other" removes 100 of
        // each, giving 200. The repeated Destroy must not add to it.
        Assert.Equal(2 * gone.Length, Counting.Destroys);
        Assert.Equal(new[] { "parent" }.Concat(left.Select(i => "r" + i)), parent.scene.GetRootObjects().Select(o => o.Name));
        Assert.Equal(left.Select(i => "c" + i), parent.Transform.Children.Select(t => t.Name));
        Assert.Equal(left.Length, parent.Transform.childCount);
        // Positions still answer right after the holes are gone.
        var lastRoot = roots[left[^1]];
        // The parent was created first and sits at index 0, so the surviving roots take 1 to
        // left.Length. With only object 199 gone, r198 is at 199.
        Assert.Equal(left.Length, lastRoot.Transform.GetSiblingIndex());
        lastRoot.Transform.SetAsFirstSibling();
        Assert.Equal("r" + left[^1], parent.scene.GetRootObjects()[0].Name);
        Assert.True(gone.All(i => roots[i].IsDestroyed && kids[i].IsDestroyed), name);
    }

    [Fact]
    public void RendererDisabledAndEnabledAgainDrawsOnce()
    {
        var a = new SceneObject("a").AddComponent<ShapeRenderer>();
        var b = new SceneObject("b").AddComponent<ShapeRenderer>();
        var c = new SceneObject("c").AddComponent<ShapeRenderer>();
        _host.Step();
        Assert.Equal(3, FrameDriver.DrawList.Count);
        a.enabled = false;
        a.enabled = true;   // back before the next draw: listed once, drawn after the others
        EngineObject.Destroy(b.SceneObject);
        // Deactivating takes effect before the next draw while the destroy waits for the frame's
        // end, so the next step draws a and b, and the one after only a.
        c.SceneObject.SetActive(false);
        _host.Step();
        Assert.Equal(2, FrameDriver.DrawList.Count); // b still draws in the frame that destroys it
        _host.Step();
        Assert.Equal(1, FrameDriver.DrawList.Count);
        c.SceneObject.SetActive(true);
        // Reactivating lists c again, which makes two with a; a second entry for a would show here
        // as three.
        _host.Step();
        Assert.Equal(2, FrameDriver.DrawList.Count);
    }
}
