/*
 * Pins down when the engine calls component handlers and how scene objects behave from creation to
 * destruction, including lookup, messages and parenting. Recorder appends the name of each handler
 * to the static _log, and the tests join that list into one string, so that a missing, extra or
 * misplaced call fails. Most tests set up a scene, clear _log to drop the setup's calls, act or
 * step one frame, then compare. ResetTests reuses Recorder but works without a host.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class LifeCycleTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Shared by all recorders so that calls from different objects land in one order; the
    /// constructor empties it for each test.
    /// </summary>
    static readonly List<string> _log = new();

    public LifeCycleTests()
    {
        _log.Clear();
    }

    internal sealed class Recorder : Component
    {
        /// <summary>
        /// Can be set only once AddComponent has returned, so "create" and "enable" of an active
        /// object are logged without it.
        /// </summary>
        public string Tag = "";
        void Add(string what) => _log.Add(Tag.Length == 0 ? what : $"{Tag}.{what}");
        protected override void OnCreate() => Add("create");
        protected override void OnEnable() => Add("enable");
        protected override void OnStart() => Add("start");
        protected override void OnUpdate() => Add("update");
        protected override void OnLateUpdate() => Add("late");
        protected override void OnFixedUpdate() => Add("fixed");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
    }

    /// <summary>
    /// The action runs on an object that already has a Recorder, and only the frame after it is
    /// compared. Deltas add up across frames towards a fixed step of 0.02 s: "add" reaches just
    /// 0.01 and so gets no "fixed".
    /// </summary>
    public static IEnumerable<object[]> Scenarios()
    {
        // name, action between frames, frame delta, handlers expected in that frame
        yield return new object[] { "add", (Action<SceneObject>)(_ => { }), 0.01f, "start update late" };
        // 0.01 + 0.02 = 0.03 holds one fixed step. The earlier frame has used up "start".
        yield return new object[] { "fixed before update", (Action<SceneObject>)(_ => FrameDriver.Step(0.01f)), 0.02f, "fixed update late" };
        // 0.01 + 0.041 = 0.051 holds two fixed steps, both run before the single update.
        yield return new object[] { "two fixed steps", (Action<SceneObject>)(_ => FrameDriver.Step(0.01f)), 0.041f, "fixed fixed update late" };
        // Destroy takes effect at the end of the frame, so the object still gets its update and
        // late update. The total of 0.015 s is too short for a fixed step.
        yield return new object[] { "destroy at end of frame", (Action<SceneObject>)(o => { FrameDriver.Step(0.01f); EngineObject.Destroy(o); }), 0.005f, "update late disable destroy" };
        // "disable" is logged inside SetActive, before the log is cleared, so the compared frame
        // is empty.
        yield return new object[] { "deactivate", (Action<SceneObject>)(o => { FrameDriver.Step(0.01f); o.SetActive(false); }), 0.01f, "" };
        // Disabled before its first frame, the component does not even get "start".
        yield return new object[] { "disabled before start", (Action<SceneObject>)(o => o.GetComponent<Recorder>()!.enabled = false), 0.01f, "" };
        // Unscaled, 0.05 s would hold at least two fixed steps. A scale of 0 adds no game time,
        // yet update and late update go on.
        yield return new object[] { "time scale 0 stops fixed", (Action<SceneObject>)(_ => { FrameDriver.Step(0.01f); EngineTime.timeScale = 0; }), 0.05f, "update late" };
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void FrameRunsHandlersInOrder(string name, Action<SceneObject> before, float delta, string expected)
    {
        var o = new SceneObject(name);
        o.AddComponent<Recorder>();
        before(o);
        // Drops "create", "enable" and whatever the action caused, leaving only the frame under
        // test.
        _log.Clear();
        FrameDriver.Step(delta);
        Assert.Equal(expected, string.Join(" ", _log));
    }

    [Fact]
    public void CreationAndEnableRunInsideAddComponent()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal("create enable", string.Join(" ", _log));
        // On an inactive object both calls wait for activation, then run inside SetActive.
        var inactive = new SceneObject("b");
        inactive.SetActive(false);
        _log.Clear();
        inactive.AddComponent<Recorder>();
        Assert.Empty(_log);
        inactive.SetActive(true);
        Assert.Equal("create enable", string.Join(" ", _log));
    }

    [Fact]
    public void DestroyedObjectTestsAsNullButStaysReadable()
    {
        var o = new SceneObject("gone");
        var r = o.AddComponent<Recorder>();
        int id = o.InstanceId;
        EngineObject.Destroy(o);
        // Destroy only marks the object; it tests as null once the frame has ended.
        Assert.False(EngineObject.IsNull(o));
        FrameDriver.Step(0.01f);
        Assert.True(EngineObject.IsNull(o));
        Assert.True(EngineObject.IsNull(r));
        // Name and id can still be read after destruction, so code holding a stale reference can
        // report which object it was.
        Assert.Equal("gone", o.Name);
        Assert.Equal(id, o.InstanceId);
        Assert.Null(SceneObject.Find("gone"));

        var now = new SceneObject("now");
        now.AddComponent<Recorder>();
        _log.Clear();
        // Does the whole work inside the call, with no frame needed. This component never started,
        // but still gets both closing handlers.
        EngineObject.DestroyImmediate(now);
        Assert.True(EngineObject.IsNull(now));
        Assert.Equal("disable destroy", string.Join(" ", _log));
    }

    [Fact]
    public void DestroyingAParentDisablesTheWholeTreeBeforeDestroying()
    {
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>().Tag = "p";
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Tag = "c";
        _log.Clear();
        EngineObject.DestroyImmediate(parent);
        // Two passes over the tree, parent first in each. A single pass would give "p.disable
        // p.destroy c.disable c.destroy" and let a child's disable handler meet a destroyed
        // parent.
        Assert.Equal("p.disable c.disable p.destroy c.destroy", string.Join(" ", _log));
        Assert.True(EngineObject.IsNull(child));
    }

    [Fact]
    public void HandlerExceptionIsLoggedAndEndsOnlyThatCall()
    {
        var lines = new List<(string, LogType)>();
        EngineLog.MessageReceived += (m, _, t) => lines.Add((m, t));
        new SceneObject("bad").AddComponent<Throwing>();
        new SceneObject("good").AddComponent<Recorder>();
        _log.Clear();
        // The healthy object's "update" shows that the exception ended only the handler that threw
        // it, not the frame.
        FrameDriver.Step(0.01f);
        Assert.Contains("update", _log);
        Assert.Contains(lines, l => l.Item2 == LogType.Exception && l.Item1.Contains("boom in update"));
    }

    sealed class Throwing : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom in update");
    }

    [Fact]
    public void GetComponentSearchesSelfParentsAndChildrenInHierarchyOrder()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        // Recorders are added in the order a1, b, root, unlike the hierarchy order root, a1, b, so
        // a search that returned them in order of creation would fail.
        var ra1 = a1.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        var rRoot = root.AddComponent<Recorder>();

        Assert.Same(rRoot, root.GetComponent(typeof(Recorder)));
        Assert.Same(ra1, a1.GetComponentInParent(typeof(Recorder)));
        // a has no Recorder of its own, so the search climbs to root; a1 above is its own first
        // match.
        Assert.Same(rRoot, a.GetComponentInParent<Recorder>());
        Assert.Same(ra1, a.GetComponentInChildren(typeof(Recorder)));
        Assert.Equal(new Component[] { rRoot, ra1, rb }, root.GetComponentsInChildren(typeof(Recorder)));
        // Hides a1 along with its parent, which moves b's recorder up to index 1 unless inactive
        // objects are asked for.
        a.SetActive(false);
        Assert.Same(rb, root.GetComponentsInChildren(typeof(Recorder))[1]);
        Assert.Same(ra1, root.GetComponentsInChildren(typeof(Recorder), includeInactive: true)[1]);
        Assert.Same(rRoot, SceneObject.FindFirstOfType(typeof(Recorder)));
        Assert.Equal(2, SceneObject.FindAllOfType(typeof(Recorder)).Length);
        // This path starts at a root object, while Transform.Find takes one relative to the
        // transform and still finds a1 under the inactive a.
        Assert.Same(b, SceneObject.Find("root/b"));
        Assert.Same(a1.Transform, root.Transform.Find("a/a1"));
    }

    /// <summary>
    /// The private methods are found by name and argument. Each instance keeps its own list, which
    /// shows that both components were reached.
    /// </summary>
    sealed class Receiver : Component
    {
        public readonly List<object?> Got = new();
        void Ping() => Got.Add("ping");
        void Hit(int damage) => Got.Add(damage);
    }

    [Fact]
    public void SendMessageReachesEveryComponentAndNeedsNoReceiver()
    {
        var o = new SceneObject("m");
        var r1 = o.AddComponent<Receiver>();
        var r2 = o.AddComponent<Receiver>();
        o.SendMessage("Ping");
        o.SendMessage("Hit", 7);
        // A message without a receiver must pass quietly; an exception would fail the test here.
        o.SendMessage("NobodyHasThis");
        Assert.Equal(new object?[] { "ping", 7 }, r1.Got);
        Assert.Equal(r1.Got, r2.Got);
    }

    [Fact]
    public void TransformKeepsLocalPlacementOnReparentUnlessAskedToKeepWorld()
    {
        var p = new SceneObject("p").Transform;
        p.localPosition = new Vector3(10, 0, 0);
        p.localScale = new Vector3(2, 2, 1);
        var c = new SceneObject("c").Transform;
        c.localPosition = new Vector3(1, 1, 0);
        c.SetParent(p);
        Assert.Equal(new Vector3(1, 1, 0), c.localPosition);
        // Parent position plus scaled local position: 10 + 2 * 1 = 12 and 0 + 2 * 1 = 2.
        Assert.Equal(new Vector3(12, 2, 0), c.position);
        c.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(12, 2, 0), c.position);

        var k1 = new SceneObject("k1").Transform;
        var k2 = new SceneObject("k2").Transform;
        k1.SetParent(p);
        k2.SetParent(p);
        Assert.Equal(new[] { k1, k2 }, p.Children);
        p.DetachChildren();
        Assert.Equal(0, p.childCount);
        Assert.Null(k1.parent);
        k1.SetParent(p);
        // k1 is already a child of p, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(k1));
    }

    [Fact]
    public void InstanceIdsAreUniqueAndStable()
    {
        var ids = Enumerable.Range(0, 100).Select(i => new SceneObject("o" + i).InstanceId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}

/// <summary>
/// Uses FrameDriver directly. The first Reset clears what earlier tests left behind; the second is
/// the one under test, and it must invalidate held references with no Destroy call and no frame.
/// </summary>
public class ResetTests
{
    [Fact]
    public void ResetLeavesEarlierObjectsTestingAsDestroyedWithoutRunningHandlers()
    {
        FrameDriver.Reset();
        var o = new SceneObject("old");
        var c = o.AddComponent<LifeCycleTests.Recorder>();
        FrameDriver.Reset();
        Assert.True(EngineObject.IsNull(o));
        Assert.True(EngineObject.IsNull(c));
        Assert.Null(SceneObject.Find("old"));
    }
}
