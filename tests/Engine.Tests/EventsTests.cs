/*
 * Drives small scenes on a headless host and checks which handlers the engine calls by name when
 * 2D colliders overlap, a particle system ends or an animation clip passes an event. Listener
 * writes each call as a line of text to the static _got list, which the constructor empties before
 * each test. The tests step frames by hand, compare the lines and clear the list between phases,
 * so that one phase's lines cannot satisfy the check of the next.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>Engine events that components receive by message name: 2D contacts, particle stop, animation events.</summary>
public class EventsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static because AddComponent creates the Listener, which holds no reference to the test
    /// instance.
    /// </summary>
    static readonly List<string> _got = new();

    public EventsTests()
    {
        _got.Clear();
    }

    /// <summary>
    /// Nothing here calls these private handlers: the engine finds them by name, so renaming one
    /// makes its line vanish without a compile error. OnAniEvent is matched by the functionName
    /// given to the clip's events.
    /// </summary>
    sealed class Listener : Component
    {
        void OnTriggerEnter2D(Collider2D other) => _got.Add($"{Name} trigger enter {other.Name}");
        void OnTriggerStay2D(Collider2D other) => _got.Add($"{Name} trigger stay {other.Name}");
        void OnTriggerExit2D(Collider2D other) => _got.Add($"{Name} trigger exit {other.Name}");
        void OnCollisionEnter2D(Collision2D c) => _got.Add($"{Name} collision enter {c.collider.Name}");
        void OnCollisionExit2D(Collision2D c) => _got.Add($"{Name} collision exit {c.collider.Name}");
        void OnParticleSystemStopped() => _got.Add($"{Name} particles stopped");
        void OnAniEvent(AnimationEvent e) => _got.Add($"{Name} ani {e.stringParameter} at {e.time}");
    }

    static SceneObject Body(string name, float x, bool trigger, bool circle = false)
    {
        var o = new SceneObject(name);
        o.Transform.position = new Vector3(x, 0, 0);
        // The cast gives both branches a common type, which var needs.
        var c = circle ? (Collider2D)o.AddComponent<CircleCollider2D>() : o.AddComponent<BoxCollider2D>();
        c.isTrigger = trigger;
        o.AddComponent<Listener>();
        return o;
    }

    [Theory]
    [InlineData(true, false, "trigger")]
    [InlineData(false, false, "collision")]
    [InlineData(false, true, "collision")]
    public void OverlapsReportEnterStayAndExitPerFixedStep(bool trigger, bool circle, string kind)
    {
        // At most a is a trigger. One trigger in the pair is enough for both sides to get trigger
        // messages instead of collision ones.
        var a = Body("a", 0, trigger, circle);
        var b = Body("b", 0.5f, false, circle);
        // A delta of 0.02 equals the fixed step, so each of these frames runs one physics step.
        FrameDriver.Step(0.02f);
        Assert.Contains($"a {kind} enter b", _got);
        Assert.Contains($"b {kind} enter a", _got);
        _got.Clear();
        FrameDriver.Step(0.02f);
        // Listener has no handler for a staying collision, so only the trigger rows can check for
        // one.
        if (kind == "trigger") Assert.Contains("a trigger stay b", _got);
        Assert.DoesNotContain(_got, g => g.Contains("enter"));
        _got.Clear();
        b.Transform.position = new Vector3(5, 0, 0);
        FrameDriver.Step(0.02f);
        Assert.Contains($"a {kind} exit b", _got);
        _got.Clear();
        FrameDriver.Step(0.02f);
        Assert.Empty(_got);
        _ = a;
    }

    [Fact]
    public void ParticleSystemReportsItsStopWhenSetToCallBack()
    {
        var o = new SceneObject("fx");
        o.AddComponent<Listener>();
        var ps = o.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.2f;
        ps.startLifetime = 0.3f;
        ps.stopAction = ParticleStopAction.Callback;
        // After 2 frames (0.1 s) the system still emits. Emission ends at 0.2 s and the last
        // particle dies by about 0.5 s, so the 18 further frames, up to 1 s, leave ample room for
        // the single callback.
        FrameDriver.Run(2, 0.05f);
        Assert.True(ps.particleCount > 0);
        Assert.Empty(_got);
        FrameDriver.Run(18, 0.05f);
        Assert.Equal(new[] { "fx particles stopped" }, _got);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void AnimatorFiresEventsItPassesAndDrivesFloatCurves()
    {
        var clip = new AnimationClip("walk", 1f) { loop = true };
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "OnAniEvent", stringParameter = "step" });
        clip.AddEvent(new AnimationEvent { time = 1f, functionName = "OnAniEvent", stringParameter = "end" });
        // The curve names its target by component type and field, and runs linearly from 10 at 0 s
        // to 20 at 1 s: at 0.25 s the font size is 12.5.
        clip.curves.Add(new FloatCurve { componentType = nameof(Rendering.TextRenderer), field = "fontSize", keys = { new(0, 10), new(1, 20) } });
        var o = new SceneObject("hero");
        o.AddComponent<Listener>();
        var text = o.AddComponent<Rendering.TextRenderer>();
        var anim = o.AddComponent<Animator>();
        anim.runtimeAnimatorController = new AnimatorController { clips = { clip } };
        Assert.True(anim.Play("walk"));
        anim.Advance(0.25f);
        Assert.Equal(12.5f, text.fontSize, 3);
        // Time goes from 0.25 to 0.75 and crosses the event at 0.5. The next advance reaches 1.25,
        // crosses the event at the very end of the clip and wraps to 0.25, short of a second
        // "step".
        anim.Advance(0.5f);
        Assert.Equal(new[] { "hero ani step at 0.5" }, _got);
        anim.Advance(0.5f); // passes the end and wraps
        Assert.Equal(new[] { "hero ani step at 0.5", "hero ani end at 1" }, _got);
        Assert.Equal(0.25f, anim.time, 3);
        Assert.False(anim.Play("run"));
    }
}
