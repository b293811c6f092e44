using System.Collections.Concurrent;

namespace Engine;

/// <summary>Resolves type names (full, or short when unambiguous) across loaded assemblies.</summary>
public static class TypeLookup
{
    static readonly ConcurrentDictionary<string, Type?> _cache = new();

    public static Type? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (_cache.TryGetValue(name, out var hit) && hit != null) return hit;
        var t = Resolve(name);
        if (t == null && LoadReferencedAssemblies()) t = Resolve(name);
        if (t != null) _cache[name] = t;
        return t;
    }

    static int _loadedOnce;

    /// <summary>
    /// Component types named in files may live in assemblies nothing has touched yet; load everything the
    /// loaded assemblies reference (once) so they can be found.
    /// </summary>
    static bool LoadReferencedAssemblies()
    {
        if (Interlocked.Exchange(ref _loadedOnce, 1) == 1) return false;
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var queue = new Queue<System.Reflection.Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (r.Name == null || !seen.Add(r.Name)) continue;
                try { queue.Enqueue(System.Reflection.Assembly.Load(r)); }
                catch (Exception) { /* an optional reference that is not shipped */ }
            }
        }
        return true;
    }

    static Type? Resolve(string name)
    {
        var direct = Type.GetType(name, false);
        if (direct != null) return direct;
        Type? shortMatch = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(name, false);
            if (t != null) return t;
            if (shortMatch != null) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var x in types)
                if (x.Name == name && x.IsPublic) { shortMatch = x; break; }
        }
        return shortMatch;
    }
}
