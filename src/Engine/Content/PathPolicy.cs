namespace Engine.Content;

/// <summary>
/// The one set of rules for names and relative paths that come from outside (manifests, scripts, command lines,
/// content rules) before they are joined to a folder: whatever passes stays inside that folder on every platform.
/// </summary>
public static class PathPolicy
{
    // Beyond the platform's own list: separators and a drive colon on every platform, so a name checked on
    // one system cannot climb out on another.
    static readonly char[] _forbidden = ['/', '\\', ':', '\0'];
    static readonly char[] _invalid = Path.GetInvalidFileNameChars();

    /// <summary>
    /// A file or folder name with no folder part: not empty, not only white space, not "." or "..", and no
    /// separator, drive colon, NUL or character the platform refuses in a file name.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".."
        && name.IndexOfAny(_forbidden) < 0 && name.IndexOfAny(_invalid) < 0;

    /// <summary>One or more plain names joined by "/" (no leading, trailing or doubled "/").</summary>
    public static bool IsSubFolder(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/'))
            if (!IsPlainName(part)) return false;
        return true;
    }

    /// <summary>
    /// A relative path into a content root, with "/" or "\" between parts: not empty, not rooted, no NUL and no
    /// ".." part (empty and "." parts are harmless and allowed).
    /// </summary>
    public static bool IsContentPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.IndexOf('\0') >= 0) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, or null when it is rooted or
    /// resolves outside the root (a ".." that stays inside is fine).
    /// </summary>
    public static string? ResolveInside(string root, string relative)
    {
        if (Path.IsPathRooted(relative) || relative.IndexOf('\0') >= 0) return null;
        var fullRoot = Path.GetFullPath(root);
        if (!fullRoot.EndsWith(Path.DirectorySeparatorChar)) fullRoot += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        return (full + Path.DirectorySeparatorChar).StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }
}
