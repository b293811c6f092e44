namespace Engine.Content;

/// <summary>An archive opening on a worker thread; <see cref="archive"/> is none when it failed.</summary>
public sealed class ArchiveOpenRequest : AsyncOperation
{
    public string path { get; }
    public BundleArchive? archive { get; private set; }

    internal ArchiveOpenRequest(string path)
    {
        this.path = path;
        Task.Run(() =>
        {
            BundleArchive? read = null;
            string? error = null;
            try { read = BundleArchive.Read(path); }
            catch (Exception e) { error = e.Message; }
            FinishOnMainThread(() =>
            {
                if (read == null) EngineLog.Error($"Unable to open archive at path '{path}': {error}");
                else if (BundleArchive.Publish(read)) archive = read;
            });
        });
    }
}

/// <summary>
/// An asset load of an archive: the entry is decoded on a worker thread and handed out on the main thread.
/// <see cref="asset"/> is the main object (or first sub-asset of the type), <see cref="allAssets"/> everything
/// of the type when sub-assets were asked for.
/// </summary>
public sealed class ArchiveAssetRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }
    public EngineObject[]? allAssets { get; private set; }

    internal ArchiveAssetRequest(BundleArchive archive, string name, Type type, bool withSubAssets)
    {
        var entry = archive.IsUnloaded ? null : archive.Find(name);
        if (entry != null && archive.TryGetLoaded(entry, out var hit))
        {
            // Already decoded: still finish on a later frame, as every asynchronous load does.
            FinishOnMainThread(() => Set(hit!, type, withSubAssets));
            return;
        }
        if (entry == null)
        {
            FinishOnMainThread(() => { if (withSubAssets) allAssets = []; });
            return;
        }
        Task.Run(() =>
        {
            BundleArchive.Loaded? fresh = null;
            string? error = null;
            try { fresh = archive.Decode(entry); }
            catch (Exception e) { error = e.Message; }
            FinishOnMainThread(() =>
            {
                if (fresh == null)
                {
                    EngineLog.Error($"Archive '{archive.Name}': asset '{entry.Name}' cannot be read: {error}");
                    if (withSubAssets) allAssets = [];
                    return;
                }
                var kept = archive.Adopt(fresh);
                if (kept == null) { if (withSubAssets) allAssets = []; return; } // unloaded meanwhile
                Set(kept, type, withSubAssets);
            });
        });
    }

    void Set(BundleArchive.Loaded l, Type type, bool withSubAssets)
    {
        asset = BundleArchive.Pick(l, type);
        if (withSubAssets) allAssets = BundleArchive.All(l, type);
    }
}
