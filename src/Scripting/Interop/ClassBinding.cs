/*
 * Resolves what Lua reads, writes and calls on a .NET type, for its instances or its static side
 * depending on IsStatic. CreateMetatable hands ResolveGet and ResolveSet to the environment as
 * callbacks and keeps the finished metatable as a registry reference. ResolveGet tries methods,
 * then properties and fields, events, nested types and last the indexer, and pushes a kind number
 * that tells the Lua side what follows it. ResolveSet looks for a setter, then the indexer, and
 * throws when neither takes the write. Accessors are compiled from expression trees and kept in
 * static dictionaries that the bindings share.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// The Lua face of one .NET type: either its instances or its static side (the type proxy).
/// Owns the metatable; resolves a member name once, after which the Lua side caches the
/// method, getter or setter closure by name.
/// </summary>
internal sealed class ClassBinding
{
    /// <summary>
    /// These numbers are a contract with the Lua shim, which gets the kind as the first result; a
    /// change here needs the same change there.
    /// </summary>
    private const int KindValue = 0, KindMethod = 1, KindMultiMethod = 2, KindGetter = 3, KindFixedMethod = 4;
    private readonly LuaEnv _env;
    private readonly BindingFlags _flags;

    public ClassBinding(LuaEnv env, Type type, bool isStatic)
    {
        _env = env;
        Type = type;
        IsStatic = isStatic;
        _flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
    }

    public Type Type { get; }
    public bool IsStatic { get; }
    public int MetaRef { get; private set; }

    public void CreateMetatable(IntPtr state)
    {
        // A type proxy is called to construct, a delegate instance to run its Invoke; for other
        // types this stays null.
        Callable? call = IsStatic ? Constructors() : DelegateInvoke();
        var tostr = new FuncCallable(static (env, l) =>
        {
            LuaStr.Push(l, env.GetObject(l, 1)?.ToString() ?? "null");
            return 1;
        });
        bool enumerable = !IsStatic && typeof(System.Collections.IEnumerable).IsAssignableFrom(Type) && Type != typeof(string);
        bool collection = !IsStatic && typeof(System.Collections.ICollection).IsAssignableFrom(Type);
        _env.MakeMeta(state, Type.FullName ?? Type.Name, new FuncCallable(ResolveGet), new FuncCallable(ResolveSet), call, tostr,
            enumerable ? PairsIterator.Start : null, collection ? PairsIterator.Count : null);
        // luaL_ref pops the top of the stack, so MakeMeta has to leave the new metatable there.
        // MetaRef is 0 until this has run.
        MetaRef = luaL_ref(state, LUA_REGISTRYINDEX);
    }

    /// <summary>(o, k) → kind, value. See the makeMeta shim for the kinds.</summary>
    private int ResolveGet(LuaEnv env, IntPtr state)
    {
        if (lua_type(state, 2) == LUA_TSTRING)
        {
            string name = LuaStr.ReadString(state, 2);
            // The ordinary overloads of the name are handed over together with the generic
            // definitions, because this branch returns before Methods is asked. Arguments start in
            // slot 1 on the static side and in slot 2, after self, on an instance.
            if (GenericDefinitions(name) is { Length: > 0 } definitions)
            {
                lua_pushinteger(state, KindMultiMethod);
                env.PushCallable(state, new GenericMethods(name, Overloads(name), definitions, instance: !IsStatic, first: IsStatic ? 1 : 2, IsStatic ? null : Type));
                return 2;
            }
            if (Methods(name) is { } group)
            {
                // A group with FixedArity 3 and no multiple results gives three values:
                // KindFixedMethod, the callable and 3. An arity of 13 is over the limit and takes
                // the two-value form below with KindMethod.
                if (!group.MultiResult && group.FixedArity is int n and <= 12)
                {
                    lua_pushinteger(state, KindFixedMethod);
                    // the fixed-arity shim always passes n values, so a lone overload needs no count check
                    env.PushCallable(state, group.Single is { } only ? new FuncCallable(only.Invoker) : group);
                    lua_pushinteger(state, n);
                    return 3;
                }
                lua_pushinteger(state, group.MultiResult ? KindMultiMethod : KindMethod);
                env.PushCallable(state, group);
                return 2;
            }
            if (Getter(name) is { } getter)
            {
                lua_pushinteger(state, KindGetter);
                env.PushCallable(state, getter);
                return 2;
            }
            if (Type.GetEvent(name, _flags) is { } ev)
            {
                lua_pushinteger(state, KindValue);
                // The proxy is tied to this one object, so it goes out as a plain value and not as
                // a closure that would be reused by name for other objects.
                env.PushObject(state, new EventProxy(env, IsStatic ? null : env.GetObject(state, 1), ev));
                return 2;
            }
            if (IsStatic && Type.GetNestedType(name, BindingFlags.Public) is { } nested)
            {
                lua_pushinteger(state, KindValue);
                env.PushTypeProxy(state, nested);
                return 2;
            }
        }
        lua_pushinteger(state, KindValue);
        // A key that is not a string, or a name that matched nothing above, ends here; if the
        // indexer has no answer either, the read gives nil and no error.
        if (!IsStatic && Indexer.TryGet(env, state, out object? value)) env.Push(state, value);
        else lua_pushnil(state);
        return 2;
    }

    /// <summary>(o, k, v) → 1, setter | 0 when already done.</summary>
    private int ResolveSet(LuaEnv env, IntPtr state)
    {
        if (lua_type(state, 2) == LUA_TSTRING)
        {
            string name = LuaStr.ReadString(state, 2);
            // Setter throws for a read-only member, so such a name never slips through to the
            // indexer. The setter it returns expects the object in slot 1 and the value in slot 2.
            if (Setter(name) is { } setter)
            {
                lua_pushinteger(state, 1);
                env.PushCallable(state, setter);
                return 2;
            }
            if (Type.GetEvent(name, _flags) is not null)
                throw new InvalidOperationException($"event '{name}' cannot be assigned; use :Add(fn) and :Remove(fn)");
            // Reached only when no property, field or event has this name, so a real member wins
            // over a dictionary key that is spelled the same.
            if (!IsStatic && Indexer.TrySet(env, state)) { lua_pushinteger(state, 0); return 1; }
            throw new MissingMemberException($"{Converter.Display(Type)} has no writable member '{name}'");
        }
        if (!IsStatic && Indexer.TrySet(env, state)) { lua_pushinteger(state, 0); return 1; }
        throw new MissingMemberException($"{Converter.Display(Type)} cannot be indexed for writing");
    }

    private MethodGroup? Methods(string name)
    {
        var overloads = Overloads(name);
        return overloads.Count == 0 ? null : new MethodGroup(name, overloads, IsStatic ? null : Type);
    }

    /// <summary>The generic method definitions of a name; scripts call them with inferred or explicit type arguments.</summary>
    internal MethodInfo[] GenericDefinitions(string name)
        => Type.GetMethods(_flags).Where(m => m.Name == name && m.IsGenericMethodDefinition && !m.IsSpecialName).ToArray();

    /// <summary>
    /// Collects the overloads of a name. Methods with equal parameter types form one group, of
    /// which the most derived is kept: if Base and its subclass Derived both declare Foo(int),
    /// their depths are 2 and 3, so Derived wins, as with hiding in C#.
    /// </summary>
    private List<Overload> Overloads(string name)
    {
        var methods = Type.GetMethods(_flags)
            .Where(m => m.Name == name && !m.IsSpecialName && Overload.Bindable(m))
            .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());
        var overloads = new List<Overload>();
        foreach (var m in methods) overloads.AddRange(Overload.Of(m, instance: !IsStatic, first: IsStatic ? 1 : 2));
        if (!IsStatic)
        {
            // An extension method is static and takes the object as its ordinary first argument,
            // hence first is 1 and instance is false.
            foreach (var ext in _env.Extensions.For(Type, name))
                overloads.AddRange(Overload.Of(ext, instance: false, first: 1));
        }
        return overloads;
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    private MethodGroup? Constructors()
    {
        if (Type.IsAbstract && Type.IsSealed) return null; // static class
        var overloads = Type.GetConstructors().Where(Overload.Bindable)
            .SelectMany(c => Overload.Of(c, instance: false, first: 2)).ToList();
        // Reflection lists no constructor for the implicit new T() of a struct, so an overload
        // without parameters is added by hand.
        if (Type.IsValueType) overloads.Add(new Overload(StructDefault.For(Type), false, 2, 0, []));
        return overloads.Count == 0 ? null : new MethodGroup(Type.Name, overloads);
    }

    private MethodGroup? DelegateInvoke()
    {
        if (!typeof(Delegate).IsAssignableFrom(Type) || Type.GetMethod("Invoke") is not { } invoke || !Overload.Bindable(invoke))
            return null;
        return new MethodGroup("Invoke", Overload.Of(invoke, instance: true, first: 2).ToList());
    }

    /// <summary>
    /// A property redeclared with new can appear once per level; taking the deepest avoids the
    /// AmbiguousMatchException that GetProperty may raise. Indexers are left out because they need
    /// arguments, and a field is used only when no property matches.
    /// </summary>
    private MemberInfo? DataMember(string name)
        => (MemberInfo?)Type.GetProperties(_flags).Where(p => p.Name == name && p.GetIndexParameters().Length == 0)
               .OrderByDescending(p => Depth(p.DeclaringType)).FirstOrDefault()
           ?? Type.GetField(name, _flags);

    /// <summary>
    /// Environments can share these because the compiled code takes the environment and state as
    /// parameters and captures neither. Null results are cached too, but a build that throws stores
    /// nothing, so the error is raised again on the next attempt.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo, bool), Callable?> _getters = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo, bool), Callable?> _setters = new();

    private Callable? Getter(string name)
        => DataMember(name) is { } m ? _getters.GetOrAdd((m, IsStatic), k => BuildGetter(k.Item1)) : null;

    private Callable? Setter(string name)
        => DataMember(name) is { } m ? _setters.GetOrAdd((m, IsStatic), k => BuildSetter(k.Item1)) : null;

    private Callable? BuildGetter(MemberInfo? m)
    {
        if (m is PropertyInfo { CanRead: false } || m is PropertyInfo { GetMethod.IsPublic: false }) return null;
        Expression? target = IsStatic ? null : InvokerCompiler.Self(m?.DeclaringType ?? Type);
        Expression value;
        switch (m)
        {
            case PropertyInfo p: value = Expression.Property(target, p); break;
            case FieldInfo { IsLiteral: true } f: value = Expression.Constant(f.GetValue(null), f.FieldType); break;
            case FieldInfo f: value = Expression.Field(target, f); break;
            default: return null;
        }
        // The block's last expression is the result count the entry point needs: 1 for a getter,
        // and 0 for a setter in BuildSetter.
        var body = Expression.Block(InvokerCompiler.Push(value), Expression.Constant(1));
        return new FuncCallable(Expression.Lambda<Func<LuaEnv, IntPtr, int>>(body, InvokerCompiler.Env, InvokerCompiler.L).Compile());
    }

    /// <summary>
    /// Null means that there is no such member; one that exists but cannot be written throws
    /// instead, which gives the script the precise reason.
    /// </summary>
    private Callable? BuildSetter(MemberInfo? m)
    {
        switch (m)
        {
            case PropertyInfo { CanWrite: false } or PropertyInfo { SetMethod.IsPublic: false }:
            case FieldInfo { IsLiteral: true } or FieldInfo { IsInitOnly: true }:
                throw new InvalidOperationException($"{m.Name} of {Converter.Display(Type)} is read-only");
            case null: return null;
        }
        Type valueType = m is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)m).FieldType;
        if (!IsStatic && m.DeclaringType!.IsValueType)
        {
            // assign on the boxed value itself, so the script sees its change
            return new FuncCallable((env, l) =>
            {
                object box = env.GetObject(l, 1) ?? throw new InvalidOperationException("bad self");
                object? v = env.ToClr(l, 2, valueType);
                if (m is PropertyInfo p) p.SetValue(box, v); else ((FieldInfo)m).SetValue(box, v);
                return 0;
            });
        }
        Expression? target = IsStatic ? null : InvokerCompiler.Self(m.DeclaringType!);
        Expression member = m is PropertyInfo prop ? Expression.Property(target, prop) : Expression.Field(target, (FieldInfo)m);
        var body = Expression.Block(Expression.Assign(member, InvokerCompiler.Read(valueType, 2)), Expression.Constant(0));
        return new FuncCallable(Expression.Lambda<Func<LuaEnv, IntPtr, int>>(body, InvokerCompiler.Env, InvokerCompiler.L).Compile());
    }
}
