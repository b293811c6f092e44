using System.Reflection;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// A method name with generic forms. Each call infers the type arguments from the C# types of the Lua
/// arguments (an integer is a long, a float a double, a userdata its object's type), closes the forms
/// that fit and hands over to an ordinary group of those and the name's plain overloads. The group is
/// built once per set of inferred type arguments.
/// </summary>
internal sealed class GenericMethods : Callable
{
    private readonly string _name;
    private readonly Overload[] _plain;
    private readonly MethodInfo[] _definitions;
    private readonly bool _instance;
    private readonly int _first;
    private readonly Type? _selfType;
    private readonly Dictionary<string, MethodGroup> _groups = [];

    public GenericMethods(string name, IEnumerable<Overload> plain, IEnumerable<MethodInfo> definitions, bool instance, int first, Type? selfType)
    {
        _name = name;
        _plain = plain.ToArray();
        _definitions = definitions.ToArray();
        _instance = instance;
        _first = first;
        _selfType = selfType;
    }

    public override int Invoke(LuaEnv env, IntPtr state)
    {
        int top = lua_gettop(state);
        var closed = new List<MethodInfo>(_definitions.Length);
        foreach (var d in _definitions)
            if (Infer(env, state, d, _first, top) is { } m) closed.Add(m);
        string key = string.Join("|", closed.Select(m => m.MetadataToken + "<" + string.Join(",", m.GetGenericArguments().Select(t => t.AssemblyQualifiedName)) + ">"));
        if (!_groups.TryGetValue(key, out var group))
        {
            var overloads = _plain.Concat(closed.SelectMany(m => Overload.Of(m, _instance, _first))).ToList();
            if (overloads.Count == 0)
                throw new ArgumentException($"cannot infer the type arguments of '{_name}' from its arguments; give them with clr.generic(type, \"{_name}\", T...)");
            _groups[key] = group = new MethodGroup(_name, overloads, _selfType);
        }
        return group.Invoke(env, state);
    }

    /// <summary>Closes <paramref name="def"/> over the types its Lua arguments show, or null when they do not determine them.</summary>
    private static MethodInfo? Infer(LuaEnv env, IntPtr state, MethodInfo def, int first, int top)
    {
        var map = new Dictionary<Type, Type>();
        var fromLua = def.GetParameters().Where(p => !p.IsOut || !p.ParameterType.IsByRef).ToArray();
        for (int k = 0; k < fromLua.Length && first + k <= top; k++)
        {
            var pt = fromLua[k].ParameterType;
            if (pt.IsByRef) pt = pt.GetElementType()!;
            if (!pt.ContainsGenericParameters) continue;
            if (RuntimeType(env, state, first + k) is { } rt && !Unify(pt, rt, map)) return null;
        }
        var args = def.GetGenericArguments();
        var closedArgs = new Type[args.Length];
        for (int i = 0; i < args.Length; i++)
            if (!map.TryGetValue(args[i], out closedArgs[i]!)) return null;
        return Close(def, closedArgs);
    }

    internal static MethodInfo? Close(MethodInfo def, Type[] args)
    {
        try { return def.MakeGenericMethod(args) is var m && Overload.Bindable(m) ? m : null; }
        catch (ArgumentException) { return null; } // a constraint the types do not meet
    }

    private static Type? RuntimeType(LuaEnv env, IntPtr state, int idx) => lua_type(state, idx) switch
    {
        LUA_TBOOLEAN => typeof(bool),
        LUA_TNUMBER => lua_isinteger(state, idx) != 0 ? typeof(long) : typeof(double),
        LUA_TSTRING => typeof(string),
        LUA_TUSERDATA => env.GetObject(state, idx) switch { TypeProxy => typeof(Type), { } o => o.GetType(), null => null },
        _ => null, // nil, tables and functions say nothing about a type argument
    };

    private static bool Unify(Type pattern, Type actual, Dictionary<Type, Type> map)
    {
        if (pattern.IsGenericParameter)
        {
            if (map.TryGetValue(pattern, out var known)) return known == actual;
            map[pattern] = actual;
            return true;
        }
        if (pattern.IsArray)
            return actual.IsArray && actual.GetArrayRank() == pattern.GetArrayRank() && Unify(pattern.GetElementType()!, actual.GetElementType()!, map);
        if (!pattern.IsGenericType) return true;
        var def = pattern.GetGenericTypeDefinition();
        var match = Matching(actual, def);
        if (match == null) return false;
        var p = pattern.GetGenericArguments();
        var a = match.GetGenericArguments();
        for (int i = 0; i < p.Length; i++)
            if (!Unify(p[i], a[i], map)) return false;
        return true;
    }

    // The form of generic definition def that actual is, derives from or implements.
    private static Type? Matching(Type actual, Type def)
    {
        for (var t = actual; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == def) return t;
        return actual.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == def);
    }
}
