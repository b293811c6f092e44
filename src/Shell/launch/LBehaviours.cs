/*
 * Passes engine events on to functions of a bound Lua table, with one subclass per family of
 * events. Bind in the base class stores the table and then calls BindAction, which looks the
 * functions up once and keeps them as delegates; the engine callbacks go through those fields with
 * no lookup per event. A null field, as before binding or after unbinding, drops its event
 * silently. On destruction the base class calls UnbindAction before it disposes the table, so a
 * late event finds nothing to call.
 */
using Engine;
using Engine.Animation;
using Engine.Physics2D;
using Scripting;

namespace Korin;

/// <summary>Forwards each frame's update as "Update".</summary>
public class UpdateLBehaviour : LBehaviour
{
    Action<LuaTable>? _cbUpdate;
    /// <summary>
    /// Runs inside Bind, after the table is stored but before its "comp" is set and "OnBind" is
    /// called, so an Update function that OnBind adds to the table is not picked up.
    /// </summary>
    protected override void BindAction() => _cbUpdate = Fetch<Action<LuaTable>>("Update");
    protected override void UnbindAction() => _cbUpdate = null;
    protected override void OnUpdate() => CallLua(_cbUpdate);
}

/// <summary>Forwards the late update as "LateUpdate".</summary>
public class LateUpdateLBehaviour : LBehaviour
{
    Action<LuaTable>? _cbLateUpdate;
    protected override void BindAction() => _cbLateUpdate = Fetch<Action<LuaTable>>("LateUpdate");
    protected override void UnbindAction() => _cbLateUpdate = null;
    protected override void OnLateUpdate() => CallLua(_cbLateUpdate);
}

/// <summary>Forwards each physics step as "FixedUpdate".</summary>
public class FixedUpdateLBehaviour : LBehaviour
{
    Action<LuaTable>? _cbFixedUpdate;
    protected override void BindAction() => _cbFixedUpdate = Fetch<Action<LuaTable>>("FixedUpdate");
    protected override void UnbindAction() => _cbFixedUpdate = null;
    protected override void OnFixedUpdate() => CallLua(_cbFixedUpdate);
}

/// <summary>Forwards "Update", "FixedUpdate" and "LateUpdate".</summary>
public class AllUpdateLBehaviour : LBehaviour
{
    Action<LuaTable>? _cbUpdate, _cbFixedUpdate, _cbLateUpdate;

    protected override void BindAction()
    {
        _cbUpdate = Fetch<Action<LuaTable>>("Update");
        _cbFixedUpdate = Fetch<Action<LuaTable>>("FixedUpdate");
        _cbLateUpdate = Fetch<Action<LuaTable>>("LateUpdate");
    }

    protected override void UnbindAction() => _cbUpdate = _cbFixedUpdate = _cbLateUpdate = null;
    protected override void OnUpdate() => CallLua(_cbUpdate);
    protected override void OnFixedUpdate() => CallLua(_cbFixedUpdate);
    protected override void OnLateUpdate() => CallLua(_cbLateUpdate);
}

/// <summary>Forwards "OnEnable" and "OnDisable".</summary>
public class OnEnableLBehaviour : LBehaviour
{
    Action<LuaTable>? _cbOnDisable, _cbOnEnable;

    protected override void BindAction()
    {
        _cbOnDisable = Fetch<Action<LuaTable>>("OnDisable");
        _cbOnEnable = Fetch<Action<LuaTable>>("OnEnable");
    }

    protected override void UnbindAction() => _cbOnDisable = _cbOnEnable = null;
    /// <summary>
    /// An enable that arrives before Bind finds a null field; it is not replayed once the table is
    /// bound.
    /// </summary>
    protected override void OnEnable() => CallLua(_cbOnEnable);
    protected override void OnDisable() => CallLua(_cbOnDisable);
}

/// <summary>Forwards "OnApplicationFocus" and "OnApplicationPause" with the flag alone.</summary>
public class ApplicationLBehaviour : LBehaviour
{
    /// <summary>
    /// These delegates take no table, so the Lua function receives the flag as its first argument
    /// and no self.
    /// </summary>
    Action<bool>? _cbFocus, _cbPause;

    protected override void BindAction()
    {
        _cbFocus = Fetch<Action<bool>>("OnApplicationFocus");
        _cbPause = Fetch<Action<bool>>("OnApplicationPause");
    }

    protected override void UnbindAction() => _cbFocus = _cbPause = null;

    protected override void OnFocus(bool focused)
    {
        if (LuaInst != null) _cbFocus?.Invoke(focused);
    }

    protected override void OnPause(bool paused)
    {
        if (LuaInst != null) _cbPause?.Invoke(paused);
    }
}

/// <summary>Forwards "OnParticleSystemStopped" from a particle system of this object set to report its stop.</summary>
public class ParticleEventLBehaviour : LBehaviour
{
    Action<LuaTable>? _cbOnParticleSystemStopped;
    protected override void BindAction() => _cbOnParticleSystemStopped = Fetch<Action<LuaTable>>("OnParticleSystemStopped");
    protected override void UnbindAction() => _cbOnParticleSystemStopped = null;
    void OnParticleSystemStopped() => CallLua(_cbOnParticleSystemStopped);
}

/// <summary>
/// Forwards 2D contacts: the trigger names for a trigger collider, the collision names otherwise, chosen
/// once at binding.
/// </summary>
public class Collider2DLBehaviour : LBehaviour
{
    /// <summary>
    /// Two sets, because collisions and triggers hand over different argument types; one BindAction
    /// call fills at most one of them.
    /// </summary>
    Action<LuaTable, Collision2D>? _cbEnter, _cbExit, _cbStay;
    Action<LuaTable, Collider2D>? _cbEnter2, _cbExit2, _cbStay2;

    protected override void BindAction()
    {
        var collider = GetComponent<Collider2D>();
        if (collider == null || LuaInst == null)
        {
            // Only the contact callbacks are lost here: Bind carries on after this return, so
            // Start, OnDestroy and OnBind still reach the table.
            EngineLog.Error("Collider2DLBehaviour can't find collider2d comp.");
            return;
        }
        // Read at binding only. With isTrigger true, a table that defines just OnCollisionEnter2D
        // gets no contacts, and switching isTrigger later does not fetch the other set.
        if (collider.isTrigger)
        {
            _cbEnter2 = Fetch<Action<LuaTable, Collider2D>>("OnTriggerEnter2D");
            _cbExit2 = Fetch<Action<LuaTable, Collider2D>>("OnTriggerExit2D");
            _cbStay2 = Fetch<Action<LuaTable, Collider2D>>("OnTriggerStay2D");
        }
        else
        {
            _cbEnter = Fetch<Action<LuaTable, Collision2D>>("OnCollisionEnter2D");
            _cbExit = Fetch<Action<LuaTable, Collision2D>>("OnCollisionExit2D");
            _cbStay = Fetch<Action<LuaTable, Collision2D>>("OnCollisionStay2D");
        }
    }

    protected override void UnbindAction()
    {
        _cbEnter = _cbExit = _cbStay = null;
        _cbEnter2 = _cbExit2 = _cbStay2 = null;
    }

    /// <summary>
    /// The counterpart of CallLua for events that carry an argument; the table goes first, as self.
    /// </summary>
    void Forward<T>(Action<LuaTable, T>? cb, T arg)
    {
        if (cb != null && LuaInst != null) cb(LuaInst, arg);
    }

    /// <summary>
    /// These six are not overrides, so the compiler does not check their names against the engine's
    /// events; keep the names as they are.
    /// </summary>
    void OnTriggerEnter2D(Collider2D other) => Forward(_cbEnter2, other);
    void OnTriggerExit2D(Collider2D other) => Forward(_cbExit2, other);
    void OnTriggerStay2D(Collider2D other) => Forward(_cbStay2, other);
    void OnCollisionEnter2D(Collision2D c) => Forward(_cbEnter, c);
    void OnCollisionExit2D(Collision2D c) => Forward(_cbExit, c);
    void OnCollisionStay2D(Collision2D c) => Forward(_cbStay, c);
}

/// <summary>Forwards enable/disable and animation events named "OnAniEvent"; adds such events to clips.</summary>
public class AnimationEventLBehaviour : LBehaviour
{
    Action<LuaTable>? _cbOnDisable, _cbOnEnable;
    Action<LuaTable, AnimationEvent>? _cbOnAniEvent;
    /// <summary>
    /// Found at binding, so the methods that add or clear clip events do nothing before Bind or
    /// after unbinding.
    /// </summary>
    Animator? _ani;

    protected override void BindAction()
    {
        _cbOnDisable = Fetch<Action<LuaTable>>("OnDisable");
        _cbOnEnable = Fetch<Action<LuaTable>>("OnEnable");
        _cbOnAniEvent = Fetch<Action<LuaTable, AnimationEvent>>("OnAniEvent");
        _ani = GetComponent<Animator>();
    }

    protected override void UnbindAction()
    {
        _cbOnDisable = _cbOnEnable = null;
        _cbOnAniEvent = null;
        _ani = null;
    }

    protected override void OnEnable() => CallLua(_cbOnEnable);
    protected override void OnDisable() => CallLua(_cbOnDisable);

    /// <summary>
    /// Null when the animator, its controller or the clip is missing; if clips share a name, the
    /// first one wins.
    /// </summary>
    AnimationClip? Clip(string name) => _ani?.runtimeAnimatorController?.clips.FirstOrDefault(c => c.Name == name);

    public void AddAniEvent2(string clip_name, string param, float pos)
    {
        if (_ani == null) return;
        var clip = Clip(clip_name);
        // pos is a fraction of the clip's length, not seconds: 0.25 on a 2 s clip gives time 0.5.
        // It is not clamped, and a repeated call adds another event.
        clip?.AddEvent(new AnimationEvent { time = clip.length * pos, stringParameter = param, functionName = "OnAniEvent" });
    }

    public void AddAniEvent(string clip_name)
    {
        var clip = Clip(clip_name);
        // A clip that already has an event, whatever its source, is left alone, so repeated calls
        // do not stack up end events.
        if (clip == null || clip.events.Count > 0) return;
        // Placed at the clip's end, with the clip's name as parameter so that Lua can tell which
        // clip finished.
        clip.AddEvent(new AnimationEvent { time = clip.length, stringParameter = clip_name, functionName = "OnAniEvent" });
    }

    public void ClearAniEvent(string clip_name)
    {
        var clip = Clip(clip_name);
        // Removes all events of the clip, including ones that were not added through this class.
        if (clip != null && clip.events.Count > 0) clip.ClearEvents();
    }

    /// <summary>
    /// The events added above name this method in functionName as a plain string, so a rename must
    /// change those strings too.
    /// </summary>
    public void OnAniEvent(AnimationEvent evt)
    {
        if (LuaInst != null) _cbOnAniEvent?.Invoke(LuaInst, evt);
    }
}
