using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Content;
using Korin;

namespace Korin.Bench;

/// <summary>
/// 2,000 small text assets spread over 50 bundles, loaded through the bundle manager synchronously and
/// asynchronously (each round: a fresh manager, every bundle opened, every asset taken out, everything
/// unloaded), against the bare archive reads of the same assets (the same 50 opens, no manager); loose files
/// read with File.ReadAllBytes are shown for reference.
/// </summary>
public sealed class AssetBench : IBenchmark
{
    public string Name => "assets";

    const int Bundles = 50;
    const int PerBundle = 40;
    const int Assets = Bundles * PerBundle;

    public void Run(bool quick, TextWriter output)
    {
        var root = Directory.CreateTempSubdirectory("korin-assetbench").FullName;
        try
        {
            var (keys, loose, payload) = Prepare(root);
            int rounds = quick ? 3 : 11;
            FrameDriver.Reset();
            App.streamingAssetsPath = Path.Combine(root, "streaming");
            App.persistentDataPath = Path.Combine(root, "persistent");

            var paths = keys.Select(k => k.Split('/')[2]).Distinct().Select(n => Path.Combine(root, "streaming", "assetbundles", n)).ToArray();
            var ns = Measure.Rotate(rounds,
                () => EngineRound(paths, keys, payload),
                () => SyncRound(keys, payload),
                () => AsyncRound(keys, payload),
                () => LooseRound(loose, payload),
                () => Fresh().Dispose());
            long engineAlloc = Measure.Allocated(() => EngineRound(paths, keys, payload));
            long freshAlloc = Measure.Allocated(() => Fresh().Dispose());
            long syncAlloc = Measure.Allocated(() => SyncRound(keys, payload)) - freshAlloc;
            long asyncAlloc = Measure.Allocated(() => AsyncRound(keys, payload)) - freshAlloc;
            // Making the manager (reading the manifest and the 2,000-entry asset list) happens once per game, not
            // per load: every round pays it, so it is measured alone and taken out of the load figures.
            ns[1] -= ns[4];
            ns[2] -= ns[4];

            output.WriteLine($"{Assets} text assets ({payload / Assets} bytes each) in {Bundles} bundles; best of {rounds} rotating rounds");
            output.WriteLine("baseline: the bare archive reads (open each bundle, take every asset out, unload), no manager");
            double Us(double roundNs) => roundNs / 1000.0 / Assets;
            Figures.Ratio(output, Name, "BundleManager.LoadAsset vs archive reads", Us(ns[1]), Us(ns[0]), "us/asset", Better.Lower, 1.3);
            Figures.Ratio(output, Name, "LoadAsset bytes vs archive reads' bytes", syncAlloc / (double)Assets, engineAlloc / (double)Assets, "B/asset", Better.Lower, 1.2);
            Figures.Ratio(output, Name, "LoadAssetAsync vs archive reads", Us(ns[2]), Us(ns[0]), "us/asset", Better.Lower, null, "frames stepped until done");
            Figures.Ratio(output, Name, "LoadAssetAsync bytes vs archive reads' bytes", asyncAlloc / (double)Assets, engineAlloc / (double)Assets, "B/asset", Better.Lower, null, "main thread only");
            Figures.Ratio(output, Name, "archive reads vs loose File.ReadAllBytes", Us(ns[0]), Us(ns[3]), "us/asset", Better.Lower, null, "reference: 50 opens against 2,000");
            Figures.Absolute(output, Name, "making the manager (manifest, asset list)", ns[4] / 1e6, "ms", note: $"{freshAlloc / 1024.0:F0} KiB; outside the load figures");
            output.WriteLine("(allocation of the async form counts the main thread only; worker threads decode there too)");
        }
        finally
        {
            if (BundleManager.IsInst()) BundleManager.DoDispose();
            FrameDriver.Reset();
            Directory.Delete(root, true);
        }
    }

    static void LooseRound(string[] loose, long payload)
    {
        long sum = 0;
        foreach (var f in loose) sum += File.ReadAllBytes(f).Length;
        if (sum != payload) throw new InvalidOperationException("loose files read the wrong bytes");
    }

    static AssetBundleManager Fresh()
    {
        if (BundleManager.IsInst()) BundleManager.DoDispose();
        FrameDriver.Reset();
        return (AssetBundleManager)BundleManager.Instance;
    }

    static void SyncRound(string[] keys, long payload)
    {
        var m = Fresh();
        long sum = 0;
        foreach (var k in keys) sum += ((TextAsset)m.LoadAsset(k)!.RawAsset!).bytes.Length;
        if (sum != payload) throw new InvalidOperationException("sync round read the wrong bytes");
        m.Dispose();

    }

    /// <summary>The archives alone: open each, take every asset out, close with the objects.</summary>
    static void EngineRound(string[] paths, string[] keys, long payload)
    {
        long sum = 0;
        int i = 0;
        foreach (var p in paths)
        {
            var a = BundleArchive.Open(p)!;
            for (int k = 0; k < PerBundle; k++) sum += a.LoadAsset<TextAsset>(keys[i++])!.bytes.Length;
            a.Unload(true);
        }
        if (sum != payload) throw new InvalidOperationException("engine round read the wrong bytes");
    }

    static void AsyncRound(string[] keys, long payload)
    {
        var m = Fresh();
        var reqs = keys.Select(k => m.LoadAssetAsync(k)).ToArray();
        var pending = new List<AssetLoadRequest>(reqs);
        while (pending.Count > 0)
        {
            FrameDriver.Step(1f / 60f);
            pending.RemoveAll(r => !r.keepWaiting);
            if (pending.Count > 0) Thread.Yield();
        }
        long sum = reqs.Sum(r => (long)((TextAsset)r.Asset!.RawAsset!).bytes.Length);
        if (sum != payload) throw new InvalidOperationException("async round read the wrong bytes");
        m.Dispose();
    }

    /// <summary>Writes the archives, manifest and asset list, and the same texts as loose files.</summary>
    static (string[] keys, string[] loose, long payload) Prepare(string root)
    {
        var outDir = Path.Combine(root, "streaming", "assetbundles");
        var looseDir = Path.Combine(root, "loose");
        Directory.CreateDirectory(outDir);
        Directory.CreateDirectory(looseDir);
        var keys = new List<string>();
        var loose = new List<string>();
        var deps = new Dictionary<string, string[]>();
        long payload = 0;
        var rnd = new Random(7);
        for (int b = 0; b < Bundles; b++)
        {
            var name = $"bundle{b:D2}";
            var w = new BundleArchiveWriter(name);
            for (int i = 0; i < PerBundle; i++)
            {
                var key = $"assets/bench/{name}/text{i:D2}.txt";
                var text = new StringBuilder();
                while (text.Length < 200) text.Append((char)('a' + rnd.Next(26)));
                var bytes = Encoding.UTF8.GetBytes(text.ToString());
                w.Add(key, AssetKind.Text, bytes); // compressed where smaller, as the content builder does
                var file = Path.Combine(looseDir, $"{name}-{i:D2}.txt");
                File.WriteAllBytes(file, bytes);
                keys.Add(key);
                loose.Add(file);
                payload += bytes.Length;
            }
            File.WriteAllBytes(Path.Combine(outDir, name), w.ToBytes());
            deps[name] = [];
        }
        var manifest = new BundleArchiveWriter("assetbundles");
        manifest.Add(BundleManifest.ObjectName, AssetKind.Manifest, Encoding.UTF8.GetBytes(new BundleManifest(deps).ToJson()));
        File.WriteAllBytes(Path.Combine(outDir, "assetbundles"), manifest.ToBytes());
        var list = new JsonObject { ["list"] = new JsonArray(keys.Select(k => (JsonNode?)JsonValue.Create($"{k}|{k.Split('/')[2]}")).ToArray()) };
        File.WriteAllText(Path.Combine(outDir, "assetlist.txt"), list.ToJsonString());
        return (keys.ToArray(), loose.ToArray(), payload);
    }
}
