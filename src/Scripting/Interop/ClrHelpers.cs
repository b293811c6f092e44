/*
 * Implements the functions with which a script closes generic types and methods over type
 * arguments and wraps a Lua function as a .NET enumerator. Generic looks at its second argument: a
 * string selects the method form in GenericMethod, anything else is taken as a type argument. Both
 * turn proxies into types through TypeOf, and they throw on bad input, which the entry point
 * passes on to Lua. GenericMethod keeps its finished functions in the Lua registry, indexed per
 * environment.
 */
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
        if (n >= 2 && lua_type(state, 2) == LUA_TSTRING) return GenericMethod(env, state, n);
        if (n < 2 || env.GetObject(state, 1) is not TypeProxy { Type: var def })
            throw new ArgumentException("clr.generic expects a generic type and its type arguments");
        // Slot 1 holds the generic type, so Dictionary with K and V gives n = 3 and two arguments,
        // with K from slot 2 at index 0.
        var args = new Type[n - 1];
        for (int i = 2; i <= n; i++) args[i - 2] = TypeOf(env.GetObject(state, i));
        // The given type is used as it is when its parameter count fits. Otherwise its base name
        // is looked up with the wanted count, so two arguments search for the name ending in `2.
        Type open = def.IsGenericTypeDefinition && def.GetGenericArguments().Length == args.Length
            ? def
            : TypeResolver.FindType(TypeResolver.GenericBaseName(def) + "`" + args.Length)
              ?? throw new ArgumentException($"{def.Name} has no form with {args.Length} type arguments");
        env.PushTypeProxy(state, open.MakeGenericType(args));
        return 1;
    }

    // One function per (type, name, type arguments) and environment, so asking again costs no new native slot.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaEnv, Dictionary<string, int>> _methodRefs = new();

    /// <summary>
    /// clr.generic(clr.Ns.Type, "Name", T...): a function calling the generic method Name closed over T...;
    /// a static method takes its arguments as given, an instance method takes the object first.
    /// </summary>
    private static int GenericMethod(LuaEnv env, IntPtr state, int n)
    {
        if (env.GetObject(state, 1) is not TypeProxy { Type: var type })
            throw new ArgumentException("clr.generic expects a type, a method name and its type arguments, e.g. clr.generic(clr.MyAstar.Memory, \"Swap\", clr.System.Int32)");
        string name = LuaStr.ReadString(state, 2);
        var args = new Type[n - 2];
        for (int i = 3; i <= n; i++) args[i - 3] = TypeOf(env.GetObject(state, i));
        // Assembly-qualified names keep types apart that share a full name but come from different
        // assemblies.
        string key = type.AssemblyQualifiedName + "::" + name + "<" + string.Join(",", args.Select(a => a.AssemblyQualifiedName)) + ">";
        var refs = _methodRefs.GetOrCreateValue(env);
        if (!refs.TryGetValue(key, out int r))
        {
            var overloads = new List<Overload>();
            foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.FlattenHierarchy))
            {
                if (m.Name != name || !m.IsGenericMethodDefinition || m.GetGenericArguments().Length != args.Length) continue;
                // A definition for which Close gives null is skipped. An instance method finds its
                // object in slot 1, so its arguments start in slot 2.
                if (GenericMethods.Close(m, args) is { } closed)
                    overloads.AddRange(Overload.Of(closed, instance: !closed.IsStatic, first: closed.IsStatic ? 1 : 2));
            }
            if (overloads.Count == 0)
                throw new ArgumentException($"{Converter.Display(type)} has no generic method '{name}' that takes the type arguments ({string.Join(", ", args.Select(Converter.Display))})");
            env.PushCallable(state, new MethodGroup(name, overloads));
            // luaL_ref pops what it stores, so the function is duplicated first and the other copy
            // remains as the result. A failed lookup throws before this point and leaves nothing
            // in the cache.
            lua_pushvalue(state, -1);
            refs[key] = luaL_ref(state, LUA_REGISTRYINDEX);
            return 1;
        }
        lua_rawgeti(state, LUA_REGISTRYINDEX, r);
        return 1;
    }

    /// <summary>clr.routine(fn): an IEnumerator userdata that runs fn as a coroutine.</summary>
    public static int Routine(LuaEnv env, IntPtr state)
    {
        if (lua_type(state, 1) != LUA_TFUNCTION) throw new ArgumentException("clr.routine expects a function");
        // This handle is released when the method returns, so the routine cannot depend on it
        // after its constructor.
        using var fn = new LuaFunction(env, env.RefValue(state, 1));
        env.PushObject(state, new LuaRoutine(env, fn, []));
        return 1;
    }
}
