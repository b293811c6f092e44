using Engine;

namespace Korin.Player.Dev;

/// <summary>
/// What a development run adds to the frame loop: the error screen with its restart key, folded repeats of
/// errors, and with --watch the live reload of the game folder.
/// </summary>
public sealed class DevSession : IDisposable
{
    readonly SourceWatcher? _watcher;
    readonly LiveReload? _reload;

    public ErrorScreen Errors { get; } = new();

    /// <summary>Frames in which a batch of edits was applied (live or by restart); tests and benchmarks wait on it.</summary>
    public int Reloads { get; private set; }

    public DevSession(GameFolder? game, bool watch)
    {
        EngineLog.FoldRepeats = true;
        Errors.Attach();
        if (game != null && watch)
        {
            _watcher = new SourceWatcher(game.SourceDir);
            _reload = new LiveReload(game);
            EngineLog.Info($"watching {game.SourceDir}: saved changes are applied to the running game");
        }
    }

    /// <summary>Before a frame: the restart key, then any settled edits.</summary>
    public void BeforeFrame()
    {
        if (Errors.Visible && Input.GetKeyDown(ErrorScreen.RestartKey))
        {
            Errors.Clear();
            LiveReload.Restart();
        }
        if (_watcher == null || _reload == null) return;
        var changed = _reload.Edits(_watcher.TakeChanges());
        if (changed.Count == 0) return;
        EngineLog.FlushRepeats(); // a repeat of the old error after the edit is news
        Errors.Clear();
        var outcome = _reload.Apply(changed);
        if (outcome == ReloadOutcome.BuildFailed) Errors.Show("The game folder does not build", _reload.LastError ?? "", "");
        else Reloads++;
    }

    public void Draw(IRenderBackend backend) => Errors.Draw(backend);

    public void Dispose()
    {
        Errors.Detach();
        _watcher?.Dispose();
        EngineLog.FlushRepeats();
    }
}
