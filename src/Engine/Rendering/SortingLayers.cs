namespace Engine.Rendering;

/// <summary>
/// The sorting layers of renderers, back to front. There is always "Default"; a game defines its own list once,
/// and renderers whose layer name is not in it sort with "Default".
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    static string[] _names = [Default];

    /// <summary>Changes whenever the list does, so renderers know to look their layer up again.</summary>
    internal static int Version { get; private set; }

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Sets the layers, back to front; "Default" is kept (first, unless the list places it).</summary>
    public static void Define(params string[] names)
    {
        var list = names.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal).ToList();
        if (!list.Contains(Default)) list.Insert(0, Default);
        _names = list.ToArray();
        Version++;
    }

    /// <summary>The place of the layer in the list; that of "Default" for a name not in it.</summary>
    public static int ValueOf(string name)
    {
        int i = Array.IndexOf(_names, name);
        return i >= 0 ? i : Array.IndexOf(_names, Default);
    }

    internal static void Reset()
    {
        _names = [Default];
        Version++;
    }
}
