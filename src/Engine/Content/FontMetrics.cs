namespace Engine.Content;

/// <summary>
/// What text layout needs of a TrueType (or OpenType) file, read from its tables: which characters it maps
/// (cmap formats 4 and 12), their advances (hmtx) and the vertical extent (hhea) that sizes are measured by: a
/// size of S pixels makes ascender − descender S pixels tall. The first font of a collection is used.
/// </summary>
public sealed class FontMetrics
{
    readonly byte[] _d;
    readonly int _hmtx, _numHMetrics, _numGlyphs;
    readonly int[] _segEnd = [], _segStart = [], _segDelta = [], _segRangeOffset = [];
    readonly int _format4Base, _groups12, _groupCount;
    readonly Dictionary<int, int> _glyphCache = new();

    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int UnitsPerEm { get; }

    /// <summary>Reads the tables; throws <see cref="InvalidDataException"/> when the file is not a usable font.</summary>
    public FontMetrics(byte[] data)
    {
        _d = data ?? throw new ArgumentNullException(nameof(data));
        int font = 0;
        if (Tag(0) == "ttcf")
        {
            if (U32(8) < 1) throw new InvalidDataException("font collection holds no fonts");
            font = (int)U32(12);
        }
        int tables = U16(font + 4);
        int cmap = -1, head = -1, hhea = -1, maxp = -1;
        _hmtx = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = font + 12 + 16 * i;
            int offset = (int)U32(rec + 8);
            switch (Tag(rec))
            {
                case "cmap": cmap = offset; break;
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": _hmtx = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0 || _hmtx < 0 || maxp < 0) throw new InvalidDataException("font lacks a cmap, head, hhea, hmtx or maxp table");
        UnitsPerEm = U16(head + 18);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        if (Ascender - Descender <= 0 || _numHMetrics == 0) throw new InvalidDataException("font has no vertical extent or no metrics");
        Check(_hmtx, 4 * _numHMetrics);

        // Prefer a full-repertoire map (format 12), then a basic-plane one (format 4).
        int best4 = -1, best12 = -1;
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int format = U16(sub);
            if (format == 12 && best12 < 0) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0)
        {
            _groupCount = (int)U32(best12 + 12);
            _groups12 = best12 + 16;
            Check(_groups12, 12 * _groupCount);
        }
        else if (best4 >= 0)
        {
            int segCount = U16(best4 + 6) / 2;
            _format4Base = best4;
            int ends = best4 + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
            Check(ranges, 2 * segCount);
            _segEnd = new int[segCount];
            _segStart = new int[segCount];
            _segDelta = new int[segCount];
            _segRangeOffset = new int[segCount];
            for (int s = 0; s < segCount; s++)
            {
                _segEnd[s] = U16(ends + 2 * s);
                _segStart[s] = U16(starts + 2 * s);
                _segDelta[s] = S16(deltas + 2 * s);
                _segRangeOffset[s] = ranges + 2 * s; // position of the entry; 0 stored there means "use the delta"
            }
        }
        else throw new InvalidDataException("font has no Unicode character map");
    }

    /// <summary>The glyph index of a code point, 0 when the font has none.</summary>
    public int GlyphIndex(int cp)
    {
        if (_glyphCache.TryGetValue(cp, out int g)) return g;
        g = Lookup(cp);
        if (g >= _numGlyphs) g = 0;
        _glyphCache[cp] = g;
        return g;
    }

    int Lookup(int cp)
    {
        if (_groupCount > 0)
        {
            int lo = 0, hi = _groupCount - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1, rec = _groups12 + 12 * mid;
                uint start = U32(rec), end = U32(rec + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(U32(rec + 8) + (uint)(cp - start));
            }
            return 0;
        }
        if (cp > 0xFFFF || _segEnd.Length == 0) return 0;
        int l = 0, h = _segEnd.Length - 1;
        while (l < h)
        {
            int m = (l + h) >> 1;
            if (_segEnd[m] < cp) l = m + 1; else h = m;
        }
        if (_segStart[l] > cp || _segEnd[l] < cp) return 0;
        int rangeAt = _segRangeOffset[l];
        int range = U16(rangeAt);
        if (range == 0) return (cp + _segDelta[l]) & 0xFFFF;
        int at = rangeAt + range + 2 * (cp - _segStart[l]);
        if (at + 2 > _d.Length) return 0;
        int glyph = U16(at);
        return glyph == 0 ? 0 : (glyph + _segDelta[l]) & 0xFFFF;
    }

    public bool HasGlyph(int cp) => GlyphIndex(cp) != 0;

    /// <summary>The advance of a code point in font units.</summary>
    public int AdvanceUnits(int cp)
    {
        int g = GlyphIndex(cp);
        int i = Math.Min(g, _numHMetrics - 1);
        return U16(_hmtx + 4 * i);
    }

    /// <summary>Pixels per font unit at a size of <paramref name="size"/> pixels.</summary>
    public float Scale(float size) => size / (Ascender - Descender);

    void Check(int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > _d.Length) throw new InvalidDataException("font table reaches past the end of the file");
    }

    int U16(int at)
    {
        Check(at, 2);
        return (_d[at] << 8) | _d[at + 1];
    }

    int S16(int at) => (short)U16(at);

    uint U32(int at)
    {
        Check(at, 4);
        return ((uint)_d[at] << 24) | ((uint)_d[at + 1] << 16) | ((uint)_d[at + 2] << 8) | _d[at + 3];
    }

    string Tag(int at)
    {
        Check(at, 4);
        return string.Create(4, (_d, at), static (span, s) => { for (int i = 0; i < 4; i++) span[i] = (char)s._d[s.at + i]; });
    }
}
