using System.Reflection;

namespace Scripting.Interop;

/// <summary>One callable shape of a method: the method with a fixed number of Lua arguments.</summary>
internal sealed class Overload
{
    private readonly bool _instance;
    private readonly int _first;
    private Func<LuaEnv, IntPtr, int>? _invoke;

    /// <param name="first">stack index of the first Lua argument (2 when slot 1 is self or the type)</param>
    public Overload(MethodBase method, bool instance, int first, int supplied, Type[] slotTypes, Type? restType = null)
    {
        RestType = restType;
        Method = method;
        _instance = instance;
        _first = first;
        Supplied = supplied;
        SlotTypes = slotTypes;
        Need = first - 1 + supplied;
    }

    public MethodBase Method { get; }
    public int Supplied { get; }
    /// <summary>Number of stack values a call passes, self included.</summary>
    public int Need { get; }
    public Type[] SlotTypes { get; }
    public int First => _first;
    /// <summary>Element type of a trailing params array: the overload takes any number of extra values.</summary>
    public Type? RestType { get; }

    // Invokers do not depend on the environment, so a new VM (a soft restart) reuses them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MethodBase, bool, int, int, bool), Func<LuaEnv, IntPtr, int>> _compiled = new();

    public int Run(LuaEnv env, IntPtr state) => Invoker(env, state);

    /// <summary>The compiled call: reads the arguments from the stack, calls, pushes the results.</summary>
    public Func<LuaEnv, IntPtr, int> Invoker
        => _invoke ??= _compiled.GetOrAdd((Method, _instance, _first, Supplied, RestType is not null),
            static k => InvokerCompiler.Compile(k.Item1, k.Item2, k.Item3, k.Item4, k.Item5));

    /// <summary>All shapes of <paramref name="m"/>: one per count of trailing optional arguments given.</summary>
    public static IEnumerable<Overload> Of(MethodBase m, bool instance, int first)
    {
        var fromLua = m.GetParameters().Where(p => !p.IsOut || !p.ParameterType.IsByRef).ToArray();
        int required = fromLua.Length;
        while (required > 0 && fromLua[required - 1].HasDefaultValue) required--;
        var types = fromLua.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        for (int s = required; s <= fromLua.Length; s++)
            yield return new Overload(m, instance, first, s, types[..s]);
        if (fromLua.Length > 0 && fromLua[^1].IsDefined(typeof(ParamArrayAttribute), false))
            yield return new Overload(m, instance, first, fromLua.Length - 1, types[..^1], types[^1].GetElementType());
    }

    public static bool Bindable(MethodBase m)
        => !m.ContainsGenericParameters && m.GetParameters().All(p =>
        {
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;
        }) && (m is not MethodInfo mi || (!mi.ReturnType.IsByRefLike && !mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer));

    public int ResultCount
        => (Method is MethodInfo mi && mi.ReturnType != typeof(void) || Method is ConstructorInfo ? 1 : 0)
           + Method.GetParameters().Count(p => p.ParameterType.IsByRef);
}
