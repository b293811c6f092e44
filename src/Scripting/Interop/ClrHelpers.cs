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

    /// <summary>clr.generic(clr.System.Collections.Generic.Dictionary, K, V): the closed generic type.</summary>
    public static int Generic(LuaEnv env, IntPtr state)
    {
        int n = lua_gettop(state);
        if (n < 2 || env.GetObject(state, 1) is not TypeProxy { Type: var def })
            throw new ArgumentException("clr.generic expects a generic type and its type arguments");
        var args = new Type[n - 1];
        for (int i = 2; i <= n; i++) args[i - 2] = TypeOf(env.GetObject(state, i));
        Type open = def.IsGenericTypeDefinition && def.GetGenericArguments().Length == args.Length
            ? def
            : TypeResolver.FindType(TypeResolver.GenericBaseName(def) + "`" + args.Length)
              ?? throw new ArgumentException($"{def.Name} has no form with {args.Length} type arguments");
        env.PushTypeProxy(state, open.MakeGenericType(args));
        return 1;
    }

    /// <summary>clr.routine(fn): an IEnumerator userdata that runs fn as a coroutine.</summary>
    public static int Routine(LuaEnv env, IntPtr state)
    {
        if (lua_type(state, 1) != LUA_TFUNCTION) throw new ArgumentException("clr.routine expects a function");
        using var fn = new LuaFunction(env, env.RefValue(state, 1));
        env.PushObject(state, new LuaRoutine(env, fn, []));
        return 1;
    }
}
