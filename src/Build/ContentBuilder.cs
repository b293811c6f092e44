/*
 * Build drives everything here: it loads the rules, lets Collect give each source file one key and
 * one bundle, then checks, optionally encodes and adds every file to its bundle's in-memory
 * writer. References found in scenes, templates and materials become bundle dependencies, which
 * are merged with the declared ones and tested for cycles. Only then is the output folder touched,
 * through WriteIfChanged and RemoveStale. Sorting by ordinal key keeps the result independent of
 * file system order. Content errors surface as ContentBuildException, with parser failures
 * translated by Check.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Content;

namespace Korin.Build;

/// <summary>What a build produced: per bundle whether its archive was (re)written.</summary>
public sealed record ContentBuildResult(IReadOnlyList<(string bundle, int assets, bool written)> Bundles, int AssetCount, IReadOnlyList<string> Removed);

/// <summary>
/// Builds a content folder into OUT/assetbundles: one archive per bundle of the rules file, the manifest
/// archive "assetbundles", "assetlist.txt" and a copy of "version.manifest". Output depends only on the input,
/// and files whose bytes would not change are left untouched.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>
    /// Appended to the full image name, extension included: hero.png is described by
    /// hero.png.sprites.json.
    /// </summary>
    const string SpriteSidecar = ".sprites.json";

    readonly TextWriter _log;

    public ContentBuilder(TextWriter? log = null) => _log = log ?? TextWriter.Null;

    /// <summary>
    /// Key is the path relative to the source folder after ConvertToABName, the form in which
    /// references are looked up. FullPath is the file on disk.
    /// </summary>
    sealed record SourceFile(string Key, string FullPath, string Bundle);

    public ContentBuildResult Build(string srcDir, string outDir)
    {
        srcDir = Path.GetFullPath(srcDir);
        if (!Directory.Exists(srcDir)) throw new ContentBuildException($"source folder {srcDir} does not exist");
        var rules = ContentRules.Load(Path.Combine(srcDir, ContentRules.FileName));
        var identity = ReadIdentity(srcDir);
        var files = Collect(srcDir, rules);
        // Collect returns each key once, so building this dictionary cannot fail on a duplicate.
        var byKey = files.ToDictionary(f => f.Key, StringComparer.Ordinal);

        // Decode every file into archive entries, finding the bundles its scene and template fields point at.
        var writers = rules.Bundles.ToDictionary(b => b.Name, b => new BundleArchiveWriter(b.Name), StringComparer.Ordinal);
        // Per bundle, the other bundles its assets refer to. The sorted sets keep the dependency
        // order the same from build to build.
        var found = rules.Bundles.ToDictionary(b => b.Name, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        var listEntries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            int code = rules.CodeFor(f.Key);
            var kind = KindOf(f.Key);
            var bytes = File.ReadAllBytes(f.FullPath);
            IReadOnlyList<SpriteDef>? sprites = null;
            // Every kind but Text is refused a non-zero code. Skeleton and atlas files count as
            // Text in KindOf, so they may be encrypted.
            if (code != 0 && kind != AssetKind.Text)
                throw new ContentBuildException($"{f.Key}: encryption code {code} applies to text assets only, this is a {ArchiveFormat.KindName(kind)}");
            switch (kind)
            {
                case AssetKind.Texture: sprites = ReadSprites(f, bytes); break;
                case AssetKind.Scene or AssetKind.Template:
                    var json = Check(f, () => ObjectTree.Parse(Utf8(bytes), f.Key));
                    try { ObjectTree.Validate(json, f.Key); }
                    catch (InvalidDataException e) { throw new ContentBuildException(e.Message); }
                    // The parsed template is thrown away. The call is made so that a template that
                    // cannot be read fails the build here.
                    if (kind == AssetKind.Template) Check(f, () => ObjectTemplate.FromJson(f.Key, Utf8(bytes)));
                    foreach (var key in AssetKeys(json))
                    {
                        // The reference goes through the same conversion as the file keys, so both
                        // sides compare in one form. A reference that no collected file answers
                        // stops the build.
                        var target = byKey.GetValueOrDefault(ResourceUtils.ConvertToABName(key))
                            ?? throw new ContentBuildException($"{f.Key}: refers to asset '{key}', which no bundle holds");
                        // Only references that cross bundles count. Recording a bundle's own name
                        // would make it depend on itself.
                        if (target.Bundle != f.Bundle) found[f.Bundle].Add(target.Bundle);
                    }
                    break;
                case AssetKind.Clip: Check(f, () => ClipFile.Read(f.Key, Utf8(bytes))); break;
                case AssetKind.Font: Check(f, () => new Font(f.Key, bytes)); break;
                // The two guarded Text cases check skeleton and atlas files by their suffix. Other
                // text matches no case and is stored without a format check.
                case AssetKind.Text when f.Key.EndsWith(".skel.json", StringComparison.Ordinal):
                    Check(f, () => Engine.Skeleton.SkeletonJson.Read(Utf8(bytes), f.Key));
                    break;
                case AssetKind.Text when f.Key.EndsWith(".atlas.txt", StringComparison.Ordinal):
                    Check(f, () => Engine.Skeleton.Atlas.Read(Utf8(bytes), f.Key));
                    break;
                case AssetKind.Material:
                    var material = Check(f, () => Engine.Rendering.Material.FromJson(f.Key, Utf8(bytes)));
                    foreach (var key in material.TextureKeys)
                    {
                        var target = byKey.GetValueOrDefault(ResourceUtils.ConvertToABName(key));
                        // A key that is missing and a key that names something other than an image
                        // get the same error, since a material may only name textures here.
                        if (target == null || KindOf(target.Key) != AssetKind.Texture)
                            throw new ContentBuildException($"{f.Key}: names texture '{key}', which is no image of any bundle");
                        if (target.Bundle != f.Bundle) found[f.Bundle].Add(target.Bundle);
                    }
                    break;
                case AssetKind.Shader: Check(f, () => Engine.Rendering.Shader.Parse(f.Key, Utf8(bytes))); break;
            }
            // Encoding follows the checks because they need the plain content. Codes 1 and 3 pass
            // decoded text to the packer and 2 and 4 pass the raw bytes; both get back a string
            // that is stored as ASCII. Code 0 leaves the bytes as they are.
            if (code is 1 or 3) bytes = Encoding.ASCII.GetBytes(Sec.Pack1Encode(Utf8(bytes), ResourceUtils.DesKey, rules.PackBound));
            else if (code is 2 or 4) bytes = Encoding.ASCII.GetBytes(Sec.Pack1Encode2(bytes, ResourceUtils.DesKey, rules.PackBound));
            writers[f.Bundle].Add(f.Key, kind, bytes, rules.Compress, sprites);
            // A plain file is listed as key|bundle and an encoded one carries its code as a third
            // field, for example lua/main.lua|scripts|2.
            listEntries[f.Key] = code == 0 ? $"{f.Key}|{f.Bundle}" : $"{f.Key}|{f.Bundle}|{code}";
        }

        // Checked once all files are listed. An identity without a scene passes.
        if (identity?.Scene is string entry && !listEntries.ContainsKey(entry))
            throw new ContentBuildException($"{GameIdentity.FileName}: entry scene '{entry}' is in no bundle");

        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var b in rules.Bundles)
        {
            // An undefined name must be caught here, because CheckCycles looks up every dependency
            // as a key of deps.
            foreach (var d in b.Dependencies)
                if (!writers.ContainsKey(d)) throw new ContentBuildException($"bundle '{b.Name}' depends on '{d}', which the rules do not define");
            // Declared dependencies come first in the order of the rules, followed by the found
            // ones that were not declared. Declared [b] with found {a, b} gives [b, a].
            deps[b.Name] = b.Dependencies.Concat(found[b.Name].Where(x => !b.Dependencies.Contains(x))).Where(x => x != b.Name).ToArray();
            if (b.Dependencies.Contains(b.Name)) throw new ContentBuildException($"bundle '{b.Name}' depends on itself");
        }
        CheckCycles(deps);

        // Everything before this point only reads, so a content error found above leaves an
        // earlier output folder as it was.
        var outBundles = Path.Combine(Path.GetFullPath(outDir), ResourceUtils.AssetBundleFolder);
        Directory.CreateDirectory(outBundles);
        var report = new List<(string, int, bool)>();
        int i = 0;
        foreach (var b in rules.Bundles)
        {
            var w = writers[b.Name];
            bool written = WriteIfChanged(Path.Combine(outBundles, b.Name), w.ToBytes());
            report.Add((b.Name, w.Count, written));
            _log.WriteLine($"[{++i}/{rules.Bundles.Count}] {b.Name}: {w.Count} assets{(deps[b.Name].Length > 0 ? ", depends on " + string.Join(", ", deps[b.Name]) : "")} ({(written ? "written" : "unchanged")})");
        }
        // The manifest is itself an archive, named like the folder that holds it, with the
        // dependency table as its single entry.
        var manifest = new BundleArchiveWriter(ResourceUtils.AssetBundleFolder);
        manifest.Add(BundleManifest.ObjectName, AssetKind.Manifest, Encoding.UTF8.GetBytes(new BundleManifest(deps).ToJson()), rules.Compress);
        bool manifestWritten = WriteIfChanged(Path.Combine(outBundles, ResourceUtils.AssetBundleFolder), manifest.ToBytes());
        var list = new JsonObject { ["list"] = new JsonArray(listEntries.Values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()) };
        bool listWritten = WriteIfChanged(Path.Combine(outBundles, ResourceUtils.AssetBundleFileList),
            Encoding.UTF8.GetBytes(list.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
        var version = Path.Combine(srcDir, ResourceUtils.AssetVersionFile);
        if (File.Exists(version)) WriteIfChanged(Path.Combine(outBundles, ResourceUtils.AssetVersionFile), File.ReadAllBytes(version));
        _log.WriteLine($"manifest {(manifestWritten ? "written" : "unchanged")}, asset list {(listWritten ? "written" : "unchanged")} ({listEntries.Count} assets)");

        var identityOut = Path.Combine(Path.GetFullPath(outDir), GameIdentity.FileName);
        // The identity file goes to the output root, beside the bundle folder. When the source has
        // none, a copy left by an earlier build is deleted so that it does not outlive its source.
        if (identity != null) WriteIfChanged(identityOut, File.ReadAllBytes(Path.Combine(srcDir, GameIdentity.FileName)));
        else if (File.Exists(identityOut)) File.Delete(identityOut);

        var removed = RemoveStale(outBundles, rules);
        foreach (var r in removed) _log.WriteLine($"removed stale archive {r}");
        return new ContentBuildResult(report, listEntries.Count, removed);
    }

    /// <summary>
    /// Turns a malformed identity file into the build's own exception type. Null means there is no
    /// identity to copy or check.
    /// </summary>
    static GameIdentity? ReadIdentity(string srcDir)
    {
        try { return GameIdentity.Load(srcDir); }
        catch (InvalidDataException e) { throw new ContentBuildException(e.Message); }
    }

    /// <summary>
    /// Decides by suffix alone, with case-sensitive comparison, so it expects a converted key. A
    /// .json file without one of the listed double suffixes falls through to Text.
    /// </summary>
    public static AssetKind KindOf(string key)
    {
        if (key.EndsWith(".png", StringComparison.Ordinal)) return AssetKind.Texture;
        if (key.EndsWith(".scene.json", StringComparison.Ordinal)) return AssetKind.Scene;
        if (key.EndsWith(".template.json", StringComparison.Ordinal) || key.EndsWith(".prefab.json", StringComparison.Ordinal)) return AssetKind.Template;
        if (key.EndsWith(".clip.json", StringComparison.Ordinal) || key.EndsWith(".anim.json", StringComparison.Ordinal)) return AssetKind.Clip;
        if (key.EndsWith(".mat.json", StringComparison.Ordinal)) return AssetKind.Material;
        if (key.EndsWith(".ttf", StringComparison.Ordinal) || key.EndsWith(".otf", StringComparison.Ordinal)) return AssetKind.Font;
        if (key.EndsWith(".shader", StringComparison.Ordinal)) return AssetKind.Shader;
        return AssetKind.Text;
    }

    /// <summary>
    /// Gives each file to one bundle by walking the rules in order, folders before single files.
    /// The owner dictionary detects double claims, and the final sort fixes the order in which
    /// files enter the archives.
    /// </summary>
    static List<SourceFile> Collect(string srcDir, ContentRules rules)
    {
        var owner = new Dictionary<string, SourceFile>(StringComparer.Ordinal);
        void Take(string full, string bundle)
        {
            var rel = Path.GetRelativePath(srcDir, full);
            var key = ResourceUtils.ConvertToABName(rel);
            // Build inputs and hidden files are dropped without an error, even when a rule names
            // them directly. Sprite sidecars are read together with their image instead.
            if (key.EndsWith(SpriteSidecar, StringComparison.Ordinal) || key == ContentRules.FileName || key == GameIdentity.FileName || key == ResourceUtils.AssetVersionFile || IsHidden(key)) return;
            if (owner.TryGetValue(key, out var other))
            {
                // A file reached twice within one bundle, say by its folder and again by name, is
                // taken once. Only a claim by a second bundle is an error.
                if (other.Bundle == bundle) return;
                throw new ContentBuildException($"{key} is taken by both bundle '{other.Bundle}' and bundle '{bundle}'");
            }
            owner[key] = new SourceFile(key, full, bundle);
        }
        foreach (var b in rules.Bundles)
        {
            foreach (var folder in b.Folders)
            {
                var full = Inside(srcDir, folder, b.Name);
                if (!Directory.Exists(full)) throw new ContentBuildException($"bundle '{b.Name}': folder '{folder}' does not exist in {srcDir}");
                // Enumeration order depends on the file system. Sorting makes the files, and so
                // the first conflict reported, come in a fixed order.
                foreach (var f in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) Take(f, b.Name);
            }
            foreach (var file in b.Files)
            {
                var full = Inside(srcDir, file, b.Name);
                if (!File.Exists(full)) throw new ContentBuildException($"bundle '{b.Name}': file '{file}' does not exist in {srcDir}");
                Take(full, b.Name);
            }
        }
        return owner.Values.OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
    }

    // Hidden files and folders (".git", the Player's ".korin" build cache) are never content.
    static bool IsHidden(string key)
    {
        // The key is relative to the source folder, so a dot folder above that folder does not
        // count. Both .git/config and ui/.tmp/a.png are hidden.
        foreach (var part in key.Split('/'))
            if (part.StartsWith('.')) return true;
        return false;
    }

    /// <summary>Rule paths are relative to the source folder and must stay inside it.</summary>
    static string Inside(string srcDir, string rel, string bundle)
    {
        // A null result is how ResolveInside reports a path it will not resolve, and it becomes an
        // error that names the bundle.
        return PathPolicy.ResolveInside(srcDir, rel)
            ?? throw new ContentBuildException($"bundle '{bundle}': '{rel}' lies outside the source folder");
    }

    /// <summary>
    /// Returns the sprites to store with a texture: the ones listed in the sidecar, or a single
    /// sprite covering the whole image when there is none.
    /// </summary>
    static SpriteDef[] ReadSprites(SourceFile f, byte[] png)
    {
        // Decoding supplies the size for the bounds test below and also makes an unreadable image
        // fail the build, with or without a sidecar.
        var (w, h) = Check(f, () => { var t = Texture.FromPng(f.Key, png); return (t.Width, t.Height); });
        var sidecar = f.FullPath + SpriteSidecar;
        if (!File.Exists(sidecar)) return [new SpriteDef(ObjectNameOf(f.Key), new RectF(0, 0, w, h))];
        JsonArray defs;
        try { defs = JsonNode.Parse(File.ReadAllText(sidecar)) as JsonArray ?? throw new ContentBuildException($"{f.Key}{SpriteSidecar}: must be an array of sprites"); }
        catch (JsonException e) { throw new ContentBuildException($"{f.Key}{SpriteSidecar}: not valid JSON ({e.Message})"); }
        var result = new List<SpriteDef>();
        foreach (var n in defs)
        {
            // Wrong types, a missing rect or a rect with too few numbers show up as the exceptions
            // filtered below and get one common message. The two ContentBuildExceptions thrown
            // inside do not match that filter and keep their own text.
            try
            {
                var o = (JsonObject)n!;
                var r = (JsonArray)o["rect"]!;
                var pv = o["pivot"] as JsonArray;
                // A missing pivot means the centre, 0.5 and 0.5, and a missing ppu means 100.
                var def = new SpriteDef((string)o["name"]!, new RectF((float)r[0]!, (float)r[1]!, (float)r[2]!, (float)r[3]!),
                    pv != null ? (float)pv[0]! : 0.5f, pv != null ? (float)pv[1]! : 0.5f, (float?)o["ppu"] ?? 100f);
                // A rect may touch the image edge but not cross it: in a 64 pixel wide image x =
                // 32 with width 32 is accepted and width 33 is not. Empty rects are refused too.
                if (def.Rect.x < 0 || def.Rect.y < 0 || def.Rect.width <= 0 || def.Rect.height <= 0 || def.Rect.xMax > w || def.Rect.yMax > h)
                    throw new ContentBuildException($"{f.Key}{SpriteSidecar}: sprite '{def.Name}' rect lies outside the {w}x{h} image");
                // Names are compared exactly, so Hero and hero count as two sprites.
                if (result.Any(s => s.Name == def.Name)) throw new ContentBuildException($"{f.Key}{SpriteSidecar}: sprite '{def.Name}' defined twice");
                result.Add(def);
            }
            catch (Exception e) when (e is InvalidCastException or InvalidOperationException or NullReferenceException or FormatException or ArgumentException)
            {
                throw new ContentBuildException($"{f.Key}{SpriteSidecar}: each sprite needs \"name\" and \"rect\": [x, y, w, h] ({e.Message})");
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Takes the last path segment without its last extension: ui/icons/hero.png gives hero and
    /// ui/hero.big.png gives hero.big. A name whose only dot comes first is kept whole.
    /// </summary>
    static string ObjectNameOf(string key)
    {
        var s = key[(key.LastIndexOf('/') + 1)..];
        int dot = s.LastIndexOf('.');
        return dot > 0 ? s[..dot] : s;
    }

    /// <summary>
    /// Runs a reader and puts the file's key in front of its error message. Exception types outside
    /// the filter, such as an IOException that is not an InvalidDataException, pass through
    /// unchanged.
    /// </summary>
    static T Check<T>(SourceFile f, Func<T> read)
    {
        try { return read(); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException or InvalidOperationException)
        {
            throw new ContentBuildException($"{f.Key}: {e.Message}");
        }
    }

    /// <summary>Every {"asset": key} value in a scene or template tree.</summary>
    static IEnumerable<string> AssetKeys(JsonNode? n)
    {
        // Walks the tree depth first and yields lazily. A key is yielded again for each place that
        // names it, and plain values yield nothing.
        switch (n)
        {
            case JsonObject o:
                // An "asset" member that is not a string is not taken as a reference, but the loop
                // below still descends into it.
                if (o["asset"] is JsonValue v && v.TryGetValue(out string? key)) yield return key;
                foreach (var (_, child) in o)
                    foreach (var k in AssetKeys(child)) yield return k;
                break;
            case JsonArray a:
                foreach (var child in a)
                    foreach (var k in AssetKeys(child)) yield return k;
                break;
        }
    }

    /// <summary>
    /// Depth-first search over the bundle graph. Reaching a bundle that is still on the current
    /// path means a cycle, while one already finished is skipped, so shared dependencies are
    /// visited once.
    /// </summary>
    static void CheckCycles(Dictionary<string, string[]> deps)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        void Visit(string n)
        {
            if (state.GetValueOrDefault(n) == 2) return;
            // Reports only the loop itself: with the path a, b, c and a step back to b, the
            // message reads b -> c -> b.
            if (state.GetValueOrDefault(n) == 1)
                throw new ContentBuildException($"dependency cycle: {string.Join(" -> ", path.Skip(path.IndexOf(n)).Append(n))}");
            state[n] = 1;
            path.Add(n);
            foreach (var d in deps[n]) Visit(d);
            // Leaving a bundle takes it off the path before it is marked done. If it stayed there,
            // a later cycle message would list bundles outside the loop.
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
        }
        // Starting in sorted order makes the same input report the same cycle each time.
        foreach (var n in deps.Keys.Order(StringComparer.Ordinal)) Visit(n);
    }

    /// <summary>
    /// Returns whether the file was written. Equal content is left alone, which also keeps its
    /// timestamp.
    /// </summary>
    static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path))
        {
            var info = new FileInfo(path);
            // Comparing lengths first avoids reading the old file when it must differ anyway.
            if (info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        }
        // The bytes go to a neighbouring temporary file that then replaces the target, so a write
        // that fails midway leaves the old file intact.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return true;
    }

    /// <summary>Deletes archives (files with the archive header) of bundles that are no longer in the rules.</summary>
    static List<string> RemoveStale(string outBundles, ContentRules rules)
    {
        // The manifest archive belongs to no rule and has to be added here, or it would be deleted
        // as stale right after being written.
        var keep = new HashSet<string>(rules.Bundles.Select(b => b.Name), StringComparer.Ordinal) { ResourceUtils.AssetBundleFolder };
        var removed = new List<string>();
        foreach (var f in Directory.EnumerateFiles(outBundles).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(f);
            if (keep.Contains(name)) continue;
            var head = new byte[4];
            // The asset list and version file are not in the keep set, so this header test decides
            // whether they stay. Files with fewer than four bytes are left alone. The stream is
            // closed before the delete, which an open handle would block on Windows.
            using (var s = File.OpenRead(f))
                if (s.Read(head, 0, 4) != 4 || !head.AsSpan().SequenceEqual(ArchiveFormat.Magic)) continue;
            File.Delete(f);
            removed.Add(name);
        }
        return removed;
    }

    /// <summary>
    /// Decoding goes through TextAsset, so the checks see the text that TextAsset.text gives for
    /// the same bytes.
    /// </summary>
    static string Utf8(byte[] b) => new TextAsset("", b).text;
}
