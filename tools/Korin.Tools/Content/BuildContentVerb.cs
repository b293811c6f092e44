/*
 * Checks the arguments of one verb and hands SRC and OUT to ContentBuilder, which does all the
 * building. Bad arguments return 2 before the builder runs. A ContentBuildException or IOException
 * becomes one line on stderr and exit code 1, while other exceptions pass to the caller. On
 * success the list of bundles in the result is boiled down to counts for one summary line.
 */
using Korin.Build;

namespace Korin.Tools.Content;

/// <summary>`build-content SRC OUT`: builds a content folder into OUT/assetbundles.</summary>
public sealed class BuildContentVerb : IVerb
{
    public string Name => "build-content";
    public string Summary => "build a content folder into bundle archives, manifest and asset list";
    public string Usage => """
        usage: Korin.Tools build-content SRC OUT [--quiet]

        Reads SRC/content.rules.json and writes OUT/assetbundles/: one archive per bundle, the manifest
        archive "assetbundles", "assetlist.txt", and a copy of SRC/version.manifest when there is one.
        Archives whose bytes would not change are not rewritten; archives of bundles no longer in the rules
        are removed. Asset keys are the lower-case paths below SRC with "/".

        rules file:
          {
            "bundles": [ { "name": "lua", "folders": ["assets/lua"], "files": [], "dependencies": [] } ],
            "encrypt": [ { "match": "assets/lua/**", "code": 2 } ],
            "packBound": 100,
            "compress": true
          }
        codes: 0 plain, 1 or 3 encrypted text asset, 2 or 4 encrypted script (Pack1 text, content key).
        Scenes and templates that refer to {"asset": key} in another bundle make that bundle a dependency.

        exit codes: 0 built, 1 content error (message on stderr), 2 bad usage
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Options are picked out by their leading -- wherever they stand, so `--quiet SRC OUT`
        // equals `SRC OUT --quiet`.
        bool quiet = args.Contains("--quiet");
        var unknown = args.Where(a => a.StartsWith("--") && a != "--quiet").ToArray();
        var pos = args.Where(a => !a.StartsWith("--")).ToArray();
        if (unknown.Length > 0 || pos.Length != 2)
        {
            stderr.WriteLine(unknown.Length > 0 ? $"error: unknown option {unknown[0]}" : "error: build-content needs SRC and OUT");
            stderr.WriteLine(Usage);
            return 2;
        }
        try
        {
            // With --quiet the builder gets no writer for its progress; the summary below is
            // printed either way.
            var result = new ContentBuilder(quiet ? null : stdout).Build(pos[0], pos[1]);
            // The flag on each bundle tells rewritten archives from unchanged ones: 5 bundles with
            // 2 flagged print as "5 bundles (2 written, 3 unchanged)".
            int written = result.Bundles.Count(b => b.written);
            stdout.WriteLine($"built {result.Bundles.Count} bundles ({written} written, {result.Bundles.Count - written} unchanged), {result.AssetCount} assets into {Path.Combine(Path.GetFullPath(pos[1]), ResourceUtils.AssetBundleFolder)}");
            return 0;
        }
        catch (ContentBuildException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
