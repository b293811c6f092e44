using Engine;

namespace Korin.Testing;

/// <summary>
/// Every test starts with its own writable data folder and a packaged folder holding a valid but empty content
/// build, so nothing touches the user's folders and a bundle manager can always be created. Tests that need
/// content of their own point the folders elsewhere.
/// </summary>
public static class TestContent
{
    public static string Root { get; private set; } = "";
    public static string EmptyStreaming { get; private set; } = "";
    static string? _data;

    /// <summary>Called once per test process, before any test (the shell tests' module initializer).</summary>
    public static void Init()
    {
        Root = Directory.CreateTempSubdirectory("korin-shell-tests").FullName;
        // The data folders of every test live below the root, which goes when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Delete(Root);
        var src = Directory.CreateDirectory(Path.Combine(Root, "empty-src")).FullName;
        File.WriteAllText(Path.Combine(src, "content.rules.json"), """{ "bundles": [] }""");
        EmptyStreaming = Path.Combine(Root, "streaming");
        new Korin.Build.ContentBuilder().Build(src, EmptyStreaming);
        UseEmptyContent();
    }

    /// <summary>Back to the empty packaged content and a fresh data folder (the previous one goes).</summary>
    public static void UseEmptyContent()
    {
        App.streamingAssetsPath = EmptyStreaming;
        if (_data != null) Delete(_data);
        _data = Directory.CreateDirectory(Path.Combine(Root, "data", Guid.NewGuid().ToString("N"))).FullName;
        App.persistentDataPath = _data;
    }

    // A worker of the last test may still be writing a file into the folder; a second try after it lets go.
    static void Delete(string folder)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Thread.Sleep(50); }
        }
    }
}
