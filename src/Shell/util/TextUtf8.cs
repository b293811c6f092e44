namespace Korin;

/// <summary>Outside text as editors save it.</summary>
internal static class TextUtf8
{
    /// <summary>Drops a leading byte-order mark, which JSON readers refuse as a stray character.</summary>
    public static string SkipBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
}
