using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Plays one clip of its controller at a time: advances its time each frame by the scaled delta (times
/// <see cref="speed"/>), applies the clip's float curves, and fires the events whose times it passes by sending
/// their function name, with the event, to its scene object.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public string defaultClip = "";

    public AnimationClip? currentClip { get; private set; }
    public float time { get; private set; }

    protected internal override void OnStart()
    {
        if (currentClip == null && runtimeAnimatorController != null)
        {
            var first = defaultClip.Length > 0 ? Find(defaultClip) : runtimeAnimatorController.clips.FirstOrDefault();
            if (first != null) Play(first.Name);
        }
    }

    AnimationClip? Find(string name) => runtimeAnimatorController?.clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Starts a clip of the controller by name from its beginning; false if there is no such clip.</summary>
    public bool Play(string clipName)
    {
        var clip = Find(clipName);
        if (clip == null)
        {
            EngineLog.Warning($"Animator on '{Name}' has no clip named '{clipName}'");
            return false;
        }
        currentClip = clip;
        time = 0;
        Apply();
        return true;
    }

    /// <summary>Plays the current clip again from its beginning; nothing when no clip plays.</summary>
    public void Replay()
    {
        if (currentClip == null) return;
        time = 0;
        Apply();
    }

    protected internal override void OnUpdate()
    {
        if (currentClip == null) return;
        Advance(EngineTime.deltaTime * speed);
    }

    /// <summary>Moves the play head forward, firing passed events in order.</summary>
    public void Advance(float dt)
    {
        var clip = currentClip;
        if (clip == null || dt <= 0) return;
        float from = time, to = time + dt;
        FireBetween(clip, from, to);
        if (to >= clip.length && clip.loop && clip.length > 0)
        {
            while (to >= clip.length)
            {
                to -= clip.length;
                FireBetween(clip, -1, Math.Min(to, clip.length));
            }
        }
        else to = Math.Min(to, clip.length);
        time = to;
        Apply();
    }

    void FireBetween(AnimationClip clip, float after, float upTo)
    {
        foreach (var e in clip.events.ToArray())
        {
            if (e.time > after && e.time <= upTo || (after < 0 && e.time == 0))
            {
                e.clip = clip;
                SceneObject.SendMessage(e.functionName, e);
                if (currentClip != clip) return; // an event switched clips
            }
        }
    }

    void Apply()
    {
        var clip = currentClip;
        if (clip == null) return;
        foreach (var curve in clip.curves)
        {
            var c = SceneObject.GetComponent(curve.componentType);
            if (c == null) continue;
            float v = curve.Evaluate(time);
            var t = c.GetType();
            var f = t.GetField(curve.field, BindingFlags.Instance | BindingFlags.Public);
            if (f?.FieldType == typeof(float)) { f.SetValue(c, v); continue; }
            var p = t.GetProperty(curve.field, BindingFlags.Instance | BindingFlags.Public);
            if (p?.PropertyType == typeof(float) && p.CanWrite) p.SetValue(c, v);
        }
    }
}
