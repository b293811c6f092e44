using System.Reflection;

namespace Scripting.Interop;

/// <summary>Lets a script write <c>clr.Some.Struct()</c> for a struct's default value.</summary>
internal static class StructDefault
{
    public static T Make<T>() where T : struct => default;

    public static MethodInfo For(Type t) => typeof(StructDefault).GetMethod(nameof(Make))!.MakeGenericMethod(t);
}
