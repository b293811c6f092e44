using Korin.Build;

namespace Korin.Player.Dev;

/// <summary>
/// A content source folder played directly: it is built into its cache folder DIR/.korin/content (only archives
/// whose bytes change are written), and the Player plays the cache as its packaged content.
/// </summary>
public sealed class GameFolder
{
    public const string CacheFolderName = ".korin";

    public string SourceDir { get; }
    public string ContentDir { get; }

    public GameFolder(string sourceDir)
    {
        SourceDir = Path.GetFullPath(sourceDir);
        ContentDir = Path.Combine(SourceDir, CacheFolderName, "content");
    }

    /// <summary>Builds the folder; throws <see cref="ContentBuildException"/> with the file and the reason when the content is broken.</summary>
    public ContentBuildResult Build()
    {
        if (!Directory.Exists(SourceDir)) throw new ContentBuildException($"game folder {SourceDir} does not exist");
        return new ContentBuilder().Build(SourceDir, ContentDir);
    }
}
