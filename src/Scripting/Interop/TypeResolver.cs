using System.Collections.Concurrent;
using System.Reflection;
using static Scripting.Native.LuaApi;

namespace Scripting.Interop;

/// <summary>
/// Dotted names of the <c>clr</c> table → types or namespaces of the loaded assemblies. Found types
/// are cached; misses are not, since an assembly may load later.
/// </summary>
internal static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> _types = new();
    private static readonly object _gate = new();
    private static HashSet<string> _namespaces = [];
    private static int _assemblyCount = -1;
    private static bool _referencesLoaded;

    /// <summary>Callable behind the clr table: (fullName) → 1, type | 2 (namespace) | 0.</summary>
    public static int ResolveForLua(LuaEnv env, IntPtr state)
    {
        string name = LuaStr.ReadString(state, 1);
        if (FindType(name) is { } t)
        {
            lua_pushinteger(state, 1);
            env.PushTypeProxy(state, t);
            return 2;
        }
        lua_pushinteger(state, IsNamespace(name) ? 2 : 0);
        return 1;
    }

    public static Type? FindType(string name)
    {
        if (_types.TryGetValue(name, out var t)) return t;
        t = Search(name);
        if (t is null && LoadReferences()) t = Search(name);
        // a bare generic name (List, Dictionary) stands for its definition, to use with clr.generic
        for (int arity = 1; t is null && arity <= 4 && !name.Contains('`'); arity++) t = Search(name + "`" + arity);
        if (t is not null) _types[name] = t;
        return t;
    }

    public static string GenericBaseName(Type t)
    {
        string full = t.FullName ?? t.Name;
        int tick = full.IndexOf('`');
        return tick < 0 ? full : full[..tick];
    }

    private static Type? Search(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            try
            {
                if (asm.GetType(name, false) is { IsPublic: true } t) return t;
            }
            catch (Exception) { /* a broken assembly does not hide the others */ }
        }
        return null;
    }

    public static bool IsNamespace(string name)
    {
        lock (_gate)
        {
            if (Namespaces().Contains(name)) return true;
            return LoadReferences() && Namespaces().Contains(name);
        }
    }

    private static HashSet<string> Namespaces()
    {
        var asms = AppDomain.CurrentDomain.GetAssemblies();
        if (asms.Length == _assemblyCount) return _namespaces;
        var set = new HashSet<string>();
        foreach (var asm in asms)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            catch (Exception) { continue; }
            foreach (var t in types)
            {
                if (t is not { IsPublic: true, Namespace: { } ns }) continue;
                if (!set.Add(ns)) continue;
                for (int dot = ns.LastIndexOf('.'); dot > 0; dot = ns.LastIndexOf('.', dot - 1))
                    set.Add(ns[..dot]);
            }
        }
        _assemblyCount = asms.Length;
        return _namespaces = set;
    }

    /// <summary>Once per process: load the references of the loaded assemblies, so types of a
    /// referenced but not yet touched assembly are found. True when this call did the work.</summary>
    private static bool LoadReferences()
    {
        lock (_gate)
        {
            if (_referencesLoaded) return false;
            _referencesLoaded = true;
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            foreach (var r in asm.GetReferencedAssemblies())
            {
                try { Assembly.Load(r); }
                catch (Exception) { /* optional reference */ }
            }
        }
        return true;
    }
}
