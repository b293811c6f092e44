/*
 * Turns reflection data into sorted text records, one for each exported type not marked as
 * compiler-generated. Read passes the types to Describe, which writes enum values, a delegate's
 * signature or the declared members as lines, with Params, Literal and TypeName spelling the
 * signatures. Both types and member lines are sorted ordinally, so their order does not depend on
 * reflection or on the machine's culture. The keyword table is the one piece of shared state, and
 * it is only read.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Scripting.Surface;

/// <summary>One type scripts can reach through <c>clr</c>, with the members the binding exposes (public ones).</summary>
public sealed record SurfaceType(string Namespace, string Name, string Kind, string? BaseType, IReadOnlyList<string> Members);

/// <summary>
/// Reads what scripts can reach in a set of assemblies: every public type, and of each the public constructors,
/// fields, properties, methods and events it declares (scripts reach the inherited ones too, through the base
/// type named), enum values by name. Output is sorted so it can be compared with a checked-in copy.
/// </summary>
public static class ScriptSurface
{
    public static IReadOnlyList<SurfaceType> Read(IEnumerable<Assembly> assemblies) =>
        assemblies.SelectMany(a => a.GetExportedTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .Select(Describe)
            .OrderBy(t => t.Namespace, StringComparer.Ordinal).ThenBy(t => t.Name, StringComparer.Ordinal)
            .ToList();

    static SurfaceType Describe(Type t)
    {
        var members = new List<string>();
        // Enum lines carry the number too, as in "On = 1", so renumbering shows up as well as
        // renaming. Names are walked rather than values, so two names for one number each get a
        // line.
        if (t.IsEnum)
            members.AddRange(Enum.GetNames(t).Select(n => $"{n} = {Convert.ToInt64(Enum.Parse(t, n))}"));
        else if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
            members.Add($"delegate {TypeName(invoke.ReturnType)} ({Params(invoke)})");
        else
        {
            // Members a type declares itself; the inherited ones are listed under the base type it names.
            const BindingFlags Inst = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            const BindingFlags Stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
            // Metadata marks a static class as both abstract and sealed, so that pair means there
            // is nothing to construct.
            if (!t.IsAbstract || !t.IsSealed)
                foreach (var c in t.GetConstructors(Inst)) members.Add($"new({Params(c)})");
            // Running instance and static members as separate passes lets the pass itself supply
            // the "static " prefix.
            foreach (var (flags, prefix) in new[] { (Inst, ""), (Stat, "static ") })
            {
                // A constant is a static literal field, so it appears in the second pass, as in
                // "static const field Max: int".
                foreach (var f in t.GetFields(flags))
                    if (!f.IsSpecialName) members.Add($"{prefix}{(f.IsLiteral ? "const " : f.IsInitOnly ? "readonly " : "")}field {f.Name}: {TypeName(f.FieldType)}");
                foreach (var p in t.GetProperties(flags))
                {
                    // Just public accessors count: a public getter with a private setter gives
                    // "get", both public give "get; set".
                    var access = (p.GetMethod?.IsPublic == true ? "get" : "") + (p.SetMethod?.IsPublic == true ? (p.GetMethod?.IsPublic == true ? "; set" : "set") : "");
                    var index = p.GetIndexParameters();
                    // Reflection gives an indexer an ordinary name, so index parameters are what
                    // identify it; it is written like "this[int i]".
                    var name = index.Length == 0 ? p.Name : $"this[{string.Join(", ", index.Select(i => $"{TypeName(i.ParameterType)} {i.Name}"))}]";
                    members.Add($"{prefix}property {name}: {TypeName(p.PropertyType)} {{ {access} }}");
                }
                foreach (var e in t.GetEvents(flags)) members.Add($"{prefix}event {e.Name}: {TypeName(e.EventHandlerType!)}");
                foreach (var m in t.GetMethods(flags))
                {
                    // Operators are special names as well, so the op_ prefix keeps them while
                    // get_, set_, add_ and remove_ methods drop out.
                    if (m.IsSpecialName && !m.Name.StartsWith("op_", StringComparison.Ordinal)) continue; // accessors
                    // GetBaseDefinition leads to the first declaration, so an overridden ToString
                    // is skipped, while a virtual method introduced by this type leads back to
                    // itself and is kept.
                    if (m.GetBaseDefinition().DeclaringType != t && m.IsVirtual) continue; // an override: listed where it is declared
                    var generic = m.IsGenericMethodDefinition ? $"<{string.Join(", ", m.GetGenericArguments().Select(a => a.Name))}>" : "";
                    members.Add($"{prefix}method {m.Name}{generic}({Params(m)}): {TypeName(m.ReturnType)}");
                }
            }
        }
        // Order matters: an enum is also a value type, and a static class is also abstract, so the
        // narrower test comes first.
        var kind = t.IsEnum ? "enum" : t.IsInterface ? "interface" : t.IsValueType ? "struct"
            : typeof(Delegate).IsAssignableFrom(t) ? "delegate" : t.IsAbstract && t.IsSealed ? "static class" : t.IsAbstract ? "abstract class" : "class";
        // Bases implied by the kind are left as null, as is the missing base of an interface.
        var baseType = t.BaseType is { } b && b != typeof(object) && b != typeof(ValueType) && b != typeof(Enum) && !typeof(Delegate).IsAssignableFrom(t)
            ? TypeName(b) : null;
        members.Sort(StringComparer.Ordinal);
        return new SurfaceType(t.Namespace ?? "", TypeName(t, qualifyNested: true), kind, baseType, members.Distinct().ToList());
    }

    /// <summary>
    /// An out parameter is also by reference, so IsOut is tested first. The by-ref wrapper is
    /// removed before naming, giving "string key, out int value".
    /// </summary>
    static string Params(MethodBase m) =>
        string.Join(", ", m.GetParameters().Select(p =>
            (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : p.IsDefined(typeof(ParamArrayAttribute)) ? "params " : "")
            + TypeName(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType) + " " + p.Name
            + (p.HasDefaultValue ? " = " + Literal(p.DefaultValue) : "")));

    /// <summary>
    /// The invariant culture keeps a default such as 0.5 from being written "0,5" on some machines.
    /// </summary>
    static string Literal(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// TypeName looks here first, so System.Int32 is written int wherever it occurs, also inside
    /// arrays and generic arguments.
    /// </summary>
    static readonly Dictionary<Type, string> _keywords = new()
    {
        [typeof(void)] = "void", [typeof(bool)] = "bool", [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte",
        [typeof(short)] = "short", [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint",
        [typeof(long)] = "long", [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double",
        [typeof(decimal)] = "decimal", [typeof(char)] = "char", [typeof(string)] = "string", [typeof(object)] = "object",
    };

    /// <summary>A readable C# name: keywords, generic arguments, nested types as Outer.Inner.</summary>
    public static string TypeName(Type t, bool qualifyNested = true)
    {
        if (_keywords.TryGetValue(t, out var k)) return k;
        // One comma fewer than the rank: a two-dimensional int array gives "int[,]".
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsPointer) return TypeName(t.GetElementType()!) + "*";
        // Must precede the generic handling, which would write Nullable<int> instead of "int?".
        if (Nullable.GetUnderlyingType(t) is { } under) return TypeName(under) + "?";
        // A type parameter has a declaring type, so it counts as nested; without this return, T
        // would lead to its owner, whose arguments lead to T again, without end.
        if (t.IsGenericParameter) return t.Name;
        var sb = new StringBuilder();
        if (t.IsNested && qualifyNested) sb.Append(TypeName(t.DeclaringType!)).Append('.');
        var name = t.Name;
        // Metadata names carry the parameter count after a backtick: "List`1" is cut to "List".
        int tick = name.IndexOf('`');
        sb.Append(tick < 0 ? name : name[..tick]);
        // A nested type's arguments begin with those of its declaring type. For Outer<T>.Inner<U>
        // they are T and U; skipping one leaves U, as T is already written with Outer.
        var own = t.GetGenericArguments().Skip(t.IsNested ? t.DeclaringType!.GetGenericArguments().Length : 0).ToArray();
        if (own.Length > 0) sb.Append('<').Append(string.Join(", ", own.Select(a => TypeName(a)))).Append('>');
        return sb.ToString();
    }
}
