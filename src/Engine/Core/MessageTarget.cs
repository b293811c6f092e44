/*
 * Resolves a message name and an optional argument to an instance method by reflection, caching
 * the candidates per type and name so that repeated sends skip the member scan.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds and caches the method a message name reaches on a component type.</summary>
internal static class MessageTarget
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> _cache = new();

    public static MethodInfo? Find(Type type, string name, object? value)
    {
        // Methods with one parameter sort before the parameterless one, which thus serves as the
        // fallback when the value fits none of them.
        var candidates = _cache.GetOrAdd((type, name), static k =>
            k.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                .OrderByDescending(m => m.GetParameters().Length)
                .ToArray());
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            var pt = ps[0].ParameterType;
            if (value == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null : pt.IsInstanceOfType(value)) return m;
        }
        return null;
    }
}
