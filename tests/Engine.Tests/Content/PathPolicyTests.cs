/*
 * Pins down which texts PathPolicy accepts as a plain name, a sub-folder or a content path, and
 * which relative paths it resolves below a root. In the table the three checks are nested: a text
 * that passes as a plain name passes the other two, and a sub-folder is also a content path.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class PathPolicyTests
{
    // text, plain name, sub-folder, content path
    [Theory]
    [InlineData("a", true, true, true)]
    [InlineData("v1.2", true, true, true)]
    [InlineData("assets/ui/main.png", false, true, true)]
    [InlineData("assets\\ui\\main.png", false, false, true)]
    [InlineData("", false, false, false)]
    [InlineData("   ", false, false, true)]   // only spaces: no name, no folder (both patch-folder checks refuse it)
    [InlineData("a/   ", false, false, true)]
    [InlineData(".", false, false, true)]
    [InlineData("..", false, false, false)]
    [InlineData("a/../b", false, false, false)]
    [InlineData("a\\..\\b", false, false, false)]
    [InlineData("./a", false, false, true)]
    [InlineData("a//b", false, false, true)]
    [InlineData("a/", false, false, true)]
    [InlineData("/etc/passwd", false, false, false)]
    [InlineData("c:x", false, false, true)]
    [InlineData("a\0b", false, false, false)]
    [InlineData("..a", true, true, true)]     // a name that starts with dots is still a name
    public void ClassifiesNamesAndPaths(string text, bool plainName, bool subFolder, bool contentPath)
    {
        Assert.Equal(plainName, PathPolicy.IsPlainName(text));
        // A sub-folder is made of names joined by forward slashes, so an empty, blank or "."
        // segment fails it, as does a backslash. The content path check lets those through but
        // still refuses "..", a leading slash, a NUL and empty text.
        Assert.Equal(subFolder, PathPolicy.IsSubFolder(text));
        Assert.Equal(contentPath, PathPolicy.IsContentPath(text));
    }

    [Fact]
    public void NullIsNeverSafe()
    {
        Assert.False(PathPolicy.IsPlainName(null));
        Assert.False(PathPolicy.IsSubFolder(null));
        Assert.False(PathPolicy.IsContentPath(null));
    }

    [Theory]
    [InlineData("img/a.png", "img/a.png")]
    [InlineData("img/../a.png", "a.png")]  // climbs, but stays inside
    [InlineData(".", "")]
    [InlineData("../a.png", null)]
    [InlineData("img/../../a.png", null)]
    [InlineData("/etc/passwd", null)]
    public void ResolvesOnlyInsideTheRoot(string relative, string? inside)
    {
        var root = Path.Combine(Path.GetTempPath(), "korin-policy-root"); // only joined, never created
        var full = PathPolicy.ResolveInside(root, relative);
        // "." resolves to the root itself, possibly with a trailing separator, hence the trim.
        // "img/../../a.png" goes one level down and two up, ends beside the root and gives null.
        Assert.Equal(inside == null ? null : Path.GetFullPath(Path.Combine(root, inside)), full == null ? null : full.TrimEnd(Path.DirectorySeparatorChar));
    }
}
