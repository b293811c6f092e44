/*
 * Turns Lua functions into delegates and finds an existing delegate again when the same function
 * comes back. Get looks in the map by function address and delegate type, and on a miss has
 * Factory produce a delegate bound to a LuaFunction handle. Build compiles one factory per
 * delegate type, which environments share, while the map belongs to one environment. Calls uses a
 * separate weak table to tell whether a delegate leads into a given environment.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// Lua function → delegate of a given type. The same live Lua function gives the same delegate
/// while that delegate lives, so unsubscribing with the function that subscribed works.
/// </summary>
internal sealed class DelegateCache(LuaEnv env)
{
    /// <summary>
    /// Both references are weak, so the cache keeps neither the delegate nor its Lua function
    /// alive; whoever holds the delegate does.
    /// </summary>
    private sealed record Entry(WeakReference<Delegate> Delegate, WeakReference<LuaFunction> Function);

    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> _factories = new();
    // Which Lua function each made delegate calls, so a host can find what still points into a closing machine.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> _owners = new();
    private readonly Dictionary<(IntPtr, Type), Entry> _map = [];

    public Delegate Get(LuaFunction fn, Type type)
    {
        // The function is pushed only to give the lookup a stack slot; the finally block restores
        // the stack even if the build throws.
        IntPtr state = env._currentL;
        fn.Push(state);
        try { return Get(state, lua_gettop(state), type, fn); }
        finally { lua_pop(state, 1); }
    }

    /// <summary>
    /// The index is made absolute because the lookup pushes another value, after which -1 would
    /// point at that one.
    /// </summary>
    public Delegate Get(IntPtr state, int idx, Type type) => Get(state, lua_absindex(state, idx), type, null);

    private Delegate Get(IntPtr state, int idx, Type type, LuaFunction? given)
    {
        var key = (lua_topointer(state, idx), type);
        if (_map.TryGetValue(key, out var e) && e.Delegate.TryGetTarget(out var d)
            && e.Function.TryGetTarget(out var f) && !f.IsDisposed)
        {
            f.Push(state);
            // The address alone proves nothing, since Lua may reuse it for a new function once the
            // old one is collected; only raw equality with the stored function makes this a hit.
            bool same = lua_rawequal(state, idx, -1) != 0;
            lua_pop(state, 1);
            if (same) return d;
        }
        var handle = given ?? new LuaFunction(env, env.RefValue(state, idx));
        d = Factory(type)(handle);
        _map[key] = new Entry(new(d), new(handle));
        _owners.AddOrUpdate(d, handle);
        return d;
    }

    /// <summary>True when <paramref name="d"/>, or one delegate of its invocation list, calls a function of <paramref name="owner"/>.</summary>
    public static bool Calls(Delegate d, LuaEnv owner)
    {
        // Combined delegates are taken apart because the table knows only the single delegates
        // made by Get.
        foreach (var one in d.GetInvocationList())
            if (_owners.TryGetValue(one, out var fn) && ReferenceEquals(fn._env, owner)) return true;
        return false;
    }

    /// <summary>Drops entries whose delegate was collected.</summary>
    public void Purge()
    {
        // Small maps are left alone to save the scan; from 64 entries on, dead ones are removed
        // while looping over a snapshot.
        if (_map.Count < 64) return;
        foreach (var (k, e) in _map.ToArray())
            if (!e.Delegate.TryGetTarget(out _)) _map.Remove(k);
    }

    private static Func<LuaFunction, Delegate> Factory(Type type) => _factories.GetOrAdd(type, Build);

    /// <summary>
    /// Runs when a type is first asked for. The type needs an Invoke method to show its signature,
    /// and by-ref parameters are refused.
    /// </summary>
    private static Func<LuaFunction, Delegate> Build(Type type)
    {
        if (type == typeof(Delegate) || type == typeof(MulticastDelegate) || type.GetMethod("Invoke") is not { } invoke)
            throw new ArgumentException($"cannot convert a function to {Converter.Display(type)}");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"delegates with ref/out parameters are not supported ({Converter.Display(type)})");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var lps = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body;
        Type ret = invoke.ReturnType;
        if (lps.Length <= 3)
        {
            // the typed calls avoid argument arrays and boxing
            var types = lps.Select(p => p.Type).ToList();
            string name = ret == typeof(void) ? nameof(LuaFunction.Run) : nameof(LuaFunction.Invoke);
            if (ret != typeof(void)) types.Add(ret);
            // Picks the overload by its generic and parameter counts. Func<int, string> gives the
            // types int and string, hence Invoke with two type arguments and one parameter; a
            // plain Action gives none and uses the non-generic Run.
            var method = typeof(LuaFunction).GetMethods()
                .Single(m => m.Name == name && m.GetGenericArguments().Length == types.Count && m.GetParameters().Length == lps.Length);
            if (types.Count > 0) method = method.MakeGenericMethod(types.ToArray());
            body = Expression.Call(fn, method, lps);
        }
        else
        {
            // With four or more parameters the arguments are boxed into an array, and CallAs
            // receives the return type so that its result can be cast to it.
            var arr = Expression.NewArrayInit(typeof(object), lps.Select(p => Expression.Convert(p, typeof(object))));
            body = ret == typeof(void)
                ? Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallNoResult), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!, arr)
                : Expression.Convert(Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallAs), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!, arr, Expression.Constant(ret)), ret);
        }
        // The inner lambda captures fn, so every call of the factory yields a new delegate tied to
        // the handle it was given.
        var inner = Expression.Lambda(type, body, lps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
