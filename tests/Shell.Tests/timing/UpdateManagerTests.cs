/*
 * Checks how UpdateManager runs registered functions in each frame, and how the linked-list nodes
 * it returns serve as handles for removal. The manager is static and keeps its functions with a
 * scene object, so each test starts from a new HeadlessHost. Register adds a function that writes
 * its name to _calls and stores its node in _nodes; Frame steps the engine once and returns the
 * names in the order they ran. The ordering cases change the list during a pass, while the other
 * tests cover stale handles, duplicates and the holder's lifetime.
 */
using Engine;
using Node = System.Collections.Generic.LinkedListNode<Korin.UpdateManager.UpdateFunc>;

namespace Korin.Tests;

public sealed class UpdateManagerTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly List<string> _calls = new();
    /// <summary>
    /// Maps a name to its latest handle. An entry stays after Remove, which lets a test pass the
    /// same stale node a second time.
    /// </summary>
    readonly Dictionary<string, Node> _nodes = new();

    public UpdateManagerTests()
    {
        _host = new HeadlessHost(); // the old holder now tests as destroyed, so the next use makes a fresh one
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looks the holder up by name without asking UpdateManager, because even GetFuncCount would
    /// create one.
    /// </summary>
    static bool HolderExists => SceneObject.Find(UpdateManager.HolderName) != null;

    // Registers a function that records its name and then runs its behaviour.
    void Register(string name, Action<string>? behaviour = null)
    {
        _nodes[name] = UpdateManager.AddUpdateFunc(_ =>
        {
            // The name goes in before the behaviour runs, so a function that throws is still
            // recorded: "B throws once" gives AB, not A.
            _calls.Add(name);
            behaviour?.Invoke(name);
        });
    }

    void Remove(string name) => UpdateManager.RemoveUpdateFunc(_nodes[name]);

    List<string> Frame()
    {
        _calls.Clear();
        FrameDriver.Step(0.1f);
        return new List<string>(_calls);
    }

    // Each scenario registers A, B, C (in that order), one of them doing something once; two frames are compared.
    public static readonly TheoryData<string, string, string> Ordering = new()
    {
        { "plain", "ABC", "ABC" },
        { "A removes B", "AC", "AC" },
        { "B removes itself", "ABC", "AC" },           // the rest of the pass still runs
        { "C removes itself", "ABC", "AB" },
        { "B removes itself and C", "AB", "A" },
        { "B removes itself then A", "ABC", "C" },
        { "C removes itself and registers D", "ABCD", "ABD" },
        { "B removes itself and registers D", "ABCD", "ACD" },
        { "A registers D once", "ABCD", "ABCD" },      // appended during the pass runs in the same pass
        { "B throws once", "AB", "ABC" },              // an exception leaves the pass; the next frame starts over
        { "C removes A", "ABC", "BC" },
    };

    [Theory, MemberData(nameof(Ordering))]
    public void PassOrder(string scenario, string first, string second)
    {
        bool once = true;
        // Gives true on the first call and false after that, so the second frame shows the lasting
        // effect of a change and not a repeat of it.
        bool Once() { bool r = once; once = false; return r; }
        Action<string>? a = null, b = null, c = null;
        switch (scenario)
        {
            case "A removes B": a = _ => { if (Once()) Remove("B"); }; break;
            case "B removes itself": b = _ => { if (Once()) Remove("B"); }; break;
            case "C removes itself": c = _ => { if (Once()) Remove("C"); }; break;
            case "B removes itself and C": b = _ => { if (Once()) { Remove("B"); Remove("C"); } }; break;
            // A has already run when B removes it, so the first frame still reads ABC; C must be
            // reached although both nodes before it are gone.
            case "B removes itself then A": b = _ => { if (Once()) { Remove("B"); Remove("A"); } }; break;
            case "C removes itself and registers D": c = _ => { if (Once()) { Remove("C"); Register("D"); } }; break;
            case "B removes itself and registers D": b = _ => { if (Once()) { Remove("B"); Register("D"); } }; break;
            case "A registers D once": a = _ => { if (Once()) Register("D"); }; break;
            case "B throws once": b = _ => { if (Once()) throw new InvalidOperationException("boom"); }; break;
            case "C removes A": c = _ => { if (Once()) Remove("A"); }; break;
        }
        // Registration comes after the switch because each call passes the behaviour's value at
        // that moment.
        Register("A", a);
        Register("B", b);
        Register("C", c);
        using var log = new LogCapture();
        Assert.Equal(first, string.Concat(Frame()));
        Assert.Equal(second, string.Concat(Frame()));
        Assert.Equal(scenario == "B throws once" ? 1 : 0, log.Of(LogType.Exception).Count());
    }

    [Fact]
    public void RemoveBeforeAnyRegistrationDoesNothing()
    {
        using var log = new LogCapture();
        // A node of an unrelated list, which LinkedList.Remove would reject with an exception. The
        // empty log shows that, with no holder, the manager does not get that far.
        var foreign = new LinkedList<UpdateManager.UpdateFunc>().AddLast(_ => { });
        UpdateManager.RemoveUpdateFunc(foreign);
        UpdateManager.RemoveUpdateFunc(null);
        Assert.False(HolderExists);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void RemovingTwiceLogsOnceAndChangesNothing()
    {
        Register("A");
        Register("B");
        Remove("A");
        using var log = new LogCapture();
        // The stored node no longer belongs to a list, so the removal throws; the manager turns
        // this into an ordinary log line and B stays registered.
        Remove("A");
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Log, line.Type);
        Assert.StartsWith("remove node exception: System.InvalidOperationException", line.Text);
        Assert.Equal(1, UpdateManager.GetFuncCount());

        UpdateManager.RemoveUpdateFunc(null); // an empty handle fails the same way
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(1, UpdateManager.GetFuncCount());
    }

    [Fact]
    public void DuplicatesAreSeparateRegistrationsSharingOneDelta()
    {
        Assert.False(HolderExists);
        Assert.Equal(0, UpdateManager.GetFuncCount()); // counting creates the holder
        Assert.True(HolderExists);

        var deltas = new List<float>();
        UpdateManager.UpdateFunc f = dt => deltas.Add(dt);
        var n1 = UpdateManager.AddUpdateFunc(f);
        var n2 = UpdateManager.AddUpdateFunc(f);
        Assert.NotSame(n1, n2);
        Assert.Equal(2, UpdateManager.GetFuncCount());

        EngineTime.timeScale = 0.5f;
        FrameDriver.Step(0.1f);
        FrameDriver.Step(0.1f);
        Assert.Equal(new[] { 0.05f, 0.05f, 0.05f, 0.05f }, deltas); // scaled, both registrations, each frame

        // Removal goes by node and not by delegate, so the second registration of f survives.
        UpdateManager.RemoveUpdateFunc(n1);
        deltas.Clear();
        FrameDriver.Step(0.1f);
        Assert.Single(deltas);
    }

    [Fact]
    public void HolderIsPersistentAndReplacedAfterItsObjectIsDestroyed()
    {
        Register("A");
        var holder = SceneObject.Find(UpdateManager.HolderName)!;
        Assert.Single(SceneObject.FindAllOfType(typeof(UpdateManager.UpdateHolder)));
        // DestroyImmediate takes the object away at once, so the Remove below finds no holder
        // without a frame in between.
        EngineObject.DestroyImmediate(holder);

        using var log = new LogCapture();
        Remove("A"); // no holder: nothing happens, nothing is logged
        Assert.Empty(log.Lines);
        Assert.False(HolderExists);

        Assert.Equal(0, UpdateManager.GetFuncCount()); // a fresh, empty holder
        Assert.True(HolderExists);
        Assert.NotSame(holder, SceneObject.Find(UpdateManager.HolderName));
    }

    [Fact]
    public void AnEmptyFunctionIsRefused()
    {
        Assert.Throws<ArgumentNullException>(() => UpdateManager.AddUpdateFunc(null!));
        Assert.Equal(0, UpdateManager.GetFuncCount());
    }
}
