namespace Korin.DevServers;

/// <summary>
/// The development servers a game needs on one machine, each on a free loopback port: a content server holding an
/// update (optional) and the game server with its chat room and bug-report inbox (optional). Disposing stops both.
/// </summary>
public sealed class DevServerSet : IDisposable
{
    public ContentServer? Content { get; private set; }
    public GameServer? Game { get; private set; }

    /// <summary>Where "version.manifest" and "project.manifest" are served; null without a content server.</summary>
    public string? UpdateUrl => Content?.BaseUrl;
    public string? ChatUrl => Game?.WsUrl("/chat");
    public string? BugUrl => Game?.HttpUrl("/bug");
    public string? BugPageUrl => Game?.HttpUrl("/bugs");

    /// <summary>
    /// Starts the content server over <paramref name="updateRoot"/> (when given; its project manifests are
    /// addressed to the server) and, when <paramref name="withGame"/>, the game server whose bug inbox checks
    /// signatures with <paramref name="bugSignKey"/> and keeps reports under <paramref name="bugDataDir"/>.
    /// A failure to start stops what already runs and rethrows.
    /// </summary>
    public static DevServerSet Start(string? updateRoot, bool withGame, string? bugSignKey, string? bugDataDir, TextWriter? requestLog = null)
    {
        var set = new DevServerSet();
        try
        {
            if (updateRoot != null)
            {
                set.Content = new ContentServer(updateRoot, 0, requestLog) { AddressManifestsHere = true };
                set.Content.Start();
            }
            if (withGame)
            {
                var game = new GameServer();
                game.Bugs.SignKey = bugSignKey;
                game.Bugs.DataDir = bugDataDir;
                set.Game = game;
                game.Start(0);
            }
            return set;
        }
        catch
        {
            set.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Game?.Dispose();
        Content?.Dispose();
        Game = null;
        Content = null;
    }
}
