using System.Reflection;
using System.Text;

namespace Scripting;

/// <summary>
/// The members a script can reach in a set of assemblies: every public type and its public fields, properties,
/// events, constructors and methods, one sorted line each. The checked-in list of these lines makes a rename
/// that would silently break Lua visible in review; the API reference is generated from the same lines.
/// </summary>
/// <remarks>
/// A line reads <c>Type.member kind signature</c>, for example
/// <c>Engine.Transform.position property System.Numerics.Vector3 get set</c> or
/// <c>Engine.SceneObject.Find(System.String) static method Engine.SceneObject</c>. Members are listed on the type
/// that declares them. Compiler-made members (property accessors, backing fields, record plumbing) are left out.
/// </remarks>
public static class ScriptSurface
{
    public static List<string> Read(params Assembly[] assemblies)
    {
        var lines = new List<string>();
        foreach (var type in assemblies.SelectMany(a => a.GetExportedTypes()))
        {
            if (IsCompilerMade(type)) continue;
            string owner = Name(type);
            lines.Add($"{owner} {Kind(type)}");
            const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var m in type.GetMembers(Flags))
            {
                if (IsCompilerMade(m)) continue;
                var line = m switch
                {
                    FieldInfo f when type.IsEnum => f.IsSpecialName ? null : $"{owner}.{f.Name} value {Convert.ToInt64(f.GetRawConstantValue())}",
                    FieldInfo f => $"{owner}.{f.Name} {Static(f.IsStatic)}{(f.IsLiteral ? "const" : f.IsInitOnly ? "readonly field" : "field")} {Name(f.FieldType)}",
                    PropertyInfo p => $"{owner}.{p.Name}{Indexer(p)} {Static(p.GetAccessors().Any(a => a.IsStatic))}property {Name(p.PropertyType)}{Accessors(p)}",
                    EventInfo e => $"{owner}.{e.Name} {Static(e.AddMethod?.IsStatic == true)}event {Name(e.EventHandlerType!)}",
                    ConstructorInfo c => $"{owner}.ctor({Params(c)})",
                    MethodInfo mi when !mi.IsSpecialName => $"{owner}.{mi.Name}{Generic(mi)}({Params(mi)}) {Static(mi.IsStatic)}method {Name(mi.ReturnType)}",
                    MethodInfo mi when mi.Name.StartsWith("op_", StringComparison.Ordinal) => $"{owner}.{mi.Name}({Params(mi)}) static operator {Name(mi.ReturnType)}",
                    _ => null,
                };
                if (line != null) lines.Add(line);
            }
        }
        lines.Sort(StringComparer.Ordinal);
        return lines.Distinct().ToList();
    }

    /// <summary>The lines as the checked-in file holds them: one a line, a final newline.</summary>
    public static string Render(IEnumerable<string> lines) => string.Join("\n", lines) + "\n";

    /// <summary>Lines of <paramref name="expected"/> missing from <paramref name="actual"/> ("- ") and new ones ("+ ").</summary>
    public static List<string> Diff(IReadOnlyCollection<string> expected, IReadOnlyCollection<string> actual)
    {
        var had = new HashSet<string>(expected, StringComparer.Ordinal);
        var has = new HashSet<string>(actual, StringComparer.Ordinal);
        return expected.Where(l => !has.Contains(l)).Select(l => "- " + l)
            .Concat(actual.Where(l => !had.Contains(l)).Select(l => "+ " + l)).ToList();
    }

    static string Kind(Type t) =>
        t.IsEnum ? "enum" : t.IsInterface ? "interface" : t.IsValueType ? "struct"
        : typeof(Delegate).IsAssignableFrom(t) ? "delegate"
        : t.IsAbstract && t.IsSealed ? "static class" : t.IsAbstract ? "abstract class" : "class";

    static string Static(bool isStatic) => isStatic ? "static " : "";

    static string Accessors(PropertyInfo p) =>
        (p.GetMethod?.IsPublic == true ? " get" : "") + (p.SetMethod?.IsPublic == true ? " set" : "");

    static string Indexer(PropertyInfo p)
    {
        var ps = p.GetIndexParameters();
        return ps.Length == 0 ? "" : "[" + string.Join(", ", ps.Select(x => Name(x.ParameterType))) + "]";
    }

    static string Generic(MethodInfo m) =>
        m.IsGenericMethodDefinition ? "<" + string.Join(", ", m.GetGenericArguments().Select(a => a.Name)) + ">" : "";

    static string Params(MethodBase m) =>
        string.Join(", ", m.GetParameters().Select(p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + Name(p.ParameterType)));

    static bool IsCompilerMade(MemberInfo m) =>
        m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)
        || m.Name.Contains('<') || m.Name == "<Clone>$" || m.Name == "EqualityContract";

    /// <summary>A type's name as C# spells it, with its namespace (none for the global one) and generic arguments.</summary>
    static string Name(Type t)
    {
        if (t.IsByRef) return Name(t.GetElementType()!);
        if (t.IsArray) return Name(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsPointer) return Name(t.GetElementType()!) + "*";
        if (t.IsGenericParameter) return t.Name;
        if (Nullable.GetUnderlyingType(t) is { } inner) return Name(inner) + "?";
        var sb = new StringBuilder();
        if (t.IsNested) sb.Append(Name(t.DeclaringType!)).Append('.');
        else if (!string.IsNullOrEmpty(t.Namespace)) sb.Append(t.Namespace).Append('.');
        var name = t.Name;
        int tick = name.IndexOf('`');
        sb.Append(tick < 0 ? name : name[..tick]);
        if (t.IsGenericType)
        {
            var args = t.GetGenericArguments();
            // A nested type repeats its declaring type's arguments first; only its own are shown here.
            int own = t.IsNested ? args.Length - t.DeclaringType!.GetGenericArguments().Length : args.Length;
            if (own > 0) sb.Append('<').Append(string.Join(", ", args.Skip(args.Length - own).Select(Name))).Append('>');
        }
        return sb.ToString();
    }
}
