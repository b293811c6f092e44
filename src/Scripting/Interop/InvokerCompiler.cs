using System.Linq.Expressions;
using System.Reflection;

namespace Scripting.Interop;

/// <summary>
/// Builds one delegate per overload that reads its arguments straight from the Lua stack,
/// calls the member, and pushes the result and the out/ref values. Compiled once, on first use.
/// </summary>
internal static class InvokerCompiler
{
    public static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    public static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");

    private static readonly Dictionary<Type, string> _readers = new()
    {
        [typeof(long)] = nameof(Conv.ReadInt64), [typeof(int)] = nameof(Conv.ReadInt32),
        [typeof(short)] = nameof(Conv.ReadInt16), [typeof(sbyte)] = nameof(Conv.ReadSByte),
        [typeof(byte)] = nameof(Conv.ReadByte), [typeof(ushort)] = nameof(Conv.ReadUInt16),
        [typeof(uint)] = nameof(Conv.ReadUInt32), [typeof(ulong)] = nameof(Conv.ReadUInt64),
        [typeof(double)] = nameof(Conv.ReadDouble), [typeof(float)] = nameof(Conv.ReadSingle),
        [typeof(bool)] = nameof(Conv.ReadBool), [typeof(string)] = nameof(Conv.ReadString),
        [typeof(object)] = nameof(Conv.ReadObject),
    };

    public static Expression Read(Type t, int idx)
    {
        if (_readers.TryGetValue(t, out var name))
            return Expression.Call(typeof(Conv).GetMethod(name)!, Env, L, Expression.Constant(idx));
        return Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ReadAny))!.MakeGenericMethod(t), Env, L, Expression.Constant(idx));
    }

    public static Expression Push(Expression value)
    {
        Type t = value.Type;
        if (t.IsEnum) return Call(nameof(Conv.PushInt64), Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Int64 or TypeCode.Int32 or TypeCode.Int16 or TypeCode.SByte or TypeCode.Byte
                or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64:
                return Call(nameof(Conv.PushInt64), Expression.Convert(value, typeof(long)));
            case TypeCode.Double or TypeCode.Single:
                return Call(nameof(Conv.PushDouble), Expression.Convert(value, typeof(double)));
            case TypeCode.Boolean: return Call(nameof(Conv.PushBool), value);
            case TypeCode.String: return Call(nameof(Conv.PushString), value);
        }
        return Expression.Call(typeof(Conv).GetMethod(nameof(Conv.PushAny))!, Env, L, Expression.Convert(value, typeof(object)));
    }

    private static Expression Call(string name, Expression v) => Expression.Call(typeof(Conv).GetMethod(name)!, L, v);

    /// <summary>
    /// The target at stack slot 1. For a struct it is the boxed value itself (unboxed in place),
    /// so a mutating method changes the value the script holds, not a copy.
    /// </summary>
    public static Expression Self(Type t)
        => t.IsValueType
            ? Expression.Unbox(Expression.Call(typeof(Conv).GetMethod(nameof(Conv.SelfBox))!, Env, L, Expression.Constant(t)), t)
            : Expression.Call(typeof(Conv).GetMethod(nameof(Conv.Self))!.MakeGenericMethod(t), Env, L);

    /// <summary>
    /// <paramref name="first"/> is the stack index of the first Lua argument; <paramref name="supplied"/>
    /// how many declared parameters come from Lua (the rest take their default values).
    /// </summary>
    public static Func<LuaEnv, IntPtr, int> Compile(MethodBase m, bool instance, int first, int supplied, bool rest = false)
    {
        var ps = m.GetParameters();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new Expression[ps.Length];
        int idx = first, taken = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                var local = Expression.Variable(pt.GetElementType()!, p.Name);
                locals.Add(local);
                args[i] = local;
                if (!p.IsOut && taken < supplied)
                {
                    body.Add(Expression.Assign(local, Read(local.Type, idx++)));
                    taken++;
                }
                continue;
            }
            if (rest && i == ps.Length - 1)
            {
                args[i] = Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ReadRest))!.MakeGenericMethod(pt.GetElementType()!),
                    Env, L, Expression.Constant(idx));
                continue;
            }
            if (taken < supplied)
            {
                args[i] = Read(pt, idx++);
                taken++;
            }
            else args[i] = Expression.Constant(DefaultOf(p), pt);
        }

        int results = 0;
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when instance => Expression.Call(Self(mi.DeclaringType!), mi, args),
            MethodInfo mi => Expression.Call(mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        if (call.Type != typeof(void))
        {
            body.Add(Push(call));
            results++;
        }
        else body.Add(call);
        foreach (var local in locals)
        {
            body.Add(Push(local));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Func<LuaEnv, IntPtr, int>>(Expression.Block(locals, body), Env, L).Compile();
    }

    private static object? DefaultOf(ParameterInfo p)
    {
        Type t = p.ParameterType;
        if (!p.HasDefaultValue || p.DefaultValue is DBNull or System.Reflection.Missing)
            return t.IsValueType ? Activator.CreateInstance(t) : null;
        object? v = p.DefaultValue;
        Type? target = Nullable.GetUnderlyingType(t) ?? t;
        if (v is not null && target.IsEnum && v.GetType() != target) v = Enum.ToObject(target, v);
        return v;
    }
}
