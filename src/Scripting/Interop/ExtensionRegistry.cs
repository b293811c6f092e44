using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scripting.Interop;

/// <summary>Extension methods of registered assemblies, offered as instance methods of the types they extend.</summary>
internal sealed class ExtensionRegistry
{
    private readonly Dictionary<string, List<MethodInfo>> _byName = [];
    private readonly HashSet<Assembly> _done = [];

    public void Register(Assembly asm)
    {
        if (!_done.Add(asm)) return;
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || !t.IsSealed || !t.IsAbstract || !t.IsDefined(typeof(ExtensionAttribute), false)) continue;
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (!m.IsDefined(typeof(ExtensionAttribute), false) || !Overload.Bindable(m)) continue;
                if (!_byName.TryGetValue(m.Name, out var list)) _byName[m.Name] = list = [];
                list.Add(m);
            }
        }
    }

    public IEnumerable<MethodInfo> For(Type t, string name)
        => _byName.TryGetValue(name, out var list)
            ? list.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(t))
            : [];
}
