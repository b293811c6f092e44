using System.Numerics;

namespace Engine.Content;

/// <summary>
/// An opened bundle archive (format in docs/formats.md). Opening reads the file and its index; assets are
/// decoded when first loaded and kept, so loading the same name again gives the same object until the archive
/// is unloaded. Only one archive of a given name can be open at a time. Main thread, except the file reading
/// and decoding of the asynchronous forms, which run on a worker thread.
/// </summary>
public sealed class BundleArchive
{
    static readonly List<BundleArchive> _open = new();
    // Objects of archives unloaded without their objects: candidates for UnloadUnusedAssets.
    static readonly List<WeakReference<EngineObject>> _orphans = new();
    static int _orphanPruneAt = 64;

    readonly byte[] _data;
    readonly int _dataStart;
    readonly ArchiveEntry[] _entries;
    readonly Dictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);

    internal sealed record Loaded(string Key, EngineObject Main, EngineObject[] Subs);

    public string Name { get; }
    public string Path { get; }
    public bool IsUnloaded { get; private set; }

    BundleArchive(string name, string path, byte[] data, int dataStart, ArchiveEntry[] entries)
    {
        Name = name;
        Path = path;
        _data = data;
        _dataStart = dataStart;
        _entries = entries;
    }

    // ---- opening ---------------------------------------------------------------------------

    /// <summary>Opens the archive at <paramref name="path"/>; none (with an error line) when it cannot be read or one of its name is open.</summary>
    public static BundleArchive? Open(string path)
    {
        BundleArchive parsed;
        try { parsed = Read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Unable to open archive at path '{path}': {e.Message}");
            return null;
        }
        return Publish(parsed) ? parsed : null;
    }

    /// <summary>Opens the archive on a worker thread; the request's <see cref="ArchiveOpenRequest.archive"/> is set on the main thread.</summary>
    public static ArchiveOpenRequest OpenAsync(string path) => new(path);

    internal static BundleArchive Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var (name, entries, dataStart) = ArchiveFormat.ReadIndex(data, path);
        return new BundleArchive(name, path, data, dataStart, entries);
    }

    internal static bool Publish(BundleArchive a)
    {
        if (_open.Any(o => o.Name == a.Name))
        {
            EngineLog.Error($"The archive '{a.Name}' can't be opened from '{a.Path}' because an archive of that name is already open");
            return false;
        }
        _open.Add(a);
        SceneManager.AddSource(ArchiveScenes.Instance);
        ObjectTree.AssetResolver ??= ResolveAsset;
        return true;
    }

    /// <summary>Objects of closed archives still tracked for <see cref="UnloadUnusedAssets"/> (diagnostics).</summary>
    public static int OrphanCount => _orphans.Count;

    /// <summary>The archives open now, in the order they were opened.</summary>
    public static IReadOnlyList<BundleArchive> GetAllLoaded() => _open.ToArray();

    // ---- index -----------------------------------------------------------------------------

    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).ToArray();

    public string[] GetAllScenePaths() => _entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string name) => Find(name) != null;

    /// <summary>Names match the full key ignoring case, or its last path segment ignoring case.</summary>
    internal ArchiveEntry? Find(string name)
    {
        foreach (var e in _entries)
            if (e.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) return e;
        foreach (var e in _entries)
            if (ShortName(e.Name).Equals(name, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    static string ShortName(string key)
    {
        int slash = key.LastIndexOf('/');
        return slash < 0 ? key : key[(slash + 1)..];
    }

    /// <summary>"assets/images/hero.png" → "hero"; "main.lua.txt" → "main.lua".</summary>
    internal static string ObjectName(string key)
    {
        var s = ShortName(key);
        int dot = s.LastIndexOf('.');
        return dot > 0 ? s[..dot] : s;
    }

    internal byte[] RawBytes(ArchiveEntry e) => ArchiveFormat.ReadEntry(_data, _dataStart, e);

    // ---- loading ---------------------------------------------------------------------------

    /// <summary>The named asset, or its first sub-asset of the wanted type; none when absent or unloaded.</summary>
    public EngineObject? LoadAsset(string name, Type? type = null)
    {
        var l = LoadEntry(name);
        return l == null ? null : Pick(l, type ?? typeof(EngineObject));
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset and its sub-assets that are of the wanted type, main asset first; empty when absent.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type? type = null)
    {
        var l = LoadEntry(name);
        return l == null ? [] : All(l, type ?? typeof(EngineObject));
    }

    public ArchiveAssetRequest LoadAssetAsync(string name, Type? type = null) => new(this, name, type ?? typeof(EngineObject), withSubAssets: false);

    public ArchiveAssetRequest LoadAssetWithSubAssetsAsync(string name, Type? type = null) => new(this, name, type ?? typeof(EngineObject), withSubAssets: true);

    internal static EngineObject? Pick(Loaded l, Type type)
    {
        if (type.IsInstanceOfType(l.Main)) return l.Main;
        return l.Subs.FirstOrDefault(type.IsInstanceOfType);
    }

    internal static EngineObject[] All(Loaded l, Type type) =>
        new[] { l.Main }.Concat(l.Subs).Where(type.IsInstanceOfType).Cast<EngineObject>().ToArray();

    Loaded? LoadEntry(string name)
    {
        if (IsUnloaded) return null;
        var e = Find(name);
        if (e == null) return null;
        if (_loaded.TryGetValue(e.Name, out var hit)) return hit;
        try
        {
            return Adopt(Decode(e));
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            EngineLog.Error($"Archive '{Name}': asset '{e.Name}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Keeps a decoded entry unless one was loaded meanwhile (the async path), which wins.</summary>
    internal Loaded? Adopt(Loaded fresh)
    {
        if (IsUnloaded) return null;
        var key = fresh.Key;
        if (_loaded.TryGetValue(key, out var earlier)) return earlier;
        _loaded[key] = fresh;
        return fresh;
    }

    internal bool TryGetLoaded(ArchiveEntry e, out Loaded? l) => _loaded.TryGetValue(e.Name, out l);

    /// <summary>The object already loaded from this archive under <paramref name="key"/>, or null; loads nothing.</summary>
    public EngineObject? LoadedObject(string key) => _loaded.TryGetValue(key, out var l) ? l.Main : null;

    /// <summary>Turns an entry into objects; safe on a worker thread (touches no engine state).</summary>
    internal Loaded Decode(ArchiveEntry e)
    {
        var bytes = RawBytes(e);
        string objName = ObjectName(e.Name);
        EngineObject main;
        EngineObject[] subs = [];
        switch (e.Kind)
        {
            case AssetKind.Text: main = new TextAsset(objName, bytes); break;
            case AssetKind.Texture:
                var tex = Texture.FromPng(objName, bytes);
                main = tex;
                subs = e.Sprites.Select(s => (EngineObject)new Sprite(s.Name, tex, s.Rect, new Vector2(s.PivotX, s.PivotY), s.PixelsPerUnit)).ToArray();
                break;
            case AssetKind.Template: main = ObjectTemplate.FromJson(e.Name, Utf8(bytes)); break;
            case AssetKind.Scene: main = new SceneAsset(objName, Utf8(bytes)); break;
            case AssetKind.Clip: main = ClipFile.Read(objName, Utf8(bytes)); break;
            case AssetKind.Font: main = new Font(objName, bytes); break;
            case AssetKind.Manifest: main = BundleManifest.FromJson(Utf8(bytes)); break;
            case AssetKind.Material: main = Rendering.Material.FromJson(objName, Utf8(bytes)); break;
            case AssetKind.Shader: main = Rendering.Shader.Parse(e.Name, Utf8(bytes)); break;
            default: throw new InvalidDataException($"entry '{e.Name}' has unknown kind {e.Kind}");
        }
        foreach (var o in subs.Prepend(main))
            if (o is ContentAsset ca) ca.Key = e.Name;
        return new Loaded(e.Name, main, subs);
    }

    static string Utf8(byte[] b) => new TextAsset("", b).text;

    // ---- unloading -------------------------------------------------------------------------

    /// <summary>
    /// Closes the archive. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is
    /// destroyed, even if still in use; otherwise they stay usable and become candidates for
    /// <see cref="UnloadUnusedAssets"/>.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _open.Remove(this);
        foreach (var l in _loaded.Values)
            foreach (var o in l.Subs.Prepend(l.Main))
            {
                if (unloadAllLoadedObjects) o.IsDestroyed = true;
                else _orphans.Add(new WeakReference<EngineObject>(o));
            }
        _loaded.Clear();
        // Orphans that were collected or destroyed meanwhile are dropped as the list grows, so an archive
        // opened and closed again and again (the manifest at every soft restart) keeps it small.
        if (_orphans.Count >= _orphanPruneAt)
        {
            _orphans.RemoveAll(w => !w.TryGetTarget(out var o) || o.IsDestroyed);
            _orphanPruneAt = Math.Max(64, _orphans.Count * 2);
        }
    }

    /// <summary>
    /// Destroys every object loaded from an archive that has since been closed and that nothing references.
    /// Referenced means: a field (or array/list element) of a live component points at it, or it is the
    /// texture of such a sprite, or it is <see cref="Font.Default"/>. Objects of open archives are always kept.
    /// Returns how many objects were destroyed.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        var used = ReferenceScan.Collect();
        int n = 0;
        for (int i = _orphans.Count - 1; i >= 0; i--)
        {
            if (!_orphans[i].TryGetTarget(out var o) || o.IsDestroyed)
            {
                _orphans.RemoveAt(i);
                continue;
            }
            if (used.Contains(o)) continue;
            o.IsDestroyed = true;
            _orphans.RemoveAt(i);
            n++;
        }
        return n;
    }

    /// <summary>Closes every archive with its objects and forgets orphans; the engine reset calls it.</summary>
    public static void UnloadAll()
    {
        foreach (var a in _open.ToArray()) a.Unload(true);
        _orphans.Clear();
    }

    // ---- scene and field lookups -----------------------------------------------------------

    static object? ResolveAsset(string key, string? sub, Type wanted)
    {
        foreach (var a in _open.ToArray())
        {
            if (!a.Contains(key)) continue;
            if (sub == null)
            {
                var o = a.LoadAsset(key, wanted);
                if (o != null) return o;
            }
            else
            {
                var o = a.LoadAssetWithSubAssets(key, wanted).FirstOrDefault(x => x.Name == sub);
                if (o != null) return o;
            }
        }
        return null;
    }

    sealed class ArchiveScenes : ISceneSource
    {
        public static readonly ArchiveScenes Instance = new();

        public string? FindScene(string name)
        {
            foreach (var a in _open)
                foreach (var e in a._entries)
                    if (e.Kind == AssetKind.Scene &&
                        (e.Name.Equals(name, StringComparison.OrdinalIgnoreCase) || ObjectName(e.Name).Equals(name, StringComparison.OrdinalIgnoreCase)))
                    {
                        try { return Utf8(a.RawBytes(e)); }
                        catch (InvalidDataException x)
                        {
                            // A damaged scene is no scene: the loader then reports it as one it cannot load.
                            EngineLog.Error($"Archive '{a.Name}': asset '{e.Name}' cannot be read: {x.Message}");
                            return null;
                        }
                    }
            return null;
        }
    }
}
