using Engine;
using Engine.Content;
using Engine.UI;
using Korin.Player;

namespace Player.Tests;

/// <summary>Fonts measured from their tables, the fallback chain and the glyph atlas, with the fonts the Player ships.</summary>
public class TextTests : IDisposable
{
    static readonly string _fontFolder = Path.Combine(AppContext.BaseDirectory, "Fonts");
    readonly Font _latin = new("DejaVuSans", File.ReadAllBytes(Path.Combine(_fontFolder, "DejaVuSans.ttf")));
    readonly Font _cjk = new("DroidSansFallback-Subset", File.ReadAllBytes(Path.Combine(_fontFolder, "DroidSansFallback-Subset.ttf")));
    readonly HeadlessHost _host = new();

    public TextTests() => Font.AddFallback(_cjk);

    public void Dispose() => _host.Dispose();

    [Theory]
    // character, in the Latin font, in the CJK font, drawn by
    [InlineData("A", true, false, "DejaVuSans")]
    [InlineData("Ж", true, false, "DejaVuSans")]
    [InlineData("€", true, false, "DejaVuSans")]
    [InlineData("—", true, false, "DejaVuSans")]
    [InlineData("日", false, true, "DroidSansFallback-Subset")]
    [InlineData("の", false, true, "DroidSansFallback-Subset")]
    [InlineData("\U000F0000", false, false, "DejaVuSans")] // nobody has it: the text's own font (its missing-glyph box)
    public void EachCharacterComesFromTheFirstFontThatHasIt(string ch, bool inLatin, bool inCjk, string drawnBy)
    {
        int cp = char.ConvertToUtf32(ch, 0);
        Assert.Equal(inLatin, _latin.HasGlyph(cp));
        Assert.Equal(inCjk, _cjk.HasGlyph(cp));
        Assert.Equal(drawnBy, _latin.ForCodepoint(cp).Name);
    }

    [Fact]
    public void WidthsComeFromTheFontsOwnAdvances()
    {
        var m = new FontTextMeasurer();
        // A size of S pixels makes ascender - descender S tall, as the rasteriser scales.
        var metrics = _latin.Metrics!;
        float expected = metrics.AdvanceUnits('W') * 20f / (metrics.Ascender - metrics.Descender);
        Assert.Equal(expected, m.MeasureWidth(_latin, "W", 20), 3);
        Assert.Equal(2 * m.MeasureWidth(_latin, "iW", 20), m.MeasureWidth(_latin, "iWiW", 20), 3);
        Assert.True(m.MeasureWidth(_latin, "i", 20) < m.MeasureWidth(_latin, "W", 20));
        // Ideographs are measured in the fallback font, each the same width.
        float one = m.MeasureWidth(_latin, "日", 20);
        Assert.Equal(_cjk.Advance('日', 20), one, 3);
        Assert.Equal(3 * one, m.MeasureWidth(_latin, "日本語", 20), 2);
        Assert.InRange(one, 12, 20);
    }

    [Fact]
    public void AnUnreadableFontIsEstimatedAndNamedInTheLogOnce()
    {
        var broken = new Font("broken", new byte[64]);
        Assert.Null(broken.Metrics);
        Assert.Null(broken.Metrics);
        Assert.False(broken.HasGlyph('A'));
        Assert.Equal(new ApproximateTextMeasurer().MeasureWidth(null, "abc", 10), new FontTextMeasurer().MeasureWidth(broken, "abc", 10));
        Assert.Single(_host.Log, l => l.Text.StartsWith("font 'broken' cannot be measured"));
        // A truncated real font: its tables reach past the end.
        Assert.Throws<InvalidDataException>(() => new FontMetrics(_latin.Data[..2000]));
    }

    [Fact]
    public void GlyphsAreRasterisedOnFirstUseIntoPagesAddedAsTheAtlasFills()
    {
        var atlas = new GlyphAtlas();
        Assert.Equal(0, atlas.PageCount);
        Assert.True(atlas.TryGet(_cjk, '語', GlyphAtlas.RasterSize(18), out var g));
        Assert.Equal((1, 24), (atlas.PageCount, g.RasterSize));
        Assert.InRange(g.Width, 10, 24);
        Assert.InRange(g.Height, 10, 24);
        // The bitmap holds ink: alpha in the glyph's cell, white colour.
        var px = atlas.PagePixels(g.Page);
        int ink = 0;
        for (int y = g.Y; y < g.Y + g.Height; y++)
            for (int x = g.X; x < g.X + g.Width; x++)
                if (px[(y * GlyphAtlas.PageSize + x) * 4 + 3] > 128) ink++;
        Assert.True(ink > 30, $"{ink} inked pixels");
        int version = atlas.PageVersion(0);
        Assert.True(atlas.TryGet(_cjk, '語', 24, out var again));
        Assert.Equal((g, version), (again, atlas.PageVersion(0))); // cached: nothing rasterised again

        // Large glyphs of many characters outgrow one page.
        int cp = 0x4E00;
        while (atlas.PageCount < 2) atlas.TryGet(_cjk, cp++, 128, out _);
        Assert.Equal(2, atlas.PageCount);
        Assert.True(atlas.GlyphCount > 30);
    }
}
