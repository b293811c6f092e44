/*
 * Loads a skeleton file, and optionally an atlas, with the engine's own readers and prints what
 * they hold. A file that can't be read or parsed ends the run with 1 before anything is listed.
 * Otherwise bones, slots and animations are printed in that order, and with an atlas each slot's
 * attachments are looked up in it on the way. Missing regions only add to a counter during the
 * listing, which decides the exit code at the end.
 */
using System.Globalization;
using Engine.Skeleton;

namespace Korin.Tools.Content;

/// <summary>`skeleton FILE.skel.json [FILE.atlas.txt]`: checks a skeleton file (and its atlas) and prints what it holds.</summary>
public sealed class SkeletonVerb : IVerb
{
    public string Name => "skeleton";
    public string Summary => "check a skeleton file (and its atlas) and list its bones, slots and animations";
    public string Usage => """
        usage: Korin.Tools skeleton FILE.skel.json [FILE.atlas.txt]

        Reads the skeleton file as the runtime does (format in docs/formats.md, "Skeleton files") and prints
        its bones with their setup places, its slots in draw order with their attachments, and its animations
        with their lengths and events. With an atlas, also checks that every attachment's region is in it.
        The content builder runs the same checks on every .skel.json and .atlas.txt it packs.

        exit codes: 0 the files are good, 1 a file is unreadable or bad (the error says where), 2 bad usage
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length is < 1 or > 2 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        SkeletonData data;
        Atlas? atlas = null;
        try
        {
            // Both files are parsed before any output, so a bad atlas gives an error and no
            // half-printed skeleton. The bare file name is passed along with the text.
            data = SkeletonJson.Read(File.ReadAllText(args[0]), Path.GetFileName(args[0]));
            if (args.Length == 2) atlas = Atlas.Read(File.ReadAllText(args[1]), Path.GetFileName(args[1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"skeleton: {e.Message}");
            return 1;
        }
        // The invariant culture keeps the decimal point, so 1.5 never prints as "1,5" on a machine
        // with other settings.
        var ci = CultureInfo.InvariantCulture;
        // Bone places are read from a Skeleton made here with no animation applied by this method.
        var pose = new Skeleton(data);
        stdout.WriteLine($"skeleton '{data.Name}': {data.Bones.Count} bones, {data.Slots.Count} slots, {data.Animations.Count} animations");
        foreach (var b in pose.Bones)
            stdout.WriteLine(string.Format(ci, "  bone {0}{1} at ({2:0.##}, {3:0.##}), {4:0.#} deg", b.Data.Name,
                b.Parent == null ? "" : " < " + b.Parent.Data.Name, b.WorldX, b.WorldY, b.WorldRotation));
        int missing = 0;
        foreach (var s in data.Slots)
        {
            stdout.WriteLine($"  slot {s.Name} on {s.Bone.Name}, shows {s.AttachmentName ?? "nothing"}");
            if (atlas == null) continue;
            // An attachment is checked under a slot only if looking up its name in that slot gives
            // back the same attachment, so those of other slots are skipped here.
            foreach (var a in data.AllAttachments.Where(a => data.GetAttachment(s.Index, a.Name) == a))
                if (atlas.FindRegion(a.RegionName) == null)
                {
                    stdout.WriteLine($"    attachment {a.Name}: region '{a.RegionName}' is not in the atlas");
                    missing++;
                }
        }
        foreach (var a in data.Animations)
            stdout.WriteLine(string.Format(ci, "  animation {0}: {1:0.###} s, {2} timelines{3}", a.Name, a.Duration, a.Timelines.Count,
                a.Events.Count == 0 ? "" : ", events " + string.Join(", ", a.Events.Select(e => string.Format(ci, "{0} at {1:0.###}", e.Data.Name, e.Time)))));
        if (atlas != null) stdout.WriteLine($"atlas: {atlas.Pages.Count} pages, {atlas.Regions.Count()} regions, {missing} missing");
        // Reached only after the full listing, so a run that fails here has still named each
        // missing region on stdout. Without an atlas the counter stays 0 and the run succeeds.
        if (missing > 0)
        {
            stderr.WriteLine($"skeleton: {missing} attachments name regions the atlas lacks; they would draw nothing");
            return 1;
        }
        return 0;
    }
}
