/*
 * Exercises scene loading from JSON files and the draw list that renderers fill. The loading tests
 * write their JSON to a temporary directory, pass the paths to SceneManager as the build list,
 * request a load and step a frame, because the load is applied at the end of a frame. Probe
 * components note their creation and destruction in a static log, so a test can compare the order
 * of lifecycle calls with what it expects.
 */
using Engine;
using Engine.Rendering;

namespace Engine.Tests;

public class SceneTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Directory.CreateTempSubdirectory("korin-scenes").FullName;
    /// <summary>
    /// Static because the engine builds Probe instances from a type name in the JSON, so they hold
    /// no reference to the test object.
    /// </summary>
    static readonly List<string> _log = new();

    public SceneTests()
    {
        // The log outlives a test instance, and xUnit makes a new instance per test, so lines from
        // an earlier test are dropped here.
        _log.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        // The recursive flag is needed: the directory still holds the scene files, and deleting a
        // non-empty directory without it throws.
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Scene files name this type as "Engine.Tests.SceneTests+Probe", the reflection form of a
    /// nested type, and set its public fields by name. Renaming the class or a field means changing
    /// the JSON strings too.
    /// </summary>
    public sealed class Probe : Component
    {
        public string label = "";
        public int count;
        public Color tint;
        public Probe? buddy;
        public SceneObject? target;
        public List<int> numbers = new();
        /// <summary>
        /// Logs the buddy's label at the moment of creation, so a reference wired too late would
        /// show up as "none".
        /// </summary>
        protected override void OnCreate() => _log.Add($"{label}.create(buddy={buddy?.label ?? "none"})");
        protected override void OnDestroy() => _log.Add($"{label}.destroy");
    }

    string Write(string name, string json)
    {
        var path = Path.Combine(_dir, name + ".scene.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A refers to its own child B, which is listed after A's components, so the references can be
    /// resolved only once the objects exist. The same path "A/B" fills a component field (buddy)
    /// and an object field (target).
    /// </summary>
    const string First = """
    { "name": "First", "objects": [
      { "name": "A", "position": [1, 2, 0], "components": [
          { "type": "Engine.Tests.SceneTests+Probe", "fields": { "label": "a", "count": 3, "tint": "#FF000080", "numbers": [1, 2],
            "buddy": { "ref": "A/B" }, "target": { "ref": "A/B" } } } ],
        "children": [ { "name": "B", "active": false, "components": [ { "type": "Engine.Tests.SceneTests+Probe", "fields": { "label": "b" } } ] } ] }
    ] }
    """;

    const string Second = """{ "name": "Second", "objects": [ { "name": "C", "components": [ { "type": "Engine.Tests.SceneTests+Probe", "fields": { "label": "c" } } ] } ] }""";

    [Fact]
    public void SceneFileBuildsObjectsWiresReferencesThenRunsCreation()
    {
        SceneManager.SetBuildList(new[] { Write("First", First), Write("Second", Second) });
        SceneManager.LoadScene(0);
        FrameDriver.Step(0.01f);
        var a = SceneObject.Find("A")!;
        var p = a.GetComponent<Probe>()!;
        Assert.Equal(3, p.count);
        Assert.Equal(new[] { 1, 2 }, p.numbers);
        // The last two hex digits of "#FF000080" are the alpha: 0x80 is 128.
        Assert.Equal(128, p.tint.A8);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), a.Transform.position);
        Assert.Equal("b", p.buddy!.label);
        Assert.Same(p.buddy.SceneObject, p.target);
        // B is inactive, so only A was created, and it already saw its reference.
        Assert.Equal(new[] { "a.create(buddy=b)" }, _log);
        Assert.Equal("First", SceneManager.activeScene!.name);
        Assert.Equal(0, SceneManager.activeScene.buildIndex);
    }

    [Fact]
    public void LoadingReplacesScenesRunsDestroyHandlersFirstAndKeepsPersistentObjects()
    {
        SceneManager.SetBuildList(new[] { Write("First", First), Write("Second", Second) });
        SceneManager.LoadScene(0);
        FrameDriver.Step(0.01f);
        var keeper = new SceneObject("keeper");
        keeper.AddComponent<Probe>().label = "k";
        EngineObject.MarkPersistent(keeper);
        // Drops the lines logged while the first scene and the keeper were set up, leaving just
        // those of the scene change.
        _log.Clear();
        SceneManager.LoadScene("Second");
        Assert.NotNull(SceneObject.Find("A")); // applied at the end of the frame
        FrameDriver.Step(0.01f);
        // B was inactive and never created, so it logs no destruction; the keeper is persistent,
        // so "k.destroy" is absent as well.
        Assert.Equal(new[] { "a.destroy", "c.create(buddy=none)" }, _log);
        Assert.Null(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("C"));
        Assert.False(EngineObject.IsNull(keeper));
        Assert.Same(keeper, SceneObject.Find("keeper"));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchType" } ] } ] }""", "unknown component type 'NoSuchType'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Engine.Tests.SceneTests+Probe", "fields": { "nope": 1 } } ] } ] }""", "no settable field 'nope'")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Engine.Tests.SceneTests+Probe", "fields": { "buddy": { "ref": "Missing" } } } ] } ] }""", "reference to 'Missing'")]
    [InlineData("""{ "objects": [ """, "not valid JSON")]
    public void BrokenSceneFileLogsAClearErrorAndLeavesNoHalfBuiltObjects(string json, string expected)
    {
        var errors = new List<string>();
        // Subscribed before the load is requested, so that an error is caught whether it is logged
        // by the call or by the frame step.
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        SceneManager.SetBuildList(new[] { Write("Broken", json) });
        SceneManager.LoadScene(0);
        FrameDriver.Step(0.01f);
        Assert.Contains(errors, e => e.Contains(expected));
        Assert.Null(SceneObject.Find("X"));
        // An empty log shows that no Probe ran its creation handler, even where the type itself
        // was found and a field or reference failed.
        Assert.Empty(_log);
    }

    [Fact]
    public void UnknownSceneNameAndIndexAreRefused()
    {
        SceneManager.SetBuildList(new[] { Write("First", First) });
        // The list holds one scene, so 1 is the first index out of range. Both refusals are thrown
        // by the call itself, without a frame step.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(1));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void RenderersFillTheDrawListInSortingOrder()
    {
        var back = new SceneObject("back").AddComponent<ShapeRenderer>();
        back.sortingOrder = 1;
        back.color = Color.Red;
        var front = new SceneObject("front").AddComponent<TextRenderer>();
        front.text = "hi";
        front.Transform.localPosition = new System.Numerics.Vector3(10, 20, 0);
        FrameDriver.Step(0.01f);
        var cmds = FrameDriver.DrawList.Commands;
        Assert.Equal(2, cmds.Count);
        // The text keeps its default sorting order and comes before the rectangle, whose order is
        // 1, although the rectangle was created first.
        Assert.Equal(DrawKind.Text, cmds[0].Kind);
        Assert.Equal(Screen.width / 2f + 10, cmds[0].Dest.x);
        // World y points up and screen y down, both measured from the screen centre here, so a y
        // of 20 is subtracted.
        Assert.Equal(Screen.height / 2f - 20, cmds[0].Dest.y);
        Assert.Equal(DrawKind.Rect, cmds[1].Kind);
        // An unmoved shape of the default 100 by 100 size is centred on the screen, hence the
        // offset of 50 on both axes.
        Assert.Equal(new RectF(Screen.width / 2f - 50, Screen.height / 2f - 50, 100, 100), cmds[1].Dest);
    }
}
