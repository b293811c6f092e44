/*
 * Checks how the two singleton families create, reuse, dispose and replace their single instance,
 * and what happens when creation fails. The shared theories take a family name, look it up in
 * _families and drive that family through its delegates, so one test body covers both. Several
 * tests step a frame between an action and its assertion, because scene loads and object
 * destruction are observed only after the step. The small component and provider classes at the
 * end feed the provider tests: a provider returns the type to build, and each one stands for a
 * case that works or fails.
 */
using Engine;
using Engine.Rendering;

namespace Shell.Tests.Launch;

public class SingletonTests : LaunchTestBase
{
    /// <summary>The two copies of the family, reached the same way.</summary>
    sealed record Family(Type Type, Func<Component> Instance, Func<bool> IsInst, Action DoDispose, Func<Component, int> Disposed);

    /// <summary>
    /// Theory rows carry only the key, and each test fetches the delegates from here. To cover
    /// another family, add one entry; FamilyNames picks it up from the keys. The Disposed delegate
    /// casts to the concrete manager, so it must be given an instance of its own family.
    /// </summary>
    static readonly Dictionary<string, Family> _families = new()
    {
        ["Korin"] = new(typeof(KorinManager), () => KorinManager.Instance, KorinManager.IsInst, KorinManager.DoDispose, c => ((KorinManager)c).DisposeCount),
        ["Vardel.SocketManager"] = new(typeof(NetManager), () => NetManager.Instance, NetManager.IsInst, NetManager.DoDispose, c => ((NetManager)c).DisposeCount),
    };

    public static TheoryData<string> FamilyNames => new(_families.Keys);

    [Theory, MemberData(nameof(FamilyNames))]
    public void FirstAccessCreatesOnePersistentNamedObjectThatSurvivesSceneLoads(string family)
    {
        var f = _families[family];
        // Static state outlives a test, so this also proves that no earlier test left an instance
        // behind. It has to come before Instance(), which would create one.
        Assert.False(f.IsInst());
        var a = f.Instance();
        Assert.True(f.IsInst());
        Assert.IsType(f.Type, a);
        Assert.Equal(f.Type.FullName + " (Singleton)", a.SceneObject.Name);
        Assert.True(a.SceneObject.scene.isPersistent);
        Assert.Same(a, f.Instance());
        // Counting by type catches a second object that comparing references would miss.
        Assert.Single(SceneObject.FindAllOfType(f.Type));

        // The build list holds only the empty scene, so index 0 loads it. Active is compared
        // first: otherwise a load that did not happen would pass as survival.
        SceneManager.SetBuildList(new[] { WriteScene("Empty") });
        SceneManager.LoadScene(0);
        FrameDriver.Step(0.02f);
        Assert.Equal("Empty", Active);
        Assert.False(a.IsDestroyed);
        Assert.Same(a, f.Instance());
    }

    [Theory, MemberData(nameof(FamilyNames))]
    public void DoDisposeDisposesDestroysLogsAndTheNextAccessBuildsAFreshObject(string family)
    {
        var f = _families[family];
        var a = f.Instance();
        string name = a.SceneObject.Name;
        f.DoDispose();
        Assert.Equal(1, f.Disposed(a));
        Assert.False(f.IsInst());
        // The object is switched off at once, while its destruction is asserted only after the
        // next step. In between, IsInst() must already answer false.
        Assert.False(a.SceneObject.activeSelf);
        Assert.Equal(new[] { $"'{name} Dispose!" }, Lines(LogType.Log));
        FrameDriver.Step(0.02f);
        Assert.True(a.IsDestroyed);

        f.DoDispose(); // nothing left: no second Dispose, no second line
        Assert.Equal(1, f.Disposed(a));
        Assert.Single(Lines(LogType.Log));

        var b = f.Instance();
        Assert.NotSame(a, b);
        Assert.Equal(name, b.SceneObject.Name);
        Assert.True(b.SceneObject.scene.isPersistent);
        // A zero count on the new instance shows that dispose state is kept per object and does
        // not carry over.
        Assert.Equal(0, f.Disposed(b));
    }

    [Theory, MemberData(nameof(FamilyNames))]
    public void AnObjectDestroyedByTheEngineCountsAsGone(string family)
    {
        var f = _families[family];
        var a = f.Instance();
        // Bypasses DoDispose, so the singleton has to notice for itself that the object it
        // remembers is dead. The step lets the destruction take effect before IsInst() is asked.
        EngineObject.Destroy(a.SceneObject);
        FrameDriver.Step(0.02f);
        Assert.False(f.IsInst());
        var b = f.Instance();
        Assert.NotSame(a, b);
        Assert.Equal(0, f.Disposed(a)); // destruction is not a dispose
    }

    [Theory, MemberData(nameof(FamilyNames))]
    public void AComponentAlreadyInALoadedSceneIsUsedAsItIs(string family)
    {
        var f = _families[family];
        var placed = new SceneObject("Placed").AddComponent(f.Type);
        // Counted after the placed object exists, so an equal count later means the access built
        // nothing.
        int before = ObjectCount();
        Assert.Same(placed, f.Instance());
        Assert.Equal(before, ObjectCount());
        Assert.Equal("Placed", placed.SceneObject.Name);
        Assert.False(placed.SceneObject.scene.isPersistent);

        // Not persistent, so a scene load takes it away and the next access builds the persistent one.
        SceneManager.SetBuildList(new[] { WriteScene("Empty") });
        SceneManager.LoadScene(0);
        FrameDriver.Step(0.02f);
        Assert.True(placed.IsDestroyed);
        Assert.False(f.IsInst());
        Assert.True(f.Instance().SceneObject.scene.isPersistent);
    }

    [Fact]
    public void AProviderMayNameADerivedClass()
    {
        // The first type argument sets the type Instance returns, the second names the class that
        // is built. Here the access is typed PickyManager but yields a DerivedPicky, and the
        // object is named after the class built.
        var m = Korin.Singleton<PickyManager, DerivedProvider>.Instance;
        Assert.IsType<DerivedPicky>(m);
        Assert.Equal("Shell.Tests.Launch.DerivedPicky (Singleton)", m.SceneObject.Name);
        Assert.True(m.Created); // its creation handler ran inside the access
    }

    /// <summary>
    /// Messages are compared in full with Assert.Equal, so the text must match the thrown message
    /// letter for letter. The first column selects an arm of the switch in the test below.
    /// </summary>
    public static TheoryData<string, string> BadProviders => new()
    {
        { "unrelated component", "Fail Create Sinleton!" },
        { "not a component", "Fail Create Sinleton!" },
        { "no type", "Fail Create Sinleton!" },
        { "unrelated component, network copy", "Fail Create Sinleton!" },
        { "abstract derived class", "'Shell.Tests.Launch.AbstractPicky' is not a concrete component type" },
        { "constructor throws", "constructor failed on purpose" },
    };

    [Theory, MemberData(nameof(BadProviders))]
    public void ACreationThatCannotSucceedRaisesAndLeavesNoObject(string provider, string message)
    {
        // Each arm returns a lambda, so nothing is created until ThrowsAny runs it, after the
        // object count is taken. The providers differ, so each arm uses its own closed generic
        // type with its own static fields, and a failure in one cannot affect another.
        Func<object> access = provider switch
        {
            "unrelated component" => () => Korin.Singleton<PickyManager, UnrelatedProvider>.Instance,
            "not a component" => () => Korin.Singleton<PickyManager, StringProvider>.Instance,
            "no type" => () => Korin.Singleton<PickyManager, NullProvider>.Instance,
            "unrelated component, network copy" => () => Vardel.SocketManager.Singleton<PickyManager, NetUnrelatedProvider>.Instance,
            "abstract derived class" => () => Korin.Singleton<PickyManager, AbstractProvider>.Instance,
            "constructor throws" => () => Korin.Singleton<PickyManager, ThrowingProvider>.Instance,
            _ => throw new ArgumentException(provider),
        };
        int before = ObjectCount();
        var e = Assert.ThrowsAny<Exception>(access);
        Assert.Equal(message, e.Message);
        Assert.Equal(before, ObjectCount());
        // With no active scene the expression yields 0, which also counts as nothing left behind.
        Assert.Equal(0, SceneManager.activeScene?.GetRootObjects().Count ?? 0);
    }

    // The network family was a hand-kept copy of the source; now it is the shell's singleton under its own
    // names, so the two cannot drift apart.
    [Fact]
    public void TheNetworkFamilyIsTheShellSingletonUnderAnotherNamespace()
    {
        // IsSubclassOf needs the exact closed base type, so this fails if a type argument of the
        // network family changes or if it stops deriving from the shell's singleton.
        Assert.True(typeof(NetManager).IsSubclassOf(typeof(Korin.Singleton<NetManager, Vardel.SocketManager.ProviderOf<NetManager, Vardel.SocketManager.SingletonType<NetManager>>>)));
        Assert.True(typeof(global::SocketManager).IsSubclassOf(typeof(Korin.Singleton<global::SocketManager, Vardel.SocketManager.ProviderOf<global::SocketManager, Vardel.SocketManager.SingletonType<global::SocketManager>>>)));
    }
}

/// <summary>
/// Smallest component usable as a singleton in the provider tests. Created turns true only when the
/// engine runs OnCreate, which lets a test see that creation finished before Instance returned.
/// </summary>
public class PickyManager : Component, IDisposable
{
    public bool Created;
    protected override void OnCreate() => Created = true;
    public void Dispose() { }
}

public sealed class DerivedPicky : PickyManager { }
/// <summary>
/// Derives from the requested type but cannot be instantiated, so it passes a check on ancestry and
/// must be refused for being abstract.
/// </summary>
public abstract class AbstractPicky : PickyManager { }

public sealed class ThrowingPicky : PickyManager
{
    /// <summary>
    /// The text is the exact message expected by the "constructor throws" row, so change both
    /// together.
    /// </summary>
    public ThrowingPicky() => throw new InvalidOperationException("constructor failed on purpose");
}

public sealed class DerivedProvider : Korin.ISingletonType<PickyManager> { public Type Type() => typeof(DerivedPicky); }
/// <summary>
/// Camera2D is a component but no PickyManager, whereas string in the next provider is not a
/// component at all. Both have to end in the same error.
/// </summary>
public sealed class UnrelatedProvider : Korin.ISingletonType<PickyManager> { public Type Type() => typeof(Camera2D); }
public sealed class StringProvider : Korin.ISingletonType<PickyManager> { public Type Type() => typeof(string); }
/// <summary>
/// The null-forgiving mark only silences the compiler; the caller really receives null.
/// </summary>
public sealed class NullProvider : Korin.ISingletonType<PickyManager> { public Type Type() => null!; }
public sealed class AbstractProvider : Korin.ISingletonType<PickyManager> { public Type Type() => typeof(AbstractPicky); }
public sealed class ThrowingProvider : Korin.ISingletonType<PickyManager> { public Type Type() => typeof(ThrowingPicky); }
/// <summary>
/// Implements the network family's own provider interface, so that the failure is also checked when
/// reached through that namespace.
/// </summary>
public sealed class NetUnrelatedProvider : Vardel.SocketManager.ISingletonType<PickyManager> { public Type Type() => typeof(Camera2D); }
