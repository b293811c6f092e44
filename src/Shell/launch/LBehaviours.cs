using Engine;
using Engine.Animation;
using Engine.Physics2D;
using Scripting;

namespace Korin;

/// <summary>Forwards each frame's update as "Update".</summary>
public class UpdateLBehaviour : LBehaviour
{
    Action<LuaTable>? cbUpdate;
    protected override void BindAction() => cbUpdate = Fetch<Action<LuaTable>>("Update");
    protected override void UnbindAction() => cbUpdate = null;
    protected override void OnUpdate() => CallLua(cbUpdate);
}

/// <summary>Forwards the late update as "LateUpdate".</summary>
public class LateUpdateLBehaviour : LBehaviour
{
    Action<LuaTable>? cbLateUpdate;
    protected override void BindAction() => cbLateUpdate = Fetch<Action<LuaTable>>("LateUpdate");
    protected override void UnbindAction() => cbLateUpdate = null;
    protected override void OnLateUpdate() => CallLua(cbLateUpdate);
}

/// <summary>Forwards each physics step as "FixedUpdate".</summary>
public class FixedUpdateLBehaviour : LBehaviour
{
    Action<LuaTable>? cbFixedUpdate;
    protected override void BindAction() => cbFixedUpdate = Fetch<Action<LuaTable>>("FixedUpdate");
    protected override void UnbindAction() => cbFixedUpdate = null;
    protected override void OnFixedUpdate() => CallLua(cbFixedUpdate);
}

/// <summary>Forwards "Update", "FixedUpdate" and "LateUpdate".</summary>
public class AllUpdateLBehaviour : LBehaviour
{
    Action<LuaTable>? cbUpdate, cbFixedUpdate, cbLateUpdate;

    protected override void BindAction()
    {
        cbUpdate = Fetch<Action<LuaTable>>("Update");
        cbFixedUpdate = Fetch<Action<LuaTable>>("FixedUpdate");
        cbLateUpdate = Fetch<Action<LuaTable>>("LateUpdate");
    }

    protected override void UnbindAction() => cbUpdate = cbFixedUpdate = cbLateUpdate = null;
    protected override void OnUpdate() => CallLua(cbUpdate);
    protected override void OnFixedUpdate() => CallLua(cbFixedUpdate);
    protected override void OnLateUpdate() => CallLua(cbLateUpdate);
}

/// <summary>Forwards "OnEnable" and "OnDisable".</summary>
public class OnEnableLBehaviour : LBehaviour
{
    Action<LuaTable>? cbOnDisable, cbOnEnable;

    protected override void BindAction()
    {
        cbOnDisable = Fetch<Action<LuaTable>>("OnDisable");
        cbOnEnable = Fetch<Action<LuaTable>>("OnEnable");
    }

    protected override void UnbindAction() => cbOnDisable = cbOnEnable = null;
    protected override void OnEnable() => CallLua(cbOnEnable);
    protected override void OnDisable() => CallLua(cbOnDisable);
}

/// <summary>Forwards "OnApplicationFocus" and "OnApplicationPause" with the flag alone.</summary>
public class ApplicationLBehaviour : LBehaviour
{
    Action<bool>? cbFocus, cbPause;

    protected override void BindAction()
    {
        cbFocus = Fetch<Action<bool>>("OnApplicationFocus");
        cbPause = Fetch<Action<bool>>("OnApplicationPause");
    }

    protected override void UnbindAction() => cbFocus = cbPause = null;

    protected override void OnFocus(bool focused)
    {
        if (luaInst != null) cbFocus?.Invoke(focused);
    }

    protected override void OnPause(bool paused)
    {
        if (luaInst != null) cbPause?.Invoke(paused);
    }
}

/// <summary>Forwards "OnParticleSystemStopped" from a particle system of this object set to report its stop.</summary>
public class ParticleEventLBehaviour : LBehaviour
{
    Action<LuaTable>? cbOnParticleSystemStopped;
    protected override void BindAction() => cbOnParticleSystemStopped = Fetch<Action<LuaTable>>("OnParticleSystemStopped");
    protected override void UnbindAction() => cbOnParticleSystemStopped = null;
    void OnParticleSystemStopped() => CallLua(cbOnParticleSystemStopped);
}

/// <summary>
/// Forwards 2D contacts: the trigger names for a trigger collider, the collision names otherwise, chosen
/// once at binding.
/// </summary>
public class Collider2DLBehaviour : LBehaviour
{
    Action<LuaTable, Collision2D>? cbEnter, cbExit, cbStay;
    Action<LuaTable, Collider2D>? cbEnter2, cbExit2, cbStay2;

    protected override void BindAction()
    {
        var collider = GetComponent<Collider2D>();
        if (collider == null || luaInst == null)
        {
            EngineLog.Error("Collider2DLBehaviour can't find collider2d comp.");
            return;
        }
        if (collider.isTrigger)
        {
            cbEnter2 = Fetch<Action<LuaTable, Collider2D>>("OnTriggerEnter2D");
            cbExit2 = Fetch<Action<LuaTable, Collider2D>>("OnTriggerExit2D");
            cbStay2 = Fetch<Action<LuaTable, Collider2D>>("OnTriggerStay2D");
        }
        else
        {
            cbEnter = Fetch<Action<LuaTable, Collision2D>>("OnCollisionEnter2D");
            cbExit = Fetch<Action<LuaTable, Collision2D>>("OnCollisionExit2D");
            cbStay = Fetch<Action<LuaTable, Collision2D>>("OnCollisionStay2D");
        }
    }

    protected override void UnbindAction()
    {
        cbEnter = cbExit = cbStay = null;
        cbEnter2 = cbExit2 = cbStay2 = null;
    }

    void Forward<T>(Action<LuaTable, T>? cb, T arg)
    {
        if (cb != null && luaInst != null) cb(luaInst, arg);
    }

    void OnTriggerEnter2D(Collider2D other) => Forward(cbEnter2, other);
    void OnTriggerExit2D(Collider2D other) => Forward(cbExit2, other);
    void OnTriggerStay2D(Collider2D other) => Forward(cbStay2, other);
    void OnCollisionEnter2D(Collision2D c) => Forward(cbEnter, c);
    void OnCollisionExit2D(Collision2D c) => Forward(cbExit, c);
    void OnCollisionStay2D(Collision2D c) => Forward(cbStay, c);
}

/// <summary>Forwards enable/disable and animation events named "OnAniEvent"; adds such events to clips.</summary>
public class AnimationEventLBehaviour : LBehaviour
{
    Action<LuaTable>? cbOnDisable, cbOnEnable;
    Action<LuaTable, AnimationEvent>? cbOnAniEvent;
    Animator? ani;

    protected override void BindAction()
    {
        cbOnDisable = Fetch<Action<LuaTable>>("OnDisable");
        cbOnEnable = Fetch<Action<LuaTable>>("OnEnable");
        cbOnAniEvent = Fetch<Action<LuaTable, AnimationEvent>>("OnAniEvent");
        ani = GetComponent<Animator>();
    }

    protected override void UnbindAction()
    {
        cbOnDisable = cbOnEnable = null;
        cbOnAniEvent = null;
        ani = null;
    }

    protected override void OnEnable() => CallLua(cbOnEnable);
    protected override void OnDisable() => CallLua(cbOnDisable);

    AnimationClip? Clip(string name) => ani?.runtimeAnimatorController?.clips.FirstOrDefault(c => c.Name == name);

    public void AddAniEvent2(string clip_name, string param, float pos)
    {
        if (ani == null) return;
        var clip = Clip(clip_name);
        clip?.AddEvent(new AnimationEvent { time = clip.length * pos, stringParameter = param, functionName = "OnAniEvent" });
    }

    public void AddAniEvent(string clip_name)
    {
        var clip = Clip(clip_name);
        if (clip == null || clip.events.Count > 0) return;
        clip.AddEvent(new AnimationEvent { time = clip.length, stringParameter = clip_name, functionName = "OnAniEvent" });
    }

    public void ClearAniEvent(string clip_name)
    {
        var clip = Clip(clip_name);
        if (clip != null && clip.events.Count > 0) clip.ClearEvents();
    }

    public void OnAniEvent(AnimationEvent evt)
    {
        if (luaInst != null) cbOnAniEvent?.Invoke(luaInst, evt);
    }
}
