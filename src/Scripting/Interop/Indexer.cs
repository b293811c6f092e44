using System.Reflection;

namespace Scripting.Interop;

/// <summary>obj[key] for arrays (0-based, as in C#) and types with a one-argument indexer. Not a hot path.</summary>
internal static class Indexer
{
    public static bool TryGet(LuaEnv env, IntPtr state, out object? value)
    {
        value = null;
        object? obj = env.GetObject(state, 1);
        if (obj is Array arr && Converter.Score(env, state, 2, typeof(int)) > 0)
        {
            value = arr.GetValue(Conv.ReadInt32(env, state, 2));
            return true;
        }
        if (obj is null || Find(env, state, obj.GetType(), needSetter: false) is not { } p) return false;
        try
        {
            value = p.GetValue(obj, [env.ToClr(state, 2, p.GetIndexParameters()[0].ParameterType)]);
        }
        catch (TargetInvocationException e) when (e.InnerException is KeyNotFoundException)
        {
            value = null;
        }
        return true;
    }

    public static bool TrySet(LuaEnv env, IntPtr state)
    {
        object? obj = env.GetObject(state, 1);
        if (obj is Array arr && Converter.Score(env, state, 2, typeof(int)) > 0)
        {
            arr.SetValue(env.ToClr(state, 3, arr.GetType().GetElementType()!), Conv.ReadInt32(env, state, 2));
            return true;
        }
        if (obj is null || Find(env, state, obj.GetType(), needSetter: true) is not { } p) return false;
        p.SetValue(obj, env.ToClr(state, 3, p.PropertyType), [env.ToClr(state, 2, p.GetIndexParameters()[0].ParameterType)]);
        return true;
    }

    private static PropertyInfo? Find(LuaEnv env, IntPtr state, Type t, bool needSetter)
        => t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 1 && (needSetter ? p.CanWrite : p.CanRead))
            .Select(p => (p, score: Converter.Score(env, state, 2, p.GetIndexParameters()[0].ParameterType)))
            .Where(x => x.score >= 0)
            .OrderByDescending(x => x.score)
            .Select(x => x.p)
            .FirstOrDefault();
}
