/*
 * Gives scripts static methods whose returned string usually spells out the parameter type,
 * overload or type argument that was bound, so a caller can read the binding's choice from the
 * result. The dictionary methods sort by key before joining, which keeps their text independent of
 * enumeration order. The settable static members keep whatever a script assigns for later callers
 * in the same process.
 */
namespace Scripting.Tests.Fixtures;

/// <summary>Members in the shapes scripts reach through the binding's conversions and overload rules.</summary>
public static class Forms
{
    // a shorter overload beside one that only adds an out parameter
    public static bool Exists(string path) => Exists(path, out _);
    public static bool Exists(string path, out bool inApp)
    {
        // The ordinal test is case-sensitive: "app/x" gives true, "App/x" gives false.
        inApp = path.StartsWith("app/", StringComparison.Ordinal);
        return path.Length > 0;
    }
    public static string Where(string path) => Where(path, out _, out _);
    public static string Where(string path, out bool inApp, out int depth)
    {
        inApp = path.StartsWith("app/", StringComparison.Ordinal);
        // Counts separators, not segments, so "app/ui/x" has depth 2.
        depth = path.Count(c => c == '/');
        return "at " + path;
    }

    public static string Array(string[] a) => "array " + string.Join(",", a);
    public static string List(List<int> l) => "list " + string.Join(",", l);
    public static string IList(IList<double> l) => "ilist " + string.Join(",", l);
    public static string ReadOnly(IReadOnlyList<string> l) => "readonly " + string.Join(",", l);
    public static string Sequence(IEnumerable<long> e) => "enumerable " + string.Join(",", e);
    /// <summary>
    /// Commas join within an array and bars between arrays: [1,2] and [3] give "nested 1,2|3".
    /// </summary>
    public static string Nested(List<int[]> l) => "nested " + string.Join("|", l.Select(a => string.Join(",", a)));
    public static string Dict(Dictionary<string, int> d) => "dict " + string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));
    public static string ReadOnlyDict(IReadOnlyDictionary<string, Item> d) => "items " + string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value.Name));
    public static string Pick(LuaTable t) => "table";
    public static string Pick(List<string> l) => "list";

    public static List<string> Names { get; set; } = [];
    public static IReadOnlyList<int> Counts { get; set; } = [];
    public static Dictionary<string, string> Labels = [];

    /// <summary>
    /// An empty array throws IndexOutOfRangeException.
    /// </summary>
    public static T First<T>(T[] items) => items[0];
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
    public static string Kind<T>(T value) => typeof(T).Name;
    public static string Kind<T, TOther>(T a, TOther b) => typeof(T).Name + "+" + typeof(TOther).Name;
    /// <summary>
    /// C# prefers this to Kind&lt;T&gt; for a string argument, whereas an explicit
    /// Kind&lt;string&gt;("a") returns "String".
    /// </summary>
    public static string Kind(string s) => "plain string";
    public static string Count<T>(List<T> items) => typeof(T).Name + " x" + items.Count;
    public static T Make<T>() where T : new() => new();
    public static string Named<T>(T x) where T : Item => x.Name;
}

public sealed class Box
{
    public string Label = "box";
    /// <summary>
    /// Label is read at call time; unchanged, Hold(5) gives "box holds Int32 5".
    /// </summary>
    public string Hold<T>(T x) => Label + " holds " + typeof(T).Name + " " + x;
}
