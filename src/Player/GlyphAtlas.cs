using Engine;
using Raylib_cs;
using EFont = Engine.Content.Font;

namespace Korin.Player;

/// <summary>
/// Glyphs rasterised when a text first needs them, packed into 1024x1024 pages that are added as the atlas
/// fills (no fixed character list). A glyph is kept per font, character and raster size; sizes are rounded up
/// to a few steps, so a text drawn at 18 and at 20 pixels shares one set of bitmaps, scaled down slightly.
/// The bitmaps live in memory (<see cref="PageCount"/>, <see cref="TryGet"/>); the window uploads changed pages.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    static readonly int[] _steps = { 16, 24, 32, 48, 64, 96, 128 };

    public readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, int RasterSize);

    sealed class Page
    {
        public readonly byte[] Rgba = new byte[PageSize * PageSize * 4];
        public int ShelfX, ShelfY, ShelfHeight;
        public int Version;
    }

    readonly List<Page> _pages = new();
    readonly Dictionary<(int font, int cp, int size), Glyph> _glyphs = new();

    public int PageCount => _pages.Count;
    public int GlyphCount => _glyphs.Count;
    public byte[] PagePixels(int page) => _pages[page].Rgba;
    /// <summary>Grows each time glyphs are added to the page, so an uploader knows when to refresh it.</summary>
    public int PageVersion(int page) => _pages[page].Version;

    /// <summary>The raster size used for text drawn at <paramref name="size"/> pixels.</summary>
    public static int RasterSize(float size)
    {
        foreach (var s in _steps) if (size <= s) return s;
        return _steps[^1];
    }

    /// <summary>The glyph of <paramref name="cp"/> in <paramref name="font"/> at a raster size, rasterised now if new; false when the font cannot draw it.</summary>
    public bool TryGet(EFont font, int cp, int rasterSize, out Glyph glyph)
    {
        var key = (font.InstanceId, cp, rasterSize);
        if (_glyphs.TryGetValue(key, out glyph)) return glyph.Width > 0;
        glyph = Rasterise(font, cp, rasterSize);
        _glyphs[key] = glyph;
        return glyph.Width > 0;
    }

    unsafe Glyph Rasterise(EFont font, int cp, int size)
    {
        GlyphInfo* info;
        fixed (byte* data = font.Data)
            info = Raylib.LoadFontData(data, font.Data.Length, size, &cp, 1, FontType.Default);
        if (info == null) return default;
        try
        {
            var img = info->Image;
            int w = img.Width, h = img.Height;
            if (w <= 0 || h <= 0 || img.Data == null || img.Format != PixelFormat.UncompressedGrayscale || w > PageSize - 2 || h > PageSize - 2)
                return new Glyph(-1, 0, 0, 0, 0, info->OffsetX, info->OffsetY, size);
            var (page, x, y) = Place(w, h);
            var p = _pages[page];
            byte* src = (byte*)img.Data;
            for (int row = 0; row < h; row++)
            {
                int o = ((y + row) * PageSize + x) * 4;
                for (int col = 0; col < w; col++, o += 4)
                {
                    p.Rgba[o] = p.Rgba[o + 1] = p.Rgba[o + 2] = 255;
                    p.Rgba[o + 3] = src[row * w + col];
                }
            }
            p.Version++;
            return new Glyph(page, x, y, w, h, info->OffsetX, info->OffsetY, size);
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    /// <summary>Shelf packing with a pixel of space around each glyph, so bilinear sampling stays inside it.</summary>
    (int page, int x, int y) Place(int w, int h)
    {
        if (_pages.Count == 0) _pages.Add(new Page());
        var p = _pages[^1];
        if (p.ShelfX + w + 1 > PageSize)
        {
            p.ShelfY += p.ShelfHeight + 1;
            p.ShelfX = 0;
            p.ShelfHeight = 0;
        }
        if (p.ShelfY + h + 1 > PageSize)
        {
            p = new Page();
            _pages.Add(p);
        }
        int x = p.ShelfX + 1, y = p.ShelfY + 1;
        p.ShelfX += w + 1;
        p.ShelfHeight = Math.Max(p.ShelfHeight, h + 1);
        return (_pages.Count - 1, x, y);
    }
}
