using System.Numerics;
using Engine;
using Scripting;

/// <summary>
/// Tells a Lua object when an animated speed value changes: each frame where <see cref="speed"/> differs from the
/// value last reported, calls the object's "SetMoveSpeed"(object, speed) once.
/// </summary>
public sealed class MoveSpeedCtrl : Component
{
    public float speed = 1;
    public float lua_speed = 1;
    public LuaTable? luaInst;
    public LuaFunction? lua_func_setspeed;

    public void Init(LuaTable lt)
    {
        Release();
        luaInst = lt;
        lua_func_setspeed = lt.GetInPath<LuaFunction>("SetMoveSpeed");
    }

    protected override void OnUpdate()
    {
        if (lua_func_setspeed == null || lua_func_setspeed.IsDisposed || speed == lua_speed) return;
        lua_func_setspeed.Run(luaInst, speed);
        lua_speed = speed;
    }

    protected override void OnDestroy() => Release();

    void Release()
    {
        lua_func_setspeed?.Dispose();
        lua_func_setspeed = null;
        luaInst?.Dispose();
        luaInst = null;
    }
}

/// <summary>Demonstration mover: swings back and forth along its forward axis between z = ±<see cref="m_OffSet"/>.</summary>
public sealed class Move : Component
{
    public float m_OffSet = 3;
    public float step = 3;

    protected override void OnUpdate()
    {
        float z = Transform.position.Z;
        if (z > m_OffSet) step = -step;
        if (z < -m_OffSet) step = -step;
        Transform.Translate(Transform.forward * step * EngineTime.deltaTime);
    }
}

/// <summary>Demonstration mover: turns about the world up axis at 20 degrees per second.</summary>
public sealed class Rotate : Component
{
    protected override void OnUpdate() => Transform.Rotate(Vector3.UnitY, 20 * EngineTime.deltaTime);
}

/// <summary>Makes the camera on this object draw a 2.5D map: objects higher up the screen are drawn behind lower ones.</summary>
public sealed class Camera25DMode : Component
{
    protected override void OnCreate()
    {
        var cam = GetComponent<Engine.Rendering.Camera2D>();
        if (cam == null) return;
        cam.transparencySortMode = Engine.Rendering.TransparencySortMode.CustomAxis;
        cam.transparencySortAxis = Vector3.UnitY;
    }
}
