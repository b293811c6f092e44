/*
 * Checks object pooling through PoolManager and its pools: naming, cache limits, reuse order,
 * cloning from a template and destruction, plus two components that look up entries by name. A
 * test creates a pool by name, returns objects with Recovery and gets them back with Take, or
 * makes new ones with Instantiate. HeadlessHost supplies the engine state and the log for one test
 * and is disposed after it; tests step it where destruction may wait for a frame.
 */
using Engine;
using Engine.UI;
using Korin;

namespace Shell.Tests.Presentation;

public sealed class PoolTests : IDisposable
{
    readonly HeadlessHost _host = new(0.01f);

    public void Dispose() => _host.Dispose();

    static PoolManager Mgr => PoolManager.Instance;

    /// <summary>
    /// Null, an empty name and (*auto) ask for a generated name. A clash throws but still uses up
    /// its number: autoId stands at 3 after the failure, so the next pool is AutoPool0004 and not a
    /// second clash.
    /// </summary>
    [Fact]
    public void AutomaticNamesCountUpAndClashWithTakenNames()
    {
        Assert.Equal("AutoPool0001", Mgr.CreatePool(null).poolName);
        Assert.Equal("AutoPool0002", Mgr.CreatePool("(*auto)").poolName);
        var taken = Mgr.CreatePool("AutoPool0003");
        var e = Assert.Throws<InvalidOperationException>(() => Mgr.CreatePool(""));
        Assert.Equal("AutoPool0003 exist", e.Message);
        Assert.Equal(3, Mgr.autoId);
        Assert.Same(taken, Mgr.GetPool("AutoPool0003"));
        Assert.Equal("AutoPool0004", Mgr.CreatePool(null).poolName);
        Assert.Equal(new System.Numerics.Vector3(9999999), Mgr.Transform.localPosition);
    }

    /// <summary>
    /// Three objects are returned. A limit of -1 keeps them, 2 keeps two and destroys one, and 0
    /// keeps none.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, 0)]
    [InlineData(2, 2, 1)]
    [InlineData(0, 0, 3)]
    public void MaxCountLimitsTheCache(int max, int cached, int destroyed)
    {
        var pool = Mgr.CreatePool("p");
        pool.MaxCount = max;
        var objs = Enumerable.Range(0, 3).Select(i => new SceneObject("o" + i)).ToArray();
        foreach (var o in objs) pool.Recovery(o);
        _host.Step();
        Assert.Equal(cached, pool.Count);
        Assert.Equal(destroyed, objs.Count(o => o.IsDestroyed));
        Assert.All(objs.Where(o => !o.IsDestroyed), o => Assert.Same(pool.Transform, o.Transform.parent));
    }

    [Fact]
    public void TakeGivesTheLastReturnedFirstAndASecondReturnIsRefused()
    {
        var pool = Mgr.CreatePool("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        pool.Recovery(a);
        pool.Recovery(b);
        pool.Recovery(a); // already parked: refused, or a would later go to two users
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Text == "Pool p: a is already in the pool; the second return is refused");
        Assert.Equal(2, pool.Count);
        // The flag given to Take sets the active state of the object handed out, and an empty pool
        // gives null.
        Assert.Same(b, pool.Take(true));
        Assert.Same(a, pool.Take(false));
        Assert.Null(pool.Take(true));
        Assert.True(b.activeSelf);
        Assert.False(a.activeSelf);
        pool.Recovery(a); // back after being taken: fine again
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void AParkedObjectDestroyedElsewhereIsNotHandedOut()
    {
        var pool = Mgr.CreatePool("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        pool.Recovery(a);
        pool.Recovery(b);
        EngineObject.DestroyImmediate(b);
        // b was returned last and would come first, so Take has to skip the destroyed entry and go
        // on to a.
        Assert.Same(a, pool.Take(true));
    }

    [Fact]
    public void ClonesTheOwnedTemplateUnderItsName()
    {
        var template = SceneObject.CreateUI("Row");
        template.AddComponent<Label>().text = "hello";
        SceneObject.CreateUI("Icon", template.Transform).AddComponent<Image>();
        var pool = Mgr.CreatePool("rows", template);
        // Giving a template to the pool moves it under the pool's transform, while a clone starts
        // without a parent.
        Assert.Same(pool.Transform, template.Transform.parent);
        var copy = pool.Instantiate(true);
        Assert.Equal("Row", copy.Name);
        Assert.NotSame(template, copy);
        Assert.Equal("hello", copy.GetComponent<Label>()!.text);
        Assert.Equal("Icon", copy.Transform.GetChild(0).Name);
        Assert.Null(copy.Transform.parent);
        Assert.True(copy.activeSelf);
    }

    [Fact]
    public void NothingToMakeObjectsFromIsAnError()
    {
        var pool = Mgr.CreatePool("empty");
        var e = Assert.Throws<InvalidOperationException>(() => pool.Instantiate(true));
        Assert.Equal("Can't Instantiate! Pool Name: empty", e.Message);
    }

    [Fact]
    public void DestroyingAPoolTakesItsCacheAndTemplate()
    {
        var template = new SceneObject("t");
        var pool = Mgr.CreatePool("p", template);
        var parked = new SceneObject("x");
        // A clone belongs to its user once handed out, so it outlives the pool; the template and
        // the parked object do not.
        var handedOut = pool.Instantiate(true);
        pool.Recovery(parked);
        pool.DestroySelf();
        Assert.Null(Mgr.GetPool("p"));
        // An unknown name is accepted without an exception.
        Mgr.DestroyPool("unknown");
        _host.Step();
        Assert.True(template.IsDestroyed && parked.IsDestroyed);
        Assert.False(handedOut.IsDestroyed);
        Assert.Equal("p", Mgr.CreatePool("p").poolName); // the name is free again
    }

    [Fact]
    public void PrefabContainerAndStringDicCfgKeepTheFirstOfAName()
    {
        var a = Engine.Content.ObjectTemplate.FromJson("a", """{"objects":[{"name":"A"}]}""");
        var b = Engine.Content.ObjectTemplate.FromJson("b", """{"objects":[{"name":"B"}]}""");
        var o = new SceneObject("holder");
        // The holder is inactive while the fields are filled, so code that runs on activation
        // finds the entries in place.
        o.SetActive(false);
        var pc = o.AddComponent<PrefabContainer>();
        pc.prefabs = [new() { name = "x", prefab = a }, new() { name = "x", prefab = b }];
        pc.prefabsArr = [new() { name = "both", prefabs = [a, b] }];
        var cfg = o.AddComponent<StringDicCfg>();
        cfg.cfg = [new() { name = "k", value = "1" }, new() { name = "k", value = "2" }];
        o.SetActive(true);
        Assert.Same(a, pc.Get("x"));
        Assert.Equal(2, pc.GetArr("both").Length);
        // A missing name is treated differently by the two: PrefabContainer throws, StringDicCfg
        // returns null.
        Assert.Throws<KeyNotFoundException>(() => pc.Get("nope"));
        Assert.Equal("1", cfg.Get("k"));
        Assert.Null(cfg.Get("nope"));
    }
}
