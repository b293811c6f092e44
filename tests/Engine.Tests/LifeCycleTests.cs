using System.Collections;
using Engine;

namespace Engine.Tests;

public class LifeCycleTests
{
    static readonly List<string> Log = new();

    public LifeCycleTests()
    {
        FrameDriver.Reset();
        Log.Clear();
    }

    sealed class Recorder : Component
    {
        protected override void OnCreate() => Log.Add("create");
        protected override void OnEnable() => Log.Add("enable");
        protected override void OnStart() => Log.Add("start");
        protected override void OnUpdate() => Log.Add("update");
        protected override void OnLateUpdate() => Log.Add("late");
        protected override void OnFixedUpdate() => Log.Add("fixed");
        protected override void OnDisable() => Log.Add("disable");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void HandlersRunInFrameOrder()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "create", "enable" }, Log);
        Log.Clear();
        FrameDriver.Step(0.02f);
        // Fixed steps come before pending starts, so a new component's first fixed step is in its second frame.
        Assert.Equal(new[] { "start", "update", "late" }, Log);
        Log.Clear();
        FrameDriver.Step(0.02f);
        Assert.Equal(new[] { "fixed", "update", "late" }, Log);
        Log.Clear();
        EngineObject.Destroy(o);
        Assert.Empty(Log);
        FrameDriver.Step(0.01f);
        Assert.Equal(new[] { "update", "late", "disable", "destroy" }, Log);
        Assert.True(EngineObject.IsNull(o));
    }

    sealed class Stepper : Component
    {
        public readonly List<int> Frames = new();
        public IEnumerator Body()
        {
            Frames.Add(EngineTime.frameCount);
            yield return null;
            Frames.Add(EngineTime.frameCount);
            yield return 0.5f;
            Frames.Add(EngineTime.frameCount);
        }
    }

    [Fact]
    public void RoutineYieldsNullThenSeconds()
    {
        var s = new SceneObject("r").AddComponent<Stepper>();
        var r = s.StartRoutine(s.Body());
        Assert.Equal(new[] { 0 }, s.Frames);
        FrameDriver.Run(1, 0.1f);
        Assert.Equal(new[] { 0, 1 }, s.Frames);
        FrameDriver.Run(4, 0.1f);
        Assert.False(r.IsDone);
        FrameDriver.Run(1, 0.1f);
        Assert.True(r.IsDone);
        Assert.Equal(6, s.Frames[^1]);
    }
}
