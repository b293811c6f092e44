namespace Scripting.Interop;

/// <summary>What a script holds for <c>clr.Some.Type</c>: static members, and a constructor through __call.</summary>
internal sealed class TypeProxy(Type type)
{
    public Type Type { get; } = type;

    public override string ToString() => "type " + (Type.FullName ?? Type.Name);
}
