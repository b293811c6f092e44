/*
 * Defines the readers under test, each as a Target with seed inputs and a Run method. The worker
 * picks one instance from All by name, reads its seeds once, then calls Run with mutated bytes
 * until the time is up or something escapes. Run therefore catches just the exception types that
 * count as a proper refusal; widening a catch hides findings, and narrowing one reports normal
 * refusals. Instances and whatever they hold live across the inputs of one process.
 */
using System.Text;
using Engine;
using Engine.Content;
using Korin;
using MyAstar;
using Scripting;
using Scripting.BuiltIn;

namespace Korin.Fuzz;

/// <summary>
/// One reader of outside data: valid seed inputs written by our own writers, and a run that feeds it one input
/// and returns normally for any outcome the reader documents (its error type, a none result, a log line).
/// Anything else escaping, a hang or a crash is a finding.
/// </summary>
abstract class Target
{
    /// <summary>
    /// Must be unique in All, since the worker looks it up with Single, and usable in a folder
    /// name, since Drive builds the work folder from it.
    /// </summary>
    public abstract string Name { get; }
    /// <summary>
    /// Has to yield at least one input: the worker indexes into the result, and the mutator also
    /// splices pieces from it.
    /// </summary>
    public abstract IEnumerable<byte[]> Seeds();
    public abstract void Run(byte[] input, string workDir);

    /// <summary>
    /// A new target runs only once it is listed here; the option check, the help text and the
    /// worker all read this array.
    /// </summary>
    public static readonly Target[] All = [new ArchiveTarget(), new AssetListTarget(), new ManifestTarget(), new Pack1Target(), new MapTarget(), new RapidJsonTarget(), new ScriptDataTarget()];

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters instead of throwing, so damaged
    /// text still reaches the parser.
    /// </summary>
    protected static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}

sealed class ArchiveTarget : Target
{
    public override string Name => "archive";

    /// <summary>
    /// One archive with five kinds of entry, so a single mutated file can lead into the decoding of
    /// each kind.
    /// </summary>
    public override IEnumerable<byte[]> Seeds()
    {
        var w = new BundleArchiveWriter("seed");
        w.Add("assets/t.txt", AssetKind.Text, Encoding.UTF8.GetBytes(new string('t', 700)));
        w.Add("assets/m", AssetKind.Manifest, Encoding.UTF8.GetBytes(new BundleManifest(new Dictionary<string, string[]> { ["a"] = ["b", "c"], ["b"] = [] }).ToJson()));
        w.Add("assets/o.template.json", AssetKind.Template, Encoding.UTF8.GetBytes("""{ "name": "O", "objects": [ { "name": "O", "position": [1, 2, 0], "components": [ { "type": "ShapeRenderer", "fields": { "size": [2, 2] } } ], "children": [ { "name": "C" } ] } ] }"""));
        w.Add("assets/s.scene.json", AssetKind.Scene, Encoding.UTF8.GetBytes("""{ "name": "s", "objects": [ { "name": "A", "components": [] } ] }"""));
        w.Add("assets/c.clip.json", AssetKind.Clip, Encoding.UTF8.GetBytes("""{ "name": "c", "length": 1.5, "loop": true, "events": [ { "time": 0.5, "functionName": "F", "parameter": "p" } ], "curves": [ { "componentType": "Engine.Transform", "field": "x", "keys": [[0, 0], [1, 5]] } ] }"""));
        yield return w.ToBytes();
    }

    public override void Run(byte[] input, string workDir)
    {
        // Open takes a path, so the input goes through a file, which is overwritten on each run.
        var path = System.IO.Path.Combine(workDir, "input.archive");
        File.WriteAllBytes(path, input);
        var a = BundleArchive.Open(path); // none with an error line when unreadable
        if (a == null) return;
        try
        {
            foreach (var name in a.GetAllAssetNames())
            {
                var o = a.LoadAsset(name); // none with an error line when the entry is damaged
                if (o is ObjectTemplate t) Instantiate(t);
            }
            // The answer is dropped on purpose; the call is made only to see whether it throws.
            foreach (var name in a.GetAllAssetNames())
                if (SceneManager.CanLoad(name)) { } // a damaged scene entry is one that cannot load
        }
        finally { a.Unload(true); }
    }

    /// <summary>
    /// Builds the objects and destroys them at once, so they do not pile up over thousands of
    /// inputs. An exception other than InvalidDataException goes on to the worker as a finding.
    /// </summary>
    static void Instantiate(ObjectTemplate t)
    {
        try { EngineObject.DestroyImmediate(t.Instantiate()); }
        catch (InvalidDataException) { } // the template's documented refusal of a tree it cannot build
    }
}

sealed class AssetListTarget : Target
{
    public override string Name => "assetlist";

    public override IEnumerable<byte[]> Seeds()
    {
        // The entries cover two and three fields between the bars, so both lengths are there to
        // mutate.
        yield return Encoding.UTF8.GetBytes("""{"list":["assets/lua/main.lua.txt|lua|2","assets/img/hero.png|images","assets/text/secret.txt|text|1"]}""");
    }

    public override void Run(byte[] input, string workDir)
    {
        AssetBundleFileList list;
        try { list = AssetBundleFileList.Parse(Utf8(input)); }
        catch (System.Text.Json.JsonException) { return; }
        // Relies on Parse never returning a null list: the loop would throw a
        // NullReferenceException, which is not caught here.
        foreach (var e in list.list!)
        {
            // Caught per entry, so one malformed entry does not keep the later ones from being
            // parsed.
            try { AssetBundleFileList.ParseEntry(e); }
            catch (FormatException) { }
        }
    }
}

sealed class ManifestTarget : Target
{
    public override string Name => "manifest";

    public override IEnumerable<byte[]> Seeds()
    {
        yield return Encoding.UTF8.GetBytes(UpdateManifests.Write(new VERSION_MANIFEST { version = "1.2", buildVersion = "3", patchDir = "p1" }));
        yield return Encoding.UTF8.GetBytes(UpdateManifests.Write(new PROJECT_MANIFEST
        {
            version = "1.2", packageUrl = "http://127.0.0.1/",
            assets = [new PROJECT_ASSET { file = "1.0_1.1.zip", md5 = "00112233445566778899AABBCCDDEEFF", size = 1234, ver = "1.1", compressed = true }],
        }));
    }

    public override void Run(byte[] input, string workDir)
    {
        string text = Utf8(input);
        // Each input goes to both parsers, whichever kind of manifest its seed was. The separate
        // try blocks let the second parser run after the first has refused.
        try { UpdateManifests.ParseVersionManifest(text); } catch (ManifestParseException) { }
        try
        {
            var p = UpdateManifests.ParseProjectManifest(text);
            // Reads through the parsed result, so that a fault that shows only on access would
            // surface. Null lists and null entries are accepted.
            foreach (var a in p.assets ?? []) _ = a?.file?.Length;
        }
        catch (ManifestParseException) { }
    }
}

sealed class Pack1Target : Target
{
    public override string Name => "pack1";

    /// <summary>
    /// Yields four seeds, one for each pairing of the two keys and the two bounds.
    /// </summary>
    public override IEnumerable<byte[]> Seeds()
    {
        foreach (var key in new[] { "", "Wq7#Lm3z" })
            foreach (var bound in new[] { 0, 100 })
                yield return Encoding.ASCII.GetBytes(Sec.Pack1Encode("return 'a script of the content, long enough to be compressed' .. string.rep('x', 40)", key, bound));
    }

    public override void Run(byte[] input, string workDir)
    {
        // Bytes above 127 turn into question marks, so the decoders see only ASCII characters.
        string text = Encoding.ASCII.GetString(input);
        _ = Sec.Pack1Decode2(text, "Wq7#Lm3z"); // none, with a warning, when undecodable
        _ = Sec.Pack1Decode2(text, "");
        _ = Sec.Pack0Decode(text, "");
    }
}

sealed class MapTarget : Target
{
    public override string Name => "map";

    public override IEnumerable<byte[]> Seeds()
    {
        // A 6 by 4 grid of 24 cells in which indices 0, 5, 10, 15 and 20 are false, so the seeds
        // hold both values.
        var walk = Enumerable.Range(0, 6 * 4).Select(i => i % 5 != 0).ToArray();
        yield return MapArchive.WriteCompact(6, 4, 1f, "seed", walk);
        yield return MapArchive.WriteGraphDump(6, 4, 1f, walk);
    }

    public override void Run(byte[] input, string workDir)
    {
        if (MapArchive.TryRead(input, out var map, out _, out _) != MapArchive.Problem.None || map == null) return;
        // The cast comes before the multiplication: 65536 by 65536 would wrap to 0 as an int and
        // pass the limit. A grid of 1024 by 1024, exactly 1 << 20 cells, is still installed.
        if ((long)map.Width * map.Height > 1 << 20) return; // installing a large grid is a cost, not a finding
        var g = new GridBase();
        g.Init(map.Width, map.Height, map.NodeSize, false);
        g.SetExternalBlockData(map.BlockData, map.IsDumpLayout);
    }
}

sealed class RapidJsonTarget : Target
{
    public override string Name => "rapidjson";
    /// <summary>
    /// Created on the first Run and kept, so the cost of an interpreter is paid once per worker.
    /// Lua state left by one input is still there for the next.
    /// </summary>
    LuaEnv? _env;
    LuaFunction? _decode;

    public override IEnumerable<byte[]> Seeds()
    {
        // The integer is 2^53 + 1, which a double cannot hold exactly, and the last string holds
        // an escaped surrogate pair; both are edges for decoding and encoding.
        yield return Encoding.UTF8.GetBytes("""{"S":[{"id":1,"name":"A","speed":1.5,"ok":true,"none":null,"list":[1,2,[3]],"o":{"k":"v"}}],"T":[],"n":9007199254740993,"e":1e300,"u":"\u00e9\ud83d\ude00"}""");
    }

    public override void Run(byte[] input, string workDir)
    {
        if (_env == null)
        {
            _env = new LuaEnv();
            _env.AddBuildin("rapidjson", RapidJson.Open);
            // The chunk returns a function, which is element 0 of the results. That function
            // encodes only what decoded well, so encode sees values that came from damaged text.
            _decode = (LuaFunction)_env.DoString("local j = require('rapidjson') return function(s) local ok, v = pcall(j.decode, s) if ok then pcall(j.encode, v) end end")[0]!;
        }
        _decode!.Call(Utf8(input)); // decode and encode errors stay inside Lua (pcall); an exception here is a finding
    }
}

/// <summary>The two JSON-to-table converters scripts call (design data and general JSON).</summary>
sealed class ScriptDataTarget : Target
{
    public override string Name => "scriptdata";

    public override IEnumerable<byte[]> Seeds()
    {
        yield return Encoding.UTF8.GetBytes("""{"S":[{"a":1,"b":2.5,"c":"x","d":true,"e":null,"f":[1,{"g":2}]}],"T":[]}""");
        // The last number is the lowest 32-bit integer, so changing one digit can push it out of
        // range and reach the overflow path.
        yield return Encoding.UTF8.GetBytes("""[1,null,{"x":1,"y":[2,3]},"s",true,-2147483648]""");
    }

    public override void Run(byte[] input, string workDir)
    {
        string text = Utf8(input);
        // Both raise their documented errors to the calling script: bad JSON or shape, and integers past 32 bits.
        try { Utils.TransformDesignDataToLuaTable(text).Dispose(); }
        catch (FormatException) { }
        // The result need not be a table, as the top level may be a plain value, so it is disposed
        // only when it can be. OverflowException is accepted for this converter alone.
        try { (Utils.AnalysisJsonStr(text) as IDisposable)?.Dispose(); }
        catch (Exception e) when (e is FormatException or OverflowException) { }
    }
}
