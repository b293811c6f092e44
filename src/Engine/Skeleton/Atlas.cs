/*
 * Turns the text description of a texture atlas into pages and the named regions on them.
 * Atlas.Read takes the lines in order: a page line opens a page, and a region line belongs to the
 * page opened last, so moving a line can change its meaning. The first fault ends the read with an
 * exception, so an Atlas is only built from a text that passed as a whole. Pages start without a
 * texture, which is bound after reading.
 */
using System.Globalization;
using Engine.Content;

namespace Engine.Skeleton;

/// <summary>A texture page of an atlas: its name, its size in pixels and, once bound, its texture.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(int index, string name, int width, int height)
    {
        Index = index;
        Name = name;
        Width = width;
        Height = height;
    }

    public int Index { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Texture? Texture { get; internal set; }
}

/// <summary>A named rectangle of an atlas page, in pixels from the page's top-left corner.</summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(string name, AtlasPage page, RectF rect)
    {
        Name = name;
        Page = page;
        Rect = rect;
    }

    public string Name { get; }
    public AtlasPage Page { get; }
    public RectF Rect { get; }
}

/// <summary>
/// An atlas description (text, see docs/formats.md): lines "page NAME WIDTH HEIGHT" and, under a page,
/// "region NAME X Y WIDTH HEIGHT"; blank lines and lines starting with '#' are skipped. Bad input gives
/// <see cref="InvalidDataException"/> naming the line.
/// </summary>
public sealed class Atlas
{
    /// <summary>The largest page side accepted, in pixels.</summary>
    public const int MaxPageSize = 16384;

    readonly Dictionary<string, AtlasRegion> _regions;

    Atlas(List<AtlasPage> pages, Dictionary<string, AtlasRegion> regions)
    {
        Pages = pages;
        _regions = regions;
    }

    public IReadOnlyList<AtlasPage> Pages { get; }
    public IEnumerable<AtlasRegion> Regions => _regions.Values;

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    public static Atlas Read(string text, string source)
    {
        var pages = new List<AtlasPage>();
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Trimming also removes the '\r' that a Windows line ending leaves after the split on
            // '\n', and lets lines be indented.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // A null separator splits at runs of white space, so a name cannot contain a space:
            // "region left arm 0 0 8 8" gives seven parts and is refused.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            InvalidDataException Bad(string what) => new($"{source}: line {lineNo}: {what}");
            switch (parts[0])
            {
                case "page":
                    if (parts.Length != 4) throw Bad("a page line is \"page NAME WIDTH HEIGHT\"");
                    int w = Int(parts[2]), h = Int(parts[3]);
                    if (w is < 1 or > MaxPageSize || h is < 1 or > MaxPageSize) throw Bad($"page size must be 1..{MaxPageSize} pixels a side");
                    if (pages.Any(p => p.Name == parts[1])) throw Bad($"page '{parts[1]}' is listed twice");
                    // The count before adding is the page's position in the list, the number by
                    // which AtlasAsset picks its material.
                    pages.Add(new AtlasPage(pages.Count, parts[1], w, h));
                    break;
                case "region":
                    if (parts.Length != 6) throw Bad("a region line is \"region NAME X Y WIDTH HEIGHT\"");
                    if (pages.Count == 0) throw Bad("a region must follow a page line");
                    var page = pages[^1];
                    int x = Int(parts[2]), y = Int(parts[3]), rw = Int(parts[4]), rh = Int(parts[5]);
                    // Comparing x with width minus region width, not adding x to it, keeps huge
                    // inputs from overflowing. On a page 64 wide, a region 16 wide may start at 48
                    // but not at 49.
                    if (x < 0 || y < 0 || rw < 1 || rh < 1 || x > page.Width - rw || y > page.Height - rh)
                        throw Bad($"region '{parts[1]}' does not lie inside its {page.Width}x{page.Height} page");
                    // Names are unique across the whole atlas, not per page, because FindRegion
                    // looks them up without a page.
                    if (regions.ContainsKey(parts[1])) throw Bad($"region '{parts[1]}' is listed twice");
                    regions[parts[1]] = new AtlasRegion(parts[1], page, new RectF(x, y, rw, rh));
                    break;
                default:
                    throw Bad($"unknown line \"{(parts[0].Length > 40 ? parts[0][..40] + "..." : parts[0])}\" (page, region or # comment)");
            }

            // Accepts digits with an optional sign; a decimal point or a value beyond the range of
            // int gives the same error.
            int Int(string s) =>
                int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Bad($"'{(s.Length > 20 ? s[..20] + "..." : s)}' is not a whole number");
        }
        if (pages.Count == 0) throw new InvalidDataException($"{source}: an atlas needs at least one page line");
        return new Atlas(pages, regions);
    }
}
