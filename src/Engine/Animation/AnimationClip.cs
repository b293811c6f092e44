namespace Engine.Animation;

/// <summary>A call by function name at a time of a clip; the receiver reads the parameters.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    /// <summary>Set when fired: the clip that fired it.</summary>
    public AnimationClip? clip { get; internal set; }
}

/// <summary>A key of a float curve.</summary>
public readonly record struct Keyframe(float time, float value);

/// <summary>Animates one float field or property of a component type on the animated object, linearly between keys.</summary>
public sealed class FloatCurve
{
    public string componentType = "";
    public string field = "";
    public List<Keyframe> keys = new();

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.time - a.time;
                return span <= 0 ? b.value : a.value + (b.value - a.value) * (t - a.time) / span;
            }
        }
        return keys[^1].value;
    }
}

/// <summary>A named stretch of animation: a length, events by function name and float curves.</summary>
public sealed class AnimationClip : EngineObject
{
    public float length;
    public bool loop;
    public List<FloatCurve> curves = new();
    readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length = 1f) : base(name) => this.length = length;

    public IReadOnlyList<AnimationEvent> events => _events;

    /// <summary>Adds an event, kept in time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        int i = _events.FindLastIndex(x => x.time <= e.time);
        _events.Insert(i + 1, e);
    }

    public void ClearEvents() => _events.Clear();
}

/// <summary>The clips an animator can play.</summary>
public sealed class AnimatorController : EngineObject
{
    public List<AnimationClip> clips = new();
    public AnimatorController(string name = "controller") : base(name) { }
    public AnimationClip[] animationClips => clips.ToArray();
}
