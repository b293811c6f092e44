using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>The functions of the <c>clr</c> table that are not type lookups.</summary>
internal static class ClrHelpers
{
    public static Type TypeOf(object? o) => o switch
    {
        TypeProxy tp => tp.Type,
        Type t => t,
        _ => throw new ArgumentException("clr.typeof expects a type, e.g. clr.typeof(clr.System.String)"),
    };

    /// <summary>clr.routine(fn): an IEnumerator userdata that runs fn as a coroutine.</summary>
    public static int Routine(LuaEnv env, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TFUNCTION) throw new ArgumentException("clr.routine expects a function");
        using var fn = new LuaFunction(env, env.RefValue(L, 1));
        env.PushObject(L, new LuaRoutine(env, fn, []));
        return 1;
    }
}
