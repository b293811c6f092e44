using System.Collections.Concurrent;
using System.Diagnostics;

namespace Korin.Player.Dev;

/// <summary>
/// Collects the files that change below a game folder (hidden ones and the build cache aside). Changes are
/// handed out once the folder has been quiet for a moment, so an editor's write-then-rename counts as one edit.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    static readonly TimeSpan _settle = TimeSpan.FromMilliseconds(25);

    readonly string _root;
    readonly FileSystemWatcher _watcher;
    readonly ConcurrentQueue<string> _changed = new();
    long _lastEventTicks;

    public SourceWatcher(string root)
    {
        _root = Path.GetFullPath(root);
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
        _watcher.Error += (_, _) => Note(Path.Combine(_root, "?")); // lost events: treat as a change of anything
        _watcher.EnableRaisingEvents = true;
    }

    void Note(string fullPath)
    {
        var rel = Path.GetRelativePath(_root, fullPath).Replace('\\', '/');
        foreach (var part in rel.Split('/'))
            if (part.StartsWith('.')) return;
        _changed.Enqueue(rel);
        Interlocked.Exchange(ref _lastEventTicks, Stopwatch.GetTimestamp());
    }

    /// <summary>The relative paths changed since the last call, once the folder has settled; empty otherwise.</summary>
    public IReadOnlyCollection<string> TakeChanges()
    {
        if (_changed.IsEmpty) return [];
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastEventTicks)) < _settle) return [];
        var set = new SortedSet<string>(StringComparer.Ordinal);
        while (_changed.TryDequeue(out var p)) set.Add(p);
        return set;
    }

    public void Dispose() => _watcher.Dispose();
}
